using System.Collections;
using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Assignments;
using Velmora.Engine;

namespace Qel.Assignments;

/// <summary>Where the child stood in the world before the quests took them away: the scene and their pose there.</summary>
public sealed record AssignmentRestorePoint(VelmoraScene Scene, Vector3? Position, Quaternion Rotation);

/// <summary>
/// Takes the child to the quests' own scenes and opens the quests card there: the quest room at
/// start-up and after a step ended (so the timeline comes back on a calm scene of its own), or
/// first the academy's welcome when the configuration asks for it, the card opening once its
/// greeting is done. A web step plays in the web activity scene, never over the place the child
/// was in; the place and the child's pose there are kept and given back when the card closes.
/// </summary>
public static class AssignmentSceneLoader
{
    /// <summary>The remote-configuration flag that shows the welcome before the card at start-up.</summary>
    public const string WelcomeFirstKey = "showAssignmentWelcomeFirst";

    /// <summary>The scenes of the quests themselves, none of them a place to come back to.</summary>
    public static bool IsAssignmentScene(VelmoraScene scene) =>
        scene is VelmoraScene.AssignmentPlayScene or VelmoraScene.AssignmentActivityPlayScene or VelmoraScene.AcademyIntro;

    public static bool ShowAssignmentWelcomeFirst(GameHost host) => StartUpWorld.Of(host).GetRemoteConfigBool(WelcomeFirstKey, false);

    /// <summary>The welcome first only at start-up and only when the configuration asks for it; else the quest room.</summary>
    public static VelmoraScene SceneFor(bool isStartup, bool welcomeFirst) =>
        isStartup && welcomeFirst ? VelmoraScene.AcademyIntro : VelmoraScene.AssignmentPlayScene;

    /// <summary>
    /// Whether the start opens the quests: always for a teacher's link (a state or a teacher given);
    /// for the plain start only when a teacher of the child's has a quest that has not ended, so a
    /// child is held before the world only when there is something to play.
    /// </summary>
    public static bool StartsWithQuests(GameHost host, AssignmentState state, string? teacherId)
    {
        ArgumentNullException.ThrowIfNull(host);
        return StartsWithQuests(state, teacherId, PlatformConnection.ClassesOf(host).SessionAssignments, host.WallClock.GetUtcNow().UtcDateTime);
    }

    public static bool StartsWithQuests(AssignmentState state, string? teacherId, AssignmentsResponse? session, DateTime nowUtc) =>
        state != AssignmentState.NONE || !string.IsNullOrEmpty(teacherId)
        || (session?.ListTeachers?.Entries ?? []).Any(t => (t?.User?.CreatedAssignments ?? []).Any(a => a is not null && !a.IsComplete() && (a.EndTime is not { } end || end > nowUtc)));

    /// <summary>The short form: the state, teacher and assignment worked out from the child's current choice.</summary>
    public static void LoadAssignmentScene(GameHost host, AssignmentState state, Action? onAssignmentExit, bool isStartup, Action? onCampSelected, QuestMessage? message = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var plays = AssignmentPlays.For(host);
        var (resolved, teacherId, assignmentId) = AssignmentFlow.ShortForm(state, plays.SelectedTeacherId, plays.CurrentAssignmentId);
        LoadAssignmentScene(host, resolved, onAssignmentExit, isStartup, teacherId, assignmentId, onCampSelected, message);
    }

    /// <summary>
    /// The full form: remembers where the child is (when that is a place in the world), keeps the
    /// exit action until the card closes, changes scene and opens the card there.
    /// </summary>
    public static void LoadAssignmentScene(GameHost host, AssignmentState state, Action? onAssignmentExit, bool isStartup, string? teacherId, string? assignmentId, Action? onCampSelected, QuestMessage? message = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var plays = AssignmentPlays.For(host);
        RememberWhereTheChildIs(host);
        if (onAssignmentExit is not null) plays.OnExit = onAssignmentExit;
        var opening = new QuestOpening(state, teacherId, assignmentId, isStartup, onCampSelected, message);
        var scene = SceneFor(isStartup, ShowAssignmentWelcomeFirst(host));
        var world = StartUpWorld.Of(host);
        world.EnterScene(scene, null, () =>
        {
            if (scene != VelmoraScene.AcademyIntro)
            {
                Open(host, opening);
                return;
            }

            // The welcome's character creator greets first; without one the quest room takes over.
            if (host.Scenes.FindAll<CharacterCreator>().FirstOrDefault() is { } creator)
                creator.SetOnDialogComplete(() => Open(host, opening));
            else
                world.EnterScene(VelmoraScene.AssignmentPlayScene, null, () => Open(host, opening));
        });
    }

    private static void Open(GameHost host, QuestOpening opening)
    {
        var screen = QuestsScreen.Find(host) ?? QuestsScreen.Build(new SceneObject("Quests"), withButton: false);
        screen.Show(opening);
    }

    /// <summary>Keeps the child's place in the world (once: a later leave from a quest scene keeps the first).</summary>
    public static void RememberWhereTheChildIs(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var plays = AssignmentPlays.For(host);
        var scene = LoadingManager.ActiveScene;
        if (plays.RestorePoint is not null || !Qel.TownGameBridge.TownGameInterface.IsTownScene(scene)) return;
        var player = StartUpWorld.LocalPlayerOf(host);
        plays.RestorePoint = new AssignmentRestorePoint(scene, player?.Xform.Position, player?.Xform.Rotation ?? Quaternion.Identity);
    }

    /// <summary>
    /// The card closed: the exit action waiting since start-up runs (once), else the child goes back
    /// to where they stood; in the world with nothing kept, nothing moves. <paramref name="inWorld"/>
    /// runs once the child is in a place of the world again.
    /// </summary>
    public static void OnDismiss(GameHost host, Action? inWorld = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var plays = AssignmentPlays.For(host);
        if (plays.OnExit is { } exit)
        {
            plays.OnExit = null;
            plays.RestorePoint = null;
            exit();
            if (inWorld is not null) plays.WhenInWorld(inWorld);
            return;
        }

        var point = plays.RestorePoint;
        plays.RestorePoint = null;
        var active = LoadingManager.ActiveScene;
        if (point is null && !IsAssignmentScene(active))
        {
            inWorld?.Invoke();
            return;
        }

        var to = point?.Scene ?? VelmoraScene.RuvaroDiviVived;
        StartUpWorld.Of(host).EnterScene(to, null, () => plays.WhenInWorld(() =>
        {
            if (point?.Position is { } at && Qel.Avatar.LocalPlayer.GetSharedObject() is { } player) player.Warp(at, point.Rotation);
            inWorld?.Invoke();
        }));
    }

    /// <summary>Waits for a place of the world with the child standing in it and the loading overlay gone.</summary>
    internal static IEnumerator InWorld(GameHost host)
    {
        for (var frame = 0; frame < 1800; frame++)
        {
            var screen = LoadingScreen.Of(host);
            if (Qel.TownGameBridge.TownGameInterface.IsTownScene(LoadingManager.ActiveScene) && StartUpWorld.LocalPlayerOf(host) is not null
                && (screen is null || !screen.IsFullyVisible))
            {
                // The scene's spawner places the player first.
                yield return null;
                yield return null;
                yield break;
            }

            yield return null;
        }

        Log.Warning("[AssignmentSceneLoader] No place of the world came; going on all the same");
    }
}

/// <summary>How the quests card opens: its state, teacher and assignment, at start-up or not, the camp's action and a message over it.</summary>
public sealed record QuestOpening(AssignmentState State, string? TeacherId, string? AssignmentId, bool IsStartup, Action? OnCampSelected, QuestMessage? Message);
