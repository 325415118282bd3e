using Qel.Core;

namespace Qel.Adventure;

/// <summary>
/// The shared frame of the stored progress records: Base64 of byte-buffer varints beginning with
/// version 0. Reading is all or nothing: any failure is a <see cref="ProgressRecordException"/>.
/// </summary>
internal static class ProgressRecordCodec
{
    public const ulong Version = 0;

    public static string Encode(Action<ByteBuffer> write)
    {
        using var scope = CollectionCache.AcquireByteBufferScoped();
        var buffer = scope.Value;
        buffer.Clear();
        buffer.Write7BitEncodedULong(Version);
        write(buffer);
        return buffer.ToBase64String();
    }

    /// <summary>Reads a record; <paramref name="read"/> runs only at version 0.</summary>
    /// <param name="unknownVersionMessage">The error text for another version, with {0} for the number.</param>
    public static T Decode<T>(string encoded, string unknownVersionMessage, Func<ByteBuffer, T> read)
    {
        using var scope = CollectionCache.AcquireByteBufferScoped();
        var buffer = scope.Value;
        try
        {
            buffer.FromBase64String(encoded);
            var version = buffer.Read7BitEncodedULong();
            if (version != Version)
                throw new ProgressRecordException(string.Format(System.Globalization.CultureInfo.InvariantCulture, unknownVersionMessage, version)) { UnknownVersion = version };
            return read(buffer);
        }
        catch (FormatException e)
        {
            throw new ProgressRecordException("The stored text is not Base64: " + e.Message, e);
        }
        catch (EndOfStreamException e)
        {
            throw new ProgressRecordException("The stored record ends inside a section: " + e.Message, e);
        }
    }

    /// <summary>A section that starts at the end of the data reads as empty.</summary>
    public static bool AtEnd(ByteBuffer buffer) => buffer.Remaining == 0;

    /// <summary>A count that cannot be right (negative, or more entries than bytes left) is damage.</summary>
    public static int ReadCount(ByteBuffer buffer)
    {
        var count = buffer.Read7BitEncodedInt();
        if (count < 0 || count > buffer.Remaining)
            throw new EndOfStreamException("Count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " does not fit the data left");
        return count;
    }
}
