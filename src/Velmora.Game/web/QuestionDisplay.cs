using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Adventure;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel.Web;

/// <summary>The stages of the display's page, in order; "past" and "before" compare these values.</summary>
public enum LoadingStatus
{
    None = 0,
    Uninitialized = 1,
    LoadingIFrameWrapper = 2,
    RequestingBlankURL = 3,
    LoadingBlankURL = 4,
    RequestingNewQuestion = 5,
    LoadingNewQuestion = 6,
    QuestionReadyForDisplay = 7,
    ShowingQuestion = 8,
    RequestingAnswerResult = 9,
    HidingQuestion = 10,
}

/// <summary>Per-scene layout of the display: margins round the web view, and whether to hide at once on submission.</summary>
public sealed class QuestionDisplayConfigData
{
    public bool hideOnAnswerSubmitted { get; set; }

    public (int Left, int Right, int Top, int Bottom) marginOffset { get; set; }

    /// <summary><paramref name="config"/> (a new one when none) with its bottom margin set; the other margins stay.</summary>
    public static QuestionDisplayConfigData WithBottom(QuestionDisplayConfigData? config, int bottom)
    {
        config ??= new QuestionDisplayConfigData();
        var m = config.marginOffset;
        config.marginOffset = (m.Left, m.Right, m.Top, Math.Max(0, bottom));
        return config;
    }
}

/// <summary>Grades a submitted answer object (the card's <c>answerId</c> or <c>answersMap</c>) and calls back with the result or an error text.</summary>
public delegate void AnswerSubmitCallback(JObject answer, Action<PlatformConnection.AnswerResult> onResult, Action<string> onError);

/// <summary>The parts of the screen the display drives besides its web view.</summary>
public interface IQuestionScreen
{
    /// <summary>The window's size in pixels (the web view's margins are in these).</summary>
    (int Width, int Height) ScreenSize { get; }

    void ShowBackground(bool shown);

    void ShowKeypad(bool shown);

    void SetKeypadInteractable(bool interactable);

    /// <summary>Puts a caller's countdown on the backdrop, so it shows with the question (beside the web view, in its margin).</summary>
    void ParentTimer(SceneObject timer);

    /// <summary>Moves a countdown off the backdrop to <paramref name="newParent"/>; without either, removes the countdown left on the backdrop.</summary>
    void UnparentTimer(SceneObject? timer, SceneObject? newParent);
}

/// <summary>What an answered question credits elsewhere: the energy bar and the player's statistics.</summary>
public interface IQuestionCredits
{
    /// <summary>The energy bar's refill for a right or a wrong answer.</summary>
    void CreditEnergy(bool correct);

    /// <summary>Counts one answered question (right or wrong) in the player's statistics.</summary>
    void CountAnswer(bool correct);
}

/// <summary>
/// Shows one maths question at a time in its own web view over the game: the service's wrapper page
/// with the service's question card in its frame. It keeps the next question loaded in advance, so
/// an ask normally shows a question at once; the card posts the answer, the service grades it, the
/// card shows right or wrong, and the asker is called back once. When no question is ready the ask
/// is answered at once as right and marked forced (a child is never held up), and
/// <see cref="OnQuestionError"/> is raised so the recovery can replace a display that keeps failing.
/// </summary>
public sealed class QuestionDisplay : IDisposable
{
    /// <summary>Real seconds after which a second submission gives up on the first one's grading.</summary>
    public const float cREQUEST_ANSWER_TIMEOUT = 5.0f;

    /// <summary>The card's layout is drawn for this height.</summary>
    public const int BaselineHeight = 768;

    public const string PostMessageType = "POST_MESSAGE_RECEIVED";

    public const string ReceiveHook = "window.onPostMessageReceived = event => window.Vorn.call(JSON.stringify({ type: 'POST_MESSAGE_RECEIVED', data: event.data }))";

    public const string FrameLoadedHook = "window.onIframeLoaded = () => postMessageIframe( { messageName: 'init' } )";

    /// <summary>The border of the input the keypad types into.</summary>
    public const string FocusBorder = "3px solid #e6e209";

    /// <summary>Seconds of frame time an ask for one question waits for it to be loaded before it is answered without it.</summary>
    public const float cNAMED_QUESTION_TIMEOUT = 5.0f;

    /// <summary>Seconds after <see cref="RemoveWrongAnswers"/> before the card greys the answers out (the card has drawn them by then).</summary>
    public const float cREMOVE_WRONG_ANSWERS_DELAY = 0.5f;

    private readonly EmbeddedBrowser _browser;
    private readonly IQuestionService _service;
    private readonly IQuestionScreen _screen;
    private readonly IQuestionCredits _credits;
    private readonly QuestionEffects? _sounds;

    // The run's analytics, told of each question shown and answered; none for a card on its own.
    private readonly Qel.Duzaviz.VidiruzOradorova.Reporter? _analytics;
    private readonly QuestionTally _tally;
    private readonly Func<double> _realTime;
    private LoadingStatus _status = LoadingStatus.Uninitialized;
    private double _statusTimestamp;
    private bool _questionCorrect;
    private bool _wasForcedCorrect;
    private Question? _lastQuestion;
    private bool _usesKeypad;
    private string? _focusedInputName;
    private string _focusedInputValue = "";
    private long? _nextQuestionId;
    private long? _questionIdAfterNext;
    private long? _requestedId;
    private int? _answerSelectionIndex;
    private int? _answerCorrectIndex;
    private AnswerSubmitCallback? _onAnswerSubmit;
    private Question? _ownQuestion;
    private (float Left, Question Question, long[] AnswerIds)? _removeWrongAnswers;
    private bool _refreshQuestionOnHide;
    private bool _showingQuestion;
    private bool _manuallyRefreshingQuestion;
    private QuestionSelectionCallback? _onAnswerResult;
    private Wait? _waiting;
    private readonly Random _random = new();
    private float _displayScale = 1;
    private bool _disposed;
    private QuestionDisplayConfigData? _displayConfig;
    private string? _marks;

    public QuestionDisplay(EmbeddedBrowser browser, IQuestionService service, IQuestionScreen screen, IQuestionCredits credits, QuestionTally tally, Func<double> realTime, QuestionEffects? sounds = null, Qel.Duzaviz.VidiruzOradorova.Reporter? analytics = null)
    {
        _analytics = analytics;
        _browser = browser ?? throw new ArgumentNullException(nameof(browser));
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _credits = credits ?? throw new ArgumentNullException(nameof(credits));
        _sounds = sounds;
        _tally = tally ?? throw new ArgumentNullException(nameof(tally));
        _realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
        _statusTimestamp = _realTime();
        _browser.onError += OnPageFailed;
    }

    /// <summary>Real seconds before the card's page is loaded again after it failed, the first time; doubled each time after, up to a minute.</summary>
    public const double FirstReloadDelay = 1;

    private double _reloadDelay = FirstReloadDelay;
    private double? _reloadAt;

    // The card's page failed under it (its browser ended, or the page could not be loaded): its
    // scripts no longer answer, so it is loaded again from the wrapper before the next ask (showing a
    // page starts a new browser), with growing pauses while it keeps failing. A question on screen
    // then is answered as right (forced): the child did nothing wrong.
    private void OnPageFailed(string reason)
    {
        if (_disposed) return;
        if (_showingQuestion && _onAnswerResult is { } shown)
        {
            _showingQuestion = false;
            _onAnswerResult = null;
            _screen.ShowBackground(false);
            _screen.ShowKeypad(false);
            _credits.CreditEnergy(true);
            shown(new QuestionOutcome(true, true), null, null);
        }
        SetLoadingStatus(LoadingStatus.Uninitialized);
        _reloadAt = _realTime() + _reloadDelay;
        _reloadDelay = Math.Min(_reloadDelay * 2, 60);
    }

    /// <summary>Raised when an ask finds no question ready.</summary>
    public event Action? OnQuestionError;

    /// <summary>Raised after every answered (or forced) question: right, and whether it was forced.</summary>
    public event Action<bool, bool>? OnPersistentAnswerResult;

    public LoadingStatus Status => _status;

    /// <summary>The display's own web view bridge.</summary>
    public EmbeddedBrowser Browser => _browser;

    /// <summary>The question loaded into the card, or none.</summary>
    public Question? LastQuestion => _lastQuestion;

    public bool IsShowingQuestion => _showingQuestion;

    public long LastQuestionId => _lastQuestion?.Id ?? 0;

    public bool LastQuestionAnsweredCorrectly => _questionCorrect;

    /// <summary>The question on the card uses the keypad (it has typed inputs).</summary>
    public bool UsesKeypad => _lastQuestion is not null && _usesKeypad;

    /// <summary>The page input the keypad types into, and its text.</summary>
    public (string? Name, string Value) FocusedInput => (_focusedInputName, _focusedInputValue);

    /// <summary>For a choice question, the index of its right answer; none for typed questions.</summary>
    public int? QuestionCorrectIndex
    {
        get
        {
            if (_lastQuestion is not { Answers: { } answers } q || !(q.Format ?? "").Contains("choice", StringComparison.Ordinal)) return null;
            var i = Array.FindIndex(answers, a => a.Id == q.CorrectAnswerId);
            return i >= 0 ? i : null;
        }
    }

    /// <summary>The layout; one set while a question shows takes effect at once (a countdown that starts under it).</summary>
    public QuestionDisplayConfigData? DisplayConfig
    {
        get => _displayConfig;
        set
        {
            _displayConfig = value;
            if (_showingQuestion) ApplyMargins();
        }
    }

    /// <summary>How many wrong answers <see cref="RemoveWrongAnswers"/> greys out; none while below 1 (the default).</summary>
    public int RemoveWrongAnswerCount { get; set; }

    /// <summary>For the choice question being answered, the indices in its answer list of the chosen and of the right answer.</summary>
    public (int? Selected, int? Correct) AnswerIndices => (_answerSelectionIndex, _answerCorrectIndex);

    /// <summary>
    /// Marks the choice answers by their place with a short label in a colour (the quiz show's spots:
    /// "A" in red, "B" in blue ...), on the question loaded and every one after, until marked with
    /// none. Colours are "#RRGGBB"; the card ignores any other.
    /// </summary>
    public void MarkAnswers(IReadOnlyList<(string Label, string Colour)>? marks)
    {
        _marks = ScriptText.Json(new JArray((marks ?? []).Select(m => new JObject { ["label"] = m.Label, ["colour"] = m.Colour })));
        if (_status >= LoadingStatus.LoadingNewQuestion) PostToCard("markAnswers", _marks);
    }

    /// <summary>Gives the web view room at the bottom of the window (for a caller's countdown under the question).</summary>
    public void SetQuestionDisplayBottomMargin(int bottom) => DisplayConfig = QuestionDisplayConfigData.WithBottom(DisplayConfig, bottom);

    /// <summary>Shows a caller's countdown with the question (on the backdrop); see <see cref="IQuestionScreen.ParentTimer"/>.</summary>
    public void ParentQuestionTimer(SceneObject? timer)
    {
        if (timer is not null) _screen.ParentTimer(timer);
    }

    /// <summary>Gives a caller's countdown back; see <see cref="IQuestionScreen.UnparentTimer"/>.</summary>
    public void UnparentQuestionTimer(SceneObject? timer, SceneObject? newParent) => _screen.UnparentTimer(timer, newParent);

    /// <summary>The display's scale (1 fits the card to a 768-pixel-high view).</summary>
    public float DisplayScale
    {
        get => _displayScale;
        set => SetDisplayScale(value, false);
    }

    /// <summary>Starts loading the wrapper page (only while uninitialised).</summary>
    public void Initialize()
    {
        if (_status != LoadingStatus.Uninitialized || _disposed)
        {
            return;
        }

        _browser.onFinishedLoading -= CheckPageFinished;
        _browser.onFinishedLoading += CheckPageFinished;
        SetLoadingStatus(LoadingStatus.LoadingIFrameWrapper);
        _browser.LoadURL(_service.WrapperAddress, _ => RequestQuestionBlock(), null, preventInputZoom: true, preventMobileZoom: true);
    }

    /// <summary>Asks a question; <paramref name="callback"/> is called once, with right or wrong and whether that was forced.</summary>
    public void AskQuestion(Action<QuestionOutcome> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Ask((outcome, _, _) => callback(outcome));
    }

    /// <summary>
    /// As <see cref="AskQuestion(Action{QuestionOutcome})"/>; the callback also gets the indices (in
    /// the question's answer list) of the chosen and of the right answer, none for a typed question
    /// or an ask answered without one. With <paramref name="nextQuestionId"/>, that question is the
    /// one loaded after this one.
    /// </summary>
    public void AskQuestion(QuestionSelectionCallback callback, long? nextQuestionId = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Ask(callback);
        if (nextQuestionId is not null) SetNextQuestionId(nextQuestionId);
    }

    /// <summary>
    /// Asks exactly the question <paramref name="questionId"/> (the quiz show's): shown at once when it
    /// is the one loaded, else requested and shown as soon as the card has it. Should it not come
    /// within <see cref="cNAMED_QUESTION_TIMEOUT"/> seconds, or the service refuse it, the ask is
    /// answered as any ask without a question is. <paramref name="nextQuestionId"/> is loaded after it.
    /// </summary>
    public void AskQuestion(long questionId, QuestionSelectionCallback callback, long? nextQuestionId = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_showingQuestion || _disposed)
        {
            AnswerWithoutQuestion(callback);
            PreloadQuestion(questionId, nextQuestionId);
            return;
        }

        if (IsLoadedAndReady(questionId))
        {
            PreloadQuestion(questionId, nextQuestionId);
            Ask(callback);
            return;
        }

        // The wait first: a refusal may come back at once, and it ends the wait.
        StartWait(new Wait(callback, cNAMED_QUESTION_TIMEOUT) { QuestionId = questionId });
        PreloadQuestion(questionId, nextQuestionId);
        Initialize();
    }

    /// <summary>
    /// Asks a question the caller brings, graded by the caller's <paramref name="answerSubmitCallback"/>
    /// instead of the service (for this question only). It is loaded into the card at once when the card
    /// is up, or as soon as it is; it is answered as any ask without a question when a question is on
    /// screen or the card does not take it within <see cref="cNAMED_QUESTION_TIMEOUT"/> seconds.
    /// </summary>
    public void AskQuestion(Question question, Action<QuestionOutcome> callback, AnswerSubmitCallback answerSubmitCallback)
    {
        ArgumentNullException.ThrowIfNull(question);
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(answerSubmitCallback);
        QuestionSelectionCallback done = (outcome, _, _) => callback(outcome);
        if (_showingQuestion || _disposed)
        {
            AnswerWithoutQuestion(done);
            return;
        }

        StartWait(new Wait(done, cNAMED_QUESTION_TIMEOUT) { Own = question, Grader = answerSubmitCallback });
        if (_status > LoadingStatus.LoadingBlankURL)
        {
            LoadOwnQuestion(question);
        }
        else
        {
            // The card is not up yet: the question goes in when it says it is ready.
            _ownQuestion = question;
            Initialize();
        }
    }

    /// <summary>
    /// Gets <paramref name="questionId"/> ready as the next question shown (requested now when the card
    /// is up, else remembered for when it is), and <paramref name="nextQuestionId"/> as the one after it.
    /// </summary>
    public void PreloadQuestion(long questionId, long? nextQuestionId)
    {
        SetNextQuestionId(questionId);
        _questionIdAfterNext = nextQuestionId;
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> seconds of frame time for a question (showing the
    /// backdrop meanwhile), then asks; with a question ready it shows at once.
    /// </summary>
    public void AskAndWaitForQuestion(Action<QuestionOutcome> callback, float timeout)
    {
        ArgumentNullException.ThrowIfNull(callback);
        QuestionSelectionCallback done = (outcome, _, _) => callback(outcome);
        if (ReadyForAnyAsk)
        {
            StopWait();
            ShowQuestion(done);
            return;
        }

        StartWait(new Wait(done, timeout) { ShowsBackground = true });
        Initialize();
    }

    /// <summary>The question id asked for next, until a question is shown; none for the service's choice.</summary>
    public long? NextQuestionId => _nextQuestionId;

    /// <summary>
    /// Sets the question id to ask for next (a specific question instead of the service's choice). A
    /// question already loaded and not yet shown is swapped for that one, so it is the next one seen,
    /// and a new question block asks for it again until it has been shown.
    /// </summary>
    public void SetNextQuestionId(long? id)
    {
        _nextQuestionId = id;
        if (id is not null && id != LastQuestionId && _status == LoadingStatus.QuestionReadyForDisplay && !_showingQuestion && !_disposed) RetrieveNewQuestion();
    }

    /// <summary>
    /// Greys out <see cref="RemoveWrongAnswerCount"/> wrong answers, drawn at random, of the choice
    /// question loaded, half a second later (a helping aid). Nothing while the count is below 1, for a
    /// typed question, or when the question has gone by then.
    /// </summary>
    public void RemoveWrongAnswers()
    {
        if (RemoveWrongAnswerCount < 1 || _lastQuestion is not { Answers: { Length: > 0 } answers } question || !(question.Format ?? "").Contains("choice", StringComparison.Ordinal))
        {
            return;
        }

        var wrong = answers.Where(a => a.Id != question.CorrectAnswerId).Select(a => a.Id).ToList();
        EnumerableUtils.Shuffle(wrong, _random);
        if (wrong.Count > RemoveWrongAnswerCount) wrong.RemoveRange(RemoveWrongAnswerCount, wrong.Count - RemoveWrongAnswerCount);
        if (wrong.Count > 0) _removeWrongAnswers = (cREMOVE_WRONG_ANSWERS_DELAY, question, [.. wrong]);
    }

    /// <summary>Starts a new question block (after a change of the player's learning).</summary>
    public void RefreshQuestionManually()
    {
        if (_status > LoadingStatus.LoadingBlankURL && !_showingQuestion)
        {
            _manuallyRefreshingQuestion = true;
            RequestQuestionBlock();
        }
    }

    /// <summary>Runs the waits of the asks and the remove-wrong-answers aid; called every frame with the frame's time.</summary>
    public void Update(float deltaTime)
    {
        if (_disposed)
        {
            return;
        }

        if (_reloadAt is { } reloadAt && _realTime() >= reloadAt)
        {
            _reloadAt = null;
            Initialize();
        }

        if (_waiting is { } w)
        {
            if ((w.QuestionId is not null || w.Own is not null) && IsHeldFor(w) && !_showingQuestion && _status == LoadingStatus.QuestionReadyForDisplay)
            {
                _waiting = null;
                if (w.Own is not null) _onAnswerSubmit = w.Grader;
                ShowQuestion(w.Callback);
            }
            else if ((w.Left -= deltaTime) <= 0)
            {
                _waiting = null;
                EndWaitWithoutShowing(w);
                if (w.ShowsBackground) Ask(w.Callback);
                else AnswerWithoutQuestion(w.Callback);
            }
        }

        if (_removeWrongAnswers is { } remove)
        {
            var left = remove.Left - deltaTime;
            if (left > 0)
            {
                _removeWrongAnswers = (left, remove.Question, remove.AnswerIds);
            }
            else
            {
                _removeWrongAnswers = null;
                if (ReferenceEquals(_lastQuestion, remove.Question)) PostToCard("disableAnswers", ScriptText.Json(new JObject { ["answerIds"] = new JArray(remove.AnswerIds) }));
            }
        }
    }

    private void Ask(QuestionSelectionCallback callback)
    {
        if (ReadyForAnyAsk)
        {
            ShowQuestion(callback);
            return;
        }

        AnswerWithoutQuestion(callback);
    }

    // A question loaded for a waiting ask of its own (a named or a caller's question) is kept for it.
    private bool ReadyForAnyAsk => _status == LoadingStatus.QuestionReadyForDisplay && !_showingQuestion && !(_waiting is { } w && IsHeldFor(w));

    private bool IsHeldFor(Wait w) =>
        _lastQuestion is { } loaded && (w.Own is not null ? ReferenceEquals(loaded, w.Own) : w.QuestionId is { } id && loaded.Id == id);

    private bool IsLoadedAndReady(long questionId) =>
        _status == LoadingStatus.QuestionReadyForDisplay && !_showingQuestion && _lastQuestion?.Id == questionId;

    /// <summary>
    /// No question can be shown: the ask counts as right (forced) at once, so nothing waits on it, and
    /// loading starts again; <see cref="OnQuestionError"/> lets the recovery count it.
    /// </summary>
    private void AnswerWithoutQuestion(QuestionSelectionCallback callback)
    {
        Log.Warning("[QuestionDisplay] Question not available. Current state: " + _status);
        _credits.CreditEnergy(true);
        Log.Warning("[QuestionDisplay] The ask is answered as right without a question (forced).");
        callback(new QuestionOutcome(true, true), null, null);
        if (_disposed)
        {
            return;
        }

        if (_status == LoadingStatus.Uninitialized)
        {
            Initialize();
        }
        else if (_status != LoadingStatus.ShowingQuestion && _status != LoadingStatus.RequestingAnswerResult && _waiting is not ({ QuestionId: not null } or { Own: not null }))
        {
            // (A named or a caller's question on its way for a waiting ask is left to come.)
            _nextQuestionId = null;
            RetrieveNewQuestion();
        }

        OnQuestionError?.Invoke();
    }

    private void StartWait(Wait wait)
    {
        StopWait();
        _waiting = wait;
        _screen.ShowBackground(wait.ShowsBackground);
    }

    /// <summary>
    /// A new ask replaces a waiting one: the old wait stops and its caller is answered at once as
    /// wrong and not forced, with nothing credited for it (it saw no question), so it never waits.
    /// </summary>
    private void StopWait()
    {
        if (_waiting is not { } earlier) return;
        _waiting = null;
        EndWaitWithoutShowing(earlier);
        Log.Warning("[QuestionDisplay] A new ask replaced a waiting one; the waiting one is answered as not right, and nothing is credited.");
        earlier.Callback(new QuestionOutcome(false, false), null, null);
    }

    private void EndWaitWithoutShowing(Wait wait)
    {
        if (wait.ShowsBackground) _screen.ShowBackground(false);
        if (wait.Own is not { } own) return;
        if (ReferenceEquals(_ownQuestion, own)) _ownQuestion = null;
        // The caller's question is graded only by its caller: it is not left in the card for the next ask.
        if (ReferenceEquals(_lastQuestion, own) && !_showingQuestion && _status > LoadingStatus.LoadingBlankURL) RetrieveNewQuestion();
    }

    private void LoadOwnQuestion(Question question)
    {
        _ownQuestion = null;
        SetLoadingStatus(LoadingStatus.RequestingNewQuestion);
        _requestedId = question.Id;
        OnQuestionReceived(question, !(question.Format ?? "").Contains("choice", StringComparison.Ordinal));
    }

    /// <summary>An ask that waits: the plain wait for the backdrop's time, or one for a named or a caller's own question.</summary>
    private sealed class Wait(QuestionSelectionCallback callback, float left)
    {
        public QuestionSelectionCallback Callback { get; } = callback;

        public float Left { get; set; } = left;

        public bool ShowsBackground { get; init; }

        public long? QuestionId { get; init; }

        public Question? Own { get; init; }

        public AnswerSubmitCallback? Grader { get; init; }
    }

    /// <summary>
    /// Hides the question on screen and calls its asker back. A caller that hides a question
    /// before it was answered gets false (not forced): an unanswered question is never right.
    /// </summary>
    public void HideQuestion()
    {
        if (!_showingQuestion)
        {
            Log.Info("[QuestionDisplay] Question already hidden, status: " + _status);
            return;
        }

        _sounds?.Play(QuestionSound.Hidden);
        _showingQuestion = false;
        SetLoadingStatus(LoadingStatus.HidingQuestion);
        _browser.IsVisible = false;
        _screen.ShowBackground(false);
        _screen.ShowKeypad(false);
        _lastQuestion = null;
        _focusedInputName = null;
        _focusedInputValue = "";

        if (!_refreshQuestionOnHide)
        {
            RetrieveNewQuestion();
        }
        else
        {
            _manuallyRefreshingQuestion = true;
            RequestQuestionBlock();
        }

        var correct = _questionCorrect;
        var forced = _wasForcedCorrect;
        _credits.CountAnswer(correct);
        _credits.CreditEnergy(correct);
        var pending = _onAnswerResult;
        var (selected, right) = (_answerSelectionIndex, _answerCorrectIndex);
        _onAnswerResult = null;
        _onAnswerSubmit = null;
        _answerSelectionIndex = _answerCorrectIndex = null;
        _removeWrongAnswers = null;
        pending?.Invoke(new QuestionOutcome(correct, forced), selected, right);
        OnPersistentAnswerResult?.Invoke(correct, forced);
        // A question named for next (by the ask or while this one was up) stays asked for until it is shown.
        _refreshQuestionOnHide = false;
    }

    /// <summary>A key of the on-screen keypad: a digit, "Backspace" or "TogglePosNeg"; <paramref name="positive"/> is the keypad's sign.</summary>
    public void SubmitInput(string value, bool positive)
    {
        ArgumentNullException.ThrowIfNull(value);
        Log.Info("[QuestionDisplay] Input: " + value + " - " + _focusedInputName);
        if (_focusedInputName is null)
        {
            Log.Warning("[QuestionDisplay] _focusedInputName is not set.\nIs the input type correct?\nAuto calling MapInputs...");
            MapInputs("number");
            return;
        }

        var text = KeypadText.Apply(_focusedInputValue, value, positive);
        if (text == _focusedInputValue && value is "Backspace" or "TogglePosNeg")
        {
            return;
        }

        _focusedInputValue = text;
        PostToCard("setInputElementValue", "{ elementName: " + ScriptText.Literal(_focusedInputName) + ", value: " + ScriptText.Literal(text) + " }");
    }

    /// <summary>Asks the card to report its inputs again (the keypad then types into the first).</summary>
    public void MapInputs(string inputType)
    {
        Log.Info("[QuestionDisplay] MapInputs");
        _focusedInputName = null;
        _focusedInputValue = "";
        PostToCard("mapInputs", "{ inputType: " + ScriptText.Literal(inputType) + ", disableNativeKeyboard: true }");
    }

    private void SetDisplayScale(float value, bool forceUpdate)
    {
        if (MathF.Abs(_displayScale - value) < 0.00001f && !forceUpdate)
        {
            return;
        }

        _displayScale = value;
        var (width, height) = _browser.CurrentResolution;
        var pageScale = value * (height / (float)BaselineHeight);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QuestionDisplay] SetDisplayScale {0}x{1} {2:N2}->{3:N2}", width, height, value, pageScale));
        PostToCard("setScale", pageScale.ToString("R", CultureInfo.InvariantCulture));
    }

    private void SetLoadingStatus(LoadingStatus status)
    {
        if (_status == status)
        {
            return;
        }

        _status = status;
        _statusTimestamp = _realTime();
        if (status == LoadingStatus.QuestionReadyForDisplay) _reloadDelay = FirstReloadDelay;
        Log.Info("[QuestionDisplay] SetLoadingStatus(" + status + ")");
    }

    private void CheckPageFinished(string url)
    {
        if (!Qel.App.Browser.ForLog(url).EndsWith("iframewrapper", StringComparison.Ordinal))
        {
            SetLoadingStatus(LoadingStatus.Uninitialized);
        }
    }

    private void RequestQuestionBlock()
    {
        if (_disposed) return;
        SetLoadingStatus(LoadingStatus.RequestingBlankURL);
        if (!_service.IsReady)
        {
            SetLoadingStatus(LoadingStatus.Uninitialized);
            return;
        }

        _service.StartQuestionBlock(OnQuestionsReady, error =>
        {
            if (_disposed) return;
            Log.Warning("[QuestionDisplay] The question block could not start: " + error);
            SetLoadingStatus(LoadingStatus.Uninitialized);
        });
    }

    private void OnQuestionsReady(string blankAddress)
    {
        if (_disposed) return;
        if (_status != LoadingStatus.RequestingBlankURL)
        {
            Log.Warning("[QuestionDisplay] Ignoring OnQuestionsReady due to invalid state: " + _status);
            return;
        }

        _browser.RemoveTypeValueListener(PostMessageType, OnPostMessageReceived);
        _browser.AddTypeValueListener(PostMessageType, OnPostMessageReceived);
        _browser.EvaluateJS(ReceiveHook);
        _browser.EvaluateJS(FrameLoadedHook);
        SetLoadingStatus(LoadingStatus.LoadingBlankURL);
        _browser.EvaluateJS("loadURL(" + ScriptText.Literal(blankAddress) + ")");
    }

    private void RetrieveNewQuestion()
    {
        if (_disposed) return;
        SetLoadingStatus(LoadingStatus.RequestingNewQuestion);
        var id = _nextQuestionId;
        _requestedId = id;
        _service.RetrieveQuestion(id, OnQuestionReceived, error =>
        {
            if (_disposed) return;
            Log.Warning("[QuestionDisplay] No question came: " + error);
            _nextQuestionId = null;
            _questionIdAfterNext = null;
            // An ask for exactly that question is answered now, not after its time-out.
            if (_waiting is { QuestionId: { } named } w && named == id)
            {
                _waiting = null;
                AnswerWithoutQuestion(w.Callback);
            }
        });
    }

    private void OnQuestionReceived(Question question, bool usesKeypad)
    {
        if (_disposed) return;
        if (_status != LoadingStatus.RequestingNewQuestion)
        {
            Log.Warning("[QuestionDisplay] Ignoring OnQuestionReceived due to invalid state: " + _status);
            return;
        }

        SetLoadingStatus(LoadingStatus.LoadingNewQuestion);
        _lastQuestion = question;
        _usesKeypad = usesKeypad;
        // The marks go first, so the card draws the answers with them.
        if (_marks is not null) PostToCard("markAnswers", _marks);
        PostToCard("askQuestion", ScriptText.Literal(question.SerializedString()));
    }

    private void ShowQuestion(QuestionSelectionCallback callback)
    {
        Log.Info("[QuestionDisplay] ShowQuestion");
        SetLoadingStatus(LoadingStatus.ShowingQuestion);
        // A question named by id is the next one shown, once: it stays asked for through a new block
        // (a battle starts one), and after it the one preloaded to follow it, or the service's choice.
        _nextQuestionId = _questionIdAfterNext;
        _questionIdAfterNext = null;
        _answerSelectionIndex = _answerCorrectIndex = null;
        _onAnswerResult = callback;
        // A new question starts unanswered: a hide before its answer reports false, never the last question's result.
        _questionCorrect = false;
        _wasForcedCorrect = false;
        ApplyMargins();
        _screen.ShowBackground(true);
        _browser.IsVisible = true;
        _browser.GetBrowserResolution(() => SetDisplayScale(_displayScale, true));
        if (_usesKeypad)
        {
            MapInputs("number");
            _screen.SetKeypadInteractable(true);
            _screen.ShowKeypad(true);
        }

        _showingQuestion = true;
        _analytics?.ShowQuestion();
        _sounds?.Play(QuestionSound.Shown);
    }

    // A typed question leaves the keypad's third of the window free.
    private void ApplyMargins()
    {
        var margins = DisplayConfig?.marginOffset ?? (0, 0, 0, 0);
        var right = _usesKeypad ? _screen.ScreenSize.Width / 3 : margins.Right;
        _browser.SetMargins(margins.Left, margins.Top, right, margins.Bottom);
    }

    private void OnPostMessageReceived(JToken? data)
    {
        if (_disposed || data is not JObject message || message["messageName"] is not { Type: JTokenType.String } nameToken)
        {
            return;
        }

        var payload = message["payload"];
        switch ((string?)nameToken)
        {
            case "question-display-ready":
                if (_status == LoadingStatus.LoadingBlankURL)
                {
                    if (_ownQuestion is { } own) LoadOwnQuestion(own);
                    else RetrieveNewQuestion();
                }
                else if (!_manuallyRefreshingQuestion)
                {
                    Log.Info("[QuestionDisplay] Ignoring \"question-display-ready\" due to invalid state: " + _status);
                }

                _manuallyRefreshingQuestion = false;
                break;
            case "ask-question-ack":
                SetLoadingStatus(LoadingStatus.QuestionReadyForDisplay);
                SetDisplayScale(_displayScale, true);
                // A question named while this one was on its way replaces it before it is shown.
                if (_nextQuestionId is not null && _requestedId != _nextQuestionId && !_showingQuestion && !(_waiting is { } w && IsHeldFor(w))) RetrieveNewQuestion();
                break;
            case "onAnswerSubmitted":
                AnswerSubmitted(payload as JObject);
                break;
            case "onAnswerConfirmed":
                HideQuestion();
                break;
            case "onInputFocus":
                InputFocused(payload as JObject);
                break;
        }
    }

    private void InputFocused(JObject? payload)
    {
        if (payload?["name"] is not { Type: JTokenType.String } nameToken || (string?)nameToken is not { Length: > 0 and <= 64 } name || name == _focusedInputName)
        {
            return;
        }

        if (_focusedInputName is { } old)
        {
            PostToCard("setElementStyle", "{ elementName: " + ScriptText.Literal(old) + ", property: 'border', value: '' }");
        }

        _focusedInputName = name;
        _focusedInputValue = payload["value"] is { Type: JTokenType.String } v ? (string?)v ?? "" : "";
        PostToCard("setElementStyle", "{ elementName: " + ScriptText.Literal(name) + ", property: 'border', value: " + ScriptText.Literal(FocusBorder) + " }");
    }

    private void AnswerSubmitted(JObject? payload)
    {
        if (!_showingQuestion)
        {
            return;
        }

        if (payload is null || !payload.HasValues)
        {
            HideQuestionWithWarning("AnswerSubmitted with null data");
            return;
        }

        if (_status == LoadingStatus.RequestingAnswerResult)
        {
            if (_realTime() - _statusTimestamp > cREQUEST_ANSWER_TIMEOUT)
            {
                HideQuestionWithWarning("RequestingAnswerScore taking too long! Bailing.");
            }

            return;
        }

        if (payload["answerId"] is { Type: JTokenType.Integer } given && _lastQuestion is { Answers: { } answers } question)
        {
            var chosen = Array.FindIndex(answers, a => a.Id == (long)given);
            var right = Array.FindIndex(answers, a => a.Id == question.CorrectAnswerId);
            _answerSelectionIndex = chosen >= 0 ? chosen : null;
            _answerCorrectIndex = right >= 0 ? right : null;
        }

        SetLoadingStatus(LoadingStatus.RequestingAnswerResult);
        if (DisplayConfig?.hideOnAnswerSubmitted == true)
        {
            _browser.IsVisible = false;
            _screen.ShowBackground(false);
            _screen.ShowKeypad(false);
        }

        var grade = _onAnswerSubmit ?? _service.SubmitAnswer;
        grade(payload, OnAnswerResult, error =>
        {
            if (!_disposed && _status == LoadingStatus.RequestingAnswerResult) HideQuestionWithWarning(error);
        });
    }

    private void OnAnswerResult(PlatformConnection.AnswerResult result)
    {
        if (_disposed) return;
        if (_status != LoadingStatus.RequestingAnswerResult)
        {
            Log.Warning("[QuestionDisplay] Ignoring AnswerResult because incorrect state: " + _status);
            return;
        }

        _questionCorrect = result.wasCorrect;
        _wasForcedCorrect = false;
        if (result.wasCorrect)
        {
            _tally.AddCorrect();
        }

        _analytics?.AnswerQuestion(LastQuestionId, result.wasCorrect, false);

        _refreshQuestionOnHide = result.refreshQuestionDisplay;
        if (DisplayConfig?.hideOnAnswerSubmitted == true)
        {
            HideQuestion();
            return;
        }

        var payload = new JObject
        {
            ["got_right_answer"] = result.wasCorrect,
            ["answers_map"] = result.answersMap,
            ["answers_map_graded"] = result.answersMapGraded,
            ["question_score_card"] = result.questionScoreCard,
            ["skipShow"] = false,
            ["correct_answer_id"] = result.correctID is { } id ? new JValue(CorrectAnswerIdOf(id)) : new JObject(),
        };
        PostToCard("submitAnswer", ScriptText.Json(payload));
        _screen.SetKeypadInteractable(false);
        _sounds?.Play(result.wasCorrect ? QuestionSound.Correct : QuestionSound.Incorrect);
    }

    // The service names the answer the player gave; the card marks the question's right one.
    private long CorrectAnswerIdOf(long given) => _lastQuestion is { CorrectAnswerId: > 0 } q ? q.CorrectAnswerId : given;

    /// <summary>Hides with a forced right answer, logged as a warning: an empty submission, grading that fails or takes too long.</summary>
    private void HideQuestionWithWarning(string text)
    {
        Log.Warning("[QuestionDisplay] " + text + " (the answer is counted as right, forced)");
        _questionCorrect = true;
        _wasForcedCorrect = true;
        _tally.AddCorrect();
        _analytics?.AnswerQuestion(LastQuestionId, true, true);
        HideQuestion();
    }

    private void PostToCard(string messageName, string payload) =>
        _browser.EvaluateJS("postMessageIframe( { messageName: " + ScriptText.Literal(messageName) + ", payload: " + payload + " } )");


    public void Dispose()
    {
        if (_disposed) return;
        SetLoadingStatus(LoadingStatus.Uninitialized);
        _browser.RemoveTypeValueListener(PostMessageType, OnPostMessageReceived);
        _browser.onFinishedLoading -= CheckPageFinished;
        _browser.onError -= OnPageFailed;
        _disposed = true;
        // Whoever still waits for this display is answered now (not right, nothing credited): a new display takes the next ask.
        var waiting = _waiting?.Callback;
        var shown = _showingQuestion ? _onAnswerResult : null;
        _waiting = null;
        _onAnswerResult = null;
        _showingQuestion = false;
        waiting?.Invoke(new QuestionOutcome(false, false), null, null);
        shown?.Invoke(new QuestionOutcome(false, false), null, null);
        _screen.ShowBackground(false);
        _screen.ShowKeypad(false);
        _browser.Dispose();
    }
}

/// <summary>Right answers counted since the last consumer took them (kept across display re-creations).</summary>
public sealed class QuestionTally
{
    private int _correct;

    public int Correct => _correct;

    public void AddCorrect() => _correct++;

    /// <summary>The count since the last call, which resets it.</summary>
    public int ConsumeQuestionsAnsweredCorrectly()
    {
        var n = _correct;
        _correct = 0;
        return n;
    }
}

/// <summary>What a keypad key does to the text of the input it types into.</summary>
public static class KeypadText
{
    /// <summary>The new text after <paramref name="key"/>: "Backspace", "TogglePosNeg" or a digit; a negative keypad starts an empty input with "-".</summary>
    public static string Apply(string text, string key, bool positive)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(key);
        switch (key)
        {
            case "Backspace":
                if (text.Length == 0) return text;
                var shorter = text[..^1];
                return shorter == "-" ? "" : shorter;
            case "TogglePosNeg":
                if (text.Length == 0) return text;
                return text.StartsWith('-') ? text[1..] : "-" + text;
            default:
                // Answers are small numbers; a long run of digits is a key held down, not an answer.
                if (text.TrimStart('-').Length >= 6) return text;
                return (text.Length == 0 && !positive ? "-" : text) + key;
        }
    }
}
