namespace Qel.Serialization;

/// <summary>
/// Symmetric binary reader and writer: a record's encoding is one call per field, in field order,
/// each taking the field by reference; the mode decides whether it is read or written.
/// Integers are big-endian, floats little-endian.
/// </summary>
public interface IReadWriteContext
{
    bool IsReading();
    int CurrentOffset();
    int GetSize();
    void ReadWriteByte(ref byte value);
    void ReadWriteByte(ref byte? value);
    void ReadWriteUShort(ref ushort? value);
    void ReadWriteUInt(ref uint value);
    void ReadWriteInt(ref int value);
    void ReadWriteInt(ref int? value);
    void ReadWriteLong(ref long value);
    void ReadWriteLong(ref long? value);
    void ReadWriteFloat(ref float value);
    void ReadWriteGuid(ref Guid value);
    /// <summary>No presence flag: absent is written as the zero GUID and the zero GUID reads as absent.</summary>
    void ReadWriteGuid(ref Guid? value);
    void ReadWriteString(ref string? value);
    /// <summary>The bytes the Base64 text stands for, behind a 1-byte length (at most 254 bytes).</summary>
    void ReadWriteBase64String(ref string? value);
    void ReadWriteDateTime(ref DateTime value);
    void ReadWriteBool(ref bool? value);
    /// <summary>2 is true, 1 false; at the end of the data or on a 0 byte the value becomes <paramref name="defaultVal"/>.</summary>
    void ReadWriteBool(ref bool value, bool defaultVal);
    void ReadWriteByteArrayWithLength(ref byte[]? message, ref int offset, ref byte size, bool copyBytesOnRead);
    void ReadWriteByteArrayWithLength(ref byte[]? message, ref int offset, ref ushort size, bool copyBytesOnRead);
}
