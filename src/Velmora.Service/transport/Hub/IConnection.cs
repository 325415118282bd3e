namespace Qel.Zentrel.Client;

/// <summary>A hub connection as the client bridge uses it; survives changes of the underlying hub.</summary>
public interface IConnection
{
    /// <summary>Handles the hub method <paramref name="channel"/>; the callback gets its first argument as parsed JSON.</summary>
    void RegisterOnChannelMessage(string channel, Action<object> callback);
    void UnregisterOnChannelMessage(string channel);
    void RegisterOnReconnecting(Action callback);
    void UnregisterOnReconnecting(Action callback);

    /// <summary>Invokes the server's hub method without waiting for an answer.</summary>
    void SendChannelMessage(string channel, object?[] args);
    string? GetServerUrl();
    void ChangeServerUrl(string serverUrl);
    bool IsOpen();
}
