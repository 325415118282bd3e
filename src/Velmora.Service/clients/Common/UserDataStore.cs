using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.LearningProgression;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.Players;
using AssignmentTeacher = Qel.Zentrel.Models.Assignments.Teacher;
using BattleHistoryRecord = Qel.Zentrel.Models.BattleHistory.BattleHistory;

namespace Qel.Zentrel.Client;

/// <summary>
/// The session cache of the signed-in user's data that the area clients fill and read. One instance
/// lives with the root client; <see cref="Clear"/> runs at sign-out so nothing of one child reaches
/// the next. Besides the records it keeps the player's energy, the buddy list that orders town
/// presence, and the session's named flags.
/// </summary>
public sealed class UserDataStore
{
    /// <summary>The energy maximum until the energy display applies the remote value "maxEnergy".</summary>
    public const float DefaultMaxEnergy = 360;

    /// <summary>The local-input lock held while the energy bar is empty.</summary>
    public const string EnergyInputToken = "SetEnergy";

    /// <summary>More buddy ids than this are not added (so at most one more than this is ever listed).</summary>
    public const int BuddyIdLimit = 32;

    private float _energy;
    private UserSessionData? _sessionData;

    public string? PlayerName { get; set; }
    public string? Username { get; set; }
    public User? User { get; set; }
    public long? SessionTeacherUserId { get; set; }
    public Topic? CurrentLearningDomainTopic { get; set; }
    public GlobalsProgression? GlobalProgressionValues { get; set; } = new();
    public LearningProgressionData? CurrentLearningProgressionData { get; set; }
    public QuestionSuccessRate? QuestionSuccessRate { get; set; }
    public DateTime? CurrentSignInAt { get; set; }
    public List<long>? ConfirmedBuddyIds { get; set; }
    public GetGradeLevelResponseData? GradeLevelData { get; set; }
    public JObject? DuzavizCollectionData { get; set; }
    public DuzavizEggCollectionData? DuzavizEggCollectionData { get; set; }

    /// <summary>The settings record as its JSON object; the app shell reads it into its own type.</summary>
    public JObject? UserSettings { get; set; }
    public AssignmentUserSettings? AssignmentSettings { get; set; } = new();

    /// <summary>The game alerts record as its JSON object; the app shell reads it into its own type.</summary>
    public JObject? UserGameAlertsData { get; set; }
    public List<QuestVariable>? FTUE_Variables { get; set; }
    public PlayerStatsModel? PlayerStats { get; set; }
    public AchievementsModel? Achievements { get; set; }
    public DailyMissionModel? DailyMissions { get; set; }
    /// <summary>The user's time zone name; kept at sign-out, as it belongs to the device more than to the user.</summary>
    public string? Timezone { get; set; }
    public BattleHistoryRecord? BattleHistory { get; set; }
    public ParentData[]? ParentsData { get; set; }
    public FluencyFocusList? FluencyFocusList { get; set; }
    public VaultModel? Vault { get; set; }
    /// <summary>Web minigames offered at places in the world; kept at sign-out (they are the same for everyone).</summary>
    public VelmoraEmbeddedMinigameData[]? EmbeddedMinigames { get; set; }
    public AssignmentsResponse? AssignmentData { get; set; }
    public long? SchoolId { get; private set; }

    /// <summary>Set when the buddy ordering must be rebuilt (new buddy ids or a new school).</summary>
    public bool HasPriorityFilterChanged { get; set; }

    public int? Level { get; set; }
    public int? Coins { get; set; }
    public int? BrainPower { get; set; }
    public int? Xp { get; set; }
    public SubjectAreaSelection[]? SubjectAreas { get; set; }
    public string? BuddyCode { get; set; }
    public bool OpenedHouse { get; set; }
    public InventoryModel? Inventory { get; set; }
    public InventoryModel? InventoryPaperdoll { get; set; }
    public bool HasBuddyAlerts { get; set; }
    public StandardUnitCompleted? LastCompletedStandardUnit { get; set; }
    public uint? LastStandardUnitIdCertGivenThisSession { get; set; }
    public Topic? LastCompletedDomainTopic { get; set; }
    public string? LastDomainLearningObjectiveIdCertGivenThisSession { get; set; }

    /// <summary>When set, the current objective comes from the domain topic (remote flag "showDomainLearningProgression").</summary>
    public bool ShowDomainLearningProgression { get; set; }

    /// <summary>The teacher chosen for assignments.</summary>
    public AssignmentTeacher? SelectedTeacher { get; set; }

    /// <summary>The energy maximum; kept at sign-out.</summary>
    public float MaxEnergy { get; set; } = DefaultMaxEnergy;

    /// <summary>
    /// Whether spending energy counts right now, and the local-input lock of an empty bar. Without
    /// rules every spending counts and nothing is locked.
    /// </summary>
    public IEnergyRules? EnergyRules { get; set; }

    /// <summary>
    /// The player's energy, always within 0 to <see cref="MaxEnergy"/>: a value above the maximum
    /// stores the maximum; zero, negative and not-a-number values store 0.
    /// </summary>
    public float Energy
    {
        get => _energy;
        set
        {
            var capped = MathF.Min(value, MaxEnergy);
            _energy = capped > float.Epsilon ? capped : 0;
        }
    }

    /// <summary>The named flags of this session, made on first use and dropped at sign-out.</summary>
    public UserSessionData SessionData => _sessionData ??= new UserSessionData();

    public bool IsStudent => User?.IsStudent ?? false;

    /// <summary>True when a signed-in user record is cached and carries a teacher id.</summary>
    public bool IsTeacher => User?.IsTeacher ?? false;

    public bool IsParent => User?.IsParent ?? false;

    /// <summary>Spanish only for the exact code "es"; English otherwise, also without a user.</summary>
    public Language GetLanguage() => string.Equals(User?.LanguageCode, "es", StringComparison.Ordinal) ? Language.es_US : Language.en_US;

    public string? GetLanguageCode() => User?.LanguageCode;

    /// <summary>
    /// Stores the energy and locks the player's movement while the bar is empty: the lock is taken
    /// when the energy falls to 0 and released when it rises above 0 again.
    /// </summary>
    public void SetEnergy(float energy)
    {
        var old = Energy;
        Energy = energy;
        if (old == 0 && Energy > 0)
        {
            EnergyRules?.DisableLocalInput(false, EnergyInputToken);
        }
        else if (old > 0 && Energy == 0)
        {
            EnergyRules?.DisableLocalInput(true, EnergyInputToken);
        }
    }

    public void SetMaxEnergy() => SetEnergy(MaxEnergy);

    /// <summary>A gain always applies; a spending applies only where energy is accounted.</summary>
    public void AdjustEnergy(float delta)
    {
        if (delta >= 0 || (EnergyRules?.ShouldAccountEnergy() ?? true))
        {
            SetEnergy(Energy + delta);
        }
    }

    /// <summary>
    /// Adds a confirmed buddy unless already listed or the list already holds more than
    /// <see cref="BuddyIdLimit"/> ids; an addition marks the presence filter changed.
    /// </summary>
    public void AddConfirmedBuddyId(long buddyUserId)
    {
        if (ConfirmedBuddyIds != null && (ConfirmedBuddyIds.Contains(buddyUserId) || ConfirmedBuddyIds.Count > BuddyIdLimit))
        {
            return;
        }

        ConfirmedBuddyIds ??= [];
        HasPriorityFilterChanged = true;
        ConfirmedBuddyIds.Add(buddyUserId);
    }

    /// <summary>Removes a confirmed buddy; the presence filter is marked changed even when the id was not listed.</summary>
    public bool RemoveConfirmedBuddyId(long userId)
    {
        if (ConfirmedBuddyIds == null)
        {
            return false;
        }

        HasPriorityFilterChanged = true;
        return ConfirmedBuddyIds.Remove(userId);
    }

    /// <summary>Whether the presence filter changed since the last call; reading clears it.</summary>
    public bool TakePriorityFilterChanged()
    {
        var changed = HasPriorityFilterChanged;
        HasPriorityFilterChanged = false;
        return changed;
    }

    /// <summary>
    /// The focus areas of one teacher, and whether they span more than one subject area; (null, false)
    /// for an unknown teacher or when no focus areas are cached.
    /// </summary>
    public (List<FocusArea>? Areas, bool SeveralSubjects) GetFocusAreas(string? teacherUserId)
    {
        var all = AssignmentData?.ListFocusAreas?.Entries;
        if (string.IsNullOrEmpty(teacherUserId) || all == null || all.Length == 0)
        {
            return (null, false);
        }

        List<FocusArea>? areas = null;
        string? reference = null;
        foreach (var area in all)
        {
            if (area == null || !string.Equals(area.TeacherUserId, teacherUserId, StringComparison.Ordinal))
            {
                continue;
            }

            (areas ??= []).Add(area);
            reference ??= SubjectAreaOf(area);
        }

        if (areas == null)
        {
            return (null, false);
        }

        var several = areas.Any(a => !string.Equals(SubjectAreaOf(a), reference, StringComparison.Ordinal));
        return (areas, several);
    }

    /// <summary>
    /// Whether the teacher has something to join: joinable items beyond its focus area (with
    /// <paramref name="includeCompleted"/>), an active assignment, or (with
    /// <paramref name="includeTollard"/>) a camp focus.
    /// </summary>
    public bool TeacherHasAssignments(AssignmentTeacher? teacher, bool includeCompleted, bool includeTollard)
    {
        if (teacher?.User?.JoinableCount is not { } count)
        {
            return false;
        }

        // The focus area is counted among the joinable items.
        if (GetFocusAreas(teacher.User.Id).Areas != null)
        {
            count--;
        }

        if (includeCompleted && count > 0)
        {
            return true;
        }

        if (teacher.User.HasActiveAssignment())
        {
            return true;
        }

        return includeTollard && TeacherHasTollardFocus(teacher);
    }

    /// <summary><see cref="TeacherHasAssignments"/> for the cached list entry of the selected teacher.</summary>
    public bool SelectedTeacherHasAssignments(bool includeCompleted, bool includeTollard)
    {
        var selected = SelectedTeacher;
        var entry = selected == null ? null : AssignmentData?.ListTeachers?.Entries?.FirstOrDefault(t => t != null && string.Equals(t.Id, selected.Id, StringComparison.Ordinal));
        return entry != null && TeacherHasAssignments(entry, includeCompleted, includeTollard);
    }

    /// <summary>Whether one of the player's fluency focuses is taught by this teacher.</summary>
    public bool TeacherHasTollardFocus(AssignmentTeacher? teacher)
    {
        var focuses = AssignmentData?.ListFluencyFocuses?.Entries;
        if (focuses == null || focuses.Length == 0)
        {
            return false;
        }

        var teacherUserId = teacher?.User?.Id;
        return focuses.Any(f => f?.InstructorUser != null && string.Equals(f.InstructorUser.Id, teacherUserId, StringComparison.Ordinal));
    }

    private static string? SubjectAreaOf(FocusArea area) => area.LearningObjective?.Subject?.SubjectArea;

    public void SetSchoolId(long? id)
    {
        if (id != SchoolId)
        {
            HasPriorityFilterChanged = true;
        }

        SchoolId = id;
    }

    /// <summary>The first selected subject area, or null.</summary>
    public SubjectAreaSelection? GetCurrentStandard() => SubjectAreas?.FirstOrDefault(s => s != null && s.IsSelected);

    /// <summary>The current learning objective id: of the domain topic or of the progression data.</summary>
    public uint? GetLearningCurrentLearningObjectiveId()
    {
        if (ShowDomainLearningProgression)
        {
            string? id = CurrentLearningDomainTopic?.LearningObjective?.Id;
            return !string.IsNullOrEmpty(id) && uint.TryParse(id, out uint value) ? value : null;
        }

        return CurrentLearningProgressionData?.LearningObjectiveId;
    }

    /// <summary>The first embedded minigame of the given location, or null.</summary>
    public VelmoraEmbeddedMinigameData? GetEmbeddedMinigame(EmbeddedMinigameLocation location) =>
        EmbeddedMinigames?.FirstOrDefault(m => m != null && m.Location == location);

    /// <summary>
    /// Forgets everything of the signed-in user. The time zone, the embedded minigames and the energy
    /// maximum stay; the energy becomes 0 without touching the input lock (the next session refills it).
    /// </summary>
    public void Clear()
    {
        Log.Info("[UserDataStore] OnLoggedOut; Cleaning up");
        PlayerName = null;
        Username = null;
        User = null;
        SessionTeacherUserId = null;
        CurrentLearningDomainTopic = null;
        GlobalProgressionValues = new GlobalsProgression();
        CurrentLearningProgressionData = null;
        QuestionSuccessRate = null;
        CurrentSignInAt = null;
        ConfirmedBuddyIds = null;
        GradeLevelData = null;
        DuzavizCollectionData = null;
        DuzavizEggCollectionData = null;
        UserSettings = null;
        AssignmentSettings = new AssignmentUserSettings();
        UserGameAlertsData = null;
        FTUE_Variables = null;
        PlayerStats = null;
        Achievements = null;
        DailyMissions = null;
        BattleHistory = null;
        ParentsData = null;
        FluencyFocusList = null;
        Vault = null;
        AssignmentData = null;
        SchoolId = null;
        HasPriorityFilterChanged = false;
        Level = null;
        Coins = null;
        BrainPower = null;
        Xp = null;
        SubjectAreas = null;
        BuddyCode = null;
        OpenedHouse = false;
        Inventory = null;
        InventoryPaperdoll = null;
        HasBuddyAlerts = false;
        LastCompletedStandardUnit = null;
        LastStandardUnitIdCertGivenThisSession = null;
        LastCompletedDomainTopic = null;
        LastDomainLearningObjectiveIdCertGivenThisSession = null;
        SelectedTeacher = null;
        Energy = 0;
        _sessionData = null;
    }
}
