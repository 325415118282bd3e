using Velmora.LocalService.Endpoints;
using Newtonsoft.Json;
using Qel.TownGame.Messages;
using Velmora.LocalService.Games;
using Timer = Qel.TownGame.Messages.Timer;

namespace Velmora.LocalService.Hub;

// Lobby notices, the quiz show's and the hunt's player states (invitations: TownGameNode.Invites).
// Every message here goes to the sender itself or to the other players of the same game; the
// sender's id is always the connection's.
public sealed partial class TownGameNode
{
    private readonly LobbyRegistry _lobbies;
    private readonly QuizShowGames _quizzes;

    /// <summary>The lobby registry the node reports from (shared with the lobby operations).</summary>
    public LobbyRegistry Lobbies => _lobbies;

    private async Task<bool> RelayAsync(Member member, TownMessage town, IBridgeRelay relay)
    {
        var userId = member.Connection.UserId;
        switch (town)
        {
            case LobbyNotificationRequest notice:
                await SendAsync(member, LobbyNotice(userId, notice), relay).ConfigureAwait(false);
                return true;
            case RorezedaPlayerStateRequest quiz:
                await QuizStateAsync(member, quiz, relay).ConfigureAwait(false);
                return true;
            case VevodUvezLocationRequest location:
                await ToAreaAsync(member, new VevodUvezStartBroadcast
                {
                    GameId = location.GameId,
                    LobbyId = location.LobbyId,
                    Area = location.Area ?? member.Area,
                    Pos = location.Pos,
                }, relay).ConfigureAwait(false);
                return true;
            case VevodUvezPlayerStateRequest hunt:
                await HuntStateAsync(member, hunt, relay).ConfigureAwait(false);
                return true;
            case RorezedaDebugSinglePlayerRemoteSessionRequest:
                return true; // a debugging aid of the real service; never honoured here
            default:
                return await InviteRelayAsync(member, town, relay).ConfigureAwait(false);
        }
    }

    /// <summary>The lobby as the asking player sees it: the named lobby, else the open one of that game type and grouping.</summary>
    private LobbyNotificationMessage LobbyNotice(long userId, LobbyNotificationRequest notice)
    {
        var lobby = notice.LobbyId is { } id ? _lobbies.Find(id) : null;
        if (lobby is null && notice.GameType is { } type && notice.Grouping is { } grouping)
        {
            lobby = _lobbies.FindOpen(type, grouping);
        }

        // The quiz show's lobby opens with its own game, mirrors that game's start timer and is
        // closed once the game has left GAME_START.
        Guid? gameId = null;
        var closed = lobby is null;
        var timer = new Timer(1, 0, false);
        if (lobby is not null && lobby.GameType == "rorezeda")
        {
            var quizId = _lobbies.GameOf(lobby.Id, "rorezeda", () => _quizzes.Create().Id);
            var game = _quizzes.Find(quizId)!;
            var step = _quizzes.Step(game, _clock.GetUtcNow());
            gameId = game.Id;
            var start = game.Config.startTimer;
            closed = step.State != GameState.GAME_START;
            timer = new Timer(closed || start <= 0 ? 0 : step.TimeLeft / start, start, !closed);
        }
        else if (lobby is not null && lobby.GameType == HuntGames.GameType)
        {
            gameId = _lobbies.GameOf(lobby.Id, HuntGames.GameType, Guid.NewGuid);
        }

        // A hunt lobby shows every member's duzaviz in the truck's waiting line; other lobbies echo the asker's display.
        var displays = lobby is { GameType: HuntGames.GameType } hunt
            ? JsonConvert.SerializeObject(Hunts.LineDisplays(hunt.Members))
            : notice.UserDisplay is null ? null : JsonConvert.SerializeObject(notice.UserDisplay);

        return new LobbyNotificationMessage
        {
            LobbyId = lobby?.Id ?? notice.LobbyId,
            GameId = gameId,
            UserId = userId,
            GameType = lobby?.GameType ?? notice.GameType,
            Grouping = lobby?.Grouping ?? notice.Grouping,
            IsClosed = closed,
            Timer = timer,
            MemberCount = lobby?.Members.Count ?? 0,
            UserIncluded = lobby?.Members.Contains(userId) ?? false,
            UserDisplayJson = displays,
        };
    }

    // The sender hears the game's current state; the other players of that game hear the sender's.
    private async Task QuizStateAsync(Member member, RorezedaPlayerStateRequest quiz, IBridgeRelay relay)
    {
        if (_quizzes.Find(quiz.GameId) is not { } game)
        {
            return;
        }

        await SetQuizGameAsync(member, quiz.Remove ? null : game.Id).ConfigureAwait(false);
        member.LastQuizStateAt = _clock.GetUtcNow();
        if (quiz.Remove) _quizzes.Scores.LeavesTogether(member.Connection.UserId, game, _quizzes.StepNow(game));
        else _quizzes.Scores.PlaysTogether(member.Connection.UserId, game);
        // The service grades what the player stands on while the round asks, from its own course;
        // an answer outside that window (after the reveal) counts for nothing.
        if (quiz.AnswerIndex is { } answer && !quiz.Remove)
        {
            _quizzes.Scores.RecordWhileAsked(member.Connection.UserId, game, _quizzes.Step(game, _clock.GetUtcNow()), quiz.Round, answer, _quizzes.KeyFor(member.Connection.UserId, quiz.QuestionKey));
        }

        await SendAsync(member, QuizGameState(game), relay).ConfigureAwait(false);
        await ToQuizPlayersAsync(member, game.Id, new RorezedaRemotePlayerStateMessage
        {
            GameId = game.Id,
            UserId = member.Connection.UserId,
            Round = quiz.Round,
            QuestionIsCorrect = quiz.QuestionIsCorrect,
            AnswerIndex = quiz.AnswerIndex,
            Revision = quiz.Revision,
            MarkedForRemoval = quiz.Remove,
            UserDisplay = quiz.UserDisplay,
        }, relay).ConfigureAwait(false);
    }

    private async Task ToQuizPlayersAsync(Member member, Guid gameId, TownMessage message, IBridgeRelay relay)
    {
        foreach (var other in Everyone().Where(m => m != member && m.QuizGameId == gameId).ToList())
        {
            await SendAsync(other, message, relay).ConfigureAwait(false);
        }
    }

    // The players of this process and those the other processes told of, so a game's players meet
    // whichever process each is connected to.
    private IEnumerable<Member> Everyone() => _members.Values.Concat(_remote.Values);

    // A player's game, told to the other processes when it changes, and waited on until they know
    // it: their players' next states go to whoever they know is in the game, so a newcomer whose
    // first state was answered hears the others' from then on, and one who left hears no more.
    // A process slower than this learns of it a moment later all the same.
    private static readonly TimeSpan ToldPatience = TimeSpan.FromSeconds(2);

    private Task SetQuizGameAsync(Member member, Guid? game)
    {
        if (member.QuizGameId == game) return Task.CompletedTask;
        member.QuizGameId = game;
        return TellOthersAsync(new ClusterNotice(ClusterNotice.QuizGame, Guid.Empty, member.Connection.ConnectionId, member.Connection.UserId, GameId: game));
    }

    private Task SetHuntGameAsync(Member member, Guid? game)
    {
        if (member.HuntGameId == game) return Task.CompletedTask;
        member.HuntGameId = game;
        return TellOthersAsync(new ClusterNotice(ClusterNotice.HuntGame, Guid.Empty, member.Connection.ConnectionId, member.Connection.UserId, GameId: game));
    }

    // Told to the other processes and waited on until each has acted on it, or for ToldPatience.
    private async Task TellOthersAsync(ClusterNotice notice)
    {
        if (_channel is null) return;
        try
        {
            await _channel.PublishAndWaitAsync(notice, ToldPatience).ConfigureAwait(false);
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException or ObjectDisposedException)
        {
            // This process goes on; the others learn of it when they next say hello.
        }
    }

    /// <summary>A quiz player silent this long is taken out of the game and marked for removal to the others.</summary>
    public static readonly TimeSpan QuizSilenceLimit = TimeSpan.FromSeconds(10);

    /// <summary>Sends every player of a running quiz game that game's state (called once a second).</summary>
    public async Task PushQuizStatesAsync(IBridgeRelay relay)
    {
        var now = _clock.GetUtcNow();
        foreach (var member in _members.Values.ToList())
        {
            if (member.QuizGameId is not { } id || _quizzes.Find(id) is not { } game)
            {
                continue;
            }

            if (now - member.LastQuizStateAt > QuizSilenceLimit)
            {
                _quizzes.Scores.LeavesTogether(member.Connection.UserId, game, _quizzes.Step(game, now));
                await SetQuizGameAsync(member, null).ConfigureAwait(false);
                await ToQuizPlayersAsync(member, id, new RorezedaRemotePlayerStateMessage { GameId = id, UserId = member.Connection.UserId, MarkedForRemoval = true }, relay).ConfigureAwait(false);
                continue;
            }

            await SendAsync(member, QuizGameState(game), relay).ConfigureAwait(false);
        }
    }

    /// <summary>The quiz game's state message: trap spot in chance rounds (-1 in question rounds) and the round's question.</summary>
    public RorezedaGameStateMessage QuizGameState(QuizShowGames.Game game)
    {
        var step = _quizzes.Step(game, _clock.GetUtcNow());
        var round = Math.Clamp(step.Round, 0, Math.Max(0, game.Config.rounds.Count - 1));
        var length = game.Config.GetTimerFromState(step.State);
        return new RorezedaGameStateMessage
        {
            GameId = game.Id,
            Round = step.Round,
            State = step.State.ToString(),
            Revision = step.Revision,
            Timer = new Timer(length <= 0 ? 0 : step.TimeLeft / length, length, step.State != GameState.COMPLETE),
            ChoiceIndexes = QuizShowGames.TrapSpot(game, round),
            QuestionId = QuizShowGames.QuestionId(game, round, null),
        };
    }

    // A player whose last connection went drops out of lobbies at once; their invitations and
    // pairs answer to no one from then on (the partner must be connected) and age out of the table.
    private void ForgetRelays(long userId, IBridgeRelay relay)
    {
        if (relay.ConnectionsOf(userId).Count > 0 || _members.Values.Any(m => m.Connection.UserId == userId))
        {
            return;
        }

        _lobbies.LeaveAll(userId);
    }
}
