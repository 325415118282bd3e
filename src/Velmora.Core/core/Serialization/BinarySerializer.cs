using System.Collections;
using System.Globalization;
using System.Reflection;
using Qel.Core;

namespace Qel.Serialization;

/// <summary>
/// Tagged binary encoding on a <see cref="ByteBuffer"/>. Every value is a record: a varint header
/// (class × 4096 + field × 16 + payload code) and its payload. Readers match fields by number, so
/// unknown fields are read past and missing ones keep their constructed values.
/// This file holds the public operations and the general (run-time typed) path; the typed fast
/// path that produces the same bytes lives in the Codecs files.
/// </summary>
public static partial class BinarySerializer
{
    public enum LogLevel
    {
        None,
        Info,
        Verbose,
    }

    /// <summary>The serializer writes no diagnostics.</summary>
    private static readonly LogLevel _debug = LogLevel.None;

    /// <summary>Deepest nesting of objects and lists accepted, so that cycles and hostile data fail cleanly.</summary>
    public const int MaxDepth = 64;

    /// <summary>Longest value list of null elements accepted (such elements take no bytes at all).</summary>
    public const int MaxNullElements = ByteBuffer.MaxArrayLength;

    [ThreadStatic]
    private static Dictionary<Type, TypeCacheEntry>? _typeCache;

    [ThreadStatic]
    private static Dictionary<ushort, Type>? _classIDCache;

    public static LogLevel DebugLevel => _debug;

    // ---- public operations ----

    /// <summary>Writes <paramref name="value"/> as one record with field number 0 at the cursor.</summary>
    public static void Serialize(object? value, ByteBuffer buffer) => SerializeField(0, value, true, true, buffer, 0);

    /// <summary>As <see cref="Serialize(object, ByteBuffer)"/>, without boxing a structure.</summary>
    public static void Serialize<T>(T value, ByteBuffer buffer) => ValueCodec<T>.Write(0, value, buffer, 0);

    /// <summary>The Base64 text of the encoded value; the pooled buffer goes back in every case.</summary>
    public static string Encode(object? value)
    {
        var buffer = CollectionCache.ByteBufferPool.Acquire();
        try
        {
            Serialize(value, buffer);
            return buffer.ToBase64String();
        }
        finally
        {
            CollectionCache.ByteBufferPool.Release(ref buffer);
        }
    }

    public static string Encode<T>(T value)
    {
        var buffer = CollectionCache.ByteBufferPool.Acquire();
        try
        {
            Serialize(value, buffer);
            return buffer.ToBase64String();
        }
        finally
        {
            CollectionCache.ByteBufferPool.Release(ref buffer);
        }
    }

    /// <summary>Reads one record at the cursor as <paramref name="targetType"/>; the root field number is ignored.</summary>
    public static object? DeSerialize(Type targetType, ByteBuffer buffer)
    {
        var (_, type, classID) = ReadHeader(buffer);
        return DeSerializeField(type, targetType, classID, buffer, 0);
    }

    public static T DeSerialize<T>(ByteBuffer buffer)
    {
        var (_, type, classID) = ReadHeader(buffer);
        return ValueCodec<T>.Read(type, classID, buffer, 0);
    }

    /// <summary>Reads from the array itself (not copied).</summary>
    public static T DeSerialize<T>(byte[] buffer) => DeSerialize<T>(new ByteBuffer(buffer));

    public static T Decode<T>(string encodedValue)
    {
        var buffer = CollectionCache.ByteBufferPool.Acquire();
        try
        {
            buffer.FromBase64String(encodedValue);
            return DeSerialize<T>(buffer);
        }
        finally
        {
            CollectionCache.ByteBufferPool.Release(ref buffer);
        }
    }

    /// <summary>The marked fields of a type, base-class fields first, each type's in declaration order.</summary>
    public static IReadOnlyList<BinarySerializedField> GetSerializedFields(Type type) => GetTypeCacheEntry(type).Fields;

    /// <summary>This thread's description of <paramref name="type"/>.</summary>
    public static TypeCacheEntry GetTypeCacheEntry(Type type)
    {
        var cache = _typeCache ??= new Dictionary<Type, TypeCacheEntry>();
        if (!cache.TryGetValue(type, out var entry))
        {
            var codec = TypeCodec.For(type);
            entry = new TypeCacheEntry(codec.ClassID, codec.Fields);
            cache[type] = entry;
        }
        return entry;
    }

    // ---- headers ----

    public static void WriteHeader(byte fieldID, SerializedType type, ushort classID, ByteBuffer buffer) =>
        buffer.Write7BitEncodedULong(((ulong)classID << 12) | ((ulong)fieldID << 4) | (byte)type);

    public static (byte FieldID, SerializedType Type, ushort ClassID) ReadHeader(ByteBuffer buffer)
    {
        ulong h = buffer.Read7BitEncodedULong();
        return ((byte)((h >> 4) & 255), (SerializedType)(h & 15), (ushort)((h >> 12) & 65535));
    }

    // ---- writing (general path) ----

    public static void SerializeField(byte id, object? value, bool serializeHeader, bool serializeValue, ByteBuffer buffer) =>
        SerializeField(id, value, serializeHeader, serializeValue, buffer, 0);

    internal static void SerializeField(byte id, object? value, bool serializeHeader, bool serializeValue, ByteBuffer buffer, int depth)
    {
        if (value == null)
        {
            if (serializeHeader)
                WriteHeader(id, SerializedType.NullReference, 0, buffer);
            return;
        }
        if (value is bool flag)
        {
            if (serializeHeader)
                WriteHeader(id, SerializedType.Byte, 0, buffer);
            if (serializeValue)
                buffer.WriteByte(flag ? (byte)1 : (byte)0);
            return;
        }
        if (TrySerializeIntegralType(id, value, serializeHeader, serializeValue, buffer))
            return;
        if (value is float f)
        {
            if (serializeHeader)
                WriteHeader(id, SerializedType.Float, 0, buffer);
            if (serializeValue)
                buffer.WriteFloat(f);
            return;
        }
        if (value is string s)
        {
            if (serializeHeader)
                WriteHeader(id, SerializedType.String, 0, buffer);
            if (serializeValue)
                buffer.WriteString(s);
            return;
        }
        if (value is IList list)
        {
            SerializeList(id, list, serializeHeader, serializeValue, buffer, depth);
            return;
        }
        var type = value.GetType();
        if (type.IsPrimitive)
            throw new NotSupportedException($"Type {type.FullName} is not supported for binary serialization");
        var codec = TypeCodec.For(type);
        if (serializeHeader)
            WriteHeader(id, SerializedType.StructOrClassObject, codec.ClassID, buffer);
        if (serializeValue)
            codec.WriteBoxed(value, buffer, depth + 1);
    }

    /// <summary>The integer branch: false when <paramref name="value"/> is not an integer or enumeration.</summary>
    public static bool TrySerializeIntegralType(byte id, object value, bool serializeHeader, bool serializeValue, ByteBuffer buffer)
    {
        SerializedType code;
        ulong payload;
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.Byte: code = SerializedType.Byte; payload = Convert.ToByte(value, CultureInfo.InvariantCulture); break;
            case TypeCode.SByte: code = SerializedType.Byte; payload = (byte)Convert.ToSByte(value, CultureInfo.InvariantCulture); break;
            case TypeCode.Int16:
            case TypeCode.Int32:
            case TypeCode.Int64:
                code = SerializedType.Signed7BitEncoding;
                payload = ZigZag(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
                code = SerializedType.Unsigned7BitEncoding;
                payload = Convert.ToUInt64(value, CultureInfo.InvariantCulture);
                break;
            default:
                return false;
        }
        if (serializeHeader)
            WriteHeader(id, code, 0, buffer);
        if (serializeValue)
        {
            if (code == SerializedType.Byte)
                buffer.WriteByte((byte)payload);
            else
                buffer.Write7BitEncodedULong(payload);
        }
        return true;
    }

    internal static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    internal static long UnZigZag(ulong u) => (long)(u >> 1) ^ -(long)(u & 1);

    public static void SerializeList(byte id, IList list, bool serializeHeader, bool serializeValue, ByteBuffer buffer) =>
        SerializeList(id, list, serializeHeader, serializeValue, buffer, 0);

    internal static void SerializeList(byte id, IList list, bool serializeHeader, bool serializeValue, ByteBuffer buffer, int depth)
    {
        CheckDepth(depth + 1, writing: true);
        var listType = list.GetType();
        var elementType = listType.IsArray ? listType.GetElementType() : listType.IsGenericType ? listType.GetGenericArguments()[0] : null;
        bool valueElements = elementType != null && elementType.IsValueType;
        if (serializeHeader)
            WriteHeader(id, valueElements ? SerializedType.ValueTypeList : SerializedType.ObjectList, 0, buffer);
        if (!serializeValue)
            return;
        int count = list.Count;
        buffer.Write7BitEncodedInt(count);
        if (valueElements)
        {
            // All elements share the first element's header.
            if (count >= 1)
                SerializeField(0, list[0], true, false, buffer, depth + 1);
            for (int i = 0; i < count; i++)
                SerializeField(0, list[i], false, true, buffer, depth + 1);
        }
        else
        {
            for (int i = 0; i < count; i++)
                SerializeField(0, list[i], true, true, buffer, depth + 1);
        }
    }

    /// <summary>Object payload: the marked-field count, then each field as a full record.</summary>
    public static void SerializeFields(object value, IReadOnlyList<BinarySerializedField> fields, ByteBuffer buffer)
    {
        buffer.Write7BitEncodedInt(fields.Count);
        foreach (var field in fields)
            SerializeField(field.ID, field.GetValue(value), true, true, buffer, 1);
    }

    internal static void CheckDepth(int depth, bool writing)
    {
        if (depth <= MaxDepth)
            return;
        if (writing)
            throw new InvalidOperationException($"BinarySerializer: value nested deeper than {MaxDepth} levels (a cycle?)");
        throw new InvalidDataException($"BinarySerializer: data nested deeper than {MaxDepth} levels");
    }

    // ---- reading (general path) ----

    public static object? DeSerializeField(SerializedType serializedType, Type targetType, ushort serializedClassID, ByteBuffer buffer) =>
        DeSerializeField(serializedType, targetType, serializedClassID, buffer, 0);

    internal static object? DeSerializeField(SerializedType serializedType, Type targetType, ushort serializedClassID, ByteBuffer buffer, int depth)
    {
        switch (serializedType)
        {
            case SerializedType.Byte:
                return Cast(targetType, buffer.ReadByte());
            case SerializedType.Signed7BitEncoding:
                return Cast(targetType, UnZigZag(buffer.Read7BitEncodedULong()));
            case SerializedType.Unsigned7BitEncoding:
                return Cast(targetType, buffer.Read7BitEncodedLong());
            case SerializedType.Float:
                return Cast(targetType, buffer.ReadFloat());
            case SerializedType.String:
                return Cast(targetType, buffer.ReadString());
            case SerializedType.NullReference:
                return DefaultOf(targetType);
            case SerializedType.StructOrClassObject:
                if (serializedClassID != 0)
                {
                    var actual = GetType(serializedClassID);
                    if (targetType.IsAssignableFrom(actual))
                        targetType = actual;
                }
                return DeserializeStructOrClassObject(targetType, buffer, depth + 1);
            case SerializedType.ValueTypeList:
            case SerializedType.ObjectList:
                return DeserializeList(serializedType, targetType, buffer, depth + 1);
            default:
                throw new NotSupportedException($"Serialized Type {(int)serializedType} is not supported for binary deserialization");
        }
    }

    public static object? DeserializeStructOrClassObject(Type targetType, ByteBuffer buffer) =>
        DeserializeStructOrClassObject(targetType, buffer, 1);

    internal static object? DeserializeStructOrClassObject(Type targetType, ByteBuffer buffer, int depth)
    {
        CheckDepth(depth, writing: false);
        return TypeCodec.For(targetType).ReadBoxed(buffer, depth);
    }

    /// <summary>Reads the field records into <paramref name="value"/> (a boxed structure is filled in place).</summary>
    public static void DeSerializeFields(object value, Type type, ByteBuffer buffer)
    {
        var fields = GetSerializedFields(type);
        int count = buffer.Read7BitEncodedInt();
        for (int i = 0; i < count; i++)
        {
            var (id, code, classID) = ReadHeader(buffer);
            BinarySerializedField? match = null;
            foreach (var f in fields)
            {
                if (f.ID == id)
                {
                    match = f;
                    break;
                }
            }
            var read = DeSerializeField(code, match?.FieldType ?? typeof(object), classID, buffer, 1);
            match?.SetValue(value, read);
        }
    }

    /// <summary>
    /// A count read from the data must fit the bytes left (every element takes at least one byte)
    /// before anything is allocated; elements of a shared null header take none and are capped.
    /// </summary>
    internal static void CheckCount(int count, ByteBuffer buffer, bool nullElements)
    {
        if (count >= 0 && (nullElements ? count <= MaxNullElements : count <= buffer.Remaining))
            return;
        throw new EndOfStreamException(
            $"ByteBuffer not enough data: expected ({(long)buffer.Cursor + (uint)count}), actual ({buffer.Length})");
    }

    private static object? DeserializeList(SerializedType code, Type targetType, ByteBuffer buffer, int depth)
    {
        CheckDepth(depth, writing: false);
        int n = buffer.Read7BitEncodedInt();
        bool shared = code == SerializedType.ValueTypeList;
        SerializedType elementCode = SerializedType.NullReference;
        ushort elementClass = 0;
        if (shared && n >= 1)
        {
            (_, elementCode, elementClass) = ReadHeader(buffer);
            CheckCount(n, buffer, elementCode == SerializedType.NullReference);
        }
        else
        {
            CheckCount(n, buffer, false);
        }

        Type? elementType = null;
        IList? result = null;
        if (targetType.IsArray && targetType.GetArrayRank() == 1)
        {
            elementType = targetType.GetElementType()!;
            result = Array.CreateInstance(elementType, n);
        }
        else if (TryGetListElementType(targetType, out var listElement, out var createType))
        {
            elementType = listElement;
            result = (IList)Activator.CreateInstance(createType)!;
        }

        for (int i = 0; i < n; i++)
        {
            if (!shared)
                (_, elementCode, elementClass) = ReadHeader(buffer);
            var element = DeSerializeField(elementCode, elementType ?? targetType, elementClass, buffer, depth);
            if (result == null)
                continue;
            if (result is Array array)
                array.SetValue(element, i);
            else
                result.Add(element);
        }
        return result ?? DefaultOf(targetType);
    }

    private static bool TryGetListElementType(Type target, out Type elementType, out Type createType)
    {
        elementType = typeof(object);
        createType = target;
        if (!target.IsGenericType)
            return false;
        var args = target.GetGenericArguments();
        if (args.Length != 1)
            return false;
        var standard = typeof(List<>).MakeGenericType(args[0]);
        if (!typeof(IList<>).MakeGenericType(args[0]).IsAssignableFrom(target) && target != standard && !target.IsAssignableFrom(standard))
            return false;
        elementType = args[0];
        if (target.IsInterface || target.IsAbstract)
        {
            // An interface the standard list implements stands for it.
            if (!target.IsAssignableFrom(standard))
                return false;
            createType = standard;
        }
        else if (!standard.IsAssignableFrom(target) || target.GetConstructor(Type.EmptyTypes) == null)
        {
            return false;
        }
        return true;
    }

    internal static object? DefaultOf(Type type) =>
        type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;

    // ---- conversion of read primitives ----

    public static object? Cast(Type type, byte value) => CastInteger(type, value, value);

    public static object? Cast(Type type, long value) => CastInteger(type, value, value);

    private static object? CastInteger(Type type, long value, float asFloat)
    {
        if (type == typeof(bool)) return value != 0;
        if (type == typeof(byte)) return unchecked((byte)value);
        if (type == typeof(sbyte)) return unchecked((sbyte)value);
        if (type == typeof(short)) return unchecked((short)value);
        if (type == typeof(ushort)) return unchecked((ushort)value);
        if (type == typeof(int)) return unchecked((int)value);
        if (type == typeof(uint)) return unchecked((uint)value);
        if (type == typeof(long)) return value;
        if (type == typeof(ulong)) return unchecked((ulong)value);
        if (type.IsEnum) return Enum.ToObject(type, value);
        if (type == typeof(float)) return asFloat;
        return OtherDefault(type, null);
    }

    public static object? Cast(Type type, float value)
    {
        if (type == typeof(bool)) return value != 0.0f;
        if (type == typeof(float)) return value;
        if (type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong) || type.IsEnum)
            return CastInteger(type, TruncateToLong(value), value);
        return OtherDefault(type, null);
    }

    public static object? Cast(Type type, string value)
    {
        if (type == typeof(bool)) return false;
        if (type == typeof(float)) return 0f;
        if (type.IsEnum) return Enum.ToObject(type, 0);
        if (type.IsPrimitive && type != typeof(char) && type != typeof(double) && type != typeof(nint) && type != typeof(nuint))
            return CastInteger(type, 0, 0);
        return OtherDefault(type, value);
    }

    // Strings and the general object type take the string; other types their default.
    private static object? OtherDefault(Type type, string? text)
    {
        if (type == typeof(string) || type == typeof(object))
            return text;
        return DefaultOf(type);
    }

    internal static long TruncateToLong(float value)
    {
        // Out-of-range floats are not produced by the system's writers; keep them from trapping.
        if (float.IsNaN(value)) return 0;
        if (value >= 9.2233720E18f) return long.MaxValue;
        if (value <= -9.2233720E18f) return long.MinValue;
        return (long)value;
    }

    // ---- class numbers ----

    /// <summary>The type with class number <paramref name="classID"/>.</summary>
    /// <exception cref="KeyNotFoundException">No marked type has that number.</exception>
    public static Type GetType(ushort classID)
    {
        using var sample = new ProfileScope("BinarySerializer.GetType");
        if (_classIDCache == null && _typeCache != null)
        {
            foreach (var pair in _typeCache)
            {
                if (pair.Value.ClassID == classID && pair.Value.ClassID != 0)
                    return pair.Key;
            }
        }
        var map = _classIDCache ??= BuildClassMap();
        return map[classID];
    }

    private static Dictionary<ushort, Type> BuildClassMap()
    {
        using var sample = new ProfileScope("BinarySerializer.ClassCache");
        var map = new Dictionary<ushort, Type>();
        var core = typeof(BinarySerializer).Assembly;
        var assemblies = new List<Assembly> { core };
        assemblies.AddRange(ReflectionUtils.GetDependentAssemblies(core));
        foreach (var assembly in assemblies)
        {
            foreach (var type in ReflectionUtils.GetLoadableTypes(assembly))
            {
                var marker = type.GetCustomAttribute<BinarySerialized>(inherit: false);
                if (marker != null)
                    map[marker.ID] = type;
            }
        }
        return map;
    }
}
