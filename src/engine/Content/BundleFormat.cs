/*
 * Parses a bundle file's bytes into a BundleFile, and supplies the constants, string encoding and
 * header checksum with which AssetBundleWriter writes the same layout. TryRead wraps Read, which
 * checks the fixed head, the lengths and the checksum before it walks the variable header with the
 * Reader cursor, and gives up at the first thing that does not fit. Asset bytes are not copied:
 * entries hold offsets into the file's array, and BundleFile slices it on demand. A change of
 * layout has to be made both here and in AssetBundleWriter.ToArray.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine;

/// <summary>One row of a bundle's asset table.</summary>
internal readonly record struct BundleEntry(string Path, string Name, byte Kind, int Offset, int Length);

/// <summary>A parsed bundle file: its name, direct dependencies, asset table and the bytes behind it.</summary>
internal sealed class BundleFile
{
    public required string Name { get; init; }
    public required string[] Dependencies { get; init; }
    public required BundleEntry[] Entries { get; init; }
    /// <summary>The whole file; asset bytes lie at <see cref="DataStart"/> + entry offset.</summary>
    public required byte[] Bytes { get; init; }
    /// <summary>
    /// Equals the header length: with a 60-byte header, an entry at offset 10 begins at file byte
    /// 70.
    /// </summary>
    public required int DataStart { get; init; }

    /// <summary>
    /// Slices without copying and relies on Read having checked the entry's range, so pass only
    /// entries of this same file.
    /// </summary>
    public ReadOnlySpan<byte> Data(in BundleEntry e) => new(Bytes, DataStart + e.Offset, e.Length);
    /// <summary>
    /// Unlike the span, this form can be stored; while it is held, it keeps the whole file's array
    /// in memory.
    /// </summary>
    public ReadOnlyMemory<byte> DataMemory(in BundleEntry e) => new(Bytes, DataStart + e.Offset, e.Length);
}

/// <summary>
/// The bundle container (see docs/content-format.md): a fixed 24-byte head, a variable header
/// with the bundle name, its dependencies and the asset table, then the asset bytes.
/// All numbers little-endian; strings are a 16-bit byte count and strict UTF-8.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VORNBNDL"u8;
    public const ushort Version = 1;
    /// <summary>
    /// 8 magic + 2 version + 2 flags + 4 header length + 4 data length + 4 checksum; Read and the
    /// writer use these offsets as literals.
    /// </summary>
    public const int FixedHeadLength = 24;
    /// <summary>Smallest encoded asset-table row: path length 2 + 1 byte, name length 2 + 1 byte, kind, offset, length.</summary>
    private const int MinEntryLength = 2 + 1 + 2 + 1 + 1 + 4 + 4;
    private const int MinStringLength = 2 + 1;

    /// <summary>
    /// Throws on malformed bytes when decoding and on lone surrogates when encoding, instead of
    /// quietly putting in replacement characters.
    /// </summary>
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Parses a bundle. Never throws; on bad input returns null with a reason.</summary>
    public static BundleFile? TryRead(byte[] bytes, out string error)
    {
        try
        {
            return Read(bytes, out error);
        }
        catch (Exception e)
        {
            // The parser checks every bound itself; this is the last line of defence only.
            error = "unreadable bundle (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static BundleFile? Read(byte[] bytes, out string error)
    {
        // A null array gives an empty span, so it is reported as a file too short with 0 bytes.
        var span = bytes.AsSpan();
        if (span.Length < FixedHeadLength) { error = $"file too short ({span.Length} bytes)"; return null; }
        if (!span[..8].SequenceEqual(Magic)) { error = "not a bundle (bad magic)"; return null; }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (version != Version) { error = $"unsupported format version {version} (this reader knows {Version})"; return null; }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[10..]);
        if (flags != 0) { error = $"unknown header flags 0x{flags:x4}"; return null; }
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        uint dataLength = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
        // Must come before the header is sliced; the upper bound also makes the later casts to int
        // fit.
        if (headerLength < FixedHeadLength || headerLength > (uint)span.Length)
        { error = $"header length {headerLength} outside the file ({span.Length} bytes)"; return null; }
        // The match is exact: a 60-byte header with 100 data bytes needs a file of 160, and 159 or
        // 161 is refused. It also keeps dataLength within int range.
        if ((ulong)headerLength + dataLength != (ulong)span.Length)
        { error = $"header and data lengths ({headerLength} + {dataLength}) do not match the file length {span.Length}"; return null; }
        if (HeaderCrc(span[..(int)headerLength]) != crc) { error = "header checksum mismatch (damaged bundle)"; return null; }

        // The cursor sees the header only, so a wrong string count cannot run on into the asset
        // bytes.
        var r = new Reader(span[..(int)headerLength], FixedHeadLength);
        if (!r.String(out var name) || name.Length == 0) { error = "bad bundle name"; return null; }
        // Bounds the count before the array is allocated: 30 bytes left can hold at most 10
        // dependencies of 3 bytes each.
        if (!r.U16(out var depCount) || depCount > r.Remaining / MinStringLength)
        { error = "bad dependency count"; return null; }
        var deps = new string[depCount];
        for (int i = 0; i < depCount; i++)
            if (!r.String(out deps[i]) || deps[i].Length == 0) { error = $"bad dependency #{i}"; return null; }
        // Same guard with 15-byte rows: 44 bytes left allow 2 assets, not 3.
        if (!r.U32(out var assetCount) || assetCount > (uint)(r.Remaining / MinEntryLength))
        { error = "bad asset count"; return null; }
        var entries = new BundleEntry[assetCount];
        for (int i = 0; i < entries.Length; i++)
        {
            // The short-circuit chain reads the fields in file order; reordering the calls would
            // misread each row.
            if (!r.String(out var path) || path.Length == 0 || !r.String(out var objName) || objName.Length == 0
                || !r.U8(out var kind) || !r.U32(out var off) || !r.U32(out var len))
            { error = $"bad asset table row #{i}"; return null; }
            // Added as ulong because uint would wrap: offset 4294967295 with length 2 would become
            // 1 and could pass. An empty asset right at the end of the data is allowed.
            if ((ulong)off + len > dataLength)
            { error = $"asset '{path}' lies outside the data ({off} + {len} > {dataLength})"; return null; }
            entries[i] = new BundleEntry(path, objName, kind, (int)off, (int)len);
        }
        // The table has to use up the header exactly, so a count that is too small is caught here.
        if (r.Remaining != 0) { error = $"{r.Remaining} stray bytes at the end of the header"; return null; }
        error = string.Empty;
        return new BundleFile { Name = name, Dependencies = deps, Entries = entries, Bytes = bytes, DataStart = (int)headerLength };
    }

    /// <summary>CRC-32 of the header with its checksum field read as zero.</summary>
    public static uint HeaderCrc(ReadOnlySpan<byte> header)
    {
        // The checksum cannot cover itself, so four bytes stand in for its field at 20 to 23. The
        // writer can therefore compute it before filling the field in, and the reader gets the
        // same value afterwards.
        uint c = Crc32.Append(0, header[..20]);
        c = Crc32.Append(c, stackalloc byte[4]);
        return Crc32.Append(c, header[FixedHeadLength..]);
    }

    /// <summary>Bounds-checked cursor over the header.</summary>
    private ref struct Reader(ReadOnlySpan<byte> s, int pos)
    {
        private readonly ReadOnlySpan<byte> _s = s;
        private int _pos = pos;
        public readonly int Remaining => _s.Length - _pos;

        public bool U8(out byte v)
        {
            // A failed number read leaves the cursor where it was.
            if (Remaining < 1) { v = 0; return false; }
            v = _s[_pos++];
            return true;
        }

        public bool U16(out ushort v)
        {
            if (Remaining < 2) { v = 0; return false; }
            v = BinaryPrimitives.ReadUInt16LittleEndian(_s[_pos..]);
            _pos += 2;
            return true;
        }

        public bool U32(out uint v)
        {
            if (Remaining < 4) { v = 0; return false; }
            v = BinaryPrimitives.ReadUInt32LittleEndian(_s[_pos..]);
            _pos += 4;
            return true;
        }

        /// <summary>
        /// Returns true for an empty string, so callers test the length themselves. A failure can
        /// leave the cursor moved, which is why Read stops at the first one.
        /// </summary>
        public bool String(out string v)
        {
            v = string.Empty;
            // Remaining is taken after the count was consumed: a count of 5 with 3 bytes left
            // fails.
            if (!U16(out var n) || n > Remaining) return false;
            var raw = _s.Slice(_pos, n);
            _pos += n;
            if (raw.Contains((byte)0)) return false;
            // Turned into false so that Read can say which field was bad, rather than TryRead
            // giving its general message.
            try { v = _strictUtf8.GetString(raw); }
            catch (DecoderFallbackException) { return false; }
            return true;
        }
    }

    public static int EncodedStringLength(string s)
    {
        // Counts bytes, not characters: "Logo" takes 2 + 4 = 6. The writer sizes its header from
        // this, so the result must equal what WriteString returns.
        int n = _strictUtf8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ArgumentException($"text longer than {ushort.MaxValue} UTF-8 bytes: {s[..40]}...");
        return 2 + n;
    }

    public static int WriteString(Span<byte> dst, string s)
    {
        // The text goes in first, behind the two bytes kept for its count. The cast to ushort
        // holds only because the writer has already passed each string through
        // EncodedStringLength, which refuses longer ones.
        int n = _strictUtf8.GetBytes(s, dst[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(dst, (ushort)n);
        return 2 + n;
    }
}
