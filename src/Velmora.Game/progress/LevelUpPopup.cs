using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.Progression;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The level-up window's content: the new level and a strip of reward slides. It opens on the
/// level's coins; each press of Continue slides on to the next reward (the house room, a trainer
/// tier the level unlocks, then each reward item in table order) and after the last one closes the
/// window. Presses while a slide moves are ignored. Background music stays silent while it is up.
/// </summary>
public sealed class LevelUpPopup : Component
{
    public const string NoMusicActiveShared = "NoMusicActive";

    // The run's shared values, kept for the tear-down (a destroyed component can no longer ask its object).
    private SharedValues? _values;
    public const string Kind = "LevelUpPopup";

    public float SlideTweenDuration { get; set; } = 0.5f;

    public int LevelNumberReached { get; private set; }

    private PlayerLevel? _levelReached;
    private int _currentRewardItemIndex = -1;
    private bool _hasShownUnlockTrainerTierReward, _hasShownUnlockHouseRoomReward;
    private Popup? _window;
    private UiLabel? _levelNumberText;
    private SceneObject? _slidesParent;
    private Slide? _coinsReward, _unlockReward1, _unlockReward2, _titleReward, _itemReward1, _itemReward2;
    private Slide? _currentSlide, _nextSlide;
    private float _slideTime = -1;

    /// <summary>The slide on show ("Coins", "Unlock1", "Unlock2", "Title", "Item1", "Item2").</summary>
    public string CurrentSlideName => _currentSlide?.Name ?? "";

    /// <summary>The text of the slide on show.</summary>
    public string CurrentSlideText => _currentSlide?.Label.Text ?? "";

    public bool IsSliding => _slideTime >= 0;

    public UiLabel? LevelNumberText => _levelNumberText;

    /// <summary>The continue button's rectangle on screen, for pressing it.</summary>
    public UiBox ContinueRect { get; private set; }

    private UiRect? _continueRect;

    /// <summary>Fills level-up windows as the popup hub opens them.</summary>
    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<LevelUpWindow>(Kind, (seam, data) =>
    {
        if (seam.ContentArea is not { } area) return;
        var level = data.Level;
        var content = new SceneObject("LevelUp", area);
        content.Add<UiRect>().Stretch();
        var popup = content.Add<LevelUpPopup>();
        popup.Build(content);
        popup.Show(level, seam.Object.Get<Popup>());
    });

    private void Build(SceneObject root)
    {
        var theme = UiTheme.Current;
        var badge = ShellArt.Centered(root, "Level", 0, 140, 150, 150);
        badge.Add<UiImage>().Sprite = ShellArt.DotOf(badge.Host);
        badge.Get<UiImage>()!.Color = theme.Sun;
        _levelNumberText = ShellArt.Text(badge, "", 72, theme.Night);
        ShellArt.Text(ShellArt.Centered(root, "Caption", 0, 40, 800, 50), "You reached a new level!", 32, theme.Ink);

        _slidesParent = ShellArt.Centered(root, "Slides", 0, -70, 700, 130);
        _slidesParent.Add<UiClip>();
        _coinsReward = MakeSlide("Coins", theme.Gold);
        _unlockReward1 = MakeSlide("Unlock1", theme.Leaf);
        _unlockReward2 = MakeSlide("Unlock2", theme.Leaf);
        _titleReward = MakeSlide("Title", theme.Berry);
        _itemReward1 = MakeSlide("Item1", theme.Sea, withIcon: true);
        _itemReward2 = MakeSlide("Item2", theme.Sea, withIcon: true);

        var cont = ShellArt.Centered(root, "Continue", 0, -190, 280, 72);
        _continueRect = cont.Get<UiRect>();
        var (button, _) = ShellArt.Button(cont, "Continue", theme.Leaf);
        button.Clicked += OnContinueButton;
    }

    private Slide MakeSlide(string name, Color colour, bool withIcon = false)
    {
        var o = ShellArt.Centered(_slidesParent!, name, 0, 0, 460, 110);
        ShellArt.Card(o, colour, Color.Lerp(colour, Color.Black, 0.25f), 3);
        var label = ShellArt.Text(o, "", 40, Color.White);
        UiImage? icon = null;
        if (withIcon)
        {
            label.Object.Get<UiRect>()!.Insets(100, 0, 0, 0);
            icon = ShellArt.Centered(o, "Icon", -170, 0, 90, 90).Add<UiImage>();
            icon.KeepAspect = true;
            icon.Object.SetActive(false);
        }

        o.SetActive(false);
        return new Slide(name, o, label) { Icon = icon };
    }

    /// <summary>Shows <paramref name="levelNumber"/> with its coins; <paramref name="window"/> closes at the end.</summary>
    public void Show(int levelNumber, Popup? window)
    {
        _window = window;
        ThisRun ??= GameContext.For(Object.Host).Get<RunState>();
        if (!ThisRun.Open.Contains(this)) ThisRun.Open.Add(this);
        LevelNumberReached = levelNumber;
        _levelReached = PlayerLevelController.Of(Object.Host)?.LevelOf(levelNumber);
        if (_levelNumberText is { } t) t.Text = levelNumber.ToString(CultureInfo.InvariantCulture);
        var coins = _levelReached?.CoinReward ?? 0;
        _coinsReward!.Label.Text = "+" + coins.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        _currentSlide = _coinsReward;
        _coinsReward.Object.SetActive(true);
        (_values = SharedValueManager.Of(Object.Host)).SetSharedValue(NoMusicActiveShared, true);
    }

    protected override void Destroyed()
    {
        ThisRun?.Open.Remove(this);
        _values?.SetSharedValue(NoMusicActiveShared, false);
    }

    // The level-up windows of one run open now, so the level controller sees one go with its scene
    // without walking the scene for it; kept from the show, as destruction can no longer ask the host.
    private sealed class RunState
    {
        public readonly List<LevelUpPopup> Open = [];
    }

    private RunState? ThisRun { get; set; }

    /// <summary>The level-up windows of <paramref name="host"/>'s run that are open now.</summary>
    public static IReadOnlyList<LevelUpPopup> OpenIn(GameHost host) => GameContext.For(host).Get<RunState>().Open;

    /// <summary>Advances one step: the next reward slide, or the end.</summary>
    public void OnContinueButton()
    {
        if (IsSliding) return;
        var level = _levelReached;
        if (level is { UnlocksNewHouseRoom: true } && !_hasShownUnlockHouseRoomReward)
        {
            _hasShownUnlockHouseRoomReward = true;
            SlideTo(_unlockReward1!, "House Room");
            return;
        }

        if (!_hasShownUnlockTrainerTierReward && ProgressWorld.Of(Object.Host).TrainerTierUnlockedAt(LevelNumberReached) is { } tier)
        {
            _hasShownUnlockTrainerTierReward = true;
            SlideTo(_hasShownUnlockHouseRoomReward ? _unlockReward2! : _unlockReward1!, tier);
            return;
        }

        if (level is not null && _currentRewardItemIndex < level.RewardItemCount - 1)
        {
            _currentRewardItemIndex++;
            var item = level.GetRewardItem(_currentRewardItemIndex);
            var world = ProgressWorld.Of(Object.Host);
            if (world.IsTitle(item)) SlideTo(_titleReward!, world.TitleName(item));
            else
            {
                var slide = ReferenceEquals(_currentSlide, _itemReward1) ? _itemReward2! : _itemReward1!;
                // Each slide counts its icon loads, so a late icon never lands on a newer item.
                var count = ++slide.IconLoads;
                slide.Icon?.Object.SetActive(false);
                world.LoadItemIcon(item, icon =>
                {
                    if (count != slide.IconLoads || slide.Icon is not { } image || !image.IsAlive()) return;
                    image.Sprite = icon is null ? null : new Sprite(icon);
                    image.Object.SetActive(icon is not null);
                });
                SlideTo(slide, "New item!");
            }
            return;
        }

        if (_window is { } w) w.Dismiss();
        else Object.Destroy();
    }

    private void SlideTo(Slide next, string text)
    {
        next.Label.Text = text;
        _nextSlide = next;
        next.Object.SetActive(true);
        _slideTime = 0;
        Place(0);
    }

    protected override void Tick()
    {
        if (_continueRect is not null) ContinueRect = _continueRect.ScreenRect;
        if (_slideTime < 0) return;
        _slideTime += Clock.RealDelta;
        Place(_slideTime);
    }

    // The current slide leaves to the left as the next comes in from the right a quarter later.
    private void Place(float time)
    {
        if (_slidesParent is null || _currentSlide is null || _nextSlide is null) return;
        var w = _slidesParent.Get<UiRect>()!.ExtraSize.X;
        var d = SlideTweenDuration;
        var outT = Math.Min(time / d, 1);
        var inT = Math.Clamp((time - d * 0.25f) / d, 0, 1);
        SetX(_currentSlide, (-w * 0.5f - _currentSlide.Width) * EaseInBounce(outT));
        SetX(_nextSlide, (w * 0.5f + _nextSlide.Width) * (1 - EaseOutBounce(inT)));
        if (inT < 1) return;
        SetX(_nextSlide, 0);
        if (!ReferenceEquals(_currentSlide, _nextSlide)) _currentSlide.Object.SetActive(false);
        _currentSlide = _nextSlide;
        _nextSlide = null;
        _slideTime = -1;
    }

    private static void SetX(Slide s, float x)
    {
        var r = s.Object.Get<UiRect>()!;
        r.Offset = new Vector3(x, r.Offset.Y, r.Offset.Z);
    }

    private static float EaseOutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }

    private static float EaseInBounce(float t) => 1 - EaseOutBounce(1 - t);

    private sealed record Slide(string Name, SceneObject Object, UiLabel Label)
    {
        public float Width => Object.Get<UiRect>()!.ExtraSize.X;

        /// <summary>The item's picture on an item slide.</summary>
        public UiImage? Icon { get; init; }

        public int IconLoads { get; set; }
    }
}
