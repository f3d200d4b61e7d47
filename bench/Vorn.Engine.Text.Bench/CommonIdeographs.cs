using System.Text;

using Vorn.Engine;

namespace Vorn.TextBench;

/// <summary>
/// The most common Chinese characters, taken as the first-level set of GB 2312 (3,755 characters
/// in common use, ordered by reading): a stand-in for a frequency list that needs no data file.
/// </summary>
public static class CommonIdeographs
{
    public static string First(int count)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb = Encoding.GetEncoding(936);
        var sb = new StringBuilder(count);
        for (var hi = 0xB0; hi <= 0xD7 && sb.Length < count; hi++)
        for (var lo = 0xA1; lo <= 0xFE && sb.Length < count; lo++)
        {
            if (hi == 0xD7 && lo > 0xF9) break; // the level-1 set ends at D7F9
            var s = gb.GetString(new[] { (byte)hi, (byte)lo });
            if (s.Length == 1 && s[0] >= 0x4E00 && s[0] <= 0x9FFF) sb.Append(s[0]);
        }
        return sb.ToString();
    }
}
