using System.Collections;
using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Qel.Overworld;

/// <summary>
/// An exit door that can lead back to wherever the player came from. While an owner has set
/// <see cref="Return"/> (the quiz show, a house visit) the door asks the return's question and leads
/// to the return's scene; otherwise it is a plain door.
/// </summary>
public class CustomReturnDoorTrigger : DoorTrigger
{
    /// <summary>Where a custom-return door leads, and what it asks.</summary>
    public sealed class CustomReturn(VelmoraScene destination, Message confirmReturnMessage)
    {
        public VelmoraScene Destination { get; set; } = destination;

        public Message ConfirmReturnMessage { get; set; } = confirmReturnMessage;
    }

    private sealed class RunState
    {
        public CustomReturn? Return;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>The return every custom-return door follows while it is set.</summary>
    public static CustomReturn? Return
    {
        get => ThisRun.Return;
        set => ThisRun.Return = value;
    }

    public override Message ConfirmationMessage => Return?.ConfirmReturnMessage ?? base.ConfirmationMessage;

    // Travelling does not clear the return: its owner replaces it, or a house's exit steps drop it.
    protected override void OnFastTravelAnimationFinished()
    {
        if (Return is { } r) FastTravel(r.Destination, SpawnKey);
        else base.OnFastTravelAnimationFinished();
    }
}

/// <summary>Who owns the house the house scene shows: the player's own unless a visit named another.</summary>
public static class HouseOwner
{
    private sealed class RunState
    {
        public long? VisitedOwner;
        public string? VisitedEncoding;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static long? OwnerUserId => ThisRun.VisitedOwner ?? (PlatformConnection.GetUserId() is var me and >= 0 ? me : null);

    public static bool IsOwnHouse => ThisRun.VisitedOwner is null || ThisRun.VisitedOwner == PlatformConnection.GetUserId();

    /// <summary>The house text of the house shown: the visited one's as its owner shared it, else the player's own cached one.</summary>
    public static string? OwnerHouseEncoding => IsOwnHouse ? PlatformConnection.Api?.HouseApi.GetHouse()?.Encoded : ThisRun.VisitedEncoding;

    /// <summary>
    /// The session part of the town area of the house scene: "~" and the owner's id, so only the
    /// people in the same house see each other (empty while nobody is signed in).
    /// </summary>
    public static string AreaFilter => OwnerUserId is { } owner ? "~" + owner.ToString(CultureInfo.InvariantCulture) : "";

    public static void SetOwnerToSelf()
    {
        ThisRun.VisitedOwner = null;
        ThisRun.VisitedEncoding = null;
    }

    /// <summary>The next house scene shows this player's house.</summary>
    public static void SetOwner(long userId) => SetOwner(userId, null);

    /// <summary>The next house scene shows this player's house, built from the house text they shared.</summary>
    public static void SetOwner(long userId, string? houseEncoding)
    {
        ThisRun.VisitedOwner = userId;
        ThisRun.VisitedEncoding = houseEncoding;
    }
}

/// <summary>The door into the player's own house: going through it shows the player's house.</summary>
public sealed class HouseInteriorDoorTrigger : DoorTrigger
{
    protected override void Started()
    {
        base.Started();
        SceneChanged.Add(HouseOwner.SetOwnerToSelf);
    }

    protected override void Destroyed()
    {
        SceneChanged.Remove(HouseOwner.SetOwnerToSelf);
        base.Destroyed();
    }
}

/// <summary>
/// A house's exit door. A visit to a house marks where the player stood with a temporary arrival
/// point that outlives the scene change; the exit door then asks "Exit House?" and leads back to
/// that spot. The point goes once the player has left the houses (and their minigames) behind, or
/// at once in the player's own house.
/// </summary>
public sealed class HouseInteriorDoorExitTrigger : CustomReturnDoorTrigger
{
    public const string CustomReturnSpawnKey = "-temp-house-interior-spawn-";

    public static readonly Message RestoreLastLocationMessage = new("Exit House?", "This will take you back to where you were.");

    private sealed class RunState
    {
        public SpawnPoint? RestoreToPoint;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>The temporary arrival point of a visit, while there is one.</summary>
    public static SpawnPoint? RestoreToPoint => ThisRun.RestoreToPoint.IsAlive() ? ThisRun.RestoreToPoint : null;

    /// <summary>
    /// Marks the player's spot before a visit to a house (called before the scene change). A visit
    /// from one house to another keeps the first return.
    /// </summary>
    public static void TemporaryOverrideExit()
    {
        if (LoadingManager.ActiveScene == VelmoraScene.HouseInteriorScene && Return is not null) return;
        var player = SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer");
        if (!player.IsAlive())
        {
            Log.Error("Player not found to create temp house interior exit spawn point.");
            return;
        }
        if (Return is { } r) r.Destination = LoadingManager.ActiveScene;
        else Return = new CustomReturn(LoadingManager.ActiveScene, new Message("", ""));
        if (RestoreToPoint is null)
        {
            var o = new SceneObject(CustomReturnSpawnKey);
            o.SetActive(false);
            o.Add<SpawnPoint>().Key = CustomReturnSpawnKey;
            o.SetActive(true);
            Scenes.KeepAcrossLoads(o);
            ThisRun.RestoreToPoint = o.Get<SpawnPoint>();
        }
        var point = ThisRun.RestoreToPoint!;
        point.Xform.Position = player!.Xform.Position;
        point.Xform.Rotation = player.Xform.Rotation;
    }

    /// <summary>
    /// Visits another player's house from where the player stands: marks the spot to come back to,
    /// names the house's owner and travels into the house (the buddy profile's visit calls this).
    /// </summary>
    public static void VisitHouse(long ownerUserId, string? houseEncoding = null)
    {
        TemporaryOverrideExit();
        HouseOwner.SetOwner(ownerUserId, houseEncoding);
        MapDisplay.FastTravel(VelmoraScene.HouseInteriorScene, SpawnPoints.DefaultKey, null);
    }

    protected override void Started()
    {
        base.Started();
        Run(ExitStart());
    }

    private IEnumerator ExitStart()
    {
        if (Return is { } r)
        {
            r.ConfirmReturnMessage = RestoreLastLocationMessage;
            SpawnKey = CustomReturnSpawnKey;
        }
        yield return Wait.Until(() => LoadingScreen.Instance is not { IsAnyVisible: true } && (HouseOwner.IsOwnHouse || HouseOwner.OwnerUserId is not null));
        yield return Wait.Frames(4);
        if (HouseOwner.IsOwnHouse) StartSpawnPointRemoval();
        LoadingManager.OnPostSceneChangeOneShot += scene =>
        {
            if (scene is VelmoraScene.HouseInteriorScene or VelmoraScene.MinigamePlayScene) return;
            // Out of the houses: the visit is over, the next house shown is the player's own.
            HouseOwner.SetOwnerToSelf();
            StartSpawnPointRemoval();
        };
    }

    // On the dispatcher, so it outlives this door: the next scene's spawner places the player on the
    // point first, then it goes.
    private static void StartSpawnPointRemoval()
    {
        if (RestoreToPoint is not { } point) return;
        VornThread.ExecuteInNextUpdate(() =>
        {
            if (point.IsAlive()) point.Object.Destroy();
            if (ThisRun.RestoreToPoint == point) ThisRun.RestoreToPoint = null;
            Return = null;
        });
    }

    protected override void OnFastTravelAnimationFinished()
    {
        if (RestoreToPoint is null)
        {
            Return = null;
            SpawnKey = BaseSpawnKey;
        }
        base.OnFastTravelAnimationFinished();
    }
}

/// <summary>
/// A door shut during school hours (or outside them): locked, it says from what time it opens and
/// the trip does not start.
/// </summary>
public sealed class SchoolScheduleLockedDoorTrigger : DoorTrigger
{
    public enum LockStatus
    {
        Unlocked = 0,
        Locked = 1,
    }

    public LockStatus StatusDuringSchoolHours { get; set; } = LockStatus.Locked;

    public LockStatus StatusOutsideSchoolHours { get; set; } = LockStatus.Unlocked;

    public Message LockedMessage { get; set; } = new("Not Time Yet", "Play after {0} to see the Town and all that Velmora has to offer!");

    public string DateFormat { get; set; } = "h:mm tt";

    /// <summary>Whether the door is shut now.</summary>
    public bool IsLocked => StartUpWorld.Current.IsInSchool() ? StatusDuringSchoolHours == LockStatus.Locked : StatusOutsideSchoolHours == LockStatus.Locked;

    public override void ShowPopup()
    {
        if (!IsLocked)
        {
            base.ShowPopup();
            return;
        }
        PopupManager.ShowMessagePopup(new Message(LockedMessage.Title, LockedMessage.Body.Replace("{0}", OpensAt(SchoolSchedule.LocalNow()), StringComparison.Ordinal)), null);
    }

    /// <summary>When the door opens, as the message shows it; "later" when no schedule says.</summary>
    public string OpensAt(DateTime now)
    {
        if (VelmoraClientConfig.SchoolSchedule is not { days.Length: > 0 } schedule) return "later";
        var (_, untilChange) = schedule.StatusAndTimeUntilChange(now);
        return (now + TimeSpan.FromSeconds(1) + untilChange).ToString(DateFormat, CultureInfo.CurrentCulture);
    }
}
