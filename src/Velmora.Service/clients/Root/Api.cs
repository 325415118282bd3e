using System.Globalization;
using System.Text;
using Qel.ClientBridges;
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Utils;
using SerializerService = Qel.Serialization.SerializerService;
using DeserializerService = Qel.Serialization.DeserializerService;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client;

/// <summary>
/// The root of the service client: builds the codecs, the request executor, the client-bridge face
/// and one client per service area; initialises the service, signs in and out, and clears
/// everything of the previous user whenever the session ends.
/// </summary>
public sealed class Api : DisposableBase
{
    public const string InitializePath = "/zentrel/server_pool/get_pool_revision_id_by_client";
    public const string LoginPath = "/api/services/auth/login";
    public const string SingleSignOnPath = "/api/services/auth/single_sign_on";
    public const string LogoutPath = "/auth/logout_session";
    public const string RegisterPath = "/auth/register_student";
    public const string UsernameExistsPath = "/auth/username_exists";
    public const string DeviceIdTokenName = "qel_device_id";

    private readonly IApiConfig _config;
    private readonly INetwork _network;
    private readonly ClientBridgeHubPublic _clientBridgeHubPublic;
    private readonly ServiceExecutor _serviceInterface;
    private readonly SerializationServiceImpl _serializationService;
    private readonly DeserializationServiceImpl _deserializationService;
    private readonly DisposableContainer _disposableContainer = new();
    private readonly SerializerService _serializerService;
    private readonly DeserializerService _deserializerService;
    private readonly IClientHooks _hooks;

    public Api(IApiConfig config, IClientHooks? hooks = null, UserDataStore? store = null)
    {
        _config = config;
        _hooks = hooks ?? new NullClientHooks();
        Store = store ?? new UserDataStore();
        _serializerService = new SerializerService(new Qel.Serialization.JexonSerializer(), config.Serializers);
        _deserializerService = new DeserializerService(new Qel.Serialization.JexonDeserializer(), config.Deserializers);
        _serializationService = new SerializationServiceImpl(config.DefaultJSONSerializer, _serializerService);
        _deserializationService = new DeserializationServiceImpl(config.DefaultJSONDeserializer, _deserializerService);
        _network = config.Network;
        _clientBridgeHubPublic = _disposableContainer.AddDisposable(new ClientBridgeHubPublic(_serializerService));
        var impl = _disposableContainer.AddDisposable(new ServiceInterfaceImpl(config, _network, _serializationService, _deserializationService, _clientBridgeHubPublic, _deserializerService));
        _serviceInterface = new ServiceExecutor(impl);

        StateApi = _disposableContainer.AddDisposable(new StateApi(_serviceInterface));
        FluencyApi = _disposableContainer.AddDisposable(new FluencyApi(_serviceInterface, StateApi, Store, _hooks, config.Shell));
        VelmoraApi = _disposableContainer.AddDisposable(new Velmora.Api(_serviceInterface, config.TimerFactory, StateApi, FluencyApi, Store, _hooks));
        VelmoraApi.DeviceIdSource = () => config.Shell.DeviceId;
        PlayersApiCore = _disposableContainer.AddDisposable(new Players.Api(_serviceInterface, config.Logger, Store));
        BuddyApi = new Buddies.Api(_serviceInterface, Store);
        MinigameApi = new Minigame.Api(_serviceInterface, StateApi, Store);
        InventoryApi = _disposableContainer.AddDisposable(new Inventory.Api(_serviceInterface, PlayersApiCore, Store));
        HouseApi = _disposableContainer.AddDisposable(new House.Api(_serviceInterface));
        CampApi = _disposableContainer.AddDisposable(new Camp.Api(StateApi));
        DuzavizApi = _disposableContainer.AddDisposable(new Duzaviz.Api(_serviceInterface, Store, _hooks));
        RorezedaApi = _disposableContainer.AddDisposable(new Rorezeda.Api(_serviceInterface));
        QuestApi = _disposableContainer.AddDisposable(new Quest.Api(StateApi, Store));
        LobbyApi = _disposableContainer.AddDisposable(new Lobby.Api(_serviceInterface));
        PlayerStatsApi = _disposableContainer.AddDisposable(new PlayerStats.Api(StateApi, Store));
        AchievementsApi = _disposableContainer.AddDisposable(new Achievements.Api(StateApi, Store));
        DailyMissionApi = _disposableContainer.AddDisposable(new DailyMission.Api(StateApi, Store));
        LeaderboardApi = _disposableContainer.AddDisposable(new Leaderboard.Api(_serviceInterface));
        VaultApi = _disposableContainer.AddDisposable(new Vault.Api(StateApi, Store));
        TownGameApi = _disposableContainer.AddDisposable(new TownGame.Api(_serviceInterface, config.TimerFactory, InventoryApi, PlayersApiCore, DuzavizApi, HouseApi, _deserializerService, _hooks));
        AnalyticsApi = _disposableContainer.AddDisposable(new Analytics.Api(_serviceInterface));
        AssignmentsApi = _disposableContainer.AddDisposable(new Assignments.Api(_serviceInterface, StateApi, Store, _hooks));
        LearningProgressionApi = _disposableContainer.AddDisposable(new LearningProgression.Api(_serviceInterface));
        TeacherApi = _disposableContainer.AddDisposable(new Teacher.Api(_serviceInterface, Store));

        VelmoraApi.PlayerDetailHandoff = PlayersApiCore.SetPlayerDetails;
        VelmoraApi.InventoryHandoff = InventoryApi.SetInventory;
        _config.Shell.OnLoggedOut += ClearCaches;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The session cache the area clients fill.</summary>
    public UserDataStore Store { get; }

    /// <summary>The request executor (for the app shell's diagnostics and tests).</summary>
    public IServiceExecutor ServiceInterface => _serviceInterface;

    public ServiceInterfaceImpl Executor => _serviceInterface.Inner;

    public IClientBridgeHubPublic ClientBridgeHubPublic => _clientBridgeHubPublic;

    public StateApi StateApi { get; }
    public FluencyApi FluencyApi { get; }
    public Velmora.Api VelmoraApi { get; }
    public Players.IPlayersApi PlayersApi => PlayersApiCore;
    public Players.Api PlayersApiCore { get; }
    public Buddies.Api BuddyApi { get; }
    public Minigame.Api MinigameApi { get; }
    public Inventory.Api InventoryApi { get; }
    public House.Api HouseApi { get; }
    public Camp.Api CampApi { get; }
    public Duzaviz.Api DuzavizApi { get; }
    public Rorezeda.Api RorezedaApi { get; }
    public Quest.Api QuestApi { get; }
    public Lobby.Api LobbyApi { get; }
    public PlayerStats.Api PlayerStatsApi { get; }
    public Achievements.Api AchievementsApi { get; }
    public DailyMission.Api DailyMissionApi { get; }
    public Leaderboard.Api LeaderboardApi { get; }
    public Vault.Api VaultApi { get; }
    public TownGame.Api TownGameApi { get; }
    public Analytics.Api AnalyticsApi { get; }
    public Assignments.Api AssignmentsApi { get; }
    public LearningProgression.Api LearningProgressionApi { get; }
    public Teacher.Api TeacherApi { get; }

    public void InitializeApi(Action? onComplete, Action<Exception>? onError)
    {
        var request = new GetPoolRevisionIdByClientRequest { ApiRequirement = "0.0.1", ClientName = _config.ClientName, ClientPlatform = _config.ClientPlatform, ClientVersion = _config.ClientVersion };
        _serviceInterface.ExecuteServiceRequestAsync<GetPoolRevisionIdByClientResponseData, GetPoolRevisionIdByClientRequest>(InitializePath, request,
            _ =>
            {
                IsInitialized = true;
                onComplete?.Invoke();
            }, onError);
    }

    public void Login(string username, string password, bool rememberMe, Action<string?>? onComplete, Action<Exception>? onError)
    {
        var request = new LoginRequest { Username = username, Password = password, RememberMe = rememberMe, ApiRequirement = "0.1", DeviceId = _config.Shell.DeviceId };
        PostSignIn(LoginPath, request, reply =>
        {
            if (reply != null && reply.Success && reply.Data != null)
            {
                ApplySignIn(reply.Data.AuthToken, reply.Data.AuthTokenName, reply.Data.DeviceId, reply.Data.UserId);
                _network.SetSessionId(reply.Data.SessionId);
                onComplete?.Invoke(reply.Data.RememberMeToken);
                return;
            }

            FailSignIn("Login failed. Message: " + reply?.Message, onError);
        }, onError);
    }

    public void SingleSignOn(string authorizationCode, string provider, string redirectUri, bool rememberMe, Action<string?>? onComplete, Action<Exception>? onError)
    {
        var request = new SingleSignOnRequest
        {
            AuthorizationCode = authorizationCode,
            Provider = provider,
            RedirectUri = redirectUri,
            ApiRequirement = "0.1",
            RememberMe = rememberMe,
            SignUpMode = string.Format(CultureInfo.InvariantCulture, "velmora_{0}_google_sso", _hooks.IsWebGL ? "web" : "mobile"),
            DeviceId = _config.Shell.DeviceId,
        };
        PostSingleSignOn(request, onComplete, onError);
    }

    public void SingleSignOn(AppleSignInCredential credential, string redirectUri, bool rememberMe, Action<string?>? onComplete, Action<Exception>? onError)
    {
        var request = new SingleSignOnRequest
        {
            ApiRequirement = "0.1",
            RememberMe = rememberMe,
            Provider = "apple",
            RedirectUri = redirectUri,
            User = credential.User,
            SignUpMode = "velmora_mobile_apple_sso",
            DeviceId = _config.Shell.DeviceId,
        };
        if (credential is AppleIdCredential apple)
        {
            request.IdentityToken = apple.IdentityToken == null ? null : Encoding.UTF8.GetString(apple.IdentityToken);
            request.AuthorizationCode = apple.AuthorizationCode == null ? null : Encoding.UTF8.GetString(apple.AuthorizationCode);
            request.AuthorizedScopes = apple.AuthorizedScopes;
            request.Email = apple.Email;
            if (apple.FullName != null)
            {
                request.FirstName = apple.FullName.GivenName;
                request.LastName = apple.FullName.FamilyName;
            }
        }
        else if (credential is ApplePasswordCredential password)
        {
            request.Password = password.Password;
        }

        PostSingleSignOn(request, onComplete, onError);
    }

    private void PostSingleSignOn(SingleSignOnRequest request, Action<string?>? onComplete, Action<Exception>? onError)
    {
        PostSignIn(SingleSignOnPath, request, reply =>
        {
            if (reply != null && reply.Success && reply.Data != null)
            {
                ApplySignIn(reply.Data.AuthToken, reply.Data.AuthTokenName, reply.Data.DeviceId, reply.Data.UserId);
                onComplete?.Invoke(reply.Data.RememberMeToken);
                return;
            }

            FailSignIn(reply?.Error ?? "SingleSignOn failed. Message: " + reply?.Message, onError);
        }, onError);
    }

    // The sign-in posts go straight to the network: host + path, the body encoded as JSON.
    private void PostSignIn<TRequest>(string path, TRequest request, Action<ServiceResponse<LoginResponseData>?> onReply, Action<Exception>? onError)
    {
        var serializer = _config.DefaultJSONSerializer ?? throw new ApiException("No JSON serializer configured");
        var post = new Request(_config.AuthenticateHost + path, serializer.ToBytes(request), HttpMethod.POST);
        _network.ExecuteWebRequest(post, response =>
        {
            ServiceResponse<LoginResponseData>? reply;
            try
            {
                reply = response.Body == null || response.Body.Length == 0 || _config.DefaultJSONDeserializer == null
                    ? null
                    : _config.DefaultJSONDeserializer.FromBytes<ServiceResponse<LoginResponseData>>(response.Body);
            }
            catch (Exception e)
            {
                FailSignIn(e.Message, onError, e);
                return;
            }

            onReply(reply);
        }, onError);
    }

    private void ApplySignIn(string? authToken, string? authTokenName, Guid deviceId, long userId)
    {
        _network.SetAuthenticationToken(authToken);
        _network.SetAuthenticationTokenName(authTokenName);
        _network.SetDeviceIdToken(deviceId);
        _network.SetDeviceIdTokenName(DeviceIdTokenName);
        _serviceInterface.UserId = userId;
    }

    private void FailSignIn(string message, Action<Exception>? onError, Exception? inner = null)
    {
        var error = new ApiException(message, inner);
        if (onError == null)
        {
            _config.Logger.Debug("throwing error!!!!!!!!!!!!!!!");
            throw error;
        }

        onError(error);
    }

    public void Logout(Action? onComplete, Action<Exception>? onError)
    {
        var request = new LogoutRequest { ApiRequirement = "0.1", UserId = _serviceInterface.UserId ?? -1 };
        AreaRequest.Execute<LogoutResponseData, LogoutRequest>(_serviceInterface, LogoutPath, request, "Logout failed. Message: ",
            _ =>
            {
                onComplete?.Invoke();
                ClearCaches();
            }, onError);
    }

    public void RegisterStudent(RegisterStudentFields fields, Action? onComplete, Action<Exception>? onError)
    {
        var request = new RegisterStudentRequest { Fields = fields, ApiRequirement = "0.1", DeviceId = _config.Shell.DeviceId };
        AreaRequest.Execute<RegisterStudentResponseData, RegisterStudentRequest>(_serviceInterface, RegisterPath, request, "Registering Player failed. Message: ",
            reply =>
            {
                var data = reply.Data;
                if (data != null)
                {
                    ApplySignIn(data.AuthToken, data.AuthTokenName, data.DeviceId, data.UserId);
                }

                onComplete?.Invoke();
            }, onError);
    }

    public void UsernameExists(string username, Action? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<AckResponseData, UsernameExistsRequest>(_serviceInterface, UsernameExistsPath, new UsernameExistsRequest { ApiRequirement = "0.1", Username = username },
            "Registering Player failed. Message: ", _ => onComplete?.Invoke(), onError);

    public long GetUserId() => _serviceInterface.UserId ?? throw new ApiException("Must be logged in to get user id.");

    public bool HasLoggedIn() => _serviceInterface.UserId.HasValue;

    public long GetAssignmentId() => _serviceInterface.AssignmentId;

    public bool HasAssignmentId() => GetAssignmentId() >= 0;

    public void ForceAssignment(bool enabled) => _serviceInterface.AssignmentId = enabled ? 1 : -1;

    public void TestSetAssignmentId(long id) { }

    /// <summary>Forgets everything of the previous user: tokens, ids, caches and per-user client state.</summary>
    public void ClearCaches()
    {
        Log.Info("[Client.Api] OnLoggedOut; Cleaning up");
        _network.ClearAuthenticateToken();
        _serviceInterface.ClearCache();
        TownGameApi.Reset();
        HouseApi.ClearCache();
        CampApi.ClearCache();
        InventoryApi.ClearCache();
        PlayersApiCore.ClearCache();
        DuzavizApi.ClearCache();
        AssignmentsApi.ClearCache();
        Store.Clear();
    }

    protected override void OnDisposeManaged()
    {
        base.OnDisposeManaged();
        _config.Shell.OnLoggedOut -= ClearCaches;
        _disposableContainer.Dispose();
    }
}
