using System.Text;
using Velmora.Engine.Diagnostics;

namespace Qel.Core.Vorn;

/// <summary>
/// Writes every line to the engine console with a "[T=…s, F=…] " prefix: time since start and, on
/// the main thread, the frame number modulo 1000 (-1 on other threads). Safe on any thread. The frame
/// is the one of the run whose scheduler it is given, so a logger never reads another run's frames.
/// </summary>
public sealed class VornLogger : ILogger
{
    private readonly VornScheduler _scheduler;

    public VornLogger(VornScheduler scheduler)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        _scheduler = scheduler;
    }

    public void Info(string message) => EngineLog.Info(FormatMessage(message));

    public void Warning(string message) => EngineLog.Warning(FormatMessage(message));

    public void Error(string message) => EngineLog.Error(FormatMessage(message));

    /// <summary>
    /// Assertion reports are warnings: a failed check never stops the game, but it must leave a trace
    /// (a refused double release, a pool that handed out an empty object).
    /// </summary>
    public void Assert(string message) => EngineLog.Warning(FormatMessage(message));

    /// <summary>The exception goes to the console unchanged, without prefix.</summary>
    public void Exception(Exception exception) => EngineLog.Exception(exception?.Message ?? "", exception ?? new ArgumentNullException(nameof(exception)));

    public string FormatMessage(string? message) =>
        FormatMessage(message, TimeUtils.TimeSinceStart, ThreadUtils.IsMainThread ? _scheduler.FrameCount : (long?)null);

    /// <summary>The line for a given time and frame; a null frame stands for "not on the main thread".</summary>
    public static string FormatMessage(string? message, double secondsSinceStart, long? frame)
    {
        using var scope = CollectionCache.AcquireStringBuilderScoped();
        var sb = scope.Value;
        sb.Append("[T=");
        StringUtils.AppendTimeHHMMSS(sb, secondsSinceStart);
        sb.Append("s, F=");
        if (frame is { } f) StringUtils.AppendFast(sb, f % 1000);
        else sb.Append("-1");
        sb.Append("] ");
        sb.Append(message);
        return sb.ToString();
    }
}
