using System.Globalization;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Leaderboard;
using Qel.Zentrel.Models.Minigame;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// The minigame catalogue (a small built-in fixture; each game is served from the content folder
/// under "/content/minigames/{id}/index.html") and the knowledge-point leaderboards.
/// </summary>
internal static class MinigameEndpoints
{
    public const int MaxPointsPerInsert = 1_000;
    public const int MaxEntries = 100;

    private sealed record Game(int Id, int LearningObjectiveId, string Name, string Description, int Topic);

    private static readonly Game[] Catalogue =
    [
        new(101, 4093, "Number Hop", "Hop along the number line to add and subtract.", 0),
        new(102, 4094, "Times Tables Tower", "Build a tower from multiplication facts.", 2),
        new(103, 4095, "Shape Sorter", "Sort shapes by their sides and corners.", 0),
    ];

    public static void Map(ServiceRouter router, IServiceStore store, LocalServiceOptions options, Func<string> baseAddress)
    {
        AvailableMinigameData Entry(Game g) => new()
        {
            GameId = g.Id,
            LearningObjectiveId = g.LearningObjectiveId,
            Game = g.Name,
            ImageUrl = string.Create(CultureInfo.InvariantCulture, $"{baseAddress()}/content/minigames/{g.Id}/icon.png"),
        };

        // The client fails the call when the list is missing, so it is always written, even empty.
        router.Map("/zentrel/minigame/get_available_minigames", true, _ =>
            ServiceReply.Ok(new AvailableMinigamesResponseData { AvailableMinigames = [.. Catalogue.Select(Entry)], AvailableVideos = [] }));

        router.Map("/zentrel/minigame/get_available_filtered_minigames", true, call =>
        {
            var body = call.BodyObject();
            var topic = body.GetValue("Topic", StringComparison.OrdinalIgnoreCase)?.ToObject<int?>() ?? 0;
            var count = Math.Clamp(body.GetValue("Count", StringComparison.OrdinalIgnoreCase)?.ToObject<int?>() ?? Catalogue.Length, 0, 50);
            var games = Catalogue.Where(g => g.Topic == topic).Take(count).Select(Entry).ToArray();
            return ServiceReply.Ok(new AvailableMinigamesResponseData { AvailableMinigames = games, AvailableVideos = [] });
        });

        router.Map("/zentrel/minigame/get_minigame_details", true, call =>
        {
            var request = call.Body<MinigameDetailsRequest>();
            var game = Catalogue.FirstOrDefault(g => g.Id == request.GameId);
            if (game is null)
            {
                return ServiceReply.Refuse("minigame_not_found", "There is no such minigame");
            }

            return ServiceReply.Ok(new MinigameDetailsResponseData
            {
                Text = game.Name,
                GameUrl = string.Create(CultureInfo.InvariantCulture, $"{baseAddress()}/content/minigames/{game.Id}/index.html"),
                Enabled = true,
                StudentRatingAvg = "4.5",
                BrainPowerAwarded = "10",
                GameplayTimeMins = "5",
                Description = game.Description,
                IpadEnabled = true,
                LearningObjectiveId = game.LearningObjectiveId,
                GameType = "web",
                ImageUrl = string.Create(CultureInfo.InvariantCulture, $"{baseAddress()}/content/minigames/{game.Id}/icon.png"),
                ContentType = "minigame",
                GameVersionId = 1,
            });
        });

        router.Map("/zentrel/leaderboard/insert", true, call =>
        {
            var request = call.Body<LeaderboardInsertRequest>();
            if (request.Points is <= 0 or > MaxPointsPerInsert)
            {
                return ServiceReply.Refuse("out_of_range", string.Create(CultureInfo.InvariantCulture, $"Points must be 1 to {MaxPointsPerInsert}"));
            }

            store.AddKnowledgePoints(call.UserId, request.Points, options.Clock.GetUtcNow());
            return ServiceReply.Ok(new AckResponseData());
        });

        router.Map("/zentrel/leaderboard/get", true, call =>
        {
            var request = call.Body<LeaderboardGetRequest>();
            var zone = TimeZoneInfo.FindSystemTimeZoneById(options.LeaderboardTimeZone);
            if (LeaderboardIntervals.Range(request.Interval, options.Clock.GetUtcNow(), zone) is not { } range)
            {
                return ServiceReply.Refuse("invalid_interval", "Unknown leaderboard interval");
            }

            if (!Enum.TryParse<LeaderboardGrouping>(request.Grouping ?? "global", ignoreCase: false, out var grouping) || !Enum.IsDefined(grouping))
            {
                return ServiceReply.Refuse("invalid_grouping", "Unknown leaderboard grouping");
            }

            // Buddies and class data are not kept yet, so every grouping but the global one holds the caller alone.
            IReadOnlyCollection<long>? only = grouping == LeaderboardGrouping.global ? null : [call.UserId];
            var rows = store.KnowledgePointTotals(range.From, range.To, only, MaxEntries);
            var entries = rows.Select((r, i) => new LeaderboardEntry
            {
                Kp = (int)Math.Min(r.Points, int.MaxValue),
                Id = r.UserId,
                Rank = i + 1,
                Name = r.Name,
                IsRequester = r.UserId == call.UserId,
            }).ToArray();
            return ServiceReply.Ok(new LeaderboardGetResponse { Entries = entries });
        });

        router.Map("/zentrel/leaderboard/get_teacher_kp", true, call =>
            store.GetAccount(call.UserId)?.Role == "teacher"
                ? ServiceReply.Ok(new LeaderboardGetTeacherKpResponse { Kp = 0, StudentCount = 0 })
                : ServiceReply.Refuse("not_a_teacher", "Only a teacher has class totals"));
    }
}
