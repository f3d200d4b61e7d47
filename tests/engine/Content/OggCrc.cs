namespace Vorn.Engine.Tests.Content;

/// <summary>Ogg page checksums (CRC-32, polynomial 0x04C11DB7, not reflected), for fixtures that edit a page.</summary>
internal static class OggCrc
{
    /// <summary>Recomputes the checksum of the page at <paramref name="page"/>.</summary>
    public static void Fix(byte[] data, int page)
    {
        int segments = data[page + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments; i++) length += data[page + 27 + i];
        data.AsSpan(page + 22, 4).Clear();
        uint crc = 0;
        for (int i = page; i < page + length; i++)
        {
            crc ^= (uint)data[i] << 24;
            for (int b = 0; b < 8; b++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(page + 22), crc);
    }
}
