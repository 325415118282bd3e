/*
 * Encodes and decodes binary messages in place, using one set of ref-taking methods for both
 * directions: the mode given to Init decides whether a call fills the caller's variable or stores
 * it. Field order is therefore the format, and reader and writer must make the same calls in the
 * same order. Data access goes through Take, which advances a shared cursor and checks it against
 * the array. Nullable forms other than Guid put a flag byte before the value, and array forms end
 * in ReadWriteByteArrayFixedSize. Call Init first and Return last; in between, the context holds
 * the caller's array.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using Qel.Core;

namespace Qel.Serialization;

/// <summary>
/// <see cref="IReadWriteContext"/> over a caller's byte array (no growth). Contexts are pooled:
/// <see cref="Init"/> for each message, <see cref="Return"/> when done.
/// </summary>
public class ReadWriteContext : DisposableBase, IReadWriteContext
{
    /// <summary>Longest string (in UTF-8 bytes) the 2-byte escape form can carry.</summary>
    public const int MaxStringBytes = 65534;

    /// <summary>Longest byte array the 1-byte length form can carry; longer ones would be unreadable.</summary>
    public const int MaxShortArrayLength = 254;

    /// <summary>
    /// Malformed input does not throw: bad bytes decode to U+FFFD, and a lone surrogate is encoded
    /// as that character's three bytes.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private long id = 1;
    /// <summary>
    /// Starts true so that the first Init on a new context is accepted.
    /// </summary>
    private bool returned = true;
    private bool isReading;
    private byte[]? message;
    private int offset;
    private int size;
    /// <summary>
    /// Absolute index into the array, not relative to offset; the bytes used so far are
    /// CurrentOffset() - GetOffset().
    /// </summary>
    private int updateOffset;

    /// <summary>Starts a message; refused while the context is still in use.</summary>
    public void Init(byte[] message, int offset, int size, bool reading)
    {
        // Refusing here stops a second user from taking over the cursor and array of a message
        // still in progress.
        if (!returned)
            throw new InvalidOperationException($"ReadWriteContext({id}) was not returned - cannot init");
        returned = false;
        this.message = message;
        this.offset = offset;
        this.size = size;
        isReading = reading;
        id = 1;
        // Neither offset nor size is checked against the array here; a bad start only shows when
        // Take first runs.
        updateOffset = offset;
    }

    public void Return()
    {
        // A second Return throws, so one context cannot quietly be handed back twice.
        if (returned)
            throw new InvalidOperationException($"ReadWriteContext({id}) was already returned - cannot return");
        Destory();
    }

    /// <summary>
    /// Unlike Return this has no in-use check, so disposal can run it in either state. Dropping the
    /// array keeps an idle context from holding the buffer alive, and makes a late read or write
    /// fail in Take.
    /// </summary>
    public void Destory()
    {
        message = null;
        returned = true;
        isReading = false;
        offset = -1;
        size = -1;
        updateOffset = -1;
        id = 0;
    }

    protected override void OnDisposeManaged()
    {
        Destory();
        base.OnDisposeManaged();
    }

    public bool IsReading() => isReading;

    public int GetOffset() => offset;

    public int GetSize() => size;

    public int CurrentOffset() => updateOffset;

    /// <summary>True while the context is free (new, or given back).</summary>
    public bool IsReturned => returned;

    // The caller's array bounds the data; a run past it is an index error with the cursor already moved.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Take(int count)
    {
        int at = updateOffset;
        updateOffset = at + count;
        var data = message;
        // The sum is made in long because an int sum could wrap and pass: at 10 with a count of
        // 2147483647 it is 2147483657, which is refused. The null test makes use without Init end
        // in the same exception.
        if (data == null || at < 0 || (long)at + count > data.Length)
            ThrowOutOfRange(at, count);
        return at;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Readers document and catch IndexOutOfRangeException for data that ends too soon.")]
    private void ThrowOutOfRange(int at, int count) =>
        throw new IndexOutOfRangeException($"ReadWriteContext: {count} bytes at {at} run past the end of the data ({message?.Length ?? 0})");

    private Span<byte> Bytes(int at, int count) => message.AsSpan(at, count);

    public void ReadWriteByte(ref byte value)
    {
        int at = Take(1);
        if (isReading)
            value = message![at];
        else
            message![at] = value;
    }

    /// <summary>
    /// Null takes one byte (01); a value follows its flag, so 5 is stored as 02 05.
    /// </summary>
    public void ReadWriteByte(ref byte? value)
    {
        if (ReadWritePresence(value.HasValue))
        {
            byte v = value.GetValueOrDefault();
            ReadWriteByte(ref v);
            value = v;
        }
        else if (isReading)
        {
            value = null;
        }
    }

    /// <summary>
    /// Integers are stored high byte first: 258 becomes 01 02.
    /// </summary>
    public void ReadWriteUShort(ref ushort value)
    {
        int at = Take(2);
        if (isReading)
            value = BinaryPrimitives.ReadUInt16BigEndian(Bytes(at, 2));
        else
            BinaryPrimitives.WriteUInt16BigEndian(Bytes(at, 2), value);
    }

    public void ReadWriteUShort(ref ushort? value)
    {
        if (ReadWritePresence(value.HasValue))
        {
            ushort v = value.GetValueOrDefault();
            ReadWriteUShort(ref v);
            value = v;
        }
        else if (isReading)
        {
            value = null;
        }
    }

    public void ReadWriteUInt(ref uint value)
    {
        int at = Take(4);
        if (isReading)
            value = BinaryPrimitives.ReadUInt32BigEndian(Bytes(at, 4));
        else
            BinaryPrimitives.WriteUInt32BigEndian(Bytes(at, 4), value);
    }

    public void ReadWriteInt(ref int value)
    {
        int at = Take(4);
        if (isReading)
            value = BinaryPrimitives.ReadInt32BigEndian(Bytes(at, 4));
        else
            BinaryPrimitives.WriteInt32BigEndian(Bytes(at, 4), value);
    }

    public void ReadWriteInt(ref int? value)
    {
        if (ReadWritePresence(value.HasValue))
        {
            int v = value.GetValueOrDefault();
            ReadWriteInt(ref v);
            value = v;
        }
        else if (isReading)
        {
            value = null;
        }
    }

    public void ReadWriteLong(ref long value)
    {
        int at = Take(8);
        if (isReading)
            value = BinaryPrimitives.ReadInt64BigEndian(Bytes(at, 8));
        else
            BinaryPrimitives.WriteInt64BigEndian(Bytes(at, 8), value);
    }

    public void ReadWriteLong(ref long? value)
    {
        if (ReadWritePresence(value.HasValue))
        {
            long v = value.GetValueOrDefault();
            ReadWriteLong(ref v);
            value = v;
        }
        else if (isReading)
        {
            value = null;
        }
    }

    /// <summary>
    /// Little-endian, unlike the integers: 1.0f is stored as 00 00 80 3F. Swapping the order would
    /// break existing data.
    /// </summary>
    public void ReadWriteFloat(ref float value)
    {
        int at = Take(4);
        if (isReading)
            value = BinaryPrimitives.ReadSingleLittleEndian(Bytes(at, 4));
        else
            BinaryPrimitives.WriteSingleLittleEndian(Bytes(at, 4), value);
    }

    /// <summary>
    /// Uses the Guid's own byte layout, where the first three groups are little-endian, so a text
    /// starting 00112233 is stored starting 33 22 11 00.
    /// </summary>
    public void ReadWriteGuid(ref Guid value)
    {
        int at = Take(16);
        if (isReading)
            value = new Guid(Bytes(at, 16));
        else
            value.TryWriteBytes(Bytes(at, 16));
    }

    /// <summary>
    /// No flag byte here: 16 bytes are used in both cases, with Guid.Empty standing for null. A
    /// value of Guid.Empty therefore comes back as null.
    /// </summary>
    public void ReadWriteGuid(ref Guid? value)
    {
        Guid v = value.GetValueOrDefault();
        ReadWriteGuid(ref v);
        if (isReading)
            value = v == Guid.Empty ? null : v;
    }

    public void ReadWriteDateTime(ref DateTime value)
    {
        if (isReading)
        {
            long raw = 0;
            ReadWriteLong(ref raw);
            value = FromStored(raw);
        }
        else
        {
            // Local and unspecified times are taken as local; the stored form is always UTC.
            long raw = value.ToUniversalTime().ToBinary();
            ReadWriteLong(ref raw);
        }
    }

    private static DateTime FromStored(long raw)
    {
        const long ticksMask = 0x3FFFFFFFFFFFFFFF;
        // The top two bits hold the DateTime kind: 0 unspecified, 1 UTC, 2 or 3 local. The shift
        // is unsigned because a local value is negative as a long, and a signed shift would give
        // -2 or -1 instead of 2 or 3.
        long kind = (long)((ulong)raw >> 62);
        long ticks = raw & ticksMask;
        if (ticks > DateTime.MaxValue.Ticks)
            throw new ArgumentOutOfRangeException(nameof(raw), $"ReadWriteContext: stored date ticks {ticks} are out of range");
        if (kind >= 2)
        {
            try
            {
                // FromBinary turns the stored ticks into local time and ToUniversalTime turns them
                // back. Its ArgumentException is replaced below, so bad dates of either sort
                // surface as ArgumentOutOfRangeException.
                return DateTime.FromBinary(raw).ToUniversalTime();
            }
            catch (ArgumentException)
            {
                throw new ArgumentOutOfRangeException(nameof(raw), $"ReadWriteContext: stored local date {raw} is out of range");
            }
        }
        // Kinds 0 and 1 both end here: unspecified ticks are labelled UTC without being shifted.
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>
    /// Three states in one or two bytes: null is 01, false is 02 01, true is 02 02.
    /// </summary>
    public void ReadWriteBool(ref bool? value)
    {
        if (ReadWritePresence(value.HasValue))
        {
            bool v = value.GetValueOrDefault();
            ReadWriteBool(ref v, false);
            value = v;
        }
        else if (isReading)
        {
            value = null;
        }
    }

    public void ReadWriteBool(ref bool value, bool defaultVal)
    {
        if (isReading)
        {
            // Trailing flags that an older writer did not know read as their defaults.
            if (updateOffset == size)
            {
                value = defaultVal;
                return;
            }
            byte b = message![Take(1)];
            // The writer below stores only 2 or 1 and ignores defaultVal; 0 asks for the reader's
            // default. Any other byte is consumed but leaves value unchanged.
            if (b == 2)
                value = true;
            else if (b == 1)
                value = false;
            else if (b == 0)
                value = defaultVal;
        }
        else
        {
            message![Take(1)] = value ? (byte)2 : (byte)1;
        }
    }

    private bool ReadWritePresence(bool present)
    {
        // Reading starts from absent, so a flag byte this reader does not know (which leaves a plain
        // bool as the caller had it) reads as absent whatever the caller's variable held.
        bool flag = !isReading && present;
        ReadWriteBool(ref flag, false);
        return flag;
    }

    public void ReadWriteString(ref string? value)
    {
        if (isReading)
            value = ReadString();
        else
            WriteString(value);
    }

    /// <summary>
    /// The first byte selects the form: 00 is null, FF announces a two-byte length, and 02 to FE
    /// are the length itself. 01 needs a look at the next byte.
    /// </summary>
    private string? ReadString()
    {
        byte a = message![Take(1)];
        int n;
        switch (a)
        {
            case 0:
                return null;
            case 0xFF:
            {
                int at = Take(2);
                // Low byte first, so FF 2C 01 gives 44 + 256 * 1 = 300.
                n = message[at] + 256 * message[at + 1];
                break;
            }
            case 1:
            {
                // 01 00 is the empty string; 01 xx a one-byte string.
                if (message[Take(1)] == 0)
                    return "";
                // The byte just examined is the string's content, so it is put back: for 01 41 the
                // cursor returns to 41 and one byte is read, giving "A".
                updateOffset--;
                n = 1;
                break;
            }
            default:
                n = a;
                break;
        }
        int start = Take(n);
        return Utf8.GetString(message, start, n);
    }

    private void WriteString(string? value)
    {
        if (value == null)
        {
            message![Take(1)] = 0;
            return;
        }
        if (value.Length == 0)
        {
            int at0 = Take(2);
            message![at0] = 1;
            message[at0 + 1] = 0;
            return;
        }
        // The limit counts encoded bytes, not characters, and is tested before the cursor moves,
        // so a refused string writes nothing.
        int n = Utf8.GetByteCount(value);
        if (n > MaxStringBytes)
            throw new InvalidOperationException($"serializaton error: strings cannot be greater than {MaxStringBytes} in length - use a smaller string or implement length extention bytes");
        // 255 is the escape marker, so 254 is the longest one-byte length; 255 bytes are announced
        // as FF FF 00.
        if (n < 255)
        {
            message![Take(1)] = (byte)n;
        }
        else
        {
            int at = Take(3);
            message![at] = 0xFF;
            message[at + 1] = (byte)n; // the one little-endian integer of this form
            message[at + 2] = (byte)(n >> 8);
        }
        Utf8.GetBytes(value, Bytes(Take(n), n));
    }

    /// <summary>
    /// Stores the decoded bytes rather than the text. Null and empty text both become length 0,
    /// which reads back as null.
    /// </summary>
    public void ReadWriteBase64String(ref string? value)
    {
        if (isReading)
        {
            byte[]? data = null;
            int at = 0, n = 0;
            ReadWriteByteArrayWithLength(ref data, ref at, ref n);
            value = n == 0 ? null : Convert.ToBase64String(data!, at, n);
        }
        else
        {
            byte[] data = string.IsNullOrEmpty(value) ? [] : Convert.FromBase64String(value);
            // The 1-byte length has no form for longer data; writing it would make the rest unreadable.
            if (data.Length > MaxShortArrayLength)
                throw new ArgumentException($"ReadWriteBase64String - the text stands for {data.Length} bytes; at most {MaxShortArrayLength} bytes can be written", nameof(value));
            byte[]? d = data;
            int at = 0, n = data.Length;
            ReadWriteByteArrayWithLength(ref d, ref at, ref n);
        }
    }

    /// <summary>
    /// The 1-byte length form (lengths up to 254); reads in place without copying: afterwards
    /// <paramref name="valueMessage"/> is this context's array and <paramref name="offsetValue"/> the position.
    /// </summary>
    public void ReadWriteByteArrayWithLength(ref byte[]? valueMessage, ref int offsetValue, ref int sizeValue)
    {
        // This runs when reading too, so the incoming size must be at most 65534 even though the
        // stored length then replaces it.
        if (sizeValue > MaxStringBytes)
            throw new InvalidOperationException($"ReadWriteByteArrayWithLength - Read/Writing byte arrays with lengths >= {MaxStringBytes + 1} not yet supported");
        if (!isReading && sizeValue > MaxShortArrayLength)
            throw new ArgumentException($"ReadWriteByteArrayWithLength - a length of {sizeValue} cannot be written; at most {MaxShortArrayLength} bytes fit the 1-byte length", nameof(sizeValue));
        byte len = (byte)sizeValue;
        ReadWriteByte(ref len);
        sizeValue = len;
        ReadWriteByteArrayFixedSize(ref valueMessage, ref offsetValue, ref sizeValue, false);
    }

    public void ReadWriteByteArrayWithLength(ref byte[]? message, ref int offset, ref byte size, bool copyBytesOnRead)
    {
        ReadWriteByte(ref size);
        int n = size;
        ReadWriteByteArrayFixedSize(ref message, ref offset, ref n, copyBytesOnRead);
    }

    /// <summary>
    /// The length is big-endian here: 300 is 01 2C, the reverse of the string form.
    /// </summary>
    public void ReadWriteByteArrayWithLength(ref byte[]? message, ref int offset, ref ushort size, bool copyBytesOnRead)
    {
        ReadWriteUShort(ref size);
        int n = size;
        ReadWriteByteArrayFixedSize(ref message, ref offset, ref n, copyBytesOnRead);
    }

    /// <summary>The common tail of the array forms: <paramref name="sizeValue"/> bytes, no length.</summary>
    public void ReadWriteByteArrayFixedSize(ref byte[]? valueMessage, ref int offsetValue, ref int sizeValue, bool copyBytesOnRead)
    {
        // A negative count would move the cursor backwards and could still pass the end check in
        // Take.
        if (sizeValue < 0)
            throw new ArgumentOutOfRangeException(nameof(sizeValue), "ReadWriteContext: negative array size");
        // Checked before anything is allocated: the length came from the data.
        int at = Take(sizeValue);
        if (isReading)
        {
            if (copyBytesOnRead)
            {
                // A supplied array must have room for sizeValue bytes from offsetValue; otherwise
                // BlockCopy throws.
                valueMessage ??= new byte[offsetValue + sizeValue];
                Buffer.BlockCopy(message!, at, valueMessage, offsetValue, sizeValue);
            }
            else
            {
                // The result shares the message buffer, so later changes to that buffer show
                // through; ask for a copy to keep the bytes.
                valueMessage = message;
                offsetValue = at;
            }
        }
        else if (valueMessage != null)
        {
            Buffer.BlockCopy(valueMessage, offsetValue, message!, at, sizeValue);
        }
    }
}
