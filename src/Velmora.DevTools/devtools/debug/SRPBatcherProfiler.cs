using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Debug;

/// <summary>
/// The render-loop timing window: the main loop's time per frame and the frame rate, averaged over
/// one second of real time. F8 hides and shows it (and starts the averages again). The window's
/// renderer has no named render-loop samplers or batching switch, so only the main loop is timed.
/// </summary>
public sealed class SRPBatcherProfiler
{
    public const float kAverageStatDuration = 1.0f;
    public const Key ToggleKey = Key.F8;

    private readonly GameHost _host;
    private int m_frameCount;
    private float m_AccDeltaTime;

    public SRPBatcherProfiler(GameHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        ResetStats();
    }

    public bool Enabled { get; private set; } = true;

    public string StatsLabel { get; private set; } = "";

    public void ToggleStats()
    {
        Enabled = !Enabled;
        ResetStats();
    }

    private void ResetStats()
    {
        StatsLabel = "Gathering data...";
        m_frameCount = 0;
        m_AccDeltaTime = 0;
    }

    public void Frame()
    {
        if (Keys.Pressed(ToggleKey)) ToggleStats();
        if (!Enabled) return;
        m_AccDeltaTime += _host.Time.RealDelta;
        m_frameCount++;
        if (m_AccDeltaTime < kAverageStatDuration) return;
        StatsLabel = Label(m_AccDeltaTime, m_frameCount);
        m_frameCount = 0;
        m_AccDeltaTime = 0;
    }

    /// <summary>The window's text for <paramref name="frames"/> frames that took <paramref name="seconds"/> in all.</summary>
    public static string Label(float seconds, int frames) => string.Format(CultureInfo.InvariantCulture,
        "Global Main Loop: {0:F2}ms ({1} FPS)\n(no render-loop samplers on this renderer)\n", seconds * 1000f / frames, (int)(frames / seconds));

    public void OnGui(DebugGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!Enabled) return;
        var size = DebugWindowManager.SetupGUIResolution(_host, gui, 800, 600);
        gui.Window(new UiBox(size.X - 332, 10, 320, 70), "Render loop (F8)");
        gui.Label(new UiBox(size.X - 322, 32, 300, 44), StatsLabel, Color.White, 13);
    }
}
