/*
 * Follows the local squad through a battle and shows what it gained once a winner is found. The
 * collector's subscribers turn battle events into one DuzavizBattleSummaryData per participant.
 * When the winner event arrives, the collector passes those records, with the outcome flags, to a
 * show-summary delegate and holds the event's callback until that delegate reports dismissal.
 * UIBattleSummaryDisplay must be made by Build, then filled and revealed by Initialize, which
 * picks the message and builds a row per record. Each row's panel queues the XP spans as steps and
 * plays them in Tick.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Duzaviz.Battle;

/// <summary>One XP span of a summary: the XP within one level at its start and end, and what that level needs.</summary>
public sealed record DuzavizBattleSummaryXpState(uint StartingXp, uint EndingXp, uint MaxXp)
{
    /// <summary>
    /// Redeclared with a setter so that a later gain within the same level can extend this span;
    /// the start and the maximum stay as constructed.
    /// </summary>
    public uint EndingXp { get; set; } = EndingXp;
}

/// <summary>What one duzaviz of the local squad was at the start of a battle and became by its end.</summary>
public sealed class DuzavizBattleSummaryData(ushort duzavizId, byte variationID)
{
    public ushort DuzavizId { get; } = duzavizId;

    public byte VariationID { get; } = variationID;

    /// <summary>
    /// Zero counts as not yet known: the first level-up then supplies its original level.
    /// </summary>
    public byte StartingLevel { get; set; }

    public byte EndingLevel { get; set; }

    /// <summary>
    /// Total XP rather than XP within the level: the row subtracts the level's base from it when
    /// there are no spans to replay.
    /// </summary>
    public uint StartingXP { get; set; }

    /// <summary>
    /// Kept in the order gained, since the row replays them by index and derives each step's level
    /// from that index.
    /// </summary>
    public List<DuzavizBattleSummaryXpState> XpStates { get; } = new(2);

    /// <summary>
    /// Zero counts as not yet known, and is then filled from the first energy improvement's
    /// original value.
    /// </summary>
    public ushort StartingHP { get; set; }

    public ushort EndingHP { get; set; }

    public DuzavizStats StartingStats { get; set; }

    public DuzavizStats EndingStats { get; set; }

    /// <summary>
    /// The level cap read when the participant was added. A duzaviz that started at or above it
    /// gets a training hint in its row instead of an XP bar.
    /// </summary>
    public uint CurrentMaxLevel { get; set; }

    /// <summary>
    /// The XP a level needs identifies the level here, so a gain with the same maximum as the last
    /// span belongs to that span. With no spans the answer is true, which makes the first gain open
    /// one.
    /// </summary>
    public bool IsNewMaxXp(uint maxXp) => XpStates.Count == 0 || XpStates[^1].MaxXp != maxXp;

    /// <summary>
    /// Returns the stored span itself, so changing its EndingXp changes the record. Null until the
    /// first gain.
    /// </summary>
    public DuzavizBattleSummaryXpState? CurrentXpState() => XpStates.Count == 0 ? null : XpStates[^1];

    public void AddNewLevelXpState(uint startingXp, uint endingXp, uint maxXp) => XpStates.Add(new DuzavizBattleSummaryXpState(startingXp, endingXp, maxXp));

    /// <summary>A record standing for no duzaviz at all: no species (255) or the empty slot's id (65535).</summary>
    public bool IsNoDuzaviz => DuzavizId is 255 or Constants.INVALID_DUZAVIZ;
}

/// <summary>
/// Collects, for every duzaviz of the local squad, its level, XP, energy and statistics at the start
/// and every change through the battle, and counts the maths questions answered. When a winner is
/// found it sends the analytics record, shows the summary and, once the player taps on, lets the
/// battle go on to its end and hands the outcome to the launcher.
/// </summary>
public sealed class UIDuzavizBattleSummaryCollector
{
    private readonly DuzavizSimulation _simulation;
    private readonly byte _squad;
    /// <summary>
    /// Keyed by participant ID alone, which suffices because the handlers drop events of other
    /// squads.
    /// </summary>
    private readonly Dictionary<byte, DuzavizBattleSummaryData> _duzavizBattleSummaryMap = [];
    /// <summary>
    /// Held so that Disable can reach the subscribers after construction.
    /// </summary>
    private readonly List<BattleDeltaSubscriber> _subscribers = [];
    private readonly Action<bool, bool, bool, IReadOnlyList<DuzavizBattleSummaryData>, Action> _showSummary;
    private readonly Action<bool, bool> _onComplete;
    /// <summary>
    /// Set by a successful run of either squad, as the handler doesn't compare squads. Whose run it
    /// was follows from who won.
    /// </summary>
    private bool _squadRanAway;

    /// <summary>Below the default, so the summary's group comes last.</summary>
    public const byte SummaryPriority = 10;

    /// <param name="showSummary">Shows the summary (won, loser ran away, loser timed out, the records) and calls its last argument when dismissed.</param>
    /// <param name="onComplete">The launcher's end of the battle (won, ran away), after the summary is dismissed.</param>
    public UIDuzavizBattleSummaryCollector(DuzavizSimulation simulation, byte squad,
        Action<bool, bool, bool, IReadOnlyList<DuzavizBattleSummaryData>, Action> showSummary, Action<bool, bool> onComplete)
    {
        // The arguments are checked before anything subscribes, so a failed construction leaves no
        // handler of this collector on the dispatcher.
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        _squad = squad;
        _showSummary = showSummary ?? throw new ArgumentNullException(nameof(showSummary));
        _onComplete = onComplete ?? throw new ArgumentNullException(nameof(onComplete));
        var d = simulation.Dispatcher;
        Add(new ParticipantAddedSubscriber(d) { OnParticipantAdded = OnParticipantAdded });
        Add(new ParticipantGainedXpSubscriber(d) { OnParticipantGainedXp = OnParticipantGainedXp });
        Add(new ParticipantLevelUpSubscriber(d) { OnParticipantLevelUp = OnParticipantLevelUp });
        Add(new ParticipantStatImprovedSubscriber(d) { OnParticipantStatImproved = OnParticipantStatImproved });
        // The |= keeps the flag once a run has succeeded, whatever later attempts report;
        // restoring a run attempt clears it.
        Add(new RunAttemptedSubscriber(d)
        {
            OnRunAttempted = r => _squadRanAway |= r.Successful,
            OnRunAttemptedRestored = (_, _) => _squadRanAway = false,
        });
        // After every other view of the end (the winner's cheer) has let the event go.
        Add(new WinnerFoundSubscriber(d)
        {
            OnWinnerFoundWithCallback = OnWinnerFoundWithCallback,
            OnWinnerFoundRestored = (_, _) => _duzavizBattleSummaryMap.Clear(),
            DesiredPriority = SummaryPriority,
            WaitsOnPlayer = true,
        });
    }

    public int TotalQuestionCount { get; private set; }

    public int CorrectQuestionCount { get; private set; }

    /// <summary>
    /// A live view, not a snapshot: it changes with the battle and empties when a found winner is
    /// restored.
    /// </summary>
    public IReadOnlyDictionary<byte, DuzavizBattleSummaryData> Summaries => _duzavizBattleSummaryMap;

    /// <summary>A maths answer of the local player's side; a forced answer counts like any other.</summary>
    public void OnAnswer(bool isCorrect)
    {
        // Squad 0 is the local player's side, as it is when the winner is judged. A collector for
        // another squad leaves both counts at zero.
        if (_squad != 0)
            return;
        TotalQuestionCount++;
        if (isCorrect)
            CorrectQuestionCount++;
    }

    /// <summary>
    /// Stops further events from reaching the collector, while the records and counts gathered so
    /// far remain readable.
    /// </summary>
    public void Disable()
    {
        foreach (var s in _subscribers)
            s.Enabled = false;
    }

    private void Add(BattleDeltaSubscriber subscriber)
    {
        subscriber.Enabled = true;
        _subscribers.Add(subscriber);
    }

    private void OnParticipantAdded(ParticipantAddedDelta e)
    {
        // Drops other squads, and participants the simulation can't supply.
        if (e.SquadID != _squad || _simulation.GetOriginalParticipant(e.SquadID, e.ParticipantID) is not { } d)
            return;
        // A repeated add for the same ID reuses the record: its levels, energy and statistics are
        // set anew below, while its XP spans stay.
        if (!_duzavizBattleSummaryMap.TryGetValue(e.ParticipantID, out var s))
            _duzavizBattleSummaryMap[e.ParticipantID] = s = new DuzavizBattleSummaryData(d.DuzavizID, d.VariationID);
        // Start and end begin equal, so a duzaviz that never improves shows no change; later
        // events move the end values.
        s.StartingLevel = s.EndingLevel = d.Level;
        s.StartingXP = d.XP;
        s.StartingHP = s.EndingHP = d.HP;
        s.StartingStats = s.EndingStats = d.Stats;
        s.CurrentMaxLevel = d.MaxLevel;
    }

    private void OnParticipantGainedXp(ParticipantGainedXpDelta e)
    {
        if (e.SquadID != _squad || !_duzavizBattleSummaryMap.TryGetValue(e.ParticipantID, out var s))
            return;
        // Gains of 40→70 and 70→90 with 100 needed become one span, 40→90. A following 0→15 with
        // 120 needed opens a second. The else branch can rely on a current span, because
        // IsNewMaxXp is true for an empty list.
        if (s.IsNewMaxXp(e.XPToLevelUp))
            s.AddNewLevelXpState(e.OriginalXP, e.FinalXP, e.XPToLevelUp);
        else
            s.CurrentXpState()!.EndingXp = e.FinalXP;
    }

    private void OnParticipantLevelUp(ParticipantLevelUpDelta e)
    {
        if (e.SquadID != _squad || !_duzavizBattleSummaryMap.TryGetValue(e.ParticipantID, out var s))
            return;
        // Each level-up overwrites the end, so after 5→6 and 6→7 it is 7, while a known start
        // stays at 5.
        s.EndingLevel = e.NewLevel;
        if (s.StartingLevel == 0)
            s.StartingLevel = e.OriginalLevel;
    }

    private void OnParticipantStatImproved(ParticipantStatImprovedDelta e)
    {
        if (e.SquadID != _squad || !_duzavizBattleSummaryMap.TryGetValue(e.ParticipantID, out var s))
            return;
        // Statistics are stored as bytes, so a value of 300 is held as 255 instead of wrapping to
        // 44. Energy, in case 0, takes the unclamped values.
        byte to = (byte)Math.Min(e.NewValue, byte.MaxValue), from = (byte)Math.Min(e.OriginalValue, byte.MaxValue);
        // Chosen by the stat's number: 0 energy, 1 power, 2 defense, 3 speed. Other numbers change
        // nothing. In each case the start is filled only while it is still zero.
        switch ((int)e.Stat)
        {
            case 0:
                s.EndingHP = e.NewValue;
                if (s.StartingHP == 0)
                    s.StartingHP = e.OriginalValue;
                break;
            case 1:
                // The with expression makes a new value and leaves the old one alone, so
                // StartingStats keeps its figures even though both began from the same stats.
                s.EndingStats = s.EndingStats with { Power = to };
                if (s.StartingStats.Power == 0)
                    s.StartingStats = s.StartingStats with { Power = from };
                break;
            case 2:
                s.EndingStats = s.EndingStats with { Defense = to };
                if (s.StartingStats.Defense == 0)
                    s.StartingStats = s.StartingStats with { Defense = from };
                break;
            case 3:
                s.EndingStats = s.EndingStats with { Speed = to };
                if (s.StartingStats.Speed == 0)
                    s.StartingStats = s.StartingStats with { Speed = from };
                break;
        }
    }

    /// <summary>
    /// The battle waits on done, which runs only from the dismissal callback. The analytics go out
    /// first, so they don't depend on the player tapping on.
    /// </summary>
    private void OnWinnerFoundWithCallback(WinnerFoundDelta e, Action done)
    {
        bool won = e.SquadID == 0;
        VidiruzOradorova.Of(_simulation.Object.Host).CombatEnd(won, TotalQuestionCount, CorrectQuestionCount, _squadRanAway, _simulation.IsPvP);
        // Copied so that the launcher is told the same outcome the summary showed, even if the
        // field is reset while the summary is open.
        bool ranAway = _squadRanAway;
        // The spread copies the list, so clearing the map later doesn't empty the rows; the
        // records in it are still the collector's own.
        _showSummary(won, ranAway, e.LoserTimedOut, [.. _duzavizBattleSummaryMap.Values], () =>
        {
            // The held event is released before the launcher is told that the battle is over.
            done();
            _onComplete(won, ranAway);
        });
    }
}

/// <summary>
/// The battle summary: the outcome's title and words, and one row per duzaviz of the player's squad
/// (its level before and after, its XP bar replaying what it gained, its energy and statistics), with
/// a big button to go on. It lies over the whole battle screen.
/// </summary>
public sealed class UIBattleSummaryDisplay : Component
{
    public static readonly Color WarningColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    public static readonly (string Title, string Body) VictoryMessage = ("YOU WON!", "Well done! Your Duzavizs learned a lot.");
    public static readonly (string Title, string Body) DefeatMessage = ("SORRY", "You lost the battle. Better luck next time!");
    public static readonly (string Title, string Body) LocalPlayerRanAwayMessage = ("YOU RAN AWAY", "You escaped, but lost the battle. Better luck next time!");
    public static readonly (string Title, string Body) RemotePlayerRanAwayMessage = ("OPPONENT RAN AWAY", "Your opponent ran away, so you win the battle!");
    public static readonly (string Title, string Body) LocalPlayerTimedOutMessage = ("YOU TIMED OUT", "Sorry, you ran out of time and lost the battle. Be sure to act quickly in friend battles!");
    public static readonly (string Title, string Body) RemotePlayerTimedOutMessage = ("OPPONENT TIMED OUT", "Your opponent ran out of time, so you win the battle!");
    /// <summary>
    /// The {0} is filled by a plain text replacement in Initialize, not by string formatting.
    /// </summary>
    public static readonly (string Title, string Body) WildDuzavizCapturedMessage = ("GREAT JOB!", "{0} joined your team!");
    public static readonly (string Title, string Body) NoRoomForWildDuzavizCapturedMessage = ("OH NO!", "{0} couldn\u2019t join your team because you don\u2019t have enough space. Sell Duzavizs to trainers to make more space!");
    public static readonly (string Title, string Body) WildDuzavizRanAwayMessage = ("YOU WON, BUT...", "The Wild {0} ran away!");

    public const string ContinueText = "Continue";
    /// <summary>
    /// Seconds for a full bar; a gain from 0.25 to 0.75 takes 0.6 seconds.
    /// </summary>
    public const float XpBarSecondsPerBar = 1.2f;

    private readonly List<UIBattleSummaryDuzavizPanel> _panels = [];
    private UiLabel? _title;
    private UiLabel? _description;
    private SceneObject? _rows;
    /// <summary>
    /// The callback awaiting the player's tap; null when there is nothing to dismiss.
    /// </summary>
    private Action? _dismissed;

    public string Title => _title?.Text ?? "";

    public string Description => _description?.Text ?? "";

    public Color TitleColour => _title?.Color ?? Color.White;

    /// <summary>Confetti is on for this outcome.</summary>
    public bool Particles { get; private set; }

    public IReadOnlyList<UIBattleSummaryDuzavizPanel> Panels => _panels;

    public UiButton? ContinueButton { get; private set; }

    /// <summary>Builds the summary (hidden) over the whole of <paramref name="parent"/>.</summary>
    public static UIBattleSummaryDisplay Build(SceneObject parent)
    {
        // Creates the labels, the row holder and the button that Initialize uses without null
        // checks, so a display added by other means can't be initialized.
        var root = new SceneObject("Battle summary", parent);
        root.Add<UiRect>().Stretch();
        var shade = root.Add<UiImage>();
        shade.Color = UiTheme.Current.Shade;
        var display = root.Add<UIBattleSummaryDisplay>();
        var card = ShellArt.Centered(root, "Summary card", 0, 0, 800, 600);
        ShellArt.Card(card, UiTheme.Current.Cream, UiTheme.Current.Night, 4);
        var titleBox = BattleArt.Box(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(720, 70));
        display._title = ShellArt.Text(titleBox, "", 56, UiTheme.Current.Night);
        var bodyBox = BattleArt.Box(card, "Description", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(720, 70));
        display._description = ShellArt.Text(bodyBox, "", 26, UiTheme.Current.Ink, wrap: true);
        display._rows = BattleArt.Box(card, "Duzaviz rows", new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(740, 300));
        var buttonBox = BattleArt.Box(card, "Continue", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 84));
        var (button, _) = ShellArt.Button(buttonBox, ContinueText, UiTheme.Current.Leaf);
        display.ContinueButton = button;
        button.Clicked += display.Dismiss;
        root.SetActive(false);
        return display;
    }

    /// <summary>Shows the outcome and the rows; <paramref name="onDismissed"/> runs once when the player taps on.</summary>
    public void Initialize(bool victory, bool loserRanAway, bool loserTimedOut, IEnumerable<DuzavizBattleSummaryData> summaries,
        DuzavizAssetDataCollection? content, bool isWild, Simulation.Duzaviz? captured, string? escapedName, Action? onDismissed)
    {
        ArgumentNullException.ThrowIfNull(summaries);
        (string Title, string Body) message;
        Color colour = UiTheme.Current.Night;
        string? name = null;
        // On a defeat the loser is the local player, so the run and time-out flags choose the
        // local messages. A run takes precedence over a time-out.
        if (!victory)
        {
            Particles = false;
            message = loserRanAway ? LocalPlayerRanAwayMessage : loserTimedOut ? LocalPlayerTimedOutMessage : DefeatMessage;
        }
        else if (isWild && captured != null)
        {
            Particles = true;
            name = content?.GetDuzavizAsset(captured.DuzavizID)?.Name ?? "Your new duzaviz";
            // A captured duzaviz with collection ID 0 is treated as one that found no room in the
            // team.
            if (captured.CollectionID != 0)
            {
                message = WildDuzavizCapturedMessage;
            }
            else
            {
                message = NoRoomForWildDuzavizCapturedMessage;
                colour = Color.FromHex("#B07A00");
            }
        }
        else if (isWild && escapedName != null)
        {
            // Reached only when nothing was captured, since the capture case is tested first.
            Particles = false;
            name = escapedName;
            message = WildDuzavizRanAwayMessage;
        }
        else
        {
            Particles = true;
            // Here the loser is the opponent, so the same flags choose the remote messages.
            message = loserRanAway ? RemotePlayerRanAwayMessage : loserTimedOut ? RemotePlayerTimedOutMessage : VictoryMessage;
        }
        _title!.Text = message.Title;
        _title.Color = colour;
        _description!.Text = name != null ? message.Body.Replace("{0}", name, StringComparison.Ordinal) : message.Body;
        // A colour other than the usual title colour marks a special outcome and is carried over
        // to the body; otherwise the body keeps its own ink.
        _description.Color = colour == UiTheme.Current.Night ? UiTheme.Current.Ink : colour;

        // Old rows are destroyed first, so the display can be initialized again without stacking
        // rows.
        foreach (var p in _panels)
            p.Object.Destroy();
        _panels.Clear();
        int row = 0;
        foreach (var s in summaries)
        {
            // Skipped before the row number advances, so an empty record leaves no gap between
            // rows.
            if (s.IsNoDuzaviz)
                continue;
            _panels.Add(UIBattleSummaryDuzavizPanel.Build(_rows!, row++, s, content));
        }
        _dismissed = onDismissed;
        Object.SetActive(true);
    }

    private void Dismiss()
    {
        // Taken and cleared before it runs, so a second tap does nothing. Hiding also comes before
        // the call, so a callback that shows the summary again isn't undone by this method.
        var done = _dismissed;
        _dismissed = null;
        if (done == null)
            return;
        Object.SetActive(false);
        done();
    }
}

/// <summary>One duzaviz's row in the summary: name, level before and after, the XP bar replaying its gain level by level, energy and statistics.</summary>
public sealed class UIBattleSummaryDuzavizPanel : Component
{
    public const float RowHeight = 96;

    private readonly Queue<(float Start, float End, string Text, bool Bounce)> _steps = new();
    private UiImage? _xpBar;
    private UiLabel? _levelText;
    /// <summary>
    /// The step now playing, already removed from the queue; null between steps.
    /// </summary>
    private (float Start, float End, string Text, bool Bounce)? _step;
    private float _stepTime;
    /// <summary>
    /// Seconds into the level text's bounce; negative when there is none.
    /// </summary>
    private float _bounce = -1;

    public string NameText { get; private set; } = "";

    public string LevelText => _levelText?.Text ?? "";

    public string StatsText { get; private set; } = "";

    public float XpShown => _xpBar?.FillRatio ?? 0;

    /// <summary>The XP steps still to replay (the one running included).</summary>
    public int StepsLeft => _steps.Count + (_step != null ? 1 : 0);

    public static UIBattleSummaryDuzavizPanel Build(SceneObject parent, int row, DuzavizBattleSummaryData data, DuzavizAssetDataCollection? content)
    {
        // Each row sits 102 below the one before, so row 2 is at -204. Three rows with their two
        // gaps fill the 300 high holder exactly.
        var box = BattleArt.Box(parent, "Duzaviz row " + row, new Vector2(0.5f, 1), new Vector2(0, -row * (RowHeight + 6)), new Vector2(740, RowHeight));
        ShellArt.Card(box, Color.White, Color.FromHex("#D9DEE8"), 2, null, shadow: false).HitTarget = false;
        var panel = box.Add<UIBattleSummaryDuzavizPanel>();
        panel.Initialize(data, content, box);
        return panel;
    }

    private void Initialize(DuzavizBattleSummaryData data, DuzavizAssetDataCollection? content, SceneObject box)
    {
        var theme = UiTheme.Current;
        // Without content or a matching asset the name is empty, and the row is still built.
        var species = content?.GetDuzavizAsset(data.DuzavizId);
        NameText = species?.Name ?? "";
        BattleArt.Label(box, "Name", new Vector2(20, 12), new Vector2(260, 36), 30, theme.Night).Text = NameText;
        _levelText = BattleArt.Label(box, "Level", new Vector2(290, 12), new Vector2(200, 36), 28, theme.Sky);
        var stats = BattleArt.Label(box, "Stats", new Vector2(20, 56), new Vector2(700, 30), 22, theme.Ink);
        // Three cases: at the top level, able to gain XP when the battle began, or held at the
        // level limit. Only the middle one creates the XP bar, so the others have nothing to
        // replay.
        if (data.EndingLevel >= Constants.MAX_LEVEL)
        {
            _levelText.Text = "LVL 100";
            StatsText = "Top level! " + NameText + " can't grow any more.";
        }
        else if (data.StartingLevel < data.CurrentMaxLevel)
        {
            _xpBar = BattleArt.Bar(box, "XP bar", new Vector2(500, 22), new Vector2(220, 18), theme.Sun);
            // An ending level of 0 means no level is known and isn't treated as a change.
            bool changed = data.EndingLevel != 0 && data.EndingLevel != data.StartingLevel;
            _levelText.Text = changed ? LevelFormat(data.StartingLevel, data.EndingLevel) : "LVL " + data.EndingLevel.ToString(CultureInfo.InvariantCulture);
            StatsText = changed
                ? string.Create(CultureInfo.InvariantCulture, $"Energy {data.StartingHP}→{data.EndingHP}   Power {data.StartingStats.Power}→{data.EndingStats.Power}   Defense {data.StartingStats.Defense}→{data.EndingStats.Defense}   Speed {data.StartingStats.Speed}→{data.EndingStats.Speed}")
                : string.Create(CultureInfo.InvariantCulture, $"Energy {data.EndingHP}   Power {data.EndingStats.Power}   Defense {data.EndingStats.Defense}   Speed {data.EndingStats.Speed}");
            // Must follow the creation of the bar, as the method returns at once without one.
            ConstructXpAnimations(data.StartingLevel, data.EndingLevel, data.StartingXP, data.XpStates);
        }
        else
        {
            _levelText.Text = "LVL " + data.EndingLevel.ToString(CultureInfo.InvariantCulture);
            StatsText = string.Create(CultureInfo.InvariantCulture, $"Level limit {data.CurrentMaxLevel}: train {NameText} to go higher!");
        }
        stats.Text = StatsText;
    }

    private static string LevelFormat(int from, int to) => string.Create(CultureInfo.InvariantCulture, $"LVL {from} → {to}");

    /// <summary>Queues the XP bar's replay: one step per level passed through, a bounce of the level at each level-up.</summary>
    public void ConstructXpAnimations(byte startingLevel, byte endingLevel, uint startingXP, IReadOnlyList<DuzavizBattleSummaryXpState> spans)
    {
        ArgumentNullException.ThrowIfNull(spans);
        if (_xpBar == null)
            return;
        if (spans.Count == 0)
        {
            // With nothing gained, the bar rests at the total's place between two level bases:
            // 1100 XP between 1000 and 1400 gives 0.25. The inner Min stops the unsigned
            // subtraction from wrapping when the total is below the base, and equal bases give 0
            // instead of a division by zero.
            uint baseXp = Simulation.Duzaviz.GetXPBaseForLevel(endingLevel), next = Simulation.Duzaviz.GetXPBaseForLevel(endingLevel + 1);
            _xpBar.FillRatio = next > baseXp ? Math.Clamp((float)(startingXP - Math.Min(startingXP, baseXp)) / (next - baseXp), 0, 1) : 0;
            return;
        }
        // Going from level 5 to 7 should give three spans: the rest of 5, all of 6 and part of 7.
        // A mismatch is only logged, and every span is still queued.
        if (spans.Count != endingLevel - startingLevel + 1)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[UIBattleSummaryDuzavizPanel] Number of xp changes {0} does not match level up changes (+1) {1}", spans.Count, endingLevel - startingLevel + 1));
        for (int i = 0; i < spans.Count; i++)
        {
            var s = spans[i];
            // A span with no maximum counts as empty, which avoids dividing by zero.
            float start = s.MaxXp == 0 ? 0 : (float)s.StartingXp / s.MaxXp, end = s.MaxXp == 0 ? 0 : (float)s.EndingXp / s.MaxXp;
            // For 5 to 7 the three texts end in 6, 7 and 7; the Min keeps the last from reading 8.
            string text = startingLevel < endingLevel
                ? LevelFormat(startingLevel, Math.Min(startingLevel + i + 1, endingLevel))
                : "LVL " + endingLevel.ToString(CultureInfo.InvariantCulture);
            // The bounce marks steps that end in a level-up: for 5 to 7, the first two bounce and
            // the third doesn't.
            _steps.Enqueue((Math.Clamp(start, 0, 1), Math.Clamp(end, 0, 1), text, startingLevel + i < endingLevel));
        }
        // Sets the opening position now, so the bar doesn't show another fill before the first
        // Tick.
        _xpBar.FillRatio = _steps.Peek().Start;
    }

    /// <summary>
    /// Advances the replay by one frame: a running bounce first, then the current step, taking the
    /// next from the queue when none is active.
    /// </summary>
    protected override void Tick()
    {
        // The bar waits while the level text bounces, so the next level starts filling only
        // afterwards.
        if (_bounce >= 0)
        {
            _bounce += Clock.Delta;
            // Over 0.3 seconds the size follows half a sine wave, from 28 up to 33.6 midway and
            // back to 28.
            float k = Math.Clamp(_bounce / 0.3f, 0, 1);
            if (_levelText != null)
                _levelText.Size = 28 * (1 + 0.2f * MathF.Sin(k * MathF.PI));
            if (k >= 1)
                _bounce = -1;
            return;
        }
        if (_step == null)
        {
            if (_steps.Count == 0)
                return;
            _step = _steps.Dequeue();
            _stepTime = 0;
        }
        // The duration is at least 0.05 seconds, so a step whose start equals its end still
        // completes and never divides by zero.
        var step = _step.Value;
        // The bar moves at one speed, so a longer gain takes longer.
        float duration = MathF.Max(0.05f, MathF.Abs(step.End - step.Start) * UIBattleSummaryDisplay.XpBarSecondsPerBar);
        _stepTime += Clock.Delta;
        float t = Math.Clamp(_stepTime / duration, 0, 1);
        // The bar exists whenever a step does, because steps are queued only after that check.
        _xpBar!.FillRatio = step.Start + (step.End - step.Start) * t;
        if (t < 1)
            return;
        // Clearing the step lets a later Tick take the next one. The level text changes only now,
        // when the bar has reached the step's end.
        _step = null;
        if (_levelText != null)
            _levelText.Text = step.Text;
        if (step.Bounce)
            _bounce = 0;
    }
}
