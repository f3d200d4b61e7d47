/*
 * Pins the results of the static text helpers in StringUtils, the converters in DigitalUtils,
 * RegexUtils.IsDouble, AppendLineEx and ColorUtils.HexToColor by calling them directly and
 * comparing exact values. The tests share no fields. Two touch state outside themselves: one reads
 * the error log through LogCapture, and one changes the current culture and puts it back.
 */
using System.Globalization;
using System.Text;
using Vorn.Engine;

namespace Vorn.Tests.Text;

public class StringUtilsTests
{
    /// <summary>
    /// The time text is padded to two characters: 5 gives "05", while 100 and -3 already have at
    /// least two and come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, "05", "5")]
    [InlineData(0, "00", "0")]
    [InlineData(42, "42", "42")]
    [InlineData(100, "100", "100")]
    [InlineData(-3, "-3", "-3")]
    public void Small_number_texts(int n, string time, string plain)
    {
        Assert.Equal(time, StringUtils.IntToTimeStr(n));
        Assert.Equal(plain, StringUtils.IntToStr(n));
    }

    [Fact]
    public void Cached_texts_are_shared()
    {
        // Assert.Same compares references, so an equal string built anew on each call would fail
        // here.
        Assert.Same(StringUtils.IntToTimeStr(7), StringUtils.IntToTimeStr(7));
        Assert.Same(StringUtils.IntToStr(7), StringUtils.IntToStr(7));
    }

    [Fact]
    public void Splitting_into_strings_and_integers()
    {
        Assert.Equal(new[] { "a", "", "b" }, StringUtils.GetListStringBySplitString("a,,b", ','));
        // Null and empty input both give an empty list; string.Split would give one empty element
        // for "".
        Assert.Empty(StringUtils.GetListStringBySplitString("", ','));
        Assert.Empty(StringUtils.GetListStringBySplitString(null, ','));

        using (var log = new LogCapture())
        {
            Assert.Equal(new[] { 1, 3 }, StringUtils.GetListIntBySplitString("1,x,3", ','));
            // The unreadable x is left out of the result and costs one error line. The filter
            // keeps only lines naming this input, so other captured errors do not count.
            Assert.Equal(new[] { "string is not int format=x/splitStr=1,x,3/c=," }, log.Errors.Where(e => e.Contains("splitStr=1,x,3")));
        }
        Assert.Equal(new[] { -4, 5 }, StringUtils.GetListIntBySplitString(" -4 ;+5", ';'));
        Assert.Empty(StringUtils.GetListIntBySplitString(null, ';'));
    }

    /// <summary>
    /// The second number is a count, not an end index. With start 1 and int.MaxValue, adding the
    /// two as int would overflow, so the cut must be worked out without that sum.
    /// </summary>
    [Theory]
    [InlineData("abc", 1, 5, "bc")]
    [InlineData("abc", 4, 1, "")]
    [InlineData("abc", 3, 1, "")]
    [InlineData("abc", 0, 2, "ab")]
    [InlineData("abc", 1, int.MaxValue, "bc")]
    public void Sub_never_runs_past_the_end(string s, int start, int num, string expected)
    {
        Assert.Equal(expected, StringUtils.Sub(s, start, num));
    }

    [Fact]
    public void Encodings_Base64_and_numerals()
    {
        Assert.Equal("", StringUtils.StringToBase64String(""));
        // The two characters take six bytes in UTF-8, hence eight Base64 characters without
        // padding.
        Assert.Equal("5Lit5paH", StringUtils.StringToBase64String("中文"));
        Assert.Equal("中文", StringUtils.Base64StringToString("5Lit5paH"));
        Assert.Throws<FormatException>(() => StringUtils.Base64StringToString("%%%"));
        Assert.Equal("é", StringUtils.BytesToString(new byte[] { 0xC3, 0xA9 }));
        Assert.Equal(new byte[] { 0xE9 }, StringUtils.StringToBytes("é", Encoding.Latin1));
        Assert.Equal("零", StringUtils.TransNumberToChinese(0));
        Assert.Equal("九", StringUtils.TransNumberToChinese(9));
        Assert.Equal("", StringUtils.TransNumberToChinese(10));
        // Length counts UTF-16 units, and this emoji is a surrogate pair.
        Assert.Equal(2, StringUtils.GetLength("😀"));
    }

    /// <summary>
    /// 龦 is U+9FA6, one past 龥 (U+9FA5), so the last row marks the upper edge of the accepted
    /// Chinese range.
    /// </summary>
    [Theory]
    [InlineData("abC09", true)]
    [InlineData("ab中文9", true)]
    [InlineData("a b", false)]
    [InlineData("", false)]
    [InlineData("龦", false)]
    public void Letters_digits_and_Chinese(string input, bool expected)
    {
        Assert.Equal(expected, StringUtils.IsNumAndEnChAndChineseCh(input));
    }

    [Fact]
    public void Formatting_and_conversions_are_invariant()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German swaps the separators: 1.5 would print as "1,5" and 1000 as "1.000", so code
            // that follows the current culture fails below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5 / 1,000", StringUtils.Format("{0} / {1:N0}", 1.5, 1000));
            var d = new DigitalUtils();
            Assert.Equal(12, d.Int("12"));
            Assert.Equal(1.23f, d.Float("1.234"));
            Assert.True(RegexUtils.IsDouble(1.5));
            var sb = new StringBuilder();
            sb.AppendLineEx("x");
            Assert.Equal("x\r\n", sb.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void DigitalUtils_rounds_half_to_even()
    {
        var d = new DigitalUtils();
        // Ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Float rounds to two decimals
        // the same way, so 0.125 gives 0.12.
        Assert.Equal(2, d.Int(2.5));
        Assert.Equal(4, d.Int(3.5));
        Assert.Equal(0, d.Int(null));
        Assert.Throws<OverflowException>(() => d.Int(1e10));
        Assert.Equal(10000000000L, d.Long(1e10));
        Assert.Equal(0.12f, d.Float(0.125));
        Assert.Equal(3f, d.Float(3));
        Assert.Throws<FormatException>(() => d.Int("x"));
    }

    [Fact]
    public void HexToColor_reads_six_or_eight_digits()
    {
        var c = ColorUtils.HexToColor("FF8000" + "80");
        Assert.Equal((1f, 128 / 255f, 0f, 128 / 255f), (c.r, c.g, c.b, c.a));
        var opaque = ColorUtils.HexToColor("00ff00");
        Assert.Equal((0f, 1f, 0f, 1f), (opaque.r, opaque.g, opaque.b, opaque.a));
        // A leading # is not stripped: seven characters match neither length and give opaque
        // black, whereas "#F0000" has six, is parsed, and fails on the #.
        var black = ColorUtils.HexToColor("#FF0000");
        Assert.Equal((0f, 0f, 0f, 1f), (black.r, black.g, black.b, black.a));
        Assert.Throws<FormatException>(() => ColorUtils.HexToColor("#F0000"));
        Assert.Throws<FormatException>(() => ColorUtils.HexToColor(" F0000"));
    }
}
