namespace Qel.Serialization;

/// <summary>What the serializer knows of one type: its class number and its marked fields, base first.</summary>
public sealed class TypeCacheEntry
{
    private readonly ushort _classID;
    private readonly IReadOnlyList<BinarySerializedField> _fields;

    public TypeCacheEntry(ushort classID, IReadOnlyList<BinarySerializedField> fields)
    {
        _classID = classID;
        _fields = fields;
    }

    public ushort ClassID => _classID;

    public IReadOnlyList<BinarySerializedField> Fields => _fields;
}
