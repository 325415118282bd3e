using BenchmarkDotNet.Attributes;
using Qel.Duzaviz.Simulation;
using Velmora.Battle.Tests.Support;

namespace Velmora.Battle.Bench;

/// <summary>
/// Battle events per second on one core: many seeded battles replayed from their recorded
/// requests, each from a fresh copy of its set-up. One operation is one event, so the time and the
/// allocation BenchmarkDotNet reports are per event.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private readonly BattleScripts _scripts = new(600);
    private BattleSpec[] _specs = [];

    [IterationSetup]
    public void FreshSpecs() => _specs = _scripts.MakeSpecs();

    [Benchmark(OperationsPerInvoke = BattleScripts.OperationsPerInvoke)]
    public int RunBattles() => _scripts.Run(_specs);
}

/// <summary>The recorded battles: their seeds, requests and event count.</summary>
public sealed class BattleScripts
{
    /// <summary>
    /// BenchmarkDotNet needs the operation count as a constant; the events of the 600 recorded
    /// battles are counted at start and checked against it, so a change of the rules that changes
    /// the count fails loudly instead of skewing the figures.
    /// </summary>
    public const int OperationsPerInvoke = 51200;

    private readonly List<BattleRequest>[] _requests;

    public BattleScripts(int battles)
    {
        _requests = new List<BattleRequest>[battles];
        int events = 0;
        for (int i = 0; i < battles; i++)
        {
            var (requests, count) = RandomBattles.Record(i + 1, 2500);
            _requests[i] = requests;
            events += count;
        }
        Events = events;
        if (battles == 600 && events != OperationsPerInvoke)
            throw new InvalidOperationException($"The recorded battles give {events} events; set OperationsPerInvoke to it.");
    }

    public int Events { get; }

    public BattleSpec[] MakeSpecs()
    {
        var specs = new BattleSpec[_requests.Length];
        for (int i = 0; i < specs.Length; i++)
            specs[i] = RandomBattles.MakeSpec(i + 1);
        return specs;
    }

    /// <summary>Plays every battle from its set-up and requests and takes every event off the queue.</summary>
    public int Run(BattleSpec[] specs)
    {
        int events = 0;
        for (int i = 0; i < specs.Length; i++)
        {
            var battle = new BattleController(specs[i], BattleXpValues.Default);
            battle.StartBattle();
            events += Drain(battle);
            foreach (var request in _requests[i])
            {
                RandomBattles.Submit(battle, request);
                events += Drain(battle);
            }
        }
        return events;
    }

    private static int Drain(BattleController battle)
    {
        int n = 0;
        var state = battle.State;
        while (state.DeltaCount > 0)
        {
            state.Dequeue();
            n++;
        }
        return n;
    }
}
