using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Tests.Learning;

public sealed class QuestionBankTests
{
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
