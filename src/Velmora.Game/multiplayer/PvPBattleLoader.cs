using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Serialization;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Velmora.Engine;

namespace Qel.PvP.Battle;

/// <summary>What a player shows the other: the outfit and the squad with full duzaviz records.</summary>
public class PlayerDisplayPayload
{
    [BinarySerialized(0)] public byte[]? AvatarDisplay;
    [BinarySerialized(1)] public byte[]? DuzavizSquadEncoded;
}

/// <summary>Sent with a battle invitation: the inviter's display, scene and level.</summary>
public sealed class InvitePayload : PlayerDisplayPayload
{
    [BinarySerialized(2)] public VelmoraScene Scene;
    [BinarySerialized(3)] public int PlayerLevel;
}

/// <summary>Sent with the acceptance of a battle invitation: the accepting player's display.</summary>
public sealed class InviteResponsePayload : PlayerDisplayPayload
{
}

/// <summary>
/// Starts a battle against another player once the invitation was accepted: reads the other's data,
/// starts the session on an object of its own that outlives the scene change, and launches the battle
/// through the launcher, whose driver then talks to the session's processor.
/// </summary>
public static class PvPBattleLoader
{
    public const string ErrorTitle = "PvP Error";
    public const string ErrorMessage = "Oops, something went wrong.\nPlease try again later.";

    /// <summary>Session settings of a battle: silent for a minute counts as gone, two minutes unsent is a time-out.</summary>
    public static PvPConfig Config() => new(new RevisionValidator(), new PvPBattleProcessor(), 60f, 120f);

    /// <summary>The encoded invitation or acceptance data of the local player.</summary>
    public static string Encode(PlayerDisplayPayload payload) => BinarySerializer.Encode(payload);

    /// <summary>
    /// The other player's data as it came: none (with the log line) when it is empty or does not read.
    /// The host reads an acceptance, the client an invitation.
    /// </summary>
    public static PlayerDisplayPayload? Decode(string? text, bool isHost)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("PvP Invite response with empty payload");
            return null;
        }

        try
        {
            PlayerDisplayPayload read = isHost ? BinarySerializer.Decode<InviteResponsePayload>(text) : BinarySerializer.Decode<InvitePayload>(text);
            if (read.AvatarDisplay is { Length: > 0 } && read.DuzavizSquadEncoded is { Length: > 0 }) return read;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or InvalidCastException or ArgumentException
            or IndexOutOfRangeException or OverflowException or NotSupportedException or KeyNotFoundException or InvalidOperationException or NullReferenceException)
        {
            Log.Warning("[PvP] The other player's data could not be read: " + e.Message);
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "Opponent Display Payload missing, something went wrong. IsHost: {0}", isHost));
        return null;
    }

    /// <summary>The arena of a battle started from <paramref name="scene"/>: the winter one from the winter village, else the forest.</summary>
    public static VelmoraScene BattleSceneFor(VelmoraScene scene) =>
        scene == VelmoraScene.WinterHolidayScene ? VelmoraScene.CombatWinterMountainScene : VelmoraScene.CombatSummerForestScene;

    /// <summary>
    /// The battle of an accepted invitation. False, with the session never started and the player's
    /// message, when the other's data cannot be used or the battle cannot be launched.
    /// </summary>
    public static bool LoadIntoPvPBattle(long remoteUserId, Guid gameId, bool isHost, string? payloadText, IPvPRelay relay)
    {
        ArgumentNullException.ThrowIfNull(relay);
        var world = DuzavizAssetManager.Find()?.World;
        var local = TownBattleButton.LocalPlayerCollection();
        if (SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer") == null || world == null || local == null)
        {
            Log.Error("PvP Invite response with no local player available");
            return Refused();
        }

        if (Decode(payloadText, isHost) is not { } payload) return Refused();
        var scene = BattleSceneFor(isHost ? LoadingManager.ActiveScene : ((InvitePayload)payload).Scene);
        DuzavizCollectionData opponent;
        try
        {
            var squad = world.BattleUtil.SanitizePeerSquad(DuzavizJson.FromPvPBytes(payload.DuzavizSquadEncoded!), world.Content.BattleRules.PvPMaxSquadSize);
            opponent = new DuzavizCollectionData(squad);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or InvalidCastException or ArgumentException or IndexOutOfRangeException
            or OverflowException or NotSupportedException or KeyNotFoundException or InvalidOperationException or NullReferenceException)
        {
            Log.Error("[PvP] The other player's squad could not be read: " + e.Message);
            return Refused();
        }

        Log.Info("Loading into the battle scene with opponent payload: " + opponent.Collection.Duzavizs.Length.ToString(CultureInfo.InvariantCulture) + " duzavizs");
        var holder = new SceneObject(PvPBase.ObjectName);
        Scenes.KeepAcrossLoads(holder);
        PvPBase session = isHost ? holder.Add<PvPHost>() : holder.Add<PvPClient>();
        session.StartSession(remoteUserId, gameId, PvPInviteType.Battle, Config(), relay);
        // Whichever way the session ends, its object goes with it.
        session.onSessionEnd += _ => holder.Destroy();
        var manager = TownBattleButton.GetOrCreateManager(world);
        bool launched = manager.LaunchPvPBattle(local, opponent, payload.AvatarDisplay!, scene, simulation =>
        {
            simulation.SetPvPProcessor(session.Processor as IPvPBattleProcessor);
            // A battle given up here (a stall, a refused state) is left, so the other player is not kept waiting.
            simulation.BattleFailed += _ =>
            {
                if (!session.HasEnded) session.LeaveSession();
            };
        });
        if (!launched)
        {
            session.LeaveSession();
            return false;
        }

        return true;
    }

    // No session starts; the invitation's busy mark is taken back so the player can be invited again.
    private static bool Refused()
    {
        PvPBase.IsActive = false;
        LoadingScreen.SetPrimaryVisuals(LoadingScreen.VisualType.PRIMARY);
        return false;
    }
}
