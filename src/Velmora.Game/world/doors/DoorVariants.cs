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

    // The way back of this door's own run, through its host.
    protected CustomReturn? OwnReturn
    {
        get => GameContext.For(Object.Host).Get<RunState>().Return;
        set => GameContext.For(Object.Host).Get<RunState>().Return = value;
    }

    /// <summary>The return the custom-return doors of <paramref name="host"/>'s run follow, kept in that run.</summary>
    protected static ref CustomReturn? ReturnOf(GameHost host) => ref GameContext.For(host).Get<RunState>().Return;

    public override Message ConfirmationMessage => OwnReturn?.ConfirmReturnMessage ?? base.ConfirmationMessage;

    // Travelling does not clear the return: its owner replaces it, or a house's exit steps drop it.
    protected override void OnFastTravelAnimationFinished()
    {
        if (OwnReturn is { } r) FastTravel(r.Destination, SpawnKey);
        else base.OnFastTravelAnimationFinished();
    }
}

/// <summary>
/// Who owns the house the house scene shows, the player's own unless a visit named another, and the
/// spot a visit goes back to. One per run, reached through the host (<see cref="Of(GameHost)"/>).
/// </summary>
public sealed class HouseOwner
{
    private long? _visitedOwner;
    private string? _visitedEncoding;
    private SpawnPoint? _restoreToPoint;
    private GameContext? _run;

    // The service calls of the run this record belongs to (it is only handed out through Of).
    private PlatformConnection.Gateway Calls => PlatformConnection.GatewayIn(_run ?? throw new InvalidOperationException("The house owner record was not handed out by a game run."));

    /// <summary>The record of <paramref name="host"/>'s run.</summary>
    public static HouseOwner Of(GameHost host) => Of(GameContext.For(host));

    /// <summary>The record of <paramref name="run"/>.</summary>
    public static HouseOwner Of(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var owner = run.Get<HouseOwner>();
        owner._run ??= run;
        return owner;
    }

    public long? OwnerUserId => _visitedOwner ?? (Calls.GetUserId() is var me and >= 0 ? me : null);

    public bool IsOwnHouse => _visitedOwner is null || _visitedOwner == Calls.GetUserId();

    /// <summary>The house text of the house shown: the visited one's as its owner shared it, else the player's own cached one.</summary>
    public string? OwnerHouseEncoding => IsOwnHouse ? Calls.Api?.HouseApi.GetHouse()?.Encoded : _visitedEncoding;

    /// <summary>The temporary arrival point of a visit (kept across loads), while there is one.</summary>
    public SpawnPoint? RestoreToPoint
    {
        get => _restoreToPoint.IsAlive() ? _restoreToPoint : null;
        internal set => _restoreToPoint = value;
    }

    /// <summary>
    /// The session part of the town area of the house scene: "~" and the owner's id, so only the
    /// people in the same house see each other (empty while nobody is signed in).
    /// </summary>
    public string AreaFilter => OwnerUserId is { } owner ? "~" + owner.ToString(CultureInfo.InvariantCulture) : "";

    public void SetOwnerToSelf()
    {
        _visitedOwner = null;
        _visitedEncoding = null;
    }

    /// <summary>The next house scene shows this player's house.</summary>
    public void SetOwner(long userId) => SetOwner(userId, null);

    /// <summary>The next house scene shows this player's house, built from the house text they shared.</summary>
    public void SetOwner(long userId, string? houseEncoding)
    {
        _visitedOwner = userId;
        _visitedEncoding = houseEncoding;
    }
}

/// <summary>The door into the player's own house: going through it shows the player's house.</summary>
public sealed class HouseInteriorDoorTrigger : DoorTrigger
{
    private Action? _ownHouse;

    protected override void Started()
    {
        base.Started();
        _ownHouse = HouseOwner.Of(Object.Host).SetOwnerToSelf;
        SceneChanged.Add(_ownHouse);
    }

    protected override void Destroyed()
    {
        if (_ownHouse is not null) SceneChanged.Remove(_ownHouse);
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

    /// <summary>
    /// Marks the player's spot before a visit to a house (called before the scene change). A visit
    /// from one house to another keeps the first return.
    /// </summary>
    public static void TemporaryOverrideExit()
    {
        if (GameContext.Current.Host is { } host) OverrideExitOn(host);
    }

    // Marks the player's spot in the run on host, where that run's doors find it.
    private static void OverrideExitOn(GameHost host)
    {
        var scene = LoadingManager.Of(host).ActiveScene;
        ref var back = ref ReturnOf(host);
        if (scene == VelmoraScene.HouseInteriorScene && back is not null) return;
        var player = SharedObjectManager.Of(host).GetSharedObject<SceneObject>("LocalPlayer");
        if (!player.IsAlive())
        {
            Log.Error("Player not found to create temp house interior exit spawn point.");
            return;
        }
        if (back is { } r) r.Destination = scene;
        else back = new CustomReturn(scene, new Message("", ""));
        var visit = HouseOwner.Of(host);
        if (visit.RestoreToPoint is null)
        {
            var o = new SceneObject(CustomReturnSpawnKey);
            o.SetActive(false);
            o.Add<SpawnPoint>().Key = CustomReturnSpawnKey;
            o.SetActive(true);
            Scenes.KeepAcrossLoads(o);
            visit.RestoreToPoint = o.Get<SpawnPoint>();
        }
        var point = visit.RestoreToPoint!;
        point.Xform.Position = player!.Xform.Position;
        point.Xform.Rotation = player.Xform.Rotation;
    }

    /// <summary>
    /// Visits another player's house from where the player stands: marks the spot to come back to,
    /// names the house's owner and travels into the house (the buddy profile's visit calls this).
    /// </summary>
    public static void VisitHouse(long ownerUserId, string? houseEncoding = null)
    {
        if (GameContext.Current.Host is { } host) VisitHouseOn(host, ownerUserId, houseEncoding);
    }

    /// <summary>As <see cref="VisitHouse"/>, for the player of <paramref name="host"/>'s run.</summary>
    public static void VisitHouseOn(GameHost host, long ownerUserId, string? houseEncoding = null)
    {
        OverrideExitOn(host);
        HouseOwner.Of(host).SetOwner(ownerUserId, houseEncoding);
        MapDisplay.FastTravelOn(host, VelmoraScene.HouseInteriorScene, SpawnPoints.DefaultKey, null);
    }

    protected override void Started()
    {
        base.Started();
        Run(ExitStart());
    }

    private IEnumerator ExitStart()
    {
        if (OwnReturn is { } r)
        {
            r.ConfirmReturnMessage = RestoreLastLocationMessage;
            SpawnKey = CustomReturnSpawnKey;
        }
        var owner = HouseOwner.Of(Object.Host);
        yield return Wait.Until(() => LoadingScreen.Of(Object.Host) is not { IsAnyVisible: true } && (owner.IsOwnHouse || owner.OwnerUserId is not null));
        yield return Wait.Frames(4);
        if (owner.IsOwnHouse) StartSpawnPointRemoval(owner);
        LoadingManager.EventsOf(Object.Host).OnPostSceneChangeOneShot += scene =>
        {
            if (scene is VelmoraScene.HouseInteriorScene or VelmoraScene.MinigamePlayScene) return;
            // Out of the houses: the visit is over, the next house shown is the player's own.
            owner.SetOwnerToSelf();
            StartSpawnPointRemoval(owner);
        };
    }

    // On the dispatcher, so it outlives this door: the next scene's spawner places the player on the
    // point first, then it goes.
    private static void StartSpawnPointRemoval(HouseOwner visit)
    {
        if (visit.RestoreToPoint is not { } point) return;
        VornThread.ExecuteInNextUpdate(() =>
        {
            if (point.IsAlive()) point.Object.Destroy();
            if (visit.RestoreToPoint == point) visit.RestoreToPoint = null;
            Return = null;
        });
    }

    protected override void OnFastTravelAnimationFinished()
    {
        if (HouseOwner.Of(Object.Host).RestoreToPoint is null)
        {
            OwnReturn = null;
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
    public bool IsLocked => StartUpWorld.Of(Object.Host).IsInSchool() ? StatusDuringSchoolHours == LockStatus.Locked : StatusOutsideSchoolHours == LockStatus.Locked;

    public override void ShowPopup()
    {
        if (!IsLocked)
        {
            base.ShowPopup();
            return;
        }
        PopupManager.Of(Object.Host)?.ShowMessage(new Message(LockedMessage.Title, LockedMessage.Body.Replace("{0}", OpensAt(SchoolSchedule.LocalNow(Object.Host)), StringComparison.Ordinal)), null);
    }

    /// <summary>When the door opens, as the message shows it; "later" when no schedule says.</summary>
    public string OpensAt(DateTime now)
    {
        if (VelmoraClientConfig.Of(Object.Host).SchoolSchedule is not { days.Length: > 0 } schedule) return "later";
        var (_, untilChange) = schedule.StatusAndTimeUntilChange(now);
        return (now + TimeSpan.FromSeconds(1) + untilChange).ToString(DateFormat, CultureInfo.CurrentCulture);
    }
}
