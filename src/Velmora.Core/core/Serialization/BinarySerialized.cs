using System.Diagnostics.CodeAnalysis;

namespace Qel.Serialization;

/// <summary>
/// Marks a field for the tagged binary encoding (its number in the stream; only the low 8 bits are
/// used), or gives a class its class number (1 to 65535) so a field declared with a base class can
/// carry a derived one.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = false)]
[SuppressMessage("Naming", "CA1710:Identifiers should have correct suffix", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
public sealed class BinarySerialized : Attribute
{
    private readonly ushort _id;

    public BinarySerialized(ushort id) => _id = id;

    public ushort ID => _id;
}
