using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client;

/// <summary>
/// The request executor as the root and session clients use it: the signed-in user, the session
/// values, the assignment id and the client bridge, beside plain request execution.
/// </summary>
public interface IServiceExecutor : IServiceInterface
{
    long? UserId { get; set; }
    long AssignmentId { get; set; }
    void SetSessionData(LoginResponseData? sessionData);
    void ConnectToClientBridge(Action<IClientBridgeHubPublic> onComplete, Action<Exception?>? onError);
    void ReleaseClientBridge(Guid clientBridgeId);

    /// <summary>Forgets the user id, the assignment id and the cached client-bridge locate request.</summary>
    void ClearCache();
}

/// <summary>The executor of the transport behind <see cref="IServiceExecutor"/>.</summary>
public sealed class ServiceExecutor : IServiceExecutor
{
    private readonly ServiceInterfaceImpl _impl;

    public ServiceExecutor(ServiceInterfaceImpl impl)
    {
        _impl = impl;
    }

    public ServiceInterfaceImpl Inner => _impl;

    public long? UserId { get => _impl.UserId; set => _impl.UserId = value; }
    public long AssignmentId { get => _impl.AssignmentId; set => _impl.AssignmentId = value; }
    public long? GetUserId() => _impl.GetUserId();
    public long GetAssignmentId() => _impl.GetAssignmentId();

    public long ExecuteServiceRequestAsync<TResponse, TRequest>(string servicePath, TRequest requestData, Action<ServiceResponse<TResponse>> onComplete, Action<Exception>? onError, ContentType contentType = ContentType.JSON, IDeserializer? deserializer = null) =>
        _impl.ExecuteServiceRequestAsync(servicePath, requestData, onComplete, onError, contentType, deserializer);

    public void LocateClientBridge(Action<ClientBridgeConnInfo?> callback, Action<Exception>? onError) => _impl.LocateClientBridge(callback, onError);
    public IClientBridgeHubPublic GetPublicClientBridgeApi() => _impl.GetPublicClientBridgeApi();
    public void SetSessionData(LoginResponseData? sessionData) => _impl.SetSessionData(sessionData);
    public void ConnectToClientBridge(Action<IClientBridgeHubPublic> onComplete, Action<Exception?>? onError) => _impl.ConnectToClientBridge(onComplete, onError);
    public void ReleaseClientBridge(Guid clientBridgeId) => _impl.ReleaseClientBridge(clientBridgeId);
    public void ClearCache() => _impl.ClearCache();
}
