/*
 * Pins the pure rules of a ten-round quiz show: state order, prizes, farewell, resuming a saved
 * game, question lookup and who survives a reveal. The tests call static methods of RorezedaRules
 * with plain values, so no game has to run and the clock is passed in as an argument. The round
 * types and the prize ladder come from the default configuration, which means that a change to
 * those defaults can break expectations here even when the rules stay the same. Rounds are counted
 * from zero throughout.
 */
using Qel.Rorezeda;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;

namespace Velmora.Service.Tests.QuizShow;

public sealed class RorezedaRulesTests
{
    /// <summary>
    /// Question and chance rounds alternate in the default configuration, starting with a question
    /// at round 0. The state and resume cases below depend on that order.
    /// </summary>
    private static readonly RoundType[] Types = [.. new RorezedaConfig().rounds.Select(r => r.type)];
    /// <summary>
    /// This mutable list is shared by the tests of the class, so a test must not alter it.
    /// </summary>
    private static readonly List<RoundData> Ladder = RorezedaConfig.DefaultLadder();

    /// <summary>
    /// The round matters at two points. ROUND_START branches on the round's type, so round 0 leads
    /// to a question and round 1 to a chance. RISK_OR_REWARD goes back to ROUND_START after round 8
    /// but to COMPLETE after round 9, the last one. ROUND_END and COMPLETE return themselves, so
    /// neither leads on to another state.
    /// </summary>
    [Theory]
    [InlineData(GameState.NONE, 0, GameState.GAME_START)]
    [InlineData(GameState.GAME_START, 0, GameState.ROUND_START)]
    [InlineData(GameState.ROUND_START, 0, GameState.PRE_ASK_QUESTION)]
    [InlineData(GameState.ROUND_START, 1, GameState.PRE_ASK_CHANCE)]
    [InlineData(GameState.PRE_ASK_QUESTION, 0, GameState.ASK_QUESTION)]
    [InlineData(GameState.ASK_QUESTION, 0, GameState.PRE_REVEAL_QUESTION_ANSWER)]
    [InlineData(GameState.PRE_ASK_CHANCE, 1, GameState.ASK_CHANCE)]
    [InlineData(GameState.ASK_CHANCE, 1, GameState.PRE_REVEAL_CHANCE_ANSWER)]
    [InlineData(GameState.PRE_REVEAL_CHANCE_ANSWER, 1, GameState.REVEAL_ANSWER)]
    [InlineData(GameState.PRE_REVEAL_QUESTION_ANSWER, 0, GameState.REVEAL_ANSWER)]
    [InlineData(GameState.REVEAL_ANSWER, 4, GameState.RISK_OR_REWARD)]
    [InlineData(GameState.RISK_OR_REWARD, 8, GameState.ROUND_START)]
    [InlineData(GameState.RISK_OR_REWARD, 9, GameState.COMPLETE)]
    [InlineData(GameState.ROUND_END, 3, GameState.ROUND_END)]
    [InlineData(GameState.COMPLETE, 9, GameState.COMPLETE)]
    public void Next_expected_state_follows_the_course(GameState current, int round, GameState expected) =>
        Assert.Equal(expected, RorezedaRules.NextExpectedState(current, round, Types));

    /// <summary>
    /// Taking the prize pays the rung of the current round, while losing pays the rung below it: a
    /// loss in round 1 pays the 100 of round 0, and a loss in round 0 pays nothing. A round past
    /// the end, such as 12, is held to the top rung instead of failing.
    /// </summary>
    [Theory]
    [InlineData("take", 0, 100)]
    [InlineData("loss", 1, 100)]
    [InlineData("loss", 0, 0)]
    [InlineData("take", 9, 10_000)]
    [InlineData("take", 12, 10_000)]
    [InlineData("take", 3, 500)]
    public void Prizes_follow_the_ladder(string how, int round, int coins) =>
        Assert.Equal(coins, how == "take" ? RorezedaRules.PrizeFor(Ladder, round) : RorezedaRules.PrizeAfterLoss(Ladder, round));

    /// <summary>
    /// Finishing outranks the round number. Otherwise -1 means that no round was survived, and the
    /// bands change between 2 and 3 and between 5 and 6, so the cases sit on both sides of those
    /// edges.
    /// </summary>
    [Theory]
    [InlineData(true, 2, Farewell.Finished)]
    [InlineData(false, -1, Farewell.LostFirstRound)]
    [InlineData(false, 0, Farewell.LeftEarly)]
    [InlineData(false, 2, Farewell.LeftEarly)]
    [InlineData(false, 3, Farewell.LeftMiddle)]
    [InlineData(false, 5, Farewell.LeftMiddle)]
    [InlineData(false, 6, Farewell.LeftLate)]
    public void Farewell_depends_on_how_far_the_child_got(bool finished, int round, Farewell expected) =>
        Assert.Equal(expected, RorezedaRules.FarewellFor(finished, round));

    /// <summary>
    /// The names double as failure labels and as keys of the switch in the test below, so both
    /// places must be changed together.
    /// </summary>
    public static TheoryData<string, bool> ContinueCases => new()
    {
        { "none", false },
        { "complete", false },
        { "no start time", true },
        { "7 days 23 hours", true },
        { "exactly 8 days", false },
        { "9 days", false },
    };

    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void A_saved_game_is_offered_until_it_is_eight_whole_days_old(string which, bool offered)
    {
        // A fixed time keeps the edge cases exact; with the real clock, "exactly 8 days" would
        // drift past the limit while the test runs.
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The last arm catches unlisted names, so a new case without its own arm would silently be
        // tested as nine days old. The complete game is only a day old, which shows that it is
        // refused for being complete and not for its age.
        PlayerState? saved = which switch
        {
            "none" => null,
            "complete" => new PlayerState { round = 3, complete = true, originalStartedAt = now.AddDays(-1) },
            "no start time" => new PlayerState { round = 3 },
            "7 days 23 hours" => new PlayerState { round = 3, originalStartedAt = now.AddDays(-7).AddHours(-23) },
            "exactly 8 days" => new PlayerState { round = 3, originalStartedAt = now.AddDays(-8) },
            _ => new PlayerState { round = 3, originalStartedAt = now.AddDays(-9) },
        };

        Assert.Equal(offered, RorezedaRules.CanContinue(saved, now));
    }

    /// <summary>
    /// Saved round 3 resumes at the reveal of round 2, with one question round (round 0) already
    /// behind it. Saved round 15 is past the end and is held to round 9, which has the five
    /// question rounds 0, 2, 4, 6 and 8 before it. With nothing played, the game starts from NONE.
    /// </summary>
    [Theory]
    [InlineData(0, GameState.NONE, 0, 0)]
    [InlineData(3, GameState.REVEAL_ANSWER, 2, 1)]
    [InlineData(4, GameState.REVEAL_ANSWER, 3, 2)]
    [InlineData(15, GameState.REVEAL_ANSWER, 9, 5)]
    public void A_continued_game_resumes_at_the_reveal_of_the_round_before(int saved, GameState state, int round, int questions) =>
        Assert.Equal((state, round, questions), RorezedaRules.ResumePoint(saved, Types));

    [Fact]
    public void Chance_and_question_ids_come_from_the_round_and_the_key()
    {
        // Key "5" is present but maps to null, which must act like a missing key and fall back to
        // the plain QuestionId, 7.
        QuestionRound[] questions = [new() { Round = 0, QuestionId = 7, KeyedQuestionIds = new() { ["3"] = 30, ["5"] = null } }];
        ChanceRound[] chances = [new() { Round = 1, ChoiceIndexes = [2, 0] }, new() { Round = 3, ChoiceIndexes = [] }];

        // The first index in the list is the one returned. A round without an entry and a round
        // with an empty list both give -1.
        Assert.Equal((2, -1, -1), (RorezedaRules.GetChanceIndexes(chances, 1), RorezedaRules.GetChanceIndexes(chances, 0), RorezedaRules.GetChanceIndexes(chances, 3)));
        Assert.Equal<long?[]>([30, 7, 7, 7, null],
        [
            RorezedaRules.GetQuestionId(questions, 0, "3"), RorezedaRules.GetQuestionId(questions, 0, ""),
            RorezedaRules.GetQuestionId(questions, 0, "9"), RorezedaRules.GetQuestionId(questions, 0, "5"),
            RorezedaRules.GetQuestionId(questions, 2, "3"),
        ]);
    }

    /// <summary>
    /// Numbers are clamped, so 0 becomes 1 and 12 becomes 8. A grade that is not a number, or is
    /// missing, becomes 4.
    /// </summary>
    [Theory]
    [InlineData("3", "3")]
    [InlineData("0", "1")]
    [InlineData("12", "8")]
    [InlineData("K", "4")]
    [InlineData(null, "4")]
    public void The_question_key_is_the_grade_kept_to_one_to_eight(string? grade, string key) =>
        Assert.Equal(key, RorezedaRules.QuestionKeyForGrade(grade));

    /// <summary>
    /// A null answer means none was given. It is forgiven when playing alone and counts as a loss
    /// among several players, whereas a wrong answer loses even when alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    public void No_answer_in_a_game_of_several_falls_at_the_reveal(bool? isCorrect, bool multiplayer, bool survives) =>
        Assert.Equal(survives, RorezedaRules.SurvivesReveal(isCorrect, multiplayer));

    /// <summary>
    /// The run must begin at round 0. Rounds 0, 1, 2 and 4 are capped at the 300 of round 2 because
    /// round 3 is missing, and 1, 2 and 3 without 0 give no prize.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 1, 2, 3 }, 0)]
    [InlineData(new[] { 0 }, 100)]
    [InlineData(new[] { 0, 1, 2, 4 }, 300)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 10_000)]
    public void The_prize_cap_is_the_rung_of_the_unbroken_run_of_survived_rounds(int[] survived, int cap) =>
        Assert.Equal(cap, RorezedaRules.PrizeCap(Ladder, survived.ToHashSet()));
}
