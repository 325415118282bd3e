using Qel.Duzaviz.Simulation;

namespace Qel.Duzaviz.Battle;

/// <summary>
/// Notes how a battle ended (the winner, a run, a capture) from its events, and tells when every
/// event has been shown, which is when the battle summary will come; until it does, the launcher
/// finishes the battle at that point.
/// </summary>
public sealed class BattleEndWatch
{
    private readonly DuzavizSimulation _simulation;
    private readonly WinnerFoundSubscriber _winner;
    private readonly RunAttemptedSubscriber _run;
    private readonly ParticipantCapturedSubscriber _captured;

    public BattleEndWatch(DuzavizSimulation simulation)
    {
        _simulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        var dispatcher = simulation.Dispatcher;
        _winner = new WinnerFoundSubscriber(dispatcher) { OnWinnerFound = d => Winner = d, Enabled = true };
        _run = new RunAttemptedSubscriber(dispatcher) { OnRunAttempted = _ => SomeoneRan = true, Enabled = true };
        _captured = new ParticipantCapturedSubscriber(dispatcher) { OnParticipantCaptured = d => Captured = d, Enabled = true };
    }

    public WinnerFoundDelta? Winner { get; private set; }

    public bool SomeoneRan { get; private set; }

    public ParticipantCapturedDelta? Captured { get; private set; }

    /// <summary>The winner is known and every event has been shown.</summary>
    public bool Finished => Winner != null && !_simulation.DispatchPending && (_simulation.BattleState?.DeltaCount ?? 0) == 0;

    public void Disable()
    {
        _winner.Enabled = false;
        _run.Enabled = false;
        _captured.Enabled = false;
    }
}
