using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.LearningProgression;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.Players;
using BattleHistoryRecord = Qel.Zentrel.Models.BattleHistory.BattleHistory;

namespace Qel.Zentrel.Client;

/// <summary>
/// The session cache of the signed-in user's data that the area clients fill and read. One instance
/// lives with the root client; <see cref="Clear"/> runs at sign-out so nothing of one child reaches
/// the next.
/// </summary>
public sealed class UserDataStore
{
    public string? PlayerName { get; set; }
    public string? Username { get; set; }
    public User? User { get; set; }
    public long? SessionTeacherUserId { get; set; }
    public Topic? CurrentLearningDomainTopic { get; set; }
    public GlobalsProgression? GlobalProgressionValues { get; set; }
    public LearningProgressionData? CurrentLearningProgressionData { get; set; }
    public QuestionSuccessRate? QuestionSuccessRate { get; set; }
    public DateTime? CurrentSignInAt { get; set; }
    public List<long>? ConfirmedBuddyIds { get; set; }
    public GetGradeLevelResponseData? GradeLevelData { get; set; }
    public JObject? DuzavizCollectionData { get; set; }
    public DuzavizEggCollectionData? DuzavizEggCollectionData { get; set; }

    /// <summary>The settings record as its JSON object; the app shell reads it into its own type.</summary>
    public JObject? UserSettings { get; set; }
    public AssignmentUserSettings? AssignmentSettings { get; set; }

    /// <summary>The game alerts record as its JSON object; the app shell reads it into its own type.</summary>
    public JObject? UserGameAlertsData { get; set; }
    public List<QuestVariable>? FTUE_Variables { get; set; }
    public PlayerStatsModel? PlayerStats { get; set; }
    public AchievementsModel? Achievements { get; set; }
    public DailyMissionModel? DailyMissions { get; set; }
    public string? Timezone { get; set; }
    public BattleHistoryRecord? BattleHistory { get; set; }
    public ParentData[]? ParentsData { get; set; }
    public FluencyFocusList? FluencyFocusList { get; set; }
    public VaultModel? Vault { get; set; }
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

    /// <summary>True when a signed-in user record is cached and carries a teacher id.</summary>
    public bool IsTeacher => User?.IsTeacher ?? false;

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

    /// <summary>Forgets everything of the signed-in user.</summary>
    public void Clear()
    {
        PlayerName = null;
        Username = null;
        User = null;
        SessionTeacherUserId = null;
        CurrentLearningDomainTopic = null;
        GlobalProgressionValues = null;
        CurrentLearningProgressionData = null;
        QuestionSuccessRate = null;
        CurrentSignInAt = null;
        ConfirmedBuddyIds = null;
        GradeLevelData = null;
        DuzavizCollectionData = null;
        DuzavizEggCollectionData = null;
        UserSettings = null;
        AssignmentSettings = null;
        UserGameAlertsData = null;
        FTUE_Variables = null;
        PlayerStats = null;
        Achievements = null;
        DailyMissions = null;
        Timezone = null;
        BattleHistory = null;
        ParentsData = null;
        FluencyFocusList = null;
        Vault = null;
        EmbeddedMinigames = null;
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
    }
}
