/*
 * Gives the duzaviz tests a small world that repeats exactly: a clock that stands still, hand-made
 * content and a seeded random source. DuzavizFixture creates the host, logger, content and world
 * for each test, and derived constructors may then adjust Content before they step the host.
 * NewCollection and Make build on that world, so the species passed to Make must exist in
 * TestContent. Many expected numbers in the tests come straight from the tables here, so a change
 * to a table has to be carried over to them.
 */
using Qel.Duzaviz;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using DuzavizRecord = Qel.Duzaviz.Simulation.Duzaviz;

namespace Velmora.Game.Tests.Duzavizs;

/// <summary>A fixed local time and UTC time, moved only when a test says so.</summary>
public sealed class FixedTime : TimeProvider
{
    /// <summary>
    /// The starting instant is arbitrary but fixed, and its offset is zero. Timestamps such as an
    /// egg's nest placement are compared with this value exactly.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 5, 4, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    /// <summary>
    /// Local time equals UTC, so a test that depends on the local day gives the same result on any
    /// machine.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A small content set the operations are tested on: a three-stage chain (10 → 11 → 12), a species
/// without evolution (20), species 30 with moves learned at levels 1, 1, 5, 9, 12 and 20, and
/// species 258 of the encoding examples.
/// </summary>
public static class TestContent
{
    public static DuzavizAssetDataCollection Make()
    {
        // Type and power follow from the number: move 5 has type 1 + 5 % 3 = 3 and power 15. It is
        // also the one move that applies a status, number 1, the "Weak" effect below.
        var moves = Enumerable.Range(1, 14).Select(i => new MoveAssetData
        {
            Name = "Move" + i,
            SimulationData = new MoveDef { MoveID = (ushort)i, MoveType = (byte)(1 + i % 3), Category = MoveCategory.ATTACK, Power = (byte)(10 + i), StatusApplied = i == 5 ? (byte)1 : Constants.INVALID_STATUS },
        }).ToArray();
        // The pairs in the species rows are move ID and the level at which it is learned. The
        // chain keeps its early moves and adds to them: species 11 gains move 4 at level 21, and
        // species 12 gains move 5 at 41. No egg settings are given here, so tests with eggs set
        // their own.
        return new DuzavizAssetDataCollection
        {
            AllTypes =
            [
                new DuzavizTypeAssetData { DuzavizTypeID = 1, DisplayName = "Ember", TextColor = Color.FromHex("#c0392b") },
                new DuzavizTypeAssetData { DuzavizTypeID = 2, DisplayName = "Brook", TextColor = Color.FromHex("#2E86DE") },
                new DuzavizTypeAssetData { DuzavizTypeID = 3, DisplayName = "Moss", TextColor = Color.FromHex("#27AE60") },
            ],
            AllMoves = moves,
            AllStatusEffects = [new StatusEffectAssetData { Name = "Weak", SimulationData = new StatusEffectDef { StatusEffectID = 1, Category = StatusEffectCategory.PowerModifier, Value = -20 } }],
            AllSpecies =
            [
                Species(10, 1, 0, 11, [(1, 1), (2, 3), (3, 6)], new Variation { ID = 1, ProbabilityWeight = 0.5f, HueShift = 0.2f }),
                Species(11, 1, 1, 12, [(1, 1), (2, 3), (3, 6), (4, 21)], new Variation { ID = 1, ProbabilityWeight = 0.5f, HueShift = 0.3f }),
                Species(12, 1, 2, Constants.INVALID_DUZAVIZ, [(1, 1), (2, 3), (3, 6), (4, 21), (5, 41)]),
                Species(20, 2, 0, Constants.INVALID_DUZAVIZ, [(6, 1), (7, 4), (5, 6)]),
                Species(30, 3, 0, Constants.INVALID_DUZAVIZ, [(8, 1), (9, 1), (10, 5), (11, 9), (12, 12), (13, 20)]),
                Species(258, 2, 0, Constants.INVALID_DUZAVIZ, [(7, 1), (9, 2)]),
            ],
            TrainerTiers =
            [
                new TrainerTier { Name = "Bronze", MaxLevel = 20, CanLevelUpTo = 1 },
                new TrainerTier { Name = "Silver", MaxLevel = 30, CanLevelUpTo = 1 },
                new TrainerTier { Name = "Gold", MaxLevel = 40, CanLevelUpTo = 2 },
            ],
            Rarities = [new DuzavizRarity { ID = 1, Name = "Common" }, new DuzavizRarity { ID = 2, Name = "Rare" }],
            WildDuzavizEvolutionStageCaptureChances = [new ChanceForStage { Stage = 0, Chance = 0.5f }, new ChanceForStage { Stage = 1, Chance = 0.25f }],
        };
    }

    /// <summary>
    /// Level, health and stats are the same for each species, so tests can tell them apart by type,
    /// stage, evolution, moves and variations alone. Without variations the params array is empty,
    /// not null.
    /// </summary>
    private static DuzavizAssetData Species(ushort id, byte type, byte stage, ushort evolvesInto, (ushort Move, byte Level)[] learned, params Variation[] variations) => new()
    {
        SimulationData = new DuzavizSpecies(id)
        {
            Name = "Species" + id,
            TypeID = type,
            Stage = stage,
            EvolvesInto = evolvesInto,
            MinimumLevel = 3,
            BaseMaxHP = 50,
            BaseStats = new DuzavizStats(40, 40, 40),
            LevelUpMoves = learned.Select(l => new LevelUpMove { MoveID = l.Move, Level = l.Level }).ToArray(),
        },
        Variations = variations,
    };
}

/// <summary>A headless host with the test content and a collection on an object of its own.</summary>
[Collection(Velmora.Game.Tests.Core.Engine.VornCollection.Name)]
public abstract class DuzavizFixture : IDisposable
{
    /// <summary>
    /// The host is made current and the log initialised before a test creates any scene object. The
    /// log is shared by the process; the xUnit collection named on the class keeps its test classes
    /// from running in parallel. World comes last because it takes Content, Time and Random; Time
    /// is ready by then, as property initialisers run before the constructor body.
    /// </summary>
    protected DuzavizFixture()
    {
        Host = new TestHost();
        Host.MakeCurrent();
        Logger = new Velmora.Game.Tests.Core.Engine.CapturingLogger();
        Qel.Core.Log.Initialize(Logger);
        Content = TestContent.Make();
        // The fixed seed makes the draws repeat from run to run.
        Random = new SeededRandomSource(5);
        World = new DuzavizWorld(Content, Time, Random);
    }

    protected TestHost Host { get; }

    protected Velmora.Game.Tests.Core.Engine.CapturingLogger Logger { get; }

    protected FixedTime Time { get; } = new();

    /// <summary>
    /// The same instance that World holds. Each draw moves it on, so an extra draw early in a test
    /// changes the results of later ones.
    /// </summary>
    protected SeededRandomSource Random { get; }

    /// <summary>
    /// Has no setter, because World was given this instance. Tests change its properties instead of
    /// replacing it.
    /// </summary>
    protected DuzavizAssetDataCollection Content { get; }

    protected DuzavizWorld World { get; }

    /// <summary>
    /// Filtered anew on each enumeration, so it also includes warnings logged after it was first
    /// read.
    /// </summary>
    protected IEnumerable<string> Warnings => Logger.Lines.Where(l => l.Kind == "warning").Select(l => l.Text);

    /// <summary>
    /// Each call makes a new scene object, so two collections in one test stay apart. World is
    /// assigned before a frame is stepped, and the caller does the stepping.
    /// </summary>
    protected DuzavizCollection NewCollection(bool local = false)
    {
        var collection = new SceneObject("Duzavizs").Add<DuzavizCollection>();
        collection.World = World;
        collection.LocalPlayerCollection = local;
        return collection;
    }

    /// <summary>A duzaviz of the species at a level, with the latest moves it has learned.</summary>
    protected DuzavizRecord Make(ushort species, int level = 5) => World.BattleUtil.GenerateUniqueDuzaviz(Content.GetSpeciesDef(species)!, level, level, species * 31 + level);

    /// <summary>
    /// xUnit calls this after each test, so a host does not outlive the test that made it.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
