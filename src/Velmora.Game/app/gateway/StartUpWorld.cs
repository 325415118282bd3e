using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models.Assignments;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Velmora.Platform;

/// <summary>
/// What the start-up flow asks of subsystems that come later (school schedule, remote configuration,
/// the assignment screen, the tutorial, the town game's scene change, popups). Each member answers
/// as the game does before that subsystem exists; the game puts its own on the host's services, and
/// tests put theirs. Callers name the run they belong to (<see cref="Of(GameHost)"/>).
/// </summary>
public class StartUpWorld
{
    /// <summary>The world of <paramref name="host"/>'s run: the one the game (or a test) put on its services, else the run's plain one.</summary>
    public static StartUpWorld Of(GameHost host) => Of(GameContext.For(host));

    /// <summary>The world of the run <paramref name="context"/> names.</summary>
    public static StartUpWorld Of(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Seam(() => new StartUpWorld());
    }

    /// <summary>Whether school is in session now by the current client configuration.</summary>
    public virtual bool IsInSchool() => VelmoraClientConfig.IsInSchool;

    /// <summary>The client configuration's assignments-in-game flag (on while no configuration is current).</summary>
    public virtual bool AssignmentsInVelmora => VelmoraClientConfig.AssignmentsInVelmora;

    /// <summary>A remote-configuration flag, or its default.</summary>
    public virtual bool GetRemoteConfigBool(string key, bool defaultValue) => Qel.Duzaviz.RemoteConfigManager.GetBool(key, defaultValue);

    /// <summary>No mark on this device that the player has seen the teacher selection.</summary>
    public virtual bool FirstTimeSeeingTeacherSelectionOnDevice => true;

    public virtual bool HasFinishedFtue() => true;

    /// <summary>The focus areas of a teacher user id from the session's assignment data.</summary>
    public virtual IReadOnlyList<FocusArea> GetFocusAreas(AssignmentsResponse? data, string? teacherUserId) =>
        teacherUserId is null || data?.ListFocusAreas?.Entries is null ? new List<FocusArea>() : data.ListFocusAreas.Entries.Where(a => a is not null).Where(a => a.TeacherUserId == teacherUserId).ToList();

    public virtual void SetSelectedTeacher(Teacher? teacher, FocusArea? focusArea, bool invokeChangeOnModeSet) { }

    public virtual bool SelectedTeacherHasAssignments(bool includeCompleted, bool includeTollard) => false;

    /// <summary>
    /// Opens the assignment screen; <paramref name="onAssignmentExit"/> runs when the player leaves it.
    /// Until the screen exists the start goes straight on.
    /// </summary>
    public virtual void LoadAssignmentScene(AssignmentState state, Action onAssignmentExit, bool isStartup, string? teacherId, string? assignmentId, Action? onTollardAssignmentSelected)
    {
        Log.Info("[StartUp] No assignment screen yet; going on to the start scene");
        onAssignmentExit();
    }

    /// <summary>Enters a scene as the town game does; until it exists, a plain scene load.</summary>
    public virtual void EnterScene(VelmoraScene scene, string? spawnKey, Action? onSceneChanged)
    {
        // Once a town or school scene was entered the player has been outside the camp (the camp
        // shows its map only from then on).
        if (Qel.TownGameBridge.TownGameInterface.IsTownScene(scene)) PlatformConnection.HasVisitedNonTollardScene = true;
        SpawnPoints.SpawnToKey = spawnKey;
        LoadingManager.LoadSceneAsync(scene, onSceneChanged);
    }

    /// <summary>Offers the home-or-school choice; until the popup exists the choice is "go on".</summary>
    public virtual void ShowHomeSchoolSelection(Action onSelected) => onSelected();

    /// <summary>Tells <paramref name="onComplete"/> when the tutorial completes; there is no tutorial yet, so never.</summary>
    public virtual void AddTutorialCompleteListener(Action onComplete) { }

    public virtual void RemoveTutorialCompleteListener(Action onComplete) { }

    /// <summary>Whether remote configuration has been fetched in this run.</summary>
    public virtual bool RemoteConfigRetrieved => Qel.Duzaviz.RemoteConfigManager.ConfigRetrieved;

    /// <summary>A remote-configuration text, or empty.</summary>
    public virtual string GetRemoteConfigString(string key) => Qel.Duzaviz.RemoteConfigManager.GetString(key, "");

    /// <summary>Whether the local player's avatar is in the scene (alerts and choices wait for it).</summary>
    public virtual bool LocalPlayerExists => Qel.Core.Vorn.SharedObjectManager.GetSharedObject<global::Velmora.Engine.SceneObject>(LocalPlayerName) is not null;

    /// <summary>The shared-object name the local player's avatar registers under.</summary>
    public const string LocalPlayerName = "LocalPlayer";

    /// <summary>The local player's avatar in <paramref name="host"/>'s run, while it is alive; none before it is made or after it went.</summary>
    public static global::Velmora.Engine.SceneObject? LocalPlayerOf(global::Velmora.Engine.GameHost host) =>
        Qel.Core.Vorn.SharedObjectManager.Find<global::Velmora.Engine.SceneObject>(host, LocalPlayerName) is { } player && player.IsAlive() ? player : null;

    /// <summary>Shows an alert's popup, which marks it as seen.</summary>
    /// <remarks>The shell has no popups of its own: the game's composition installs a world that shows them.</remarks>
    public virtual void ShowWhatsNewPopup(GameAlertData alert, Action? onDismiss) => Log.Info("[StartUp] No popups yet for the alert " + alert?.id);

    public virtual void ShowParentEmailPopup() => Log.Info("[StartUp] No popups yet for the parent e-mail");

    /// <summary>The local player's avatar name; until the avatar exists, the player name of the session.</summary>
    public virtual string? LocalAvatarName => PlatformConnection.Api?.Store.PlayerName;
}
