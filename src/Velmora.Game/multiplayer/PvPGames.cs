/*
 * Answers the invitation windows for each game type: session settings, the data to send, what to
 * show, and how to start or undo a session. For a battle, the inviter's payload is built here,
 * read by DescribeInvite on the invited side, and answered with that side's own outfit and squad.
 * Both sides then take a callback from GetAcceptCallback, the inviter as host. Snowball fights
 * carry no payload and start without a scene change. Every session started here is handed the same
 * relay.
 */
using Qel.App;
using Qel.Core;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.PvP.Battle;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>
/// The two-player games of the running game: the duzaviz battle and the snowball fight in the
/// town. The battle's invitation carries the local
/// player's outfit (the avatar's) and squad (the collection's), so the table is joined here, where
/// both are known.
/// </summary>
internal sealed class PvPGames : IPvPGames
{
    private readonly PlatformPvPRelay _relay = new();

    public PvPConfig? GetConfig(PvPInviteType type) => type switch
    {
        PvPInviteType.Battle => PvPBattleLoader.Config(),
        PvPInviteType.Snowballs => Qel.PvP.Snowballs.SnowballsProcessor.Config(),
        _ => null,
    };

    public string? GetInviteRequestPayload(PvPInviteType type)
    {
        // The type is tested first, so a snowball invitation never asks for the outfit or logs its
        // absence. The pattern fails on null, so the names are bound only when both parts exist.
        if (type != PvPInviteType.Battle || Display() is not var (outfit, squad)) return null;
        // An unknown level travels as 0, for which the invitation window hides its level row.
        return PvPBattleLoader.Encode(new InvitePayload
        {
            AvatarDisplay = outfit,
            DuzavizSquadEncoded = squad,
            Scene = LoadingManager.ActiveScene,
            PlayerLevel = PlatformConnection.GetLevel() ?? 0,
        });
    }

    public string? GetInviteAcceptedResponsePayload(PvPInviteType type) =>
        type == PvPInviteType.Battle && Display() is var (outfit, squad)
            ? PvPBattleLoader.Encode(new InviteResponsePayload { AvatarDisplay = outfit, DuzavizSquadEncoded = squad })
            : null;

    /// <summary>
    /// Nothing starts here: the windows schedule the returned action 0.3 s later, and the inviter
    /// clears its active flag when there is none.
    /// </summary>
    public Action? GetAcceptCallback(long remoteUserId, Guid gameId, PvPInviteType type, bool isHost, string? payload) => type switch
    {
        PvPInviteType.Battle => () => PvPBattleLoader.LoadIntoPvPBattle(remoteUserId, gameId, isHost, payload, _relay),
        PvPInviteType.Snowballs => () => StartSnowballs(remoteUserId, gameId, isHost),
        _ => null,
    };

    // A snowball fight is played where the children stand: its session goes on the local player, and with it.
    private void StartSnowballs(long remoteUserId, Guid gameId, bool isHost)
    {
        var holder = Qel.Avatar.LocalPlayer.GetSharedObject() is { } player ? new SceneObject(PvPBase.ObjectName, player.Object) : new SceneObject(PvPBase.ObjectName);
        PvPBase session = isHost ? holder.Add<PvPHost>() : holder.Add<PvPClient>();
        session.StartSession(remoteUserId, gameId, PvPInviteType.Snowballs, GetConfig(PvPInviteType.Snowballs), _relay);
    }

    public (int Level, IReadOnlyList<(string Name, Color Colour)> SquadTypes)? DescribeInvite(PvPInviteType type, string? payload)
    {
        // Only the inviter's form of the payload counts; anything else gives null, and the window
        // then shows neither level nor types.
        if (type != PvPInviteType.Battle || PvPBattleLoader.Decode(payload, isHost: false) is not InvitePayload invite) return null;
        var content = DuzavizAssetManager.Find()?.World?.Content;
        var types = new List<(string Name, Color Colour)>();
        try
        {
            foreach (var d in DuzavizJson.FromPvPBytes(invite.DuzavizSquadEncoded!).Duzavizs ?? [])
            {
                // The limit counts types added, not entries read: with a limit of 3 and an unknown
                // second entry, entries 1, 3 and 4 are shown. Without content the comparison is
                // false, and the next line adds nothing.
                if (types.Count >= content?.BattleRules.PvPMaxSquadSize) break;
                if (d != null && content?.GetSpeciesDef(d.DuzavizID) is { } species && content.GetTypeAsset(species.TypeID) is { } kind) types.Add((kind.DisplayName, kind.SolidColor));
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or InvalidCastException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException or KeyNotFoundException)
        {
            // The invitation survives a failed read: its level and any types gathered so far are
            // still returned.
            Log.Warning("[PvP] The inviter's squad could not be read: " + e.Message);
        }

        // The level comes from the other player, so it is bounded: 5000 becomes 999 and -5 becomes
        // 0.
        return (Math.Clamp(invite.PlayerLevel, 0, 999), types);
    }

    public void ReturnAfterFailedStart(Action? onReturned)
    {
        // Iterates over a copied list, because leaving a session may change the scene being
        // searched.
        foreach (var session in Scenes.FindAll<PvPBase>().ToList())
        {
            if (!session.HasEnded) session.LeaveSession();
        }

        var manager = Scenes.FindAll<BattleManager>().FirstOrDefault();
        // A busy battle manager takes over the callback; otherwise the player is still in place
        // and it runs at once.
        if (manager is { IsBusy: true }) manager.OnErrorReturnToLaunchScene(onReturned);
        else onReturned?.Invoke();
    }

    // The local player's outfit and squad, once both are there.
    private static (byte[] Outfit, byte[] Squad)? Display()
    {
        var inventory = Qel.Adventure.BackpackScreen.LocalInventory();
        var collection = TownBattleButton.LocalPlayerCollection();
        if (inventory == null || collection == null)
        {
            Log.Warning("[PvP] The local player's outfit or squad is not there yet.");
            return null;
        }

        return (inventory.BinarySerializePaperdoll(), collection.GetPvPSquadSerialized());
    }
}
