using System.Numerics;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Ui;

/// <summary>
/// A headless host (the mouse rests at 0,0, so widgets sit away from the corner) with one pixel-unit root and a gateway holding the input settings the pointer
/// base reads (the mouse's left button and the first two fingers; one drag at a time). The gateway
/// is switched off before it starts, so it never talks to a service.
/// </summary>
public abstract class UiTestBase : VornTestBase
{
    protected UiTestBase()
    {
        Root = UiBuild.Root("UI");
        var gateway = new SceneObject("Gateway").Add<PlatformConnection>();
        gateway.IsEnabled = false;
        Host.Step();
    }

    // The gateway, the heartbeats it makes and the audio manager's listeners are process-wide: anything
    // left alive behind would stand in for the next test's, so every object goes before the host does.
    protected override void Cleanup()
    {
        foreach (var root in Host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in Host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
    }

    /// <summary>The run's pointer settings, as the build makes them; a test may change them for its own run.</summary>
    protected UserInputSettings Settings => UserInputSettings.Of(Host);

    protected UiRoot Root { get; }

    protected SceneObject R => Root.Object;

    /// <summary>A panel that catches pointers, with a component of <typeparamref name="T"/> on it.</summary>
    protected T Widget<T>(string name, float x, float y, float w = 100, float h = 100, SceneObject? parent = null) where T : Component, new()
    {
        var panel = UiBuild.Panel(parent ?? R, name, x, y, w, h, Color.White);
        var widget = panel.Object.Add<T>();
        // One frame so the new panel is in the hit list before the next input step.
        Host.Step();
        return widget;
    }

    protected void Touch(int id, float x, float y, bool down = true)
    {
        Host.Ui.SetTouch(id, new Vector2(x, y), down);
        Host.Step();
    }

    protected void Lift(int id, float x, float y) => Touch(id, x, y, false);

    /// <summary>Presses at (x, y) and moves 40 pixels down and right, well past the drag threshold.</summary>
    protected void StartDrag(int id, float x, float y)
    {
        Touch(id, x, y);
        Touch(id, x + 40, y + 40);
    }
}
