/*
 * Script-facing fixture with delegate fields, an event, members named by C# keywords, and a field
 * and method whose names differ only in case.
 */
namespace Vorn.Lua.Tests.Fixtures;

[LuaExpose]
public delegate void ClickHandler(string who);

[LuaExpose]
public class Button
{
    public ClickHandler? onClick;
    public Func<int, int>? transform;
    public event Action<int>? Pressed;
    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0.
    /// </summary>
    public int PressedCount => Pressed?.GetInvocationList().Length ?? 0;
    public void Press(int n) => Pressed?.Invoke(n);
    public void Click(string who) => onClick?.Invoke(who);
    public bool @checked;
    public string @event(string @base = "b") => "event " + @base;
    public int Transform(int v) => transform == null ? v : transform(v);
}
