using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Qel.Core;

namespace Qel.Serialization;

/// <summary>How values of one static type are written and read; mirrors the general path exactly.</summary>
internal static class ValueCodec<T>
{
    private enum Kind
    {
        General,
        Bool,
        Byte,
        SByte,
        Short,
        UShort,
        Int,
        UInt,
        Long,
        ULong,
        Float,
        String,
        Struct,
        List,
        Object,
    }

    private static readonly Kind s_kind = Classify();
    private static readonly bool s_isEnum = typeof(T).IsEnum;
    private static ListCodec<T>? s_list;

    private static Kind Classify()
    {
        var type = typeof(T);
        var basic = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        if (basic == typeof(bool)) return type.IsEnum ? Kind.General : Kind.Bool;
        if (basic == typeof(byte)) return Kind.Byte;
        if (basic == typeof(sbyte)) return Kind.SByte;
        if (basic == typeof(short)) return Kind.Short;
        if (basic == typeof(ushort)) return Kind.UShort;
        if (basic == typeof(int)) return Kind.Int;
        if (basic == typeof(uint)) return Kind.UInt;
        if (basic == typeof(long)) return Kind.Long;
        if (basic == typeof(ulong)) return Kind.ULong;
        if (type.IsEnum) return Kind.General;
        if (type == typeof(float)) return Kind.Float;
        if (type == typeof(string)) return Kind.String;
        if (type.IsArray && type.GetArrayRank() == 1 || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Kind.List;
        // Structures; primitives without a payload code (double, char, ...) and nullables take the general path.
        if (type.IsValueType && !type.IsPrimitive && Nullable.GetUnderlyingType(type) == null && !typeof(IList).IsAssignableFrom(type))
            return Kind.Struct;
        // Plain record classes: typed while the value is exactly of this class.
        if (type.IsClass && type != typeof(object) && !typeof(IList).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type))
            return Kind.Object;
        return Kind.General;
    }

    private static ListCodec<T> List => s_list ??= ListCodec<T>.Create();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Bits(T value)
    {
        return s_kind switch
        {
            Kind.Byte => Unsafe.As<T, byte>(ref value),
            Kind.SByte => (byte)Unsafe.As<T, sbyte>(ref value),
            Kind.Short => BinarySerializer.ZigZag(Unsafe.As<T, short>(ref value)),
            Kind.Int => BinarySerializer.ZigZag(Unsafe.As<T, int>(ref value)),
            Kind.Long => BinarySerializer.ZigZag(Unsafe.As<T, long>(ref value)),
            Kind.UShort => Unsafe.As<T, ushort>(ref value),
            Kind.UInt => Unsafe.As<T, uint>(ref value),
            _ => Unsafe.As<T, ulong>(ref value),
        };
    }

    /// <summary>Header and payload (a null value is its header only).</summary>
    public static void Write(byte id, T value, ByteBuffer buffer, int depth)
    {
        switch (s_kind)
        {
            case Kind.Bool:
                buffer.Write7BitEncodedULong((ulong)id << 4);
                buffer.WriteByte(Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0);
                return;
            case Kind.Byte:
            case Kind.SByte:
                buffer.Write7BitEncodedULong((ulong)id << 4);
                buffer.WriteByte((byte)Bits(value));
                return;
            case Kind.Short:
            case Kind.Int:
            case Kind.Long:
                buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.Signed7BitEncoding);
                buffer.Write7BitEncodedULong(Bits(value));
                return;
            case Kind.UShort:
            case Kind.UInt:
            case Kind.ULong:
                buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.Unsigned7BitEncoding);
                buffer.Write7BitEncodedULong(Bits(value));
                return;
            case Kind.Float:
                buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.Float);
                buffer.WriteFloat(Unsafe.As<T, float>(ref value));
                return;
            case Kind.String:
            {
                var s = Unsafe.As<T, string?>(ref value);
                if (s == null)
                {
                    buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.NullReference);
                    return;
                }
                buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.String);
                buffer.WriteString(s);
                return;
            }
            case Kind.Struct:
                TypeCodec<T>.Instance.WriteRecord(id, ref value, buffer, depth + 1);
                return;
            case Kind.List:
                if (value == null)
                {
                    buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.NullReference);
                    return;
                }
                if (value.GetType() != typeof(T))
                {
                    // A derived list type is described by its own type, as the general path does.
                    BinarySerializer.SerializeField(id, value, true, true, buffer, depth);
                    return;
                }
                List.Write(id, value, buffer, depth);
                return;
            case Kind.Object:
                if (value != null && value.GetType() == typeof(T))
                {
                    TypeCodec<T>.Instance.WriteRecord(id, ref value, buffer, depth + 1);
                    return;
                }
                BinarySerializer.SerializeField(id, value, true, true, buffer, depth);
                return;
            default:
                BinarySerializer.SerializeField(id, value, true, true, buffer, depth);
                return;
        }
    }

    /// <summary>The header alone (the shared element header of a value list).</summary>
    public static void WriteHeader(byte id, T value, ByteBuffer buffer)
    {
        if (s_kind == Kind.General || s_kind == Kind.List || s_kind == Kind.Object)
        {
            BinarySerializer.SerializeField(id, value, true, false, buffer, 0);
            return;
        }
        SerializedType code = s_kind switch
        {
            Kind.Bool or Kind.Byte or Kind.SByte => SerializedType.Byte,
            Kind.Short or Kind.Int or Kind.Long => SerializedType.Signed7BitEncoding,
            Kind.UShort or Kind.UInt or Kind.ULong => SerializedType.Unsigned7BitEncoding,
            Kind.Float => SerializedType.Float,
            Kind.String => value == null ? SerializedType.NullReference : SerializedType.String,
            _ => SerializedType.StructOrClassObject,
        };
        buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)code);
    }

    /// <summary>The payload alone (elements of a value list).</summary>
    public static void WritePayload(T value, ByteBuffer buffer, int depth)
    {
        switch (s_kind)
        {
            case Kind.Bool:
                buffer.WriteByte(Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0);
                return;
            case Kind.Byte:
            case Kind.SByte:
                buffer.WriteByte((byte)Bits(value));
                return;
            case Kind.Short:
            case Kind.Int:
            case Kind.Long:
            case Kind.UShort:
            case Kind.UInt:
            case Kind.ULong:
                buffer.Write7BitEncodedULong(Bits(value));
                return;
            case Kind.Float:
                buffer.WriteFloat(Unsafe.As<T, float>(ref value));
                return;
            case Kind.Struct:
                TypeCodec<T>.Instance.WritePayload(ref value, buffer, depth + 1);
                return;
            default:
                BinarySerializer.SerializeField(0, value, false, true, buffer, depth);
                return;
        }
    }

    /// <summary>
    /// Most bytes of one payload of a number or flag (a varint of its zig-zagged or plain bits, a
    /// byte, a float); 0 for every other kind, whose payloads have no small bound.
    /// </summary>
    internal static readonly int MostPayload = s_kind switch
    {
        Kind.Bool or Kind.Byte or Kind.SByte => 1,
        Kind.Float => 4,
        Kind.Short or Kind.UShort or Kind.Int or Kind.UInt => 5,
        Kind.Long or Kind.ULong => 10,
        _ => 0,
    };

    /// <summary>
    /// A list field of numbers or flags, as <see cref="Write"/> writes one (a null is its header
    /// only, a derived list type takes the general path), called straight from a record's compiled
    /// writer so the list costs no look-up of its codec.
    /// </summary>
    public static void WriteNumberListField(byte id, List<T>? list, ByteBuffer buffer, int depth)
    {
        if (list == null)
        {
            buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.NullReference);
            return;
        }
        if (list.GetType() != typeof(List<T>))
        {
            BinarySerializer.SerializeField(id, list, true, true, buffer, depth);
            return;
        }
        WriteNumberList(id, CollectionsMarshal.AsSpan(list), buffer, depth);
    }

    /// <summary>As <see cref="WriteNumberListField"/> for an array field.</summary>
    public static void WriteNumberArrayField(byte id, T[]? array, ByteBuffer buffer, int depth)
    {
        if (array == null)
        {
            buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.NullReference);
            return;
        }
        if (array.GetType() != typeof(T[]))
        {
            BinarySerializer.SerializeField(id, array, true, true, buffer, depth);
            return;
        }
        WriteNumberList(id, array, buffer, depth);
    }

    /// <summary>
    /// A value list of numbers or flags (<see cref="MostPayload"/> above 0) with its header, count and
    /// shared element header, as the general path writes it, into room reserved for the longest form
    /// of a bounded run at a time: one room check a run instead of one for every element.
    /// </summary>
    public static void WriteNumberList(byte id, ReadOnlySpan<T> items, ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth + 1, writing: true);
        int most = MostPayload;
        int run = 65536 / most;
        int first = Math.Min(run, items.Length);
        // The list's header (a field number takes at most two bytes with its code), the count, the
        // elements' one-byte header (field 0, class 0) and the first run.
        var data = buffer.Reserve(2 + 5 + 1 + first * most, out int at);
        at = ByteBuffer.PutVarint(data, at, ((ulong)id << 4) | (byte)SerializedType.ValueTypeList);
        at = ByteBuffer.PutVarint(data, at, (uint)items.Length);
        if (items.Length == 0)
        {
            buffer.Commit(at);
            return;
        }
        data[at++] = (byte)s_numberCode;
        for (int start = 0; ;)
        {
            // The room for the whole run is reserved above, so the bytes go in without a bounds
            // check each.
            var part = items.Slice(start, first);
            ref byte room = ref MemoryMarshal.GetArrayDataReference(data);
            for (int i = 0; i < part.Length; i++)
                at = PutNumber(ref room, at, part[i]);
            buffer.Commit(at);
            start += first;
            if (start >= items.Length)
                return;
            first = Math.Min(run, items.Length - start);
            data = buffer.Reserve(first * most, out at);
        }
    }

    private static readonly SerializedType s_numberCode = s_kind switch
    {
        Kind.Short or Kind.Int or Kind.Long => SerializedType.Signed7BitEncoding,
        Kind.UShort or Kind.UInt or Kind.ULong => SerializedType.Unsigned7BitEncoding,
        Kind.Float => SerializedType.Float,
        _ => SerializedType.Byte,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PutNumber(ref byte room, int at, T value)
    {
        switch (s_kind)
        {
            case Kind.Bool:
                Unsafe.Add(ref room, at) = Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0;
                return at + 1;
            case Kind.Byte:
            case Kind.SByte:
                Unsafe.Add(ref room, at) = (byte)Bits(value);
                return at + 1;
            case Kind.Float:
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref room, at), 4), Unsafe.As<T, float>(ref value));
                return at + 4;
            default:
            {
                // Seven bits a byte, low first, the top bit set on all but the last: the varint of
                // the buffer's own writers.
                ulong bits = Bits(value);
                while (bits >= 0x80)
                {
                    Unsafe.Add(ref room, at++) = (byte)(bits | 0x80);
                    bits >>= 7;
                }
                Unsafe.Add(ref room, at++) = (byte)bits;
                return at;
            }
        }
    }

    /// <summary>Reads one payload whose header has been read, converted to <typeparamref name="T"/>.</summary>
    public static T Read(SerializedType code, ushort classID, ByteBuffer buffer, int depth)
    {
        var kind = s_kind;
        if (kind >= Kind.Bool && kind <= Kind.Float)
        {
            switch (code)
            {
                case SerializedType.Byte:
                    return FromLong(buffer.ReadByte());
                case SerializedType.Signed7BitEncoding:
                    return FromLong(BinarySerializer.UnZigZag(buffer.Read7BitEncodedULong()));
                case SerializedType.Unsigned7BitEncoding:
                    return FromLong(buffer.Read7BitEncodedLong());
                case SerializedType.Float:
                    return FromFloat(buffer.ReadFloat());
                case SerializedType.String:
                    buffer.ReadString();
                    return default!;
                case SerializedType.NullReference:
                    return default!;
            }
        }
        else if (kind == Kind.String)
        {
            if (code == SerializedType.String)
            {
                string s = buffer.ReadString();
                return Unsafe.As<string, T>(ref s);
            }
        }
        else if (kind == Kind.Struct)
        {
            if (code == SerializedType.StructOrClassObject)
            {
                // A class number is still looked up (and fails when unknown), but a class never
                // replaces a structure target.
                if (classID != 0)
                    BinarySerializer.GetType(classID);
                BinarySerializer.CheckDepth(depth + 1, writing: false);
                TypeCodec<T>.Instance.TryRead(buffer, depth + 1, out var value);
                return value;
            }
        }
        else if (kind == Kind.Object)
        {
            if (code == SerializedType.StructOrClassObject)
                return TypeCodec<T>.Instance.ReadObjectRecord(classID, buffer, depth);
        }
        else if (kind == Kind.List)
        {
            if (code == SerializedType.ValueTypeList || code == SerializedType.ObjectList)
                return List.Read(code, buffer, depth + 1);
        }
        var read = BinarySerializer.DeSerializeField(code, typeof(T), classID, buffer, depth);
        return read == null ? default! : (T)read;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T FromLong(long v)
    {
        switch (s_kind)
        {
            case Kind.Bool: { bool b = v != 0; return Unsafe.As<bool, T>(ref b); }
            case Kind.Byte:
            case Kind.SByte: { byte b = unchecked((byte)v); return Unsafe.As<byte, T>(ref b); }
            case Kind.Short:
            case Kind.UShort: { short s = unchecked((short)v); return Unsafe.As<short, T>(ref s); }
            case Kind.Int:
            case Kind.UInt: { int i = unchecked((int)v); return Unsafe.As<int, T>(ref i); }
            case Kind.Long:
            case Kind.ULong: return Unsafe.As<long, T>(ref v);
            default: { float f = v; return Unsafe.As<float, T>(ref f); }
        }
    }

    private static T FromFloat(float f)
    {
        if (s_kind == Kind.Float)
            return Unsafe.As<float, T>(ref f);
        if (s_kind == Kind.Bool)
        {
            bool b = f != 0.0f;
            return Unsafe.As<bool, T>(ref b);
        }
        return FromLong(BinarySerializer.TruncateToLong(f));
    }

    internal static bool IsEnum => s_isEnum;

    /// <summary>A plain record class, written through its codec while a value is exactly of it.</summary>
    internal static bool IsRecordClass => s_kind == Kind.Object;

    /// <summary>A structure with marked fields of its own (not a primitive, enumeration or list).</summary>
    internal static bool IsStruct => s_kind == Kind.Struct;
}

/// <summary>Typed codec of the standard list and of one-dimensional arrays.</summary>
internal abstract class ListCodec<TList>
{
    public static ListCodec<TList> Create()
    {
        var type = typeof(TList);
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        if (element == typeof(string))
            return (ListCodec<TList>)(object)(type.IsArray ? new TextArrayCodec() : new TextListCodec());
        var codec = type.IsArray ? typeof(ArrayCodec<>) : typeof(StandardListCodec<>);
        return (ListCodec<TList>)Activator.CreateInstance(codec.MakeGenericType(element))!;
    }

    public abstract void Write(byte id, TList value, ByteBuffer buffer, int depth);

    public abstract TList Read(SerializedType code, ByteBuffer buffer, int depth);

    protected static void WriteElements<TElement>(byte id, ReadOnlySpan<TElement> items, ByteBuffer buffer, int depth)
    {
        if (ValueCodec<TElement>.MostPayload > 0)
        {
            // Numbers and flags: the whole list through one loop, its room checked once a run.
            ValueCodec<TElement>.WriteNumberList(id, items, buffer, depth);
            return;
        }
        BinarySerializer.CheckDepth(depth + 1, writing: true);
        bool shared = typeof(TElement).IsValueType;
        buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)(shared ? SerializedType.ValueTypeList : SerializedType.ObjectList));
        buffer.Write7BitEncodedInt(items.Length);
        if (shared)
        {
            if (items.Length >= 1)
                ValueCodec<TElement>.WriteHeader(0, items[0], buffer);
            if (ValueCodec<TElement>.IsStruct)
            {
                // Structures of one type: its codec is looked up once for the whole list.
                TypeCodec<TElement>.Instance.WritePayloads(items, buffer, depth + 2);
                return;
            }
            for (int i = 0; i < items.Length; i++)
                ValueCodec<TElement>.WritePayload(items[i], buffer, depth + 1);
        }
        else if (ValueCodec<TElement>.IsRecordClass)
        {
            // Records of one class: its codec is looked up once for the whole list; an element of
            // another (derived) class or a null takes the general path, as it would alone.
            TypeCodec<TElement>.Instance.WriteRecords(items, buffer, depth + 2);
        }
        else
        {
            for (int i = 0; i < items.Length; i++)
                ValueCodec<TElement>.Write(0, items[i], buffer, depth + 1);
        }
    }

    /// <summary>Reads the count (checked against the bytes left) and, for a value list, the shared header.</summary>
    protected static int ReadCount(SerializedType code, ByteBuffer buffer, out SerializedType elementCode, out ushort elementClass)
    {
        int n = buffer.Read7BitEncodedInt();
        elementCode = SerializedType.NullReference;
        elementClass = 0;
        if (code == SerializedType.ValueTypeList && n >= 1)
        {
            (_, elementCode, elementClass) = BinarySerializer.ReadHeader(buffer);
            BinarySerializer.CheckCount(n, buffer, elementCode == SerializedType.NullReference);
        }
        else
        {
            BinarySerializer.CheckCount(n, buffer, false);
        }
        return n;
    }

    /// <summary>
    /// Whether the list holds structures of <typeparamref name="TElement"/> under one shared header,
    /// read by its codec alone. The class number and the depth are checked here once for the whole
    /// list, as reading each element on its own would check them for every one.
    /// </summary>
    protected static bool IsSharedStruct<TElement>(SerializedType code, SerializedType elementCode, ushort elementClass, int depth)
    {
        if (!ValueCodec<TElement>.IsStruct || code != SerializedType.ValueTypeList || elementCode != SerializedType.StructOrClassObject)
            return false;
        if (elementClass != 0)
            BinarySerializer.GetType(elementClass);
        BinarySerializer.CheckDepth(depth + 1, writing: false);
        return true;
    }

    protected static void ReadStructs<TElement>(Span<TElement> into, ByteBuffer buffer, int depth)
    {
        TypeCodec<TElement>.Instance.ReadPayloads(into, buffer, depth + 1);
    }

    /// <summary>The codec of a plain record class element type, looked up once per list; else null.</summary>
    protected static TypeCodec<TElement>? RecordCodec<TElement>() =>
        ValueCodec<TElement>.IsRecordClass ? TypeCodec<TElement>.Instance : null;

    /// <summary>As <see cref="ReadElement{TElement}"/> for record-class elements, through their codec.</summary>
    protected static TElement ReadRecordElement<TElement>(TypeCodec<TElement> codec, SerializedType code, ref SerializedType elementCode, ref ushort elementClass, ByteBuffer buffer, int depth)
    {
        if (code == SerializedType.ObjectList)
            (_, elementCode, elementClass) = BinarySerializer.ReadHeader(buffer);
        if (elementCode == SerializedType.StructOrClassObject)
            return codec.ReadObjectRecord(elementClass, buffer, depth);
        return ValueCodec<TElement>.Read(elementCode, elementClass, buffer, depth);
    }

    protected static TElement ReadElement<TElement>(SerializedType code, ref SerializedType elementCode, ref ushort elementClass, ByteBuffer buffer, int depth)
    {
        if (code == SerializedType.ObjectList)
            (_, elementCode, elementClass) = BinarySerializer.ReadHeader(buffer);
        return ValueCodec<TElement>.Read(elementCode, elementClass, buffer, depth);
    }
}

internal sealed class ArrayCodec<TElement> : ListCodec<TElement[]>
{
    public override void Write(byte id, TElement[] value, ByteBuffer buffer, int depth) =>
        WriteElements<TElement>(id, value, buffer, depth);

    public override TElement[] Read(SerializedType code, ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth, writing: false);
        int n = ReadCount(code, buffer, out var elementCode, out var elementClass);
        var result = n == 0 ? [] : new TElement[n];
        if (IsSharedStruct<TElement>(code, elementCode, elementClass, depth))
        {
            ReadStructs<TElement>(result, buffer, depth);
            return result;
        }
        var records = RecordCodec<TElement>();
        for (int i = 0; i < n; i++)
            result[i] = records != null
                ? ReadRecordElement(records, code, ref elementCode, ref elementClass, buffer, depth)
                : ReadElement<TElement>(code, ref elementCode, ref elementClass, buffer, depth);
        return result;
    }
}

internal sealed class StandardListCodec<TElement> : ListCodec<List<TElement>>
{
    public override void Write(byte id, List<TElement> value, ByteBuffer buffer, int depth) =>
        WriteElements<TElement>(id, CollectionsMarshal.AsSpan(value), buffer, depth);

    public override List<TElement> Read(SerializedType code, ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth, writing: false);
        int n = ReadCount(code, buffer, out var elementCode, out var elementClass);
        var result = new List<TElement>(n);
        if (IsSharedStruct<TElement>(code, elementCode, elementClass, depth))
        {
            CollectionsMarshal.SetCount(result, n);
            ReadStructs(CollectionsMarshal.AsSpan(result), buffer, depth);
            return result;
        }
        var records = RecordCodec<TElement>();
        if (records != null)
        {
            for (int i = 0; i < n; i++)
                result.Add(ReadRecordElement(records, code, ref elementCode, ref elementClass, buffer, depth));
            return result;
        }
        for (int i = 0; i < n; i++)
            result.Add(ReadElement<TElement>(code, ref elementCode, ref elementClass, buffer, depth));
        return result;
    }
}

/// <summary>
/// Lists and arrays of texts, on their own code rather than the shared code of every list of
/// references: the same records as any object list, each text's header and bytes written with one
/// room check.
/// </summary>
internal static class TextLists
{
    public static void Write(byte id, ReadOnlySpan<string?> items, ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth + 1, writing: true);
        buffer.Write7BitEncodedULong(((ulong)id << 4) | (byte)SerializedType.ObjectList);
        buffer.Write7BitEncodedInt(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            var text = items[i];
            if (text == null)
                buffer.WriteByte((byte)SerializedType.NullReference);
            else
                buffer.WriteHeaderAndString((byte)SerializedType.String, text);
        }
    }

    /// <summary>The elements after the count (and, for a value list, the shared header) have been read.</summary>
    public static void Read(Span<string?> into, SerializedType code, SerializedType elementCode, ushort elementClass, ByteBuffer buffer, int depth)
    {
        for (int i = 0; i < into.Length; i++)
        {
            if (code == SerializedType.ObjectList)
            {
                ulong header = buffer.Read7BitEncodedULong();
                elementCode = (SerializedType)(header & 15);
                elementClass = (ushort)((header >> 12) & 65535);
            }
            into[i] = elementCode == SerializedType.String ? buffer.ReadString() : FieldReads.Text(elementCode, elementClass, buffer, depth);
        }
    }
}

internal sealed class TextListCodec : ListCodec<List<string?>>
{
    public override void Write(byte id, List<string?> value, ByteBuffer buffer, int depth) =>
        TextLists.Write(id, CollectionsMarshal.AsSpan(value), buffer, depth);

    public override List<string?> Read(SerializedType code, ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth, writing: false);
        int n = ReadCount(code, buffer, out var elementCode, out var elementClass);
        var result = new List<string?>(n);
        CollectionsMarshal.SetCount(result, n);
        TextLists.Read(CollectionsMarshal.AsSpan(result), code, elementCode, elementClass, buffer, depth);
        return result;
    }
}

internal sealed class TextArrayCodec : ListCodec<string?[]>
{
    public override void Write(byte id, string?[] value, ByteBuffer buffer, int depth) =>
        TextLists.Write(id, value, buffer, depth);

    public override string?[] Read(SerializedType code, ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth, writing: false);
        int n = ReadCount(code, buffer, out var elementCode, out var elementClass);
        var result = n == 0 ? [] : new string?[n];
        TextLists.Read(result, code, elementCode, elementClass, buffer, depth);
        return result;
    }
}
