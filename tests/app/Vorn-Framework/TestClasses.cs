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
