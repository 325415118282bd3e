/*
 * Assembles a ServiceInterfaceImpl over a NetworkRig, so that a test can send requests and open
 * hubs against a loopback server while it moves time by hand. The network, logger and shell all
 * come from Net, and the shell also acts as timer factory, so advancing it drives the executor's
 * timers.
 */
using Qel.ClientBridges;
using Qel.Serialization;
using Qel.Zentrel;
using Qel.Zentrel.Client;

namespace Velmora.Service.Tests.Transport;

/// <summary>The executor with its real network layer, registries and client-bridge face, on a manual shell.</summary>
public sealed class ExecutorRig : IDisposable
{
    /// <summary>
    /// The optional maps are keyed by the full type to read or write, such as
    /// ServiceResponse&lt;LevelData&gt;. Null becomes an empty map.
    /// </summary>
    public ExecutorRig(LoopbackServer server, IDictionary<Type, Qel.Serialization.IDeserializer>? binaryDeserializers = null, IDictionary<Type, Qel.Serialization.ISerializer>? binarySerializers = null)
    {
        Net = new NetworkRig(server);
        Config = new ApiConfig
        {
            AuthenticateHost = server.Host,
            ClientName = "velmora",
            ClientPlatform = "linux",
            ClientVersion = "1.2.3",
            DefaultJSONSerializer = new Qel.Zentrel.JexonSerializer(),
            DefaultJSONDeserializer = new Qel.Zentrel.JexonDeserializer(),
            TimerFactory = Net.Shell,
            Network = Net.Network,
            Logger = Net.Logger,
            Shell = Net.Shell,
        };
        var serializers = new SerializerService(new Qel.Serialization.JexonSerializer(), binarySerializers ?? new Dictionary<Type, Qel.Serialization.ISerializer>());
        // Kept in a property because this one instance goes both to the deserialization service
        // and to the executor itself.
        Deserializers = new DeserializerService(new Qel.Serialization.JexonDeserializer(), binaryDeserializers ?? new Dictionary<Type, Qel.Serialization.IDeserializer>());
        Public = new ClientBridgeHubPublic(serializers);
        Executor = new ServiceInterfaceImpl(
            Config,
            Net.Network,
            new SerializationServiceImpl(Config.DefaultJSONSerializer, serializers),
            new DeserializationServiceImpl(Config.DefaultJSONDeserializer, Deserializers),
            Public,
            Deserializers);
    }

    public NetworkRig Net { get; }
    public ManualServiceShell Shell => Net.Shell;
    public LoopbackServer Server => Net.Server;
    public ApiConfig Config { get; }
    public DeserializerService Deserializers { get; }
    public ClientBridgeHubPublic Public { get; }
    public ServiceInterfaceImpl Executor { get; }

    /// <summary>
    /// Hubs are found by URL, so tests use this one text wherever they mean the same hub.
    /// </summary>
    public string HubUrl => Server.Host + "/client-bridge";

    /// <summary>
    /// Net goes last, since the executor was built on its network, logger and shell.
    /// </summary>
    public void Dispose()
    {
        Executor.Dispose();
        Public.Dispose();
        Net.Dispose();
    }
}
