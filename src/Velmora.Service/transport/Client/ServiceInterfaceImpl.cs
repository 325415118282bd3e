using System.Diagnostics.CodeAnalysis;
using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Utils;

namespace Qel.Zentrel.Client;

/// <summary>
/// The one request executor: encodes request records, chooses the accepted reply encodings, posts
/// through the network layer, decodes the envelope and calls back; also keeps the signed-in user,
/// owns the hub registry and the client-bridge hub, and locates the client bridge.
/// </summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
public sealed partial class ServiceInterfaceImpl : DisposableBase, IServiceInterface
{
    public const string ServicesPrefix = "/api/services";
    public const string LocateClientBridgePath = "/client_bridge/locate_client_bridge";

    /// <summary>The header naming one logical once-only request (<see cref="IOnceOnlyRequest"/>).</summary>
    public const string RequestIdHeader = "Qel-Request-Id";

    private readonly IApiConfig config;
    private readonly INetwork network;
    private readonly PellWebSockets webSockets;
    private readonly ClientBridgeHubPublic clientBridgeHubPublic;
    private readonly Qel.Serialization.IDeserializerService deserializerService;
    private readonly SerializationServiceImpl serializationService;
    private readonly DeserializationServiceImpl deserializationService;
    private readonly DisposableContainer dc = new();
    private ClientBridgeHub? clientBridgeHub;
    private LocateClientBridgeRequest? _cachedLocateClientBridgeRequest;
    private long? _userId;

    public ServiceInterfaceImpl(IApiConfig config, INetwork network, SerializationServiceImpl serializationService, DeserializationServiceImpl deserializationService, ClientBridgeHubPublic clientBridgeHubPublic, Qel.Serialization.IDeserializerService deserializerService)
    {
        this.config = config;
        this.network = network;
        this.serializationService = serializationService;
        this.deserializationService = deserializationService;
        this.clientBridgeHubPublic = clientBridgeHubPublic;
        this.deserializerService = deserializerService;
        webSockets = dc.AddDisposable(new PellWebSockets(config.Logger, config.Network, config.TimerFactory, config.Shell));
    }

    public long? UserId
    {
        get => _userId;
        set => _userId = value;
    }

    /// <summary>The current assignment id (kept in the session cache); -1 when none.</summary>
    public long AssignmentId
    {
        get => config.Shell.AssignmentId ?? -1;
        set => config.Shell.AssignmentId = value;
    }

    /// <summary>The hub registry (for the session client's diagnostics and tests).</summary>
    public PellWebSockets WebSockets => webSockets;

    public ClientBridgeHub? ClientBridge => clientBridgeHub;

    public long? GetUserId() => _userId;

    public long GetAssignmentId() => AssignmentId;

    public IClientBridgeHubPublic GetPublicClientBridgeApi() => clientBridgeHubPublic;

    public long ExecuteServiceRequestAsync<TResponse, TRequest>(string servicePath, TRequest requestData, Action<ServiceResponse<TResponse>> onComplete, Action<Exception>? onError, ContentType contentType = ContentType.JSON, Qel.Zentrel.IDeserializer? deserializer = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        byte[] body = serializationService.SerializeViaContentType(requestData, contentType);
        AcceptedContent[] accepted = deserializerService.CanDeserialize(typeof(ServiceResponse<TResponse>))
            ? new[] { AcceptedContent.QelBinary(), AcceptedContent.JsonType(0.9f) }
            : new[] { AcceptedContent.JsonType() };
        string url = config.AuthenticateHost + ServicesPrefix + servicePath;
        var request = new Request(url, body, HttpMethod.POST)
        {
            ContentType = contentType,
            AcceptedContents = accepted,
            RecordKey = (requestData as IRetryRecordKey)?.RetryRecordKey,
        };
        if (requestData is IOnceOnlyRequest)
        {
            // Set once here: a retry re-sends this same request object, so it carries the same id.
            request.Headers.Add(new Header(RequestIdHeader, Guid.NewGuid().ToString("N")));
        }

        if (requestData is IAwardSourced { AwardSource: { } source })
        {
            request.Headers.Add(new Header(AwardSource.Header, source));
        }

        network.ExecuteWebRequest(
            request,
            response =>
            {
                config.Logger.Debug(servicePath + " response body:");
                try
                {
                    ServiceResponse<TResponse> envelope = deserializer != null
                        ? deserializer.FromBytes<ServiceResponse<TResponse>>(response.Body!)
                        : deserializationService.DeserializeViaContentType<ServiceResponse<TResponse>>(response.Body!, response.ContentType);
                    if (envelope == null)
                    {
                        throw new ApiException("Empty reply envelope for " + servicePath);
                    }

                    envelope.requestVersion = request.Version;
                    onComplete(envelope);
                }
                catch (Exception e)
                {
                    config.Logger.Exception(e);
                    ReportUncaught(e, onError);
                }
            },
            e => ReportUncaught(e, onError));
        return request.Version;
    }

    /// <summary>Hands <paramref name="error"/> to <paramref name="onError"/>, or raises it when none was given.</summary>
    public static void MaybeThrowError(Exception? error, Action<Exception>? onError)
    {
        if (onError != null)
        {
            onError(error!);
            return;
        }

        if (error != null)
        {
            throw error;
        }
    }

    // Replies arrive inside the main-thread delivery loop: a failure without an error callback is
    // logged there rather than ending the frame loop.
    private static void ReportUncaught(Exception error, Action<Exception>? onError)
    {
        try
        {
            MaybeThrowError(error, onError);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Passes the session values of a sign-in to the network layer.</summary>
    public void SetSessionData(string? authToken, string? sessionId, string? authTokenName, Guid deviceId)
    {
        if (!string.IsNullOrEmpty(authToken))
        {
            network.SetAuthenticationToken(authToken);
            network.SetSessionId(sessionId);
        }

        if (!string.IsNullOrEmpty(authTokenName))
        {
            network.SetAuthenticationTokenName(authTokenName);
        }

        if (deviceId != Guid.Empty)
        {
            network.SetDeviceIdToken(deviceId);
            network.SetDeviceIdTokenName(PellWebRequestNetwork.DeviceIdCookieName);
        }
    }

    public void ClearCache()
    {
        _userId = null;
        AssignmentId = -1;
        _cachedLocateClientBridgeRequest = null;
    }

    public void LocateClientBridge(Action<ClientBridgeConnInfo?> callback, Action<Exception>? onError)
    {
        if (_userId is not long userId)
        {
            _cachedLocateClientBridgeRequest = null;
            callback(null);
            return;
        }

        var request = _cachedLocateClientBridgeRequest;
        if (request == null)
        {
            string deviceId = config.Shell.DeviceId;
            if (!string.IsNullOrEmpty(deviceId) && Guid.TryParse(deviceId, out var clientBridgeId))
            {
                request = new LocateClientBridgeRequest { UserId = userId, ClientBridgeId = clientBridgeId };
                _cachedLocateClientBridgeRequest = request;
            }
            else
            {
                request = new LocateClientBridgeRequest();
            }
        }

        ExecuteServiceRequestAsync<LocateClientBridgeResponseData, LocateClientBridgeRequest>(
            LocateClientBridgePath,
            request,
            reply => callback(reply?.Data?.ConnInfo),
            e => onError?.Invoke(e),
            ContentType.JSON);
    }

    public void ConnectToClientBridge(Action<IClientBridgeHubPublic> onComplete, Action<Exception?>? onError) =>
        LocateClientBridge(info => ConnectToClientBridge(info, onComplete, onError), e => onError?.Invoke(e));

    public void ConnectToClientBridge(ClientBridgeConnInfo? connInfo, Action<IClientBridgeHubPublic> onComplete, Action<Exception?>? onError)
    {
        if (connInfo == null || string.IsNullOrEmpty(connInfo.ServerUrl))
        {
            onError?.Invoke(null);
            return;
        }

        webSockets.FindOrInitConnection(
            connInfo.ServerUrl,
            connection =>
            {
                if (clientBridgeHub != null)
                {
                    clientBridgeHub.ServerUrl = connInfo.ServerUrl;
                    ((PellConnection)connection).Dispose();
                }
                else
                {
                    clientBridgeHubPublic.ClientBridgeId = connInfo.ClientBridgeId;
                    var hub = new ClientBridgeHub(config.Logger, config, this, connection, clientBridgeHubPublic, deserializerService);
                    clientBridgeHub = hub;
                    hub.ServerUrl = connInfo.ServerUrl;
                    dc.AddDisposable(hub, _ => clientBridgeHub = null);
                }

                onComplete(clientBridgeHubPublic);
            },
            e => onError?.Invoke(e));
    }

    /// <summary>Disposes the client-bridge hub, if any.</summary>
    public void ReleaseClientBridge(Guid clientBridgeId)
    {
        if (clientBridgeHub != null)
        {
            dc.DisposeChild(clientBridgeHub);
        }
    }

    protected override void OnDisposeManaged()
    {
        dc.Dispose();
        base.OnDisposeManaged();
    }
}
