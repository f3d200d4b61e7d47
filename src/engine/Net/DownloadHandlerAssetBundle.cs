namespace Vorn.Engine;

/// <summary>
/// Receives an asset bundle and loads it. The bytes are checked against a CRC-32 unless the
/// checksum is <see cref="NoCheck"/> (0xFFFFFFFF) or 0, parsed on the request's worker and
/// registered as a loaded bundle on the main thread. A damaged bundle, a checksum mismatch or a
/// bundle whose name is already loaded ends the request with <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    /// <summary>The checksum value that asks for no check.</summary>
    public const uint NoCheck = 0xFFFFFFFF;

    private BundleFile? _parsed;
    private AssetBundle? _bundle;

    public DownloadHandlerAssetBundle(uint crc) : this(null, crc) { }

    /// <param name="url">The bundle's address (kept for log lines).</param>
    /// <param name="crc">The expected CRC-32 of the bundle bytes; <see cref="NoCheck"/> or 0 for none.</param>
    public DownloadHandlerAssetBundle(string? url, uint crc)
    {
        this.url = url;
        this.crc = crc;
    }

    public string? url { get; }

    public uint crc { get; }

    /// <summary>The loaded bundle, once the request has succeeded; null otherwise.</summary>
    public AssetBundle? assetBundle { get { lock (gate) return disposed ? null : _bundle; } }

    /// <summary>The bundle of a finished request with this kind of handler, or null.</summary>
    public static new AssetBundle? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;

    protected internal override void CompleteContent(bool success)
    {
        base.CompleteContent(success);
        if (!success) return;
        var bytes = BodyBytes();
        if (crc != NoCheck && crc != 0)
        {
            var actual = Crc32.Compute(bytes);
            if (actual != crc) throw new InvalidDataException($"CRC mismatch: expected {crc}, got {actual}");
        }
        var file = AssetBundle.Parse(bytes, url ?? "download") ?? throw new InvalidDataException("Cannot load the asset bundle");
        lock (gate) _parsed = file;
    }

    protected internal override void FinishOnMainThread(bool success)
    {
        BundleFile? file;
        lock (gate)
        {
            file = _parsed;
            _parsed = null;
        }
        if (!success || file == null) return;
        var bundle = AssetBundle.Register(file);
        if (bundle == null) throw new InvalidOperationException("The asset bundle is already loaded");
        lock (gate) _bundle = bundle;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        _parsed = null;
        _bundle = null;
    }
}
