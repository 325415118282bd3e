/*
 * Builds the daily missions window and keeps it in step with the run's mission store. A filler
 * registered per host puts the display in the popup's content area, and its Show subscribes to the
 * run's mission events and lays out a cell for each mission that has a status. Pressing a cell
 * either starts a collection or calls back into the display to open details. The cells never mark
 * a mission collected in the store themselves: the store raises an event, and the handler sets the
 * matching cell up again from a fresh status.
 */
using System.Globalization;
using Qel.App;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The day's missions in their window, one cell each in the day's order. A completed mission is
/// collected by pressing its cell; any other cell opens its details. Progress, completions and
/// collections while the window is open set the cells (and open details) up again.
/// </summary>
public sealed class DailyMissionDisplay : Component
{
    public const string Kind = "DailyMissionDisplayPopup";

    private readonly List<DailyMissionDisplayCell> _cells = [];
    private ProgressDetails? _details;
    /// <summary>
    /// Stays set after the details close, so it means something only while Details is not null.
    /// </summary>
    private DailyMission? _detailsMission;

    public IReadOnlyList<DailyMissionDisplayCell> Cells => _cells;

    public ProgressDetails? Details => _details.IsAlive() ? _details : null;

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("DailyMissions", area);
        o.Add<UiRect>().Stretch();
        o.Add<DailyMissionDisplay>().Show();
    });

    public void Show()
    {
        // The events object is kept in a field so that Destroyed removes the handlers from the
        // very object they were added to.
        _missions = DailyMissionManager.EventsOf(Object.Host);
        _missions.DailyMissionProgress += OnChanged;
        _missions.DailyMissionCollected += OnChanged;
        _missions.DailyMissionCompleted += OnChanged;
        var store = DailyMissionManager.Of(Object.Host);
        var missions = store?.Missions ?? [];
        // Rows step down by 112, the cell height of 100 plus a gap of 12. A full draw of three
        // missions plus the all-collected one sits at 165, 53, -59 and -171.
        var y = 165f;
        foreach (var m in missions)
        {
            // A null status means the store is not initialized or its catalogue lacks the id. The
            // mission is skipped before y moves, so it leaves no gap. The store cannot be null
            // here, because without one the list is empty.
            if (store!.StatusOf(m.Id) is not { } status) continue;
            var cell = new SceneObject("Cell " + m.Title, Object).Add<DailyMissionDisplayCell>();
            cell.Build(y, m.Id == DailyMissionManager.AllCollectedMissionId);
            cell.Setup(m, status, ShowDetails);
            _cells.Add(cell);
            y -= 112;
        }

        if (_cells.Count == 0)
            ShellArt.Text(ShellArt.Centered(Object, "Empty", 0, 0, 800, 80), "No missions today. Come back tomorrow!", 30, UiTheme.Current.Ink);
    }

    // The missions' events this window listens to, kept for the removal.
    private DailyMissionManager.RunEvents? _missions;

    protected override void Destroyed()
    {
        if (_missions is not { } events) return;
        events.DailyMissionProgress -= OnChanged;
        events.DailyMissionCollected -= OnChanged;
        events.DailyMissionCompleted -= OnChanged;
    }

    private void OnChanged(DailyMission m)
    {
        // The store updates its completed and collected sets before raising those events, so the
        // status read here already includes the change.
        if (DailyMissionManager.Of(Object.Host)?.StatusOf(m.Id) is not { } status) return;
        _cells.FirstOrDefault(c => c.DailyMission?.Id == m.Id)?.Setup(m, status, ShowDetails);
        if (Details is { } d && _detailsMission?.Id == m.Id) FillDetails(d, m, status);
    }

    public void ShowDetails(DailyMission mission, DailyMissionStatus status)
    {
        // One details panel at a time: an open one is destroyed before its replacement is built.
        if (Details is { } open) open.Object.Destroy();
        _detailsMission = mission;
        _details = ProgressDetails.Build(Object, d => d.Dismiss(null));
        FillDetails(_details, mission, status);
    }

    private static void FillDetails(ProgressDetails d, DailyMission m, DailyMissionStatus s)
    {
        d.TitleText!.Text = m.Title;
        d.DescriptionText!.Text = m.Description;
        d.ExtraText!.Text = ProgressText(s);
        d.RewardText!.Text = "REWARD: " + m.RewardCoins.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        d.ButtonText!.Text = "OK";
    }

    /// <summary>"value/threshold" with thousands separators.</summary>
    public static string ProgressText(DailyMissionStatus s) => string.Format(CultureInfo.InvariantCulture, "{0:N0}/{1:N0}", s.StatValue, s.StatThreshold);
}

/// <summary>One mission of the day: progress while under way, a claim badge once completed, "Collected" after.</summary>
public sealed class DailyMissionDisplayCell : Component
{
    private ProgressCellView? _view;
    private CellMotion? _motion;
    private Action<DailyMission, DailyMissionStatus>? _onSelect;
    /// <summary>
    /// True from a claimable Setup until collecting starts. It drops before CellState changes, so a
    /// cell can still be Claimable while IsClaimable is already false.
    /// </summary>
    private bool _uncollected;

    public DailyMission? DailyMission { get; private set; }

    public DailyMissionDisplayStatus CellState { get; private set; }

    public DailyMissionStatus? DailyMissionStatus { get; private set; }

    public ProgressCellView? View => _view;

    public bool IsClaimable => _uncollected;

    /// <summary>
    /// Must run before Setup, which without a view only stores its arguments and leaves CellState
    /// alone.
    /// </summary>
    public void Build(float y, bool allCollected)
    {
        var rect = Object.Add<UiRect>();
        rect.ExtraSize = new System.Numerics.Vector2(880, 100);
        rect.Offset = new System.Numerics.Vector3(0, y, 0);
        _view = ProgressCellView.Build(Object, "Card", 0, 0, 880, 100, allCollected ? UiTheme.Current.Gold : UiTheme.Current.Sea);
        _view.LevelText.Object.SetActive(false);
        _view.NoteText.Object.SetActive(false);
        _view.CompletedText.Text = "Collected";
        _view.Button.Clicked += OnButtonPress;
        _motion = Object.Add<CellMotion>();
        _motion.Cell = _view.Root;
        _motion.Badge = _view.ClaimRoot;
    }

    public void Setup(DailyMission mission, DailyMissionStatus status, Action<DailyMission, DailyMissionStatus> onSelect)
    {
        DailyMission = mission;
        DailyMissionStatus = status;
        _onSelect = onSelect;
        if (_view is not { } v) return;
        v.TitleText.Text = mission.Title + ": " + mission.Description;
        // Collected is tested first because the store reports a collected mission as completed
        // too.
        if (status.Collected)
        {
            CellState = DailyMissionDisplayStatus.Collected;
            _uncollected = false;
        }
        else if (!status.Completed)
        {
            CellState = DailyMissionDisplayStatus.InProgress;
            _uncollected = false;
        }
        else
        {
            CellState = DailyMissionDisplayStatus.Claimable;
            _uncollected = true;
        }

        v.CompletedRoot.SetActive(CellState == DailyMissionDisplayStatus.Collected);
        v.ProgressRoot.SetActive(CellState == DailyMissionDisplayStatus.InProgress);
        v.ClaimRoot.SetActive(CellState == DailyMissionDisplayStatus.Claimable);
        _motion?.Pulse(_uncollected);
        // The ratio is clamped to 0 to 1 but the text is not: a value of 7 against a threshold of
        // 5 fills the bar and reads "7/5".
        v.ProgressBar.FillRatio = status.Progress;
        v.ProgressText.Text = DailyMissionDisplay.ProgressText(status);
    }

    public void OnButtonPress()
    {
        if (DailyMission is not { } m || DailyMissionStatus is not { } s || (_motion?.IsCollecting ?? false)) return;
        if (_uncollected) Collect();
        else _onSelect?.Invoke(m, s);
    }

    /// <summary>Punches the cell, shrinks the badge, then collects (the coin popup follows the payment).</summary>
    public void Collect()
    {
        if (!_uncollected || DailyMission is not { } m) return;
        // Cleared before the motion starts, so a second call returns at the guard above instead of
        // collecting twice.
        _uncollected = false;
        // Looked up now, so the delayed callback needs nothing from this cell's object.
        var store = DailyMissionManager.Of(Object.Host);
        if (_motion is { } motion) motion.Collect(() => store?.CollectMission(m.Id));
        else store?.CollectMission(m.Id);
    }
}

/// <summary>
/// InProgress is zero, so it is also what a cell reports before its first Setup.
/// </summary>
public enum DailyMissionDisplayStatus
{
    InProgress = 0,
    Claimable = 1,
    Collected = 2,
}
