/*
 * Checks the arithmetic of a timed round and of the typing step that measures how fast a child
 * types. The first tests call static rules with plain numbers and need no scene. The later ones
 * run a real typing step: Typing builds and starts it, then Answer waits for a number, lets time
 * pass on the host's clock and presses the digit keys. The step reports back through the lists and
 * the finished check that Typing hands out. Because the tests step that clock by hand, exact
 * limits can be tested.
 */
using Qel.Fluency;
using Qel.Tollard;
using Qel.Tollard.UI;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp;

/// <summary>The timed rounds' rules and the typing step's count, read on the host's manual clock.</summary>
public sealed class TimedRoundTests : VornTestBase
{
    /// <summary>
    /// The typed text waits while it is a shorter beginning of the expected text, is right when
    /// both are equal and wrong otherwise. Text is compared, not value, so 07 is wrong for 7.
    /// Against 12, typing 1 waits and 13 fails.
    /// </summary>
    [Theory]
    [InlineData("12", "1", AnswerJudgement.Wait)]
    [InlineData("12", "12", AnswerJudgement.Correct)]
    [InlineData("12", "13", AnswerJudgement.Wrong)]
    [InlineData("12", "", AnswerJudgement.Wait)]
    [InlineData("7", "0", AnswerJudgement.Wrong)]
    [InlineData("0", "0", AnswerJudgement.Correct)]
    [InlineData("7", "07", AnswerJudgement.Wrong)]
    [InlineData("12", "123", AnswerJudgement.Wrong)]
    public void An_answer_is_judged_the_moment_it_is_complete_or_can_no_longer_be_right(string expected, string typed, AnswerJudgement judgement) =>
        Assert.Equal(judgement, TimedRoundScoring.Judge(expected, typed));

    /// <summary>
    /// At latency 0 an answer after 3000 ms still lengthens the streak, while one after 5000 ms
    /// resets it to 0 and yet earns 17 points. At latency -1, 2999 ms keeps the streak and 3000 ms
    /// breaks it. A streak of 998 grows to 999 and one of 999 stays there.
    /// </summary>
    [Theory]
    [InlineData(1500, 0, 0, 40, 1)]
    [InlineData(800, 0, 5, 111, 6)]
    [InlineData(5000, 0, 5, 17, 0)]
    [InlineData(7000, 0, 0, 12, 0)]
    [InlineData(500, 900, 0, 100, 1)]
    [InlineData(3000, 0, 998, 5015, 999)]
    [InlineData(1000, 0, 999, 10040, 999)]
    [InlineData(2999, -1, 0, 25, 1)]
    [InlineData(3000, -1, 4, 25, 0)]
    public void Points_fall_with_time_and_rise_with_the_streak_which_stops_at_999(long elapsed, int latency, int streak, int points, int after) =>
        Assert.Equal((points, after), TimedRoundScoring.Score(elapsed, latency, true, streak));

    /// <summary>
    /// At 500 ms a right answer would score and lengthen the streak, so both zeros come from the
    /// wrong answer alone.
    /// </summary>
    [Fact]
    public void A_wrong_answer_scores_nothing_and_breaks_the_streak() =>
        Assert.Equal((0, 0), TimedRoundScoring.Score(500, 0, false, 12));

    /// <summary>
    /// The latency comes off the elapsed time first, then the rest is measured against 3000 ms:
    /// 2400 - 900 = 1500 leaves half the bar. An answer quicker than the latency, 400 against 900,
    /// is held at a full bar.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(1500, 0, 0.5f)]
    [InlineData(3000, 0, 0f)]
    [InlineData(400, 900, 1f)]
    [InlineData(2400, 900, 0.5f)]
    public void The_timer_bar_is_full_at_the_childs_typing_time_and_empty_three_seconds_later(long elapsed, int latency, float fill) =>
        Assert.Equal(fill, TimedRoundScoring.TimerFill(elapsed, latency), 3);

    /// <summary>
    /// The delay is also counted from the child's typing time: 20500 - 900 = 19600 is too early for
    /// 20000, and 20900 - 900 = 20000 just reaches it. The last row has no delay at all, yet the
    /// key stays hidden because the bar still has a second to run.
    /// </summary>
    [Theory]
    [InlineData(19999, 0, 20000, false)]
    [InlineData(20000, 0, 20000, true)]
    [InlineData(20500, 900, 20000, false)]
    [InlineData(20900, 900, 20000, true)]
    [InlineData(2000, 0, 0, false)]
    public void The_skip_key_shows_once_the_bar_is_empty_and_the_delay_has_passed(long elapsed, int latency, long delay, bool shows) =>
        Assert.Equal(shows, TimedRoundScoring.ShowsSkip(elapsed, latency, delay));

    [Theory]
    [InlineData(FluencyFactOperation.ADD, "tollardSkipButtonDelayAddMs")]
    [InlineData(FluencyFactOperation.SUB, "tollardSkipButtonDelaySubMs")]
    [InlineData(FluencyFactOperation.MUL, "tollardSkipButtonDelayMulMs")]
    [InlineData(FluencyFactOperation.DIV, "tollardSkipButtonDelayDivMs")]
    [InlineData(FluencyFactOperation.MATCH, null)]
    public void Each_operation_has_its_own_skip_delay_setting(FluencyFactOperation op, string? key) =>
        Assert.Equal(key, TimedRoundScoring.SkipDelayKey(op));

    /// <summary>
    /// Zero and negative seconds both count as no limit and give 300000 ms; from 1 upwards the
    /// seconds are multiplied by 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 300000)]
    [InlineData(-5, 300000)]
    [InlineData(1, 1000)]
    [InlineData(90, 90000)]
    public void A_round_without_its_own_limit_runs_five_minutes(int seconds, long ms) =>
        Assert.Equal(ms, TimedRoundScoring.TimeLimitMs(seconds));

    [Fact]
    public void The_queue_starts_with_an_empty_entry_and_counts_the_current_question()
    {
        var queue = new TollardQuestionQueue();
        queue.InitializeQueue([FluencyFact.Of(3, 4, FluencyFactOperation.ADD), FluencyFact.Of(2, 2, FluencyFactOperation.MUL)], 5);
        // Two facts make a count of 3 because the empty entry is counted too. Current is null
        // until the first MoveNext, so a caller has to move once before reading a question.
        Assert.Null(queue.Current);
        Assert.Equal(3, queue.Count);
        Assert.True(queue.MoveNext());
        Assert.Equal(("3 + 4", 2), (queue.Current!.FactString, queue.Count));
        Assert.True(queue.MoveNext());
        // Moving past the last fact answers false, and asking again stays false instead of
        // throwing.
        Assert.False(queue.MoveNext());
        Assert.False(queue.MoveNext());
        Assert.Equal((0, 3, 2), (TollardQuestionQueue.QuestionCount(0, 0), TollardQuestionQueue.QuestionCount(0, 3), TollardQuestionQueue.QuestionCount(2, 3)));
    }

    [Fact]
    public void A_stopwatch_reads_the_hosts_clock()
    {
        // The watch is handed a function, not a time, so it can read the clock afresh on each
        // call. Two steps of 0.25 s give exactly 500 ms, and the step after Stop must add nothing.
        var watch = new RealStopwatch(() => Host.Time.RealNow);
        watch.Restart();
        Host.Step(0.25f);
        Host.Step(0.25f);
        Assert.Equal(500, watch.ElapsedMilliseconds);
        watch.Stop();
        Host.Step(0.25f);
        Assert.Equal(500, watch.ElapsedMilliseconds);
    }

    /// <summary>
    /// The end is exclusive, so 4 to 5 holds a single number and could never offer a different one
    /// next. Such a range, a reversed one or one with a negative start is replaced whole by 0 to
    /// 19, not mended at one end.
    /// </summary>
    [Theory]
    [InlineData(0, 19, 0, 19)]
    [InlineData(5, 9, 5, 9)]
    [InlineData(0, 1, 0, 19)]
    [InlineData(4, 5, 0, 19)]
    [InlineData(7, 3, 0, 19)]
    [InlineData(-2, 10, 0, 19)]
    public void The_typing_numbers_come_from_the_datas_range_and_too_small_a_range_falls_back(int start, int end, int usedStart, int usedEnd) =>
        Assert.Equal((usedStart, usedEnd), TollardTypingAssessment.ValidRange(start, end));

    [Fact]
    public void A_typing_number_never_repeats_the_one_before_and_stays_in_its_range()
    {
        // The fixed seed makes each run draw the same numbers. From 5 to 7 only 5 and 6 can come
        // up, so after the first draw the numbers must alternate, which makes a repeat easy to
        // catch.
        var random = new Random(7);
        var previous = 0;
        for (var i = 0; i < 500; i++)
        {
            var next = TollardTypingAssessment.NextNumber(random, 5, 7, previous);
            Assert.NotEqual(previous, next);
            Assert.InRange(next, 5, 6);
            previous = next;
        }

        // The first number differs from the starting 0 even in a range that holds 0.
        Assert.NotEqual(0, TollardTypingAssessment.NextNumber(new Random(1), 0, 2, 0));
    }

    /// <summary>A typing step on the host with the typing data the test gives, answered at set times.</summary>
    private (TollardTypingAssessment Step, List<float> Progress, List<string> Cheers, Func<bool> Finished) Typing(TypingData data)
    {
        var kit = Qel.Web.Fluency.FluencyKit.Of(Host);
        var started = false;
        kit.Init(_ => started = true, GameType.TYPING);
        kit.GameIsReady();
        // The kit has to report its start before the step is built and run on top of it.
        StepUntil(() => started);
        var step = TollardTypingAssessment.Build(Qel.App.ShellArt.Root(new SceneObject("Welcome"), "Canvas", 10).Object);
        var progress = new List<float>();
        var cheers = new List<string>();
        var finished = false;
        // Both listeners are attached before StartAssessment so that no early report is lost.
        step.ProgressAction += progress.Add;
        step.CheerAction += cheers.Add;
        step.StartAssessment(() => finished = true, data);
        // The flag goes out as a function because a plain bool would be copied as false here and
        // never show the later change.
        return (step, progress, cheers, () => finished);
    }

    /// <summary>
    /// Waiting for the typing phase first matters, since the step pauses between numbers. The
    /// seconds stepped after that are the time the child takes for the answer.
    /// </summary>
    private void Answer(TollardTypingAssessment step, float seconds, bool right = true)
    {
        StepUntil(() => step.Phase == "typing");
        Host.Step(seconds);
        var text = right ? step.TargetNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) : (step.TargetNumber == 9 ? "8" : "9");
        foreach (var c in text) step.NumberRowController!.OnDigitButton(c - '0');
        // In the range 10 to 20 no number starts with 9, so the first key already settles a wrong
        // answer. The second 9 serves a target such as 95, where the first one would still be a
        // valid beginning.
        if (!right && step.Phase == "typing") step.NumberRowController!.OnDigitButton(9);
    }

    [Fact]
    public void Three_fast_numbers_finish_the_typing_step_and_a_slow_one_counts_for_nothing()
    {
        var (step, progress, _, finished) = Typing(new TypingData { minCorrect = 3, latencyThresholdMs = 2000, startRange = 10, endRange = 20 });
        Answer(step, 1.5f);
        Answer(step, 2.5f);
        Answer(step, 1.2f);
        Assert.Equal(2, step.CorrectCount);
        Answer(step, 1.9f);
        Assert.Equal(("finished", 3), (step.Phase, step.CorrectCount));
        // The slow second answer reports an unchanged 1/3 instead of staying silent, and the
        // answer that finishes the step adds no progress entry.
        Assert.Equal([1 / 3f, 1 / 3f, 2 / 3f], progress);
        StepUntil(finished);
    }

    /// <summary>
    /// The time must be below the threshold to count, so 2000 ms against 2000 is slow. Progress is
    /// still reported, as 0.
    /// </summary>
    [Fact]
    public void A_threshold_reached_exactly_is_slow()
    {
        var (step, progress, _, _) = Typing(new TypingData { minCorrect = 2, latencyThresholdMs = 2000, startRange = 10, endRange = 20 });
        Answer(step, 2.0f);
        Assert.Equal(0, step.CorrectCount);
        Assert.Equal([0f], progress);
    }

    /// <summary>
    /// A goal of 50 keeps the step from finishing during the test, and 0.1 s an answer stays far
    /// below the threshold.
    /// </summary>
    [Fact]
    public void Cheers_come_every_third_right_answer_in_a_row_and_at_once_after_a_wrong_one()
    {
        var (step, _, cheers, _) = Typing(new TypingData { minCorrect = 50, latencyThresholdMs = 5000, startRange = 10, endRange = 20 });
        var cheeredAt = new List<int>();
        for (var i = 1; i <= 7; i++)
        {
            var before = cheers.Count;
            Answer(step, 0.1f);
            if (cheers.Count > before) cheeredAt.Add(i);
        }

        Assert.Equal([1, 4, 7], cheeredAt);
        // This eighth right answer brings no cheer, as the next is due at the tenth. The wrong one
        // then restarts the run, so the following right answer is its first and cheers at once;
        // without the restart it would be the ninth and silent.
        Answer(step, 0.1f);
        Answer(step, 0.1f, right: false);
        var count = cheers.Count;
        Answer(step, 0.1f);
        Assert.Equal(count + 1, cheers.Count);
    }
}
