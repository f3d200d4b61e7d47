using System.Diagnostics;
using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Checks player texts against a list of banned words held in a character trie: whether a text
/// holds one, which parts it found, or the text with every character of a banned word replaced.
/// The punctuation of <see cref="IsSkipChar"/> is taken out of a text before matching, so words
/// broken up by punctuation are still found. The list (words separated by U+3001, line by line) is
/// read from <see cref="url"/> on the first check.
/// </summary>
[Vorn.Lua.LuaExpose]
public sealed class BadWordFacade : PlainSingle<BadWordFacade>
{
    /// <summary>One code unit of the trie.</summary>
    public sealed class Node
    {
        public char c;
        public bool end;
        public List<Node> nodes = new();

        // An index of the children by code unit, kept in step with nodes by InsertNode; a node
        // whose list was changed elsewhere is searched one child at a time.
        internal Dictionary<char, Node>? index;

        public Node(char c) { this.c = c; }
    }

    private const string SkipChars = "~!@#$^&*()_+-|{}<>[]?\u201C\u201D\u2018\u2019\u2026\u2014\u3001\u3010\u3011\uFF01\uFF08\uFF09\uFF1B\uFF1F\uFFE5";

    /// <summary>The list's address; cleared once a load was tried.</summary>
    public string? url;

    [Vorn.Lua.LuaIgnore]
    public Node rootNode = new('R');

    public BadWordFacade() { }

    /// <summary>Adds every word of a text in the list format.</summary>
    public void Add(string content)
    {
        if (string.IsNullOrEmpty(content)) return;
        foreach (var line in content.Replace("\r\n", "\n").Split('\n'))
        {
            foreach (var word in line.Split('\u3001'))
            {
                if (word.Length == 0) continue;
                InsertNode(rootNode, word.ToCharArray(), 0);
            }
        }
    }

    public bool ContainBadWord(string content)
    {
        TryAdd();
        if (string.IsNullOrEmpty(content)) return false;
        if (ContainSkipChar(content)) return true;
        var work = RemoveSkip(content);
        for (int s = 0; s < work.Length; s++) if (MatchAt(work, s) >= 0) return true;
        return false;
    }

    /// <summary>The characters of the banned words found, followed by the skip characters found; none when there is neither.</summary>
    public string? FindBadWord(string content)
    {
        TryAdd();
        if (content == null) return null;
        var skips = FindSkipChar(content);
        var work = RemoveSkip(content);
        var marked = Mark(work);
        if (marked == null) return skips.Length == 0 ? null : skips;
        var sb = new StringBuilder();
        for (int i = 0; i < work.Length; i++) if (marked[i]) sb.Append(work[i]);
        sb.Append(skips);
        return sb.ToString();
    }

    /// <summary>The text without skip characters, every character of a banned word replaced by <paramref name="replacement"/>.</summary>
    public string FilterBadWord(string content, string? replacement)
    {
        TryAdd();
        if (string.IsNullOrEmpty(content)) return content ?? string.Empty;
        var work = RemoveSkip(content);
        var marked = Mark(work);
        if (marked == null) return work;
        var sb = new StringBuilder(work.Length + 8);
        for (int i = 0; i < work.Length; i++)
        {
            if (marked[i]) sb.Append(replacement);
            else sb.Append(work[i]);
        }
        return sb.ToString();
    }

    /// <summary>Times a hundred filter runs of a fixed sample and logs the result.</summary>
    public void Test()
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) FilterBadWord("ABCD测试文字EF", "*");
        sw.Stop();
        Vorn.Engine.Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FilterHelper脏字查找时间：{0}", sw.Elapsed.TotalSeconds));
    }

    /// <summary>Loads the list from <see cref="url"/> when one is set; true when a load was tried.</summary>
    [Vorn.Lua.LuaIgnore]
    public bool TryAdd()
    {
        if (string.IsNullOrEmpty(url)) return false;
        var address = url;
        url = null;
        TextAsset? asset = null;
        try
        {
            if (address.Contains(ABFacade.ABURLSeparator))
            {
                if (ABFacade.ABUrlToName(address, out var ab, out var name))
                    asset = ABFacade.Instance.LoadAsset<TextAsset>(ab!, name!, false, false, false);
            }
            else asset = Resources.Load<TextAsset>(address);
        }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogException(e);
        }
        if (asset != null) Add(asset.text);
        return true;
    }

    [Vorn.Lua.LuaIgnore]
    public void InsertNode(Node node, char[] cs, int index)
    {
        var n = node;
        for (int i = index; i < cs.Length; i++)
        {
            var child = FindNode(n, cs[i]);
            if (child == null)
            {
                child = new Node(cs[i]);
                n.nodes.Add(child);
                if (n.index != null && n.index.Count == n.nodes.Count - 1) n.index[cs[i]] = child;
                else if (n.nodes.Count > 8) n.index = n.nodes.GroupBy(x => x.c).ToDictionary(g => g.Key, g => g.First());
            }
            n = child;
        }
        if (!ReferenceEquals(n, node)) n.end = true;
    }

    [Vorn.Lua.LuaIgnore]
    public Node? FindNode(Node? node, char c)
    {
        if (node == null) return null;
        var idx = node.index;
        if (idx != null && idx.Count == node.nodes.Count) return idx.TryGetValue(c, out var hit) ? hit : null;
        foreach (var n in node.nodes) if (n.c == c) return n;
        return null;
    }

    [Vorn.Lua.LuaIgnore]
    public bool ContainSkipChar(string content)
    {
        foreach (var ch in content) if (IsSkipChar(ch)) return true;
        return false;
    }

    [Vorn.Lua.LuaIgnore]
    public string FilterSkipChar(string content, string replacement)
    {
        var sb = new StringBuilder(content.Length);
        foreach (var ch in content)
        {
            if (IsSkipChar(ch)) sb.Append(replacement);
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    [Vorn.Lua.LuaIgnore]
    public string FindSkipChar(string content)
    {
        var sb = new StringBuilder();
        foreach (var ch in content) if (IsSkipChar(ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>True for the 36 punctuation characters taken out before matching.</summary>
    [Vorn.Lua.LuaIgnore]
    public static bool IsSkipChar(char c) => SkipChars.IndexOf(c) >= 0;

    private static string RemoveSkip(string content)
    {
        var sb = new StringBuilder(content.Length);
        foreach (var ch in content) if (!IsSkipChar(ch)) sb.Append(ch);
        return sb.ToString();
    }

    // The end of the shortest listed word starting at s, or -1.
    private int MatchAt(string work, int s)
    {
        var n = rootNode;
        for (int i = s; i < work.Length; i++)
        {
            n = FindNode(n, work[i]);
            if (n == null) return -1;
            if (n.end) return i;
        }
        return -1;
    }

    private bool[]? Mark(string work)
    {
        bool[]? marked = null;
        for (int s = 0; s < work.Length; s++)
        {
            var e = MatchAt(work, s);
            if (e < 0) continue;
            marked ??= new bool[work.Length];
            for (int i = s; i <= e; i++) marked[i] = true;
        }
        return marked;
    }
}
