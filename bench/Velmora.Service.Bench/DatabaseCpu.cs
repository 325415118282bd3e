using System.Globalization;

namespace Velmora.Service.Bench;

/// <summary>
/// The CPU time of a PostgreSQL server on this machine: every process named "postgres" (the
/// postmaster, its workers and one backend a connection), read from /proc, which shows any user's
/// processes. At 64 connections the database takes about as much CPU a request as the service, so
/// a side whose statements cost the server more is slower though its own processes are not; the
/// bench counts it for each side's rounds apart, as the two sides' rounds never overlap.
/// </summary>
internal sealed class DatabaseCpu
{
    // The kernel counts a process's time in ticks of USER_HZ, 100 a second on every Linux build.
    private const double TicksPerSecond = 100;

    private readonly Dictionary<int, long> _ticks;

    private DatabaseCpu(Dictionary<int, long> ticks) => _ticks = ticks;

    /// <summary>Null where no server process can be seen (another machine, or no /proc).</summary>
    public static DatabaseCpu? Take()
    {
        if (!Directory.Exists("/proc")) return null;
        var ticks = new Dictionary<int, long>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(folder, "comm")).TrimEnd() != "postgres") continue;
                if (Ticks(File.ReadAllText(Path.Combine(folder, "stat"))) is { } used) ticks[pid] = used;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ended while it was read.
            }
        }

        return ticks.Count == 0 ? null : new DatabaseCpu(ticks);
    }

    /// <summary>
    /// The time taken since <paramref name="earlier"/>: a backend started meanwhile counts whole; one
    /// that ended meanwhile is lost, a few ticks at most, as the bench keeps its connections open.
    /// </summary>
    public TimeSpan Since(DatabaseCpu earlier)
    {
        long sum = 0;
        foreach (var (pid, now) in _ticks)
        {
            var before = earlier._ticks.GetValueOrDefault(pid);
            sum += now >= before ? now - before : now;
        }

        return TimeSpan.FromSeconds(sum / TicksPerSecond);
    }

    // utime and stime are the 14th and 15th fields; the name in brackets before them may hold spaces.
    internal static long? Ticks(string stat)
    {
        var close = stat.LastIndexOf(')');
        if (close < 0) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 12
            && long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out var user)
            && long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out var system)
            ? user + system
            : null;
    }
}
