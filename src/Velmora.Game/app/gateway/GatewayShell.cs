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

    public GatewayShell(GameHost host, PlatformConnection gateway) : base(host) => _gateway = gateway;

    public override string DeviceId => PlatformConnection.DeviceId;

    public override string? DeepLinkAuthToken => PlatformConnection.DeepLinkAuthToken;

    public override string AuthenticationHost => PlatformConnection.AuthenticationHost;

    // Retries and re-sends run only for a started session of this gateway.
    public override bool HasLoggedIn() => (_gateway.IsAlive() && PlatformConnection.Of(_gateway.Object.Host) == _gateway) && _gateway.IsSignedIn;

    public override void BeginNetworkConnectivityCheck() => PlatformConnection.BeginNetworkConnectivityCheck();

    public override void EndNetworkConnectivityCheck() => PlatformConnection.EndNetworkConnectivityCheck();
}
