using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.Game.Tests.Startup;

/// <summary>What the stand-ins saw, in order.</summary>
public static class StubLog
{
    public static readonly List<string> Lines = new();
}

/// <summary>Stands in for the health-advice scene: notes each show and whether the bridge existed then.</summary>
public sealed class StubHealthAdvice : ViewBase
{
    protected override void OnInitDone() =>
        StubLog.Lines.Add("SceneHealthAdvice bridge=" + (GameObject.Find(CtrlSDK.ListenerObjectName) != null));
}

/// <summary>Stands in for the update controller: notes its commands.</summary>
public sealed class StubCtrlUpdate : ControllerBase
{
    public override object? ExecuteCommand(int cmdId, object[]? cmdArgs)
    {
        StubLog.Lines.Add("CtrlUpdate " + cmdId + " [" + string.Join(",", (cmdArgs ?? Array.Empty<object>()).Select(a => a?.ToString() ?? "null")) + "]");
        return null;
    }
}
