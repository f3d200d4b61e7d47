using System.Globalization;
using System.Text;
using Vorn.Lua;

namespace Vorn.Update;

/// <summary>The file list "files.txt": one "name|md5|size" line per content file.</summary>
[LuaExpose]
public sealed class UpdaterFilesInfo
{
    public const string FILE_NAME = "files.txt";

    /// <summary>The entries in list order; none until decoded.</summary>
    public Data[]? datas;

    /// <summary>
    /// Replaces the entries with those of <paramref name="content"/>. Lines without '|', lines with
    /// fewer than three parts and lines whose size is not a non-negative decimal integer are
    /// skipped; of lines naming one file twice, the first wins.
    /// </summary>
    public void Decode(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            datas = [];
            return;
        }
        var list = new List<Data>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!raw.Contains('|')) continue;
            var d = new Data();
            if (!d.TryDecode(raw) || !seen.Add(d.name!)) continue;
            list.Add(d);
        }
        datas = list.ToArray();
    }

    /// <summary>One line per entry, in order, each followed by the platform line break.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var d in datas ?? []) sb.Append(d.Encode()).Append(Environment.NewLine);
        return sb.ToString();
    }

    /// <summary>The index of the first entry named exactly <paramref name="name"/>, or -1.</summary>
    public int IndexOfByName(string name)
    {
        var d = datas;
        if (d == null) return -1;
        for (int i = 0; i < d.Length; i++)
            if (string.Equals(d[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The entries become those of <paramref name="dataList"/> followed by the previous ones.</summary>
    public void AddData(List<Data> dataList)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        datas = [.. dataList, .. datas ?? []];
    }

    /// <summary>One line of the list: relative name, MD5 digest and size text.</summary>
    public struct Data
    {
        /// <summary>The path relative to the content root, '/'-separated.</summary>
        public string name;

        /// <summary>The MD5 digest, 32 lower-case hexadecimal digits.</summary>
        public string md5;

        /// <summary>The size in bytes as decimal text.</summary>
        public string sizeStr;

        private int _size;

        public Data(string name, string md5, string sizeStr)
        {
            this.name = name;
            this.md5 = md5;
            this.sizeStr = sizeStr;
            _size = 0;
        }

        /// <summary>The size in bytes, parsed from <see cref="sizeStr"/> on first use; 0 when it is not a number.</summary>
        public int Size
        {
            get
            {
                if (_size == 0 && int.TryParse(sizeStr, NumberStyles.None, CultureInfo.InvariantCulture, out var s)) _size = s;
                return _size;
            }
        }

        public readonly string Encode() => string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", name, md5, sizeStr);

        /// <summary>Reads one line; a line that does not hold three parts and a decimal size leaves the entry empty.</summary>
        public void Decode(string v)
        {
            if (!TryDecode(v)) this = default;
        }

        internal bool TryDecode(string v)
        {
            var parts = v.Split('|');
            if (parts.Length < 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
            name = parts[0];
            md5 = parts[1];
            sizeStr = parts[2];
            _size = 0;
            return true;
        }
    }
}
