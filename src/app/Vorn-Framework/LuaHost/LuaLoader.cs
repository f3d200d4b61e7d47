using Vorn.Engine;

namespace Vorn.LuaHost;

/// <summary>
/// The script host's file loader: the binding's loader (it becomes the current one when created)
/// plus the content's unwrap values and path map, and the script bundles read from the content
/// root. Disposing it unloads every bundle it loaded, so that a restart can load them again.
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    private readonly List<AssetBundle> _loaded = new();

    /// <summary>The unwrap key of the bundle bodies (0: none).</summary>
    public byte encryptKey;

    /// <summary>The unwrap stride.</summary>
    public int encryptSpace;

    /// <summary>The filler length at each end of a bundle file (0: none).</summary>
    public byte dirtyKey;

    /// <summary>The content path map (logical name → stored relative path), or none.</summary>
    public Dictionary<string, string>? pathMapping;

    public bool encrypt => encryptKey != 0;

    public bool dirty => dirtyKey != 0;

    /// <summary>Bundles this loader loaded and still holds.</summary>
    public IReadOnlyList<AssetBundle> LoadedBundles => _loaded;

    /// <summary>
    /// Loads the script bundle at <paramref name="path"/> (unwrapped with the loader's values) and
    /// registers it under <paramref name="name"/>, or under its lower-case file name without extension.
    /// A missing, unreadable or malformed file is skipped.
    /// </summary>
    public void AddBundle(string path, string? name = null)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        AssetBundle? bundle;
        if (encrypt || dirty)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception) { return; }
            var raw = RawBytes(bytes);
            if (raw == null) return;
            bundle = AssetBundle.LoadFromMemory(raw);
        }
        else bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return;
        _loaded.Add(bundle);
        if (string.IsNullOrEmpty(name)) name = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
        AddSearchBundle(name, bundle);
    }

    /// <summary>Drops the filler at both ends, then undoes the XOR; none when the bytes are too short for the filler.</summary>
    public byte[]? RawBytes(byte[] bytes)
    {
        if (bytes == null) return null;
        var result = bytes;
        if (dirty)
        {
            if (bytes.Length < 2 * dirtyKey) return null;
            result = EncryptUtils.RemoveDirty(bytes, dirtyKey);
        }
        if (encrypt)
        {
            if (encryptSpace < 0) return null;
            EncryptUtils.DecryptXOR(result, encryptKey, encryptSpace);
        }
        return result;
    }

    public override void Dispose()
    {
        foreach (var b in _loaded)
            if (b != null) b.Unload(true);
        _loaded.Clear();
        base.Dispose();
    }
}
