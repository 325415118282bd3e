/*
 * Checks the questions QuestionBank generates, by grade and by topic of the learning path.
 * Questions are a function of their seed, so the tests sweep hundreds of fixed seeds and check
 * each result against its own text, which makes a failure repeatable. The topic tests take their
 * cases from LearningPath.Domains, so a topic added there is covered without a change here.
 */
using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Tests.Learning;

public sealed class QuestionBankTests
{
    /// <summary>
    /// The bound is on the answer, not the operands: grade 7 reaches 144, which is 12 × 12.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "add", "sub" }, 20)]
    [InlineData(4, new[] { "mul" }, 100)]
    [InlineData(7, new[] { "mul", "div" }, 144)]
    public void Questions_fit_the_grade_and_have_four_distinct_choices_with_the_answer_among_them(int grade, string[] operations, int maxAnswer)
    {
        for (ulong seed = 0; seed < 500; seed++)
        {
            var q = QuestionBank.Make(grade, seed);

            Assert.Contains(q.Operation, operations);
            Assert.InRange(q.Correct, 0, maxAnswer);
            Assert.Equal(4, q.Choices.Distinct().Count());
            Assert.All(q.Choices, c => Assert.True(c >= 0));
            Assert.Equal(q.Correct, q.Choices[q.CorrectIndex]);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_question() =>
        Assert.Equal(QuestionBank.Make(3, 42).Text, QuestionBank.Make(3, 42).Text);
}

public sealed class TopicQuestionTests
{
    public static TheoryData<string> Topics() => new(LearningPath.Domains.SelectMany(d => d.Topics).Select(t => t.ObjectiveId));

    /// <summary>
    /// Single throws on an unknown id and on one used twice, so objective ids have to be unique
    /// across all domains.
    /// </summary>
    private static LearningPath.TopicDef Topic(string id) => LearningPath.Domains.SelectMany(d => d.Topics).Single(t => t.ObjectiveId == id);

    [Theory]
    [MemberData(nameof(Topics))]
    public void A_topics_questions_use_its_operations_within_its_range_with_correct_facts(string objectiveId)
    {
        var topic = Topic(objectiveId);
        // Counts the typed questions among the 400 seeds; 60 to 220 of them, or 15 to 55 per cent,
        // must be typed.
        var typed = 0;
        for (ulong seed = 0; seed < 400; seed++)
        {
            var q = QuestionBank.Make(topic, seed);
            Assert.Contains(q.Operation, topic.Operations);
            // A text such as "7 + 5 = ?" splits into 7, +, 5, = and ?, so the operands are parts 0
            // and 2. A change to the spacing of the text breaks this parsing.
            var parts = q.Text.Split(' ');
            var (a, b) = (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            var fact = q.Operation switch { "add" => a + b, "sub" => a - b, "mul" => a * b, _ => a / b };
            Assert.Equal(fact, q.Correct);
            // Integer division drops a remainder, so the fact check alone would accept 7 / 2 = 3;
            // this one demands an exact division.
            Assert.True(q.Operation != "div" || a % b == 0, q.Text);
            // For sums and differences the limit holds for both operands and the answer. For the
            // others it holds for the larger operand, except that a division topic's dividend may
            // reach the limit squared: with a limit of 10, 100 / 10 is allowed.
            Assert.InRange(q.Operation is "add" or "sub" ? Math.Max(Math.Max(a, b), q.Correct) : Math.Max(a, b), 0, topic.Operation == "div" ? topic.Limit * topic.Limit : topic.Limit);
            Assert.Equal(q.Correct, q.Choices[q.CorrectIndex]);
            typed += q.Typed ? 1 : 0;
        }

        // Both kinds come up: choices and typed answers.
        Assert.InRange(typed, 60, 220);
    }

    [Fact]
    public void A_block_never_repeats_a_question_until_its_range_is_used_up()
    {
        var topic = Topic("4101");
        // The test only hands this set over and never adds to it, so remembering what was asked is
        // up to MakeUnasked.
        var asked = new HashSet<string>(StringComparer.Ordinal);
        var texts = Enumerable.Range(0, 100).Select(i => QuestionBank.MakeUnasked(topic, (ulong)i * 7, asked).Text).ToList();

        Assert.Equal(texts.Count, texts.Distinct().Count());

        // 11 × 11 facts: past them the block starts a new round instead of failing.
        var more = Enumerable.Range(100, 40).Select(i => QuestionBank.MakeUnasked(topic, (ulong)i * 7, asked).Text).ToList();
        // 140 questions are more than the 121 facts, so the range runs out within this second
        // batch. What matters is that no call throws or hangs; repeats are allowed here.
        Assert.Equal(140, texts.Count + more.Count);
    }

    /// <summary>
    /// The text is read as a whole number, so outer spaces and a plus sign do no harm, while an
    /// inner space or a decimal part makes it no number at all. Null and empty text are wrong
    /// answers, not errors.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData(" 12 ", true)]
    [InlineData("+12", true)]
    [InlineData("-12", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1 2", false)]
    [InlineData("12.0", false)]
    public void A_typed_answer_is_right_only_as_the_number_itself(string? typed, bool right) =>
        Assert.Equal(right, QuestionBank.IsRightNumber(new QuestionBank.GeneratedQuestion("7 + 5 = ?", 12, [12, 11, 13, 10], 0, "add", true), typed));
}
