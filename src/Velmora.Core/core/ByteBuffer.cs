using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Qel.Core;

/// <summary>
/// Growable byte array with one cursor, on which the compact stored encodings are written and read.
/// The byte form is a stored format: integers big-endian, floats little-endian, varints in 7-bit
/// groups (least significant first), byte arrays and strings behind a 2-byte big-endian length.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>Longest byte array or UTF-8 string the 2-byte length can describe.</summary>
    public const int MaxArrayLength = 65535;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[] _data;
    private int _cursor;
    private int _length;

    public ByteBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _data = capacity == 0 ? Array.Empty<byte>() : new byte[capacity];
    }

    /// <summary>Wraps <paramref name="data"/> itself (no copy), ready for reading.</summary>
    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        _length = data.Length;
    }

    /// <summary>Mode flag for callers: true after <see cref="FromBase64String"/>; the buffer never reads it.</summary>
    public bool SyncsAreReading { get; set; }

    public int Cursor => _cursor;

    /// <summary>Number of valid bytes: the high-water mark of writing.</summary>
    public int Length => _length;

    public int Capacity => _data.Length;

    /// <summary>Valid bytes not yet read.</summary>
    public int Remaining => _length - _cursor;

    /// <summary>The valid bytes, without copying.</summary>
    public ReadOnlySpan<byte> AsSpan() => new(_data, 0, _length);

    public void Clear()
    {
        _cursor = 0;
        _length = 0;
        SyncsAreReading = false;
    }

    public void ResetCursor() => _cursor = 0;

    public byte[] ToByteArray() => AsSpan().ToArray();

    public string ToBase64String() => _length == 0 ? "" : Convert.ToBase64String(_data, 0, _length);

    /// <summary>Replaces the contents by the decoded text; the buffer is then ready for reading.</summary>
    /// <exception cref="FormatException">The text is not valid Base64 (the buffer is left cleared).</exception>
    public void FromBase64String(string encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        Clear();
        int maxSize = (int)((encoded.Length * 3L) / 4);
        EnsureCapacity(maxSize);
        if (!Convert.TryFromBase64String(encoded, _data, out int written))
        {
            // Throws the framework's format error with its usual message.
            _ = Convert.FromBase64String(encoded);
            throw new FormatException("The input is not a valid Base-64 string.");
        }
        _length = written;
        SyncsAreReading = true;
    }

    public void EnsureCapacity(int capacity)
    {
        if (_data.Length >= capacity)
            return;
        Grow(capacity);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "At the largest array the runtime allows the buffer is out of memory; handlers that recover from bad input must not catch this.")]
    private void Grow(int capacity)
    {
        long doubled = 2L * _data.Length;
        int size = (int)Math.Min(Math.Max(doubled, capacity), Array.MaxLength);
        if (size < capacity)
            throw new OutOfMemoryException($"ByteBuffer cannot grow to {capacity} bytes.");
        var data = new byte[size];
        Buffer.BlockCopy(_data, 0, data, 0, _length > _cursor ? _length : _cursor);
        _data = data;
    }

    /// <exception cref="EndOfStreamException">Fewer than <paramref name="length"/> valid bytes.</exception>
    public void ValidateLength(int length)
    {
        if (_length < length)
            ThrowNotEnoughData(length);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotEnoughData(long expected) =>
        throw new EndOfStreamException($"ByteBuffer not enough data: expected ({expected}), actual ({_length})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BeginWrite(int size)
    {
        int at = _cursor;
        int end = at + size;
        if ((uint)end > (uint)_data.Length)
            Grow(end);
        return at;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndWrite(int end)
    {
        _cursor = end;
        if (end > _length)
            _length = end;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BeginRead(int size)
    {
        int at = _cursor;
        if ((long)at + size > _length)
            ThrowNotEnoughData((long)at + size);
        _cursor = at + size;
        return at;
    }

    // ---- fixed-size values ----

    public ByteBuffer WriteByte(byte value)
    {
        int at = BeginWrite(1);
        _data[at] = value;
        EndWrite(at + 1);
        return this;
    }

    public byte ReadByte() => _data[BeginRead(1)];

    public ByteBuffer WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public bool ReadBool() => ReadByte() != 0;

    public ByteBuffer WriteShort(short value)
    {
        int at = BeginWrite(2);
        BinaryPrimitives.WriteInt16BigEndian(_data.AsSpan(at), value);
        EndWrite(at + 2);
        return this;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(BeginRead(2)));

    public ByteBuffer WriteUShort(ushort value)
    {
        int at = BeginWrite(2);
        BinaryPrimitives.WriteUInt16BigEndian(_data.AsSpan(at), value);
        EndWrite(at + 2);
        return this;
    }

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(BeginRead(2)));

    public ByteBuffer WriteInt(int value)
    {
        int at = BeginWrite(4);
        BinaryPrimitives.WriteInt32BigEndian(_data.AsSpan(at), value);
        EndWrite(at + 4);
        return this;
    }

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(_data.AsSpan(BeginRead(4)));

    /// <summary>IEEE single precision, little-endian (unlike the integers).</summary>
    public ByteBuffer WriteFloat(float value)
    {
        int at = BeginWrite(4);
        BinaryPrimitives.WriteSingleLittleEndian(_data.AsSpan(at), value);
        EndWrite(at + 4);
        return this;
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(BeginRead(4)));

    // ---- variable-length integers ----

    public ByteBuffer Write7BitEncodedInt(int value) => Write7BitEncodedUInt((uint)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ByteBuffer Write7BitEncodedUInt(uint value)
    {
        if (value < 0x80)
        {
            int at1 = BeginWrite(1);
            _data[at1] = (byte)value;
            EndWrite(at1 + 1);
            return this;
        }
        return Write7BitEncodedUIntLong(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ByteBuffer Write7BitEncodedUIntLong(uint value)
    {
        // At most 5 groups; the 5th carries the top 4 bits.
        int size = value == 0 ? 1 : Math.Min(5, (BitOperations.Log2(value) / 7) + 1);
        int at = BeginWrite(size);
        var data = _data;
        int end = at + size - 1;
        for (int i = at; i < end; i++)
        {
            data[i] = (byte)(value | 0x80);
            value >>= 7;
        }
        data[end] = (byte)(value & 0x7F);
        EndWrite(end + 1);
        return this;
    }

    public ByteBuffer Write7BitEncodedLong(long value) => Write7BitEncodedULong((ulong)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ByteBuffer Write7BitEncodedULong(ulong value)
    {
        if (value < 0x80)
        {
            // Headers and small numbers: one byte, inline.
            int at1 = BeginWrite(1);
            _data[at1] = (byte)value;
            EndWrite(at1 + 1);
            return this;
        }
        return Write7BitEncodedULongLong(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ByteBuffer Write7BitEncodedULongLong(ulong value)
    {
        int size = value == 0 ? 1 : (BitOperations.Log2(value) / 7) + 1; // 1..10
        int at = BeginWrite(size);
        var data = _data;
        int end = at + size - 1;
        for (int i = at; i < end; i++)
        {
            data[i] = (byte)(value | 0x80);
            value >>= 7;
        }
        data[end] = (byte)(value & 0x7F);
        EndWrite(end + 1);
        return this;
    }

    public int Read7BitEncodedInt() => (int)Read7BitEncodedUInt();

    /// <summary>Reads at most 5 bytes; the 5th ends the value whatever its continuation bit says.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Read7BitEncodedUInt()
    {
        // One-byte values (headers, counts, small numbers) are the common case and stay inline.
        int at = _cursor;
        var data = _data;
        if ((uint)at < (uint)_length && (uint)at < (uint)data.Length && data[at] < 0x80)
        {
            _cursor = at + 1;
            return data[at];
        }
        return Read7BitEncodedUIntLong();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private uint Read7BitEncodedUIntLong()
    {
        // Kept in locals, the cursor is stored once; a truncated value still leaves it after the bytes read.
        uint result = 0;
        int shift = 0;
        int at = _cursor;
        int length = _length;
        var data = _data;
        while (true)
        {
            if (at >= length)
            {
                _cursor = at;
                ThrowNotEnoughData((long)at + 1);
            }
            byte b = data[at++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0 || shift == 28)
            {
                _cursor = at;
                return result;
            }
            shift += 7;
        }
    }

    /// <summary>Two varints in a row (a record header and its number), with one room check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Write7BitEncodedPair(ulong first, ulong second)
    {
        int n1 = VarintSize(first);
        int n2 = VarintSize(second);
        int at = BeginWrite(n1 + n2);
        var data = _data;
        at = PutVarint(data, at, first, n1);
        at = PutVarint(data, at, second, n2);
        EndWrite(at);
    }

    /// <summary>A varint (a record header) and one byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Write7BitEncodedAndByte(ulong first, byte second)
    {
        int n1 = VarintSize(first);
        int at = BeginWrite(n1 + 1);
        var data = _data;
        at = PutVarint(data, at, first, n1);
        data[at] = second;
        EndWrite(at + 1);
    }

    /// <summary>A varint (a record header) and a little-endian float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Write7BitEncodedAndFloat(ulong first, float second)
    {
        int n1 = VarintSize(first);
        int at = BeginWrite(n1 + 4);
        var data = _data;
        at = PutVarint(data, at, first, n1);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(at), second);
        EndWrite(at + 4);
    }

    /// <summary>
    /// Room for <paramref name="size"/> bytes at the cursor, for a writer that fills them itself
    /// (through <see cref="PutVarint(byte[], int, ulong)"/>) and then gives its end to <see cref="Commit"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte[] Reserve(int size, out int at)
    {
        at = BeginWrite(size);
        return _data;
    }

    /// <summary>Ends a write begun by <see cref="Reserve"/> at <paramref name="end"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Commit(int end) => EndWrite(end);

    /// <summary>A varint into reserved room; the position after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int PutVarint(byte[] data, int at, ulong value)
    {
        if (value < 0x80)
        {
            data[at] = (byte)value;
            return at + 1;
        }
        return PutVarint(data, at, value, VarintSize(value));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int VarintSize(ulong value) => value < 0x80 ? 1 : (BitOperations.Log2(value) / 7) + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PutVarint(byte[] data, int at, ulong value, int size)
    {
        int end = at + size - 1;
        for (int i = at; i < end; i++)
        {
            data[i] = (byte)(value | 0x80);
            value >>= 7;
        }
        data[end] = (byte)(value & 0x7F);
        return end + 1;
    }

    public long Read7BitEncodedLong() => (long)Read7BitEncodedULong();

    /// <summary>Reads at most 10 bytes; the 10th ends the value whatever its continuation bit says.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Read7BitEncodedULong()
    {
        int at = _cursor;
        var data = _data;
        if ((uint)at < (uint)_length && (uint)at < (uint)data.Length && data[at] < 0x80)
        {
            _cursor = at + 1;
            return data[at];
        }
        return Read7BitEncodedULongLong();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong Read7BitEncodedULongLong()
    {
        ulong result = 0;
        int shift = 0;
        int at = _cursor;
        int length = _length;
        var data = _data;
        while (true)
        {
            if (at >= length)
            {
                _cursor = at;
                ThrowNotEnoughData((long)at + 1);
            }
            byte b = data[at++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0 || shift == 63)
            {
                _cursor = at;
                return result;
            }
            shift += 7;
        }
    }

    // ---- length-prefixed values ----

    /// <exception cref="ArgumentException">More than 65535 bytes (nothing is written).</exception>
    public ByteBuffer WriteByteArray(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return WriteByteArray(value.AsSpan());
    }

    public ByteBuffer WriteByteArray(ReadOnlySpan<byte> value)
    {
        if (value.Length > MaxArrayLength)
            ThrowTooLong();
        int at = BeginWrite(2 + value.Length);
        BinaryPrimitives.WriteUInt16BigEndian(_data.AsSpan(at), (ushort)value.Length);
        value.CopyTo(_data.AsSpan(at + 2));
        EndWrite(at + 2 + value.Length);
        return this;
    }

    public byte[] ReadByteArray()
    {
        int n = ReadUShort();
        // The whole array must be there before it is allocated.
        int at = BeginRead(n);
        return _data.AsSpan(at, n).ToArray();
    }

    /// <summary>UTF-8 bytes (no byte-order mark) behind the 2-byte length.</summary>
    /// <exception cref="ArgumentException">More than 65535 UTF-8 bytes (nothing is written).</exception>
    public ByteBuffer WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // One UTF-16 unit never takes more than 3 UTF-8 bytes. When that much room is already there,
        // the text is encoded straight behind its length in one pass and the length is filled in after.
        int at = _cursor;
        int worst = value.Length * 3;
        if (worst <= MaxArrayLength && (uint)(at + 2 + worst) <= (uint)_data.Length)
        {
            int written = EncodeText(value, _data.AsSpan(at + 2));
            BinaryPrimitives.WriteUInt16BigEndian(_data.AsSpan(at), (ushort)written);
            EndWrite(at + 2 + written);
            return this;
        }
        int n = Utf8.GetByteCount(value);
        if (n > MaxArrayLength)
            ThrowTooLong();
        at = BeginWrite(2 + n);
        BinaryPrimitives.WriteUInt16BigEndian(_data.AsSpan(at), (ushort)n);
        Utf8.GetBytes(value, _data.AsSpan(at + 2));
        EndWrite(at + 2 + n);
        return this;
    }

    /// <summary>
    /// A varint (a text's record header) and the text as <see cref="WriteString"/> writes it, with one
    /// room check for both when the header takes one byte and the longest form fits.
    /// </summary>
    // Not inlined into its callers: the ASCII copy's own small helpers then always fit the
    // compiler's inlining budget of this method, whichever caller it is compiled into.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void WriteHeaderAndString(ulong header, string value)
    {
        int at = _cursor;
        int worst = value.Length * 3;
        if (header >= 0x80 || worst > MaxArrayLength || (uint)(at + 3 + worst) > (uint)_data.Length)
        {
            Write7BitEncodedULong(header);
            WriteString(value);
            return;
        }
        var data = _data;
        data[at] = (byte)header;
        int written = EncodeText(value, new Span<byte>(data, at + 3, worst));
        data[at + 1] = (byte)(written >> 8);
        data[at + 2] = (byte)written;
        EndWrite(at + 3 + written);
    }

    /// <summary>
    /// The UTF-8 bytes of <paramref name="value"/> into <paramref name="to"/>, which has room for the
    /// longest form. Most texts are ASCII: its copy costs less to start than the full transcoder,
    /// which then takes only what follows the first other character.
    /// </summary>
    private static int EncodeText(string value, Span<byte> to)
    {
        if (System.Text.Ascii.FromUtf16(value, to, out int written) != System.Buffers.OperationStatus.Done)
            written += EncodeRest(value.AsSpan(written), to[written..]);
        return written;
    }

    // Apart, so the common ASCII copy stays small enough for the compiler to inline around it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int EncodeRest(ReadOnlySpan<char> rest, Span<byte> to)
    {
        System.Text.Unicode.Utf8.FromUtf16(rest, to, out _, out int written);
        return written;
    }

    /// <summary>Invalid UTF-8 sequences become U+FFFD instead of failing.</summary>
    public string ReadString()
    {
        int at = BeginRead(2);
        var data = _data;
        int n = (data[at] << 8) | data[at + 1];
        // A length beyond the data leaves the cursor after the length, as reading it alone would.
        if ((long)at + 2 + n > _length)
            ThrowNotEnoughData((long)at + 2 + n);
        _cursor = at + 2 + n;
        if (n == 0)
            return "";
        var bytes = new ReadOnlySpan<byte>(data, at + 2, n);
        // Most texts are ASCII: checked and widened in two plain passes, which cost less than the
        // transcoder's count and conversion; any other text takes the transcoder.
        if (System.Text.Ascii.IsValid(bytes))
            return string.Create(n, bytes, static (chars, from) => System.Text.Ascii.ToUtf16(from, chars, out _));
        return Utf8.GetString(bytes);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowTooLong() =>
        throw new ArgumentException($"ByteBuffer cannot handle byte arrays with more than {MaxArrayLength} entries.");
}
