using System.Numerics;
using Qel.App;
using Qel.Core.Assertions;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Tollard.UI;

/// <summary>How the keyboard's keys are ordered.</summary>
public enum ButtonLayout
{
    Calculator = 0,
    Phone = 1,
    KeyboardRow = 2,
    NumericalRow = 3,
}

/// <summary>Where on the screen the keyboard sits.</summary>
public enum AnchorPoint
{
    LeftTop = 0,
    LeftCenter = 1,
    LeftBottom = 2,
    CenterTop = 3,
    CenterCenter = 4,
    CenterBottom = 5,
    RightTop = 6,
    RightCenter = 7,
    RightBottom = 8,
}

/// <summary>
/// The camp's number keyboard: big on-screen keys, also pressed by the device's keys, that edit one
/// <see cref="Equation"/> and tell the owner of every change. The shown input is at most
/// <see cref="MaxChars"/> characters long (blanks between terms counted) and each number at most
/// <see cref="MaxCharsPerNumber"/> digits; a refused press still clicks, so the child hears the key.
/// </summary>
public sealed class NumberKeyboardController : Component
{
    public const float KeySize = 92;
    public const float KeyGap = 10;
    public const string DeleteLabel = "\u2190";
    public const string EnterLabel = "OK";
    public const string ClearLabel = "C";
    public const string SkipLabel = "Skip";

    private bool _isInteractable = true;
    private Equation _equation = new(9);
    private int _maxCharsPerNumber = 4;

    public UiLabel? Output { get; set; }

    public ButtonLayout Layout { get; private set; } = ButtonLayout.Phone;

    public AnchorPoint Anchor { get; private set; } = AnchorPoint.CenterBottom;

    public float Scale { get; private set; } = 1f;

    public float Margin { get; set; } = 20f;

    /// <summary>The ten digit keys, index = digit.</summary>
    public KeyboardButton?[] DigitsButtons { get; } = new KeyboardButton?[10];

    public KeyboardButton? PlusButton { get; set; }

    public KeyboardButton? MinusButton { get; set; }

    public KeyboardButton? MultiplicationButton { get; set; }

    public KeyboardButton? DivisionButton { get; set; }

    public KeyboardButton? EqualsButton { get; set; }

    public KeyboardButton? SkipButton { get; set; }

    public KeyboardButton? EnterButton { get; set; }

    public KeyboardButton? DeleteButton { get; set; }

    public KeyboardButton? ClearButton { get; set; }

    /// <summary>The key click, played on every handled press (refused ones too).</summary>
    public string? PressedAudioClip { get; set; } = "ui_key";

    /// <summary>How many key clicks were played; the sound itself is the audio's business.</summary>
    public int PressSounds { get; private set; }

    public int MaxChars { get; set; } = 16;

    public int MaxCharsPerNumber
    {
        get => _maxCharsPerNumber;
        set
        {
            _maxCharsPerNumber = value;
            _equation.MaxDigitsPerNumber = value;
        }
    }

    /// <summary>The grid that holds the keys (its children in layout order).</summary>
    public UiLayoutGroup? Grid { get; private set; }

    public event Action<Equation>? OnInputChanged;

    public event Action<Equation>? OnEnterButtonClicked;

    public event Action? OnSkipButtonClicked;

    public Equation Equation => _equation;

    public bool Interactable
    {
        get => _isInteractable;
        set
        {
            _isInteractable = value;
            foreach (var button in AllButtons()) button.IsInteractable = value;
        }
    }

    public bool AreAdditionAndSubtractionButtonsVisible
    {
        set
        {
            PlusButton?.Object.SetActive(value);
            MinusButton?.Object.SetActive(value);
        }
    }

    public bool AreMultiplicationAndDivisionButtonsVisible
    {
        set
        {
            MultiplicationButton?.Object.SetActive(value);
            DivisionButton?.Object.SetActive(value);
        }
    }

    public bool AreEquationButtonsVisible
    {
        set
        {
            AreAdditionAndSubtractionButtonsVisible = value;
            AreMultiplicationAndDivisionButtonsVisible = value;
            EqualsButton?.Object.SetActive(value);
        }
    }

    /// <summary>Every key, in the order the interactable state is passed on.</summary>
    public IEnumerable<KeyboardButton> AllButtons()
    {
        foreach (var digit in DigitsButtons)
        {
            if (digit is not null) yield return digit;
        }

        KeyboardButton?[] rest = [PlusButton, MinusButton, MultiplicationButton, DivisionButton, EqualsButton, SkipButton, EnterButton, DeleteButton, ClearButton];
        foreach (var button in rest)
        {
            if (button is not null) yield return button;
        }
    }

    public void OnDigitButton(int digit)
    {
        if (OutputLength() < MaxChars && _equation.AddDigit(digit)) Changed();
        PlayPressed();
    }

    public void OnOperatorButton(string character)
    {
        if (OutputLength() < MaxChars)
        {
            _equation.AddOperator(character);
            Changed();
        }

        PlayPressed();
    }

    public void OnDeleteButton()
    {
        if (_equation.RemoveLastChar()) Changed();
        PlayPressed();
    }

    public void OnClearButton()
    {
        Clear();
        PlayPressed();
    }

    public void OnEnterButton()
    {
        OnEnterButtonClicked?.Invoke(_equation);
        PlayPressed();
    }

    public void OnSkipButton()
    {
        OnSkipButtonClicked?.Invoke();
        PlayPressed();
    }

    /// <summary>Empties the input and reports the change.</summary>
    public void Clear()
    {
        _equation.Clear();
        Changed();
    }

    public void ShowSkipButton(bool visible) => SkipButton?.Object.SetActive(visible);

    /// <summary>The keys in the order a layout lays them out (null where a key is missing).</summary>
    public IReadOnlyList<KeyboardButton?> LayoutOrder(ButtonLayout layout)
    {
        KeyboardButton? D(int d) => DigitsButtons[d];
        return layout switch
        {
            ButtonLayout.Calculator => [D(7), D(8), D(9), D(4), D(5), D(6), D(1), D(2), D(3), ClearButton, D(0), EnterButton],
            ButtonLayout.Phone => [D(1), D(2), D(3), D(4), D(5), D(6), D(7), D(8), D(9), ClearButton, D(0), EnterButton],
            ButtonLayout.KeyboardRow => [ClearButton, D(1), D(2), D(3), D(4), D(5), D(6), D(7), D(8), D(9), D(0), PlusButton, MinusButton, MultiplicationButton, DivisionButton, EqualsButton, DeleteButton, EnterButton],
            ButtonLayout.NumericalRow => [ClearButton, D(0), D(1), D(2), D(3), D(4), D(5), D(6), D(7), D(8), D(9), PlusButton, MinusButton, MultiplicationButton, DivisionButton, EqualsButton, DeleteButton, EnterButton],
            _ => [],
        };
    }

    /// <summary>Orders the grid's keys for the layout; the two grid layouts hide delete and the equation keys.</summary>
    public void SwitchButtonLayout(ButtonLayout layout)
    {
        Layout = layout;
        var order = LayoutOrder(layout);
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i] is { } button) button.Object.Xform.SiblingIndex = i;
        }

        var grid = layout is ButtonLayout.Calculator or ButtonLayout.Phone;
        DeleteButton?.Object.SetActive(!grid);
        AreEquationButtonsVisible = !grid;
        if (Grid is not { } group) return;
        group.Kind = grid ? UiLayoutKind.Grid : UiLayoutKind.Row;
        group.Columns = grid ? 3 : 0;
        if (Object.Get<UiRect>() is { } rect)
        {
            var count = order.Count(b => b is not null && b.Object.IsActive);
            rect.ExtraSize = grid
                ? new Vector2((3 * KeySize) + (2 * KeyGap), (4 * KeySize) + (3 * KeyGap))
                : new Vector2((count * KeySize) + ((count - 1) * KeyGap), KeySize);
        }
    }

    /// <summary>The anchor's point on the screen, (0, 0) bottom-left.</summary>
    public static Vector2 AnchorPointOf(AnchorPoint anchor)
    {
        switch (anchor)
        {
            case AnchorPoint.LeftTop: return new(0, 1);
            case AnchorPoint.LeftCenter: return new(0, 0.5f);
            case AnchorPoint.LeftBottom: return new(0, 0);
            case AnchorPoint.CenterTop: return new(0.5f, 1);
            case AnchorPoint.CenterCenter: return new(0.5f, 0.5f);
            case AnchorPoint.CenterBottom: return new(0.5f, 0);
            case AnchorPoint.RightTop: return new(1, 1);
            case AnchorPoint.RightCenter: return new(1, 0.5f);
            case AnchorPoint.RightBottom: return new(1, 0);
            default:
                Assert.Unimplemented("AnchorPoint " + anchor);
                return Vector2.Zero;
        }
    }

    /// <summary>Puts the keyboard at the anchor, <see cref="Margin"/> inside each screen edge it touches.</summary>
    public void SwitchAnchorPoint(AnchorPoint anchor)
    {
        Anchor = anchor;
        if (Object.Get<UiRect>() is not { } rect) return;
        var point = AnchorPointOf(anchor);
        rect.Pivot = rect.AnchorLo = rect.AnchorHi = point;
        var offset = new Vector2((2 * point.X) - 1, (2 * point.Y) - 1) * -Margin;
        rect.Offset = new Vector3(offset, 0);
    }

    public void ChangeButtonScale(float scale)
    {
        Scale = scale;
        Object.Xform.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>
    /// Builds the keyboard with its keys (digits on the digit and keypad keys, delete on Backspace,
    /// OK on Return) and its input label, laid out as <paramref name="layout"/> at <paramref name="anchor"/>.
    /// </summary>
    public static NumberKeyboardController Build(SceneObject parent, ButtonLayout layout = ButtonLayout.Phone, AnchorPoint anchor = AnchorPoint.CenterBottom)
    {
        var o = new SceneObject("NumberKeyboard", parent);
        o.Add<UiRect>();
        var keyboard = o.Add<NumberKeyboardController>();
        var grid = o.Add<UiLayoutGroup>();
        grid.CellSize = new Vector2(KeySize, KeySize);
        grid.Spacing = KeyGap;
        grid.RowSpacing = KeyGap;
        grid.ChildAlign = global::Velmora.Engine.Text.TextAlign.Center;
        keyboard.Grid = grid;
        for (var d = 0; d <= 9; d++)
        {
            var digit = d;
            keyboard.DigitsButtons[d] = KeyboardButton.Build(o, d.ToString(System.Globalization.CultureInfo.InvariantCulture), ShellArt.Sea,
                () => keyboard.OnDigitButton(digit), [Key.D0 + d, Key.Kp0 + d], d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        keyboard.PlusButton = Operator("+", [Key.KpAdd], "+");
        keyboard.MinusButton = Operator(FluencyQuestion.MinusSign, [Key.KpSubtract, Key.Minus], "-");
        keyboard.MultiplicationButton = Operator(FluencyQuestion.MultiplicationSign, [Key.KpMultiply], "*");
        keyboard.DivisionButton = Operator(FluencyQuestion.DivisionSign, [Key.KpDivide, Key.Slash], "/");
        keyboard.EqualsButton = Operator("=", [Key.Equal], "");
        keyboard.DeleteButton = KeyboardButton.Build(o, DeleteLabel, ShellArt.Berry, keyboard.OnDeleteButton, [Key.Backspace, Key.Delete], "");
        keyboard.ClearButton = KeyboardButton.Build(o, ClearLabel, ShellArt.Berry, keyboard.OnClearButton, [Key.Escape], "");
        keyboard.EnterButton = KeyboardButton.Build(o, EnterLabel, ShellArt.Leaf, keyboard.OnEnterButton, [Key.Enter, Key.KpEnter], "");

        // The skip key stands beside the keys, not in the grid, and shows only when a round offers it.
        var skipBox = ShellArt.Centered(parent, "SkipKey", 0, 0, 150, 64);
        keyboard.SkipButton = KeyboardButton.Build(skipBox, SkipLabel, ShellArt.Sun, keyboard.OnSkipButton, [Key.Tab], "", fill: true);
        keyboard._skipBox = skipBox;

        keyboard.MaxCharsPerNumber = 4;
        keyboard.SwitchButtonLayout(layout);
        keyboard.SwitchAnchorPoint(anchor);
        keyboard.ShowSkipButton(false);
        return keyboard;

        KeyboardButton Operator(string sign, Key[] keys, string typed) =>
            KeyboardButton.Build(o, sign, ShellArt.Sky, () => keyboard.OnOperatorButton(sign), keys, typed);
    }

    private SceneObject? _skipBox;

    protected override void LateTick()
    {
        // The skip key follows the keyboard: just above its top edge, on the right.
        if (_skipBox?.Get<UiRect>() is not { } skip || Object.Get<UiRect>() is not { } rect) return;
        skip.AnchorLo = skip.AnchorHi = rect.AnchorLo;
        skip.Pivot = new Vector2(0.5f, 0);
        var size = rect.ExtraSize * Scale;
        var left = rect.Offset.X - (rect.Pivot.X * size.X);
        var bottom = rect.Offset.Y - (rect.Pivot.Y * size.Y);
        skip.Offset = new Vector3(left + size.X - 75, bottom + size.Y + 12, 0);
    }

    private int OutputLength() => Output?.Text.Length ?? _equation.ToString().Length;

    private void Changed()
    {
        if (Output is not null) Output.Text = _equation.ToString();
        OnInputChanged?.Invoke(_equation);
    }

    private void PlayPressed()
    {
        if (!string.IsNullOrEmpty(PressedAudioClip) && Object.IsActiveInTree) PressSounds++;
    }
}
