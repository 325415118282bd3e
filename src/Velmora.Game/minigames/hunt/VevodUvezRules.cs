using System.Globalization;
using Qel.TownGame.Hunt;

namespace Qel.VevodUvez;

/// <summary>One kind of ingredient of a hunt, with its share of the draws (cumulative, the last one 1).</summary>
public sealed record SessionIngredient(VevodUvezIngredient Ingredient, float CumulativeProbability);

/// <summary>
/// The hunt's rules on a child's game, apart from the scene: which ingredient each kind is (the same
/// on every client of a game, from the shared seed), what a spot holds, the texts of the truck's
/// sign, the heads-up display and the counters, and when the truck opens again.
/// </summary>
public static class VevodUvezRules
{
    public const int RequiredPlayers = 4;
    public const int MaxQueuedDuzavizs = 5;
    public static readonly TimeSpan PauseBetweenHunts = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan ServingTime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The game's ingredients: the asset's list shuffled with the shared generator, so kind i is the
    /// same ingredient on every client, as many as there are weights, each with its cumulative share.
    /// </summary>
    public static SessionIngredient[] SessionIngredients(IReadOnlyList<VevodUvezIngredient> ingredients, int[] weights, Random shared)
    {
        ArgumentNullException.ThrowIfNull(ingredients);
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(shared);
        var list = ingredients.ToList();
        Shuffle(list, shared);
        var count = Math.Min(weights.Length, list.Count);
        var cumulative = new float[count];
        float total = 0;
        for (var i = 0; i < count; i++)
        {
            total += weights[i];
            cumulative[i] = total;
        }

        if (!(total > 0))
        {
            throw new InvalidOperationException("Invalid VevodUvez Ingredient probabilities");
        }

        return [.. Enumerable.Range(0, count).Select(i => new SessionIngredient(list[i], cumulative[i] / total))];
    }

    /// <summary>Fisher-Yates from the back, drawing with the given generator.</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The kind a draw <paramref name="u"/> in [0, 1) gives: the first whose cumulative share is above it, else kind 0.</summary>
    public static int DrawKind(IReadOnlyList<SessionIngredient> ingredients, double u)
    {
        ArgumentNullException.ThrowIfNull(ingredients);
        for (var i = 0; i < ingredients.Count; i++)
        {
            if (ingredients[i].CumulativeProbability > u) return i;
        }

        return 0;
    }

    /// <summary>Whole seconds shown for a countdown: the remaining milliseconds rounded up, never below 0.</summary>
    public static int WholeSeconds(float? remainingMs) => remainingMs is { } ms ? Math.Max(0, (int)MathF.Ceiling(ms / 1000f)) : 0;

    public static string WaitingStatus(int players) => players > RequiredPlayers - 1
        ? "Hunt starting"
        : string.Format(CultureInfo.InvariantCulture, "Waiting for {0} more\nDuzavizs to join...", RequiredPlayers - players);

    /// <summary>The clock while a round runs: red from 10 seconds left.</summary>
    public static string ClockText(int seconds) => seconds > 10
        ? string.Format(CultureInfo.InvariantCulture, "{0}s left!", seconds)
        : string.Format(CultureInfo.InvariantCulture, "<color=\"red\">{0}s left!</color>", seconds);

    public static bool ClockIsRed(int seconds) => seconds <= 10;

    /// <summary>The counter of one needed kind, and its name, green and bold once the team has the need.</summary>
    public static (string Label, string Counter) Widget(string name, int tally, int need) => tally < need
        ? (name, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", tally, need))
        : ("<b><color=\"green\">" + name + "</color></b>", string.Format(CultureInfo.InvariantCulture, "<b>{0}/{1}</b>", tally, need));

    /// <summary>The text a rich-text line shows, its tags left out (the display draws plain text).</summary>
    public static string Plain(string rich)
    {
        ArgumentNullException.ThrowIfNull(rich);
        var sb = new System.Text.StringBuilder(rich.Length);
        var inTag = false;
        foreach (var c in rich)
        {
            if (c == '<') inTag = true;
            else if (c == '>') inTag = false;
            else if (!inTag) sb.Append(c);
        }

        return sb.ToString();
    }

    /// <summary>What another child's delivery says: "Ana collected a Tomato", or "Ana collected 2 Tomatos".</summary>
    public static string RemoteCollected(string? name, int count, string kind) => count == 1
        ? (string.IsNullOrEmpty(name) ? "Someone" : name) + " collected a " + kind
        : string.Format(CultureInfo.InvariantCulture, "{0} collected {1} {2}s", string.IsNullOrEmpty(name) ? "Someone" : name, count, kind);

    /// <summary>The sign on the truck in each of its states.</summary>
    public static string SignText(VevodUvezTruckState state, int queueCount, DateTime? nextStart) => state switch
    {
        VevodUvezTruckState.Closed when nextStart is { } at => "<color=\"red\">Closed</color>\nCome back at " + at.ToString("h:mm tt", CultureInfo.InvariantCulture) + "\n",
        VevodUvezTruckState.Closed => "Closed\nCome back later!",
        VevodUvezTruckState.Ready when queueCount <= 0 => "Open for business!",
        VevodUvezTruckState.Ready when queueCount > RequiredPlayers - 1 => "Hunt starting!",
        VevodUvezTruckState.Ready => string.Format(CultureInfo.InvariantCulture, "Hunt starting soon\n{0} more players needed", RequiredPlayers - queueCount),
        VevodUvezTruckState.Starting => "Hunt starting!",
        VevodUvezTruckState.Active => "Search for\nIngredients!",
        _ => "Congrats! Enjoy the pizza!",
    };

    /// <summary>When a child may start the next hunt: 30 minutes after the last one started, on the local clock.</summary>
    public static DateTime NextStartTime(long lastStartUnixSeconds, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(Math.Max(0, lastStartUnixSeconds)) + PauseBetweenHunts, zone).DateTime;

    /// <summary>
    /// The truck's state while the child is not in a hunt, from the clock: serving until its end
    /// time, closed until the next start time, ready after.
    /// </summary>
    public static VevodUvezTruckState TruckState(VevodUvezTruckState current, DateTime localNow, DateTime? servingEnd, DateTime nextStart, bool tutorial)
    {
        if (tutorial) return VevodUvezTruckState.Closed;
        if (current == VevodUvezTruckState.Serving && servingEnd is { } end && localNow < end) return VevodUvezTruckState.Serving;
        return localNow < nextStart ? VevodUvezTruckState.Closed : VevodUvezTruckState.Ready;
    }

    /// <summary>The hunt's coins for this child (see <see cref="VevodUvezRewards"/>).</summary>
    public static int Coins(VevodUvezGameConfig config, int completedRounds, int delivered) => VevodUvezRewards.Coins(config, completedRounds, delivered);
}

public enum VevodUvezTruckState
{
    Closed = 0,
    Ready = 1,
    Starting = 2,
    Active = 3,
    Serving = 4,
}

/// <summary>
/// The spots a child's game shows: every spot waits in a queue (first in, first out); a spot
/// shown is taken from its front and given a kind, and a spot found or put away goes to its back.
/// </summary>
public sealed class SpotLine<T>
    where T : class
{
    private readonly Queue<T> _waiting = new();
    private readonly List<T> _active = [];

    public IReadOnlyList<T> Active => _active;

    public int Waiting => _waiting.Count;

    public void Reset(IEnumerable<T> spots)
    {
        _waiting.Clear();
        _active.Clear();
        foreach (var spot in spots) _waiting.Enqueue(spot);
    }

    /// <summary>The next waiting spot, now shown; none when every spot shows.</summary>
    public T? Add()
    {
        if (!_waiting.TryDequeue(out var spot)) return null;
        _active.Add(spot);
        return spot;
    }

    public void Remove(T spot)
    {
        if (_active.Remove(spot)) _waiting.Enqueue(spot);
    }

    public void ReturnAll()
    {
        foreach (var spot in _active.ToList()) Remove(spot);
    }
}

/// <summary>
/// The notifications at the top of the hunt's display: at most six wait (the oldest goes first);
/// each shows for the animation and a short time while more wait, the last one for longer.
/// </summary>
public sealed class NotificationLine
{
    public const int MaxWaiting = 6;
    public float AnimationDuration { get; set; } = 0.1f;
    public float ShortDuration { get; set; } = 1f;
    public float LongDuration { get; set; } = 3f;

    private readonly Queue<string> _waiting = new();
    private float _timer;

    public IEnumerable<string> Waiting => _waiting;

    /// <summary>The text on show, or null.</summary>
    public string? Visible { get; private set; }

    /// <summary>Raised when a text comes on screen.</summary>
    public event Action<string>? Shown;

    /// <summary>Raised when the text on screen starts to go.</summary>
    public event Action? Hidden;

    public void Show(string text)
    {
        while (_waiting.Count > MaxWaiting - 1) _waiting.Dequeue();
        _waiting.Enqueue(text);
        if (Visible is not null) _timer = Math.Min(_timer, ShortDuration);
    }

    public void Clear() => _waiting.Clear();

    /// <summary>Everything gone: the queue, the text on show and its time.</summary>
    public void Reset()
    {
        _waiting.Clear();
        Visible = null;
        _timer = 0;
    }

    public void Tick(float dt)
    {
        if (_timer >= 0)
        {
            _timer -= dt;
            return;
        }

        if (Visible is not null)
        {
            Visible = null;
            _timer = AnimationDuration;
            Hidden?.Invoke();
        }
        else if (_waiting.TryDequeue(out var next))
        {
            Visible = next;
            _timer = AnimationDuration + (_waiting.Count == 0 ? LongDuration : ShortDuration);
            Shown?.Invoke(next);
        }
    }
}
