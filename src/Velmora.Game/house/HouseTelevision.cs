using System.Numerics;
using Qel.Overworld;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Adventure.House;

/// <summary>
/// The television's screen: switched on and off by its prop's interaction; while on, now and then
/// (a 1 in 20 chance each frame) it starts fading to a new random colour over a second, as a
/// picture flickers. Off, the screen is dark.
/// </summary>
public sealed class TVScreenFlicker : Component
{
    public const float NewFadeChance = 0.05f;

    public static readonly Color OffColour = Color.FromHex("#23262E");

    private Color _lastColor = Color.White;
    private Color _nextColor = Color.White;
    private float _lerpTime = 1;
    private Random _random = new();

    public bool IsOn { get; private set; }

    /// <summary>The screen's colour now.</summary>
    public Color LerpedColor { get; private set; } = Color.White;

    /// <summary>The screen's view, coloured by the picture.</summary>
    public MeshView? Screen { get; set; }

    /// <summary>For a test: the source of the chances and colours.</summary>
    public void UseRandom(Random random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    public void UseTV()
    {
        IsOn = !IsOn;
        Paint();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!IsOn) return;
        if (_random.NextSingle() < NewFadeChance)
        {
            _lastColor = LerpedColor;
            _nextColor = new Hsv(_random.NextSingle(), _random.NextSingle(), _random.NextSingle()).ToRgb();
            _lerpTime = 0;
        }

        if (_lerpTime < 1)
        {
            _lerpTime += dt;
            LerpedColor = Color.Lerp(_lastColor, _nextColor, Math.Clamp(_lerpTime, 0, 1));
        }

        Paint();
    }

    protected override void Tick() => Step(Clock.Delta);

    internal void Paint()
    {
        if (Screen?.Material is { } m) m.Color = IsOn ? LerpedColor : OffColour;
    }

    /// <summary>A television on a low table: walking up to it and pressing E switches it on or off.</summary>
    public static TVScreenFlicker Build(SceneObject parent, Vector3 at, float turnDegrees)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject("Television", parent);
        o.Xform.LocalPosition = at;
        o.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180);
        WorldSceneBuilder.Local(o, "Table", Primitives.Cube, new Vector3(0, 0.3f, 0), new Vector3(1.9f, 0.6f, 0.8f), WorldSceneBuilder.Wood);
        WorldSceneBuilder.Local(o, "Set", Primitives.Cube, new Vector3(0, 1.15f, 0), new Vector3(1.7f, 1.1f, 0.25f), Color.FromHex("#3A3F4B"));
        var screen = WorldSceneBuilder.Local(o, "Screen", Primitives.Cube, new Vector3(0, 1.15f, 0.13f), new Vector3(1.5f, 0.9f, 0.02f), OffColour);
        var tv = o.Add<TVScreenFlicker>();
        tv.Screen = screen.Get<MeshView>();
        var trigger = o.Add<BoxShape>();
        trigger.TriggerOnly = true;
        trigger.Center = new Vector3(0, 1, 1);
        trigger.Size = new Vector3(3, 2, 3);
        var use = o.Add<TelevisionInteraction>();
        use.Television = tv;
        use.Indicator = SoccerField.Indicator(o, "E: TV");
        use.Indicator.Xform.LocalPosition = new Vector3(0, 2.4f, 0);
        tv.Paint();
        return tv;
    }

    /// <summary>The television's use: each press switches it.</summary>
    private sealed class TelevisionInteraction : InteractionBase
    {
        public TVScreenFlicker? Television { get; set; }

        protected override void OnInteract()
        {
            base.OnInteract();
            Television?.UseTV();
        }
    }
}
