using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// Decodes the two language-table formats into an id-to-text map. Lines end with a carriage
/// return and line feed; a table may begin with a header between "/**********" and
/// "**********/". A record that breaks the format is logged and skipped; the rest is read on.
/// </summary>
[LuaExpose]
public sealed partial class LanguageDecoder
{
    /// <summary>The line end of the tables.</summary>
    public const string Sparator = "\r\n";

    private const string HeadOpen = "/**********";
    private const string HeadClose = "**********/\r\n";

    [GeneratedRegex("^[0-9]+=")]
    private static partial Regex RecordStart();

    public LanguageDecoder() { }

    /// <summary>The text without its header; a header without its closing marker leaves the text unchanged (logged).</summary>
    public string RemoveHead(string content)
    {
        if (content == null) return "";
        if (!content.StartsWith(HeadOpen, StringComparison.Ordinal)) return content;
        var end = content.IndexOf(HeadClose, StringComparison.Ordinal);
        if (end < 0)
        {
            Debug.LogError("Language文件头没有结束标记");
            return content;
        }
        return content.Substring(end + HeadClose.Length);
    }

    /// <summary>One record a line: "id=text", with \n, \r and \t escapes in the text.</summary>
    public void DecodeSingleLine(string content, Dictionary<int, string> map)
    {
        if (map == null) { Debug.LogError("DecodeSingleLine: no map"); return; }
        foreach (var line in RemoveHead(content).Split(Sparator))
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                Debug.LogError("请去除Language文件中的空行");
                continue;
            }
            if (!Split(line, out var id, out var text)) continue;
            text = text.Replace("\\n", "\n").Replace("\\r", "\r").Replace("\\t", "\t");
            Store(map, id, text, line);
        }
    }

    /// <summary>Records that may span lines: a line starting with digits and '=' starts a new record; lines join with nothing between.</summary>
    public void DecodeMutiLine(string content, Dictionary<int, string> map)
    {
        if (map == null) { Debug.LogError("DecodeMutiLine: no map"); return; }
        var lines = RemoveHead(content).Split(Sparator);
        var record = new StringBuilder();
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0 && RecordStart().IsMatch(lines[i]))
            {
                Finish(record, map);
                record.Clear();
            }
            record.Append(lines[i]);
        }
        Finish(record, map);
    }

    private void Finish(StringBuilder record, Dictionary<int, string> map)
    {
        if (record.Length == 0) return;
        var r = record.ToString();
        if (Split(r, out var id, out var text)) Store(map, id, text, r);
    }

    private static bool Split(string record, out int id, out string text)
    {
        id = 0;
        text = "";
        var eq = record.IndexOf('=');
        if (eq < 0)
        {
            Debug.LogError(string.Format("Language记录缺少'=': {0}", record));
            return false;
        }
        if (!int.TryParse(record.AsSpan(0, eq), NumberStyles.Integer, CultureInfo.InvariantCulture, out id))
        {
            Debug.LogError(string.Format("Language记录的id不是整数: {0}", record));
            return false;
        }
        text = record.Substring(eq + 1);
        return true;
    }

    private static void Store(Dictionary<int, string> map, int id, string text, string record)
    {
        if (!map.TryAdd(id, text))
            Debug.LogError(string.Format("Language记录的id重复,保留第一条: {0}", record));
    }
}
