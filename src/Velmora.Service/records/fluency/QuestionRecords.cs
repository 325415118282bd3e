using System.ComponentModel;
using Newtonsoft.Json;

namespace Qel.Zentrel.Models;

/// <summary>A maths question as the service sends it; every member has a fixed JSON name.</summary>
public class Question
{
    [JsonProperty("id")] public long Id { get; set; }
    [JsonProperty("question")] public string? QuestionText { get; set; }
    [JsonProperty("imageKey")] public string? ImageKey { get; set; }
    [JsonProperty("renderHtmlUrl")] public string? RenderHtmlUrl { get; set; }
    [JsonProperty("scoreCard")] public string? ScoreCard { get; set; }
    [JsonProperty("openAnswers")] public KeyValue[]? OpenAnswers { get; set; }
    [JsonProperty("depthOfKnowledge")] public int DepthOfKnowledge { get; set; }
    [JsonProperty("format")] public string? Format { get; set; }
    [JsonProperty("layout")] public string? Layout { get; set; }
    [JsonProperty("answers")] public Answer[]? Answers { get; set; }
    [JsonProperty("correctAnswerId")] public int CorrectAnswerId { get; set; }

    /// <summary>The record as compact JSON with its fixed names, for the question display's web view.</summary>
    public string SerializedString() => JsonConvert.SerializeObject(this);
}

/// <summary>One choice of a multiple-choice question.</summary>
public class Answer
{
    [JsonProperty("id")] public long Id { get; set; }
    [JsonProperty("answer")] public string? AnswerText { get; set; }

    /// <summary>Reads as 0 when the reply omits it and as null when the reply says null.</summary>
    [DefaultValue(0)]
    [JsonProperty("choiceNum", DefaultValueHandling = DefaultValueHandling.Populate)]
    public int? ChoiceNum { get; set; }
}

/// <summary>The graded result of an answer; built locally, never sent.</summary>
public class GradedAnswer
{
    public bool IsCorrect { get; set; }
    public string? AnswersMap { get; set; }
    public string? AnswersMapGraded { get; set; }
    public string? QuestionScoreCard { get; set; }
    public bool RefreshQuestionDisplay { get; set; }
}

/// <summary>The player's recent answers for one learning objective, oldest first.</summary>
public class QuestionSuccessRate
{
    public const int DataVersion = 1;

    public uint LearningObjectiveID { get; set; }
    public List<bool>? Answers { get; set; }

    /// <summary>Written with the record, ignored when read back.</summary>
    public int AnswerCount => Answers?.Count ?? 0;

    public void OnQuestionAnswered(uint? learningObjectiveID, bool isCorrect)
    {
        CheckAnswersAndLearningObjective(learningObjectiveID);
        Answers!.Add(isCorrect);
    }

    public void OnQuestionsAnswered(uint? learningObjectiveID, IEnumerable<bool> answers)
    {
        CheckAnswersAndLearningObjective(learningObjectiveID);
        Answers!.AddRange(answers);
    }

    /// <summary>Starts the list when missing; a different objective id replaces the objective and empties the list.</summary>
    public void CheckAnswersAndLearningObjective(uint? learningObjectiveID)
    {
        Answers ??= new List<bool>();
        if (learningObjectiveID.HasValue && learningObjectiveID.Value != LearningObjectiveID)
        {
            LearningObjectiveID = learningObjectiveID.Value;
            Answers.Clear();
        }
    }

    public int GetCorrectCount() => GetCorrectCount(Answers);

    public static int GetCorrectCount(IEnumerable<bool>? answers) => answers?.Count(a => a) ?? 0;

    /// <summary>Correct share; not a number when there are no entries (callers check <see cref="AnswerCount"/>).</summary>
    public float GetRate() => (float)GetCorrectCount() / AnswerCount;

    public bool Reset()
    {
        bool had = AnswerCount > 0;
        Answers?.Clear();
        return had;
    }
}
