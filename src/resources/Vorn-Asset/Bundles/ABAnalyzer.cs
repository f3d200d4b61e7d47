/*
 * Counts loads per address in memory through AnalyzeLoad, until AnalyzeLog writes the totals to a
 * text file, highest count first. Logging does not reset the counts, so a later report includes
 * the earlier loads.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>A development recorder that counts loads per address and writes them to "ab_analyzer.txt".</summary>
public sealed class ABAnalyzer
{
    private Dictionary<string, int>? _analyzeCounter = new(StringComparer.Ordinal);

    public void AnalyzeLoad(string url)
    {
        if (_analyzeCounter == null || url == null) return;
        // A first load stores 1 and a third one 3; addresses differing only in case count
        // separately.
        _analyzeCounter[url] = _analyzeCounter.TryGetValue(url, out var n) ? n + 1 : 1;
    }

    public void AnalyzeLog()
    {
        if (_analyzeCounter == null) return;
        var sb = new StringBuilder();
        sb.Append(string.Format("{0}    :{1}", "加载次数", "URL")).Append(Environment.NewLine);
        foreach (var (url, n) in _analyzeCounter.OrderByDescending(kv => kv.Value))
            sb.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}    :{1}", n, url)).Append(Environment.NewLine);
        var path = Application.persistentDataPath + "/ab_analyzer.txt";
        IOUtils.DeleteFile(path);
        IOUtils.WriteFile(path, sb.ToString());
        Vorn.Engine.Debug.Log(string.Format("分析结果写入文件:{0}", path));
        Vorn.Engine.Debug.Log("请在非ABADB下使用ABAnalyzer功能。在ABADB下没有ABCache，每次都会重新加载AB，输出的结果是AB总加载次数。");
    }

    /// <summary>
    /// The null dictionary also serves as the off switch: later calls to AnalyzeLoad and AnalyzeLog
    /// return at once.
    /// </summary>
    public void Dispose() => _analyzeCounter = null;
}
