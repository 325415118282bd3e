using Qel.App;
using Qel.Zentrel.Models.Assignments;
using Qel.Core.Vorn;

namespace Qel.Velmora.Platform;

// After the session start: the start scene, the assignment check before it, then the home-or-school
// choice and the game alerts.
public sealed partial class PlatformConnection
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class StartUpRunState
    {
        public Random StartUpRandom = new();
    }

    private static StartUpRunState StartUpRun => GameContext.Current.Get<StartUpRunState>();

    public const string AutoSelectTeacherKey = "autoSelectTeacherAfterSchool";

    /// <summary>The random source of the automatic focus-area choice; tests seed it.</summary>
    internal static Random StartUpRandom
    {
        get => StartUpRun.StartUpRandom;
        set => StartUpRun.StartUpRandom = value;
    }

    public static VelmoraScene GetStartScene()
    {
        var world = StartUpWorld.Current;
        if (IsTollardFlow) return VelmoraScene.TollardBootstrap;
        if (DeepLinkManager.IsTeacherExperienceFlow && (ThisRun._api?.Store.IsTeacher ?? false)) return VelmoraScene.TeacherAppearance;
        if (world.IsInSchool()) return VelmoraScene.Academy;
        return VelmoraScene.RuvaroDiviVived;
    }

    /// <summary>The facts of the assignment check, read from the session cache, the link and the configuration.</summary>
    internal static AssignmentStartUpFacts GatherAssignmentFacts()
    {
        var world = StartUpWorld.Current;
        var store = ThisRun._api?.Store;
        var settings = store?.AssignmentSettings;
        var data = store?.AssignmentData;
        return new AssignmentStartUpFacts
        {
            IsTollardFlow = IsTollardFlow,
            IsParent = store?.User?.IsParent ?? false,
            IsTeacher = store?.IsTeacher ?? false,
            IsAssignmentLink = IsStartupAssignmentFlow,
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
            SelectedTeacherHasAssignments = () => world.SelectedTeacherHasAssignments(false, true),
        };
    }

    public static void CheckAssignmentStartUp(Action onAssignmentExit)
    {
        var world = StartUpWorld.Current;
        var facts = GatherAssignmentFacts();
        // The selection is applied before the open test asks whether the selected teacher has assignments.
        var decision = AssignmentStartUp.Decide(facts with
        {
            SelectedTeacherHasAssignments = () => world.SelectedTeacherHasAssignments(false, true),
        }, StartUpRandom);
        if (decision.SelectsTeacher) world.SetSelectedTeacher(decision.Teacher, decision.FocusArea, false);
        if (facts.IsAssignmentLink && !facts.IsTollardFlow && !facts.IsParent)
            Instance?._shell?.AssignmentId = decision.AssignmentId;
        if (!decision.OpenAssignmentScene)
        {
            onAssignmentExit();
            return;
        }

        void Camp() => Instance?.MaybeShowHomeSchoolSelection(() => Instance?.MaybeShowGameAlerts());
        world.LoadAssignmentScene(decision.State, onAssignmentExit, true, decision.TeacherId, decision.AssignmentIdText, Camp);
    }

    public void MaybeShowHomeSchoolSelection(Action onSelected)
    {
        var world = StartUpWorld.Current;
        if (LoadingManager.ActiveScene == VelmoraScene.AcademyIntro || !world.HasFinishedFtue() || !world.IsInSchool())
        {
            onSelected();
            return;
        }
        world.ShowHomeSchoolSelection(onSelected);
    }

    public void MaybeShowGameAlerts()
    {
        if (IsInPlayModeTesting || IsViewingAnalytics) return;
        StartUpWorld.Current.ShowGameAlerts();
    }
}
