using Qel.Core;

namespace Qel.Duzaviz;

/// <summary>
/// The analytics settings of the build: one switch per area, whether decisions are logged, the
/// player id reported after logout, and the event name reported for each kind of event. Only the
/// mapped names leave the device; the kinds are internal keys.
/// </summary>
public sealed class VidiruzOradorovaSettingsData
{
    /// <summary>The kinds of event; the mapping names each one for the service.</summary>
    public enum CustomEvents : byte
    {
        SESSION_START,
        SESSION_END,
        LOGIN_ERROR,
        CONVERSATION,
        SCREEN_VISIT,
        BATTLE_START,
        BATTLE_END,
        LEVEL_UP,
        FIRST_INTERACTION,
        ACCOUNT_CREATED,
        TUTORIAL_START,
        TUTORIAL_COMPLETE,
        TUTORIAL_STEP,
        MINIGAME_START,
        MINIGAME_COMPLETE,
        MERCHANT_ITEM_CLICK,
        MERCHANT_ITEM_SOLD,
        MERCHANT_ITEM_PURCHASED,
        DUZAVIZ_ACQUIRED,
        DUZAVIZ_RELEASED,
        DUZAVIZ_HEALS,
        EMOTES_USED,
        SCENE_LOAD,
        COINS_ADDED,
        COINS_SPENT,
        INITIAL_LOAD_TIME,
        ENTERED_FROM_ASSIGNMENT,
        ACTIVITY_START,
        ACTIVITY_END,
        ACTIVITY_CUSTOM_EVENT,
        XP_ADDED,
        PARENT_EMAIL_SUBMITTED,
        PARENT_EMAIL_VERIFIED,
        ACHIEVEMENT_CLAIMED,
        PIZZA_HUNT_START,
        PIZZA_HUNT_END,
        PIZZA_HUNT_EVENT,
        DUZAVIZ_SOLD,
        DUZAVIZ_EGG,
        HOUSE_CUSTOMIZATION,
        QUESTION,
        HOME_SCHOOL_MODE,
        APPLICATION_FOCUS,
        PVP,
        ENERGY_SYSTEM,
        POSITIONAL,
        ASSIGNMENTS_TEACHER_SELECTION,
        ASSIGNMENT_SELECTION,
        ASSIGNMENT_ACTIVITY_STEP,
        ASSIGNMENTS_TEACHER_JOINED,
        TEACHER_APPEARANCE_CHANGED,
        TEACHER_APPEARANCE_SAVED,
        TEACHER_APPEARANCE_SNAPSHOT_DOWNLOADED,
        CLASSROOM_THEME_SELECTED,
        CLASSROOM_MOTTO_SELECTED,
        CLASSROOM_CUSTOMIZATION_SAVED,
    }

    /// <summary>The screens of screen visits; the member name is sent as "screen_name".</summary>
    public enum TrackedScreens
    {
        LOGIN,
        LOGIN_QEL,
        LOGIN_CREATE_QEL,
        LOGIN_GOOGLE,
        FAST_TRAVEL,
        SALON,
        INVENTORY,
        HOUSE_CUSTOMIZATION,
        DUZAVIZ_COLLECTION,
        GAME_OPTIONS,
        MERCHANT,
        PLAYER_OPTIONS,
        MINIGAME_DETAILS,
        MINIGAME_LIST,
        PARENT_EMAIL,
        FRIENDS_LIST,
        LEARNING_PROGRESS,
        LEARNING_CERTIFICATE,
        TEACHER_CUSTOMIZATION_SCREEN,
    }

    /// <summary>One kind of event and the name it is reported under.</summary>
    public sealed record CustomEventMapping(CustomEvents Event, string ReportedString);

    public const string UnknownEvent = "unknown_event";

    private Dictionary<CustomEvents, string>? _customEventsCache;
    private IReadOnlyList<CustomEventMapping> _customEventsMaps = [];

    public bool TrackEvents { get; set; } = true;
    public bool TrackLoginEvents { get; set; } = true;
    public bool TrackLoginErrors { get; set; } = true;
    public bool TrackOnboarding { get; set; } = true;
    public bool TrackConversations { get; set; } = true;
    public bool TrackFastTravel { get; set; } = true;
    public bool TrackArcadeGames { get; set; } = true;
    public bool TrackEmotes { get; set; } = true;
    public bool TrackCombat { get; set; } = true;
    public bool TrackQuestions { get; set; } = true;
    public bool TrackMerchants { get; set; } = true;
    public bool TrackInventory { get; set; } = true;
    public bool TrackSalon { get; set; } = true;
    public bool TrackHouseCustomization { get; set; } = true;
    public bool TrackDuzavizCollection { get; set; } = true;
    public bool TrackGameOptions { get; set; } = true;
    public bool TrackPlayerOptions { get; set; } = true;
    public bool TrackSceneLoads { get; set; } = true;
    public bool TrackInitialLoadTime { get; set; } = true;
    public bool TrackEnteredFromAssignment { get; set; } = true;
    public bool TrackParentEmail { get; set; } = true;
    public bool TrackSchoolActivities { get; set; } = true;
    public bool TrackAchievements { get; set; } = true;
    public bool TrackVevodUvez { get; set; } = true;
    public bool TrackDuzavizEggs { get; set; } = true;
    public bool TrackFriendsList { get; set; } = true;
    public bool TrackLearningProgression { get; set; } = true;
    public bool TrackLearningCertificate { get; set; } = true;
    public bool TrackSchoolHomeMode { get; set; } = true;
    public bool TrackPvP { get; set; } = true;
    public bool TrackEnergy { get; set; } = true;
    public bool TrackAssignments { get; set; } = true;
    public bool TrackTeacherCustomization { get; set; } = true;

    /// <summary>Log every decision to send or skip an event.</summary>
    public bool ShouldLog { get; set; } = true;

    /// <summary>The player id reported once nobody is signed in.</summary>
    public string LoggedOutUserID { get; set; } = "-1";

    /// <summary>The name reported for each kind; read once, on the first lookup.</summary>
    public IReadOnlyList<CustomEventMapping> CustomEventsMaps
    {
        get => _customEventsMaps;
        set
        {
            _customEventsMaps = value ?? [];
            _customEventsCache = null;
        }
    }

    /// <summary>
    /// The settings of this build: every area tracked, and each kind reported under its own name in
    /// lower case ("SESSION_START" as "session_start"), which is what the service's reports group by.
    /// </summary>
    public static VidiruzOradorovaSettingsData CreateDefault() => new()
    {
        CustomEventsMaps = Enum.GetValues<CustomEvents>().Select(e => new CustomEventMapping(e, e.ToString().ToLowerInvariant())).ToList(),
    };

    /// <summary>The reported name of <paramref name="customEvent"/>, or "unknown_event" when it has no mapping.</summary>
    public string GetCustomEvent(CustomEvents customEvent)
    {
        if (_customEventsCache is null)
        {
            var cache = new Dictionary<CustomEvents, string>();
            // In array order: a kind mapped twice keeps its first name.
            foreach (var mapping in _customEventsMaps) cache.TryAdd(mapping.Event, mapping.ReportedString);
            _customEventsCache = cache;
        }

        return _customEventsCache.TryGetValue(customEvent, out var name) ? name : UnknownEvent;
    }

    /// <summary>Logs each kind that has no mapping (a check for whoever edits the settings).</summary>
    public void ReportMissingMappings(string assetName)
    {
        foreach (var kind in Enum.GetValues<CustomEvents>())
        {
            if (GetCustomEvent(kind) == UnknownEvent) Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Analytics] {0} is missing cache entry for {1}", assetName, kind));
        }
    }
}
