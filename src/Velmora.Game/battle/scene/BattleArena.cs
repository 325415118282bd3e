using System.Numerics;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The battle arena: a sandy ring in a meadow with its stone rim, the two sides' marks, a fence,
/// stands with a cheering crowd, the teams' flags, glowing lanterns, trees and hills behind, and the
/// camera rig whose intro sweeps over the arena, looks at each side and settles on the battle view.
/// Each side carries its mapping and spawner; the arena's root carries the intro, the effects and
/// the sounds, so every model placed in it finds them above itself.
/// </summary>
public sealed class BattleArena : Component
{
    /// <summary>How far left (red) and right (blue) of the middle the marks are.</summary>
    public const float MarkX = 2.4f;

    public const string IntroClip = "ArenaIntro";
    public const float IntroLength = 4.5f;
    public const string BattleViewClip = "BattleView";
    public const string TitleClip = "IntroTitle";
    public const float TitleLength = 3f;
    public const string EndClip = "IntroEnd";
    public const float EndLength = 1.5f;

    public static readonly Vector3 BattleViewPosition = new(0, 2.6f, -7.5f);
    public static readonly Vector3 BattleViewTarget = new(0, 0.8f, 0);

    /// <summary>
    /// Where a trainer stands on its side (the red side's; the blue side's is mirrored): behind its
    /// duzaviz towards the arena's edge and nearer the camera, so neither the duzaviz nor the side's
    /// card at the top of the screen hides it.
    /// </summary>
    public static readonly Vector3 TrainerPlace = new(1.6f, 0, -0.85f);

    private readonly BattleMapping[] _sides = new BattleMapping[2];
    private readonly TrainerReactionController?[] _trainers = new TrainerReactionController?[2];
    private readonly DuzavizBattleSpawner[] _spawners = new DuzavizBattleSpawner[2];

    public IReadOnlyList<BattleMapping> Sides => _sides;

    public IReadOnlyList<DuzavizBattleSpawner> Spawners => _spawners;

    /// <summary>The trainer standing on each side (none on a wild duzaviz's side, or before the launcher placed them).</summary>
    public IReadOnlyList<TrainerReactionController?> Trainers => _trainers;

    public BattleIntroController Intro { get; private set; } = null!;

    public Animator CameraRig { get; private set; } = null!;

    public Animator Banner { get; private set; } = null!;

    public DuzavizFXManager Effects { get; private set; } = null!;

    public BattleSounds Sounds { get; private set; } = null!;

    /// <summary>Builds the arena in the scene being built, its views showing <paramref name="simulation"/>.</summary>
    public static BattleArena Create(DuzavizSimulation? simulation)
    {
        var root = new SceneObject("Battle Arena");
        var arena = root.Add<BattleArena>();
        arena.Sounds = root.Add<BattleSounds>();
        arena.Sounds.Simulation = simulation;
        arena.Effects = root.Add<DuzavizFXManager>();
        arena.Effects.Simulation = simulation;
        root.Add<BattlePlayerStats>().Simulation = simulation;

        Scenery(root);
        for (int s = 0; s < 2; s++)
        {
            var side = new SceneObject(s == 0 ? "Red side" : "Blue side", root);
            side.Xform.Position = new Vector3(s == 0 ? -MarkX : MarkX, 0.06f, 0);
            // Each faces the other, turned a little towards the camera.
            side.Xform.LocalEuler = new Vector3(0, s == 0 ? 118 : -118, 0);
            var mapping = side.Add<BattleMapping>();
            mapping.DesiredTeam = s == 0 ? SquadSpec.TeamCode.RED : SquadSpec.TeamCode.BLUE;
            mapping.Simulation = simulation;
            var mark = new SceneObject(s == 0 ? "Red mark" : "Blue mark", side);
            var spawner = mark.Add<DuzavizBattleSpawner>();
            spawner.Simulation = simulation;
            arena._sides[s] = mapping;
            arena._spawners[s] = spawner;
        }

        var rig = new SceneObject("Camera Rig", root);
        var camera = rig.Add<Camera>();
        camera.Background = Color.FromHex("#9ED9F2");
        camera.Fov = 45;
        rig.Xform.Position = BattleViewPosition;
        rig.Xform.LookAt(BattleViewTarget);
        arena.CameraRig = rig.Add<Animator>();
        arena.CameraRig.Use(CameraGraph(), CameraClips());

        var banner = new SceneObject("Intro Banner", root);
        var title = banner.Add<IntroBanner>();
        title.Simulation = simulation;
        arena.Banner = banner.Add<Animator>();
        arena.Banner.Use(BannerGraph(), BannerClips());

        var intro = root.Add<BattleIntroController>();
        intro.UiAnimator = arena.Banner;
        intro.SceneAnimator = arena.CameraRig;
        intro.Simulation = simulation;
        arena.Intro = intro;
        return arena;
    }

    /// <summary>The duzaviz model standing on <paramref name="side"/>'s mark now, if any.</summary>
    public SceneObject? ShownModel(BattleMapping? side) => Array.IndexOf(_sides, side) is var i and >= 0 ? _spawners[i].SpawnedDuzaviz : null;

    /// <summary>The level direction straight away from the other side, as seen from <paramref name="side"/>.</summary>
    public Vector3 AwayFromOtherSide(BattleMapping side)
    {
        var i = Array.IndexOf(_sides, side);
        var away = i < 0 ? Vector3.Zero : _sides[i].Object.Xform.Position - _sides[1 - i].Object.Xform.Position;
        away.Y = 0;
        return away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -Vector3.UnitZ;
    }

    /// <summary>
    /// Puts a trainer wearing <paramref name="look"/> behind the duzaviz of <paramref name="side"/>,
    /// facing the other side. One who <paramref name="walksAwayWhenRunning"/> leaves with its duzaviz
    /// when its side runs.
    /// </summary>
    public TrainerReactionController PlaceTrainer(int side, IBattleAvatars avatars, TrainerLook look, bool walksAwayWhenRunning, (ushort Right, ushort Wrong) rechargeEmotes)
    {
        ArgumentNullException.ThrowIfNull(avatars);
        ArgumentNullException.ThrowIfNull(look);
        if (_trainers[side] is { } old && old.IsAlive())
            old.Object.DestroyNow();
        var stand = new SceneObject(side == 0 ? "Red trainer" : "Blue trainer", _sides[side].Object);
        stand.Xform.LocalPosition = TrainerPlace with { X = side == 0 ? TrainerPlace.X : -TrainerPlace.X };
        var avatar = avatars.Dress(stand, look);
        var trainer = stand.Add<TrainerReactionController>();
        trainer.Simulation = _sides[side].Simulation;
        trainer.MoveWhenRunningAway = walksAwayWhenRunning;
        trainer.RechargeEmotes = rechargeEmotes;
        trainer.Avatar = avatar;
        _trainers[side] = trainer;
        return trainer;
    }

    // ---- the intro's two state machines ---------------------------------------------------------

    private static AnimGraph IntroGraph(string waiting, string intro, string[] then, string final, bool finalHasClip) => new()
    {
        Parameters = [new() { Name = "StartIntro", Kind = AnimParamKind.Trigger }, new() { Name = "SkipIntro", Kind = AnimParamKind.Trigger }],
        Layers =
        [
            new()
            {
                Name = "Base Layer",
                Entry = waiting,
                States =
                [
                    new() { Name = waiting, Clip = waiting, Loops = true },
                    new() { Name = intro, Clip = intro },
                    .. then.Select(t => new AnimGraph.StateData { Name = t, Clip = t }),
                    new() { Name = final, Clip = finalHasClip ? final : null, Loops = true },
                ],
                Transitions =
                [
                    new() { From = waiting, To = intro, Conditions = [new AnimCondition("StartIntro", ConditionOp.If)] },
                    .. Chain([intro, .. then, final]),
                    new() { To = final, Conditions = [new AnimCondition("SkipIntro", ConditionOp.If)] },
                ],
            },
        ],
    };

    private static IEnumerable<AnimGraph.TransitionData> Chain(string[] states)
    {
        for (int i = 0; i + 1 < states.Length; i++)
            yield return new AnimGraph.TransitionData { From = states[i], To = states[i + 1], ExitTime = 1f };
    }

    /// <summary>The camera's: waiting over the arena, the intro's sweep, then the battle view's gentle sway.</summary>
    public static AnimGraph CameraGraph() => IntroGraph("ArenaWaiting", IntroClip, [], BattleViewClip, true);

    /// <summary>The interface's: hidden, the title, its farewell, done.</summary>
    public static AnimGraph BannerGraph() => IntroGraph("BannerWaiting", TitleClip, [EndClip], "BannerDone", true);

    private static Key<Vector3> P(float t, Vector3 at) => new(t, at);

    private static Key<Quaternion> Look(float t, Vector3 from, Vector3 to) => new(t, Rotations.LookRotation(to - from, Vector3.UnitY));

    private static Dictionary<string, AnimClip> CameraClips()
    {
        var red = new Vector3(-MarkX, 0.9f, 0);
        var blue = new Vector3(MarkX, 0.9f, 0);
        (float T, Vector3 At, Vector3 Target)[] shots =
        [
            (0f, new Vector3(0, 7.5f, -13f), new Vector3(0, 0.5f, 2f)),
            (1.3f, new Vector3(6.8f, 3.4f, -6.5f), new Vector3(0, 0.6f, 0)),
            (2.3f, new Vector3(0.6f, 1.5f, -2.6f), blue),
            (3.3f, new Vector3(-0.6f, 1.5f, -2.6f), red),
            (IntroLength, BattleViewPosition, BattleViewTarget),
        ];
        var intro = new AnimClip(IntroClip, IntroLength);
        intro.Track("").Positions = [.. shots.Select(s => P(s.T, s.At))];
        intro.Track("").Rotations = [.. shots.Select(s => Look(s.T, s.At, s.Target))];

        var waiting = new AnimClip("ArenaWaiting", 1f, loops: true);
        waiting.Track("").Positions = [P(0, shots[0].At)];
        waiting.Track("").Rotations = [Look(0, shots[0].At, shots[0].Target)];

        var view = new AnimClip(BattleViewClip, 8f, loops: true);
        Vector3[] sway = [BattleViewPosition, BattleViewPosition + new Vector3(0.35f, 0.1f, 0.1f), BattleViewPosition, BattleViewPosition + new Vector3(-0.35f, 0.05f, 0.1f), BattleViewPosition];
        view.Track("").Positions = [.. sway.Select((p, i) => P(i * 2f, p))];
        view.Track("").Rotations = [.. sway.Select((p, i) => Look(i * 2f, p, BattleViewTarget))];
        return new Dictionary<string, AnimClip> { [IntroClip] = intro, ["ArenaWaiting"] = waiting, [BattleViewClip] = view };
    }

    private static Dictionary<string, AnimClip> BannerClips()
    {
        AnimClip Clip(string name, float length, Key<float>[] alpha, Key<float>[] scale, bool loops = false)
        {
            var c = new AnimClip(name, length, loops);
            c.Floats.Add(new FloatTrack("", IntroBanner.AlphaProperty) { Keys = alpha });
            c.Floats.Add(new FloatTrack("", IntroBanner.ScaleProperty) { Keys = scale });
            return c;
        }
        return new Dictionary<string, AnimClip>
        {
            ["BannerWaiting"] = Clip("BannerWaiting", 1f, [new(0, 0)], [new(0, 0.6f)], loops: true),
            [TitleClip] = Clip(TitleClip, TitleLength, [new(0, 0), new(0.4f, 1), new(TitleLength, 1)], [new(0, 0.6f), new(0.35f, 1.08f), new(0.55f, 1f), new(TitleLength, 1f)]),
            [EndClip] = Clip(EndClip, EndLength, [new(0, 1), new(0.7f, 1), new(EndLength, 0)], [new(0, 1), new(EndLength, 1.15f)]),
            ["BannerDone"] = Clip("BannerDone", 1f, [new(0, 0)], [new(0, 1)], loops: true),
        };
    }

    // ---- scenery ------------------------------------------------------------------------------

    // The scenery never moves, so it is drawn as a few joined meshes rather than as a hundred and
    // fifty shapes: a software renderer pays for every draw far more than for every triangle. The
    // hills and clouds far behind are joined apart from the ring, which then lies wholly nearer than
    // the fog and is drawn without it.
    private static void Scenery(SceneObject root)
    {
        var scenery = new StillShapes();
        var backdrop = new StillShapes();
        Shape(scenery, Primitives.Cylinder, new Vector3(0, -0.06f, 0), new Vector3(80, 0.1f, 80), "#86C95B");
        Shape(scenery, Primitives.Cylinder, new Vector3(0, -0.02f, 0), new Vector3(13.2f, 0.14f, 13.2f), "#B8A38A");
        Shape(scenery, Primitives.Cylinder, new Vector3(0, 0f, 0), new Vector3(12.2f, 0.12f, 12.2f), "#F3DCA6");
        Shape(scenery, Primitives.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(1.6f, 0.12f, 1.6f), "#EAC98A");
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -MarkX : MarkX;
            Shape(scenery, Primitives.Cylinder, new Vector3(x, 0.02f, 0), new Vector3(2.8f, 0.12f, 2.8f), "#FFFFFF");
            Shape(scenery, Primitives.Cylinder, new Vector3(x, 0.03f, 0), new Vector3(2.4f, 0.12f, 2.4f), s == 0 ? "#F28B82" : "#8AB4F8");
            // The team's flag behind its side.
            // The team's flag behind its side, below the names the board writes at the top.
            Shape(scenery, Primitives.Cylinder, new Vector3(x * 1.9f, 1.25f, 4.6f), new Vector3(0.14f, 2.5f, 0.14f), "#8A6A4A");
            Shape(scenery, Primitives.Cube, new Vector3(x * 1.9f + (s == 0 ? 0.65f : -0.65f), 2.1f, 4.6f), new Vector3(1.2f, 0.75f, 0.06f), s == 0 ? "#E8604C" : "#3F7FD6");
            Shape(scenery, Primitives.Sphere, new Vector3(x * 1.9f, 2.55f, 4.6f), new Vector3(0.26f), "#FFD34D", lit: false);
        }

        // A fence round the back of the ring, its posts capped in the teams' colours.
        for (int i = 0; i <= 14; i++)
        {
            float a = MathF.PI * (0.08f + 0.84f * i / 14f);
            var at = new Vector3(MathF.Cos(a) * 7.4f, 0, MathF.Sin(a) * 7.4f);
            Shape(scenery, Primitives.Cylinder, at + new Vector3(0, 0.5f, 0), new Vector3(0.22f, 1f, 0.22f), "#A77A52");
            Shape(scenery, Primitives.Sphere, at + new Vector3(0, 1.05f, 0), new Vector3(0.3f), i % 2 == 0 ? "#E8604C" : "#3F7FD6");
        }

        // Stands with a crowd of round, cheerful watchers.
        string[] crowd = ["#FFB3C1", "#FFD166", "#06D6A0", "#8ECAE6", "#CDB4DB", "#F4A261", "#B5E48C", "#FF99C8"];
        for (int row = 0; row < 3; row++)
        {
            float z = 9.2f + row * 1.1f, h = 0.45f + row * 0.45f;
            Shape(scenery, Primitives.Cube, new Vector3(0, h * 0.5f, z), new Vector3(15f - row, h, 1.1f), row % 2 == 0 ? "#C98E5A" : "#B97E4C");
            for (int k = 0; k < 9 - row; k++)
            {
                float x = -6f + row * 0.5f + k * (12f - row) / (8 - row);
                float bob = (k + row) % 3 * 0.06f;
                Shape(scenery, Primitives.Sphere, new Vector3(x, h + 0.35f + bob, z), new Vector3(0.6f, 0.7f, 0.6f), crowd[(k * 3 + row) % crowd.Length]);
            }
        }

        // Lanterns that glow warmly round the ring.
        foreach (var (x, z) in new[] { (-6.2f, 3.6f), (6.2f, 3.6f), (-7f, -2.2f), (7f, -2.2f) })
        {
            Shape(scenery, Primitives.Cylinder, new Vector3(x, 1.1f, z), new Vector3(0.12f, 2.2f, 0.12f), "#6B4F3A");
            Shape(scenery, Primitives.Sphere, new Vector3(x, 2.35f, z), new Vector3(0.75f), "#FFF1B8", lit: false);
            Shape(scenery, Primitives.Sphere, new Vector3(x, 2.35f, z), new Vector3(0.5f), "#FFC857", lit: false);
        }

        // Trees and hills beyond.
        foreach (var (x, z, s) in new[] { (-12f, 13f, 1f), (11f, 14f, 1.2f), (-15f, 5f, 0.9f), (15f, 7f, 1f), (-9f, 18f, 1.3f), (7f, 19f, 1.1f) })
        {
            Shape(scenery, Primitives.Cylinder, new Vector3(x, 1.1f * s, z), new Vector3(0.55f, 2.2f, 0.55f) * s, "#7A5533");
            Shape(scenery, Primitives.Sphere, new Vector3(x, 3.2f * s, z), new Vector3(2.8f, 3f, 2.8f) * s, "#3E8E41");
        }
        foreach (var (x, z, w, h, c) in new[] { (-22f, 34f, 30f, 9f, "#6DB34D"), (18f, 38f, 34f, 12f, "#5FA444"), (0f, 46f, 40f, 14f, "#78BD57") })
            Shape(backdrop, Primitives.Sphere, new Vector3(x, 0, z), new Vector3(w, h, w * 0.5f), c);
        foreach (var (x, y, z) in new[] { (-14f, 13f, 40f), (10f, 15f, 44f), (26f, 11f, 36f) })
            Shape(backdrop, Primitives.Sphere, new Vector3(x, y, z), new Vector3(7f, 2.2f, 3f), "#FFFFFF", lit: false);
        var parent = new SceneObject("Scenery", root);
        // The joined meshes are this arena's alone: their GPU copies go with it, or every battle
        // would leave its scenery behind on the GPU.
        var owned = parent.Add<Qel.Core.Vorn.GpuParts>();
        foreach (var (shapes, name) in new[] { (scenery, "Scenery"), (backdrop, "Backdrop") })
            foreach (var (mesh, lit) in shapes.Build(name, BattleViewPosition))
            {
                var view = new SceneObject(mesh.Name, parent).Add<MeshView>();
                view.Mesh = mesh;
                owned.Own(mesh);
                view.Material = new Material { Lit = lit };
            }
    }

    private static void Shape(StillShapes shapes, Mesh mesh, Vector3 position, Vector3 scale, string color, bool lit = true) =>
        shapes.Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position), Color.FromHex(color), lit);
}

/// <summary>The intro's title card: who meets whom, faded and grown by the interface's intro animation.</summary>
public sealed class IntroBanner : SimulationViewComponent, IAnimatedFloats
{
    public const string AlphaProperty = "Alpha";
    public const string ScaleProperty = "Scale";

    private static readonly Color Ink = Color.FromHex("#10243E");
    private ScreenImage? _panel;
    private ScreenText? _title;
    private ScreenText? _line;
    private string? _red;
    private string? _blue;
    private float _alpha;
    private float _scale = 1f;

    public string Title => _title?.Text ?? "";

    public string Line => _line?.Text ?? "";

    public float Alpha => _alpha;

    protected override void Created()
    {
        _panel = Object.Add<ScreenImage>();
        _panel.Anchor = ScreenAnchor.Center;
        _panel.Radius = 36;
        _title = Text("Banner title", 76, -150);
        _title.Text = "Battle time!";
        _line = Text("Banner line", 38, -72);
        _line.Text = "Get ready!";
        Apply();
    }

    private ScreenText Text(string name, float size, float y)
    {
        var t = new SceneObject(name, Object).Add<ScreenText>();
        t.Anchor = ScreenAnchor.Center;
        t.Position = new Vector2(0, y);
        t.Size = size;
        t.Order = 2;
        return t;
    }

    protected override void ConnectDelegates(BattleDeltaDispatcher dispatcher) =>
        Subscribe(new ParticipantFightingSubscriber(dispatcher) { OnParticipantFighting = Fighting });

    private void Fighting(ParticipantFightingDelta d)
    {
        if (_line == null || GetParticipant(d) is not { } p || Simulation?.World?.Content.GetDuzavizAsset(p.DuzavizID) is not { } species)
            return;
        if (d.SquadID == 0) _red ??= species.Name;
        else _blue ??= species.Name;
        bool wild = Simulation.Controller?.Spec.IsWildDuzavizEncounter == true;
        _line.Text = (_red, _blue) switch
        {
            (null, null) => "Get ready!",
            (_, null) => "Go, " + _red + "!",
            (null, _) => (wild ? "A wild " : "") + _blue + " wants to play!",
            _ => _red + " meets " + (wild ? "a wild " : "") + _blue + "!",
        };
    }

    public void SetAnimatedFloat(string name, float value)
    {
        if (name == AlphaProperty) _alpha = value;
        else if (name == ScaleProperty) _scale = value;
        Apply();
    }

    private void Apply()
    {
        if (_panel == null || _title == null || _line == null)
            return;
        _panel.Size = new Vector2(820, 200) * _scale;
        _panel.Position = new Vector2(0, -110);
        _panel.Color = Color.FromHex("#FFF8E7").WithAlpha(0.92f * _alpha);
        _title.Size = 76 * _scale;
        _title.Color = Color.FromHex("#E8604C").WithAlpha(_alpha);
        _line.Size = 38 * _scale;
        _line.Color = Ink.WithAlpha(_alpha);
    }
}
