using Newtonsoft.Json.Serialization;
using Qel.ClientBridges.Models;

namespace Qel.ClientBridges;

/// <summary>
/// Resolves "$type" names of incoming hub messages to the six client-bridge classes only; any other
/// name is refused before anything is instantiated.
/// </summary>
public sealed class ClientBridgeTypeBinder : ISerializationBinder
{
    public const string LibraryName = "Qel.ClientBridges";

    private static readonly Dictionary<string, Type> _allowed = new[]
    {
        typeof(Message), typeof(NodeRef), typeof(GroupNodeRef), typeof(ValueNodeRef), typeof(ValueGroupNodeRef), typeof(ClientNodeRef),
    }.ToDictionary(t => t.FullName!, t => t, StringComparer.Ordinal);

    public static readonly ClientBridgeTypeBinder Instance = new();

    public Type BindToType(string? assemblyName, string typeName)
    {
        if (assemblyName == LibraryName && _allowed.TryGetValue(typeName, out var type))
        {
            return type;
        }

        throw new ClientBridgeTypeRefusedException("Refused type name in client-bridge message: " + typeName + ", " + assemblyName);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = LibraryName;
        typeName = serializedType.FullName;
    }
}
