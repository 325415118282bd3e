using System.Collections.ObjectModel;
using System.Globalization;
using Qel.Core;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>
/// The one place where the game counts what a player has done. Filled from the stored record at
/// every session start, emptied at logout, saved after changes (deferred changes are collected for
/// up to 10 s). Kept across scene loads; the static calls answer neutrally without an instance.
/// </summary>
public sealed class PlayerStatsManager : LastingStore<PlayerStatsManager>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new PlayerStatsManager? Instance => In(GameContext.Current);

    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        private DateTimeOffset? _sessionTime;
        public GameContext? Run;
        public bool NewDay;

        // The session's clock: the local date and time taken the first time a date is asked after a
        // session start, kept until the next start or logout, so daily values never roll over mid-session.
        public DateTimeOffset SessionTime => _sessionTime ??= World.LocalNow;

        private ProgressWorld World => ProgressWorld.In(Run!);

        public DateOnly SessionDate => DateOnly.FromDateTime(SessionTime.DateTime);

        public long DayRemainder
        {
            get
            {
                var midnight = new DateTimeOffset(SessionDate.AddDays(1).ToDateTime(TimeOnly.MinValue), SessionTime.Offset);
                return (long)Math.Floor((midnight - World.LocalNow).TotalSeconds);
            }
        }

        public void EndSession()
        {
            NewDay = false;
            _sessionTime = null;
        }
    }

    /// <summary>
    /// The statistics' events of one run, kept in its context: code that has a host subscribes through
    /// <see cref="EventsOf"/> and removes its handler from the same object; the static events are the
    /// facades over the asking thread's run.
    /// </summary>
    public sealed class RunEvents
    {
        internal Action? Started;
        internal Action<PlayerStatChange>? Changed;

        public event Action? Initialized { add => Started += value; remove => Started -= value; }

        public event Action<PlayerStatChange>? StatChanged { add => Changed += value; remove => Changed -= value; }
    }

    /// <summary>The statistics' events of <paramref name="host"/>'s run.</summary>
    public static RunEvents EventsOf(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<RunEvents>();

    private static RunEvents Events => GameContext.Current.Get<RunEvents>();

    private static RunState ThisRun => RunOf(GameContext.Current);

    // This store's own run, whichever host the thread runs (kept from its creation for its tear-down).
    private RunState OwnRun => RunOf(RunContext);

    private static RunState RunOf(GameContext run)
    {
        var state = run.Get<RunState>();
        state.Run ??= run;
        return state;
    }

    public const float DeferSeconds = 10f;
    private const string NoInstance = "PlayerStatsManager not initialized yet";
    private const string NotInitialized = "[PlayerStatsManager] Not initialized";

    private readonly PlayerStatsData _stats = new();
    private bool _initialized;
    private bool _dirty;
    private bool _readOnly;
    private float _deferTimeout;

    /// <summary>True when the last session start found stored values of an earlier day.</summary>
    public static bool NewDay => ThisRun.NewDay;

    public static event Action? Initialized
    {
        add => Events.Initialized += value;
        remove => Events.Initialized -= value;
    }

    public static event Action<PlayerStatChange>? StatChanged
    {
        add => Events.StatChanged += value;
        remove => Events.StatChanged -= value;
    }

    /// <summary>Adds (or removes) listeners of the start and the changes of the statistics of the run <paramref name="run"/> names.</summary>
    internal static void Follow(GameContext run, Action initialized, Action<PlayerStatChange> changed, bool listening)
    {
        ArgumentNullException.ThrowIfNull(run);
        var state = run.Get<RunEvents>();
        if (listening)
        {
            state.Initialized += initialized;
            state.StatChanged += changed;
        }
        else
        {
            state.Initialized -= initialized;
            state.StatChanged -= changed;
        }
    }

    /// <summary>Whether the stored record could not be read, so this session never saves over it.</summary>
    public bool IsReadOnly => _readOnly;

    // ---- static facade ----

    public static bool IsInitialized => Instance is { _initialized: true };

    /// <summary>Whether this store has its statistics from the service yet.</summary>
    public bool HasStatistics => _initialized;

    /// <summary>Adds <paramref name="delta"/> to the statistic (this store's own; the class-wide calls reach the asking run's).</summary>
    public bool AdjustRelative(PlayerStatId id, long delta, bool deferSave = false) => ChangeStat(id, PlayerStatsData.Relative(delta), deferSave);

    /// <summary>Sets the statistic to <paramref name="value"/>.</summary>
    public bool AdjustAbsolute(PlayerStatId id, long value, bool deferSave = false) => ChangeStat(id, PlayerStatsData.Absolute(value), deferSave);

    /// <summary>Keeps the lower of the statistic and <paramref name="value"/> (a best time).</summary>
    public bool AdjustMinimum(PlayerStatId id, long value, bool deferSave = false) => ChangeStat(id, PlayerStatsData.Minimum(value), deferSave);

    /// <summary>Keeps the higher of the statistic and <paramref name="value"/> (a best score).</summary>
    public bool AdjustMaximum(PlayerStatId id, long value, bool deferSave = false) => ChangeStat(id, PlayerStatsData.Maximum(value), deferSave);

    /// <summary>Removes the statistic's values.</summary>
    public bool Clear(PlayerStatId id, bool deferSave = false) => ChangeStat(id, PlayerStatsData.Cleared, deferSave);

    /// <summary>Adds each delta to its statistic in one save; the changes it could not apply, or none when it applied none.</summary>
    public List<(PlayerStatId Id, long Delta)>? AdjustRelative(IReadOnlyList<(PlayerStatId Id, long Delta)> changes) => AdjustBatch(changes);

    /// <summary>Saves at once when a deferred save is waiting.</summary>
    public void SaveDeferred()
    {
        if (_deferTimeout > 0) Save();
    }

    /// <summary>True when this run's session start found stored values of an earlier day.</summary>
    public bool IsNewDay => OwnRun.NewDay;

    /// <summary>Whole days from 0001-01-01 to this run's session date.</summary>
    public int SessionDayNumber => OwnRun.SessionDate.DayNumber;

    /// <summary>The statistic's lifetime value, or none.</summary>
    public long? LifetimeOf(PlayerStatId id) => _stats.GetLifetime(id);

    /// <summary>The statistic's value today, or none.</summary>
    public long? DailyOf(PlayerStatId id) => _stats.GetDaily(id);

    public static bool AdjustStatRelative(PlayerStatId id, long delta, bool deferSave = false) =>
        With(Instance, NoInstance, m => m.AdjustRelative(id, delta, deferSave), false);

    /// <summary>Applies each pair in order, saving once after the last; returns the pairs that changed nothing, or null.</summary>
    public static List<(PlayerStatId Id, long Delta)>? AdjustStatRelative(IReadOnlyList<(PlayerStatId Id, long Delta)> changes) =>
        With(Instance, NoInstance, m => m.AdjustBatch(changes), null);

    public static bool AdjustStatAbsolute(PlayerStatId id, long value, bool deferSave = false) =>
        With(Instance, NoInstance, m => m.AdjustAbsolute(id, value, deferSave), false);

    public static bool AdjustStatMinimum(PlayerStatId id, long value, bool deferSave = false) =>
        With(Instance, NoInstance, m => m.ChangeStat(id, PlayerStatsData.Minimum(value), deferSave), false);

    public static bool AdjustStatMaximum(PlayerStatId id, long value, bool deferSave = false) =>
        With(Instance, NoInstance, m => m.AdjustMaximum(id, value, deferSave), false);

    public static void AdjustStatCompletionSet(PlayerStatId id, long element, int? deleteSize = null, bool deferSave = false) =>
        With(Instance, NoInstance, m =>
        {
            m.AddToCompletionSet(id, element, deleteSize, deferSave);
            return true;
        }, false);

    public static bool ClearStat(PlayerStatId id, bool deferSave = false) =>
        With(Instance, NoInstance, m => m.Clear(id, deferSave), false);

    public static long? GetLifetimeStat(PlayerStatId id) => With(Instance, NoInstance, m => m.LifetimeOf(id), null);

    public static long? GetDailyStat(PlayerStatId id) => With(Instance, NoInstance, m => m.DailyOf(id), null);

    public static IReadOnlyCollection<long>? GetLifetimeCompletionSet(PlayerStatId id) =>
        With<IReadOnlyCollection<long>?>(Instance, NoInstance, m => m._stats.CompletionSets.TryGetValue(id, out var set) ? new ReadOnlyCollection<long>(set.ToList()) : Array.Empty<long>(), null);

    public static void ResetAllStats() => With(Instance, NoInstance, m =>
    {
        m._stats.Clear();
        m.Save();
        return true;
    }, false);

    public static void ResetDailyStats() => With(Instance, NoInstance, m =>
    {
        m._stats.Daily.Clear();
        m.Save();
        return true;
    }, false);

    /// <summary>Saves at once when a deferred save is waiting.</summary>
    public static void SaveIfDeferred() => With(Instance, NoInstance, m =>
    {
        m.SaveDeferred();
        return true;
    }, false);

    /// <summary>The local date of this session, taken the first time any date is asked.</summary>
    public static DateOnly SessionDate => ThisRun.SessionDate;

    /// <summary>Whole days from 0001-01-01 to the session date.</summary>
    public static int SessionDay => SessionDate.DayNumber;

    /// <summary>Whole seconds from now to the midnight that ends the session date; negative once past.</summary>
    public static long DayRemainder => ThisRun.DayRemainder;

    // ---- lifecycle ----

    protected override void Listen(bool listening)
    {
        if (listening)
        {
            var session = PlatformConnection.EventsIn(RunContext);
            session.OnVelmoraStarted += HandleSessionStarted;
            session.OnLoggedOut += HandleLoggedOut;
        }
        else
        {
            var session = PlatformConnection.EventsIn(RunContext);
            session.OnVelmoraStarted -= HandleSessionStarted;
            session.OnLoggedOut -= HandleLoggedOut;
        }
    }

    protected override void Released() => Cleanup();

    /// <summary>Fills the store from the session's stored record and tells the listeners.</summary>
    public void HandleSessionStarted()
    {
        Log.Info("[PlayerStatsManager] OnVelmoraStarted; Initializing");
        Cleanup();
        Read(ProgressWorld.Of(Object.Host).LoadRecord(ProgressRecord.PlayerStats));
        _initialized = true;
        RunContext.Get<RunEvents>().Started?.Invoke();
    }

    public void HandleLoggedOut()
    {
        Log.Info("[PlayerStatsManager] OnLoggedOut; Cleaning up");
        Cleanup();
    }

    private void Cleanup()
    {
        _initialized = false;
        OwnRun.EndSession();
        _dirty = false;
        _readOnly = false;
        _deferTimeout = 0;
        _stats.Clear();
    }

    private void Read(string? encoded)
    {
        if (encoded is null) return;
        PlayerStatsData stored;
        try
        {
            stored = PlayerStatsData.Decode(encoded);
        }
        catch (ProgressRecordException e)
        {
            // Starting empty and saving would overwrite every statistic the service holds.
            _readOnly = true;
            Log.Error(e.UnknownVersion is null
                ? "[PlayerStatsManager] Cannot read the stored PlayerStats; this session will not save them: " + e.Message
                : e.Message + "; this session will not save them");
            return;
        }

        _stats.LastUpdateTime = stored.LastUpdateTime;
        foreach (var (k, v) in stored.Lifetime) _stats.Lifetime[k] = v;
        foreach (var (k, v) in stored.Daily) _stats.Daily[k] = v;
        foreach (var (k, v) in stored.CompletionSets) _stats.CompletionSets[k] = v;
        // The day of the last change in the same local time as the session's day.
        var run = OwnRun;
        var last = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(_stats.LastUpdateTime).ToOffset(run.SessionTime.Offset).DateTime);
        if (last != run.SessionDate)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[PlayerStatsManager] Last update time {0} not today, clearing daily stats", _stats.LastUpdateTime));
            _stats.Daily.Clear();
            OwnRun.NewDay = true;
        }
    }

    // ---- changes ----

    private bool ChangeStat(PlayerStatId id, Func<long?, long?> f, bool deferSave)
    {
        if (!_initialized)
        {
            Log.Warning(NotInitialized);
            return false;
        }

        if (id == PlayerStatId.NONE) return false;
        var change = _stats.Change(id, f, ProgressWorld.Of(Object.Host).LocalNow.ToUnixTimeSeconds());
        if (change is null) return false;
        if (!deferSave) _deferTimeout = 0;
        else if (_deferTimeout <= 0) _deferTimeout = DeferSeconds;
        _dirty = true;
        RunContext.Get<RunEvents>().Changed?.Invoke(change.Value);
        return true;
    }

    /// <summary>Adds <paramref name="element"/> to the statistic's completion set, trimming it to <paramref name="deleteSize"/>.</summary>
    public void AddToCompletionSet(PlayerStatId id, long element, int? deleteSize = null, bool deferSave = false)
    {
        if (!_initialized)
        {
            Log.Warning(NotInitialized);
            return;
        }

        if (id == PlayerStatId.NONE) return;
        var lifetime = _stats.GetLifetime(id) ?? 0;
        if (deleteSize is { } limit && lifetime >= limit)
        {
            _stats.CompletionSets.Remove(id);
            return;
        }

        if (!_stats.CompletionSets.TryGetValue(id, out var set)) _stats.CompletionSets[id] = set = new HashSet<long>();
        set.Add(element);
        var count = set.Count;
        if (deleteSize is { } size && count >= size) _stats.CompletionSets.Remove(id);
        ChangeStat(id, PlayerStatsData.Maximum(count), deferSave);
    }

    private List<(PlayerStatId Id, long Delta)>? AdjustBatch(IReadOnlyList<(PlayerStatId Id, long Delta)> changes)
    {
        List<(PlayerStatId, long)>? unchanged = null;
        for (var i = 0; i < changes.Count; i++)
        {
            var last = i == changes.Count - 1;
            if (ChangeStat(changes[i].Id, PlayerStatsData.Relative(changes[i].Delta), !last)) continue;
            (unchanged ??= new()).Add(changes[i]);
            if (last && _initialized) Save();
        }

        return unchanged;
    }

    // ---- saving ----

    protected override void Tick()
    {
        if (!_initialized) return;
        if (_deferTimeout > 0) _deferTimeout -= Clock.RealDelta;
        else if (_dirty) Save();
    }

    private void Save()
    {
        _dirty = false;
        _deferTimeout = 0;
        if (_readOnly)
        {
            Log.Warning("[PlayerStatsManager] The stored PlayerStats could not be read; not saving over them");
            return;
        }

        var text = _stats.Encode();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[PlayerStatsManager] Encoded PlayerStats size: {0}", text.Length));
        ProgressWorld.Of(Object.Host).SaveRecord(ProgressRecord.PlayerStats, text, error => Log.Error("[PlayerStatsManager] Error saving player stats: " + error));
    }

}

/// <summary>Applies one configured statistic change when a scene event calls <see cref="ChangeStat"/>.</summary>
public sealed class PlayerStatAdjuster : Component
{
    public PlayerStatId Stat { get; set; }

    public PlayerStatChangeType ChangeType { get; set; }

    public long Value { get; set; } = 1;

    public bool FilterFtue { get; set; } = true;

    /// <summary>Whether the academy tutorial runs in this run; it holds counting back while it does (none runs where the scene has none).</summary>
    private static bool IsAcademyTutorialActive => Qel.App.AcademyTutorial.IsActive;

    public void ChangeStat()
    {
        if (Stat == PlayerStatId.NONE || (FilterFtue && IsAcademyTutorialActive)) return;
        switch (ChangeType)
        {
            case PlayerStatChangeType.Relative: PlayerStatsManager.Of(Object.Host)?.AdjustRelative(Stat, Value); break;
            case PlayerStatChangeType.Absolute: PlayerStatsManager.Of(Object.Host)?.AdjustAbsolute(Stat, Value); break;
            case PlayerStatChangeType.Minimum: PlayerStatsManager.Of(Object.Host)?.AdjustMinimum(Stat, Value); break;
            case PlayerStatChangeType.Maximum: PlayerStatsManager.Of(Object.Host)?.AdjustMaximum(Stat, Value); break;
            case PlayerStatChangeType.CompletionSet: PlayerStatsManager.Of(Object.Host)?.AddToCompletionSet(Stat, Value); break;
            case PlayerStatChangeType.Clear: PlayerStatsManager.Of(Object.Host)?.Clear(Stat); break;
        }
    }
}
