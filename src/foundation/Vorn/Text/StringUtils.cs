using System.Globalization;
using System.Text;

namespace Vorn;

/// <summary>
/// Everyday text helpers: cached texts of small numbers, encodings and Base64, splitting, Chinese
/// numerals, safe substrings and invariant formatting. The default text encoding is UTF-8.
/// </summary>
[Vorn.Lua.LuaExpose]
public static class StringUtils
{
    private static readonly string[] _secDict = BuildTable(100, "00");
    private static readonly string[] _tenDict = BuildTable(10, "0");
    private static readonly string[] _chineseDigits = { "零", "一", "二", "三", "四", "五", "六", "七", "八", "九" };

    private static string[] BuildTable(int count, string format)
    {
        var table = new string[count];
        for (int i = 0; i < count; i++) table[i] = string.Intern(i.ToString(format, CultureInfo.InvariantCulture));
        return table;
    }

    /// <summary>Two digits for 0 to 99 (a cached text); the plain decimal text otherwise.</summary>
    public static string IntToTimeStr(int time) =>
        time >= 0 && time < 100 ? _secDict[time] : time.ToString(CultureInfo.InvariantCulture);

    /// <summary>The plain decimal text, cached for 0 to 99.</summary>
    public static string IntToStr(int num)
    {
        if (num >= 0 && num < 10) return _tenDict[num];
        if (num >= 10 && num < 100) return _secDict[num];
        return num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The e-mail pattern applied directly; an empty text simply does not match.</summary>
    public static bool IsEmail(string? input) => input != null && RegexUtils.MatchLimited(input, RegexUtils.EmailPattern);

    public static bool IsNumAndEnCh(string? input) => input != null && RegexUtils.MatchLimited(input, "^[A-Za-z0-9]+$");

    /// <summary>One or more characters, each an ASCII letter, a digit 0-9 or a character from U+4E00 to U+9FA5.</summary>
    public static bool IsNumAndEnChAndChineseCh(string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        foreach (char c in input)
        {
            bool ok = (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || (c >= '\u4e00' && c <= '\u9fa5');
            if (!ok) return false;
        }
        return true;
    }

    public static string BytesToString(byte[] bytes, Encoding? encoding = null) => (encoding ?? Encoding.UTF8).GetString(bytes);

    public static byte[] StringToBytes(string content, Encoding? encoding = null) => (encoding ?? Encoding.UTF8).GetBytes(content);

    /// <summary>Decodes standard Base64, then the bytes as UTF-8. Malformed Base64 raises an error.</summary>
    public static string Base64StringToString(string str) => Encoding.UTF8.GetString(Convert.FromBase64String(str));

    /// <summary>Standard Base64 of the text's UTF-8 bytes, padded, without line breaks.</summary>
    public static string StringToBase64String(string value) => Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    /// <summary>Every part between occurrences of <paramref name="c"/>, empty parts included; empty for an empty text.</summary>
    public static List<string> GetListStringBySplitString(string? splitStr, char c)
    {
        if (string.IsNullOrEmpty(splitStr)) return new List<string>();
        return new List<string>(splitStr.Split(c));
    }

    /// <summary>The parts that read as 32-bit integers; each other part is skipped with an error line.</summary>
    public static List<int> GetListIntBySplitString(string? splitStr, char c)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(splitStr))
        {
            Vorn.Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Null/splitStr={0}/c={1}", splitStr, c));
            return list;
        }
        foreach (string part in splitStr.Split(c))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                list.Add(value);
            else
                Vorn.Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture, "string is not int format={0}/splitStr={1}/c={2}", part, splitStr, c));
        }
        return list;
    }

    /// <summary>The Chinese numeral for 0 to 9; the empty text otherwise.</summary>
    public static string TransNumberToChinese(int i) => i >= 0 && i < 10 ? _chineseDigits[i] : string.Empty;

    /// <summary>The number of UTF-16 code units.</summary>
    public static int GetLength(string? str) => str?.Length ?? 0;

    /// <summary>Up to <paramref name="num"/> units from <paramref name="starIndex"/>; empty when the start is at or past the end.</summary>
    public static string Sub(string subStr, int starIndex, int num)
    {
        ArgumentNullException.ThrowIfNull(subStr);
        if (starIndex < 0) throw new ArgumentOutOfRangeException(nameof(starIndex), starIndex, "must not be negative");
        if (num < 0) throw new ArgumentOutOfRangeException(nameof(num), num, "must not be negative");
        int len = subStr.Length;
        if (starIndex >= len) return string.Empty;
        return subStr.Substring(starIndex, (long)starIndex + num > len ? len - starIndex : num);
    }

    /// <summary>Composite formatting ("{0}", "{1}") with invariant number and date texts.</summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
