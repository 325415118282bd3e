/*
 * Checks the JSON form of the answer, quiz show and learning progression records, along with the
 * small amount of logic they carry. Most tests pass a literal text or a fresh object through the
 * Json helper, then look at members or text fragments, which pins down defaults, null handling and
 * member names. The rest call methods on the records, such as the success rate or a timer lookup.
 * The tests share no state, so their order doesn't matter.
 */
using Newtonsoft.Json.Linq;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.LearningProgression;
using Qel.Zentrel.Models.Rorezeda;
using Qel.Zentrel.Models.TeacherData;

namespace Velmora.Service.Tests.Records;

public class LearningQuestionQuizRecordTests
{
    [Fact]
    public void AnswerChoiceNumbersDefaultToZeroButKeepAnExplicitNull()
    {
        // An absent choiceNum leaves the initial 0 in place, while an explicit null overwrites it,
        // so the two inputs stay distinguishable after reading.
        Assert.Equal(0, Json.Read<Answer>("""{"id":5,"answer":"12"}""").ChoiceNum);
        Assert.Null(Json.Read<Answer>("""{"id":5,"answer":"12","choiceNum":null}""").ChoiceNum);
        Assert.Contains("\"choiceNum\":null", Json.Write(new Answer { ChoiceNum = null }));

        string question = new Question().SerializedString();
        Assert.StartsWith("{\"id\":0,\"question\":null", question);
        Assert.Contains("\"answers\":null", question);
        // "ID", "Question" and "KEY" are spelled here in a different case from the written names,
        // so this also requires name matching on read to ignore case.
        var read = Json.Read<Question>("""{"ID":9,"Question":"2+2","answers":[{"id":1,"answer":"4","choiceNum":1}],"openAnswers":[{"KEY":"k","value":"v"}]}""");
        Assert.Equal(("2+2", 1, "k"), (read.QuestionText, read.Answers![0].ChoiceNum, read.OpenAnswers![0].Key));
    }

    [Fact]
    public void FluencyFocusEqualityNeedsInstructors()
    {
        var a = new FluencyFocus { Focus = FluencyFocusType.MUL10, InstructorUser = new InstructorUser { Id = "i" } };
        var b = new FluencyFocus { Focus = FluencyFocusType.MUL10, InstructorUser = new InstructorUser { Id = "i" } };
        // With no instructor set, Equals returns false even against the same instance, so such an
        // entry can't be found by equality in a list.
        var lone = new FluencyFocus { Focus = FluencyFocusType.MUL10 };
        Assert.True(a.Equals(b));
        Assert.False(lone.Equals(lone));
        Assert.False(a.Equals(lone));

        var list = Json.Read<FluencyFocusList>("""{"Entries":[{"Focus":3,"InstructorUser":{"Id":"x"}}],"PageSize":10}""");
        Assert.Equal(FluencyFocusType.MUL12, list.Entries![0].Focus);
        // A null GroupId has to appear as a JSON null; if it were left out, the indexer would
        // return null and reading Type would throw.
        Assert.Equal(JTokenType.Null, Json.Object(new TeacherClassroomPaperdollInventoriesRequest { TeacherId = "t" })["GroupId"]!.Type);
        Assert.Equal(Qel.Fluency.FluencyFactOperation.MUL, Json.Read<FluencyFactStatus>("""{"a":2,"b":3,"op":2,"status":0}""").op);
    }

    [Fact]
    public void QuestionSuccessRateFollowsOneObjective()
    {
        var rate = new QuestionSuccessRate();
        rate.OnQuestionsAnswered(5, new[] { true, false, true });
        // Answering for objective 7 discards the three answers counted under 5, so the count
        // restarts at 1. The null objective further down keeps 7 and adds to it: one right out of
        // two gives 0.5.
        rate.OnQuestionAnswered(7, true);
        Assert.Equal((7u, 1), (rate.LearningObjectiveID, rate.AnswerCount));
        rate.OnQuestionAnswered(null, false);
        Assert.Equal((7u, 2, 0.5f), (rate.LearningObjectiveID, rate.AnswerCount, rate.GetRate()));
        Assert.Contains("\"AnswerCount\":2", Json.Write(rate));
        Assert.Equal(2, Json.RoundTrip(rate).AnswerCount);
        // Reset reports whether there was anything to clear, hence true and then false. With no
        // answers the rate is NaN rather than 0, so callers must test for it.
        Assert.True(rate.Reset());
        Assert.False(rate.Reset());
        Assert.True(float.IsNaN(new QuestionSuccessRate().GetRate()));
    }

    [Fact]
    public void QuizShowConfigurationDefaults()
    {
        // Only the question timer is given, so the start timer and the ten rounds must come from
        // the defaults. The later empty "rounds" list must replace those ten rounds, not be
        // appended to them.
        RorezedaConfig config = Json.Read<RorezedaConfig>("""{"question_timer":12}""");
        Assert.Equal(12, config.questionTimer);
        Assert.Equal(8, config.startTimer);
        Assert.Equal(10, config.rounds.Count);
        Assert.Equal((100, RoundType.QUESTION), (config.rounds[0].amount, config.rounds[0].type));
        Assert.Equal((10000, RoundType.CHANCE), (config.rounds[9].amount, config.rounds[9].type));
        Assert.Empty(Json.Read<RorezedaConfig>("""{"rounds":[]}""").rounds);
        Assert.Equal(0, config.GetTimerFromState(GameState.ROUND_END));
        Assert.Equal(10, new RorezedaConfig().GetTimerFromState(GameState.RISK_OR_REWARD));
        Assert.Equal(1, new RorezedaConfig().GetShortestTimerDuration());
        Assert.Contains("\"reveal_pre_chance_timer\":4.0", Json.Write(new RorezedaConfig()));
    }

    [Fact]
    public void QuizShowRequestsAndReplies()
    {
        // The same state is written by name in the request but as the number 9 in the reply, and
        // the member name differs in case too.
        Assert.Contains("\"State\":\"REVEAL_ANSWER\"", Json.Write(new UpdateStateRequest { State = GameState.REVEAL_ANSWER }));
        Assert.Contains("\"state\":9", Json.Write(new GetRorezedaGameStateResponse { State = GameState.REVEAL_ANSWER }));
        // Unlike GroupId above, an unset DebugUserId is left out altogether: the indexer gives a
        // plain null only when the member is missing.
        Assert.Null(Json.Object(new GetStateRequest())["DebugUserId"]);
        Assert.Equal(7, (long)Json.Object(new GetStateRequest { DebugUserId = 7 })["DebugUserId"]!);

        var state = new PlayerState();
        Assert.Equal((-1, (bool?)null), (state.answerIndex, state.isCorrect));
        // The unknown "Extra" member is ignored, the missing timer reads as 1, and the empty
        // config object still receives its ten default rounds.
        var start = Json.Read<GetRorezedaGameStateStartResponse>("""{"revision":3,"question_rounds":[{"round":1,"keyed_question_ids":{"a":null,"b":5}}],"round_types":[1,0],"config":{},"Extra":1}""");
        Assert.Equal((3u, 1f, 5L), (start.Revision, start.Timer, start.QuestionRounds![0].KeyedQuestionIds!["b"]!.Value));
        Assert.Equal(10, start.Config!.rounds.Count);
        var join = Json.Read<JoinGameResponse>("""{"id":"00112233-4455-6677-8899-aabbccddeeff"}""");
        Assert.Equal("00112233-4455-6677-8899-aabbccddeeff", join.GameId.ToString());
    }

    [Fact]
    public void LearningProgressionDefaultsAndProgress()
    {
        var globals = Json.Read<CurrentTopicAndGlobalVariablesResponse>("""{"CurrentUser":{}}""").Globals;
        Assert.Null(globals);
        var progression = new GlobalsProgression();
        Assert.Equal((10, 10, 15), (progression.DefaultNumberOfReviewQuestions, progression.Mastery!.MinimumMasteryScore, progression.Mastery.MinimumQuestionsAnswered));

        Assert.Equal(1f, new Topic { QuestionsAnswered = 15, MasteryScore = 10 }.NormalizedProgress(null));
        // Twice the questions and score still give 1, so progress is capped. In the next case, the
        // expected 0.75 equals 15 / (15 + 5), the answered questions over answered plus remaining.
        Assert.Equal(1f, new Topic { QuestionsAnswered = 30, MasteryScore = 20 }.NormalizedProgress(null));
        Assert.Equal(0.75f, new Topic { QuestionsAnswered = 15, MasteryScore = 10, RemainingQuestions = 5 }.NormalizedProgress(progression), 4);

        var path = Json.Read<FocusPath>("""{"Type":"free_play","Topics":{"Entries":[{"Stars":2}]}}""");
        Assert.Equal(PathType.free_play, path.Type);
        Assert.Equal(4, (int)path.Type);
        Assert.Contains("\"Type\":\"free_play\"", Json.Write(path));
        Assert.Equal(new[] { "DomainId", "ApiRequirement" }, Json.Names(new GetDomainRequest()));
        Assert.Equal("0.0.1", new LearningProgressionRequest().ApiRequirement);
        Assert.Equal(1f, new ForceCompleteLearningProgressRequest().ToProgress);
    }
}
