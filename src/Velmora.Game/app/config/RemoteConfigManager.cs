using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Core.Assertions;
using Qel.Velmora.Platform;
using Velmora.Engine;
using AppInfo = Qel.App.AppInfo;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>
/// Tuning values and switches that change without a new build. The configuration for the player is
/// fetched once per session start (and once at a logout when the run has fetched nothing), after the
/// game services have started; every read names its default, which applies while the key is missing,
/// of another type, or nothing has been fetched yet.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public int s_numInstances;
        public int s_fetchCounter;
    }

    /// <summary>
    /// The remote configuration's events of one run, kept in its context: code that has a host
    /// subscribes through <see cref="EventsOf"/> and removes its handler from the same object; the
    /// static event is the facade over the asking thread's run.
    /// </summary>
    public sealed class RunEvents
    {
        internal Action? Updated;

        /// <summary>Raised on the main thread after each fetch that brought a configuration.</summary>
        public event Action? ConfigUpdated { add => Updated += value; remove => Updated -= value; }
    }

    /// <summary>The remote configuration's events of <paramref name="host"/>'s run.</summary>
    public static RunEvents EventsOf(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<RunEvents>();

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>
    /// The remote-configuration service of the run on <paramref name="host"/>: the one on the host's
    /// services (a test's), else the game's own service at the gateway's host.
    /// </summary>
    public static IRemoteConfigService ServiceOf(global::Velmora.Engine.GameHost host) => Seam(GameContext.For(host));

    private static IRemoteConfigService Seam(GameContext context) =>
        context.Seam<IRemoteConfigService>(() => new ServiceRemoteConfig(() => PlatformConnection.AuthenticationHost, context.Scheduler));

    /// <summary>Raised on the main thread after each fetch that brought a configuration.</summary>
    public static event Action? ConfigUpdated
    {
        add => GameContext.Current.Get<RunEvents>().ConfigUpdated += value;
        remove => GameContext.Current.Get<RunEvents>().ConfigUpdated -= value;
    }

    /// <summary>The configuration of <paramref name="host"/>'s run, read by key: the way code that has a host asks it.</summary>
    public static RemoteConfigValues Of(global::Velmora.Engine.GameHost host) => In(GameContext.For(host));

    /// <summary>The configuration of the run <paramref name="run"/> names (for code that holds its run rather than its host).</summary>
    public static RemoteConfigValues In(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return run.Get<ValuesHolder>().For(Seam(run));
    }

    // The run's reader, made once over the run's service (and again if a test put another in its place).
    private sealed class ValuesHolder
    {
        private RemoteConfigValues? _values;
        private IRemoteConfigService? _service;

        public RemoteConfigValues For(IRemoteConfigService service)
        {
            if (_values is null || !ReferenceEquals(_service, service)) (_values, _service) = (new RemoteConfigValues(service), service);
            return _values;
        }
    }

    // The current run's, behind the class's static lookups.
    private static RemoteConfigValues Values => In(GameContext.Current);

    /// <summary>True once the service holds a configuration.</summary>
    public static bool ConfigRetrieved => Values.ConfigRetrieved;

    /// <summary>Fetches started in this run.</summary>
    public static int FetchCount => ThisRun.s_fetchCounter;

    public static bool GetBool(string key, bool defaultValue) => Values.GetBool(key, defaultValue);

    public static int GetInt(string key, int defaultValue) => Values.GetInt(key, defaultValue);

    public static long GetLong(string key, long defaultValue) => Values.GetLong(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => Values.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue) => Values.GetString(key, defaultValue);

    /// <summary>The value as JSON text (a text value as it is); callers parse it themselves.</summary>
    public static string? GetJson(string key, string? defaultValue) => Values.GetJson(key, defaultValue);

    public static bool HasKey(string key) => Values.HasKey(key);

    /// <summary>A flag of <paramref name="host"/>'s run's configuration, or its default: shorthand for <c>Of(host).GetBool</c>.</summary>
    public static bool BoolOf(global::Velmora.Engine.GameHost host, string key, bool defaultValue) => Of(host).GetBool(key, defaultValue);

    /// <summary>A whole number of <paramref name="host"/>'s run's configuration, or its default: shorthand for <c>Of(host).GetInt</c>.</summary>
    public static int IntOf(global::Velmora.Engine.GameHost host, string key, int defaultValue) => Of(host).GetInt(key, defaultValue);

    /// <summary>
    /// Starts a fetch for these facts once the game services have started; a fetch overtaken by a
    /// newer one before then is skipped with a warning and sends nothing.
    /// </summary>
    public static void FetchConfigs(string environment, long userId, bool inSchoolHours, bool inAssignment) =>
        Fetch(GameContext.Current, environment, userId, inSchoolHours, inAssignment);

    private static void Fetch(GameContext run, string environment, long userId, bool inSchoolHours, bool inAssignment)
    {
        var state = run.Get<RunState>();
        var number = ++state.s_fetchCounter;
        GameServicesManager.RegisterOnInitialized(_ =>
        {
            if (number != state.s_fetchCounter)
            {
                Log.Warning("[RemoteConfig] Skipping a stale fetch for environment " + environment);
                return;
            }

            var user = new RemoteConfigUserAttributes(userId, inSchoolHours, inAssignment);
            var app = new RemoteConfigAppAttributes(environment, AppInfo.IsDevelopmentBuild, AppInfo.IsEditor, AppInfo.IsDebugWindowAvailable);
            Log.Info("[RemoteConfig] Fetching with " + app);
            var service = Seam(run);
            service.SetCustomUserId(userId.ToString(CultureInfo.InvariantCulture));
            service.Fetch(user, app);
        });
    }

    protected override void Enabled()
    {
        var session = PlatformConnection.EventsIn(Context);
        session.OnVelmoraStarted += OnVelmoraStarted;
        session.OnLoggedOut += OnLoggedOut;
        Seam(Context).FetchCompleted += OnFetchCompleted;
        Scenes.KeepAcrossLoads(Object);
        OwnRun.s_numInstances++;
        Assert.AreEqual(OwnRun.s_numInstances, 1, "[RemoteConfig] One RemoteConfigManager is expected");
    }

    protected override void Disabled()
    {
        var session = PlatformConnection.EventsIn(Context);
        session.OnVelmoraStarted -= OnVelmoraStarted;
        session.OnLoggedOut -= OnLoggedOut;
        Seam(Context).FetchCompleted -= OnFetchCompleted;
        OwnRun.s_numInstances--;
        Assert.AreEqual(OwnRun.s_numInstances, 0, "[RemoteConfig] One RemoteConfigManager is expected");
    }

    private GameContext? _context;

    // This manager's own run, whichever host the thread runs; kept from its first ask, so the session's
    // events it hears find it whenever they come.
    private GameContext Context => _context ??= GameContext.For(Object.Host);

    private RunState OwnRun => Context.Get<RunState>();

    private void OnVelmoraStarted() =>
        Fetch(Context, PlatformConnection.GatewayIn(Context).GetPlatformEnvironment(), PlatformConnection.GatewayIn(Context).GetUserId(), VelmoraClientConfig.In(Context).IsInSchool, PlatformConnection.GatewayIn(Context).HasAssignmentId());

    private void OnLoggedOut()
    {
        if (OwnRun.s_fetchCounter == 0)
        {
            Fetch(Context, PlatformConnection.GatewayOf(Object.Host).GetPlatformEnvironment(), -1, false, false);
        }
    }

    private void OnFetchCompleted(RemoteConfigFetchStatus status, JToken? body)
    {
        if (status == RemoteConfigFetchStatus.Success)
        {
            Log.Info("[RemoteConfig] Fetch completed: " + status + " " + (body?.ToString(Formatting.None) ?? ""));
            DelegateUtils.InvokeEachGuarded(Context.Get<RunEvents>().Updated, e => Log.Error("[RemoteConfig] A ConfigUpdated listener failed: " + e));
        }
        else
        {
            Log.Error("[RemoteConfig] Fetch failed: " + status);
        }
    }
}
