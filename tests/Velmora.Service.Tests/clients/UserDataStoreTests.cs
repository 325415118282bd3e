/*
 * Tests the in-memory store of the signed-in user's data directly, without a service. It covers
 * the energy limits and the input lock tied to them, the buddy list with its presence filter mark,
 * the language choice, the lookups over assignment data, and what Clear removes or keeps.
 * FakeEnergyRules decides whether spending counts and records lock calls as text.
 * TakePriorityFilterChanged resets the mark that it reads, so the order of calls matters in the
 * buddy tests.
 */
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.Minigame;
using AssignmentTeacher = Qel.Zentrel.Models.Assignments.Teacher;

namespace Velmora.Service.Tests.Clients;

public sealed class UserDataStoreTests
{
    /// <summary>Answers the energy accounting question as told and records the input lock.</summary>
    private sealed class FakeEnergyRules(bool account) : IEnergyRules
    {
        public bool Account { get; set; } = account;

        public List<string> Locks { get; } = new();

        public bool ShouldAccountEnergy() => Account;

        /// <summary>
        /// Keeps the token beside the action, so a test can see which operation asked for the lock
        /// as well as whether it was set or released.
        /// </summary>
        public void DisableLocalInput(bool disable, string token) => Locks.Add((disable ? "lock " : "unlock ") + token);
    }

    /// <summary>
    /// With the default maximum of 360, 400 is cut to 360 and -5 is raised to 0. NaN needs its own
    /// rule, because it compares false with both bounds and would pass a plain clamp.
    /// float.Epsilon, the smallest positive float, is stored as 0, so a vanishing remainder counts
    /// as empty.
    /// </summary>
    [Theory]
    [InlineData(400f, 360f)]
    [InlineData(360f, 360f)]
    [InlineData(120.5f, 120.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.Epsilon, 0f)]
    public void Energy_stays_between_zero_and_the_maximum(float written, float stored)
    {
        var store = new UserDataStore { Energy = written };
        Assert.Equal(stored, store.Energy);
    }

    /// <summary>
    /// The lock follows the crossing between empty and not empty, judged after limiting: 10 to -3
    /// ends at 0 and locks, 0 to 5 unlocks, while 10 to 3 and 0 to -5 cross nothing and stay
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "lock SetEnergy")]
    [InlineData(10f, -3f, "lock SetEnergy")]
    [InlineData(0f, 5f, "unlock SetEnergy")]
    [InlineData(10f, 3f, "")]
    [InlineData(0f, 0f, "")]
    [InlineData(0f, -5f, "")]
    public void An_empty_bar_locks_the_players_movement_and_refilling_it_unlocks(float from, float to, string expected)
    {
        var rules = new FakeEnergyRules(true);
        // Initializers run in the written order, so the starting energy is set before the rules
        // are attached and cannot record a lock of its own.
        var store = new UserDataStore { Energy = from, EnergyRules = rules };
        store.SetEnergy(to);
        Assert.Equal(expected, string.Join("; ", rules.Locks));
    }

    /// <summary>
    /// The rules are asked about losses alone: -10 without accounting leaves 100, while +10 gives
    /// 110 either way.
    /// </summary>
    [Theory]
    [InlineData(true, -10f, 90f)]
    [InlineData(false, -10f, 100f)]
    [InlineData(false, 10f, 110f)]
    [InlineData(true, 10f, 110f)]
    public void Spending_applies_only_where_energy_is_accounted_and_gains_always(bool accounted, float delta, float after)
    {
        var store = new UserDataStore { Energy = 100, EnergyRules = new FakeEnergyRules(accounted) };
        store.AdjustEnergy(delta);
        Assert.Equal(after, store.Energy);
    }

    [Fact]
    public void The_session_refill_fills_to_the_current_maximum_without_rules()
    {
        var store = new UserDataStore { MaxEnergy = 200 };
        store.AdjustEnergy(-1);
        store.SetMaxEnergy();
        Assert.Equal(200, store.Energy);
        // With no rules attached a loss is applied as if energy were accounted, so 200 becomes
        // 150.
        store.AdjustEnergy(-50);
        Assert.Equal(150, store.Energy);
    }

    /// <summary>
    /// The limit is tested before adding and lets 32 pass, so the list can reach 33 entries; with
    /// 33 already listed the new one is turned away.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void A_new_buddy_is_added_until_the_list_holds_more_than_32(int listed, bool added)
    {
        var store = new UserDataStore();
        // For 0 the list is left unset and not made empty, so the add also has to cope with a list
        // that does not exist yet.
        if (listed > 0)
        {
            store.ConfirmedBuddyIds = Enumerable.Range(1, listed).Select(i => (long)i).ToList();
        }

        store.AddConfirmedBuddyId(1000);

        Assert.Equal(added, store.ConfirmedBuddyIds?.Contains(1000) ?? false);
        // The filter is marked just when the buddy was really added. The second call returns false
        // because reading the mark clears it.
        Assert.Equal(added, store.TakePriorityFilterChanged());
        Assert.False(store.TakePriorityFilterChanged());
    }

    [Fact]
    public void Buddy_changes_mark_the_presence_filter_as_the_part_lists()
    {
        var store = new UserDataStore();
        // With no list at all, removal returns false and leaves the filter unmarked, unlike the
        // removal of an unknown id from an existing list further down.
        Assert.False(store.RemoveConfirmedBuddyId(5));
        Assert.False(store.TakePriorityFilterChanged());

        store.AddConfirmedBuddyId(5);
        // Throws away the mark of the first add, so the check after the duplicate add sees the
        // duplicate's effect alone, which is none.
        store.TakePriorityFilterChanged();
        store.AddConfirmedBuddyId(5);
        Assert.Equal([5L], store.ConfirmedBuddyIds!);
        Assert.False(store.TakePriorityFilterChanged());

        // Removing an unknown buddy still marks the filter.
        Assert.False(store.RemoveConfirmedBuddyId(6));
        Assert.True(store.TakePriorityFilterChanged());
        Assert.True(store.RemoveConfirmedBuddyId(5));
        Assert.True(store.TakePriorityFilterChanged());

        // Marks on a change of value: null to 7 and 7 to null count, while setting 7 again does
        // not.
        store.SetSchoolId(7);
        Assert.True(store.TakePriorityFilterChanged());
        store.SetSchoolId(7);
        Assert.False(store.TakePriorityFilterChanged());
        store.SetSchoolId(null);
        Assert.True(store.TakePriorityFilterChanged());
    }

    /// <summary>
    /// The comparison is case-sensitive and takes the whole code, so ES and es-MX fall back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData("es", Language.es_US)]
    [InlineData("ES", Language.en_US)]
    [InlineData("es-MX", Language.en_US)]
    [InlineData("en", Language.en_US)]
    [InlineData(null, Language.en_US)]
    public void Spanish_only_for_the_exact_code_es(string? code, Language expected)
    {
        // The null case means no user at all, not a user without a language code, so IsStudent
        // must be false there too.
        var store = new UserDataStore { User = code == null ? null : new User { LanguageCode = code, StudentId = 3 } };
        Assert.Equal(expected, store.GetLanguage());
        Assert.Equal(code != null, store.IsStudent);
        Assert.False(store.IsTeacher || store.IsParent);
    }

    [Fact]
    public void Focus_areas_are_the_teachers_own_and_tell_whether_they_span_subjects()
    {
        var store = new UserDataStore
        {
            AssignmentData = new AssignmentsResponse
            {
                ListFocusAreas = new FocusAreaList { Entries = [Area("a", "t1", "math"), Area("b", "t2", "math"), Area("c", "t2", "science"), Area("d", "t1", "math")] },
            },
        };

        // For t1 the areas a and d are both math, so the flag is false; t2 has b in math and c in
        // science, so it is true.
        var (one, oneMixed) = store.GetFocusAreas("t1");
        Assert.Equal(["a", "d"], one!.Select(a => a.Id));
        Assert.False(oneMixed);
        Assert.True(store.GetFocusAreas("t2").SeveralSubjects);
        // An unknown teacher, an empty id and a store without assignment data give a null list and
        // not an empty one, so callers have to check for null.
        Assert.Equal((null, false), store.GetFocusAreas("t3"));
        Assert.Equal((null, false), store.GetFocusAreas(""));
        Assert.Equal((null, false), new UserDataStore().GetFocusAreas("t1"));
    }

    /// <summary>
    /// Joinable items count only when completed ones are included, and a focus area takes one of
    /// them away: 2 with an area is enough, 1 with an area is not, 1 without is. An active
    /// assignment suffices even at 0 joinable. A camp focus counts only if it is asked for. A null
    /// joinable count gives false whatever else is set.
    /// </summary>
    [Theory]
    // Joinable count, has a focus area, an active assignment, a camp focus; include completed, include camp; answer.
    [InlineData(2, true, false, false, true, false, true)]
    [InlineData(1, true, false, false, true, false, false)]
    [InlineData(1, false, false, false, true, false, true)]
    [InlineData(3, false, false, false, false, false, false)]
    [InlineData(0, false, true, false, false, false, true)]
    [InlineData(0, false, false, true, false, true, true)]
    [InlineData(0, false, false, true, false, false, false)]
    [InlineData(null, false, true, true, true, true, false)]
    public void A_teacher_has_assignments_by_joinable_items_active_ones_or_a_camp_focus(int? joinable, bool focusArea, bool active, bool campFocus, bool includeCompleted, bool includeTollard, bool expected)
    {
        var teacher = new AssignmentTeacher
        {
            Id = "teacher",
            User = new TeacherUser { Id = "t1", JoinableCount = joinable, CreatedAssignments = active ? [new Assignment()] : [] },
        };
        var store = new UserDataStore
        {
            AssignmentData = new AssignmentsResponse
            {
                ListTeachers = new Qel.Zentrel.Models.Assignments.TeacherList { Entries = [teacher] },
                ListFocusAreas = new FocusAreaList { Entries = focusArea ? [Area("a", "t1", "math")] : [] },
                ListFluencyFocuses = new FluencyInstructorList { Entries = campFocus ? [new FluencyInstructor { InstructorUser = new InstructorUser { Id = "t1" } }] : [] },
            },
        };

        Assert.Equal(expected, store.TeacherHasAssignments(teacher, includeCompleted, includeTollard));
        // With no teacher selected the answer is false, even where the same teacher passed
        // directly gives true.
        Assert.False(store.SelectedTeacherHasAssignments(includeCompleted, includeTollard));
        // The selection carries an id but no user data, so the right answer can come only from
        // finding the entry with that id in ListTeachers.
        store.SelectedTeacher = new AssignmentTeacher { Id = "teacher" };
        Assert.Equal(expected, store.SelectedTeacherHasAssignments(includeCompleted, includeTollard));
    }

    [Fact]
    public void Sign_out_forgets_the_user_but_keeps_the_devices_time_zone_minigames_and_energy_maximum()
    {
        var rules = new FakeEnergyRules(true);
        var minigames = new[] { new VelmoraEmbeddedMinigameData { GameId = 4 } };
        var store = new UserDataStore
        {
            PlayerName = "Robin",
            User = new User { StudentId = 1 },
            Coins = 30,
            ConfirmedBuddyIds = [8],
            AssignmentSettings = new AssignmentUserSettings { CurrentTeacherId = "t1" },
            GlobalProgressionValues = null,
            SelectedTeacher = new AssignmentTeacher { Id = "t1" },
            Timezone = "Europe/Lisbon",
            EmbeddedMinigames = minigames,
            MaxEnergy = 500,
            EnergyRules = rules,
            OpenedHouse = true,
        };
        // 400 is above the default limit of 360 and fits only because MaxEnergy was raised to 500.
        store.SetEnergy(400);
        store.SessionData.SetBool(UserSessionData.FtueBattleStarted, true);
        store.SessionData.VisitedTollard = true;
        // Drops whatever the setup recorded, so the check after Clear covers Clear alone.
        rules.Locks.Clear();

        store.Clear();

        Assert.Null(store.PlayerName);
        Assert.Null(store.User);
        Assert.Null(store.Coins);
        Assert.Null(store.ConfirmedBuddyIds);
        Assert.Null(store.SelectedTeacher);
        Assert.False(store.OpenedHouse);
        // The settings are replaced by a fresh object holding the never-selected marker, and are
        // not left null.
        Assert.Equal(AssignmentUserSettings.cTEACHER_NEVER_SELECTED, store.AssignmentSettings!.CurrentTeacherId);
        // Was null before Clear, so Clear creates the object itself and later readers find one.
        Assert.NotNull(store.GlobalProgressionValues);
        Assert.Equal(0, store.Energy);
        // Energy falls from 400 to 0, which would lock the input through SetEnergy; Clear must not
        // do that, or the next user would start unable to move.
        Assert.Empty(rules.Locks);
        Assert.Equal("Europe/Lisbon", store.Timezone);
        // Same instance, so the list is kept and not copied.
        Assert.Same(minigames, store.EmbeddedMinigames);
        Assert.Equal(500, store.MaxEnergy);
        Assert.False(store.SessionData.GetBool(UserSessionData.FtueBattleStarted, false));
        Assert.False(store.SessionData.VisitedTollard);
    }

    /// <summary>
    /// The subject sits two levels below the area, under LearningObjective, and that is the value
    /// GetFocusAreas compares to tell whether a teacher spans several subjects.
    /// </summary>
    private static FocusArea Area(string id, string teacher, string subject) =>
        new() { Id = id, TeacherUserId = teacher, LearningObjective = new FocusAreaLearningObjective { Subject = new Subject { SubjectArea = subject } } };
}
