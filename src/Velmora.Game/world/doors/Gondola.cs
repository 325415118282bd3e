using System.Collections;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.UI;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweens;

namespace Qel.Overworld;

/// <summary>
/// The gondola between two scenes. Leaving, it is its door's exit animation: the player hops into
/// the seat and the cabin rides up the cable, then the door changes the scene. Arriving, the player
/// is already seated in a cabin coming down the cable; at the station the player hops out and walks
/// a few steps off the platform, and only then gets the controls back. Every hold it takes (input,
/// the hidden mount, the movement) is given back however the ride ends: at the walk's end, when the
/// station goes away mid-ride, or when the ride leads to a scene without a gondola.
/// </summary>
public sealed class GondolaController : ExitSceneAnimationRelay
{
    public const string Token = "GondolaController";
    public const float RideSeconds = 2.5f;

    /// <summary>The run's gondola ride, which outlives the scene it left from.</summary>
    public sealed class Ride
    {
        /// <summary>The player left the last scene seated in a gondola.</summary>
        public bool IsBeingRidden { get; internal set; }

        internal bool ListensToLogout;
    }

    /// <summary>The ride of <paramref name="host"/>'s run.</summary>
    public static Ride RideOf(GameHost host) => GameContext.For(host).Get<Ride>();

    private Ride ThisRide => RideOf(Object.Host);

    private bool _holding;
    // The run's input holds this holds one of, kept for the release from its tear-down (a destroyed
    // component can no longer ask its object).
    private CharacterInput? _heldInput;
    private SceneObject? _player;
    private Tween? _ride;

    /// <summary>The player left the last scene seated in a gondola.</summary>
    public bool IsBeingRidden => ThisRide.IsBeingRidden;

    public DoorTrigger? GondolaTrigger { get; set; }

    /// <summary>The cabin that rides the cable; the seat is inside it.</summary>
    public Xform? Cabin { get; set; }

    public Xform? PlayerRidingPosition { get; set; }

    public Xform? UnboardLandingPosition { get; set; }

    public List<Xform> UnboardPath { get; } = [];

    /// <summary>Where the cabin waits at the station, and where it is out of sight up the cable.</summary>
    public Vector3 StationPosition { get; set; }

    public Vector3 AwayPosition { get; set; }

    /// <summary>Arriving: seated, riding in or walking out, with the controls held.</summary>
    public bool IsArriving => _holding;

    // The scene events of this station's run, kept for the removal.
    private SceneEvents? _scenes;

    protected override void Created()
    {
        _scenes = LoadingManager.EventsOf(Object.Host);
        _scenes.OnPostSceneChangeOneShot += OnSceneFullyLoaded;
        var run = ThisRide;
        if (!run.ListensToLogout)
        {
            run.ListensToLogout = true;
            PlatformConnection.EventsOf(Object.Host).OnLoggedOut += () => run.IsBeingRidden = false;
        }
    }

    // The run's shared objects this station is held in while it holds the player, kept for the
    // release from its tear-down (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    protected override void Destroyed()
    {
        if (_scenes is not null) _scenes.OnPostSceneChangeOneShot -= OnSceneFullyLoaded;
        _ride?.Cancel();
        // The station went away mid-arrival: the player still gets the controls back.
        if (_holding) GiveBack(ScriptedAvatarBehavior.GetOrAdd(_player));
    }

    /// <summary>Leaving: the player hops into the seat and the cabin rides off up the cable.</summary>
    public override void StartExitAnimation()
    {
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        if (ScriptedAvatarBehavior.GetOrAdd(player) is not { } avatar || PlayerRidingPosition is not { } seat)
        {
            OnExitAnimationComplete();
            return;
        }
        (_heldInput = CharacterInput.Of(Object.Host)).Disable(true, Token);
        var run = ThisRide;
        avatar.Board(seat, true, true, () => run.IsBeingRidden = true);
        // The ride leads somewhere without a gondola (or the trip fails): the player is put down there.
        var scenes = LoadingManager.EventsOf(Object.Host);
        var scheduler = GameContext.For(Object.Host).Scheduler;
        scenes.OnPostSceneChangeOneShot += _ => scheduler.AfterFrames(() => Strand(run, null), 3);
        scenes.OnSceneLoadFailed += Failed;
        After(avatar.BoardJumpTweenDuration + 0.05f, () => RideCabin(StationPosition, AwayPosition, OnExitAnimationComplete));

        void Failed(VelmoraScene scene, string reason)
        {
            scenes.OnSceneLoadFailed -= Failed;
            if (!Object.IsAlive()) return;
            // Still here: the cabin comes back and the player steps out onto the platform.
            RideCabin(AwayPosition, StationPosition, () => Strand(run, this));
        }
    }

    // Nobody took the ride over (the scene has no gondola, or the trip failed): the controls come back,
    // and a player still seated here hops out onto the platform.
    private static void Strand(Ride run, GondolaController? station)
    {
        if (SharedObjectManager.GetSharedObject<GondolaController>(Token) is { IsArriving: true }) return;
        run.IsBeingRidden = false;
        var player = SharedObjectManager.GetSharedObject<SceneObject>("LocalPlayer");
        if (station.IsAlive() && station!.UnboardLandingPosition is { } landing && ScriptedAvatarBehavior.GetOrAdd(player) is { IsBoarded: true } avatar)
            avatar.Unboard(landing, true, () => CharacterInput.DisableLocalInput(false, Token));
        else CharacterInput.DisableLocalInput(false, Token);
    }

    private void OnSceneFullyLoaded(VelmoraScene scene)
    {
        if (!Object.IsAlive()) return;
        if (!IsBeingRidden)
        {
            GondolaTrigger?.Object.SetActive(true);
            return;
        }
        _player = StartUpWorld.LocalPlayerOf(Object.Host);
        if (!_player.IsAlive())
        {
            Log.Error("Missing player instance when scene fully loaded");
            return;
        }
        (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(Token, this);
        var avatar = ScriptedAvatarBehavior.GetOrAdd(_player)!;
        _holding = true;
        (_heldInput = CharacterInput.Of(Object.Host)).Disable(true, Token);
        if (avatar.Mover is Component movement) movement.IsEnabled = false;
        (_player!.GetAll<Component>().OfType<IRideHider>().FirstOrDefault())?.SetHideRidingDuzaviz(true, Token);
        if (Cabin is { } cabin) cabin.Position = AwayPosition;
        avatar.FollowAttachment(PlayerRidingPosition);
        avatar.SetSitting(true);
        GondolaTrigger?.Object.SetActive(false);
        ThisRide.IsBeingRidden = false;
        RideCabin(AwayPosition, StationPosition, OnIntroAnimationComplete);
    }

    /// <summary>The cabin has come in: the player hops out and walks off the platform.</summary>
    public void OnIntroAnimationComplete()
    {
        if (ScriptedAvatarBehavior.GetOrAdd(_player) is not { } avatar || UnboardLandingPosition is not { } landing)
        {
            GiveBack(ScriptedAvatarBehavior.GetOrAdd(_player));
            return;
        }
        avatar.Unboard(landing, true, () => Run(WalkOut(avatar)));
    }

    private IEnumerator WalkOut(ScriptedAvatarBehavior avatar)
    {
        yield return Wait.For(avatar.WalkPath(UnboardPath, avatar.Mover?.DefaultMaxSpeed ?? 6));
        GiveBack(avatar);
    }

    private void GiveBack(ScriptedAvatarBehavior? avatar)
    {
        if (!_holding) return;
        _holding = false;
        if (avatar.IsAlive())
        {
            if (avatar!.IsBoarded) avatar.FollowAttachment(null);
            avatar.SetSitting(false);
            if (avatar.Mover is Component movement) movement.IsEnabled = true;
            (avatar.Object.GetAll<Component>().OfType<IRideHider>().FirstOrDefault())?.SetHideRidingDuzaviz(false, Token);
            avatar.Object.GetAll<Component>().OfType<IRideHider>().FirstOrDefault()?.SetHideRidingDuzaviz(false, ScriptedAvatarBehavior.RideHideToken);
        }
        _heldInput?.Disable(false, Token);
        if (GondolaTrigger.IsAlive()) GondolaTrigger!.Object.SetActive(true);
        _shared?.RemoveSharedObject(Token, this);
    }

    private void RideCabin(Vector3 from, Vector3 to, Action done)
    {
        if (Cabin is not { } cabin)
        {
            done();
            return;
        }
        cabin.Position = from;
        _ride = Tween.Value(0, 1, RideSeconds, t => cabin.Position = Vector3.Lerp(from, to, t)).Ease(SwivraType.easeInOutQuad).OnComplete(() =>
        {
            _ride = null;
            done();
        });
    }

    /// <summary>
    /// A gondola station from its record: a platform, two pylons with the cable rising away behind
    /// them, the cabin with its seat, and the door on the platform that offers the ride.
    /// </summary>
    public static GondolaController Build(FixtureRecord p, IReadOnlyList<LocationRecord> locations)
    {
        var at = WorldFixtures.At(p);
        var yaw = WorldFixtures.Yaw(p);
        Vector3 W(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), yaw);
        var root = new SceneObject("Gondola " + (p.Id ?? ""));
        root.Xform.Position = at;
        root.Xform.Rotation = yaw;
        var platform = WorldSceneBuilder.Local(root, "Platform", Primitives.Cube, new Vector3(0, 0.15f, 0), new Vector3(5, 0.3f, 4), Color.FromHex("#C9A66B"));
        _ = platform;
        var red = Color.FromHex("#D9534F");
        foreach (var side in new[] { -1f, 1f })
            WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Pylon", Primitives.Cylinder, new Vector3(side * 2.2f, 3, 1.6f), new Vector3(0.35f, 6, 0.35f), Color.FromHex("#5B6B7F")));
        WorldSceneBuilder.Local(root, "Pylon beam", Primitives.Cube, new Vector3(0, 6, 1.6f), new Vector3(4.8f, 0.3f, 0.3f), Color.FromHex("#5B6B7F"));

        // The cable climbs from the beam to the point where the cabin goes out of sight.
        var station = W(0, 3.2f, 0.2f);
        var away = W(0, 16, 34);
        var cableMid = (W(0, 6.1f, 1.6f) + away + new Vector3(0, 2.6f, 0)) / 2;
        var cableDir = away + new Vector3(0, 2.6f, 0) - W(0, 6.1f, 1.6f);
        var cable = WorldSceneBuilder.Shape("Cable", Primitives.Cube, cableMid, new Vector3(0.08f, 0.08f, cableDir.Length()), Color.FromHex("#3B3B3B"));
        cable.Xform.Rotation = Rotations.LookRotation(Vector3.Normalize(cableDir), Vector3.UnitY);

        var cabinObject = new SceneObject("Gondola cabin");
        cabinObject.Xform.Position = station;
        cabinObject.Xform.Rotation = yaw;
        WorldSceneBuilder.Local(cabinObject, "Cabin floor", Primitives.Cube, new Vector3(0, -0.15f, 0), new Vector3(2.2f, 0.2f, 1.8f), red);
        // Low sides, so the rider shows from every side.
        WorldSceneBuilder.Local(cabinObject, "Cabin back", Primitives.Cube, new Vector3(0, 0.25f, 0.85f), new Vector3(2.2f, 0.6f, 0.1f), red);
        foreach (var side in new[] { -1f, 1f })
        {
            WorldSceneBuilder.Local(cabinObject, "Cabin side", Primitives.Cube, new Vector3(side * 1.05f, 0.25f, 0), new Vector3(0.1f, 0.6f, 1.8f), red);
            WorldSceneBuilder.Local(cabinObject, "Cabin post", Primitives.Cylinder, new Vector3(side * 1.05f, 1.6f, -0.85f), new Vector3(0.1f, 2.6f, 0.1f), Color.FromHex("#F2F2F2"));
        }
        WorldSceneBuilder.Local(cabinObject, "Cabin roof", Primitives.Cube, new Vector3(0, 2.95f, 0), new Vector3(2.5f, 0.25f, 2.1f), Color.FromHex("#FFD36E"));
        WorldSceneBuilder.Local(cabinObject, "Cabin hanger", Primitives.Cylinder, new Vector3(0, 3.3f, 0), new Vector3(0.12f, 0.7f, 0.12f), Color.FromHex("#3B3B3B"));
        // The cabin rides the cable, so its pieces are not still scenery.
        for (var i = 0; i < cabinObject.Xform.ChildCount; i++)
            if (cabinObject.Xform.Child(i).Object.Get<MeshView>() is { } piece) piece.Static = false;
        var seat = new SceneObject("Seat", cabinObject);
        seat.Xform.LocalPosition = new Vector3(0, -0.05f, 0.1f);
        // Facing out of the cabin, toward the station's front.
        seat.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var controller = root.Add<GondolaController>();
        controller.Cabin = cabinObject.Xform;
        controller.PlayerRidingPosition = seat.Xform;
        controller.StationPosition = station;
        controller.AwayPosition = away;
        var landing = new SceneObject("Gondola landing", root);
        landing.Xform.Position = W(0, 0.35f, -1.2f);
        landing.Xform.Rotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        controller.UnboardLandingPosition = landing.Xform;
        // Far enough off the platform that the camera behind the player is clear of the cabin.
        foreach (var (x, z) in new[] { (0f, -3.2f), (0f, -9f) })
        {
            var step = new SceneObject("Gondola walk", root);
            step.Xform.Position = W(x, 0.05f, z);
            controller.UnboardPath.Add(step.Xform);
        }

        var door = DoorTrigger.Build(new DoorRecord
        {
            Id = "gondola-" + (p.Id ?? ""),
            At = [W(0, 1, -0.4f).X, 1, W(0, 1, -0.4f).Z],
            Size = [2.4f, 2, 1.4f],
            To = p.To!,
            Spawn = p.Spawn!,
            Title = p.Title ?? "Ride the Gondola?",
            Body = p.Body ?? "Ride the gondola?",
            Kind = p.DoorKind,
        }, locations);
        door.ExitAnimation = controller;
        controller.GondolaTrigger = door;
        return controller;
    }
}
