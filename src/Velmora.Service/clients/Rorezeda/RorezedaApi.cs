using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Rorezeda;

namespace Qel.Zentrel.Client.Rorezeda;

/// <summary>The quiz show: find or create a game, its start state, its questions and graded answers, and the player's own saved progress.</summary>
public sealed class Api : IDisposable
{
    private readonly IServiceInterface _serviceInterface;
    private bool _isDisposed;

    public Api(IServiceInterface serviceInterface)
    {
        _serviceInterface = serviceInterface;
    }

    public bool IsDisposed => _isDisposed;

    public void JoinGame(ReferenceCallback<JoinGameResponse?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<JoinGameResponse, Qel.Zentrel.Models.Request>(_serviceInterface, "/zentrel/rorezeda/find_or_create", new Qel.Zentrel.Models.Request { ApiRequirement = "0.0.1" },
            "Join Rorezeda Game failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    public void GetStartGameState(Guid gameId, ReferenceCallback<RorezedaServerStartState>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<GetRorezedaGameStateStartResponse, GetStateRequest>(_serviceInterface, "/zentrel/rorezeda/get_start_game_state",
            new GetStateRequest { ApiRequirement = "0.0.1", GameId = gameId, LobbyId = null },
            "Get Server Start Game State failed. Message: ",
            r =>
            {
                var data = r.Data ?? new GetRorezedaGameStateStartResponse();
                onComplete?.Invoke(new RorezedaServerStartState
                {
                    ChanceRounds = data.ChanceRounds,
                    Config = data.Config,
                    QuestionRounds = data.QuestionRounds,
                    Revision = data.Revision,
                    Round = data.Round,
                    RoundTypes = data.RoundTypes,
                    State = data.State,
                    Timer = data.Timer,
                    Version = data.Version,
                });
            }, onError);

    public void Load(int version, ReferenceCallback<PlayerState?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<GetLatestRorezedaPlayerStateResponse, GetLatestRorezedaPlayerStateRequest>(_serviceInterface, "/zentrel/rorezeda/load",
            new GetLatestRorezedaPlayerStateRequest { ApiRequirement = "0.0.1", Version = version },
            "Load Rorezeda Player State failed. Message: ", r => onComplete?.Invoke(r.Data?.Data), onError);

    public void Save(PlayerState state, int version, ReferenceCallback<bool>? onComplete, Action<Exception>? onError)
    {
        var saved = new LocalSavePlayerState { gameId = state.gameId, round = state.round, complete = state.complete, questionKey = state.questionKey, originalStartedAt = state.originalStartedAt };
        AreaRequest.Execute<SaveRorezedaPlayerStateResponse, SaveRorezedaPlayerStateRequest>(_serviceInterface, "/zentrel/rorezeda/save",
            new SaveRorezedaPlayerStateRequest { ApiRequirement = "0.0.1", Version = version, Data = saved },
            "Save Rorezeda Player State failed. Message: ", _ => onComplete?.Invoke(true), onError);
    }

    /// <summary>The question of a round for the child's key, from the service's bank.</summary>
    public void Question(Guid gameId, int round, string? questionKey, ReferenceCallback<RorezedaQuestionResponse?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<RorezedaQuestionResponse, RorezedaQuestionRequest>(_serviceInterface, "/zentrel/rorezeda/question",
            new RorezedaQuestionRequest { ApiRequirement = "0.0.1", GameId = gameId, Round = round, QuestionKey = questionKey },
            "Get Rorezeda question failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>Has the service grade the spot the child chose in a round.</summary>
    public void Answer(Guid gameId, int round, int answerIndex, string? questionKey, ReferenceCallback<RorezedaAnswerResponse?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<RorezedaAnswerResponse, RorezedaAnswerRequest>(_serviceInterface, "/zentrel/rorezeda/answer",
            new RorezedaAnswerRequest { ApiRequirement = "0.0.1", GameId = gameId, Round = round, AnswerIndex = answerIndex, QuestionKey = questionKey },
            "Answer Rorezeda round failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>The child's own quiz statistics, as the service counted them.</summary>
    public void Stats(ReferenceCallback<RorezedaStatsResponse?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<RorezedaStatsResponse, Qel.Zentrel.Models.Request>(_serviceInterface, "/zentrel/rorezeda/stats", new Qel.Zentrel.Models.Request { ApiRequirement = "0.0.1" },
            "Get Rorezeda statistics failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    public void Dispose() => _isDisposed = true;
}
