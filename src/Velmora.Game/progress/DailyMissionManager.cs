using Qel.Core;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>
/// The day's missions: three drawn from the catalogue plus mission 1, completed by daily statistics,
/// collected for coins. The day changes when the statistics store says so at a session start.
/// Kept across scene loads; the static calls answer neutrally without an instance.
/// </summary>
public sealed class DailyMissionManager : StatsFollowingStore<DailyMissionManager>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new DailyMissionManager? Instance => In(GameContext.Current);

    /// <summary>
    /// The daily missions' events of one run, kept in its context: code that has a host subscribes
    /// through <see cref="EventsOf"/> and removes its handler from the same object; the static events
    /// are the facades over the asking thread's run.
    /// </summary>
    public sealed class RunEvents
    {
        internal Action<DailyMission>? Progress;
        internal Action<DailyMission>? Completed;
        internal Action<DailyMission>? Collected;

        public event Action<DailyMission>? DailyMissionProgress { add => Progress += value; remove => Progress -= value; }

        public event Action<DailyMission>? DailyMissionCompleted { add => Completed += value; remove => Completed -= value; }

        public event Action<DailyMission>? DailyMissionCollected { add => Collected += value; remove => Collected -= value; }
    }

    private static RunEvents ThisRun => GameContext.Current.Get<RunEvents>();

    private RunEvents OwnRun => RunContext.Get<RunEvents>();

    /// <summary>The daily missions' events of <paramref name="host"/>'s run.</summary>
    public static RunEvents EventsOf(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<RunEvents>();

    public const DailyMissionId AllCollectedMissionId = DailyMissionId.ALL_DAILY_MISSIONS_COLLECTED;
    private const string NoInstance = "DailyMissionManager does not exist";
    private const string NotInitialized = "[DailyMissionManager] Not initialized";

    private readonly HashSet<DailyMissionId> _completedDailyMissions = new();
    private readonly HashSet<DailyMissionId> _collectedDailyMissions = new();
    private readonly List<DailyMission> _currentDailyMissions = new();
    private bool _initialized;
    private bool _readOnly;

    public static event Action<DailyMission>? DailyMissionProgress
    {
        add => ThisRun.DailyMissionProgress += value;
        remove => ThisRun.DailyMissionProgress -= value;
    }

    public static event Action<DailyMission>? DailyMissionCompleted
    {
        add => ThisRun.DailyMissionCompleted += value;
        remove => ThisRun.DailyMissionCompleted -= value;
    }

    public static event Action<DailyMission>? DailyMissionCollected
    {
        add => ThisRun.DailyMissionCollected += value;
        remove => ThisRun.DailyMissionCollected -= value;
    }

    public DailyMissionData DailyMissionData { get; set; } = new();

    /// <summary>Whether the stored record could not be read, so nothing is collected or saved this session.</summary>
    public bool IsReadOnly => _readOnly;

    public static IReadOnlyList<DailyMission>? CurrentDailyMissions => With(Instance, NoInstance, m => (IReadOnlyList<DailyMission>?)m._currentDailyMissions, null);

    /// <summary>This run's missions of the day, in their order.</summary>
    public IReadOnlyList<DailyMission> Missions => _currentDailyMissions;

    /// <summary>Where this run stands on <paramref name="id"/>; null (with a warning) before the store has its record.</summary>
    public DailyMissionStatus? StatusOf(DailyMissionId id) => Status(id);

    /// <summary>Collects the completed mission <paramref name="id"/>.</summary>
    public void CollectMission(DailyMissionId id) => Collect(id);

    public static DailyMissionStatus? GetDailyMissionStatus(DailyMissionId id) => With(Instance, NoInstance, m => m.Status(id), new DailyMissionStatus(0, 0, 0, false, false));

    public static void CollectDailyMission(DailyMissionId id) => With(Instance, NoInstance, m =>
    {
        m.Collect(id);
        return true;
    }, false);

    public static void ResetDailyMissions() => With(Instance, NoInstance, m =>
    {
        m.Cleanup();
        m.DrawDay();
        m.MarkCompleted();
        m._initialized = true;
        return true;
    }, false);

    /// <summary>Whether the mission is in today's collected set.</summary>
    public static bool IsCollected(DailyMissionId id) => Instance?.HasCollected(id) ?? false;

    /// <summary>Whether the mission is in this run's collected set of today.</summary>
    public bool HasCollected(DailyMissionId id) => _collectedDailyMissions.Contains(id);

    protected override void HandleStatsInitialized()
    {
        Log.Info("[DailyMissionManager] OnPlayerStatsInitialized; Initializing");
        Cleanup();
        Read(ProgressWorld.Of(Object.Host).LoadRecord(ProgressRecord.DailyMissions));
        if (PlayerStatsManager.Of(Object.Host)?.IsNewDay == true || _currentDailyMissions.Count == 0)
        {
            Log.Info("[DailyMissionManager] New day, resetting daily missions");
            var readOnly = _readOnly;
            Cleanup();
            _readOnly = readOnly;
        }

        if (_currentDailyMissions.Count == 0) DrawDay();
        MarkCompleted();
        _initialized = true;
        if (_readOnly) WriteFreshRecord();
    }

    /// <summary>Starts over with the current catalogue, as at a session start (a catalogue that arrives late).</summary>
    internal void Restart() => HandleStatsInitialized();

    protected override void HandleLoggedOut()
    {
        Log.Info("[DailyMissionManager] OnLoggedOut; Cleaning up");
        Cleanup();
    }

    private void Cleanup()
    {
        _initialized = false;
        _readOnly = false;
        _currentDailyMissions.Clear();
        _completedDailyMissions.Clear();
        _collectedDailyMissions.Clear();
    }

    private void Read(string? encoded)
    {
        if (encoded is null) return;
        try
        {
            var (collected, day) = DailyMissionRecord.Decode(encoded);
            _collectedDailyMissions.UnionWith(collected);
            foreach (var id in day)
                if (DailyMissionData.GetDailyMission(id) is { } mission) _currentDailyMissions.Add(mission);
        }
        catch (ProgressRecordException e)
        {
            // Without the collected set a mission already paid could be paid again.
            _readOnly = true;
            Log.Error("[DailyMissionManager] " + e.Message + "; nothing is collected or saved this session");
        }
    }

    // An empty draw (a build without a mission catalogue) has nothing worth writing over the record.
    private void DrawDay()
    {
        _currentDailyMissions.AddRange(DailyMissionData.Draw(ProgressWorld.Of(Object.Host).NewRandom()));
        if (_currentDailyMissions.Count > 0) Save();
    }

    private void MarkCompleted()
    {
        foreach (var m in _currentDailyMissions)
            if ((PlayerStatsManager.Of(Object.Host)?.DailyOf(m.StatId) ?? 0) >= m.StatThreshold) _completedDailyMissions.Add(m.Id);
    }

    protected override void HandleStatChanged(PlayerStatChange change)
    {
        if (!_initialized) return;
        var completed = false;
        foreach (var m in _currentDailyMissions.ToList())
        {
            if (m.StatId != change.StatId || _completedDailyMissions.Contains(m.Id)) continue;
            if ((PlayerStatsManager.Of(Object.Host)?.DailyOf(m.StatId) ?? 0) >= m.StatThreshold)
            {
                Log.Info("[DailyMissionManager] " + m.Title + " completed");
                _completedDailyMissions.Add(m.Id);
                completed = true;
                OwnRun.Completed?.Invoke(m);
            }
            else
            {
                OwnRun.Progress?.Invoke(m);
            }
        }

        if (completed) Save();
    }

    private void Collect(DailyMissionId id)
    {
        if (!_initialized)
        {
            Log.Warning(NotInitialized);
            return;
        }

        if (_readOnly)
        {
            Log.Warning("[DailyMissionManager] The stored daily missions could not be read; nothing can be collected this session");
            return;
        }

        if (_collectedDailyMissions.Contains(id) || DailyMissionData.GetDailyMission(id) is not { } m) return;
        _collectedDailyMissions.Add(id);
        var world = ProgressWorld.Of(Object.Host);
        // The mission is the reward's source: the service pays each mission's coins once a day.
        using var source = Qel.Zentrel.Client.AwardSource.Naming(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"reward:mission-{(int)id}"));
        world.AdjustCoins(m.RewardCoins, balance =>
        {
            Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).InventoryCoinsAwarded(m.RewardCoins, balance, TransactionContexts.QUEST_REWARD);
            world.ShowCoinRewardPopup(m.RewardCoins);
        }, e => Log.Error("[DailyMissionManager] " + e));
        OwnRun.Collected?.Invoke(m);
        Save();
    }

    private DailyMissionStatus? Status(DailyMissionId id)
    {
        if (!_initialized)
        {
            Log.Warning(NotInitialized);
            return null;
        }

        if (DailyMissionData.GetDailyMission(id) is not { } m) return null;
        var value = PlayerStatsManager.Of(Object.Host)?.DailyOf(m.StatId) ?? 0;
        var collected = _collectedDailyMissions.Contains(id);
        var progress = m.StatThreshold == 0 ? 0 : Math.Clamp((float)value / m.StatThreshold, 0, 1);
        return new DailyMissionStatus(value, m.StatThreshold, progress, collected || _completedDailyMissions.Contains(id), collected);
    }

    // A damaged record would otherwise lock collecting for ever. This session stays read-only, but a
    // fresh record goes to the service now: today's missions, with every one the day's statistics
    // already complete counted as collected, so none is paid twice and the next session collects
    // again. The player loses the coins of missions completed but not collected before the damage.
    private void WriteFreshRecord()
    {
        var collected = _currentDailyMissions.Where(m => _completedDailyMissions.Contains(m.Id)).Select(m => m.Id).ToList();
        Log.Error("[DailyMissionManager] Writing a fresh daily missions record with " + collected.Count + " completed missions counted as collected");
        ProgressWorld.Of(Object.Host).SaveRecord(ProgressRecord.DailyMissions, DailyMissionRecord.Encode(collected, _currentDailyMissions.Select(m => m.Id).ToList()),
            e => Log.Error("Error saving DailyMission state: " + e));
    }

    private void Save()
    {
        if (_readOnly) return;
        ProgressWorld.Of(Object.Host).SaveRecord(ProgressRecord.DailyMissions,
            DailyMissionRecord.Encode(_collectedDailyMissions, _currentDailyMissions.Select(m => m.Id).ToList()),
            e => Log.Error("Error saving DailyMission state: " + e));
        PlayerStatsManager.Of(Object.Host)?.SaveDeferred();
    }

}
