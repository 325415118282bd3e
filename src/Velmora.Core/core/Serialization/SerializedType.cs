using System.Diagnostics.CodeAnalysis;

namespace Qel.Serialization;

/// <summary>The 4-bit payload code of a record header. Codes 9 to 15 are refused on reading.</summary>
public enum SerializedType : byte
{
    Byte = 0,
    Signed7BitEncoding = 1,
    Unsigned7BitEncoding = 2,
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The members name the type codes of the stored binary format.")]
    Float = 3,
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The members name the type codes of the stored binary format.")]
    String = 4,
    NullReference = 5,
    StructOrClassObject = 6,
    ValueTypeList = 7,
    ObjectList = 8,
}
