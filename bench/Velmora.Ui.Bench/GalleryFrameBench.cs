using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Engine.UI.Gallery;

namespace Velmora.Ui.Bench;

/// <summary>
/// CPU cost of the widget gallery (about two hundred widgets) per frame, headless: the layout and
/// draw-list passes alone, and a whole host frame (input routing, layout, draw list, null render).
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBench
{
    private TestHost _host = null!;
    private UiSystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        WidgetScenes.Build("gallery");
        _host.StepFrames(5);
        _ui = _host.Ui;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int LayoutAndDraw()
    {
        _ui.LayoutNow();
        _ui.BuildDrawList();
        return _ui.DrawList.Commands.Count;
    }

    [Benchmark]
    public void WholeFrame() => _host.Step();
}
