using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

/// <summary>
/// The transport's shell for the whole run: the dispatcher's queue and delays from the game's shell,
/// identity, login state and the connectivity check from the gateway.
/// </summary>
internal sealed class GatewayShell : VornServiceShell
{
    private readonly PlatformConnection _gateway;

    // The transport asks from its own threads too: the answers are always the gateway's own run's.
    private readonly PlatformConnection.Gateway _calls;

    public GatewayShell(GameHost host, PlatformConnection gateway) : base(host)
    {
        _gateway = gateway;
        _calls = PlatformConnection.GatewayOf(host);
    }

    public override string DeviceId => _calls.DeviceId;

    public override string? DeepLinkAuthToken => _calls.DeepLinkAuthToken;

    public override string AuthenticationHost => _calls.AuthenticationHost;

    // Retries and re-sends run only for a started session of this gateway.
    public override bool HasLoggedIn() => (_gateway.IsAlive() && PlatformConnection.Of(_gateway.Object.Host) == _gateway) && _gateway.IsSignedIn;

    public override void BeginNetworkConnectivityCheck() => _calls.BeginNetworkConnectivityCheck();

    public override void EndNetworkConnectivityCheck() => _calls.EndNetworkConnectivityCheck();
}
