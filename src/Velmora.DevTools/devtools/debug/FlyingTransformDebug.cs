using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>
/// On-screen buttons that fly an object (the main camera) about: "&lt;" and "&gt;" held move it along
/// its own x, y and z or turn it about them, faster the longer a button is held (3 units a second,
/// growing by 3 a second). While it flies, the camera's follow is off; closing gives it back.
/// </summary>
public sealed class FlyingTransformDebug
{
    public const float initialMovementSpeed = 3;
    public const float movementSpeedIncrease = 3;
    public const float rotationSpeedMultiplier = 3;

    private static readonly string[] s_rows = ["px={0:N1}", "py={0:N1}", "pz={0:N1}", "rx={0:N1}", "ry={0:N1}", "rz={0:N1}"];

    private readonly GameHost _host;
    private readonly Xform _localTransform;
    private readonly List<Component> _paused = new();
    private bool _buttonDown;

    public FlyingTransformDebug(GameHost host, SceneObject target)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _localTransform = (target ?? throw new ArgumentNullException(nameof(target))).Xform;
    }

    public float MovementSpeed { get; private set; } = 1;

    public void Frame()
    {
        if (_buttonDown)
        {
            _buttonDown = false;
            MovementSpeed += _host.Time.Delta * movementSpeedIncrease;
        }
        else
        {
            MovementSpeed = initialMovementSpeed;
        }
    }

    /// <summary>Moves along the object's own axes by direction × speed × seconds.</summary>
    public void Move(Vector3 direction, float seconds)
    {
        PauseFollow();
        _localTransform.Position += Vector3.Transform(direction * MovementSpeed * seconds, _localTransform.Rotation);
        _buttonDown = true;
    }

    /// <summary>Turns about an axis by speed × 3 degrees a second.</summary>
    public void Turn(Vector3 axis, float seconds)
    {
        PauseFollow();
        _localTransform.LocalEuler += axis * MovementSpeed * rotationSpeedMultiplier * seconds;
        _buttonDown = true;
    }

    // The follow camera would put the camera back each frame: it rests while the camera flies.
    private void PauseFollow()
    {
        if (_paused.Count > 0 || !_localTransform.IsAlive()) return;
        foreach (var c in _localTransform.Object.GetAll<Qel.Avatar.CameraFollow>())
        {
            if (!c.IsEnabled) continue;
            c.IsEnabled = false;
            _paused.Add(c);
        }
    }

    /// <summary>Gives the object back to what moved it before.</summary>
    public void Release()
    {
        foreach (var c in _paused)
            if (c.IsAlive()) c.IsEnabled = true;
        _paused.Clear();
    }

    public void OnGui(DebugGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!_localTransform.IsAlive()) return;
        DebugWindowManager.SetupGUIResolution(_host, gui, DebugWindowManager.VirtualWidth, DebugWindowManager.VirtualHeight);
        gui.Window(new UiBox(16, 176, 150, 178), "Free camera");
        var p = _localTransform.Position;
        var r = _localTransform.LocalEuler;
        float[] values = [p.X, p.Y, p.Z, r.X, r.Y, r.Z];
        var dt = _host.Time.Delta;
        for (var i = 0; i < 6; i++)
        {
            var y = 200 + i * 25;
            var axis = i % 3 == 0 ? Vector3.UnitX : i % 3 == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var step = 0;
            if (gui.RepeatButton(new UiBox(20, y, 30, 22), "<")) step = -1;
            gui.Box(new UiBox(54, y, 70, 22), DebugGui.BoxColour);
            gui.Label(new UiBox(58, y + 2, 66, 20), string.Format(CultureInfo.InvariantCulture, s_rows[i], values[i]), Color.White, 13);
            if (gui.RepeatButton(new UiBox(128, y, 30, 22), ">")) step = 1;
            if (step == 0) continue;
            if (i < 3) Move(axis * step, dt);
            else Turn(axis * step, dt);
        }
    }
}
