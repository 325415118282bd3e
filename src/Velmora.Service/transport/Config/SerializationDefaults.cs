namespace Qel.Zentrel;

/// <summary>Shared codec instances.</summary>
public static class SerializationDefaults
{
    private static readonly Lazy<Qel.Zentrel.JexonDeserializer> _jexonDeserializer = new(() => new Qel.Zentrel.JexonDeserializer());

    /// <summary>One shared JSON reader, for replies that must be read as JSON whatever their content type.</summary>
    public static Qel.Zentrel.JexonDeserializer JexonDeserializer() => _jexonDeserializer.Value;
}
