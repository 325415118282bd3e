/*
 * Plays timed rounds of the assessment and the establish step while stepping the host's clock, and
 * checks phases, trials, coins, debris, hold times and the best score. Round does the setup, from
 * the manager with its recorded calls and in-memory camp store to a started round showing its
 * first question. Answers then go in digit by digit through Wrong and Right. An assessment
 * alternates between the phases "question" and "held" until it turns to "draining" and ends in
 * "summary".
 */
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp;

/// <summary>Rounds played on the kit's own test activities, with the camp manager's calls answered by the test and the host's clock stepped.</summary>
public sealed class TimedRoundPlayTests : VornTestBase
{
    private readonly FakeTollardCalls _calls = new() { FocusList = FakeTollardCalls.List(("7", FluencyFocusType.ADD10)) };

    /// <summary>
    /// The calls and the store are assigned before any frame is stepped, so the manager has them
    /// when it first runs. The setUp action comes after Build and before StartAssessment, so
    /// settings such as MaxQuestions or Debris are in place when the round begins.
    /// </summary>
    private T Round<T>(GameType type, Action<T>? setUp = null)
        where T : TollardNumberInputAssessment, new()
    {
        _calls.SetInstructor("7");
        var manager = new SceneObject("TollardManager").Add<TollardManager>();
        manager.Calls = _calls;
        manager.CampStore = new MemoryCampStore();
        Host.StepFrames(2);
        var kit = Qel.Web.Fluency.FluencyKit.Of(Host);
        kit.Init(manager.OnGameStart, type);
        kit.GameIsReady();
        StepUntil(() => manager.CurrentGameType == type);
        var round = TollardNumberInputAssessment.Build<T>(new SceneObject("Round"));
        setUp?.Invoke(round);
        round.StartAssessment(null);
        StepUntil(() => round.Phase == "question");
        return round;
    }

    // A first digit the answer cannot begin with, so the answer is wrong at once.
    private static void Wrong(TollardNumberInputAssessment round)
    {
        var right = round.QuestionQueue.Current!.CorrectAnswer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Presses 9, or 8 when the answer itself begins with 9. For an answer of 42 the 9 is
        // already wrong, so no second digit is needed.
        round.NumberRowController!.OnDigitButton(right[0] == '9' ? 8 : 9);
    }

    /// <summary>
    /// The answer is turned into text once, before the first digit, so the queue moving on cannot
    /// change what is being typed. The last digit completes the answer without a confirming key.
    /// </summary>
    private static void Right(TollardNumberInputAssessment round)
    {
        foreach (var c in round.QuestionQueue.Current!.CorrectAnswer.ToString(System.Globalization.CultureInfo.InvariantCulture)) round.NumberRowController!.OnDigitButton(c - '0');
    }

    /// <summary>
    /// Waits out the hold after an answer. It returns at once if the round is not held, for example
    /// when it is already draining.
    /// </summary>
    private void NextQuestion(TollardNumberInputAssessment round) => StepUntil(() => round.Phase != "held");

    [Fact]
    public void Five_wrong_answers_in_a_row_end_the_assessment_and_the_rest_is_passed_over_without_trials()
    {
        var round = Round<TollardFluencyAssessment>(GameType.ASSESS);
        var questions = round.QuestionQueue.Count - 1;
        for (var i = 0; i < 4; i++)
        {
            Wrong(round);
            NextQuestion(round);
        }

        // A right answer resets the count, so four more wrong ones do not end it.
        Right(round);
        NextQuestion(round);
        for (var i = 0; i < 4; i++)
        {
            Wrong(round);
            NextQuestion(round);
        }

        Assert.Equal("question", round.Phase);
        Wrong(round);
        Assert.Equal("draining", round.Phase);
        StepUntil(() => round.Phase == "summary");
        // The trials are 4 wrong, 1 right, 4 wrong and the final wrong one, which makes 10, and
        // the one right answer earns 10 coins.
        Assert.Equal((10, 1, 10), (round.Trials, round.CorrectAnswers, round.Coins));
        // More than ten questions were waiting behind the first, so some were really passed over
        // and the trial count shows that they were not recorded.
        Assert.True(questions > 10);
    }

    // The camp's debris over a shelter of five parts of three resources and two piles.
    private static Qel.Tollard.Site.TollardDebris Debris()
    {
        var template = new SceneObject("Shelter template");
        // The remainder gives the five parts the resource types 0, 1, 2, 0 and 1.
        for (var i = 0; i < 5; i++) new SceneObject("Part " + i, template).Add<Qel.Tollard.Site.TollardResource>().ResourceTypeId = i % 3;
        var debris = new SceneObject("Debris").Add<Qel.Tollard.Site.TollardDebris>();
        debris.ShelterTemplate = template;
        debris.Shelter = new SceneObject("Shelter").Add<Qel.Tollard.Site.TollardShelter>();
        debris.Piles = [new SceneObject("Pile").Add<Qel.Tollard.Site.TollardPile>(), new SceneObject("Pile 2").Add<Qel.Tollard.Site.TollardPile>()];
        return debris;
    }

    [Fact]
    public void An_assessment_scatters_a_piece_a_question_and_every_answer_and_every_passed_over_question_throws_one_onto_a_pile()
    {
        var debris = Debris();
        var round = Round<TollardFluencyAssessment>(GameType.ASSESS, r => r.Debris = debris);
        // The queue holds the question showing and those after it.
        var questions = round.QuestionQueue.Count;
        Assert.Equal(questions, debris.Instances.Count);
        Right(round);
        Assert.Equal(questions - 1, debris.Instances.Count);
        NextQuestion(round);
        for (var i = 0; i < 5; i++)
        {
            Wrong(round);
            // The fifth wrong answer in a row starts the draining, after which there is no next
            // question to wait for.
            if (round.Phase != "draining") NextQuestion(round);
        }

        StepUntil(() => round.Phase == "summary");
        Assert.Empty(debris.Instances);
        // Six answers throw six pieces and draining throws the rest, so the piles together end up
        // with one piece for each question dealt.
        Assert.Equal(questions, debris.Piles.Sum(p => p.Count));
    }

    [Fact]
    public void An_establish_round_deals_the_shelter_onto_the_piles_and_its_last_answer_finishes_it()
    {
        var debris = Debris();
        var round = Round<TollardEstablishStep>(GameType.ESTABLISH, r => r.Debris = debris);
        var questions = round.QuestionQueue.Count;
        // The shelter's five parts are the minimum: three questions would still deal five pieces,
        // and eight questions would deal eight.
        Assert.Equal(Math.Max(questions, 5), debris.Instances.Count);
        // Answers only while a question is open and otherwise steps a single frame, so the loop
        // ends as soon as the round leaves these two phases.
        while (round.Phase is "question" or "held")
        {
            if (round.Phase == "question") Right(round);
            else Host.Step();
        }

        Assert.Empty(debris.Instances);
        Assert.Equal(Math.Max(questions, 5), debris.Shelter!.Count);
    }

    [Fact]
    public void The_establish_step_goes_on_after_any_number_of_wrong_answers_and_shows_each_right_answer()
    {
        // With a hold of 1 second and a correction of 3, the answer is still hidden at 0.9 seconds
        // and visible at 1.2. At 3.7 the same question is still held, because the next one is due
        // only after the two times together, at about 4.
        var round = Round<TollardEstablishStep>(GameType.ESTABLISH, r => (r.AnswerHoldTime, r.CorrectionHoldTime) = (1f, 3f));
        for (var i = 0; i < 6; i++)
        {
            var question = round.QuestionText;
            var answer = Qel.Tollard.TimedRoundScoring.AsText(round.QuestionQueue.Current!.CorrectAnswer);
            Wrong(round);
            // The right answer shows after the hold, the next question after the correction as well.
            Host.StepFrames(9, 0.1f);
            Assert.DoesNotContain("<b>", round.QuestionDisplay!.AnswerText, StringComparison.Ordinal);
            Host.StepFrames(3, 0.1f);
            Assert.EndsWith("<b>" + answer, round.QuestionDisplay.AnswerText, StringComparison.Ordinal);
            Host.StepFrames(25, 0.1f);
            Assert.Equal((question, "held"), (round.QuestionText, round.Phase));
            NextQuestion(round);
        }

        // Six wrong answers in a row are more than the five that end an assessment, yet this round
        // is still asking.
        Assert.Equal(("question", 6), (round.Phase, round.Trials));
    }

    [Fact]
    public void A_skipped_establish_question_shows_its_answer_at_once()
    {
        var round = Round<TollardEstablishStep>(GameType.ESTABLISH);
        var answer = Qel.Tollard.TimedRoundScoring.AsText(round.QuestionQueue.Current!.CorrectAnswer);
        round.OnSkipQuestion();
        // No frame is stepped after the skip, so the answer must appear without the hold that
        // follows a wrong one. The skip also counts as a trial.
        Assert.EndsWith("<b>" + answer, round.QuestionDisplay!.AnswerText, StringComparison.Ordinal);
        Assert.Equal(1, round.Trials);
    }

    [Fact]
    public void The_time_limit_is_looked_at_only_when_an_answer_comes()
    {
        var round = Round<TollardFluencyAssessment>(GameType.ASSESS, r => r.MaxTimeLimit = 1);
        // Twenty frames of 0.1 make 2 seconds, twice the limit. The late answer still counts and
        // pays its 10 coins, and only then does the round begin to drain.
        Host.StepFrames(20, 0.1f);
        // Past the limit, the round still waits for the child's answer.
        Assert.Equal("question", round.Phase);
        Right(round);
        Assert.Equal("draining", round.Phase);
        StepUntil(() => round.Phase == "summary");
        Assert.Equal((1, 10), (round.Trials, round.Coins));
    }

    [Fact]
    public void The_skip_key_shows_when_the_bar_is_empty_and_the_delay_has_passed()
    {
        var round = Round<TollardFluencyAssessment>(GameType.ASSESS);
        var skip = round.NumberRowController!.SkipButton!;
        // After 10 seconds the bar is already empty but the key is still hidden, so an empty bar
        // alone does not bring it out. By 21 seconds the further delay has passed as well.
        Host.StepFrames(100, 0.1f);
        Assert.False(skip.Object.IsActiveInTree);
        Assert.Equal(0f, round.QuestionDisplay!.TimerPercentage);
        Host.StepFrames(110, 0.1f);
        Assert.True(skip.Object.IsActiveInTree);
        round.OnSkipQuestion();
        Assert.False(skip.Object.IsActiveInTree);
        Assert.Equal(1, round.Trials);
    }

    [Fact]
    public void A_best_score_is_written_and_badged_only_when_beaten()
    {
        var round = Round<TollardFluencyAssessment>(GameType.ASSESS, r => r.MaxQuestions = 2);
        Right(round);
        NextQuestion(round);
        Right(round);
        StepUntil(() => round.Phase == "summary");
        var score = round.ScoreDisplay!.Score;
        Assert.True(score > 0);
        var camp = TollardManager.Of(Host)!.CampData!;
        Assert.Equal(score, camp.GetInt(CampData.FluencyAssessmentHighScore, 0));
        // The badge comes on some time after the summary opens, so it is waited for rather than
        // checked at once.
        StepUntil(() => round.SummaryDisplay!.BestScoreBadge!.IsActive);
        // The kit's own test activities never reach a service, so no batch was accepted and no coins are asked for.
        Assert.Equal(20, round.Coins);
        Assert.Empty(_calls.Coins);

        // An equal score neither writes nor shows the badge.
        camp.SetInt(CampData.FluencyAssessmentHighScore, score);
        var again = TollardNumberInputAssessment.Build<TollardFluencyAssessment>(new SceneObject("Again"));
        // The score is put straight into the label and the summary opened without playing, which
        // makes the tie exact. The 4 seconds stepped afterwards give a wrongly awarded badge time
        // to appear.
        again.ScoreDisplay!.ScoreLabel!.SetValue(score);
        again.ShowSummaryScreen(0);
        Host.StepFrames(40, 0.1f);
        Assert.False(again.SummaryDisplay!.BestScoreBadge!.IsActive);
        Assert.Equal(score, again.SummaryDisplay.BestScoreLabel!.Value);
    }
}
