namespace Vorn.Engine;

/// <summary>Sends a fixed array of bytes (empty allowed).</summary>
public class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] _data;

    public UploadHandlerRaw(byte[]? data) => _data = data ?? Array.Empty<byte>();

    public override byte[] data => _data;
}
