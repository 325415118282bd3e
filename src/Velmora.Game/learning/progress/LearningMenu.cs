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
/// objectives in a child's words when its card is pressed. A unit completed since sign-in shows its
/// certificate first; the path loads when that closes. A failed load says so and offers Try Again.
/// </summary>
public sealed class LearningMenu : Component
{
    public const string Kind = "LearningProgressionPopup";
    public const string LoadingText = "Finding your learning path...";
    public const string CurrentAlignment = "Your Learning Progress in Grade";
    public const string ErrorText = "We could not load your learning path. Please try again.";

    private const float TileWidth = 210;
    private const float TileGap = 250;

    private StandardPath _path = new(0);
    private string? _standardId;
    private string? _standardLabel;
    private StandardPath.Layout? _layout;
    private UiLabel? _header, _current;
    private UiButton? _previous, _next, _retry, _teacherQuests, _changeTeacher, _gradeOrSubject;
    private UiLabel? _changeTeacherText;
    private SceneObject? _tiles, _marker, _objectives;
    private UiLabel? _objectivesTitle;
    private readonly List<SceneObject> _tileObjects = [];
    private readonly List<SceneObject> _lines = [];
    private readonly List<UiLabel> _objectiveRows = [];
    private Routine? _step;

    /// <summary>What the menu shows: "loading", "path", "error".</summary>
    public string Showing { get; private set; } = "loading";

    public string HeaderText => _header?.Text ?? "";

    public string CurrentText => _current?.Text ?? "";

    public StandardPath Path => _path;

    public StandardPath.Layout? Layout => _layout;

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

    private void Build()
    {
        var theme = UiTheme.Current;
        _header = ShellArt.Text(ShellArt.Centered(Object, "Header", 0, 205, 880, 40), "", 30, theme.Night);
        _current = ShellArt.Text(ShellArt.Centered(Object, "CurrentText", 0, 168, 880, 32), LoadingText, 22, theme.Shade);
        _previous = Arrow("PreviousGrade", "<", -420, OnPrevious);
        _next = Arrow("NextGrade", ">", 420, OnNext);
        var clip = ShellArt.Centered(Object, "Path", 0, -20, 760, 330);
        clip.Add<UiClip>();
        _tiles = ShellArt.Centered(clip, "Tiles", 0, 0, 760, 330);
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

    private void ShowError()
    {
        Showing = "error";
        ClearTiles();
        _current!.Text = ErrorText;
        _retry!.Object.SetActive(true);
    }

    private void OnNext()
    {
        if (_path.NextGrade() == StandardPath.ArrowStep.Request) Request();
    }

    private void OnPrevious()
    {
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
        Showing = "path";
        _retry!.Object.SetActive(false);
        _current!.Text = _layout.Tiles.Count == 0 ? "No units in this grade yet." : _layout.CurrentText;
        _previous!.Interactable = _layout.PreviousOn;
        _next!.Interactable = _layout.NextOn;
        var theme = UiTheme.Current;
        var count = _layout.Tiles.Count;
        // The cards stand in a row; the row slides so the child's card is in view.
        var first = -(count - 1) * TileGap / 2;
        var shift = count <= 3 ? 0 : Math.Clamp(-(first + _layout.Current * TileGap), first, -first);
        _tiles!.Get<UiRect>()!.Offset = new Vector3(shift, 0, 0);
        for (var i = 0; i < count; i++)
        {
            var tile = _layout.Tiles[i];
            var x = first + i * TileGap;
            if (i < _layout.LinesComplete.Count)
            {
                var line = ShellArt.Centered(_tiles, "Line" + i, x + TileGap / 2, 0, TileGap - TileWidth + 8, 10);
                line.Add<UiImage>().Color = _layout.LinesComplete[i] ? theme.Leaf : new Color(0.78f, 0.78f, 0.8f, 1);
                _lines.Add(line);
            }

            _tileObjects.Add(MakeTile(tile, x, i));
        }

        if (!_layout.HasMarker) return;
        PlaceMarker(_layout.Current);
        if (_layout.Next >= 0)
        {
            var to = _layout.Next;
            _step = Run(StepOn(to));
        }
    }

    private SceneObject MakeTile(StandardPath.Tile tile, float x, int index)
    {
        var theme = UiTheme.Current;
        var colour = tile.Done ? theme.Leaf : tile.Custom ? theme.Berry : theme.Sky;
        var box = ShellArt.Centered(_tiles!, "Unit" + index, x, -10, TileWidth, 250);
        var (button, _) = ShellArt.Button(box, "", Color.Lerp(colour, Color.White, 0.55f));
        var picture = ShellArt.Centered(box, "Picture", 0, 60, 110, 90);
        ShellArt.Card(picture, colour, Color.Lerp(colour, Color.Black, 0.25f), 3, 20, shadow: false);
        ShellArt.Text(picture, UnitPictures.Symbol(tile.Entry.Image), 40, Color.White);
        ShellArt.Text(ShellArt.Centered(box, "Number", 0, -8, 200, 28), tile.Number, 20, theme.Shade);
        ShellArt.Text(ShellArt.Centered(box, "Name", 0, -50, 196, 56), tile.Title, tile.Custom ? 17 : 22, theme.Ink, wrap: true);
        var bar = ShellArt.Centered(box, "Bar", 0, -100, 170, 18);
        ShellArt.Card(bar, Color.White, Color.Lerp(colour, Color.Black, 0.25f), 2, 9, shadow: false);
        var fillBox = ShellArt.Centered(bar, "Fill", 0, 0, 166, 14);
        var fill = fillBox.Add<UiImage>();
        fill.Color = theme.Leaf;
        fill.Fill = UiFill.Bar;
        fill.FillRatio = Math.Clamp(tile.Fill, 0, 1);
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

    private float TileX(int index) => -((_layout?.Tiles.Count ?? 1) - 1) * TileGap / 2 + index * TileGap;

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
