using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Serialization;
using Velmora.LocalService.Accounts;
using Velmora.LocalService.Endpoints;
using Velmora.LocalService.Faults;
using Velmora.LocalService.Http;
using Velmora.LocalService.Games;
using Velmora.LocalService.Hub;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService;

/// <summary>
/// The local stand-in of the game service, listening on 127.0.0.1 only. The game starts one in its
/// own process when no service is configured, tests start one on a free port, and the console
/// program runs one alone. Its database is a file, so a restart keeps every stored record.
/// </summary>
public sealed class LocalServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SqlServiceStore _store;
    private string? _baseAddress;
    private HubConnectionRegistry? _registry;
    private IDisposable? _storeLock;
    private AvatarEndpoints? _avatars;
    private ITimer? _sweep;
    private ITimer? _quizTicker;
    private ITimer? _townPresence;
    private ClusterChannel? _channel;
    private int _quizTickRunning;

    private LocalServiceHost(WebApplication app, SqlServiceStore store, AccountService accounts, FaultSwitches faults, ServiceRouter router, LocalServiceOptions options)
    {
        _app = app;
        _store = store;
        Accounts = accounts;
        Faults = faults;
        Router = router;
        Options = options;
    }

    public LocalServiceOptions Options { get; }

    /// <summary>The per-path fault switches for tests.</summary>
    public FaultSwitches Faults { get; }

    /// <summary>Accounts and sessions; tests mint single sign-on codes here.</summary>
    public AccountService Accounts { get; }

    public ServiceRouter Router { get; }

    public IServiceStore Store => _store;

    /// <summary>The heartbeats received, per user and activity.</summary>
    public PlayTimeLedger PlayTime { get; } = new();

    /// <summary>Lobby membership, shared by the lobby operations and the town node.</summary>
    public LobbyRegistry Lobbies { get; private init; } = null!;

    /// <summary>The running quiz-show games; tests may set the configuration new games get.</summary>
    public QuizShowGames QuizShows { get; private init; } = null!;

    /// <summary>The ingredient hunts the town node decides.</summary>
    public HuntGames Hunts { get; private init; } = null!;

    /// <summary>The bound address, for example "http://127.0.0.1:50123" (no trailing slash).</summary>
    public string BaseAddress => _baseAddress ?? throw new InvalidOperationException("The service is not started.");

    /// <summary>The address the links it hands out name: the configured public one, else <see cref="BaseAddress"/>.</summary>
    public string PublicAddress => _publicAddress ?? BaseAddress;

    private string? _publicAddress;
    private ItemHoldings? _items;

    /// <summary>
    /// Gives the player <paramref name="count"/> of a priced item as a reward the service granted: the
    /// player may then hold it in a saved inventory and sell it (tests now, the service's rewards later).
    /// </summary>
    public void GrantItems(long userId, ushort item, ulong count) =>
        (_items ?? throw new InvalidOperationException("The service is not started.")).Grant(userId, (Qel.Zentrel.Models.Inventory.ItemType)item, count);

    // The reward tables ship in the build output, under "content" beside the program.
    private static string? DefaultRewardTablesFolder()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(Path.Combine(folder, "progress")) ? folder : null;
    }

    /// <summary>The configured Redis prefix, else the database's name: a deployment is its database.</summary>
    private static string RedisPrefixOf(LocalServiceOptions options, string databasePath)
    {
        if (options.RedisChannelPrefix is { } configured)
        {
            return configured.Length is > 0 and <= 100 && !configured.Any(char.IsControl) && !configured.Any(char.IsWhiteSpace)
                ? configured
                : throw new ArgumentException("The Redis channel prefix must be 1 to 100 characters without spaces or control characters.");
        }

        if (options.StoreConnectionString is { } connection)
        {
            var named = new Npgsql.NpgsqlConnectionStringBuilder(connection);
            if (!string.IsNullOrEmpty(named.Database ?? named.Username)) return named.Database ?? named.Username!;
        }

        return Path.GetFileNameWithoutExtension(databasePath);
    }

    // A damaged database or a folder that cannot be written is refused with one line that says which,
    // not with the driver's own exception; a database another service holds keeps its own refusal.
    private static (SqlServiceStore Store, IDisposable Lock, string[] Tightened) OpenStore(string databasePath, string? connectionString)
    {
        if (connectionString is not null)
        {
            // A server database is shared by design: no file lock, and no file modes of ours.
            var shared = new PostgresServiceStore(connectionString);
            try
            {
                shared.Migrate();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or ArgumentException)
            {
                shared.Dispose();
                throw new DataUnusableException($"The store server cannot be used: {e.Message}", e);
            }

            return (shared, new NoLock(), []);
        }

        IDisposable? storeLock = null;
        try
        {
            var store = new SqliteServiceStore(databasePath);
            storeLock = StoreLock.Acquire(databasePath);
            // Files made before (or by hand) may be open to other users; the journal files take the
            // database file's mode, so it is tightened before the first connection makes them.
            string[] tightened = [.. new[] { databasePath, databasePath + "-wal", databasePath + "-shm" }.Where(OwnerOnlyFiles.Tighten)];
            store.Migrate();
            return (store, storeLock, tightened);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            storeLock?.Dispose();
            throw DataUnusableException.For(databasePath, e);
        }
        catch
        {
            storeLock?.Dispose();
            throw;
        }
    }

    public static async Task<LocalServiceHost> StartAsync(LocalServiceOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var publicAddress = PublicAddressOf(options.PublicAddress);
        var databasePath = options.DatabasePath ?? DataPaths.DefaultDatabasePath();
        var redisPrefix = RedisPrefixOf(options, databasePath);
        // Checked before the store opens, so a refused start leaves no database locked.
        if (options.SpeechCacheBytes <= 0) throw new ArgumentException("The speech cache needs room for at least one byte.", nameof(options));
        // The store opens (on a first start it also makes its tables) on another thread while the web
        // host's builder is made here: each is a good part of the start, and neither needs the other.
        var opening = Task.Run(() => OpenStore(databasePath, options.StoreConnectionString), CancellationToken.None);
        WebApplicationBuilder builder;
        try
        {
            builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                EnvironmentName = options.EnvironmentName,
                ContentRootPath = AppContext.BaseDirectory,
                ApplicationName = typeof(LocalServiceHost).Assembly.GetName().Name,
            });
            builder.Logging.ClearProviders();
            if (options.LoggerProvider is { } provider) builder.Logging.AddProvider(provider);
            else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // The host's request diagnostics write only at Information and below (request started and
            // finished), yet while their category is enabled at all every request opens a logging scope
            // and a trace activity; the service logs its own refusals and failures.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

            // The host is a library: the game embeds it, so signals stay the process's own business
            // (the console program handles them itself and stops the host).
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
            // A call runs on the thread that read its request, and its reply is sent from the thread
            // that wrote it, rather than each being handed on to another thread: two hops less on
            // every call, felt most by a child's calls made one at a time, each waiting for the last.
            // The store's calls block their thread while the database answers. That stays safe as
            // long as the runtime hands each socket's completion to a pool thread of its own (its
            // default): a blocked call then holds up only its own connection. Were completions run
            // on the socket engine's own thread, a call would wait there for a reply that same
            // thread is to deliver, so the service keeps the hand-over in that case.
            builder.WebHost.UseSockets(sockets =>
                sockets.UnsafePreferInlineScheduling = !SocketCompletionsRunInline());
            builder.WebHost.UseKestrel(kestrel =>
            {
                kestrel.Listen(IPAddress.Loopback, options.Port);
                kestrel.Limits.MaxRequestBodySize = ServiceRouter.DrainLimitBytes;
            });
        }
        catch
        {
            // A store that opened meanwhile must not stay locked for the caller's next attempt.
            await opening.ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) return;
                t.Result.Store.Dispose();
                t.Result.Lock.Dispose();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
            throw;
        }

        var (store, storeLock, tightened) = await opening.ConfigureAwait(false);

        ClusterChannel? channel = null;
        if (options.RedisConfiguration is { } redisConfiguration)
        {
            try
            {
                channel = await ClusterChannel.ConnectAsync(redisConfiguration, redisPrefix).ConfigureAwait(false);
            }
            catch (StackExchange.Redis.RedisConnectionException e)
            {
                store.Dispose();
                storeLock.Dispose();
                throw new DataUnusableException($"The Redis server cannot be reached: {e.Message}", e);
            }
        }

        var faults = new FaultSwitches();
        var lobbies = new LobbyRegistry(store, options.Clock);
        var quizzes = new QuizShowGames(store, options.Clock);
        // A developer's start of a hunt with fewer players is honoured only by a development or test service.
        var hunts = new HuntGames(store, options.Clock) { AllowDeveloperStart = options.TestMode || string.Equals(options.EnvironmentName, "Development", StringComparison.OrdinalIgnoreCase) };
        HubConnectionRegistry? registry = null;
        LocalServiceHost? started = null;
        builder.Services.AddSingleton<IServiceStore>(store);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(faults);
        builder.Services.AddSingleton(sp => new AccountService(store, options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.LocalService.Accounts")));
        builder.Services.AddSingleton(sp => registry = new HubConnectionRegistry(() => sp.GetRequiredService<IHubContext<ClientBridgeHub>>()));
        builder.Services.AddSingleton(sp =>
        {
            var nodes = new ServerNodes();
            nodes.Add(new TownGameNode(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.LocalService.Town"), options.Clock, store, lobbies, quizzes, () => started!.PublicAddress, channel) { Hunts = hunts });
            return nodes;
        });
        var signalR = builder.Services.AddSignalR().AddNewtonsoftJsonProtocol(protocol =>
        {
            // The client reads declared member names; the protocol's default would camel-case them.
            protocol.PayloadSerializerSettings.ContractResolver = new DefaultContractResolver();
            protocol.PayloadSerializerSettings.DateParseHandling = Newtonsoft.Json.DateParseHandling.None;
        });
        if (options.RedisConfiguration is { } redis)
        {
            // A message to a connection of another process goes there through Redis, on the
            // deployment's own channels.
            signalR.AddStackExchangeRedis(redis, o => o.Configuration.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal(redisPrefix));
        }

        var app = builder.Build();
        var accounts = app.Services.GetRequiredService<AccountService>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.LocalService");
        var router = new ServiceRouter(accounts, faults, options, store, logger);
        registry = app.Services.GetRequiredService<HubConnectionRegistry>();
        accounts.SessionEnded += registry.CloseSession;
        if (channel is not null)
        {
            // A session ended here ends on the other processes too: their copies and connections go.
            var closing = registry;
            // Told before the logout or expiry is answered, so the other processes refuse the
            // session from then on.
            accounts.SessionEnded += id =>
            {
                if (!channel.IsConnected)
                {
                    // Without the backplane nobody can be told, and waiting for it would hold the
                    // logout for Redis's own time-out; the others' copies last seconds.
                    logger.ClusterSessionEndNotTold(id);
                    return;
                }

                try
                {
                    // Waited on until each process has dropped its copy and closed its sockets; after the
                    // copies' lifetime none would be served anyway, so that bounds a silent process's wait.
                    if (!channel.PublishAndWait(new ClusterNotice(ClusterNotice.SessionEnded, Guid.Empty, SessionId: id), AccountService.SharedCopyLifetime))
                        logger.ClusterSessionEndUnanswered(id);
                }
                catch (StackExchange.Redis.RedisException e)
                {
                    // The session is ended in the store all the same; the others' copies last seconds.
                    logger.ClusterChannelFailed(e.Message);
                }
            };
            channel.Received += notice =>
            {
                if (notice.Kind == ClusterNotice.SessionEnded)
                {
                    accounts.ForgetEndedElsewhere(notice.SessionId);
                    closing.CloseSession(notice.SessionId);
                }
            };
            accounts.AnnounceEndsElsewhere();
            // The hub tells its clients the backplane is gone by closing their connections (they show
            // their reconnecting state) and takes none until it is back, rather than letting their
            // messages fail unseen.
            channel.ConnectionChanged += up =>
            {
                if (closing.BackplaneUp == up) return;
                closing.BackplaneUp = up;
                if (up) logger.BackplaneBack();
                else
                {
                    logger.BackplaneLost();
                    closing.CloseAll();
                }
            };
            closing.BackplaneUp = channel.IsConnected;
        }

        var host = new LocalServiceHost(app, store, accounts, faults, router, options) { _registry = registry, _storeLock = storeLock, _channel = channel, Lobbies = lobbies, QuizShows = quizzes, Hunts = hunts };
        started = host;
        AuthEndpoints.Map(router, accounts, new SignInThrottle(store, options.Clock));
        var learning = new Learning.LearningPath(store, options.Clock) { Standards = Learning.Standards.Parse(ShippedTables.Read(options.ContentPath, Learning.Standards.Table)) };
        SessionEndpoints.Map(router, store, accounts, options, learning, () => host.PublicAddress);
        var classroom = Learning.ClassroomLevels.Parse(ShippedTables.Read(options.ContentPath, Learning.ClassroomLevels.Table));
        var leaderboardZone = TimeZoneInfo.FindSystemTimeZoneById(options.LeaderboardTimeZone);
        StateEndpoints.Map(router, store, options.Clock, teacher =>
        {
            var (perStudent, students) = Learning.ClassroomLevels.ClassPoints(store, teacher, LeaderboardIntervals.Range("this_year", options.Clock.GetUtcNow(), leaderboardZone)!.Value);
            return classroom.LevelOf((long)perStudent * students);
        }, classroom);
        var ledger = new AwardLedger(store, options.Clock, TimeZoneInfo.FindSystemTimeZoneById(options.LeaderboardTimeZone));
        PlayerEndpoints.Map(router, store, ledger, RewardTables.Load(options.RewardTablesFolder ?? DefaultRewardTablesFolder()), options.Clock);
        host._items = new ItemHoldings(store, TradePrices.For(options.ItemCatalogFolder, options.ContentPath), options.Clock,
            ShippedTables.HouseFaceBytes(ShippedTables.Read(options.ContentPath, ShippedTables.HouseStyle)));
        var duzavizRules = DuzavizRules.Parse(ShippedTables.Read(options.ContentPath, ShippedTables.Duzavizs));
        RecordEndpoints.Map(router, store, options.Clock, host._items, duzavizRules);
        SaleSources.Register(ledger, store, duzavizRules);
        TownGameEndpoints.Map(router);
        var activityWatch = new ActivityWatch();
        ActivityEndpoints.Map(router, store, options.Clock, activityWatch);
        ActivityEndpoints.RegisterAwardSources(ledger, store, options.Clock);
        TownGameNode.RegisterAwardSources(ledger, store, options.Clock);
        quizzes.Scores.RegisterAwardSource(ledger, quizzes);
        HuntGames.RegisterAwardSources(ledger, store, options.Clock);
        MinigameEndpoints.Map(router, store, options, () => host.PublicAddress);
        AccountDataEndpoints.Map(router, store, accounts);
        BuddyEndpoints.Map(router, store, options.Clock, host.PlayTime);
        DuzavizChallengeEndpoints.Map(router, store, learning, () => host.PublicAddress, options.Clock, ledger);
        LearningEndpoints.Map(router, learning);
        FluencyEndpoints.Map(router, store, options, ledger);
        QuizPlayerEndpoints.Map(router, store, options.Clock);
        TeacherEndpoints.Map(router, store, options.Clock, learning);
        AssignmentEndpoints.Map(router, store, options.Clock, learning, ledger, activityWatch);
        LobbyAndQuizShowEndpoints.Map(router, lobbies, quizzes);
        var speech = new Speech.SpeechSynthesizer(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, "speech"), options.SpeechProgram, options.Mp3Encoder, options.SpeechCacheBytes);
        ProgressReportEndpoints.Map(router, store, learning, options.ContentPath, () => host.PublicAddress, speech, options.Clock, logger);
        Speech.SpeechEndpoints.Map(app, speech);
        host._avatars = AvatarEndpoints.Map(app, router, store, options.Clock, databasePath, () => host.PublicAddress);

        foreach (var file in tightened)
        {
            logger.TightenedFile(Path.GetFileName(file));
        }

        // Everything served is taken as the type it says it is: a picture that begins like a
        // picture and goes on as a page is never run as a page.
        app.Use((http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        app.Use(RequestOrigin.Guard(logger));
        var health = new ServiceHealth(store, channel, router, logger);
        app.Use(health.Guard);

        // The hub accepts only signed-in callers: negotiate and the socket upgrade both carry the cookie.
        // A browser sends that cookie from any page of this machine, so a page is let in only from
        // the service's own origin; the game's own client sends no Origin at all.
        app.Use(async (http, next) =>
        {
            if (http.Request.Path.StartsWithSegments(ClientBridgeHub.Path))
            {
                if (!RequestOrigin.IsOwnOrigin(http.Request.Headers.Origin.ToString(), http.Connection.LocalPort))
                {
                    logger.RefusedOrigin();
                    http.Response.StatusCode = StatusCodes.Status403Forbidden;
                    return;
                }

                if (!accounts.Resolve(http.Request).IsValid)
                {
                    http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                    return;
                }
            }

            await next(http).ConfigureAwait(false);
        });

        // The service's calls are answered here, past the guards above and before the host matches
        // its endpoints: none of those lies under the calls' prefix, so a call does not pay for the
        // endpoints' matching and authorization, and everything else meets them as before.
        app.Use(router.Serve);
        app.UseRouting();
        app.UseAuthorization();

        ContentEndpoints.Map(app, options.ContentPath, options.TestMode || string.Equals(options.EnvironmentName, "Development", StringComparison.OrdinalIgnoreCase));
        WebPageEndpoints.Map(app, options.ContentPath, accounts, store, options);
        PracticeGameEndpoints.Map(app, options.ContentPath);
        if (options.TestMode)
        {
            TestFaultEndpoints.Map(app, faults);
        }

        app.MapGet("/ping", async http =>
        {
            if (await router.ApplyFaultAsync(http, "/ping", SessionLookup.None).ConfigureAwait(false))
            {
                return;
            }

            http.Response.ContentType = "text/plain";
            await http.Response.WriteAsync("pong", http.RequestAborted).ConfigureAwait(false);
        });
        health.Map(app);
        app.MapHub<ClientBridgeHub>(ClientBridgeHub.Path);

        try
        {
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            // A busy port must not leave the database locked for the caller's next attempt.
            await app.DisposeAsync().ConfigureAwait(false);
            store.Dispose();
            storeLock.Dispose();
            throw;
        }

        // Idle sessions are also expired without any request, so their hub connections do not outlive them;
        // the same sweep purges ended sessions past their retention, and lets a quiet process's kept
        // server connections go (first, as it needs no database).
        host._sweep = options.Clock.CreateTimer(_ =>
        {
            try
            {
                store.ReleaseIdleConnections();
                accounts.EndIdleSessions();
                store.PurgeRequestReplies(options.Clock.GetUtcNow() - ServiceRouter.RequestReplyRetention);
                host.PurgeExpiredTokens();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                logger.IdleSweepFailed(e.Message);
            }
        }, null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        // Players of a running quiz game hear its state at least once a second.
        if (app.Services.GetRequiredService<ServerNodes>().Find(TownGameNode.NodeTypeId) is TownGameNode town)
        {
            host._quizTicker = options.Clock.CreateTimer(_ =>
            {
                if (Interlocked.Exchange(ref host._quizTickRunning, 1) == 1)
                {
                    return;
                }

                _ = town.PushQuizStatesAsync(registry).ContinueWith(t =>
                {
                    if (t.Exception is { } failure)
                    {
                        logger.QuizPushFailed(failure.GetBaseException().Message);
                    }

                    Volatile.Write(ref host._quizTickRunning, 0);
                }, TaskScheduler.Default);
            }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

            if (channel is not null)
            {
                // The town of every process on one Redis is one town (see ClusterChannel).
                await town.AnnounceAsync().ConfigureAwait(false);
                host._townPresence = options.Clock.CreateTimer(_ => _ = town.KeepPresenceAsync(registry).ContinueWith(t =>
                {
                    if (t.Exception is { } failure)
                    {
                        logger.ClusterChannelFailed(failure.GetBaseException().Message);
                    }
                }, TaskScheduler.Default), null, ClusterChannel.AliveEvery, ClusterChannel.AliveEvery);
            }
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host._baseAddress = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        host._publicAddress = publicAddress;
        return host;
    }

    // Checked before anything starts: a link naming a mistyped address would be refused everywhere.
    private static string? PublicAddressOf(string? configured)
    {
        if (configured is null) return null;
        if (!Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException("The public address must be an http or https address with no query, such as https://velmora.school.example: " + configured, nameof(configured));
        }

        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>
    /// Forgets the store's lasting entries past their lifetime (the minute sweep): unused deep-link and
    /// upload tokens, and the battles, challenges, invitations and the like of the shared table; returns how many.
    /// </summary>
    public int PurgeExpiredTokens() => _store.PurgeEntries(Options.Clock.GetUtcNow());

    /// <summary>Expires every session of a user (the expire-session switch): the next calls get 401 naming it, hubs close.</summary>
    public void ExpireSessions(long userId)
    {
        Accounts.ExpireSessionsOf(userId);
        _registry?.CloseUser(userId);
    }

    /// <summary>Records a newer sign-in of the user (the signed-in-elsewhere switch): the client then signs out on focus.</summary>
    public void BumpSignIn(long userId, TimeSpan by) =>
        _store.SetCurrentSignInAt(userId, (_store.GetAccount(userId)?.CurrentSignInAt ?? Options.Clock.GetUtcNow()) + by);

    /// <summary>
    /// Queues a server message for a player (tests, and later a teacher's tools): the player's next
    /// session starts carry it in "message_queue" until the game reports it applied. Returns its id.
    /// </summary>
    public long QueueServerMessage(long userId, Qel.Zentrel.Models.MessageQueue.MessageType type, uint assetId, string? reason = null, long? senderId = null)
    {
        if (type == Qel.Zentrel.Models.MessageQueue.MessageType.NONE || !Enum.IsDefined(type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), "A message needs a known type.");
        }

        if (_store.GetAccount(userId) is null || (senderId is { } sender && _store.GetAccount(sender) is null))
        {
            throw new ArgumentException("No such user.", nameof(userId));
        }

        return _store.QueueServerMessage(userId, type.ToString(), reason, assetId, senderId, Options.Clock.GetUtcNow());
    }

    /// <summary>Sends a client-bridge system message ("suppress_background_messages", "relocate_client_bridge") to a user's connections.</summary>
    public async Task PushSystemMessageAsync(long userId, string key)
    {
        if (_registry is null)
        {
            return;
        }

        var payload = System.Text.Encoding.UTF8.GetBytes(new Newtonsoft.Json.Linq.JObject { ["Key"] = key }.ToString(Newtonsoft.Json.Formatting.None));
        foreach (var connection in _registry.ConnectionsOf(userId))
        {
            await _registry.SendAsync(connection, new BridgeMessage
            {
                Sender = TownGameNode.ServerRef,
                Receiver = BridgeNodeRef.Plain("clnt_sys_msg", Guid.Empty),
                DeliveryType = 3,
                Payload = payload,
                TracingId = Guid.NewGuid(),
            }).ConfigureAwait(false);
        }
    }

    public Task StopAsync(CancellationToken cancellation = default) => _app.StopAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        try
        {
            _sweep?.Dispose();
            _quizTicker?.Dispose();
            _townPresence?.Dispose();
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            try
            {
                Accounts.StoreLastSeen();
            }
            catch (System.Data.Common.DbException)
            {
                // The idle clocks are only ahead of the stored ones by under a minute; closing matters more.
            }

            _store.Dispose();
            _storeLock?.Dispose();
            if (_channel is not null)
            {
                await _channel.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private sealed class NoLock : IDisposable
    {
        public void Dispose()
        {
        }
    }

    // The runtime's own switch for running socket completions on its socket engine threads.
    private static bool SocketCompletionsRunInline() =>
        (AppContext.TryGetSwitch("System.Net.Sockets.InlineCompletions", out var on) && on)
        || Environment.GetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") is { } value
            && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase));
}
