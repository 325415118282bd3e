/*
 * Drives the standard widgets through injected keys, typing and clicks, and checks focus, text,
 * events and drawing as a user would meet them. Tests build widgets at known pixels, step a frame
 * so they can be hit, inject input, then step again before reading the result, because input takes
 * effect only as frames run. The gallery scenes are also stepped headless as a broad check that
 * nothing logs an error. The final class covers sprites inside label text.
 */
using Velmora.Engine.Text;
using System.Numerics;
using Velmora.Engine.UI;
using Velmora.Engine.UI.Gallery;

namespace Velmora.Engine.Tests.UI;

public class UiWidgetTests
{
    [Fact]
    public void Tab_and_shift_tab_walk_the_draw_order_and_return_submits()
    {
        using var f = new UiFixture();
        var a = UiBuild.Field(f.R, "A", 0, 0, 200);
        var b = UiBuild.Field(f.R, "B", 0, 50, 200);
        var off = UiBuild.Field(f.R, "Off", 0, 100, 200);
        // A widget that is not interactable must be left out of the Tab order, so focus goes from
        // B to the button, and the fourth Tab wraps to A.
        off.Interactable = false;
        var go = UiBuild.Button(f.R, "Go", 0, 150, 200, 40);
        var clicks = 0;
        go.Clicked += () => clicks++;
        f.Frame();
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            f.Host.PressKey(Key.Tab);
            f.Frame(2);
            seen.Add(f.Ui.Focus.Current!.Object.Name);
        }
        Assert.Equal(["Field A", "Field B", "Button Go", "Field A"], seen);
        // Shift stays down over the frames that handle Tab. Going back from the first field wraps
        // to the last widget, the button, which Enter then presses.
        f.Host.Injected.KeyDown(Key.LeftShift);
        f.Host.PressKey(Key.Tab);
        f.Frame(2);
        f.Host.Injected.KeyUp(Key.LeftShift);
        f.Frame();
        Assert.Equal("Button Go", f.Ui.Focus.Current!.Object.Name);
        f.Host.PressKey(Key.Enter);
        f.Frame(2);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A limit of 0 means none. Integer keeps a minus only at the front, Decimal one point and
    /// Email one at sign; Name capitalises each word and folds the double space into one.
    /// </summary>
    [Theory]
    [InlineData(TextFieldKind.Standard, 0, "Hi there!", "Hi there!")]
    [InlineData(TextFieldKind.Integer, 0, "-12a-3", "-123")]
    [InlineData(TextFieldKind.Decimal, 0, "3.1.4x", "3.14")]
    [InlineData(TextFieldKind.Pin, 4, "12a3456", "1234")]
    [InlineData(TextFieldKind.Alphanumeric, 0, "ab_c 12", "abc12")]
    [InlineData(TextFieldKind.Name, 0, "ada  LOVELACE", "Ada Lovelace")]
    [InlineData(TextFieldKind.Email, 0, "a b@c@d.org", "ab@cd.org")]
    [InlineData(TextFieldKind.Standard, 5, "abcdefgh", "abcde")]
    public void Typing_follows_the_kind_and_the_limit(TextFieldKind kind, int limit, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = UiBuild.Field(f.R, "F", 0, 0, 300, kind: kind);
        field.CharLimit = limit;
        var changes = 0;
        field.Changed += _ => changes++;
        f.Frame();
        // The field must have focus before typing reaches it.
        f.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        f.Host.Type(typed);
        f.Frame(2);
        Assert.Equal(expected, field.Text);
        // Text typed in one go counts as one change, however many characters were kept or dropped.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Password_is_masked_and_editing_keys_move_caret_and_selection()
    {
        using var f = new UiFixture();
        var field = UiBuild.Field(f.R, "Password", 0, 0, 300, kind: TextFieldKind.Password);
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        f.Frame();
        f.Click(new Vector2(10, 10));
        f.Host.Type("hunter2");
        f.Frame(2);
        Assert.Equal("*******", field.DisplayText);
        Assert.Equal("*******", field.TextLabel!.Text);
        // The placeholder is hidden while the field has text and returns once the text is emptied,
        // even silently.
        Assert.False(field.Placeholder!.Object.IsActive);

        // Backspace leaves "hunter", Home puts the caret at 0, and Shift with Right selects just
        // the h. Typing H then replaces the selection and leaves the caret at 1.
        f.Host.PressKey(Key.Backspace);
        f.Frame(2);
        f.Host.PressKey(Key.Home);
        f.Frame(2);
        f.Host.Injected.KeyDown(Key.LeftShift);
        f.Host.PressKey(Key.Right);
        f.Frame(2);
        f.Host.Injected.KeyUp(Key.LeftShift);
        f.Frame();
        Assert.Equal((0, 1), field.Selection);
        f.Host.Type("H");
        f.Frame(2);
        Assert.Equal("Hunter", field.Text);
        Assert.Equal(1, field.Caret);

        // Focus moving away ends the edit once.
        f.Click(new Vector2(900, 600));
        Assert.Null(f.Ui.Focus.Current);
        Assert.Equal(["Hunter"], ended);

        field.SetTextSilently("");
        Assert.True(field.Placeholder.Object.IsActive);
    }

    [Fact]
    public void Dropdown_opens_picks_a_row_and_closes()
    {
        using var f = new UiFixture();
        var dd = UiBuild.Dropdown(f.R, 100, 100, 200, "Red", "Green", "Blue");
        var changes = new List<int>();
        dd.Changed += changes.Add;
        f.Frame(2);
        Assert.Equal("Red", dd.Caption!.Text);
        // The closed box spans y 100 to 148, so 118 lies inside it.
        f.Click(new Vector2(150, 118));
        Assert.True(dd.IsOpen);
        // Rows of 48 (the theme's smallest target) start under the 48-high box and the list's padding of 4 (y 152): the third row spans 248..296.
        f.Click(new Vector2(150, 260));
        Assert.False(dd.IsOpen);
        Assert.Equal([2], changes);
        Assert.Equal("Blue", dd.Caption.Text);

        f.Click(new Vector2(150, 118));
        Assert.True(dd.IsOpen);
        // A click away from the list closes it without a pick, so no further change is reported.
        f.Click(new Vector2(900, 600));
        Assert.False(dd.IsOpen);
        Assert.Equal([2], changes);

        dd.SetValueSilently(0);
        Assert.Equal("Red", dd.Caption.Text);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void Toggle_and_slider_follow_the_pointer()
    {
        using var f = new UiFixture();
        var t = UiBuild.Toggle(f.R, "T", 0, 0);
        var s = UiBuild.Slider(f.R, 100, 100, 200, 0);
        var flips = new List<bool>();
        t.Changed += flips.Add;
        f.Frame();
        f.Click(new Vector2(10, 15));
        f.Click(new Vector2(10, 15));
        Assert.Equal([true, false], flips);
        // The track runs from x 100 to 300, so x 250 is (250 - 100) / 200 = 0.75 of it, and the
        // fill has to match the value.
        f.Click(new Vector2(250, 108));
        Assert.Equal(0.75f, s.Value, 3);
        Assert.Equal(0.75f, s.FillImage!.FillRatio, 3);
    }

    [Fact]
    public void Gallery_scene_lays_out_draws_and_shows_a_focused_caret_headless()
    {
        using var host = new TestHost();
        var root = WidgetScenes.Build("gallery");
        host.StepFrames(3);
        var ui = host.Ui;
        // Graphics and selectables are counted separately, so an object that carries both adds two
        // to the total.
        var widgets = root.Object.FindAllInChildren<UiGraphic>().Count + root.Object.FindAllInChildren<UiSelectable>().Count;
        Assert.True(widgets >= 200, $"gallery has {widgets} widgets");
        // Nothing is clicked here, so the focused text field comes from building and stepping the
        // scene itself.
        Assert.IsType<UiTextField>(ui.Focus.Current);
        Assert.Contains(ui.DrawList.Commands, c => c.Kind == UiDrawKind.ClipPush);
        Assert.Contains(ui.DrawList.Commands, c => c.Kind == UiDrawKind.Triangles);
        Assert.True(ui.DrawList.Glyphs.Count > 500);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("gallery")]
    [InlineData("form")]
    [InlineData("scroll")]
    [InlineData("dropdown")]
    public void Every_visual_scene_steps_headless_without_errors(string name)
    {
        using var host = new TestHost();
        WidgetScenes.Build(name);
        host.StepFrames(3);
        // The same point is clicked in each scene, whatever lies there; the check is only that
        // drawing goes on and no error is logged.
        host.Click(new System.Numerics.Vector2(120, 60));
        host.StepFrames(3);
        Assert.True(host.Ui.DrawList.Commands.Count > 0);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_receiver_destroyed_mid_press_gets_nothing_more()
    {
        using var f = new UiFixture();
        var b = UiBuild.Button(f.R, "Gone", 0, 0, 100, 100);
        var clicks = 0;
        b.Clicked += () => clicks++;
        f.Frame();
        // Press and release are injected separately, with a frame between them, so the button has
        // taken the press before it is destroyed. The release must then find no receiver and log
        // no error.
        f.Host.Injected.Now(s => { s.MousePosition = new Vector2(50, 50); s.SetMouse(MouseButton.Left, true); });
        f.Frame();
        b.Object.DestroyNow();
        f.Host.Injected.Now(s => s.SetMouse(MouseButton.Left, false));
        f.Frame(2);
        Assert.Equal(0, clicks);
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// Moves focus itself when Tab is pressed. Implementing IOwnTabNavigation is what sets it apart
    /// for the built-in Tab handling, so that one key press does not move focus twice.
    /// </summary>
    private sealed class OwnLinks : Component, IOwnTabNavigation
    {
        public UiSelectable? Next { get; set; }

        protected override void Tick()
        {
            if (Keys.Pressed(Key.Tab) && Next is not null) UiFocus.Set(Next);
        }
    }

    [Fact]
    public void A_field_with_its_own_tab_links_moves_focus_once()
    {
        using var f = new UiFixture();
        var a = UiBuild.Field(f.R, "A", 0, 0, 200);
        // Field B lies between the two in draw order, so the ordinary Tab step from A would stop
        // here rather than at C.
        UiBuild.Field(f.R, "B", 0, 50, 200);
        var c = UiBuild.Field(f.R, "C", 0, 100, 200);
        a.Object.Add<OwnLinks>().Next = c;
        f.Frame();
        f.Ui.Focus.Set(a);
        f.Host.PressKey(Key.Tab);
        f.Frame(3);
        Assert.Equal(c, f.Ui.Focus.Current);
    }

    [Fact]
    public void Long_text_slides_so_the_caret_stays_in_view_and_held_backspace_repeats()
    {
        using var f = new UiFixture();
        var field = UiBuild.Field(f.R, "Email", 0, 0, 120, kind: TextFieldKind.Email);
        f.Frame();
        f.Click(new Vector2(10, 10));
        f.Host.Type("someone.with.a.long.name@example.org");
        f.Frame(3);
        Assert.True(field.Scroll > 0);
        var label = field.TextLabel!.RectNode.ScreenRect;
        // After typing, the caret is at the end of the text, so its x is the label's left edge
        // plus the full text width. The left edge slides out of view while the right edge stays 12
        // short of the field's 120.
        var caretX = label.X + field.TextLabel.Font.Measure(field.DisplayText, field.TextLabel.Size);
        Assert.InRange(caretX, 0, 120);
        Assert.Equal(120 - 12, label.X + label.W, 2);

        f.Host.Injected.KeyDown(Key.Backspace);
        // If a frame is a sixtieth of a second, 60 frames give one press and about 0.5 / 0.05 = 10
        // repeats, so 11. The range leaves room for where the frames fall.
        f.Host.StepFrames(60);
        f.Host.Injected.KeyUp(Key.Backspace);
        f.Frame();
        // One press, then after half a second one more every twentieth of a second.
        var erased = "someone.with.a.long.name@example.org".Length - field.Text.Length;
        Assert.InRange(erased, 8, 12);
    }
}

public class UiLabelSpriteTests
{
    [Fact]
    public void Inline_sprites_draw_as_textured_squares_and_unknown_ones_draw_nothing()
    {
        using var f = new UiFixture();
        var tex = new Texture(2, 2, new byte[16]);
        var label = UiBuild.Label(f.R, "Coins <sprite name=\"Coin\"> and <sprite name=\"Nope\">", 0, 0, 400, 40, 20);
        // The lookup makes a new Sprite at each call, so the quads are matched by texture instead.
        // A null answer means an unknown name, which must produce no quad.
        label.Sprites = n => n == "Coin" ? new Sprite(tex) : null;
        f.Frame();
        var quads = f.Ui.DrawList.Commands.Where(c => c.Kind == UiDrawKind.Quad && c.Texture == tex).ToList();
        Assert.Single(quads);
        // The sprite is as wide as the label's text size, 20.
        Assert.Equal(20f, quads[0].P1.X - quads[0].P0.X, 3);
        // In the label's text a sprite is held by a placeholder character, which must not reach
        // the glyph list.
        Assert.DoesNotContain(f.Ui.DrawList.Glyphs, g => g.Codepoint == RichText.SpriteChar);
    }
}
