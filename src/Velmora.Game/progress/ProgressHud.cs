using System.Numerics;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The progress row of the town's heads-up display, top right under the corner button: the
/// player's level with its fill bar, the daily missions button with its badge, the achievements
/// button with its badge, and a slot at the row's right end for the duzaviz menu button. It also
/// lets the popup hub's windows for the level-up, achievements and missions be filled here.
/// </summary>
public sealed class ProgressHud : Component
{
    public const float RowTop = -96, RowHeight = 72;

    /// <summary>From the row's right end to the level's left edge, with the margin beside the window's edge.</summary>
    public const float RowWidth = 556 + 250 + 20;

    // The row's smallest target: the level's number, which opens the profile.
    private const float LevelBadge = 60;

    // The room left between the corner button and the row beneath it.
    private const float UnderGap = 12;

    private UiRect? _levelRect, _missionsRect, _achievementsRect, _menuRect;
    private UiRoot? _root;
    private float _top = -RowTop;

    /// <summary>
    /// The corner button the row stands under. The two are laid out on canvases that scale apart (the
    /// corner button keeps its size in a small window), so the row follows the button's bottom edge
    /// on the screen rather than a fixed place.
    /// </summary>
    public UiRect? Below { get; set; }

    public PlayerLevelProgressPanel? LevelPanel { get; private set; }

    public DailyMissionHud? Missions { get; private set; }

    public Qel.Duzaviz.DuzavizHUDBadge? AchievementsBadge { get; private set; }

    /// <summary>Where the duzaviz menu's button goes (the row's right end).</summary>
    public SceneObject? MenuSlot { get; private set; }

    /// <summary>The row's own buttons beside the menu slot: the level, the missions and the trophies.</summary>
    public IReadOnlyList<SceneObject> ProgressSlots =>
        new[] { _levelRect, _missionsRect, _achievementsRect }.Where(r => r is not null).Select(r => r!.Object).ToArray();

    public UiBox LevelRect => _levelRect?.ScreenRect ?? default;

    public UiBox MissionsRect => _missionsRect?.ScreenRect ?? default;

    public UiBox AchievementsRect => _achievementsRect?.ScreenRect ?? default;

    public UiBox MenuRect => _menuRect?.ScreenRect ?? default;

    /// <summary>Lets the hub's level-up, achievements and daily mission windows be filled in this run.</summary>
    public static void RegisterWindows(GameHost host)
    {
        LevelUpPopup.RegisterFiller(host);
        AchievementsDisplay.RegisterFiller(host);
        AchievementsBadgesDisplay.RegisterFiller(host);
        PlayerProfileStandIn.Register(host);
        DailyMissionDisplay.RegisterFiller(host);
    }

    /// <summary>Puts the row on <paramref name="o"/> now, so the caller can fill its menu slot at once.</summary>
    public static ProgressHud Build(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var hud = o.Add<ProgressHud>();
        hud.BuildView();
        return hud;
    }

    protected override void Created()
    {
        RegisterWindows(Object.Host);
        _achievements = AchievementsManager.EventsOf(Object.Host);
        _achievements.AchievementCollected += UpdateAchievementsBadge;
        _achievements.AchievementCompleted += UpdateAchievementsBadge;
    }

    // The achievements' events the badge follows, kept for the removal.
    private AchievementsManager.RunEvents? _achievements;

    private void BuildView()
    {
        var root = ShellArt.Root(Object, "Progress row", 100);
        _root = root;
        // The row's buttons stay big targets in the smallest window, at the player's interface size.
        var size = root.Object.Add<UiSizeScale>();
        size.SmallestTarget = LevelBadge;
        size.ContentSize = new Vector2(RowWidth, -RowTop + RowHeight);
        var theme = UiTheme.Current;
        // Right to left: the menu slot, achievements, missions, the level.
        _menuRect = Slot(root.Object, "Menu slot", 20, 130);
        MenuSlot = _menuRect.Object;
        _achievementsRect = Slot(root.Object, "Achievements", 162, 190);
        ShellArt.Button(_achievementsRect.Object, "Trophies", theme.Berry).Button.Clicked += OpenAchievements;
        AchievementsBadge = Qel.Duzaviz.DuzavizHUDBadge.Build(_achievementsRect.Object);
        _missionsRect = Slot(root.Object, "Missions", 364, 180);
        ShellArt.Button(_missionsRect.Object, "Missions", theme.Sea);
        Missions = _missionsRect.Object.Add<DailyMissionHud>();
        Missions.Badge = Qel.Duzaviz.DuzavizHUDBadge.Build(_missionsRect.Object);
        _missionsRect.Object.Get<UiButton>()!.Clicked += Missions.OnHudButtonPressed;
        _levelRect = Slot(root.Object, "Level", 556, 250);
        LevelPanel = BuildLevelPanel(_levelRect.Object);
    }

    protected override void Started() => UpdateAchievementsBadge(null);

    // The scene's one progress row, found through the host (a level-up opens only where one shows).
    protected override void Enabled() => Qel.Core.Vorn.SceneSingletons.Of(Object.Host).Claim(this);

    protected override void Disabled() => Qel.Core.Vorn.SceneSingletons.Of(Object.Host).Release(this);

    protected override void Destroyed()
    {
        if (_achievements is not { } events) return;
        events.AchievementCollected -= UpdateAchievementsBadge;
        events.AchievementCompleted -= UpdateAchievementsBadge;
    }

    private float _recheck;

    // The stores may start over (a catalogue read late, a new session) without an event of their own.
    protected override void LateTick()
    {
        if (_root == null || Below is not { } below || !below.Object.IsActiveInTree) return;
        var scale = MathF.Max(_root.Scale, 0.01f);
        var top = MathF.Max(-RowTop, (below.ScreenRect.Max.Y - _root.ScreenRect.Y) / scale + UnderGap);
        if (MathF.Abs(top - _top) < 0.01f) return;
        _top = top;
        foreach (var slot in new[] { _levelRect, _missionsRect, _achievementsRect, _menuRect })
            if (slot != null) slot.Offset = slot.Offset with { Y = -top };
    }

    protected override void Tick()
    {
        _recheck += Clock.RealDelta;
        if (_recheck < 1) return;
        _recheck = 0;
        UpdateAchievementsBadge(null);
        Missions?.CheckCompletion();
    }

    private void UpdateAchievementsBadge(Achievement? _) => AchievementsBadge?.SetVisibility(AchievementsManager.Of(Object.Host) is { } store && store.HasUncollected());

    private static void OpenAchievements()
    {
        if (!PopupManager.IsShowing) PopupManager.ShowAchievementsDisplayPopup(null, launchFromMouse: false);
    }

    private static UiRect Slot(SceneObject parent, string name, float right, float width)
    {
        var o = new SceneObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector3(-right, RowTop, 0);
        rect.ExtraSize = new Vector2(width, RowHeight);
        return rect;
    }

    private static PlayerLevelProgressPanel BuildLevelPanel(SceneObject box)
    {
        var theme = UiTheme.Current;
        ShellArt.Card(box, theme.Night, theme.Sun, 4);
        var track = new SceneObject("Track", box);
        var trackRect = track.Add<UiRect>();
        trackRect.Insets(74, 22, 14, 22);
        ShellArt.Card(track, new Color(1, 1, 1, 0.18f), new Color(1, 1, 1, 0.35f), 2, 14, shadow: false);
        var fill = new SceneObject("Fill", track);
        fill.Add<UiRect>().Insets(5, 5, 5, 5);
        var fillImage = fill.Add<UiImage>();
        fillImage.Color = theme.Sky;
        fillImage.Fill = UiFill.Bar;
        var badge = new SceneObject("Number", box);
        var badgeRect = badge.Add<UiRect>();
        badgeRect.AnchorLo = badgeRect.AnchorHi = new Vector2(0, 0.5f);
        badgeRect.Pivot = new Vector2(0, 0.5f);
        badgeRect.Offset = new Vector3(8, 0, 0);
        badgeRect.ExtraSize = new Vector2(LevelBadge, LevelBadge);
        var dot = badge.Add<UiImage>();
        dot.Sprite = ShellArt.DotOf(badge.Host);
        dot.Color = theme.Sun;
        var number = ShellArt.Text(badge, "", 32, theme.Night);
        // Pressing the number opens the player's profile.
        var press = badge.Add<UiButton>();
        press.Target = dot;
        var panel = box.Add<PlayerLevelProgressPanel>();
        press.Clicked += panel.OnPlayerLevelButton;
        panel.LevelNumberText = number;
        panel.CurrentLevelProgressImage = fillImage;
        return panel;
    }
}

/// <summary>
/// The daily missions button of the heads-up display: it opens the missions window, carries a badge
/// while a completed mission waits to be collected, and switches itself off once every mission of
/// the day is collected (nothing switches it on again while it exists).
/// </summary>
public sealed class DailyMissionHud : Component
{
    public Qel.Duzaviz.DuzavizHUDBadge? Badge { get; set; }

    // The missions' events the badge follows, kept for the removal.
    private DailyMissionManager.RunEvents? _missions;

    protected override void Created()
    {
        _missions = DailyMissionManager.EventsOf(Object.Host);
        _missions.DailyMissionCollected += OnMission;
        _missions.DailyMissionCompleted += OnMission;
    }

    protected override void Started() => CheckCompletion();

    protected override void Destroyed()
    {
        if (_missions is not { } events) return;
        events.DailyMissionCollected -= OnMission;
        events.DailyMissionCompleted -= OnMission;
    }

    private void OnMission(DailyMission _) => CheckCompletion();

    public void OnHudButtonPressed()
    {
        if (PopupManager.Of(Object.Host) is not { HasOpenPopup: true }) PopupManager.Of(Object.Host)?.ShowDailyMissionDisplay(CheckCompletion, launchFromMouse: false);
    }

    /// <summary>Off once all are collected; otherwise the badge shows exactly while one waits. Nothing without a list.</summary>
    public void CheckCompletion()
    {
        if (DailyMissionManager.Of(Object.Host) is not { } store) return;
        var missions = store.Missions;
        if (!Object.IsActive) return;
        var waiting = false;
        var allCollected = true;
        foreach (var m in missions)
        {
            if (store.StatusOf(m.Id) is not { } s) continue;
            waiting |= s.Completed && !s.Collected;
            allCollected &= s.Collected;
        }

        if (allCollected && missions.Count > 0)
        {
            Object.SetActive(false);
            return;
        }

        Badge?.SetVisibility(waiting);
    }
}
