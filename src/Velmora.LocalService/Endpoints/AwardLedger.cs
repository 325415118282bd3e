using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>What one source may pay in all, or one kind of source in a day, per balance.</summary>
public readonly record struct AwardBudget(long Coins, long Gems, long BrainPower, long Xp)
{
    public static readonly AwardBudget None = new(0, 0, 0, 0);

    public long Of(string currency) => currency switch
    {
        AwardLedger.Coins => Coins,
        AwardLedger.Gems => Gems,
        AwardLedger.BrainPower => BrainPower,
        AwardLedger.Xp => Xp,
        _ => 0,
    };
}

/// <summary>
/// A source the service found in its own records: what it may pay in all, and the id its entries
/// are kept under (a source paid once a day keeps the day in it).
/// </summary>
public sealed record AwardSourceCheck(AwardBudget Budget, string LedgerId);

/// <summary>
/// The award ledger. Every change of coins, gems, brain power or experience is written here, in
/// the transaction that saves the balance, with the source it names (the request header
/// <see cref="Header"/>, "KIND:ID"). A gain is paid only as far as its source allows: the source
/// must be one of the service's own records of this player (a battle it started, a question it
/// graded right, a play whose time it measured ...), its entries together stay within what that
/// source may pay, and each kind of source within its bound for the day. A gain that names no
/// source draws on a small daily allowance, so an old caller still works; spending names no source
/// and is checked against the balance alone. The kinds are one table (<see cref="Register"/>):
/// a feature whose records the service does not keep yet has its kind refuse every source.
/// </summary>
public sealed partial class AwardLedger
{
    public const string Header = "Qel-Award-Source";

    // The balances as the ledger names them.
    public const string Coins = "coins";
    public const string Gems = "gems";
    public const string BrainPower = "brain_power";
    public const string Xp = "xp";

    /// <summary>The ledger kind of gains that name no source, and of spending.</summary>
    public const string Unsourced = "unsourced";
    public const string Spend = "spend";

    public const string UnknownSource = "unknown_award_source";
    public const string SourceSpent = "award_limit";

    /// <summary>What gains without a source may add in a day: enough for an old caller's small rewards, nothing to mint with.</summary>
    public static readonly AwardBudget UnsourcedDaily = new(200, 0, 0, 200);

    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeZoneInfo _zone;
    private readonly StoredTable<int> _rightAnswers;

    private sealed record Kind(string Name, AwardBudget Daily, Func<long, string, AwardSourceCheck?>? Check);

    /// <summary>How one change was decided: the amount paid (up to the one asked) and the ledger kind and id it is written under, or a refusal.</summary>
    public readonly record struct Grant(long Amount, string? Error, string? Message, string Kind = Spend, string Id = "");

    public AwardLedger(IServiceStore store, TimeProvider clock, TimeZoneInfo day)
    {
        _store = store;
        _clock = clock;
        _zone = day;
        // Counts of right answers per source, as long as the sources themselves are kept.
        _rightAnswers = new(store, "award_right_answers", clock, TimeSpan.FromHours(12), 200);

        // Kinds whose records are not kept yet: each refuses until its feature checks its own records.
        foreach (var name in new[] { "fluency", "quiz", "hunt", "snowball", "pvp" })
        {
            Register(name, AwardBudget.None, null);
        }

        // Trades are priced and paid by the service itself (RecordEndpoints); no request names one.
        Register("trade", AwardBudget.None, null);
    }

    /// <summary>The kinds of source, by name.</summary>
    public IReadOnlyCollection<string> Kinds => _kinds.Keys;

    /// <summary>
    /// Adds a kind of source: <paramref name="daily"/> bounds what all its sources pay a player in a
    /// day, and <paramref name="check"/> finds one source among the service's records of the player
    /// (null when there is none); a kind without a check refuses every source.
    /// </summary>
    public void Register(string name, AwardBudget daily, Func<long, string, AwardSourceCheck?>? check) =>
        _kinds[name] = new Kind(name, daily, check);

    /// <summary>Counts one answer the service graded right for a source (a question block, an assignment play).</summary>
    public void CountRightAnswer(long userId, string counter) =>
        _store.InPlayerTransaction(userId, () =>
        {
            _rightAnswers.Set(counter, userId, RightAnswers(counter) + 1);
            return true;
        });

    /// <summary>Keeps the right answers a whole batch was graded with, once: false when the source already has its count.</summary>
    public bool RecordRightAnswers(long userId, string counter, int count) => _rightAnswers.TryAdd(counter, userId, count);

    /// <summary>The right answers kept for a source, or null when the service keeps none under it.</summary>
    public int? KeptRightAnswers(string counter) => _rightAnswers.TryGetValue(counter, out var count) ? count : null;

    /// <summary>The right answers the service graded for a source.</summary>
    public int RightAnswers(string counter) => _rightAnswers.TryGetValue(counter, out var count) ? count : 0;

    /// <summary>The start of the service's day that holds <paramref name="now"/>.</summary>
    public DateTimeOffset DayStart(DateTimeOffset now) => LeaderboardIntervals.Range("today", now, _zone)!.Value.From;

    /// <summary>
    /// Decides a change of one balance and writes its ledger entry; call it inside the player's
    /// transaction, before the balance is saved. <paramref name="source"/> is the header's text (null
    /// when absent). A gain is cut to what the source and the day still allow and refused when
    /// nothing is left; spending is written as such (its balance check is the caller's).
    /// </summary>
    public Grant Decide(long userId, string? source, string currency, long delta)
    {
        if (delta <= 0)
        {
            return new Grant(delta, null, null, Spend, source is not null && ParseSource(source) is { } named ? named.Kind + ":" + named.Id : string.Empty);
        }

        var now = _clock.GetUtcNow();
        var dayStart = DayStart(now);
        if (source is null)
        {
            var leftToday = UnsourcedDaily.Of(currency) - _store.AwardTotal(userId, Unsourced, null, currency, dayStart, gainsOnly: true);
            return Cut(delta, leftToday, "Rewards that name no source are spent for today", Unsourced, string.Empty);
        }

        if (ParseSource(source) is not { } parsed)
        {
            return new Grant(0, "bad_request", "The award source is not KIND:ID");
        }

        if (!_kinds.TryGetValue(parsed.Kind, out var kind) || kind.Check is null || kind.Check(userId, parsed.Id) is not { } found)
        {
            return new Grant(0, UnknownSource, "The service has no such award source of this player");
        }

        var leftOfSource = found.Budget.Of(currency) - _store.AwardTotal(userId, kind.Name, found.LedgerId, currency, null, gainsOnly: true);
        var leftOfDay = kind.Daily.Of(currency) - _store.AwardTotal(userId, kind.Name, null, currency, dayStart, gainsOnly: true);
        return Cut(delta, Math.Min(leftOfSource, leftOfDay), leftOfSource <= 0 ? "This " + kind.Name + " has paid all it may" : "The day's " + kind.Name + " rewards are spent", kind.Name, found.LedgerId);
    }

    /// <summary>Writes one change of a balance under its source (the balance's own transaction must be running).</summary>
    public void Record(long userId, string kind, string id, string currency, long amount)
    {
        if (amount != 0)
        {
            _store.RecordAward(userId, new AwardEntry(kind, id, currency, amount, _clock.GetUtcNow()));
        }
    }

    private static Grant Cut(long delta, long left, string spent, string kind, string id) =>
        left <= 0 ? new Grant(0, SourceSpent, spent, kind, id) : new Grant(Math.Min(delta, left), null, null, kind, id);

    /// <summary>Writes a decided change under its source (the balance's own transaction must be running).</summary>
    public void Record(long userId, Grant grant, string currency) => Record(userId, grant.Kind, grant.Id, currency, grant.Amount);

    /// <summary>"KIND:ID": a kind of lower-case letters and an id of 1-64 letters, digits, "-", "_" or ".".</summary>
    public static (string Kind, string Id)? ParseSource(string text)
    {
        var match = SourcePattern().Match(text);
        return match.Success ? (match.Groups[1].Value, match.Groups[2].Value) : null;
    }

    [GeneratedRegex("^([a-z]{1,16}):([A-Za-z0-9_.-]{1,64})$", RegexOptions.CultureInvariant)]
    private static partial Regex SourcePattern();

    /// <summary>A whole number id of a source ("1234"), or null.</summary>
    public static long? NumericId(string id) =>
        long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
}
