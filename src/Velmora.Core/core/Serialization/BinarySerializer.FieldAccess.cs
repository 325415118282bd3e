using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Qel.Core;

namespace Qel.Serialization;

/// <summary>
/// Writers of one kind of field each, called by the compiled per-type writers with the field's
/// header as a constant. They write exactly what the general path writes for that kind.
/// </summary>
internal static class FieldWrites
{
    public readonly record struct Direct(MethodInfo Method, SerializedType Code, OpCode? Widen);

    /// <summary>The writer for a field of <paramref name="basic"/> type (an enumeration's underlying type), or null.</summary>
    public static Direct? For(Type basic, bool isEnum)
    {
        if (basic == typeof(bool))
            return isEnum ? null : new Direct(Of(nameof(Bool)), SerializedType.Byte, null);
        if (basic == typeof(byte))
            return new Direct(Of(nameof(Byte)), SerializedType.Byte, null);
        if (basic == typeof(sbyte))
            return new Direct(Of(nameof(Byte)), SerializedType.Byte, OpCodes.Conv_U1);
        if (basic == typeof(short) || basic == typeof(int))
            return new Direct(Of(nameof(Signed)), SerializedType.Signed7BitEncoding, OpCodes.Conv_I8);
        if (basic == typeof(long))
            return new Direct(Of(nameof(Signed)), SerializedType.Signed7BitEncoding, null);
        if (basic == typeof(ushort) || basic == typeof(uint))
            return new Direct(Of(nameof(Unsigned)), SerializedType.Unsigned7BitEncoding, OpCodes.Conv_U8);
        if (basic == typeof(ulong))
            return new Direct(Of(nameof(Unsigned)), SerializedType.Unsigned7BitEncoding, null);
        if (isEnum)
            return null;
        if (basic == typeof(float))
            return new Direct(Of(nameof(Float)), SerializedType.Float, null);
        if (basic == typeof(string))
            return new Direct(Of(nameof(Text)), SerializedType.String, null);
        return null;
    }

    private static MethodInfo Of(string name) => typeof(FieldWrites).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    public static void Bool(ByteBuffer buffer, ulong header, bool value) => buffer.Write7BitEncodedAndByte(header, value ? (byte)1 : (byte)0);

    public static void Byte(ByteBuffer buffer, ulong header, byte value) => buffer.Write7BitEncodedAndByte(header, value);

    public static void Signed(ByteBuffer buffer, ulong header, long value) => buffer.Write7BitEncodedPair(header, BinarySerializer.ZigZag(value));

    public static void Unsigned(ByteBuffer buffer, ulong header, ulong value) => buffer.Write7BitEncodedPair(header, value);

    public static void Float(ByteBuffer buffer, ulong header, float value) => buffer.Write7BitEncodedAndFloat(header, value);

    // The same records into room reserved for the longest form (see Packed), each giving the position after it.

    /// <summary>
    /// The writer into reserved room for a field of <paramref name="basic"/> type, and the most bytes
    /// its payload takes; null for texts and anything else whose size has no small bound.
    /// </summary>
    public static (MethodInfo Method, int MaxPayload, OpCode? Widen)? Packed(Type basic, bool isEnum)
    {
        var direct = For(basic, isEnum);
        if (direct == null)
            return null;
        var widen = direct.Value.Widen;
        bool wide = basic == typeof(long) || basic == typeof(ulong);
        return direct.Value.Code switch
        {
            SerializedType.Byte => (Of(basic == typeof(bool) ? nameof(PutBool) : nameof(PutByte)), 1, widen),
            SerializedType.Signed7BitEncoding => (Of(nameof(PutSigned)), wide ? 10 : 5, widen),
            SerializedType.Unsigned7BitEncoding => (Of(nameof(PutUnsigned)), wide ? 10 : 5, widen),
            SerializedType.Float => (Of(nameof(PutFloat)), 4, widen),
            _ => null,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PutBool(byte[] data, int at, ulong header, bool value)
    {
        at = ByteBuffer.PutVarint(data, at, header);
        data[at] = value ? (byte)1 : (byte)0;
        return at + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PutByte(byte[] data, int at, ulong header, byte value)
    {
        at = ByteBuffer.PutVarint(data, at, header);
        data[at] = value;
        return at + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PutSigned(byte[] data, int at, ulong header, long value) =>
        ByteBuffer.PutVarint(data, ByteBuffer.PutVarint(data, at, header), BinarySerializer.ZigZag(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PutUnsigned(byte[] data, int at, ulong header, ulong value) =>
        ByteBuffer.PutVarint(data, ByteBuffer.PutVarint(data, at, header), value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PutFloat(byte[] data, int at, ulong header, float value)
    {
        at = ByteBuffer.PutVarint(data, at, header);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(at, 4), value);
        return at + 4;
    }

    /// <summary>A null text is its header alone, with the null code in place of the text code.</summary>
    public static void Text(ByteBuffer buffer, ulong header, string? value)
    {
        if (value == null)
        {
            buffer.Write7BitEncodedULong((header & ~15UL) | (byte)SerializedType.NullReference);
            return;
        }
        buffer.WriteHeaderAndString(header, value);
    }
}

/// <summary>
/// Readers of one field payload (its header already read), called by the compiled per-type readers.
/// Each converts exactly as the general path does.
/// </summary>
internal static class FieldReads
{
    /// <summary>A static method (code, class number, buffer, depth) giving a value of <paramref name="fieldType"/>.</summary>
    public static MethodInfo For(Type fieldType)
    {
        var basic = fieldType.IsEnum ? Enum.GetUnderlyingType(fieldType) : fieldType;
        string? name = null;
        if (basic == typeof(bool) && !fieldType.IsEnum) name = nameof(Bool);
        else if (basic == typeof(byte)) name = nameof(Byte);
        else if (basic == typeof(sbyte)) name = nameof(SByte);
        else if (basic == typeof(short)) name = nameof(Int16);
        else if (basic == typeof(ushort)) name = nameof(UInt16);
        else if (basic == typeof(int)) name = nameof(Int32);
        else if (basic == typeof(uint)) name = nameof(UInt32);
        else if (basic == typeof(long)) name = nameof(Int64);
        else if (basic == typeof(ulong)) name = nameof(UInt64);
        else if (fieldType == typeof(float)) name = nameof(Single);
        else if (fieldType == typeof(string)) name = nameof(Text);
        if (name == null)
            return typeof(ValueCodec<>).MakeGenericType(fieldType).GetMethod(nameof(ValueCodec<int>.Read), BindingFlags.Public | BindingFlags.Static)!;
        return typeof(FieldReads).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
    }

    // Each takes the matching payload code inline; any other code converts as the general path does.
    // An enumeration field is read as its underlying number: the same bits for every code, and the
    // same zero where the general path gives the enumeration's default.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Byte ? buffer.ReadByte() != 0 : ValueCodec<bool>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Byte(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Byte ? buffer.ReadByte() : ValueCodec<byte>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte SByte(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Byte ? unchecked((sbyte)buffer.ReadByte()) : ValueCodec<sbyte>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short Int16(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Signed7BitEncoding ? unchecked((short)BinarySerializer.UnZigZag(buffer.Read7BitEncodedULong())) : ValueCodec<short>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort UInt16(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Unsigned7BitEncoding ? unchecked((ushort)buffer.Read7BitEncodedULong()) : ValueCodec<ushort>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Signed7BitEncoding ? unchecked((int)BinarySerializer.UnZigZag(buffer.Read7BitEncodedULong())) : ValueCodec<int>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint UInt32(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Unsigned7BitEncoding ? unchecked((uint)buffer.Read7BitEncodedULong()) : ValueCodec<uint>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Int64(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Signed7BitEncoding ? BinarySerializer.UnZigZag(buffer.Read7BitEncodedULong()) : ValueCodec<long>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UInt64(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Unsigned7BitEncoding ? buffer.Read7BitEncodedULong() : ValueCodec<ulong>.Read(code, classID, buffer, depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Single(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.Float ? buffer.ReadFloat() : ValueCodec<float>.Read(code, classID, buffer, depth);

    public static string? Text(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.String ? buffer.ReadString() : (string?)BinarySerializer.DeSerializeField(code, typeof(string), classID, buffer, depth);

    /// <summary>A field the type does not have: read in full and dropped.</summary>
    public static void Skip(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        BinarySerializer.DeSerializeField(code, typeof(object), classID, buffer, depth);
}
