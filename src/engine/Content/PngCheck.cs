using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorn.Engine;

/// <summary>
/// Checks a PNG's chunk structure before the decoder sees it: every chunk length must fit in the
/// bytes present, and the image data must not inflate to more than its header's size calls for.
/// The decoder trusts both (a damaged length makes it claim gigabytes), so damaged files stop here.
/// </summary>
internal static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Null when the PNG is sound enough to decode; otherwise why it is not.</summary>
    public static string? Problem(byte[] data)
    {
        int at = 8;
        bool rawDeflate = false, sawHeader = false;
        long expected = 0;
        var idat = new List<(int Start, int Length)>();
        long idatBytes = 0;
        while (true)
        {
            if (data.Length - at < 12) return "the PNG ends inside a chunk";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > int.MaxValue || length > data.Length - at - 12) return $"a PNG chunk claims {length} bytes, more than the file holds";
            var type = data.AsSpan(at + 4, 4);
            int body = at + 8;
            if (type.SequenceEqual("CgBI"u8)) rawDeflate = true;
            else if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return "the PNG header is too short";
                expected = RawSize(data.AsSpan(body, 13));
                if (expected <= 0) return "the PNG header is damaged";
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Add((body, (int)length));
                idatBytes += length;
            }
            else if (type.SequenceEqual("IEND"u8)) break;
            at = body + (int)length + 4;
        }
        if (!sawHeader) return "the PNG has no header";
        if (idatBytes == 0) return "the PNG has no image data";
        return InflatesWithin(data, idat, idatBytes, expected, rawDeflate) ? null : "the PNG image data is damaged or larger than its size";
    }

    /// <summary>Bytes of filtered scanlines the header calls for (all seven passes when interlaced); 0 for a damaged header.</summary>
    private static long RawSize(ReadOnlySpan<byte> h)
    {
        long w = BinaryPrimitives.ReadUInt32BigEndian(h), ht = BinaryPrimitives.ReadUInt32BigEndian(h[4..]);
        int depth = h[8], colour = h[9], interlace = h[12];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (w == 0 || ht == 0 || w > ImageAssets.MaxDecodeSide || ht > ImageAssets.MaxDecodeSide || channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return 0;
        long Rows(long pw, long ph) => pw == 0 || ph == 0 ? 0 : ph * (1 + (pw * channels * depth + 7) / 8);
        if (interlace == 0) return Rows(w, ht);
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < 28; p += 4)
            total += Rows((w - passes[p] + passes[p + 2] - 1) / passes[p + 2], (ht - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3]);
        return total;
    }

    /// <summary>Inflates the image data into a small buffer, counting; false past the expected size or on a damaged stream.</summary>
    private static bool InflatesWithin(byte[] data, List<(int Start, int Length)> parts, long size, long expected, bool rawDeflate)
    {
        var joined = new byte[size];
        int o = 0;
        foreach (var (start, length) in parts) { Buffer.BlockCopy(data, start, joined, o, length); o += length; }
        try
        {
            using var source = new MemoryStream(joined, writable: false);
            using Stream inflate = rawDeflate ? new DeflateStream(source, CompressionMode.Decompress) : new ZLibStream(source, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (total > expected) return false;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
