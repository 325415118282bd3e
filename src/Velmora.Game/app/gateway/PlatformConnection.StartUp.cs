using System.Collections;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Qel.Zentrel.Models.Assignments;

namespace Qel.Velmora.Platform;

// After the session start: the start scene, the assignment check before it, then the home-or-school
// choice and the game alerts.
public sealed partial class PlatformConnection
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    public const string AutoSelectTeacherKey = "autoSelectTeacherAfterSchool";

    // The automatic focus-area choice draws from the host's seeded random source, so a seeded run repeats it.
    private static Random StartUpRandom(GameContext run) =>
        run.Host is { } host ? new Random(unchecked((int)host.Random.NextUInt())) : new Random();

    public static VelmoraScene GetStartScene() => ThreadGateway.GetStartScene();

    private static VelmoraScene StartSceneOf(Side side)
    {
        var world = StartUpWorld.Of(side.Run);
        if (side.State.IsTollardFlow) return VelmoraScene.TollardBootstrap;
        if (DeepLinkManager.IsTeacherExperienceFlow && (side.Api?.Store.IsTeacher ?? false)) return VelmoraScene.TeacherAppearance;
        if (world.IsInSchool()) return VelmoraScene.Academy;
        return VelmoraScene.RuvaroDiviVived;
    }

    /// <summary>The facts of the assignment check, read from the session cache, the link and the configuration.</summary>
    private static AssignmentStartUpFacts FactsOf(Side side)
    {
        var world = StartUpWorld.Of(side.Run);
        var store = side.Api?.Store;
        var settings = store?.AssignmentSettings;
        var data = store?.AssignmentData;
        return new AssignmentStartUpFacts
        {
            IsTollardFlow = side.State.IsTollardFlow,
            IsParent = store?.User?.IsParent ?? false,
            IsTeacher = store?.IsTeacher ?? false,
            IsAssignmentLink = side.State.IsStartupAssignmentFlow,
            LinkTeacherId = DeepLinkManager.GetTeacherId,
            LinkAssignmentId = DeepLinkManager.GetAssignmentId,
            Teachers = data?.ListTeachers?.Entries?.Where(t => t is not null).ToList() ?? new List<Teacher>(),
            UserTeacherId = store?.User?.TeacherId,
            AssignmentsInVelmora = world.AssignmentsInVelmora,
            AutoSelectTeacherAfterSchool = world.GetRemoteConfigBool(AutoSelectTeacherKey, false),
            InSchool = world.IsInSchool(),
            FirstTimeSeeingTeacherSelection = world.FirstTimeSeeingTeacherSelectionOnDevice,
            CurrentTeacherId = settings?.CurrentTeacherId ?? AssignmentUserSettings.cTEACHER_NEVER_SELECTED,
            CurrentFocusAreaId = settings?.CurrentFocusAreaId,
            FocusAreas = id => world.GetFocusAreas(data, id),
            ApplySelection = (teacher, focusArea) => world.SetSelectedTeacher(teacher, focusArea, false),
            SelectedTeacherHasAssignments = () => world.SelectedTeacherHasAssignments(false, true),
        };
    }

    public static void CheckAssignmentStartUp(Action onAssignmentExit) => ThreadGateway.CheckAssignmentStartUp(onAssignmentExit);

    private static void CheckAssignmentsOn(Side side, Action onAssignmentExit)
    {
        var run = side.Run;
        var world = StartUpWorld.Of(run);
        var facts = FactsOf(side);
        // The decision applies its selection itself, before it asks whether the selected teacher has assignments.
        var decision = AssignmentStartUp.Decide(facts, StartUpRandom(run));
        if (facts.IsAssignmentLink && !facts.IsTollardFlow && !facts.IsParent)
            side.Gateway?._shell?.AssignmentId = decision.AssignmentId;
        if (!decision.OpenAssignmentScene)
        {
            onAssignmentExit();
            return;
        }

        void Camp() => In(run)?.MaybeShowHomeSchoolSelection(() => In(run)?.MaybeShowGameAlerts());
        world.LoadAssignmentScene(decision.State, onAssignmentExit, true, decision.TeacherId, decision.AssignmentIdText, Camp);
    }

    public const string StartSceneFailedTitle = "Oops!";
    public const string StartSceneFailedMessage = "That place would not open. Please sign in and try again.";

    /// <summary>
    /// Enters the start scene through the town game; a load that fails there ends the session and
    /// says so at the login scene, so the child is never left behind the loading screen.
    /// </summary>
    private void EnterStartScene(VelmoraScene start, Action onEntered)
    {
        // Any load of this gateway's run that fails while the town game enters the start scene: it may
        // go through scenes of its own.
        var scenes = RunContext.Get<SceneEvents>();
        void Failed(VelmoraScene scene, string error)
        {
            scenes.OnSceneLoadFailed -= Failed;
            FailStartScene(OwnSide, error);
        }

        scenes.OnSceneLoadFailed += Failed;
        StartUpWorld.Of(Object.Host).EnterScene(start, null, () =>
        {
            scenes.OnSceneLoadFailed -= Failed;
            onEntered();
        });
    }

    /// <summary>A start scene that could not be opened: back to the login scene with a word for the player.</summary>
    internal static void StartSceneFailed(string error) => FailStartScene(ThreadSide, error);

    private static void FailStartScene(Side side, string error)
    {
        Log.Error("[PlatformConnection] The start scene could not be opened: " + error);
        var self = side.Gateway;
        if (self is null) return;
        void Popup() => CriticalMessagePopup.ShowPopup(StartSceneFailedTitle, StartSceneFailedMessage, "OK", null, null, null);
        RaiseLoggedOut(side);
        if (LoadingManager.ActiveScene == VelmoraScene.LoginScene && !self._isRedirectingToLogin) Popup();
        else self.RedirectToLoginScene(Popup);
    }

    public const string WhatsNewReleaseKey = "whatsNewRelease";
    public const string NewGameEventKey = "newGameEvent";

    private Routine? _maybeShowHomeSchoolPopupRoutine;
    private Routine? _maybeShowGameAlertsRoutine;

    /// <summary>
    /// The home-or-school choice: a new player (or one in the academy's introduction) goes on at once
    /// and is asked when the tutorial completes; otherwise it is asked during school hours only.
    /// </summary>
    public void MaybeShowHomeSchoolSelection(Action onSelected)
    {
        var world = StartUpWorld.Of(Object.Host);
        if (LoadingManager.Of(Object.Host).ActiveScene == VelmoraScene.AcademyIntro || !world.HasFinishedFtue())
        {
            SubscribeToTutorialCompletion(world);
            onSelected();
            return;
        }

        if (world.IsInSchool()) StartHomeSchoolRoutine(onSelected);
        else onSelected();
    }

    // Lives until the tutorial completes or the session ends, whichever comes first.
    private void SubscribeToTutorialCompletion(StartUpWorld world)
    {
        var host = Object.Host;
        void Completed()
        {
            Forget();
            if (world.IsInSchool()) Of(host)?.StartHomeSchoolRoutine(null);
        }

        void Forget()
        {
            world.RemoveTutorialCompleteListener(Completed);
            OwnRun.OnPreLoggedOut -= Forget;
        }

        world.AddTutorialCompleteListener(Completed);
        OwnRun.OnPreLoggedOut += Forget;
    }

    private void StartHomeSchoolRoutine(Action? onSelected)
    {
        Stop(_maybeShowHomeSchoolPopupRoutine);
        _maybeShowHomeSchoolPopupRoutine = Run(HomeSchoolRoutine(onSelected));
    }

    private IEnumerator HomeSchoolRoutine(Action? onSelected)
    {
        var world = StartUpWorld.Of(Object.Host);
        var loading = LoadingManager.Of(Object.Host);
        yield return Wait.Until(() => OwnSide.LoggedIn);
        yield return Wait.While(() => LoadingManager.IsBootstrapScene(loading.ActiveScene)
            || loading.ActiveScene is VelmoraScene.AcademyIntro or VelmoraScene.AssignmentPlayScene);
        yield return Wait.Until(() => world.LocalPlayerExists);
        _maybeShowHomeSchoolPopupRoutine = null;
        world.ShowHomeSchoolSelection(onSelected ?? (() => { }));
    }

    /// <summary>(Re)starts the game alerts: the new release's notes and a game event, each once per player.</summary>
    public void MaybeShowGameAlerts()
    {
        Stop(_maybeShowGameAlertsRoutine);
        _maybeShowGameAlertsRoutine = Run(GameAlertsRoutine());
    }

    private IEnumerator GameAlertsRoutine()
    {
        var world = StartUpWorld.Of(Object.Host);
        yield return Wait.Until(() => OwnSide.LoggedIn);
        if (PlayModeTesting || IsViewingAnalytics) yield break;
        var retrieved = OwnRun._api?.Store.UserGameAlertsData is not null;
        if (!retrieved)
        {
            void Keep(UserGameAlertsData? data)
            {
                OwnRun._api?.Store.UserGameAlertsData = Newtonsoft.Json.Linq.JObject.FromObject(data ?? new UserGameAlertsData());
                retrieved = true;
            }

            // A refused load counts as a new player's empty record; only a load never answered keeps the alerts back.
            LoadGameAlertsOn(OwnSide, 0, new ReferenceCallback<UserGameAlertsData?>(this, Keep), e =>
            {
                Log.Error("[PlatformConnection] The game alerts record could not be loaded: " + e);
                if (this.IsAlive()) Keep(null);
            });
        }
        yield return Wait.Until(() => retrieved && world.RemoteConfigRetrieved);
        Log.Info("[PlatformConnection] Game alerts: record and remote configuration are in");

        var seen = UserGameAlertsData.FromJson(OwnRun._api?.Store.UserGameAlertsData);
        var releaseText = world.GetRemoteConfigString(WhatsNewReleaseKey);
        var releaseData = GameAlertData.FromJson(IsAlertText(releaseText) ? releaseText : null, AlertType.RELEASE);
        var release = IsAlertText(releaseText) && releaseData.id != seen.lastReleaseId && ConditionsMet(releaseData.showConditions, world) ? releaseData : null;
        var close = CloseAction(releaseData.onClose, world, OwnSide);
        Action? eventAction = null;
        var eventText = world.GetRemoteConfigString(NewGameEventKey);
        if (IsAlertText(eventText))
        {
            var gameEvent = GameAlertData.FromJson(eventText, AlertType.EVENT);
            if (gameEvent.id != seen.lastEventId && ConditionsMet(gameEvent.showConditions, world))
            {
                close = CloseAction(gameEvent.onClose, world, OwnSide) ?? close;
                var afterEvent = close;
                eventAction = () => world.ShowWhatsNewPopup(gameEvent, afterEvent);
            }
        }
        yield return Wait.Until(() => world.LocalPlayerExists);
        Log.Info("[PlatformConnection] Game alerts: the local player is here");

        _maybeShowGameAlertsRoutine = null;
        var finished = world.HasFinishedFtue();
        var intro = LoadingManager.Of(Object.Host).ActiveScene == VelmoraScene.AcademyIntro;
        if (!intro && release is null)
        {
            if (finished) eventAction?.Invoke();
            yield break;
        }
        if (!intro && finished)
        {
            // The event follows the release when there is one.
            world.ShowWhatsNewPopup(release!, eventAction ?? close);
            yield break;
        }
        if (release is null) yield break;

        // A new player does not see the notes of the release they start with, and never will.
        var id = release.id ?? "";
        MarkReleaseSeenOn(OwnSide, 0, id, new ReferenceCallback<bool>(this, _ => Log.Info("New user skip release viewed " + id)),
            e => Log.Error("[PlatformConnection] The skipped release could not be marked: " + e));
    }

    private static bool IsAlertText(string? text) => !string.IsNullOrEmpty(text) && text != "{}";

    // No flag: shown. The flag of 2 always holds it back; not-in-school holds it back in school hours.
    private static bool ConditionsMet(ShowAlertConditions conditions, StartUpWorld world) =>
        (conditions & ShowAlertConditions.HIDDEN) == 0 && ((conditions & ShowAlertConditions.NOT_IN_SCHOOL) == 0 || !world.IsInSchool());

    private static Action? CloseAction(GameAlertCloseAction onClose, StartUpWorld world, Side side) =>
        onClose == GameAlertCloseAction.PARENT_EMAIL_POPUP && !(ParentVerified(side.Api) && !ParentUnverifiedOver(side.Api, 7))
            ? world.ShowParentEmailPopup
            : null;

    public sealed partial class Gateway
    {
        public VelmoraScene GetStartScene() => StartSceneOf(Side);

        public void CheckAssignmentStartUp(Action onAssignmentExit) => CheckAssignmentsOn(Side, onAssignmentExit);
    }
}
