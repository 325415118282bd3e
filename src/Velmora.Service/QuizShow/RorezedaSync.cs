using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;

namespace Qel.Rorezeda;

/// <summary>
/// What a client of a game of several keeps of the traffic: the last game state it took (a state
/// is taken only with a higher revision, and only of its own game, so a late or a foreign one never
/// drives the stage) and, per other player, the last revision and when it came, so players who fall
/// silent leave the table.
/// </summary>
public sealed class RorezedaMessageFilter
{
    /// <summary>Both the silence limit in seconds and the revision step at which silence is checked.</summary>
    public const int VacuumInactivePlayerSecondsInterval = 10;

    private readonly Dictionary<long, (uint Revision, DateTime At)> _msgRevisionCache = [];
    private uint _cachedGameStateRevision;

    /// <summary>The game whose messages are taken.</summary>
    public Guid GameId { get; set; }

    /// <summary>The other players heard from and not yet found silent.</summary>
    public IReadOnlyCollection<long> Players => _msgRevisionCache.Keys;

    public uint LastGameStateRevision => _cachedGameStateRevision;

    /// <summary>True when the game state is new (a higher revision of this game); it is then remembered.</summary>
    public bool AcceptGameState(RorezedaGameStateMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Revision <= _cachedGameStateRevision || (GameId != Guid.Empty && message.GameId != GameId))
        {
            return false;
        }

        _cachedGameStateRevision = message.Revision;
        return true;
    }

    /// <summary>Whether a taken game state of this revision is followed by the silence check.</summary>
    public static bool SilenceCheckDue(uint revision) => revision % VacuumInactivePlayerSecondsInterval == 0;

    /// <summary>True when the player's message is newer than the last one of that player; it is then remembered.</summary>
    public bool AcceptRemote(RorezedaRemotePlayerStateMessage message, DateTime nowUtc)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_msgRevisionCache.TryGetValue(message.UserId, out var last) && last.Revision >= message.Revision)
        {
            return false;
        }

        _msgRevisionCache[message.UserId] = (message.Revision, nowUtc);
        return true;
    }

    /// <summary>The players silent for longer than the limit, taken off the table.</summary>
    public IReadOnlyList<long> TakeSilent(DateTime nowUtc)
    {
        var cutoff = nowUtc.AddSeconds(-VacuumInactivePlayerSecondsInterval);
        var silent = _msgRevisionCache.Where(p => p.Value.At < cutoff).Select(p => p.Key).ToList();
        foreach (var id in silent)
        {
            _msgRevisionCache.Remove(id);
        }

        return silent;
    }
}

/// <summary>Why a game of several goes on as solo play.</summary>
public static class SoloReasons
{
    public const string StartedWithoutLobby = "Rorezeda game started without Lobby";
    public const string NoOtherPlayers = "No other players found";
    public const string PlayerInactive = "Player inactive";
    public const string OutOfSync = "Out of sync with game host";
    public const string InactiveHost = "Inactive game host";
    public const string InvalidLobby = "Invalid Lobby";
    public const string PlayerSelected = "Player Selected";
    public const string Continuing = "Continuing";
    public const string CouldNotStart = "Could not start";
    public const string AlertPrefix = "SINGLE PLAYER MODE: ";
}

/// <summary>The decisions a client makes on each game state of a game of several.</summary>
public static class RorezedaSync
{
    /// <summary>Seconds without a taken game state before the client plays on alone.</summary>
    public const double RemoteServerTimeout = 7;

    /// <summary>What the scene knows when a game state comes in.</summary>
    public readonly record struct SceneView(GameState Current, int Round, bool HasLobby, bool UserRegisteredValidInput, RorezedaConfig Config, IReadOnlyList<RoundType> RoundTypes);

    /// <summary>Whether the game should go on alone, and why; never in solo play.</summary>
    public static (bool Switch, string? Reason) ShouldSwitchToSinglePlayer(bool isSinglePlayer, GameState serverState, float remainingNormalized, int remotePlayerCount, SceneView scene)
    {
        if (isSinglePlayer)
        {
            return (false, null);
        }

        var noTimeLeft = !(remainingNormalized > float.Epsilon);
        if (serverState == GameState.GAME_START && noTimeLeft && !scene.HasLobby)
        {
            return (true, SoloReasons.StartedWithoutLobby);
        }

        if (remotePlayerCount == 0 && scene.Current >= GameState.ROUND_START)
        {
            return (true, SoloReasons.NoOtherPlayers);
        }

        if (scene.Config.singlePlayerOnTimeout && RorezedaRules.NeedsInput(scene.Current) && noTimeLeft && !scene.UserRegisteredValidInput)
        {
            return (true, SoloReasons.PlayerInactive);
        }

        if (serverState != scene.Current && serverState != RorezedaRules.NextExpectedState(scene.Current, scene.Round, scene.RoundTypes))
        {
            return (true, SoloReasons.OutOfSync);
        }

        return (false, null);
    }

    /// <summary>What a lobby notice means for a scene waiting for its game.</summary>
    public enum LobbyVerdict
    {
        Ignore,
        Valid,
        Invalid,
    }

    /// <summary>The lobby watch: a notice of another lobby, or any once the game began, is ignored; a lobby that lost the game or the player is invalid.</summary>
    public static LobbyVerdict WatchLobby(LobbyNotificationMessage notice, Guid? lobbyId, Guid gameId, bool gameStarted)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (notice.LobbyId != lobbyId || gameStarted)
        {
            return LobbyVerdict.Ignore;
        }

        var timeLeft = notice.Timer is { } timer && timer.RemainingNormalized > float.Epsilon;
        return notice.GameId != gameId || !notice.UserIncluded || (notice.IsClosed && timeLeft) ? LobbyVerdict.Invalid : LobbyVerdict.Valid;
    }

    /// <summary>The send cadence: the shortest timer less 0.3 s, kept to 0.1..0.5 s.</summary>
    public static double SendInterval(RorezedaConfig config) =>
        Math.Max(0.1, Math.Min((config ?? new RorezedaConfig()).GetShortestTimerDuration() - 0.3, 0.5));

    /// <summary>
    /// Chance rounds a client makes itself when its start state has none (solo play from the start):
    /// a trap spot (or several) per chance round, drawn from 0..3.
    /// </summary>
    public static (QuestionRound[] Questions, ChanceRound[] Chances) MakeRounds(IReadOnlyList<RoundType> roundTypes, int trapsPerRound, Random random)
    {
        ArgumentNullException.ThrowIfNull(roundTypes);
        ArgumentNullException.ThrowIfNull(random);
        var questions = new List<QuestionRound>();
        var chances = new List<ChanceRound>();
        for (var i = 0; i < roundTypes.Count; i++)
        {
            if (roundTypes[i] == RoundType.QUESTION)
            {
                questions.Add(new QuestionRound { Round = i });
            }
            else
            {
                chances.Add(new ChanceRound { Round = i, ChoiceIndexes = [.. Enumerable.Range(0, Math.Max(1, trapsPerRound)).Select(_ => random.Next(4))] });
            }
        }

        return ([.. questions], [.. chances]);
    }
}
