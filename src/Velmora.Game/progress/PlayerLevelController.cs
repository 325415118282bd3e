using System.Globalization;
using Newtonsoft.Json;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.Progression;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>
/// The one entry point through which activities award experience and coins together: the multiplier
/// or a stronger potion, the walk up the level table with each level's coins and items, the service
/// calls, the reward popup, and then the displayed level and fill catching up, with one level-up
/// popup per level gained. The level and experience themselves are the session cache's.
/// </summary>
public sealed class PlayerLevelController : LastingSingleton<PlayerLevelController>
{
    /// <summary>The run's level controller, or none: the thin facade over the asking thread's run behind the class-wide calls; code with a host asks <c>Of(host)</c>.</summary>
    public static new PlayerLevelController? Instance => In(GameContext.Current);

    // The display events of this controller's own run, whichever host the thread runs (kept from its creation for its tear-down).
    private LevelDisplayEvents OwnEvents => LevelDisplayEvents.In(RunContext);

    private readonly List<(int Level, float Fill)> _nextTweens = new();
    private readonly List<(Action<bool, Action?> Callback, bool Success)> _waiting = new();
    private Action? _onDisplayedLevelProgressTweensCompletedOneShot;
    private bool _isInitialized;
    private int _displayedLevelNumber;
    private float _displayedLevelProgress;
    private int _nextCallbackID;
    private bool _pendingCallback;
    // A reward earned while the tutorial runs (its first battle's), paid with the next award.
    private (int Xp, int Coins)? _held;
    private bool _levelUpPopupBeingShown;
    private float _finalFill;
    private readonly LevelFillTween _fill = new();
    private readonly LevelRewardFlow _rewards = new();
    private Routine? _delayedPopup;
    // The level whose window waits to open, and the one whose window is open.
    private int? _levelUpDue;
    private int? _levelUpOpen;
    private Action<bool>? _pendingCompletion;
    // Awards that arrived while a reward popup was open and whose own popups are not closed yet.
    private readonly List<Action<bool>> _queuedCompletions = [];

    /// <summary>The level table; set before the controller starts.</summary>
    public PlayerProgressionSettings? Settings { get; set; }

    public float LevelProgressCompleteFillTweenDuration { get => _fill.Duration; set => _fill.Duration = value; }

    public global::Velmora.Engine.Tweens.SwivraType LevelProgressCompleteFillTweenEase { get => _fill.Ease; set => _fill.Ease = value; }

    public float ShowLevelUpPopupDelay { get; set; } = 0.5f;

    public bool IsInitialized => _isInitialized;

    public float DisplayedLevelProgress => _displayedLevelProgress;

    /// <summary>The display steps still to be shown, oldest first.</summary>
    public IReadOnlyList<(int Level, float Fill)> NextTweens => _nextTweens;

    public static int DisplayedLevelNumber => Instance?._displayedLevelNumber ?? 0;

    /// <summary>The level the player's level display shows.</summary>
    public int DisplayedLevel => _displayedLevelNumber;

    private PlayerProgressionSettings Table => Settings ?? throw new InvalidOperationException("PlayerLevelController has no level table");

    // ---- entry points ----

    public static void AddCoinsAndXPBasedOnLearningActivity(int coins, Action<bool, Action?>? onCoinsAwarded)
    {
        if (Instance is not { } c)
        {
            onCoinsAwarded?.Invoke(false, null);
            return;
        }

        c.AddCoinsAndXPForLearningActivity(coins, onCoinsAwarded);
    }

    /// <summary>A learning activity's coins, with the experience the level table gives for each coin.</summary>
    public void AddCoinsAndXPForLearningActivity(int coins, Action<bool, Action?>? onCoinsAwarded) =>
        Award((int)MathF.Ceiling(Table.XpPerCoinAwardedInLearningActivities * coins), coins, TransactionContexts.LEARNING_ACTIVITY_REWARD, onCoinsAwarded);

    public static void AddCoinsAndXPInFTUEBattle(int coinReward, TransactionContexts context, Action<bool, Action?>? onCoinsAndXPAwarded)
    {
        if (Instance is not { } c)
        {
            onCoinsAndXPAwarded?.Invoke(false, null);
            return;
        }

        c.AwardFirstBattle(coinReward, context, onCoinsAndXPAwarded);
    }

    /// <summary>The tutorial's first battle's coins, with the experience the level table gives for it.</summary>
    public void AwardFirstBattle(int coinReward, TransactionContexts context, Action<bool, Action?>? onCoinsAndXPAwarded) =>
        Award(Table.XpRewardInFTUEBattle, coinReward, context, onCoinsAndXPAwarded);

    /// <summary>
    /// Keeps a reward (the tutorial's first battle's own) to be paid with the next award, the
    /// battler's coins the talk then hands over: the child sees the battle's reward in that one
    /// window, not in two one after the other.
    /// </summary>
    public void HoldForNextAward(int xp, int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(xp);
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        var (heldXp, heldCoins) = _held ?? (0, 0);
        _held = (heldXp + xp, heldCoins + coins);
    }

    /// <summary>What is kept for the next award.</summary>
    public (int Xp, int Coins)? Held => _held;

    public static void AddCoinsAndXPBasedOnMinigameOrVideoProgress(int coins, bool isVideo, float progress)
    {
        Instance?.AwardProgress(coins, isVideo, progress);
    }

    /// <summary>A minigame's or video's coins, with the experience its share watched or played earns.</summary>
    public void AwardProgress(int coins, bool isVideo, float progress)
    {
        var rate = isVideo ? Table.XpPerVideoFullProgress : Table.XpPerMinigameFullProgress;
        Award((int)MathF.Ceiling(rate * progress), coins, TransactionContexts.MINIGAME_REWARD, null);
    }

    public void AddCoinsAndXPBasedOnQuestions(int questionsCorrect, int coinReward, TransactionContexts context, Action<bool, Action?>? onCoinsAwarded) =>
        AddCoinsAndXPBasedOnQuestions(questionsCorrect, 0, coinReward, context, onCoinsAwarded);

    /// <summary>The right answers' experience and <paramref name="otherXp"/> more, with the coins, as one award.</summary>
    public void AddCoinsAndXPBasedOnQuestions(int questionsCorrect, int otherXp, int coinReward, TransactionContexts context, Action<bool, Action?>? onCoinsAwarded) =>
        Award(questionsCorrect * Table.XpPerQuestionAnsweredCorrectly + otherXp, coinReward, context, onCoinsAwarded);

    public void AddCoinsAndXPBasedOnEmbeddedMinigameCorrectAnswers(int coins, int correctQuestions, int totalQuestions)
    {
        var xp = correctQuestions * Table.XpPerEmbeddedMinigameQuestionCorrect;
        if (Table.MaxXpForEmbeddedMinigame > 0) xp = Math.Min(xp, Table.MaxXpForEmbeddedMinigame);
        Award(xp, coins, TransactionContexts.EMBEDDED_MINIGAME_REWARD, null);
    }

    public static void AddCoinsAndXP(int coins, int xp) => Instance?.Award(xp, coins, TransactionContexts.DEBUG, null);

    public static void AddXP(int amount) => AddCoinsAndXP(0, amount);

    /// <summary>Pays a game action's experience and coins under the action's own context.</summary>
    public static void AddCoinsAndXPForAction(int xp, int coins, TransactionContexts context, Action<bool, Action?>? onAwarded)
    {
        if (Instance is not { } c)
        {
            onAwarded?.Invoke(false, null);
            return;
        }

        c.AwardForAction(xp, coins, context, onAwarded);
    }

    /// <summary>Pays a game action's experience and coins under the action's own context.</summary>
    public void AwardForAction(int xp, int coins, TransactionContexts context, Action<bool, Action?>? onAwarded) => Award(xp, coins, context, onAwarded);

    /// <summary>The experience the level table pays for one question answered right (0 without a table).</summary>
    public static int XpPerQuestionAnsweredCorrectly => Instance?.XpPerRightAnswer ?? 0;

    /// <summary>The experience this run's level table pays for one question answered right (0 without a table).</summary>
    public int XpPerRightAnswer => Settings?.XpPerQuestionAnsweredCorrectly ?? 0;

    public static void ReachNextLevel()
    {
        if (Instance is not { } c || ProgressWorld.Of(c.Object.Host) is not { Level: { } level, Xp: { } xp }) return;
        if (level >= c.Table.MaxLevel) return;
        c.Award(c.Table.GetLevel(level).XPToNextLevel - xp, 0, TransactionContexts.DEBUG, null);
    }

    /// <summary>Back to the starting level with no experience; the display follows at once.</summary>
    public static void ResetPlayerProgress()
    {
        if (Instance is not { } c) return;
        var world = ProgressWorld.Of(c.Object.Host);
        world.SetLevel(c.Table.StartingLevelNumber, e => Log.Error("[PlayerLevelController] " + e));
        world.SetXp(0, null, e => Log.Error("[PlayerLevelController] " + e));
        c.Resync();
    }

    public static PlayerLevel? GetLevel(int levelNumber) => Instance?.LevelOf(levelNumber);

    /// <summary>The level table's entry for <paramref name="levelNumber"/>.</summary>
    public PlayerLevel LevelOf(int levelNumber) => Table.GetLevel(levelNumber);

    public static int GetHouseRoomAvailable(int currentLevel) => Instance?.Table.GetHouseRoomAvailable(currentLevel) ?? 1;

    public static int GetNextLevelThatUnlocksNewHouseRoom(int currentLevel) => Instance?.Table.GetNextLevelThatUnlocksNewHouseRoom(currentLevel) ?? -1;

    // ---- display listeners ----

    public static void ListenToDisplayedLevelChanged(Action<int>? callback, bool callImmediatelyWhenInitialized) =>
        ListenToDisplayedLevelChangedIn(GameContext.Current, callback, callImmediatelyWhenInitialized);

    public static void StopListeningToDisplayedLevelChanged(Action<int>? callback) => StopListeningToDisplayedLevelChangedIn(GameContext.Current, callback);

    public static void ListenToDisplayedLevelProgressChanged(Action<float>? onTweenStarted, Action<float>? onProgressChanged, bool callImmediatelyWhenInitialized) =>
        ListenToDisplayedLevelProgressChangedIn(GameContext.Current, onTweenStarted, onProgressChanged, callImmediatelyWhenInitialized);

    public static void StopListeningToDisplayedLevelProgressChanged(Action<float>? onTweenStarted, Action<float>? onProgressChanged) =>
        StopListeningToDisplayedLevelProgressChangedIn(GameContext.Current, onTweenStarted, onProgressChanged);

    /// <summary>Hears the displayed level of <paramref name="run"/> (whose controller may come later); with the flag, the current level at once.</summary>
    public static void ListenToDisplayedLevelChangedIn(GameContext run, Action<int>? callback, bool callImmediatelyWhenInitialized)
    {
        LevelDisplayEvents.In(run).LevelChanged += callback;
        if (callImmediatelyWhenInitialized && callback is not null && In(run) is { _isInitialized: true } c)
            callback(ProgressWorld.Of(c.Object.Host).Level ?? 0);
    }

    public static void StopListeningToDisplayedLevelChangedIn(GameContext run, Action<int>? callback) => LevelDisplayEvents.In(run).LevelChanged -= callback;

    /// <summary>Hears the level bar's fill of <paramref name="run"/> and the start of each fill animation; with the flag, the current fill at once.</summary>
    public static void ListenToDisplayedLevelProgressChangedIn(GameContext run, Action<float>? onTweenStarted, Action<float>? onProgressChanged, bool callImmediatelyWhenInitialized)
    {
        var events = LevelDisplayEvents.In(run);
        events.TweenStarted += onTweenStarted;
        events.ProgressChanged += onProgressChanged;
        if (callImmediatelyWhenInitialized && onProgressChanged is not null && In(run) is { _isInitialized: true } c)
            onProgressChanged(c._displayedLevelProgress);
    }

    public static void StopListeningToDisplayedLevelProgressChangedIn(GameContext run, Action<float>? onTweenStarted, Action<float>? onProgressChanged)
    {
        var events = LevelDisplayEvents.In(run);
        events.TweenStarted -= onTweenStarted;
        events.ProgressChanged -= onProgressChanged;
    }

    /// <summary>Called once when every queued display step has been shown.</summary>
    public void ListenToDisplayedLevelProgressTweensCompletedOnShot(Action callback) => _onDisplayedLevelProgressTweensCompletedOneShot += callback;

    // ---- lifecycle ----

    protected override void Started()
    {
        if (!IsInstance) return;
        var session = PlatformConnection.EventsIn(RunContext);
        session.OnLoggedOut += HandleLoggedOut;
        session.OnLoggedOut += SettlePendingAward;
        session.OnVelmoraStarted += HandleSessionStarted;
        _world = ProgressWorld.Of(Object.Host);
        _world.RemoteConfigUpdated += HandleRemoteConfigUpdated;
        TakeCurrentValues();
        _isInitialized = true;
    }

    protected override void Released()
    {
        CancelDisplay();
        var session = PlatformConnection.EventsIn(RunContext);
        session.OnLoggedOut -= HandleLoggedOut;
        session.OnLoggedOut -= SettlePendingAward;
        session.OnVelmoraStarted -= HandleSessionStarted;
        if (_world is not null) _world.RemoteConfigUpdated -= HandleRemoteConfigUpdated;
        _world = null;
    }

    private ProgressWorld? _world;

    // The session's configuration arrives after its start: its level curve takes effect then, and the
    // displayed fill follows the new requirement.
    private void HandleRemoteConfigUpdated()
    {
        ApplyXpOverrides();
        if (_nextTweens.Count != 0) return;
        _displayedLevelProgress = CurrentFill();
        OwnEvents.RaiseProgress(_displayedLevelProgress);
    }

    // The controller lives for the whole run, so each session start (a new player, or the same one
    // again) takes that session's level and experience: overrides, the highest-level rule, the
    // display and the title check, as when a controller is made for a session.
    internal void HandleSessionStarted()
    {
        CancelDisplay();
        _nextTweens.Clear();
        TakeCurrentValues();
        OwnEvents.RaiseLevel(_displayedLevelNumber);
        OwnEvents.RaiseProgress(_displayedLevelProgress);
    }

    private void TakeCurrentValues()
    {
        ApplyXpOverrides();
        var world = ProgressWorld.Of(Object.Host);
        if (world.Level is { } level && level >= Table.MaxLevel && world.Xp > 0)
            world.SetXp(0, null, e => Log.Error("[PlayerLevelController] " + e));
        _displayedLevelNumber = world.Level ?? 0;
        _displayedLevelProgress = CurrentFill();
        CheckTitles();
    }

    // A reward popup still open when the session ends goes with its scene and never confirms. The
    // award it held (and every award waiting behind it) is answered as not confirmed, so no caller
    // waits for ever and the next session's awards get their own popup hook.
    private void SettlePendingAward()
    {
        _rewards.Forget();
        if (_pendingCompletion is { } pending) pending(false);
        // Each queued completion takes itself off the list when it answers.
        foreach (var completionOfQueued in _queuedCompletions.ToList()) completionOfQueued(false);
    }

    // The displayed-level listeners are the ended session's: the next one's screens add their own.
    private void HandleLoggedOut()
    {
        OwnEvents.Clear();
    }

    private readonly PlayerLevelCurve _curve = new();

    private void ApplyXpOverrides() => _curve.Apply(Table, ProgressWorld.Of(Object.Host).GetRemoteJson("nextLevelXPOverride"));

    private void CheckTitles()
    {
        var world = ProgressWorld.Of(Object.Host);
        if (world.Level is not { } current) return;
        for (var n = Table.StartingLevelNumber; n <= Math.Min(current, Table.MaxLevel); n++)
        {
            var level = Table.GetLevel(n);
            for (var i = 0; i < level.RewardItemCount; i++)
            {
                var item = level.GetRewardItem(i);
                if (world.IsTitle(item) && world.AddTitle(item))
                    Log.Warning("Missing " + world.TitleName(item) + " title reward from player level progression. Adding it to the inventory now.");
            }
        }
    }

    private float CurrentFill()
    {
        var world = ProgressWorld.Of(Object.Host);
        if (world.Level is not { } level || world.Xp is not { } xp) return 0;
        var need = Table.GetCurrentXPByLevel(level);
        return need <= 0 ? 0 : Math.Clamp((float)xp / need, 0, 1);
    }

    // ---- the award ----

    private void Award(int xp, int coinReward, TransactionContexts context, Action<bool, Action?>? callback)
    {
        // What the caller named as the award's source; a battle's reward that names none pays for
        // the battle launched last, and a learning activity's for the question block the child just
        // answered, which the service graded.
        using var named = Qel.Zentrel.Client.AwardSource.Naming(Qel.Zentrel.Client.AwardSource.Current ?? context switch
        {
            TransactionContexts.BATTLE_REWARD => PlatformConnection.GatewayOf(Object.Host).LastBattleSource,
            TransactionContexts.LEARNING_ACTIVITY_REWARD or TransactionContexts.EGG_NEST => PlatformConnection.GatewayOf(Object.Host).LastQuestionBlockSource,
            _ => null,
        });
        var source = Qel.Zentrel.Client.AwardSource.Current;
        if (coinReward < 0) throw new ArgumentException("Coin reward should never be negative", nameof(coinReward));
        if (xp < 0) throw new ArgumentException("XP reward should never be negative", nameof(xp));
        if (_held is { } held)
        {
            _held = null;
            (xp, coinReward) = (xp + held.Xp, coinReward + held.Coins);
        }
        var world = ProgressWorld.Of(Object.Host);
        if (world.Level is not { } level || world.Xp is not { } currentXp)
        {
            // Before the session has told the level nothing can be computed; nothing is paid.
            Log.Error("[PlayerLevelController] An award arrived before the level and experience are known; it is refused");
            callback?.Invoke(false, null);
            return;
        }

        var replace = _nextTweens.Count != 0 && currentXp >= 1;
        var award = PlayerLevelAward.Work(Table, level, currentXp, xp, world.GetRemoteFloat("xpMultiplier", 1f),
            world.GetRemoteString("xpMultiplierDescription", ""), world.ActiveXpPotion, replace);
        if (award.Awarded == 0 || level >= Table.MaxLevel)
        {
            _rewards.Pay(ProgressWorld.Of(Object.Host), award.Awarded, 0, "", coinReward, context, success => callback?.Invoke(success, null), source);
            return;
        }

        if (_nextTweens.Count == 0) CancelDisplay();
        else if (replace) _nextTweens.RemoveAt(_nextTweens.Count - 1);
        _finalFill = award.FinalFill;
        _nextTweens.AddRange(award.Steps);
        foreach (var item in award.Items) world.GiveItem(item);
        Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).InventoryXPAwarded(award.ReportedXp);
        if (award.LevelledUp)
        {
            // One event per level gained, so a jump of two levels is two level-ups.
            for (var reached = level + 1; reached <= award.Level; reached++) world.ReportLevelUp(reached);
            // The experience earned is a gain the service bounds by its source; what the new levels
            // take of it is then given up, and each level's coins are a reward the service grants
            // once it has the level.
            world.SetXp(currentXp + award.Awarded, null, e => Log.Error("[PlayerLevelController] " + e));
            var (from, to) = (level, award.Level);
            world.SetLevel(award.Level, e => Log.Error("[PlayerLevelController] " + e), () => LevelRewardFlow.PayLevelCoins(world, Table, from, to));
        }

        world.SetXp(award.Xp, null, e => Log.Error("[PlayerLevelController] " + e));
        var (bonus, description) = (award.Bonus, award.Description);

        Action<bool> completion;
        if (!_pendingCallback)
        {
            _pendingCallback = true;
            Action<bool>? once = null;
            once = success =>
            {
                // Answered once: by the popup's confirmation, or by the session's end before it.
                if (_pendingCompletion != once) return;
                _pendingCompletion = null;
                Dismissed(success, callback);
            };
            _pendingCompletion = once;
            completion = once;
        }
        else
        {
            // An earlier reward popup is still open: this caller is answered when it closes.
            Action<bool>? queued = null;
            queued = success =>
            {
                // Answered once: by its own popup's confirmation, or by the session's end before it.
                if (!_queuedCompletions.Remove(queued!)) return;
                if (callback is null) return;
                if (_pendingCallback) _waiting.Add((callback, success));
                else callback(success, ContinuationFor(_nextCallbackID));
            };
            _queuedCompletions.Add(queued);
            completion = queued;
        }

        _rewards.Pay(ProgressWorld.Of(Object.Host), xp, bonus, description, coinReward, context, completion, source);
    }

    // ---- the display ----

    private void Dismissed(bool success, Action<bool, Action?>? callback)
    {
        var id = ++_nextCallbackID;
        _pendingCallback = false;
        if (callback is null) StartAnimation(id, _displayedLevelProgress, _finalFill);
        else callback(success, ContinuationFor(id));
        var waiting = _waiting.ToList();
        _waiting.Clear();
        foreach (var (waiter, ok) in waiting) waiter(ok, ContinuationFor(_nextCallbackID));
    }

    private Action ContinuationFor(int id) => () => StartAnimation(id, _displayedLevelProgress, _finalFill);

    // The fill moves on the host's tween runner in real time, so a paused game still shows it.
    private void StartAnimation(int id, float from, float to)
    {
        if (_levelUpPopupBeingShown || from == to || id != _nextCallbackID) return;
        OwnEvents.RaiseTweenStarted(_fill.Duration);
        _fill.Run(from, to, SetProgress, AnimationFinished);
    }

    private void AnimationFinished()
    {
        if (_nextTweens.Count == 0)
        {
            var once = _onDisplayedLevelProgressTweensCompletedOneShot;
            _onDisplayedLevelProgressTweensCompletedOneShot = null;
            once?.Invoke();
            return;
        }

        var (level, _) = _nextTweens[0];
        SetLevel(level);
        SetProgress(0);
        _levelUpPopupBeingShown = true;
        _delayedPopup = After(ShowLevelUpPopupDelay, () =>
        {
            _delayedPopup = null;
            _levelUpDue = level;
            ShowDueLevelUp();
        });
    }

    // A level-up reached while the player left for a battle (the button pressed while the bar still
    // filled) would open over the battle's intro and stand between the child and its first move; it
    // waits for the screens with the level on them instead.
    private void ShowDueLevelUp()
    {
        var world = ProgressWorld.Of(Object.Host);
        if (_levelUpDue is not { } level || !world.CanShowLevelUpPopup) return;
        _levelUpDue = null;
        _levelUpOpen = level;
        world.ShowLevelUpPopup(level, LevelUpPopupDismissed);
    }

    protected override void Tick()
    {
        // Looked at a few times a second, and only while a window waits or is open.
        if ((_levelUpDue is null && _levelUpOpen is null && _rewards.OpenWindows == 0) || Clock.Frame % 15 != 0) return;
        _rewards.ConfirmClosedWithTheirScene(ProgressWorld.Of(Object.Host));

        if (_levelUpOpen is { } level && !ProgressWorld.Of(Object.Host).LevelUpPopupOpen)
        {
            // Its scene ended and took the window with it, unanswered: it opens again where it can,
            // so the rest of the display (and every later level-up) is not held for ever.
            Log.Info("[PlayerLevelController] The level-up window of level " + level.ToString(CultureInfo.InvariantCulture) + " closed with its scene; it opens again");
            _levelUpOpen = null;
            _levelUpDue = level;
        }

        ShowDueLevelUp();
    }

    private void LevelUpPopupDismissed()
    {
        _levelUpOpen = null;
        _levelUpPopupBeingShown = false;
        var id = ++_nextCallbackID;
        if (_nextTweens.Count == 0) return;
        var fill = _nextTweens[0].Fill;
        _nextTweens.RemoveAt(0);
        if (fill == 0) AnimationFinished();
        else StartAnimation(id, 0, fill);
    }

    private void CancelDisplay()
    {
        _fill.Cancel();
        // A level-up waiting or open belongs to the display being dropped: a window still open may
        // be dismissed later, but it neither opens again nor holds the new display.
        if (_delayedPopup is not null || _levelUpDue is not null || _levelUpOpen is not null)
        {
            Stop(_delayedPopup);
            _delayedPopup = null;
            _levelUpDue = null;
            _levelUpOpen = null;
            _levelUpPopupBeingShown = false;
        }
    }

    private void Resync()
    {
        CancelDisplay();
        _nextTweens.Clear();
        SetLevel(ProgressWorld.Of(Object.Host).Level ?? 0);
        SetProgress(CurrentFill());
    }

    private void SetLevel(int level)
    {
        _displayedLevelNumber = level;
        OwnEvents.RaiseLevel(level);
    }

    private void SetProgress(float fill)
    {
        _displayedLevelProgress = fill;
        OwnEvents.RaiseProgress(fill);
    }


    internal static string Describe(IEnumerable<(int Level, float Fill)> steps) =>
        string.Join(" ", steps.Select(s => string.Create(CultureInfo.InvariantCulture, $"({s.Level}, {s.Fill})")));
}
