using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;

namespace Velmora.Engine.UI;

/// <summary>What a text field accepts.</summary>
public enum TextFieldKind
{
    Standard,
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    Integer,
    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    Decimal,
    Pin,
    Alphanumeric,
    Name,
    Email,
    Password,
}

/// <summary>
/// A one-line editable text: kinds that filter what can be typed, a character limit, masking for
/// passwords, a caret and a selection, a placeholder shown while empty, change and end-of-edit events.
/// </summary>
public sealed class UiTextField : UiSelectable, IKeyboardReceiver
{
    public const char MaskChar = '*';

    private string _text = "";
    private int _caret;
    private int _anchor;
    private double _lastEdit;
    private bool _editing;
    private float _scroll;
    private float? _labelBaseX;
    private Key _repeatKey;
    private double _repeatAt;

    /// <summary>Shows the text (masked for passwords).</summary>
    public UiLabel? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public UiLabel? Placeholder { get; set; }

    public TextFieldKind Kind { get; set; }

    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharLimit { get; set; }

    public bool SelectAllOnFocus { get; set; } = true;

    /// <summary>False keeps the caret lit (screenshots, accessibility).</summary>
    public bool CaretBlinks { get; set; } = true;

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color SelectionColor { get; set; } = new(0.35f, 0.55f, 1f, 0.35f);

    public string Text
    {
        get => _text;
        set
        {
            var clean = Sanitize(value ?? "");
            if (clean == _text) return;
            SetTextSilently(clean);
            Changed?.Invoke(_text);
        }
    }

    /// <summary>The text as drawn.</summary>
    public string DisplayText => Kind == TextFieldKind.Password ? new string(MaskChar, _text.Length) : _text;

    /// <summary>Caret position in characters.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The selected range (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public event Action<string>? Changed;

    /// <summary>Raised when editing ends: focus lost or Return.</summary>
    public event Action<string>? EditEnded;

    public bool IsEditing => _editing;

    /// <summary>Sets the text without raising <see cref="Changed"/>.</summary>
    public void SetTextSilently(string text)
    {
        _text = Sanitize(text ?? "");
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
    }

    public void Select(int start, int length)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(start + length, 0, _text.Length);
    }

    public override PointerEvents Accepts => PointerEvents.Hover | PointerEvents.Press;

    protected internal override void Started() => Refresh();

    protected internal override void FocusGained()
    {
        _editing = true;
        _lastEdit = Object.World.Host.Time.RealNow;
        if (SelectAllOnFocus) Select(0, _text.Length);
        else Caret = _text.Length;
    }

    protected internal override void FocusLost()
    {
        if (!_editing) return;
        _editing = false;
        _anchor = _caret;
        EditEnded?.Invoke(_text);
    }

    public override void Submit()
    {
        if (_editing) EditEnded?.Invoke(_text);
    }

    /// <summary>Applies typed text as if entered at the caret (replacing the selection).</summary>
    public void Insert(string typed)
    {
        if (!IsInteractable) return;
        var (start, len) = Selection;
        var sb = new StringBuilder(_text.Length + typed.Length);
        sb.Append(_text, 0, start);
        var caret = start;
        foreach (var raw in typed)
        {
            if (CharLimit > 0 && _text.Length - len + (caret - start) >= CharLimit) break;
            var ch = raw;
            var before = sb.ToString();
            if (!Allows(ch, before, caret, _text.AsSpan(start + len), out ch)) continue;
            sb.Append(ch);
            caret++;
        }
        sb.Append(_text, start + len, _text.Length - start - len);
        Commit(sb.ToString(), caret);
    }

    public void Keyboard(InputState input, double realNow)
    {
        if (!IsInteractable) return;
        var shift = input.Held(Key.LeftShift) || input.Held(Key.RightShift);
        var ctrl = input.Held(Key.LeftControl) || input.Held(Key.RightControl);
        var before = (_text, _caret, _anchor);
        if (ctrl && input.Pressed(Key.A)) Select(0, _text.Length);
        if (ctrl && input.Pressed(Key.C)) Copy();
        if (ctrl && input.Pressed(Key.X)) Cut();
        if (ctrl && input.Pressed(Key.V)) Paste();
        if (Repeats(input, Key.Backspace, realNow)) Erase(-1);
        if (Repeats(input, Key.Delete, realNow)) Erase(+1);
        if (Repeats(input, Key.Left, realNow)) MoveCaret(_caret - 1, shift);
        if (Repeats(input, Key.Right, realNow)) MoveCaret(_caret + 1, shift);
        if (input.Pressed(Key.Home)) MoveCaret(0, shift);
        if (input.Pressed(Key.End)) MoveCaret(_text.Length, shift);
        var typed = input.Typed;
        if (typed.Length > 0 && !ctrl)
        {
            var printable = new StringBuilder();
            foreach (var ch in typed)
                if (!char.IsControl(ch)) printable.Append(ch);
            if (printable.Length > 0) Insert(printable.ToString());
        }
        if (before != (_text, _caret, _anchor))
        {
            _lastEdit = realNow;
            KeepCaretVisible();
        }
    }

    /// <summary>Puts the selection on the window's clipboard; false when nothing is selected or the text is masked.</summary>
    public bool Copy()
    {
        var (start, len) = Selection;
        // A masked field's text must never leave it, not even to the user's own clipboard.
        if (len == 0 || Kind == TextFieldKind.Password) return false;
        Object.World.Host.Window.SetClipboardText(_text.Substring(start, len));
        return true;
    }

    /// <summary>Copies the selection, then removes it; nothing happens where copying is refused.</summary>
    public bool Cut()
    {
        if (!IsInteractable || !Copy()) return false;
        var (start, len) = Selection;
        Commit(_text.Remove(start, len), start);
        return true;
    }

    /// <summary>
    /// Enters the clipboard's text at the caret (replacing the selection) as if typed, so the kind's
    /// rules and the character limit apply. False when the clipboard holds no text.
    /// </summary>
    public bool Paste()
    {
        if (!IsInteractable) return false;
        var text = Object.World.Host.Window.GetClipboardText();
        if (string.IsNullOrEmpty(text)) return false;
        // The field is one line: a copied line's ending goes, inner breaks and tabs become spaces.
        text = text.TrimEnd('\r', '\n').Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
        Insert(text);
        return true;
    }

    /// <summary>Held editing keys repeat after half a second, twenty times a second.</summary>
    public const double RepeatDelay = 0.5, RepeatInterval = 0.05;

    private bool Repeats(InputState input, Key key, double now)
    {
        if (input.Pressed(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.Held(key)) return false;
        if (now < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    /// <summary>Slides the text sideways so the caret stays inside the field.</summary>
    private void KeepCaretVisible()
    {
        if (TextLabel is null || !TextLabel.IsAlive()) return;
        var rect = TextLabel.RectNode;
        _labelBaseX ??= rect.Offset.X;
        var width = rect.Rect.W - _scroll;
        if (width <= 0) return;
        var display = DisplayText;
        var caretX = TextLabel.Font.Measure(display.AsSpan(0, _caret), TextLabel.Size);
        var total = TextLabel.Font.Measure(display, TextLabel.Size);
        if (caretX - _scroll > width - 2) _scroll = caretX - width + 2;
        if (caretX - _scroll < 0) _scroll = caretX;
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, total - width + 2));
        // The label grows by the scrolled amount so nothing wraps or aligns differently.
        _baseExtraW ??= rect.ExtraSize.X;
        rect.Offset = rect.Offset with { X = _labelBaseX.Value - _scroll * (1 - rect.Pivot.X) };
        rect.ExtraSize = rect.ExtraSize with { X = _baseExtraW.Value + _scroll };
    }

    private float? _baseExtraW;

    /// <summary>How far the text is slid left to keep the caret in view.</summary>
    public float Scroll => _scroll;

    private void MoveCaret(int to, bool extend)
    {
        var (start, len) = Selection;
        if (!extend && len > 0) to = to < _caret ? start : start + len;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void Erase(int dir)
    {
        var (start, len) = Selection;
        if (len == 0)
        {
            if (dir < 0 && start > 0) { start--; len = 1; }
            else if (dir > 0 && start < _text.Length) len = 1;
            else return;
        }
        Commit(_text.Remove(start, len), start);
    }

    private void Commit(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        _caret = _anchor = Math.Clamp(caret, 0, _text.Length);
        Refresh();
        KeepCaretVisible();
        if (changed) Changed?.Invoke(_text);
    }

    private string Sanitize(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var raw in text)
        {
            if (CharLimit > 0 && sb.Length >= CharLimit) break;
            if (Allows(raw, sb.ToString(), sb.Length, ReadOnlySpan<char>.Empty, out var ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    private bool Allows(char ch, string before, int at, ReadOnlySpan<char> after, out char result)
    {
        result = ch;
        if (char.IsControl(ch)) return false;
        switch (Kind)
        {
            case TextFieldKind.Integer:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !before.Contains('-') && !after.Contains('-'));
            case TextFieldKind.Decimal:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return at == 0 && !before.Contains('-') && !after.Contains('-');
                return ch == '.' && !before.Contains('.') && !after.Contains('.');
            case TextFieldKind.Pin:
                return char.IsAsciiDigit(ch);
            case TextFieldKind.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case TextFieldKind.Name:
                if (char.IsLetter(ch))
                {
                    // Each word starts with a capital, the rest as typed in lower case.
                    var wordStart = at == 0 || before[^1] is ' ' or '-' or '\'';
                    result = wordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                    return true;
                }
                if (ch == ' ') return at > 0 && before[^1] != ' ';
                return ch is '\'' or '-' && at > 0;
            case TextFieldKind.Email:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                if (ch == '@') return !before.Contains('@') && !after.Contains('@');
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch);
            default:
                return true;
        }
    }

    private void Refresh()
    {
        if (TextLabel is not null)
        {
            TextLabel.Rich = false;
            TextLabel.Wrap = false;
            TextLabel.Text = DisplayText;
        }
        if (Placeholder is not null && Placeholder.IsAlive()) Placeholder.Object.SetActive(_text.Length == 0);
    }

    protected internal override void DrawOverlay(UiDrawList list, in UiDrawContext ctx)
    {
        if (!_editing || !IsFocused || TextLabel is null || !TextLabel.IsEnabledInTree) return;
        var label = TextLabel;
        var rect = label.RectNode;
        var box = rect.Rect;
        var display = DisplayText;
        var size = label.Size;
        var total = label.Font.Measure(display, size);
        var col = (int)label.Align % 3;
        var x0 = box.X + col switch { 0 => 0f, 1 => (box.W - total) * 0.5f, _ => box.W - total };
        var lineH = label.Font.LineHeight(size);
        var row = (int)label.Align / 3;
        var top = box.Y + box.H - row switch { 0 => 0f, 1 => (box.H - lineH) * 0.5f, _ => box.H - lineH };
        var lineCtx = new UiDrawContext(rect, box, rect.Affine, ctx.Alpha);
        var (start, len) = Selection;
        if (len > 0)
        {
            var sx = x0 + label.Font.Measure(display.AsSpan(0, start), size);
            var sw = label.Font.Measure(display.AsSpan(start, len), size);
            var (tl, tr, br, bl) = lineCtx.Corners(new UiBox(sx, top - lineH, sw, lineH));
            list.Quad(tl, tr, br, bl, SelectionColor, SelectionColor, SelectionColor, SelectionColor);
        }
        var now = Object.World.Host.Time.RealNow;
        if (len == 0 && (!CaretBlinks || ((now - _lastEdit) % 1.0) < 0.5))
        {
            var cx = x0 + label.Font.Measure(display.AsSpan(0, _caret), size);
            var w = MathF.Max(1f, 2f / MathF.Abs(rect.Affine.Scale.X));
            var (tl, tr, br, bl) = lineCtx.Corners(new UiBox(cx, top - lineH, w, lineH));
            list.Quad(tl, tr, br, bl, CaretColor, CaretColor, CaretColor, CaretColor);
        }
    }
}
