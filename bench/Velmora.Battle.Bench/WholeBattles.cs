/*
 * Measures complete battles, driver and event views included, on one headless host shared by them
 * all. Run loads the content, plays a warm-up, then times Play, which builds a world, two squads,
 * a driver and its views for each battle and steps the host until nothing is left to show. Views
 * stands between the dispatcher and the frame loop: it keeps the callbacks of held events and
 * calls them from Frame, so the loop must call Frame for a battle to move on.
 */
using System.Diagnostics;
using System.Globalization;
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;

namespace Velmora.Battle.Bench;

/// <summary>
/// Whole battles as the game plays them headless: two squads of the shipped content built into a
/// battle by the battle helpers, the driver stepped once a frame on the headless host, every event
/// handed through the dispatcher to a view on each subscriber kind (the views showing a move, a hit
/// or an exhaustion hold it for two frames), stand-ins choosing for both sides, to a winner. Reports
/// frames, events, time and bytes allocated per battle.
/// </summary>
internal static class WholeBattles
{
    /// <summary>
    /// Frames a battle may take before it is given up and counted as unfinished; at 60 a second
    /// this is about 333 seconds of game time.
    /// </summary>
    private const int FrameBound = 20000;

    public static void Run(int battles)
    {
        var content = DuzavizContentLoader.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", DuzavizContentLoader.Address)));
        using var host = new TestHost(seed: 9);
        host.MakeCurrent();
        Play(host, content, 20); // warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // Numbering starts again at 0, so the first 20 battles timed have the same seeds as the
        // warm-up's.
        var (frames, events, unfinished) = Play(host, content, battles);
        double seconds = watch.Elapsed.TotalSeconds;
        // Read before the report is put together, so the report's own strings are not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{battles} whole battles in {seconds:F3} s: {seconds * 1000 / battles:F2} ms, {(double)frames / battles:F1} frames, {(double)events / battles:F1} events and {bytes / battles:N0} bytes allocated per battle ({(double)bytes / frames:F0} per frame); {unfinished} unfinished"));
    }

    private static (long Frames, long Events, int Unfinished) Play(TestHost host, DuzavizAssetDataCollection content, int battles)
    {
        long frames = 0, events = 0;
        int unfinished = 0;
        var species = content.AllSpecies.Where(s => s.Stage == 0).Select(s => s.SimulationData).ToArray();
        for (int b = 0; b < battles; b++)
        {
            // Seeded by the battle's number, so a battle that does not finish can be looked at
            // again under the same number.
            var world = new DuzavizWorld(content, random: new SeededRandomSource(b));
            var root = new SceneObject("Battle " + b);
            var red = Squad(root, world, species, b, 3);
            // The offset gives blue other seeds than red: in battle 0 red's are 0, 1 and 2, blue's
            // 245489 and 245490.
            var blue = Squad(root, world, species, b + 7919, 2);
            var simulation = new SceneObject("Driver", root).Add<DuzavizSimulation>();
            simulation.World = world;
            var views = new Views(simulation.Dispatcher);
            _ = new StandInBattleSide(simulation, 0) { Enabled = true };
            _ = new StandInBattleSide(simulation, 1) { Enabled = true };
            int count = 0;
            // Hooked up before the simulation is initialised, as the views and both sides are, so
            // an event logged during that call is counted too.
            simulation.OnDeltaLogged += _ => count++;
            simulation.InitializeSimulation(red, blue, isWildDuzavizEncounter: false);
            int f = 0;
            // The winner alone does not end the loop: events may still be queued or in dispatch,
            // and showing them is part of the cost measured.
            while (!simulation.Controller!.GameOver || simulation.DispatchPending || simulation.BattleState!.DeltaCount > 0)
            {
                if (++f > FrameBound)
                {
                    unfinished++;
                    if (Environment.GetEnvironmentVariable("VELMORA_BENCH_EXPLAIN") == "1")
                    {
                        foreach (var squad in simulation.Controller.Squads)
                        {
                            foreach (var p in squad.Participants)
                                Console.WriteLine($"battle {b} squad {squad.SquadID} #{p.ParticipantID} species {p.DuzavizID} {p.Status} {p.HP}/{p.MaxHP} moves {string.Join(",", p.MoveIDs)} next {p.NextMove}");
                        }
                        Console.WriteLine($"replacement {simulation.BattleState!.ReplacementRequired} pending {simulation.PendingRequestCount} dispatch {simulation.DispatchPending} round {simulation.BattleState.RoundsExecuted}");
                    }
                    break;
                }
                // Holds that are due are released before the step, so the driver can go on within
                // the same frame.
                views.Frame();
                host.Step(1f / 60f);
            }
            frames += f;
            events += count;
            // Takes the driver and both squads off the host, so later battles are not stepped
            // together with finished ones.
            root.DestroyNow();
        }
        return (frames, events, unfinished);
    }

    /// <summary>
    /// Picks species three apart, wrapping round the array: with 10 species, seed 8 and size 3 give
    /// indices 8, 1 and 4. The last argument, seed * 31 + i, differs for each member: 248, 249 and
    /// 250.
    /// </summary>
    private static DuzavizCollection Squad(SceneObject root, DuzavizWorld world, DuzavizSpecies[] species, int seed, int size)
    {
        var collection = new SceneObject("Collection", root).Add<DuzavizCollection>();
        collection.World = world;
        collection.Load(new DuzavizCollectionData(), false);
        for (int i = 0; i < size; i++)
            collection.AddDuzavizToCollection(world.BattleUtil.GenerateUniqueDuzaviz(species[(seed + i * 3) % species.Length], 5, 12, seed * 31 + i));
        return collection;
    }

    /// <summary>A subscriber of every kind: the ones that show something hold their event for two frames, the rest answer at once.</summary>
    private sealed class Views
    {
        private readonly List<Action> _now = [];
        /// <summary>
        /// Callbacks taken since the last Frame; they move to _now there and run in the Frame
        /// after.
        /// </summary>
        private readonly List<Action> _next = [];

        public Views(BattleDeltaDispatcher dispatcher)
        {
            foreach (var kind in Enum.GetValues<BattleDelta.BattleDeltaType>())
            {
                var sub = BattleDeltaSubscribers.Create(kind, dispatcher);
                switch (sub)
                {
                    // This continues the foreach, not the switch, so a kind without a subscriber
                    // skips the enabling below.
                    case null: continue;
                    case MoveSuccessfulSubscriber s: s.OnMoveSuccessfulWithCallback = Hold; break;
                    case EnergyModifiedSubscriber s: s.OnEnergyModifiedWithCallback = Hold; break;
                    case ParticipantExhaustedSubscriber s: s.OnParticipantExhaustedWithCallback = Hold; break;
                    case ParticipantFightingSubscriber s: s.OnParticipantFighting = Ignore; break;
                    case RoundStartedSubscriber s: s.OnRoundStarted = Ignore; break;
                    default: break;
                }
                // Enabled only once its callback is in place, so no event reaches it before that.
                sub.Enabled = true;
            }
        }

        private static void Ignore<T>(T _)
        {
        }

        private void Hold<T>(T _, Action done) => _next.Add(done);

        /// <summary>
        /// An event held during the step after Frame 1 moves to _now in Frame 2 and is answered in
        /// Frame 3. The order matters: a callback may lead to a new Hold, which adds to _next and
        /// so leaves the list being walked unchanged.
        /// </summary>
        public void Frame()
        {
            foreach (var done in _now)
                done();
            _now.Clear();
            _now.AddRange(_next);
            _next.Clear();
        }
    }
}
