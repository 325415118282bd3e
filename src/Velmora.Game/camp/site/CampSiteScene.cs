using System.Numerics;
using Qel.App;
using Qel.Avatar;
using Qel.Core;
using Qel.Fluency;
using Qel.Rendering;
using Qel.Tollard.UI;
using Qel.Velmora.UI;
using InputTokens = Qel.Velmora.UI.CharacterInput;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;

namespace Qel.Tollard.Site;

/// <summary>
/// What other camp features add to the site, put on the host's services by the game: the child's
/// fact pyramid (shown after an establish round and from its button) and the practice games' way in,
/// placed at the site's practice spot once the child may explore.
/// </summary>
public interface ICampSiteExtras
{
    /// <summary>Shows the fact pyramid; <paramref name="onClosed"/> runs when the child closes it.</summary>
    void ShowPyramid(GameHost host, Action onClosed);

    /// <summary>Puts the practice games' trigger (and, if it has one, the pyramid's button) into the exploring site.</summary>
    void AddToExploringSite(CampSiteScene site);
}

/// <summary>
/// The camp site as a place: the meadow and the crashed helicopter, the pilot, the piles and the
/// shelter, built from the camp's scene data, and the child's own avatar, made the way every scene
/// makes the local player. It carries out the site's flow (<see cref="TollardSite"/>) with the
/// camera, the seats in the helicopter, the pilot's talk card, the rounds and the scenery; while
/// exploring the child walks the meadow as in the town, the camera following; and it flies the
/// helicopter home once the charge is full and the pilot has said so.
/// </summary>
public sealed class CampSiteScene : Component, ICampSiteStage
{
    /// <summary>The hold on the child's ridden duzaviz while in the helicopter's seat.</summary>
    public const string RideHideToken = nameof(TollardSite);

    /// <summary>The hold on the child's walking while the pilot talks or a round plays in the explore step.</summary>
    public const string BusyToken = "TollardBusy";

    /// <summary>The arrival key of the spot a child back from a practice game stands on.</summary>
    public const string PracticeReturnKey = "TollardPracticeReturn";

    /// <summary>How long the site waits for the child's and the pilot's looks before it goes on without them.</summary>
    public const float AvatarWaitSeconds = 8f;

    private readonly HashSet<string> _inputTokens = [];
    private LocalPlayerSpawner? _spawner;
    private CameraTarget? _framingTarget;
    private bool _framedOnce;
    private bool _busyHeld;
    private bool _rideHidden;
    private GameHost? _host;
    private (ushort Id, Action? OnStart, Action? OnDone) _defaultConversation;
    private CameraFraming? _framing;
    private float _lastProgress = -1;
    private SceneObject? _exploreTrail;
    private SceneObject? _pilotTrail;

    public CampSiteData? Data { get; private set; }

    public CampScenesData? Scenes { get; private set; }

    public TollardSite? Site { get; private set; }

    public TollardSceneSteps? Steps { get; set; }

    public TollardHUD? Hud { get; set; }

    public CampTalkCard? Talk { get; private set; }

    public Camera? Camera { get; private set; }

    public CampMusic? Music { get; private set; }

    public TollardDebris? Debris { get; private set; }

    public HelicopterBehavior? Helicopter { get; private set; }

    public WaypointAnimator? Trail { get; private set; }

    public TollardWobbler? Wobbler { get; private set; }

    public SceneObject? Pilot { get; private set; }

    /// <summary>The pilot's and the child's seats in the helicopter during the landing.</summary>
    public Xform? PilotAttachment { get; private set; }

    public Xform? CopilotAttachment { get; private set; }

    /// <summary>Where the child stands after the landing and for the pilot's conversations.</summary>
    public Xform? PlayerSpawnPoint { get; private set; }

    /// <summary>Where a child back from a practice game stands.</summary>
    public SpawnPoint? PracticeGameSpawnPoint { get; private set; }

    /// <summary>The camera's way of following the child (as in the town) and of gliding to a framing.</summary>
    public CameraFollow? Follow { get; private set; }

    /// <summary>The child in the site, once spawned.</summary>
    public LocalPlayer? Player => _spawner?.SpawnedPlayer is { } player && player.IsAlive() ? player : null;

    /// <summary>The scripted control of the child's avatar (seats, spawn points), once spawned.</summary>
    public ScriptedAvatarBehavior? PlayerAvatar { get; private set; }

    /// <summary>Whether the child sits in the helicopter now.</summary>
    public bool IsChildSeated { get; private set; }

    /// <summary>Where the practice games' way in stands (the trails lead there).</summary>
    public SceneObject? PracticeSpot { get; private set; }

    /// <summary>The practice button shown in the explore step when no practice games joined the site.</summary>
    public UiButton? PracticeButton { get; private set; }

    public List<CampSiteStep> Skipped { get; } = [];

    public bool IsInputDisabled => _inputTokens.Count > 0 || Talk is { IsTalking: true } || Steps?.Current is not null;

    private TollardManager? Manager => TollardManager.Of(Object.Host);

    /// <summary>Builds the site under <paramref name="root"/> from the camp's scene data.</summary>
    public static CampSiteScene Build(SceneObject root, CampScenesData scenes, TollardSceneSteps steps, TollardHUD hud)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(scenes);
        var data = scenes.Site;
        var world = new SceneObject("Site", root);
        var stage = world.Add<CampSiteScene>();
        stage.Data = data;
        stage.Scenes = scenes;
        stage.Steps = steps;
        stage.Hud = hud;
        stage.Music = CampMusic.Build(world);
        stage.Camera = MakeCamera(data.SceneIntroCamera, follow: true);
        stage.Follow = stage.Camera.Object.Get<CameraFollow>();
        var framing = new SceneObject("Framing", world);
        stage._framingTarget = framing.Add<CameraTarget>();
        CampSiteModels.Meadow(world, data.Wobblers, out var bushes);
        // Solid ground to walk on.
        var ground = new SceneObject("Ground", world);
        ground.Xform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.Xform.LocalScale = new Vector3(70, 1, 70);
        ground.Add<BoxShape>().Size = Vector3.One;
        stage.Wobbler = world.Add<TollardWobbler>();
        stage.Wobbler.Targets = bushes;
        stage.Helicopter = CampSiteModels.Helicopter(world, data.Helicopter);
        var body = stage.Helicopter.AnimationRoot ?? stage.Helicopter.Object;
        stage.PilotAttachment = CampSiteModels.Seat(body, "PilotAttachment", CampSiteModels.PilotSeat).Xform;
        stage.CopilotAttachment = CampSiteModels.Seat(body, "CopilotAttachment", CampSiteModels.CopilotSeat).Xform;
        // The child walks round the helicopter, not through it.
        var hull = body.Add<BoxShape>();
        hull.Size = new Vector3(2.4f, 2.2f, 3.2f);
        hull.Center = new Vector3(0, 1.5f, 0);
        stage.Pilot = CampSiteModels.Pilot(world, data.PilotSpawnPoint);
        stage.Pilot.Add<SphereShape>().Radius = 1.4f;
        stage.Pilot.Get<SphereShape>()!.Center = new Vector3(0, 1.2f, 0);

        // Debris: the piles, each on a mat of its resource's colour, and the shelter's template.
        var debrisObject = new SceneObject("Debris", world);
        var debris = debrisObject.Add<TollardDebris>();
        var piles = new List<TollardPile>();
        foreach (var (p, i) in data.Piles.Select((p, i) => (p, i)))
        {
            var pileObject = new SceneObject("Pile " + i, world);
            pileObject.Xform.LocalPosition = p.At;
            var pile = pileObject.Add<TollardPile>();
            pile.PileType = p.Type;
            pile.Seperation = p.Separation;
            pile.PositionJitter = p.PositionJitter;
            pile.RotationJitter = p.RotationJitter;
            var colour = data.Resources.FirstOrDefault(r => r.Id % data.Piles.Count == i)?.Colour ?? Color.White;
            CampSiteModels.PileBase(pileObject, colour);
            piles.Add(pile);
        }

        var shelterObject = new SceneObject("Shelter", world);
        shelterObject.Xform.LocalPosition = data.ShelterAt;
        var template = new SceneObject("Shelter template", world);
        template.Xform.LocalPosition = data.ShelterAt;
        foreach (var (part, i) in data.ShelterParts.Select((p, i) => (p, i)))
            CampSiteModels.Part(template, part, data.Resources.First(r => r.Id == part.Resource).Colour, i);
        debris.ShelterTemplate = template;
        debris.Shelter = shelterObject.Add<TollardShelter>();
        debris.Piles = piles;
        var area = new SceneObject("Debris area", world);
        area.Xform.LocalPosition = data.SpawnAreaCentre;
        area.Xform.LocalScale = new Vector3(data.SpawnAreaRadii.X, 1, data.SpawnAreaRadii.Y);
        debris.SpawnLocation = area;
        debris.UseDebrisColliderPlacement = true;
        debris.GroundHeight = _ => 0f;
        debris.FastCorrectParticles = CampSiteModels.Sparkles(debrisObject, "Fast sparkles", Color.FromHex("#FFD23F"), 30);
        debris.SlowCorrectParticles = CampSiteModels.Sparkles(debrisObject, "Sparkles", Color.FromHex("#FFFFFF"), 16);
        debris.AudioSource = debrisObject.Add<SoundPlayer>();
        stage.Debris = debris;
        TollardDebrisTest.Build(root, debris);

        // The trails and where they lead.
        stage._exploreTrail = Holder(world, "Explore trail", data.ExploreIntroToTrailWaypoints);
        stage._pilotTrail = Holder(world, "Pilot trail", data.PilotConversationToTrailWaypoints);
        var trailObject = new SceneObject("Trail", world);
        stage.Trail = trailObject.Add<WaypointAnimator>();
        stage.Trail.MarkerTemplate = CampSiteModels.Marker(trailObject);
        stage.PracticeSpot = new SceneObject("Practice spot", world);
        stage.PracticeSpot.Xform.LocalPosition = data.PracticeGamesAt;
        stage.Talk = CampTalkCard.Build(root, data.PilotName);
        stage.PracticeButton = PracticeButtonOn(root, stage);

        // The child: standing at the spawn point facing the pilot, or at the practice spot when back from a game.
        var spawn = new SceneObject("PlayerSpawnPoint", world);
        spawn.Xform.Position = data.PlayerSpawnPoint;
        spawn.Xform.Rotation = Facing(data.PlayerSpawnPoint, data.PilotSpawnPoint);
        spawn.Add<SpawnPoint>().IsDefault = true;
        stage.PlayerSpawnPoint = spawn.Xform;
        var practiceSpawn = new SceneObject("PracticeGameSpawnPoint", world);
        practiceSpawn.Xform.Position = data.PracticeGameSpawnPoint;
        practiceSpawn.Xform.Rotation = Facing(data.PracticeGameSpawnPoint, data.PracticeGamesAt);
        stage.PracticeGameSpawnPoint = practiceSpawn.Add<SpawnPoint>();
        stage.PracticeGameSpawnPoint.Key = PracticeReturnKey;
        stage._spawner = new SceneObject("LocalPlayerSpawner", world).Add<LocalPlayerSpawner>();
        stage._spawner.SpawnAtStart = false;

        var site = world.Add<TollardSite>();
        site.Data = data;
        site.Stage = stage;
        stage.Site = site;
        site.ChargedConversationDone += stage.FlyHome;
        hud.OnChargeButtonPressed += () => site.ChargeButtonPressed();
        site.ExploreStarted += stage.ExploreStarted;
        return stage;
    }

    private static SceneObject Holder(SceneObject parent, string name, IReadOnlyList<Vector3> points)
    {
        var holder = new SceneObject(name, parent);
        foreach (var (p, i) in points.Select((p, i) => (p, i))) new SceneObject("Point " + i, holder).Xform.LocalPosition = p;
        return holder;
    }

    private static Quaternion Facing(Vector3 from, Vector3 to)
    {
        var d = (to - from) with { Y = 0 };
        return d.LengthSquared() < 1e-6f ? Quaternion.Identity : Rotations.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    /// <summary>
    /// The scene's main camera at <paramref name="framing"/>; with <paramref name="follow"/> it follows
    /// the child as the town's camera does (from the front of the meadow, so the keys steer the way the
    /// child sees) and glides to the framings it is given.
    /// </summary>
    public static Camera MakeCamera(CameraFraming framing, bool follow = false)
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.SetActive(false);
        var camera = cameraObject.Add<Camera>();
        camera.Background = CampSiteModels.Sky;
        camera.Fov = 45;
        camera.Near = 0.3f;
        camera.Far = 200;
        cameraObject.Xform.Position = framing.At;
        cameraObject.Xform.LookAt(framing.LookAt);
        if (follow)
        {
            var following = cameraObject.Add<CameraFollow>();
            following.MinZoom = 6;
            following.MaxZoom = 14;
            following.PlaceAt = new Vector3(0, 6.5f, 9.5f);
        }

        var shared = cameraObject.Add<Qel.Core.Vorn.SetSharedObject>();
        shared.sharedName = Qel.Avatar.CameraFollow.MainCameraName;
        shared.type = Qel.Core.Vorn.SetSharedObject.ObjectType.LocalGameObject;
        cameraObject.SetActive(true);
        return camera;
    }

    private static UiButton PracticeButtonOn(SceneObject root, CampSiteScene stage)
    {
        var canvas = ShellArt.Root(root, "CampPracticeCanvas", TollardHUD.DrawOrder - 1).Object;
        var box = new SceneObject("Practice", canvas);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = rect.Pivot = new Vector2(1, 0);
        rect.Offset = new Vector3(-30, 30, 0);
        rect.ExtraSize = new Vector2(230, 90);
        var (button, _) = ShellArt.Button(box, "\u2605 Practice", ShellArt.Berry);
        button.Clicked += stage.PlayPractice;
        box.SetActive(false);
        return button;
    }

    protected override void Started()
    {
        _host = Object.Host;
        Debris?.Shelter?.Initialize(Debris.ShelterTemplate);
        Wobbler?.Wobble();
        if (Manager is { } manager) manager.OnFluencyProgressChanged += ProgressChanged;
        var returning = Object.Host.Services.Get<CampSiteReturn>()?.TakeReturning() ?? false;
        CampHud.HideForCamp(Object.Host);
        CampHud.RaiseEmptyEnergy(Object.Host);
        Music?.Play(typing: false);
        // The child arrives at the spawn point, or at the practice spot when back from a game; the
        // input is held from the first frame so nobody walks off before the landing.
        ((ICampSiteStage)this).SetInputDisabled(true, TollardSite.InputToken);
        if (returning) SpawnPointSet.Of(Object.Host).PendingKey = PracticeReturnKey;
        _spawner?.SpawnOrMovePlayerToSpawnPoint();
        if (Player is { } player)
        {
            PlayerAvatar = ScriptedAvatarBehavior.GetOrAdd(player.Object);
            if (returning && PracticeGameSpawnPoint is { } back)
                Log.Info($"[TollardSite] SinglePlayerInterface Moving player to SpawnPoint \"{back.Key}\" at {back.Xform.Position})");
        }

        Run(BeginWhenBuilt(returning));
    }

    // The flow starts once the child's look is built (the seat and the spawn points place a finished
    // avatar); a look that never comes does not keep the site waiting for ever.
    private System.Collections.IEnumerator BeginWhenBuilt(bool returning)
    {
        var until = Clock.RealNow + AvatarWaitSeconds;
        while (PlayerAvatar is { HasBuiltAvatar: false } && PlayerAvatar.IsAlive() && Clock.RealNow < until) yield return null;
        if (PlayerAvatar is { HasBuiltAvatar: false }) Log.Warning("[TollardSite] The child's avatar was not built in time; the site goes on");
        Site?.Begin(returning);
    }

    // The holds the site took are the run's: released when the site goes, whatever state it is in
    // (the host is kept from the start, as a destroyed component no longer reaches its object).
    protected override void Destroyed()
    {
        if (_host is not { } host) return;
        if (TollardManager.Of(host) is { } manager) manager.OnFluencyProgressChanged -= ProgressChanged;
        foreach (var token in _inputTokens) InputTokens.Of(host).Disable(false, token);
        _inputTokens.Clear();
        if (_busyHeld) InputTokens.Of(host).Disable(false, BusyToken);
        _busyHeld = false;
        HideRide(false);
        CampHud.Release(host);
    }

    private void HideRide(bool hide)
    {
        if (hide == _rideHidden) return;
        _rideHidden = hide;
        if (Player?.RideController is { } ride && ride.IsAlive()) ride.SetHideRidingDuzaviz(hide, RideHideToken);
    }

    private void ProgressChanged()
    {
        if (this.IsAlive()) Site?.OnFluencyProgressChanged();
    }

    protected override void LateTick()
    {
        // The strip steps aside while the pilot talks, so the talk card is all there is to press.
        Hud?.SetDisabled(Talk?.IsTalking == true);
        // The camera glides to the framing it was given, or follows the walking child; a flying
        // helicopter is watched as it goes.
        if (Helicopter is { IsTakingOff: true } flying && _framing is { } watching) _framing = watching with { LookAt = flying.Xform.Position };
        if (_framingTarget is { } target && _framing is { } f)
        {
            target.Xform.Position = f.At;
            target.Xform.LookAt(f.LookAt);
        }

        // While exploring, the pilot's words and a round keep the child where they stand.
        var busy = Site?.CurrentState == CampSiteState.EXPLORE_STEP && (Talk?.IsTalking == true || Steps?.Current is not null);
        if (busy != _busyHeld)
        {
            _busyHeld = busy;
            InputTokens.Of(Object.Host).Disable(busy, BusyToken);
        }

        PracticeButton?.Object.Parent?.SetActive(Site?.CurrentState == CampSiteState.EXPLORE_STEP && !IsInputDisabled
            && Manager?.CurrentGameType == GameType.PRACTICE && Object.Host.Services.Get<ICampSiteExtras>() is null);
        if (!IsInputDisabled && Site?.CurrentState == CampSiteState.EXPLORE_STEP && Mouse.Pressed(MouseButton.Left) && !Object.Host.Ui.IsOverUi(Mouse.Position) && PilotClicked())
            TalkToPilot();
    }

    private bool PilotClicked()
    {
        if (Camera is not { } camera || Pilot?.Get<SphereShape>() is not { } shape) return false;
        return shape.CastRay(camera.ScreenToRay(Mouse.Position), 200, out _);
    }

    /// <summary>Talking to the pilot in the explore step: the conversation the charge has chosen.</summary>
    public void TalkToPilot()
    {
        var (id, onStart, onDone) = _defaultConversation;
        onStart?.Invoke();
        ((ICampSiteStage)this).Talk(id, () => onDone?.Invoke());
    }

    private void ExploreStarted() => Object.Host.Services.Get<ICampSiteExtras>()?.AddToExploringSite(this);

    /// <summary>The practice activity on the number keyboard, for a site without the practice games.</summary>
    public void PlayPractice()
    {
        if (Steps is null || Steps.Current is not null || Manager?.CurrentGameType != GameType.PRACTICE) return;
        Steps.PlayRound(GameType.PRACTICE, null, () => { });
    }

    /// <summary>The charged helicopter takes off along its waypoints, the rotor roaring.</summary>
    public void FlyHome()
    {
        if (Helicopter is not { IsTakingOff: false } heli || heli.WaypointsReached > 0) return;
        // The pilot climbs aboard and flies.
        if (Pilot is { } pilot)
        {
            pilot.Xform.Reparent(heli.AnimationRoot?.Xform ?? heli.Xform, false);
            pilot.Xform.LocalPosition = CampSiteModels.PilotSeat;
            pilot.Xform.LocalRotation = Quaternion.Identity;
        }

        // The sky stays in the picture as it goes.
        if (_framing is null && Data is { } data) ((ICampSiteStage)this).Frame(data.ExploreCamera);

        heli.Repair(1);
        heli.Takeoff();
    }

    // ---- the site's flow, carried out ----

    GameType ICampSiteStage.CurrentGameType => Manager?.CurrentGameType ?? GameType.NONE;

    bool ICampSiteStage.IsFirstTime => Manager?.IsFirstTime ?? true;

    float ICampSiteStage.FluencyProgress => Manager?.CurrentFluencyProgress ?? 0f;

    bool ICampSiteStage.HasShownMovementTutorial
    {
        get => Manager?.HasShownMovementTutorial ?? true;
        set
        {
            if (Manager is { } m) m.HasShownMovementTutorial = value;
        }
    }

    bool ICampSiteStage.ShouldSkipActivateStep =>
        Manager?.CurrentGameType == GameType.ESTABLISH && Qel.Web.Fluency.FluencyKit.Of(Object.Host).GetStartData<EstablishData>() is { } data && data.factFamilies is not { Length: > 0 };

    void ICampSiteStage.Frame(CameraFraming framing)
    {
        _framing = framing;
        if (_framingTarget is not { } target) return;
        target.Xform.Position = framing.At;
        target.Xform.LookAt(framing.LookAt);
        // The first framing is cut to at once (the landing starts there); later ones are glided to.
        target.TransitionSpeed = _framedOnce ? 2.5f : 0f;
        _framedOnce = true;
        Follow?.SetTarget(target);
    }

    void ICampSiteStage.FollowChild()
    {
        _framing = null;
        if (Follow is { } follow && Player is not null) follow.SetTarget(null);
        else if (Data is { } data) ((ICampSiteStage)this).Frame(data.ExploreCamera);
    }

    void ICampSiteStage.Seat(bool seated)
    {
        SeatChild(seated);
        if (Pilot is null || Data is null || Helicopter is null) return;
        // In the helicopter the pilot sits at the controls; out of it, the pilot stands at the spawn point facing the child.
        if (seated && PilotAttachment is { } seat)
        {
            Pilot.Xform.Reparent(seat, false);
            Pilot.Xform.LocalPosition = Vector3.Zero;
            Pilot.Xform.LocalRotation = Quaternion.Identity;
            return;
        }

        Pilot.Xform.Reparent(Object.Xform, false);
        Pilot.Xform.Position = Data.PilotSpawnPoint;
        Pilot.Xform.Rotation = Facing(Data.PilotSpawnPoint, Data.ConversationCamera.At);
    }

    // The child rides in the copilot's seat, sitting, the ridden duzaviz hidden; standing up, the child
    // jumps to the spawn point with the duzaviz back and its own walking again.
    private void SeatChild(bool seated)
    {
        if (PlayerAvatar is not { } avatar || !avatar.IsAlive()) return;
        if (seated && CopilotAttachment is { } seat)
        {
            HideRide(true);
            if (avatar.Mover is Component walking) walking.IsEnabled = false;
            avatar.FollowAttachment(seat);
            avatar.SetSitting(true);
            avatar.JumpTo(seat);
            IsChildSeated = true;
            return;
        }

        HideRide(false);
        if (!IsChildSeated || PlayerSpawnPoint is not { } spot)
        {
            avatar.JumpTo(PlayerSpawnPoint);
            return;
        }

        avatar.FollowAttachment(null);
        avatar.SetSitting(false);
        if (avatar.Mover is Component moving) moving.IsEnabled = true;
        IsChildSeated = false;
        // Out of the seat the child hops down just short of the spawn point and takes a step onto it,
        // towards the pilot: the step's walk straightens the legs the seat bent (standing still keeps
        // whatever pose the legs last had).
        avatar.JumpTo(spot);
        avatar.Warp(spot.Position - (spot.Forward * StepOntoSpawn));
        avatar.WalkTo(spot.Position, 2.5f);
    }

    /// <summary>How far before the spawn point the child lands on climbing out of the helicopter.</summary>
    public const float StepOntoSpawn = 0.8f;

    void ICampSiteStage.Talk(ushort conversationId, Action onDone)
    {
        if (Talk is null || Scenes is null) onDone();
        else Talk.Say(Scenes, conversationId, onDone);
    }

    void ICampSiteStage.SetDefaultConversation(ushort conversationId, Action? onStart, Action? onDone) => _defaultConversation = (conversationId, onStart, onDone);

    void ICampSiteStage.PlayAssessment(Action onDone)
    {
        if (Steps is null) onDone();
        else Steps.PlayRound(GameType.ASSESS, Debris, () =>
        {
            Debris?.BouncePiles();
            onDone();
        });
    }

    void ICampSiteStage.PlayActivate(Action onDone)
    {
        if (Steps is null) onDone();
        else Steps.PlayActivate(onDone);
    }

    void ICampSiteStage.PlayEstablish(Action onDone)
    {
        if (Steps is null) onDone();
        else Steps.PlayRound(GameType.ESTABLISH, Debris, onDone);
    }

    void ICampSiteStage.MarkSkipped(CampSiteStep skipped)
    {
        if (Skipped.Contains(skipped)) return;
        Skipped.Add(skipped);
        // A visit past the establish step finds the shelter standing.
        if (skipped == CampSiteStep.EstablishStep) Debris?.BuildShelter();
    }

    void ICampSiteStage.ShowPyramid(Action onClosed)
    {
        if (Object.Host.Services.Get<ICampSiteExtras>() is { } extras) extras.ShowPyramid(Object.Host, onClosed);
        else onClosed();
    }

    void ICampSiteStage.ShowControlsHelp(Action onClosed) => ((ICampSiteStage)this).Talk(Data?.ConversationIds.GetValueOrDefault("exploreHelp") ?? 0, onClosed);

    void ICampSiteStage.SetInputDisabled(bool disabled, string token)
    {
        if (disabled) _inputTokens.Add(token);
        else _inputTokens.Remove(token);
        InputTokens.Of(Object.Host).Disable(disabled, token);
    }

    void ICampSiteStage.ShowExploreHud()
    {
        Hud?.SetDisabled(false);
        CampHud.ShowForExploring(Object.Host);
    }

    void ICampSiteStage.SetProgress(float progress)
    {
        Hud?.SetFluencyProgress(progress);
        if (Helicopter is not { } heli) return;
        heli.Repair(progress);
        // Each rise of the charge makes the helicopter try a little harder.
        if (_lastProgress >= 0 && progress > _lastProgress) heli.AlmostTakeoff(progress);
        else if (_lastProgress >= 0 && progress < _lastProgress) heli.Sputter();
        _lastProgress = progress;
    }

    void ICampSiteStage.SetChargeInteractable(bool interactable) => Hud?.SetInteractable(interactable);

    void ICampSiteStage.StartTrail(IReadOnlyList<Vector3>? waypoints)
    {
        if (Trail is null) return;
        Trail.StopAnimating();
        if (waypoints is null) return;
        Trail.StartAnimating(ReferenceEquals(waypoints, Data?.PilotConversationToTrailWaypoints) ? _pilotTrail : _exploreTrail);
    }

    void ICampSiteStage.StopTrail() => Trail?.StopAnimating();

    void ICampSiteStage.PlayMusic(bool typing) => Music?.Play(typing);
}

/// <summary>Marks that the next camp site opens for a child back from a practice game (taken once).</summary>
public sealed class CampSiteReturn
{
    private bool _returning;

    public static CampSiteReturn Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(() => new CampSiteReturn());
    }

    public void ReturnFromPracticeGame() => _returning = true;

    public bool TakeReturning()
    {
        var r = _returning;
        _returning = false;
        return r;
    }
}
