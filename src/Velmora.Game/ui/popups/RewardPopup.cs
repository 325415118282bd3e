using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Audio;
using Qel.Core.Vorn;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>
/// What an activity paid out: experience with an optional bonus and coins, or coins with an item, a
/// title and a duzaviz, or an egg. The numbers count up from nought to a coin sound, the reward music
/// follows, the popup throbs, and the bonus pops, slides and merges into the total. Stacked reward
/// popups can be closed only newest first. A reward of nothing opens nothing, calls back a tenth of
/// a second later and leaves no copy behind, so it can neither keep the hub showing nor take the
/// dismiss button from a real reward.
/// </summary>
public sealed class RewardPopup : PopupContent
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly List<RewardPopup> _activeInstances = [];
    }

    private RunState? _run;

    // The run's stack of open reward popups; kept from creation, as leaving it runs at destruction.
    private RunState ThisRun => _run ??= GameContext.For(Object.Host).Get<RunState>();

    private float _elapsedIncrementalTime;
    private bool _counting;
    private int _xp;
    private int _bonusXP;
    private int _coins;
    private bool _listed;

    public UiRect? PopupRoot { get; set; }
    public SceneObject? XpParent { get; set; }
    public UiLabel? XpText { get; set; }
    public UiLabel? BonusXPText { get; set; }
    public UiLabel? BonusXPDescription { get; set; }
    public SceneObject? CoinsParent { get; set; }
    public UiLabel? CoinsText { get; set; }
    public SceneObject? TitleParent { get; set; }
    public UiLabel? TitleTitleText { get; set; }
    public VelmoraButton? DismissButton { get; set; }
    public UiImage? DismissButtonFlashMask { get; set; }
    public VelmoraButton? LeaderboardButton { get; set; }

    /// <summary>Where the rows for an item, a duzaviz or an egg go.</summary>
    public SceneObject? IconBasedRewardsParent { get; set; }

    /// <summary>Makes one reward row under the given parent.</summary>
    public Func<SceneObject, IconBasedReward>? IconBasedRewardPrefab { get; set; }

    /// <summary>The coin sound, looping while the coins count up (on the sound-effect group).</summary>
    public PlayAudioAsync? AudioSourceSfx { get; set; }

    /// <summary>The reward music, played once (on the music group).</summary>
    public PlayAudioAsync? AudioSourceMusicAsync { get; set; }

    /// <summary>Seconds from the start of the count-up to the reward music.</summary>
    public float MusicDelay { get; set; }

    public float IncrementalTime { get; set; } = 2f;
    public Vector3 ScaleTweenTarget { get; set; } = new(1.05f, 1.05f, 1);
    public float ScaleTweenDuration { get; set; } = 0.5f;
    public SwivraType ScaleTweenEase { get; set; } = SwivraType.easeInOutSine;

    /// <summary>The reward popups of <paramref name="host"/>'s run open now, oldest first; only the last one can be dismissed.</summary>
    public static IReadOnlyList<RewardPopup> ActiveIn(GameHost host) => GameContext.For(host).Get<RunState>()._activeInstances;

    /// <summary>Whether a loading overlay is up; the count-up and the effects wait while it is.</summary>
    public static bool IsLoadingVisible => LoadingScreen.Instance?.IsAnyVisible ?? false;

    public bool DismissButtonRaycastTarget
    {
        set
        {
            if (DismissButton?.Object.Get<UiImage>() is { } image) image.HitTarget = value;
            if (DismissButtonFlashMask != null) DismissButtonFlashMask.HitTarget = value;
            if (DismissButton != null) DismissButton.IsInteractable = value;
        }
    }

    protected override void Created()
    {
        base.Created();
        _run = GameContext.For(Object.Host).Get<RunState>();
        if (LeaderboardButton != null) LeaderboardButton.IsActive = false;
    }

    protected override void Enabled()
    {
        base.Enabled();
        DismissButton?.OnClick.Add(Dismiss);
    }

    protected override void Disabled()
    {
        DismissButton?.OnClick.Remove(Dismiss);
        base.Disabled();
    }

    protected override void Destroyed() => LeaveStack();

    public void Show(int xp, int bonusXP, string? bonusXPDescription, int coins, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? callback)
    {
        if (xp == 0 && coins == 0)
        {
            NothingToShow(callback);
            return;
        }

        _xp = xp;
        _bonusXP = bonusXP;
        XpParent?.SetActive(xp >= 1);
        if (xp >= 1)
        {
            BonusXPText?.Object.SetActive(false);
            BonusXPDescription?.Object.SetActive(false);
            if (LeaderboardButton != null)
            {
                LeaderboardButton.IsActive = true;
                LeaderboardButton.OnClick.Remove(ShowLeaderboard);
                LeaderboardButton.OnClick.Add(ShowLeaderboard);
            }

            SetText(XpText, bonusXP < 0 ? xp : xp + bonusXP);
            if (BonusXPText != null) BonusXPText.Text = bonusXP >= 1 ? "+" + N0(bonusXP) : N0(bonusXP);
            if (BonusXPDescription != null) BonusXPDescription.Text = bonusXPDescription ?? "";
        }

        ShowCoins(coins);
        TitleParent?.SetActive(false);
        ShowAndStartEffects(initialPosition, targetPosition, popupTransitionTime, callback);
    }

    /// <summary>
    /// Coins, an item, a title and a duzaviz. A title passed as the item shows as the title, not as a
    /// row; a title alone, with nothing else, shows nothing.
    /// </summary>
    public void Show(int coins, ItemType itemType, ItemType titleItemType, DuzavizRecord? duzaviz, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? callback)
    {
        if (coins == 0 && itemType == ItemType.EMPTY && duzaviz == null)
        {
            NothingToShow(callback);
            return;
        }

        XpParent?.SetActive(false);
        ShowCoins(coins);
        var itemIsTitle = IsTitle(itemType);
        var title = itemIsTitle ? itemType : titleItemType;
        var showTitle = IsTitle(title);
        TitleParent?.SetActive(showTitle);
        if (showTitle && TitleTitleText != null) TitleTitleText.Text = Object.Host.Services.Get<IRewardCatalogue>()?.ItemName(title) ?? "A new title";
        if (itemType != ItemType.EMPTY && !itemIsTitle) AddRow()?.Set(itemType);
        if (duzaviz != null) AddRow()?.Set(duzaviz);
        ShowAndStartEffects(initialPosition, targetPosition, popupTransitionTime, callback);
    }

    /// <summary>A duzaviz egg, alone.</summary>
    public void Show(DuzavizEggData egg, Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(egg);
        XpParent?.SetActive(false);
        ShowCoins(0);
        TitleParent?.SetActive(false);
        AddRow()?.Set(egg);
        ShowAndStartEffects(initialPosition, targetPosition, popupTransitionTime, callback);
    }

    /// <summary>The rows shown, oldest first.</summary>
    /// <summary>The coins this window states (its count rises to them as it opens); 0 when it shows none.</summary>
    public int Coins => _coins;

    public IReadOnlyList<IconBasedReward> Rows => IconBasedRewardsParent?.FindAllInChildren<IconBasedReward>() ?? [];

    public void ShowCoins(int coins)
    {
        _coins = coins;
        CoinsParent?.SetActive(coins >= 1);
        SetText(CoinsText, coins);
    }

    public void ShowAndStartEffects(Vector2 initialPosition, Vector2 targetPosition, float popupTransitionTime, Action? callback)
    {
        JoinStack();
        Show(initialPosition, targetPosition, popupTransitionTime, callback);
        Run(Effects());
    }

    /// <summary>Hides this popup and opens the leaderboard; closing the leaderboard dismisses this popup.</summary>
    public void ShowLeaderboard()
    {
        Object.SetActive(false);
        PopupManager.Of(Object.Host)?.ShowLeaderboard(null, false, Dismiss);
    }

    /// <summary>The widest <paramref name="numberOfDigits"/> copies of one digit in the label's face and size.</summary>
    public static float GetMaxWidthOfDigits(UiLabel text, int numberOfDigits)
    {
        var widest = 0f;
        for (var d = '0'; d <= '9'; d++) widest = MathF.Max(widest, text.MeasureWidth(new string(d, Math.Max(0, numberOfDigits))));
        return widest;
    }

    protected override void OnDismiss()
    {
        base.OnDismiss();
        LeaveStack();
    }

    protected override void Tick()
    {
        if (!_counting || IsLoadingVisible || _elapsedIncrementalTime >= IncrementalTime) return;
        _elapsedIncrementalTime += Clock.Delta;
        var t = IncrementalTime <= 0 ? 1 : Math.Clamp(_elapsedIncrementalTime / IncrementalTime, 0, 1);
        SetText(XpText, (int)Math.Round(t * _xp, MidpointRounding.ToEven));
        SetText(CoinsText, (int)Math.Round(t * _coins, MidpointRounding.ToEven));
    }

    private System.Collections.IEnumerator Effects()
    {
        ReserveWidth(XpText);
        ReserveWidth(CoinsText);
        while (IsLoadingVisible) yield return null;
        _elapsedIncrementalTime = 0;
        _counting = true;
        if (PopupRoot != null)
        {
            // Only the card's scale: a window that opened behind the loading screen is still sliding
            // into place, and stopping that slide left it hanging below the screen's edge.
            Tween.Cancel(PopupRoot.Xform);
            PopupRoot.Xform.LocalScale = Vector3.One;
            Tween.Scale(PopupRoot.Xform, ScaleTweenTarget, ScaleTweenDuration).Ease(ScaleTweenEase).Loops(-1, LoopKind.PingPong);
        }

        StartSounds();
        if (_bonusXP == 0) yield break;
        After(IncrementalTime, () =>
        {
            Pop(BonusXPText, 1.5f);
            Pop(BonusXPDescription, 1.5f);
        });
        After(IncrementalTime + 1, SlideBonus);
        After(IncrementalTime + 1.3f, () =>
        {
            BonusXPText?.Object.SetActive(false);
            SetText(XpText, _xp + _bonusXP);
            if (XpParent != null) Tween.PunchScale(XpParent.Xform, new Vector3(0.25f, 0.25f, 0), 1);
        });
    }

    // The coin sound runs for as long as the coins count; the music comes once, after its delay.
    private void StartSounds()
    {
        if (_coins > 0 && AudioSourceSfx != null)
        {
            AudioSourceSfx.Play();
            After(IncrementalTime, AudioSourceSfx.Stop);
        }

        if (AudioSourceMusicAsync != null) After(MusicDelay, AudioSourceMusicAsync.Play);
    }

    private IconBasedReward? AddRow() =>
        IconBasedRewardsParent == null || IconBasedRewardPrefab == null ? null : IconBasedRewardPrefab(IconBasedRewardsParent);

    private static bool IsTitle(ItemType item) => item != ItemType.EMPTY && InventoryContainer.GetCategoryFromType(item) == ItemCategory.Title;

    private static void Pop(UiLabel? label, float to)
    {
        if (label == null) return;
        label.Object.SetActive(true);
        Tween.PunchScale(label.Xform, new Vector3(to - 1, to - 1, 0), 1);
    }

    // The bonus number's anchors rise together to the middle of its group; its horizontal anchors stay.
    private void SlideBonus()
    {
        if (BonusXPText?.Object.Get<UiRect>() is not { } rect) return;
        var lo = rect.AnchorLo;
        var hi = rect.AnchorHi;
        Tween.Value(lo.Y, 0.5f, 0.3f, y =>
        {
            var dy = y - lo.Y;
            rect.AnchorLo = new Vector2(lo.X, y);
            rect.AnchorHi = new Vector2(hi.X, hi.Y + dy);
        }).Ease(SwivraType.easeInQuad);
    }

    private static void ReserveWidth(UiLabel? label)
    {
        if (label == null) return;
        var hint = label.Object.GetOrAdd<UiSizeHint>();
        hint.PreferredWidth = GetMaxWidthOfDigits(label, label.Text.Length);
        label.Text = "0";
    }

    private void NothingToShow(Action? callback)
    {
        GameContext.For(Object.Host).Scheduler.After(callback, 0.1f, realTime: false);
        Object.Destroy();
    }

    private void JoinStack()
    {
        if (_listed) return;
        foreach (var older in ThisRun._activeInstances) older.DismissButtonRaycastTarget = false;
        ThisRun._activeInstances.Add(this);
        _listed = true;
        DismissButtonRaycastTarget = true;
    }

    private void LeaveStack()
    {
        if (!_listed) return;
        _listed = false;
        ThisRun._activeInstances.Remove(this);
        for (var i = 0; i < ThisRun._activeInstances.Count; i++) ThisRun._activeInstances[i].DismissButtonRaycastTarget = i == ThisRun._activeInstances.Count - 1;
    }

    private static void SetText(UiLabel? label, int value)
    {
        if (label != null) label.Text = N0(value);
    }

    private static string N0(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
