/*
 * Replaces the service, the client bridge and the app shell so that client classes can be tested
 * without a network, and also wires the root client to a loopback server. A client under test
 * posts through FakeService, which turns the data into JSON, stores a PostedRequest and returns at
 * once. Nothing is answered until the test calls Succeed, Refuse, Respond or Fail on that record,
 * which runs the client's callbacks before it returns. FakeBridge and RecordingHooks collect what
 * they are handed. ClientRig instead builds the real Api over a NetworkRig and has to be disposed.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Velmora.Service.Tests.Transport;

namespace Velmora.Service.Tests.Clients;

/// <summary>One request an area client posted to the fake executor, answered by the test.</summary>
public sealed class PostedRequest
{
    public required string Path { get; init; }
    public required JToken Body { get; init; }
    public required long Version { get; init; }
    public required Action<string?> Respond { get; init; }
    public required Action<Exception> Fail { get; init; }
    public ContentType ContentType { get; init; }
    /// <summary>
    /// Set before the callbacks run, so code inside a callback already sees its own request as
    /// answered.
    /// </summary>
    public bool Answered { get; set; }

    /// <summary>Answers with an envelope {"Success":true,"Data":data}.</summary>
    public void Succeed(object? data = null) => Respond(new JObject { ["Success"] = true, ["Data"] = data == null ? null : JToken.FromObject(data) }.ToString());

    /// <summary>Answers with a refusal {"Success":false,"Error":error,"Message":message}.</summary>
    public void Refuse(string? message, string? error = null, object? data = null) =>
        Respond(new JObject { ["Success"] = false, ["Error"] = error, ["Message"] = message, ["Data"] = data == null ? null : JToken.FromObject(data) }.ToString());
}

/// <summary>
/// A request executor that records every request and lets the test answer it, behaving as the real
/// one does around the reply callback: what it throws goes to the error callback.
/// </summary>
public sealed class FakeService : IServiceExecutor
{
    /// <summary>
    /// Raised before use, so the first request gets version 1 and later ones count up by one.
    /// </summary>
    private long _version;

    public List<PostedRequest> Requests { get; } = new();
    /// <summary>
    /// Null means signed out: tests set it so, and ClearCache does the same.
    /// </summary>
    public long? UserId { get; set; } = 42;
    public long AssignmentId { get; set; } = -1;
    public List<LoginResponseData?> SessionData { get; } = new();
    public FakeBridge Bridge { get; } = new();
    public int ConnectAttempts { get; private set; }
    public Action<Action<IClientBridgeHubPublic>, Action<Exception?>?>? OnConnect { get; set; }
    public int Releases { get; private set; }
    public int CacheClears { get; private set; }

    /// <summary>
    /// The newest request, and it moves: when a reply makes the client post its next change, Last
    /// is that new request, so a test that still needs the older one must keep it in a variable.
    /// Throws while nothing has been posted.
    /// </summary>
    public PostedRequest Last => Requests[^1];

    public IEnumerable<PostedRequest> To(string path) => Requests.Where(r => r.Path == path);

    public long? GetUserId() => UserId;
    public long GetAssignmentId() => AssignmentId;

    public long ExecuteServiceRequestAsync<TResponse, TRequest>(string servicePath, TRequest requestData, Action<ServiceResponse<TResponse>> onComplete, Action<Exception>? onError, ContentType contentType = ContentType.JSON, IDeserializer? deserializer = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        long version = ++_version;
        // The data is serialized during the call, so Body keeps what was sent even if the client
        // changes the object afterwards.
        var body = JToken.Parse(Encoding.UTF8.GetString(new Qel.Zentrel.JexonSerializer().ToBytes(requestData)));
        // Declared ahead of the initializer because both lambdas capture the variable; they read
        // it when the test answers, and by then it is assigned.
        PostedRequest? posted = null;
        posted = new PostedRequest
        {
            Path = servicePath,
            Body = body,
            Version = version,
            ContentType = contentType,
            Respond = json =>
            {
                posted!.Answered = true;
                // A null text becomes a null envelope that still reaches onComplete. Parsing sits
                // outside the try block, so text that can't be read throws straight to the test
                // and not to onError.
                var envelope = json == null ? null : (deserializer ?? Qel.Zentrel.SerializationDefaults.JexonDeserializer()).FromBytes<ServiceResponse<TResponse>>(Encoding.UTF8.GetBytes(json));
                if (envelope != null)
                {
                    // The envelopes built by Succeed and Refuse hold no version, so the number
                    // returned to the caller is stamped here and lets it match a reply to its
                    // request.
                    envelope.requestVersion = version;
                }

                try
                {
                    // A refusal comes through here too: Success is not inspected, so turning it
                    // into an error is left to the callback. If the callback throws and there is
                    // no onError, the exception leaves Respond and surfaces in the test.
                    onComplete(envelope!);
                }
                catch (Exception e) when (onError != null)
                {
                    onError(e);
                }
            },
            Fail = e =>
            {
                posted!.Answered = true;
                // Without an error callback the failure is thrown back at the test that called
                // Fail, so it can't pass unnoticed.
                if (onError == null)
                {
                    throw e;
                }

                onError(e);
            },
        };
        Requests.Add(posted);
        return version;
    }

    public void LocateClientBridge(Action<ClientBridgeConnInfo?> callback, Action<Exception>? onError) => callback(null);
    public IClientBridgeHubPublic GetPublicClientBridgeApi() => Bridge;
    public void SetSessionData(LoginResponseData? sessionData) => SessionData.Add(sessionData);

    public void ConnectToClientBridge(Action<IClientBridgeHubPublic> onComplete, Action<Exception?>? onError)
    {
        ConnectAttempts++;
        // While OnConnect is unset, an attempt fails at once with "no bridge"; a test that wants a
        // connection, or a late one, sets it and calls onComplete itself.
        if (OnConnect != null)
        {
            OnConnect(onComplete, onError);
        }
        else
        {
            onError?.Invoke(new InvalidOperationException("no bridge"));
        }
    }

    public void ReleaseClientBridge(Guid clientBridgeId) => Releases++;

    public void ClearCache()
    {
        CacheClears++;
        // Leaves the fake signed out but keeps Requests, so replies to earlier requests can still
        // be played afterwards.
        UserId = null;
        AssignmentId = -1;
    }
}

/// <summary>A client-bridge face that records handlers and sent messages.</summary>
public sealed class FakeBridge : IClientBridgeHubPublic
{
    public Dictionary<string, Action<Message>> Handlers { get; } = new();
    public List<(object Data, bool IsBackground, NodeRef? Sender, NodeRef? Receiver, bool? Trace, Guid? TraceId)> Sent { get; } = new();

    public Guid GetClientBridgeId() => Guid.Empty;
    /// <summary>
    /// One handler per id: registering again replaces the former, and unregistering goes by the id
    /// without comparing the callback.
    /// </summary>
    public void RegisterHandler(string handlerTypeId, Action<Message> callback) => Handlers[handlerTypeId] = callback;
    public void UnregisterHandler(string typeId, Action<Message> callback) => Handlers.Remove(typeId);

    public void SendUserMessage<T>(T data, DeliveryType deliveryType, bool isBackground, NodeRef? sender, NodeRef? receiver, NodeRef? returnAddress, bool? enableTrace = null, Guid? traceId = null) =>
        Sent.Add((data!, isBackground, sender, receiver, enableTrace, traceId));
}

/// <summary>Hooks that record what the clients hand to the app shell and the later subsystems.</summary>
public sealed class RecordingHooks : NullClientHooks
{
    public List<string> Configs { get; } = new();
    public int Logouts { get; private set; }
    public int Badges { get; private set; }
    public List<(Qel.Zentrel.Models.MessageQueue.MessageModel[]? Messages, bool AutoProcess)> ServerMessages { get; } = new();
    public List<List<QuestVariable>?> TutorialVariables { get; } = new();
    public Dictionary<string, bool> Flags { get; } = new();
    public bool AssignmentsInGame { get; set; } = true;
    /// <summary>
    /// A fixed time with its own offset keeps results that depend on the clock the same on any
    /// machine and day; a test can move it.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 4, 10, 37, 0, TimeSpan.FromHours(1));
    public string? Timezone { get; set; }

    public override DateTimeOffset LocalNow => Now;
    public override string? GetUserTimezone() => Timezone;
    public override void ApplyClientConfig(string configJson) => Configs.Add(configJson);
    public override void Logout() => Logouts++;
    public override bool AssignmentsInVelmora => AssignmentsInGame;
    public override bool GetRemoteConfigBool(string key, bool defaultValue) => Flags.TryGetValue(key, out var v) ? v : defaultValue;
    public override void ReceiveServerMessages(Qel.Zentrel.Models.MessageQueue.MessageModel[]? messages, bool autoProcess) => ServerMessages.Add((messages, autoProcess));
    public override void SetTutorialVariables(List<QuestVariable>? variables) => TutorialVariables.Add(variables);
    public override void ShowLearningBadge() => Badges++;
    /// <summary>
    /// Predictable text in place of a real encoding: an ActiveSquad of 7 gives "squad:7", and a
    /// missing one gives just "squad:".
    /// </summary>
    public override string? EncodeActiveSquad(JObject collection) => "squad:" + collection["ActiveSquad"];
}

/// <summary>The whole root client on the real transport against a scripted loopback server.</summary>
public sealed class ClientRig : IDisposable
{
    public ClientRig(LoopbackServer server, Action<ApiConfig>? configure = null)
    {
        // Built first because the config below takes its shell, network and logger from it. Hooks
        // already exists, as property initializers run before the constructor body.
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
        // Runs after the defaults and before Api is created, so a test can override a setting and
        // the client starts with it.
        configure?.Invoke(Config);
        Api = new Qel.Zentrel.Client.Api(Config, Hooks);
    }

    public NetworkRig Net { get; }
    public ApiConfig Config { get; }
    public RecordingHooks Hooks { get; } = new();
    public Qel.Zentrel.Client.Api Api { get; }
    public LoopbackServer Server => Net.Server;

    public void Wait(Func<bool> condition) => Net.Wait(condition);

    public void Dispose()
    {
        // The client goes first because it was built on the network, shell and logger that come
        // from Net.
        Api.Dispose();
        Net.Dispose();
    }
}
