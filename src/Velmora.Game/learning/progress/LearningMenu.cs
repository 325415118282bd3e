using Qel.App;
using Qel.Assignments;
using Qel.Core;
using Qel.Core.Vorn;
using System.Collections;
using System.Numerics;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.LearningProgression;

/// <summary>
/// The learning menu in the window the duzaviz menu's Learning button opens: the child's grade and
/// subject over a path of the grade's units, each a card with its picture, number, name, progress
/// bar and a tick once done, the child's marker on the current unit (stepping on to the next one
/// when the current is done), arrows to the grades before and after (K to 8), and a unit's
/// objectives in a child's words when its card is pressed. With the remote switch
/// <see cref="ShowDomainLearningProgressionKey"/> on (read at every opening) the path is the child's
/// topics instead: the current path of their domain, each topic with its progress and stars, and
/// arrows to the other domains of their mastery list. A unit completed (or a topic mastered) since
/// sign-in shows its certificate first; the path loads when that closes. A failed load says so and
/// offers Try Again.
/// </summary>
public sealed class LearningMenu : Component
{
    public const string Kind = "LearningProgressionPopup";
    public const string LoadingText = "Finding your learning path...";
    public const string CurrentAlignment = "Your Learning Progress in Grade";
    public const string ErrorText = "We could not load your learning path. Please try again.";
    public const string CurrentDomain = "Your Learning Progress in";

    /// <summary>The remote switch that shows topics by domain in place of a grade's units.</summary>
    public const string ShowDomainLearningProgressionKey = SuggestionPlan.FlagKey;

    // Three cards stand wide; four or more stand narrower, so four fit the view and more slide.
    private const float WideTile = 210, WideGap = 250, NarrowTile = 170, NarrowGap = 190;
    private const float PathWidth = 760;

    private StandardPath _path = new(0);
    private string? _standardId;
    private string? _standardLabel;
    private StandardPath.Layout? _layout;
    private readonly DomainPath _domains = new();
    private DomainPath.Layout? _topics;
    private UiLabel? _header, _current;
    private UiButton? _previous, _next, _retry, _teacherQuests, _changeTeacher, _gradeOrSubject;
    private UiLabel? _changeTeacherText;
    private SceneObject? _tiles, _marker, _objectives;
    private UiLabel? _objectivesTitle;
    private readonly List<SceneObject> _tileObjects = [];
    private readonly List<SceneObject> _lines = [];
    private readonly List<UiLabel> _objectiveRows = [];
    private Routine? _step;
    private int _rowCount = 1;
    private float _tileWidth = WideTile, _tileGap = WideGap;
    private Sprite? _star;

    /// <summary>What the menu shows: "loading", "path", "error".</summary>
    public string Showing { get; private set; } = "loading";

    public string HeaderText => _header?.Text ?? "";

    public string CurrentText => _current?.Text ?? "";

    public StandardPath Path => _path;

    public StandardPath.Layout? Layout => _layout;

    /// <summary>Whether this opening shows topics by domain (the remote switch), not a grade's units.</summary>
    public bool IsDomainDisplay { get; private set; }

    /// <summary>The topics on show in the domain display.</summary>
    public DomainPath.Layout? Topics => _topics;

    public DomainPath Domains => _domains;

    /// <summary>How many times a domain's topics were asked for.</summary>
    public int DomainRequests { get; private set; }

    /// <summary>The index of the tile the child's marker stands on, -1 when none shows.</summary>
    public int MarkerTile { get; private set; } = -1;

    public bool PreviousOn => _previous?.Interactable ?? false;

    public bool NextOn => _next?.Interactable ?? false;

    /// <summary>How many times the objectives of a unit were asked for.</summary>
    public int ObjectiveRequests { get; private set; }

    /// <summary>The objective rows on show ("title: words").</summary>
    public IReadOnlyList<string> ObjectiveTexts => _objectives is { IsActive: true } ? [.. _objectiveRows.Where(r => r.Object.Parent!.IsActive).Select(r => r.Text)] : [];

    /// <summary>The screen rectangle of tile <paramref name="index"/>, for pressing it.</summary>
    public UiBox TileRect(int index) => _tileObjects[index].Get<UiRect>()!.ScreenRect;

    /// <summary>Fills the learning window as the popup hub opens it; replaces the stand-in text the duzaviz menu offers.</summary>
    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("LearningMenu", area);
        o.Add<UiRect>().Stretch();
        o.Add<LearningMenu>().Show();
    });

    public void Show()
    {
        IsDomainDisplay = Qel.Duzaviz.RemoteConfigManager.BoolOf(Object.Host, ShowDomainLearningProgressionKey, false);
        Build();
        var calls = PlatformConnection.LearningOf(Object.Host);
        var store = calls.Store;
        var teacher = store is { IsTeacher: false } ? store.SelectedTeacher : null;
        var header = StandardPath.ReadHeader(store?.GradeLevelData?.CurrentGradeLevel, store?.CurrentLearningProgressionData, store?.GetCurrentStandard(), teacher?.GetName.Trim());
        _header!.Text = header.Alignment;
        SetTeacherButtons(store, teacher is not null);
        _standardId = header.StandardId;
        _standardLabel = store?.CurrentLearningProgressionData?.StandardLabel;
        _path = new StandardPath(header.Grade);

        if (IsDomainDisplay)
        {
            if (!CelebrateTopic(store)) Request();
            return;
        }

        // A unit completed since sign-in and not yet celebrated: its certificate first, the path after.
        if (store?.LastCompletedStandardUnit is { } unit && unit.StandardUnitId != store.LastStandardUnitIdCertGivenThisSession)
        {
            store.LastStandardUnitIdCertGivenThisSession = unit.StandardUnitId;
            _path.AnimateToCurrent = store.GetCurrentStandard()?.StandardId == unit.StandardId;
            store.LastCompletedStandardUnit = null;
            var data = new LearningUnitCompletedArgument(unit.StandardUnitId, store.PlayerName ?? "", store.Username ?? "", unit.UnitName ?? "", unit.CompletedAt ?? "", unit.ImageKey ?? "");
            SetLoading();
            PopupManager.Of(Object.Host)?.ShowUnitCertificate(data, false, () =>
            {
                if (this.IsAlive()) Request();
            });
            return;
        }

        Request();
    }

    // A topic mastered since sign-in and not yet celebrated: its certificate first, the topics after.
    private bool CelebrateTopic(Qel.Zentrel.Client.UserDataStore? store)
    {
        if (store?.LastCompletedDomainTopic is not { LearningObjective: { } objective } topic || objective.Id == store.LastDomainLearningObjectiveIdCertGivenThisSession) return false;
        store.LastDomainLearningObjectiveIdCertGivenThisSession = objective.Id;
        store.LastCompletedDomainTopic = null;
        var date = (topic.FirstMasteredAt ?? DateTime.Now).ToString("d", System.Globalization.CultureInfo.CurrentCulture);
        var data = new LearningTopicCompletedArgument(objective.Id ?? "", store.PlayerName ?? "", store.Username ?? "", objective.Name ?? "", date, objective.ImageKey ?? "");
        SetLoading();
        PopupManager.Of(Object.Host)?.ShowTopicCertificate(data, false, () =>
        {
            if (this.IsAlive()) Request();
        });
        return true;
    }

    private void Build()
    {
        var theme = UiTheme.Current;
        _header = ShellArt.Text(ShellArt.Centered(Object, "Header", 0, 205, 880, 40), "", 30, theme.Night);
        _current = ShellArt.Text(ShellArt.Centered(Object, "CurrentText", 0, 168, 880, 32), LoadingText, 22, theme.Shade);
        _previous = Arrow("PreviousGrade", "<", -420, OnPrevious);
        _next = Arrow("NextGrade", ">", 420, OnNext);
        var clip = ShellArt.Centered(Object, "Path", 0, -20, PathWidth, 330);
        clip.Add<UiClip>();
        _tiles = ShellArt.Centered(clip, "Tiles", 0, 0, PathWidth, 330);
        _marker = ShellArt.Centered(_tiles, "You", 0, 130, 88, 44);
        ShellArt.Card(_marker, theme.Sun, theme.Gold, 3, 22, shadow: false);
        ShellArt.Text(_marker, "You", 24, theme.Ink);
        // The child's own face beside "You", when the session already has its picture (or can draw it now).
        var face = ShellArt.Centered(_marker, "Headshot", -66, 0, 56, 56);
        ShellArt.Card(face, Color.White, theme.Gold, 3, 28, shadow: false);
        var picture = ShellArt.Centered(face, "Picture", 0, 0, 48, 48).Add<UiImage>();
        face.SetActive(false);
        Qel.Adventure.AvatarSnapshot.Of(Object.Host)?.GetShot(Qel.Zentrel.Client.Players.ImageSlotType.AVATAR_HEADSHOT, texture =>
        {
            if (!this.IsAlive()) return;
            picture.Sprite = new Sprite(texture);
            picture.KeepAspect = true;
            face.SetActive(true);
        });
        _marker.SetActive(false);
        // Help: a game or a video of the child's topic (the topic options are not offered from here).
        Qel.Overworld.SocialArt.Button(Object, "Help", "Help me learn", 0, -200, 260, theme.Berry, () => PopupManager.Of(Object.Host)?.ShowSuggestions(null, hideTopicButtons: true), 56);
        // The teacher's quests and the choice of teacher, or of grade and subject without a teacher,
        // beside Help; each leaves the learning window for the screen it opens.
        _teacherQuests = Qel.Overworld.SocialArt.Button(Object, "TeacherQuests", "Teacher Quests", -300, -200, 250, theme.Leaf, () => Leave(() => QuestsScreen.Find(Object.Host)?.Open(AssignmentState.ASSIGNMENT_SELECTION)), 56);
        _gradeOrSubject = Qel.Overworld.SocialArt.Button(Object, "GradeOrSubject", "Grade & Subject", -300, -200, 250, theme.Sky, () => Leave(() => PopupManager.Of(Object.Host)?.ShowOptions(null, launchFromMouse: false)), 56);
        _changeTeacher = Qel.Overworld.SocialArt.Button(Object, "ChangeTeacher", "SELECT TEACHER", 300, -200, 250, theme.Sea, () => Leave(() => QuestsScreen.Find(Object.Host)?.Open(AssignmentState.TEACHER_SELECTION)), 56);
        _changeTeacherText = _changeTeacher.Object.FindInChildren<UiLabel>(includeInactive: true);
        _retry = Qel.Overworld.SocialArt.Button(Object, "Retry", "Try Again", 0, -60, 220, theme.Sun, Request);
        _retry.Object.SetActive(false);

        _objectives = ShellArt.Centered(Object, "Objectives", 0, -10, 820, 400);
        ShellArt.Card(_objectives, theme.Cream, theme.Sea, 4);
        _objectivesTitle = ShellArt.Text(ShellArt.Centered(_objectives, "Title", 0, 160, 700, 44), "", 28, theme.Night);
        for (var i = 0; i < 4; i++)
        {
            var row = ShellArt.Centered(_objectives, "Objective" + i, 0, 90 - i * 78, 740, 70);
            ShellArt.Card(row, Color.White, theme.Sky, 2, shadow: false);
            var label = ShellArt.Text(row, "", 21, theme.Ink, TextAlign.Left, wrap: true);
            label.Object.Get<UiRect>()!.ExtraSize = new Vector2(-24, 0);
            _objectiveRows.Add(label);
        }

        Qel.Overworld.SocialArt.Button(_objectives, "CloseObjectives", "Back", 0, -165, 180, theme.Sea, () => _objectives!.SetActive(false));
        _objectives.SetActive(false);
    }

    /// <summary>
    /// Which teacher buttons show: Change Teacher for a student ("SELECT TEACHER" while they have
    /// none), Teacher Quests once a teacher is chosen, Grade &amp; Subject only without one; none of
    /// the three while a timed quest step plays in the world.
    /// </summary>
    public static (bool Quests, bool ChangeTeacher, string ChangeTeacherText, bool GradeOrSubject) TeacherButtons(bool isTeacherOrParent, bool teacherSelected, bool timedStepRunning) =>
        (teacherSelected && !timedStepRunning,
         !isTeacherOrParent && !timedStepRunning,
         teacherSelected ? "CHANGE TEACHER" : "SELECT TEACHER",
         !teacherSelected && !timedStepRunning);

    public bool TeacherQuestsShown => _teacherQuests is { Object.IsActive: true };

    public bool ChangeTeacherShown => _changeTeacher is { Object.IsActive: true };

    public bool GradeOrSubjectShown => _gradeOrSubject is { Object.IsActive: true };

    private void SetTeacherButtons(Qel.Zentrel.Client.UserDataStore? store, bool teacherSelected)
    {
        var timed = Qel.Assignments.AssignmentPlays.Of(Object.Host)?.Timed.IsActive == true;
        var (quests, change, text, grade) = TeacherButtons(store is null || store.IsTeacher || store.IsParent, teacherSelected, timed);
        _teacherQuests!.Object.SetActive(quests);
        _changeTeacher!.Object.SetActive(change);
        _changeTeacherText!.Text = text;
        _gradeOrSubject!.Object.SetActive(grade);
    }

    private void Leave(Action open)
    {
        Object.FindInParents<Popup>()?.Dismiss();
        open();
    }

    private UiButton Arrow(string name, string text, float x, Action onClick)
    {
        var button = Qel.Overworld.SocialArt.Button(Object, name, text, x, -20, 72, UiTheme.Current.Sea, onClick, 96);
        button.Object.FindInChildren<UiLabel>(includeInactive: true)!.Size = 44;
        button.Interactable = false;
        return button;
    }

    private void SetLoading()
    {
        Showing = "loading";
        _current!.Text = LoadingText;
        _previous!.Interactable = _next!.Interactable = false;
        _retry!.Object.SetActive(false);
    }

    private void Request()
    {
        SetLoading();
        if (IsDomainDisplay)
        {
            RequestProgression();
            return;
        }

        if (string.IsNullOrEmpty(_standardId))
        {
            ShowError();
            return;
        }

        PlatformConnection.LearningOf(Object.Host).StandardUnits(_standardId, _path.Grade,
            new ReferenceCallback<LearningProgressionResponse<StandardUnitProgressEntry>?>(this, reply => ShowUnits(reply?.Entries)),
            error =>
            {
                Log.Warning("[LearningMenu] The units could not be loaded: " + error.Message);
                if (this.IsAlive()) ShowError();
            });
    }

    private Qel.Zentrel.Models.LearningProgression.GlobalsProgression? Globals => PlatformConnection.LearningOf(Object.Host).Store?.GlobalProgressionValues;

    private void RequestProgression() =>
        PlatformConnection.LearningOf(Object.Host).CurrentProgression(
            new ReferenceCallback<Newtonsoft.Json.Linq.JObject?>(this, reply =>
            {
                var progression = reply?.ToObject<Qel.Zentrel.Models.LearningProgression.CurrentProgressionResponse>()?.CurrentUser?.Progression;
                if (progression?.CurrentTopic is { } topic && PlatformConnection.LearningOf(Object.Host).Store is { } store) store.CurrentLearningDomainTopic = topic;
                ShowTopics(_domains.Take(progression, Globals, CurrentDomain));
            }),
            error =>
            {
                Log.Warning("[LearningMenu] The learning path could not be loaded: " + error.Message);
                if (this.IsAlive()) ShowError();
            });

    private void StepDomain(DomainPath.ArrowStep step)
    {
        switch (step)
        {
            case DomainPath.ArrowStep.ShowCurrentPath:
                ShowTopics(_domains.CurrentPath(Globals, CurrentDomain));
                break;
            case DomainPath.ArrowStep.LoadDomain:
                SetLoading();
                var (askFor, laid) = _domains.LoadDomain(Globals, CurrentDomain);
                if (laid is not null) ShowTopics(laid);
                else if (askFor is not null) RequestDomain(askFor);
                else ShowError();
                break;
        }
    }

    private void RequestDomain(string id)
    {
        DomainRequests++;
        PlatformConnection.LearningOf(Object.Host).Domain(id,
            new ReferenceCallback<Newtonsoft.Json.Linq.JObject?>(this, reply =>
            {
                var progression = reply?.ToObject<Qel.Zentrel.Models.LearningProgression.CurrentProgressionResponse>()?.CurrentUser?.Progression;
                // A reply that is not this one domain alone is not shown; the child may try again.
                if (_domains.TakeDomain(progression, Globals, CurrentDomain) is { } laid) ShowTopics(laid);
                else ShowError();
            }),
            error =>
            {
                Log.Warning("[LearningMenu] The domain's topics could not be loaded: " + error.Message);
                if (this.IsAlive()) ShowError();
            });
    }

    private void ShowError()
    {
        Showing = "error";
        ClearTiles();
        _current!.Text = ErrorText;
        _retry!.Object.SetActive(true);
    }

    private void OnNext()
    {
        if (IsDomainDisplay) StepDomain(_domains.Next());
        else if (_path.NextGrade() == StandardPath.ArrowStep.Request) Request();
    }

    private void OnPrevious()
    {
        if (IsDomainDisplay)
        {
            StepDomain(_domains.Previous());
            return;
        }

        switch (_path.PreviousGrade())
        {
            case StandardPath.ArrowStep.Request:
                Request();
                break;
            case StandardPath.ArrowStep.ShowFocus:
                ShowUnits([_path.FocusedUnit]);
                break;
        }
    }

    private void ClearTiles()
    {
        _step?.Stop();
        foreach (var o in _tileObjects.Concat(_lines)) o.Destroy();
        _tileObjects.Clear();
        _lines.Clear();
        _marker!.SetActive(false);
        MarkerTile = -1;
    }

    private void ShowUnits(IReadOnlyList<StandardUnitProgressEntry?>? entries)
    {
        ClearTiles();
        _layout = _path.Lay(entries, CurrentAlignment, _standardLabel);
        ShowRow(_layout.Tiles.Count, _layout.Tiles.Count == 0 ? "No units in this grade yet." : _layout.CurrentText, _layout.PreviousOn, _layout.NextOn, _layout.LinesComplete, _layout.Current,
            (i, x) => MakeTile(_layout.Tiles[i], x, i));
        if (!_layout.HasMarker) return;
        PlaceMarker(_layout.Current);
        if (_layout.Next >= 0)
        {
            var to = _layout.Next;
            _step = Run(StepOn(to));
        }
    }

    private void ShowTopics(DomainPath.Layout layout)
    {
        ClearTiles();
        _topics = layout;
        ShowRow(layout.Tiles.Count, layout.Tiles.Count == 0 ? "No topics here yet." : layout.CurrentText, layout.PreviousOn, layout.NextOn, layout.LinesComplete, Math.Max(layout.Current, 0),
            (i, x) => MakeTopicTile(layout.Tiles[i], x, i));
        var current = layout.Tiles.ToList().FindIndex(t => t.IsCurrent);
        if (current >= 0) PlaceMarker(current);
    }

    // The cards stand in a row joined by lines; the row slides so the child's card is in view.
    private void ShowRow(int count, string currentText, bool previousOn, bool nextOn, IReadOnlyList<bool> linesComplete, int current, Func<int, float, SceneObject> makeTile)
    {
        Showing = "path";
        _retry!.Object.SetActive(false);
        _current!.Text = currentText;
        _previous!.Interactable = previousOn;
        _next!.Interactable = nextOn;
        var theme = UiTheme.Current;
        (_tileWidth, _tileGap) = count <= 3 ? (WideTile, WideGap) : (NarrowTile, NarrowGap);
        var (width, gap) = (_tileWidth, _tileGap);
        var first = -(count - 1) * gap / 2;
        // Never further than keeps the row's ends at the view's edges, so no card stands half out with room to spare.
        var spare = Math.Max(0, ((count - 1) * gap + width - PathWidth) / 2);
        var shift = Math.Clamp(-(first + current * gap), -spare, spare);
        _tiles!.Get<UiRect>()!.Offset = new Vector3(shift, 0, 0);
        _rowCount = Math.Max(count, 1);
        for (var i = 0; i < count; i++)
        {
            var x = first + i * gap;
            if (i < linesComplete.Count)
            {
                var line = ShellArt.Centered(_tiles, "Line" + i, x + gap / 2, 0, gap - width + 8, 10);
                line.Add<UiImage>().Color = linesComplete[i] ? theme.Leaf : new Color(0.78f, 0.78f, 0.8f, 1);
                _lines.Add(line);
            }

            _tileObjects.Add(makeTile(i, x));
        }
    }

    private SceneObject MakeTile(StandardPath.Tile tile, float x, int index)
    {
        var theme = UiTheme.Current;
        var colour = tile.Done ? theme.Leaf : tile.Custom ? theme.Berry : theme.Sky;
        var (box, button) = Card("Unit" + index, x, colour, UnitPictures.Symbol(tile.Entry.Image), tile.Title, tile.Custom ? 17 : 22, tile.Fill);
        ShellArt.Text(ShellArt.Centered(box, "Number", 0, -8, 200, 28), tile.Number, 20, theme.Shade);
        if (tile.Done)
        {
            var tick = ShellArt.Centered(box, "Done", 80, 105, 48, 48);
            ShellArt.Card(tick, theme.Leaf, Color.White, 3, 24, shadow: false);
            ShellArt.Text(tick, "\u2713", 30, Color.White);
        }

        var entry = tile.Entry;
        var unitText = tile.Custom ? StandardPath.CustomUnitText : tile.Number;
        button.Clicked += () => ShowObjectives(unitText, entry.Name ?? "", entry.SuId, entry.LoIds);
        return box;
    }

    // A topic's card: its picture, name and progress, and a row of its stars once mastered.
    private SceneObject MakeTopicTile(DomainPath.Tile tile, float x, int index)
    {
        var theme = UiTheme.Current;
        var done = tile.Fill >= 1;
        var (box, _) = Card("Topic" + index, x, done ? theme.Leaf : theme.Sky, UnitPictures.Symbol(tile.Topic.LearningObjective?.ImageKey), tile.Title, 22, tile.Fill);
        var stars = ShellArt.Centered(box, "Stars", 0, -8, 200, 30);
        for (var i = 0; i < tile.Stars; i++)
        {
            var star = ShellArt.Centered(stars, "Star" + i, (i - (tile.Stars - 1) / 2f) * 30, 0, 30, 30).Add<UiImage>();
            star.Sprite = _star ??= new Sprite(StarPicture());
        }

        return box;
    }

    // A gold five-pointed star with a dark edge on a clear ground, drawn once per menu for every star it shows.
    private static Texture StarPicture()
    {
        const int size = 40;
        var gold = Color.FromHex("#F6C544");
        var edge = Color.FromHex("#8A5A00");
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Qel.Adventure.ItemIconFactory.Star(new Vector2((x + 0.5f) / size * 2 - 1, 1 - (y + 0.5f) / size * 2) * 1.05f);
                var c = d <= 0 ? gold : d <= 0.07f ? edge : new Color(0, 0, 0, 0);
                var i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, c.A8);
            }
        }

        return new Texture(size, size, px) { Name = "learning star" };
    }

    private (SceneObject Box, UiButton Button) Card(string name, float x, Color colour, string symbol, string title, int titleSize, float fillRatio)
    {
        var theme = UiTheme.Current;
        var box = ShellArt.Centered(_tiles!, name, x, -10, _tileWidth, 250);
        var (button, _) = ShellArt.Button(box, "", Color.Lerp(colour, Color.White, 0.55f));
        var picture = ShellArt.Centered(box, "Picture", 0, 60, 110, 90);
        ShellArt.Card(picture, colour, Color.Lerp(colour, Color.Black, 0.25f), 3, 20, shadow: false);
        ShellArt.Text(picture, symbol, 40, Color.White);
        ShellArt.Text(ShellArt.Centered(box, "Name", 0, -50, _tileWidth - 14, 56), title, titleSize, theme.Ink, wrap: true);
        var bar = ShellArt.Centered(box, "Bar", 0, -100, _tileWidth - 40, 18);
        ShellArt.Card(bar, Color.White, Color.Lerp(colour, Color.Black, 0.25f), 2, 9, shadow: false);
        var fill = ShellArt.Centered(bar, "Fill", 0, 0, _tileWidth - 44, 14).Add<UiImage>();
        fill.Color = theme.Leaf;
        fill.Fill = UiFill.Bar;
        fill.FillRatio = Math.Clamp(fillRatio, 0, 1);
        return (box, button);
    }

    private float TileX(int index) => -(_rowCount - 1) * _tileGap / 2 + index * _tileGap;

    private void PlaceMarker(int index)
    {
        MarkerTile = index;
        _marker!.Get<UiRect>()!.Offset = new Vector3(TileX(index), 140, 0);
        _marker.SetActive(true);
        _marker.Xform.SiblingIndex = int.MaxValue;
    }

    // A done current unit: after a second the child's marker slides on to the next unit.
    private IEnumerator StepOn(int to)
    {
        yield return Wait.RealSeconds(1);
        var from = _marker!.Get<UiRect>()!.Offset.X;
        var target = TileX(to);
        var start = Clock.RealNow;
        while (Clock.RealNow - start < 0.5)
        {
            var t = (float)((Clock.RealNow - start) / 0.5);
            var eased = t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            _marker.Get<UiRect>()!.Offset = new Vector3(from + (target - from) * eased, 140, 0);
            yield return null;
        }

        PlaceMarker(to);
    }

    private void ShowObjectives(string unitText, string unitTitle, uint? unitId, uint[]? objectiveIds)
    {
        if (!_path.AsksForObjectives(unitId))
        {
            _objectives!.SetActive(true);
            return;
        }

        ObjectiveRequests++;
        PlatformConnection.LearningOf(Object.Host).UnitObjectives(unitId, objectiveIds,
            new ReferenceCallback<LearningProgressionResponse<LearningUnitEntry>?>(this, reply =>
            {
                _objectivesTitle!.Text = unitText + ": " + unitTitle;
                var entries = reply?.Entries ?? [];
                for (var i = 0; i < _objectiveRows.Count; i++)
                {
                    var shown = i < entries.Length && entries[i] is not null;
                    _objectiveRows[i].Object.Parent!.SetActive(shown);
                    if (shown) _objectiveRows[i].Text = entries[i].Lo + ": " + entries[i].Desc;
                }

                _objectives!.SetActive(true);
                _objectives.Xform.SiblingIndex = int.MaxValue;
            }),
            error => Log.Warning("[LearningMenu] The unit's objectives could not be loaded: " + error.Message));
    }
}
