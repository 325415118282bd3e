using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweens;

namespace Qel.Overworld;

/// <summary>
/// A little floating star to pick up: it bobs and turns over the ground, and walking into it counts
/// it in a statistic, plays a soft chime and takes it away. It gives nothing else: a pick-up is for
/// the fun of finding it, and anything it might be worth is the service's to grant.
/// </summary>
public sealed class Doodad : Component, ITriggerListener
{
    /// <summary>The floating visual.</summary>
    public Xform? AnimationRoot { get; set; }

    public SoundClip? PickupSfx { get; set; }

    public PlayerStatId PickupStat { get; set; } = PlayerStatId.NONE;

    public bool IsPickedUp { get; private set; }

    protected override void Started()
    {
        if (AnimationRoot is not { } visual) return;
        var y = visual.LocalPosition.Y;
        Tween.Value(y, y + 1, 1, v => { if (visual.IsAlive()) visual.LocalPosition = visual.LocalPosition with { Y = v }; })
            .Ease(SwivraType.easeInOutQuad).Loops(-1, LoopKind.PingPong);
        Tween.Value(0, 360, 2, d => { if (visual.IsAlive()) visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d * MathF.PI / 180); })
            .Loops(-1, LoopKind.Restart);
    }

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (IsPickedUp || !other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag || TriggerManager.IsIgnoringTriggersOf(Object.Host)) return;
        PickUp();
    }

    public void PickUp()
    {
        IsPickedUp = true;
        if (PickupStat != PlayerStatId.NONE) PlayerStatsManager.Of(Object.Host)?.AdjustRelative(PickupStat, 1, false);
        // The chime outlives the star: it plays from a small object left where the star was.
        if (PickupSfx is { } clip)
        {
            var sound = new SceneObject("Doodad chime");
            sound.Xform.Position = Xform.Position;
            var player = sound.Add<SoundPlayer>();
            player.PlayOnce(clip, 0.2f);
            player.After(clip.Length + 0.1f, sound.Destroy);
        }
        if (AnimationRoot is { } visual) Tween.Cancel(visual);
        Object.Destroy();
    }

    /// <summary>The statistic of stars picked up.</summary>
    public static readonly PlayerStatId DoodadsPickedUpStat = (PlayerStatId)106;

    public static Doodad Build(FixtureRecord p)
    {
        var root = new SceneObject("Doodad");
        root.Xform.Position = WorldFixtures.At(p);
        var visual = new SceneObject("Doodad star", root);
        visual.Xform.LocalPosition = new Vector3(0, 0.8f, 0);
        WorldSceneBuilder.Local(visual, "Star", Primitives.Sphere, Vector3.Zero, new Vector3(0.45f), Color.FromHex("#FFD34D"));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            var point = WorldSceneBuilder.Local(visual, "Star point", Primitives.Pyramid, new Vector3(MathF.Sin(a) * 0.3f, MathF.Cos(a) * 0.3f, 0), new Vector3(0.22f, 0.3f, 0.22f), Color.FromHex("#FFC21A"));
            point.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
        }
        var range = CampfireInteraction.Trigger(root, new Vector3(1.2f, 2.2f, 1.2f));
        var doodad = range.Add<Doodad>();
        doodad.AnimationRoot = visual.Xform;
        doodad.PickupSfx = Qel.Villagers.VillagerSounds.Make("chime");
        doodad.PickupStat = DoodadsPickedUpStat;
        return doodad;
    }
}

/// <summary>
/// The hall of duzavizs' light: beams from one point to four, which fade out when the player walks in,
/// swing to their places and fade in again, each half of the fade taking half the time.
/// </summary>
public sealed class HallOfDuzavizsTrigger : Component, ITriggerListener
{
    /// <summary>One beam: a thin bar whose ends are the line's two points.</summary>
    public sealed class Beam(SceneObject bar)
    {
        public Vector3 Start { get; private set; }

        public Vector3 End { get; private set; }

        public float Alpha { get; private set; } = 1;

        public void SetPositions(Vector3 start, Vector3 end)
        {
            Start = start;
            End = end;
            var d = end - start;
            var length = d.Length();
            bar.Xform.LocalPosition = (start + end) / 2;
            bar.Xform.LocalScale = new Vector3(0.08f, MathF.Max(length, 0.001f), 0.08f);
            if (length <= 1e-5f) return;
            // The bar stands along y: turn y onto the beam's direction.
            var dir = d / length;
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1, 1));
            bar.Xform.LocalRotation = axis.LengthSquared() < 1e-10f ? (dir.Y < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : Quaternion.Identity) : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        }

        public void SetAlpha(float alpha)
        {
            Alpha = alpha;
            if (bar.Get<MeshView>() is not { } view) return;
            view.Material.EnableKeyword(Material.DitherFadeKeyword);
            view.Material.SetFloat(Material.DitherFadeAlphaProperty, alpha);
            bar.SetActive(alpha > 0.001f);
        }
    }

    private float _elapsed = -1;
    private float _duration;

    public List<Beam> LineRenderers { get; } = [];

    public Xform? StartTransform { get; set; }

    public List<Xform> EndTransforms { get; } = [];

    /// <summary>How many times the player set the lights going.</summary>
    public int Runs { get; private set; }

    public bool IsFading => _elapsed >= 0;

    void ITriggerListener.TriggerEntered(Shape other)
    {
        if (!other.IsAlive() || other.Object.Tag != InteractionBase.PlayerTag) return;
        Fade(1);
    }

    /// <summary>Fades the beams out, puts them on their points and fades them in, over <paramref name="duration"/> seconds.</summary>
    public void Fade(float duration)
    {
        Runs++;
        _duration = MathF.Max(duration, 0.01f);
        _elapsed = 0;
    }

    protected override void Tick()
    {
        if (_elapsed < 0) return;
        var half = _duration / 2;
        var before = _elapsed;
        _elapsed += Clock.Delta;
        if (before < half)
        {
            SetAlpha(1 - Math.Clamp(_elapsed / half, 0, 1));
            if (_elapsed < half) return;
            SetAlpha(0);
            if (StartTransform is { } start)
                for (var i = 0; i < Math.Min(4, Math.Min(LineRenderers.Count, EndTransforms.Count)); i++)
                    LineRenderers[i].SetPositions(start.LocalPosition, EndTransforms[i].LocalPosition);
            return;
        }
        SetAlpha(Math.Clamp((_elapsed - half) / half, 0, 1));
        if (_elapsed < _duration) return;
        SetAlpha(1);
        _elapsed = -1;
    }

    private void SetAlpha(float alpha)
    {
        foreach (var beam in LineRenderers) beam.SetAlpha(alpha);
    }

    public static HallOfDuzavizsTrigger Build(FixtureRecord p)
    {
        var root = new SceneObject("Hall of duzavizs lights");
        root.Xform.Position = WorldFixtures.At(p);
        root.Xform.Rotation = WorldFixtures.Yaw(p);
        var range = CampfireInteraction.Trigger(root, new Vector3(4, 3, 4));
        var hall = range.Add<HallOfDuzavizsTrigger>();
        var start = new SceneObject("Light start", root);
        start.Xform.LocalPosition = new Vector3(0, 4, 0);
        hall.StartTransform = start.Xform;
        Color[] colours = [Color.FromHex("#FF8A5B"), Color.FromHex("#6BD46B"), Color.FromHex("#5BB8FF"), Color.FromHex("#C98BFF")];
        for (var i = 0; i < 4; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / 4;
            var end = new SceneObject("Light end " + (i + 1), root);
            end.Xform.LocalPosition = new Vector3(MathF.Cos(a) * 2.5f, 0.05f, MathF.Sin(a) * 2.5f);
            hall.EndTransforms.Add(end.Xform);
            var bar = WorldSceneBuilder.Local(root, "Light beam " + (i + 1), Primitives.Cylinder, Vector3.Zero, Vector3.One, colours[i]);
            var beam = new Beam(bar);
            beam.SetPositions(start.Xform.LocalPosition, end.Xform.LocalPosition);
            hall.LineRenderers.Add(beam);
        }
        return hall;
    }
}

/// <summary>
/// Shows one thing while the player has duzavizs and another while not (a sign saying where the first
/// one waits). Without any, the controls help opens once, when the loading screen has gone, with the
/// player's input held until it closes.
/// </summary>
public sealed class ActivateIfDuzavizs : Component
{
    // The hold over the player while the controls help is up (a hold needs a name of its own).
    public const string ControlsHelpToken = "ControlsHelp";

    private bool _showedControlsHelpPopup;

    public SceneObject? ActivateIfHasDuzavizs { get; set; }

    public SceneObject? ActivateIfNoDuzavizs { get; set; }

    public bool ShowedControlsHelp => _showedControlsHelpPopup;

    protected override void Tick()
    {
        var has = DuzavizSetup.LocalCollectionOf(Object.Host) is { } c && c.IsAlive() && c.GetTotalDuzavizsCount() > 0;
        if (ActivateIfHasDuzavizs.IsAlive() && ActivateIfHasDuzavizs!.IsActive != has) ActivateIfHasDuzavizs.SetActive(has);
        if (ActivateIfNoDuzavizs.IsAlive() && ActivateIfNoDuzavizs!.IsActive == has) ActivateIfNoDuzavizs.SetActive(!has);
        if (has || _showedControlsHelpPopup || (LoadingScreen.Of(Object.Host)?.CurrentVisibility ?? 0) > 0.01f) return;
        _showedControlsHelpPopup = true;
        var input = CharacterInput.Of(Object.Host);
        var held = true;
        void Release()
        {
            if (!held) return;
            held = false;
            input.Disable(false, ControlsHelpToken);
        }
        input.Disable(true, ControlsHelpToken);
        PopupManager.Of(Object.Host)?.ShowControlsHelp(Release);
        // A help window that could not open never closes: the player's input must not wait for it.
        if (PopupManager.Of(Object.Host) is not { HasOpenPopup: true }) Release();
    }
}
