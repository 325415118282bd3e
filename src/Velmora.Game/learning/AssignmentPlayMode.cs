using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Web;

namespace Qel.Assignments;

/// <summary>How a played step ended, for the quests screen to reload: each play calls exactly one.</summary>
public sealed record StepOutcomes(Action OnClose, Action OnStepComplete, Action<string> OnError, Action OnStopped, Action OnSkipped, Action OnRestarted)
{
    /// <summary>The same outcomes, each run at most once, and only the first of them at all.</summary>
    public StepOutcomes FirstOnly()
    {
        var done = false;
        Action Once(Action a) => () =>
        {
            if (done) return;
            done = true;
            a();
        };
        return new StepOutcomes(Once(OnClose), Once(OnStepComplete), text =>
        {
            if (done) return;
            done = true;
            OnError(text);
        }, Once(OnStopped), Once(OnSkipped), Once(OnRestarted));
    }
}

/// <summary>What a play of an assignment needs of the running game.</summary>
public interface IAssignmentPlayWorld
{
    /// <summary>Real seconds, unaffected by the game's time scale.</summary>
    double RealNow { get; }

    float RemoteFloat(string key, float fallback);

    string WrapperAddress { get; }

    /// <summary>The player site, where the assignment player runs.</summary>
    string PlayerHost { get; }

    /// <summary>The site of the older player, opened only in the system's browser.</summary>
    string AppHost { get; }

    IReadOnlyCollection<string> Origins { get; }

    void HoldToken(string token);

    void ReleaseToken(string token);

    EmbeddedBrowser? MakeBrowser(out string? unavailable);

    /// <summary>Asks whether to open the older player; exactly one of the two runs.</summary>
    void OfferLegacy(QuestMessage message, Action confirm, Action cancel);

    /// <summary>Opens an address in the system's browser (http and https only, never through a shell).</summary>
    void OpenInBrowser(string url);

    /// <summary>Pays for the right answers of a play, naming the assignment's play as the source; the service pays only what it graded right.</summary>
    void PayRightAnswers(string assignmentId, int right, int answered);
}

/// <summary>
/// Plays the current web step of an assignment (a minigame, a video, an assessment, a reward) in
/// a full-window web view: the service's wrapper page, the start-up script, and the player's
/// messages turned into the quests screen's outcomes. The first ending wins; every ending gives
/// the loading overlay back, stops the watches, removes this play's listeners and closes its view,
/// so nothing of one play is left over for the next. Two watches run on real time: the activity
/// must report that it loaded, and a web game must show signs of life, else the older player is
/// offered in the system's browser.
/// </summary>
public sealed class AssignmentPlayMode(IAssignmentPlayWorld world)
{
    public const string Token = "AssignmentActivityPlayMode";

    /// <summary>The most answers one play counts (a page cannot report without end).</summary>
    public const int MaxAnswers = 50;
    public const float DefaultTimeout = 60f;
    public static readonly QuestMessage LegacyOffer = new("Trouble loading?", "Click here to try reloading the activity on the Quenlar site.");

    private readonly IAssignmentPlayWorld _world = world ?? throw new ArgumentNullException(nameof(world));
    private readonly Dictionary<string, Action<JToken?>> _listeners = new(StringComparer.Ordinal);
    private StepOutcomes? _outcomes;
    private EmbeddedBrowser? _browser;
    private EmbeddedBrowser? _closing;
    private string? _assignmentId;
    private string? _playStepId;
    private bool _isPaused;
    private bool _checkReady;
    private double? _loadDeadline;
    private double? _readyDeadline;
    private float _timeout;
    private bool _offering;
    private int _right;
    private int _answered;

    /// <summary>A play is under way (from its start to its first ending).</summary>
    public bool IsPlaying => _assignmentId is not null;

    public string? EmbedPlayerUrl { get; private set; }

    public string? LegacyPlayerUrl { get; private set; }

    /// <summary>The readiness watch runs.</summary>
    public bool WatchingReadiness => _readyDeadline is not null;

    /// <summary>The activity's loading watch runs.</summary>
    public bool WatchingLoad => _loadDeadline is not null;

    public EmbeddedBrowser? Browser => _browser;

    /// <summary>Starts the play; ignored while one is under way. An id that is not a number fails at once and loads nothing.</summary>
    public bool Start(string assignmentId, string? playStepId, bool isPaused, StepOutcomes outcomes, bool checkMinigameIsReady)
    {
        ArgumentNullException.ThrowIfNull(outcomes);
        if (IsPlaying) return false;
        CloseLast();
        var once = outcomes.FirstOnly();
        if (AssignmentTimeline.AssignmentNumber(assignmentId) is null)
        {
            Log.Error("[AssignmentActivityPlayMode] Not an assignment id: the activity is not opened.");
            once.OnError("Not an assignment id");
            return false;
        }

        _assignmentId = assignmentId;
        _playStepId = playStepId;
        _right = 0;
        _answered = 0;
        _isPaused = isPaused;
        _checkReady = checkMinigameIsReady;
        _outcomes = once;
        EmbedPlayerUrl = AssignmentScripts.PlayerAddress(_world.PlayerHost, assignmentId);
        LegacyPlayerUrl = AssignmentScripts.LegacyAddress(_world.AppHost, assignmentId);
        _timeout = _world.RemoteFloat("minigameLoadingTimeout", DefaultTimeout);
        if (!(_timeout > 0) || !float.IsFinite(_timeout)) _timeout = DefaultTimeout;
        _world.HoldToken(Token);
        _loadDeadline = _world.RealNow + _timeout;
        var browser = _world.MakeBrowser(out var why);
        if (browser is null)
        {
            Log.Warning("[AssignmentActivityPlayMode] No web view: " + why);
            End(() => once.OnError("No web view: " + why));
            return true;
        }

        _browser = browser;
        browser.SetMargins(0, 0, 0, 0);
        browser.LoadURL(_world.WrapperAddress, _ =>
        {
            if (ReferenceEquals(_browser, browser)) WrapperLoaded(browser);
        }, null, preventInputZoom: true, preventMobileZoom: true);
        browser.IsVisible = true;
        return true;
    }

    private void WrapperLoaded(EmbeddedBrowser browser)
    {
        Listen(browser, AssignmentScripts.MinigameIsReady, _ =>
        {
            Log.Info("[AssignmentActivityPlayMode] OnMinigameIsReady");
            StopReadiness("OnMinigameIsReady");
        });
        Listen(browser, AssignmentScripts.LoadStateRequest, _ => StopReadiness("OnLoadStateRequest"));
        Listen(browser, AssignmentScripts.PlayerActivityIdRequest, _ => StopReadiness("OnPlayerActivityIdRequest"));
        Listen(browser, AssignmentScripts.ProgressRequest, _ => StopReadiness("OnProgressRequest"));
        Listen(browser, AssignmentScripts.ActivityLoaded, _ => ActivityLoaded());
        Listen(browser, AssignmentScripts.AnswerResult, data =>
        {
            if (!IsPlaying || _answered >= MaxAnswers) return;
            _answered++;
            if (data is JObject o && o["isCorrect"] is { Type: JTokenType.Boolean } right && (bool)right) _right++;
        });
        Listen(browser, AssignmentScripts.QuitActivity, _ => Ending(o => o.OnClose()));
        Listen(browser, AssignmentScripts.StageChange, StageChanged);
        Listen(browser, AssignmentScripts.PlatformError, data => Ending(o => o.OnError(AssignmentScripts.Text(data)), pays: false));
        Listen(browser, AssignmentScripts.Paused, _ => Run(AssignmentScripts.HideQuitButton));
        Listen(browser, AssignmentScripts.Resumed, _ => Run(AssignmentScripts.ShowQuitButton));
        Listen(browser, AssignmentScripts.Stopped, _ => Ending(o => o.OnStopped()));
        Listen(browser, AssignmentScripts.Restarted, _ => Ending(o => o.OnRestarted()));
        Listen(browser, AssignmentScripts.Skipped, _ => Ending(o => o.OnSkipped()));
        Log.Info("[AssignmentPlay] PlayAssignment(\"" + Qel.App.Browser.ForLog(EmbedPlayerUrl) + "\", " + _assignmentId + ", " + _playStepId + ")");
        browser.EvaluateJS(AssignmentScripts.Startup(EmbedPlayerUrl!, _world.Origins, timed: false));
    }

    private void Listen(EmbeddedBrowser browser, string type, Action<JToken?> handler)
    {
        _listeners[type] = handler;
        browser.AddTypeValueListener(type, handler);
    }

    private void Run(string script)
    {
        if (IsPlaying) _browser?.EvaluateJS(script);
    }

    private void ActivityLoaded()
    {
        if (!IsPlaying) return;
        _world.ReleaseToken(Token);
        _loadDeadline = null;
        if (_isPaused) Run(AssignmentScripts.HideQuitButton);
    }

    private void StageChanged(JToken? data)
    {
        if (!IsPlaying) return;
        var (stepId, completed, scene, stageCompleted) = AssignmentScripts.StageOf(data);
        Log.Info("[AssignmentActivityPlay] Current Step: " + AssignmentScripts.Text((data as JObject)?["currentStep"]));
        Log.Info("[AssignmentActivityPlay] Current Stage: " + AssignmentScripts.Text((data as JObject)?["currentStage"]));
        if (string.IsNullOrEmpty(_playStepId)) _playStepId = stepId;
        if (_checkReady && _readyDeadline is null && scene == "MINI_GAME_PLAY" && !stageCompleted) _readyDeadline = _world.RealNow + _timeout;
        if (string.IsNullOrEmpty(stepId)) return;
        if (stepId != _playStepId || completed) Ending(o => o.OnStepComplete());
    }

    private void StopReadiness(string source)
    {
        if (_readyDeadline is null) return;
        _readyDeadline = null;
        Log.Info("[AssignmentActivityPlayMode] StopCheckMinigameLoadRoutine stopped from: " + source);
    }

    // The first ending wins: later endings find the play over and do nothing.
    private void Ending(Action<StepOutcomes> outcome, bool pays = true)
    {
        if (!IsPlaying || _outcomes is not { } outcomes) return;
        var (assignmentId, right, answered) = (_assignmentId!, _right, _answered);
        End(() =>
        {
            // The answers the child got right are paid once, whatever ended the step but an error.
            if (pays && right > 0) _world.PayRightAnswers(assignmentId, right, answered);
            outcome(outcomes);
        });
    }

    private void End(Action outcome)
    {
        _assignmentId = null;
        _loadDeadline = null;
        _readyDeadline = null;
        _offering = false;
        _world.ReleaseToken(Token);
        if (_browser is { } browser)
        {
            foreach (var (type, handler) in _listeners) browser.RemoveTypeValueListener(type, handler);
            browser.EvaluateJS(AssignmentScripts.DestroyInstance);
            browser.EvaluateJS(AssignmentScripts.ShrinkWrapper);
            browser.IsVisible = false;
            // Closed on the next frame, so the page still hears that its game is to stop.
            CloseLast();
            _closing = browser;
        }

        _listeners.Clear();
        _browser = null;
        outcome();
    }

    /// <summary>Runs the two watches on real time; called every frame.</summary>
    public void Tick()
    {
        CloseLast();
        if (!IsPlaying) return;
        var now = _world.RealNow;
        if (_loadDeadline is { } load && now >= load)
        {
            _loadDeadline = null;
            var seconds = _timeout.ToString(CultureInfo.InvariantCulture);
            Log.Error("[AssignmentActivityTimelineDisplay] Failed to load activity \"" + _assignmentId + "\" within " + seconds + "s. Closing Assignment View.");
            var text = "Failed to load activity \"" + _assignmentId + "\" within " + seconds + "s";
            Ending(o => o.OnError(text), pays: false);
            return;
        }

        if (_readyDeadline is { } ready && now >= ready)
        {
            _readyDeadline = null;
            Log.Error("[AssignmentActivityTimelineDisplay] Failed to load minigame activity for assignment \"" + _assignmentId + "\" within " + _timeout.ToString(CultureInfo.InvariantCulture) + "s. Opening Legacy Assignment Player.");
            OfferLegacy();
        }
    }

    private void OfferLegacy()
    {
        if (_offering) return;
        _offering = true;
        _world.ReleaseToken(Token);
        if (_browser is { } browser) browser.IsVisible = false;
        _world.OfferLegacy(LegacyOffer, () =>
        {
            _offering = false;
            if (LegacyPlayerUrl is { } url) _world.OpenInBrowser(url);
        }, KeepWaitingForLoad);
    }

    private void KeepWaitingForLoad()
    {
        _offering = false;
        if (!IsPlaying) return;
        if (_browser is { } browser) browser.IsVisible = true;
        StopReadiness("KeepWaitingForLoad");
        _readyDeadline = _world.RealNow + _timeout;
    }

    private void CloseLast()
    {
        _closing?.Dispose();
        _closing = null;
    }

    /// <summary>The session ended with a play under way: it ends without an outcome.</summary>
    public void EndWithSession()
    {
        if (IsPlaying) End(() => { });
        CloseLast();
    }
}
