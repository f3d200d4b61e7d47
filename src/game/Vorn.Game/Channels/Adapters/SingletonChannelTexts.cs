/// <summary>The long log texts of the singleton adapters, with user and order ids shown as "[redacted]".</summary>
internal static class SingletonChannelTexts
{
    /// <summary>
    /// OrderStr and Uid pass through ChannelActivity.Hide, while the other fields, NickName
    /// included, enter the log as given; a new field that identifies an account or order needs the
    /// same call.
    /// </summary>
    public static string Recharge(string name, string Pid, string OrderStr, string Pame, string Prise, string Currency, string ZoneId, string ZoneName, string Uid, string NickName, string Lv, string VipLv) =>
        name + ".Recharge:pid=" + Pid + ",OrderStr=" + ChannelActivity.Hide(OrderStr) + ",Pame=" + Pame + ",Prise=" + Prise + ",Currency=" + Currency +
        ",ZoneId=" + ZoneId + ",ZoneName=" + ZoneName + ",Uid=" + ChannelActivity.Hide(Uid) + ",NickName=" + NickName + ",Lv=" + Lv + ",VipLv=" + VipLv;

    /// <summary>
    /// Uid is the one masked field here; Lv "12" and VipLv "3" end the line as ",Lv=12,VipLv=3".
    /// </summary>
    public static string UploadUserInfo(string name, string EventName, string ZoneId, string ZoneName, string Uid, string NickName, string Lv, string VipLv) =>
        name + ".UploadUserInfo:EventName=" + EventName + ",ZoneId=" + ZoneId + ",ZoneName=" + ZoneName + ",Uid=" + ChannelActivity.Hide(Uid) +
        ",NickName=" + NickName + ",Lv=" + Lv + ",VipLv=" + VipLv;
}
