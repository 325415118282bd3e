/*
 * Carries a battle's questions between game and service, linked by ids. Starting a battle gives
 * DuzavizGameId, starting a challenge in it gives ChallengeId, and asking for a question gives
 * ChallengeQuestionId; the answer request needs all three, so the calls go in that order. The
 * answer reply can also be turned into readable JSON text by ConvertKeyValueArray.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.LearningProgression;
using DuzavizKeyValue = Qel.Duzaviz.Simulation.KeyValue;

namespace Qel.Zentrel.Models;

public class StartDuzavizBattleRequest
{
    public string? ApiRequirement { get; set; }
}

public class StartDuzavizBattleResponseData
{
    public long DuzavizGameId { get; set; }
    public string? RenderBlankChallengeUrl { get; set; }
    /// <summary>True when the reply does not carry it.</summary>
    public bool UseServer { get; set; } = true;
}

public class StartDuzavizChallengeRequest
{
    public string? ApiRequirement { get; set; }
    public long DuzavizGameId { get; set; }
    public bool ForceCamalCase { get; set; }
}

public class StartDuzavizChallengeResponseData
{
    /// <summary>
    /// An int here but a long in the later requests and replies; it widens without a cast, while
    /// the way back needs one.
    /// </summary>
    public int ChallengeId { get; set; }
    public Guid ClientUUID { get; set; }
    public StandardUnitCompleted? LastCompletedStandardUnit { get; set; }
    public LearningProgressionData? CurrentLearningProgressionData { get; set; }
    public Topic? CurrentLearningDomainTopic { get; set; }
}

public class AskDuzavizChallengeQuestionRequest
{
    public string? ApiRequirement { get; set; }
    public long DuzavizGameId { get; set; }
    public long ChallengeId { get; set; }
    /// <summary>
    /// Null unless the caller wants to name a particular question.
    /// </summary>
    public long? ForceQuestionId { get; set; }
}

public class AskDuzavizChallengeQuestionResponseData
{
    public long ChallengeId { get; set; }
    public long ChallengeQuestionId { get; set; }
    public Question? Question { get; set; }
}

/// <summary>Exactly one of <see cref="AnswerId"/> and <see cref="AnswersList"/> is set; the other is sent as null.</summary>
public class AnswerDuzavizChallengeQuestionRequest
{
    public string? ApiRequirement { get; set; }
    public long DuzavizGameId { get; set; }
    public long ChallengeId { get; set; }
    public long ChallengeQuestionId { get; set; }
    /// <summary>
    /// Nullable so that an answer given as a list can leave it out; 0 would still count as a set
    /// id.
    /// </summary>
    public long? AnswerId { get; set; }
    public DuzavizKeyValue[]? AnswersList { get; set; }
}

public class AnswerDuzavizChallengeQuestionResponseData
{
    public long ChallengeId { get; set; }
    public long ChallengeQuestionId { get; set; }
    public bool IsCorrect { get; set; }
    public DuzavizKeyValue[]? AnswersMap { get; set; }
    public DuzavizKeyValue[]? AnswersMapGraded { get; set; }
    public DuzavizKeyValue[]? QuestionScoreCard { get; set; }
    public StandardUnitCompleted? LastCompletedStandardUnit { get; set; }
    public Topic? LastCompletedDomainTopic { get; set; }

    /// <summary>
    /// Indented JSON object text with one string property per entry, in order; a repeated key
    /// keeps its last value. An absent array gives an empty object.
    /// </summary>
    public static string ConvertKeyValueArray(DuzavizKeyValue[]? entries)
    {
        // Starting with an empty object means a null array needs no branch of its own and comes
        // out as "{}".
        var result = new JObject();
        if (entries != null)
        {
            foreach (DuzavizKeyValue entry in entries)
            {
                // Skips null entries as well as entries without a key, since a JSON property must
                // have a name.
                if (entry?.Key == null)
                {
                    continue;
                }

                // Setting through the indexer replaces an earlier value, where Add would throw on
                // a repeated key. The pairs a=1, b=2, a=3 give a as "3", still in first place,
                // then b as "2". A null value is kept as JSON null.
                result[entry.Key] = entry.Value == null ? JValue.CreateNull() : new JValue(entry.Value);
            }
        }

        return result.ToString(Formatting.Indented);
    }
}
