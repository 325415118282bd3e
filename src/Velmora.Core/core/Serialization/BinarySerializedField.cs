/*
 * Pairs a field's one-byte stream number with its reflection handle, from which TypeCodec builds
 * the typed accessors.
 */
using System.Reflection;

namespace Qel.Serialization;

/// <summary>One marked field of a type, as the type description lists it.</summary>
public sealed class BinarySerializedField
{
    private readonly byte _id;
    private readonly FieldInfo _fieldInfo;

    public BinarySerializedField(byte id, FieldInfo fieldInfo)
    {
        _id = id;
        _fieldInfo = fieldInfo;
    }

    public byte ID => _id;

    public Type FieldType => _fieldInfo.FieldType;

    public FieldInfo FieldInfo => _fieldInfo;

    public object? GetValue(object obj) => _fieldInfo.GetValue(obj);

    /// <summary>
    /// For a structure, obj is a boxed copy: the caller must unbox it again to see the change.
    /// </summary>
    public void SetValue(object obj, object? value) => _fieldInfo.SetValue(obj, value);
}
