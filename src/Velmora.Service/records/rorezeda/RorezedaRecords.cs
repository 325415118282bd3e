using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Qel.TownGame.Messages;

namespace Qel.Zentrel.Models.Rorezeda;

public class QuestionRound
{
    [JsonProperty("round")] public int Round { get; set; }
    [JsonProperty("question_id")] public long? QuestionId { get; set; }
    [JsonProperty("keyed_question_ids")] public Dictionary<string, long?>? KeyedQuestionIds { get; set; }
}

public class ChanceRound
{
    [JsonProperty("round")] public int Round { get; set; }
    [JsonProperty("choice_indexes")] public int[]? ChoiceIndexes { get; set; }
}

public class GetStateRequest : Request
{
    [JsonProperty(Order = 1)]
    public Guid GameId { get; set; }
    [JsonProperty(Order = 2)]
    public Guid? LobbyId { get; set; }

    /// <summary>Left out of the JSON entirely while unset.</summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore, Order = 3)]
    public long? DebugUserId { get; set; }
}

public class GetLatestRorezedaPlayerStateRequest
{
    public string? ApiRequirement { get; set; }
    public int Version { get; set; }
}

public class SaveRorezedaPlayerStateRequest : Request
{
    [JsonProperty(Order = 1)]
    public int Version { get; set; }
    [JsonProperty(Order = 2)]
    public LocalSavePlayerState? Data { get; set; }
}

public class UpdateStateRequest : Request
{
    [JsonProperty(Order = 1)]
    public Guid GameId { get; set; }
    [JsonProperty(Order = 2)]
    public int Round { get; set; }
    [JsonProperty(Order = 3)]
    public uint Revision { get; set; }
    [JsonProperty(Order = 4)]
    public float Timer { get; set; }

    [JsonProperty(Order = 5)]
    [JsonConverter(typeof(StringEnumConverter))]
    public GameState State { get; set; }

    [JsonProperty(Order = 6)]
    public bool NonBlocking { get; set; }
    [JsonProperty(Order = 7)]
    public bool UpdatedLocally { get; set; }
}

public class JoinGameResponse
{
    [JsonProperty("id")] public Guid GameId { get; set; }
}

public class GetRorezedaGameStateStartResponse
{
    [JsonProperty("revision")] public uint Revision { get; set; }
    [JsonProperty("version")] public int Version { get; set; }
    [JsonProperty("question_rounds")] public QuestionRound[]? QuestionRounds { get; set; }
    [JsonProperty("chance_rounds")] public ChanceRound[]? ChanceRounds { get; set; }
    [JsonProperty("round_types")] public RoundType[]? RoundTypes { get; set; }
    [JsonProperty("round")] public int Round { get; set; }
    [JsonProperty("timer")] public float Timer { get; set; } = 1;
    [JsonProperty("state")] public GameState State { get; set; }
    [JsonProperty("config")] public RorezedaConfig? Config { get; set; }
}

public class GetRorezedaGameStateResponse
{
    [JsonProperty("revision")] public uint Revision { get; set; }
    [JsonProperty("round")] public int Round { get; set; }
    [JsonProperty("timer")] public float Timer { get; set; } = 1;
    [JsonProperty("state")] public GameState State { get; set; }
}

public class RorezedaGameStateUpdateResponse
{
    public uint Revision { get; set; }
}

public class GetLatestRorezedaPlayerStateResponse
{
    [JsonProperty("data")] public PlayerState? Data { get; set; }
}

public class SaveRorezedaPlayerStateResponse
{
    [JsonProperty("success")] public bool Success { get; set; }
}

/// <summary>The start reply as the minigame keeps it.</summary>
public class RorezedaServerStartState
{
    public uint Revision;
    public int Version;
    public QuestionRound[]? QuestionRounds;
    public ChanceRound[]? ChanceRounds;
    public RoundType[]? RoundTypes;
    public int Round;
    public float Timer = 1;
    public GameState State;
    public RorezedaConfig? Config;
}

public class RorezedaServerState
{
    public int Round;
    public GameState State;
    public uint Revision;
    public long QuestionId;
    public int ChanceIndex;

    public RorezedaServerState Clone() => new()
    {
        Round = Round,
        State = State,
        Revision = Revision,
        QuestionId = QuestionId,
        ChanceIndex = ChanceIndex,
    };
}

public class PlayerState
{
    public Guid gameId;
    public int round;
    public bool? isCorrect;
    /// <summary>-1: no answer.</summary>
    public int answerIndex = -1;
    public uint revision;
    public bool complete;
    public string? questionKey;
    public DateTime? originalStartedAt;
}

/// <summary>The part of <see cref="PlayerState"/> that is saved.</summary>
public class LocalSavePlayerState
{
    public Guid gameId;
    public int round;
    public bool complete;
    public string? questionKey;
    public DateTime? originalStartedAt;
}

/// <summary>An answer of solo play for the service to grade: the spot picked in a round of a game.</summary>
public class RorezedaAnswerRequest : Request
{
    [JsonProperty(Order = 1)]
    public Guid GameId { get; set; }
    [JsonProperty(Order = 2)]
    public int Round { get; set; }
    [JsonProperty(Order = 3)]
    public int AnswerIndex { get; set; }
    [JsonProperty(Order = 4)]
    public string? QuestionKey { get; set; }
}

/// <summary>The service's verdict: right or not, and the right spot of a question round (the trap spot of a chance round).</summary>
public class RorezedaAnswerResponse
{
    [JsonProperty("is_correct")] public bool IsCorrect { get; set; }
    [JsonProperty("spot")] public int Spot { get; set; }
}

/// <summary>Asks for the question of a round of a game, as the studio's screen shows it for the child's key.</summary>
public class RorezedaQuestionRequest : Request
{
    [JsonProperty(Order = 1)]
    public Guid GameId { get; set; }
    [JsonProperty(Order = 2)]
    public int Round { get; set; }
    [JsonProperty(Order = 3)]
    public string? QuestionKey { get; set; }
}

/// <summary>A question of the bank: its id, its text and its four choices in spot order (the right one is the service's to know).</summary>
public class RorezedaQuestionResponse
{
    [JsonProperty("question_id")] public long QuestionId { get; set; }
    [JsonProperty("text")] public string? Text { get; set; }
    [JsonProperty("choices")] public string[]? Choices { get; set; }
}

/// <summary>
/// The child's quiz-show statistics as the service counted them from the rounds it graded: games
/// played and won, last rounds reached, the best round reached (1-based), questions right, and chance
/// rounds survived (with the current run in a row).
/// </summary>
public class RorezedaStatsResponse
{
    [JsonProperty("games_played")] public long GamesPlayed { get; set; }
    [JsonProperty("games_won")] public long GamesWon { get; set; }
    [JsonProperty("finalist")] public long Finalist { get; set; }
    [JsonProperty("best_round")] public int BestRound { get; set; }
    [JsonProperty("questions_right")] public long QuestionsRight { get; set; }
    [JsonProperty("questions_wrong")] public long QuestionsWrong { get; set; }
    [JsonProperty("chance_won")] public long ChanceWon { get; set; }
    [JsonProperty("chance_lost")] public long ChanceLost { get; set; }
    [JsonProperty("chance_won_in_a_row")] public int ChanceWonInARow { get; set; }
    [JsonProperty("chance_lost_in_a_row")] public int ChanceLostInARow { get; set; }
}
