using Qel.TownGame.Hunt;
using Qel.TownGame.Messages;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Qel.VevodUvez;

/// <summary>The way to a hunt's authority: requests go out, its answers come back to the controller.</summary>
public interface IVevodUvezSession : IDisposable
{
    void SendRequest(TownRequest request);
}

/// <summary>
/// A hunt decided by the service's game node, reached through the town game: the game's messages
/// for this game id are passed on, everything else is left alone; requests are dropped while the
/// connection is not ready (the next one a second later carries the same running totals).
/// </summary>
public sealed class RemoteVevodUvezSession : IVevodUvezSession
{
    private readonly GameHost _host;
    private readonly Guid _gameId;
    private readonly Action<TownMessage> _onMessage;
    private readonly Action<Qel.ClientBridges.Models.Message, TownMessage> _listener;
    private bool _disposed;

    public RemoteVevodUvezSession(GameHost host, Guid gameId, Action<TownMessage> onMessageReceived)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _gameId = gameId;
        _onMessage = onMessageReceived ?? throw new ArgumentNullException(nameof(onMessageReceived));
        _listener = (_, message) => Heard(message);
        PlatformConnection.SubscribeToTownGameOf(host, _listener);
    }

    private void Heard(TownMessage message)
    {
        if (_disposed) return;
        var id = message switch
        {
            VevodUvezGameStateMessage m => m.GameId,
            VevodUvezRemotePlayerStateMessage m => m.GameId,
            VevodUvezErrorMessage m => m.GameId,
            VevodUvezRewardMessage m => m.GameId,
            _ => (Guid?)null,
        };
        if (id == _gameId) _onMessage(message);
    }

    public void SendRequest(TownRequest request)
    {
        if (_disposed || !PlatformConnection.IsReadyOf(_host)) return;
        PlatformConnection.SubmitTownRequestOf(_host, request, true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PlatformConnection.UnsubscribeFromTownGameOf(_host, _listener);
        Qel.Core.Log.Info("RemoteVevodUvezSession Disposed");
    }
}

/// <summary>
/// A hunt decided on this device by the same rules as the service's (a development aid): its
/// requests carry no user id, so it sees one player and starts only when told to; its answers come
/// on the next frame, never inside the send.
/// </summary>
public sealed class LocalVevodUvezSession : IVevodUvezSession
{
    private readonly Action<Action> _later;
    private readonly Action<TownMessage> _onMessage;
    private bool _disposed;

    public LocalVevodUvezSession(Guid gameId, Action<TownMessage> onMessageReceived, Action<Action> later, TimeProvider? clock = null)
    {
        _onMessage = onMessageReceived ?? throw new ArgumentNullException(nameof(onMessageReceived));
        _later = later ?? throw new ArgumentNullException(nameof(later));
        Game = new VevodUvezGame(clock, line => Qel.Core.Log.Info(line));
        Game.Init(gameId);
    }

    public VevodUvezGame Game { get; }

    public void SendRequest(TownRequest request)
    {
        if (_disposed || request is not VevodUvezPlayerStateRequest state) return;
        var answer = Game.HandlePlayerStateRequest(state);
        _later(() =>
        {
            if (!_disposed) _onMessage(answer);
        });
    }

    public void Dispose() => _disposed = true;
}
