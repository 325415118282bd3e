using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>The three progress records the service keeps as Base64 text.</summary>
public enum ProgressRecord
{
    PlayerStats,
    Achievements,
    DailyMissions,
}

/// <summary>
/// What player progress asks of the gateway and of subsystems that come later (popups, inventory,
/// potions, duzavizs, remote configuration, the duzaviz menu's badge). Each member answers as the
/// game does today: service calls go through <see cref="PlatformConnection"/>, remote settings are
/// the fetched remote configuration's, and what has no owner
/// yet answers neutrally (a popup counts as confirmed at once). The game puts its own subclass on
/// the host's services (a test puts its own there first).
/// </summary>
public class ProgressWorld : RunSeam
{
    /// <summary>The world of <paramref name="host"/>'s run: the one on the host's services, else the run's neutral one.</summary>
    public static ProgressWorld Of(global::Velmora.Engine.GameHost host) => In(GameContext.For(host));

    /// <summary>The world of <paramref name="run"/>: the one on its host's services, else the run's neutral one.</summary>
    public static ProgressWorld In(GameContext run) => (run ?? throw new ArgumentNullException(nameof(run))).Seam(() => new ProgressWorld());

    /// <summary>The local time with its offset (its run's host's calendar clock); the day of the session and every time stamp come from it.</summary>
    public virtual DateTimeOffset LocalNow => (RunHost?.WallClock ?? TimeProvider.System).GetLocalNow();

    /// <summary>A new random source for the daily draw.</summary>
    public virtual Random NewRandom() => new();

    // ---- stored records ----

    /// <summary>The record's text from the session start, or null when there is none.</summary>
    public virtual string? LoadRecord(ProgressRecord record) => record switch
    {
        ProgressRecord.PlayerStats => Calls.GetPlayerStats()?.Encoded,
        ProgressRecord.Achievements => Calls.GetAchievements()?.Encoded,
        _ => Calls.GetDailyMissions()?.Encoded,
    };

    public virtual void SaveRecord(ProgressRecord record, string encoded, Action<string> onError)
    {
        switch (record)
        {
            case ProgressRecord.PlayerStats:
                Calls.SavePlayerStats(encoded, (Qel.ReferenceCallback<PlayerStatsModel?>?)null, onError);
                break;
            case ProgressRecord.Achievements:
                Calls.SaveAchievements(encoded, (Qel.ReferenceCallback<AchievementsModel?>?)null, onError);
                break;
            default:
                Calls.SaveDailyMissions(encoded, (Qel.ReferenceCallback<DailyMissionModel?>?)null, onError);
                break;
        }
    }

    // ---- coins, experience, level ----

    public virtual void AdjustCoins(int delta, Action<int>? onDone, Action<string> onError) => Calls.AdjustCoins(delta, onDone, onError);

    /// <summary>The level, or null before the session has told it.</summary>
    public virtual int? Level => Calls.GetLevel();

    /// <summary>The experience within the level, or null before the session has told it.</summary>
    public virtual int? Xp => Calls.GetXp();

    // The gateway raises its level-changed event from the completion, so one is always passed.
    // onDone runs once the service has the level (what a level grants follows from it there).
    public virtual void SetLevel(int level, Action<string> onError, Action? onDone = null) =>
        Calls.SetLevel(level, Gateway is { } gateway ? new Qel.ReferenceCallback(gateway, () => onDone?.Invoke()) : null, onError);

    public virtual void SetXp(int xp, Action? onDone, Action<string> onError) =>
        Calls.SetXp(xp, onDone is not null && Gateway is { } gateway ? new Qel.ReferenceCallback(gateway, onDone) : null, onError);

    // The run's gateway, which the service's answers are bound to so they end with it.
    private PlatformConnection? Gateway => RunHost is { } host ? PlatformConnection.Of(host) : null;

    // The service calls of the run that handed this world out; a world no hosted run handed out has no
    // session to call, and says so rather than answering for some other run.
    private PlatformConnection.Gateway Calls => PlatformConnection.GatewayOf(RunHost ?? throw new InvalidOperationException("The progress world was not handed out by a game run, so it has no session to call."));

    public virtual void InsertLeaderboardEntry(int points) => Calls.InsertLeaderboardEntry(points);

    public virtual bool HasVerifiedParent() => Calls.HasVerifiedParent();

    // ---- server messages ----

    public virtual void ProcessMessageIds(List<uint> ids, Action<string> onError) => Calls.ProcessMessageIds(ids, onError);

    /// <summary>The signed-in user, or -1.</summary>
    public virtual long UserId => Calls.GetUserId();

    /// <summary>A per-user reminder kept on this device (empty when none).</summary>
    public virtual string ReadReminder(string key) => global::Velmora.Engine.Settings.GetString(key, "");

    public virtual void WriteReminder(string key, string value)
    {
        if (value.Length == 0) global::Velmora.Engine.Settings.Delete(key);
        else global::Velmora.Engine.Settings.SetString(key, value);
        global::Velmora.Engine.Settings.Save();
    }

    // ---- remote configuration ----

    // The fetched remote configuration (its caller's default until a fetch brought the key).

    public virtual float GetRemoteFloat(string key, float defaultValue) => RunHost is { } host ? Qel.Duzaviz.RemoteConfigManager.Of(host).GetFloat(key, defaultValue) : defaultValue;

    public virtual string GetRemoteString(string key, string defaultValue) => RunHost is { } host ? Qel.Duzaviz.RemoteConfigManager.Of(host).GetString(key, defaultValue) : defaultValue;

    /// <summary>The training type of the trainer tier that reaching a player level unlocks, or null (the duzaviz content knows).</summary>
    public virtual string? TrainerTierUnlockedAt(int playerLevel) => null;

    /// <summary>A remote JSON value's text, or null when none is held.</summary>
    public virtual string? GetRemoteJson(string key) => RunHost is { } host ? Qel.Duzaviz.RemoteConfigManager.Of(host).GetJson(key, null) : null;

    /// <summary>Raised when a newer remote configuration has arrived.</summary>
    public virtual event Action? RemoteConfigUpdated
    {
        // The configuration of the run that handed this world out (a run without a host fetches none).
        add
        {
            if (RunHost is { } host) Qel.Duzaviz.RemoteConfigManager.EventsOf(host).ConfigUpdated += value;
        }
        remove
        {
            if (RunHost is { } host) Qel.Duzaviz.RemoteConfigManager.EventsOf(host).ConfigUpdated -= value;
        }
    }

    // ---- inventory, potions, duzavizs ----

    /// <summary>The local player's active experience potion (its multiplier and title), or null.</summary>
    public virtual (float Value, string Title)? ActiveXpPotion => null;

    /// <summary>Gives an item reached with a level or a tier: a duzaviz item to the collection, others to the backpack.</summary>
    public virtual void GiveItem(ushort itemType)
    {
    }

    /// <summary>Whether the item is a title.</summary>
    public virtual bool IsTitle(ushort itemType) => false;

    /// <summary>Adds a title to the player's titles; true when it was missing.</summary>
    public virtual bool AddTitle(ushort itemType) => false;

    /// <summary>The title's display name.</summary>
    public virtual string TitleName(ushort itemType) => itemType.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Loads an item's icon and hands it to <paramref name="onLoaded"/> (none when it has no icon), now or later.</summary>
    public virtual void LoadItemIcon(ushort itemType, Action<global::Velmora.Engine.Texture?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        onLoaded(null);
    }

    /// <summary>Creates a duzaviz of the species with random traits and adds it to the collection; false without a collection.</summary>
    public virtual bool GiveDuzaviz(ushort species) => false;

    // ---- popups and badges ----

    /// <summary>
    /// The experience and coin reward popup; <paramref name="onConfirmed"/> runs once when it is
    /// confirmed, at once in a scene without the popup hub (an award must never wait on a popup
    /// that cannot open).
    /// </summary>
    public virtual void ShowXPAndCoinRewardPopup(int xp, int bonusXp, string bonusDescription, int coins, Action onConfirmed)
    {
        if (Popups is { } popups) popups.ShowXPAndCoinReward(xp, bonusXp, bonusDescription, coins, onConfirmed);
        else onConfirmed();
    }

    /// <summary>
    /// Whether a level-up window may open now: in a scene with the popup hub and the progress row
    /// that shows the level (the town, the house, the academy), and no loading screen up. A battle or
    /// a minigame has no progress row, so a level-up reached as the player left waits for the town.
    /// </summary>
    public virtual bool CanShowLevelUpPopup =>
        RunHost is { } host && Qel.Velmora.UI.PopupManager.Of(host) != null
        && Qel.App.LoadingScreen.Of(host) is not { IsAnyVisible: true }
        && host.Scenes.Active is { } scene && Qel.Core.Vorn.SceneSingletons.In<ProgressHud>(host, scene) is { IsEnabledInTree: true };

    /// <summary>Whether a reward window is open (a scene's end takes its windows with it, unconfirmed).</summary>
    public virtual bool RewardPopupOpen => RunHost is { } host && Qel.Velmora.UI.RewardPopup.ActiveIn(host).Count > 0;

    /// <summary>Whether a level-up window is open (a scene's end takes its windows with it, unanswered).</summary>
    public virtual bool LevelUpPopupOpen => RunHost is { } host && LevelUpPopup.OpenIn(host).Count > 0;

    /// <summary>The level-up popup for a level; <paramref name="onDismissed"/> runs once when it closes (at once without the hub).</summary>
    public virtual void ShowLevelUpPopup(int level, Action onDismissed)
    {
        if (Popups is { } popups) popups.ShowLevelUp(level, onDismissed);
        else onDismissed();
    }

    public virtual void ShowCoinRewardPopup(int coins)
    {
        if (Popups is { } popups) popups.ShowCoinReward(coins, null);
    }

    /// <summary>
    /// The tier reward popup. The duzaviz row waits for the duzaviz collection, which makes the
    /// record the popup shows; until then a tier's duzaviz (never given without a collection) has no row.
    /// </summary>
    public virtual void ShowCoinItemTitleDuzavizRewardPopup(int coins, ushort item, ushort title, bool duzaviz)
    {
        _ = duzaviz;
        if (Popups is { } popups)
            popups.ShowCoinItemTitleDuzavizReward(coins, (Qel.Zentrel.Models.Inventory.ItemType)item, (Qel.Zentrel.Models.Inventory.ItemType)title, null, null);
    }

    /// <summary>Tells the analytics of one level reached.</summary>
    public virtual void ReportLevelUp(int level) => Analytics?.InventoryLevelUp(level);

    /// <summary>Tells the analytics of coins paid under a context.</summary>
    public virtual void ReportCoinsAwarded(int amount, int balance, TransactionContexts context) => Analytics?.InventoryCoinsAwarded(amount, balance, context);

    private Qel.Velmora.UI.PopupManager? Popups => RunHost is { } host ? Qel.Velmora.UI.PopupManager.Of(host) : null;

    private Qel.Duzaviz.VidiruzOradorova.Reporter? Analytics => RunHost is { } host ? Qel.Duzaviz.VidiruzOradorova.Of(host) : null;

    /// <summary>Shows or hides the achievements badge of the duzaviz menu.</summary>
    public virtual void SetAchievementsBadge(bool shown)
    {
    }
}
