using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.Game.Tests.Support;

/// <summary>
/// A script client over a plain state, as the script host would offer it: <see cref="Release"/>
/// closes the state at the end of the frame, as the host's client does.
/// </summary>
public sealed class TestLuaClient : IMyLuaClient, IDisposable
{
    public readonly LuaState State;
    private GameObject? _holder;

    public TestLuaClient()
    {
        _ = typeof(Vorn.Framework.Facade).Assembly;
        State = new LuaState();
        State.Bind();
        State.Start();
    }

    /// <summary>The state has been closed.</summary>
    public bool closed { get; private set; }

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
        if (closed) return;
        closed = true;
        State.Dispose();
    }

    private sealed class Closer : Behaviour
    {
        public TestLuaClient? client;

        protected override void OnDestroy() => client?.Dispose();
    }

    public void Init(string baseUrl, bool luaBundleMode, byte encryptKey, int encryptSpace, byte dirtyKey, Dictionary<string, string>? pathMapping) { }

    public object?[]? DoFile(string fileName) => State.DoFile(fileName);

    public T? DoFile<T>(string fileName) => State.DoFile<T>(fileName);

    public object? Require(string fileName) => State.Require(fileName);

    public T? Require<T>(string fileName) => State.Require<T>(fileName);

    public LuaTable? GetLuaTable(string fullPath) => State.GetTable(fullPath);

    public object? CallFunction(string funcName, params object?[]? args) => State.Call(funcName, args);

    public void OnGC() => LuaGC();

    public void LuaGC() => State.Collect();

}
