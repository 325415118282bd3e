using System.Numerics;
using Velmora.Engine;

namespace Velmora.VisualTests.Game;

/// <summary>
/// A free-flying camera for trying scenes: W/A/S/D or the arrows move along the world axes (Shift is
/// five times faster); dragging with the left button steers by the pointer's offset from where it was
/// pressed, clamped to one <see cref="MouseRadius"/>.
/// </summary>
public sealed class ExampleCamera : Component
{
    public float Speed = 5f;
    public float MouseRadius = 100f;

    private Vector3 _mouseDownPosition;

    protected override void Tick()
    {
        var speed = Speed;
        if (Keys.Held(Key.LeftShift) || Keys.Held(Key.RightShift)) speed *= 5f;
        var step = speed * Clock.Delta;
        var move = Vector3.Zero;
        if (Keys.Held(Key.W) || Keys.Held(Key.Up)) move += Vector3.UnitZ;
        if (Keys.Held(Key.S) || Keys.Held(Key.Down)) move -= Vector3.UnitZ;
        if (Keys.Held(Key.A) || Keys.Held(Key.Left)) move -= Vector3.UnitX;
        if (Keys.Held(Key.D) || Keys.Held(Key.Right)) move += Vector3.UnitX;

        if (Mouse.Pressed(MouseButton.Left)) _mouseDownPosition = new Vector3(Mouse.Position, 0);
        if (Mouse.Held(MouseButton.Left))
        {
            var p = Mouse.Position;
            var dx = Math.Clamp((p.X - _mouseDownPosition.X) / MouseRadius, -1f, 1f);
            var dy = Math.Clamp((p.Y - _mouseDownPosition.Y) / MouseRadius, -1f, 1f);
            move += Vector3.UnitX * dx + Vector3.UnitZ * dy;
        }
        if (move != Vector3.Zero) Xform.Position += move * step;
    }
}
