using System.Numerics;
using Qel.Core;
using Qel.Fluency;
using Velmora.Engine;

namespace Qel.Tollard.Site;

/// <summary>Where the camp site's flow stands.</summary>
public enum CampSiteState
{
    SCENE_INTRO = 0,
    FLUENCY_INTRO = 1,
    FLUENCY_ASSESSMENT = 2,
    ACTIVATE_INTRO = 3,
    ACTIVATE_STEP = 4,
    ESTABLISH_INTRO = 5,
    ESTABLISH_STEP = 6,
    EXPLORE_INTRO = 7,
    EXPLORE_STEP = 8,
}

/// <summary>A step of the camp site that a visit can mark as skipped, so its scenery shows it done.</summary>
public enum CampSiteStep
{
    FluencyAssessment,
    EstablishStep,
}

/// <summary>
/// What the camp site's flow acts on: the camp manager's activity, the pilot's conversations, the
/// steps, the camera, the heads-up strip and the scenery. The scene gives the real one; a test its own.
/// </summary>
public interface ICampSiteStage
{
    GameType CurrentGameType { get; }

    bool IsFirstTime { get; }

    /// <summary>The camp manager's fluency progress, 0 to 1.</summary>
    float FluencyProgress { get; }

    bool HasShownMovementTutorial { get; set; }

    /// <summary>The activate step has nothing to teach this time.</summary>
    bool ShouldSkipActivateStep { get; }

    /// <summary>True while the child's input is held (a conversation, a popup, the intro).</summary>
    bool IsInputDisabled { get; }

    void Frame(CameraFraming framing);

    /// <summary>The camera follows the walking child (the explore step).</summary>
    void FollowChild();

    /// <summary>Seats the child and the pilot in the helicopter (the intro) or stands them at their spawn points.</summary>
    void Seat(bool seated);

    void Talk(ushort conversationId, Action onDone);

    /// <summary>What talking to the pilot starts from now on, with what happens as it starts and ends.</summary>
    void SetDefaultConversation(ushort conversationId, Action? onStart, Action? onDone);

    void PlayAssessment(Action onDone);

    void PlayActivate(Action onDone);

    void PlayEstablish(Action onDone);

    void MarkSkipped(CampSiteStep skipped);

    /// <summary>Shows the child's fluency data (the fact pyramid); <paramref name="onClosed"/> when it closes, at once when there is none.</summary>
    void ShowPyramid(Action onClosed);

    void ShowControlsHelp(Action onClosed);

    void SetInputDisabled(bool disabled, string token);

    /// <summary>Shows the explore step's heads-up items again (level, backpack, emotes, fluency data).</summary>
    void ShowExploreHud();

    void SetProgress(float progress);

    /// <summary>Whether the strip's charge button can be pressed now.</summary>
    void SetChargeInteractable(bool interactable);

    void StartTrail(IReadOnlyList<Vector3>? waypoints);

    void StopTrail();

    void PlayMusic(bool typing);
}

/// <summary>
/// The camp site's flow: the landing, then by the activity the service started the fluency
/// assessment, the teaching and the establish round, each after the pilot has explained it, and at
/// last the exploring, while the child's fluency progress charges the helicopter. Each state moves on
/// when its conversation, step or popup is done.
/// </summary>
public sealed class TollardSite : Component
{
    public const string InputToken = "Tollard";
    public const string MovementTutorialToken = "MovementTutorial";

    private float? _fluencyProgressOverride;
    private int _entered;

    public ICampSiteStage? Stage { get; set; }

    public CampSiteData? Data { get; set; }

    public CampSiteState CurrentState { get; private set; } = CampSiteState.SCENE_INTRO;

    /// <summary>Every state entered, in order (what the child went through).</summary>
    public List<CampSiteState> History { get; } = [];

    public bool ReturningFromPracticeGame { get; private set; }

    // Developer settings (a development build only).
    public bool SkipFluencyAssessment { get; set; }

    public bool SkipActivateStep { get; set; }

    public bool SkipRecallStep { get; set; }

    public bool SkipEstablishStep { get; set; }

    public bool ForceMovementTutorial { get; set; }

    public bool ForceCompleteFluencyProgress { get; set; }

    /// <summary>The override when set (a developer's full charge), else the camp manager's progress.</summary>
    public float CurrentFluencyProgress => _fluencyProgressOverride ?? Stage?.FluencyProgress ?? 0f;

    public bool IsCharged => CurrentFluencyProgress >= 1f;

    /// <summary>Raised once the site reaches its explore step (where the practice games and the pyramid's button join in).</summary>
    public event Action? ExploreStarted;

    /// <summary>Raised when the charged helicopter's conversation ends: time to fly.</summary>
    public event Action? ChargedConversationDone;

    private ushort Id(string role) => Data?.ConversationIds.GetValueOrDefault(role) ?? 0;

    /// <summary>Starts the site: straight into exploring for a child back from a practice game, else with the landing.</summary>
    public void Begin(bool returningFromPracticeGame)
    {
        OnFluencyProgressChanged();
        if (returningFromPracticeGame)
        {
            ReturningFromPracticeGame = true;
            CurrentState = CampSiteState.EXPLORE_STEP;
            Stage?.MarkSkipped(CampSiteStep.FluencyAssessment);
            Stage?.MarkSkipped(CampSiteStep.EstablishStep);
        }
        else
        {
            CurrentState = CampSiteState.SCENE_INTRO;
        }

        EnterState(CurrentState);
    }

    public void AdvanceState() => ChangeState(CurrentState + 1);

    public void ChangeState(CampSiteState state)
    {
        ExitState(CurrentState);
        CurrentState = state;
        EnterState(state);
    }

    public static void ExitState(CampSiteState state)
    {
    }

    public void EnterState(CampSiteState state)
    {
        if (!this.IsAlive() || Stage is not { } stage) return;
        History.Add(state);
        var entered = ++_entered;
        // A conversation or step that ends after the flow has moved on (a skip, a developer jump) moves nothing.
        void Next()
        {
            if (entered == _entered && this.IsAlive()) AdvanceState();
        }

        switch (state)
        {
            case CampSiteState.SCENE_INTRO:
                if (Data is { } data) stage.Frame(data.SceneIntroCamera);
                stage.SetInputDisabled(true, InputToken);
                stage.Seat(true);
                switch (stage.CurrentGameType)
                {
                    case GameType.PRACTICE:
                        stage.MarkSkipped(CampSiteStep.FluencyAssessment);
                        stage.MarkSkipped(CampSiteStep.EstablishStep);
                        break;
                    case GameType.ESTABLISH:
                        stage.MarkSkipped(CampSiteStep.FluencyAssessment);
                        break;
                }

                After(Data?.SceneIntroDuration ?? 0f, () =>
                {
                    if (entered == _entered) ChooseIntroState();
                });
                break;
            case CampSiteState.FLUENCY_INTRO:
                Talk(stage.IsFirstTime ? "firstTimeFluencyIntro" : "returningFluencyIntro", Next);
                break;
            case CampSiteState.FLUENCY_ASSESSMENT:
                if (Data is { } roundData) stage.Frame(roundData.RoundCamera);
                stage.PlayMusic(typing: true);
                stage.PlayAssessment(Next);
                break;
            case CampSiteState.ACTIVATE_INTRO:
                stage.PlayMusic(typing: false);
                if ((SkipActivateStep && SkipRecallStep) || stage.ShouldSkipActivateStep)
                {
                    CurrentState = CampSiteState.ESTABLISH_INTRO;
                    EnterState(CurrentState);
                    return;
                }

                Talk(stage.IsFirstTime ? "firstTimeActivateIntro" : "returningActivateIntro", Next);
                break;
            case CampSiteState.ACTIVATE_STEP:
                stage.PlayActivate(Next);
                break;
            case CampSiteState.ESTABLISH_INTRO:
                if (SkipEstablishStep && Qel.App.AppInfo.IsDebugWindowAvailable)
                {
                    stage.MarkSkipped(CampSiteStep.EstablishStep);
                    TollardManager.Of(Object.Host)?.Debug_AdvancePhase(ChooseIntroState);
                    return;
                }

                Talk("establishIntro", Next);
                break;
            case CampSiteState.ESTABLISH_STEP:
                if (Data is { } establishData) stage.Frame(establishData.RoundCamera);
                stage.PlayMusic(typing: true);
                stage.PlayEstablish(() =>
                {
                    if (entered == _entered) stage.ShowPyramid(Next);
                });
                break;
            case CampSiteState.EXPLORE_INTRO:
                stage.PlayMusic(typing: false);
                Talk("exploreIntro", Next);
                break;
            case CampSiteState.EXPLORE_STEP:
                EnterExplore(stage);
                break;
        }
    }

    private void Talk(string role, Action onDone)
    {
        if (Data is { } data) Stage?.Frame(data.ConversationCamera);
        Stage?.Talk(Id(role), onDone);
    }

    /// <summary>After the landing: both climb out, and the activity the service started picks the first conversation.</summary>
    public void ChooseIntroState()
    {
        if (!this.IsAlive() || Stage is not { } stage) return;
        stage.Seat(false);
        switch (stage.CurrentGameType)
        {
            case GameType.ASSESS:
                if (SkipFluencyAssessment && Qel.App.AppInfo.IsDebugWindowAvailable)
                {
                    stage.MarkSkipped(CampSiteStep.FluencyAssessment);
                    TollardManager.Of(Object.Host)?.Debug_AdvancePhase(ChooseIntroState);
                }
                else
                {
                    ChangeState(CampSiteState.FLUENCY_INTRO);
                }

                break;
            case GameType.ESTABLISH:
                if (SkipActivateStep && SkipRecallStep && SkipEstablishStep && Qel.App.AppInfo.IsDebugWindowAvailable)
                {
                    stage.MarkSkipped(CampSiteStep.EstablishStep);
                    TollardManager.Of(Object.Host)?.Debug_AdvancePhase(ChooseIntroState);
                }
                else
                {
                    ChangeState(CampSiteState.ACTIVATE_INTRO);
                }

                break;
            case GameType.PRACTICE:
                ChangeState(CampSiteState.EXPLORE_INTRO);
                break;
            default:
                Log.Info("[TollardSite] No camp site step for the activity " + stage.CurrentGameType);
                break;
        }
    }

    private void EnterExplore(ICampSiteStage stage)
    {
        if (ForceCompleteFluencyProgress && Qel.App.AppInfo.IsDebugWindowAvailable) _fluencyProgressOverride = 1f;
        stage.FollowChild();
        stage.ShowExploreHud();
        OnFluencyProgressChanged();
        stage.SetInputDisabled(false, InputToken);
        if (!stage.HasShownMovementTutorial || ForceMovementTutorial)
        {
            stage.HasShownMovementTutorial = true;
            stage.SetInputDisabled(true, MovementTutorialToken);
            stage.ShowControlsHelp(() =>
            {
                stage.SetInputDisabled(false, MovementTutorialToken);
                stage.StartTrail(Data?.ExploreIntroToTrailWaypoints);
            });
        }
        else if (!ReturningFromPracticeGame)
        {
            stage.StartTrail(Data?.ExploreIntroToTrailWaypoints);
        }

        ExploreStarted?.Invoke();
    }

    /// <summary>The charge follows the progress; at full charge in the explore step the pilot talks about flying home.</summary>
    public void OnFluencyProgressChanged()
    {
        if (Stage is not { } stage) return;
        stage.SetProgress(CurrentFluencyProgress);
        if (IsCharged && CurrentState == CampSiteState.EXPLORE_STEP)
        {
            stage.SetDefaultConversation(Id("helicopterCharged"), stage.StopTrail, () => ChargedConversationDone?.Invoke());
        }
        else
        {
            stage.SetDefaultConversation(Id("exploreIntro"), stage.StopTrail, () => stage.StartTrail(Data?.PilotConversationToTrailWaypoints));
        }
    }

    /// <summary>The strip's charge button: only a full charge in the explore step starts the charged conversation.</summary>
    public bool ChargeButtonPressed()
    {
        if (!IsCharged || CurrentState != CampSiteState.EXPLORE_STEP || Stage is not { } stage) return false;
        stage.StopTrail();
        stage.Talk(Id("helicopterCharged"), () => ChargedConversationDone?.Invoke());
        return true;
    }

    /// <summary>A developer's full charge (a development build only).</summary>
    public void Debug_CompleteFluencyProgress()
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable) return;
        _fluencyProgressOverride = 1f;
        OnFluencyProgressChanged();
    }

    protected override void Tick()
    {
        if (Stage is not { } stage) return;
        // The charge button can be pressed exactly while the charge is full and the child may act.
        stage.SetChargeInteractable(IsCharged && !stage.IsInputDisabled);
        if (!stage.IsInputDisabled && TollardManager.Of(Object.Host) is { } manager && manager.Debug_IsSkipActivityHotkey() && CurrentState == CampSiteState.EXPLORE_STEP)
            Debug_CompleteFluencyProgress();
    }
}
