/*
 * Turns the bytes of a WAVE file into interleaved floats between -1 and 1. Decode walks the chunks
 * after the 12-byte header, remembers the fields of the format chunk, and hands the first data
 * chunk to Samples, which checks those fields and converts the values. Damaged or unsupported
 * input gives null with the reason in the error text, which is empty on success. Decode does not
 * test the header itself; that is the job of IsWav. Clean is shared with the OGG decoder.
 */
using System.Buffers.Binary;

namespace Vorn.Engine;

/// <summary>
/// RIFF/WAVE reader: PCM of 8 (unsigned), 16, 24 and 32 bits, IEEE float of 32 and 64 bits, plain or
/// in the extensible format. A data chunk that runs past the end of the file is read as far as it goes.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> d) =>
        d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio? Decode(ReadOnlySpan<byte> d, out string error)
    {
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, block = 0;
        ushort format = 0;
        bool haveFormat = false;
        // A chunk header takes 8 bytes (id and size), so a shorter tail ends the walk.
        while (d.Length - pos >= 8)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]);
            pos += 8;
            int available = d.Length - pos;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) { error = "bad format chunk"; return null; }
                var f = d.Slice(pos, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped so that a rate above the int range cannot turn negative; Samples then
                // rejects it as too high.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                block = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The real encoding is the 16-bit value at offset 24, so the chunk must hold
                    // at least 26 bytes.
                    if (size < 26) { error = "bad extensible format chunk"; return null; }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "data before the format chunk"; return null; }
                return Samples(d.Slice(pos, (int)Math.Min(size, (uint)available)), format, channels, rate, bits, block, out error);
            }
            // Past this check the size fits in the remaining bytes, so the casts to int below lose
            // nothing.
            if (size > available) break;
            // Chunks start on even offsets: a size of 5 moves on by 6.
            pos += (int)size + (int)(size & 1);
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private static DecodedAudio? Samples(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits, int block, out string error)
    {
        if (channels < 1 || channels > 8) { error = $"unsupported channel count {channels}"; return null; }
        if (rate < 1 || rate > 768000) { error = $"unsupported sample rate {rate}"; return null; }
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) { error = $"unsupported encoding (format {format}, {bits} bits)"; return null; }
        int bytesPer = bits / 8;
        // Also ensures that the division below has a divisor above zero, as both factors are at
        // least 1 here.
        if (block != bytesPer * channels) { error = $"block size {block} does not fit {channels} x {bits} bits"; return null; }
        // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo (block 4) give
        // 2 frames. Empty data gives an empty result, not an error.
        int frames = data.Length / block;
        if ((long)frames * channels > AudioClip.MaxValues) { error = "clip too long"; return null; }
        var s = new float[frames * channels];
        int n = s.Length;
        switch (format, bits)
        {
            case (FormatPcm, 8):
                for (int i = 0; i < n; i++) s[i] = (data[i] - 128) / 128f;
                break;
            case (FormatPcm, 16):
                for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case (FormatPcm, 24):
                for (int i = 0; i < n; i++)
                {
                    int o = i * 3;
                    // Only the top byte is signed, which carries the sign through the int: bytes
                    // 00 00 80 give -8388608, hence -1.
                    int v = data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16);
                    s[i] = v / 8388608f;
                }
                break;
            case (FormatPcm, 32):
                for (int i = 0; i < n; i++) s[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            case (FormatFloat, 32):
                for (int i = 0; i < n; i++) s[i] = Clean(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]));
                break;
            // Only 64-bit float gets here, given the encoding check above. A double too large for
            // a float becomes infinity in the cast, so Clean makes it 0, whereas 2.0 becomes 1.
            default:
                for (int i = 0; i < n; i++) s[i] = Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]));
                break;
        }
        error = string.Empty;
        return new DecodedAudio(s, channels, rate);
    }

    /// <summary>NaN and infinities become silence; everything else is clamped to [-1, 1].</summary>
    internal static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
