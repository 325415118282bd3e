/*
 * Drives the question display, its embedded browser and the recovery around them with scripted web
 * views. FakeCardPage answers the display's scripts by posting bridge messages,
 * FakeQuestionService supplies and grades questions, and FakeScreen records what is shown and
 * credited. A test posts a card message, delivers the view's queue until the replies have settled,
 * and then reads the state. Time is moved by hand, through a clock delegate for grading and
 * through Update for waits. Later classes cover the browser's origin rules, the recovery, screen
 * layouts, sounds and the success rate.
 */
using Newtonsoft.Json.Linq;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Adventure;
using Qel.Audio;
using Qel.Web;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.Web;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Web;

/// <summary>A page standing in for the wrapper and its question card: it answers the bridge's and the display's scripts as the real ones do.</summary>
internal sealed class FakeCardPage : IScriptedPage
{
    /// <summary>
    /// Holds only the scripts sent on to the card, so a test can tell them from those meant for the
    /// wrapper.
    /// </summary>
    public List<string> Posted { get; } = new();

    /// <summary>
    /// Replies go out as posted messages, and the return value is null for each script, so the
    /// display hears them through its listeners. The resolution script gets a size, loadURL gets
    /// the card's ready message and askQuestion gets its acknowledgement; other scripts get no
    /// reply.
    /// </summary>
    public string? Evaluate(ScriptedWebView view, string script)
    {
        if (script == EmbeddedBrowser.ResolutionScript) view.Post("{\"type\":\"GET_BROWSER_RESOLUTION\",\"data\":{\"width\":1280,\"height\":720}}");
        else if (script.StartsWith("loadURL(", StringComparison.Ordinal)) Card("question-display-ready");
        else if (script.Contains("messageName: \"askQuestion\"", StringComparison.Ordinal)) Card("ask-question-ack");
        // Stands apart from the chain above, so a script that was just acknowledged can be
        // recorded too.
        if (script.StartsWith("postMessageIframe", StringComparison.Ordinal)) Posted.Add(script);
        return null;

        void Card(string name) => view.Post("{\"type\":\"POST_MESSAGE_RECEIVED\",\"data\":{\"messageName\":\"" + name + "\"}}");
    }
}

/// <summary>
/// Answers inside the call itself unless Refuse, HoldQuestion or HoldGrading is set. A test that
/// needs a slow service holds the reply and releases it through PendingQuestion or PendingGrade.
/// </summary>
internal sealed class FakeQuestionService : IQuestionService
{
    /// <summary>
    /// Ids for questions requested without a name: 100, 101 and so on, which keeps them apart from
    /// the 485257 and 7 that tests ask for.
    /// </summary>
    private long _next = 100;

    public bool IsReady { get; set; } = true;

    public string WrapperAddress => "http://127.0.0.1:5380/iframewrapper";

    public bool Typed { get; set; }

    public bool HoldGrading { get; set; }

    public List<JObject> Submitted { get; } = new();

    public Action<PlatformConnection.AnswerResult>? PendingGrade { get; private set; }

    public int Blocks { get; private set; }

    public void StartQuestionBlock(Action<string> onBlock, Action<string> onError)
    {
        Blocks++;
        onBlock("http://127.0.0.1:5380/challenge/card?challenge=1&card_version=3");
    }

    /// <summary>
    /// One entry for each request that got past the hold. Null means the display left the choice to
    /// the service.
    /// </summary>
    public List<long?> Requested { get; } = new();

    /// <summary>Answers every question request with an error, as a service that does not have the question would.</summary>
    public bool Refuse { get; set; }

    /// <summary>Keeps the next reply until <see cref="PendingQuestion"/> is called, as a slow service would.</summary>
    public bool HoldQuestion { get; set; }

    public Action? PendingQuestion { get; private set; }

    public void RetrieveQuestion(long? questionId, Action<Question, bool> onQuestion, Action<string> onError)
    {
        Requested.Add(questionId);
        if (Refuse)
        {
            onError("no such question");
            return;
        }

        if (HoldQuestion)
        {
            // Cleared before the replay is stored, otherwise PendingQuestion would be held again
            // instead of answered.
            HoldQuestion = false;
            PendingQuestion = () => RetrieveQuestion(questionId, onQuestion, onError);
            // The replay adds the id again, so without this removal a held request would be listed
            // twice. While it is held the list does not show it.
            Requested.RemoveAt(Requested.Count - 1);
            return;
        }
        // A named id is kept as it is, and only an unnamed request uses up a number.
        var id = questionId ?? _next++;
        onQuestion(Typed
            ? new Question { Id = id, QuestionText = "7 + 5 = ?", Format = "number_input", Answers = [], OpenAnswers = [new KeyValue { Key = "answer", Value = "" }] }
            : new Question { Id = id, QuestionText = "2 + 2 = ?", Format = "multiple_choice", Answers = [new Answer { Id = 1, AnswerText = "3" }, new Answer { Id = 2, AnswerText = "4" }], CorrectAnswerId = 2 },
            Typed);
    }

    public void SubmitAnswer(JObject answer, Action<PlatformConnection.AnswerResult> onResult, Action<string> onError)
    {
        Submitted.Add(answer);
        // Right means answer 2 of the choice question (2 + 2 = 4) or a typed "12" (7 + 5).
        // Anything else is graded wrong, including an id from a caller's own question such as 41.
        var right = (long?)answer["answerId"] == 2 || (string?)answer["answersMap"]?["answer"] == "12";
        var result = new PlatformConnection.AnswerResult(2, right, "{}", "{}", "{}", false);
        // The held delegate ignores its argument and delivers the result worked out at submission,
        // so a test may release it with default.
        if (HoldGrading) PendingGrade = _ => onResult(result);
        else onResult(result);
    }
}

/// <summary>
/// Plays both the screen and the credit receiver. Background and Keypad keep the last state, while
/// Credits and Counted keep the whole sequence, so a double report shows up as an extra entry.
/// </summary>
internal sealed class FakeScreen : IQuestionScreen, IQuestionCredits
{
    /// <summary>
    /// The width is chosen to divide evenly: the keypad's third of 1200 is the 400 pixel margin
    /// expected for a typed question.
    /// </summary>
    public (int Width, int Height) ScreenSize => (1200, 720);

    public bool Background { get; private set; }

    public bool Keypad { get; private set; }

    public List<bool> Credits { get; } = new();

    public List<bool> Counted { get; } = new();

    public void ShowBackground(bool shown) => Background = shown;

    public void ShowKeypad(bool shown) => Keypad = shown;

    public void SetKeypadInteractable(bool interactable)
    {
    }

    public void ParentTimer(SceneObject timer)
    {
    }

    public void UnparentTimer(SceneObject? timer, SceneObject? newParent)
    {
    }

    public void CreditEnergy(bool correct) => Credits.Add(correct);

    public void CountAnswer(bool correct) => Counted.Add(correct);
}

public sealed class QuestionDisplayTests : IDisposable
{
    private const string Site = "http://127.0.0.1:5380";
    // The display reports to its run's analytics and scenes, so it runs inside a game.
    private readonly TestHost _host = new();
    private readonly ScriptedWebView _view = new();
    private readonly FakeCardPage _page = new();
    private readonly FakeQuestionService _service = new();
    private readonly FakeScreen _screen = new();
    private readonly QuestionTally _tally = new();
    /// <summary>
    /// Read by the display through a delegate, so raising it moves the grading clock. It is
    /// separate from the seconds passed to Update.
    /// </summary>
    private double _now;
    private readonly QuestionDisplay _display;
    private readonly List<QuestionOutcome> _outcomes = new();

    public QuestionDisplayTests()
    {
        _view.AddPage(Site + "/iframewrapper", _page);
        _view.AddPage(Site + "/elsewhere", _page);
        _view.AddPage("http://127.0.0.1:9999/iframewrapper", _page);
        // The same FakeScreen is handed in twice, once as the screen and once as the receiver of
        // credits.
        _display = new QuestionDisplay(new EmbeddedBrowser(_view, WebOrigins.ForGame(Site)), _service, _screen, _screen, _tally, () => _now);
    }

    public void Dispose()
    {
        // The display goes first because it still reports to the host's analytics and scenes while
        // it closes.
        _display.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// One delivery can cause further messages: the page load leads to the resolution, the block,
    /// the card's ready message, the question and its acknowledgement. Twenty rounds let that whole
    /// chain run out.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 20; i++) _view.Deliver();
    }

    /// <summary>
    /// Queues a message as if the card had sent it, without delivering it. The payload is pasted in
    /// as raw JSON, so callers must pass valid JSON, and leaving it out omits the property.
    /// </summary>
    private void Card(string name, string? payload = null) =>
        _view.Post("{\"type\":\"POST_MESSAGE_RECEIVED\",\"data\":{\"messageName\":\"" + name + "\"" + (payload is null ? "" : ",\"payload\":" + payload) + "}}");

    /// <summary>
    /// Runs the loading chain to its end and stops the test early if no question is ready, so that
    /// later failures point at the step under test.
    /// </summary>
    private QuestionDisplay ReadyDisplay()
    {
        _display.Initialize();
        Settle();
        Assert.Equal(LoadingStatus.QuestionReadyForDisplay, _display.Status);
        return _display;
    }

    [Fact]
    public void The_loading_chain_readies_a_question_and_an_answer_is_graded_shown_and_reported_once()
    {
        ReadyDisplay();
        Assert.Contains(_view.Scripts, s => s == QuestionDisplay.ReceiveHook);
        Assert.Contains(_view.Scripts, s => s == "loadURL(\"http://127.0.0.1:5380/challenge/card?challenge=1\\u0026card_version=3\")");

        _display.AskQuestion(_outcomes.Add);
        Settle();
        Assert.True(_display.IsShowingQuestion && _view.Visible && _screen.Background);
        Card("onAnswerSubmitted", "{\"answerId\":2}");
        Settle();
        // The fake has graded already, but the outcome waits for the card's confirmation. That is
        // why the outcomes are still empty below.
        Assert.Equal(LoadingStatus.RequestingAnswerResult, _display.Status);
        Assert.Contains(_page.Posted, s => s.Contains("\"submitAnswer\"", StringComparison.Ordinal) && s.Contains("\"got_right_answer\":true", StringComparison.Ordinal));
        Assert.Empty(_outcomes);

        Card("onAnswerConfirmed");
        // The repeated confirmation must change nothing: one outcome, one credit and one counted
        // answer are expected below.
        Card("onAnswerConfirmed");
        Settle();
        Assert.Equal([new QuestionOutcome(true, false)], _outcomes);
        Assert.Equal([true], _screen.Credits);
        Assert.Equal([true], _screen.Counted);
        Assert.Equal(1, _tally.ConsumeQuestionsAnsweredCorrectly());
        Assert.False(_view.Visible || _screen.Background);
        // The next question is loaded at once.
        Assert.Equal(LoadingStatus.QuestionReadyForDisplay, _display.Status);
    }

    [Fact]
    public void A_question_named_by_id_replaces_the_one_loaded_is_shown_next_and_only_once()
    {
        ReadyDisplay();
        _display.SetNextQuestionId(485257);
        Settle();
        // Null is the question loaded at the start. Naming an id fetches again at once and does
        // not wait for the loaded question to be used.
        Assert.Equal([null, 485257], _service.Requested);
        Assert.Equal(LoadingStatus.QuestionReadyForDisplay, _display.Status);

        _display.AskQuestion(_outcomes.Add);
        Settle();
        Assert.Equal(485257, _display.LastQuestionId);
        Card("onAnswerSubmitted", "{\"answerId\":2}");
        Card("onAnswerConfirmed");
        Settle();
        // The question after it is the service's choice again.
        Assert.Equal([null, 485257, null], _service.Requested);
    }

    /// <summary>
    /// The fake holds the first reply, so the id is named while the status is still
    /// RequestingNewQuestion. When the reply is released the display must ask for the named id and
    /// not settle for the question that just came.
    /// </summary>
    [Fact]
    public void A_question_named_while_another_is_on_its_way_still_comes_before_any_is_shown()
    {
        _service.HoldQuestion = true;
        _display.Initialize();
        Settle();
        Assert.Equal(LoadingStatus.RequestingNewQuestion, _display.Status);
        _display.SetNextQuestionId(485257);
        _service.PendingQuestion!();
        Settle();
        Assert.Equal([null, 485257], _service.Requested);
        Assert.Equal(LoadingStatus.QuestionReadyForDisplay, _display.Status);
        Assert.Equal(485257, _display.LastQuestionId);
    }

    [Fact]
    public void A_question_named_by_id_is_asked_for_again_by_a_new_block_until_it_has_been_shown()
    {
        ReadyDisplay();
        _display.SetNextQuestionId(485257);
        Settle();
        // A battle starts its own block before it asks: the named question is fetched in it again.
        _display.RefreshQuestionManually();
        Settle();
        Card("question-display-ready");
        Settle();
        // The named question is fetched once in the first block and once in the new one, because
        // it has not been shown yet. Showing it is what clears NextQuestionId.
        Assert.Equal([null, 485257, 485257], _service.Requested);
        _display.AskQuestion(_outcomes.Add);
        Settle();
        Assert.Equal(485257, _display.LastQuestionId);
        Assert.Null(_display.NextQuestionId);
    }

    /// <summary>
    /// The display is not initialized here and the view is not settled, so the outcome must come
    /// from within the call. The ask also starts the load that a later ask will profit from.
    /// </summary>
    [Fact]
    public void An_ask_with_no_question_ready_is_answered_at_once_as_forced_right_and_starts_loading()
    {
        var errors = 0;
        _display.OnQuestionError += () => errors++;

        _display.AskQuestion(_outcomes.Add);

        Assert.Equal([new QuestionOutcome(true, true)], _outcomes);
        Assert.Equal([true], _screen.Credits);
        Assert.Equal(1, errors);
        Assert.Equal(LoadingStatus.LoadingIFrameWrapper, _display.Status);
        Assert.Equal([Site + "/iframewrapper"], _view.Loads);
    }

    /// <summary>
    /// The first answer is right, so a result left over from it would show up as true in the second
    /// report. Hiding twice must still give one report.
    /// </summary>
    [Fact]
    public void A_question_hidden_by_its_caller_reports_false_never_the_previous_result()
    {
        ReadyDisplay();
        _display.AskQuestion(_outcomes.Add);
        Card("onAnswerSubmitted", "{\"answerId\":2}");
        Card("onAnswerConfirmed");
        Settle();

        _display.AskQuestion(_outcomes.Add);
        Settle();
        _display.HideQuestion();
        _display.HideQuestion();

        Assert.Equal([new QuestionOutcome(true, false), new QuestionOutcome(false, false)], _outcomes);
        // A question that was shown and then hidden is credited as false, unlike a waiting ask
        // that is replaced, which is not credited at all.
        Assert.Equal([true, false], _screen.Credits);
    }

    /// <summary>
    /// The limit is five seconds on the _now clock, counted from the first submission: 3.0 keeps
    /// waiting and 5.5 gives up. The second submission is not sent to the service in either case.
    /// </summary>
    [Theory]
    [InlineData(3.0, false)]
    [InlineData(5.5, true)]
    public void A_second_submission_waits_for_grading_and_bails_as_forced_after_five_seconds(double later, bool bails)
    {
        _service.HoldGrading = true;
        ReadyDisplay();
        _display.AskQuestion(_outcomes.Add);
        Card("onAnswerSubmitted", "{\"answerId\":1}");
        Settle();

        _now += later;
        Card("onAnswerSubmitted", "{\"answerId\":1}");
        Settle();

        Assert.Single(_service.Submitted);
        Assert.Equal(bails ? [new QuestionOutcome(true, true)] : [], _outcomes);
        // A grade arriving after the bail is dropped; one in time is shown.
        _service.PendingGrade!(default);
        // After the bail the next question is already loaded, and the late grade must not disturb
        // it. Without a bail the status stays put because the card has not confirmed the result
        // yet.
        Assert.Equal(bails ? LoadingStatus.QuestionReadyForDisplay : LoadingStatus.RequestingAnswerResult, _display.Status);
    }

    [Fact]
    public void A_waiting_ask_waits_its_whole_time_and_one_it_replaces_is_answered_at_once_as_not_right_and_paid_nothing()
    {
        var first = new List<QuestionOutcome>();
        var reported = new List<(bool, bool)>();
        _display.OnPersistentAnswerResult += (correct, forced) => reported.Add((correct, forced));
        _display.AskAndWaitForQuestion(first.Add, 3);
        // The backdrop comes up at once, although no page has been loaded and no question is
        // ready.
        Assert.True(_screen.Background);
        _display.AskAndWaitForQuestion(_outcomes.Add, 3);
        // It saw no question: not right, not forced, and nothing credited or counted for it.
        Assert.Equal([new QuestionOutcome(false, false)], first);
        Assert.Empty(_screen.Credits);
        Assert.Empty(reported);
        Assert.Equal(0, _tally.Correct);

        // Ready after a moment, but shown only when the wait is over.
        Settle();
        Assert.Equal(LoadingStatus.QuestionReadyForDisplay, _display.Status);
        // 2.9 seconds leave the three second wait unfinished, and the further 0.2 take it to 3.1,
        // past the end.
        _display.Update(2.9f);
        Assert.False(_display.IsShowingQuestion);
        _display.Update(0.2f);
        Assert.True(_display.IsShowingQuestion);
        Assert.Empty(_outcomes);
    }

    /// <summary>
    /// Three forms of ask follow each other before anything has loaded: by id, with the caller's
    /// own question, and a timed wait. Each new one answers the one before it with (false, false),
    /// and the forms that report indices give null for both.
    /// </summary>
    [Fact]
    public void Every_kind_of_waiting_ask_a_new_ask_replaces_is_answered_once_and_the_new_one_goes_on()
    {
        var answers = new List<(QuestionOutcome, int?, int?)>();
        _display.AskQuestion(485257, (o, s, c) => answers.Add((o, s, c)));
        _display.AskQuestion(new Question { Id = 9, Format = "multiple_choice", Answers = [new Answer { Id = 1 }], CorrectAnswerId = 1 }, o => answers.Add((o, null, null)), (_, _, _) => { });
        _display.AskAndWaitForQuestion(_outcomes.Add, 3);

        Assert.Equal([(new QuestionOutcome(false, false), null, null), (new QuestionOutcome(false, false), null, null)], answers);
        Settle();
        // A step of exactly the wait's length is enough to end it.
        _display.Update(3);
        Assert.True(_display.IsShowingQuestion);
        Assert.Empty(_screen.Credits);
    }

    /// <summary>
    /// A question on screen and a waiting ask can exist together: the second ask does not replace
    /// the first while that one is showing. Disposing must answer both, once each and without
    /// credit.
    /// </summary>
    [Fact]
    public void A_display_that_goes_answers_its_waiting_ask_and_the_question_on_screen_so_nobody_waits()
    {
        ReadyDisplay();
        var shown = new List<QuestionOutcome>();
        _display.AskQuestion(shown.Add);
        _display.AskAndWaitForQuestion(_outcomes.Add, 3);
        Assert.Empty(_outcomes);

        // The test class disposes the display again when it ends, so a second Dispose has to be
        // harmless.
        _display.Dispose();

        Assert.Equal([new QuestionOutcome(false, false)], shown);
        Assert.Equal([new QuestionOutcome(false, false)], _outcomes);
        Assert.Empty(_screen.Credits);
    }

    [Fact]
    public void An_ask_for_one_question_fetches_it_shows_it_once_loaded_and_reports_the_answer_indices()
    {
        ReadyDisplay();
        var answers = new List<(QuestionOutcome, int?, int?)>();

        _display.AskQuestion(485257, (o, s, c) => answers.Add((o, s, c)), nextQuestionId: 7);
        Settle();
        // Settling only loads the question. A waiting ask is shown from Update, so even a question
        // that is ready needs one more frame.
        Assert.False(_display.IsShowingQuestion);
        _display.Update(0.016f);
        Assert.True(_display.IsShowingQuestion);
        Assert.Equal(485257, _display.LastQuestionId);
        Card("onAnswerSubmitted", "{\"answerId\":1}");
        Settle();
        // Indices count from zero in the answer list: the chosen id 1 is at 0 and the correct id 2
        // is at 1.
        Assert.Equal((0, 1), _display.AnswerIndices);
        Card("onAnswerConfirmed");
        Settle();

        Assert.Equal([(new QuestionOutcome(false, false), 0, 1)], answers);
        // The question after it is the one named to follow, then the service's choice again.
        Assert.Equal([null, 485257, 7], _service.Requested);
        Assert.Equal(7, _display.LastQuestionId);

        // Asked for while it is the one loaded, it is shown at once and not fetched again.
        _display.AskQuestion(7, (o, s, c) => answers.Add((o, s, c)));
        // No Update is needed here, because question 7 is already on the card and is shown within
        // the call.
        Assert.True(_display.IsShowingQuestion);
        Assert.Equal([null, 485257, 7], _service.Requested);
    }

    /// <summary>
    /// Refused, the ask is answered while the view settles. Held, it is answered by Update once
    /// cNAMED_QUESTION_TIMEOUT has passed. Both end as (true, true) with no indices, the same as an
    /// ask that found no question.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ask_for_a_question_that_never_comes_is_answered_as_an_ask_without_a_question(bool refused)
    {
        ReadyDisplay();
        _service.Refuse = refused;
        _service.HoldQuestion = !refused;
        var answers = new List<(QuestionOutcome, int?, int?)>();
        var errors = 0;
        _display.OnQuestionError += () => errors++;

        _display.AskQuestion(485257, (o, s, c) => answers.Add((o, s, c)));
        Settle();
        // A refusal answers it at once; a question still on its way is waited for, up to the time-out.
        Assert.Equal(refused ? 1 : 0, answers.Count);
        if (!refused)
        {
            // A plain ask meanwhile is answered without a question and leaves the named one coming.
            _display.AskQuestion(_outcomes.Add);
            // The held request for 485257 is missing here because the fake lists it only when it
            // is released.
            Assert.Equal([null], _service.Requested);
            _display.Update(QuestionDisplay.cNAMED_QUESTION_TIMEOUT - 0.1f);
            Assert.Empty(answers);
            // Takes the total to 0.1 seconds past the time-out, after the step above stopped 0.1
            // short of it.
            _display.Update(0.2f);
        }

        Assert.Equal([(new QuestionOutcome(true, true), null, null)], answers);
        // The held case has two errors: one from the plain ask that found no question and one from
        // the time-out.
        Assert.Equal(refused ? 1 : 2, errors);
        Assert.False(_display.IsShowingQuestion);
    }

    [Fact]
    public void A_callers_own_question_is_shown_and_graded_by_the_caller_only()
    {
        var graded = new List<JObject>();
        var own = new Question { Id = 31, QuestionText = "6 x 7 = ?", Format = "multiple_choice", Answers = [new Answer { Id = 41, AnswerText = "42" }, new Answer { Id = 42, AnswerText = "48" }], CorrectAnswerId = 41 };
        // Treats 41 as right, which the fake service would grade as wrong, so a right outcome
        // proves that this callback did the grading.
        AnswerSubmitCallback grader = (answer, done, _) =>
        {
            graded.Add(answer);
            done(new PlatformConnection.AnswerResult(41, (long?)answer["answerId"] == 41, "{}", "{}", "{}", false));
        };

        // Asked before the card is up: it goes in when the card says it is ready, instead of the service's.
        _display.AskQuestion(own, _outcomes.Add, grader);
        Settle();
        Assert.Empty(_service.Requested);
        Assert.Contains(_page.Posted, p => p.Contains("6 x 7 = ?", StringComparison.Ordinal));
        // Held for its asker: a plain ask meanwhile does not take it.
        var other = new List<QuestionOutcome>();
        _display.AskQuestion(other.Add);
        // The caller's question is loaded at this point, yet the plain ask gets the forced answer
        // at once and does not show it.
        Assert.Equal([new QuestionOutcome(true, true)], other);
        _display.Update(0.016f);
        Assert.True(_display.IsShowingQuestion);
        Card("onAnswerSubmitted", "{\"answerId\":41}");
        Card("onAnswerConfirmed");
        Settle();

        Assert.Equal([new QuestionOutcome(true, false)], _outcomes);
        Assert.Single(graded);
        Assert.Empty(_service.Submitted);
        // The next question is the service's, graded by the service.
        _display.AskQuestion(_outcomes.Add);
        Card("onAnswerSubmitted", "{\"answerId\":2}");
        Settle();
        // The caller's grader still has its one call, so it must not stay attached to the
        // questions that follow.
        Assert.Single(graded);
        Assert.Single(_service.Submitted);
    }

    [Fact]
    public void A_preloaded_question_is_remembered_before_the_card_is_up_and_is_the_next_one_shown()
    {
        _display.PreloadQuestion(485257, 7);
        Assert.Equal(485257, _display.NextQuestionId);
        Assert.Empty(_service.Requested);

        ReadyDisplay();
        Assert.Equal(485257, _display.LastQuestionId);
        _display.AskQuestion(_outcomes.Add);
        // Showing the first preloaded question moves the second into its place. Hiding then
        // triggers the fetch of question 7.
        Assert.Equal(7, _display.NextQuestionId);
        _display.HideQuestion();
        Settle();
        // Taking Value throws on a null entry, so this also proves that the service was not left
        // to choose in either request.
        Assert.Equal([485257L, 7L], _service.Requested.Select(r => r!.Value));
    }

    /// <summary>
    /// The choice question has one wrong answer, id 1, so asking for five removals still removes
    /// one. A typed question has no answers to grey out, and a count of zero posts nothing.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 1)]
    [InlineData(5, false, 1)]
    [InlineData(1, true, 0)]
    public void Removing_wrong_answers_greys_out_only_wrong_ones_half_a_second_later(int count, bool typed, int removed)
    {
        _service.Typed = typed;
        ReadyDisplay();
        _display.RemoveWrongAnswerCount = count;
        _display.AskQuestion(_outcomes.Add);

        _display.RemoveWrongAnswers();
        // 0.4 seconds is short of the half second delay, and the 0.2 added below brings it to 0.6.
        _display.Update(0.4f);
        Settle();
        Assert.DoesNotContain(_page.Posted, p => p.Contains("disableAnswers", StringComparison.Ordinal));
        _display.Update(0.2f);
        Settle();

        var posted = _page.Posted.Where(p => p.Contains("\"disableAnswers\"", StringComparison.Ordinal)).ToList();
        Assert.Equal(removed, posted.Count);
        if (removed > 0) Assert.Contains("payload: {\"answerIds\":[1]}", posted[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_bottom_margin_leaves_room_under_the_question_and_keeps_the_other_margins()
    {
        _display.DisplayConfig = new QuestionDisplayConfigData { marginOffset = (10, 20, 30, 0) };
        _display.SetQuestionDisplayBottomMargin(120);
        ReadyDisplay();
        _display.AskQuestion(_outcomes.Add);

        // The middle values trade places: marginOffset holds 10, 20, 30, 0 and WebMargins receives
        // 10, 30, 20, because the two types order their sides differently. The bottom comes from
        // the separate setting of 120.
        Assert.Equal(new WebMargins(10, 30, 20, 120), _view.Margins);
        // A layout that comes while the question shows takes effect at once.
        _display.SetQuestionDisplayBottomMargin(72);
        Assert.Equal(new WebMargins(10, 30, 20, 72), _view.Margins);
    }

    [Fact]
    public void An_empty_submission_hides_with_a_forced_right_answer()
    {
        ReadyDisplay();
        _display.AskQuestion(_outcomes.Add);
        // With neither an answerId nor an answersMap there is nothing to grade, so the service is
        // not called and the child gets the forced result.
        Card("onAnswerSubmitted", "{}");
        Settle();

        Assert.Equal([new QuestionOutcome(true, true)], _outcomes);
        Assert.Empty(_service.Submitted);
    }

    [Fact]
    public void A_typed_question_leaves_the_keypads_third_and_the_keypad_types_into_the_focused_box()
    {
        _service.Typed = true;
        ReadyDisplay();
        _display.AskQuestion(_outcomes.Add);
        Settle();
        // One third of the 1200 pixel screen, 1200 / 3 = 400, is kept free for the keypad.
        Assert.Equal(new WebMargins(0, 0, 400, 0), _view.Margins);
        Assert.True(_screen.Keypad);
        Assert.Contains(_page.Posted, s => s.Contains("\"mapInputs\"", StringComparison.Ordinal) && s.Contains("inputType: \"number\"", StringComparison.Ordinal));

        Card("onInputFocus", "{\"name\":\"answer\",\"value\":\"\"}");
        Settle();
        // Each key goes through the display's own copy of the text, so "1" and then "2" make "12".
        // The whole text is posted to the card each time, not the single key.
        _display.SubmitInput("1", true);
        _display.SubmitInput("2", true);
        Settle();
        Assert.Equal(("answer", "12"), _display.FocusedInput);
        Assert.Contains("postMessageIframe( { messageName: \"setInputElementValue\", payload: { elementName: \"answer\", value: \"12\" } } )", _page.Posted);
        Assert.Contains(_page.Posted, s => s.Contains("value: \"3px solid #e6e209\"", StringComparison.Ordinal));

        Card("onAnswerSubmitted", "{\"answersMap\":{\"answer\":\"12\"}}");
        Card("onAnswerConfirmed");
        Settle();
        Assert.Equal([new QuestionOutcome(true, false)], _outcomes);
        Assert.False(_screen.Keypad);
        // A typed question has an empty answer list, so there is no index of a correct answer.
        Assert.Null(_display.QuestionCorrectIndex);
    }

    /// <summary>
    /// The card has not reported a focused input, so the key cannot be placed. The display asks the
    /// card to map its inputs and must not post a value without a target.
    /// </summary>
    [Fact]
    public void Keypad_input_without_a_focused_box_maps_the_inputs_again()
    {
        ReadyDisplay();
        _display.SubmitInput("4", true);
        Settle();
        Assert.Contains(_page.Posted, s => s.Contains("\"mapInputs\"", StringComparison.Ordinal));
        Assert.DoesNotContain(_page.Posted, s => s.Contains("setInputElementValue", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag sets the sign only when a digit goes into an empty text: 5 becomes -5 when it is
    /// false. Deleting the last digit takes the minus with it, a sign toggle on an empty text does
    /// nothing, and a seventh digit is ignored.
    /// </summary>
    [Theory]
    [InlineData("", "5", false, "-5")]
    [InlineData("", "5", true, "5")]
    [InlineData("-5", "Backspace", true, "")]
    [InlineData("12", "Backspace", true, "1")]
    [InlineData("", "Backspace", true, "")]
    [InlineData("12", "TogglePosNeg", true, "-12")]
    [InlineData("-12", "TogglePosNeg", true, "12")]
    [InlineData("", "TogglePosNeg", false, "")]
    [InlineData("123456", "7", true, "123456")]
    public void Keypad_keys_edit_the_text_as_a_child_expects(string text, string key, bool positive, string expected) =>
        Assert.Equal(expected, KeypadText.Apply(text, key, positive));

    [Theory]
    [InlineData("it's")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("</script><script>alert(1)</script>")]
    [InlineData("line\nbreak\r\u2028\u2029")]
    [InlineData("'); window.Vorn.call('x'); ('")]
    public void Values_in_scripts_stay_one_string_literal_whatever_they_hold(string value)
    {
        var literal = ScriptText.Literal(value);

        // Reading the literal back must give the same value, which proves that escaping loses
        // nothing. The loop below then checks that none of the raw characters that could end a
        // string, a line or a script element are left.
        Assert.Equal(value, System.Text.Json.JsonSerializer.Deserialize<string>(literal));
        foreach (var bad in new[] { "'", "<", ">", "\n", "\r", "\u2028", "\u2029" }) Assert.DoesNotContain(bad, literal, StringComparison.Ordinal);
        // After escaped quotes are subtracted, just the opening and closing quote may remain.
        Assert.Equal(2, literal.Count(c => c == '"') - CountEscapedQuotes(literal));
        var json = ScriptText.Json(new JObject { ["v"] = value });
        Assert.Equal(value, (string?)JObject.Parse(json)["v"]);
        foreach (var bad in new[] { "'", "<", ">", "\n", "\r", "\u2028", "\u2029" }) Assert.DoesNotContain(bad, json, StringComparison.Ordinal);

        // An input name or typed text from the page reaches the card's script only as such a literal.
        ReadyDisplay();
        Card("onInputFocus", new JObject { ["name"] = value.Length > 0 ? value : "x", ["value"] = "" }.ToString(Newtonsoft.Json.Formatting.None));
        Settle();
        Assert.Contains(_page.Posted, s => s.Contains("elementName: " + ScriptText.Literal(value), StringComparison.Ordinal));

        static int CountEscapedQuotes(string s) => s.Split("\\\"").Length - 1;
    }
}

/// <summary>
/// Tests the browser wrapper alone on a scripted view, with one allowed site and a second address
/// on port 6000 that can be loaded but does not belong to the game.
/// </summary>
public sealed class EmbeddedBrowserTests
{
    private const string Site = "http://127.0.0.1:5380";
    private readonly ScriptedWebView _view = new();
    private readonly FakeCardPage _page = new();
    private readonly EmbeddedBrowser _browser;

    public EmbeddedBrowserTests()
    {
        foreach (var path in new[] { "/a", "/b" }) _view.AddPage(Site + path, _page);
        _view.AddPage("http://127.0.0.1:6000/a", _page);
        _browser = new EmbeddedBrowser(_view, WebOrigins.ForGame(Site));
    }

    private void Settle()
    {
        for (var i = 0; i < 10; i++) _view.Deliver();
    }

    /// <summary>
    /// The four loads give two installs: the first /a and then /b. The repeated /a adds none, and
    /// the address on port 6000 is loaded without one.
    /// </summary>
    [Fact]
    public void The_shim_is_installed_once_per_new_address_of_the_games_sites_only()
    {
        foreach (var url in new[] { Site + "/a", Site + "/a", Site + "/b", "http://127.0.0.1:6000/a" })
        {
            _browser.LoadURL(url, null);
            Settle();
        }

        Assert.Equal(2, _view.Scripts.Count(s => s == EmbeddedBrowser.ShimScript));
        Assert.Equal("http://127.0.0.1:6000/a", _browser.CurrentURL);
    }

    [Fact]
    public void Messages_reach_their_listeners_only_from_the_games_sites()
    {
        var heard = new List<string?>();
        _browser.AddTypeValueListener("PING", d => heard.Add(d?.ToString(Newtonsoft.Json.Formatting.None)));
        _browser.LoadURL(Site + "/a", null);
        Settle();
        _view.Post("{\"type\":\"PING\",\"data\":{\"n\":1}}");
        // An array, plain text and cut-off JSON must be dropped without an exception. The object
        // without data below is still a valid message, and its listener hears null.
        _view.Post("[1,2]");
        _view.Post("not json");
        _view.Post("{\"type\":\"PING\"");
        _view.Post("{\"type\":\"PING\"}");
        Settle();
        _browser.LoadURL("http://127.0.0.1:6000/a", null);
        Settle();
        // Posted while the foreign page is current, so the listener must not hear it even though
        // the type is known.
        _view.Post("{\"type\":\"PING\",\"data\":2}");
        Settle();

        Assert.Equal(["{\"n\":1}", null], heard);
    }

    [Fact]
    public void A_load_finishes_after_the_resolution_answer_and_only_the_last_resolution_request_continues()
    {
        var finished = new List<string>();
        _browser.LoadURL(Site + "/a", finished.Add);
        _view.Deliver();
        // One delivery is not enough: the load is reported only after the page has also answered
        // the resolution script.
        Assert.Empty(finished);
        Settle();
        Assert.Equal([Site + "/a"], finished);
        Assert.Equal((1280, 720), _browser.CurrentResolution);

        var runs = new List<int>();
        _browser.GetBrowserResolution(() => runs.Add(1));
        _browser.GetBrowserResolution(() => runs.Add(2));
        Settle();
        // Both requests get an answer from the page, but the second has replaced the first one's
        // continuation.
        Assert.Equal([2], runs);

        // A zero width keeps the size but still continues.
        _browser.GetBrowserResolution(() => runs.Add(3));
        _view.Post("{\"type\":\"GET_BROWSER_RESOLUTION\",\"data\":{\"width\":0,\"height\":9}}");
        Settle();
        Assert.Equal((1280, 720), _browser.CurrentResolution);
        Assert.Contains(3, runs);
    }

    [Fact]
    public void A_removed_last_listener_leaves_its_type_known_and_an_empty_time_zone_asks_again()
    {
        Action<JToken?> listener = _ => { };
        _browser.AddTypeValueListener("GONE", listener);
        _browser.RemoveTypeValueListener("GONE", listener);
        var zone = new Zone();
        // A second browser on the same view, this time with a time zone store. The first one was
        // built without a store.
        using var browser = new EmbeddedBrowser(_view, WebOrigins.ForGame(Site), zone);
        browser.LoadURL(Site + "/a", null);
        Settle();
        _view.Post("{\"type\":\"GET_USER_TIMEZONE\",\"data\":{\"iana\":\"\"}}");
        Settle();
        // An empty name is not stored, so NeedsTimezone stays true and the next load has to ask
        // again.
        Assert.Null(zone.Value);
        // A starting count is taken because the first load has asked already. The load of /b must
        // add exactly one.
        var asked = _view.Scripts.Count(s => s == EmbeddedBrowser.TimezoneScript);
        browser.LoadURL(Site + "/b", null);
        Settle();
        _view.Post("{\"type\":\"GET_USER_TIMEZONE\",\"data\":{\"iana\":\"Europe/Oslo\"}}");
        Settle();
        Assert.Equal(asked + 1, _view.Scripts.Count(s => s == EmbeddedBrowser.TimezoneScript));
        Assert.Equal("Europe/Oslo", zone.Value);
    }

    /// <summary>
    /// Scheme, host and port must all match, while path, query and the letter case of the scheme do
    /// not matter. Port 5381, https in place of http, or a user name before the host is enough to
    /// be refused, as are null and addresses without a web origin.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5380/iframewrapper?x=1", true)]
    [InlineData("HTTP://127.0.0.1:5380/a", true)]
    [InlineData("http://127.0.0.1:5381/a", false)]
    [InlineData("https://127.0.0.1:5380/a", false)]
    [InlineData("http://user@127.0.0.1:5380/a", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("about:blank", false)]
    [InlineData(null, false)]
    public void Only_the_exact_origins_of_the_games_sites_are_allowed(string? url, bool allowed) =>
        Assert.Equal(allowed, WebOrigins.ForGame(Site, null, null, ["https://games.velmora.invalid"]).Allows(url));

    /// <summary>
    /// Keeps asking for a zone until one has been set, which lets the test see whether the browser
    /// accepted an answer.
    /// </summary>
    private sealed class Zone : ITimezoneStore
    {
        public string? Value { get; private set; }

        public bool NeedsTimezone => Value is null;

        public void SetTimezone(string iana) => Value = iana;
    }
}

/// <summary>The recovery on the host's own web views (scripted ones) and the game's question service, with no session.</summary>
public sealed class QuestionRecoveryTests : VornTestBase
{
    public QuestionRecoveryTests()
        : base(host => new ScriptedWebViews(host.Inbox))
    {
    }

    private ScriptedWebViews Views => (ScriptedWebViews)Host.WebViews;

    /// <summary>
    /// No page is registered on the views, so no question becomes ready and each ask is answered as
    /// forced right. The fifth marks the display for replacement, but the new view is created in
    /// the next step and not inside the ask.
    /// </summary>
    [Fact]
    public void Five_asks_without_a_question_replace_the_display_on_the_next_update()
    {
        var recovery = new SceneObject("Recovery").Add<QuestionDisplayRecovery>();
        var outcomes = new List<QuestionOutcome>();
        Host.Step();
        var first = recovery.Display;
        Assert.NotNull(first);
        Assert.Equal(1, Views.Created);

        for (var i = 0; i < 5; i++) recovery.Ask(outcomes.Add);
        Assert.Equal(1, Views.Created);
        Host.Step();

        Assert.Equal(5, outcomes.Count(o => o == new QuestionOutcome(true, true)));
        Assert.Equal(2, Views.Created);
        Assert.NotSame(first, recovery.Display);
        // Reading Display just above must not have created a further view.
        Assert.Equal(2, Views.Created);
        recovery.HideQuestion();
        Assert.Same(recovery, SharedObjectManager.GetSharedObject<QuestionDisplayRecovery>(QuestionDisplayRecovery.SharedKey));
    }
}

public sealed class QuestionLayoutTests : VornTestBase
{
    public QuestionLayoutTests()
        : base(host => new ScriptedWebViews(host.Inbox))
    {
    }

    [Fact]
    public void A_screens_layout_holds_the_display_while_it_is_on_and_its_countdown_shows_with_the_question()
    {
        var recovery = new SceneObject("Recovery").Add<QuestionDisplayRecovery>();
        Host.Step();
        var screen = new SceneObject("Screen");
        var countdown = new SceneObject("Countdown", screen);
        countdown.Add<Velmora.Engine.UI.UiRect>();
        countdown.Add<Qel.Rorezeda.TimerDisplay>();
        var holder = new SceneObject("Question layout", screen);
        // Switched off before the layout is added, so that its configuration and timer are in
        // place when it is switched on and takes hold of the display.
        holder.SetActive(false);
        var layout = holder.Add<QuestionDisplayConfig>();
        layout.displayConfig = new QuestionDisplayConfigData { marginOffset = (0, 0, 0, 96) };
        layout.timer = countdown;

        holder.SetActive(true);
        Assert.True(layout.IsAssigned);
        Assert.Same(layout.displayConfig, recovery.Display!.DisplayConfig);
        // While the layout is on, the countdown sits under the question keyboard's object, and
        // that lets it appear together with the question.
        Assert.NotNull(countdown.FindInParents<QuestionKeyboard>());

        // A display made again (after its errors) keeps the layout.
        for (var i = 0; i < 5; i++) recovery.Ask(_ => { });
        // Five asks without a question cause the display to be replaced in this step, and the new
        // one has to receive the same layout.
        Host.Step();
        Assert.Same(layout.displayConfig, recovery.Display!.DisplayConfig);

        holder.SetActive(false);
        Assert.Null(recovery.Display.DisplayConfig);
        // The countdown comes back under the layout's own object, although it began as a child of
        // the screen.
        Assert.Same(holder, countdown.Parent);

        // A countdown left on the backdrop by a screen that has gone is taken away with the next give-back.
        recovery.ParentQuestionTimer(countdown);
        screen.Destroy();
        // Called with neither a timer nor a parent. The countdown no longer has a screen to return
        // to, so it is destroyed, which shows after the next step.
        recovery.UnparentQuestionTimer(null, null);
        Host.Step();
        Assert.Equal(LifeState.Destroyed, countdown.State);
        Assert.Null(recovery.Keyboard.Object.FindInChildren<Qel.Rorezeda.TimerDisplay>(includeInactive: true));
    }
}

public sealed class QuestionSoundTests : VornTestBase
{
    [Fact]
    public void A_question_chimes_when_it_comes_up_and_goes_and_its_answer_sounds_right_or_wrong()
    {
        const string site = "http://127.0.0.1:5380";
        var view = new ScriptedWebView();
        var page = new FakeCardPage();
        view.AddPage(site + "/iframewrapper", page);
        var screen = new FakeScreen();
        var sounds = new SceneObject("Sounds").Add<QuestionEffects>();
        // The clock can stand still at zero because the fake service grades at once and no time
        // limit comes into play.
        using var display = new QuestionDisplay(new EmbeddedBrowser(view, WebOrigins.ForGame(site)), new FakeQuestionService(), screen, screen, new QuestionTally(), () => 0, sounds);
        void Settle()
        {
            for (var i = 0; i < 20; i++) view.Deliver();
        }

        void Card(string name, string? payload = null) =>
            view.Post("{\"type\":\"POST_MESSAGE_RECEIVED\",\"data\":{\"messageName\":\"" + name + "\"" + (payload is null ? "" : ",\"payload\":" + payload) + "}}");

        // An ask answered without a question makes no sound: nothing came up.
        display.AskQuestion(_ => { });
        Settle();
        Assert.Empty(sounds.Played);
        // Answer 2 is right and answer 1 is wrong, which gives one sound of each kind and two each
        // for showing and hiding.
        foreach (var answer in new[] { 2, 1 })
        {
            display.AskQuestion(_ => { });
            Card("onAnswerSubmitted", "{\"answerId\":" + answer + "}");
            Card("onAnswerConfirmed");
            Settle();
        }

        Assert.Equal(new Dictionary<QuestionSound, int> { [QuestionSound.Shown] = 2, [QuestionSound.Correct] = 1, [QuestionSound.Incorrect] = 1, [QuestionSound.Hidden] = 2 }, sounds.Played);
        foreach (var kind in Enum.GetValues<QuestionSound>())
        {
            var clip = QuestionEffects.Make(kind);
            // The length must lie between a tenth of ToneClips.Rate and one full Rate, so a clip
            // is neither empty nor overlong.
            Assert.InRange(clip.Samples.Length, ToneClips.Rate / 10, ToneClips.Rate);
            // Widening to int first lets Math.Abs take -32768, which has no positive counterpart
            // in 16 bits.
            Assert.True(clip.Samples.Max(x => Math.Abs((int)x)) > 3000, kind + " is silent");
        }
    }
}

public sealed class QuestionRecoveryAndRateTests : VornTestBase
{
    /// <summary>
    /// This host is built without a web view factory, so the recovery has no display and gives a
    /// reason for it. The ask must be answered within the call and is still credited.
    /// </summary>
    [Fact]
    public void Without_a_browser_an_ask_is_answered_forced_right_so_nothing_waits()
    {
        var recovery = new SceneObject("Recovery").Add<QuestionDisplayRecovery>();
        var credited = new List<bool>();
        recovery.EnergyCredited += credited.Add;
        QuestionOutcome? outcome = null;

        recovery.Ask(o => outcome = o);

        Assert.Equal(new QuestionOutcome(true, true), outcome);
        Assert.Equal([true], credited);
        Assert.Null(recovery.Display);
        Assert.NotNull(recovery.UnavailableReason);
    }

    [Fact]
    public void The_rate_keeps_the_players_own_answers_per_objective_and_saves_each_change()
    {
        var asker = new SceneObject("Recovery").Add<QuestionDisplayRecovery>();
        var store = new UserDataStore();
        var saves = new List<List<bool>>();
        // Copies the answers at each save, because later changes to the same list would otherwise
        // alter the earlier records.
        var tracker = new QuestionSuccessRateTracker(asker, () => store, r => saves.Add([.. r.Answers!]));

        tracker.OnQuestionAnswered(true, false);
        tracker.OnQuestionAnswered(true, true);
        tracker.OnQuestionAnswered(false, false);
        // Three answers leave two entries and two saves: the forced one in the middle is neither
        // recorded nor saved.
        Assert.Equal([true, false], store.QuestionSuccessRate!.Answers);
        Assert.Equal(2, saves.Count);

        // A new objective starts a new list with only the new answer.
        store.QuestionSuccessRate.LearningObjectiveID = 1;
        // The stored list belongs to objective 1 and the player is now on 7. This mismatch makes
        // the next answer start a fresh list.
        store.CurrentLearningProgressionData = new() { LearningObjectiveId = 7 };
        tracker.OnQuestionAnswered(true, false);
        Assert.Equal([true], store.QuestionSuccessRate.Answers);

        tracker.ResetQuestionSuccessRateTracking();
        tracker.ResetQuestionSuccessRateTracking();
        // Two saves from before, one for the new objective and one for the first reset make four.
        // The second reset finds nothing to clear and saves nothing.
        Assert.Equal(4, saves.Count);
        Assert.Equal(6, QuestionSuccessRateTracker.QuestionSuccessTrackCount);
    }
}
