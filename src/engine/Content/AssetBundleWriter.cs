using System.Buffers.Binary;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// Writes one bundle file in the container format of docs/content-format.md: the bundle's name,
/// its direct dependencies and its assets. Used by the content tool and by tests.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<string> _dependencies = [];
    private readonly List<(string Path, string Name, AssetKind Kind, byte[] Data)> _assets = [];

    /// <param name="bundleName">The bundle's name as it is loaded and listed in the manifest (e.g. "ui/main.ab").</param>
    public AssetBundleWriter(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }
    public IReadOnlyList<string> Dependencies => _dependencies;
    public int AssetCount => _assets.Count;

    /// <summary>Adds a direct dependency (another bundle's name); repeats are ignored.</summary>
    public AssetBundleWriter AddDependency(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("empty dependency name", nameof(bundleName));
        if (!_dependencies.Contains(bundleName, StringComparer.OrdinalIgnoreCase)) _dependencies.Add(bundleName);
        return this;
    }

    /// <summary>Adds an asset. <paramref name="path"/> is its full path, <paramref name="name"/> the loaded object's name.</summary>
    public AssetBundleWriter Add(string path, string name, AssetKind kind, byte[] data)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("empty asset path", nameof(path));
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("empty asset name", nameof(name));
        ArgumentNullException.ThrowIfNull(data);
        _assets.Add((path, name, kind, data));
        return this;
    }

    /// <summary>Adds an asset named after its path's file name without the last extension.</summary>
    public AssetBundleWriter Add(string path, AssetKind kind, byte[] data) => Add(path, DefaultName(path), kind, data);

    /// <summary>"ui/Main.lua.bytes" gives "Main.lua"; "ui/Logo" gives "Logo".</summary>
    public static string DefaultName(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The whole bundle file.</summary>
    public byte[] ToArray()
    {
        int header = BundleFormat.FixedHeadLength + BundleFormat.EncodedStringLength(BundleName) + 2 + 4;
        if (_dependencies.Count > ushort.MaxValue) throw new InvalidOperationException("too many dependencies");
        foreach (var d in _dependencies) header += BundleFormat.EncodedStringLength(d);
        long data = 0;
        foreach (var a in _assets)
        {
            header += BundleFormat.EncodedStringLength(a.Path) + BundleFormat.EncodedStringLength(a.Name) + 1 + 4 + 4;
            data += a.Data.Length;
        }
        if (header + data > int.MaxValue) throw new InvalidOperationException("bundle larger than 2 GiB");

        var bytes = new byte[header + data];
        var s = bytes.AsSpan();
        BundleFormat.Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)header);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], (uint)data);
        int p = BundleFormat.FixedHeadLength;
        p += BundleFormat.WriteString(s[p..], BundleName);
        BinaryPrimitives.WriteUInt16LittleEndian(s[p..], (ushort)_dependencies.Count); p += 2;
        foreach (var d in _dependencies) p += BundleFormat.WriteString(s[p..], d);
        BinaryPrimitives.WriteUInt32LittleEndian(s[p..], (uint)_assets.Count); p += 4;
        uint offset = 0;
        foreach (var a in _assets)
        {
            p += BundleFormat.WriteString(s[p..], a.Path);
            p += BundleFormat.WriteString(s[p..], a.Name);
            s[p++] = (byte)a.Kind;
            BinaryPrimitives.WriteUInt32LittleEndian(s[p..], offset); p += 4;
            BinaryPrimitives.WriteUInt32LittleEndian(s[p..], (uint)a.Data.Length); p += 4;
            a.Data.CopyTo(s[(header + (int)offset)..]);
            offset += (uint)a.Data.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], BundleFormat.HeaderCrc(s[..header]));
        return bytes;
    }

    /// <summary>
    /// The manifest bundle of a bundle set: one asset "AssetBundleManifest" listing every bundle
    /// (in the order given) with its direct dependencies.
    /// </summary>
    public static byte[] CreateManifestBundle(string manifestBundleName, IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        var w = new AssetBundleWriter(manifestBundleName);
        w.Add("AssetBundleManifest", "AssetBundleManifest", AssetKind.Manifest, EncodeManifest(bundles));
        return w.ToArray();
    }

    internal static byte[] EncodeManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteNumber("format", 1);
            j.WriteStartArray("bundles");
            foreach (var (name, deps) in bundles)
            {
                j.WriteStartObject();
                j.WriteString("name", name);
                j.WriteStartArray("dependencies");
                foreach (var d in deps) j.WriteStringValue(d);
                j.WriteEndArray();
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        return ms.ToArray();
    }
}
