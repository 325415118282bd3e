using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;
using Timer = Qel.TownGame.Messages.Timer;

namespace Qel.Rorezeda;

/// <summary>What steps a quiz game for the scene: the service's node, or the client itself in solo play.</summary>
public interface IRorezedaControllable
{
    /// <summary>Whether countdowns are shown to the player.</summary>
    bool ShouldShowTimer { get; }

    /// <summary>Takes the local player's state at every send tick.</summary>
    void PlayerStateUpdate(RorezedaPlayerStateRequest request);

    /// <summary>Detaches the stepper.</summary>
    void Destroy();

    /// <summary>Asks to leave the current state early; true when this stepper can.</summary>
    bool TryProgressState();
}

/// <summary>
/// Solo play: steps the quiz game on the client at every send tick. The build-up and reveal states
/// last their configured time; the start, the round start and the round end one tick each; the
/// asking states and the prize choice wait for the player for as long as it takes. Time is read from
/// the clock it is given, so a game runs the same on stepped frames as on the wall clock.
/// </summary>
public sealed class LocalRorezedaController : IRorezedaControllable
{
    private readonly Func<double> _nowSeconds;
    private RorezedaServerStartState _startState = new();
    private Action<RorezedaGameStateMessage, int>? _processGameState;
    private GameState _currentGameState;
    private double _deadline;
    private float _length;

    /// <param name="nowSeconds">The clock in seconds (the scene's frame clock).</param>
    public LocalRorezedaController(Func<double> nowSeconds) => _nowSeconds = nowSeconds;

    public bool ShouldShowTimer => false;

    public GameState CurrentState => _currentGameState;

    public IRorezedaControllable Init(RorezedaServerStartState startState, Action<RorezedaGameStateMessage, int> processGameState,
        Action<RorezedaRemotePlayerStateMessage>? remotePlayerUpdate = null, Action<long>? remotePlayerRemoved = null)
    {
        _startState = startState ?? throw new ArgumentNullException(nameof(startState));
        _processGameState = processGameState;
        _currentGameState = startState.State;
        if (LocalStateUsesTimer())
        {
            StartTimer(_currentGameState);
        }
        else
        {
            Expire();
        }

        return this;
    }

    /// <summary>Whether the current state lasts its configured time.</summary>
    public bool LocalStateUsesTimer() => _currentGameState is GameState.PRE_ASK_QUESTION or GameState.PRE_ASK_CHANCE
        or GameState.PRE_REVEAL_CHANCE_ANSWER or GameState.PRE_REVEAL_QUESTION_ANSWER or GameState.REVEAL_ANSWER;

    /// <summary>Seconds left in the current state.</summary>
    public double SecondsLeft => Math.Max(0, _deadline - _nowSeconds());

    public void PlayerStateUpdate(RorezedaPlayerStateRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_deadline - _nowSeconds() >= float.Epsilon)
        {
            return;
        }

        var round = request.Round;
        var types = _startState.RoundTypes ?? [];
        var answered = request.AnswerIndex is not null;
        switch (_currentGameState)
        {
            case GameState.NONE:
                _currentGameState = GameState.GAME_START;
                break;
            case GameState.GAME_START:
                _currentGameState = GameState.ROUND_START;
                break;
            case GameState.ROUND_START:
                _currentGameState = RorezedaRules.TypeOf(types, round) == RoundType.QUESTION ? GameState.PRE_ASK_QUESTION : GameState.PRE_ASK_CHANCE;
                StartTimer(_currentGameState);
                break;
            case GameState.PRE_ASK_QUESTION:
                _currentGameState = GameState.ASK_QUESTION;
                break;
            case GameState.ASK_QUESTION when answered:
                _currentGameState = GameState.PRE_REVEAL_QUESTION_ANSWER;
                StartTimer(_currentGameState);
                break;
            case GameState.PRE_ASK_CHANCE:
                _currentGameState = GameState.ASK_CHANCE;
                break;
            case GameState.ASK_CHANCE when answered:
                _currentGameState = GameState.PRE_REVEAL_CHANCE_ANSWER;
                StartTimer(_currentGameState);
                break;
            case GameState.PRE_REVEAL_CHANCE_ANSWER or GameState.PRE_REVEAL_QUESTION_ANSWER:
                _currentGameState = GameState.REVEAL_ANSWER;
                StartTimer(_currentGameState);
                break;
            case GameState.REVEAL_ANSWER:
                _currentGameState = GameState.RISK_OR_REWARD;
                break;
            case GameState.RISK_OR_REWARD when answered:
                _currentGameState = GameState.ROUND_END;
                break;
            case GameState.ROUND_END:
                round++;
                _currentGameState = round < types.Length ? GameState.ROUND_START : GameState.COMPLETE;
                break;
        }

        _processGameState?.Invoke(new RorezedaGameStateMessage(round, new Timer(1, _length, _length > 0))
        {
            State = _currentGameState.ToString(),
            ChoiceIndexes = RorezedaRules.GetChanceIndexes(_startState.ChanceRounds, round),
            QuestionId = RorezedaRules.GetQuestionId(_startState.QuestionRounds, round, request.QuestionKey),
            Revision = request.Revision,
        }, 0);
    }

    public void Destroy()
    {
    }

    public bool TryProgressState()
    {
        Expire();
        return true;
    }

    private void StartTimer(GameState state)
    {
        _length = (_startState.Config ?? new RorezedaConfig()).GetTimerFromState(state);
        _deadline = _nowSeconds() + _length;
    }

    private void Expire()
    {
        _length = 0;
        _deadline = double.NegativeInfinity;
    }
}
