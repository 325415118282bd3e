using Newtonsoft.Json;
using StackExchange.Redis;

namespace Velmora.LocalService.Hub;

/// <summary>
/// What the service processes of one Redis tell each other. Town presence: each process announces
/// the players of its own connections who join or leave an area, so every town node knows who is in
/// an area wherever they are connected, and addresses them by connection id (SignalR's Redis
/// backplane delivers to a connection of any process). A process also says it is alive every few
/// seconds; the players of a process not heard from for a while (killed, cut off) are taken out of
/// its areas. And session ends: a session that ended on one process (logout, expiry) closes its hub
/// connections on every process. What the channel carries is the server's own view of a player (the
/// stamped ids and the town record the node built), never a client's message as it came.
/// </summary>
public sealed class ClusterChannel : IAsyncDisposable
{
    public const string ChannelName = "velmora:cluster";
    public static readonly TimeSpan AliveEvery = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan SilentFor = TimeSpan.FromSeconds(8);

    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None, DateParseHandling = DateParseHandling.None };
    private readonly ConnectionMultiplexer _redis;
    private readonly RedisChannel _channel = RedisChannel.Literal(ChannelName);

    private ClusterChannel(ConnectionMultiplexer redis) => _redis = redis;

    /// <summary>This process's id in the notices.</summary>
    public Guid ProcessId { get; } = Guid.NewGuid();

    /// <summary>A notice from another process.</summary>
    public event Action<ClusterNotice>? Received;

    public static async Task<ClusterChannel> ConnectAsync(string configuration)
    {
        var directory = new ClusterChannel(await ConnectionMultiplexer.ConnectAsync(configuration).ConfigureAwait(false));
        await directory._redis.GetSubscriber().SubscribeAsync(directory._channel, (_, value) => directory.OnMessage(value)).ConfigureAwait(false);
        return directory;
    }

    public Task PublishAsync(ClusterNotice notice) =>
        _redis.GetSubscriber().PublishAsync(_channel, JsonConvert.SerializeObject(notice with { Process = ProcessId }, Settings));

    /// <summary>Publishes and returns once Redis has handed the notice to the other processes' connections.</summary>
    public void Publish(ClusterNotice notice) =>
        _redis.GetSubscriber().Publish(_channel, JsonConvert.SerializeObject(notice with { Process = ProcessId }, Settings));

    private void OnMessage(RedisValue value)
    {
        ClusterNotice? notice;
        try
        {
            notice = JsonConvert.DeserializeObject<ClusterNotice>(value.ToString(), Settings);
        }
        catch (JsonException)
        {
            return;
        }

        if (notice is not null && notice.Process != ProcessId)
        {
            Received?.Invoke(notice);
        }
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);
}

/// <summary>
/// One notice between processes: "hello" (a process started: tell me your players), "alive", "join"
/// (a player's connection, handler reference and joined record, as the node made it), "leave", and
/// "session_ended" (its store id).
/// </summary>
public sealed record ClusterNotice(string Kind, Guid Process, string? ConnectionId = null, long UserId = 0, BridgeNodeRef? ClientRef = null, byte[]? Joined = null, long SessionId = 0, Guid? GameId = null)
{
    /// <summary>A connection's player took part in a quiz-show game (<see cref="GameId"/>), or left it (none).</summary>
    public const string QuizGame = "quiz_game";

    /// <summary>A connection's player took part in an ingredient hunt (<see cref="GameId"/>), or left it (none).</summary>
    public const string HuntGame = "hunt_game";

    public const string Hello = "hello";
    public const string Alive = "alive";
    public const string Join = "join";
    public const string Leave = "leave";
    public const string SessionEnded = "session_ended";
}
