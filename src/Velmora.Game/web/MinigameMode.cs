using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models;

namespace Qel.Web;

/// <summary>Aids for trying the players against broken pages.</summary>
[Flags]
public enum MinigameDebug
{
    None = 0,

    /// <summary>Loads a page that is not the activity wrapper, so the start-up never completes.</summary>
    InvalidIframeWrapper = 1,
}

/// <summary>
/// Plays a web minigame of the arcade full screen: it leaves the current scene for the minigame
/// play scene, loads the wrapper page with the game in its frame, adds the quit button and popups,
/// tracks the progress the game reports, and on the way back pays coins and experience by
/// progress (checked against the time really played) through the level controller.
/// </summary>
public sealed class MinigameMode : EmbeddedMinigamePlayerBase
{
    public const string LoadingToken = "MinigameMode";
    public const string RestorePointName = "-temp-arcade-spawn-";

    /// <summary>The learning objective of a play when neither the caller nor the player's learning names one.</summary>
    public const long DefaultLearningObjective = 4093;

    private string? _minigameUrl;
    private bool _isVideo;
    private int _currentMinigameId = -1;
    private long _currentLearningObjectiveId = -1;
    private int _expectedPlayMin = MinigameRewards.DefaultExpectedMinutes;
    private ActivityContext _currentContext;
    private MinigameDebug _debugFlags;
    private float _totalProgress;
    private bool _usingPublicPlayer;
    private int _currentPlayerActivityId = -1;
    private bool _isReloadingMinigame;
    private string? _playStepId;
    private DateTime _playStartedAt;

    public MinigameMode(IWebActivityWorld world)
        : base(world)
    {
    }

    /// <summary>The share of a game below which nothing is paid.</summary>
    public float MinimumRewardProgress { get; set; } = MinigameRewards.MinimumRewardProgress;

    /// <summary>The address of the game being played; null when none.</summary>
    public string? MinigameUrl => _minigameUrl;

    public int CurrentMinigameId => _currentMinigameId;

    public float TotalProgress => _totalProgress;

    public int MaxCoinReward => MinigameRewards.MaxCoinReward(_isVideo);

    /// <summary>Plays an arcade minigame, tracked as a service player activity.</summary>
    public void PlayMinigame(string url, int minigameId, int learningObjectiveId, ActivityContext context, MinigameDebug debugFlags, int expectedPlayMins)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (IsBusy) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MinigameMode] PlayMinigame(\"{0}\", {1}, {2})", Qel.App.Browser.ForLog(url), minigameId, learningObjectiveId));
        _minigameUrl = url;
        _currentMinigameId = minigameId;
        _currentLearningObjectiveId = learningObjectiveId;
        _currentContext = context;
        _debugFlags = debugFlags;
        _expectedPlayMin = MinigameRewards.ExpectedMinutes(expectedPlayMins);
        _isVideo = false;
        _totalProgress = 0;
        _usingPublicPlayer = true;
        CreatePlayerRestorePoint(RestorePointName);
        World.HoldToken(LoadingToken);
        World.ChangeScene(VelmoraScene.MinigamePlayScene, Begin);
    }

    /// <summary>Plays a minigame through a one-activity assignment made for it; the minutes as text (10 when missing or not a number).</summary>
    public void PlayMinigameThroughAssignment(int minigameId, ActivityContext context, string? expectedPlayMins, bool isVideo, long? learningObjectiveId = null) =>
        PlayMinigameThroughAssignment(minigameId, context, isVideo, MinigameRewards.ParseExpectedMinutes(expectedPlayMins), learningObjectiveId);

    public void PlayMinigameThroughAssignment(int minigameId, ActivityContext context, bool isVideo, int expectedPlayMins, long? learningObjectiveId = null)
    {
        if (IsBusy && !_isReloadingMinigame) return;
        _currentMinigameId = minigameId;
        _isVideo = isVideo;
        _currentLearningObjectiveId = learningObjectiveId ?? World.CurrentLearningObjective ?? DefaultLearningObjective;
        _expectedPlayMin = MinigameRewards.ExpectedMinutes(expectedPlayMins);
        _currentContext = context;
        _debugFlags = MinigameDebug.None;
        if (!_isReloadingMinigame) _totalProgress = 0;
        _usingPublicPlayer = false;
        _assignmentSource = null;
        CreatePlayerRestorePoint(RestorePointName);
        World.HoldToken(LoadingToken);
        _minigameUrl = "";
        World.CreateAssignment("mini_game", minigameId, _currentLearningObjectiveId, id =>
        {
            if (string.IsNullOrEmpty(id))
            {
                AssignmentNotCreated("the reply named no assignment");
                return;
            }

            _assignmentSource = "assignment:" + id;
            _minigameUrl = World.PlayerSite.TrimEnd('/') + "/assignments/" + id + "/play?velmora_embed=1";
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[MinigameMode] PlayMinigame(\"{0}\", {1}, {2})", Qel.App.Browser.ForLog(_minigameUrl), minigameId, _currentLearningObjectiveId));
            if (_isReloadingMinigame) Begin();
            else World.ChangeScene(VelmoraScene.MinigamePlayScene, Begin);
        }, AssignmentNotCreated);
    }

    /// <summary>A play is under way (from the start request to the return).</summary>
    public bool IsBusy => _minigameUrl is not null;

    protected override string Token => LoadingToken;

    protected override bool IsBusyLoading => IsBusy && !IsPlayingMinigame;

    protected override void ForgetPlay()
    {
        _minigameUrl = null;
        _isReloadingMinigame = false;
        _currentMinigameId = -1;
        _currentPlayerActivityId = -1;
        _assignmentSource = null;
        World.ReleaseToken(LoadingToken);
    }

    // The assignment a play through one is made of: the service graded its answers, so its payout names it.
    private string? _assignmentSource;

    // What the play's payout names: its assignment, or the play-time activity the service started and timed.
    private string? PlaySource => !_usingPublicPlayer && _assignmentSource is not null ? _assignmentSource
        : _currentPlayerActivityId >= 0 ? "minigame:" + _currentPlayerActivityId.ToString(CultureInfo.InvariantCulture) : World.CurrentActivitySource;

    // A failed creation gives the overlay back and says so, instead of leaving the player under the
    // loading screen until its watchdog.
    private void AssignmentNotCreated(string error)
    {
        Log.Error("[MinigameMode] The minigame's assignment could not be made: " + error);
        _minigameUrl = null;
        _isReloadingMinigame = false;
        World.ReleaseToken(LoadingToken);
        if (Browser is not null) ReturnToArcade(showFailure: true, coins: 0, completed: false);
        else
        {
            ForgetRestorePoint();
            ShowLoadFailedMessage();
        }
    }

    private void Begin()
    {
        if (!_usingPublicPlayer)
        {
            StartRun();
            _isReloadingMinigame = false;
            StartMinigame();
            return;
        }

        World.StartPlayerActivity(_currentMinigameId, (int)_currentLearningObjectiveId, _currentContext, activityId =>
        {
            _currentPlayerActivityId = activityId;
            StartRun();
            _isReloadingMinigame = false;
            Log.Info("Minigame Player Activity Started.");
            StartMinigame();
        }, error =>
        {
            Log.Error("[MinigameMode] " + error);
            _minigameUrl = null;
            ReturnToArcade(showFailure: true, coins: 0, completed: false);
        });
    }

    // Each run has its own play time; the progress of all runs of one play is checked against the
    // time since the first, so a replay does not cut the finished first run's progress away.
    private void StartRun()
    {
        StartingTime = World.UtcNow;
        if (!_isReloadingMinigame) _playStartedAt = StartingTime;
    }

    private void StartMinigame()
    {
        StartLoadingTimeout(() =>
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[MinigameMode] Failed to load \"{0}\" within {1}s. Returning to Arcade.", Qel.App.Browser.ForLog(_minigameUrl), LoadingTimeoutSeconds));
            _minigameUrl = null;
            ReturnToArcade(showFailure: true, coins: 0, completed: false);
        });
        if (!OpenWrapper(WrapperLoaded, _debugFlags))
        {
            StopLoadingTimeout();
            _minigameUrl = null;
            ReturnToArcade(showFailure: true, coins: 0, completed: false);
            return;
        }
    }

    private void WrapperLoaded()
    {
        Listen(MinigameScripts.QuitType, OnQuit);
        Listen(MinigameScripts.ReloadType, OnReload);
        Listen(MinigameScripts.LoadedType, OnLoaded);
        Listen(MinigameScripts.StageChangeType, OnStageChange);
        Listen(MinigameScripts.PlatformErrorType, OnPlatformError);
        RunStartup(_minigameUrl ?? "", MinigameRelay.Arcade);
    }

    private void OnLoaded(JToken? data)
    {
        if (string.IsNullOrEmpty(_minigameUrl) || IsPlayingMinigame) return;
        World.ReleaseToken(LoadingToken);
        ActivateMinigameMode(true);
        StopLoadingTimeout();
        World.CountMinigameLoaded(_currentMinigameId);
    }

    private void OnQuit(JToken? data)
    {
        if (string.IsNullOrEmpty(_minigameUrl)) return;
        QuitMinigame(ProgressOf(data));
    }

    /// <summary>Ends the play with the progress of this run: pays by the checked progress and returns to where it started.</summary>
    public void QuitMinigame(float progress)
    {
        if (string.IsNullOrEmpty(_minigameUrl)) return;
        ActivateMinigameMode(false);
        _totalProgress += Math.Clamp(float.IsFinite(progress) ? progress : 0, 0, 1);
        var minutes = (World.UtcNow - _playStartedAt).TotalMinutes;
        var checkedProgress = MinigameRewards.CheckedProgress(_totalProgress, minutes, _expectedPlayMin);
        if (checkedProgress != _totalProgress)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MinigameMode] Progress {0} after {1:0.0} of {2} minutes is cut to {3}", _totalProgress, minutes, _expectedPlayMin, checkedProgress));
            _totalProgress = checkedProgress;
        }

        var coins = MinigameRewards.ProgressCoins(_totalProgress, _isVideo, MinimumRewardProgress);
        _minigameUrl = null;
        _playStepId = null;
        var completed = progress >= 1;
        CompletePlayerActivity(completed, () => ReturnToArcade(showFailure: false, coins, completed));
    }

    private void CompletePlayerActivity(bool completed, Action then)
    {
        if (!_usingPublicPlayer || _currentPlayerActivityId < 0)
        {
            then();
            return;
        }

        // The real time played, on the desktop as on the web.
        World.EndPlayerActivity(_currentPlayerActivityId, PlayMilliseconds, completed, then);
    }

    private void ReturnToArcade(bool showFailure, int coins, bool completed)
    {
        Log.Info("Minigame Player Activity " + _currentPlayerActivityId.ToString(CultureInfo.InvariantCulture) + " Complete");
        // Every end switches minigame mode off, failures too, so nothing stays shrunk.
        ActivateMinigameMode(false);
        StopLoadingTimeout();
        var isVideo = _isVideo;
        var progress = _totalProgress;
        // The play's activity, which the service started and timed, is the payout's source.
        var source = PlaySource;
        _currentMinigameId = -1;
        _currentPlayerActivityId = -1;
        _isReloadingMinigame = false;
        _minigameUrl = null;
        World.ReleaseToken(LoadingToken);
        ReturnToRestorePoint(() => World.AfterLoadingScreen(() =>
        {
            if (showFailure)
            {
                ShowLoadFailedMessage();
                return;
            }

            using var named = Qel.Zentrel.Client.AwardSource.Naming(source);
            if (coins > 0) World.PayProgressReward(coins, isVideo, progress);
            if (completed) World.CountMinigameCompleted();
        }));
    }

    private void OnReload(JToken? data)
    {
        Log.Info("[MinigameMode] ReloadMinigame");
        if (_isReloadingMinigame || string.IsNullOrEmpty(_minigameUrl)) return;
        var progress = ProgressOf(data);
        CompletePlayerActivity(true, () => { });
        using (Qel.Zentrel.Client.AwardSource.Naming(PlaySource))
        {
            if (progress >= 1) World.CountMinigameCompleted();
        }

        ActivateMinigameMode(false);
        _isReloadingMinigame = true;
        _totalProgress += progress;
        World.HoldToken(LoadingToken);
        DestroyGameInstance();
        CloseBrowser();
        if (_usingPublicPlayer) Begin();
        else PlayMinigameThroughAssignment(_currentMinigameId, _currentContext, _isVideo, _expectedPlayMin, _currentLearningObjectiveId);
    }

    /// <summary>A reload is under way.</summary>
    public bool IsReloading => _isReloadingMinigame;

    private void OnStageChange(JToken? data)
    {
        if (string.IsNullOrEmpty(_minigameUrl)) return;
        var (id, completed) = StepOf(data);
        if (!StageRule.Ends(ref _playStepId, id, completed)) return;
        DestroyGameInstance();
        QuitMinigame(1);
    }

    private void OnPlatformError(JToken? data)
    {
        if (string.IsNullOrEmpty(_minigameUrl)) return;
        Log.Error("[MinigameMode] Platform Error in Assignment: " + ErrorSummary(data));
        _minigameUrl = null;
        _playStepId = null;
        ReturnToArcade(showFailure: true, coins: 0, completed: false);
    }

    private static float ProgressOf(JToken? data) =>
        data is { Type: JTokenType.Integer or JTokenType.Float } ? Math.Clamp((float)data, 0, 1)
        : data is { Type: JTokenType.String } s && float.TryParse((string?)s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? Math.Clamp(f, 0, 1)
        : 0f;
}
