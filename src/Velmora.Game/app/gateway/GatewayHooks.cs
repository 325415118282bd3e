using Qel.App;
using Velmora.Engine;
using Qel.Zentrel.Models.MessageQueue;
using Qel.Zentrel.Client;

namespace Qel.Velmora.Platform;

/// <summary>
/// What the area clients ask of the app shell. Sign-out and the environment come from the gateway;
/// the rest answers neutrally until the subsystems that own it arrive.
/// </summary>
internal sealed class GatewayHooks : NullClientHooks
{
    private readonly PlatformConnection _gateway;

    // The client calls back from its own threads too: the answers are always the gateway's own run's.
    private readonly PlatformConnection.Gateway _calls;

    public GatewayHooks(PlatformConnection gateway)
    {
        _gateway = gateway;
        _calls = PlatformConnection.GatewayOf(gateway.Object.Host);
    }

    public override PlatformEnvironment Environment => _calls.Environment;

    public override void ApplyClientConfig(string configJson) => VelmoraClientConfig.FromJson(_gateway.Object.Host, configJson).SetActive();

    public override bool AssignmentsInVelmora => VelmoraClientConfig.Of(_gateway.Object.Host).AssignmentsInVelmora;

    public override void UpdateEnableUserHomeSchoolSelection(bool enabled) => VelmoraClientConfig.Of(_gateway.Object.Host).UpdateEnableUserHomeSchoolSelection(enabled);

    public override bool GetRemoteConfigBool(string key, bool defaultValue) => Qel.Duzaviz.RemoteConfigManager.Of(_gateway.Object.Host).GetBool(key, defaultValue);

    // Progress sits above the shell: it takes the messages through the handler the game puts on the
    // gateway's host; without one they stay on the service, unconfirmed, for a later session.
    public override void ReceiveServerMessages(MessageModel[]? messages, bool autoProcess) =>
        (_gateway.IsAlive() ? _gateway.Object.Host.Services.Get<ServerMessageHandler>() : null)?.Invoke(messages, autoProcess);

    /// <summary>The active squad for other players, by the duzavizs' encoder on the host's services (none before the game put it there).</summary>
    public override string? EncodeActiveSquad(Newtonsoft.Json.Linq.JObject collection) =>
        _gateway.Object.Host.Services.Get<IActiveSquadEncoder>()?.EncodeActiveSquad(collection);

    /// <summary>
    /// Where the local player stands, sent with every heartbeat: the service keeps it for the
    /// player's buddies, who see the player online and can come to the same spot.
    /// </summary>
    public override Qel.Zentrel.Models.PlayerLocation? GetCurrentLocation()
    {
        var player = StartUpWorld.LocalPlayerOf(_gateway.Object.Host);
        if (player is null || !player.IsAlive()) return null;
        var at = player.Xform.Position;
        return new Qel.Zentrel.Models.PlayerLocation
        {
            Scene = (int)LoadingManager.Of(_gateway.Object.Host).ActiveScene,
            Pos = new Qel.Zentrel.Models.Vec3(at.X, at.Y, at.Z),
            IsInSchool = VelmoraClientConfig.Of(_gateway.Object.Host).IsInSchool,
            SchoolId = _calls.Api?.Store.SchoolId,
            UpdatedAt = DateTime.UtcNow,
        };
    }

    // The tutorial state of the session start; a short list is repaired (and that repair saved) here.
    public override void SetTutorialVariables(List<QuestVariable>? variables) => FTUE_Variables.For(_gateway.Object.Host).variables = variables!;

    public override void Logout()
    {
        if ((_gateway.IsAlive() && PlatformConnection.Of(_gateway.Object.Host) == _gateway)) _gateway.SignOutHere();
    }

    public override void SignedInElsewhere()
    {
        if ((_gateway.IsAlive() && PlatformConnection.Of(_gateway.Object.Host) == _gateway)) _gateway.SignOutSignedInElsewhere();
    }
}

/// <summary>
/// The player's active squad in the form other players are shown it, made from the service's duzaviz
/// collection. The duzavizs, a layer above the shell, fill it on the host's services.
/// </summary>
public interface IActiveSquadEncoder
{
    /// <summary>The encoded squad, or null without a collection; a member missing from the collection throws, as the town client expects.</summary>
    string? EncodeActiveSquad(Newtonsoft.Json.Linq.JObject collection);
}
