using StbImageSharp;

namespace Vorn.Engine;

/// <summary>
/// Receives a PNG, JPG, TGA or BMP picture and makes a <see cref="Texture2D"/> of it. The picture
/// is decoded on the request's worker; the texture is made on the main thread. Bytes that are not
/// a picture end the request with <see cref="WebRequestResult.DataProcessingError"/>.
/// </summary>
public class DownloadHandlerTexture : DownloadHandlerBuffer
{
    private const int MaxSide = 16384;
    private byte[]? _pixels;
    private int _width, _height;
    private Texture2D? _texture;

    /// <summary>A handler whose texture stays readable.</summary>
    public DownloadHandlerTexture() : this(true) { }

    /// <param name="readable">Whether the host may still read the texture's pixels.</param>
    public DownloadHandlerTexture(bool readable) => this.readable = readable;

    /// <summary>Whether the made texture stays readable.</summary>
    public bool readable { get; }

    /// <summary>The texture, once the request has succeeded; null otherwise.</summary>
    public Texture2D? texture { get { lock (gate) return disposed ? null : _texture; } }

    /// <summary>The texture of a finished request with this kind of handler, or null.</summary>
    public static new Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;

    protected internal override void CompleteContent(bool success)
    {
        base.CompleteContent(success);
        if (!success) return;
        var bytes = BodyBytes();
        var img = bytes.Length == 0 ? null : ImageAssets.Decode(bytes, MaxSide, out _);
        if (img == null) throw new InvalidDataException("Cannot decode the image");
        // Picture files keep the top row first; textures keep the bottom row first.
        var row = img.Width * 4;
        var flipped = new byte[row * img.Height];
        for (var y = 0; y < img.Height; y++) Buffer.BlockCopy(img.Data, y * row, flipped, (img.Height - 1 - y) * row, row);
        lock (gate)
        {
            _pixels = flipped;
            _width = img.Width;
            _height = img.Height;
        }
    }

    protected internal override void FinishOnMainThread(bool success)
    {
        byte[]? pixels;
        lock (gate)
        {
            pixels = _pixels;
            _pixels = null;
        }
        if (!success || pixels == null) return;
        var t = new Texture2D(_width, _height, TextureFormat.RGBA32, false);
        t.LoadRawTextureData(pixels);
        t.Apply(false, !readable);
        lock (gate) _texture = t;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        _pixels = null;
        _texture = null;
    }
}
