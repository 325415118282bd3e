using Qel.Zentrel.Client;

namespace Qel.Zentrel;

/// <summary>What the service client is configured with at start-up.</summary>
public interface IApiConfig
{
    string AuthenticateHost { get; }
    string ClientName { get; }
    string ClientPlatform { get; }
    string ClientVersion { get; }
    ISerializer? DefaultJSONSerializer { get; }
    IDeserializer? DefaultJSONDeserializer { get; }
    ISerializer? DefaultMessagePackSerializer { get; }
    IDeserializer? DefaultMessagePackDeserializer { get; }
    ITimerFactory TimerFactory { get; }
    INetwork Network { get; }
    Qel.Core.ILogger Logger { get; }
    IDictionary<Type, Qel.Serialization.ISerializer> Serializers { get; }
    IDictionary<Type, Qel.Serialization.IDeserializer> Deserializers { get; }

    /// <summary>What the service client needs of the app shell and the main thread.</summary>
    IServiceShell Shell { get; }
}
