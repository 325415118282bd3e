using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>The ribbon colours and shown names of the achievement categories.</summary>
public static class AchievementsDisplayData
{
    public static Color CategoryRibbon(AchievementCategory category) => category switch
    {
        AchievementCategory.Town => UiTheme.Current.Sun,
        AchievementCategory.Wilds => UiTheme.Current.Leaf,
        AchievementCategory.School => UiTheme.Current.Sea,
        _ => UiTheme.Current.Berry,
    };

    public static string CategoryName(AchievementCategory category) => category switch
    {
        AchievementCategory.Town => "Town",
        AchievementCategory.Wilds => "Wilds",
        AchievementCategory.School => "Academy",
        _ => "",
    };

    /// <summary>"LEVEL n" with the collected tiers + 1, or empty for a one-tier achievement.</summary>
    public static string LevelText(AchievementStatus status) =>
        status.TiersTotal > 1 ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", Math.Min(status.TiersCollected + 1, status.TiersTotal)) : "";

    /// <summary>The progress line: "value/threshold unit" (or the best and goal of a lower-is-better one); empty without numbers.</summary>
    public static string ProgressText(Achievement a, AchievementStatus s)
    {
        var c = CultureInfo.InvariantCulture;
        if (a.MinimumStat)
        {
            if (s.NextStatThreshold is not { } goal) return "";
            return s.StatValue is { } best
                ? string.Format(c, "BEST: {0:N0}{1}   GOAL: {2}{3}", best, a.StatUnit, goal, a.StatUnit)
                : string.Format(c, "BEST: ---{0}   GOAL: {1}{2}", a.StatUnit, goal, a.StatUnit);
        }

        return s.StatValue is { } v && s.NextStatThreshold is { } t ? string.Format(c, "{0:N0}/{1:N0}{2}", v, t, a.StatUnit) : "";
    }

    /// <summary>The reward line of the next tier to collect, or empty (a tier giving only a title shows none); titles are named by <paramref name="world"/>.</summary>
    public static string RewardText(Achievement a, AchievementStatus s, ProgressWorld world)
    {
        if (s.TiersCollected >= a.Tiers.Count) return "";
        var tier = a.Tiers[s.TiersCollected];
        var parts = new List<string>();
        if (tier.RewardCoins > 0) parts.Add(tier.RewardCoins.ToString("N0", CultureInfo.InvariantCulture) + " coins");
        if (tier.RewardItem != 0) parts.Add(world.TitleName(tier.RewardItem));
        if (tier.RewardDuzaviz != 0) parts.Add("a new duzaviz");
        return parts.Count == 0 ? "" : "REWARD: " + string.Join(", ", parts);
    }

    /// <summary>
    /// The list's order: unfinished before finished, then the promoted (parent e-mail) one, then
    /// those with a tier waiting to be collected, then the higher progress (none last).
    /// </summary>
    public static List<(Achievement Achievement, AchievementStatus Status)> Sort(IEnumerable<(Achievement Achievement, AchievementStatus Status)> cells, PlayerStatId promotedStat) =>
        cells.OrderByDescending(c => c.Status.TiersCollected < c.Status.TiersTotal)
            .ThenByDescending(c => promotedStat != PlayerStatId.NONE && c.Achievement.StatId == promotedStat)
            .ThenByDescending(c => c.Status.TiersCollected < c.Status.TiersCompleted)
            .ThenByDescending(c => c.Status.Progress ?? -1f)
            .ToList();
}

/// <summary>
/// The achievements list in its window: one cell per achievement (hidden ones once a tier is
/// completed), sorted, six to a page. Pressing a cell opens its details; a cell with a tier waiting
/// opens them with the claim button, and the tier is collected when they close. Completions and
/// collections while the list is open set the cells up again.
/// </summary>
public sealed class AchievementsDisplay : Component
{
    public const string Kind = "AchievementsDisplayPopup";
    public const int PageSize = 6;

    private readonly List<AchievementsDisplayCell> _cells = [];
    private SceneObject? _container;
    private ProgressDetails? _details;
    private AchievementsDisplayCell? _detailsCell;
    private UiLabel? _pageText;
    private int _page;

    public IReadOnlyList<AchievementsDisplayCell> Cells => _cells;

    public ProgressDetails? Details => _details.IsAlive() ? _details : null;

    public int Page => _page;

    public int PageCount => Math.Max(1, (_cells.Count + PageSize - 1) / PageSize);

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("Achievements", area);
        o.Add<UiRect>().Stretch();
        o.Add<AchievementsDisplay>().Show();
    });

    /// <summary>Makes the cells and listens to the manager until the window goes.</summary>
    public void Show()
    {
        // Asked for quietly: without a session the call is let go, and the window shows without the parent.
        if (!ProgressWorld.Of(Object.Host).HasVerifiedParent())
            PlatformConnection.GatewayOf(Object.Host).GetParentsData(null, e => Log.Error("[AchievementsDisplay] " + e));
        _achievements = AchievementsManager.EventsOf(Object.Host);
        _achievements.AchievementCollected += OnChanged;
        _achievements.AchievementCompleted += OnChanged;
        _container = new SceneObject("Cells", Object);
        _container.Add<UiRect>().Stretch();
        var store = AchievementsManager.Of(Object.Host);
        foreach (var a in store?.Achievements ?? [])
        {
            if (store!.StatusOf(a.Id) is not { } status) continue;
            if (a.Hidden && status.TiersCompleted == 0) continue;
            var cell = new SceneObject("Cell " + a.Title, _container).Add<AchievementsDisplayCell>();
            cell.Build();
            cell.Setup(a, status, ShowDetails);
            _cells.Add(cell);
        }

        var theme = UiTheme.Current;
        var prev = ShellArt.Centered(Object, "Previous", -300, -190, 120, 64);
        ShellArt.Button(prev, "<", theme.Sea).Button.Clicked += () => ShowPage(_page - 1);
        var next = ShellArt.Centered(Object, "Next", 300, -190, 120, 64);
        ShellArt.Button(next, ">", theme.Sea).Button.Clicked += () => ShowPage(_page + 1);
        _pageText = ShellArt.Text(ShellArt.Centered(Object, "Page", 0, -190, 300, 64), "", 26, theme.Ink);
        SortCells();
    }

    // The achievements' events this window listens to, kept for the removal.
    private AchievementsManager.RunEvents? _achievements;

    protected override void Destroyed()
    {
        if (_achievements is not { } events) return;
        events.AchievementCollected -= OnChanged;
        events.AchievementCompleted -= OnChanged;
    }

    public void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, PageCount - 1);
        for (var i = 0; i < _cells.Count; i++)
        {
            var onPage = i / PageSize == _page;
            _cells[i].Object.SetActive(onPage);
            if (!onPage) continue;
            var slot = i % PageSize;
            var rect = _cells[i].Object.Get<UiRect>()!;
            rect.Offset = new System.Numerics.Vector3(slot % 2 == 0 ? -228 : 228, 160 - slot / 2 * 122, 0);
        }

        if (_pageText is { } t) t.Text = string.Format(CultureInfo.InvariantCulture, "Page {0} of {1}", _page + 1, PageCount);
    }

    private void SortCells()
    {
        var promoted = UserPlayerStats.Of(Object.Host)?.VerifiedParentStat ?? PlayerStatId.NONE;
        var order = AchievementsDisplayData.Sort(_cells.Select(c => (c.Achievement!, c.AchievementStatus!)), promoted);
        var byId = _cells.ToDictionary(c => c.Achievement!.Id);
        _cells.Clear();
        foreach (var (a, _) in order) _cells.Add(byId[a.Id]);
        ShowPage(_page);
    }

    private void OnChanged(Achievement a)
    {
        if (AchievementsManager.Of(Object.Host)?.StatusOf(a.Id) is not { } status) return;
        if (_cells.FirstOrDefault(c => c.Achievement?.Id == a.Id) is { } cell)
        {
            cell.Setup(a, status, ShowDetails);
            SortCells();
        }

        if (Details is { } d && _detailsCell?.Achievement?.Id == a.Id) FillDetails(d, a, status);
    }

    /// <summary>Opens the details of <paramref name="a"/>; <paramref name="callback"/> runs once they have closed.</summary>
    public void ShowDetails(AchievementsDisplayCell cell, Achievement a, AchievementStatus status, Action? callback)
    {
        if (Details is { } open) open.Object.Destroy();
        _detailsCell = cell;
        _details = ProgressDetails.Build(Object, d => d.Dismiss(callback));
        FillDetails(_details, a, status);
    }

    private static void FillDetails(ProgressDetails d, Achievement a, AchievementStatus status)
    {
        d.TitleText!.Text = a.Title;
        d.DescriptionText!.Text = a.Description;
        var level = AchievementsDisplayData.LevelText(status);
        var progress = AchievementsDisplayData.ProgressText(a, status);
        var category = AchievementsDisplayData.CategoryName(a.Category);
        d.ExtraText!.Text = string.Join("   ", new[] { category, level, progress }.Where(s => s.Length > 0));
        d.RewardText!.Text = AchievementsDisplayData.RewardText(a, status, ProgressWorld.Of(d.Object.Host));
        d.ButtonText!.Text = status.TiersCollected < status.TiersCompleted ? "Claim!" : "OK";
    }
}

/// <summary>One achievement in the list: its title, level, progress, and a claim badge while a completed tier waits.</summary>
public sealed class AchievementsDisplayCell : Component
{
    private ProgressCellView? _view;
    private CellMotion? _motion;
    private Action<AchievementsDisplayCell, Achievement, AchievementStatus, Action?>? _onSelect;
    private bool _uncollected;

    public Achievement? Achievement { get; private set; }

    public AchievementStatus? AchievementStatus { get; private set; }

    public ProgressCellView? View => _view;

    public bool IsClaimable => _uncollected;

    /// <summary>Whether the cell's achievement watches the verified-parent statistic.</summary>
    public bool Promoted => Achievement is { } a && UserPlayerStats.Of(Object.Host) is { VerifiedParentStat: var s } && s != PlayerStatId.NONE && a.StatId == s;

    public void Build()
    {
        // The cell's own box is the one paging places; the card fills it.
        Object.Add<UiRect>().ExtraSize = new System.Numerics.Vector2(440, 112);
        _view = ProgressCellView.Build(Object, "Card", 0, 0, 440, 112, UiTheme.Current.Berry);
        _view.Button.Clicked += OnButtonPress;
        _motion = Object.Add<CellMotion>();
        _motion.Cell = _view.Root;
        _motion.Badge = _view.ClaimRoot;
    }

    public void Setup(Achievement achievement, AchievementStatus status, Action<AchievementsDisplayCell, Achievement, AchievementStatus, Action?> onSelect)
    {
        Achievement = achievement;
        AchievementStatus = status;
        _onSelect = onSelect;
        if (_view is not { } v) return;
        v.TitleText.Text = achievement.Title;
        var ribbon = AchievementsDisplayData.CategoryRibbon(achievement.Category);
        v.Root.Get<UiImage>()!.Shape = v.Root.Get<UiImage>()!.Shape! with { BorderColor = ribbon };
        v.Ribbon.Color = ribbon;
        v.NoteText.Object.SetActive(false);
        if (Promoted && status.TiersCompleted == 0)
        {
            v.ProgressRoot.SetActive(false);
            v.LevelText.Object.SetActive(false);
            v.ClaimRoot.SetActive(false);
            v.CompletedRoot.SetActive(false);
            v.NoteText.Text = "Ask a grown-up to add their e-mail";
            v.NoteText.Object.SetActive(true);
            _uncollected = false;
            return;
        }

        v.LevelText.Text = AchievementsDisplayData.LevelText(status);
        v.LevelText.Object.SetActive(status.TiersTotal > 1);
        v.ProgressRoot.SetActive(status.Progress is not null);
        v.ProgressBar.FillRatio = status.Progress ?? 0;
        v.ProgressText.Text = AchievementsDisplayData.ProgressText(achievement, status);
        _uncollected = status.TiersCollected < status.TiersCompleted;
        v.ClaimRoot.SetActive(_uncollected);
        _motion?.Pulse(_uncollected);
        if (_uncollected) v.ProgressRoot.SetActive(false);
        v.CompletedRoot.SetActive(status.TiersCollected >= status.TiersTotal);
    }

    public void OnButtonPress()
    {
        if (Achievement is not { } a || AchievementStatus is not { } s || _onSelect is null || (_motion?.IsCollecting ?? false)) return;
        if (_uncollected) _onSelect(this, a, s, Collect);
        else if (Promoted && s.TiersCompleted < s.TiersTotal) PopupManager.Of(Object.Host)?.ShowParentEmail(true, null);
        else _onSelect(this, a, s, null);
    }

    /// <summary>Punches the cell, shrinks the badge, then collects the tier (the manager's event sets the cell up again).</summary>
    public void Collect()
    {
        if (!_uncollected || Achievement is not { } a) return;
        _uncollected = false;
        var store = AchievementsManager.Of(Object.Host);
        if (_motion is { } m) m.Collect(() => store?.CollectAndSave(a.Id));
        else store?.CollectAndSave(a.Id);
    }
}
