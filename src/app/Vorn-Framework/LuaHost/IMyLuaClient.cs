using Vorn.Lua;

namespace Vorn.LuaHost;

/// <summary>
/// The script client as the framework sees it: it starts the Lua state, runs script files and
/// modules, looks tables up and calls global functions. The facade holds it once the scripts are
/// running (<c>Facade.InitLua</c>).
/// </summary>
[LuaExpose]
public interface IMyLuaClient
{
    /// <summary>Starts the state with the content root, the bundle mode, the unwrap values and the content path map.</summary>
    void Init(string baseUrl, bool luaBundleMode, byte encryptKey, int encryptSpace, byte dirtyKey, Dictionary<string, string>? pathMapping);

    /// <summary>Runs a script file and answers its results.</summary>
    object?[]? DoFile(string fileName);

    /// <summary>Runs a script file and answers its first result as <typeparamref name="T"/>.</summary>
    T? DoFile<T>(string fileName);

    /// <summary>The script <c>require</c> of a module.</summary>
    object? Require(string fileName);

    T? Require<T>(string fileName);

    /// <summary>The table at a dotted global path, or none.</summary>
    LuaTable? GetLuaTable(string fullPath);

    /// <summary>Calls the global function of that dotted name with 0 to 10 arguments; answers its first result.</summary>
    object? CallFunction(string funcName, params object?[]? args);

    void OnGC();

    /// <summary>A full collection cycle of the Lua state.</summary>
    void LuaGC();

    /// <summary>Ends the client; its state closes at the end of the frame.</summary>
    void Release();
}
