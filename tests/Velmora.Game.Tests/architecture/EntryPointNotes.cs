/*
 * Supplies the wording for the Why column of the README table that `EntryPoints.Table` builds. For
 * each entry the table looks in `Members` under "Type.Member", then, for a public member other
 * than `ThisRun`, in `Types`, and last falls back to a reason by kind, where `Subsystems` turns
 * the folder into words. The texts go into the table as they stand, so changing one that is in use
 * makes the list's test fail until the README is written again with VELMORA_UPDATE_README=1. That
 * writing run returns before the keys are checked, so only a normal run reports a stale note. Keys
 * match by exact case.
 */
namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// Why the static entry points of the README's list stay, where the reason is not the member's kind
/// (see <see cref="EntryPoints"/>): a type's own reason for its public entry points, and the few
/// members with a reason of their own. A note of a type or member that is no entry point any more fails the list's test.
/// </summary>
public static class EntryPointNotes
{
    /// <summary>Each folder's subsystem, as the design's entry points are named by it.</summary>
    public static readonly IReadOnlyDictionary<string, string> Subsystems = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["app"] = "the app shell",
        ["avatar"] = "the avatar",
        ["battle"] = "the battle presentation",
        ["camp"] = "the camp",
        ["core"] = "the core library",
        ["duzaviz"] = "the duzavizs",
        ["multiplayer"] = "multiplayer",
        ["progress"] = "progress",
        ["ui"] = "the interface",
        ["web"] = "the web activities",
        ["world"] = "the overworld",
    };

    /// <summary>
    /// Shared by the `Members` notes whose reason is the same, so one edit rewords all of their
    /// rows; `DuzavizFXManager.Instance` spells the same words out with an ending of its own and
    /// has to be changed separately. The notes belong in `Members` because `Types` is consulted
    /// only for public entries: without one, a non-public `DuzavizHUD.Live` would read as
    /// `EntryPoints.Machinery`. Sharing the text does not merge types into one row, since rows are
    /// grouped by type, folder and reason. Keep it on one line, as the test's table reader stops at
    /// the first line that does not begin with a bar.
    /// </summary>
    private const string SceneOne = "the scene's one for the named calls above, found through the running host's scenes (`SceneSingletons`); private";

    /// <summary>A type's reason for its public entry points.</summary>
    public static readonly IReadOnlyDictionary<string, string> Types = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AcademyTutorial"] = "the design's `FTUE_Academy.IsActive`, `IsComplete`, `OnFtueComplete`, kept in app/ for the layers below the tutorial",
        ["AchievementsManager"] = "named by the design (progress: the store's static operations, through its `Instance` declared on the class, a thin facade over the asking thread's run)",
        ["AvatarDisplay"] = "named by the design (the pictures-due flag and its calls): thin forwards to the asking thread's run",
        ["AvatarSnapshot"] = "the design's `Instance`, made on first use by the picture callers",
        ["Conversation"] = "named by the design (the overworld: the class-wide line of the last talk in another language; the dialogue display asks its host's `DialogAssets` instead)",
        ["ConversationParticipant"] = "named by the design (the overworld: the class-wide speaker; the lines' speaker name comes from the run's `DialogAssets`)",
        ["CriticalMessagePopup"] = "named by the design, through the run's `Instance` (declared on the class: a thin facade over the asking thread's run)",
        ["DailyMissionManager"] = "named by the design (progress: the store's static operations, through its `Instance` declared on the class, a thin facade over the asking thread's run)",
        ["DamagedContent"] = "called from the content loaders, some without a host of their own (the world's content); tells the asking thread's run, whose critical message shows it",
        ["DeepLinkManager"] = "named by the design, through the run's `Instance` (declared on the class: a thin facade over the asking thread's run)",
        ["DialogAssetManager"] = "named by the design (the overworld: class-wide forwards to the run's `DialogAssets`)",
        ["FTUE_Variables"] = "named by the design (the tutorial state: `Instance` made on first use, a thin facade over the asking thread's run; code with a host asks `For(host)`)",
        ["LastingSingleton"] = "the one singleton helper behind each `Instance` the design names (get-only, the run's one)",
        ["LocalPlayer"] = "named by the design (the avatar: every question activity's reward entry, handing over to the run's `QuestionRewards`)",
        ["PlayerLevelController"] = "named by the design (progress: the controller's static operations, through its `Instance`, a thin facade over the asking thread's run; code with a host asks `Of(host)`)",
        ["PlayerStatsManager"] = "named by the design (progress: the store's static operations, through its `Instance` declared on the class, a thin facade over the asking thread's run)",
        ["PvPFactory"] = "named by the design (the two-player games): the table of games on the run's host's services",
        ["RemotePlayer"] = "named by the design (the avatar: a static get and set that shows or hides every remote avatar)",
        ["SpawnPoints"] = "the design's `LocalPlayerSpawner.SpawnToKey`, kept in app/ where the shell and the doors set it",
        ["VelmoraHeartbeats"] = "named by the design, through the run's `Instance` (declared on the class: a thin facade over the asking thread's run)",
        ["VidiruzOradorova"] = "named by the design: one-line forwards to the asking thread's run's `Reporter` (code with a host asks `VidiruzOradorova.Of(host)`)",
        ["VidiruzOradorova.EventParameters"] = "named by the design (the app shell): the hub's `CurrentSeconds`",
    };

    /// <summary>A member's reason of its own ("Type.Member").</summary>
    public static readonly IReadOnlyDictionary<string, string> Members = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AdventureHUD.Instance"] = SceneOne,
        ["CullingGroupManager.Instance"] = SceneOne,
        ["DeepLinkManager.ForgetCredentials"] = "the link's kept sign-in beside the design's link entries, dropped once used",
        ["DialogDisplay.Active"] = SceneOne,
        ["DuzavizFXManager.Instance"] = "the scene's one for the named calls above, found through the running host's scenes (`SceneSingletons`); private; made on a new object where the scenes have none, as the design has it",
        ["DuzavizHUD.Live"] = SceneOne,
        ["EmbeddedBrowserSingleton.UnavailableReason"] = "get-only, beside the design's `Instance`: why it is none, so the screens can say so",
        ["FTUE_Variables.Save"] = "the design's save of the tutorial list through the gateway, on the run's instance",
        ["LoadingManager.Events"] = "the asking thread's run's scene events (`SceneEvents`), behind the static events; code that has a host uses `EventsOf(host)`",
        ["LoadingManager.OnSceneLoadFailed"] = "the failure beside the design's two scene events, for loads the listener did not start itself (the town game's entry, the gondola's trip)",
        ["PhysicsObjectData.Active"] = SceneOne,
        ["PlatformConnection.BeginServiceBattle"] = "the award sources payouts name to the service (the battle it started, the question block, the play's activity), beside the design's call wrappers",
        ["PlatformConnection.CurrentActivitySource"] = "the award sources payouts name to the service (the battle it started, the question block, the play's activity), beside the design's call wrappers",
        ["PlatformConnection.LastBattleSource"] = "the award sources payouts name to the service (the battle it started, the question block, the play's activity), beside the design's call wrappers",
        ["PlatformConnection.LastQuestionBlockSource"] = "the award sources payouts name to the service (the battle it started, the question block, the play's activity), beside the design's call wrappers",
        ["PlatformConnection.LoadAchievements"] = "call wrappers beside the design's `LoadPlayerStats`: the same service records, read back",
        ["PlatformConnection.LoadDailyMissions"] = "call wrappers beside the design's `LoadPlayerStats`: the same service records, read back",
        ["PlatformConnection.ServiceCookiesFor"] = "the session's cookies for the web view, beside the design's call wrappers",
        ["PlayerLevelController.AddCoinsAndXPForAction"] = "the design's award of an action's experience and coins beside `AddCoinsAndXP`, with its context and answer",
        ["PlayerStatsManager.Events"] = "the asking thread's run's statistics events (`RunEvents`), behind the static events; code that has a host uses `EventsOf(host)`",
        ["PvPFactory.Games"] = "private: that table, behind the named calls",
        ["RemoteConfigManager.ConfigUpdated"] = "how progress hears of a new configuration without the configuration knowing progress",
        ["RemoteConfigManager.FetchCount"] = "get-only read of the design's static fetch counter (`s_fetchCounter`)",
        ["StringExtensions.GetSpriteOrNone"] = "the sprite download beside the design's `GetSprite` that answers on failure too (remote sprites shared by several owners)",
        ["TownGameInterface.Presence"] = "private: the presence the design's calls reach; the town game (multiplayer/) gives and takes it through its host (`Present`, `Withdraw`)",
        ["VidiruzOradorova.Live"] = "the hub while it still takes events (not retired at logout), behind the design's event entries",
        ["VidiruzOradorova.LoginCompleteOnceStarted"] = "the design's `LoginComplete`, held until the session has started and the player's id is known",
        ["VidiruzOradorova.Here"] = "private: the asking thread's run's reporter behind the class-wide event operations",
        ["VidiruzOradorova.SessionLost"] = "the session end reported when the session is lost, beside the design's `EndSession`",
    };
}
