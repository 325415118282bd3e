using System.Globalization;
using Qel.Core;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>
/// Achievements: tiers completed from the statistics' lifetime values (recomputed at each session
/// start), tiers collected by the player (the only stored part) and their rewards. Kept across
/// scene loads; the static calls answer neutrally without an instance.
/// </summary>
public sealed class AchievementsManager : StatsFollowingStore<AchievementsManager>
{
    // The run's one behind the class-wide calls: a thin facade over the asking thread's run (code that
    // has a host asks Of(host)), declared here so what reaches the run through it is seen as such.
    private static new AchievementsManager? Instance => In(GameContext.Current);

    /// <summary>
    /// The achievements' events of one run, kept in its context: code that has a host subscribes
    /// through <see cref="EventsOf"/> and removes its handler from the same object; the static events
    /// are the facades over the asking thread's run.
    /// </summary>
    public sealed class RunEvents
    {
        internal Action<Achievement>? Completed;
        internal Action<Achievement>? Collected;

        public event Action<Achievement>? AchievementCompleted { add => Completed += value; remove => Completed -= value; }

        public event Action<Achievement>? AchievementCollected { add => Collected += value; remove => Collected -= value; }
    }

    private static RunEvents ThisRun => GameContext.Current.Get<RunEvents>();

    private RunEvents OwnRun => RunContext.Get<RunEvents>();

    /// <summary>The achievements' events of <paramref name="host"/>'s run.</summary>
    public static RunEvents EventsOf(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<RunEvents>();

    private const string NoInstance = "AchievementManager does not exist";
    private const string NotInitialized = "[AchievementsManager] Not initialized";

    private readonly Dictionary<AchievementId, int> _completedAchievementTiers = new();
    private readonly Dictionary<AchievementId, int> _collectedAchievementTiers = new();
    private readonly List<Achievement> _currentAchievements = new();
    private bool _initialized;
    private bool _readOnly;

    public static event Action<Achievement>? AchievementCompleted
    {
        add => ThisRun.AchievementCompleted += value;
        remove => ThisRun.AchievementCompleted -= value;
    }

    public static event Action<Achievement>? AchievementCollected
    {
        add => ThisRun.AchievementCollected += value;
        remove => ThisRun.AchievementCollected -= value;
    }

    public AchievementsData AchievementsData { get; set; } = new();

    public int DefaultCoinReward { get; set; }

    /// <summary>Whether the stored record could not be read, so nothing is collected or saved this session.</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>This run's achievements, in their order.</summary>
    public IReadOnlyList<Achievement> Achievements => _currentAchievements;

    /// <summary>Where this run stands on <paramref name="id"/>; null (with a warning) before the store has its record.</summary>
    public AchievementStatus? StatusOf(AchievementId id) => Status(id);

    /// <summary>Collects the completed tiers of <paramref name="id"/> and saves.</summary>
    public bool CollectAndSave(AchievementId id) => Collect(id, true);

    // ---- static facade ----

    public static IReadOnlyList<Achievement>? CurrentAchievements => With(Instance, NoInstance, m => (IReadOnlyList<Achievement>?)m._currentAchievements, null);

    public static AchievementStatus? GetAchievementStatus(AchievementId id) =>
        With(Instance, NoInstance, m => m.Status(id), new AchievementStatus(0, 0, 0, null, null, null));

    public static bool CollectAchievement(AchievementId id) => With(Instance, NoInstance, m => m.Collect(id, true), false);

    /// <summary>Collects each in turn and saves once; the ids that could not be collected, or null.</summary>
    public static List<AchievementId>? CollectAchievements(IReadOnlyList<AchievementId> ids) => With(Instance, NoInstance, m =>
    {
        List<AchievementId>? failed = null;
        foreach (var id in ids)
            if (!m.Collect(id, false)) (failed ??= new()).Add(id);
        m.Save();
        return failed;
    }, ids.ToList());

    public static bool HasUncollectedAchievements => With(Instance, NoInstance, m => m.HasUncollected(), false);

    public static void ResetAchievements() => With(Instance, NoInstance, m =>
    {
        m._completedAchievementTiers.Clear();
        m._collectedAchievementTiers.Clear();
        m.Save();
        m.ComputeCompleted();
        return true;
    }, false);

    // ---- lifecycle ----

    protected override void HandleStatsInitialized()
    {
        Log.Info("[AchievementsManager] OnPlayerStatsInitialized; Initializing");
        Cleanup();
        Read(ProgressWorld.Of(Object.Host).LoadRecord(ProgressRecord.Achievements));
        foreach (var a in AchievementsData.Achievements)
            if (a is { Disabled: false }) _currentAchievements.Add(a);
        ComputeCompleted();
        _initialized = true;
        if (_readOnly) WriteFreshRecord();
        MakeSureOfTitles();
        ProgressWorld.Of(Object.Host).SetAchievementsBadge(HasUncollected());
    }

    /// <summary>Starts over with the current catalogue, as at a session start (a catalogue that arrives late).</summary>
    internal void Restart() => HandleStatsInitialized();

    protected override void HandleLoggedOut()
    {
        Log.Info("[AchievementsManager] OnLoggedOut; Cleaning up");
        Cleanup();
    }

    private void Cleanup()
    {
        _initialized = false;
        _readOnly = false;
        _completedAchievementTiers.Clear();
        _collectedAchievementTiers.Clear();
        _currentAchievements.Clear();
    }

    private void Read(string? encoded)
    {
        if (encoded is null) return;
        try
        {
            foreach (var (id, count) in AchievementsRecord.Decode(encoded)) _collectedAchievementTiers[id] = count;
        }
        catch (ProgressRecordException e)
        {
            // Reading as "nothing collected" would let every tier be claimed and paid again.
            _readOnly = true;
            Log.Error("[AchievementsManager] " + e.Message + "; nothing is collected or saved this session");
        }
    }

    private void ComputeCompleted()
    {
        foreach (var a in _currentAchievements)
        {
            if (PlayerStatsManager.Of(Object.Host)?.LifetimeOf(a.StatId) is not { } v) continue;
            var count = 0;
            while (count < a.Tiers.Count && a.Reaches(count, v)) count++;
            if (count >= 1) _completedAchievementTiers[a.Id] = count;
        }
    }

    protected override void HandleStatChanged(PlayerStatChange change)
    {
        if (!_initialized) return;
        var changed = false;
        foreach (var a in _currentAchievements)
        {
            if (a.StatId != change.StatId || PlayerStatsManager.Of(Object.Host)?.LifetimeOf(a.StatId) is not { } v) continue;
            var start = _completedAchievementTiers.GetValueOrDefault(a.Id);
            var i = start;
            while (i < a.Tiers.Count && a.Reaches(i, v))
            {
                i++;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[AchievementManager] {0}[{1}/{2}] completed", a.Title, i, a.Tiers.Count));
            }

            if (i == start) continue;
            _completedAchievementTiers[a.Id] = i;
            if (_collectedAchievementTiers.GetValueOrDefault(a.Id) < i) ProgressWorld.Of(Object.Host).SetAchievementsBadge(true);
            changed = true;
            OwnRun.Completed?.Invoke(a);
        }

        if (changed) Save();
    }

    // ---- collecting ----

    private bool Collect(AchievementId id, bool autoSave)
    {
        if (!_initialized)
        {
            Log.Warning(NotInitialized);
            return false;
        }

        if (_readOnly)
        {
            Log.Warning("[AchievementsManager] The stored achievements could not be read; nothing can be collected this session");
            return false;
        }

        if (AchievementsData.GetAchievement(id) is not { } a) return false;
        var index = _collectedAchievementTiers.GetValueOrDefault(id);
        if (index >= _completedAchievementTiers.GetValueOrDefault(id) || index >= a.Tiers.Count) return false;
        _collectedAchievementTiers[id] = index + 1;
        var tier = a.Tiers[index];
        var world = ProgressWorld.Of(Object.Host);
        var coins = tier.RewardCoins <= 0 && tier.RewardItem == 0 && tier.RewardDuzaviz == 0 ? DefaultCoinReward : tier.RewardCoins;
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).AchievementClaimed(id, a.Title, index + 1);
        // The tier is the reward's source: the service pays each tier's coins once, as its table says.
        using var source = Qel.Zentrel.Client.AwardSource.Naming(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"reward:achievement-{(int)id}-{index + 1}"));
        if (coins > 0) world.AdjustCoins(coins, balance => Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).InventoryCoinsAwarded(coins, balance, TransactionContexts.QUEST_REWARD), e => Log.Error("[AchievementsManager] " + e));
        if (tier.RewardItem != 0) world.GiveItem(tier.RewardItem);
        if (tier.RewardTitle != 0) world.AddTitle(tier.RewardTitle);
        var duzaviz = tier.RewardDuzaviz != 0 && world.GiveDuzaviz(tier.RewardDuzaviz);
        world.ShowCoinItemTitleDuzavizRewardPopup(coins, tier.RewardItem, tier.RewardTitle, duzaviz);
        world.SetAchievementsBadge(HasUncollected());
        OwnRun.Collected?.Invoke(a);
        if (autoSave) Save();
        return true;
    }

    /// <summary>Whether a completed tier of any achievement is still to be collected.</summary>
    public bool HasUncollected() =>
        _currentAchievements.Any(a => _collectedAchievementTiers.GetValueOrDefault(a.Id) < _completedAchievementTiers.GetValueOrDefault(a.Id));

    private AchievementStatus? Status(AchievementId id)
    {
        if (!_initialized)
        {
            Log.Warning(NotInitialized);
            return null;
        }

        if (AchievementsData.GetAchievement(id) is not { Tiers.Count: > 0 } a) return null;
        var collected = _collectedAchievementTiers.GetValueOrDefault(id);
        var completed = Math.Max(collected, _completedAchievementTiers.GetValueOrDefault(id));
        long? next = collected < a.Tiers.Count ? a.Tiers[collected].StatThreshold : null;
        var value = PlayerStatsManager.Of(Object.Host)?.LifetimeOf(a.StatId) ?? (a.MinimumStat ? null : 0);
        float? progress = null;
        if (next is { } t)
        {
            if (!a.MinimumStat) progress = t == 0 ? 0 : Math.Clamp((float)value!.Value / t, 0, 1);
            else progress = value is not { } v ? 0 : MathF.Exp(-(float)(v - t) / Math.Max(a.Tiers[0].StatThreshold, 1));
        }

        return new AchievementStatus(collected, completed, a.Tiers.Count, value, next, progress);
    }

    private void MakeSureOfTitles()
    {
        var world = ProgressWorld.Of(Object.Host);
        foreach (var a in AchievementsData.Achievements)
        {
            if (a is null) continue;
            var collected = Math.Min(_collectedAchievementTiers.GetValueOrDefault(a.Id), a.Tiers.Count);
            for (var i = 0; i < collected; i++)
                if (a.Tiers[i].RewardItem is var item and not 0 && world.IsTitle(item)) world.AddTitle(item);
        }
    }

    // A damaged record would otherwise lock collecting for ever. This session stays read-only, but a
    // fresh record goes to the service now, in which every tier the statistics already reach counts as
    // collected: nothing can be paid twice, and the next session collects again. The player loses the
    // rewards of tiers reached but not collected before the damage.
    private void WriteFreshRecord()
    {
        var fresh = new Dictionary<AchievementId, int>(_completedAchievementTiers);
        Log.Error("[AchievementsManager] Writing a fresh achievements record with " + fresh.Count.ToString(CultureInfo.InvariantCulture) + " achievements' reached tiers counted as collected");
        ProgressWorld.Of(Object.Host).SaveRecord(ProgressRecord.Achievements, AchievementsRecord.Encode(fresh), e => Log.Error("Error saving player achievements: " + e));
    }

    private void Save()
    {
        if (_readOnly) return;
        ProgressWorld.Of(Object.Host).SaveRecord(ProgressRecord.Achievements, AchievementsRecord.Encode(_collectedAchievementTiers),
            e => Log.Error("Error saving player achievements: " + e));
        PlayerStatsManager.Of(Object.Host)?.SaveDeferred();
    }

}
