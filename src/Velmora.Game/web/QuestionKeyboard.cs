using System.Numerics;
using Qel.App;
using Qel.Rorezeda;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Web;

/// <summary>
/// What the question display shows around its web view: a soft backdrop that dims the game behind
/// the question, and the on-screen number keypad in the right third of the window for typed
/// answers (digits, a sign key and a rub-out key; big keys for small fingers). Keys go to the
/// display, which types into the card's focused input.
/// </summary>
public sealed class QuestionKeyboard : Component, IQuestionScreen
{
    /// <summary>Drawn over the game's interface and popups, beneath the web view (950).</summary>
    public const int DrawOrder = 940;

    private UiGroup? _backdrop;
    private UiGroup? _keypad;
    private readonly Dictionary<string, UiRect> _keyRects = new(StringComparer.Ordinal);
    private UiLabel? _sign;
    private bool _positive = true;

    /// <summary>Where the keys go: the display's <see cref="QuestionDisplay.SubmitInput"/>.</summary>
    public Action<string, bool>? KeyPressed { get; set; }

    /// <summary>The sign that typing into an empty input starts with.</summary>
    public bool Positive => _positive;

    public (int Width, int Height) ScreenSize
    {
        get
        {
            var size = Object.Host.ScreenSize;
            return ((int)size.X, (int)size.Y);
        }
    }

    protected override void Created()
    {
        var root = ShellArt.Root(Object, "Question screen", DrawOrder);

        var backdrop = new SceneObject("Question backdrop", root.Object);
        backdrop.Add<UiRect>().Stretch();
        backdrop.Add<UiImage>().Color = new Color(0.08f, 0.12f, 0.22f, 0.55f);
        _backdrop = backdrop.Add<UiGroup>();

        var pad = new SceneObject("Keypad", root.Object);
        var rect = pad.Add<UiRect>();
        rect.AnchorLo = new Vector2(1, 0);
        rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.ExtraSize = new Vector2(1280 / 3f, 0);
        _keypad = pad.Add<UiGroup>();

        var panel = ShellArt.Centered(pad, "Keys", 0, 0, 372, 520);
        ShellArt.Card(panel, UiTheme.Current.Cream, UiTheme.Current.Sun, 6);
        var grid = new SceneObject("Grid", panel);
        grid.Add<UiRect>().Insets(18, 18, 18, 18);
        var layout = grid.Add<UiLayoutGroup>();
        layout.Kind = UiLayoutKind.Grid;
        layout.Columns = 3;
        layout.CellSize = new Vector2(104, 108);
        layout.Spacing = 12;
        layout.RowSpacing = 12;
        foreach (var key in (string[])["7", "8", "9", "4", "5", "6", "1", "2", "3", "TogglePosNeg", "0", "Backspace"])
        {
            var box = new SceneObject("Key " + key, grid);
            _keyRects[key] = box.Add<UiRect>();
            var colour = key switch { "Backspace" => UiTheme.Current.Berry, "TogglePosNeg" => UiTheme.Current.Sea, _ => UiTheme.Current.Sky };
            var (button, caption) = ShellArt.Button(box, Caption(key), colour);
            caption.Size = key == "Backspace" ? 34 : 44;
            if (key == "TogglePosNeg") _sign = caption;
            button.Clicked += () => Press(key);
        }

        ShowBackground(false);
        ShowKeypad(false);
    }

    private static string Caption(string key) => key switch
    {
        "Backspace" => "Back",
        "TogglePosNeg" => "+/−",
        _ => key,
    };

    /// <summary>A key as a click on it does: the sign key flips the sign, every key goes to the display.</summary>
    public void Press(string key)
    {
        if (key == "TogglePosNeg")
        {
            SetSign(!_positive);
        }

        KeyPressed?.Invoke(key, _positive);
    }

    private void SetSign(bool positive)
    {
        _positive = positive;
        if (_sign is not null)
        {
            _sign.Text = positive ? "+/−" : "−/+";
        }
    }

    public void ShowBackground(bool shown)
    {
        if (_backdrop is null) return;
        _backdrop.Alpha = shown ? 1 : 0;
        _backdrop.BlocksPointer = shown;
        _backdrop.Interactable = shown;
    }

    public void ShowKeypad(bool shown)
    {
        if (_keypad is null) return;
        if (shown) SetSign(true);
        _keypad.Alpha = shown ? 1 : 0;
        _keypad.Interactable = shown;
        _keypad.BlocksPointer = shown;
    }

    public void SetKeypadInteractable(bool interactable)
    {
        if (_keypad is not null) _keypad.Interactable = interactable;
    }

    public void ParentTimer(SceneObject timer)
    {
        if (_backdrop is null || !timer.IsAlive()) return;
        timer.Xform.Reparent(_backdrop.Object.Xform, keepWorld: false);
    }

    public void UnparentTimer(SceneObject? timer, SceneObject? newParent)
    {
        if (_backdrop is null) return;
        if (timer.IsAlive() && newParent.IsAlive())
        {
            timer!.Xform.Reparent(newParent!.Xform, keepWorld: false);
            return;
        }

        // A countdown left on the backdrop by a caller that has gone would show over every later question.
        _backdrop.Object.FindInChildren<TimerDisplay>(includeInactive: true)?.Object.Destroy();
    }

    /// <summary>Whether the keypad shows and takes presses.</summary>
    public bool KeypadShown => _keypad is { Alpha: > 0, Interactable: true };

    /// <summary>Whether the backdrop shows.</summary>
    public bool BackgroundShown => _backdrop is { Alpha: > 0 };

    /// <summary>The centre of a key on the screen (for pressing it with the pointer).</summary>
    public Vector2? KeyCentre(string key)
    {
        if (!_keyRects.TryGetValue(key, out var rect)) return null;
        var r = rect.ScreenRect;
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }
}
