using System.Globalization;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>
/// The version file "version.txt": version number, language code and the three wrap values of the
/// bundle files (XOR stride and key, filler length), one per line.
/// </summary>
[LuaExpose]
public sealed class UpdaterVersionInfo
{
    public const string FILE_NAME = "version.txt";

    /// <summary>The content version; 0 means none.</summary>
    public double version;

    /// <summary>The content's language code; none when absent.</summary>
    public string? lang;

    /// <summary>The XOR key of the bundle wrap; 0 means no XOR.</summary>
    public byte abEncryptKey;

    /// <summary>The XOR stride of the bundle wrap.</summary>
    public int abEncryptSpace;

    /// <summary>The filler length of the bundle wrap; 0 means no filler.</summary>
    public byte abDirtyKey;

    /// <summary>
    /// Reads the version-file text. A text that is empty, has a single line or whose first line is
    /// not a number reads as no version (0, no language, no wrap values); this never throws.
    /// </summary>
    public void Decode(string? text)
    {
        var lines = Lines(text);
        if (lines.Length < 2 || !TryParseVersion(lines[0], out var v))
        {
            version = 0;
            lang = null;
            abEncryptKey = 0;
            abEncryptSpace = 0;
            abDirtyKey = 0;
            return;
        }
        version = v;
        lang = lines[1];
        abEncryptKey = 0;
        abEncryptSpace = 0;
        if (lines.Length >= 3 && lines[2].Length >= 4)
        {
            var line = lines[2];
            if (int.TryParse(line.AsSpan(0, line.Length - 3), NumberStyles.None, CultureInfo.InvariantCulture, out var space)
                && byte.TryParse(line.AsSpan(line.Length - 3), NumberStyles.None, CultureInfo.InvariantCulture, out var key))
            {
                abEncryptSpace = space;
                abEncryptKey = key;
            }
        }
        abDirtyKey = lines.Length > 3 && byte.TryParse(lines[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var dirty) ? dirty : (byte)0;
    }

    /// <summary>The record as version-file text: four lines joined by CR LF, the key always three digits, no line break at the end.</summary>
    public string Encode() => string.Format(CultureInfo.InvariantCulture, "{0}\r\n{1}\r\n{2}{3:d3}\r\n{4}", version, lang, abEncryptSpace, abEncryptKey, abDirtyKey);

    /// <summary>The third line of <paramref name="text"/> (stride and key), or the empty string.</summary>
    public string GetABEncryptStr(string? text)
    {
        var lines = Lines(text);
        return lines.Length >= 3 ? lines[2] : string.Empty;
    }

    /// <summary>The fourth line of <paramref name="text"/> (filler length), or the empty string.</summary>
    public string GetABDirtyStr(string? text)
    {
        var lines = Lines(text);
        return lines.Length >= 4 ? lines[3] : string.Empty;
    }

    /// <summary>No version, no language, no key, no filler; the stride keeps its value.</summary>
    public void Clear()
    {
        version = 0;
        lang = null;
        abEncryptKey = 0;
        abDirtyKey = 0;
    }

    /// <summary>All five fields of <paramref name="other"/>.</summary>
    internal void Copy(UpdaterVersionInfo other)
    {
        version = other.version;
        lang = other.lang;
        abEncryptKey = other.abEncryptKey;
        abEncryptSpace = other.abEncryptSpace;
        abDirtyKey = other.abDirtyKey;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "version={0},lang={1},eKey={2},espace={3},dKey={4}", version, lang, abEncryptKey, abEncryptSpace, abDirtyKey);

    /// <summary>The trimmed text split at CR LF or LF, empty lines kept; no lines for an empty text.</summary>
    internal static string[] Lines(string? text)
    {
        var t = text?.Trim();
        if (string.IsNullOrEmpty(t)) return [];
        return t.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    }

    private static bool TryParseVersion(string s, out double v) =>
        double.TryParse(s.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);
}
