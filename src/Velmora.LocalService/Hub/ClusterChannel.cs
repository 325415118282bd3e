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
/// connections on every process. The channel is named after the deployment's prefix, so two
/// deployments sharing one Redis never hear each other. What the channel carries is the server's own view of a player (the
/// stamped ids and the town record the node built), never a client's message as it came.
/// </summary>
public sealed class ClusterChannel : IAsyncDisposable
{
    public static readonly TimeSpan AliveEvery = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan SilentFor = TimeSpan.FromSeconds(8);

    private static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None, DateParseHandling = DateParseHandling.None };
    private readonly ConnectionMultiplexer _redis;
    private readonly RedisChannel _channel;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Guid, SemaphoreSlim> _asked = new();

    private ClusterChannel(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        ChannelName = ChannelOf(prefix);
        _channel = RedisChannel.Literal(ChannelName);
        _redis.ConnectionFailed += (_, _) => ConnectionChanged?.Invoke(false);
        _redis.ConnectionRestored += (_, _) => ConnectionChanged?.Invoke(_redis.IsConnected);
    }

    /// <summary>The Redis channel of the deployment with that prefix.</summary>
    public static string ChannelOf(string prefix) => prefix + ":cluster";

    /// <summary>The Redis channel this process and the others of its deployment speak on.</summary>
    public string ChannelName { get; }

    /// <summary>This process's id in the notices.</summary>
    public Guid ProcessId { get; } = Guid.NewGuid();

    /// <summary>A notice from another process.</summary>
    public event Action<ClusterNotice>? Received;

    /// <summary>Connects to the Redis of <paramref name="configuration"/> and listens on the channel of the deployment's <paramref name="prefix"/>.</summary>
    public static async Task<ClusterChannel> ConnectAsync(string configuration, string prefix)
    {
        var directory = new ClusterChannel(await ConnectionMultiplexer.ConnectAsync(configuration).ConfigureAwait(false), prefix);
        // Read in the order sent: a handler per message runs them side by side, and then a walk's
        // stop could land before the step it follows, or a leave before its join, leaving a player
        // where it was or in an area it left.
        var queue = await directory._redis.GetSubscriber().SubscribeAsync(directory._channel).ConfigureAwait(false);
        queue.OnMessage(message => directory.OnMessage(message.Message));
        return directory;
    }

    /// <summary>Whether the connection to Redis is up now (it reconnects by itself once Redis answers again).</summary>
    public bool IsConnected => _redis.IsConnected;

    /// <summary>Told when the connection to Redis is lost (false) or found again (true), from Redis's own threads.</summary>
    public event Action<bool>? ConnectionChanged;

    public Task PublishAsync(ClusterNotice notice) =>
        _redis.GetSubscriber().PublishAsync(_channel, JsonConvert.SerializeObject(notice with { Process = ProcessId }, Settings));

    /// <summary>
    /// Publishes and returns once every other process has acted on the notice (its handlers have
    /// run), or once <paramref name="patience"/> is spent: false then. Redis handing a notice to a
    /// process's connection is not that process reading it, and a session ended here must be refused
    /// everywhere by the time its end is answered.
    /// </summary>
    public bool PublishAndWait(ClusterNotice notice, TimeSpan patience)
    {
        using var asking = new Asking(this, patience);
        var others = _redis.GetSubscriber().Publish(_channel, asking.Text(notice)) - 1;
        for (var i = 0; i < others; i++)
        {
            if (!asking.Answers.Wait(asking.Left())) return false;
        }

        return true;
    }

    /// <summary>
    /// As <see cref="PublishAndWait"/>, without holding a thread: for a change the sender's next
    /// message relies on every process knowing (a player's game, which decides who hears its states).
    /// </summary>
    public async Task<bool> PublishAndWaitAsync(ClusterNotice notice, TimeSpan patience)
    {
        using var asking = new Asking(this, patience);
        var others = await _redis.GetSubscriber().PublishAsync(_channel, asking.Text(notice)).ConfigureAwait(false) - 1;
        for (var i = 0; i < others; i++)
        {
            if (!await asking.Answers.WaitAsync(asking.Left()).ConfigureAwait(false)) return false;
        }

        return true;
    }

    // One notice waiting for answers: registered before it is sent (an answer may come back before
    // the send returns) and taken out when the wait ends. Every subscribed connection counts as a
    // receiver, this process's own among them, hence one less to wait for.
    private readonly struct Asking : IDisposable
    {
        private readonly ClusterChannel _channel;
        private readonly Guid _ask;
        private readonly long _started;
        private readonly TimeSpan _patience;

        public Asking(ClusterChannel channel, TimeSpan patience)
        {
            (_channel, _ask, _started, _patience) = (channel, Guid.NewGuid(), Environment.TickCount64, patience);
            // Never disposed: a late answer may still release it after the wait has ended, and a
            // semaphore whose wait handle is never asked for holds nothing to free.
            Answers = new SemaphoreSlim(0);
            channel._asked[_ask] = Answers;
        }

        public SemaphoreSlim Answers { get; }

        public string Text(ClusterNotice notice) => JsonConvert.SerializeObject(notice with { Process = _channel.ProcessId, Ask = _ask }, Settings);

        public TimeSpan Left() => TimeSpan.FromMilliseconds(Math.Max(0, _patience.TotalMilliseconds - (Environment.TickCount64 - _started)));

        public void Dispose() => _channel._asked.TryRemove(_ask, out _);
    }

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

        if (notice is null || notice.Process == ProcessId)
        {
            return;
        }

        if (notice.Kind == ClusterNotice.Done)
        {
            if (notice.Ask is { } answered && _asked.TryGetValue(answered, out var answers)) answers.Release();
            return;
        }

        Received?.Invoke(notice);
        // Answered after this process's handlers have run, never before. Sent without waiting, so
        // the notices after it are read meanwhile; a lost answer only makes the asker wait its patience.
        if (notice.Ask is { } ask)
        {
            _ = PublishAsync(new ClusterNotice(ClusterNotice.Done, Guid.Empty) { Ask = ask });
        }
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);
}

/// <summary>
/// One notice between processes: "hello" (a process started: tell me your players), "alive", "join"
/// (a player's connection, handler reference and joined record, as the node made it), "leave", and
/// "session_ended" (its store id), and "done" (a notice that asked for it, <see cref="Ask"/>, was acted on).
/// </summary>
public sealed record ClusterNotice(string Kind, Guid Process, string? ConnectionId = null, long UserId = 0, BridgeNodeRef? ClientRef = null, byte[]? Joined = null, long SessionId = 0, Guid? GameId = null)
{
    /// <summary>Set on a notice whose sender waits for each process to say it was acted on, and on those answers.</summary>
    public Guid? Ask { get; init; }

    public const string Done = "done";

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
