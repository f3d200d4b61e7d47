using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.Game.Tests.Support;

/// <summary>A script client over a plain state, as the script host would offer it.</summary>
public sealed class TestLuaClient : IMyLuaClient, IDisposable
{
    public readonly LuaState State;

    public TestLuaClient()
    {
        _ = typeof(Vorn.Framework.Facade).Assembly;
        State = new LuaState();
        State.Bind();
        State.Start();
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

    public void Release() => Dispose();

    public void Dispose() => State.Dispose();
}
