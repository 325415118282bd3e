/*
 * Copies one transform's values in Frame and draws those copies in OnGui, so the panel shows the
 * latest Frame call, or zeros before the first.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>Copies an object's position and angles every frame, world and local, and shows them (the local player's).</summary>
public sealed class TransformDebugger(Xform transform)
{
    private readonly Xform _transform = transform ?? throw new ArgumentNullException(nameof(transform));

    public Vector3 Position { get; private set; }

    public Vector3 LocalPosition { get; private set; }

    public Vector3 EulerAngles { get; private set; }

    public Vector3 LocalEulerAngles { get; private set; }

    public void Frame()
    {
        // Once the transform is dead, the four properties keep their last copied values.
        if (!_transform.IsAlive()) return;
        Position = _transform.Position;
        LocalPosition = _transform.LocalPosition;
        EulerAngles = _transform.Euler;
        LocalEulerAngles = _transform.LocalEuler;
    }

    public void OnGui(DebugGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        // Must come before the host is reached through the transform's object below.
        if (!_transform.IsAlive()) return;
        var size = DebugWindowManager.SetupGUIResolution(_transform.Object.Host, gui, DebugWindowManager.VirtualWidth, DebugWindowManager.VirtualHeight);
        // Anchored to the bottom right corner: 230 - 220 leaves a margin of 10 at the right, 100 -
        // 92 leaves 8 below.
        gui.Window(new UiBox(size.X - 230, size.Y - 100, 220, 92), "Player");
        // The angles shown are the world ones, in whole numbers.
        gui.Label(new UiBox(size.X - 222, size.Y - 78, 210, 70), string.Format(CultureInfo.InvariantCulture,
            "position {0:0.0}, {1:0.0}, {2:0.0}\nlocal {3:0.0}, {4:0.0}, {5:0.0}\nangles {6:0}, {7:0}, {8:0}",
            Position.X, Position.Y, Position.Z, LocalPosition.X, LocalPosition.Y, LocalPosition.Z, EulerAngles.X, EulerAngles.Y, EulerAngles.Z), Color.White, 13);
    }
}
