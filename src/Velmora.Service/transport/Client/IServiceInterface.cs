using Qel.ClientBridges;
using Qel.ClientBridges.Models;
using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client;

/// <summary>The request executor as area clients and the client bridge see it.</summary>
public interface IServiceInterface
{
    long? GetUserId();
    long GetAssignmentId();

    /// <summary>Encodes and posts a request; returns its request version.</summary>
    long ExecuteServiceRequestAsync<TResponse, TRequest>(string servicePath, TRequest requestData, Action<ServiceResponse<TResponse>> onComplete, Action<Exception>? onError, ContentType contentType = ContentType.JSON, Qel.Zentrel.IDeserializer? deserializer = null);

    void LocateClientBridge(Action<ClientBridgeConnInfo?> callback, Action<Exception>? onError);
    IClientBridgeHubPublic GetPublicClientBridgeApi();
}
