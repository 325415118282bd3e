using System.Reflection;
using System.Reflection.Emit;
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

    /// <summary>A null text is its header alone, with the null code in place of the text code.</summary>
    public static void Text(ByteBuffer buffer, ulong header, string? value)
    {
        if (value == null)
        {
            buffer.Write7BitEncodedULong((header & ~15UL) | (byte)SerializedType.NullReference);
            return;
        }
        buffer.Write7BitEncodedULong(header);
        buffer.WriteString(value);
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
        if (fieldType == typeof(string))
            return typeof(FieldReads).GetMethod(nameof(Text))!;
        return typeof(ValueCodec<>).MakeGenericType(fieldType).GetMethod(nameof(ValueCodec<int>.Read), BindingFlags.Public | BindingFlags.Static)!;
    }

    public static string? Text(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        code == SerializedType.String ? buffer.ReadString() : (string?)BinarySerializer.DeSerializeField(code, typeof(string), classID, buffer, depth);

    /// <summary>A field the type does not have: read in full and dropped.</summary>
    public static void Skip(SerializedType code, ushort classID, ByteBuffer buffer, int depth) =>
        BinarySerializer.DeSerializeField(code, typeof(object), classID, buffer, depth);
}
