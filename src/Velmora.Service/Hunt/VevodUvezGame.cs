using System.Security.Cryptography;
using Qel.TownGame.Messages;
using Timer = Qel.TownGame.Messages.Timer;

namespace Qel.TownGame.Hunt;

/// <summary>One player as the hunt knows them: the last accepted request's counters and arrays.</summary>
public sealed class VevodUvezPlayerState
{
    public long UserId;
    public uint Revision;
    public bool MarkedForRemoval;
    public DateTimeOffset LastReceivedTime;
    public int Round;
    public int[]? IngredientsCollected;
    public int[]? IngredientsHeld;
}

/// <summary>
/// The authority of one ingredient hunt: it answers each player's state request (about once a
/// second) with the game's state, and every step of the game happens inside that call. Players report
/// running totals per round, so only what grew since the last credited report counts; the last
/// credited totals are kept per player and round even after a silent player is forgotten, so one who
/// comes back after a network blip is not paid the whole round again. Engine-free, shared by the
/// service's hunt node and the game's own local session; not locked, so one request at a time.
/// </summary>
public sealed class VevodUvezGame
{
    /// <summary>More stored players than this start the game.</summary>
    public const int StartAfterPlayers = 3;
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(10);
    public const float StartSeconds = 15;
    public const float RoundEndSeconds = 5;
    public const float CompleteSeconds = 30;

    /// <summary>The most of one kind a round report may hold; larger counts are taken as this.</summary>
    public const int MaxReportedCount = 1000;

    private readonly TimeProvider _clock;
    private readonly Action<string> _log;
    private readonly Dictionary<long, VevodUvezPlayerState> _players = [];
    // Per player: the round and totals already credited, kept across being forgotten for silence.
    private readonly Dictionary<long, (int Round, int[] Totals)> _credited = [];
    // Per player: everything credited to them over the whole hunt (what the end reward asks for).
    private readonly Dictionary<long, int> _delivered = [];
    private bool _balanced;

    public VevodUvezGame(TimeProvider? clock = null, Action<string>? log = null)
    {
        _clock = clock ?? TimeProvider.System;
        _log = log ?? Console.WriteLine;
    }

    public Guid GameId { get; private set; }
    public VevodUvezGameConfig Config { get; private set; } = new();
    public uint Revision { get; private set; }
    public VevodUvezGameState State { get; private set; }
    public int RoundIndex { get; private set; }
    public int BonusCount { get; private set; }
    public int[] IngredientsCollected { get; private set; } = [];
    public Timer? GameTimer { get; private set; }
    public Timer? StateTimer { get; private set; }
    public IReadOnlyDictionary<long, VevodUvezPlayerState> Players => _players;

    /// <summary>How many ingredients the authority credited to this player over the whole hunt.</summary>
    public int DeliveredBy(long userId) => _delivered.GetValueOrDefault(userId);

    /// <summary>Every player credited with a delivery in this hunt.</summary>
    public IEnumerable<long> Deliverers => _delivered.Where(d => d.Value > 0).Select(d => d.Key);

    /// <summary>Rounds completed once the game is over (the round index then counts them); 0 before.</summary>
    public int CompletedRounds => State == VevodUvezGameState.COMPLETE ? RoundIndex : 0;

    public float GameSecondsLeft => GameTimer is { } t ? t.GetNormalizedRemaining() * t.MaxSeconds : 0;

    public void Init(Guid gameId)
    {
        GameId = gameId;
        Config = new VevodUvezGameConfig { RandomSeed = SeedOf(gameId == Guid.Empty ? Guid.NewGuid() : gameId) };
        IngredientsCollected = new int[Config.IngredientProbabilities.Length];
        State = VevodUvezGameState.NONE;
        Revision = 0;
        RoundIndex = 0;
        BonusCount = 0;
        GameTimer = null;
        StateTimer = null;
        _players.Clear();
        _credited.Clear();
        _delivered.Clear();
        _balanced = false;
    }

    /// <summary>A stable 32-bit hash of a game id (FNV-1a over its bytes), the same on every process.</summary>
    public static int SeedOf(Guid gameId)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var b in gameId.ToByteArray())
            {
                hash = (hash ^ b) * 16777619u;
            }

            return (int)hash;
        }
    }

    public TownMessage HandlePlayerStateRequest(VevodUvezPlayerStateRequest req)
    {
        ArgumentNullException.ThrowIfNull(req);
        if (req.Round > RoundIndex || req.ConfigRevision > Config.ConfigRevision
            || (req.ConfigRevision >= 1 && State is VevodUvezGameState.NONE or VevodUvezGameState.PRE_GAME_START))
        {
            return new VevodUvezErrorMessage { GameId = GameId };
        }

        _players.TryGetValue(req.UserId, out var previous);
        if (previous is not null && req.Revision <= previous.Revision)
        {
            return GetGameStateMessage(req.ConfigRevision);
        }

        if (State is VevodUvezGameState.NONE or VevodUvezGameState.PRE_GAME_START)
        {
            State = VevodUvezGameState.PRE_GAME_START;
            if (ActivePlayers() > StartAfterPlayers || req.DebugStartGame)
            {
                StartGame();
            }
        }

        var now = _clock.GetUtcNow();
        var current = new VevodUvezPlayerState
        {
            UserId = req.UserId,
            Revision = req.Revision,
            MarkedForRemoval = req.Remove,
            LastReceivedTime = now,
            Round = req.Round,
            IngredientsCollected = req.IngredientsCollected?.ToArray(),
            IngredientsHeld = req.IngredientsHeld?.ToArray(),
        };
        HandlePlayerStateChange(current);
        StepGame();
        VacuumInactivePlayers(now);
        _players[req.UserId] = current;
        return GetGameStateMessage(req.ConfigRevision);
    }

    public VevodUvezGameStateMessage GetGameStateMessage(int playerConfigRevision) => new()
    {
        GameId = GameId,
        Revision = Revision,
        State = State.ToString(),
        Round = RoundIndex,
        BonusCount = BonusCount,
        GameTimer = Snap(GameTimer),
        StateTimer = Snap(StateTimer),
        IngredientsCollected = IngredientsCollected.ToArray(),
        GameConfig = playerConfigRevision < Config.ConfigRevision && State >= VevodUvezGameState.GAME_START ? Config.ToJson() : string.Empty,
    };

    // What a message carries of a timer: its share left now, counting on from here on the game's own
    // clock (a message read from the wire starts a clock of its reader's instead).
    private Timer? Snap(Timer? timer) =>
        timer is null ? null : new Timer(timer.GetNormalizedRemaining(), timer.MaxSeconds, timer.Running, Clock());

    private TimerClock Clock()
    {
        var clock = _clock;
        return new TimerClock(() => clock.GetUtcNow().UtcTicks / (double)TimeSpan.TicksPerMillisecond);
    }

    private int ActivePlayers() => _players.Values.Count(p => !p.MarkedForRemoval);

    private void StartGame()
    {
        State = VevodUvezGameState.GAME_START;
        GameTimer = NewTimer(Config.InitialTime, running: false);
        StateTimer = NewTimer(StartSeconds, running: true);
    }

    private Timer NewTimer(float seconds, bool running) => new(1, seconds, running, Clock());

    private void HandlePlayerStateChange(VevodUvezPlayerState player)
    {
        // Deliveries count only while a round runs or has just ended (a player still reporting the
        // finished round); before the start and once complete the round index names no round to credit.
        if (player.IngredientsCollected is not { } reported || player.Round != RoundIndex
            || State is not (VevodUvezGameState.ROUND_ACTIVE or VevodUvezGameState.ROUND_END)
            || RoundIndex < 0 || RoundIndex >= Config.Rounds.Length)
        {
            return;
        }

        var round = Config.Rounds[RoundIndex];
        var need = round.RequiredIngredientCounts;
        var kinds = Math.Min(IngredientsCollected.Length, reported.Length);
        var credited = _credited.TryGetValue(player.UserId, out var known) && known.Round == RoundIndex ? known.Totals : new int[IngredientsCollected.Length];
        // One player can deliver at most what they can carry between two reports; the rest of a
        // larger jump is not lost but waits for the next reports, which carry the same totals.
        var allowance = Math.Max(1, Config.CarryLimit);
        var surplus = 0;
        var any = false;
        for (var i = 0; i < kinds && allowance > 0; i++)
        {
            var total = Math.Clamp(reported[i], 0, MaxReportedCount);
            var c = Math.Min(Math.Max(0, total - credited[i]), allowance);
            if (c == 0)
            {
                continue;
            }

            allowance -= c;
            credited[i] += c;
            _delivered[player.UserId] = _delivered.GetValueOrDefault(player.UserId) + c;
            var d = i < need.Length ? Math.Max(0, c + IngredientsCollected[i] - need[i]) : c;
            IngredientsCollected[i] += c - d;
            surplus += d;
            any = true;
        }

        _credited[player.UserId] = (RoundIndex, credited);
        if (surplus > 0)
        {
            BonusCount += surplus;
            if (GameTimer is { } timer)
            {
                // The paused clock of a round's end stays paused: the bonus only adds time.
                GameTimer = NewTimer(GameSecondsLeft + surplus * (float)round.TimeBonusIngredient, timer.Running);
            }
        }

        if (any)
        {
            Revision++;
        }
    }

    private void StepGame()
    {
        var changed = false;
        if (State == VevodUvezGameState.ROUND_ACTIVE && RoundIndex < Config.Rounds.Length && NeedMet(Config.Rounds[RoundIndex]))
        {
            if (RoundIndex < Config.Rounds.Length - 1)
            {
                if (RoundIndex == 0)
                {
                    BalanceConfig();
                }

                State = VevodUvezGameState.ROUND_END;
                StateTimer = NewTimer(RoundEndSeconds, running: true);
                GameTimer = NewTimer(GameSecondsLeft + Config.Rounds[RoundIndex].TimeBonusComplete, running: false);
            }
            else
            {
                State = VevodUvezGameState.COMPLETE;
                RoundIndex++;
                StateTimer = NewTimer(CompleteSeconds, running: true);
                GameTimer?.Stop();
            }

            changed = true;
        }

        if (StateTimer is { } stateTimer && RunOut(stateTimer))
        {
            if (State == VevodUvezGameState.ROUND_END)
            {
                RoundIndex++;
                IngredientsCollected = new int[Config.IngredientProbabilities.Length];
                State = VevodUvezGameState.ROUND_ACTIVE;
                StateTimer = null;
                GameTimer?.Start();
            }
            else if (State == VevodUvezGameState.GAME_START)
            {
                State = VevodUvezGameState.ROUND_ACTIVE;
                StateTimer = null;
                GameTimer?.Start();
            }

            changed = true;
        }

        if (GameTimer is { } gameTimer && RunOut(gameTimer))
        {
            State = VevodUvezGameState.COMPLETE;
            StateTimer = null;
            gameTimer.Stop();
            Revision++;
        }
        else if (changed)
        {
            Revision++;
        }
    }

    private bool NeedMet(VevodUvezGameConfig.Round round)
    {
        var need = round.RequiredIngredientCounts;
        for (var i = 0; i < need.Length; i++)
        {
            if ((i < IngredientsCollected.Length ? IngredientsCollected[i] : 0) < need[i])
            {
                return false;
            }
        }

        return true;
    }

    private static bool RunOut(Timer timer) => timer.GetNormalizedRemaining() <= float.Epsilon;

    private void VacuumInactivePlayers(DateTimeOffset now)
    {
        var silentSince = now - SilenceLimit;
        foreach (var player in _players.Values.Where(p => p.MarkedForRemoval || p.LastReceivedTime < silentSince).ToList())
        {
            _players.Remove(player.UserId);
            // User ids stay out of the log: a short one-way tag still tells two players apart.
            _log("[VevodUvezGame] Removed Inactive Player " + Tag(player.UserId));
        }
    }

    /// <summary>A short tag standing for a user id in log lines, from which the id cannot be read back.</summary>
    public static string Tag(long userId) =>
        Convert.ToHexString(SHA256.HashData(BitConverter.GetBytes(userId)), 0, 4).ToLowerInvariant();

    private void BalanceConfig()
    {
        if (_balanced)
        {
            return;
        }

        _balanced = true;
        var active = ActivePlayers();
        var (needTimes, coinTimes, levelsPlus) = active switch
        {
            > 10 => (3, 2.0, 0.5f),
            >= 6 => (2, 1.5, 0.25f),
            _ => (1, 1.0, 0f),
        };
        foreach (var round in Config.Rounds.Skip(1))
        {
            round.RequiredIngredientCounts = [.. round.RequiredIngredientCounts.Select(n => n * needTimes)];
            round.RewardDuzavizLevels += levelsPlus;
            round.RewardCoins = (int)(round.RewardCoins * coinTimes);
        }

        Config.ConfigRevision++;
    }
}
