using System.Numerics;

namespace Velmora.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Records what a component sees of the keyboard and mouse each tick.</summary>
    private sealed class Watcher : Component
    {
        public List<string> Seen { get; } = new();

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
        host.Step();
        Assert.Equal(new[] { "---p-*", "----r" }, w.Seen);
    }

    [Fact]
    public void A_drag_moves_in_steps_while_held_and_typed_text_lasts_one_frame()
    {
        using var host = new TestHost();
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
