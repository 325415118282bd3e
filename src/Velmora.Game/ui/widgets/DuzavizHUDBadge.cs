using System.Numerics;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// A notification badge on a heads-up button. Shown, it grows to full size over half a second and
/// then throbs toward 1.25 once a second until hidden; hidden, it shrinks away over half a second
/// and switches its object off. Asking for the state it already has changes nothing, so repeated
/// updates never restart its animation.
/// </summary>
public sealed class DuzavizHUDBadge : Component
{
    private const float GrowSeconds = 0.5f, ThrobSeconds = 1f, ShrinkSeconds = 0.5f;

    private enum Phase { Still, Growing, Throbbing, Shrinking }

    private Phase _phase;
    private float _time;

    /// <summary>What is scaled; the badge's own object unless set.</summary>
    public SceneObject? AnimationRoot { get; set; }

    /// <summary>Whether the badge is up (its object is on and it is not on its way out).</summary>
    public bool IsShown => Object.IsActive && _phase != Phase.Shrinking;

    private SceneObject Root => AnimationRoot ?? Object;

    public void SetVisibility(bool visible)
    {
        if (visible)
        {
            if (IsShown) return;
            Object.SetActive(true);
            Root.Xform.LocalScale = _phase == Phase.Shrinking ? Root.Xform.LocalScale : Vector3.Zero;
            Start(Phase.Growing);
        }
        else
        {
            if (!Object.IsActive || _phase == Phase.Shrinking) return;
            Start(Phase.Shrinking);
        }
    }

    private void Start(Phase phase)
    {
        _phase = phase;
        _time = 0;
    }

    protected override void Tick()
    {
        if (_phase == Phase.Still) return;
        _time += Clock.RealDelta;
        switch (_phase)
        {
            case Phase.Growing:
                Scale(Math.Min(_time / GrowSeconds, 1));
                if (_time >= GrowSeconds) Start(Phase.Throbbing);
                break;
            case Phase.Throbbing:
                var k = _time % ThrobSeconds / ThrobSeconds;
                // A punch: out and back with a fading wobble.
                Scale(1 + 0.25f * MathF.Sin(k * MathF.PI * 2) * (1 - k));
                break;
            case Phase.Shrinking:
                var t = Math.Min(_time / ShrinkSeconds, 1);
                Scale(1 - EaseInBack(t));
                if (t >= 1)
                {
                    _phase = Phase.Still;
                    Object.SetActive(false);
                }

                break;
        }
    }

    private void Scale(float s) => Root.Xform.LocalScale = new Vector3(s, s, 1);

    private static float EaseInBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return c3 * t * t * t - c1 * t * t;
    }

    /// <summary>A gold dot with a white "!" at the top-right corner of <paramref name="button"/>.</summary>
    public static DuzavizHUDBadge Build(SceneObject button, float size = 30)
    {
        var o = new SceneObject("Badge", button);
        var rect = o.Add<global::Velmora.Engine.UI.UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector3(-6, -6, 0);
        rect.ExtraSize = new Vector2(size, size);
        var dot = o.Add<global::Velmora.Engine.UI.UiImage>();
        dot.Sprite = Qel.App.ShellArt.DotOf(o.Host);
        dot.Color = global::Velmora.Engine.UI.UiTheme.Current.Berry;
        Qel.App.ShellArt.Text(o, "!", size * 0.75f, Color.White);
        var badge = o.Add<DuzavizHUDBadge>();
        o.SetActive(false);
        return badge;
    }
}
