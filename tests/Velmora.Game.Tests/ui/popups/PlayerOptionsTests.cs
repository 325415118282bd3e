/*
 * Checks the player options popup against scripted service answers, so that grades, subjects,
 * focus, locks and account buttons can be tested one rule at a time. The constructor puts the
 * script on the host's services, a test sets the answers it needs, and Open spawns the popup and
 * steps one frame to fill it. Answers the popup fills from must therefore be set before Open,
 * while Refuse and UserSettings can also change between two actions. Tests then assign dropdown
 * values and compare what the popup shows with what the script recorded.
 */
using Qel.App;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.Engine;

namespace Velmora.Game.Tests.Ui.Popups;

/// <summary>The player options over scripted service answers; the end-to-end run is in the gateway tests.</summary>
public sealed class PlayerOptionsTests : PopupTestBase
{
    /// <summary>
    /// Replies from inside each call, so a test can assert right after assigning a dropdown value,
    /// with no frame step between. The owner argument is ignored.
    /// </summary>
    private sealed class Script : IPlayerOptionsCalls
    {
        /// <summary>
        /// Compared as text with a focus entry's instructor id: an entry from "42" counts as the
        /// player's own, one from "7" does not.
        /// </summary>
        public long UserId { get; set; } = 42;
        public bool HasAssignmentId { get; set; }
        public bool IsTollardFlow { get; set; }
        public bool IsFocusedSession { get; set; }
        public FluencyFocusList? FluencyFocusList { get; set; }
        public bool Add0To5Support { get; set; }
        /// <summary>
        /// With this fresh record an accepted focus change leads to a save; a record whose
        /// manually-set flag is already true does not.
        /// </summary>
        public UserSettings? UserSettings { get; set; } = new();
        /// <summary>
        /// Service values, which sit one above the labels shown: "1" reads as "K" and "3" as "2".
        /// </summary>
        public string[] Grades { get; set; } = ["1", "2", "3"];
        /// <summary>
        /// Stands at index 1 of the default grades, hence the dropdown value of 1 that tests expect
        /// before any change.
        /// </summary>
        public string CurrentGrade { get; set; } = "2";
        /// <summary>
        /// Read at each set call, so one test can have a change refused and then accepted. Reads
        /// and settings saves ignore it.
        /// </summary>
        public bool Refuse { get; set; }
        public List<string> Sent { get; } = [];
        /// <summary>
        /// Counted apart from Sent, so a save does not disturb the exact comparisons of the
        /// requests sent.
        /// </summary>
        public int SettingsSaves { get; private set; }

        public void GetUsername(Component owner, Action<string?> onReply, Action<Exception> onError) => onReply("robin");

        public void GetGradeLevel(Component owner, Action<GetGradeLevelResponseData?> onReply, Action<Exception> onError) =>
            onReply(new GetGradeLevelResponseData { AvailableGradeLevels = Grades, CurrentGradeLevel = CurrentGrade });

        public void SetGradeLevel(Component owner, string grade, Action<SetGradeLevelResponseData?> onReply, Action<Exception> onError)
        {
            // Recorded before Refuse is looked at, so a refused request still appears in Sent; the
            // subject and focus setters do the same.
            Sent.Add("grade " + grade);
            if (Refuse) onError(new InvalidOperationException("no"));
            else onReply(new SetGradeLevelResponseData { CurrentGradeLevel = grade });
        }

        /// <summary>
        /// The labels differ in case so that "Maths" and "Reading" show the popup's own casing, and
        /// the selected second entry makes index 1 the accepted subject.
        /// </summary>
        public void GetSubjectArea(Component owner, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError) =>
            onReply([new() { StandardId = "s1", Label = "MATHS" }, new() { StandardId = "s2", Label = "reading", IsSelected = true }]);

        public void SetSubjectArea(Component owner, string standardId, Action<SubjectAreaSelection[]?> onReply, Action<Exception> onError)
        {
            Sent.Add("subject " + standardId);
            if (Refuse) onError(new InvalidOperationException("no"));
            else onReply([]);
        }

        /// <summary>
        /// A refusal arrives here as plain text, whereas grade and subject refusals arrive as
        /// exceptions.
        /// </summary>
        public void SetSelfFluencyFocus(Component owner, FluencyFocusType focus, Action onReply, Action<string> onError)
        {
            Sent.Add("focus " + focus);
            if (Refuse) onError("refused");
            else onReply();
        }

        public void SaveUserSettings(Component owner, UserSettings settings, Action<bool> onReply, Action<string> onError)
        {
            SettingsSaves++;
            onReply(true);
        }
    }

    /// <summary>
    /// xUnit builds a new test class instance for each case, so each one starts from the script's
    /// default answers.
    /// </summary>
    private readonly Script _calls = new();

    // The options answer from what the host has on its services.
    public PlayerOptionsTests() => Host.Services.Add<IPlayerOptionsCalls>(_calls);

    private static FluencyFocusList Focus(FluencyFocusType type, string instructor) =>
        new() { Entries = [new FluencyFocus { Focus = type, InstructorUser = new InstructorUser { Id = instructor } }] };

    /// <summary>
    /// The popup is looked up after one frame step, by which time the scripted answers are in its
    /// controls.
    /// </summary>
    private PlayerOptionsPopup Open()
    {
        PopupManager.SpawnPrefab(PopupViews.OptionsPopup);
        Host.Step(Dt);
        return Hub!.Object.FindInChildren<PlayerOptionsPopup>()!;
    }

    /// <summary>
    /// Index 2 is labelled "2" but holds the service value "3", so "grade 3" proves that the value
    /// is sent and not the label.
    /// </summary>
    [Fact]
    public void Grades_read_from_kindergarten_and_picking_one_sends_its_service_value()
    {
        var options = Open();
        Assert.Equal(["K", "1", "2"], options.GradeSelector!.Options);
        Assert.Equal(1, options.GradeSelector.Value);
        options.GradeSelector.Value = 2;
        Assert.Equal(["grade 3"], _calls.Sent);
        Assert.Equal("robin", options.AccountName!.Text);
        Assert.Equal("(42)", options.UserId!.Text);
        Assert.Equal(["Maths", "Reading"], options.SubjectSelector!.Options);
        Assert.Equal(1, options.SubjectSelector.Value);
    }

    /// <summary>
    /// "10" and "x" have no label and drop out, leaving the values 1 and 3. The current grade "3"
    /// is then index 1 rather than 3, and picking index 0 sends "grade 1" rather than "grade 10".
    /// </summary>
    [Fact]
    public void Grades_without_a_label_are_left_out_so_labels_and_values_stay_paired()
    {
        _calls.Grades = ["10", "1", "x", "3"];
        _calls.CurrentGrade = "3";
        var options = Open();
        Assert.Equal(["K", "2"], options.GradeSelector!.Options);
        Assert.Equal(["1", "3"], options.GradeOptions);
        Assert.Equal(1, options.GradeSelector.Value);
        options.GradeSelector.Value = 0;
        Assert.Equal(["grade 1"], _calls.Sent);
    }

    /// <summary>
    /// Both dropdowns start at index 1, are moved to 0 and must be back at 1 once the refusal has
    /// arrived, with the reason in the log.
    /// </summary>
    [Fact]
    public void A_refused_grade_or_subject_puts_the_dropdown_back_on_the_accepted_value()
    {
        _calls.Refuse = true;
        var options = Open();
        options.GradeSelector!.Value = 0;
        Assert.Equal(1, options.GradeSelector.Value);
        options.SubjectSelector!.Value = 0;
        Assert.Equal(1, options.SubjectSelector.Value);
        Assert.True(Logger.Has("error", "Error changing grade: no"));
        Assert.True(Logger.Has("error", "Error changing subject: no"));
    }

    /// <summary>
    /// The focus entry belongs to player 42 and would otherwise be editable, so its lock here can
    /// come only from the assignment.
    /// </summary>
    [Fact]
    public void An_assignment_session_locks_grade_subject_and_focus_and_hides_deletion()
    {
        _calls.HasAssignmentId = true;
        _calls.FluencyFocusList = Focus(FluencyFocusType.MUL10, "42");
        var options = Open();
        foreach (var (dropdown, arrow, padlock) in new[]
        {
            (options.GradeSelector!, options.GradeArrowSelector!, options.LockGradeSelector!),
            (options.SubjectSelector!, options.SubjectArrowSelector!, options.LockSubjectSelector!),
            (options.TollardFocusSelector!, options.FocusArrowSelector!, options.LockFocusSelector!),
        })
        {
            Assert.False(dropdown.Interactable);
            Assert.False(arrow.IsActive);
            Assert.True(padlock.IsActive);
            Assert.False(dropdown.Caption!.Object.IsActive);
        }

        Assert.False(options.DeleteUserObj!.IsActive);
    }

    /// <summary>
    /// MUL12 stands at index 3 and is selected when the ids match. For a focus set by "7" the
    /// dropdown stays at index 0, though all five options are still listed.
    /// </summary>
    [Theory]
    [InlineData("42", true)]
    [InlineData("7", false)]
    public void The_focus_is_editable_only_when_the_player_set_it(string instructor, bool editable)
    {
        _calls.FluencyFocusList = Focus(FluencyFocusType.MUL12, instructor);
        var options = Open();
        Assert.Equal(editable, options.TollardFocusSelector!.Interactable);
        Assert.Equal(editable ? 3 : 0, options.TollardFocusSelector.Value);
        Assert.Equal(PlayerOptionsPopup.FocusLabel(FluencyFocusType.ADD10), options.TollardFocusSelector.Options[0]);
        Assert.Equal(5, options.TollardFocusSelector.Options.Count);
    }

    /// <summary>
    /// Without a focus list the dropdown is empty, yet its containing object stays active. A list
    /// brings five options, and the flag adds ADD5 as the sixth.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 5)]
    [InlineData(true, true, 6)]
    public void The_camp_focuses_are_offered_only_with_a_fluency_focus_and_the_0_to_5_one_only_when_the_remote_flag_says(bool hasFocus, bool add0To5, int offered)
    {
        _calls.FluencyFocusList = hasFocus ? Focus(FluencyFocusType.ADD9, "42") : null;
        _calls.Add0To5Support = add0To5;
        var options = Open();
        Assert.Equal(hasFocus, options.HasAccessToTollard);
        Assert.Equal(offered, options.TollardFocusSelector!.Options.Count);
        Assert.True(options.TollardSelectObj!.IsActive);
        if (add0To5) Assert.Contains(PlayerOptionsPopup.FocusLabel(FluencyFocusType.ADD5), options.TollardFocusSelector.Options);
    }

    /// <summary>
    /// The refused change to index 2 is sent but leaves the selection at 0 and saves nothing. The
    /// accepted one moves it and saves once; with the flag then already set, a further change
    /// leaves the count at 1.
    /// </summary>
    [Fact]
    public void A_focus_change_shows_only_once_accepted_and_only_then_saves_the_manually_set_flag()
    {
        _calls.FluencyFocusList = Focus(FluencyFocusType.ADD10, "42");
        _calls.Refuse = true;
        var options = Open();
        options.TollardFocusSelector!.Value = 2;
        Assert.Equal(["focus MUL10"], _calls.Sent);
        Assert.Equal(0, options.TollardFocusSelector.Value);
        Assert.Equal(0, options.SelectedTollardFocus);
        Assert.Equal(0, _calls.SettingsSaves);

        _calls.Refuse = false;
        options.TollardFocusSelector.Value = 2;
        Assert.Equal(2, options.TollardFocusSelector.Value);
        Assert.Equal(1, _calls.SettingsSaves);
        _calls.UserSettings = new UserSettings { selfFluencyFocusManullySet = true };
        options.TollardFocusSelector.Value = 1;
        Assert.Equal(1, _calls.SettingsSaves);
    }

    /// <summary>
    /// The options popup is child 0 of the hub and the question child 1. No frame is stepped after
    /// the question is answered, so it still holds its place and the deletion popup is child 2.
    /// </summary>
    [Fact]
    public void Logging_out_and_deleting_ask_first()
    {
        var options = Open();
        options.LogoutButton!.OnClick.Invoke();
        var question = Hub!.Object.Xform.Child(1).Object.Get<MessagePopup>()!;
        Assert.Equal("Switch Accounts?", question.Title);
        Assert.Equal("Are you sure you want to log out?", question.Body);
        question.OnNegativeButton();

        options.DeleteUserButton!.OnClick.Invoke();
        var deletion = Hub.Object.Xform.Child(2).Object.Get<PlayerConfirmDeletePopup>()!;
        Assert.Equal("Delete Account", deletion.Title);
        Assert.StartsWith("Are you sure you want to delete your\nVelmora account?", deletion.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two names differ only in their first separator, a dot or a hyphen, which shows
    /// that the whole pattern must match before a name is replaced.
    /// </summary>
    [Theory]
    [InlineData("000123.0123456789abcdef0123456789abcdef.0123", "Apple ID Login")]
    [InlineData("000123-0123456789abcdef0123456789abcdef.0123", "000123-0123456789abcdef0123456789abcdef.0123")]
    [InlineData("robin", "robin")]
    public void Apple_sign_in_ids_read_as_apple_id_login(string name, string shown) =>
        Assert.Equal(shown, PlayerOptionsPopup.DisplayName(name));
}
