/*
 * Translates the engine's keys into the key name, physical code and Windows key code that a page's
 * keyboard events carry. All supplies the keys to walk, Modifiers turns the current input state
 * into a bit mask, and For builds the description of one key, or null where it has none. Nothing
 * here sends events or remembers which keys are down; the one stored value is the key list, built
 * once and only read afterwards.
 */
namespace Velmora.Engine.WebView;

/// <summary>A key as a page's key events name it: the DOM key and code, and the Windows key code Chromium's editing reads.</summary>
internal readonly record struct PageKey(string Key, string Code, int KeyCode);

/// <summary>Maps the engine's keys to what a page's keydown and keyup handlers see.</summary>
internal static class PageKeys
{
    /// <summary>Modifier bits of the DevTools input events.</summary>
    public const int Alt = 1, Control = 2, Meta = 4, Shift = 8;

    /// <summary>
    /// None is left out because it stands for no key, and Distinct is needed because GetValues
    /// repeats a value that has several enum names; without it an aliased key would be walked twice
    /// in a frame.
    /// </summary>
    private static readonly Key[] _all = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();

    /// <summary>Every key the engine knows, to walk a frame's presses and releases.</summary>
    public static ReadOnlySpan<Key> All => _all;

    /// <summary>Keys that repeat while held: typing repeats through the typed text, editing and moving through these.</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down
        or Key.Home or Key.End or Key.PageUp or Key.PageDown;

    /// <summary>
    /// Either side of a pair sets the same bit, so holding both Shift keys still gives 8, and left
    /// Control with right Shift gives 2 | 8 = 10.
    /// </summary>
    public static int Modifiers(InputState input) =>
        (input.Held(Key.LeftAlt) || input.Held(Key.RightAlt) ? Alt : 0)
        | (input.Held(Key.LeftControl) || input.Held(Key.RightControl) ? Control : 0)
        | (input.Held(Key.LeftSuper) || input.Held(Key.RightSuper) ? Meta : 0)
        | (input.Held(Key.LeftShift) || input.Held(Key.RightShift) ? Shift : 0);

    /// <summary>
    /// Shift changes only the Key text, never Code or KeyCode, which stay with the physical key.
    /// Callers must handle null, the result for a key that no range or case below covers.
    /// </summary>
    public static PageKey? For(Key key, bool shift)
    {
        // The range tests and offsets need A to Z to be consecutive in the enum. The enum value
        // itself goes out as the key code, so it must equal the Windows one (65 for A). With
        // shift, Key.C gives "C", "KeyC" and 67.
        if (key is >= Key.A and <= Key.Z)
        {
            var c = (char)('a' + (key - Key.A));
            return new PageKey((shift ? char.ToUpperInvariant(c) : c).ToString(), "Key" + char.ToUpperInvariant(c), (int)key);
        }
        if (key is >= Key.D0 and <= Key.D9)
        {
            var d = (char)('0' + (key - Key.D0));
            return new PageKey(d.ToString(), "Digit" + d, (int)key);
        }
        // Windows numbers F1 to F12 from 112 to 123, hence 111 + n: F5 gives n = 5 and code 116.
        if (key is >= Key.F1 and <= Key.F12)
        {
            var n = key - Key.F1 + 1;
            return new PageKey("F" + n, "F" + n, 111 + n);
        }
        // Keypad digits share their text with the top row but have their own Code and key codes
        // from 96: Kp7 gives "7", "Numpad7" and 103.
        if (key is >= Key.Kp0 and <= Key.Kp9)
        {
            var d = (char)('0' + (key - Key.Kp0));
            return new PageKey(d.ToString(), "Numpad" + d, 96 + (key - Key.Kp0));
        }
        // Left and right Shift, Control and Alt share a key code, as do both Enter keys, so only
        // Code tells them apart. The shifted punctuation follows the US layout.
        return key switch
        {
            Key.Space => new(" ", "Space", 32),
            Key.Enter => new("Enter", "Enter", 13),
            Key.KpEnter => new("Enter", "NumpadEnter", 13),
            Key.Tab => new("Tab", "Tab", 9),
            Key.Backspace => new("Backspace", "Backspace", 8),
            Key.Escape => new("Escape", "Escape", 27),
            Key.Delete => new("Delete", "Delete", 46),
            Key.Insert => new("Insert", "Insert", 45),
            Key.Left => new("ArrowLeft", "ArrowLeft", 37),
            Key.Up => new("ArrowUp", "ArrowUp", 38),
            Key.Right => new("ArrowRight", "ArrowRight", 39),
            Key.Down => new("ArrowDown", "ArrowDown", 40),
            Key.Home => new("Home", "Home", 36),
            Key.End => new("End", "End", 35),
            Key.PageUp => new("PageUp", "PageUp", 33),
            Key.PageDown => new("PageDown", "PageDown", 34),
            Key.LeftShift => new("Shift", "ShiftLeft", 16),
            Key.RightShift => new("Shift", "ShiftRight", 16),
            Key.LeftControl => new("Control", "ControlLeft", 17),
            Key.RightControl => new("Control", "ControlRight", 17),
            Key.LeftAlt => new("Alt", "AltLeft", 18),
            Key.RightAlt => new("Alt", "AltRight", 18),
            Key.LeftSuper => new("Meta", "MetaLeft", 91),
            Key.RightSuper => new("Meta", "MetaRight", 92),
            Key.Minus => new(shift ? "_" : "-", "Minus", 189),
            Key.Equal => new(shift ? "+" : "=", "Equal", 187),
            Key.Comma => new(shift ? "<" : ",", "Comma", 188),
            Key.Period => new(shift ? ">" : ".", "Period", 190),
            Key.Slash => new(shift ? "?" : "/", "Slash", 191),
            Key.Semicolon => new(shift ? ":" : ";", "Semicolon", 186),
            Key.Apostrophe => new(shift ? "\"" : "'", "Quote", 222),
            Key.LeftBracket => new(shift ? "{" : "[", "BracketLeft", 219),
            Key.RightBracket => new(shift ? "}" : "]", "BracketRight", 221),
            Key.Backslash => new(shift ? "|" : "\\", "Backslash", 220),
            Key.Grave => new(shift ? "~" : "`", "Backquote", 192),
            Key.KpDecimal => new(".", "NumpadDecimal", 110),
            Key.KpDivide => new("/", "NumpadDivide", 111),
            Key.KpMultiply => new("*", "NumpadMultiply", 106),
            Key.KpSubtract => new("-", "NumpadSubtract", 109),
            Key.KpAdd => new("+", "NumpadAdd", 107),
            _ => null,
        };
    }
}
