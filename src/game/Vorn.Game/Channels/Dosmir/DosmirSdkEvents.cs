using Vorn.Engine;

/// <summary>The receiver of the second publisher's SDK events; this build delivers none.</summary>
public sealed class DosmirSdkEvents : Behaviour
{
    /// <summary>One event of the publisher's SDK.</summary>
    public sealed record SdkEvent
    {
        public string command = "";
        public string value = "";
    }

    protected override void Update()
    {
    }
}
