/*
 * Builds a small, repeatable battle world and a set of views that answer its events. BattleFixture
 * makes the content, clock and random source from one seed, hands out collections and the driver
 * as scene objects, and steps the host frame by frame until a condition holds. RecordingViews
 * wires a handler to most kinds of event, logs what arrives and holds some events for a few
 * frames. Its Frame method has to be called once a frame, for example through the eachFrame
 * argument of StepUntil, or the held events are not answered.
 */
using Qel.Duzaviz;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Engine;
using Velmora.Game.TestSupport;

namespace Velmora.Game.Tests.Battle;

/// <summary>
/// A small battle world for the driver and launcher tests: three species of three types with four
/// moves each to learn, a curse, a blessing and poison, a type chart, a fixed clock (so battle seeds
/// are fixed) and a seeded random source. Collections and the driver live on a headless host.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    /// <summary>
    /// These ids tie the content together: species list their moves by them, and tests pass them to
    /// make squads.
    /// </summary>
    public const ushort Sprout = 1, Ember = 2, Drizzle = 3;
    public const ushort Tackle = 10, Leafy = 11, Spark = 12, Splash = 13, Gloom = 14, Cheer = 15, Sting = 16;

    /// <summary>
    /// The one seed feeds the host, the clock and the random source, so two fixtures with the same
    /// seed start alike. It also moves the clock on by that many seconds, so different seeds give
    /// different times.
    /// </summary>
    public BattleFixture(int seed = 5)
    {
        Host = new TestHost(seed);
        // The host is made current before the world and the scene objects are created.
        Host.MakeCurrent();
        Clock = new FixedClock(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero).AddSeconds(seed));
        World = new DuzavizWorld(MakeContent(), Clock, new SeededRandomSource(seed));
    }

    public TestHost Host { get; }

    public FixedClock Clock { get; }

    public DuzavizWorld World { get; }

    /// <summary>
    /// The host is the only thing released here, so a fixture should be disposed at the end of its
    /// test.
    /// </summary>
    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Each call builds new objects, so a test that changes its content does not affect another
    /// fixture.
    /// </summary>
    public static DuzavizAssetDataCollection MakeContent()
    {
        // Moves are learned three levels apart in the order given: the four of each species come
        // at levels 1, 4, 7 and 10.
        static DuzavizAssetData Species(ushort id, string name, byte type, byte hp, byte power, byte defense, byte speed, params ushort[] moves) => new()
        {
            SimulationData = new DuzavizSpecies(id)
            {
                Name = name,
                TypeID = type,
                XP = 64,
                BaseMaxHP = hp,
                BaseStats = new DuzavizStats(power, defense, speed),
                LevelUpMoves = [.. moves.Select((m, i) => new LevelUpMove { MoveID = m, Level = (byte)(1 + i * 3) })],
            },
        };
        // Attacks leave the status at its invalid default, while a curse or blessing passes the id
        // of the effect it applies.
        static MoveAssetData Move(ushort id, string name, byte type, MoveCategory category, byte power, byte status = Constants.INVALID_STATUS) => new()
        {
            Name = name,
            SimulationData = new MoveDef { MoveID = id, MoveType = type, Category = category, Power = power, StatusApplied = status },
        };
        // The status ids given to the moves must match the effects listed here: Gloom applies 1
        // (Glum), Cheer 2 (Brave) and Sting 3 (Itchy). The type chart is a ring in which 2 beats
        // 1, 3 beats 2 and 1 beats 3, each at 200 percent; other pairs have no entry and fall
        // under the default of 100, as does Tackle with its type 0.
        return new DuzavizAssetDataCollection
        {
            AllSpecies =
            [
                Species(Sprout, "Sprout", 1, 50, 45, 55, 40, Tackle, Leafy, Gloom, Cheer),
                Species(Ember, "Ember", 2, 45, 55, 40, 55, Tackle, Spark, Sting, Cheer),
                Species(Drizzle, "Drizzle", 3, 55, 40, 50, 45, Tackle, Splash, Gloom, Sting),
            ],
            AllMoves =
            [
                Move(Tackle, "Bump", 0, MoveCategory.ATTACK, 40),
                Move(Leafy, "Leaf Toss", 1, MoveCategory.ATTACK, 55),
                Move(Spark, "Spark", 2, MoveCategory.ATTACK, 55),
                Move(Splash, "Splash", 3, MoveCategory.ATTACK, 55),
                Move(Gloom, "Gloom", 3, MoveCategory.CURSE, 0, 1),
                Move(Cheer, "Cheer", 1, MoveCategory.BLESSING, 0, 2),
                Move(Sting, "Sting", 2, MoveCategory.CURSE, 0, 3),
            ],
            AllStatusEffects =
            [
                new StatusEffectAssetData { Name = "Glum", SimulationData = new StatusEffectDef { StatusEffectID = 1, Category = StatusEffectCategory.DefenseModifier, Value = -25 } },
                new StatusEffectAssetData { Name = "Brave", SimulationData = new StatusEffectDef { StatusEffectID = 2, Category = StatusEffectCategory.PowerModifier, Value = 30 } },
                new StatusEffectAssetData { Name = "Itchy", SimulationData = new StatusEffectDef { StatusEffectID = 3, Category = StatusEffectCategory.Poisoned, Value = 8 } },
            ],
            AllTypes =
            [
                new DuzavizTypeAssetData { DuzavizTypeID = 1, DisplayName = "Leaf" },
                new DuzavizTypeAssetData { DuzavizTypeID = 2, DisplayName = "Fire" },
                new DuzavizTypeAssetData { DuzavizTypeID = 3, DisplayName = "Water" },
            ],
            BattleRules = new DuzavizBattleRulesAssetData
            {
                TypeCounters = new CounterChart
                {
                    DefaultPercentage = 100,
                    DamageTable =
                    [
                        new Counter { AttackingType = 2, DefendingType = 1, DamagePercentage = 200 },
                        new Counter { AttackingType = 3, DefendingType = 2, DamagePercentage = 200 },
                        new Counter { AttackingType = 1, DefendingType = 3, DamagePercentage = 200 },
                    ],
                },
            },
            DefaultMaxLevel = 30,
            WildDuzavizEvolutionStageCaptureChances = [new ChanceForStage { Stage = 0, Chance = 0.3f }],
        };
    }

    /// <summary>A collection on its own object with a squad of the given species and levels (seeded, so the same every run).</summary>
    public DuzavizCollection Collection(string name, params (ushort Species, int Level)[] squad)
    {
        var collection = new SceneObject(name).Add<DuzavizCollection>();
        // The world is set before loading and before creatures are added.
        collection.World = World;
        collection.Load(new DuzavizCollectionData(), false);
        // The seed comes from the length of the name and rises by one for each creature: a
        // three-letter name gives 23757, 23758 and so on. Names of equal length therefore give the
        // same seeds, and the same species and level at the same place in the squad get the same
        // seed in both.
        int seed = name.Length * 7919;
        foreach (var (species, level) in squad)
            collection.AddDuzavizToCollection(Duzaviz(species, level, seed++));
        return collection;
    }

    /// <summary>
    /// The species must be one that the content holds, since the lookup's result is used without a
    /// check. The level is passed twice, which leaves no range to choose from.
    /// </summary>
    public Qel.Duzaviz.Simulation.Duzaviz Duzaviz(ushort species, int level, int seed) =>
        World.BattleUtil.GenerateUniqueDuzaviz(World.Content.GetSpeciesDef(species)!, level, level, seed);

    /// <summary>The driver on its own object, with the world set.</summary>
    public DuzavizSimulation Simulation()
    {
        var simulation = new SceneObject("Battle").Add<DuzavizSimulation>();
        simulation.World = World;
        return simulation;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when the bound was reached first.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames, Action? eachFrame = null)
    {
        // The condition is checked before each frame, so one that already holds costs no frame,
        // and a bound of 0 only checks it.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            // Runs before the host's step, so a callback answered here can be noticed within the
            // same frame.
            eachFrame?.Invoke();
            // A frame is a thirtieth of a second, so a bound of 300 allows ten seconds of game
            // time.
            Host.Step(1f / 30f);
            Frames++;
        }
        // Checks once more, so that a condition met by the very last frame still counts.
        return done();
    }

    /// <summary>Frames stepped by <see cref="StepUntil"/> so far.</summary>
    public int Frames { get; private set; }
}

/// <summary>Every subscriber kind on one object, answering as the battle's views will: some at once, some after a few frames of "animation".</summary>
public sealed class RecordingViews
{
    /// <summary>
    /// The callbacks still owed to the dispatcher, each with the number of Frame calls left until
    /// it is made.
    /// </summary>
    private readonly List<(Action Done, int FramesLeft)> _animations = [];

    public RecordingViews(BattleDeltaDispatcher dispatcher, int animationFrames = 3)
    {
        foreach (var kind in Enum.GetValues<BattleDelta.BattleDeltaType>())
        {
            // Some kinds have no subscriber, and the factory returns null for them.
            if (BattleDeltaSubscribers.Create(kind, dispatcher) is not { } sub)
                continue;
            Subscribers.Add(sub);
            // Subscribers are registered here while still without handlers; Wire adds those
            // afterwards, before an event can arrive.
            sub.Enabled = true;
        }
        AnimationFrames = animationFrames;
        foreach (var sub in Subscribers)
            Wire(sub);
    }

    public List<BattleDeltaSubscriber> Subscribers { get; } = [];

    /// <summary>
    /// Holds the text of each event in order of arrival, written when its handler starts and not
    /// when its animation ends.
    /// </summary>
    public List<string> Log { get; } = [];

    public int AnimationFrames { get; }

    /// <summary>
    /// Counts calls to the restoring handlers, including those that bring no event because the
    /// state holds nothing of that kind.
    /// </summary>
    public int Restores { get; private set; }

    /// <summary>Advances every running "animation" by a frame; call once a frame.</summary>
    public void Frame()
    {
        // Goes backwards so that removing an entry shifts only those already visited. An animation
        // added by a callback during the loop lands behind the current place and is first counted
        // in the next frame.
        for (int i = _animations.Count - 1; i >= 0; i--)
        {
            var (done, left) = _animations[i];
            // With the default of 3 the count goes 3, 2, 1 and the callback is made on the third
            // call. A length of 0 still waits for the next call.
            if (left <= 1)
            {
                // The entry is removed before the callback runs, so whatever the callback sets off
                // finds the list without it.
                _animations.RemoveAt(i);
                done();
            }
            else
            {
                _animations[i] = (done, left - 1);
            }
        }
    }

    /// <summary>
    /// Only queues the callback and never makes it here, so the event stays held until Frame has
    /// counted it down.
    /// </summary>
    private void Animate(BattleDelta delta, Action done)
    {
        Log.Add(delta.ToString());
        _animations.Add((done, AnimationFrames));
    }

    private void Wire(BattleDeltaSubscriber sub)
    {
        // Events that show something hold the stream; choices and experience go by at once.
        switch (sub)
        {
            // Four kinds also count their restoring calls: fighting, energy, winner and added.
            case ParticipantFightingSubscriber s: s.OnParticipantFightingWithCallback = Animate; s.OnParticipantFightingRestored = (_, _) => Restores++; break;
            case MoveSuccessfulSubscriber s: s.OnMoveSuccessfulWithCallback = Animate; break;
            case MoveMissedSubscriber s: s.OnMoveMissedWithCallback = Animate; break;
            case MovePreventedSubscriber s: s.OnMovePreventedWithCallback = Animate; break;
            case EnergyModifiedSubscriber s: s.OnEnergyModifiedWithCallback = Animate; s.OnEnergyModifiedRestored = (_, _) => Restores++; break;
            case EnergyModifiedByEffectSubscriber s: s.OnEnergyModifiedByEffectWithCallback = Animate; break;
            case StatusEffectAddedSubscriber s: s.OnStatusEffectAddedWithCallback = Animate; break;
            case ParticipantExhaustedSubscriber s: s.OnParticipantExhaustedWithCallback = Animate; break;
            case ParticipantLevelUpSubscriber s: s.OnParticipantLevelUpWithCallback = Animate; break;
            case WinnerFoundSubscriber s: s.OnWinnerFoundWithCallback = Animate; s.OnWinnerFoundRestored = (_, _) => Restores++; break;
            // From here on the handlers take no callback, so these events are logged without
            // holding up the stream.
            case RoundStartedSubscriber s: s.OnRoundStarted = d => Log.Add(d.ToString()); break;
            case ParticipantAddedSubscriber s: s.OnParticipantAdded = d => Log.Add(d.ToString()); s.OnParticipantAddedRestored = (_, _) => Restores++; break;
            case ParticipantStoppedFightingSubscriber s: s.OnParticipantStoppedFighting = d => Log.Add(d.ToString()); break;
            case StatusEffectRemovedSubscriber s: s.OnStatusEffectRemoved = d => Log.Add(d.ToString()); break;
            case ReplacementRequiredSubscriber s: s.OnReplacementRequired = d => Log.Add(d.ToString()); break;
            case RechargeEnergyAttemptedSubscriber s: s.OnRechargeEnergyAttempted = d => Log.Add(d.ToString()); break;
            case RunAttemptedSubscriber s: s.OnRunAttempted = d => Log.Add(d.ToString()); break;
            case ParticipantCapturedSubscriber s: s.OnParticipantCaptured = d => Log.Add(d.ToString()); break;
            case ParticipantGainedXpSubscriber s: s.OnParticipantGainedXp = d => Log.Add(d.ToString()); break;
            case ParticipantStatImprovedSubscriber s: s.OnParticipantStatImproved = d => Log.Add(d.ToString()); break;
            case ParticipantMoveLearnedSubscriber s: s.OnParticipantMoveLearned = d => Log.Add(d.ToString()); break;
            // These subscribers stay enabled without a handler, so the dispatcher passes over them
            // and nothing is logged.
            default: break; // the choice lists and item events: no view here.
        }
    }
}
