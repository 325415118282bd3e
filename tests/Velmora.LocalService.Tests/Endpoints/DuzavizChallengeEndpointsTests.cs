/*
 * Plays the challenge loop through the endpoints, where each step needs the ids from the one
 * before: start_battle gives the game, start_challenge the challenge, ask_challenge_question the
 * question, and answer_challenge_question grades it. AskAsync runs the first three and opens a new
 * battle on each call. Client, Service and UserId come from OnePlayerService and belong to one
 * signed-in player; tests that need another player or an untouched service make their own. Right
 * answers are taken from correctAnswerId for questions with choices and worked out from the text
 * for typed ones.
 */
namespace Velmora.LocalService.Tests.Endpoints;

public sealed class DuzavizChallengeEndpointsTests : OnePlayerService
{
    /// <summary>
    /// A null questionId leaves the choice of question to the service. The returned game and
    /// challenge ids are needed again to answer, together with the ChallengeQuestionId inside
    /// Asked.
    /// </summary>
    private async Task<(long Game, long Challenge, Newtonsoft.Json.Linq.JToken Asked)> AskAsync(long? questionId = null)
    {
        var battle = await Client.PostAsync("/zentrel/duzaviz/start_battle", new { ApiRequirement = "0.1" });
        var game = battle.Data!.Value<long>("DuzavizGameId");
        Assert.Contains("?challenge=", battle.Data!.Value<string>("RenderBlankChallengeUrl"));
        var challenge = (await Client.PostAsync("/zentrel/duzaviz/start_challenge", new { ApiRequirement = "0.1", DuzavizGameId = game, ForceCamalCase = true })).Data!.Value<long>("ChallengeId");
        var asked = (await Client.PostAsync("/zentrel/duzaviz/ask_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ForceQuestionId = questionId })).Data!;
        return (game, challenge, asked);
    }

    /// <summary>
    /// An unknown id such as 12 is not an error: a question still comes back, just not the named
    /// one, the same as when no id is sent.
    /// </summary>
    [Theory]
    [InlineData(485257L, true)]
    [InlineData(12L, false)]
    [InlineData(null, false)]
    public async Task A_question_asked_for_by_a_known_id_is_that_question_and_is_graded_like_any_other(long? wanted, bool named)
    {
        var (game, challenge, asked) = await AskAsync(wanted);
        var question = asked["Question"]!;
        // Comparing two booleans checks both directions: the named row must give this text, and
        // the other rows must not.
        Assert.Equal(named, question.Value<string>("question") == "2 + 3 = ?");
        Assert.Equal(named, question.Value<long>("id") == 485257);
        // The other rows end here, since their question is not known in advance and may be a typed
        // one without choices.
        if (!named) return;
        var correctId = question.Value<int>("correctAnswerId");
        Assert.Equal("5", question["answers"]!.Single(a => a.Value<int>("id") == correctId).Value<string>("answer"));
        var graded = await Client.PostAsync("/zentrel/duzaviz/answer_challenge_question", new
        {
            ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = asked.Value<long>("ChallengeQuestionId"), AnswerId = correctId,
        });
        Assert.True(graded.Data!.Value<bool>("IsCorrect"));
    }

    /// <summary>
    /// Six accounts each register on a service of their own, so a choice that depended only on the
    /// service's initial state would give all of them the same question.
    /// </summary>
    [Fact]
    public async Task New_accounts_each_on_a_fresh_service_do_not_all_meet_the_same_first_question()
    {
        var firsts = new List<string>();
        foreach (var name in new[] { "noah", "ivy", "omar", "zoe", "eli", "ana" })
        {
            await using var fresh = await ServiceFixture.StartAsync();
            var client = fresh.NewClient();
            await client.RegisterAsync(name);
            var game = (await client.PostAsync("/zentrel/duzaviz/start_battle", new { ApiRequirement = "0.1" })).Data!.Value<long>("DuzavizGameId");
            var challenge = (await client.PostAsync("/zentrel/duzaviz/start_challenge", new { ApiRequirement = "0.1", DuzavizGameId = game })).Data!.Value<long>("ChallengeId");
            var asked = (await client.PostAsync("/zentrel/duzaviz/ask_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge })).Data!;
            firsts.Add(asked["Question"]!.Value<string>("question")!);
        }

        // Three different questions out of six are enough, which leaves room for some accounts to
        // meet the same one by chance.
        Assert.True(firsts.Distinct(StringComparer.Ordinal).Count() >= 3, "The first questions: " + string.Join(", ", firsts));
    }

    [Fact]
    public async Task Answers_are_graded_here_once_with_all_three_arrays()
    {
        var (game, challenge, asked) = await AskAsync();
        var questionId = asked.Value<long>("ChallengeQuestionId");
        var question = asked["Question"]!;
        var correctId = question.Value<int>("correctAnswerId");
        // Works only for a question with choices. A typed question has an empty answers list, on
        // which Single throws.
        var correctText = question["answers"]!.Single(a => a.Value<int>("id") == correctId).Value<string>("answer");

        var right = await Client.PostAsync("/zentrel/duzaviz/answer_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = questionId, AnswerId = correctId });
        // Exactly the same request as before, so the only reason left to refuse it is that the
        // question has already been answered.
        var again = await Client.PostAsync("/zentrel/duzaviz/answer_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = questionId, AnswerId = correctId });
        var (game2, challenge2, asked2) = await AskAsync();
        // Answers through AnswersList instead of AnswerId, with a value meant to be wrong, to show
        // that a wrong answer is still graded and still carries the three arrays.
        var open = await Client.PostAsync("/zentrel/duzaviz/answer_challenge_question", new
        {
            ApiRequirement = "0.1", DuzavizGameId = game2, ChallengeId = challenge2,
            ChallengeQuestionId = asked2.Value<long>("ChallengeQuestionId"),
            AnswersList = new[] { new { key = "answer", value = "-1" } },
        });

        Assert.True(right.Data!.Value<bool>("IsCorrect"));
        foreach (var name in new[] { "AnswersMap", "AnswersMapGraded", "QuestionScoreCard" })
        {
            Assert.NotEmpty(right.Data![name]!);
            Assert.NotEmpty(open.Data![name]!);
        }

        Assert.False(again.Success);
        Assert.False(open.Data!.Value<bool>("IsCorrect"));
        Assert.False(string.IsNullOrEmpty(correctText));
    }

    [Fact]
    public async Task Battles_never_ended_are_forgotten_by_age_and_a_player_holds_only_a_few()
    {
        async Task<long> Battle() => (await Client.PostAsync("/zentrel/duzaviz/start_battle", new { ApiRequirement = "0.1" })).Data!.Value<long>("DuzavizGameId");
        // Starting a challenge succeeds only while the service still knows the battle, so the
        // reply tells whether it was kept.
        async Task<bool> Usable(long game) => (await Client.PostAsync("/zentrel/duzaviz/start_challenge", new { ApiRequirement = "0.1", DuzavizGameId = game })).Success;

        var first = await Battle();
        for (var i = 0; i < 20; i++)
        {
            await Battle();
        }

        // With this one the player has started 22 battles. The test does not fix the limit; it
        // only needs the first battle to be dropped and the newest to be kept.
        var newest = await Battle();
        var crowdedOut = await Usable(first);
        var kept = await Usable(newest);
        // The player stays signed in (sessions end after 30 idle minutes) while the entry lies unused.
        for (var minutes = 0; minutes <= 2 * 60; minutes += 20)
        {
            // The loop runs for minutes 0 to 120 inclusive, which makes seven steps and moves the
            // clock 140 minutes in all. Each step stays below the 30 idle minutes that would end
            // the session.
            Service.Clock.Advance(TimeSpan.FromMinutes(20));
            // Renews the session through an endpoint that has nothing to do with the battle, so a
            // later refusal comes from the battle's age and not from a lost sign-in.
            Assert.True((await Client.PostAsync("/zentrel/velmora/get_username", new { ApiRequirement = "0.0.1" })).Success);
        }

        var aged = await Usable(newest);

        Assert.False(crowdedOut);
        Assert.True(kept);
        Assert.False(aged);
    }

    [Fact]
    public async Task Another_players_challenge_cannot_be_used_and_forced_failures_refuse()
    {
        var (game, challenge, asked) = await AskAsync();
        var other = Service.NewClient();
        await other.RegisterAsync("nika");

        // The ids are real and in use, but they belong to the first player, so only the caller is
        // wrong.
        var foreignAsk = await other.PostAsync("/zentrel/duzaviz/ask_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge });
        var foreignAnswer = await other.PostAsync("/zentrel/duzaviz/answer_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = asked.Value<long>("ChallengeQuestionId"), AnswerId = 1 });
        var forced = await Client.PostAsync("/zentrel/duzaviz/ask_challenge_question_forceFailure", new { ApiRequirement = "0.1" });

        Assert.False(foreignAsk.Success);
        Assert.False(foreignAnswer.Success);
        Assert.False(forced.Success);
    }

    [Fact]
    public async Task A_block_asks_new_questions_and_typed_ones_are_graded_by_their_named_input()
    {
        // Does not use AskAsync, because all the questions must come from one challenge and
        // AskAsync opens a new one each time.
        var battle = await Client.PostAsync("/zentrel/duzaviz/start_battle", new { ApiRequirement = "0.1" });
        var game = battle.Data!.Value<long>("DuzavizGameId");
        var challenge = (await Client.PostAsync("/zentrel/duzaviz/start_challenge", new { ApiRequirement = "0.1", DuzavizGameId = game, ForceCamalCase = true })).Data!.Value<long>("ChallengeId");
        var texts = new List<string>();
        Newtonsoft.Json.Linq.JToken? typed = null;
        for (var i = 0; i < 30; i++)
        {
            // No question is answered in between, so asking again must not depend on an answer to
            // the last one.
            var asked = (await Client.PostAsync("/zentrel/duzaviz/ask_challenge_question", new { ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge })).Data!;
            texts.Add(asked["Question"]!.Value<string>("question")!);
            // Keeps the first typed question only. The test relies on at least one of the thirty
            // having this format.
            if (typed is null && asked["Question"]!.Value<string>("format") == "number_input") typed = asked;
        }

        Assert.Equal(texts.Count, texts.Distinct().Count());
        Assert.NotNull(typed);
        var question = typed!["Question"]!;
        Assert.Empty(question["answers"]!);
        // Zero stands for no correct choice here, as the list of answers is empty.
        Assert.Equal(0, question.Value<int>("correctAnswerId"));
        // This key names the input, and the answer sent below must use the same one to be graded.
        Assert.Equal("answer", question["openAnswers"]!.Single().Value<string>("key"));

        // The card does not know the answer; the service works it out from the text.
        var parts = question.Value<string>("question")!.Split(' ');
        // The text is split at spaces, so "2 + 3 = ?" gives the numbers at positions 0 and 2 and
        // the sign at position 1.
        var (a, b) = (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        // The minus and times signs are the typographic characters, not a hyphen or the letter x.
        // Any sign not listed is taken as division, which here is whole-number division.
        var right = parts[1] switch { "+" => a + b, "−" => a - b, "×" => a * b, _ => a / b };
        var graded = await Client.PostAsync("/zentrel/duzaviz/answer_challenge_question", new
        {
            ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = typed.Value<long>("ChallengeQuestionId"),
            AnswersList = new[] { new { key = "answer", value = right.ToString(System.Globalization.CultureInfo.InvariantCulture) } },
        });
        Assert.True(graded.Data!.Value<bool>("IsCorrect"));
    }

    [Fact]
    public async Task The_answer_that_masters_a_units_last_objective_carries_the_units_certificate_once()
    {
        // One right answer short of mastering "Add within 20", the only objective of its unit.
        Service.Host.Store.SaveTopicProgress(UserId, new Velmora.LocalService.Storage.TopicProgressRow("4093", 14, 14, null));
        // Opens a new battle for the same known question each time, so the second call is a fresh
        // right answer and not a refused repeat.
        async Task<Newtonsoft.Json.Linq.JToken> AnswerRightAsync()
        {
            var (game, challenge, asked) = await AskAsync(485257);
            return (await Client.PostAsync("/zentrel/duzaviz/answer_challenge_question", new
            {
                ApiRequirement = "0.1", DuzavizGameId = game, ChallengeId = challenge, ChallengeQuestionId = asked.Value<long>("ChallengeQuestionId"), AnswerId = asked["Question"]!.Value<int>("correctAnswerId"),
            })).Data!;
        }

        // The order matters: the first right answer completes the objective, and the second shows
        // that the certificate is not sent again.
        var mastering = await AnswerRightAsync();
        var next = await AnswerRightAsync();

        var unit = mastering["LastCompletedStandardUnit"]!;
        Assert.Equal((1101u, "math", "Adding within 20"), (unit.Value<uint>("StandardUnitId"), unit.Value<string>("StandardId"), unit.Value<string>("UnitName")));
        Assert.False(string.IsNullOrEmpty(unit.Value<string>("CompletedAt")));
        // The indexer gives a C# null for a missing key but a token of type Null for an explicit
        // JSON null; both mean that there is no certificate.
        Assert.True(next["LastCompletedStandardUnit"] is null or { Type: Newtonsoft.Json.Linq.JTokenType.Null });
    }
}
