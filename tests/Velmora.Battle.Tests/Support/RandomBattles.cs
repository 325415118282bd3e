/*
 * Generates battles from a seed and plays them to their end or to a request limit. Record ties the
 * parts together: MakeSpec builds the set-up, a Player picks each request from the current battle
 * state, Submit processes it, and Drain counts the events and passes them on. Set-up and player
 * hold separate Random instances, so choices made in play never shift the set-up. Within each, the
 * order and number of draws decide everything after them, so adding, removing or moving one
 * changes the battle a seed stands for.
 */
using Qel.Duzaviz.Simulation;
using RequestType = Qel.Duzaviz.Simulation.BattleRequest.RequestType;

namespace Velmora.Battle.Tests.Support;

/// <summary>
/// Seeded random battles for the property test and the benchmark: a random but valid set-up, and a
/// player for both sides that mostly sends sensible requests (moves, swaps, recharges, replacements,
/// the odd run or time-out) and now and then a malformed one. The same seed gives the same battle.
/// A harsh battle also holds empty squad slots and equipped moves the battle does not carry, and its
/// player swaps to the battling duzaviz itself and times out after choosing a replacement.
/// </summary>
public static class RandomBattles
{
    /// <summary>A move id no battle carries.</summary>
    public const ushort UnknownMove = 500;

    public static BattleSpec MakeSpec(int seed, bool harsh = false)
    {
        // All draws below share this generator. The harsh changes are drawn after effects, moves,
        // species, counters, potions and squads, so a harsh battle starts from the same ones as
        // the plain battle of that seed, but gets another BattleID and Seed.
        var r = new Random(seed);
        var effects = new List<StatusEffectDef>();
        var categories = new[]
        {
            StatusEffectCategory.PowerModifier, StatusEffectCategory.DefenseModifier, StatusEffectCategory.SpeedModifier,
            StatusEffectCategory.Heal, StatusEffectCategory.Poisoned, StatusEffectCategory.Trapped,
        };
        for (byte id = 1; id <= 8; id++)
        {
            // Eight effects cycle through six categories, so each category occurs at least once
            // and ids 7 and 8 repeat the power and defense modifiers. Values run from -40 to 59,
            // so a modifier can also weaken.
            effects.Add(new StatusEffectDef
            {
                StatusEffectID = id,
                Category = categories[(id - 1) % categories.Length],
                ApplyOnce = r.Next(5) == 0,
                Value = (short)r.Next(-40, 60),
            });
        }
        var moves = new List<MoveDef>();
        for (ushort id = 1; id <= 12; id++)
        {
            // Rolls 0 to 5 give an attack, 6 and 7 a curse, 8 and 9 a blessing.
            var category = r.Next(10) switch { < 6 => MoveCategory.ATTACK, < 8 => MoveCategory.CURSE, _ => MoveCategory.BLESSING };
            // Only an attack can go without a status, about one in three; a curse or blessing gets
            // one of the effect ids 1 to 8, because it would otherwise have nothing to apply.
            moves.Add(new MoveDef
            {
                MoveID = id,
                MoveType = (byte)r.Next(1, 5),
                Category = category,
                Power = (byte)r.Next(20, 95),
                StatusApplied = r.Next(3) == 0 && category == MoveCategory.ATTACK ? Constants.INVALID_STATUS : (byte)r.Next(1, 9),
            });
        }
        var species = new List<DuzavizSpecies>();
        for (ushort id = 1; id <= 5; id++)
        {
            // Level-up moves use ids 1 to 12, which the move list covers. The first is learned at
            // level 2 to 39 and the second at 40 to 89, so the list is in level order.
            species.Add(new DuzavizSpecies(id)
            {
                TypeID = (byte)r.Next(1, 5),
                Stage = (byte)r.Next(0, 3),
                XP = (byte)r.Next(40, 200),
                BaseMaxHP = (byte)r.Next(30, 90),
                BaseStats = new DuzavizStats((byte)r.Next(30, 90), (byte)r.Next(30, 90), (byte)r.Next(30, 90)),
                LevelUpMoves =
                [
                    new LevelUpMove { MoveID = (ushort)r.Next(1, 13), Level = (byte)r.Next(2, 40) },
                    new LevelUpMove { MoveID = (ushort)r.Next(1, 13), Level = (byte)r.Next(40, 90) },
                ],
            });
        }
        var counters = new List<Counter>();
        for (int i = 0; i < 6; i++)
        {
            // Types run from 1 to 4 and percentages must fit a byte, which 250 still does. Pairs
            // are drawn independently, so two entries may name the same pair.
            counters.Add(new Counter
            {
                AttackingType = (byte)r.Next(1, 5),
                DefendingType = (byte)r.Next(1, 5),
                DamagePercentage = (byte)(new[] { 0, 50, 150, 200, 250 })[r.Next(5)],
            });
        }
        var potions = new List<PotionDef>();
        for (byte offset = 1; offset <= 3; offset++)
        {
            // Offsets 1 to 3 become categories 2 to 4, and values range from 0.1 to 0.5.
            potions.Add(new PotionDef
            {
                PotionID = PotionFactory.GetConsumableItemCode(offset),
                Category = (PotionCategory)(1 + offset),
                Value = r.Next(1, 6) / 10f,
            });
        }

        // One battle in four is wild and one in four PvP; kinds 2 and 3 are neither, and no battle
        // is both.
        int kind = r.Next(4);
        bool wild = kind == 0, pvp = kind == 1;
        var red = MakeSquad(r, species, r.Next(1, 6));
        // A wild battle has a single opponent and skips the size draw.
        var blue = MakeSquad(r, species, wild ? 1 : r.Next(1, 6));
        if (harsh)
        {
            Harden(r, red);
            Harden(r, blue);
        }
        // In PvP the originals are separate copies, so changes to a participant's HP or level do
        // not reach them; otherwise both properties hold the same array. The copies are made after
        // hardening, so they have the same empty slots and unknown moves.
        return new BattleSpec
        {
            BattleID = new Guid(r.Next(), 0, 0, new byte[8]),
            Seed = r.Next(),
            IsWildDuzavizEncounter = wild,
            IsPvP = pvp,
            Squads =
            [
                new SquadSpec { Team = SquadSpec.TeamCode.RED, Participants = red, OriginalDuzavizs = pvp ? Copies(red) : red, Inventory = [0x7002] },
                new SquadSpec { Team = SquadSpec.TeamCode.BLUE, Participants = blue, OriginalDuzavizs = pvp ? Copies(blue) : blue, RunHasMaxPriority = !wild },
            ],
            Counters = new CounterChart { DefaultPercentage = 100, DamageTable = [.. counters] },
            Duzavizs = [.. species],
            Moves = [.. moves],
            StatusEffects = [.. effects],
            Potions = [.. potions],
            Types = [1, 2, 3, 4],
            CaptureChances = wild ? [0.4f, 0.2f, 0.1f] : [],
            DuzavizHealthRecoverOnRechargeEnergyAttemptSuccessful = 0.25f,
            DuzavizHealthRecoverOnRechargeEnergyAttemptFailed = 0.15f,
        };
    }

    private static Duzaviz[] MakeSquad(Random r, List<DuzavizSpecies> species, int size)
    {
        var squad = new Duzaviz[size];
        for (int i = 0; i < size; i++)
        {
            var kind = species[r.Next(species.Count)];
            byte level = (byte)r.Next(1, 101);
            // The level cap is drawn from the level itself up to 100, so some duzavizs are already
            // at their cap; at level 100 the only result is 100. The first two move slots are
            // filled from the known ids and the last is left empty, which gives Harden a slot to
            // use.
            var duzaviz = new Duzaviz
            {
                DuzavizID = kind.SpeciesID,
                CollectionID = (ushort)(i + 1),
                Level = level,
                MaxLevel = (byte)r.Next(level, 101),
                XP = Duzaviz.GetXPBaseForLevel(level) + (uint)r.Next(0, 50),
                InnerHP = (byte)r.Next(20),
                InnerStats = new DuzavizStats((byte)r.Next(20), (byte)r.Next(20), (byte)r.Next(20)),
                EquippedMoveIDs = [(ushort)r.Next(1, 13), (ushort)r.Next(1, 13), r.Next(2) == 0 ? Constants.INVALID_MOVE : (ushort)r.Next(1, 13), Constants.INVALID_MOVE],
                ActiveTreats = r.Next(3) == 0 ? [new ActiveTreat((byte)r.Next(1, 4), 0)] : [],
            };
            // Full health and stats come from the same Participant formulas, which read the inner
            // values, so those must be set first.
            duzaviz.HP = Participant.CalculateMaxHP(level, kind, duzaviz.InnerHP);
            duzaviz.Stats = new DuzavizStats(
                Participant.CalculatePower(level, kind, duzaviz.InnerStats.Power),
                Participant.CalculateDefense(level, kind, duzaviz.InnerStats.Defense),
                Participant.CalculateSpeed(level, kind, duzaviz.InnerStats.Speed));
            // Now and then a duzaviz comes in exhausted, but never the first: each side can fight.
            if (i > 0 && r.Next(8) == 0)
                duzaviz.HP = 0;
            squad[i] = duzaviz;
        }
        return squad;
    }

    /// <summary>An empty slot now and then (never the first) and a move slot holding a move no battle knows.</summary>
    private static void Harden(Random r, Duzaviz[] squad)
    {
        // Starts at 1 to keep the first slot filled, so a side has somebody to open with.
        for (int i = 1; i < squad.Length; i++)
        {
            if (r.Next(4) == 0)
                squad[i] = null!;
        }
        foreach (var duzaviz in squad)
        {
            // The first duzaviz can get the unknown move too. MakeSquad leaves slot 3 empty, so no
            // usable move is lost.
            if (duzaviz != null && r.Next(3) == 0)
                duzaviz.EquippedMoveIDs[3] = UnknownMove;
        }
    }

    /// <summary>
    /// Empty slots stay empty so that positions match. The move array is cloned because it can be
    /// changed in place; ActiveTreats is still shared with the source.
    /// </summary>
    private static Duzaviz[] Copies(Duzaviz[] duzavizs) => duzavizs.Select(d => d == null ? null! : new Duzaviz
    {
        DuzavizID = d.DuzavizID, CollectionID = d.CollectionID, EquippedMoveIDs = (ushort[])d.EquippedMoveIDs.Clone(), HP = d.HP,
        Stats = d.Stats, Level = d.Level, MaxLevel = d.MaxLevel, XP = d.XP, InnerHP = d.InnerHP, InnerStats = d.InnerStats,
        ActiveTreats = d.ActiveTreats,
    }).ToArray();

    /// <summary>Plays both sides of one battle with requests drawn from <paramref name="seed"/>.</summary>
    public sealed class Player
    {
        private readonly Random _random;
        private readonly bool _harsh;

        public Player(int seed, bool harsh = false)
        {
            _random = new Random(seed);
            _harsh = harsh;
        }

        /// <summary>The next request for a side that still has to choose; none once the battle is over.</summary>
        public BattleRequest? Next(BattleController battle)
        {
            // Checks run from rare to common, and the first that matches returns. Conditions that
            // are false before their draw is reached use no random number, so harsh and plain
            // players with one seed drift apart.
            var state = battle.State;
            if (state.GameOver)
                return null;
            var r = _random;
            // About one request in fifty is drawn without looking at the state. Squad 2 does not
            // exist and participant 5 is past the largest squad, but by chance the result may also
            // be valid.
            if (r.Next(50) == 0)
                return new BattleRequest((RequestType)r.Next(12), (byte)r.Next(3), (byte)r.Next(6), (ushort)r.Next(6));
            if (_harsh && state.ReplacementRequired && r.Next(15) == 0)
            {
                // A time-out from a side that may already have chosen its replacement.
                var any = battle.Squads[r.Next(2)];
                return new BattleRequest(RequestType.ACTION_TIMEOUT, any.SquadID, state.Combatants[any.SquadID]);
            }
            // Sides that have chosen are left out; when both have, there is nothing to send.
            var waiting = battle.Squads.Where(s => !s.IsReady).ToList();
            if (waiting.Count == 0)
                return null;
            var squad = waiting[r.Next(waiting.Count)];
            byte s = squad.SquadID;
            // Holds participant ids, not positions in the list.
            var bench = squad.Participants.Where(p => p.IsAvailableToBattle).Select(p => p.ParticipantID).ToList();
            if (state.ReplacementRequired)
            {
                var combatant = squad.Participants[state.Combatants[s]];
                if (r.Next(100) == 0)
                    return new BattleRequest(RequestType.ACTION_TIMEOUT, s, combatant.ParticipantID);
                if (battle.Spec.IsPvP && r.Next(100) == 0)
                    return new BattleRequest(RequestType.RUN, s, combatant.ParticipantID);
                // The side whose duzaviz still stands may keep it, so it joins the candidates.
                if (combatant.IsBattling)
                    bench.Add(combatant.ParticipantID);
                // Needs at least one candidate: Next(0) returns 0, and indexing an empty list
                // throws.
                return new BattleRequest(RequestType.REQUIRED_SWAP, s, combatant.ParticipantID, bench[r.Next(bench.Count)]);
            }
            var battler = squad.BattlingParticipant!;
            byte id = battler.ParticipantID;
            // Out of 100 rolls, 8 send one of the first four request types, 4 swap, 12 recharge, 1
            // times out, 1 runs and the remaining 74 use a move. With an empty bench, rolls 8 to
            // 11 fall through to the recharge.
            int roll = r.Next(100);
            if (roll < 8)
                return new BattleRequest((RequestType)new[] { 0, 1, 2, 3 }[r.Next(4)], s, id);
            if (roll < 12 && _harsh && r.Next(2) == 0)
                return new BattleRequest(RequestType.SWAP_DUZAVIZS, s, id, id);
            if (roll < 12 && bench.Count > 0)
                return new BattleRequest(RequestType.SWAP_DUZAVIZS, s, id, bench[r.Next(bench.Count)]);
            // The selection is the answer to the recharge question; Submit passes 1 on as true and
            // 0 as false.
            if (roll < 24)
                return new BattleRequest(RequestType.CONTINUE_AFTER_RECHARGE_ENERGY, s, id, (ushort)r.Next(2));
            if (roll == 24)
                return new BattleRequest(RequestType.ACTION_TIMEOUT, s, id);
            if (roll == 25)
                return new BattleRequest(RequestType.RUN, s, id);
            // Collects indexes of filled slots, because the request names the slot and not the
            // move.
            var slots = Enumerable.Range(0, battler.MoveIDs.Length).Where(i => battler.MoveIDs[i] != Constants.INVALID_MOVE).ToList();
            return new BattleRequest(RequestType.USE_MOVE, s, id, (ushort)slots[r.Next(slots.Count)]);
        }
    }

    /// <summary>
    /// Submits one request the way the battle driver does: an answered recharge question first
    /// earns its experience, then the request is processed, and the state after an exchange.
    /// </summary>
    public static void Submit(BattleController battle, BattleRequest request)
    {
        // Malformed requests reach this point too, so squad and participant are checked before
        // they index anything; ProcessRequest still gets to judge the request afterwards.
        if (request.Type == RequestType.CONTINUE_AFTER_RECHARGE_ENERGY && request.SquadID < 2
            && request.ParticipantID < battle.Squads[request.SquadID].Participants.Length)
        {
            var p = battle.Squads[request.SquadID].Participants[request.ParticipantID];
            // Experience goes only to a duzaviz that is fighting, while no replacement is pending
            // and the battle is still on.
            if (p.IsBattling && !battle.State.ReplacementRequired && !battle.GameOver)
                p.AddXPForQuestionAnswered(request.SelectionID == 1);
        }
        if (battle.ProcessRequest(request, out bool process) && process)
            battle.ProcessBattleState();
    }

    /// <summary>Plays a whole battle of <paramref name="seed"/>; the requests sent, in order, and the number of events.</summary>
    public static (List<BattleRequest> Requests, int Events) Record(int seed, int maxRequests, Action<BattleController, BattleDelta>? onEvent = null,
        bool harsh = false)
    {
        var battle = new BattleController(MakeSpec(seed, harsh), BattleXpValues.Default);
        battle.StartBattle();
        // The changed seed keeps the player from repeating the number sequence MakeSpec has used,
        // yet stays repeatable.
        var player = new Player(seed ^ 0x5bd1e995, harsh);
        var requests = new List<BattleRequest>();
        int events = Drain(battle, onEvent);
        // The limit is tested first, so no further request is drawn once it is reached. A null
        // request ends the loop early: the battle is over or no side is waiting. With a limit of 0
        // only the opening events are counted.
        while (requests.Count < maxRequests && player.Next(battle) is { } request)
        {
            requests.Add(request);
            Submit(battle, request);
            events += Drain(battle, onEvent);
        }
        return (requests, events);
    }

    /// <summary>
    /// The callback runs after the whole request has been processed, so the battle it receives
    /// shows the final state, not the state when the event was queued.
    /// </summary>
    private static int Drain(BattleController battle, Action<BattleController, BattleDelta>? onEvent)
    {
        int n = 0;
        while (battle.State.DeltaCount > 0)
        {
            var delta = battle.State.Dequeue();
            onEvent?.Invoke(battle, delta);
            n++;
        }
        return n;
    }
}
