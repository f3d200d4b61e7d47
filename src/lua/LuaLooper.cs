using Vorn.Engine;

namespace Vorn.Lua;

/// <summary>
/// Drives the scripts' beat tables every frame: "UpdateBeat"(deltaTime, unscaledDeltaTime) in
/// the update, "LateUpdateBeat"(deltaTime, unscaledDeltaTime) after all updates and
/// "FixedUpdateBeat"(fixedDeltaTime) in each fixed step. A failing beat entry is logged and the
/// frame goes on.
/// </summary>
public class LuaLooper : Behaviour
{
    /// <summary>The state whose beats run; none stops them.</summary>
    public LuaState? luaState { get; set; }

    protected override void Update() => Beat("UpdateBeat", Time.deltaTime, Time.unscaledDeltaTime);

    protected override void LateUpdate() => Beat("LateUpdateBeat", Time.deltaTime, Time.unscaledDeltaTime);

    protected override void FixedUpdate() => Beat("FixedUpdateBeat", Time.fixedDeltaTime, Time.fixedDeltaTime);

    protected override void OnDestroy() => luaState = null;

    private void Beat(string name, float a, float b)
    {
        var s = luaState;
        if (s == null || s.IsClosed) return;
        s.CallBeat(name, a, b);
    }
}
