/*
 * Gives the UI tests a running headless host with one root, and a component that logs pointer
 * events as text. UiFixture builds the root and steps once, so a test can add widgets under R, run
 * a frame to lay them out, and then click or touch. Recorder is added to an object to show which
 * events reached it and in what order.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>A headless host with one pixel-unit root (1280 x 720, y down on screen).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Vector2? reference = null)
    {
        Host = new TestHost();
        Root = UiBuild.Root("UI");
        Root.ReferenceSize = reference;
        Host.Step();
    }

    public TestHost Host { get; }

    public UiRoot Root { get; }

    public SceneObject R => Root.Object;

    public UiSystem Ui => Host.Ui;

    /// <summary>Runs a frame so layout, drawing and the hit list are current.</summary>
    public void Frame(int n = 1) => Host.StepFrames(n);

    /// <summary>
    /// The extra frames let the press, the release and the click they cause reach their receivers
    /// before the test looks.
    /// </summary>
    public void Click(Vector2 at)
    {
        Host.Click(at);
        Host.StepFrames(3);
    }

    /// <summary>
    /// Each touch change gets a step of its own, so a down and a later up are seen apart.
    /// </summary>
    public void Touch(int id, Vector2 at, bool down)
    {
        Ui.SetTouch(id, at, down);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class Recorder : Component, IPointerReceiver
{
    public List<string> Events { get; } = new();

    public PointerEvents Mask { get; set; } = PointerEvents.All;

    /// <summary>
    /// Reads Mask on each call, so a test can narrow the events after adding the component.
    /// </summary>
    public PointerEvents Accepts => Mask;

    public void PointerEnter(PointerInfo p) => Events.Add($"enter {p.PointerId}");

    public void PointerExit(PointerInfo p) => Events.Add($"exit {p.PointerId}");

    public void PointerDown(PointerInfo p) => Events.Add($"down {p.PointerId}");

    public void PointerUp(PointerInfo p) => Events.Add($"up {p.PointerId}");

    public void PointerClick(PointerInfo p) => Events.Add($"click {p.PointerId}");

    public void DragBegin(PointerInfo p) => Events.Add($"begin {p.PointerId}");

    public void Drag(PointerInfo p) => Events.Add($"drag {p.PointerId}");

    public void DragEnd(PointerInfo p) => Events.Add($"end {p.PointerId}");
}
