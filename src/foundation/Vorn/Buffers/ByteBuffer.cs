using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vorn;

/// <summary>
/// Growable byte buffer with separate read and write positions. Numbers are big-endian, booleans
/// one byte, texts a 32-bit big-endian byte count followed by UTF-8 bytes. Appends run under the
/// buffer's own re-entrant lock (the buffer object itself); reads take no lock, so a buffer shared
/// between threads is read, copied or emptied only while its user holds <c>lock (buffer)</c>.
/// Reads are bounded by the storage, not by the write position.
/// </summary>
[Vorn.Lua.LuaExpose]
public sealed class ByteBuffer : IDisposable
{
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[]? _buf;
    // False while the storage is an array a caller handed to Allocate(byte[]): it stays the
    // caller's and never goes into the pool.
    private bool _pooledStorage;
    private int _readIndex;
    private int _writeIndex;
    private readonly bool _autoDiscardReadBytesWhenExpansion;

    private ByteBuffer(byte[] storage, bool pooled, bool autoDiscard)
    {
        _buf = storage;
        _pooledStorage = pooled;
        _autoDiscardReadBytesWhenExpansion = autoDiscard;
    }

    // ---- creation and release -------------------------------------------------------------

    /// <summary>A new buffer over a pooled array of exactly <paramref name="capacity"/> bytes.</summary>
    public static ByteBuffer Allocate(int capacity, bool autoDiscardReadBytesWhenExpansion) =>
        new(ByteArrayPool.Alloc(capacity), true, autoDiscardReadBytesWhenExpansion);

    public static ByteBuffer Allocate(int capacity) => Allocate(capacity, false);

    /// <summary>
    /// A buffer whose storage is <paramref name="bytes"/> itself (not copied): its bytes can be read
    /// from the start although nothing counts as written; writes overwrite it from the start.
    /// </summary>
    public static ByteBuffer Allocate(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new ByteBuffer(bytes, false, false);
    }

    /// <summary>Returns the storage to the pool; every later storage operation fails. Idempotent.</summary>
    public void Dispose()
    {
        lock (this)
        {
            if (_buf == null) return;
            var old = _buf;
            bool pooled = _pooledStorage;
            _buf = null;
            _pooledStorage = false;
            if (pooled) ByteArrayPool.Collect(old, false);
        }
    }

    /// <summary>Whether the buffer has been disposed (or its storage handed away by <see cref="Write"/>).</summary>
    [Vorn.Lua.LuaIgnore]
    public bool IsDisposed => _buf == null;

    // ---- appending ------------------------------------------------------------------------

    /// <summary>
    /// Appends <paramref name="bytes"/> from <paramref name="startIndex"/> up to the smaller of
    /// <paramref name="endIndex"/> and its length. Nothing happens for a missing array, a start
    /// outside it or an empty range. When bytes were written and <paramref name="releaseSrc"/> is set,
    /// the source goes back to the pool.
    /// </summary>
    public ByteBuffer WriteBytes(byte[]? bytes, int startIndex, int endIndex, bool releaseSrc)
    {
        if (bytes == null || startIndex < 0 || startIndex >= bytes.Length) return this;
        int end = Math.Min(endIndex, bytes.Length);
        int count = end - startIndex;
        if (count < 1) return this;
        lock (this)
        {
            Expansion(count);
            Buffer.BlockCopy(bytes, startIndex, _buf!, _writeIndex, count);
            _writeIndex += count;
        }
        if (releaseSrc) ByteArrayPool.Collect(bytes, false);
        return this;
    }

    /// <summary>Appends the first <paramref name="length"/> bytes; releases the source when asked, written or not.</summary>
    public ByteBuffer WriteBytes(byte[]? bytes, int length, bool releaseSrc)
    {
        WriteBytes(bytes, 0, length, false);
        if (releaseSrc) ByteArrayPool.Collect(bytes, false);
        return this;
    }

    /// <summary>Appends the whole array; releases the source when asked, written or not.</summary>
    public ByteBuffer WriteBytes(byte[]? bytes, bool releaseSrc)
    {
        if (bytes != null) WriteBytes(bytes, 0, bytes.Length, false);
        if (releaseSrc) ByteArrayPool.Collect(bytes, false);
        return this;
    }

    /// <summary>
    /// Appends a copy of the other buffer's written content (bytes already read included). With
    /// <paramref name="releaseSrc"/> set the other buffer gives its storage back and is left without it.
    /// </summary>
    public ByteBuffer Write(ByteBuffer? buffer, bool releaseSrc)
    {
        if (buffer == null || buffer.ReadableBytes() < 1) return this;
        byte[] copy = buffer.GetWriteBytes();
        if (releaseSrc) buffer.Dispose();
        WriteBytes(copy, 0, copy.Length, true);
        return this;
    }

    public ByteBuffer WriteByte(byte value)
    {
        lock (this)
        {
            Expansion(1);
            _buf![_writeIndex++] = value;
        }
        return this;
    }

    public ByteBuffer WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public ByteBuffer WriteShort(short value)
    {
        lock (this)
        {
            Expansion(2);
            BinaryPrimitives.WriteInt16BigEndian(_buf.AsSpan(_writeIndex), value);
            _writeIndex += 2;
        }
        return this;
    }

    public ByteBuffer WriteUshort(ushort value)
    {
        lock (this)
        {
            Expansion(2);
            BinaryPrimitives.WriteUInt16BigEndian(_buf.AsSpan(_writeIndex), value);
            _writeIndex += 2;
        }
        return this;
    }

    public ByteBuffer WriteInt(int value)
    {
        lock (this)
        {
            Expansion(4);
            BinaryPrimitives.WriteInt32BigEndian(_buf.AsSpan(_writeIndex), value);
            _writeIndex += 4;
        }
        return this;
    }

    public ByteBuffer WriteUint(uint value)
    {
        lock (this)
        {
            Expansion(4);
            BinaryPrimitives.WriteUInt32BigEndian(_buf.AsSpan(_writeIndex), value);
            _writeIndex += 4;
        }
        return this;
    }

    public ByteBuffer WriteLong(long value)
    {
        lock (this)
        {
            Expansion(8);
            BinaryPrimitives.WriteInt64BigEndian(_buf.AsSpan(_writeIndex), value);
            _writeIndex += 8;
        }
        return this;
    }

    public ByteBuffer WriteUlong(ulong value)
    {
        lock (this)
        {
            Expansion(8);
            BinaryPrimitives.WriteUInt64BigEndian(_buf.AsSpan(_writeIndex), value);
            _writeIndex += 8;
        }
        return this;
    }

    public ByteBuffer WriteFloat(float value) => WriteInt(BitConverter.SingleToInt32Bits(value));

    public ByteBuffer WriteDouble(double value) => WriteLong(BitConverter.DoubleToInt64Bits(value));

    /// <summary>The text's UTF-8 byte count as a big-endian int, then the bytes. A missing text fails.</summary>
    public ByteBuffer WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        byte[] bytes = _utf8.GetBytes(value);
        WriteInt(bytes.Length);
        WriteBytes(bytes, 0, bytes.Length, false);
        return this;
    }

    /// <summary>Appends the raw bytes of a script byte string.</summary>
    public void WriteLuaBuffer(Vorn.Lua.LuaByteBuffer? strBuffer)
    {
        if (strBuffer != null) WriteBytes(strBuffer.buffer, 0, strBuffer.buffer.Length, false);
    }

    /// <summary>
    /// Overwrites in place from <paramref name="modifyIndex"/>, growing when the overwrite runs past
    /// the capacity; the write position stays where it was.
    /// </summary>
    public ByteBuffer ModifyBytes(int modifyIndex, byte[]? bytes, int startIndex, int endIndex)
    {
        if (modifyIndex < 0) throw new IndexOutOfRangeException("ModifyBytes index " + modifyIndex + " is negative");
        lock (this)
        {
            CheckStorage();
            int savedWrite = _writeIndex;
            int savedRead = _readIndex;
            _writeIndex = modifyIndex;
            try
            {
                WriteBytes(bytes, startIndex, endIndex, false);
            }
            finally
            {
                // Growth may have dropped read bytes; the remembered position moves with the content.
                _writeIndex = Math.Max(0, savedWrite - (savedRead - _readIndex));
            }
        }
        return this;
    }

    public ByteBuffer ModifyBytes(int modifyIndex, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ModifyBytes(modifyIndex, bytes, 0, bytes.Length);
    }

    // ---- reading --------------------------------------------------------------------------

    public byte ReadByte()
    {
        var b = Storage;
        if ((uint)_readIndex >= (uint)b.Length) throw PastEnd(1);
        return b[_readIndex++];
    }

    /// <summary>Any non-zero byte reads as true.</summary>
    public bool ReadBool() => ReadByte() != 0;

    public short ReadShort()
    {
        var s = Take(2);
        return BinaryPrimitives.ReadInt16BigEndian(s);
    }

    public ushort ReadUshort()
    {
        var s = Take(2);
        return BinaryPrimitives.ReadUInt16BigEndian(s);
    }

    public int ReadInt()
    {
        var s = Take(4);
        return BinaryPrimitives.ReadInt32BigEndian(s);
    }

    public uint ReadUint()
    {
        var s = Take(4);
        return BinaryPrimitives.ReadUInt32BigEndian(s);
    }

    public long ReadLong()
    {
        var s = Take(8);
        return BinaryPrimitives.ReadInt64BigEndian(s);
    }

    public ulong ReadUlong()
    {
        var s = Take(8);
        return BinaryPrimitives.ReadUInt64BigEndian(s);
    }

    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadInt());

    public double ReadDouble() => BitConverter.Int64BitsToDouble(ReadLong());

    /// <summary>
    /// Reads a 32-bit byte count n, then n UTF-8 bytes. A count that is negative or larger than the
    /// bytes left in the storage fails (after the count was consumed) before anything is allocated.
    /// </summary>
    public string ReadString()
    {
        int n = ReadInt();
        var b = Storage;
        if (n < 0 || n > b.Length - _readIndex)
            throw new IndexOutOfRangeException("ReadString byte count " + n + " is outside the " + Math.Max(0, b.Length - _readIndex) + " bytes left");
        if (n == 0) return string.Empty;
        string s = _utf8.GetString(b, _readIndex, n);
        _readIndex += n;
        return s;
    }

    /// <summary>
    /// A new array (from the pool, owned by the caller) of the next <paramref name="len"/> bytes;
    /// -1 means every readable byte. A length below -1 or past the storage fails before reading.
    /// </summary>
    public byte[] ReadBytes(int len)
    {
        var b = Storage;
        if (len < -1) throw new IndexOutOfRangeException("ReadBytes length " + len + " is negative");
        if (len == -1) len = Math.Max(0, _writeIndex - _readIndex);
        if (len > b.Length - _readIndex)
            throw new IndexOutOfRangeException("ReadBytes length " + len + " is outside the " + Math.Max(0, b.Length - _readIndex) + " bytes left");
        byte[] result = ByteArrayPool.Alloc(len);
        Buffer.BlockCopy(b, _readIndex, result, 0, len);
        _readIndex += len;
        return result;
    }

    /// <summary>As <see cref="ReadBytes"/>, handed to the scripts as a byte string.</summary>
    public Vorn.Lua.LuaByteBuffer ReadLuaBuffer(int len) => new(ReadBytes(len));

    /// <summary>Reads <paramref name="disLen"/> bytes into <paramref name="disbytes"/> from <paramref name="disStart"/> on.</summary>
    public void ReadToBytes(byte[] disbytes, int disStart, int disLen)
    {
        ArgumentNullException.ThrowIfNull(disbytes);
        var b = Storage;
        if (disLen < 0 || disStart < 0 || disLen > disbytes.Length - disStart)
            throw new IndexOutOfRangeException("ReadToBytes range " + disStart + "+" + disLen + " is outside the target of " + disbytes.Length + " bytes");
        if (disLen > b.Length - _readIndex)
            throw new IndexOutOfRangeException("ReadToBytes length " + disLen + " is outside the " + Math.Max(0, b.Length - _readIndex) + " bytes left");
        Buffer.BlockCopy(b, _readIndex, disbytes, disStart, disLen);
        _readIndex += disLen;
    }

    /// <summary>An unsigned 16-bit big-endian value at an absolute position; the read position stays.</summary>
    public ushort GetUshort(int getIndex)
    {
        var b = Storage;
        if (getIndex < 0 || getIndex > b.Length - 2)
            throw new IndexOutOfRangeException("GetUshort index " + getIndex + " is outside the storage of " + b.Length + " bytes");
        return BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(getIndex, 2));
    }

    // ---- indexes and content --------------------------------------------------------------

    /// <summary>Bytes between the read and the write position; never below 0 (a buffer over given bytes reads past it).</summary>
    public int ReadableBytes() => Math.Max(0, _writeIndex - _readIndex);

    public int WriteableBytes() => (_buf?.Length ?? 0) - _writeIndex;

    public int GetReadIndex() => _readIndex;

    public int GetWriteIndex() => _writeIndex;

    /// <summary>The storage length.</summary>
    [Vorn.Lua.LuaIgnore]
    public int Capacity => _buf?.Length ?? 0;

    /// <summary>Sets the read position; a negative index is ignored.</summary>
    public void SetReadIndex(int index)
    {
        if (index >= 0) _readIndex = index;
    }

    public void ReadIndexAdd(int v)
    {
        long r = (long)_readIndex + v;
        if (r >= 0 && r <= int.MaxValue) _readIndex = (int)r;
    }

    public void ReadIndexSub(int v)
    {
        long r = (long)_readIndex - v;
        if (r >= 0 && r <= int.MaxValue) _readIndex = (int)r;
    }

    /// <summary>Moves the unread part of the storage to its start.</summary>
    public void DiscardReadBytes()
    {
        lock (this)
        {
            var b = Storage;
            DiscardCore(b);
        }
    }

    /// <summary>
    /// Sets both positions to 0. With <paramref name="newByteArray"/> set the storage goes back to the
    /// pool and an array of the same length takes its place.
    /// </summary>
    public void Clear(bool newByteArray)
    {
        lock (this)
        {
            if (newByteArray)
            {
                var old = Storage;
                if (_pooledStorage) ByteArrayPool.Collect(old, false);
                _buf = ByteArrayPool.Alloc(old.Length);
                _pooledStorage = true;
            }
            _readIndex = 0;
            _writeIndex = 0;
        }
    }

    /// <summary>A copy (pooled, owned by the caller) of the written content, bytes 0 up to the write position.</summary>
    public byte[] GetWriteBytes()
    {
        var b = Storage;
        int n = Math.Min(_writeIndex, b.Length);
        byte[] copy = ByteArrayPool.Alloc(n);
        Buffer.BlockCopy(b, 0, copy, 0, n);
        return copy;
    }

    /// <summary>A copy of the whole storage.</summary>
    public byte[] GetWholeBytes()
    {
        var b = Storage;
        byte[] copy = ByteArrayPool.Alloc(b.Length);
        Buffer.BlockCopy(b, 0, copy, 0, b.Length);
        return copy;
    }

    /// <summary>A copy of the storage from <paramref name="start"/> up to <paramref name="end"/>, clipped to it; none for an empty range.</summary>
    public byte[]? GetBytes(int start, int end)
    {
        var b = Storage;
        int s = Math.Max(start, 0);
        int e = Math.Min(end, b.Length);
        if (e <= s) return null;
        byte[] copy = ByteArrayPool.Alloc(e - s);
        Buffer.BlockCopy(b, s, copy, 0, e - s);
        return copy;
    }

    // ---- internals ------------------------------------------------------------------------

    private byte[] Storage
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _buf ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the byte buffer has no storage (disposed)");
    }

    private void CheckStorage() => _ = Storage;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int len)
    {
        var b = Storage;
        int r = _readIndex;
        if (r < 0 || r > b.Length - len) throw PastEnd(len);
        _readIndex = r + len;
        return new ReadOnlySpan<byte>(b, r, len);
    }

    private IndexOutOfRangeException PastEnd(int len) =>
        new("reading " + len + " bytes at " + _readIndex + " passes the end of the storage (" + (_buf?.Length ?? 0) + " bytes)");

    /// <summary>Capacity for a length: 2 below 3, else the next power of two, at least 8.</summary>
    internal static long FixLength(long length)
    {
        if (length < 3) return 2;
        long p = 8;
        while (p < length) p <<= 1;
        return p;
    }

    // Makes room for addLength more bytes at the write position; runs inside the buffer's lock.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Expansion(int addLength)
    {
        var b = Storage;
        if (b.Length - _writeIndex >= addLength) return;
        Grow(b, addLength);
    }

    private void Grow(byte[] b, int addLength)
    {
        if (_autoDiscardReadBytesWhenExpansion)
        {
            DiscardCore(b);
            if (b.Length - _writeIndex >= addLength) return;
        }
        long need = (long)_writeIndex + addLength;
        if (need > Array.MaxLength) throw new OutOfMemoryException("byte buffer cannot grow to " + need + " bytes");
        long cap = 2 * FixLength(b.Length);
        if (cap < need) cap = 2 * FixLength(need);
        if (cap > Array.MaxLength) cap = Array.MaxLength;
        byte[] grown = ByteArrayPool.Alloc((int)cap);
        Buffer.BlockCopy(b, 0, grown, 0, b.Length);
        if (_pooledStorage) ByteArrayPool.Collect(b, false);
        _buf = grown;
        _pooledStorage = true;
    }

    private void DiscardCore(byte[] b)
    {
        if (_readIndex <= 0) return;
        int move = b.Length - _readIndex;
        if (move > 0) Buffer.BlockCopy(b, _readIndex, b, 0, move);
        _writeIndex = Math.Max(0, _writeIndex - _readIndex);
        _readIndex = 0;
    }
}
