using System.Collections;
using System.Numerics;
using Qel.Adventure;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Qel.Velmora.Platform;

namespace Qel.Overworld;

/// <summary>
/// The soccer field with the periodic table painted on it: 118 element tiles in the table's own
/// layout, a ball, a sign naming the target element, and a reading stand. Kick the ball (hold
/// Space beside it to charge, let go to kick); when it stops on a tile that tile lights up, and
/// when it is the target the element's card opens. Reading the card counts it and pays coins.
/// </summary>
public sealed class InteractivePeriodicTable : Component
{
    public const float TileSize = 1.6f;
    public const int CoinReward = 50;
    public static readonly PlayerStatId TotalConceptsReadStat = (PlayerStatId)102;
    public static readonly PlayerStatId UniqueConceptsReadStat = (PlayerStatId)103;
    public static readonly PlayerStatId NobleGasConceptsReadStat = (PlayerStatId)104;

    private sealed class RunState
    {
        public PeriodicTableConcepts? Concepts;
    }

    private readonly List<(int Number, Vector3 Centre)> _tiles = [];
    private SceneObject? _highlight;

    /// <summary>The elements of <paramref name="host"/>'s run, once read (kept for the run).</summary>
    public static PeriodicTableConcepts? ConceptsOf(GameHost host) => GameContext.For(host).Get<RunState>().Concepts;

    /// <summary>The elements of this table's run, once read.</summary>
    public PeriodicTableConcepts? Concepts => ConceptsOf(Object.Host);

    public SoccerBall? Ball { get; set; }

    public int TargetNumber { get; private set; }

    public ChemicalElement? Target => Concepts?.GetElement(TargetNumber);

    public int? HighlightedNumber { get; private set; }

    /// <summary>What the sign says: the target, and what the last kick found.</summary>
    public string TargetText { get; private set; } = "";

    public IReadOnlyList<(int Number, Vector3 Centre)> Tiles => _tiles;

    public int ReadCount { get; private set; }

    internal void AddTile(int number, Vector3 centre) => _tiles.Add((number, centre));

    internal SceneObject Highlight
    {
        set => _highlight = value;
    }

    protected override void Started() => Run(Load());

    private IEnumerator Load()
    {
        var run = GameContext.For(Object.Host).Get<RunState>();
        if (run.Concepts is null)
        {
            var handle = Assets.Load<string>(PeriodicTableConcepts.Address);
            yield return Wait.Until(() => handle.IsDone);
            try
            {
                if (handle.Asset is null) throw new InvalidDataException(PeriodicTableConcepts.Address + ": could not be read (" + handle.Error + ")");
                run.Concepts = PeriodicTableConcepts.Parse(handle.Asset);
            }
            catch (InvalidDataException e)
            {
                Qel.App.DamagedContent.RefuseOf(Object.Host, "[PeriodicTable] " + e.Message);
            }
            finally
            {
                Assets.Release(handle);
            }
        }
        if (Concepts is not null) ChooseNewTarget();
    }

    /// <summary>A new target drawn from all the elements (it may be the same again).</summary>
    public void ChooseNewTarget()
    {
        if (Concepts is not { ElementCount: > 0 } c) return;
        TargetNumber = SharedRandom.Range(1, c.ElementCount + 1);
        TargetText = "TARGET: " + c.GetElement(TargetNumber)!.NameAndSymbol;
        Ball?.SetTargetText(TargetText);
    }

    /// <summary>The ball came to rest at <paramref name="position"/>: light the tile under it and check it.</summary>
    public void CheckPosition(Vector3 position)
    {
        foreach (var (number, centre) in _tiles)
        {
            if (MathF.Abs(centre.X - position.X) >= TileSize / 2 || MathF.Abs(centre.Z - position.Z) >= TileSize / 2) continue;
            HighlightedNumber = number;
            if (_highlight.IsAlive())
            {
                _highlight!.SetActive(true);
                _highlight.Xform.Position = centre + new Vector3(0, 0.06f, 0);
            }
            CheckTargetElement(number);
            return;
        }
    }

    public void ClearHighlight()
    {
        HighlightedNumber = null;
        if (_highlight.IsAlive()) _highlight!.SetActive(false);
    }

    public void CheckTargetElement(int number)
    {
        if (Concepts?.GetElement(number) is not { } e) return;
        if (number != TargetNumber)
        {
            Ball?.SetTargetText(TargetText + "   You found " + e.NameAndSymbol + "!");
            return;
        }
        ShowElement(e, OnConceptRead);
    }

    public static void ShowElement(ChemicalElement e, Action? onRead) =>
        PopupManager.ShowPeriodicTableConceptPopup(new ChemicalElementArgument(e.Symbol, e.ElementName, null), onRead, launchFromMouse: false);

    /// <summary>The target's card was read: count it (all, distinct, noble gases), pay coins, pick a new target.</summary>
    public void OnConceptRead()
    {
        ReadCount++;
        PlayerStatsManager.Of(Object.Host)?.AdjustRelative(TotalConceptsReadStat, 1);
        PlayerStatsManager.Of(Object.Host)?.AddToCompletionSet(UniqueConceptsReadStat, TargetNumber, Concepts?.ElementCount ?? PeriodicTableConcepts.Count);
        if (PeriodicTableConcepts.NobleGasses.Contains(TargetNumber))
            PlayerStatsManager.Of(Object.Host)?.AddToCompletionSet(NobleGasConceptsReadStat, TargetNumber, PeriodicTableConcepts.NobleGasses.Length);
        PlayerLevelController.Of(Object.Host)?.AddCoinsAndXPForLearningActivity(CoinReward, null);
        ChooseNewTarget();
    }

    /// <summary>The colour of an element's family, so the table reads at a glance.</summary>
    public static Color FamilyColour(int n)
    {
        if (n is >= 57 and <= 71) return Color.FromHex("#F7B7D2");
        if (n is >= 89 and <= 103) return Color.FromHex("#E7A8E8");
        if (PeriodicTableConcepts.NobleGasses.Contains(n) || n == 118) return Color.FromHex("#B9A7F2");
        if (n is 1 or 6 or 7 or 8 or 15 or 16 or 34) return Color.FromHex("#9BE38D");
        if (n is 9 or 17 or 35 or 53 or 85 or 117) return Color.FromHex("#7FD8D0");
        if (n is 3 or 11 or 19 or 37 or 55 or 87) return Color.FromHex("#FF9C8A");
        if (n is 4 or 12 or 20 or 38 or 56 or 88) return Color.FromHex("#FFC98A");
        if (n is 5 or 14 or 32 or 33 or 51 or 52) return Color.FromHex("#D8E38A");
        var (_, column) = PeriodicTableConcepts.Position(n);
        return column is >= 3 and <= 12 ? Color.FromHex("#FFE58A") : Color.FromHex("#A9D1F5");
    }
}

/// <summary>
/// The ball: hold Space beside it to charge (full in 2 s), let go to kick it away from you. It has
/// its own strong gravity, slows to a stop, and tells the table where it rested. It goes back to
/// its start when it falls off the world or the reset post is used.
/// </summary>
public sealed class SoccerBall : Component
{
    public const float KickRange = 2.4f;
    public const float KickSpeed = 16f;
    private static readonly Vector3 CustomGravity = new(0, -25, 0);

    private DynamicBody? _body;
    private Vector3 _startPosition;
    private bool _isBeingHit;
    private bool _isMoving;
    private bool _reset;
    private Vector3 _direction;

    public float MaxForce { get; set; } = 50;

    public InteractivePeriodicTable? Table { get; set; }

    /// <summary>The sign's text: "TARGET: " and the element.</summary>
    public ScreenText? TargetSign { get; set; }

    /// <summary>The charge bar, shown while charging.</summary>
    public ScreenImage? ChargeBar { get; set; }

    public float HitForce { get; private set; }

    public bool IsKickBeingPowered { get; private set; }

    public bool IsPlayerInRange { get; private set; }

    public int Kicks { get; private set; }

    public void SetTargetText(string text)
    {
        if (TargetSign is not null) TargetSign.Text = text;
    }

    protected override void Started()
    {
        _body = Object.Get<DynamicBody>();
        if (_body is not null) _body.Gravity = false;
        _startPosition = Xform.Position;
    }

    protected override void Tick()
    {
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        var free = !CharacterInput.Of(Object.Host).IsLocalInputDisabled && PopupManager.Of(Object.Host) is not { HasOpenPopup: true };
        IsPlayerInRange = player is not null && free && Vector3.Distance(Flat(player.Xform.Position), Flat(Xform.Position)) <= KickRange;
        if (IsPlayerInRange)
        {
            var d = Xform.Position - player!.Xform.Position;
            var length = d.Length();
            _direction = length <= 1e-5f ? Vector3.Zero : new Vector3(d.X / length, 0, d.Z / length);
            if (Keys.Held(Key.Space)) PowerKick(player);
            if (IsKickBeingPowered)
            {
                if (Keys.Released(Key.Space)) Kick();
                else if (HitForce < MaxForce) HitForce = MathF.Min(MaxForce, HitForce + Clock.Delta * MaxForce * 0.5f);
            }
        }
        else StopCharging();
        if (ChargeBar is not null)
        {
            ChargeBar.IsEnabled = IsKickBeingPowered;
            ChargeBar.Size = new Vector2(24 + 276 * (HitForce / MaxForce), 28);
        }
        if (Xform.Position.Y < -10) ResetPosition();
    }

    private void PowerKick(SceneObject player)
    {
        IsKickBeingPowered = true;
        if (_direction != Vector3.Zero) player.Xform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(_direction.X, _direction.Z));
    }

    private void StopCharging()
    {
        IsKickBeingPowered = false;
        HitForce = 0;
    }

    /// <summary>Kicks with the charge so far (also from an on-screen control).</summary>
    public void Kick()
    {
        _isBeingHit = true;
        Table?.ClearHighlight();
    }

    public void ResetPosition()
    {
        _reset = true;
        Table?.ClearHighlight();
    }

    protected override void FixedTick()
    {
        if (_body is null) return;
        if (_reset)
        {
            Xform.Position = _startPosition;
            _body.Velocity = new Vector3(0, 3, 0);
            _reset = false;
        }
        else if (_isBeingHit)
        {
            // A full charge sends the ball about the length of the table; a light tap rolls it a tile or two.
            _body.Velocity += (_direction + Vector3.UnitY * 0.4f) * (HitForce / MaxForce) * KickSpeed;
            _isBeingHit = false;
            Kicks++;
            StopCharging();
        }
        else if (_body.Velocity.Length() > 0.1f) _isMoving = true;
        else if (_isMoving)
        {
            _isMoving = false;
            _body.Velocity = Vector3.Zero;
            Table?.CheckPosition(Xform.Position);
        }
        if (_body.Velocity.Length() < 1) _body.Velocity *= 0.95f;
        var v = _body.Velocity;
        // Rolling friction on the grass, so a kick ends on a tile within a few seconds.
        if (IsOnGround()) v = new Vector3(v.X * 0.985f, v.Y, v.Z * 0.985f);
        _body.Velocity = v + CustomGravity * Clock.FixedDelta;
    }

    private bool IsOnGround() => Xform.Position.Y < _startPosition.Y + 0.05f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>The post beside the field: using it puts the ball back on its spot.</summary>
public sealed class SoccerResetInteraction : BlockingInteraction
{
    public SoccerBall? Ball { get; set; }

    protected override void OnInteract()
    {
        base.OnInteract();
        Ball?.ResetPosition();
        InteractionComplete();
    }
}

/// <summary>The reading stand: using it opens the card of the element the sign names.</summary>
public sealed class ElementStandInteraction : BlockingInteraction
{
    public InteractivePeriodicTable? Table { get; set; }

    protected override void OnInteract()
    {
        base.OnInteract();
        if (Table?.Target is { } e) InteractivePeriodicTable.ShowElement(e, null);
        InteractionComplete();
    }
}

/// <summary>Builds the field, its tiles and goals, the ball, the sign, the reset post and the stand.</summary>
public static class SoccerField
{
    public static InteractivePeriodicTable Build(Vector3 at, Quaternion yaw)
    {
        _ = yaw;
        var root = new SceneObject("Soccer field");
        root.Xform.Position = at;
        var table = root.Add<InteractivePeriodicTable>();
        WorldSceneBuilder.Local(root, "Field", Primitives.Cube, new Vector3(0, 0.01f, 0), new Vector3(34, 0.04f, 30), Color.FromHex("#5DAE4B"));
        WorldSceneBuilder.Local(root, "Field line", Primitives.Cube, new Vector3(0, 0.035f, -8.5f), new Vector3(34, 0.02f, 0.2f), Color.FromHex("#F4F4EC"));
        // One goal, at the far end: a frame at the near end would stand between the camera and the table.
        const float goal = 15.2f;
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Goal post", Primitives.Cylinder, new Vector3(-3, 1.2f, goal), new Vector3(0.25f, 2.4f, 0.25f), Color.White));
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(root, "Goal post", Primitives.Cylinder, new Vector3(3, 1.2f, goal), new Vector3(0.25f, 2.4f, 0.25f), Color.White));
        WorldSceneBuilder.Local(root, "Goal bar", Primitives.Cube, new Vector3(0, 2.4f, goal), new Vector3(6.2f, 0.25f, 0.25f), Color.White);

        // The table as printed: period rows from the far side towards the player, the two
        // f-block rows nearest, with a gap row between.
        var tiles = new SceneObject("Tiles", root);
        var labels = root.Add<TileLabels>();
        for (var n = 1; n <= PeriodicTableConcepts.Count; n++)
        {
            var (row, column) = PeriodicTableConcepts.Position(n);
            var local = new Vector3((column - 9.5f) * InteractivePeriodicTable.TileSize, 0.04f, 7.5f - (row - 1) * InteractivePeriodicTable.TileSize);
            WorldSceneBuilder.Local(tiles, "Tile " + n, Primitives.Cube, local, new Vector3(InteractivePeriodicTable.TileSize - 0.12f, 0.05f, InteractivePeriodicTable.TileSize - 0.12f), InteractivePeriodicTable.FamilyColour(n));
            table.AddTile(n, at + local);
            labels.Add(n, at + local);
        }
        var highlight = WorldSceneBuilder.Local(root, "Highlight", Primitives.Cube, Vector3.Zero, new Vector3(InteractivePeriodicTable.TileSize, 0.08f, InteractivePeriodicTable.TileSize), Color.FromHex("#FFFFFF"));
        highlight.SetActive(false);
        table.Highlight = highlight;
        labels.Table = table;

        var ballObject = new SceneObject("Soccer ball", root);
        ballObject.Xform.LocalPosition = new Vector3(0, 0.4f, -11);
        ballObject.Xform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var view = ballObject.Add<MeshView>();
        view.Mesh = Primitives.Sphere;
        view.Material = new Material { Color = Color.FromHex("#FAFAFA") };
        ballObject.Add<SphereShape>().Radius = 0.5f;
        var body = ballObject.Add<DynamicBody>();
        body.Mass = 0.45f;
        body.Damping = 0.2f;
        var ball = ballObject.Add<SoccerBall>();
        ball.Table = table;
        table.Ball = ball;

        var sign = new SceneObject("Target sign", root).Add<ScreenText>();
        sign.Anchor = TileLabels.SignAnchor;
        sign.Position = TileLabels.SignPlace;
        sign.Size = 30;
        sign.Color = Color.FromHex("#1E2A44");
        sign.IsEnabled = false;
        labels.Sign = sign;
        ball.TargetSign = sign;
        var bar = new SceneObject("Kick charge", root).Add<ScreenImage>();
        bar.Anchor = ScreenAnchor.BottomCenter;
        bar.Position = new Vector2(0, 170);
        bar.Color = Color.FromHex("#FF8A3D");
        bar.Radius = 12;
        bar.IsEnabled = false;
        ball.ChargeBar = bar;

        var reset = Post(root, "Ball reset post", new Vector3(-5, 0, -12.5f), Color.FromHex("#FF8A3D")).Add<SoccerResetInteraction>();
        reset.Ball = ball;
        reset.Indicator = Indicator(reset.Object, "E: ball back");
        var stand = Post(root, "Element stand", new Vector3(5, 0, -12.5f), Color.FromHex("#6C8DFA")).Add<ElementStandInteraction>();
        stand.Table = table;
        stand.Indicator = Indicator(stand.Object, "E: read");
        return table;
    }

    /// <summary>A post with a round top and a trigger around it for an interaction.</summary>
    internal static SceneObject Post(SceneObject parent, string name, Vector3 local, Color colour)
    {
        var o = new SceneObject(name, parent);
        o.Xform.LocalPosition = local;
        WorldSceneBuilder.Solid(WorldSceneBuilder.Local(o, "Post", Primitives.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.35f, 1.4f, 0.35f), WorldSceneBuilder.Wood));
        WorldSceneBuilder.Local(o, "Top", Primitives.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.7f, 0.7f, 0.7f), colour);
        var trigger = o.Add<BoxShape>();
        trigger.TriggerOnly = true;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.Size = new Vector3(3.2f, 2, 3.2f);
        return o;
    }

    /// <summary>The plate behind a key's hint: the theme's cream, nearly solid.</summary>
    public static readonly Color HintPlate = Color.FromHex("#FFF8E7").WithAlpha(0.92f);

    /// <summary>A bright marker that floats above an interaction while it can be used, with its key's hint.</summary>
    internal static SceneObject Indicator(SceneObject owner, string hint)
    {
        var o = new SceneObject("Indicator", owner);
        o.Xform.LocalPosition = new Vector3(0, 2.5f, 0);
        o.Xform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        var view = o.Add<MeshView>();
        view.Mesh = Primitives.Sphere;
        view.Material = new Material { Color = Color.FromHex("#FFD23F") };
        var text = o.Add<WorldLabel>();
        text.Text = hint;
        // The hint is what the child must read to use the thing: a name tag never hides it, and its
        // plate keeps it readable over a villager's clothes or a dark wall.
        text.StepsOverNameTags = true;
        text.Plate = HintPlate;
        o.SetActive(false);
        return o;
    }
}

/// <summary>The symbols of the tiles near the camera's view, drawn over the 3D view where each tile is.</summary>
public sealed class TileLabels : Component
{
    private readonly List<(int Number, Vector3 At, ScreenText Text)> _labels = [];

    public InteractivePeriodicTable? Table { get; set; }

    /// <summary>Where the target sign stands: under the heads-up row, over the table.</summary>
    public const ScreenAnchor SignAnchor = ScreenAnchor.TopCenter;

    public static readonly Vector2 SignPlace = new(0, 196);

    /// <summary>
    /// Where it stands instead while the child's name tag is where it would be (the camera behind
    /// the child puts the tag just there): low in the middle, above the kick's charge bar.
    /// </summary>
    public const ScreenAnchor SignAnchorBelow = ScreenAnchor.BottomCenter;

    public static readonly Vector2 SignPlaceBelow = new(0, 206);

    public ScreenText? Sign { get; set; }

    public void Add(int number, Vector3 at)
    {
        var text = new SceneObject("Label " + number, Object).Add<ScreenText>();
        text.Size = 20;
        text.Color = Color.FromHex("#1E2A44");
        text.IsEnabled = false;
        _labels.Add((number, at, text));
    }

    protected override void LateTick()
    {
        var cam = Camera.Main;
        var concepts = InteractivePeriodicTable.ConceptsOf(Object.Host);
        var player = StartUpWorld.LocalPlayerOf(Object.Host);
        var near = cam is not null && player is not null && Vector3.Distance(player.Xform.Position, Xform.Position) < 30;
        if (Sign is not null)
        {
            Sign.IsEnabled = near && Sign.Text.Length > 0;
            if (Sign.IsEnabled) PlaceSign(Sign, player!.Get<AvatarNameLabel>()?.ScreenBox, Object.Host.ScreenSize);
        }
        foreach (var (number, at, text) in _labels)
        {
            var show = near && concepts is not null && cam is not null && Vector3.Distance(cam.Xform.Position, at) < 22;
            if (show)
            {
                var s = cam!.WorldToScreen(at);
                show = s.Z > 0.5f;
                text.Text = concepts!.GetElement(number)?.Symbol ?? "";
                text.Position = new Vector2(s.X - text.ScreenRect.W / 2, s.Y - text.ScreenRect.H / 2);
            }
            text.IsEnabled = show;
        }
    }

    /// <summary>Moves the target sign out from under the child's name tag, and back once the tag has left its place.</summary>
    public static void PlaceSign(ScreenText sign, UiBox? nameTag, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(sign);
        sign.Anchor = SignAnchor;
        sign.Position = SignPlace;
        // The size the sign was drawn at last; before its first frame there is nothing to cover.
        var size = sign.ScreenRect.Size;
        var at = sign.TopLeft(screen, size);
        if (nameTag is not { } tag || size.X <= 0 || new UiBox(at.X, at.Y, size.X, size.Y).Intersect(tag) is not { W: > 0, H: > 0 }) return;
        sign.Anchor = SignAnchorBelow;
        sign.Position = SignPlaceBelow;
    }
}

/// <summary>
/// A short line drawn over the 3D view above its object while the object is shown, and hidden while
/// a building or other scenery stands between it and the camera (a villager's name should not float
/// through the wall of the house they are behind).
/// </summary>
public sealed class WorldLabel : Component, INameTag
{
    private readonly Hit[] _hits = new Hit[8];
    private ScreenText? _text;
    private ScreenImage? _plate;
    private int _sceneryMask;
    private NameTagLayout? _layout;

    public string Text { get; set; } = "";

    /// <summary>Beyond this distance from the camera the line is not drawn (a far sign would only clutter the screen).</summary>
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// From this distance on the line grows smaller and fainter towards <see cref="MaxDistance"/>, as a
    /// sign in the world would, so far names crowded near the horizon do not cover the near ones.
    /// </summary>
    public float FadeDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The smallest share of its size and strength a fading line keeps, at <see cref="MaxDistance"/>.</summary>
    public const float FarShare = 0.6f;

    public Color Color { get; set; } = Color.FromHex("#1E2A44");

    public float Size { get; set; } = 24;

    /// <summary>
    /// A rounded plate behind the line, so a hint reads over any ground, wall or body behind it; none
    /// (a name's plain line) by default.
    /// </summary>
    public Color? Plate { get; set; }

    /// <summary>The plate's margin round the text, in pixels.</summary>
    public const float PlateMargin = 7;

    /// <summary>
    /// Whether the line moves out of the way of an avatar's name tag it would meet (up, else aside), rather than hiding under it:
    /// for the lines a child must read (a key's hint, a nest's countdown). Other lines, a far villager's
    /// name, simply go while a tag stands over them.
    /// </summary>
    public bool StepsOverNameTags { get; set; }

    /// <summary>
    /// Whether the line is a name (a villager's), laid out with the avatars' name tags: the nearer of two
    /// that would meet keeps its place and the farther moves up above it, or goes when that is too far.
    /// </summary>
    public bool IsName { get; set; }

    /// <summary>Whether scenery hid the line in the last frame.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>
    /// Whether the interface covered the line in the last frame: a name that drifts under a button of
    /// the heads-up display, or under the child's own name tag and title, is not drawn, so it neither
    /// shows through the button nor runs into the tag.
    /// </summary>
    public bool IsCovered { get; private set; }

    protected override void Enabled()
    {
        // Players, their shadows and the interface never hide a label; everything else solid does.
        _sceneryMask = ~Layers.Mask("Player", "RemotePlayer", "UI", "WorldSpaceUI", "IgnoreRaycast");
        _text ??= Object.Add<ScreenText>();
        _text.Size = Size;
        _text.Color = Color;
        _text.Text = Text;
        MakePlate();
        Shown(true);
    }

    // The plate, once a plate is asked for (it may be set after the line was switched on).
    private void MakePlate()
    {
        if (_plate is not null || Plate is null || _text is null) return;
        _plate = Object.Add<ScreenImage>();
        _plate.Radius = 12;
        _plate.Order = _text.Order - 1;
        _plate.IsEnabled = _text.IsEnabled;
    }

    protected override void Disabled() => Shown(false);

    private void Shown(bool on)
    {
        if (_text is not null) _text.IsEnabled = on;
        if (_plate is not null) _plate.IsEnabled = on && _text is not null;
    }

    protected override void LateTick()
    {
        if (IsName || StepsOverNameTags)
        {
            // Laid out with the avatars' name tags, by whichever of them asks first this frame.
            if (_layout == null)
            {
                _layout = NameTagLayout.Of(Object.Host);
                _layout.Add(this);
            }
            _layout.LayOut(Object.Host);
            return;
        }

        if (Measure() is { } want) Show(want.Box, want.Shown);
    }

    float INameTag.MaxLift => 2;

    bool INameTag.MustRead => StepsOverNameTags;

    protected override void Destroyed()
    {
        // The run's layout, kept from the start: a component being torn down no longer reaches its host.
        _layout?.Remove(this);
    }

    // A line switched off, or on an object put away, takes no room.
    (UiBox Box, float Depth)? INameTag.Want() => IsEnabledInTree && Measure() is { Shown: true } want ? (want.Box, want.Depth) : null;

    void INameTag.Place(UiBox box, bool shown)
    {
        if (_text is null) return;
        if (shown) Show(box, true);
        else Shown(false);
    }

    // Where the line would stand this frame, how far it is from the camera and whether it is in view
    // and not behind scenery; none without a camera. A line out of view is no longer drawn.
    private (UiBox Box, float Depth, bool Shown)? Measure()
    {
        if (_text is null || Camera.Main is not { } cam) return null;
        MakePlate();
        var anchor = Xform.Position + new Vector3(0, 0.6f, 0);
        var s = cam.WorldToScreen(anchor);
        var distance = Vector3.Distance(cam.Xform.Position, Xform.Position);
        var inView = s.Z > 0.5f && distance <= MaxDistance;
        IsHidden = inView && Blocked(cam.Xform.Position, anchor);
        _text.Text = Text;
        var share = Share(distance, FadeDistance, MaxDistance);
        _text.Color = Color with { A = Color.A * share };
        if (_plate is not null && Plate is { } plate) _plate.Color = plate with { A = plate.A * share };
        // A fading line in whole pixels, so one that drifts in distance is laid out again only now and then.
        _text.Size = share < 1 ? MathF.Round(Size * share) : Size;
        // Where the line goes, by the size it was last drawn at (kept while it is not drawn).
        var size = _text.ScreenRect.Size;
        // A plate is part of the line: the layout keeps it, not just the letters, clear of the tags.
        if (_plate is not null) size += new Vector2(2 * PlateMargin, 2 * PlateMargin);
        var shown = inView && !IsHidden;
        if (!shown)
        {
            IsCovered = false;
            Shown(false);
        }
        return (new UiBox(s.X - size.X / 2, s.Y - size.Y, size.X, size.Y), distance, shown);
    }

    private void Show(UiBox box, bool shown)
    {
        if (_plate is not null)
        {
            _plate.Position = box.Min;
            _plate.Size = box.Size;
            _text!.Position = box.Min + new Vector2(PlateMargin, PlateMargin);
        }
        else
        {
            _text!.Position = box.Min;
        }
        IsCovered = shown && Object.Host.Ui.Covers(box);
        Shown(shown && !IsCovered);
    }

    /// <summary>How much of its size and strength a line keeps at <paramref name="distance"/>: all of it up to <paramref name="fade"/>, <see cref="FarShare"/> at <paramref name="max"/>.</summary>
    public static float Share(float distance, float fade, float max)
    {
        if (distance <= fade || float.IsInfinity(fade)) return 1;
        if (!(max > fade) || float.IsInfinity(max)) return FarShare;
        return 1 - (1 - FarShare) * Math.Clamp((distance - fade) / (max - fade), 0, 1);
    }

    // Something solid between the camera and the label, other than the label's own object and the
    // walls that fade away when they stand in front of the player (the label shows through those).
    private bool Blocked(Vector3 eye, Vector3 anchor)
    {
        var toEye = eye - anchor;
        var distance = toEye.Length();
        if (distance < 0.01f) return false;
        var n = Physics.CastRayAll(new Ray(anchor, toEye / distance), distance, _hits, _sceneryMask);
        for (var i = 0; i < n; i++)
        {
            var o = _hits[i].Shape.Object;
            if (Owns(o) || o.Get<Qel.Rendering.HideableWall>() is not null) continue;
            return true;
        }
        return false;
    }

    private bool Owns(SceneObject o)
    {
        for (var x = Xform; x is not null; x = x.Parent)
            if (ReferenceEquals(x.Object, o)) return true;
        return false;
    }
}
