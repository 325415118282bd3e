using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qel.Serialization;

// Typed fast path of the tagged encoding. It writes and reads exactly the bytes of the general path
// in BinarySerializer.cs, but reaches fields through compiled accessors and keeps structures and
// primitives unboxed. Descriptions are immutable once built, so they are shared by all threads.

internal delegate TField RefGetter<TOwner, TField>(ref TOwner owner);

internal delegate void RefSetter<TOwner, TField>(ref TOwner owner, TField value);

internal delegate void FieldsWriter<TOwner>(ref TOwner owner, Qel.Core.ByteBuffer buffer, int depth);

internal delegate void StructsWriter<TOwner>(ref TOwner first, int count, Qel.Core.ByteBuffer buffer, int depth);

internal delegate int RecordPacker<TOwner>(ref TOwner owner, byte[] data, int at);

internal delegate int StructsPacker<TOwner>(ref TOwner first, int count, byte[] data, int at);

internal delegate int RecordsPacker<TOwner>(ref TOwner first, int count, byte[] data, int at, out int end);

internal delegate TOwner RecordReader<TOwner>(Qel.Core.ByteBuffer buffer, int depth);

internal delegate void StructsReader<TOwner>(ref TOwner first, int count, Qel.Core.ByteBuffer buffer, int depth);

/// <summary>What the serializer knows of one type, with its run-time-typed entry points.</summary>
internal abstract class TypeCodec
{
    private static readonly ConcurrentDictionary<Type, TypeCodec> All = new();

    protected TypeCodec(Type type)
    {
        Type = type;
        var marker = !type.IsValueType ? type.GetCustomAttribute<BinarySerialized>(inherit: false) : null;
        ClassID = marker?.ID ?? 0;
        Fields = Describe(type);
    }

    public Type Type { get; }

    public ushort ClassID { get; }

    public IReadOnlyList<BinarySerializedField> Fields { get; }

    public static TypeCodec For(Type type) => All.GetOrAdd(type, static t =>
        (TypeCodec)Activator.CreateInstance(typeof(TypeCodec<>).MakeGenericType(t), nonPublic: true)!);

    /// <summary>Field count, then each field as a full record.</summary>
    public abstract void WriteBoxed(object value, Qel.Core.ByteBuffer buffer, int depth);

    /// <summary>An instance with the fields read into it, or null (fields read and dropped) when none can be made.</summary>
    public abstract object? ReadBoxed(Qel.Core.ByteBuffer buffer, int depth);

    /// <summary>
    /// Base-class fields first, then the type's own marked instance fields in declaration order. The
    /// order comes from the metadata tokens (declaration order in the compiled assembly), never from
    /// the order reflection happens to return.
    /// </summary>
    private static List<BinarySerializedField> Describe(Type type)
    {
        var fields = new List<BinarySerializedField>();
        var baseType = type.BaseType;
        if (baseType != null && baseType != typeof(object) && baseType != typeof(ValueType) && baseType != typeof(Enum))
            fields.AddRange(For(baseType).Fields);
        var own = type.GetFields(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => (field: f, marker: f.GetCustomAttribute<BinarySerialized>()))
            .Where(x => x.marker != null)
            .OrderBy(x => x.field.MetadataToken);
        foreach (var (field, marker) in own)
            fields.Add(new BinarySerializedField((byte)marker!.ID, field));
        return fields;
    }
}

internal sealed class TypeCodec<T> : TypeCodec
{
    private static TypeCodec<T>? s_instance;

    private readonly FieldCodec<T>[] _fields;
    private readonly FieldCodec<T>?[] _byId = new FieldCodec<T>?[256];
    private readonly Func<T>? _create;

    private TypeCodec() : base(typeof(T))
    {
        _fields = new FieldCodec<T>[Fields.Count];
        for (int i = 0; i < _fields.Length; i++)
        {
            var f = Fields[i];
            _fields[i] = (FieldCodec<T>)Activator.CreateInstance(
                typeof(FieldCodec<,>).MakeGenericType(typeof(T), f.FieldType), f.ID, f.FieldInfo)!;
            // The first field with a number wins, as readers look for the first match.
            _byId[f.ID] ??= _fields[i];
        }
        _create = MakeCreator();
        _writeAll = MakeFieldsWriter(Fields);
        _writeStructs = MakeStructsWriter(Fields);
        _readAll = _create != null ? MakeRecordReader(Fields) : null;
        _readStructs = MakeStructsReader(Fields);
        _packedSize = PackedSize(Fields);
        if (_packedSize >= 0 && RuntimeFeature.IsDynamicCodeCompiled)
        {
            _pack = MakeRecordPacker(Fields);
            _packStructs = typeof(T).IsValueType ? MakeStructsPacker(Fields) : null;
            _packRecords = typeof(T).IsValueType ? null : MakeRecordsPacker(Fields, ClassID);
        }
    }

    private readonly RecordsPacker<T>? _packRecords;

    /// <summary>
    /// One compiled method that writes list elements of exactly this class as records (field number 0)
    /// into room reserved for the longest form, up to the first element that is null or of another
    /// class; it gives the number written and the position after them.
    /// </summary>
    private static RecordsPacker<T> MakeRecordsPacker(IReadOnlyList<BinarySerializedField> fields, ushort classID)
    {
        var owner = typeof(T);
        var method = new DynamicMethod("pack_records_" + owner.Name, typeof(int),
            [owner.MakeByRefType(), typeof(int), typeof(byte[]), typeof(int), typeof(int).MakeByRefType()], typeof(TypeCodec).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var i = il.DeclareLocal(typeof(int));
        var item = il.DeclareLocal(owner);
        var put = typeof(Qel.Core.ByteBuffer).GetMethod(nameof(Qel.Core.ByteBuffer.PutVarint), BindingFlags.NonPublic | BindingFlags.Static, [typeof(byte[]), typeof(int), typeof(ulong)])!;
        var top = il.DefineLabel();
        var done = il.DefineLabel();
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Stloc, i);

        il.MarkLabel(top);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Bge, done);
        // item = Unsafe.Add(ref first, i); stop at a null or another class
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Conv_I);
        il.Emit(OpCodes.Sizeof, owner);
        il.Emit(OpCodes.Mul);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ldind_Ref);
        il.Emit(OpCodes.Stloc, item);
        il.Emit(OpCodes.Ldloc, item);
        il.Emit(OpCodes.Brfalse, done);
        il.Emit(OpCodes.Ldloc, item);
        il.Emit(OpCodes.Callvirt, typeof(object).GetMethod(nameof(GetType))!);
        il.Emit(OpCodes.Ldtoken, owner);
        il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
        il.Emit(OpCodes.Call, typeof(Type).GetMethod("op_Equality", [typeof(Type), typeof(Type)])!);
        il.Emit(OpCodes.Brfalse, done);
        // the record's header and field count, then its fields
        foreach (var constant in new[] { ((ulong)classID << 12) | (byte)SerializedType.StructOrClassObject, (ulong)fields.Count })
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldc_I8, (long)constant);
            il.Emit(OpCodes.Call, put);
            il.Emit(OpCodes.Starg_S, (byte)3);
        }
        EmitPackedFieldWrites(il, fields, il => il.Emit(OpCodes.Ldloca, item), 2, 3);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, top);

        il.MarkLabel(done);
        il.Emit(OpCodes.Ldarg_S, (byte)4);
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Stind_I4);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<RecordsPacker<T>>();
    }

    /// <summary>
    /// List elements of this class type as records with field number 0, each at <paramref name="depth"/>
    /// (the depth of a record in the list), as <see cref="ValueCodec{T}.Write"/> writes them one by one:
    /// elements of exactly this class in runs through one compiled loop, a null or a derived class alone.
    /// </summary>
    public void WriteRecords(ReadOnlySpan<T> items, Qel.Core.ByteBuffer buffer, int depth)
    {
        if (_packRecords == null)
        {
            for (int i = 0; i < items.Length; i++)
            {
                var item = items[i];
                if (item != null && item.GetType() == typeof(T))
                    WriteRecord(0, ref item, buffer, depth);
                else
                    ValueCodec<T>.Write(0, item, buffer, depth - 1);
            }
            return;
        }
        int most = MostRecordPrefix + _packedSize;
        int run = Math.Max(1, 65536 / most);
        ref T first = ref MemoryMarshal.GetReference(items);
        bool checkedDepth = false;
        int at = 0;
        while (at < items.Length)
        {
            var next = items[at];
            if (next == null || next.GetType() != typeof(T))
            {
                ValueCodec<T>.Write(0, next, buffer, depth - 1);
                at++;
                continue;
            }
            if (!checkedDepth)
            {
                // Every record of the list is at the same depth: one check for them all.
                BinarySerializer.CheckDepth(depth, writing: true);
                checkedDepth = true;
            }
            int k = Math.Min(run, items.Length - at);
            var data = buffer.Reserve(k * most, out int from);
            at += _packRecords(ref Unsafe.Add(ref first, at), k, data, from, out int end);
            buffer.Commit(end);
        }
    }

    /// <summary>Most bytes of the field records when every field has a small bound (numbers, flags); else -1.</summary>
    private readonly int _packedSize;
    private readonly RecordPacker<T>? _pack;
    private readonly StructsPacker<T>? _packStructs;

    /// <summary>Most bytes of a record's header and field count (class number and field number at their largest).</summary>
    private const int MostRecordPrefix = 6;

    /// <summary>Most bytes of a list element's field count.</summary>
    private const int MostCount = 2;

    private static int PackedSize(IReadOnlyList<BinarySerializedField> fields)
    {
        int size = 0;
        foreach (var field in fields)
        {
            var type = field.FieldType;
            var packed = FieldWrites.Packed(type.IsEnum ? Enum.GetUnderlyingType(type) : type, type.IsEnum);
            if (packed == null)
                return -1;
            // A field header (field × 16 + code, the field at most 255) takes at most 2 bytes.
            size += 2 + packed.Value.MaxPayload;
        }
        return size;
    }

    /// <summary>
    /// One compiled method that writes every field's record into room already reserved for the
    /// longest form, so a record costs one room check instead of one per field.
    /// </summary>
    private static RecordPacker<T> MakeRecordPacker(IReadOnlyList<BinarySerializedField> fields)
    {
        var owner = typeof(T);
        var method = new DynamicMethod("pack_" + owner.Name, typeof(int),
            [owner.MakeByRefType(), typeof(byte[]), typeof(int)], typeof(TypeCodec).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        EmitPackedFieldWrites(il, fields, il => il.Emit(OpCodes.Ldarg_0), 1, 2);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<RecordPacker<T>>();
    }

    /// <summary>As <see cref="MakeStructsWriter"/>, into room already reserved for the whole run.</summary>
    private static StructsPacker<T> MakeStructsPacker(IReadOnlyList<BinarySerializedField> fields)
    {
        var owner = typeof(T);
        var method = new DynamicMethod("pack_list_" + owner.Name, typeof(int),
            [owner.MakeByRefType(), typeof(int), typeof(byte[]), typeof(int)], typeof(TypeCodec).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var put = typeof(Qel.Core.ByteBuffer).GetMethod(nameof(Qel.Core.ByteBuffer.PutVarint), BindingFlags.NonPublic | BindingFlags.Static, [typeof(byte[]), typeof(int), typeof(ulong)])!;
        EmitEachStructure(il, element =>
        {
            // at = PutVarint(data, at, field count)
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldc_I8, (long)fields.Count);
            il.Emit(OpCodes.Call, put);
            il.Emit(OpCodes.Starg_S, (byte)3);
            EmitPackedFieldWrites(il, fields, il => il.Emit(OpCodes.Ldloc, element), 2, 3);
        });
        il.Emit(OpCodes.Ldarg_3);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<StructsPacker<T>>();
    }

    /// <summary>
    /// The field records of one owner into reserved room: the array is argument
    /// <paramref name="dataArg"/> and the position argument <paramref name="atArg"/>, moved on past each.
    /// </summary>
    private static void EmitPackedFieldWrites(ILGenerator il, IReadOnlyList<BinarySerializedField> fields, Action<ILGenerator> loadOwner, byte dataArg, byte atArg)
    {
        var owner = typeof(T);
        foreach (var field in fields)
        {
            var type = field.FieldType;
            var basic = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
            var packed = FieldWrites.Packed(basic, type.IsEnum)!.Value;
            var code = FieldWrites.For(basic, type.IsEnum)!.Value.Code;
            il.Emit(OpCodes.Ldarg_S, dataArg);
            il.Emit(OpCodes.Ldarg_S, atArg);
            il.Emit(OpCodes.Ldc_I8, (long)(((ulong)field.ID << 4) | (byte)code));
            loadOwner(il);
            if (!owner.IsValueType)
                il.Emit(OpCodes.Ldind_Ref);
            il.Emit(OpCodes.Ldfld, field.FieldInfo);
            if (packed.Widen != null)
                il.Emit(packed.Widen.Value);
            il.Emit(OpCodes.Call, packed.Method);
            il.Emit(OpCodes.Starg_S, atArg);
        }
    }

    private readonly StructsReader<T>? _readStructs;

    private readonly FieldsWriter<T>? _writeAll;
    private readonly StructsWriter<T>? _writeStructs;
    private readonly RecordReader<T>? _readAll;

    /// <summary>
    /// One compiled method that writes every field in order (load the field, call the typed value
    /// writer), so writing costs no delegate or virtual call per field.
    /// </summary>
    private static FieldsWriter<T>? MakeFieldsWriter(IReadOnlyList<BinarySerializedField> fields)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return null;
        var owner = typeof(T);
        var method = new DynamicMethod("write_" + owner.Name, null,
            [owner.MakeByRefType(), typeof(Qel.Core.ByteBuffer), typeof(int)], typeof(TypeCodec).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        EmitFieldWrites(il, fields, il => il.Emit(OpCodes.Ldarg_0), OpCodes.Ldarg_1, OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldsWriter<T>>();
    }

    /// <summary>
    /// One compiled method that writes the payloads of a run of structures: per element the field
    /// count (a constant) and the fields, with no call into the codec or through a delegate.
    /// </summary>
    private static StructsWriter<T>? MakeStructsWriter(IReadOnlyList<BinarySerializedField> fields)
    {
        var owner = typeof(T);
        if (!RuntimeFeature.IsDynamicCodeCompiled || !owner.IsValueType)
            return null;
        var method = new DynamicMethod("write_list_" + owner.Name, null,
            [owner.MakeByRefType(), typeof(int), typeof(Qel.Core.ByteBuffer), typeof(int)], typeof(TypeCodec).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var writeCount = typeof(Qel.Core.ByteBuffer).GetMethod(nameof(Qel.Core.ByteBuffer.Write7BitEncodedUInt))!;
        EmitEachStructure(il, element =>
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldc_I4, fields.Count);
            il.Emit(OpCodes.Call, writeCount);
            il.Emit(OpCodes.Pop);
            EmitFieldWrites(il, fields, il => il.Emit(OpCodes.Ldloc, element), OpCodes.Ldarg_2, OpCodes.Ldarg_3);
        });
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<StructsWriter<T>>();
    }

    /// <summary>
    /// A loop over a run of structures (the first's address argument 0, their count argument 1):
    /// <paramref name="body"/> is emitted once, with each element's address in the local it is given.
    /// </summary>
    private static void EmitEachStructure(ILGenerator il, Action<LocalBuilder> body)
    {
        var owner = typeof(T);
        var i = il.DeclareLocal(typeof(int));
        var element = il.DeclareLocal(owner.MakeByRefType());
        var top = il.DefineLabel();
        var condition = il.DefineLabel();
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Stloc, i);
        il.Emit(OpCodes.Br, condition);

        il.MarkLabel(top);
        // element = ref Unsafe.Add(ref first, i)
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Conv_I);
        il.Emit(OpCodes.Sizeof, owner);
        il.Emit(OpCodes.Mul);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, element);
        body(element);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(condition);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Blt, top);
    }

    /// <summary>The field writes of one owner, whose reference <paramref name="loadOwner"/> pushes.</summary>
    private static void EmitFieldWrites(ILGenerator il, IReadOnlyList<BinarySerializedField> fields, Action<ILGenerator> loadOwner, OpCode loadBuffer, OpCode loadDepth)
    {
        var owner = typeof(T);
        foreach (var field in fields)
        {
            var type = field.FieldType;
            var basic = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
            var direct = FieldWrites.For(basic, type.IsEnum);
            if (direct != null)
            {
                // A primitive or a text: its header is a constant, and a writer of its kind is called
                // directly (no switch on the kind, no type test at run time).
                il.Emit(loadBuffer);
                il.Emit(OpCodes.Ldc_I8, (long)(((ulong)field.ID << 4) | (byte)direct.Value.Code));
                loadOwner(il);
                if (!owner.IsValueType)
                    il.Emit(OpCodes.Ldind_Ref);
                il.Emit(OpCodes.Ldfld, field.FieldInfo);
                if (direct.Value.Widen != null)
                    il.Emit(direct.Value.Widen.Value);
                il.Emit(OpCodes.Call, direct.Value.Method);
                continue;
            }
            // A list or array of numbers or flags goes straight to its element type's list writer.
            var write = NumberListWriter(type) ?? typeof(ValueCodec<>).MakeGenericType(type)
                .GetMethod(nameof(ValueCodec<int>.Write), BindingFlags.Public | BindingFlags.Static)!;
            il.Emit(OpCodes.Ldc_I4, (int)field.ID);
            loadOwner(il);
            if (!owner.IsValueType)
                il.Emit(OpCodes.Ldind_Ref);
            il.Emit(OpCodes.Ldfld, field.FieldInfo);
            il.Emit(loadBuffer);
            il.Emit(loadDepth);
            il.Emit(OpCodes.Call, write);
        }
    }

    /// <summary>The writer of a field of a standard list or array of numbers or flags; else null.</summary>
    private static MethodInfo? NumberListWriter(Type type)
    {
        var element = type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()!
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element == null || !element.IsValueType)
            return null;
        var codec = typeof(ValueCodec<>).MakeGenericType(element);
        if ((int)codec.GetField(nameof(ValueCodec<int>.MostPayload), BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)! == 0)
            return null;
        return codec.GetMethod(type.IsArray ? nameof(ValueCodec<int>.WriteNumberArrayField) : nameof(ValueCodec<int>.WriteNumberListField), BindingFlags.Public | BindingFlags.Static)!;
    }

    /// <summary>
    /// One compiled method that makes the instance and reads its field records, matching each by
    /// number through a jump table and storing the typed value straight into the field: no delegate
    /// or virtual call per field, none for the creation. Unknown numbers are read and dropped.
    /// Only built for types that can be created.
    /// </summary>
    private static RecordReader<T>? MakeRecordReader(IReadOnlyList<BinarySerializedField> fields)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return null;
        var owner = typeof(T);
        var method = new DynamicMethod("read_" + owner.Name, owner,
            [typeof(Qel.Core.ByteBuffer), typeof(int)], typeof(TypeCodec).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var value = il.DeclareLocal(owner);
        if (owner.IsValueType)
        {
            il.Emit(OpCodes.Ldloca, value);
            il.Emit(OpCodes.Initobj, owner);
        }
        else
        {
            il.Emit(OpCodes.Newobj, owner.GetConstructor(Type.EmptyTypes)!);
            il.Emit(OpCodes.Stloc, value);
        }
        EmitFieldReads(il, fields, il => il.Emit(owner.IsValueType ? OpCodes.Ldloca : OpCodes.Ldloc, value), OpCodes.Ldarg_0, OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldloc, value);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<RecordReader<T>>();
    }

    /// <summary>
    /// One compiled method that reads a run of structures in place, each as <see cref="MakeRecordReader"/>
    /// reads one, with no call into the codec or through a delegate per element.
    /// </summary>
    private static StructsReader<T>? MakeStructsReader(IReadOnlyList<BinarySerializedField> fields)
    {
        var owner = typeof(T);
        if (!RuntimeFeature.IsDynamicCodeCompiled || !owner.IsValueType)
            return null;
        var method = new DynamicMethod("read_list_" + owner.Name, null,
            [owner.MakeByRefType(), typeof(int), typeof(Qel.Core.ByteBuffer), typeof(int)], typeof(TypeCodec).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        EmitEachStructure(il, element =>
        {
            il.Emit(OpCodes.Ldloc, element);
            il.Emit(OpCodes.Initobj, owner);
            EmitFieldReads(il, fields, il => il.Emit(OpCodes.Ldloc, element), OpCodes.Ldarg_2, OpCodes.Ldarg_3);
        });
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<StructsReader<T>>();
    }

    /// <summary>
    /// The field count and the field records of one owner, whose address (a structure) or reference
    /// (a class) <paramref name="loadTarget"/> pushes: each matched by number through a jump table and
    /// stored straight into its field; unknown numbers are read and dropped.
    /// </summary>
    private static void EmitFieldReads(ILGenerator il, IReadOnlyList<BinarySerializedField> fields, Action<ILGenerator> loadTarget, OpCode loadBuffer, OpCode loadDepth)
    {
        var count = il.DeclareLocal(typeof(int));
        var i = il.DeclareLocal(typeof(int));
        var header = il.DeclareLocal(typeof(ulong));
        var code = il.DeclareLocal(typeof(SerializedType));
        var classID = il.DeclareLocal(typeof(ushort));

        il.Emit(loadBuffer);
        il.Emit(OpCodes.Call, typeof(Qel.Core.ByteBuffer).GetMethod(nameof(Qel.Core.ByteBuffer.Read7BitEncodedInt))!);
        il.Emit(OpCodes.Stloc, count);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Stloc, i);
        var condition = il.DefineLabel();
        var top = il.DefineLabel();
        var next = il.DefineLabel();
        il.Emit(OpCodes.Br, condition);

        il.MarkLabel(top);
        // header: class × 4096 + field × 16 + code
        il.Emit(loadBuffer);
        il.Emit(OpCodes.Call, typeof(Qel.Core.ByteBuffer).GetMethod(nameof(Qel.Core.ByteBuffer.Read7BitEncodedULong))!);
        il.Emit(OpCodes.Stloc, header);
        il.Emit(OpCodes.Ldloc, header);
        il.Emit(OpCodes.Conv_U4);
        il.Emit(OpCodes.Ldc_I4, 15);
        il.Emit(OpCodes.And);
        il.Emit(OpCodes.Stloc, code);
        il.Emit(OpCodes.Ldloc, header);
        il.Emit(OpCodes.Ldc_I4, 12);
        il.Emit(OpCodes.Shr_Un);
        il.Emit(OpCodes.Conv_U2);
        il.Emit(OpCodes.Stloc, classID);

        // The first field with a number wins, as readers look for the first match.
        var byId = new Dictionary<int, BinarySerializedField>();
        foreach (var f in fields)
            byId.TryAdd(f.ID, f);
        int top_id = byId.Count == 0 ? -1 : byId.Keys.Max();
        var skip = il.DefineLabel();
        var cases = new Label[top_id + 1];
        for (int id = 0; id <= top_id; id++)
            cases[id] = byId.ContainsKey(id) ? il.DefineLabel() : skip;
        if (cases.Length > 0)
        {
            il.Emit(OpCodes.Ldloc, header);
            il.Emit(OpCodes.Ldc_I4_4);
            il.Emit(OpCodes.Shr_Un);
            il.Emit(OpCodes.Conv_U4);
            il.Emit(OpCodes.Ldc_I4, 255);
            il.Emit(OpCodes.And);
            il.Emit(OpCodes.Switch, cases);
        }
        il.MarkLabel(skip);
        il.Emit(OpCodes.Ldloc, code);
        il.Emit(OpCodes.Ldloc, classID);
        il.Emit(loadBuffer);
        il.Emit(loadDepth);
        il.Emit(OpCodes.Call, typeof(FieldReads).GetMethod(nameof(FieldReads.Skip))!);
        il.Emit(OpCodes.Br, next);

        foreach (var (id, field) in byId)
        {
            il.MarkLabel(cases[id]);
            loadTarget(il);
            il.Emit(OpCodes.Ldloc, code);
            il.Emit(OpCodes.Ldloc, classID);
            il.Emit(loadBuffer);
            il.Emit(loadDepth);
            il.Emit(OpCodes.Call, FieldReads.For(field.FieldType));
            il.Emit(OpCodes.Stfld, field.FieldInfo);
            il.Emit(OpCodes.Br, next);
        }

        il.MarkLabel(next);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, i);
        il.MarkLabel(condition);
        il.Emit(OpCodes.Ldloc, i);
        il.Emit(OpCodes.Ldloc, count);
        il.Emit(OpCodes.Blt, top);
    }

    public static TypeCodec<T> Instance => s_instance ??= (TypeCodec<T>)For(typeof(T));

    public bool CanCreate => _create != null;

    private static Func<T>? MakeCreator()
    {
        var type = typeof(T);
        if (type.IsValueType)
            return static () => default!;
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
            return null;
        var ctor = type.GetConstructor(Type.EmptyTypes);
        if (ctor == null)
            return null;
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return () => (T)ctor.Invoke(null);
        var method = new DynamicMethod("new_" + type.Name, type, Type.EmptyTypes, type.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<T>>();
    }

    /// <summary>
    /// Header (code 6 with this type's class number) and payload of a value of exactly this type;
    /// <paramref name="depth"/> is the depth of the record itself.
    /// </summary>
    public void WriteRecord(byte id, ref T value, Qel.Core.ByteBuffer buffer, int depth)
    {
        if (_writeAll == null)
        {
            BinarySerializer.WriteHeader(id, SerializedType.StructOrClassObject, ClassID, buffer);
            WritePayload(ref value, buffer, depth);
            return;
        }
        BinarySerializer.CheckDepth(depth, writing: true);
        if (_pack != null)
        {
            var data = buffer.Reserve(MostRecordPrefix + _packedSize, out int at);
            at = Qel.Core.ByteBuffer.PutVarint(data, at, ((ulong)ClassID << 12) | ((ulong)id << 4) | (byte)SerializedType.StructOrClassObject);
            at = Qel.Core.ByteBuffer.PutVarint(data, at, (uint)_fields.Length);
            buffer.Commit(_pack(ref value, data, at));
            return;
        }
        // The header and the field count go out together.
        buffer.Write7BitEncodedPair(((ulong)ClassID << 12) | ((ulong)id << 4) | (byte)SerializedType.StructOrClassObject, (uint)_fields.Length);
        _writeAll(ref value, buffer, depth);
    }

    public void WritePayload(ref T value, Qel.Core.ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth, writing: true);
        var fields = _fields;
        buffer.Write7BitEncodedInt(fields.Length);
        if (_writeAll != null)
        {
            _writeAll(ref value, buffer, depth);
            return;
        }
        for (int i = 0; i < fields.Length; i++)
            fields[i].Write(ref value, buffer, depth);
    }

    /// <summary>
    /// The payloads of <paramref name="items"/> one after another, as <see cref="WritePayload"/> writes
    /// each; <paramref name="depth"/> is the depth of each element.
    /// </summary>
    public void WritePayloads(ReadOnlySpan<T> items, Qel.Core.ByteBuffer buffer, int depth)
    {
        if (items.Length == 0)
            return;
        if (_writeStructs == null)
        {
            for (int i = 0; i < items.Length; i++)
            {
                var item = items[i];
                WritePayload(ref item, buffer, depth);
            }
            return;
        }
        // Every element is at the same depth: one check for them all.
        BinarySerializer.CheckDepth(depth, writing: true);
        if (_packStructs != null)
        {
            // Room for the longest form of a run of elements at a time, a bounded reservation each.
            int most = MostCount + _packedSize;
            int run = Math.Max(1, 65536 / most);
            ref T first = ref MemoryMarshal.GetReference(items);
            for (int start = 0; start < items.Length; start += run)
            {
                int k = Math.Min(run, items.Length - start);
                var data = buffer.Reserve(k * most, out int at);
                buffer.Commit(_packStructs(ref Unsafe.Add(ref first, start), k, data, at));
            }
            return;
        }
        _writeStructs(ref MemoryMarshal.GetReference(items), items.Length, buffer, depth);
    }

    public override void WriteBoxed(object value, Qel.Core.ByteBuffer buffer, int depth)
    {
        T v = (T)value;
        WritePayload(ref v, buffer, depth);
    }

    /// <summary>Reads the field records into <paramref name="value"/>; unknown fields are read and dropped.</summary>
    public void ReadFields(ref T value, Qel.Core.ByteBuffer buffer, int depth)
    {
        BinarySerializer.CheckDepth(depth, writing: false);
        int count = buffer.Read7BitEncodedInt();
        var byId = _byId;
        for (int i = 0; i < count; i++)
        {
            var (id, code, classID) = BinarySerializer.ReadHeader(buffer);
            var field = byId[id];
            if (field != null)
                field.Read(ref value, code, classID, buffer, depth);
            else
                BinarySerializer.DeSerializeField(code, typeof(object), classID, buffer, depth);
        }
    }

    public bool TryRead(Qel.Core.ByteBuffer buffer, int depth, out T value)
    {
        if (_create == null)
        {
            // No instance can be made: the records are still consumed in full.
            BinarySerializer.CheckDepth(depth, writing: false);
            int count = buffer.Read7BitEncodedInt();
            for (int i = 0; i < count; i++)
            {
                var (_, code, classID) = BinarySerializer.ReadHeader(buffer);
                BinarySerializer.DeSerializeField(code, typeof(object), classID, buffer, depth);
            }
            value = default!;
            return false;
        }
        if (_readAll != null)
        {
            BinarySerializer.CheckDepth(depth, writing: false);
            value = _readAll(buffer, depth);
            return true;
        }
        value = _create();
        ReadFields(ref value, buffer, depth);
        return true;
    }

    /// <summary>
    /// Structures read into <paramref name="into"/> one after another, as <see cref="TryRead"/> reads
    /// each at <paramref name="depth"/>, which the caller has checked once for them all.
    /// </summary>
    public void ReadPayloads(Span<T> into, Qel.Core.ByteBuffer buffer, int depth)
    {
        if (into.Length == 0)
            return;
        if (_readStructs == null)
        {
            for (int i = 0; i < into.Length; i++)
                TryRead(buffer, depth, out into[i]);
            return;
        }
        _readStructs(ref MemoryMarshal.GetReference(into), into.Length, buffer, depth);
    }

    /// <summary>
    /// The payload of a code-6 record read for a field or element of this class type at
    /// <paramref name="depth"/>: a known class number of a derived class reads as that class,
    /// anything else as this one (null when it cannot be created).
    /// </summary>
    public T ReadObjectRecord(ushort classID, Qel.Core.ByteBuffer buffer, int depth)
    {
        if (classID != 0)
        {
            var actual = BinarySerializer.GetType(classID);
            if (actual != typeof(T) && typeof(T).IsAssignableFrom(actual))
                return (T)BinarySerializer.DeserializeStructOrClassObject(actual, buffer, depth + 1)!;
        }
        BinarySerializer.CheckDepth(depth + 1, writing: false);
        TryRead(buffer, depth + 1, out var value);
        return value;
    }

    public override object? ReadBoxed(Qel.Core.ByteBuffer buffer, int depth) =>
        TryRead(buffer, depth, out var value) ? value : null;
}

internal abstract class FieldCodec<TOwner>
{
    public abstract void Write(ref TOwner owner, Qel.Core.ByteBuffer buffer, int depth);

    public abstract void Read(ref TOwner owner, SerializedType code, ushort classID, Qel.Core.ByteBuffer buffer, int depth);
}

internal sealed class FieldCodec<TOwner, TField> : FieldCodec<TOwner>
{
    private readonly byte _id;
    private readonly RefGetter<TOwner, TField> _get;
    private readonly RefSetter<TOwner, TField> _set;

    public FieldCodec(byte id, FieldInfo field)
    {
        _id = id;
        if (RuntimeFeature.IsDynamicCodeCompiled)
        {
            _get = EmitGetter(field);
            _set = EmitSetter(field);
        }
        else
        {
            _get = (ref TOwner o) => (TField)field.GetValue(o)!;
            _set = (ref TOwner o, TField v) =>
            {
                object boxed = o!;
                field.SetValue(boxed, v);
                o = (TOwner)boxed;
            };
        }
    }

    private static RefGetter<TOwner, TField> EmitGetter(FieldInfo field)
    {
        var method = new DynamicMethod("get_" + field.Name, typeof(TField), [typeof(TOwner).MakeByRefType()], typeof(TOwner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        if (!typeof(TOwner).IsValueType)
            il.Emit(OpCodes.Ldind_Ref);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<RefGetter<TOwner, TField>>();
    }

    private static RefSetter<TOwner, TField> EmitSetter(FieldInfo field)
    {
        var method = new DynamicMethod("set_" + field.Name, null, [typeof(TOwner).MakeByRefType(), typeof(TField)], typeof(TOwner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        if (!typeof(TOwner).IsValueType)
            il.Emit(OpCodes.Ldind_Ref);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<RefSetter<TOwner, TField>>();
    }

    public override void Write(ref TOwner owner, Qel.Core.ByteBuffer buffer, int depth) =>
        ValueCodec<TField>.Write(_id, _get(ref owner), buffer, depth);

    public override void Read(ref TOwner owner, SerializedType code, ushort classID, Qel.Core.ByteBuffer buffer, int depth) =>
        _set(ref owner, ValueCodec<TField>.Read(code, classID, buffer, depth));
}
