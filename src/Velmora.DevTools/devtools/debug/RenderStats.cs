using System.Text;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>
/// The "Stats" window: frame time and its maximum, frame rate, GPU time, the garbage collector's work,
/// draw calls and triangles, each averaged over the last 30 frames; the text is rebuilt at most every
/// 0.3 s of real time.
/// </summary>
public sealed class RenderStats
{
    public const float cREFRESH_TEXT_INTERVAL = 0.3f;
    public const int cSTAT_CAPACITY = 30;
    public const int cMAX_STAT_SKIP_FRAMES = 6;

    private readonly GameHost _host;
    private readonly Stat _frameTimeStat = new(cSTAT_CAPACITY);
    private readonly Stat _maxFrameTimeStat = new(cSTAT_CAPACITY);
    private readonly Stat _gpuFrameTimeStat = new(cSTAT_CAPACITY);
    private readonly VornStat _gcAllocCountStat;
    private readonly VornStat _gcAllocBytesStat;
    private readonly VornStat _drawCountStat;
    private readonly VornStat _triangleCountStat;
    private readonly StringBuilder _builder = new();
    private float _refreshTextTimer;
    private long _frames;
    private long _lastAllocated = GC.GetTotalAllocatedBytes();
    private int _lastCollections = GC.CollectionCount(0);

    public RenderStats(GameHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        // The runtime counts bytes, not allocations: the count is the frame's garbage collections.
        _gcAllocCountStat = new VornStat(cSTAT_CAPACITY, () =>
        {
            var now = GC.CollectionCount(0);
            var n = now - _lastCollections;
            _lastCollections = now;
            return n;
        });
        _gcAllocBytesStat = new VornStat(cSTAT_CAPACITY, () =>
        {
            var now = GC.GetTotalAllocatedBytes();
            var n = now - _lastAllocated;
            _lastAllocated = now;
            return n;
        });
        _drawCountStat = new VornStat(cSTAT_CAPACITY, () => Draws(host.Render.Frame).Draws);
        _triangleCountStat = new VornStat(cSTAT_CAPACITY, () => Draws(host.Render.Frame).Triangles);
    }

    public string StatText { get; private set; } = "";

    /// <summary>One frame's sample of each counter, and the text when its time has come.</summary>
    public void Frame()
    {
        var dt = _host.Time.RealDelta;
        _frameTimeStat.Add(dt);
        _gcAllocCountStat.Sample();
        _gcAllocBytesStat.Sample();
        _drawCountStat.Sample();
        _triangleCountStat.Sample();
        // The window's driver gives no GPU timings: the GPU line stays away.
        _gpuFrameTimeStat.Add(0);
        if (_maxFrameTimeStat.Count == 0 || _frames % cMAX_STAT_SKIP_FRAMES == 0) _maxFrameTimeStat.Add(_frameTimeStat.Maximum);
        _frames++;
        _refreshTextTimer -= dt;
        if (StatText.Length == 0 || _refreshTextTimer <= 0)
        {
            _refreshTextTimer = cREFRESH_TEXT_INTERVAL;
            StatText = GetStatText(_builder, _frameTimeStat.Average, MathF.Max(_frameTimeStat.Maximum, _maxFrameTimeStat.Maximum), _gpuFrameTimeStat.Average,
                _gcAllocCountStat.Average, _gcAllocBytesStat.Average, _drawCountStat.Average, _triangleCountStat.Average);
        }
    }

    public void OnGui(DebugGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        DebugWindowManager.SetupGUIResolution(_host, gui, DebugWindowManager.VirtualWidth, DebugWindowManager.VirtualHeight);
        gui.Window(new UiBox(10, 10, 250, 132), "Stats");
        gui.Label(new UiBox(20, 30, 240, 110), StatText, Color.White, 13);
    }

    /// <summary>The window's text: times in seconds, the rest as averages per frame.</summary>
    public static string GetStatText(StringBuilder b, float frameTime, float maxFrameTime, float gpuTime, float allocCount, float allocBytes, float drawCalls, float triangles)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.Clear().Append("Frame Time: ");
        StringUtils.AppendFast(b, frameTime * 1000f, 1, 1).Append("ms (Max: ");
        StringUtils.AppendFast(b, maxFrameTime * 1000f, 1, 1).Append("ms)\n");
        b.Append("Framerate: ");
        StringUtils.AppendFast(b, Rounded(1f / MathF.Max(frameTime, 0.00001f))).Append(" FPS\n");
        if (MathF.Abs(gpuTime) > 0.00001f)
        {
            b.Append("GPU: ");
            StringUtils.AppendFast(b, gpuTime * 1000f, 1, 1).Append("ms\n");
        }

        b.Append("GC Allocs: ");
        StringUtils.AppendFast(b, Rounded(allocCount)).Append('/');
        StringUtils.AppendBytes(b, Rounded(allocBytes)).Append('\n');
        b.Append("Draw Calls: ");
        StringUtils.AppendFast(b, Rounded(drawCalls)).Append('\n');
        b.Append("Triangles: ");
        StringUtils.AppendFast(b, Rounded(triangles) / 1000).Append("k\n");
        return b.ToString();
    }

    private static long Rounded(float v) => (long)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The last drawn frame's draws (each mesh of each camera pass, each screen command) and their triangles.</summary>
    public static (int Draws, long Triangles) Draws(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var draws = frame.Screen.Commands.Count;
        long triangles = 0;
        foreach (var pass in frame.Passes)
        {
            draws += pass.Meshes.Count;
            foreach (var m in pass.Meshes) triangles += m.Mesh.TriangleCount;
        }

        return (draws, triangles);
    }

    /// <summary>A counter read once a frame into a window of the last samples.</summary>
    public sealed class VornStat(int capacity, Func<float> read)
    {
        private readonly Stat _stat = new(capacity);

        public void Sample() => _stat.Add(read());

        public void Clear() => _stat.Clear();

        public float Average => _stat.Count == 0 ? 0 : _stat.Average;
    }
}
