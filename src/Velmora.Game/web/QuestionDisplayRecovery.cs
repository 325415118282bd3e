using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel.Web;

/// <summary>
/// The session's question display, found under the shared-object key "QuestionDisplay": it makes
/// the display (its own web view, the backdrop and keypad), ticks it, and replaces it after
/// <see cref="maxErrorCount"/> asks in a row found no question ready: the broken display is
/// destroyed and a new one is made on the next update. Without a browser there is no display, and
/// every ask is answered at once as right and forced, so a battle never waits; the player is told
/// once which package to install.
/// </summary>
public sealed class QuestionDisplayRecovery : Component, IQuestionAsker, IQuestionCredits
{
    public const string SharedKey = QuestionAsking.SharedKey;

    /// <summary>The question display's recovery of <paramref name="host"/>'s run, or none while there is none.</summary>
    public static QuestionDisplayRecovery? Of(GameHost host) => SharedObjectManager.Find<QuestionDisplayRecovery>(host, SharedKey);

    public int maxErrorCount = 5;

    private QuestionKeyboard? _keyboard;
    private QuestionEffects? _sounds;
    private QuestionDisplay? _display;
    private int _errorCount;
    private bool _replacePending;
    private bool _toldNoBrowser;
    private QuestionSuccessRateTracker? _tracker;
    private QuestionDisplayConfigData? _config;

    /// <summary>Why there is no display (no browser), or null.</summary>
    public string? UnavailableReason { get; private set; }

    /// <summary>Right answers counted across displays.</summary>
    public QuestionTally Tally { get; } = new();

    /// <summary>The backdrop and keypad of the displays.</summary>
    public QuestionKeyboard Keyboard => _keyboard ??= Object.Add<QuestionKeyboard>();

    /// <summary>The displays' sounds.</summary>
    public QuestionEffects Sounds => _sounds ??= Object.Add<QuestionEffects>();

    public event Action<bool, bool>? OnPersistentAnswerResult;

    public event Action<bool>? EnergyCredited;

    /// <summary>The live display, made when there is none (null without a browser).</summary>
    public QuestionDisplay? Display => _display ?? CreateQuestionDisplay();

    public bool IsShowingQuestion => _display?.IsShowingQuestion ?? false;

    protected override void Created()
    {
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        _ = Keyboard;
        (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(SharedKey, this);
        _scenes = LoadingManager.EventsOf(Object.Host);
        _scenes.OnPostSceneChange += SceneChanged;
        _tracker = new QuestionSuccessRateTracker(this, () => PlatformConnection.Of(Object.Host)?.Client?.Store);
        _session = PlatformConnection.EventsOf(Object.Host);
        _session.OnLoggedOut += EndWithSession;
    }

    // The session events of this recovery's run, kept for the removal.
    private PlatformConnection.SessionEvents? _session;

    // The session ended (signed out, the hub or the service lost): the display, its page of that
    // session and whoever waited on it go (a waiting ask is answered as not right), and the right
    // answers not yet taken are dropped; the next session's first scene makes a new display.
    private void EndWithSession()
    {
        DropDisplay();
        _replacePending = false;
        _errorCount = 0;
        Tally.ConsumeQuestionsAnsweredCorrectly();
    }

    /// <summary>The session's record of right and wrong answers.</summary>
    public QuestionSuccessRateTracker? SuccessRate => _tracker;

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    // The scene events of this recovery's run, kept for the removal.
    private SceneEvents? _scenes;

    protected override void Destroyed()
    {
        if (_scenes is not null) _scenes.OnPostSceneChange -= SceneChanged;
        if (_session is not null) _session.OnLoggedOut -= EndWithSession;
        _shared?.RemoveSharedObject(SharedKey, this);
        _tracker?.Detach();
        DropDisplay();
    }

    protected override void Tick()
    {
        if (_replacePending)
        {
            _replacePending = false;
            _ = Display;
        }

        _display?.Update(Clock.Delta);
        // A child reading or answering a question is playing, though no key is pressed.
        if (IsShowingQuestion) VelmoraHeartbeats.Of(Object.Host)?.KeepActive();
    }

    public void Ask(Action<QuestionOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Display is { } display) display.AskQuestion(done);
        else AnswerWithoutBrowser(done);
    }

    public void AskAndWait(Action<QuestionOutcome> done, float timeout)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Display is { } display) display.AskAndWaitForQuestion(done, timeout);
        else AnswerWithoutBrowser(done);
    }

    public void Ask(QuestionSelectionCallback done, long? nextQuestionId = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Display is { } display) display.AskQuestion(done, nextQuestionId);
        else AnswerWithoutBrowser(outcome => done(outcome, null, null));
    }

    public void Ask(long questionId, QuestionSelectionCallback done, long? nextQuestionId = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Display is { } display) display.AskQuestion(questionId, done, nextQuestionId);
        else AnswerWithoutBrowser(outcome => done(outcome, null, null));
    }

    /// <summary>Asks a question the caller brings, graded by the caller's <paramref name="grader"/> (see <see cref="QuestionDisplay.AskQuestion(Question, Action{QuestionOutcome}, AnswerSubmitCallback)"/>).</summary>
    public void Ask(Question question, Action<QuestionOutcome> done, AnswerSubmitCallback grader)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Display is { } display) display.AskQuestion(question, done, grader);
        else AnswerWithoutBrowser(done);
    }

    public void PreloadQuestion(long questionId, long? nextQuestionId = null) => Display?.PreloadQuestion(questionId, nextQuestionId);

    public void RemoveWrongAnswers() => _display?.RemoveWrongAnswers();

    /// <summary>Marks the choice answers by place (see <see cref="QuestionDisplay.MarkAnswers"/>), on this display and any made after it.</summary>
    public void MarkAnswers(IReadOnlyList<(string Label, string Colour)>? marks)
    {
        _marks = marks;
        _display?.MarkAnswers(marks);
    }

    private IReadOnlyList<(string Label, string Colour)>? _marks;

    public void SetQuestionDisplayBottomMargin(int bottom) => DisplayConfig = QuestionDisplayConfigData.WithBottom(DisplayConfig, bottom);

    /// <summary>The layout of the displays (this one and any made after it); see <see cref="QuestionDisplayConfig"/>.</summary>
    public QuestionDisplayConfigData? DisplayConfig
    {
        get => _config;
        set
        {
            _config = value;
            if (_display is not null) _display.DisplayConfig = value;
        }
    }

    /// <summary>Shows a caller's countdown with the question, on the backdrop (with or without a display).</summary>
    public void ParentQuestionTimer(SceneObject? timer)
    {
        if (timer is not null) Keyboard.ParentTimer(timer);
    }

    /// <summary>Gives a caller's countdown back to <paramref name="newParent"/>.</summary>
    public void UnparentQuestionTimer(SceneObject? timer, SceneObject? newParent) => Keyboard.UnparentTimer(timer, newParent);

    public int ConsumeQuestionsAnsweredCorrectly() => Tally.ConsumeQuestionsAnsweredCorrectly();

    public void HideQuestion() => _display?.HideQuestion();

    void IQuestionCredits.CreditEnergy(bool correct) => EnergyCredited?.Invoke(correct);

    // The three question statistics are the build's data; none is set yet, so nothing is counted.
    void IQuestionCredits.CountAnswer(bool correct)
    {
    }

    private void AnswerWithoutBrowser(Action<QuestionOutcome> done)
    {
        Log.Warning("[QuestionDisplay] No question can be shown (" + (UnavailableReason ?? "no web view") + "); the ask is answered as right (forced).");
        EnergyCredited?.Invoke(true);
        done(new QuestionOutcome(true, true));
        if (!_toldNoBrowser && UnavailableReason is { } why)
        {
            _toldNoBrowser = true;
            PopupManager.Of(Object.Host)?.ShowMessage("No maths questions", why, null, launchFromMouse: false);
        }
    }

    /// <summary>Makes a display on the host's web views, counting its errors from 0.</summary>
    public QuestionDisplay? CreateQuestionDisplay()
    {
        if (State == LifeState.Destroyed)
        {
            return null;
        }

        var display = MakeGameDisplay(this);
        if (display is null)
        {
            return null;
        }

        _display = display;
        display.DisplayConfig = _config;
        if (_marks is not null) display.MarkAnswers(_marks);
        _errorCount = 0;
        display.OnQuestionError += QuestionError;
        display.OnPersistentAnswerResult += ForwardResult;
        return display;
    }

    private void ForwardResult(bool correct, bool forced) => OnPersistentAnswerResult?.Invoke(correct, forced);

    private void QuestionError()
    {
        _errorCount++;
        if (_errorCount < maxErrorCount)
        {
            return;
        }

        _errorCount = 0;
        Log.Warning("[QuestionDisplay] " + maxErrorCount + " asks found no question: the display is made again.");
        DropDisplay();
        _replacePending = true;
    }

    private void DropDisplay()
    {
        if (_display is not { } display) return;
        display.OnQuestionError -= QuestionError;
        display.OnPersistentAnswerResult -= ForwardResult;
        display.Dispose();
        _display = null;
    }

    // Once the player is in, the display gets its first question ready; a later scene may follow a
    // change of the player's learning, so it starts a fresh block.
    private void SceneChanged(VelmoraScene scene)
    {
        if (!PlatformConnection.GatewayOf(Object.Host).HasLoggedIn() || Display is not { } display) return;
        if (display.Status == LoadingStatus.Uninitialized) display.Initialize();
        else display.RefreshQuestionManually();
    }

    /// <summary>The game's display: a web view of the host's browser on the service's pages.</summary>
    private static QuestionDisplay? MakeGameDisplay(QuestionDisplayRecovery owner)
    {
        if (GameWebViews.Create(owner.Object.Host, out var why) is not { } view)
        {
            owner.UnavailableReason = why;
            return null;
        }

        // The view (then the bridge over it, then the display owning both) is disposed on any way out
        // but the display handed back: a failure while it is made would leave a page in the browser.
        EmbeddedBrowser? browser = null;
        QuestionDisplay? display = null;
        var handedBack = false;
        try
        {
            browser = new EmbeddedBrowser(view, GameOrigins(), new SessionTimezone());
            var keyboard = owner.Keyboard;
            display = new QuestionDisplay(browser, new PlatformQuestionService(), keyboard, owner, owner.Tally, () => Clock.RealNow, owner.Sounds, Qel.Duzaviz.VidiruzOradorova.Of(owner.Object.Host));
            keyboard.KeyPressed = display.SubmitInput;
            display.Initialize();
            handedBack = true;
            return display;
        }
        finally
        {
            if (!handedBack)
            {
                if (display is not null) display.Dispose();
                else if (browser is not null) browser.Dispose();
                else view.Dispose();
            }
        }
    }

    /// <summary>The sites of the game's own pages: the service (authentication host, service host and player site are one here).</summary>
    public static WebOrigins GameOrigins() => WebOrigins.ForGame(PlatformConnection.AuthenticationHost);

    /// <summary>The session's time zone: asked for once after sign-in, kept and sent to the service.</summary>
    private sealed class SessionTimezone : ITimezoneStore
    {
        public bool NeedsTimezone => PlatformConnection.HasLoggedIn() && string.IsNullOrEmpty(PlatformConnection.Api?.Store.Timezone);

        public void SetTimezone(string iana)
        {
            if (PlatformConnection.Api?.Store is not { } store) return;
            store.Timezone = iana;
            PlatformConnection.SetUserTimezone(iana);
        }
    }
}
