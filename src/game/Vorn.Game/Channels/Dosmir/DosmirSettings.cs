/// <summary>The second publisher's constants. The publisher-assigned values are placeholders of this build; no code reads them.</summary>
public static class DosmirSettings
{
    public const bool TestDiagnostics = false;
    public const bool ServerIntegrationReady = true;
    public const string GmVersion = "99";
    public const string Qualifications = "";
    public const int AndroidAppId = 0;
    public const int AndroidGameId = 0;
    public const int IosAppId = 0;
    public const int IosGameId = 0;
    public const int ChannelId = 0;
    public const string GmUrl = "";
    public const string CdnUrl = "";
    public const string BundleId = "";
    public const string IosBundleId = "";
}
