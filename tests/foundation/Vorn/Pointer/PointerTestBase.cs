/*
 * Gives the pointer tests a Lua state whose rec functions note each call as one text entry, with
 * Fn, Tbl and Log as the way in from C#. A table appears by its name field and engine objects
 * among the later arguments appear as obj, which keeps expected logs short.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Tests.Pointer;

/// <summary>A fresh engine loop, a script state with a call log, and hand-made event data.</summary>
public abstract class PointerTestBase : EngineTest
{
    protected readonly BoundState State;

    protected PointerTestBase()
    {
        State = new BoundState(typeof(EventTriggerListener));
        State.DoString("""
            log = {}
            function rec(self, ...)
              local parts = { type(self) == 'table' and self.name or tostring(self) }
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == 'userdata' and 'obj' or tostring(v)
              end
              log[#log + 1] = table.concat(parts, ' ')
            end
            function rec2(...) rec(...) end
            a = { name = 'a' }
            b = { name = 'b' }
            """);
    }

    public override void Dispose()
    {
        // The script state goes before the engine it is bound to.
        State.Dispose();
        base.Dispose();
    }

    protected LuaFunction Fn(string name = "rec") => State.Function(name);

    protected LuaTable Tbl(string name) => State.Table(name);

    /// <summary>
    /// Reading also empties the log, so each call returns only what was recorded since the last
    /// one.
    /// </summary>
    protected string Log() => (string)State.DoString("local s = table.concat(log, '|'); log = {}; return s")[0]!;

    protected static PointerEventData Data(int clickCount = 1) => new(null) { clickCount = clickCount };
}
