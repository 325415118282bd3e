/*
 * Drives the gateway's battle question calls from block to question to graded answer and checks
 * each reply and error text. Block, Fetch and Answer each clear Error, start one call whose
 * completion fills a local, and step the game until that local or Error is set. Error is shared
 * between them and holds the latest call's failure, so a test must read it before calling again. A
 * block must be started before a question can be fetched, and a question fetched before an answer
 * is graded. The tests run on a release and on a development gateway because the forced failures
 * act only on the latter.
 */
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Zentrel.Models;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>Battle questions against the local service's question generator.</summary>
public abstract class BattleQuestionFixture(bool development) : CallsFixture(development)
{
    protected string? Error { get; set; }

    protected void Fail(string message) => Error = message;

    /// <summary>
    /// The wait ends on either outcome, so a failed start shows up as its message in the Error
    /// check instead of as a wait for a URL that never comes.
    /// </summary>
    protected string Block()
    {
        (string? Url, bool Keypad)? block = null;
        Error = null;
        PC.StartNewDuzavizQuestionBlock(Owned<(string?, bool)>(b => block = b), Fail);
        StepUntil(() => block is not null || Error is not null, "the question block");
        Assert.Null(Error);
        Assert.False(block!.Value.Keypad);
        return block.Value.Url!;
    }

    /// <summary>
    /// Null means the call failed and Error holds the text. A typed question is still a success,
    /// with Keypad true.
    /// </summary>
    protected (Question? Question, bool Keypad)? Fetch()
    {
        (Question?, bool)? fetched = null;
        Error = null;
        PC.RetrieveNewDuzavizQuestion(Owned<(Question?, bool)>(q => fetched = q), null, Fail);
        StepUntil(() => fetched is not null || Error is not null, "the question");
        return fetched;
    }

    /// <summary>The next multiple-choice question (typed ones come too, and say they need the keypad).</summary>
    protected Question FetchChoice()
    {
        // Typed questions are dropped unanswered and the next one is fetched over them. The bound
        // of 30 turns a service that deals none of the wanted kind into a clear failure instead of
        // an endless loop.
        for (var i = 0; i < 30; i++)
        {
            var (question, keypad) = Fetch()!.Value;
            // Keypad must be the exact opposite of a format containing "choice", so a choice
            // question that asks for the keypad fails here, and so does a typed one that does not.
            Assert.Equal(!question!.Format!.Contains("choice", StringComparison.Ordinal), keypad);
            if (!keypad) return question;
        }

        throw new InvalidOperationException("No multiple-choice question came in 30.");
    }

    /// <summary>
    /// Null covers both an answer refused before sending and one refused by the service; Error
    /// tells which it was.
    /// </summary>
    protected PC.AnswerResult? Answer(JObject answer)
    {
        PC.AnswerResult? result = null;
        Error = null;
        PC.SubmitDuzavizAnswer(answer, Owned<PC.AnswerResult>(r => result = r), Fail);
        StepUntil(() => result is not null || Error is not null, "the graded answer");
        return result;
    }
}

public sealed class BattleQuestionTests() : BattleQuestionFixture(false)
{
    [Fact]
    public void A_block_then_rounds_of_question_and_answer_are_graded_by_the_service_in_order()
    {
        SignIn();
        Assert.Null(Fetch());
        Assert.Equal("AskChallengeQuestion failed. Message: You must start a challenge first!", Error);

        var heartbeats = VelmoraHeartbeats.Instance!;
        // Read before the block starts, so the comparison below can show that starting one leaves
        // the activity id alone.
        var activity = heartbeats.PlayerActivityId;
        var url = Block();
        Assert.EndsWith("&card_version=3", url, StringComparison.Ordinal);
        Assert.Contains("/challenge/card?challenge=", url, StringComparison.Ordinal);
        // Not a combat scene: no battle area begins.
        Assert.Equal(activity, heartbeats.PlayerActivityId);

        var question = FetchChoice();
        var byId = Answer(new JObject { ["answerId"] = question!.CorrectAnswerId })!.Value;
        Assert.Equal(question.CorrectAnswerId, byId.correctID);
        Assert.True(byId.wasCorrect);
        // Single also requires the score card to have exactly one property, whose value is 1 after
        // one right answer.
        Assert.Equal("1", JObject.Parse(byId.questionScoreCard!).Properties().Single().Value.ToString());

        // A graded answer clears the question: the same one cannot be answered twice.
        Assert.Null(Answer(new JObject { ["answerId"] = question.CorrectAnswerId }));
        Assert.Equal("AnswerChallengeQuestion failed. Message: You must ask a question first!", Error);

        var next = FetchChoice();
        var right = next.Answers!.Single(a => a.Id == next.CorrectAnswerId).AnswerText;
        // Answering by text instead of by id: the result is still graded, but correctID comes back
        // null.
        var byMap = Answer(new JObject { ["answersMap"] = new JObject { ["a"] = right } })!.Value;
        Assert.Null(byMap.correctID);
        Assert.True(byMap.wasCorrect);
    }

    [Theory]
    [InlineData("{}", PC.EmptyAnswerMap)]
    [InlineData("{\"answerId\": null, \"answersMap\": {}}", PC.EmptyAnswerMap)]
    [InlineData("{\"answerId\": \"\", \"answersMap\": []}", PC.EmptyAnswerMap)]
    [InlineData("{\"answerId\": \"seven\"}", PC.InvalidAnswerId)]
    [InlineData("{\"answerId\": 1.5}", PC.InvalidAnswerId)]
    public void An_empty_or_unreadable_answer_is_refused_without_a_request(string json, string text)
    {
        SignIn();
        // The rule serves as a counter: with Count null it keeps matching, and Served tells how
        // many requests reached the path.
        var answers = new FaultRule("/zentrel/duzaviz/answer_challenge_question*", FaultKind.Delay) { Count = null };
        Service.Faults.Add(answers);
        Assert.Null(Answer(JObject.Parse(json)));
        Assert.Equal(text, Error);
        Assert.Equal(0, Service.Faults.Served(answers));
    }

    [Fact]
    public void A_release_build_never_forces_a_failure()
    {
        SignIn();
        PC.Instance!.failGetDuzavizQuestion = 2;
        Block();
        Assert.NotNull(Fetch());
        // The counter is still 2 after a fetch, so a release gateway neither fails on it nor
        // counts it down.
        Assert.Equal(2, PC.Instance.failGetDuzavizQuestion);
    }

    [Fact]
    public void Before_the_session_every_question_call_answers_not_initialized()
    {
        BootWithoutSession();
        var texts = new List<string>();
        PC.StartNewDuzavizQuestionBlock(Owned<(string?, bool)>(), texts.Add);
        PC.RetrieveNewDuzavizQuestion(Owned<(Question?, bool)>(), null, texts.Add);
        PC.SubmitDuzavizAnswer(new JObject { ["answerId"] = 1 }, Owned<PC.AnswerResult>(), texts.Add);
        // No frame is stepped after the calls, so each refusal must be delivered before its call
        // returns.
        Assert.Equal([PC.NotInitialized, PC.NotInitialized, PC.NotInitialized], texts);
    }
}

public sealed class DevelopmentBattleQuestionTests() : BattleQuestionFixture(true)
{
    [Fact]
    public void In_a_development_build_the_counters_fail_the_next_requests_on_their_forced_paths()
    {
        SignIn();
        // Two forced failures: the block leaves the counter alone, the first two fetches fail and
        // take it to 0, and the third gets a question.
        PC.Instance!.failGetDuzavizQuestion = 2;
        Block();
        Assert.Null(Fetch());
        Assert.Equal("AskChallengeQuestion failed. Message: This operation always fails", Error);
        Assert.Null(Fetch());
        Assert.NotNull(Fetch());
        Assert.Equal(0, PC.Instance.failGetDuzavizQuestion);
    }
}
