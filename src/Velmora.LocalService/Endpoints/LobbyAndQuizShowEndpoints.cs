using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.LocalService.Games;
using Velmora.LocalService.Http;
using Velmora.LocalService.Learning;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Lobby membership (join by game type and grouping, leave by lobby id; the lobby itself is
/// reported through the town node's lobby notices) and the quiz show's games and answers.
/// </summary>
internal static class LobbyAndQuizShowEndpoints
{
    public static void Map(ServiceRouter router, LobbyRegistry lobbies, QuizShowGames quizzes)
    {
        router.Map("/zentrel/lobby/join", true, call =>
        {
            var request = call.Body<JoinLobbyRequest>();
            if (!IsKey(request.GameType) || !IsKey(request.Grouping))
            {
                return ServiceReply.Refuse("invalid_lobby", "A lobby needs a game type and a grouping of at most 128 characters");
            }

            // A quiz lobby whose game has begun takes nobody new: they would land in the middle of it.
            lobbies.Join(call.UserId, request.GameType!, request.Grouping!, request.GameType == "rorezeda" ? lobby => QuizStillWaiting(lobbies, quizzes, lobby) : null);
            return ServiceReply.Ok(new AckResponseData());
        });

        router.Map("/zentrel/lobby/leave", true, call =>
        {
            var request = call.Body<LeaveLobbyRequest>();
            return lobbies.Leave(call.UserId, request.LobbyId)
                ? ServiceReply.Ok(new AckResponseData())
                : ServiceReply.Refuse("not_in_lobby", "This player is not in that lobby");
        });

        router.Map("/zentrel/rorezeda/find_or_create", true, _ => ServiceReply.Ok(new JoinGameResponse { GameId = quizzes.FindOrCreate().Id }));

        router.Map("/zentrel/rorezeda/get_start_game_state", true, call =>
        {
            var request = call.Body<GetStateRequest>();
            return quizzes.Find(request.GameId) is { } game
                ? ServiceReply.Ok(quizzes.StartState(game))
                : ServiceReply.Refuse("game_not_found", "There is no quiz game with that id");
        });

        // A round's question as the studio's screen shows it: the text and the four choices in spot order.
        router.Map("/zentrel/rorezeda/question", true, call =>
        {
            var request = call.Body<RorezedaQuestionRequest>();
            if (quizzes.Find(request.GameId) is not { } game)
            {
                return ServiceReply.Refuse("game_not_found", "There is no quiz game with that id");
            }

            return QuizShowGames.QuestionId(game, request.Round, quizzes.KeyFor(call.UserId, request.QuestionKey)) is { } id && QuestionBank.Quiz(id) is { } question
                ? ServiceReply.Ok(new RorezedaQuestionResponse
                {
                    QuestionId = id,
                    Text = question.Text,
                    Choices = [.. question.Choices.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture))],
                })
                : ServiceReply.Refuse("not_a_question_round", "That round of the game asks no question");
        });

        // The child's own statistics, counted from the rounds this service graded (never from what a client says).
        router.Map("/zentrel/rorezeda/stats", true, call =>
        {
            var stats = quizzes.Scores.Stats(call.UserId);
            return ServiceReply.Ok(new RorezedaStatsResponse
            {
                GamesPlayed = stats.GamesPlayed, GamesWon = stats.GamesWon, Finalist = stats.Finalist, BestRound = stats.BestRound,
                QuestionsRight = stats.QuestionsRight, QuestionsWrong = stats.QuestionsWrong, ChanceWon = stats.ChanceWon, ChanceLost = stats.ChanceLost,
                ChanceWonInARow = stats.ChanceWonInARow, ChanceLostInARow = stats.ChanceLostInARow,
            });
        });

        // Solo play's answers, graded by the service as the game of several grades them, so what a
        // game pays rests on the service's verdicts either way.
        router.Map("/zentrel/rorezeda/answer", true, call =>
        {
            var request = call.Body<RorezedaAnswerRequest>();
            if (quizzes.Find(request.GameId) is not { } game)
            {
                return ServiceReply.Refuse("game_not_found", "There is no quiz game with that id");
            }

            return quizzes.Scores.RecordAnswer(call.UserId, game, quizzes.StepNow(game), request.Round, request.AnswerIndex, quizzes.KeyFor(call.UserId, request.QuestionKey)) is { } verdict
                ? ServiceReply.Ok(new RorezedaAnswerResponse { IsCorrect = verdict.IsCorrect, Spot = verdict.Spot })
                : ServiceReply.Refuse("invalid_answer", "That game has no such round or spot, or the round is not being asked");
        });
    }

    private static bool QuizStillWaiting(LobbyRegistry lobbies, QuizShowGames quizzes, LobbyRegistry.Snapshot lobby)
    {
        var gameId = lobbies.GameOf(lobby.Id, "rorezeda", () => quizzes.Create().Id);
        return quizzes.Find(gameId) is not { } game || quizzes.IsWaiting(game);
    }

    private static bool IsKey(string? text) => !string.IsNullOrWhiteSpace(text) && text.Length <= LobbyRegistry.MaxKeyLength;
}
