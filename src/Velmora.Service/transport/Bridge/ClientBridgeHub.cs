/*
 * Runs one bridge connection from its constructor, which hooks the reconnect and message events,
 * until disposal unhooks them. Incoming data goes through OnMessage, which sends system messages
 * to OnSystemMessage and others to the handlers registered for the receiver's type. A reconnect or
 * a relocate message starts a timer that asks the service for the bridge's address until the
 * connection is open at the address returned. The relocating and requesting flags steer that loop,
 * while the suppress flag and the last foreground time decide whether background messages go out.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.ClientBridges.Models;
using Qel.Core;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Utils;

namespace Qel.ClientBridges;

/// <summary>
/// One client-bridge connection: sends messages (throttling background ones), dispatches incoming
/// ones to handlers by receiver type, acts on the relay's system messages and relocates the bridge.
/// </summary>
public sealed class ClientBridgeHub : DisposableBase
{
    public const string IncomingChannel = "message";
    public const string OutgoingMethod = "MessageFromClient";
    public const float RelocateIntervalMs = 2000;
    public static readonly TimeSpan BackgroundWindow = TimeSpan.FromMinutes(3);

    /// <summary>Reading of incoming messages: "$type" honoured only for the six client-bridge classes.</summary>
    private static readonly JsonSerializerSettings jsonSerializerSettings = new()
    {
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = ClientBridgeTypeBinder.Instance,
        Formatting = Formatting.None,
        MetadataPropertyHandling = MetadataPropertyHandling.ReadAhead,
    };

    private readonly ClientBridgeHubPublic clientBridgeHubPublic;
    private readonly Qel.Serialization.IDeserializerService deserializerService;
    private readonly IConnection connection;
    private readonly Qel.Core.ILogger Logger;
    private readonly Qel.Zentrel.ITimer tryLocatingClientBridgeTimer;
    private readonly IServiceInterface serviceInterface;
    private readonly IServiceShell _shell;
    private readonly DisposableContainer dc = new();
    /// <summary>
    /// Stays true until the service names the address the open connection already uses; while it is
    /// true, an open connection does not end the search.
    /// </summary>
    private bool isRelocating;
    /// <summary>
    /// True from a locate call until one of its two callbacks, so timer ticks cannot start
    /// overlapping requests.
    /// </summary>
    private bool isRequesting;
    private string? _serverUrl;
    private bool suppressBackgroundMessages;
    private DateTime lastForgroundMessage;

    public ClientBridgeHub(Qel.Core.ILogger logger, IApiConfig config, IServiceInterface serviceInterface, IConnection connection, ClientBridgeHubPublic clientBridgeHubPublic, Qel.Serialization.IDeserializerService deserializerService)
    {
        Logger = logger;
        _shell = config.Shell;
        this.serviceInterface = serviceInterface;
        this.connection = connection;
        this.clientBridgeHubPublic = clientBridgeHubPublic;
        this.deserializerService = deserializerService;
        // Counting from now lets background messages out for the first three minutes, even before
        // any foreground message is sent.
        lastForgroundMessage = _shell.UtcNow;
        // The lambda reads the field when it runs, not while the field is still being assigned,
        // and takes off the handler added below.
        tryLocatingClientBridgeTimer = config.TimerFactory.CreateTimer(dc, _ => tryLocatingClientBridgeTimer!.OnComplete -= TryLocatingClientBridge, false);
        tryLocatingClientBridgeTimer.SetAutoReset(true);
        tryLocatingClientBridgeTimer.SetIntervalMs(RelocateIntervalMs);
        tryLocatingClientBridgeTimer.OnComplete += TryLocatingClientBridge;
        connection.RegisterOnReconnecting(BeginLocatingClientBridge);
        connection.RegisterOnChannelMessage(IncomingChannel, OnMessage);
        clientBridgeHubPublic.SetClientBridge(this);
    }

    public bool IsRelocating => isRelocating;
    public bool SuppressesBackgroundMessages => suppressBackgroundMessages;

    public string? ServerUrl
    {
        get => _serverUrl;
        set
        {
            Logger.Debug("Setting Server Url (" + value + ")");
            _serverUrl = value;
            // A null is stored but leaves the connection at its present address.
            if (value != null)
            {
                connection.ChangeServerUrl(value);
            }
        }
    }

    public IClientBridgeHubPublic GetPublicClientBridge() => clientBridgeHubPublic;

    /// <summary>
    /// Background messages are dropped, not queued, and the caller is not told. With the last
    /// foreground message at 12:00:00, one at 12:03:00 still goes out and one at 12:03:01 does not.
    /// A foreground message restarts the window but does not lift suppression.
    /// </summary>
    public void SendMessage(Message message)
    {
        if (!message.IsBackground)
        {
            lastForgroundMessage = _shell.UtcNow;
        }
        else if (suppressBackgroundMessages || _shell.UtcNow - lastForgroundMessage > BackgroundWindow)
        {
            return;
        }

        connection.SendChannelMessage(OutgoingMethod, new object?[] { message });
    }

    /// <summary>Reads a hub argument as <typeparamref name="T"/> with the allowlisted type handling.</summary>
    public static T? Deserialize<T>(object data)
    {
        string text = data is JToken token ? token.ToString(Formatting.None) : JsonConvert.SerializeObject(data);
        return JsonConvert.DeserializeObject<T>(text, jsonSerializerSettings);
    }

    private void OnMessage(object? data)
    {
        if (data == null || data is JToken { Type: JTokenType.Null })
        {
            return;
        }

        Message? message;
        try
        {
            // Any read failure ends in a warning and a dropped message, so one bad message does
            // not throw into the connection's callback.
            message = Deserialize<Message>(data);
        }
        catch (Exception e)
        {
            Log.Warning("[ClientBridge] Dropped a message that could not be read: " + e.GetBaseException().Message);
            return;
        }

        if (message?.Receiver?.TypeId == null)
        {
            return;
        }

        if (message.Receiver.TypeId == ClientBridgeConstants.ClientSystemMessageRefTypeIdStr)
        {
            // System messages move or mute the bridge: only the service may send them. The relay
            // stamps everything a client sends with that client's reference, so such a sender is refused.
            if (message.Sender is ClientNodeRef)
            {
                Log.Warning("[ClientBridge] Dropped a system message that did not come from the service");
                return;
            }

            OnSystemMessage(message);
            return;
        }

        // An ordinary message lifts suppression, even when no handler is found for it below.
        // System messages have returned before this line, so they cannot undo the mute they set.
        suppressBackgroundMessages = false;
        var handlers = clientBridgeHubPublic.GetHandlers(message.Receiver.TypeId);
        if (handlers == null || handlers.Count == 0)
        {
            // The message text is not logged: it may carry user ids.
            Logger.Warning(string.Format(CultureInfo.InvariantCulture, "No Receiver Callback Found to handle message {0} with NodeId ({1}), NodeTypeId ({2})", "(" + (message.Payload?.Length ?? 0) + " payload bytes)", message.Receiver.NodeId, message.Receiver.TypeId));
            return;
        }

        // Looping over a copy lets a handler add or remove handlers while it runs. An exception
        // from one handler keeps the later ones from running.
        foreach (var handler in handlers.ToList())
        {
            handler(message);
        }
    }

    private void OnSystemMessage(Message message)
    {
        ClientBridgeSystemMessage? system = null;
        try
        {
            // A missing payload, like an unreadable one, leaves system null and ends in the
            // default branch of the switch.
            system = message.Payload == null ? null : deserializerService.Deserialize<ClientBridgeSystemMessage>(message.Payload);
        }
        catch (Exception e)
        {
            Log.Warning("[ClientBridge] Unreadable system message: " + e.Message);
        }

        switch (system?.Key)
        {
            case ClientBridgeConstants.SuppressBackgroundMsgsKey:
                suppressBackgroundMessages = true;
                break;
            case ClientBridgeConstants.RelocateClientBridgeMsgKey:
                // The connection is usually still open at this point; without the flag the next
                // tick would see that and stop the timer before asking for an address.
                isRelocating = true;
                suppressBackgroundMessages = true;
                BeginLocatingClientBridge();
                break;
            default:
                Log.Warning("Bad message sent from server, warn and handle");
                break;
        }
    }

    public void BeginLocatingClientBridge()
    {
        isRelocating = true;
        tryLocatingClientBridgeTimer.SetEnabled(true);
    }

    private void TryLocatingClientBridge()
    {
        if (isRequesting)
        {
            return;
        }

        // Ends the search without a request when the connection is open and no relocation is
        // pending.
        if (connection.IsOpen() && !isRelocating)
        {
            tryLocatingClientBridgeTimer.SetEnabled(false);
            return;
        }

        isRequesting = true;
        serviceInterface.LocateClientBridge(OnLocated, OnLocateFailed);
    }

    private void OnLocated(ClientBridgeConnInfo? info)
    {
        isRequesting = false;
        // With no address given, the flag and the timer stay as they are, so the next tick asks
        // again.
        if (info == null)
        {
            return;
        }

        string? current = connection.GetServerUrl();
        // The only place where a relocation ends. Moving from A to B takes two replies: the first
        // B switches the address below, and a later B, with the connection open there, stops the
        // timer.
        if (connection.IsOpen() && !string.IsNullOrEmpty(current) && current == info.ServerUrl)
        {
            isRelocating = false;
            tryLocatingClientBridgeTimer.SetEnabled(false);
            return;
        }

        // A closed connection to the same address is opened again (its hub gave up while the service was away).
        if (string.IsNullOrEmpty(current) || current != info.ServerUrl || !connection.IsOpen())
        {
            // The relocating flag stays set, so the following ticks keep asking until the new
            // connection is confirmed open.
            ServerUrl = info.ServerUrl;
        }
    }

    private void OnLocateFailed(Exception e)
    {
        Logger.Warning(e.Message);
        // Setting the flag again keeps the next tick from treating an open connection as success
        // after a failed request.
        isRelocating = true;
        isRequesting = false;
        tryLocatingClientBridgeTimer.SetEnabled(true);
    }

    protected override void OnDisposeManaged()
    {
        // Set first, so background sends are already dropped while the timer and the registrations
        // are taken down.
        suppressBackgroundMessages = true;
        dc.Dispose();
        connection.UnregisterOnChannelMessage(IncomingChannel);
        connection.UnregisterOnReconnecting(BeginLocatingClientBridge);
        base.OnDisposeManaged();
    }
}
