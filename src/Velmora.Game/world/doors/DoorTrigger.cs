using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.UI;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Overworld;

/// <summary>
/// A doorway. Walking into it (unless triggers are being ignored after a warp, or interactions are
/// off) asks to travel with a yes/no message; confirming counts the trip, plays the exit animation
/// when there is one, and travels through the map's fast travel to the destination's spawn key.
/// </summary>
public class DoorTrigger : Component, ITriggerListener
{
    public VelmoraScene Destination { get; set; } = VelmoraScene.None;

    public string SpawnKey { get; set; } = SpawnPoints.DefaultKey;

    /// <summary>The arrival point the door's data names (a house's exit may lead elsewhere for a while).</summary>
    public string BaseSpawnKey { get; set; } = SpawnPoints.DefaultKey;

    /// <summary>The statistic a confirmed trip raises by 1; none counts nothing.</summary>
    public PlayerStatId DoorUsedStat { get; set; } = PlayerStatId.NONE;

    /// <summary>The door's own question, shown instead of the destination's.</summary>
    public Message? CustomMessage { get; set; }

    /// <summary>The destination's own question (the map's location), when the door has none.</summary>
    public Message? LocationMessage { get; set; }

    /// <summary>Played before travelling; the trip goes on when it reports its end.</summary>
    public ExitSceneAnimationRelay? ExitAnimation { get; set; }

    public SceneEvent Confirmed { get; } = new();

    public SceneEvent SceneChanged { get; } = new();

    /// <summary>How many trips this door has started (confirmed).</summary>
    public int Trips { get; private set; }

    public virtual Message ConfirmationMessage => CustomMessage ?? LocationMessage ?? new Message("Go inside?", "Would you like to go in?");

    /// <summary>A door from its record, with a trigger box of its size.</summary>
    public static DoorTrigger Build(DoorRecord d, IReadOnlyList<LocationRecord> locations)
    {
        var o = new SceneObject("Door " + d.Id);
        o.Xform.Position = WorldSceneLoader.V3(d.At);
        var box = o.Add<BoxShape>();
        box.Size = WorldSceneLoader.V3(d.Size);
        box.TriggerOnly = true;
        DoorTrigger door = d.Kind switch
        {
            DoorKinds.HouseEntry => o.Add<HouseInteriorDoorTrigger>(),
            DoorKinds.HouseExit => o.Add<HouseInteriorDoorExitTrigger>(),
            DoorKinds.CustomReturn => o.Add<CustomReturnDoorTrigger>(),
            DoorKinds.SchoolLock => o.Add<SchoolScheduleLockedDoorTrigger>(),
            _ => o.Add<DoorTrigger>(),
        };
        door.Destination = Enum.Parse<VelmoraScene>(d.To);
        door.SpawnKey = door.BaseSpawnKey = d.Spawn;
        door.DoorUsedStat = (PlayerStatId)d.Stat;
        if (d.Title is not null) door.CustomMessage = new Message(d.Title, d.Body ?? "");
        else if (locations.FirstOrDefault(l => l.Scene == d.To) is { } l) door.LocationMessage = new Message(l.Title, l.Body);
        // A soft glowing mat marks the way in, so children see where to walk.
        WorldSceneBuilder.Local(o, "Door mat", Primitives.Cylinder, new Vector3(0, -WorldSceneLoader.V3(d.At).Y + 0.03f, 0), new Vector3(1.6f, 0.04f, 1.6f), Color.FromHex("#FFD36E"));
        return door;
    }

    protected override void Started()
    {
        if (ExitAnimation is { } relay) relay.ExitAnimationComplete += OnFastTravelAnimationFinished;
    }

    protected override void Destroyed()
    {
        if (ExitAnimation is { } relay) relay.ExitAnimationComplete -= OnFastTravelAnimationFinished;
    }

    void ITriggerListener.TriggerEntered(Shape other) => Offer(other);

    // A player who stepped in while the door could not ask (just after a warp, or with a window
    // open) is asked once it can; asked once, it is not asked again until it has stepped out.
    void ITriggerListener.TriggerStayed(Shape other) => Offer(other);

    void ITriggerListener.TriggerExited(Shape other)
    {
        if (other.IsAlive() && other.Object.Tag == InteractionBase.PlayerTag) _asked = false;
    }

    private bool _asked;

    private void Offer(Shape other)
    {
        if (_asked || TriggerManager.IsIgnoringTriggersOf(Object.Host) || !other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag) return;
        if (!InteractionBase.AreLocalPlayerInteractionsEnabledOf(Object.Host) || PopupManager.Of(Object.Host) is { HasOpenPopup: true }) return;
        _asked = true;
        ShowPopup();
    }

    /// <summary>Checks the travel energy, then asks.</summary>
    public virtual void ShowPopup() =>
        MapDisplay.OnLocationSelectedForFastTravel(Destination, () => MapDisplay.ShowFastTravelConfirmationMessage(ConfirmationMessage, Confirm));

    private void Confirm()
    {
        Trips++;
        Confirmed.Invoke();
        if (DoorUsedStat != PlayerStatId.NONE) PlayerStatsManager.Of(Object.Host)?.AdjustRelative(DoorUsedStat, 1);
        if (ExitAnimation is { } relay) relay.StartExitAnimation();
        else OnFastTravelAnimationFinished();
    }

    protected virtual void OnFastTravelAnimationFinished()
    {
        Log.Info("[Door] " + Object.Name + " leads to " + Destination + " at \"" + SpawnKey + "\"");
        FastTravel(Destination, SpawnKey);
    }

    /// <summary>Travels at once to that scene and arrival point, with this door's scene-change listeners.</summary>
    public void FastTravel(VelmoraScene destination, string spawnKey) => MapDisplay.FastTravel(destination, spawnKey, () => SceneChanged.Invoke());
}

/// <summary>An exit animation a door plays before it travels (a gondola leaving).</summary>
public abstract class ExitSceneAnimationRelay : Component
{
    public event Action? ExitAnimationComplete;

    public abstract void StartExitAnimation();

    /// <summary>Called when the exit animation ends.</summary>
    public void OnExitAnimationComplete() => ExitAnimationComplete?.Invoke();
}
