/*
 * Tests the text validators and regex wrappers mostly through tables of input and expected result.
 * The wrappers take the pattern first and the text second. Absent text and patterns that run too
 * long give a quiet result, while a malformed pattern throws. A few StringUtils checks sit beside
 * them.
 */
namespace Vorn.Tests.Text;

public class RegexUtilsTests
{
    [Theory]
    [InlineData("ab中文", 6)]
    [InlineData("go", 2)]
    [InlineData("a/b", 3)]
    [InlineData("", 0)]
    [InlineData("😀", 2)]
    public void Display_length_counts_ideographs_twice(string input, int expected)
    {
        // In "ab中文" the letters count 1 each and the ideographs 2 each, giving 6. The emoji,
        // stored as two UTF-16 units, also gives 2.
        Assert.Equal(expected, RegexUtils.GetCount(input));
    }

    /// <summary>
    /// A group may have leading zeros up to three digits, so "010" passes and "0001" fails. The
    /// non-ASCII digit matters because \d in .NET matches it by default, and the trailing space
    /// shows that the whole input must match.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("010.0.0.1", true)]
    [InlineData("1.2.3.256", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("7", false)]
    [InlineData("1..3.4", false)]
    [InlineData("0001.2.3.4", false)]
    [InlineData("1.2.3.٤", false)]
    [InlineData("1.2.3.-4", false)]
    [InlineData("1.2.3.4 ", false)]
    [InlineData("", false)]
    public void IPv4(string input, bool expected)
    {
        Assert.Equal(expected, RegexUtils.IsIPv4(input));
    }

    [Theory]
    [InlineData("::1", true)]
    [InlineData("1::", false)]
    [InlineData("::", false)]
    [InlineData("::ffff:1", true)]
    [InlineData("fe80::1", false)]
    [InlineData("1:::2", true)]
    [InlineData("FE80::1", false)]
    [InlineData("1::2::3", false)]
    [InlineData("fe80:0:0:0:0:0:0:1", true)]
    [InlineData("1:2:3:4:5:6:7:8:9", false)]
    public void IPv6(string input, bool expected)
    {
        Assert.Equal(expected, RegexUtils.IsIPV6(input));
    }

    [Theory]
    [InlineData("IsUint", "0", false)]
    [InlineData("IsUint", "10", true)]
    [InlineData("IsUint", "007", true)]
    [InlineData("IsNumber", "-1.5", true)]
    [InlineData("IsNumber", "1.", false)]
    [InlineData("IsNotNagtive", "12", true)]
    [InlineData("IsNotNagtive", "-1", false)]
    [InlineData("IsEmail", "first.last-x@mail.example.com", true)]
    [InlineData("IsEmail", "a@[10.0.0.1]", true)]
    [InlineData("IsEmail", "no-at.example.com", false)]
    [InlineData("IsURL", "http://a.b-c.d?x=1", true)]
    [InlineData("IsURL", "http://a.b/path", false)]
    [InlineData("IsEnglish", "Abc", true)]
    [InlineData("IsEnglish", "Ab1", false)]
    [InlineData("ContainEnglish", "中a", true)]
    [InlineData("IsChinese", "中文", true)]
    [InlineData("IsChinese", "中a", false)]
    [InlineData("ContainChinese", "a中", true)]
    [InlineData("IsPhone", "010-12345678", true)]
    [InlineData("IsPhone", "(0755)1234567", true)]
    [InlineData("IsPhone", "12345678", false)]
    [InlineData("IsMobilePhone", "13812345678", true)]
    [InlineData("IsMobilePhone", "2381234567", false)]
    [InlineData("IsNumAndEn", "a1", true)]
    [InlineData("IsNumAndEn", "", false)]
    public void Validators(string name, string input, bool expected)
    {
        // Attribute arguments must be constants, so the table names the validator and this switch
        // calls it. A new validator needs an arm here; an unknown name throws, so a typo can't
        // pass as a result.
        bool actual = name switch
        {
            "IsUint" => RegexUtils.IsUint(input),
            "IsNumber" => RegexUtils.IsNumber(input),
            "IsNotNagtive" => RegexUtils.IsNotNagtive(input),
            "IsEmail" => RegexUtils.IsEmail(input),
            "IsURL" => RegexUtils.IsURL(input),
            "IsEnglish" => RegexUtils.IsEnglish(input),
            "ContainEnglish" => RegexUtils.ContainEnglish(input),
            "IsChinese" => RegexUtils.IsChinese(input),
            "ContainChinese" => RegexUtils.ContainChinese(input),
            "IsPhone" => RegexUtils.IsPhone(input),
            "IsMobilePhone" => RegexUtils.IsMobilePhone(input),
            "IsNumAndEn" => RegexUtils.IsNumAndEn(input),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The value is judged by its text, not its numeric type: 1.5 becomes "1.5", while -1 and 1e20
    /// become "-1" and "1E+20", which have no decimal point. Invariant formatting keeps a comma
    /// culture from turning 1.5 into "1,5".
    /// </summary>
    [Theory]
    [InlineData(1.5, true)]
    [InlineData(-1, false)]
    [InlineData(1e20, false)]
    [InlineData("3.", true)]
    [InlineData("3.ab", true)]
    [InlineData(null, false)]
    public void IsDouble_tests_the_invariant_text(object? value, bool expected)
    {
        Assert.Equal(expected, RegexUtils.IsDouble(value));
    }

    [Fact]
    public void Wrappers_match_replace_and_split()
    {
        // Empty and null text return false without an exception.
        Assert.False(RegexUtils.IsMatch("a", ""));
        Assert.False(RegexUtils.IsMatch("a", null));
        Assert.True(RegexUtils.IsMatch("b+", "abbbc"));
        // The groups capture k and v, and the ';' outside the match is kept.
        Assert.Equal("k=v;", RegexUtils.Replace(@"(\w)-(\w)", "k-v;", "$1=$2"));
        Assert.Equal(new[] { "a", "b", "c" }, RegexUtils.Split(@"\s*,\s*", "a , b,c"));
        // A pattern that can't be parsed is a caller's mistake and is reported, unlike a timeout.
        Assert.ThrowsAny<ArgumentException>(() => RegexUtils.IsMatch("(", "x"));
        // Matches don't overlap: "::" is found once in "::" and once in ":::", so the count is 2
        // and not 3.
        Assert.Equal(2, RegexUtils.GetStringCount("a::b:::c", "::"));
        Assert.True(StringUtils.IsEmail("a@b.cn"));
        Assert.False(StringUtils.IsEmail(""));
        Assert.True(StringUtils.IsNumAndEnCh("A9"));
    }

    [Fact]
    public void Runaway_patterns_time_out_as_no_match()
    {
        // The final '!' rules out a match, but ^(a+)+$ can divide 40 letters into runs in 2^39
        // ways, and a backtracking engine would try them before giving up.
        string evil = new string('a', 40) + "!";
        Assert.False(RegexUtils.IsMatch("^(a+)+$", evil));
        // On timeout Replace returns the text unchanged and Split returns it as one piece, so
        // callers get the same result as for no match.
        Assert.Equal(evil, RegexUtils.Replace("^(a+)+$", evil, "x"));
        Assert.Equal(new[] { evil }, RegexUtils.Split("^(a+)+$", evil));
        // The built-in email pattern must also come back with false on a very long address that
        // fails at its last character.
        Assert.False(RegexUtils.IsEmail(new string('a', 5000) + "@" + string.Concat(Enumerable.Repeat("a-", 3000)) + "!"));
    }
}
