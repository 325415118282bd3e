using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Fluency;
using Qel.Tollard.UI;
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
/// shelter, built from the camp's scene data; it carries out the site's flow (<see cref="TollardSite"/>)
/// with the camera, the pilot's talk card, the rounds and the scenery, and flies the helicopter home
/// once the charge is full and the pilot has said so.
/// </summary>
public sealed class CampSiteScene : Component, ICampSiteStage
{
    private readonly HashSet<string> _inputTokens = [];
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
        stage.Camera = MakeCamera(data.SceneIntroCamera);
        CampSiteModels.Meadow(world, data.Wobblers, out var bushes);
        stage.Wobbler = world.Add<TollardWobbler>();
        stage.Wobbler.Targets = bushes;
        stage.Helicopter = CampSiteModels.Helicopter(world, data.Helicopter);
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
        stage.PracticeSpot.Xform.LocalPosition = data.ExploreIntroToTrailWaypoints[^1];
        stage.Talk = CampTalkCard.Build(root, data.PilotName);
        stage.PracticeButton = PracticeButtonOn(root, stage);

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

    public static Camera MakeCamera(CameraFraming framing)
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
        Debris?.Shelter?.Initialize(Debris.ShelterTemplate);
        Wobbler?.Wobble();
        if (Manager is { } manager) manager.OnFluencyProgressChanged += ProgressChanged;
        var returning = Object.Host.Services.Get<CampSiteReturn>()?.TakeReturning() ?? false;
        CampHud.HideForCamp(Object.Host);
        Music?.Play(typing: false);
        Site?.Begin(returning);
    }

    protected override void Destroyed()
    {
        if (Manager is { } manager) manager.OnFluencyProgressChanged -= ProgressChanged;
        CampHud.Release(Object.Host);
    }

    private void ProgressChanged()
    {
        if (this.IsAlive()) Site?.OnFluencyProgressChanged();
    }

    protected override void LateTick()
    {
        // The strip steps aside while the pilot talks, so the talk card is all there is to press.
        Hud?.SetDisabled(Talk?.IsTalking == true);
        // The camera glides to the framing it was given; a flying helicopter is watched as it goes.
        if (Helicopter is { IsTakingOff: true } flying && _framing is { } watching) _framing = watching with { LookAt = flying.Xform.Position };
        if (Camera is { } camera && _framing is { } f)
        {
            var k = 1 - MathF.Exp(-Clock.Delta * 2.5f);
            camera.Xform.Position = Vector3.Lerp(camera.Xform.Position, f.At, k);
            var look = Vector3.Normalize(f.LookAt - f.At);
            var now = camera.Xform.Forward;
            camera.Xform.Rotation = Rotations.LookRotation(Vector3.Normalize(Vector3.Lerp(now, look, k)), Vector3.UnitY);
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
            pilot.Xform.LocalPosition = new Vector3(0.5f, 0.2f, 0.4f);
            pilot.Xform.LocalRotation = Quaternion.Identity;
        }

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

    void ICampSiteStage.Frame(CameraFraming framing) => _framing = framing;

    void ICampSiteStage.Seat(bool seated)
    {
        if (Pilot is null || Data is null || Helicopter is null) return;
        // In the helicopter the pilot sits in its cabin; out of it, the pilot stands at the spawn point.
        Pilot.Xform.Position = seated ? Helicopter.Xform.TransformPoint(new Vector3(0.5f, 0.2f, 0.4f)) : Data.PilotSpawnPoint;
        Pilot.Xform.Rotation = seated ? Helicopter.Xform.Rotation : Rotations.LookRotation(Vector3.Normalize((Data.ConversationCamera.At - Data.PilotSpawnPoint) with { Y = 0 }), Vector3.UnitY);
    }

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
