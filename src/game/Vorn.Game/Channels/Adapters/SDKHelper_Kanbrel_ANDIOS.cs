using Vorn;

/// <summary>
/// Reports analytics points (registration, login, role creation, level-up, tutorial step, lost
/// stage, pay start and success) to the analytics partner through the channel build's activity.
/// Scripts call its static operations through <see cref="CtrlSDK"/> command 1. Main thread only.
/// </summary>
public sealed class SDKHelper_Kanbrel_ANDIOS : ActivityChannelAdapter
{
    private const string Name = nameof(SDKHelper_Kanbrel_ANDIOS);
    // The pay points name the analytics partner's older class in their lines.
    private const string PayName = "SDKHelper_Wembrix_ANDIOS";
    private static SDKHelper_Kanbrel_ANDIOS? _instance;

    public static SDKHelper_Kanbrel_ANDIOS GetInstance()
    {
        if (_instance != null) return _instance;
        Logger.Log(Name + " is created");
        var made = new SDKHelper_Kanbrel_ANDIOS();
        made.initEnd = false;
        return _instance = made;
    }

    /// <summary>Initialises the analytics once; later calls do nothing.</summary>
    public static void InitKanbrel()
    {
        var self = GetInstance();
        if (self.initEnd) return;
        self.initEnd = true;
        self.Send(Name + ".kanbrelInit", "kanbrelInit");
    }

    public static void RegisterAccountBury(string uid) =>
        GetInstance().Send(Name + ".kanbrelRegisterAccountBury:uid=" + ChannelActivity.Hide(uid), "kanbrelRegisterAccountBury", uid);

    public static void LoginSuccBury(string uid) =>
        GetInstance().Send(Name + ".kanbrelLoginSuccBury:uid=" + ChannelActivity.Hide(uid), "kanbrelLoginSuccBury", uid);

    public static void RoleCreationBury(string rname) =>
        GetInstance().Send(Name + ".kanbrelRoleCreationBury:rname=" + rname, "kanbrelRoleCreationBury", rname);

    public static void RoleLvUpBury(string oldV, string newV, string gold, string cardNum) =>
        GetInstance().Send(Name + ".kanbrelRoleLvUpBury:oldV=" + oldV + ",newV=" + newV + ",gold=" + gold + ",cardNum=" + cardNum, "kanbrelRoleLvUpBury", oldV, newV, gold, cardNum);

    public static void GuideUpBury(string guideId, string userLv) =>
        GetInstance().Send(Name + ".kanbrelGuideUpBury:guideId=" + guideId + ",userLv=" + userLv, "kanbrelGuideUpBury", guideId, userLv);

    public static void PveLoseBury(string stageId, string score) =>
        GetInstance().Send(Name + ".kanbrelPveLoseBury:stageId=" + stageId + ",score=" + score, "kanbrelPveLoseBury", stageId, score);

    public static void PayStartBury(string uid, string orderStr, string pName, string pNum) =>
        GetInstance().Send(PayLine("kanbrelPayStartBury", uid, orderStr, pName, pNum), "kanbrelPayStartBury", uid, orderStr, pName, pNum);

    public static void PaySuccessBury(string uid, string orderStr, string pName, string pNum) =>
        GetInstance().Send(PayLine("kanbrelPaySuccessBury", uid, orderStr, pName, pNum), "kanbrelPaySuccessBury", uid, orderStr, pName, pNum);

    private static string PayLine(string point, string uid, string orderStr, string pName, string pNum) =>
        PayName + "." + point + ":uid=" + ChannelActivity.Hide(uid) + ",orderStr=" + ChannelActivity.Hide(orderStr) + ",pName = " + pName + ",pNum=" + pNum;

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetState() => _instance = null;
}
