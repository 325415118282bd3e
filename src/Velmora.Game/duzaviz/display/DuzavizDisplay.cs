using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Rendering;
using Qel.UI;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.DuzavizEggs;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Qel.Duzaviz;

/// <summary>
/// A round platform of its own, far from the world on its own layer, with the camera that draws only
/// that layer into a picture for a screen, and a soft shadow under whatever stands on it.
/// </summary>
public sealed class DuzavizPlatformDisplay : Component
{
    public const string LayerName = "DuzavizPlatform";
    public const int LayerIndex = 12;
    public const int PictureSize = 512;

    public Camera? DuzavizCamera { get; set; }

    public SceneObject? DropShadow { get; set; }

    public RenderTexture? Picture { get; private set; }

    /// <summary>Where models stand (the platform's top).</summary>
    public SceneObject? Stand { get; private set; }

    public void SetIsShadowVisible(bool visible) => DropShadow?.SetActive(visible);

    public static int Layer
    {
        get
        {
            if (Layers.IndexOf(LayerName) is var i and >= 0) return i;
            Layers.Define(LayerIndex, LayerName);
            return LayerIndex;
        }
    }

    /// <summary>A platform away from every other one, outside any parent.</summary>
    public static DuzavizPlatformDisplay Build()
    {
        var taken = Scenes.FindAll<DuzavizPlatformDisplay>().Count;
        var o = new SceneObject("Duzaviz platform");
        o.Xform.Position = new Vector3(-6000 - 40 * taken, -800, 0);
        var platform = o.Add<DuzavizPlatformDisplay>();
        var disc = Shape(o, "Platform", Primitives.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(3.2f, 0.2f, 3.2f), Color.FromHex("#F2D9A0"));
        Shape(disc, "Rim", Primitives.Cylinder, new Vector3(0, -0.3f, 0), new Vector3(1.08f, 0.6f, 1.08f), Color.FromHex("#C98E4B"));
        platform.DropShadow = Shape(o, "Shadow", Primitives.Cylinder, new Vector3(0, 0.005f, 0), new Vector3(1.6f, 0.01f, 1.6f), new Color(0.35f, 0.25f, 0.15f, 1f));
        platform.Stand = new SceneObject("Stand", o);
        platform.Picture = new RenderTexture(PictureSize, PictureSize, "duzaviz platform");
        var camObject = new SceneObject("Platform camera", o);
        var camera = camObject.Add<Camera>();
        camera.Target = platform.Picture;
        camera.Mask = 1 << Layer;
        camera.Background = Color.FromHex("#CDEBFA");
        camera.Fov = 32;
        platform.DuzavizCamera = camera;
        camObject.Xform.LocalPosition = new Vector3(0, 1.2f, -5f);
        camObject.Xform.LookAt(o.Xform.Position + new Vector3(0, 0.6f, 0));
        SetLayer(o.Xform, Layer);
        return platform;
    }

    protected override void Destroyed() => Picture?.Release();

    public static void SetLayer(Xform x, int layer)
    {
        ArgumentNullException.ThrowIfNull(x);
        x.Object.Layer = layer;
        for (var i = 0; i < x.ChildCount; i++) SetLayer(x.Child(i), layer);
    }

    /// <summary>A coloured primitive placed in its parent's space.</summary>
    internal static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color colour)
    {
        var o = new SceneObject(name, parent);
        o.Xform.LocalPosition = at;
        o.Xform.LocalScale = scale;
        var view = o.Add<MeshView>();
        view.Mesh = mesh;
        view.Material = new Material { Color = colour };
        return o;
    }
}

/// <summary>
/// Turns the shown model: a drag across the picture spins it by hand, and while nobody drags it sways
/// gently to either side of the way it was turned, so it keeps facing the child and still shows its sides.
/// </summary>
public sealed class PreviewRotator : Component, IPointerReceiver
{
    private bool _dragging;
    private float _yaw;
    private float _swayTime;
    private Xform? _target;

    /// <summary>Degrees a pixel of dragging turns the model.</summary>
    public float DegreesPerPixel { get; set; } = 0.6f;

    /// <summary>How far, in degrees, the model sways to either side while nobody drags.</summary>
    public float SwayDegrees { get; set; } = 30f;

    /// <summary>Seconds of one sway there and back.</summary>
    public float SwaySeconds { get; set; } = 8f;

    /// <summary>The model turned; its turn when it becomes the target is the one it sways about.</summary>
    public Xform? Target
    {
        get => _target;
        set
        {
            _target = value;
            _yaw = 0;
            _swayTime = 0;
        }
    }

    /// <summary>The model's own turn about the way it was placed, sway included, in degrees.</summary>
    public float Yaw => _yaw + Sway;

    private float Sway => SwayDegrees * MathF.Sin(_swayTime * 2 * MathF.PI / MathF.Max(SwaySeconds, 0.1f));

    public PointerEvents Accepts => PointerEvents.Dragging;

    public void DragBegin(PointerInfo p) => _dragging = true;

    public void Drag(PointerInfo p) => Turn(-p.Delta.X * DegreesPerPixel);

    public void DragEnd(PointerInfo p) => _dragging = false;

    protected override void Tick()
    {
        if (_dragging || Target == null) return;
        var before = Sway;
        _swayTime += Clock.Delta;
        Spin(Sway - before);
    }

    public void Turn(float degrees)
    {
        _yaw += degrees;
        Spin(degrees);
    }

    private void Spin(float degrees)
    {
        if (Target == null || !Target.Object.IsAlive()) return;
        Target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * Target.LocalRotation;
    }
}

/// <summary>
/// Shows one duzaviz, or one egg, as a live model turning on a platform of its own: the platform's
/// camera draws it into the picture on the screen. The model shown so far stays until the new one is
/// there; a model that arrives for an older request is dropped, so only the last request is shown.
/// </summary>
public class DuzavizDisplayBase : Component
{
    private DuzavizRecord? _duzaviz;
    private DuzavizEggData? _egg;
    private bool _isEggReadyToHatch;

    /// <summary>The picture on the screen that shows the platform camera's view.</summary>
    public UiImage? Screen { get; set; }

    public PreviewRotator? Rotator { get; set; }

    public float MinimumCameraDistance { get; set; } = 1.5f;

    public float CameraPullOutPercentage { get; set; } = 1f;

    public DuzavizPlatformDisplay? Platform { get; private set; }

    public SceneObject? SpawnedDuzaviz { get; private set; }

    public DuzavizRecord? Shown => _duzaviz;

    public event Action<DuzavizRecord>? OnDuzavizSpawned;

    protected override void Started() => EnsurePlatform();

    private DuzavizPlatformDisplay EnsurePlatform()
    {
        if (Platform.IsAlive()) return Platform!;
        Platform = DuzavizPlatformDisplay.Build();
        if (Screen != null)
        {
            Screen.Sprite = new Sprite(Platform.Picture!.Texture);
            Screen.Color = Color.White;
        }

        return Platform;
    }

    public virtual void Display(DuzavizRecord duzaviz)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        _duzaviz = duzaviz;
        _egg = null;
        _isEggReadyToHatch = false;
        var platform = EnsurePlatform();
        platform.SetIsShadowVisible(true);
        DuzavizAssetManager.Find()?.InstantiateDuzaviz(duzaviz.DuzavizID, duzaviz.VariationID, platform.Stand, (id, variation, model) =>
        {
            if (!this.IsAlive() || !Platform.IsAlive() || _duzaviz == null || _duzaviz.DuzavizID != id || _duzaviz.VariationID != variation)
            {
                model.Root.Destroy();
                return;
            }

            // Readied as the town readies a ridden one: its animator plays its idle, not a rest pose.
            Object.Host.Services.Get<IMountRig>()?.ReadyMount(model);
            Place(model.Root, model.Height, -45);
            OnDuzavizSpawned?.Invoke(_duzaviz);
        });
    }

    public virtual void Display(DuzavizEggData? egg)
    {
        if (egg != null && ReferenceEquals(egg, _egg)) return;
        _duzaviz = null;
        _egg = egg;
        _isEggReadyToHatch = false;
        var platform = EnsurePlatform();
        if (egg == null)
        {
            DropModel();
            platform.SetIsShadowVisible(false);
            return;
        }

        platform.SetIsShadowVisible(true);
        var model = new SceneObject("Egg", platform.Stand!);
        DuzavizEggArt.Build(model, DuzavizAssetManager.Find()?.World?.Content.GetEggType(egg.TypeID), new Vector3(0, 0.55f, 0), new Vector3(0.8f, 1.1f, 0.8f));
        Place(model, 1.1f, 0);
    }

    public void SetIsEggReadyToHatch(bool ready) => _isEggReadyToHatch = ready;

    public bool IsEggReadyToHatch => _isEggReadyToHatch;

    // The camera stands off the model's focal point along its camera node's direction, never nearer
    // than the minimum; a node on the focal point leaves the camera on it.
    public static Vector3 CameraPosition(Vector3 focalPoint, Vector3 cameraNode, float minimumDistance, float pullOut)
    {
        var d = Vector3.Distance(focalPoint, cameraNode);
        var distance = MathF.Max(minimumDistance, d * pullOut);
        var direction = d <= 0.00001f ? Vector3.Zero : (cameraNode - focalPoint) / d;
        return focalPoint + direction * distance;
    }

    private void Place(SceneObject model, float height, float turn)
    {
        DropModel();
        SpawnedDuzaviz = model;
        DuzavizPlatformDisplay.SetLayer(model.Xform, DuzavizPlatformDisplay.Layer);
        if (Platform?.DuzavizCamera is { } camera)
        {
            var focal = Platform.Stand!.Xform.Position + new Vector3(0, height * 0.5f, 0);
            // In front of the model (models face +Z), so the child sees its face, not its back.
            var node = focal + new Vector3(0, height * 0.3f, height * 2.2f + 1.2f);
            camera.Xform.Position = CameraPosition(focal, node, MinimumCameraDistance, CameraPullOutPercentage);
            camera.Xform.LookAt(focal);
        }

        if (Rotator != null) Rotator.Target = model.Xform;
        model.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
    }

    private void DropModel()
    {
        if (SpawnedDuzaviz.IsAlive()) SpawnedDuzaviz!.Destroy();
        SpawnedDuzaviz = null;
    }

    public virtual void OnDismiss()
    {
        DropModel();
        if (Platform.IsAlive()) Platform!.Object.Destroy();
        Platform = null;
    }

    protected override void Destroyed() => OnDismiss();
}

/// <summary>
/// The display of the duzaviz screens: the turning model with the duzaviz's name, level, health,
/// power, defence, speed, stage, rarity and type, a bar to its next level, the reached-cap note and,
/// after a training, the cap number rolling up to its new value.
/// </summary>
public sealed class DuzavizDisplay : DuzavizDisplayBase
{
    private TweenSequence? _trainSequence;
    private string _reachedMaxLevelOriginalText = "";
    private Vector3 _maxLevelIncreasePanelOriginalScale = Vector3.One;

    public UiLabel? NameText { get; set; }
    public UiLabel? LevelText { get; set; }
    public UiLabel? StatsText { get; set; }
    public UiLabel? StageText { get; set; }
    public UiImage? TypeIcon { get; set; }
    public UiLabel? TypeText { get; set; }
    public UiImage? LevelBar { get; set; }
    public SceneObject? ReachedMaxLevelPanel { get; set; }
    /// <summary>
    /// The reached-cap line; its text as handed over is the template the caps are written into. It is
    /// taken here, as the display is put together, because a screen may name a duzaviz at its cap
    /// before the display's first frame (the collection opening on a duzaviz just evolved), and a
    /// template read later would be the already-written line, or nothing.
    /// </summary>
    public UiLabel? ReachedMaxLevelText
    {
        get => _reachedMaxLevelText;
        set
        {
            _reachedMaxLevelText = value;
            _reachedMaxLevelOriginalText = value?.Text ?? "";
        }
    }

    private UiLabel? _reachedMaxLevelText;

    public SceneObject? MaxLevelIncreasePanel { get; set; }
    public UiLabel? MaxLevelIncreaseText { get; set; }
    public float MaxLevelTextScaleTweenDuration { get; set; } = 0.3f;
    public float MaxLevelIncreaseTweenDelay { get; set; } = 1.5f;
    public float MaxLevelIncreaseRollUpTweenDuration { get; set; } = 2.5f;
    public float MaxLevelTextScaleDownDelay { get; set; } = 2f;

    /// <summary>Whether the cap increase is playing.</summary>
    public bool IsTraining => _trainSequence is { IsRunning: true };

    protected override void Created()
    {
        if (MaxLevelIncreasePanel != null)
        {
            _maxLevelIncreasePanelOriginalScale = MaxLevelIncreasePanel.Xform.LocalScale;
            MaxLevelIncreasePanel.SetActive(false);
        }
    }

    public override void Display(DuzavizRecord duzaviz)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        CancelTraining();
        ShowDuzavizLines(true);
        ShowInfo(duzaviz);
        base.Display(duzaviz);
    }

    public override void Display(DuzavizEggData? egg)
    {
        if (NameText != null) NameText.Text = egg == null ? "" : DuzavizAssetManager.Find()?.World?.Content.GetEggType(egg.TypeID)?.Name ?? "An egg";
        if (StatsText != null) StatsText.Text = "";
        ReachedMaxLevelPanel?.SetActive(false);
        // An egg has no level, type or stage yet: only its name shows under it.
        ShowDuzavizLines(false);
        base.Display(egg);
    }

    private void ShowDuzavizLines(bool show)
    {
        foreach (var part in new[] { LevelText?.Object, LevelBar?.Object.Parent, TypeIcon?.Object, TypeText?.Object, StageText?.Object })
            if (part != null && part.IsActive != show) part.SetActive(show);
    }

    public void SetHasReachedMaxLevel(bool hasReachedMaxLevel) => ReachedMaxLevelPanel?.SetActive(hasReachedMaxLevel);

    public void SetHasReachedMaxLevel(int maxLevel, int nextTrainingMaxLevel)
    {
        ReachedMaxLevelPanel?.SetActive(true);
        if (ReachedMaxLevelText != null)
            ReachedMaxLevelText.Text = _reachedMaxLevelOriginalText.Replace("@from", maxLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("@to", nextTrainingMaxLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>The cap panel grows, the number rolls from the old cap to the new one, and the panel shrinks away.</summary>
    public void OnDuzavizTrainingPurchased(int previousMaxLevel, int newMaxLevel)
    {
        CancelTraining();
        if (MaxLevelIncreasePanel is not { } panel || MaxLevelIncreaseText is not { } text) return;
        panel.SetActive(true);
        panel.Xform.LocalScale = Vector3.Zero;
        text.Text = previousMaxLevel.ToString(CultureInfo.InvariantCulture);
        var sequence = new TweenSequence();
        sequence.Append(() => Tween.Scale(panel.Xform, _maxLevelIncreasePanelOriginalScale, MaxLevelTextScaleTweenDuration).Ease(SwivraType.easeOutQuad))
            .Append(MaxLevelIncreaseTweenDelay)
            .Append(() => Tween.Value(previousMaxLevel, newMaxLevel, MaxLevelIncreaseRollUpTweenDuration,
                v => text.Text = ((int)Math.Round(v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture)))
            .Append(MaxLevelTextScaleDownDelay)
            .Append(() => Tween.Scale(panel.Xform, Vector3.Zero, MaxLevelTextScaleTweenDuration).Ease(SwivraType.easeInQuad))
            .Append(() =>
            {
                panel.SetActive(false);
                _trainSequence = null;
            });
        _trainSequence = sequence;
        sequence.Start();
    }

    private void CancelTraining()
    {
        _trainSequence?.Cancel();
        _trainSequence = null;
        MaxLevelIncreasePanel?.SetActive(false);
    }

    public override void OnDismiss()
    {
        CancelTraining();
        base.OnDismiss();
    }

    private void ShowInfo(DuzavizRecord duzaviz)
    {
        var content = DuzavizAssetManager.Find()?.World?.Content;
        var species = content?.GetDuzavizAsset(duzaviz.DuzavizID);
        if (NameText != null) NameText.Text = species?.Name ?? "";
        if (LevelText != null) LevelText.Text = "Level " + duzaviz.Level.ToString(CultureInfo.InvariantCulture);
        if (LevelBar != null) LevelBar.FillRatio = Math.Clamp(duzaviz.GetProgressToNextLevel(), 0, 1);
        if (StatsText != null)
        {
            var potions = DuzavizAssetManager.Find()?.World?.Potions;
            var (power, defense, speed) = potions == null ? (0, 0, 0) : TreatBonuses(duzaviz, potions);
            StatsText.Text = "Health " + duzaviz.HP.ToString(CultureInfo.InvariantCulture) + "   " + Stat("Power", duzaviz.Power, power) + "\n"
                + Stat("Defence", duzaviz.Defense, defense) + "   " + Stat("Speed", duzaviz.Speed, speed);
        }
        if (content == null || species == null) return;
        var type = content.GetTypeAsset(species.TypeID);
        if (TypeIcon != null) TypeIcon.Color = type?.SolidColor ?? ShellArt.Shade;
        if (TypeText != null) TypeText.Text = type?.DisplayName ?? "";
        if (StageText != null) StageText.Text = content.GetDuzavizStage(duzaviz.DuzavizID) + "  " + (content.GetRarity(species.Rarity)?.Name ?? "");
    }

    /// <summary>The colour of a stat that a treat raises.</summary>
    public const string TreatBuffColour = "#2E9E44";

    // A stat a treat raises shows its raised value in the treat colour.
    private static string Stat(string name, int value, int bonus) => bonus == 0
        ? name + " " + value.ToString(CultureInfo.InvariantCulture)
        : "<color=" + TreatBuffColour + ">" + name + " " + (value + bonus).ToString(CultureInfo.InvariantCulture) + "</color>";

    /// <summary>What the duzaviz's active treats add to its power, defence and speed (each treat of a kind adds its share).</summary>
    public static (int Power, int Defense, int Speed) TreatBonuses(DuzavizRecord duzaviz, IPotionCatalogue potions)
    {
        ArgumentNullException.ThrowIfNull(duzaviz);
        ArgumentNullException.ThrowIfNull(potions);
        int power = 0, defense = 0, speed = 0;
        foreach (var treat in duzaviz.ActiveTreats ?? [])
        {
            if (treat == null || potions.GetPotion(Simulation.PotionFactory.GetConsumableItemCode(treat.ID)) is not { } potion) continue;
            switch (potion.Category)
            {
                case Simulation.PotionCategory.DuzavizPowerBuff: power += Simulation.Potion.GetDelta(duzaviz.Power, potion); break;
                case Simulation.PotionCategory.DuzavizDefenseBuff: defense += Simulation.Potion.GetDelta(duzaviz.Defense, potion); break;
                case Simulation.PotionCategory.DuzavizSpeedBuff: speed += Simulation.Potion.GetDelta(duzaviz.Speed, potion); break;
            }
        }

        return (power, defense, speed);
    }

    /// <summary>The display with its picture and information under <paramref name="parent"/> (a 360 by 440 area).</summary>
    public static DuzavizDisplay Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject("Duzaviz display", parent);
        o.SetActive(false);
        o.Add<UiRect>().Stretch();
        var pictureBox = ShellArt.Centered(o, "Picture", 0, 95, 250, 250);
        ShellArt.Card(pictureBox, Color.FromHex("#CDEBFA"), ShellArt.Night, 3, 24);
        var inner = ShellArt.Centered(pictureBox, "View", 0, 0, 240, 240);
        var screen = inner.Add<UiImage>();
        screen.Color = Color.Clear;
        var rotator = inner.Add<PreviewRotator>();
        var display = o.Add<DuzavizDisplay>();
        display.Screen = screen;
        display.Rotator = rotator;
        display.NameText = ShellArt.Text(ShellArt.Centered(o, "Name", 0, -52, 340, 40), "", 32, ShellArt.Night);
        display.LevelText = ShellArt.Text(ShellArt.Centered(o, "Level", -60, -88, 200, 30), "", 24, ShellArt.Ink, TextAlign.Left);
        var type = ShellArt.Centered(o, "Type", 110, -88, 120, 30);
        display.TypeIcon = ShellArt.Card(type, ShellArt.Shade, ShellArt.Shade, 0, 14, shadow: false);
        display.TypeText = ShellArt.Text(type, "", 20, Color.White);
        var bar = ShellArt.Centered(o, "Level bar", 0, -114, 320, 14);
        ShellArt.Card(bar, ShellArt.Shade, ShellArt.Shade, 0, 7, shadow: false);
        var fill = new SceneObject("Fill", bar);
        fill.Add<UiRect>().Stretch();
        display.LevelBar = fill.Add<UiImage>();
        display.LevelBar.Color = UiTheme.Current.Leaf;
        display.LevelBar.Fill = UiFill.Bar;
        display.StageText = ShellArt.Text(ShellArt.Centered(o, "Stage", 0, -138, 340, 26), "", 20, ShellArt.Ink);
        display.StatsText = ShellArt.Text(ShellArt.Centered(o, "Stats", 0, -190, 340, 70), "", 21, ShellArt.Ink, wrap: true);
        var cap = ShellArt.Centered(o, "Reached cap", 0, 205, 340, 36);
        ShellArt.Card(cap, UiTheme.Current.Berry, UiTheme.Current.Berry, 0, 14, shadow: false);
        display.ReachedMaxLevelText = ShellArt.Text(cap, "Level cap @from: train to @to", 20, Color.White);
        display.ReachedMaxLevelPanel = cap;
        var rise = ShellArt.Centered(o, "Cap rise", 0, 95, 160, 100);
        ShellArt.Card(rise, UiTheme.Current.Sun, ShellArt.Night, 3, 20);
        display.MaxLevelIncreaseText = ShellArt.Text(rise, "", 60, ShellArt.Night);
        display.MaxLevelIncreasePanel = rise;
        foreach (var label in o.FindAllInChildren<UiLabel>()) label.HitTarget = false;
        cap.SetActive(false);
        o.SetActive(true);
        return display;
    }
}
