/// <summary>The constants of the Marub Quick channel flavour, and which channel ids it serves.</summary>
public static class MarubQuickSettings
{
    public const string GmVersion = "1";

    /// <summary>Base address of the channel's GM and pay-callback server.</summary>
    public const string GmUrl = "https://gm.marub-quick.example";

    /// <summary>Base address of the channel's content server.</summary>
    public const string CdnUrl = "https://cdn.marub-quick.example";

    public const string Channel = "marub_quick";
    public const string AndroidGmChannel = "marub_quick_android";
    public const string IosGmChannel = "marub_quick_ios";

    public const string FilingCode = "京ICP备00000000号-1A";
    public const string FilingUrl = "https://beian.miit.gov.cn/";

    public const string Qualifications =
        "网络游戏备案：国新出审[0000]0000号\n" +
        "出版单位：示例出版社有限公司\n" +
        "运营单位：示例网络科技有限公司\n" +
        "审批文号：国新出审[0000]0000号\n" +
        "ISBN：978-7-0000-0000-0  著作权人：示例网络科技有限公司";

    public static readonly string[] HealthyPlayAdvice =
    {
        "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。",
        "适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
        "适龄提示：本游戏适合16周岁以上参与，为了您的健康，请合理控制游戏时间",
        "请勿相信游戏内的折扣，返现，返币等虚假信息，否则后果自负",
    };

    public static readonly string[] HealthNotice =
    {
        "健康游戏公告",
        "本网络游戏适合年满16周岁以上的用户使用；请您确定己如实实名注册。为了您的健康，请合理控制游戏时间。",
    };

    public const string AgeNotice =
        "本游戏中有用户实名验证系统，认证为未成年人的用户将受到以下游戏限制：未满8周岁的用户不能充值。8周岁以上未满16周岁的未成年人用户，单次充值金额不能超过50元人民币，每月充值金额累计不得超过200元人民币。16周岁以上的未成年用户，单次充值金额不得超过100人民币，每月充值累计金额不得超过400元人民币。游戏仅会在周五、周六、周日和法定节假日的20时至21时，向未成年人提供1小时游戏服务。";

    /// <summary>True for the channel ids this flavour serves.</summary>
    public static bool IsChannel(string? channel) =>
        channel is "MARUB_QUICK_AND" or "MARUB_QUICK_IOS" or "marub_an_2" or "marub_ios_2";
}
