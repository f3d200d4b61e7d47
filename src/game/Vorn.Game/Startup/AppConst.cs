/// <summary>The build's constants and run-time switches.</summary>
public static class AppConst
{
    /// <summary>The build's channel id.</summary>
    public const string channel = "MARUB_QUICK_AND";
}
