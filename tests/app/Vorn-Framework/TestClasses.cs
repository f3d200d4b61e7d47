using Vorn.Engine;
using Vorn.Framework;

// Controllers and proxies of the "game module" the tests hand to the facade; looked up by their
// full class names, which here carry no namespace.

public class TestCtrl : ControllerBase
{
    public static int Created;

    protected override void Awake() => Created++;

    public override object? ExecuteCommand(int cmdId, object[]? cmdArgs)
        => cmdId + ":" + (cmdArgs?.Length ?? 0) + ":" + (cmdArgs is { Length: > 1 } ? cmdArgs[1] : "");
}

public class CachedCtrl : ControllerBase
{
    protected override void Awake() => cache = true;

    public override object? ExecuteCommand(int cmdId, object[]? cmdArgs) => GetInstanceID();
}

public class CachedProxy : ProxyBase
{
    protected override void Awake() => cache = true;
}

public class NotACtrl : Behaviour { }

public class RecordingManager : ManagerBase
{
    public static readonly List<string> Passes = new();

    public override void OnGC() => Passes.Add(name + ":" + Time.frameCount);
}

// Native views of the test module.
public class PanelA : ViewBase { }
public class PanelB : ViewBase { }
public class PanelC : ViewBase { }
public class SceneA : ViewBase { }
public class SceneB : ViewBase { }
public class SceneC : ViewBase { }

public class PanelHooks : ViewBase
{
    public readonly List<string> Calls = new();
    public bool HoldPreinit;

    protected override void OnPreinitStart()
    {
        Calls.Add("preinitStart");
        if (!HoldPreinit) PreinitDone();
    }

    protected override void OnInitStart() => Calls.Add("initStart");
    protected override void OnInitDone() => Calls.Add("initDone");
}

/// <summary>A scene that waits in its pre-init step until told it is done.</summary>
public class SceneSlow : ViewBase
{
    protected override void OnPreinitStart() { }
}
