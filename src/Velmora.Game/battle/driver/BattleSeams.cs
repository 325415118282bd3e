using Qel.Duzaviz.Simulation;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// The multiplayer battle processor of a player-against-player battle: the host runs the rules and
/// sends its states, the invited player adopts them. The driver hands it what it needs.
/// </summary>
public interface IPvPBattleProcessor
{
    /// <summary>The game both players agreed on: both battles take their id and seed from it.</summary>
    Guid GameId { get; }

    /// <summary>This side runs the rules; the other adopts its states.</summary>
    bool IsHost { get; }

    /// <summary>The battle is built; the processor starts it when both sides are there.</summary>
    void SimulationInitialized(DuzavizSimulation simulation);

    /// <summary>A local choice: the processor queues it, sends it to the host, or ends the battle.</summary>
    void ReceiveLocalRequest(BattleRequest request);

    /// <summary>A request counted as an action on this side.</summary>
    void RequestProcessed(BattleRequest request);

    /// <summary>An exchange's state was processed: the host sends it to the guest and checks for the end.</summary>
    void StateProcessed(BattleSaveState state);
}

/// <summary>What the driver needs of the local action panel.</summary>
public interface IBattleActionPanel
{
    /// <summary>Seconds left of the local player's action countdown.</summary>
    float LocalActionSecondsLeft { get; }

    /// <summary>The remote player has chosen its action.</summary>
    void RemotePlayerChose();
}

/// <summary>
/// The maths question a recharge asks: the answer, right or wrong, comes back once through
/// <c>onAnswered</c>. The question display of the web activities fills it in the game.
/// </summary>
public interface IRechargeQuestion
{
    void AskQuestion(Action<bool> onAnswered);

    /// <summary>Whether the last question was answered right; none when no question can be asked at all.</summary>
    bool? LastAnsweredCorrectly { get; }

    /// <summary>Right answers since the last call (which resets the count): the battle's, when it is over.</summary>
    int ConsumeQuestionsAnsweredCorrectly();

    /// <summary>Takes the question off the screen (the battle's own time ran out); an asker that shows none has nothing to take away.</summary>
    void HideQuestion()
    {
    }
}
