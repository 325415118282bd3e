using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Assignments;
using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.Assignments;

/// <summary>
/// The quests screen: a "Quests" button on the left opens a card with the child's teachers (join a
/// new one with the code the teacher gave), a teacher's assignments with their end dates, and one
/// assignment's timeline of steps with its start button. A web step plays in the web view, a timed
/// step in the world with its countdown, and the way back closes the card; when a step ends the
/// card comes back on the same assignment's timeline (with the teacher's word when it was theirs).
/// </summary>
public sealed class QuestsScreen : Component
{
    public const string Caption = "Quests";
    public const int CardDrawOrder = 152;

    private readonly List<UiButton> _buttons = [];
    private readonly List<UiButton> _options = [];
    private readonly List<UiButton> _removes = [];
    private SceneObject? _panel;
    private SceneObject? _body;
    private UiLabel? _title;
    private UiTextField? _code;
    private UiLabel? _codeError;
    private AssignmentsResponse? _teachers;
    private string? _teacherName;
    private string? _assignmentName;
    private string? _assignmentOwner;
    private AssignmentTimeline? _timeline;
    private bool _isStartup;
    private bool _skipOneTeacher;
    private Action? _onCampSelected;

    public UiButton? OpenButton { get; private set; }

    public UiButton? CloseButton { get; private set; }

    public UiButton? BackButton { get; private set; }

    public UiButton? JoinButton { get; private set; }

    public UiButton? StartButton { get; private set; }

    public UiTextField? CodeField => _code;

    /// <summary>At start-up, in the close button's corner of the teacher list: the way to sign in as somebody else.</summary>
    public UiButton? LogoutButton { get; private set; }

    /// <summary>Shown on the teacher list while the child has no teacher.</summary>
    public UiButton? PlayWithoutTeacherButton { get; private set; }

    /// <summary>Each teacher card's options button, which shows its remove button.</summary>
    public IReadOnlyList<UiButton> OptionButtons => _options;

    public IReadOnlyList<UiButton> RemoveButtons => _removes;

    /// <summary>The buttons of the list shown now (teachers or assignments), in order.</summary>
    public IReadOnlyList<UiButton> ListButtons => _buttons;

    public AssignmentState ScreenState { get; private set; } = AssignmentState.NONE;

    public bool IsOpen => _panel is { IsActive: true };

    /// <summary>What the screen shows in words, for the child's reading and for checks.</summary>
    public string Showing { get; private set; } = "";

    public AssignmentTimeline? Timeline => _timeline;

    /// <summary>The card (and, in the world, the Quests button that opens it) under <paramref name="parent"/>.</summary>
    public static QuestsScreen Build(SceneObject parent, bool withButton = true)
    {
        var screen = parent.Add<QuestsScreen>();
        if (withButton)
        {
            var open = SideButton.Build(parent, "Quests", Caption, ShellArt.Berry, -235);
            open.Clicked += () => screen.Open(AssignmentState.NONE);
            screen.OpenButton = open;
        }

        var root = ShellArt.Root(parent, "Quests card root", CardDrawOrder);
        var panel = ShellArt.Centered(root.Object, "Quests card", 0, 0, 940, 620);
        ShellArt.Card(panel, ShellArt.Cream, ShellArt.Berry, 4);
        screen._title = ShellArt.Text(ShellArt.Centered(panel, "Title", 0, 262, 640, 60), Caption, 40, ShellArt.Ink);
        var close = ShellArt.Centered(panel, "Close", 380, 262, 130, 72);
        var (closeButton, _) = ShellArt.Button(close, "Close", ShellArt.Night);
        closeButton.Clicked += screen.CloseAsked;
        screen.CloseButton = closeButton;
        var back = ShellArt.Centered(panel, "Back", -380, 262, 130, 72);
        var (backButton, _) = ShellArt.Button(back, "Back", ShellArt.Sea);
        backButton.Clicked += screen.Back;
        screen.BackButton = backButton;
        screen._body = new SceneObject("Quests body", panel);
        screen._body.Add<UiRect>().Stretch();
        panel.SetActive(false);
        screen._panel = panel;
        return screen;
    }

    protected override void Created() => SceneSingletons.Of(Object.Host).Claim(this);

    // A card that leaves with its scene while open must not keep the run's heartbeats paused.
    protected override void Destroyed()
    {
        if (_heartbeatsPaused) VelmoraHeartbeats.Of(Object.Host)?.ResumeTracking();
        _heartbeatsPaused = false;
    }

    /// <summary>The card of the scene shown now, if it has one.</summary>
    public static QuestsScreen? Find(GameHost host) => SceneSingletons.Find<QuestsScreen>(host);

    /// <summary>Opened at start-up: the child must choose (a teacher, or to play without one), so there is no close button on the teacher list.</summary>
    public bool IsStartup => _isStartup;

    private PlatformConnection.ClassCalls Calls => PlatformConnection.ClassesOf(Object.Host);

    private AssignmentPlays Plays => AssignmentPlays.For(Object.Host);

    /// <summary>Opens the card over the scene in <paramref name="state"/> (NONE: the selected teacher's assignments, else the teacher list), with a message over it when given.</summary>
    public void Open(AssignmentState state, QuestMessage? message = null)
    {
        var plays = Plays;
        var (resolved, teacherId, assignmentId) = AssignmentFlow.ShortForm(state, plays.SelectedTeacherId, plays.CurrentAssignmentId);
        Show(new QuestOpening(resolved, teacherId, assignmentId, false, null, message));
    }

    /// <summary>Opens the card as <paramref name="opening"/> says (NONE with one teacher goes straight to that teacher's quests).</summary>
    public void Show(QuestOpening opening)
    {
        ArgumentNullException.ThrowIfNull(opening);
        if (_panel is not { } panel) return;
        var plays = Plays;
        if (plays.Web.IsPlaying) return;
        _isStartup = opening.IsStartup;
        _onCampSelected = opening.OnCampSelected;
        _skipOneTeacher = opening.State == AssignmentState.NONE;
        if (opening.TeacherId is { Length: > 0 } linked && linked != plays.SelectedTeacherId)
        {
            plays.SelectedTeacherId = linked;
            _teacherName = null;
        }

        panel.SetActive(true);
        if (!_heartbeatsPaused && VelmoraHeartbeats.Of(Object.Host) is { } heartbeats)
        {
            heartbeats.PauseTracking();
            _heartbeatsPaused = true;
        }

        if (opening.Message is { } message) PopupManager.Of(Object.Host)?.ShowMessage(message.Title, message.Body, null, null, launchFromMouse: false);
        switch (opening.State)
        {
            case AssignmentState.ASSIGNMENT_SELECTION when opening.TeacherId is not null:
                ShowAssignments(opening.TeacherId);
                break;
            case AssignmentState.ACTIVITY_RELOAD:
                ReloadTimeline(opening.TeacherId, opening.AssignmentId);
                break;
            default:
                ShowTeachers();
                break;
        }
    }

    /// <summary>The close button: with quests still open the child is asked first, so a quest is not left by a slip.</summary>
    public void CloseAsked()
    {
        if (_askBeforeClosing && PopupManager.Of(Object.Host) is { } popups)
        {
            popups.ShowConfirmation(AssignmentTexts.CloseWithActiveTitle, AssignmentTexts.CloseWithActiveBody, null, Close, null, launchFromMouse: false);
            return;
        }

        Close();
    }

    /// <summary>Closes the card; from the quests' own scenes the child goes on into the world (or back to where they stood).</summary>
    public void Close()
    {
        Hide();
        AssignmentSceneLoader.OnDismiss(Object.Host);
    }

    private void Hide()
    {
        _panel?.SetActive(false);
        ScreenState = AssignmentState.NONE;
        Pulse(false);
        _askBeforeClosing = false;
        // The time with the card open is the quests' own, not the town's.
        if (_heartbeatsPaused) VelmoraHeartbeats.Of(Object.Host)?.ResumeTracking();
        _heartbeatsPaused = false;
    }

    // Whether the close button asks first (quests still to play), and whether this card paused the heartbeats.
    private bool _askBeforeClosing;
    private bool _heartbeatsPaused;

    /// <summary>Whether the close button pulses now, to show a child with no quests the way on.</summary>
    public bool ClosePulsing { get; private set; }

    private void Pulse(bool on)
    {
        if (CloseButton is not { } button || on == ClosePulsing) return;
        ClosePulsing = on;
        var x = button.Object.Xform;
        Tween.Cancel(x);
        x.LocalScale = Vector3.One;
        if (on) Tween.Scale(x, new Vector3(1.1f), 0.5f).Loops(-1, LoopKind.PingPong);
    }

    private void Back()
    {
        if (ScreenState == AssignmentState.ACTIVITY_VIEW && Plays.SelectedTeacherId is { } teacher)
        {
            Plays.CurrentAssignmentId = null;
            ShowAssignments(teacher);
        }
        else
        {
            ShowTeachers();
        }
    }

    private void Clear(string title, bool back)
    {
        _buttons.Clear();
        _options.Clear();
        _removes.Clear();
        PlayWithoutTeacherButton = null;
        LogoutButton = null;
        SubjectButtons = [];
        PlayInWorldButton = null;
        LimitButtons = [];
        _code = null;
        _codeError = null;
        JoinButton = null;
        StartButton = null;
        if (_body is { } body)
        {
            body.DestroyChildren();
        }

        if (_title is not null) _title.Text = title;
        BackButton?.Object.SetActive(back);
        CloseButton?.Object.SetActive(AssignmentFlow.CloseShown(_isStartup, ScreenState));
        Showing = title;
    }

    private void Line(string name, string text, float y, float size = 28, Color? colour = null, float width = 840)
    {
        if (_body is null) return;
        ShellArt.Text(ShellArt.Centered(_body, name, 0, y, width, size + 16), text, size, colour ?? ShellArt.Ink);
        Showing += "\n" + text;
    }

    /// <summary>The step pictures the timeline shows now, in order.</summary>
    public List<string> StepPicturesShown { get; } = [];

    private void Picture(SceneObject parent, string name, string kind, float x, float y, float size)
    {
        var image = ShellArt.Centered(parent, name, x, y, size, size).Add<UiImage>();
        image.Sprite = new Sprite(Plays.Picture(kind));
        image.HitTarget = false;
    }

    private void Failed(string error)
    {
        Log.Error("[AssignmentDisplay] Platform Error: " + error);
        FailWith(AssignmentFlow.CloseWithError);
    }

    // The message's confirmation closes the card (and leaves the quests' scenes).
    private void FailWith(QuestMessage message)
    {
        Hide();
        if (PopupManager.Of(Object.Host) is { } popups) popups.ShowMessage(message.Title, message.Body, null, Close, launchFromMouse: false);
        else Close();
    }

    // ---- teachers ----

    private void ShowTeachers()
    {
        ScreenState = AssignmentState.TEACHER_SELECTION;
        Clear("My teachers", back: false);
        Line("Loading", "Finding your teachers\u2026", 0);
        Calls.TeacherList(new ReferenceCallback<JObject?>(this, reply =>
        {
            if (ScreenState != AssignmentState.TEACHER_SELECTION) return;
            _teachers = reply?.ToObject<AssignmentsResponse>();
            FillTeachers();
        }), Failed);
    }

    private void FillTeachers()
    {
        Clear("My teachers", back: false);
        if (_body is not { } body) return;
        var teachers = (_teachers?.ListTeachers?.Entries ?? []).Where(t => t is not null).Take(3).ToList();
        if (_skipOneTeacher && teachers.Count == 1)
        {
            _skipOneTeacher = false;
            ChooseTeacher(teachers[0]);
            return;
        }

        _skipOneTeacher = false;
        var y = 170f;
        if (_isStartup)
        {
            // The list must be chosen from before the world, so it greets the child by name (a
            // brother's or sister's sign-in shows here) and offers the way out of the account.
            var store = PlatformConnection.Of(Object.Host)?.Client?.Store;
            Line("Welcome", AssignmentTexts.Welcome(store?.PlayerName, store?.Username), 212);
            var (logout, _) = ShellArt.Button(ShellArt.Centered(body, "Log out", 380, 262, 140, 72), "Log out", ShellArt.Berry);
            logout.Clicked += () => PopupManager.Of(Object.Host)?.ShowConfirmation(PlayerOptionsPopup.SwitchAccountsConfirmation, () => PlatformConnection.Of(Object.Host)?.SignOutHere(), null, launchFromMouse: false);
            LogoutButton = logout;
            y = 140f;
        }

        if (teachers.Count == 0)
        {
            Line("None", "Ask your teacher for their class code, then type it here.", y, 30);
            // No teacher yet: the child may go and play, and join one later.
            var (alone, _) = ShellArt.Button(ShellArt.Centered(body, "Play without teacher", 0, 60, 460, 84), "Play without a teacher", ShellArt.Sky);
            alone.Clicked += () => PopupManager.Of(Object.Host)?.ShowConfirmation(AssignmentFlow.PlayWithoutTeacher.Title, AssignmentFlow.PlayWithoutTeacher.Body, PlayWithoutTeacher, null, launchFromMouse: false);
            PlayWithoutTeacherButton = alone;
        }

        foreach (var teacher in teachers)
        {
            var box = ShellArt.Centered(body, "Teacher " + teacher.Id, -55, y, 590, 84);
            var count = AssignmentTexts.AssignmentCount(teacher.User?.JoinableCount, false);
            // The teacher's name, and their quests counted beside a star.
            var (button, _) = ShellArt.Button(box, teacher.GetName.Trim() + "      " + count, ShellArt.Sea);
            Picture(box, "Star", "quest", 80, 0, 56);
            button.Clicked += () => ChooseTeacher(teacher);
            _buttons.Add(button);
            // The remove button waits behind the options button, so a stray tap removes nobody.
            var (options, _) = ShellArt.Button(ShellArt.Centered(body, "Options " + teacher.Id, 300, y, 90, 84), "\u2026", ShellArt.Shade);
            var (remove, _) = ShellArt.Button(ShellArt.Centered(body, "Remove " + teacher.Id, 300, y, 150, 84), "Remove", ShellArt.Berry);
            remove.Object.SetActive(false);
            options.Clicked += () =>
            {
                options.Object.SetActive(false);
                remove.Object.SetActive(true);
            };
            var code = teacher.Code;
            remove.Clicked += () => PopupManager.Of(Object.Host)?.ShowConfirmation(AssignmentFlow.RemoveTeacher.Title, AssignmentFlow.RemoveTeacher.Body, () => LeaveTeacher(teacher.Id, code), () =>
            {
                remove.Object.SetActive(false);
                options.Object.SetActive(true);
            }, launchFromMouse: false);
            _options.Add(options);
            _removes.Add(remove);
            Showing += "\n" + teacher.GetName.Trim() + " " + count;
            y -= 100;
        }

        var codeBox = ShellArt.Centered(body, "Code", -110, -170, 360, 80);
        _code = ShellArt.Field(codeBox, "Teacher code", TextFieldKind.Alphanumeric, 12);
        var joinBox = ShellArt.Centered(body, "Join", 190, -170, 200, 80);
        var (join, _) = ShellArt.Button(joinBox, "Join", ShellArt.Leaf);
        join.Interactable = false;
        join.Clicked += Join;
        JoinButton = join;
        _codeError = ShellArt.Text(ShellArt.Centered(body, "Code error", 0, -240, 700, 44), "", 26, ShellArt.Berry);
        _code.Changed += text =>
        {
            join.Interactable = !string.IsNullOrEmpty(text);
            if (_codeError is not null) _codeError.Text = "";
        };
    }

    private void Join()
    {
        if (_code is not { } field || JoinButton is not { } join) return;
        var code = field.Text.Trim();
        if (code.Length == 0) return;
        if (AssignmentTexts.IsJoined(code, _teachers?.ListTeachers?.Entries ?? []))
        {
            join.Interactable = false;
            SetCodeError(AssignmentTexts.AlreadyJoined);
            return;
        }

        join.Interactable = false;
        Calls.JoinTeacher(code, new ReferenceCallback<JObject?>(this, reply =>
        {
            var joined = reply?["joinTeacher"]?.ToObject<Teacher>();
            if (joined?.Id is not { } id) return;
            Calls.TeacherList(new ReferenceCallback<JObject?>(this, list =>
            {
                _teachers = list?.ToObject<AssignmentsResponse>();
                var teacher = _teachers?.ListTeachers?.Entries?.FirstOrDefault(t => t?.Id == id);
                if (teacher is null) Failed("Count not find joined teacher");
                else ChooseTeacher(teacher);
            }), Failed);
        }), error =>
        {
            Log.Warning("[AssignmentTeacherSelectionDisplay] " + error);
            SetCodeError(AssignmentTexts.JoinError(error));
            join.Interactable = true;
        });
    }

    // The child goes on without a teacher: nothing of one is kept, and the card closes.
    private void PlayWithoutTeacher()
    {
        Plays.SelectedTeacherId = null;
        Plays.CurrentAssignmentId = null;
        Plays.FocusArea = null;
        Close();
    }

    // The service ends the link to the teacher; the list then shows the teachers left.
    private void LeaveTeacher(string? teacherId, string? code)
    {
        if (string.IsNullOrEmpty(code)) return;
        Calls.LeaveTeacher(code, new ReferenceCallback<JObject?>(this, _ =>
        {
            if (Plays.SelectedTeacherId == teacherId)
            {
                Plays.SelectedTeacherId = null;
                Plays.CurrentAssignmentId = null;
                Plays.FocusArea = null;
            }

            ShowTeachers();
        }), error => Log.Warning("[AssignmentTeacherDisplay] The teacher could not be removed: " + error));
    }

    private void SetCodeError(string text)
    {
        if (_codeError is not null) _codeError.Text = text;
        Showing += "\n" + text;
    }

    private void ChooseTeacher(Teacher teacher)
    {
        if (teacher.Id is null) return;
        // A teacher who set focus areas over maths and science, and no quest to play now, lets the
        // child choose which to practise in the world.
        var areas = AssignmentFlow.FocusAreasOf(_teachers, teacher.User?.Id);
        var open = (teacher.User?.CreatedAssignments ?? []).Any(a => a is not null && !a.IsComplete());
        var choice = AssignmentFlow.ChooseFocus(areas, open, new Random(unchecked((int)Object.Host.Random.NextUInt())));
        if (!choice.AskSubject)
        {
            SelectTeacher(teacher, choice.Focus);
            return;
        }

        AskSubject(topic =>
        {
            if (AssignmentFlow.FocusFor(areas, topic) is { } focus) SelectTeacher(teacher, focus);
            else FillTeachers();
        });
    }

    private void SelectTeacher(Teacher teacher, FocusArea? focus)
    {
        var id = teacher.Id!;
        Plays.SelectedTeacherId = id;
        UseFocus(teacher.User?.Id, focus);
        _teacherName = teacher.GetName.Trim();
        ShowAssignments(id);
    }

    // The focus the child plays the world with; the service's progression follows its subject.
    private void UseFocus(string? teacherUserId, FocusArea? focus)
    {
        Plays.FocusArea = focus;
        if (focus?.LearningObjective?.Subject?.SubjectArea is not { } subject) return;
        long? teacher = long.TryParse(teacherUserId, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;
        Calls.SetFocusMode(teacher, subject.ToLowerInvariant(), new ReferenceCallback<SetAssignmentProgressionModeResponse?>(Plays, _ => Log.Info("[AssignmentDisplay] Focus on " + subject)),
            error => Log.Warning("[AssignmentDisplay] The focus could not be set: " + error));
    }

    /// <summary>The maths and science buttons while the question shows.</summary>
    public IReadOnlyList<UiButton> SubjectButtons { get; private set; } = [];

    // Two big pictures: sums for maths, a flask for science.
    private void AskSubject(Action<QuestTopic> chosen)
    {
        Clear("Maths or science?", back: false);
        if (_body is not { } body) return;
        var buttons = new List<UiButton>();
        foreach (var (topic, kind, word, x) in new[] { (QuestTopic.MATH, "math", "Maths", -180f), (QuestTopic.SCIENCE, "science", "Science", 180f) })
        {
            var box = ShellArt.Centered(body, word, x, -10, 300, 320);
            var (button, caption) = ShellArt.Button(box, word, kind == "math" ? ShellArt.Sky : ShellArt.Leaf);
            caption.Object.Get<UiRect>()!.Insets(0, 230, 0, 0);
            Picture(box, "Picture", kind, 0, 40, 200);
            button.Clicked += () => chosen(topic);
            buttons.Add(button);
        }

        SubjectButtons = buttons;
    }

    // ---- assignments ----

    private void ShowAssignments(string teacherId)
    {
        ScreenState = AssignmentState.ASSIGNMENT_SELECTION;
        Clear(AssignmentTexts.PanelTitle(_teacherName), back: true);
        Line("Loading", "Finding your quests\u2026", 0);
        Calls.TeacherAssignments(teacherId, new ReferenceCallback<JObject?>(this, reply =>
        {
            if (ScreenState != AssignmentState.ASSIGNMENT_SELECTION) return;
            var response = reply?.ToObject<AssignmentsResponse>();
            var teacher = response?.ListTeachers?.Entries?.FirstOrDefault();
            if (teacher is null) return;
            _teacherName ??= teacher.GetName.Trim();
            var campInstructor = (response?.ListFluencyFocuses?.Entries ?? []).Any(f => f?.InstructorUser?.Id == teacher.User?.Id) ? teacher.User?.Id : null;
            FillAssignments(teacher.User?.CreatedAssignments ?? [], campInstructor, AssignmentFlow.FocusAreasOf(response, teacher.User?.Id));
        }), Failed);
    }

    /// <summary>The assignment list's way to play in the world with the teacher's focus, while it shows.</summary>
    public UiButton? PlayInWorldButton { get; private set; }

    private void FillAssignments(Assignment[] assignments, string? campInstructor, IReadOnlyList<FocusArea> focusAreas)
    {
        Clear(AssignmentTexts.PanelTitle(_teacherName), back: true);
        if (_body is not { } body) return;
        var shown = assignments.Where(a => a is not null).OrderBy(a => a, new AssignmentOrderer()).Take(3).ToList();
        Pulse(AssignmentFlow.ClosePulses(shown.Count, campInstructor));
        _askBeforeClosing = shown.Any(a => !a.IsComplete()) || campInstructor is not null;
        if (shown.Count == 0 && campInstructor is null)
        {
            Line("No quests", AssignmentTexts.NoQuests, 0, 30);
            return;
        }

        var x = shown.Count == 1 ? 0f : -290f;
        var now = Object.Host.WallClock.GetUtcNow().UtcDateTime;
        foreach (var assignment in shown)
        {
            var card = ShellArt.Centered(body, "Assignment " + assignment.Id, x, -20, 270, 400);
            ShellArt.Card(card, Color.White, assignment.OwnedBy == "DISTRICT" ? ShellArt.Sky : ShellArt.Sun, 4);
            Picture(card, "Picture", "quest", -88, 158, 64);
            ShellArt.Text(ShellArt.Centered(card, "Banner", 30, 160, 180, 60), AssignmentTexts.Banner(assignment.OwnedBy).Replace('\n', ' '), 24, ShellArt.Berry);
            ShellArt.Text(ShellArt.Centered(card, "Name", 0, 90, 250, 80), assignment.Name ?? "Quest", 30, ShellArt.Ink, wrap: true);
            var (ends, tone) = AssignmentTexts.EndDate(assignment.EndTime, now);
            ShellArt.Text(ShellArt.Centered(card, "Ends", 0, 10, 250, 40), ends, 24, tone == EndDateTone.Soon ? ShellArt.Berry : ShellArt.Ink);
            Showing += "\n" + assignment.Name + " " + ends;
            if (assignment.IsComplete() && assignment.CompleteAtTime() is { } done)
            {
                ShellArt.Text(ShellArt.Centered(card, "Done", 0, -110, 250, 90), AssignmentTexts.Completed(done), 24, ShellArt.Leaf, wrap: true);
                Showing += " " + AssignmentTexts.Completed(done);
            }
            else
            {
                var (button, _) = ShellArt.Button(ShellArt.Centered(card, "Start", 0, -130, 220, 84), AssignmentTexts.StartButton(assignment), ShellArt.Leaf);
                var chosen = assignment;
                button.Clicked += () => OpenAssignment(chosen);
                _buttons.Add(button);
            }

            x += 290;
        }

        var (playShown, playText) = AssignmentTexts.PlayInWorld(shown, focusAreas.Count > 0, campInstructor is not null);
        if (campInstructor is not null)
        {
            var (camp, _) = ShellArt.Button(ShellArt.Centered(body, "Camp card", playShown ? -190 : 0, -250, 320, 72), "Maths camp", ShellArt.Sun);
            camp.Clicked += () => EnterCamp(campInstructor);
        }

        if (playShown)
        {
            var (play, _) = ShellArt.Button(ShellArt.Centered(body, "Play in the world", campInstructor is null ? 0 : 190, -250, 420, 72), playText, ShellArt.Sky);
            play.Clicked += () => PlayWithFocus(focusAreas);
            PlayInWorldButton = play;
        }
    }

    // Into the world with the teacher's focus: over two subjects the child picks one first.
    private void PlayWithFocus(IReadOnlyList<FocusArea> areas)
    {
        if (!AssignmentFlow.SpansSubjects(areas))
        {
            Close();
            return;
        }

        AskSubject(topic =>
        {
            if (AssignmentFlow.FocusFor(areas, topic) is { } focus) UseFocus(focus.TeacherUserId, focus);
            Close();
        });
    }

    // The teacher runs the child's maths camp: the service is told, then the camp opens.
    private void EnterCamp(string teacherUserId)
    {
        if (long.TryParse(teacherUserId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            Calls.SetProgressionMode(id, null, true, new ReferenceCallback<Qel.Zentrel.Models.Assignments.SetAssignmentProgressionModeResponse?>(this, _ => Log.Info("Tollard mode enabled")), Log.Error);
        }

        Hide();
        // The camp is where the child goes on: nothing of the quests' way back is kept.
        Plays.OnExit = null;
        Plays.RestorePoint = null;
        // The camp takes the teacher only if the child's own list has them (the camp checks it).
        Qel.Tollard.TollardManager.SetAssignmentSelectedInstructorId(Object.Host, teacherUserId);
        Qel.Tollard.TollardManager.LoadTollardScene(Object.Host, new Qel.Tollard.GatewayTollardCalls(), VelmoraScene.TollardBootstrap, _onCampSelected);
    }

    private void OpenAssignment(Assignment assignment)
    {
        Plays.CurrentAssignmentId = AssignmentTimeline.AssignmentNumber(assignment.Id);
        _assignmentName = assignment.Name;
        _assignmentOwner = assignment.OwnedBy;
        ShowTimeline(assignment.Id!);
    }

    private void ReloadTimeline(string? teacherId, string? assignmentId)
    {
        ScreenState = AssignmentState.ACTIVITY_RELOAD;
        Clear("Quest", back: true);
        if (teacherId is null)
        {
            ShowTeachers();
            return;
        }

        // A link's start-up flow is told apart once: a later reload is an ordinary one.
        var startupFlow = Calls.TakeStartupAssignmentFlow();
        Calls.TeacherAssignments(teacherId, new ReferenceCallback<JObject?>(this, reply =>
        {
            var outcome = AssignmentFlow.Reload(reply?.ToObject<AssignmentsResponse>(), assignmentId, Object.Host.WallClock.GetUtcNow().UtcDateTime, startupFlow);
            if (outcome.Assignment is { } found && outcome.Kind == ReloadKind.Found)
            {
                OpenAssignment(found);
                return;
            }

            Log.Error("[AssignmentDisplay] Platform Error: " + outcome.Error);
            FailWith(outcome.Message ?? AssignmentFlow.CloseWithError);
        }), Failed);
    }

    // ---- timeline ----

    private void ShowTimeline(string assignmentId)
    {
        ScreenState = AssignmentState.ACTIVITY_VIEW;
        Clear("Quest", back: true);
        Line("Loading", "Getting your quest ready\u2026", 0);
        Calls.RegisterClient(assignmentId, new ReferenceCallback<JObject?>(this, _ =>
            Calls.AssignmentPlay(assignmentId, new ReferenceCallback<JObject?>(this, reply =>
            {
                if (ScreenState != AssignmentState.ACTIVITY_VIEW) return;
                if (reply?["AssignmentPlay"]?.ToObject<AssignmentPlay>() is not { } play)
                {
                    Failed("The service sent no assignment play");
                    return;
                }

                FillTimeline(assignmentId, new AssignmentTimeline(play, _assignmentOwner));
            }), Failed)), (error, message) =>
        {
            if (AssignmentFlow.IsPlaytimeLimit(error, message))
            {
                ShowPlaytimeLimit(AssignmentFlow.LimitText(message));
                return;
            }

            Failed(error);
        });
    }

    // The day's quest time is played: a clock, the teacher's limit, and two ways on.
    private void ShowPlaytimeLimit(string text)
    {
        Clear("Time for a break!", back: false);
        if (_body is not { } body) return;
        Picture(body, "Picture", "timed", 0, 130, 130);
        Line("Limit", text, 10, 30);
        var (back, _) = ShellArt.Button(ShellArt.Centered(body, "Back to quests", -180, -150, 320, 84), "Back to quests", ShellArt.Sea);
        back.Clicked += () =>
        {
            Plays.CurrentAssignmentId = null;
            if (Plays.SelectedTeacherId is { } teacher) ShowAssignments(teacher);
            else ShowTeachers();
        };
        var (world, _) = ShellArt.Button(ShellArt.Centered(body, "Play in Velmora", 180, -150, 320, 84), "Play in Velmora", ShellArt.Leaf);
        world.Clicked += Close;
        LimitButtons = [back, world];
    }

    /// <summary>The play-time limit view's two buttons (back to the quests, into the world), while it shows.</summary>
    public IReadOnlyList<UiButton> LimitButtons { get; private set; } = [];

    private void FillTimeline(string assignmentId, AssignmentTimeline timeline)
    {
        _timeline = timeline;
        Clear(timeline.Title, back: true);
        if (_body is not { } body) return;
        Line("Name", _assignmentName ?? timeline.Play.Name ?? "", 190, 34);
        StepPicturesShown.Clear();
        var steps = timeline.Steps;
        var x = -(steps.Count - 1) * 75f;
        foreach (var step in steps)
        {
            var current = timeline.IsCurrent(step);
            var size = current ? 120f : 96f;
            var icon = ShellArt.Centered(body, "Step " + step?.Id, x, 70, size, size);
            var done = step?.Completed == true;
            ShellArt.Card(icon, done ? ShellArt.Leaf : current ? ShellArt.Sun : Color.White, current ? ShellArt.Berry : ShellArt.Shade, current ? 6 : 3, size / 2);
            var kind = AssignmentTimeline.IconOf(step);
            var word = kind switch
            {
                "game" => "Game",
                "video" => "Video",
                "exit" => "Home",
                "reward" => "Prize",
                "assessment" => "Quiz",
                "timed" => "Play",
                _ => "Step",
            };
            // The picture first; the word (and a timed step's length) under it for the readers.
            Picture(icon, "Picture", done ? "done" : kind, 0, 0, size * 0.72f);
            var small = AssignmentTimeline.IconTextOf(step);
            var under = done ? "Done" : small.Length > 0 ? word + " " + small : word;
            ShellArt.Text(ShellArt.Centered(body, "Step text " + step?.Id, x, 70 - size / 2 - 22, 150, 32), under, 22, ShellArt.Ink);
            StepPicturesShown.Add(done ? "done" : kind);
            x += 150;
        }

        Line("Progress", timeline.Progress, -50, 30);
        Line("Up next", "Up next: " + timeline.NextActivity, -100, 32, ShellArt.Sea);
        if (timeline.ObjectiveLabel is { } objective) Line("Objective", objective, -145, 24);
        var (start, _) = ShellArt.Button(ShellArt.Centered(body, "Start", 0, -225, 300, 84), timeline.Start == StepStart.Exit ? "Back to Velmora" : "Start!", ShellArt.Leaf);
        start.Interactable = timeline.Start != StepStart.None;
        start.Clicked += () => StartStep(assignmentId, timeline, start);
        StartButton = start;
    }

    private static StepOutcomes Outcomes(GameHost host) => new(
        () => Reopen(host, AssignmentState.ACTIVITY_RELOAD, null),
        () => Reopen(host, AssignmentState.ACTIVITY_RELOAD, null),
        error =>
        {
            Log.Error("[AssignmentDisplay] Activity error: " + error);
            Reopen(host, AssignmentState.ACTIVITY_RELOAD, AssignmentFlow.ActivityError);
        },
        () => Reopen(host, AssignmentState.ASSIGNMENT_SELECTION, AssignmentFlow.TeacherStopped),
        () => Reopen(host, AssignmentState.ACTIVITY_RELOAD, AssignmentFlow.TeacherSkipped),
        () => Reopen(host, AssignmentState.ACTIVITY_RELOAD, AssignmentFlow.TeacherRestarted));

    // The outcome comes later, in another scene: the quest room opens on the same assignment (or
    // the teacher's list after a stop), with the teacher's word over it; signed out, nothing does.
    private static void Reopen(GameHost host, AssignmentState state, QuestMessage? message)
    {
        if (PlatformConnection.Of(host) is not { IsSignedIn: true }) return;
        AssignmentSceneLoader.LoadAssignmentScene(host, state, null, false, null, message);
    }

    private void StartStep(string assignmentId, AssignmentTimeline timeline, UiButton start)
    {
        start.Interactable = false;
        if (timeline.Start == StepStart.Exit)
        {
            Close();
            return;
        }

        if (AssignmentTimeline.AssignmentNumber(assignmentId) is not { } number) return;
        long? teacherUserId = long.TryParse(Plays.SelectedTeacherId, NumberStyles.None, CultureInfo.InvariantCulture, out var teacher) ? teacher : null;
        var host = Object.Host;
        var outcomes = Outcomes(host);
        var plays = Plays;
        Calls.SetProgressionMode(teacherUserId, number, null, new ReferenceCallback<SetAssignmentProgressionModeResponse?>(plays, _ =>
        {
            var stepId = timeline.Current?.Id;
            if (timeline.Start == StepStart.Timed && timeline.Timed is { } timed)
            {
                // Timed play is in the world: the card closes (leaving the quest room for the place
                // the child came from) and the countdown starts once the child stands there.
                Hide();
                AssignmentSceneLoader.OnDismiss(host, () =>
                    plays.Timed.Start(timed.TotalSeconds, timed.RemainingSeconds, assignmentId, stepId, timeline.IsPaused, outcomes, timed.PlayerActivityId, timed.AssignmentActivityId, timed.LearningObjectiveId));
            }
            else
            {
                // A web step plays in a scene of its own, the child's place kept to come back to.
                AssignmentSceneLoader.RememberWhereTheChildIs(host);
                Hide();
                StartUpWorld.Of(host).EnterScene(VelmoraScene.AssignmentActivityPlayScene, null,
                    () => plays.Web.Start(assignmentId, stepId, timeline.IsPaused, outcomes, timeline.CheckMinigameIsReady));
            }
        }), error => outcomes.OnError(error));
    }
}
