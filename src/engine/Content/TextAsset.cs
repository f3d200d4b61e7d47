using System.Text;

namespace Vorn.Engine;

/// <summary>Text or raw bytes from a bundle or the built-in resources.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset() : this(string.Empty) { }

    public TextAsset(string text)
    {
        _text = text ?? string.Empty;
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    /// <summary>Takes a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(ReadOnlySpan<byte> bytes) => _bytes = bytes.ToArray();

    /// <summary>The raw bytes; every read gives a fresh copy that the caller may change.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The bytes without a copy; callers must not change them.</summary>
    internal ReadOnlySpan<byte> RawBytes => _bytes;

    /// <summary>Byte count of <see cref="bytes"/>.</summary>
    public long dataSize => _bytes.Length;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped; invalid sequences become U+FFFD).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    internal static string DecodeUtf8(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) b = b[3..];
        return Encoding.UTF8.GetString(b);
    }

    public override string ToString() => text;
}
