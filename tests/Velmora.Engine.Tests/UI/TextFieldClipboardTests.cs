/*
 * Drives a text field through real key chords on a headless host and checks the text, the caret
 * and the window's clipboard. Each test gets a focused field from Focused, sets a caret or
 * selection, and sends the shortcut with Chord. The clipboard belongs to the host's NullWindow, so
 * a test seeds it before a paste and reads it after a copy. The caller must dispose the returned
 * fixture.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class TextFieldClipboardTests
{
    /// <summary>
    /// A frame runs before the click so that the new field can be hit at (10, 10). A limit of 0
    /// sets no limit.
    /// </summary>
    private static (UiFixture F, UiTextField Field, NullWindow Window) Focused(string text, TextFieldKind kind = TextFieldKind.Standard, int limit = 0)
    {
        var f = new UiFixture();
        var field = UiBuild.Field(f.R, "F", 0, 0, 300, kind: kind);
        field.CharLimit = limit;
        field.Text = text;
        f.Frame();
        f.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        return (f, field, Assert.IsType<NullWindow>(f.Host.Window));
    }

    /// <summary>
    /// Ctrl stays down while the letter is handled, and a last frame after its release lets the
    /// next chord start clean.
    /// </summary>
    private static void Chord(UiFixture f, Key key)
    {
        f.Host.Injected.KeyDown(Key.LeftControl);
        f.Host.PressKey(key);
        f.Frame(2);
        f.Host.Injected.KeyUp(Key.LeftControl);
        f.Frame();
    }

    [Fact]
    public void Copy_cut_and_paste_move_the_selection_through_the_clipboard()
    {
        var (f, field, window) = Focused("hello world");
        using var _ = f;
        var changes = new List<string>();
        field.Changed += changes.Add;

        field.Select(0, 5);
        Chord(f, Key.C);
        Assert.Equal("hello", window.Clipboard);
        Assert.Equal("hello world", field.Text);

        // The arguments are start and length: 6 characters from index 5 are " world". An end index
        // of 6 would cut only the space.
        field.Select(5, 6);
        Chord(f, Key.X);
        Assert.Equal(" world", window.Clipboard);
        Assert.Equal("hello", field.Text);
        Assert.Equal(5, field.Caret);

        field.Caret = 0;
        Chord(f, Key.V);
        Assert.Equal(" worldhello", field.Text);
        Assert.Equal(6, field.Caret);

        // Pasting over a selection replaces it; the letter keys typed with Ctrl never land as text.
        field.Select(0, 6);
        // The trailing line break is dropped but the space before it stays, so "bye, " replaces "
        // world".
        window.Clipboard = "bye, \r\n";
        Chord(f, Key.V);
        Assert.Equal("bye, hello", field.Text);
        // The copy raises no change, and a paste over a selection raises one, not a removal and an
        // insertion.
        Assert.Equal(["hello", " worldhello", "bye, hello"], changes);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Copy_with_nothing_selected_leaves_the_clipboard_alone()
    {
        var (f, field, window) = Focused("abc");
        using var _ = f;
        window.Clipboard = "kept";
        field.Caret = 1;
        Chord(f, Key.C);
        Chord(f, Key.X);
        Assert.Equal("kept", window.Clipboard);
        Assert.Equal("abc", field.Text);
    }

    /// <summary>
    /// With limit 5, "ab" has room for three of the ten digits, and "abcd" for one character at the
    /// caret, so the pasted text is cut and not the old tail. The pin drops "-" and the space
    /// before its limit of 4 counts, which gives "1234".
    /// </summary>
    [Theory]
    [InlineData(TextFieldKind.Standard, 5, "ab", 2, "0123456789", "ab012")]
    [InlineData(TextFieldKind.Standard, 5, "abcd", 2, "xyz", "abxcd")]
    [InlineData(TextFieldKind.Pin, 4, "", 0, "12-3 4567", "1234")]
    [InlineData(TextFieldKind.Integer, 0, "5", 0, "-1a2", "-125")]
    [InlineData(TextFieldKind.Email, 0, "a@b", 3, "c@d.org", "a@bcd.org")]
    [InlineData(TextFieldKind.Standard, 0, "", 0, "one\ntwo\tthree\n", "one two three")]
    public void Paste_follows_the_kind_and_the_limit(TextFieldKind kind, int limit, string text, int caret, string clip, string expected)
    {
        var (f, field, window) = Focused(text, kind, limit);
        using var _ = f;
        field.Caret = caret;
        window.Clipboard = clip;
        Chord(f, Key.V);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_password_field_never_copies_or_cuts_but_accepts_a_paste()
    {
        var (f, field, window) = Focused("hunter2", TextFieldKind.Password);
        using var _ = f;
        window.Clipboard = "before";
        field.Select(0, 7);
        Chord(f, Key.C);
        Chord(f, Key.X);
        // Called directly, the methods refuse too, so the rule does not rest on the key handling.
        Assert.False(field.Copy());
        Assert.False(field.Cut());
        Assert.Equal("before", window.Clipboard);
        Assert.Equal("hunter2", field.Text);

        field.Caret = 7;
        Chord(f, Key.V);
        Assert.Equal("hunter2before", field.Text);
        // The 7 old and 6 pasted characters show as 13 masks.
        Assert.Equal(new string(UiTextField.MaskChar, 13), field.DisplayText);
    }

    [Fact]
    public void An_unfocused_field_ignores_the_shortcuts()
    {
        var (f, field, window) = Focused("abc");
        using var _ = f;
        f.Click(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        window.Clipboard = "zz";
        Chord(f, Key.V);
        Assert.Equal("abc", field.Text);
    }
}
