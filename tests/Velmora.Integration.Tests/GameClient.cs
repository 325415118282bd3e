using System.Collections.Concurrent;
using System.Net;
using Qel.ClientBridges.Models;
using Qel.TownGame.Messages;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using RootApi = Qel.Zentrel.Client.Api;
using Request = Qel.Zentrel.Client.Request;

namespace Velmora.Integration.Tests;

/// <summary>
/// One headless game client as the app shell builds it: the real network layer with its own cookie
/// store, the real executor and root client with the binary player codecs and the town-game codecs,
/// on a manual shell whose queue and clock the test drives.
/// </summary>
public sealed class GameClient : IDisposable
{
    public GameClient(string host, string? deviceId = null)
    {
        Shell = new ManualServiceShell
        {
            AuthenticationHost = host,
            DeviceId = deviceId ?? Guid.NewGuid().ToString(),
            FixedRandom = 0.5,
        };
        Network = new ObservedNetwork(new PellWebRequestNetwork(Shell, Logger, new List<Header>
        {
            new("Qel-Use-Jexon", "True"),
            new("Qel-Client-Name", "velmora"),
            new("Qel-Client-Version", "1.0.0"),
            new("Qel-Client-Platform", "linux"),
        }, clearCookies: false));
        var config = new ApiConfig
        {
            AuthenticateHost = host,
            ClientName = "velmora",
            ClientPlatform = "linux",
            ClientVersion = "1.0.0",
            DefaultJSONSerializer = new JexonSerializer(),
            DefaultJSONDeserializer = new JexonDeserializer(),
            TimerFactory = Shell,
            Network = Network,
            Logger = Logger,
            Shell = Shell,
        };
        config.Serializers[typeof(SetPlayerLevelRequest)] = new SetPlayerLevelRequestSerializer();
        config.Serializers[typeof(AddPlayerXpRequest)] = new AddPlayerXpRequestSerializer();
        config.Serializers[typeof(AdjustCurrencyRequest)] = new AdjustCurrencyRequestSerializer();
        config.Deserializers[typeof(ServiceResponse<SetPlayerLevelResponseData>)] = new SetPlayerLevelResponseDataDeserializer();
        config.Deserializers[typeof(ServiceResponse<AddPlayerXpResponseData>)] = new AddPlayerXpResponseDataDeserializer();
        config.Deserializers[typeof(ServiceResponse<AdjustCurrencyResponseData>)] = new AdjustCurrencyResponseDataDeserializer();
        config.Serializers[typeof(TownMessage)] = new TownMessageSerializer();
        config.Deserializers[typeof(TownMessage)] = new TownMessageDeserializer();
        Api = new RootApi(config, Hooks);
        Api.TownGameApi.SubscribeToTownGameUpdates((bridge, message) => Town.Add((bridge, message)));
    }

    public ManualServiceShell Shell { get; }
    public ObservedNetwork Network { get; }
    public ClientLog Logger { get; } = new();
    public RootApi Api { get; }
    public RecordingHooks Hooks { get; } = new();

    /// <summary>Every town-game message the town-game client handed to its subscribers, in order.</summary>
    public List<(Message Bridge, TownMessage Message)> Town { get; } = new();

    public long UserId => Api.GetUserId();

    /// <summary>Drains the client's main-thread queue until <paramref name="condition"/> holds (real replies arrive from other threads).</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(Shell.RunUntil(condition, TimeSpan.FromSeconds(seconds)), $"timed out waiting for {what}; client log:\n{string.Join("\n", Logger.Lines.TakeLast(15))}");

    /// <summary>Runs one asynchronous client operation to its end: completion or failure.</summary>
    public void Call(string what, Action<Action, Action<Exception>> operation)
    {
        bool done = false;
        Exception? failure = null;
        operation(() => done = true, e => failure = e);
        WaitFor(() => done || failure != null, what);
        Assert.True(failure == null, $"{what} failed: {failure?.Message}");
    }

    /// <summary>The session cookie the client's store would send to the service, or null.</summary>
    public string? SessionCookie(string host) => Network.Inner.Cookies.GetCookies(new Uri(host))["qel_session"]?.Value;

    public void Register(string username, string password) =>
        Call("register", (ok, fail) => Api.RegisterStudent(new RegisterStudentFields { Username = username, Password = password, PasswordConfirmation = password, FirstName = "Test", LastInitial = "T" }, ok, fail));

    public void Login(string username, string password) =>
        Call("login", (ok, fail) => Api.Login(username, password, false, _ => ok(), fail));

    /// <summary>Starts the game session; the app shell marks the service ready for retries once a user is held.</summary>
    public void StartSession()
    {
        Shell.LoggedIn = true;
        Call("session start", (ok, fail) => Api.VelmoraApi.Start(_ => ok(), fail));
    }

    /// <summary>Signs in, starts the session, waits for the client bridge and starts the town game.</summary>
    public void EnterTown(string username, string password)
    {
        Login(username, password);
        StartSession();
        WaitFor(() => Api.VelmoraApi.ClientBridgeHub != null, "the client bridge");
        Call("town-game start", (ok, fail) => Api.TownGameApi.StartTownGame(_ => ok(), fail));
    }

    public T WaitForTown<T>(Func<T, bool> match, string what) where T : TownMessage
    {
        T? found = null;
        WaitFor(() => (found = Town.Select(t => t.Message).OfType<T>().FirstOrDefault(match)) != null, what);
        return found!;
    }

    public void Dispose()
    {
        Api.Dispose();
        Network.Dispose();
        Assert.Equal(0, Shell.OffMainThreadCalls);
    }
}

/// <summary>
/// The real network layer, passed through unchanged; it only notes each request's and reply's
/// content type so tests can see which byte form went over the wire.
/// </summary>
public sealed class ObservedNetwork : INetwork, ICookieSource, IDisposable
{
    public ObservedNetwork(PellWebRequestNetwork inner) => Inner = inner;

    public PellWebRequestNetwork Inner { get; }

    public CookieContainer Cookies => Inner.Cookies;

    public ConcurrentQueue<(string Url, ContentType Sent, ContentType Received)> Exchanges { get; } = new();

    public event Action<Exception, Request>? OnNetworkError
    {
        add => Inner.OnNetworkError += value;
        remove => Inner.OnNetworkError -= value;
    }

    public void SetAuthenticationToken(string? token) => Inner.SetAuthenticationToken(token);
    public void SetAuthenticationTokenName(string? tokenName) => Inner.SetAuthenticationTokenName(tokenName);
    public void ClearAuthenticateToken() => Inner.ClearAuthenticateToken();
    public void SetDeviceIdToken(Guid deviceId) => Inner.SetDeviceIdToken(deviceId);
    public void SetDeviceIdTokenName(string? name) => Inner.SetDeviceIdTokenName(name);
    public void SetSessionId(string? sessionId) => Inner.SetSessionId(sessionId);
    public string? GetSessionId() => Inner.GetSessionId();
    public void ExecutePing(float secondsTimeout) => Inner.ExecutePing(secondsTimeout);

    public void ExecuteWebRequest(Request request, Action<Response> callback, Action<Exception>? onError) =>
        Inner.ExecuteWebRequest(request, response =>
        {
            Exchanges.Enqueue((request.Url, request.ContentType, response.ContentType));
            callback(response);
        }, onError);

    public void Dispose() => Inner.Dispose();
}

/// <summary>Collects the service client's log lines.</summary>
public sealed class ClientLog : Qel.Core.ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public void Exception(Exception exception) => Lines.Enqueue("E " + exception.Message);
    public void Error(string message) => Lines.Enqueue("E " + message);
    public void Assert(string message) => Lines.Enqueue("A " + message);
    public void Warning(string message) => Lines.Enqueue("W " + message);
    public void Info(string message) => Lines.Enqueue("I " + message);
    public void Debug(string message) => Lines.Enqueue("D " + message);
    public void Trace(string message) => Lines.Enqueue("T " + message);
}

/// <summary>Hooks of the later subsystems: neutral, but the tutorial variables of the start data are kept.</summary>
public sealed class RecordingHooks : NullClientHooks
{
    public List<QuestVariable>? TutorialVariables { get; private set; }

    /// <summary>The client configuration texts the session start handed over, in order.</summary>
    public List<string> Configs { get; } = new();

    public override void ApplyClientConfig(string configJson) => Configs.Add(configJson);

    /// <summary>How often the clients asked the app shell to sign out.</summary>
    public int Logouts { get; private set; }

    public override void SetTutorialVariables(List<QuestVariable>? variables) => TutorialVariables = variables;

    public override void Logout() => Logouts++;

    /// <summary>The server messages the session start handed to the game, in order.</summary>
    public List<Qel.Zentrel.Models.MessageQueue.MessageModel> ServerMessages { get; } = new();

    public override void ReceiveServerMessages(Qel.Zentrel.Models.MessageQueue.MessageModel[]? messages, bool autoProcess) =>
        ServerMessages.AddRange(messages ?? []);
}
