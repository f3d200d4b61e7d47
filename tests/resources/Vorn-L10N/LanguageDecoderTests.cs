/*
 * Tests LanguageDecoder, which reads "id=text" records into a dictionary given by the caller.
 * DecodeSingleLine takes each line as a record and unescapes its text, while DecodeMutiLine joins
 * lines that don't begin a record and leaves escapes as written. Faulty records are logged instead
 * of thrown, and LogCapture collects those lines.
 */
namespace Vorn.L10N.Tests;

public class LanguageDecoderTests
{
    private readonly LanguageDecoder _decoder = new();

    public LanguageDecoderTests() => Vorn.Engine.EngineLoop.StartNew();

    [Fact]
    public void SingleLineUnescapesKeepsEqualsAndReportsTheFinalEmptyLineOnce()
    {
        using var log = new LogCapture();
        var map = new Dictionary<int, string>();
        // The \\n is a backslash and an n in the content, and becomes a real line break. The
        // closing \r\n leaves one empty last line, which is what gets logged.
        _decoder.DecodeSingleLine("12=a\\nb\r\n13=x=y\r\n", map);
        Assert.Equal(new Dictionary<int, string> { [12] = "a\nb", [13] = "x=y" }, map);
        Assert.Equal(new[] { "请去除Language文件中的空行" }, log.Errors);
    }

    [Fact]
    public void SingleLineCutsOnlyAtCrLfAndAcceptsSpacedSignedIds()
    {
        var map = new Dictionary<int, string>();
        // A lone \n or \r doesn't end a line, so "1=one" and "2=two" stay part of the text of -4.
        // Spaces around the id are dropped, but the one after the = is kept.
        _decoder.DecodeSingleLine(" -4 = t\\r\\t\n1=one\r2=two", map);
        Assert.Equal(" t\r\t\n1=one\r2=two", map[-4]);
        Assert.Single(map);
    }

    [Fact]
    public void MultiLineJoinsContinuationLines()
    {
        var map = new Dictionary<int, string>();
        _decoder.DecodeMutiLine("1=Hello\r\nWorld\r\n2=x", map);
        Assert.Equal(new Dictionary<int, string> { [1] = "HelloWorld", [2] = "x" }, map);
    }

    [Fact]
    public void MultiLineKeepsEscapesAndIgnoresEmptyLinesInsideARecord()
    {
        var map = new Dictionary<int, string>();
        // "b=c" and " x=1" have no integer before the =, so they continue record 1, the latter
        // with its leading space.
        _decoder.DecodeMutiLine("1=a\\n\r\n\r\nb=c\r\n x=1\r\n", map);
        Assert.Equal("a\\nb=c x=1", map[1]);
    }

    [Theory]
    [InlineData("1=a\r\nnoequals\r\n2=b", "缺少'='")]
    [InlineData("1=a\r\nx1=c\r\n2=b", "不是整数")]
    [InlineData("1=a\r\n1=c\r\n2=b", "重复")]
    public void SingleLineLogsABadRecordAndReadsTheRest(string content, string fault)
    {
        using var log = new LogCapture();
        var map = new Dictionary<int, string>();
        // The bad record sits between two good ones, to show that reading goes on after it; for
        // the repeated id the first text stays.
        _decoder.DecodeSingleLine(content, map);
        Assert.Equal("a", map[1]);
        Assert.Equal("b", map[2]);
        Assert.Equal(2, map.Count);
        Assert.Contains(fault, Assert.Single(log.Errors));
    }

    [Fact]
    public void MultiLineLogsARepeatedIdAndKeepsTheFirst()
    {
        using var log = new LogCapture();
        // An id already in the map before the call counts as repeated too.
        var map = new Dictionary<int, string> { [3] = "old" };
        _decoder.DecodeMutiLine("3=new\r\n4=x", map);
        Assert.Equal("old", map[3]);
        Assert.Equal("x", map[4]);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void HeaderIsDroppedUpToTheFirstClosingMarker()
    {
        // The header ends after the first closing marker and its line break. The second marker is
        // ordinary text, so decoding joins it to record 5.
        var text = "/**********\r\n note =1\r\n**********/\r\n5=v\r\n**********/\r\n";
        Assert.Equal("5=v\r\n**********/\r\n", _decoder.RemoveHead(text));
        var map = new Dictionary<int, string>();
        _decoder.DecodeMutiLine(text, map);
        Assert.Equal("v**********/", map[5]);
        Assert.Equal("6=a", _decoder.RemoveHead("6=a"));
    }

    [Fact]
    public void UnclosedHeaderLeavesTheTextUnchangedWithAnError()
    {
        using var log = new LogCapture();
        const string text = "/********** never closed\r\n1=a";
        Assert.Equal(text, _decoder.RemoveHead(text));
        Assert.Single(log.Errors);
    }
}
