using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.TestSupport;

/// <summary>
/// A script client over a plain started state, as the script host offers it; a test project's
/// client adds the framework's client interface, which these members implement.
/// <see cref="Release"/> closes the state when the frame's destructions run, as the host's client does.
/// </summary>
public abstract class StateLuaClient : IDisposable
{
    private GameObject? _holder;

    /// <param name="modules">A type of each module whose bindings the scripts use.</param>
    protected StateLuaClient(params Type[] modules) => State = new BoundState(modules).State;

    public LuaState State { get; }

    /// <summary>The state has been closed.</summary>
    public bool Closed { get; private set; }

    public void Init(string baseUrl, bool luaBundleMode, byte encryptKey, int encryptSpace, byte dirtyKey, Dictionary<string, string>? pathMapping) { }

    public object?[]? DoFile(string fileName) => State.DoFile(fileName);

    public T? DoFile<T>(string fileName) => State.DoFile<T>(fileName);

    public object? Require(string fileName) => State.Require(fileName);

    public T? Require<T>(string fileName) => State.Require<T>(fileName);

    public LuaTable? GetLuaTable(string fullPath) => State.GetTable(fullPath);

    public object? CallFunction(string funcName, params object?[]? args) => State.Call(funcName, args);

    public void OnGC() => LuaGC();

    public void LuaGC() => State.Collect();

    /// <summary>The value of a script expression.</summary>
    public object? Eval(string expression) => State.DoString("return " + expression)[0];

    /// <summary>Closes the state when this frame's destructions run.</summary>
    public void Release()
    {
        if (_holder != null) return;
        _holder = new GameObject("LuaClient");
        _holder.AddComponent<Closer>().client = this;
        EngineObject.Destroy(_holder);
    }

    public void Dispose()
    {
        if (Closed) return;
        Closed = true;
        State.Dispose();
        GC.SuppressFinalize(this);
    }

    private sealed class Closer : Behaviour
    {
        public StateLuaClient? client;

        protected override void OnDestroy()
        {
            if (client != null) client.Dispose();
        }
    }
}
