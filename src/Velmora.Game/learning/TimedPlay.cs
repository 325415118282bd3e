using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Web;

namespace Qel.Assignments;

/// <summary>What a timed play in the world needs of the running game.</summary>
public interface ITimedPlayWorld
{
    string WrapperAddress { get; }

    string PlayerHost { get; }

    IReadOnlyCollection<string> Origins { get; }

    EmbeddedBrowser? MakeBrowser(out string? unavailable);

    /// <summary>Creates the "velmora_timed" player activity with <paramref name="data"/>.</summary>
    void CreateActivity(Dictionary<string, object> data, Action<long> created, Action<string> failed);

    void ReportActivity(long playerActivityId, uint progressPercent, uint playedSeconds);

    void CompleteActivity(long playerActivityId, int totalSeconds, Action done, Action<string> failed);

    /// <summary>Shows the start message; <paramref name="confirmed"/> runs when the child confirms it.</summary>
    void ShowStartMessage(Action confirmed);

    /// <summary>Shows the time's-up message; <paramref name="confirmed"/> runs when the child confirms it.</summary>
    void ShowExpiredMessage(Action confirmed);

    /// <summary>The countdown on screen, or none to hide it.</summary>
    void ShowTimer(string? text);
}

/// <summary>
/// A timed play in the world: the child plays freely while the time of the step counts down
/// (on real, unscaled time, keeping the fractions of seconds between ticks so it never runs slow),
/// the time played is reported every 10 s, and the activity is completed when the time is up. The
/// assignment player runs hidden in a web view of its own so the teacher's pause, resume, stop,
/// restart and skip reach the game; while paused the view shows over the world. One at a time: a
/// second start is ignored. A set-up or completion that fails cleans up, so a later one can start.
/// </summary>
public sealed class TimedPlay(ITimedPlayWorld world)
{
    public const int ReportSeconds = 10;
    public const string StartUpError = "Error on Velmora Timed Play Start up";
    public const string CreateErrorPrefix = "[AssignmentActivityVelmoraTimedPlay] Error creating velmora_timed player activity: ";
    public static readonly QuestMessage StartMessage = new("Timed Velmora", "Explore the world of Velmora!");
    public static readonly QuestMessage ExpiredMessage = new("Time's Up!", "After you complete the rest of the Teacher Quest you can return to Velmora.");

    private readonly ITimedPlayWorld _world = world ?? throw new ArgumentNullException(nameof(world));
    private readonly Dictionary<string, Action<JToken?>> _listeners = new(StringComparer.Ordinal);
    private StepOutcomes? _outcomes;
    private EmbeddedBrowser? _browser;
    private string? _assignmentId;
    private string? _playStepId;
    private bool _startPaused;
    private double _secondsDelay;
    private double _sinceReport;
    private double _uncounted;

    /// <summary>A timed play exists (from its start to its clean-up).</summary>
    public bool IsActive { get; private set; }

    public bool Running { get; private set; }

    public bool Completing { get; private set; }

    public int TotalSeconds { get; private set; }

    public int SecondsRemaining { get; private set; }

    public long? PlayerActivityId { get; private set; }

    public EmbeddedBrowser? Browser => _browser;

    /// <summary>Starts a timed step; false (nothing changes) while one exists.</summary>
    public bool Start(int totalSeconds, int remainingSeconds, string assignmentId, string? playStepId, bool isPaused, StepOutcomes outcomes,
        long? playerActivityId, string? assignmentActivityId, string? learningObjectiveId)
    {
        ArgumentNullException.ThrowIfNull(outcomes);
        if (IsActive) return false;
        IsActive = true;
        Running = false;
        Completing = false;
        TotalSeconds = totalSeconds;
        SecondsRemaining = Math.Max(0, remainingSeconds);
        _assignmentId = assignmentId;
        _playStepId = playStepId;
        _startPaused = isPaused;
        _outcomes = outcomes.FirstOnly();
        _secondsDelay = 0;
        _sinceReport = 0;
        _uncounted = 0;
        var browser = _world.MakeBrowser(out var why);
        if (browser is null)
        {
            Log.Warning("[AssignmentActivityVelmoraTimedPlay] No web view: " + why);
            Fail(StartUpError);
            return true;
        }

        _browser = browser;
        _world.ShowTimer(Format(SecondsRemaining));
        _world.ShowStartMessage(() =>
        {
            if (IsActive && !Completing) Running = true;
        });
        if (playerActivityId is { } id)
        {
            PlayerActivityId = id;
            OpenPage();
        }
        else
        {
            var data = new Dictionary<string, object>
            {
                ["assignment_id"] = assignmentId,
                ["assignment_activity_id"] = assignmentActivityId ?? "",
                ["assignment_play_step_id"] = playStepId ?? "",
                ["learning_objective_id"] = learningObjectiveId ?? "",
                ["must_complete"] = true,
            };
            _world.CreateActivity(data, created =>
            {
                if (!IsActive) return;
                PlayerActivityId = created;
                OpenPage();
            }, error => Fail(CreateErrorPrefix + error));
        }

        return true;
    }

    // The assignment player runs hidden: it only carries the teacher's word and the step changes.
    private void OpenPage()
    {
        if (_browser is not { } browser) return;
        browser.SetMargins(0, 0, 0, 0);
        browser.LoadURL(_world.WrapperAddress, _ =>
        {
            if (!IsActive || !ReferenceEquals(_browser, browser)) return;
            Listen(browser, AssignmentScripts.ActivityLoaded, _ =>
            {
                if (_startPaused) Pause();
            });
            Listen(browser, AssignmentScripts.Paused, _ => Pause());
            Listen(browser, AssignmentScripts.Resumed, _ => Resume());
            Listen(browser, AssignmentScripts.Stopped, _ => Ending(o => o.OnStopped()));
            Listen(browser, AssignmentScripts.Restarted, _ => Ending(o => o.OnRestarted()));
            Listen(browser, AssignmentScripts.Skipped, _ => Ending(o => o.OnSkipped()));
            Listen(browser, AssignmentScripts.QuitActivity, _ => Ending(o => o.OnClose()));
            Listen(browser, AssignmentScripts.PlatformError, data =>
            {
                if (_assignmentId is not null && data is not null && data.Type != JTokenType.Null) Log.Error("[AssignmentActivityVelmoraTimedPlay] " + EmbeddedMinigamePlayerBase.ErrorSummary(data));
            });
            Listen(browser, AssignmentScripts.StageChange, StageChanged);
            var url = AssignmentScripts.PlayerAddress(_world.PlayerHost, _assignmentId ?? "");
            Log.Info("[AssignmentActivityVelmoraTimedPlay] PlayAssignment(\"" + Qel.App.Browser.ForLog(url) + "\", " + _assignmentId + ", " + _playStepId + ")");
            browser.EvaluateJS(AssignmentScripts.Startup(url, _world.Origins, timed: true));
        }, null, preventInputZoom: true, preventMobileZoom: true);
        browser.IsVisible = false;
    }

    private void Listen(EmbeddedBrowser browser, string type, Action<JToken?> handler)
    {
        _listeners[type] = handler;
        browser.AddTypeValueListener(type, handler);
    }

    private void Pause()
    {
        if (!IsActive || _browser is not { } browser) return;
        browser.IsVisible = true;
        browser.EvaluateJS(AssignmentScripts.HideQuitButton);
        Running = false;
    }

    private void Resume()
    {
        if (!IsActive || _browser is not { } browser) return;
        browser.EvaluateJS(AssignmentScripts.ShowQuitButton);
        browser.IsVisible = false;
        if (!Completing) Running = true;
    }

    private void StageChanged(JToken? data)
    {
        if (!IsActive) return;
        var (stepId, completed, _, _) = AssignmentScripts.StageOf(data);
        if (string.IsNullOrEmpty(_playStepId)) _playStepId = stepId;
        if (string.IsNullOrEmpty(stepId)) return;
        if (stepId != _playStepId || completed) Ending(o => o.OnStepComplete());
    }

    private void Ending(Action<StepOutcomes> outcome)
    {
        if (!IsActive || _assignmentId is null || _outcomes is not { } outcomes) return;
        _assignmentId = null;
        CleanUp();
        outcome(outcomes);
    }

    // A failed start or completion leaves nothing behind: the next timed step can start.
    private void Fail(string error)
    {
        var outcomes = _outcomes;
        CleanUp();
        outcomes?.OnError(error);
    }

    /// <summary>Stops the countdown, closes the web view and forgets the play.</summary>
    public void CleanUp()
    {
        Running = false;
        Completing = false;
        IsActive = false;
        _assignmentId = null;
        if (_browser is { } browser)
        {
            foreach (var (type, handler) in _listeners) browser.RemoveTypeValueListener(type, handler);
            browser.Dispose();
        }

        _listeners.Clear();
        _browser = null;
        _world.ShowTimer(null);
    }

    /// <summary>The session ended: the play goes without an outcome.</summary>
    public void EndWithSession()
    {
        if (IsActive) CleanUp();
    }

    /// <summary>Counts down by <paramref name="unscaledSeconds"/> of real time; called every frame.</summary>
    public void Tick(double unscaledSeconds)
    {
        if (!Running || !(unscaledSeconds > 0) || !double.IsFinite(unscaledSeconds)) return;
        _sinceReport += unscaledSeconds;
        _secondsDelay -= unscaledSeconds;
        _uncounted += unscaledSeconds;
        if (_secondsDelay <= 0)
        {
            // Whole seconds come off; the fraction waits for the next tick, so no time is lost.
            var whole = (int)Math.Floor(_uncounted);
            _uncounted -= whole;
            SecondsRemaining -= whole;
            if (SecondsRemaining < 0)
            {
                Running = false;
                TimeUp();
                return;
            }

            _world.ShowTimer(Format(SecondsRemaining));
            _secondsDelay += 1;
            if (_secondsDelay <= 0) _secondsDelay = 1;
        }

        if (_sinceReport > ReportSeconds)
        {
            Report();
            _sinceReport = 0;
        }
    }

    private void Report()
    {
        if (PlayerActivityId is not { } id || TotalSeconds <= 0) return;
        var played = Math.Clamp(TotalSeconds - SecondsRemaining, 0, TotalSeconds);
        _world.ReportActivity(id, (uint)((ulong)played * 100 / (ulong)TotalSeconds), (uint)played);
    }

    private void TimeUp()
    {
        Completing = true;
        if (PlayerActivityId is not { } id)
        {
            Fail("The timed play has no player activity");
            return;
        }

        _world.ShowTimer(Format(0));
        _world.CompleteActivity(id, TotalSeconds, () =>
        {
            if (!IsActive) return;
            _world.ShowExpiredMessage(() =>
            {
                var outcomes = _outcomes;
                CleanUp();
                outcomes?.OnStepComplete();
            });
        }, error =>
        {
            Log.Error("[AssignmentActivityVelmoraTimedPlay] The completion failed: " + error);
            Fail("The timed play could not be completed: " + error);
        });
    }

    /// <summary>The countdown as m:ss, or h:mm:ss from an hour on (65 minutes read 1:05:00).</summary>
    public static string Format(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return span.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)span.TotalHours, span.Minutes, span.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", span.Minutes, span.Seconds);
    }
}
