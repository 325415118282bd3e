using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models;

namespace Qel.Web;

/// <summary>
/// What the two answer-counting players share: the answers of one play (bounded, since a page
/// reports them itself), the coins they pay under the cap, and the end of a play that hands them
/// to the player once the scene played from is back.
/// </summary>
public abstract class AnswerCountingPlayer : EmbeddedMinigamePlayerBase
{
    /// <summary>More answers than this in one play are a broken or hostile page; the rest are dropped.</summary>
    public const int MaxAnswersPerPlay = 200;

    private readonly List<bool> _answers = [];

    protected AnswerCountingPlayer(IWebActivityWorld world)
        : base(world)
    {
    }

    /// <summary>Coins for one right answer.</summary>
    public int CoinsPerQuestionCorrect { get; set; } = MinigameRewards.CoinsPerQuestionCorrect;

    /// <summary>The most one play pays; 0 or less is read as the default cap, never as no cap.</summary>
    public int MaxEmbeddedMinigameCoinReward { get; set; } = MinigameRewards.DefaultMaxEmbeddedCoinReward;

    /// <summary>The answers of the play so far, in order.</summary>
    public IReadOnlyList<bool> Answers => _answers;

    protected void ClearAnswers() => _answers.Clear();

    protected void OnAnswerResult(JToken? data)
    {
        if (!IsActive) return;
        if (_answers.Count >= MaxAnswersPerPlay)
        {
            if (_answers.Count == MaxAnswersPerPlay) Log.Warning("[EmbeddedMinigamePlayer] The page reported more than " + MaxAnswersPerPlay.ToString(CultureInfo.InvariantCulture) + " answers; later ones are ignored");
            return;
        }

        _answers.Add(IsCorrect(data));
    }

    /// <summary>A play is under way and its end has not been handled.</summary>
    protected abstract bool IsActive { get; }

    /// <summary>
    /// Ends the play: minigame mode off on every path, the coins of the answers (none on a
    /// failure), the token given back, and the return; in the scene returned to the player gets the
    /// reward, or the "Rats!" message on a failure.
    /// </summary>
    protected void EndPlay(bool failed, bool finishedByGame)
    {
        ActivateMinigameMode(false);
        StopLoadingTimeout();
        var answers = _answers.ToArray();
        _answers.Clear();
        var coins = failed ? 0 : MinigameRewards.AnswerCoins(answers, CoinsPerQuestionCorrect, MaxEmbeddedMinigameCoinReward);
        // Named now, while the play's own activity is the current one: the service pays what the
        // time it measured for this play allows.
        var source = PlaySource;
        World.ReleaseToken(Token);
        BeforeReturn();
        ReturnToRestorePoint(() => World.AfterLoadingScreen(() =>
        {
            if (failed)
            {
                ShowLoadFailedMessage();
                return;
            }

            using var named = Qel.Zentrel.Client.AwardSource.Naming(source);
            World.EndEmbeddedSession(coins, answers);
            if (finishedByGame) World.CountMinigameCompleted();
        }));
    }

    /// <summary>The award source of the play under way: the play-time activity the service started for it.</summary>
    protected virtual string? PlaySource => World.CurrentActivitySource;

    protected virtual void BeforeReturn()
    {
    }

    /// <summary>The game's own completion carries a mark the quit popup's does not.</summary>
    protected static bool ByGame(JToken? data) => data is JObject o && o["byGame"] is { Type: JTokenType.Boolean } b && (bool)b;
}

/// <summary>
/// Plays a web minigame page by address that reports each answer: the game stays hidden until it
/// says it is ready, right answers are counted, and the coins for them are paid on the way back.
/// </summary>
public sealed class EmbeddedMinigamePlayer : AnswerCountingPlayer
{
    public const string LoadingToken = "EmbeddedMinigamePlayer";
    public const string RestorePointName = "-temp-embedded-vlm-spawn-";

    private string? _minigameUrl;
    private int _currentMinigameId = -1;
    private int _currentLearningObjectiveId = -1;
    private MinigameDebug _debugFlags;

    public EmbeddedMinigamePlayer(IWebActivityWorld world)
        : base(world)
    {
    }

    public string? MinigameUrl => _minigameUrl;

    protected override string Token => LoadingToken;

    protected override bool IsActive => !string.IsNullOrEmpty(_minigameUrl);

    /// <summary>A play is under way.</summary>
    public bool IsBusy => _minigameUrl is not null;

    protected override bool IsBusyLoading => IsBusy && !IsPlayingMinigame;

    protected override void ForgetPlay()
    {
        _minigameUrl = null;
        _currentMinigameId = -1;
        ClearAnswers();
        World.ReleaseToken(LoadingToken);
    }

    public void PlayMinigame(string url, int minigameId, int learningObjectiveId, ActivityContext context, MinigameDebug debugFlags)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (IsBusy) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[EmbeddedMinigamePlayer] PlayEmbeddedVelmoraMinigame(\"{0}\", {1}, {2})", Qel.App.Browser.ForLog(url), minigameId, learningObjectiveId));
        _minigameUrl = url;
        _currentMinigameId = minigameId;
        _currentLearningObjectiveId = learningObjectiveId;
        _debugFlags = debugFlags;
        CreatePlayerRestorePoint(RestorePointName);
        World.HoldToken(LoadingToken);
        World.ChangeScene(VelmoraScene.EmbeddedVelmoraPlayScene, Begin);
    }

    private void Begin()
    {
        var context = RestoreToScene switch
        {
            VelmoraScene.WinterArcadeScene or VelmoraScene.SpaceArcadeScene => ActivityContext.arcade,
            VelmoraScene.SchoolMainScene or VelmoraScene.Academy => ActivityContext.academy,
            _ => ActivityContext.none,
        };
        World.StartArea(context, _currentMinigameId, _currentLearningObjectiveId);
        StartingTime = World.UtcNow;
        ClearAnswers();
        StartLoadingTimeout(() =>
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[EmbeddedMinigamePlayer] Failed to load \"{0}\" within {1}s. Returning to spawn point.", Qel.App.Browser.ForLog(_minigameUrl), LoadingTimeoutSeconds));
            End(failed: true, byGame: false);
        });
        if (!OpenWrapper(WrapperLoaded, _debugFlags))
        {
            End(failed: true, byGame: false);
            return;
        }
    }

    private void WrapperLoaded()
    {
        Listen(MinigameScripts.InitType, OnInit);
        Listen(MinigameScripts.AnswerResultType, OnAnswerResult);
        Listen(MinigameScripts.CompleteType, OnComplete);
        Listen(MinigameScripts.LoadedType, _ => { });
        RunStartup(_minigameUrl ?? "", MinigameRelay.Embedded);
    }

    private void OnInit(JToken? data)
    {
        if (!IsActive) return;
        Browser?.EvaluateJS(MinigameScripts.ShowFrameScript);
        if (!IsPlayingMinigame)
        {
            World.ReleaseToken(LoadingToken);
            ActivateMinigameMode(true);
            StopLoadingTimeout();
        }

        SendSettings();
    }

    private void OnComplete(JToken? data)
    {
        if (!IsActive) return;
        End(failed: false, byGame: ByGame(data));
    }

    private void End(bool failed, bool byGame)
    {
        _minigameUrl = null;
        // The area closes with the real time played, on the desktop as on the web.
        World.CompleteArea(PlayMilliseconds);
        _currentMinigameId = -1;
        EndPlay(failed, byGame);
    }
}

/// <summary>
/// Plays an assignment of the service on the player site: typically one made on the spot for a
/// single minigame. The page stays invisible until its first stage change, right answers are
/// counted, and the play ends at the end of its step, on the quit popup, or on a page error.
/// </summary>
public sealed class EmbeddedAssignmentPlayer : AnswerCountingPlayer
{
    public const string LoadingToken = "EmbeddedAssignmentPlayer";
    public const string GenerateToken = "EmbeddedAssignmentPlayer_generate_assignment";

    private string? _assignmentId;
    private string? _playStepId;
    private bool _creating;

    public EmbeddedAssignmentPlayer(IWebActivityWorld world)
        : base(world)
    {
    }

    public string? AssignmentId => _assignmentId;

    protected override string Token => LoadingToken;

    protected override bool IsActive => !string.IsNullOrEmpty(_assignmentId);

    /// <summary>A play (or the assignment's creation) is under way.</summary>
    public bool IsBusy => _creating || _assignmentId is not null;

    protected override bool IsBusyLoading => IsBusy && !IsPlayingMinigame;

    protected override void ForgetPlay()
    {
        _assignmentId = null;
        _playStepId = null;
        _creating = false;
        ClearAnswers();
        World.ReleaseToken(GenerateToken);
        World.ReleaseToken(LoadingToken);
    }

    /// <summary>Makes a one-activity assignment of <paramref name="type"/> for the game <paramref name="id"/> and plays it.</summary>
    public void Play(int id, string type, long? learningObjectiveId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        if (IsBusy) return;
        _creating = true;
        World.HoldToken(GenerateToken);
        var objective = learningObjectiveId ?? World.CurrentLearningObjective ?? MinigameMode.DefaultLearningObjective;
        World.CreateAssignment(type, id, objective, assignmentId =>
        {
            _creating = false;
            World.ReleaseToken(GenerateToken);
            PlaySelfAssignment(assignmentId);
        }, error =>
        {
            // A failed creation gives the overlay back and tells the player, instead of leaving the
            // loading screen up until its watchdog.
            _creating = false;
            Log.Error("[EmbeddedAssignmentPlayer] The assignment could not be made: " + error);
            World.ReleaseToken(GenerateToken);
            ShowLoadFailedMessage();
        });
    }

    /// <summary>Plays an existing assignment; an empty id shows the "Rats!" message and starts nothing.</summary>
    public void PlaySelfAssignment(string? assignmentId)
    {
        if (string.IsNullOrEmpty(assignmentId))
        {
            ShowLoadFailedMessage();
            return;
        }

        if (_assignmentId is not null) return;
        _assignmentId = assignmentId;
        _playStepId = null;
        CreatePlayerRestorePoint(EmbeddedMinigamePlayer.RestorePointName);
        World.PauseHeartbeats(true);
        World.HoldToken(LoadingToken);
        World.ChangeScene(VelmoraScene.EmbeddedVelmoraPlayScene, Begin);
    }

    private void Begin()
    {
        ClearAnswers();
        StartingTime = World.UtcNow;
        StartLoadingTimeout(() => Fail());
        if (!OpenWrapper(WrapperLoaded)) Fail();
    }

    private void WrapperLoaded()
    {
        Listen(MinigameScripts.InitType, OnInit);
        Listen(MinigameScripts.AnswerResultType, OnAnswerResult);
        Listen(MinigameScripts.CompleteType, OnComplete);
        Listen(MinigameScripts.LoadedType, _ => { });
        Listen(MinigameScripts.StageChangeType, OnStageChange);
        Listen(MinigameScripts.PlatformErrorType, OnPlatformError);
        var url = World.PlayerSite.TrimEnd('/') + "/assignments/" + _assignmentId + "/play?velmora_embed=1";
        Log.Info("[AssignmentPlay] PlayAssignment(\"" + Qel.App.Browser.ForLog(url) + "\", " + _assignmentId + ", " + _playStepId + ")");
        RunStartup(url, MinigameRelay.Assignment);
    }

    private void OnInit(JToken? data)
    {
        if (IsActive) SendSettings();
    }

    private void OnStageChange(JToken? data)
    {
        if (!IsActive) return;
        var step = data is JObject o ? o["currentStep"] : null;
        var stage = data is JObject p ? p["currentStage"] : null;
        Log.Info("[EmbeddedAssignmentPlayer] Current Step: " + Text(step));
        Log.Info("[EmbeddedAssignmentPlayer] Current Stage: " + Text(stage));
        var (id, completed) = StepOf(data);
        if (string.IsNullOrEmpty(_playStepId) && !string.IsNullOrEmpty(id))
        {
            // The first stage change shows the game.
            Browser?.EvaluateJS(MinigameScripts.ShowFrameScript);
            World.ReleaseToken(LoadingToken);
            ActivateMinigameMode(true);
            StopLoadingTimeout();
        }

        if (StageRule.Ends(ref _playStepId, id, completed)) End(failed: false, byGame: true);
    }

    private void OnComplete(JToken? data)
    {
        if (IsActive) End(failed: false, byGame: ByGame(data));
    }

    private void OnPlatformError(JToken? data)
    {
        if (!IsActive) return;
        Log.Error("[EmbeddedAssignmentPlayer] Platform error: " + ErrorSummary(data));
        Fail();
    }

    private void Fail()
    {
        if (IsActive) End(failed: true, byGame: false);
    }

    private void End(bool failed, bool byGame)
    {
        _endingAssignmentId = _assignmentId;
        _assignmentId = null;
        _playStepId = null;
        EndPlay(failed, byGame);
    }

    // The assignment of the play that ends: the service graded its answers, so it is the payout's source.
    private string? _endingAssignmentId;

    protected override string? PlaySource => _endingAssignmentId is { } id ? "assignment:" + id : null;

    protected override void BeforeReturn() => World.PauseHeartbeats(false);
}
