/*
 * Checks what keyboard, mouse and typed text read as, frame by frame. Input is scripted on a
 * TestHost before the step that should see it, then frames are stepped and the result compared. A
 * Watcher component writes one string a frame from its Tick, so the order of its entries is the
 * order of the frames. The drag and typing test reads host.Input directly, and the queue theory
 * drives a bare InputState through BeginFrame and EndFrame by hand.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Records what a component sees of the keyboard and mouse each tick.</summary>
    private sealed class Watcher : Component
    {
        public List<string> Seen { get; } = new();

        /// <summary>
        /// Five fixed places, P H R for Space and p r for the left button, then "*" if AnyPressed.
        /// "PH---*" is Space going down, "----r" the button coming up.
        /// </summary>
        protected override void Tick() =>
            Seen.Add($"{(Keys.Pressed(Key.Space) ? "P" : "-")}{(Keys.Held(Key.Space) ? "H" : "-")}{(Keys.Released(Key.Space) ? "R" : "-")}" +
                     $"{(Mouse.Pressed(MouseButton.Left) ? "p" : "-")}{(Mouse.Released(MouseButton.Left) ? "r" : "-")}{(Keys.AnyPressed ? "*" : "")}");
    }

    [Fact]
    public void A_tapped_key_reads_pressed_and_held_then_released_on_the_next_frame()
    {
        using var host = new TestHost();
        var w = new SceneObject().Add<Watcher>();
        host.PressKey(Key.Space);
        host.StepFrames(3);
        Assert.Equal(new[] { "PH---*", "--R--", "-----" }, w.Seen);
    }

    [Fact]
    public void A_click_moves_the_pointer_and_presses_then_releases_the_button()
    {
        using var host = new TestHost();
        var w = new SceneObject().Add<Watcher>();
        host.Click(new Vector2(100, 200));
        host.Step();
        Assert.Equal(new Vector2(100, 200), host.Input.MousePosition);
        // The pointer moved in the same step as the press; the release needs this second one.
        host.Step();
        Assert.Equal(new[] { "---p-*", "----r" }, w.Seen);
    }

    [Fact]
    public void A_tap_that_presses_and_releases_between_two_frames_reads_as_a_press_then_a_release_and_clicks()
    {
        using var f = new UI.UiFixture();
        var clicks = 0;
        Velmora.Engine.UI.UiBuild.Button(f.R, "Go", 100, 100, 120, 40).Clicked += () => clicks++;
        var w = new SceneObject().Add<Watcher>();
        f.Frame();
        // Drops the entry of the frame before the click, so Seen starts at the press.
        w.Seen.Clear();
        f.Host.Injected.QuickClick(new Vector2(150, 120));
        f.Host.StepFrames(3);
        Assert.Equal(new[] { "---p-*", "----r", "-----" }, w.Seen);
        Assert.Equal(1, clicks);
        Assert.Equal(0, f.Host.Input.PendingMouseEvents);
    }

    /// <summary>
    /// In "DUDU" three frames use up three events and the last U still waits. In "UD" the U finds
    /// the button already up and costs no frame, and in "DD" the second D brings no second press.
    /// </summary>
    [Theory]
    // Events queued before one input step, what the next three frames read of the left button.
    [InlineData("DU", "pH|r-|--")]
    [InlineData("DUDU", "pH|r-|pH")]
    [InlineData("UD", "pH|-H|-H")]
    [InlineData("DD", "pH|-H|-H")]
    public void Queued_button_events_change_a_button_at_most_once_a_frame_in_order(string events, string frames)
    {
        var state = new InputState();
        foreach (var e in events) state.QueueMouse(MouseButton.Left, e == 'D');
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            state.BeginFrame();
            state.EndFrame();
            // Read after EndFrame, so Pressed and Released must last until the next BeginFrame.
            var released = state.Released(MouseButton.Left) ? "r" : "-";
            seen.Add((state.Pressed(MouseButton.Left) ? "p" : released) + (state.Held(MouseButton.Left) ? "H" : "-"));
        }
        Assert.Equal(frames, string.Join("|", seen));
    }

    [Fact]
    public void A_drag_moves_in_steps_while_held_and_typed_text_lasts_one_frame()
    {
        using var host = new TestHost();
        // Takes six steps: the press, four moves, and the release. After five the pointer is at
        // the end with the button still down.
        host.Drag(new Vector2(0, 0), new Vector2(100, 0), frames: 4);
        host.Step();
        Assert.True(host.Input.Held(MouseButton.Left));
        host.StepFrames(4);
        Assert.Equal(new Vector2(100, 0), host.Input.MousePosition);
        Assert.True(host.Input.Held(MouseButton.Left));
        host.Step();
        Assert.False(host.Input.Held(MouseButton.Left));

        host.Type("7+5");
        host.Step();
        Assert.Equal("7+5", host.Input.Typed);
        host.Step();
        Assert.Equal("", host.Input.Typed);
    }
}
