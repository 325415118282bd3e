namespace Qel.Zentrel.Client;

/// <summary>The network layer as the executor and the hub registry see it.</summary>
public interface INetwork
{
    event Action<Exception, Request>? OnNetworkError;

    void SetAuthenticationToken(string? token);
    void SetAuthenticationTokenName(string? tokenName);
    void ClearAuthenticateToken();
    void SetDeviceIdToken(Guid deviceId);
    void SetDeviceIdTokenName(string? name);
    void SetSessionId(string? sessionId);
    string? GetSessionId();
    void ExecutePing(float secondsTimeout);
    void ExecuteWebRequest(Request request, Action<Response> callback, Action<Exception>? onError);

    /// <summary>
    /// A connection the layer did not make itself was lost (a hub that gave up reconnecting): told to
    /// the failure funnel as a failed request to <paramref name="request"/>'s address would be.
    /// </summary>
    void ReportConnectionLost(Exception exception, Request request)
    {
    }
}
