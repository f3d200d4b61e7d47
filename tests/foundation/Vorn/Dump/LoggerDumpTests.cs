/*
 * Checks the text Logger produces for single values and the lines its log calls write. The value
 * cases call the JSON dumper directly through Dump, while the line cases call Logger and compare
 * what LoggerLines collected. xUnit creates a new instance for each test case, so each case gets
 * its own LoggerLines and disposes it at the end. Expected lines hold a fixed time stamp that no
 * test here sets, and the comparisons are exact, down to the spaces around each separator.
 */
using System.Collections;
using Vorn.Engine;

namespace Vorn.Tests.Dump;

public sealed class LoggerDumpTests : IDisposable
{
    private readonly LoggerLines _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The slice drops as many characters as the label has, three, without comparing them. A
    /// shorter result would make the range throw.
    /// </summary>
    private static string Dump(object? value) => new Logger.LoggerJson().ToJson(value)["解析=".Length..];

    public sealed class Point
    {
        public int X { get; set; } = 1;
        public int Y { get; set; } = 2;
    }

    /// <summary>
    /// A throwing getter and an indexer stand between ordinary properties. The expected text shows
    /// that the failed getter becomes a marker, the indexer is left out, and the dump still goes on
    /// to Last.
    /// </summary>
    public sealed class Faulty
    {
        public string Name => "n";
        public int Broken => throw new InvalidOperationException("no");
        public int this[int i] => i;
        public int Last => 3;
    }

    public enum Colour { Red, Green }

    private sealed class FailingList : IEnumerable
    {
        /// <summary>
        /// Set by the enumerator through its owner, so the test can see that the consumer released
        /// it after the failure.
        /// </summary>
        public bool disposed;

        public IEnumerator GetEnumerator() => new Failing(this);

        private sealed class Failing(FailingList owner) : IEnumerator, IDisposable
        {
            private int _n;
            public object Current => _n;
            /// <summary>
            /// The first call raises _n to 1 and yields one item. The second raises it to 2 and
            /// throws, so the enumeration breaks after it has begun.
            /// </summary>
            public bool MoveNext() => ++_n < 2 ? true : throw new InvalidOperationException("broken");
            public void Reset() { }
            public void Dispose() => owner.disposed = true;
        }
    }

    /// <summary>
    /// Pairs of a value and its exact dump. Strings are neither quoted nor escaped, a byte array
    /// becomes base64 and not a list of numbers, and a dictionary becomes a list of k/v pairs. 0.1f
    /// must print as 0.1, which would fail if the float were widened to double first.
    /// </summary>
    public static IEnumerable<object?[]> Values() => new[]
    {
        new object?[] { null, "null" },
        new object?[] { 42, "42" },
        new object?[] { -7L, "-7" },
        new object?[] { (byte)255, "255" },
        new object?[] { 1.5, "1.5" },
        new object?[] { 0.1f, "0.1" },
        new object?[] { 2.25m, "2.25" },
        new object?[] { true, "true" },
        new object?[] { false, "false" },
        new object?[] { 'c', "c" },
        new object?[] { Colour.Green, "Green" },
        new object?[] { "a,{b}\"", "a,{b}\"" },
        new object?[] { new Guid("00000000-0000-0000-0000-000000000001"), "00000000-0000-0000-0000-000000000001" },
        new object?[] { new DateTime(2026, 3, 4, 5, 6, 7), "2026-03-04 05:06:07" },
        new object?[] { new byte[] { 1, 2, 3, 250 }, "AQID+g==" },
        new object?[] { new List<int> { 1, 2, 3 }, "[1,2,3]" },
        new object?[] { new object?[] { "x", null, 2 }, "[x,null,2]" },
        new object?[] { new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, "[{k:a,v:1},{k:b,v:2}]" },
        new object?[] { new Dictionary<string, int>(), "[]" },
        new object?[] { new Point(), "{Point:X:1,Y:2}" },
        new object?[] { new Faulty(), "{Faulty:Name:n,Broken:unkonw,Last:3}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_dump_by_kind(object? value, string expected) => Assert.Equal(expected, Dump(value));

    [Fact]
    public void Nesting_from_depth_four_is_the_values_own_text_in_braces()
    {
        // Counting the outer list as depth zero, the four lists take depths 0 to 3 and the 7 sits
        // at depth 4, so it is the first value put in braces.
        var nested = new List<object> { new List<object> { new List<object> { new List<object> { 7 } } } };
        Assert.Equal("[[[[{7}]]]]", Dump(nested));
        var dictInList = new List<object> { new Dictionary<string, object> { ["a"] = 1 } };
        Assert.Equal("[[{k:a,v:1}]]", Dump(dictInList));
        // The two lists are depths 0 and 1, the dictionary 2, the pair 3, and its key and value 4.
        // With one list fewer, as above, they are at depth 3 and print plainly.
        var dictDeeper = new List<object> { new List<object> { new Dictionary<string, object> { ["a"] = 1 } } };
        Assert.Equal("[[[{k:{a},v:{1}}]]]", Dump(dictDeeper));
        var objects = new List<object> { new List<object> { new List<object> { new Point() } } };
        Assert.Equal("[[[{Point:X:{1},Y:{2}}]]]", Dump(objects));
    }

    [Fact]
    public void A_cycle_ends_at_the_depth_bound()
    {
        // The list is its own only element, so without a depth bound the dump would never end. At
        // depth 4 the list's ToString, which is its type name, is printed.
        var list = new List<object>();
        list.Add(list);
        Assert.Equal("[[[[{System.Collections.Generic.List`1[System.Object]}]]]]", Dump(list));
    }

    [Fact]
    public void Value_lists_carry_the_stamp_and_a_separator_after_every_value()
    {
        Logger.Log(1, "a");
        Logger.LogWarning(new List<int> { 1 });
        Logger.LogError(null, 2.5);
        // A call without values still writes a line, holding only the stamp.
        Logger.Log();
        Assert.Equal(new[]
        {
            (LogType.Log, "09:05:03.42-357: 解析=1  ,  解析=a  ,  "),
            (LogType.Warning, "09:05:03.42-357: 解析=[1]  ,  "),
            (LogType.Error, "09:05:03.42-357: 解析=null  ,  解析=2.5  ,  "),
            (LogType.Log, "09:05:03.42-357: "),
        }, _log.Lines);
    }

    [Fact]
    public void Value_lists_follow_the_switches()
    {
        // With enable off, Log and LogWarning are dropped. Turning errorEnable on lets the error
        // through while Log(3) stays dropped, so one of the four calls leaves a line.
        Logger.enable = false;
        Logger.Log(1);
        Logger.LogWarning(2);
        Logger.errorEnable = true;
        Logger.Log(3);
        Logger.LogError(4);
        Assert.Equal(new[] { (LogType.Error, "09:05:03.42-357: 解析=4  ,  ") }, _log.Lines);
    }

    [Fact]
    public void A_failing_enumeration_passes_on_releases_the_enumerator_and_writes_nothing()
    {
        var bad = new FailingList();
        // "x" comes before the failing list, so a value that dumps well has already been passed
        // when the exception comes. No partial line may reach the log, and the later Log(1) must
        // add exactly one.
        var ex = Assert.Throws<InvalidOperationException>(() => Logger.Log("x", bad));
        Assert.Equal("broken", ex.Message);
        Assert.True(bad.disposed);
        Assert.Empty(_log.Lines);
        Logger.Log(1);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_destroyed_engine_object_dumps_as_null()
    {
        EngineLoop.StartNew();
        var go = new GameObject("gone");
        EngineObject.DestroyImmediate(go);
        // The variable still refers to a managed object after the destroy, so a plain reference
        // check would not give "null" here.
        Assert.Equal("null", Dump(go));
    }

    [Fact]
    public void Lines_from_several_threads_stay_whole()
    {
        // Without the stamp each line starts with the label, which lets the pattern below anchor
        // at the start.
        Logger.addTime = false;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++) Logger.Log(t, new[] { i, i });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(800, _log.Lines.Count);
        // Each call logs the same number twice, and \1 demands that both match, so text mixed from
        // two threads fails the pattern. Four threads with 200 calls each give the 800 lines.
        Assert.All(_log.Lines, l => Assert.Matches(@"^解析=\d  ,  解析=\[(\d+),\1\]  ,  $", l.Line));
    }
}
