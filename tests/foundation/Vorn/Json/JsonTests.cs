/*
 * Pins down how the JSON reader, the writer and the field mapper behave, including on odd input.
 * Text goes through the Read helper, and many tests then compare either the boxed value, where
 * long and double matter, or the text that Serialize writes back from it. Bad input has three
 * outcomes here: it is repaired, it reads as null, or, for broken unicode escapes, it throws
 * FormatException. The ToObject tests fill the nested Target and Inner classes from dictionaries
 * built by hand or parsed, which shows where the two kinds of input differ.
 */
using System.Globalization;

namespace Vorn.Tests.Json;

public class JsonTests
{
    /// <summary>
    /// The class needs its namespace in front, because inside Vorn.Tests.Json the bare name Json
    /// binds to the test namespace.
    /// </summary>
    private static object? Read(string text) => Vorn.Json.Deserialize(text);

    [Fact]
    public void Reads_containers_in_order_and_writes_them_back_compact()
    {
        const string text = "{ \"a\" : 1, \"b\": [true, null, \"x\"], \"c\": {\"d\": -2.5} }";
        var obj = Assert.IsType<Dictionary<string, object?>>(Read(text));
        Assert.Equal(new[] { "a", "b", "c" }, obj.Keys);
        // An integer without a point comes back as a boxed long, so the expected value has to be
        // 1L; ToObject depends on this difference too.
        Assert.Equal(1L, obj["a"]);
        Assert.Equal(new object?[] { true, null, "x" }, Assert.IsType<List<object?>>(obj["b"]));
        Assert.Equal(-2.5, Assert.IsType<Dictionary<string, object?>>(obj["c"])["d"]);
        Assert.Equal("{\"a\":1,\"b\":[true,null,\"x\"],\"c\":{\"d\":-2.5}}", Vorn.Json.Serialize(obj));
    }

    /// <summary>
    /// Writing the value back shows what the reader kept. Missing, doubled or stray separators are
    /// passed over, a repeated key keeps its last value, and text after the first complete value is
    /// ignored. The stray brace in [1}] becomes a null element, and an unknown escape such as \x
    /// loses both characters, so a\xb reads as ab.
    /// </summary>
    [Theory]
    [InlineData("[1,,2]", "[1,2]")]
    [InlineData("[1 2]", "[1,2]")]
    [InlineData("{\"a\":1 \"b\":2}", "{\"a\":1,\"b\":2}")]
    [InlineData("{,\"a\":1,,}", "{\"a\":1}")]
    [InlineData("{\"a\":1,\"a\":2}", "{\"a\":2}")]
    [InlineData("[1}]", "[1,null]")]
    [InlineData("[1:2]", "[1,2]")]
    [InlineData("[1] trailing", "[1]")]
    [InlineData("\"cut off", "\"cut off\"")]
    [InlineData("[\"a\\xb\", \"\\/\"]", "[\"ab\",\"/\"]")]
    public void Reading_is_lenient(string text, string written)
    {
        Assert.Equal(written, Vorn.Json.Serialize(Read(text)));
    }

    /// <summary>
    /// Null stands both for a failed read and for the literal null, so callers can't tell them
    /// apart. An unclosed array or object loses everything, [1,2 included, whereas an unclosed
    /// string is kept by the lenient cases above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n\t ")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[undefined]")]
    [InlineData("[1,2")]
    [InlineData("{\"a\":")]
    [InlineData("abc")]
    [InlineData("null")]
    [InlineData("[:")]
    [InlineData("[::::")]
    public void Malformed_text_reads_as_none(string text)
    {
        Assert.Null(Read(text));
    }

    /// <summary>
    /// Without a point the text is read as a long, and text that doesn't fit gives 0 rather than
    /// null. So 1e3 reads as 0, not 1000, and a value past long.MaxValue also reads as 0 instead of
    /// wrapping or turning into a double.
    /// </summary>
    [Theory]
    [InlineData("1e3", 0L)]
    [InlineData("-0", 0L)]
    [InlineData("12abc", 0L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("99999999999999999999", 0L)]
    public void Integers_without_a_point_read_as_64_bit(string text, long expected)
    {
        Assert.Equal(expected, Read(text));
    }

    /// <summary>
    /// The point alone selects double: 1.5e3 gives 1500 although 1e3 gives 0. A number with two
    /// points still yields 0.0, not null.
    /// </summary>
    [Theory]
    [InlineData("1.5e3", 1500.0)]
    [InlineData("-0.25", -0.25)]
    [InlineData("1.2.3", 0.0)]
    public void Numbers_with_a_point_read_as_double(string text, double expected)
    {
        Assert.Equal(expected, Read(text));
    }

    [Fact]
    public void Numbers_read_the_same_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so a culture-bound parse or format would
            // misread 1.5 or write a comma that splits the array element in two.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(1.5, Read("1.5"));
            Assert.Equal("[1.5,0.1]", Vorn.Json.Serialize(new object[] { 1.5, 0.1f }));
        }
        finally
        {
            // The culture outlives the test on its thread, so it is put back even when an
            // assertion throws.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void String_escapes_read_and_bad_unicode_escapes_fail()
    {
        Assert.Equal("\n\t中\"\\\b\f\r", Read("\"\\n\\t\\u4e2d\\\"\\\\\\b\\f\\r\""));
        Assert.Throws<FormatException>(() => Read("\"\\u12\""));
        Assert.Throws<FormatException>(() => Read("\"\\uzzzz\""));
    }

    /// <summary>
    /// Output stays pure ASCII. The slash is left alone, but 0x7f is escaped although it is ASCII,
    /// and a character outside the basic plane becomes two escapes, one for each UTF-16 unit. A
    /// single char is written as a string.
    /// </summary>
    [Fact]
    public void Writer_escapes_quotes_controls_and_every_non_ASCII_unit()
    {
        Assert.Equal("\"a\\\"b\\\\c\\n\"", Vorn.Json.Serialize("a\"b\\c\n"));
        Assert.Equal("\"\\u4e2d/\\u0001\\u007f\"", Vorn.Json.Serialize("中/\u0001\u007f"));
        Assert.Equal("\"\\ud83d\\ude00\"", Vorn.Json.Serialize("😀"));
        Assert.Equal("\"q\"", Vorn.Json.Serialize('q'));
    }

    private enum Mood { Calm }

    /// <summary>
    /// A float is written from its own shortest form, so 0.1f gives 0.1 and not the digits of its
    /// widened double. NaN and infinity have no JSON form and become null, enums are written by
    /// name, and dictionary keys that aren't strings are turned into quoted text.
    /// </summary>
    [Fact]
    public void Writer_numbers_and_other_values()
    {
        Assert.Equal("0.1", Vorn.Json.Serialize(0.1f));
        Assert.Equal("1E+20", Vorn.Json.Serialize(1e20));
        Assert.Equal("1E-05", Vorn.Json.Serialize(1e-5));
        Assert.Equal("-7", Vorn.Json.Serialize(-7));
        Assert.Equal("18446744073709551615", Vorn.Json.Serialize(ulong.MaxValue));
        Assert.Equal("2.5", Vorn.Json.Serialize(2.5m));
        Assert.Equal("\"Calm\"", Vorn.Json.Serialize(Mood.Calm));
        Assert.Equal("[null,null]", Vorn.Json.Serialize(new object[] { double.NaN, float.PositiveInfinity }));
        Assert.Equal("null", Vorn.Json.Serialize(null));
        Assert.Equal("{\"1\":true,\"2\":[]}", Vorn.Json.Serialize(new Dictionary<int, object> { [1] = true, [2] = new int[0] }));
    }

    /// <summary>
    /// Level 512 still round-trips, while level 513 makes the whole result null, even when the deep
    /// part sits inside another object. The 100000 open braces show that the limit ends the read
    /// before the recursion can exhaust the stack.
    /// </summary>
    [Fact]
    public void Nesting_stops_at_512_levels()
    {
        string ok = new string('[', 512) + new string(']', 512);
        Assert.Equal(ok, Vorn.Json.Serialize(Read(ok)));
        string deep = new string('[', 513) + new string(']', 513);
        Assert.Null(Read(deep));
        Assert.Null(Read(new string('{', 100000)));
        Assert.Null(Read("{\"a\":" + deep + "}"));

        // A list that contains itself would recurse without end, so the depth limit also ends
        // cycles. The result is a null reference, not the text "null" that a null value gives.
        var self = new List<object?>();
        self.Add(self);
        Assert.Null(Vorn.Json.Serialize(self));
    }

    public class Target
    {
        public string? name;
        /// <summary>
        /// Starts at -1 so that a field left alone can be told from one set to 0.
        /// </summary>
        public int count = -1;
        public bool ok;
        public float ratio;
        public Mode mode;
        public int[]? ids;
        public string[]? tags;
        public Inner? inner;
        public Inner[]? parts;
        public const int Fixed = 3;
    }

    public class Inner
    {
        public int x;
        public float[]? w;
    }

    public enum Mode { None, Fast }

    /// <summary>
    /// The same count of 3 is stored when it arrives as an int but skipped when it was parsed,
    /// since the reader yields a long; count then keeps its -1. Null input returns null, and input
    /// that isn't a dictionary returns the target unchanged.
    /// </summary>
    [Fact]
    public void ToObject_maps_by_kind_and_skips_64_bit_numbers()
    {
        var input = new Dictionary<string, object?> { ["name"] = "n", ["count"] = 3, ["ok"] = true };
        var t = (Target)Vorn.Json.ToObject(new Target(), input)!;
        Assert.Equal(("n", 3, true), (t.name, t.count, t.ok));

        var parsed = Read("{\"name\":\"n\",\"count\":3,\"ok\":true}");
        var u = (Target)Vorn.Json.ToObject(new Target(), parsed)!;
        Assert.Equal(("n", -1, true), (u.name, u.count, u.ok));

        Assert.Null(Vorn.Json.ToObject(new Target(), null));
        var untouched = new Target();
        Assert.Same(untouched, Vorn.Json.ToObject(untouched, new List<object?>()));
    }

    /// <summary>
    /// Values are converted to the field's kind: 12 becomes "12", "41" becomes 41, 2.9 is cut to 2,
    /// and a lone string fills a one-element array. The string "yes" leaves ok false.
    /// </summary>
    [Fact]
    public void ToObject_converts_strings_numbers_arrays_and_objects()
    {
        var input = new Dictionary<string, object?>
        {
            ["name"] = 12,
            ["count"] = "41",
            ["ok"] = "yes",
            ["ratio"] = "0.5",
            ["mode"] = "Fast",
            ["ids"] = new List<object?> { 1, 2.9f, 3 },
            ["tags"] = "solo",
            ["inner"] = new Dictionary<string, object?> { ["x"] = 7, ["w"] = new List<object?> { 1, 0.5f } },
            ["parts"] = new List<object?> { new Dictionary<string, object?> { ["x"] = 1 }, new Dictionary<string, object?> { ["x"] = 2 } },
        };
        var t = (Target)Vorn.Json.ToObject(new Target(), input)!;
        Assert.Equal("12", t.name);
        Assert.Equal(41, t.count);
        Assert.False(t.ok);
        Assert.Equal(0.5f, t.ratio);
        Assert.Equal(Mode.Fast, t.mode);
        Assert.Equal(new[] { 1, 2, 3 }, t.ids);
        Assert.Equal(new[] { "solo" }, t.tags);
        Assert.Equal(7, t.inner!.x);
        Assert.Equal(new[] { 1f, 0.5f }, t.inner.w);
        Assert.Equal(new[] { 1, 2 }, t.parts!.Select(p => p.x));

        // Unusable text overwrites the field with a zero value: Fast becomes None and count goes
        // from -1 to 0. A list holding null leaves ids null.
        var odd = (Target)Vorn.Json.ToObject(new Target { mode = Mode.Fast }, new Dictionary<string, object?> { ["mode"] = "Slow", ["count"] = "x", ["ids"] = new List<object?> { null } })!;
        Assert.Equal(Mode.None, odd.mode);
        Assert.Equal(0, odd.count);
        Assert.Null(odd.ids);

        // A string inside an int array throws, unlike a string given to a plain int field.
        Assert.Throws<InvalidCastException>(() => Vorn.Json.ToObject(new Target(), new Dictionary<string, object?> { ["ids"] = new List<object?> { "a" } }));
    }
}
