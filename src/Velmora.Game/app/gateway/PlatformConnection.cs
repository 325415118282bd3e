using System.Collections;
using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.TownGame.Messages;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.Engine;
using RootApi = Qel.Zentrel.Client.Api;
using ServiceLogLevel = Qel.Zentrel.Client.LogLevel;

namespace Qel.Velmora.Platform;

/// <summary>
/// The one gateway between the game and the service. At creation it builds the client configuration,
/// the network layer and the only root client; at start it initialises the service, signs in with
/// the values of a deep link when both are present, and starts the game session. The flags and
/// events of the session live here as statics, safe to read before the gateway exists.
/// </summary>
public sealed partial class PlatformConnection : LastingSingleton<PlatformConnection>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new PlatformConnection? Instance => In(GameContext.Current);

    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public RootApi? _api;
        public string? AuthenticationHostOverride;
        public bool IsTollardFlow;
        public bool IsStartupAssignmentFlow;
        public string? AutoLoginUsername;
        public string? AutoLoginPassword;
        public string? DeepLinkAuthToken;
        public bool HasVisitedNonTollardScene;
        public Action? OnVelmoraStarted;
        public Action? OnPreLoggedOut;
        public Action? OnLoggedOut;
        public Action? OnDestroyed;
        public Gateway? Gateway;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // This gateway's own run, whichever host the thread runs (kept from its creation for its tear-down).
    private RunState OwnRun => RunContext.Get<RunState>();

    // A run and the gateway live in it (none before its creation and after its destruction): what a
    // call or a session step goes to. The class-wide calls take the asking thread's run
    // (ThreadSide); the gateway's own steps take its own run (OwnSide), whichever thread runs them.
    private readonly record struct Side(PlatformConnection? Gateway, GameContext Run)
    {
        public RunState State => Run.Get<RunState>();

        public RootApi? Api => State._api;

        public bool Ready => Gateway is { _apiReady: true };

        public bool LoggedIn => Ready && Api is { } api && api.HasLoggedIn();
    }

    private static Side SideOf(GameContext run) => new(In(run), run);

    private static Side ThreadSide => SideOf(GameContext.Current);

    private Side OwnSide => new(IsLive ? this : null, RunContext);

    // This gateway is its run's live one (as the class-wide Instance would find it).
    private bool IsLive => IsInstance && this.IsAlive();

    // In-app play tests run: a developer switch of this gateway's run.
    private bool PlayModeTesting => RunContext.Get<DeveloperSwitches>().PlayModeTesting;

    // No public service is configured in this build: the game talks to the host it is given (the
    // local service it starts itself, or --service-host). The reserved names can never resolve.
    public const string cPROD_URL = "https://service.velmora.invalid";
    public const string cSTAGING_URL = "https://staging.velmora.invalid";
    public const string cLearningObjectiveImage_URL = "https://content.velmora.invalid/learning-objectives/";
    public const string DefaultCustomHost = "http://127.0.0.1:5380";
    public const string ClientName = "velmora";

    public const string InitApiToken = "InitApiToken";
    public const string AutoLoginToken = "AutoLoginToken";
    public const string StartVelmoraToken = "StartVelmoraInternal";
    public const string RedirectingToLoginToken = "RedirectingToLoginToken";

    public const string InitFailureTitle = "Error";
    public const string TryAgainText = "Try again";
    public const string InitFailureMessage = "Failed to connect to host. Check your internet connection and try again.";

    private ApiConfig? _config;
    private GatewayShell? _shell;
    private GatewayHooks? _hooks;
    private bool _apiReady;
    private bool _manualLogout;
    private bool _isRedirectingToLogin;
    private long _velmoraGameId = -1;
    private Routine? _checkingNetworkConnectivity;
    private bool _builtConfiguration;

    // Editor-style settings of the gateway object.
    public bool ReflectPlayer { get; set; }
    public bool LogServerMessages { get; set; }
    public bool EnablePacketTracing { get; set; }
    public bool MaintainPacketTraceId { get; set; } = true;
    public ServiceLogLevel logLevel { get; set; } = ServiceLogLevel.INFO;
    /// <summary>The service environment chosen for the build (the "environment" setting).</summary>
    public PlatformEnvironment ConfiguredEnvironment { get; set; } = PlatformEnvironment.CUSTOM;
    public string customAuthenticationHost { get; set; } = DefaultCustomHost;

    /// <summary>Scene objects instantiated one by one after the session start, in order.</summary>
    public List<AssetReference> PostLoginBootstrapAssets { get; } = new();

    public static RootApi? Api => ThreadGateway.Api;

    /// <summary>This gateway's root service client (what <see cref="Api"/> answers for the asking run), or null before creation and after destruction.</summary>
    public RootApi? Client => IsLive ? OwnRun._api : null;

    public static string? AuthenticationHostOverride
    {
        get => ThreadGateway.AuthenticationHostOverride;
        set => ThreadGateway.AuthenticationHostOverride = value;
    }

    public static bool IsTollardFlow
    {
        get => ThreadGateway.IsTollardFlow;
        set => ThreadGateway.IsTollardFlow = value;
    }
    public static bool IsStartupAssignmentFlow
    {
        get => ThreadGateway.IsStartupAssignmentFlow;
        set => ThreadGateway.IsStartupAssignmentFlow = value;
    }

    // Deep-link credentials, copied in by the start-up checks; used once for the automatic sign-in
    // and dropped right after it, never logged.
    public static string? AutoLoginUsername
    {
        get => ThreadGateway.AutoLoginUsername;
        set => ThreadGateway.AutoLoginUsername = value;
    }
    public static string? AutoLoginPassword
    {
        get => ThreadGateway.AutoLoginPassword;
        set => ThreadGateway.AutoLoginPassword = value;
    }
    public static string? DeepLinkAuthToken
    {
        get => ThreadGateway.DeepLinkAuthToken;
        set => ThreadGateway.DeepLinkAuthToken = value;
    }

    /// <summary>Whether <paramref name="host"/>'s child has entered a scene outside the maths camp this run.</summary>
    public static bool HasVisitedNonTollardSceneOf(GameHost host) => GatewayOf(host).HasVisitedNonTollardScene;

    public static bool HasVisitedNonTollardScene
    {
        get => ThisRun.HasVisitedNonTollardScene;
        set => ThisRun.HasVisitedNonTollardScene = value;
    }
    public static bool IsInPlayModeTesting => ThreadGateway.IsInPlayModeTesting;

    public static event Action? OnVelmoraStarted
    {
        add => ThisRun.OnVelmoraStarted += value;
        remove => ThisRun.OnVelmoraStarted -= value;
    }
    public static event Action? OnPreLoggedOut
    {
        add => ThisRun.OnPreLoggedOut += value;
        remove => ThisRun.OnPreLoggedOut -= value;
    }
    public static event Action? OnLoggedOut
    {
        add => ThisRun.OnLoggedOut += value;
        remove => ThisRun.OnLoggedOut -= value;
    }
    public static event Action? OnDestroyed
    {
        add => ThisRun.OnDestroyed += value;
        remove => ThisRun.OnDestroyed -= value;
    }

    public static bool IsReady => ThreadGateway.IsReady;

    public static bool HasLoggedIn() => ThreadGateway.HasLoggedIn();

    /// <summary>Whether this gateway's own session is ready and signed in.</summary>
    public bool IsSignedIn => IsLive && _apiReady && OwnRun._api is { } api && api.HasLoggedIn();

    public static long GetUserId() => ThreadGateway.GetUserId();

    public static string AuthenticationHost => ThreadGateway.AuthenticationHost;

    public static PlatformEnvironment Environment => ThreadGateway.Environment;

    public static string DeviceId => ThreadGateway.DeviceId;

    public static string? GetSessionId => ThreadGateway.GetSessionId;

    public static bool IsViewingAnalytics => false;

    public static bool HasNetworkConnectivity => ThreadGateway.HasNetworkConnectivity;

    public long VelmoraGameId => _velmoraGameId;

    public static PlatformEnvironment HostUrlToEnvironment(string hostUrl) => hostUrl switch
    {
        cPROD_URL => PlatformEnvironment.PROD,
        cSTAGING_URL => PlatformEnvironment.STAGING,
        _ => PlatformEnvironment.CUSTOM,
    };

    public static string EnvironmentToHostUrl(PlatformEnvironment environment, string customAuthenticationHost) => environment switch
    {
        PlatformEnvironment.PROD => cPROD_URL,
        PlatformEnvironment.STAGING => cSTAGING_URL,
        PlatformEnvironment.CUSTOM => customAuthenticationHost,
        _ => "",
    };

    public static string CalculateAuthenticationHost() => Instance is { } i
        ? CalculateAuthenticationHost(i.ConfiguredEnvironment, i.customAuthenticationHost)
        : CalculateAuthenticationHost(PlatformEnvironment.CUSTOM, "");

    public static string CalculateAuthenticationHost(PlatformEnvironment environment, string customAuthenticationHost) =>
        HostFor(AuthenticationHostOverride, environment, customAuthenticationHost);

    private static string HostFor(string? hostOverride, PlatformEnvironment environment, string customAuthenticationHost) =>
        !string.IsNullOrEmpty(hostOverride) ? hostOverride : EnvironmentToHostUrl(environment, customAuthenticationHost);

    // The service host serves the identity page and every page the game shows, so the web views may
    // open it (and nothing the game has not named). A host that is no web address names nothing.
    private static void AllowServiceHostInWebViews(GameHost engine, string host)
    {
        if (string.IsNullOrEmpty(host)) return;
        try
        {
            engine.WebViews.AllowOrigin(host);
        }
        catch (ArgumentException e)
        {
            Log.Warning("[PlatformConnection] The service host cannot show web pages: " + e.Message);
        }
    }

    public string CalculateSubDomainHost()
    {
        var host = _config?.AuthenticateHost ?? "";
        var at = host.IndexOf("//", StringComparison.Ordinal);
        if (at >= 0) return host[(at + 2)..];
        Log.Error("Failed to parse SubDomainHost from: \"" + host + "\"");
        return host;
    }

    public static string GetPlatformEnvironment() => ThreadGateway.GetPlatformEnvironment();

    /// <summary>
    /// The platform name sent to the service: "android", "ios", "webgl", "osx", "windows", and
    /// "linux" for this desktop build (the service must know every client it talks to).
    /// </summary>
    public static string? GetPlatformForServer()
    {
        if (OperatingSystem.IsAndroid()) return "android";
        if (OperatingSystem.IsIOS()) return "ios";
        if (OperatingSystem.IsBrowser()) return "webgl";
        if (OperatingSystem.IsMacOS()) return "osx";
        if (OperatingSystem.IsWindows()) return "windows";
        if (OperatingSystem.IsLinux()) return "linux";
        return null;
    }

    public static Qel.Core.ILogger GetLogger(ServiceLogLevel level) => new FacadeClientLogger(level);

    /// <summary>When set, the build's own client configuration stays and the service's is refused.</summary>
    public bool overrideClientConfig { get; set; }

    /// <summary>The build's own client configuration, kept when <see cref="overrideClientConfig"/> is set.</summary>
    public VelmoraClientConfig? velmoraClientConfig { get; set; }

    /// <summary>Whether <paramref name="config"/> may become the current client configuration.</summary>
    public bool SetVelmoraClientConfig(VelmoraClientConfig config)
    {
        if (overrideClientConfig) return ReferenceEquals(config, velmoraClientConfig);
        velmoraClientConfig = config;
        return true;
    }

    public bool GetDebugServerMessages() => LogServerMessages;

    public bool GetReflectPlayer() => ReflectPlayer;

    public bool GetEnablePacketTracing() => EnablePacketTracing;

    public bool GetMaintainPacketTraceId() => MaintainPacketTraceId;

    // The one connection of the run (a second one removes its own object at creation), kept across loads.
    protected override void Claimed()
    {
        ReflectPlayer = false;
        LogServerMessages = false;
        EnablePacketTracing = false;
        MaintainPacketTraceId = true;

        var logger = GetLogger(logLevel);
        var platform = GetPlatformForServer() ?? "";
        var version = global::Velmora.Engine.App.Version;
        _shell = new GatewayShell(Object.Host, this);
        _hooks = new GatewayHooks(this);
        _config = new ApiConfig
        {
            ClientName = ClientName,
            ClientPlatform = platform,
            ClientVersion = version,
            AuthenticateHost = HostFor(OwnRun.AuthenticationHostOverride, ConfiguredEnvironment, customAuthenticationHost).TrimEnd('/'),
            DefaultJSONDeserializer = new JexonDeserializer(),
            DefaultJSONSerializer = new JexonSerializer(),
            TimerFactory = new TimerFactory(GameContext.For(Object.Host), logger),
            Logger = logger,
            Shell = _shell,
        };
        _config.Serializers[typeof(TownMessage)] = new TownMessageSerializer();
        _config.Serializers[typeof(AdjustCurrencyRequest)] = new AdjustCurrencyRequestSerializer();
        _config.Serializers[typeof(AddPlayerXpRequest)] = new AddPlayerXpRequestSerializer();
        _config.Serializers[typeof(SetPlayerLevelRequest)] = new SetPlayerLevelRequestSerializer();
        _config.Deserializers[typeof(TownMessage)] = new TownMessageDeserializer();
        _config.Deserializers[typeof(ServiceResponse<AdjustCurrencyResponseData>)] = new AdjustCurrencyResponseDataDeserializer();
        _config.Deserializers[typeof(ServiceResponse<AddPlayerXpResponseData>)] = new AddPlayerXpResponseDataDeserializer();
        _config.Deserializers[typeof(ServiceResponse<SetPlayerLevelResponseData>)] = new SetPlayerLevelResponseDataDeserializer();
        Log.Info("[PlatformConnection] Service host \"" + _config.AuthenticateHost + "\"");
        AllowServiceHostInWebViews(Object.Host, _config.AuthenticateHost);

        var headers = new List<Header>
        {
            new("Qel-Use-Jexon", "True"),
            new("Qel-Client-Name", ClientName),
            new("Qel-Client-Version", version),
            new("Qel-Client-Platform", platform),
        };
        var network = new PellWebRequestNetwork(_shell, logger, headers, clearCookies: false);
        network.OnNetworkError += OnNetworkError;
        _config.Network = network;
        OwnRun._api = new RootApi(_config, _hooks);
        OwnRun._api.Store.EnergyRules = new EnergyAccounting();
        _builtConfiguration = true;
    }

    protected override void Started()
    {
        if (!IsInstance || OwnRun._api is null) return;
        CreateHeartbeats();
        OwnRun.OnLoggedOut += HandleLoggedOut;
        InitializeConnection();
    }

    // The first request; when it gets no answer the child may ask again, as a fresh start would.
    private void InitializeConnection()
    {
        if (OwnRun._api is null) return;
        var token = RegisterToken(InitApiToken);
        OwnRun._api.InitializeApi(
            () =>
            {
                ServiceStatus?.Invoke(true, null);
                OnAPIInitialized();
                ReleaseToken(token);
            },
            e =>
            {
                Log.Error("Critical Error - Failed To Initialize API " + e.Message);
                ReleaseToken(token);
                ServiceStatus?.Invoke(false, e.Message);
                ShowInitFailure(InitFailureMessage, InitializeConnection);
            });
    }

    /// <summary>Told once whether the service accepted this client at start (and why not); the desktop prints it.</summary>
    public Action<bool, string?>? ServiceStatus { get; set; }

    /// <summary>
    /// The critical popup of a start without the service: "Exit" quits, and with <paramref name="retry"/>
    /// (the service was asked but did not answer) "Try again" asks once more.
    /// </summary>
    public static void ShowInitFailure(string message, Action? retry = null) =>
        CriticalMessagePopup.ShowPopup(InitFailureTitle, message, retry is null ? null : TryAgainText, retry, "Exit", VornEditorUtils.Quit);

    private void OnAPIInitialized()
    {
        if (string.IsNullOrEmpty(OwnRun.AutoLoginUsername) || string.IsNullOrEmpty(OwnRun.AutoLoginPassword))
        {
            DropDeepLinkCredentials();
            if (HoldsNoSession()) StartRefusedWithoutSession();
            else StartVelmoraInternal();
            return;
        }

        var token = RegisterToken(AutoLoginToken);
        var username = OwnRun.AutoLoginUsername;
        var password = OwnRun.AutoLoginPassword;
        // Used once: the values leave memory before the request is even answered.
        DropDeepLinkCredentials();
        SignIn(OwnSide, username, password,
            () =>
            {
                ReleaseToken(token);
                StartVelmoraInternal();
            },
            message =>
            {
                ReleaseToken(token);
                Log.Warning(message);
                // The login scene says why, as for a sign-in typed there, and the child can try again.
                RedirectToLoginScene(() => Run(ShowSignInFailure(message)));
            });
    }

    // Once the login scene has opened its sign-in panel (which starts with an empty line), the line
    // says why the link's sign-in failed.
    private static IEnumerator ShowSignInFailure(string message)
    {
        LoginManager? login = null;
        yield return Wait.Until(() => LoadingManager.ActiveScene != VelmoraScene.LoginScene
            || (login = Scenes.FindAll<LoginManager>().FirstOrDefault()) is { Screens.Current: LoginScreens.SignInPanel });
        if (LoadingManager.ActiveScene == VelmoraScene.LoginScene && login?.AutoLoginValidator is { } validator) validator.HandleLoginError(message);
    }

    private void DropDeepLinkCredentials()
    {
        OwnRun.AutoLoginUsername = null;
        OwnRun.AutoLoginPassword = null;
    }

    public static void StartVelmora() => ThreadGateway.StartVelmora();

    // Nothing a start could be accepted by: no session id or session cookie (a fresh start before any
    // sign-in) and no link token. The service can only refuse such a start.
    private bool HoldsNoSession() =>
        _config?.Network is PellWebRequestNetwork { MayHoldSession: false } && string.IsNullOrEmpty(OwnRun.DeepLinkAuthToken);

    // The refusal's own path without its round trip: the same log line, the logged-out listeners and
    // the login scene, as the service's "must be signed in" answer would bring.
    private void StartRefusedWithoutSession()
    {
        var refused = new AuthenticationRequiredException("You must be signed in to continue!", null, false, null);
        StartFailed(new ApiException("StartVelmora failed. Message: " + refused.Message, refused), null);
        OnNetworkError(refused, null);
    }

    private void StartVelmoraInternal()
    {
        if (OwnRun._api is null) return;
        var token = RegisterToken(StartVelmoraToken);
        void Continue() => RunContext.Scheduler.StartRoutine(PostLoginBootstrap(() => FollowUp(token)));
        try
        {
            OwnRun._api.VelmoraApi.Start(
                reply =>
                {
                    if (!this.IsAlive()) return;
                    // The deep-link token opened the session; it is not needed again.
                    OwnRun.DeepLinkAuthToken = null;
                    _apiReady = true;
                    if (OwnRun._api is { } ready) RunContext.Get<CoinBalance>().Follow(ready.PlayersApi);
                    if (string.IsNullOrEmpty(reply.PopupMessage))
                    {
                        Continue();
                        return;
                    }
                    CriticalMessagePopup.ShowIn(RunContext, reply.PopupTitle ?? "Platform Message", reply.PopupMessage, "OK", Continue, null, null);
                },
                e => StartFailed(e, token));
        }
        catch (Exception e)
        {
            StartFailed(e, token);
        }
    }

    private void StartFailed(Exception e, string? token)
    {
        ReleaseToken(token);
        OwnRun.DeepLinkAuthToken = null;
        if (e is AuthenticationRequiredException || e.InnerException is AuthenticationRequiredException)
        {
            // The error funnel has taken the player to the login scene.
            Log.Info("StartVelmora Failed with \"" + e.Message + "\"");
            return;
        }

        Log.Error("Critical Error - StartVelmora Failed with \"" + e.Message + "\"");
        Log.Exception(e);
        // Never leave the child on the boot screen: back to the login scene with the network message.
        ShowNetworkIssue(e.Message);
    }

    private IEnumerator PostLoginBootstrap(Action onComplete)
    {
        foreach (var asset in PostLoginBootstrapAssets.ToList())
        {
            var done = false;
            AddressableHelpers.Of(Object.Host).InstantiateAsync(asset, Xform.Parent, _ => done = true);
            yield return Wait.Until(() => done);
        }
        onComplete();
    }

    private void FollowUp(string? token)
    {
        RaiseGuarded(OwnRun.OnVelmoraStarted, VelmoraStartedFailureFormat);
        var side = OwnSide;
        var assignment = side.Ready && side.Api!.HasAssignmentId() ? side.Api.GetAssignmentId() : (long?)null;
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).EnteredFromAssignment(assignment?.ToString(CultureInfo.InvariantCulture));
        // Filled now, so the first reader of the player's name and pictures finds them on the way.
        DisplayRecord(side);
        var start = StartSceneOf(side);
        if (start == VelmoraScene.TeacherAppearance)
        {
            LoadingManager.Of(Object.Host).LoadSceneAsync(start, null, error => FailStartScene(OwnSide, error));
            ReleaseToken(token);
            return;
        }

        CheckAssignmentsOn(side, () => EnterStartScene(start, () => MaybeShowHomeSchoolSelection(MaybeShowGameAlerts)));
        ReleaseToken(token);
    }

    private const string VelmoraStartedFailureFormat = "[PlatformConnection] An OnVelmoraStarted listener failed: {0}";

    internal static void RaiseVelmoraStarted() => RaiseGuarded(ThisRun.OnVelmoraStarted, VelmoraStartedFailureFormat);

    private void HandleLoggedOut()
    {
        // A camp start belongs to the session the link began, not to the next sign-in. Before any
        // session (the start-up's refusal without a sign-in) the link still waits for its sign-in.
        if (_apiReady) OwnRun.IsTollardFlow = false;
        _toldNotSaved = false;
        OwnRun._api?.Store.Username = null;
        OwnRun.AutoLoginUsername = null;
        OwnRun.AutoLoginPassword = null;
        OwnRun.DeepLinkAuthToken = null;
        _apiReady = false;
        RunContext.Get<CoinBalance>().Forget();
        _velmoraGameId = -1;
        ForgetCallState(RunContext);
    }

    // Sign-in calls. Each failure, reported or thrown, is logged and its message handed on.

    private static readonly CallVariant SignInVariant = new(CallGate.Open, CallGuard.LogErrorReport, CallFailure.LogErrorReport);

    public static void CreateAccount(string username, string password, Action? callback, Action<string>? errorHandler) => ThreadGateway.CreateAccount(username, password, callback, errorHandler);

    public static void UsernameExists(string username, Action? callback, Action<string>? errorHandler) => ThreadGateway.UsernameExists(username, callback, errorHandler);

    public static void Login(string username, string password, Action? callback, Action<string>? errorHandler) => ThreadGateway.Login(username, password, callback, errorHandler);

    private static void SignIn(Side side, string username, string password, Action? callback, Action<string>? errorHandler) =>
        CallOn(side, SignInVariant, CallErrorSink.Text(errorHandler), (api, onError) =>
        {
            api.Store.Username = username;
            api.Login(username, password, rememberMe: true, _ => callback?.Invoke(), onError);
        });

    public static void SingleSignOn(string authorizationCode, string provider, string redirectUri, Action? callback, Action<string>? errorHandler) => ThreadGateway.SingleSignOn(authorizationCode, provider, redirectUri, callback, errorHandler);

    public static void SingleSignOn(AppleSignInCredential credential, string redirectUri, Action? callback, Action<string>? errorHandler) => ThreadGateway.SingleSignOn(credential, redirectUri, callback, errorHandler);

    // The loading screen's tokens of this gateway's own run.
    private string? RegisterToken(string name) => RegisterTokenIn(RunContext, name);

    private void ReleaseToken(string? name) => ReleaseTokenIn(RunContext, name);

    private static string? RegisterTokenIn(GameContext run, string name)
    {
        var screen = LoadingScreen.In(run);
        return screen.IsAlive() ? screen!.RegisterLoadingToken(name) : null;
    }

    private static void ReleaseTokenIn(GameContext run, string? name)
    {
        var screen = LoadingScreen.In(run);
        if (name is not null && screen.IsAlive()) screen!.UnregisterLoadingToken(name);
    }

    // Each subscriber runs in its own guard: one that throws is logged and the rest still run.
    private static void RaiseGuarded(Action? handlers, string failureFormat) =>
        DelegateUtils.InvokeEachGuarded(handlers, e => Log.Error(string.Format(CultureInfo.InvariantCulture, failureFormat, e)));

    public sealed partial class Gateway
    {
        /// <summary>When not empty, the host to use whatever the environment says; read at creation.</summary>
        public string? AuthenticationHostOverride
        {
            get => Run.AuthenticationHostOverride;
            set => Run.AuthenticationHostOverride = value;
        }

        public bool IsStartupAssignmentFlow
        {
            get => Run.IsStartupAssignmentFlow;
            set => Run.IsStartupAssignmentFlow = value;
        }

        public string? AutoLoginUsername
        {
            get => Run.AutoLoginUsername;
            set => Run.AutoLoginUsername = value;
        }

        public string? AutoLoginPassword
        {
            get => Run.AutoLoginPassword;
            set => Run.AutoLoginPassword = value;
        }

        public string? GetSessionId => Live?._config?.Network?.GetSessionId();

        /// <summary>The network layer's own view of whether the service answers.</summary>
        public bool HasNetworkConnectivity => Live?._config?.Network is NetworkBase n && n.HasNetworkConnectivity;

        public void StartVelmora() => Live?.StartVelmoraInternal();

        public void CreateAccount(string username, string password, Action? callback, Action<string>? errorHandler)
        {
            var fields = new RegisterStudentFields
            {
                Username = username,
                Password = password,
                PasswordConfirmation = password,
                FirstName = username.Length > 49 ? username[..49] : username,
                LastInitial = username.Length > 0 ? username[..1] : "",
            };
            Call(SignInVariant, errorHandler, (api, onError) =>
            {
                api.Store.Username = username;
                api.RegisterStudent(fields, callback, onError);
            });
        }

        public void UsernameExists(string username, Action? callback, Action<string>? errorHandler) =>
            Call(SignInVariant, errorHandler, (api, onError) => api.UsernameExists(username, callback, onError));

        public void Login(string username, string password, Action? callback, Action<string>? errorHandler) =>
            SignIn(Side, username, password, callback, errorHandler);

        public void SingleSignOn(string authorizationCode, string provider, string redirectUri, Action? callback, Action<string>? errorHandler) =>
            Call(SignInVariant, errorHandler, (api, onError) => api.SingleSignOn(authorizationCode, provider, redirectUri, rememberMe: true, _ => callback?.Invoke(), onError));

        public void SingleSignOn(AppleSignInCredential credential, string redirectUri, Action? callback, Action<string>? errorHandler) =>
            Call(SignInVariant, errorHandler, (api, onError) => api.SingleSignOn(credential, redirectUri, rememberMe: true, _ => callback?.Invoke(), onError));

        public bool IsTollardFlow
        {
            get => Run.IsTollardFlow;
            set => Run.IsTollardFlow = value;
        }

        /// <summary>The root service client, or null before creation and after destruction.</summary>
        public RootApi? Api => Live is null ? null : Run._api;

        public string? DeepLinkAuthToken
        {
            get => Run.DeepLinkAuthToken;
            set => Run.DeepLinkAuthToken = value;
        }

        /// <summary>In-app play tests run (a developer switch of the run): suppresses focus handling and the game alerts.</summary>
        public bool IsInPlayModeTesting => _run.Get<DeveloperSwitches>().PlayModeTesting;

        public bool IsReady => Live is { _apiReady: true };

        public bool HasLoggedIn() => IsReady && Run._api!.HasLoggedIn();

        public long GetUserId() => HasLoggedIn() ? Run._api!.GetUserId() : -1;

        public string AuthenticationHost => Live?._config?.AuthenticateHost ?? "";

        public PlatformEnvironment Environment => HostUrlToEnvironment(AuthenticationHost);

        public string DeviceId => _run.Host?.DeviceId ?? "";

        public string GetPlatformEnvironment()
        {
            if (Live is null) return "";
            return AuthenticationHost.Contains("service.velmora.invalid", StringComparison.Ordinal) ? "PROD" : "STAGING";
        }
    }
}
