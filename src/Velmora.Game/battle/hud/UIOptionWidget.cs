using System.Numerics;
using Qel.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// What every big button of the battle's button column shares, whatever it shows (an action
/// <see cref="UIActionOptionIndicator"/>, a move <see cref="UIMoveButton"/>, a duzaviz
/// <see cref="UIDuzavizOption"/>, or the back and help <see cref="UIMinorOptionIndicator"/>): it
/// slides in from the right, staggered by its place in the list, takes taps only once its list is
/// complete, and slides out again before it goes. A tap goes to <see cref="Tapped"/>, which the panel
/// sets to decide what it means.
/// </summary>
public abstract class UIOptionWidget : Component
{
    /// <summary>Seconds a widget takes to slide in or out; the next in the list starts that much later.</summary>
    public const float InOutDuration = 0.1f;

    private float _delay;
    private float _from;
    private float _to;
    private float _time = -1;
    private Action? _arrived;

    public SceneObject Frame { get; private set; } = null!;

    public UiButton Button { get; private set; } = null!;

    public UiImage Face { get; private set; } = null!;

    public UiLabel Caption { get; private set; } = null!;

    /// <summary>The option this widget shows.</summary>
    public UIActionButtonsPanel.PanelOption? Option { get; private set; }

    /// <summary>Taps reach <see cref="Tapped"/> only while this is set (the panel sets it once the list is complete).</summary>
    public bool ClickEnabled { get; private set; }

    /// <summary>What a tap does; the widget's own part is only to pass it on while clicks are on.</summary>
    public Action<UIOptionWidget>? Tapped { get; set; }

    /// <summary>Sliding in or out now.</summary>
    public bool IsAnimating => _time >= 0;

    public bool Dismissing { get; private set; }

    /// <summary>Width of the slide: the widget's own width and a margin, so it starts fully off its place.</summary>
    public float Width { get; private set; }

    /// <summary>
    /// Makes a widget of <paramref name="size"/> at place <paramref name="slot"/> of <paramref name="column"/>:
    /// <paramref name="columns"/> to a row from the left, rows going downwards.
    /// </summary>
    public static T Make<T>(SceneObject column, string name, int slot, Vector2 size, float gap, Color colour, UIActionButtonsPanel.PanelOption option, int columns = 1)
        where T : UIOptionWidget, new()
    {
        int row = slot / columns, col = slot % columns;
        var box = BattleArt.Box(column, name, new Vector2(0, 1), new Vector2(col * (size.X + gap), -row * (size.Y + gap)), size);
        var widget = box.Add<T>();
        widget.Option = option;
        widget.Width = size.X + 50;
        var frame = new SceneObject("Frame", box);
        frame.Add<UiRect>().Stretch();
        widget.Frame = frame;
        var (button, caption) = ShellArt.Button(frame, "", colour);
        widget.Button = button;
        widget.Face = (UiImage)button.Target!;
        widget.Caption = caption;
        caption.Object.Get<UiRect>()!.Offset = Vector3.Zero;
        button.Clicked += widget.OnClicked;
        widget.SetX(widget.Width);
        return widget;
    }

    /// <summary>Slides in after <paramref name="slot"/> widgets' worth of delay; <paramref name="arrived"/> once in.</summary>
    public void SlideIn(int slot, Action? arrived = null) => Slide(Width, 0, slot, arrived);

    /// <summary>Stops taking taps and slides out, then <paramref name="gone"/> (the widget is destroyed after it).</summary>
    public void Dismiss(int index, Action? gone = null)
    {
        Dismissing = true;
        EnableClick(false);
        Tapped = null;
        Slide(CurrentX, Width, index, () =>
        {
            gone?.Invoke();
            Object.Destroy();
        });
    }

    public void EnableClick(bool on)
    {
        // The look stays: a button that cannot act yet must not flash grey while its list slides in.
        ClickEnabled = on && !Dismissing;
    }

    private float CurrentX => Frame.Get<UiRect>()!.Offset.X;

    private void Slide(float from, float to, int index, Action? arrived)
    {
        _from = from;
        _to = to;
        _delay = InOutDuration * index;
        _time = 0;
        _arrived = arrived;
        SetX(from);
    }

    private void SetX(float x) => Frame.Get<UiRect>()!.Offset = new Vector3(x, 0, 0);

    protected override void Tick()
    {
        if (_time < 0)
            return;
        if (_delay > 0)
        {
            _delay -= Clock.Delta;
            return;
        }
        _time += Clock.Delta;
        float k = Math.Clamp(_time / InOutDuration, 0, 1);
        SetX(_from + (_to - _from) * k);
        if (k >= 1)
        {
            _time = -1;
            var done = _arrived;
            _arrived = null;
            done?.Invoke();
        }
    }

    private void OnClicked()
    {
        if (ClickEnabled)
            Tapped?.Invoke(this);
    }
}
