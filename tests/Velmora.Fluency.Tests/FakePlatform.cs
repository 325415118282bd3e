/*
 * Stands in for the kit's two outside partners, with a platform held in memory and a host that
 * only records. A test hands both to the kit, feeds it messages and moves time with Advance, which
 * runs due callbacks on the calling thread. It then reads what was logged, stored or posted. Time
 * stands still between calls, so delays can be checked exactly.
 */
using Qel.Fluency;

namespace Velmora.Fluency.Tests;

/// <summary>A platform on a manual clock: timers fire only when the test advances time.</summary>
internal sealed class FakePlatform : IFluencyPlatform
{
    private readonly List<Timer> _timers = [];

    public double Now { get; private set; }

    public Dictionary<string, string> Stored { get; } = new(StringComparer.Ordinal);

    public List<string> Lines { get; } = [];

    public string ProductName { get; set; } = "Velmora";

    public string CompanyName { get; set; } = "Qel";

    public Dictionary<string, string> DataFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Filtered anew at each enumeration, so lines logged later show up too; the two-character
    /// prefix is cut off, turning "E text" into "text".
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("E ", StringComparison.Ordinal)).Select(l => l[2..]);

    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("W ", StringComparison.Ordinal)).Select(l => l[2..]);

    public void Info(string text) => Lines.Add("I " + text);

    public void Warning(string text) => Lines.Add("W " + text);

    public void Error(string text) => Lines.Add("E " + text);

    /// <summary>
    /// The due time is absolute, and even a delay of zero waits for the next Advance.
    /// </summary>
    public IDisposable After(double seconds, Action action)
    {
        var timer = new Timer(this, Now + seconds, action);
        _timers.Add(timer);
        return timer;
    }

    /// <summary>Moves the clock on, firing every timer due on the way in time order.</summary>
    public void Advance(double seconds)
    {
        var end = Now + seconds;
        // The list is queried again each round because an action may add or dispose timers. A
        // timer of 10 seconds that re-arms itself fires twice in Advance(20), and one due exactly
        // at the end still fires. Equal due times keep the order in which they were added, as
        // OrderBy is stable.
        while (_timers.Where(t => t.Due <= end).OrderBy(t => t.Due).FirstOrDefault() is { } next)
        {
            // The clock stands at the due time while the action runs, so a timer started inside it
            // counts from there and not from the end of the advance.
            Now = next.Due;
            // Removed before it runs, or the next round would find the same timer again.
            _timers.Remove(next);
            next.Action();
        }

        Now = end;
    }

    public string? GetStoredString(string key) => Stored.TryGetValue(key, out var value) ? value : null;

    public void SetStoredString(string key, string value) => Stored[key] = value;

    public string? ReadDataFile(string name) => DataFiles.TryGetValue(name, out var text) ? text : null;

    /// <summary>
    /// A constant keeps delays derived from it the same in each run.
    /// </summary>
    public double NextRandom() => 0.5;

    private sealed class Timer(FakePlatform owner, double due, Action action) : IDisposable
    {
        public double Due { get; } = due;

        public Action Action { get; } = action;

        /// <summary>
        /// Disposing after the timer has fired does nothing, as it has already left the list.
        /// </summary>
        public void Dispose() => owner._timers.Remove(this);
    }
}

/// <summary>A host that records what the kit posts and answers only when the test says.</summary>
internal sealed class RecordingHost : IFluencyHost
{
    public List<(string Key, string Payload)> Posts { get; } = [];

    public List<string> Ready { get; } = [];

    public void GameIsReady(string gameKey, string objectName, string methodName, string sdkVersion, string options) =>
        Ready.Add(string.Join(" ", gameKey, objectName, methodName, sdkVersion, options));

    public void PostMessage(string key, string payload) => Posts.Add((key, payload));
}
