/*
 * Tests the bridge between C# and Lua from both sides: scripts calling bound fixture classes, and
 * host code calling script functions through LuaFunction handles and delegates. xUnit builds the
 * class anew for each test case, so each gets its own bound LuaState, released in Dispose. Most
 * checks send a chunk through Run and compare its first result. Lua numbers arrive in C# as
 * double, which is why whole numbers are expected as 5.0 and the like. Several tests end by
 * checking that the Lua stack is empty, because a call that leaves values behind would make it
 * grow.
 */
using Vorn.Engine;
using Vorn.Lua.Tests.Fixtures;
using Button = Vorn.Lua.Tests.Fixtures.Button;

namespace Vorn.Lua.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters for static fixture state
/// such as Shape.Created.
/// </summary>
[Collection("lua")]
public class BinderTests : IDisposable
{
    private readonly LuaState _s;

    public BinderTests()
    {
        _s = new BoundState().State;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Gives just the first result. Null stands both for a chunk that returned nothing and for one
    /// that returned nil.
    /// </summary>
    private object? Run(string chunk) { var r = _s.DoString(chunk); return r.Length > 0 ? r[0] : null; }

    [Fact]
    public void ClassesAreUnderNamespaceAndShortName()
    {
        // Both names lead to the same table, so a change made through one is seen through the
        // other.
        Assert.Equal(true, Run("return Vorn.Lua.Tests.Fixtures.Calc == Calc"));
        Assert.Equal(5.0, Run("return Calc.Add(2, 3)"));
        Assert.Equal(7.0, Run("return Mood.Sleepy"));
        Assert.Equal(0.0, Run("return Shape.Sides"));
    }

    /// <summary>
    /// Results are compared as text, so the double 3.0 reads "3". A number with a fraction does not
    /// fit an int parameter: Pick(2.5) goes to the string overload, while Range(1, 2.5) takes
    /// float. Arguments that fit no exact signature fall through to the object list, as in Pick(1,
    /// 'a', {}). Left-out arguments take their C# defaults, and members named with C# keywords,
    /// checked and event, are reached by their plain names.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Pick(1)", "int")]
    [InlineData("return Calc.Pick('x')", "string")]
    [InlineData("return Calc.Pick(1, 2)", "int,int")]
    [InlineData("return Calc.Pick(Shape.New())", "shape")]
    [InlineData("return Calc.Pick(1, 'a', {})", "objects")]
    [InlineData("return Calc.Defaults(1)", "1|bee|1.5|Angry")]
    [InlineData("return Calc.Defaults(1, 'x')", "1|x|1.5|Angry")]
    [InlineData("return Calc.Defaults(1, 'x', 2, Mood.Sleepy)", "1|x|2|Sleepy")]
    [InlineData("return Square.New('sq'):Describe()", "square sq 2")]
    [InlineData("return Square.New('sq', 5):Describe()", "square sq 5")]
    [InlineData("return Square.New('sq', 3).name", "sq")]
    [InlineData("return Square.New('b'):Shout()", "B!")]
    [InlineData("return Square.New('b'):Shout('?')", "B?")]
    [InlineData("return tostring(Calc.Next(Mood.Calm))", "3")]
    [InlineData("return Calc.TypeName(Square)", "Square")]
    [InlineData("return Calc.TypeName(typeof(Shape))", "Shape")]
    [InlineData("return Calc.Label(5)", "[5]")]
    [InlineData("return Calc.Range(1, 10)", "int")]
    [InlineData("return Calc.Range(1, 2.5)", "float")]
    [InlineData("return Calc.Pick(2.5)", "string")]
    [InlineData("local b = Button.New() b.checked = true return tostring(b.checked) .. b:event()", "trueevent b")]
    [InlineData("return Calc.Pick(5)", "int")]
    [InlineData("return Shape.Kind.Round + Shape.New('n').Area", "2")]
    [InlineData("return tostring(Vector2.New(1, 2))", "(1.00, 2.00)")]
    public void OverloadsDefaultsInheritanceAndExtensions(string chunk, string expected)
        => Assert.Equal(expected, Run(chunk)?.ToString());

    /// <summary>
    /// Lua has one number type here, so the value decides: 2 is whole and picks int or long, 1.5
    /// picks float or double. Each argument is judged by itself, as KindE shows, and a Square
    /// prefers the overload for its own class to the one for its base.
    /// </summary>
    [Theory]
    [InlineData("return Kinds.KindA(1.5)", "float")]
    [InlineData("return Kinds.KindA(2)", "int")]
    [InlineData("return Kinds.KindB(1.5)", "float")]
    [InlineData("return Kinds.KindB(2)", "int")]
    [InlineData("return Kinds.KindC(2.5)", "double")]
    [InlineData("return Kinds.KindC(2)", "long")]
    [InlineData("return Kinds.KindD(Square.New('s'))", "square")]
    [InlineData("return Kinds.KindD(Shape.New())", "shape")]
    [InlineData("return Kinds.KindE(1.5, 2)", "float,int")]
    [InlineData("return Kinds.KindE(2, 1.5)", "int,float")]
    public void OverloadIsChosenByTheValue(string chunk, string expected)
        => Assert.Equal(expected, Run(chunk)?.ToString());

    /// <summary>
    /// The values reach past narrower types on purpose: 65000 does not fit a signed 16-bit number,
    /// 4000000000 not a signed 32-bit one, and -5000000000 needs 64 bits. A binding that squeezed
    /// enums through int would return other numbers.
    /// </summary>
    [Theory]
    [InlineData("return Tiny.Low", -2.0)]
    [InlineData("return Widths.EchoTiny(Tiny.Low)", -2.0)]
    [InlineData("return Widths.TinyField", -2.0)]
    [InlineData("Widths.TinyField = Tiny.High return Widths.TinyField", 100.0)]
    [InlineData("return Widths.EchoSmall(-300)", -300.0)]
    [InlineData("return Widths.EchoCode(65000)", 65000.0)]
    [InlineData("return Widths.EchoBig(4000000000)", 4000000000.0)]
    [InlineData("return Widths.EchoWide(-5000000000)", -5000000000.0)]
    public void EnumsCrossAsTheirUnderlyingNumber(string chunk, double expected)
    {
        Assert.Equal(expected, Run(chunk));
        // The way back works as well: a bare number is accepted where an enum is expected.
        Assert.Equal("Low", Run("return Widths.Name(-2)"));
    }

    /// <summary>
    /// The return value comes first, then the out and ref values in order. Scale of (3, 4) by 2
    /// answers true, the vector (6, 8) and its length 10. Lua cannot pass a variable by reference,
    /// so a script stores the new value itself, as in url = Refs.Bracket(url). Twice gives exactly
    /// one value with no nil before it, and a failed TryTake still hands back its out value, here
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("local h, t = Refs.Split('a:bc') return h .. '|' .. t", "a|bc")]
    [InlineData("return Refs.Twice(21)", "42")]
    [InlineData("return select('#', Refs.Twice(1))", "1")]
    [InlineData("local url = 'x' url = Refs.Bracket(url) return url", "[x]")]
    [InlineData("local ok, v, len = Refs.Scale(Vector2.New(3, 4), 2) return tostring(ok) .. ' ' .. v.x .. ',' .. v.y .. ' ' .. len", "true 6,8 10")]
    [InlineData("return Refs.Find(7)", "id 7")]
    [InlineData("local ok, e = Refs.Find('abc') return tostring(ok) .. e", "true3")]
    [InlineData("local ok, e = Refs.Find('abc', 10) return tostring(ok) .. e", "true13")]
    [InlineData("local r, n = Refs.New('a,b') local ok, item = r:TryTake() return n .. item", "2a")]
    [InlineData("local r = Refs.New('') r:TryTake() local ok, item = r:TryTake() return tostring(ok) .. tostring(item)", "falsenil")]
    public void OutAndRefValuesFollowTheReturnValue(string chunk, string expected)
        => Assert.Equal(expected, Run(chunk)?.ToString());

    [Theory]
    [InlineData("Refs.Twice('x')", "bad arguments to 'Vorn.Lua.Tests.Fixtures.Refs.Twice': expected (int), got (string)")]
    [InlineData("Refs.Find('abc', 'x')", "expected (int) or (string) or (string, int), got (string, string)")]
    [InlineData("Refs.Split(nil)", "NullReferenceException")]
    public void CallsAnsweringSeveralValuesFailAsScriptErrors(string call, string message)
    {
        // pcall catches the error inside the script, so both its flag and its message come back as
        // ordinary results.
        var r = _s.DoString("local ok, e = pcall(function() " + call + " end) return ok, e");
        Assert.Equal(false, r[0]);
        // The prefix is the script position, which shows that the error was raised with the
        // caller's location.
        Assert.StartsWith("chunk:1: ", (string)r[1]!);
        Assert.Contains(message, (string)r[1]!);
        // A failing call must clean up the stack too.
        Assert.Equal(0, _s.GetTop());
    }

    [Fact]
    public void ParamsAndArrays()
    {
        Assert.Equal(0.0, Run("return Calc.Count('a')"));
        // The first argument is the fixed one. The nil in the middle still counts, so three values
        // reach the params array.
        Assert.Equal(3.0, Run("return Calc.Count('a', 1, nil, {})"));
        Assert.Equal(6.0, Run("return Calc.Sum({1, 2, 3})"));
    }

    [Fact]
    public void WrongArgumentsNameTheMemberAndTheExpectedTypes()
    {
        // The message shows the C# parameter types next to the Lua types that were passed.
        var msg = Run("local ok, e = pcall(Calc.Add, 'x', 2) return e") as string;
        Assert.Contains("Vorn.Lua.Tests.Fixtures.Calc.Add", msg);
        Assert.Contains("(int, int)", msg);
        Assert.Contains("(string, number)", msg);
        // Calling with a dot passes no object, and the error points the script to the colon form.
        var dot = Run("local s = Shape.New() local ok, e = pcall(s.Describe) return e") as string;
        Assert.Contains("':'", dot);
        // An assignment is a statement in Lua, so it needs a function around it before pcall can
        // run it.
        var ro = Run("local s = Square.New('a') local ok, e = pcall(function() s.Side = 3 end) return e") as string;
        Assert.Contains("Side", ro);
    }

    [Fact]
    public void FieldsAndPropertiesReadAndWrite()
    {
        var sq = new Square("host", 4);
        _s["sq"] = sq;
        // The script writes to the very object the host holds, not to a copy, so the host sees the
        // changes without fetching anything back.
        Run("sq.name = 'renamed'; sq.Area = 99");
        Assert.Equal("renamed", sq.name);
        Assert.Equal(99, sq.Area);
        Assert.Equal(4.0, Run("return sq.Side"));
        // Set to a known value first, because the static may have been changed by other tests.
        Shape.Created = 10;
        Assert.Equal(10.0, Run("return Shape.Created"));
        Run("Shape.Created = 12");
        Assert.Equal(12, Shape.Created);
    }

    [Fact]
    public void ObjectsKeepIdentity()
    {
        var sq = new Square("id");
        _s["a"] = sq;
        _s["b"] = sq;
        // rawequal skips any equality metamethod, so it proves that the same host object is pushed
        // as the same userdata.
        Assert.Equal(true, Run("return rawequal(a, b) and Calc.Same(a) == a"));
        Assert.Same(sq, Run("return a"));
    }

    [Fact]
    public void CollectedUserdataReleaseTheirObjects()
    {
        // Clears leftovers from binding so that the count below is a steady base.
        _s.Collect();
        int before = _s.ObjectCount;
        _s.DoString("for i = 1, 100 do local s = Shape.New() end");
        Assert.True(_s.ObjectCount >= before + 100);
        _s.Collect();
        // The loop's locals are unreachable by now, so collecting them has to drop the references
        // to the host objects as well.
        Assert.Equal(before, _s.ObjectCount);
        var kept = new Shape("kept");
        _s["kept"] = kept;
        _s.Collect();
        // A global still refers to this one, so collection must leave it alone.
        Assert.Same(kept, _s["kept"]);
    }

    [Fact]
    public void HostExceptionsBecomeScriptErrors()
    {
        var msg = Run("local ok, e = pcall(Calc.Throw) return tostring(ok) .. ' ' .. e") as string;
        Assert.StartsWith("false ", msg);
        Assert.Contains("host failure", msg);
    }

    [Fact]
    public void NestedErrorsAreCaughtByPcallAndTheProcessLives()
    {
        // C# -> Lua -> C# -> Lua (error) -> back up to a pcall in the outer script.
        _s.DoString("function inner(x) if x > 1 then error('deep ' .. x) end return x end");
        var r = _s.DoString("""
            local ok, e = pcall(function() return Calc.Callback(inner, 5) end)
            local ok2, v = pcall(function() return Calc.Callback(inner, 1) end)
            return ok, e, ok2, v
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("deep 5", (string)r[1]!);
        Assert.Equal(true, r[2]);
        Assert.Equal(1.0, r[3]);
        // Without a pcall in the script, the same error leaves DoString as a LuaException.
        var ex = Assert.Throws<LuaException>(() => _s.DoString("Calc.Callback(inner, 9)"));
        Assert.Contains("deep 9", ex.Message);
        Assert.Equal(0, _s.GetTop());
    }

    [Fact]
    public void HostCallsBackIntoScriptsFromInsideACoroutine()
    {
        // The first resume doubles 4 and yields 8. The second passes 1 as b, catches the
        // callback's error and returns 1 + 200 = 201. The callbacks have to run on the coroutine's
        // own Lua thread, and an error there must leave it able to go on.
        var r = _s.DoString("""
            local function double(x) return x * 2 end
            local co = coroutine.create(function(a)
              local v = Calc.Callback(double, a)
              local b = coroutine.yield(v)
              local ok, e = pcall(Calc.Callback, function() error('in co') end, 1)
              return b + Calc.Callback(double, 100), ok, e
            end)
            local _, first = coroutine.resume(co, 4)
            local _, second, ok, e = coroutine.resume(co, 1)
            return first, second, ok, e
            """);
        Assert.Equal(8.0, r[0]);
        Assert.Equal(201.0, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("in co", (string)r[3]!);
    }

    [Fact]
    public void TablesAsHandlesAndArrays()
    {
        _s.DoString("t = { 1, 2, 3, name = 'n' } alias = t");
        using var t = _s.GetTable("t")!;
        using var alias = _s.GetTable("alias")!;
        // Two handles made separately are equal when they refer to the same table.
        Assert.Equal(t, alias);
        // Three array items and the name key.
        Assert.Equal(4, t.Pairs().Count);
        // Passing tables leads to the object-list overload; the conditional turns that match into
        // 3.0 and anything else into 0.0.
        Assert.Equal(3.0, _s.DoString("return Calc.Pick(t[1], t, t)")[0] is "objects" ? 3.0 : 0.0);
        // Pushing a handle back gives the original table and not a copy.
        _s["back"] = t;
        Assert.Equal(true, _s.DoString("return rawequal(back, t)")[0]);
    }

    [Fact]
    public void ByteStringsCrossExactly()
    {
        // Zeros inside and at the end would cut a text that stops at the first zero, and 255 and
        // 0x80 are not valid UTF-8 here, so the bytes must travel by length and without decoding.
        var data = new byte[] { 0, 1, 0, 255, 0x80, 0 };
        _s["data"] = new LuaByteBuffer(data);
        Assert.Equal(6.0, Run("return #data"));
        Assert.Equal(true, Run("return data == '\\0\\1\\0\\255\\128\\0'"));
        Assert.Equal(data, _s.GetFunction("Calc.Echo")!.Invoke<LuaByteBuffer, byte[]>(new LuaByteBuffer(data)));
        Assert.Equal(6.0, Run("return Calc.Length(data)"));
        Assert.Equal(4.0, Run("return #Calc.Zeros(4)"));
    }

    [Fact]
    public void ValueTypesHaveFieldsAndArithmetic()
    {
        Assert.Equal(7.0, Run("local v = Vector3.New(1, 2, 3) + Vector3.New(0, 0, 4) return v.z"));
        Assert.Equal(true, Run("local v = Vector3.New(1, 2, 3) * 2 return v == Vector3.New(2, 4, 6)"));
        Assert.Equal(5.0, Run("return Vector2.New(3, 4).magnitude"));
        // Normalize changes the value in place, so the binding has to write the result back into
        // the script's own v.
        Assert.Equal(1.0, Run("local v = Vector3.New(0, 0, 9) v:Normalize() return v.z"));
        Assert.Equal(new Vector3(2, 4, 6), Run("return Calc.Double(Vector3.New(1, 2, 3))"));
        Assert.Equal(-1.0, Run("return (-Vector3.one).x"));
        Assert.Equal(new Vector3(1, 0, 0), Run("return Vector3.right"));
        // An object holding a double can be unboxed just as double, so the cast to float needs a
        // second step.
        Assert.Equal(0.5f, (float)(double)Run("local c = Color.New(1, 0.5, 0, 1) return c.g")!);
        Assert.Equal(12.0, Run("local r = Rect.New(1, 2, 3, 4) return r.width * r.height"));
        _s["q"] = Quaternion.identity;
        Assert.Equal(1.0, Run("return q.w"));
    }

    [Fact]
    public void DestroyedEngineObjectsTestAsNone()
    {
        Assert.Equal(true, Run("return isnull(nil)"));
        Assert.Equal(false, Run("return isnull(Shape.New())"));
    }

    [Fact]
    public void DelegateFieldsEventsAndEquality()
    {
        var b = new Button();
        _s["btn"] = b;
        // A plain Lua function is turned into a delegate when it is assigned to the field.
        Run("clicked = nil; btn.onClick = function(who) clicked = who end");
        b.Click("me");
        Assert.Equal("me", _s["clicked"]);
        Run("btn.transform = function(v) return v * 10 end");
        // The delegate's return value travels back to C#: 3 × 10 = 30.
        Assert.Equal(30, b.Transform(3));

        Run("""
            presses = 0
            obj = { k = 2 }
            function obj.on(self, n) presses = presses + n * self.k end
            btn.Pressed:Add(obj.on, obj)
            btn.Pressed:Add(obj.on, obj)
            """);
        // Adding the same handler twice keeps both, as with C# events.
        Assert.Equal(2, b.PressedCount);
        b.Press(1);
        // Each of the two handlers adds 1 × k, with k = 2, so presses ends at 4.
        Assert.Equal(4.0, _s["presses"]);
        Run("btn.Pressed:Remove(obj.on, obj)");
        Assert.Equal(1, b.PressedCount);
        // The same function with another table as self is a different handler, so nothing is
        // removed.
        Run("btn.Pressed:Remove(obj.on, {})");
        Assert.Equal(1, b.PressedCount);

        using var f = _s.GetFunction("obj.on")!;
        using var self = _s.GetTable("obj")!;
        var d1 = LuaDelegateFactory.Create<Action<int>>(f, self);
        var d2 = LuaDelegateFactory.Create<Action<int>>(_s.GetFunction("obj.on"), _s.GetTable("obj"));
        // Delegates are equal when function and self are the same, even if the handles were
        // fetched separately. Removing a handler from an event relies on this, because Remove
        // builds a new delegate to compare with.
        Assert.Equal(d1, d2);
        Assert.NotEqual(d1, LuaDelegateFactory.Create<Action<int>>(f));
    }

    /// <summary>
    /// Declared with params so that the test can check how the array is spread out for the script.
    /// </summary>
    private delegate void ParamsCallback(int first, params object[] rest);

    [Fact]
    public void AParamsArrayOfADelegateReachesTheScriptAsSeparateArguments()
    {
        Run("got = {} function rec(...) got[#got + 1] = table.concat({...}, ',') end");
        using var f = _s.GetFunction("rec")!;
        var d = LuaDelegateFactory.Create<ParamsCallback>(f)!;
        d(1, "a", 2);
        // An empty rest adds no argument at all, so the script sees just "3".
        d(3);
        Assert.Equal("1,a,2", (string)_s.DoString("return got[1]")[0]!);
        Assert.Equal("3", (string)_s.DoString("return got[2]")[0]!);
    }

    [Fact]
    public void ScriptCallbackErrorsAreLoggedAndTheHostGoesOn()
    {
        var b = new Button();
        _s["btn"] = b;
        Run("btn.onClick = function() error('click failed') end");
        using var log = new LogCapture();
        // The click comes from the host with no pcall around it, so an exception would reach this
        // line; the error goes to the log instead.
        b.Click("x");
        Assert.True(log.Has(LogType.Error, "click failed"));
    }

    [Fact]
    public void CallbacksIntoAClosedStateAreLoggedNoOps()
    {
        // Uses a state of its own, because it has to be closed in the middle of the test.
        var s = new LuaState();
        s.Bind();
        var b = new Button();
        s["btn"] = b;
        s.DoString("btn.onClick = function() end");
        s.Dispose();
        using var log = new LogCapture();
        // The button still holds its delegate after the state is gone. Calling it logs a warning
        // and does not enter the closed state.
        b.Click("late");
        Assert.True(log.Has(LogType.Warning, "closed"));
    }

    [Fact]
    public void RoundTripMarshalling()
    {
        // Returns its arguments untouched, so any difference comes from the conversion into Lua or
        // back.
        _s.DoString("function id(...) return ... end");
        using var id = _s.GetFunction("id")!;
        Assert.Equal(3, id.Invoke<int, int>(3));
        Assert.Equal(-2.5f, id.Invoke<float, float>(-2.5f));
        // This is 9007199254740991, or 2^53 - 1. Up to there a double holds each whole number
        // exactly; larger long values could lose digits on the way.
        Assert.Equal(long.MaxValue / 1024, id.Invoke<long, long>(long.MaxValue / 1024));
        Assert.True(id.Invoke<bool, bool>(true));
        Assert.Equal("héllo 你好", id.Invoke<string, string>("héllo 你好"));
        Assert.Null(id.Invoke<string?, string>(null));
        Assert.Equal(Mood.Sleepy, id.Invoke<Mood, Mood>(Mood.Sleepy));
        Assert.Equal(new Vector2(1, 2), id.Invoke<Vector2, Vector2>(new Vector2(1, 2)));
        Assert.Equal(new Color(1, 0, 0, 1), id.Invoke<Color, Color>(new Color(1, 0, 0, 1)));
        Assert.Equal(typeof(Shape), id.Invoke<Type, Type>(typeof(Shape)));
        var shape = new Shape("x");
        Assert.Same(shape, id.Invoke<Shape, Shape>(shape));
        // A fraction is cut off when an int is asked for, not rounded: 7.9 becomes 7.
        Assert.Equal(7, id.Invoke<double, int>(7.9));
        var arr = _s.DoString("return {1, 'two', true}")[0] as LuaTable;
        Assert.Equal(new object?[] { 1.0, "two", true }, arr!.ToArray());
    }
}
