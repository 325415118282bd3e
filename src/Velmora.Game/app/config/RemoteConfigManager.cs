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

    // The current run's, behind the design's static lookups.
    private static IRemoteConfigService Service => Seam(GameContext.Current);

    private static IRemoteConfigService Seam(GameContext context) =>
        context.Seam<IRemoteConfigService>(() => new ServiceRemoteConfig(() => PlatformConnection.AuthenticationHost, context.Scheduler));

    /// <summary>Raised on the main thread after each fetch that brought a configuration.</summary>
    public static event Action? ConfigUpdated
    {
        add => GameContext.Current.Get<RunEvents>().ConfigUpdated += value;
        remove => GameContext.Current.Get<RunEvents>().ConfigUpdated -= value;
    }

    /// <summary>True once the service holds a configuration.</summary>
    public static bool ConfigRetrieved => Service.ConfigRetrieved;

    /// <summary>Fetches started in this run.</summary>
    public static int FetchCount => ThisRun.s_fetchCounter;

    public static bool GetBool(string key, bool defaultValue) =>
        Lookup(key) is { Type: JTokenType.Boolean } v ? (bool)v : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        Whole(Lookup(key)) is { } n && n is >= int.MinValue and <= int.MaxValue ? (int)n : defaultValue;

    public static long GetLong(string key, long defaultValue) => Whole(Lookup(key)) ?? defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        Lookup(key) is { Type: JTokenType.Integer or JTokenType.Float } v && float.IsFinite((float)v) ? (float)v : defaultValue;

    public static string GetString(string key, string defaultValue) =>
        Lookup(key) is { Type: JTokenType.String } v ? (string)v! : defaultValue;

    /// <summary>The value as JSON text (a text value as it is); callers parse it themselves.</summary>
    public static string? GetJson(string key, string? defaultValue) => Lookup(key) switch
    {
        null => defaultValue,
        { Type: JTokenType.String } v => (string?)v,
        var v => v.ToString(Formatting.None),
    };

    public static bool HasKey(string key) => Service.TryGetValue(key, out _);

    /// <summary>A flag of <paramref name="host"/>'s run's configuration, or its default.</summary>
    public static bool BoolOf(global::Velmora.Engine.GameHost host, string key, bool defaultValue) =>
        Read(ServiceOf(host), key) is { Type: JTokenType.Boolean } v ? (bool)v : defaultValue;

    /// <summary>A whole number of <paramref name="host"/>'s run's configuration, or its default.</summary>
    public static int IntOf(global::Velmora.Engine.GameHost host, string key, int defaultValue) =>
        Whole(Read(ServiceOf(host), key)) is { } n && n is >= int.MinValue and <= int.MaxValue ? (int)n : defaultValue;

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
        Fetch(Context, PlatformConnection.GetPlatformEnvironment(), PlatformConnection.GetUserId(), VelmoraClientConfig.In(Context).IsInSchool, PlatformConnection.HasAssignmentId());

    private void OnLoggedOut()
    {
        if (OwnRun.s_fetchCounter == 0)
        {
            Fetch(Context, PlatformConnection.GetPlatformEnvironment(), -1, false, false);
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

    private static JToken? Lookup(string key) => Read(Service, key);

    private static JToken? Read(IRemoteConfigService service, string key) =>
        service.TryGetValue(key, out var value) && value.Type != JTokenType.Null ? value : null;

    // A whole number: an integer, or a float with nothing after the point, within the 64-bit range.
    private static long? Whole(JToken? v) => v?.Type switch
    {
        JTokenType.Integer when v is JValue { Value: long l } => l,
        JTokenType.Integer when v is JValue { Value: int i } => i,
        JTokenType.Float when (double)v is var d && double.IsFinite(d) && Math.Floor(d) == d && d is >= long.MinValue and < long.MaxValue => (long)d,
        _ => null,
    };
}
