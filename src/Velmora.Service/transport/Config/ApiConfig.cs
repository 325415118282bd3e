using Qel.Zentrel.Client;

namespace Qel.Zentrel;

/// <summary>The client configuration the app shell fills at start-up.</summary>
public class ApiConfig : IApiConfig
{
    public string AuthenticateHost { get; set; } = string.Empty;
    public string ClientName { get; set; } = string.Empty;
    public string ClientPlatform { get; set; } = string.Empty;
    public string ClientVersion { get; set; } = string.Empty;
    public ISerializer? DefaultJSONSerializer { get; set; }
    public IDeserializer? DefaultJSONDeserializer { get; set; }

    /// <summary>No message-pack codec exists in this system.</summary>
    public ISerializer? DefaultMessagePackSerializer => null;

    /// <summary>No message-pack codec exists in this system.</summary>
    public IDeserializer? DefaultMessagePackDeserializer => null;

    public ITimerFactory TimerFactory { get; set; } = null!;
    public INetwork Network { get; set; } = null!;
    public Qel.Core.ILogger Logger { get; set; } = null!;
    public IDictionary<Type, Qel.Serialization.ISerializer> Serializers { get; set; } = new Dictionary<Type, Qel.Serialization.ISerializer>();
    public IDictionary<Type, Qel.Serialization.IDeserializer> Deserializers { get; set; } = new Dictionary<Type, Qel.Serialization.IDeserializer>();
    public IServiceShell Shell { get; set; } = null!;
}
