/*
 * Replaces the game's progress services with an in-memory world and gives tests a base class that
 * installs it. Code under test reads its state from the settable properties and leaves traces in
 * Stored, Saves, Calls and Reports, which tests compare afterwards. Callbacks run before the call
 * returns, except that popup answers wait in PendingPopups while HoldPopups is set. Records must
 * be in Stored before StartSession is called, because the session starts from them.
 */
using Qel.Adventure;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Progress;

/// <summary>
/// The progress world as a test sees it: a manual local clock, a seeded random source, records held
/// in memory, and every call, popup and award written down in order.
/// </summary>
public sealed class TestProgressWorld : ProgressWorld
{
    /// <summary>
    /// Stands still until a test sets it. The offset is five hours behind UTC, so from 19:00 local
    /// time the UTC date is already the next day, which matters to a test of day changes.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 10, 9, 0, 0, TimeSpan.FromHours(-5));

    public int Seed { get; set; } = 7;

    /// <summary>
    /// Latest text of each record; a missing entry loads as null.
    /// </summary>
    public Dictionary<ProgressRecord, string?> Stored { get; } = new();

    /// <summary>
    /// Keeps every write in order, including those that a later save of the same record has
    /// replaced in Stored.
    /// </summary>
    public List<(ProgressRecord Record, string Text)> Saves { get; } = new();

    public List<string> Calls { get; } = new();

    public int Coins { get; set; } = 100;

    public int? LevelValue { get; set; } = 1;

    /// <summary>
    /// Starts as null, unlike the level, so a test that depends on experience has to set it.
    /// </summary>
    public int? XpValue { get; set; }

    /// <summary>
    /// While set, coin changes fail with this message and leave the balance alone.
    /// </summary>
    public string? FailCoins { get; set; }

    public string? FailReport { get; set; }

    public (float, string)? Potion { get; set; }

    public float RemoteMultiplier { get; set; } = 1f;

    public string? RemoteOverride { get; set; }

    public Dictionary<string, string> Reminders { get; } = new();

    /// <summary>Popup confirmations held back until a test runs them.</summary>
    public Queue<Action> PendingPopups { get; } = new();

    /// <summary>
    /// Set it before the popup is requested; windows requested earlier have already been answered.
    /// </summary>
    public bool HoldPopups { get; set; }

    public HashSet<ushort> Titles { get; } = new();

    public override DateTimeOffset LocalNow => Now;

    /// <summary>The trainer tier each player level unlocks; none unless a test says.</summary>
    public Dictionary<int, string> TrainerTiers { get; } = new();

    public override string? TrainerTierUnlockedAt(int playerLevel) => TrainerTiers.GetValueOrDefault(playerLevel);

    /// <summary>
    /// Seeded anew on each call, so two generators made with the same Seed give the same sequence.
    /// </summary>
    public override Random NewRandom() => new(Seed);

    public override string? LoadRecord(ProgressRecord record) => Stored.GetValueOrDefault(record);

    /// <summary>
    /// Saving always succeeds here, so onError is not used.
    /// </summary>
    public override void SaveRecord(ProgressRecord record, string encoded, Action<string> onError)
    {
        Saves.Add((record, encoded));
        Stored[record] = encoded;
    }

    public List<string> SavesOf(ProgressRecord record) => Saves.Where(s => s.Record == record).Select(s => s.Text).ToList();

    public override void AdjustCoins(int delta, Action<int>? onDone, Action<string> onError)
    {
        // Logged before the failure check, so a refused change also appears in Calls. A gain of 10
        // reads "coins 10" and a cost of 5 reads "coins -5".
        Calls.Add("coins " + delta);
        if (FailCoins is { } message)
        {
            onError(message);
            return;
        }

        Coins += delta;
        onDone?.Invoke(Coins);
    }

    public override int? Level => LevelValue;

    public override int? Xp => XpValue;

    public override void SetLevel(int level, Action<string> onError, Action? onDone = null)
    {
        Calls.Add("level " + level);
        LevelValue = level;
        // The callback runs inside the call, after the new level is set, so it can already read
        // that level.
        onDone?.Invoke();
    }

    public override void SetXp(int xp, Action? onDone, Action<string> onError)
    {
        Calls.Add("xp " + xp);
        XpValue = xp;
        onDone?.Invoke();
    }

    public override void InsertLeaderboardEntry(int points) => Calls.Add("leaderboard " + points);

    public override void ProcessMessageIds(List<uint> ids, Action<string> onError)
    {
        Calls.Add("report " + string.Join(",", ids));
        // The ids are logged even when the report then fails, which lets a test see what was
        // attempted.
        if (FailReport is { } message) onError(message);
    }

    public override long UserId => 42;

    public bool VerifiedParent { get; set; }

    public override bool HasVerifiedParent() => VerifiedParent;

    public override string ReadReminder(string key) => Reminders.GetValueOrDefault(key, "");

    public override void WriteReminder(string key, string value)
    {
        // An empty value removes the entry, and ReadReminder gives an empty string for a missing
        // one, so the two cases look the same to a reader.
        if (value.Length == 0) Reminders.Remove(key);
        else Reminders[key] = value;
    }

    /// <summary>
    /// Answers one key from the test's settings; other keys fall back to the caller's default.
    /// </summary>
    public override float GetRemoteFloat(string key, float defaultValue) => key == "xpMultiplier" ? RemoteMultiplier : defaultValue;

    public override string GetRemoteString(string key, string defaultValue) => key == "xpMultiplierDescription" ? "weekend" : defaultValue;

    public override string? GetRemoteJson(string key) => key == "nextLevelXPOverride" ? RemoteOverride : null;

    public override (float Value, string Title)? ActiveXpPotion => Potion;

    public override void GiveItem(ushort itemType) => Calls.Add("item " + itemType);

    /// <summary>
    /// Splits item ids for tests: 901 is a title, 500 an ordinary item.
    /// </summary>
    public override bool IsTitle(ushort itemType) => itemType >= 900;

    public override bool AddTitle(ushort itemType)
    {
        Calls.Add("title " + itemType);
        // False when the title was already owned. The call is logged either way.
        return Titles.Add(itemType);
    }

    public override bool GiveDuzaviz(ushort species)
    {
        Calls.Add("duzaviz " + species);
        return true;
    }

    public override void ShowXPAndCoinRewardPopup(int xp, int bonusXp, string bonusDescription, int coins, Action onConfirmed)
    {
        Calls.Add($"reward popup {xp}+{bonusXp} '{bonusDescription}' {coins}");
        Hold(onConfirmed, levelUp: false);
    }

    // A window held open until the test answers it, counted open meanwhile; answered at once unless held.
    private void Hold(Action answer, bool levelUp)
    {
        // Without holding, the answer runs at once and the open-window counters never move.
        if (!HoldPopups)
        {
            answer();
            return;
        }

        if (levelUp) LevelUpWindowsOpen++;
        else RewardWindowsOpen++;
        // The count drops before the answer runs, so code called by the answer sees this window as
        // closed and may open the next one.
        PendingPopups.Enqueue(() =>
        {
            if (levelUp) LevelUpWindowsOpen--;
            else RewardWindowsOpen--;
            answer();
        });
    }

    /// <summary>Whether the screens with the level are up (false stands for a battle or a minigame).</summary>
    public bool LevelScreensUp { get; set; } = true;

    /// <summary>Level-up windows open (held) and not yet dismissed; a test that ends their scene sets 0.</summary>
    public int LevelUpWindowsOpen { get; set; }

    /// <summary>Reward windows open (held) and not yet confirmed; a test that ends their scene sets 0.</summary>
    public int RewardWindowsOpen { get; set; }

    public override bool RewardPopupOpen => RewardWindowsOpen > 0;

    public override bool CanShowLevelUpPopup => LevelScreensUp;

    public override bool LevelUpPopupOpen => LevelUpWindowsOpen > 0;

    public override void ShowLevelUpPopup(int level, Action onDismissed)
    {
        Calls.Add("level-up popup " + level);
        Hold(onDismissed, levelUp: true);
    }

    public override void ShowCoinRewardPopup(int coins) => Calls.Add("coin popup " + coins);

    public override void ShowCoinItemTitleDuzavizRewardPopup(int coins, ushort item, ushort title, bool duzaviz) =>
        Calls.Add($"tier popup {coins} {item} {title} {duzaviz}");

    public override void SetAchievementsBadge(bool shown) => Calls.Add("badge " + shown);

    /// <summary>
    /// Kept apart from Calls, so reports do not disturb checks on the order of calls.
    /// </summary>
    public List<string> Reports { get; } = new();

    public override void ReportLevelUp(int level) => Reports.Add("level up " + level);

    /// <summary>
    /// The balance is left out of the text.
    /// </summary>
    public override void ReportCoinsAwarded(int amount, int balance, TransactionContexts context) => Reports.Add($"coins {amount} {context}");
}

/// <summary>A headless host with the progress stores on it and the test world installed.</summary>
public abstract class ProgressFixture : VornTestBase
{
    protected ProgressFixture()
    {
        // The world is registered before the statistics manager is created, so that the manager
        // finds it; the step then lets the new component start.
        Host.Services.Add<ProgressWorld>(World);
        Stats = new SceneObject("PlayerStatsManager").Add<PlayerStatsManager>();
        Host.Step();
    }

    /// <summary>
    /// Created by an initializer, which runs before the constructor body that registers it.
    /// </summary>
    protected TestProgressWorld World { get; } = new();

    protected PlayerStatsManager Stats { get; }

    protected static PlayerStatId S(uint id) => (PlayerStatId)id;

    /// <summary>Starts a session on the stored records.</summary>
    protected void StartSession() => Stats.HandleSessionStarted();

    protected override void Cleanup()
    {
        // Roots are copied to a list first, since destroying one changes the collection being
        // walked. Persistent roots go before those of the loaded scenes.
        foreach (var root in Host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in Host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
    }
}
