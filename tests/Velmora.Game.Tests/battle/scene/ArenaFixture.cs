using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Battle.Scene;

/// <summary>
/// The battle arena on a headless host with the small battle world: a red squad and a blue one, the
/// driver and the arena's views over it. <see cref="Start"/> runs the battle through the driver as the
/// game does; <see cref="StartHeld"/> builds it but hands its events to the views one at a time from
/// the test, so a test can dispatch events of its own in between.
/// </summary>
public sealed class ArenaFixture : IDisposable
{
    public const float Frame = 1f / 30f;

    public ArenaFixture(int seed = 5)
    {
        F = new BattleFixture(seed);
        GameContext.Current.Logger = Log;
        SharedObjectManager.Initialize();
        Simulation = F.Simulation();
        Arena = BattleArena.Create(Simulation);
        Red = F.Collection("Red", (BattleFixture.Sprout, 9), (BattleFixture.Drizzle, 8), (BattleFixture.Ember, 8));
        Blue = F.Collection("Blue", (BattleFixture.Ember, 7), (BattleFixture.Sprout, 6), (BattleFixture.Drizzle, 6));
        Simulation.OnDeltaLogged += d => Events.Add(d);
    }

    public BattleFixture F { get; }

    public CapturingLogger Log { get; } = new();

    public DuzavizSimulation Simulation { get; }

    public BattleArena Arena { get; }

    public DuzavizCollection Red { get; }

    public DuzavizCollection Blue { get; }

    public List<BattleDelta> Events { get; } = [];

    public BattleDeltaDispatcher Dispatcher => Simulation.Dispatcher;

    public DuzavizAnimator? Animator(int side) => Arena.Spawners[side].SpawnedDuzaviz?.Get<DuzavizAnimator>();

    /// <summary>Builds the battle and lets the driver run it, stand-ins choosing for both sides.</summary>
    public void Start()
    {
        _ = new StandInBattleSide(Simulation, 0) { Enabled = true };
        _ = new StandInBattleSide(Simulation, 1) { Enabled = true };
        Simulation.InitializeSimulation(Red, Blue, isWildDuzavizEncounter: false);
    }

    /// <summary>Builds the battle with the driver switched off, skips the intro and shows the events up to the first round, so both models stand on their marks.</summary>
    public void StartHeld()
    {
        Simulation.Object.SetActive(false);
        Simulation.InitializeSimulation(Red, Blue, isWildDuzavizEncounter: false);
        Arena.Intro.Skip();
        var state = Simulation.BattleState!;
        while (state.DeltaCount > 0)
        {
            var next = state.Dequeue();
            if (next.DeltaType == BattleDelta.BattleDeltaType.ROUND_STARTED)
                break;
            Assert.True(Dispatch(next, 400), "the set-up event " + next + " was never finished");
        }
    }

    /// <summary>Dispatches an event and steps until every view has finished with it; false when the bound came first.</summary>
    public bool Dispatch(BattleDelta delta, int maxFrames, Action? eachFrame = null)
    {
        bool done = false;
        Dispatcher.Dispatch(delta, () => done = true);
        return Step(() => done, maxFrames, eachFrame);
    }

    /// <summary>Steps the host (and the dispatcher, which the switched-off driver no longer updates) until the condition holds.</summary>
    public bool Step(Func<bool> until, int maxFrames, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until())
                return true;
            eachFrame?.Invoke();
            F.Host.Step(Frame);
            if (!Simulation.Object.IsActive)
                Dispatcher.Update(Frame);
        }
        return until();
    }

    public void Dispose() => F.Dispose();
}
