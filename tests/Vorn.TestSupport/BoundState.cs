using Vorn.Lua;

namespace Vorn.TestSupport;

/// <summary>
/// A started script state with the bindings of every loaded module. The modules a test drives are
/// named by one of their types, which loads their assembly (bindings register when it loads).
/// </summary>
public sealed class BoundState : IDisposable
{
    public BoundState(params Type[] modules)
    {
        foreach (var t in modules) _ = t.Assembly;
        State = new LuaState();
        State.Bind();
        State.Start();
    }

    public LuaState State { get; }

    public object?[] DoString(string chunk) => State.DoString(chunk);

    /// <summary>A global (or dotted path) of the state.</summary>
    public object? this[string path]
    {
        get => State[path];
        set => State[path] = value;
    }

    /// <summary>Runs the chunk and gives its first result, or null.</summary>
    public object? Run(string chunk)
    {
        var r = State.DoString(chunk);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>The value of a global expression as a function.</summary>
    public LuaFunction Function(string expression) => (LuaFunction)Run("return " + expression)!;

    /// <summary>The value of a global expression as a table.</summary>
    public LuaTable Table(string expression) => (LuaTable)Run("return " + expression)!;

    public void Dispose() => State.Dispose();
}
