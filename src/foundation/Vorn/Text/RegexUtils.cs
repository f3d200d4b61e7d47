using System.Text.RegularExpressions;

namespace Vorn;

/// <summary>
/// Display length, regular-expression wrappers and validators. Every match runs with a time-out
/// of <see cref="MatchTimeout"/>: scripts and players supply patterns and text, and a time-out
/// counts as no match.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class RegexUtils
{
    /// <summary>The longest a single match may run.</summary>
    [Vorn.Lua.LuaIgnore]
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    internal const string EmailPattern = @"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$";
    private const string UrlPattern = @"^[a-zA-Z]+://(\w+(-\w+)*)(\.(\w+(-\w+)*))*(\?\S*)?$";
    private const string PhonePattern = @"^\(0\d{2}\)[- ]?\d{8}$|^0\d{2}[- ]?\d{8}$|^\(0\d{3}\)[- ]?\d{7}$|^0\d{3}[- ]?\d{7}$";
    private const string Ipv6FullPattern = @"^([\da-f]{1,4}:){7}[\da-f]{1,4}$";
    private const string Ipv6ShortPattern = @"^([\da-f]{1,4}:){0,5}::([\da-f]{1,4}:){0,5}[\da-f]{1,4}$";

    // A match that times out counts as no match.
    internal static bool MatchLimited(string input, string pattern)
    {
        try
        {
            return Regex.IsMatch(input, pattern, RegexOptions.None, MatchTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>Display length: characters from U+4E00 to U+9FA5 count two, every other code unit one.</summary>
    public static int GetCount(string? input)
    {
        if (input == null) return 0;
        int count = input.Length;
        foreach (char c in input)
            if (c >= '\u4e00' && c <= '\u9fa5') count++;
        return count;
    }

    /// <summary>Whether the pattern matches anywhere in the input; false for an empty input or a time-out.</summary>
    public static bool IsMatch(string pattern, string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        return MatchLimited(input, pattern);
    }

    /// <summary>Every match replaced ("$1" group references honoured); the input unchanged on a time-out.</summary>
    public static string Replace(string pattern, string input, string replacement)
    {
        try
        {
            return Regex.Replace(input, pattern, replacement, RegexOptions.None, MatchTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            return input;
        }
    }

    /// <summary>The parts between matches; the whole input as one part on a time-out.</summary>
    public static string[] Split(string pattern, string input)
    {
        try
        {
            return Regex.Split(input, pattern, RegexOptions.None, MatchTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            return new[] { input };
        }
    }

    /// <summary>Non-overlapping occurrences of <paramref name="compare"/>, searched from left to right.</summary>
    internal static int GetStringCount(string input, string compare)
    {
        if (string.IsNullOrEmpty(input) || string.IsNullOrEmpty(compare)) return 0;
        int count = 0;
        int at = 0;
        while ((at = input.IndexOf(compare, at, StringComparison.Ordinal)) >= 0)
        {
            count++;
            at += compare.Length;
        }
        return count;
    }

    public static bool IsEmail(string? input) => IsMatch(EmailPattern, input);

    public static bool IsURL(string? input) => IsMatch(UrlPattern, input);

    public static bool IsEnglish(string? input) => IsMatch("^[A-Za-z]+$", input);

    public static bool ContainEnglish(string? input) => IsMatch("[A-Za-z]", input);

    public static bool IsChinese(string? input) => IsMatch(@"^[\u4e00-\u9fa5]+$", input);

    public static bool ContainChinese(string? input) => IsMatch(@"[\u4e00-\u9fa5]", input);

    /// <summary>Exactly four dot-separated parts of one to three ASCII digits, each at most 255.</summary>
    public static bool IsIPv4(string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        string[] parts = input.Split('.');
        if (parts.Length != 4) return false;
        foreach (string part in parts)
        {
            if (part.Length < 1 || part.Length > 3) return false;
            int value = 0;
            foreach (char c in part)
            {
                if (c < '0' || c > '9') return false;
                value = value * 10 + (c - '0');
            }
            if (value > 255) return false;
        }
        return true;
    }

    /// <summary>Lower-case hexadecimal IPv6 text, full or with one "::".</summary>
    public static bool IsIPV6(string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        if (input.Split(':').Length > 8) return false;
        int doubles = GetStringCount(input, "::");
        if (doubles > 1) return false;
        return doubles == 0 ? IsMatch(Ipv6FullPattern, input) : IsMatch(Ipv6ShortPattern, input);
    }

    public static bool IsPhone(string? input) => IsMatch(PhonePattern, input);

    public static bool IsMobilePhone(string? input) => IsMatch("^1[0-9]{10}$", input);

    /// <summary>The value's invariant text tested against "^([0-9])[0-9]*(\.\w*)?$".</summary>
    public static bool IsDouble(object? expression)
    {
        if (expression == null) return false;
        string text = Convert.ToString(expression, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        return MatchLimited(text, @"^([0-9])[0-9]*(\.\w*)?$");
    }

    public static bool IsNumber(string? input) => IsMatch(@"^-?\d+$|^(-?\d+)(\.\d+)?$", input);

    public static bool IsNotNagtive(string? input) => IsMatch(@"^\d+$", input);

    public static bool IsUint(string? input) => IsMatch("^[0-9]*[1-9][0-9]*$", input);

    public static bool IsNumAndEn(string? input) => IsMatch("^[A-Za-z0-9]+$", input);
}
