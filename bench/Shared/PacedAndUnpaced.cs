using System.Globalization;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Frames timed two ways in one run, in blocks that take turns so a burst of load from elsewhere on a
/// shared machine falls on both alike:
/// <list type="bullet">
/// <item>paced: under the game's own pacing (60 frames a second unless the game asks otherwise), the
/// interval a child sees; never under the pacing's step, so a cheap frame reads as the step;</item>
/// <item>unpaced: with the pacing and the vertical sync off, the frame's own cost.</item>
/// </list>
/// The first frame of each block is left out: it still carries the other block's schedule.
/// </summary>
internal sealed class PacedAndUnpaced(RenderSettings settings, int block = 30)
{
    private readonly int _block = block;
    private int _frame;
    private bool _captured;
    private int? _gameRate;
    private int? _gameVSync;

    // Sized ahead: growing them while frames are timed would count as the frames' own bytes.
    public List<double> Paced { get; } = new(4096);

    public List<double> Unpaced { get; } = new(4096);

    private bool PacedBlock => _frame / _block % 2 == 0;

    private bool Counted => _frame % _block != 0;

    /// <summary>Sets the pacing of the frame about to run; call just before it.</summary>
    public void BeforeFrame()
    {
        if (!_captured)
        {
            _gameRate = settings.TargetFrameRate;
            _gameVSync = settings.VSyncCount;
            _captured = true;
        }
        settings.TargetFrameRate = PacedBlock ? _gameRate ?? 60 : 0;
        settings.VSyncCount = PacedBlock ? _gameVSync ?? 0 : 0;
    }

    /// <summary>The time of the frame that just ran.</summary>
    public void Add(double ms)
    {
        if (Counted)
            (PacedBlock ? Paced : Unpaced).Add(ms);
        _frame++;
    }

    /// <summary>
    /// The time of a frame whose pacing <paramref name="timer"/> set, kept here as well (before it is
    /// given to <paramref name="timer"/>): a share of its frames, such as those with effects playing.
    /// </summary>
    public void AddAs(PacedAndUnpaced timer, double ms)
    {
        if (timer.Counted)
            (timer.PacedBlock ? Paced : Unpaced).Add(ms);
    }

    /// <summary>The game's own pacing back, as it was before the first frame timed.</summary>
    public void Restore()
    {
        if (!_captured)
            return;
        settings.TargetFrameRate = _gameRate ?? 60;
        settings.VSyncCount = _gameVSync ?? 0;
    }

    /// <summary>Two lines: the paced interval and the unpaced cost, median, p95, p99 and worst.</summary>
    public string Report(string what) =>
        $"{what}, paced at the game's rate (the interval seen): {Summary(Paced)}{Environment.NewLine}"
        + $"{what}, unpaced (the frame's own cost):".PadRight(what.Length + 47) + $" {Summary(Unpaced)}";

    public static string Summary(IReadOnlyCollection<double> ms)
    {
        if (ms.Count == 0)
            return "none";
        var sorted = ms.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return string.Format(CultureInfo.InvariantCulture, "{0} frames, median {1:0.00} ms ({2:0} fps), p95 {3:0.00} ms, p99 {4:0.00} ms, worst {5:0.00} ms",
            sorted.Length, At(0.5), 1000 / At(0.5), At(0.95), At(0.99), sorted[^1]);
    }
}
