/*
 * Collects bundle names in first-seen order and writes them one per line in place of any earlier
 * file; Dispose drops the list, after which Add and Save do nothing.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>A development recorder that lists the bundles met and writes them to "ab_recoder.txt".</summary>
public sealed class ABRecoder
{
    private List<string>? _list = new();

    public void Add(string abName)
    {
        if (_list == null || abName == null || _list.Contains(abName)) return;
        _list.Add(abName);
    }

    public void Save()
    {
        // Returns before the delete below, so a run with no names leaves an earlier file in place.
        if (_list == null || _list.Count == 0) return;
        var sb = new StringBuilder();
        foreach (var n in _list) sb.Append(n).Append(Environment.NewLine);
        var root = ABFacade.HasInstance ? ABFacade.Instance.PersistentDataPath : Application.persistentDataPath;
        var path = root + "/ab_recoder.txt";
        IOUtils.DeleteFile(path);
        IOUtils.WriteFile(path, sb.ToString());
        Vorn.Engine.Debug.Log(string.Format("记录结果写入文件:{0}", path));
    }

    public void Dispose() => _list = null;
}
