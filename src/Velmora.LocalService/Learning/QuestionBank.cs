using System.Collections.Frozen;
using System.Globalization;

namespace Velmora.LocalService.Learning;

/// <summary>
/// A small generated bank of arithmetic facts. The grade picks the operations and the number
/// range: grades 1-2 add and subtract within 20, grades 3-4 multiply within 10, grade 5 and up
/// multiply and divide within 12. A question is made from a seed, so the same seed always gives
/// the same question; three wrong choices lie near the right answer, and the right one's place
/// among the four comes from the seed too.
/// </summary>
public static class QuestionBank
{
    /// <summary>
    /// A made question. <see cref="Typed"/> questions are answered by typing the number into the
    /// input named <see cref="InputName"/>; the others by one of the four <see cref="Choices"/>.
    /// </summary>
    public sealed record GeneratedQuestion(string Text, int Correct, int[] Choices, int CorrectIndex, string Operation, bool Typed = false);

    /// <summary>The name of the one input of a typed question (the key of its answers map).</summary>
    public const string InputName = "answer";

    /// <summary>
    /// Questions the game may ask for by id instead of the block's next one: the academy tutorial's
    /// first battle asks an easy sum every child can answer, so that battle always starts well.
    /// </summary>
    public static readonly System.Collections.Frozen.FrozenDictionary<long, GeneratedQuestion> Named =
        new Dictionary<long, GeneratedQuestion>
        {
            [485257] = new("2 + 3 = ?", 5, [4, 5, 6, 7], 1, "add"),
        }.ToFrozenDictionary();

    /// <summary>The first id of the quiz show's questions: made from the id itself, its last digit the grade (1-8).</summary>
    public const long QuizIdBase = 7_000_000_000;

    /// <summary>The quiz show's question of a grade for one seed; the same seed and grade always name the same question.</summary>
    public static long QuizQuestionId(int grade, uint seed) => QuizIdBase + seed % 100_000_000L * 10 + Math.Clamp(grade, 1, 8);

    /// <summary>The question a quiz id names (four choices for the grade), or null for any other id.</summary>
    public static GeneratedQuestion? Quiz(long id) =>
        id >= QuizIdBase && id < QuizIdBase + 1_000_000_000L && id % 10 is >= 1 and <= 8 ? Make((int)(id % 10), (ulong)id) : null;

    /// <summary>A question the game names by id: a fixed one, or the quiz show's.</summary>
    public static GeneratedQuestion? ById(long id) => Named.TryGetValue(id, out var named) ? named : Quiz(id);

    public static GeneratedQuestion Make(int grade, ulong seed)
    {
        var (operations, limit) = grade switch
        {
            <= 2 => (new[] { "add", "sub" }, 20),
            <= 4 => (new[] { "mul" }, 10),
            _ => (new[] { "mul", "div" }, 12),
        };
        return Make(operations, limit, seed, typed: false);
    }

    /// <summary>
    /// A question of a topic: its operations within its range, typed or with choices as the seed
    /// decides (about one in three is typed, so children practise both).
    /// </summary>
    public static GeneratedQuestion Make(LearningPath.TopicDef topic, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(topic);
        var typed = new SplitMix(seed ^ 0x5DEECE66DUL).Next(3) == 0;
        return Make(topic.Operations, topic.Limit, seed, typed);
    }

    /// <summary>
    /// The next question of a block: one whose text <paramref name="asked"/> does not hold yet, which
    /// it then holds. When a small range has no new question left after many tries the block starts
    /// its round again (the set is emptied), so asking never fails.
    /// </summary>
    public static GeneratedQuestion MakeUnasked(LearningPath.TopicDef topic, ulong seed, ISet<string> asked)
    {
        ArgumentNullException.ThrowIfNull(asked);
        for (var attempt = 0UL; attempt < 256; attempt++)
        {
            var question = Make(topic, seed + attempt * 0x9E3779B97F4A7C15UL);
            if (asked.Add(question.Text))
            {
                return question;
            }
        }

        asked.Clear();
        var fresh = Make(topic, seed);
        asked.Add(fresh.Text);
        return fresh;
    }

    /// <summary>Whether a typed answer is the right number (spaces around it and a leading sign allowed).</summary>
    public static bool IsRightNumber(GeneratedQuestion question, string? typed)
    {
        ArgumentNullException.ThrowIfNull(question);
        return int.TryParse(typed?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value == question.Correct;
    }

    private static GeneratedQuestion Make(string[] operations, int limit, ulong seed, bool typed)
    {
        var random = new SplitMix(seed);
        var operation = operations[random.Next(operations.Length)];
        int a, b, correct;
        string text;
        switch (operation)
        {
            case "add":
                a = random.Next(limit + 1);
                b = random.Next(limit + 1 - a);
                (correct, text) = (a + b, string.Create(CultureInfo.InvariantCulture, $"{a} + {b} = ?"));
                break;
            case "sub":
                a = random.Next(limit + 1);
                b = random.Next(a + 1);
                (correct, text) = (a - b, string.Create(CultureInfo.InvariantCulture, $"{a} − {b} = ?"));
                break;
            case "mul":
                a = random.Next(limit + 1);
                b = random.Next(limit + 1);
                (correct, text) = (a * b, string.Create(CultureInfo.InvariantCulture, $"{a} × {b} = ?"));
                break;
            case "div":
                b = 1 + random.Next(limit);
                correct = random.Next(limit + 1);
                a = b * correct;
                text = string.Create(CultureInfo.InvariantCulture, $"{a} ÷ {b} = ?");
                break;
            default:
                throw new ArgumentException("Unknown operation \"" + operation + "\".", nameof(operations));
        }

        var choices = new List<int> { correct };
        var step = 1;
        while (choices.Count < 4)
        {
            foreach (var candidate in new[] { correct + step, correct - step })
            {
                if (candidate >= 0 && choices.Count < 4 && !choices.Contains(candidate))
                {
                    choices.Add(candidate);
                }
            }

            step++;
        }

        var correctIndex = random.Next(4);
        (choices[0], choices[correctIndex]) = (choices[correctIndex], choices[0]);
        return new GeneratedQuestion(text, correct, [.. choices], correctIndex, operation, typed);
    }

    public static int GradeNumber(string? gradeLevel) =>
        int.TryParse(gradeLevel, NumberStyles.None, CultureInfo.InvariantCulture, out var grade) ? Math.Clamp(grade, 1, 9) : 1;

    /// <summary>SplitMix64: a tiny, fixed pseudo-random sequence, the same on every platform and run.</summary>
    private struct SplitMix(ulong seed)
    {
        private ulong _state = seed;

        public int Next(int bound)
        {
            _state += 0x9E3779B97F4A7C15UL;
            var z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (int)(z % (ulong)bound);
        }
    }
}
