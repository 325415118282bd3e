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

    /// <summary>The most knowledge points one player adds to the boards in a day (the boards' own day).</summary>
    public const int MaxPointsPerDay = 5_000;
    public const int MaxEntries = 100;

    private sealed record Game(int Id, int LearningObjectiveId, string Name, string Description, int Topic, string Type = "web", int Version = 1);

    private static readonly Game[] Catalogue =
    [
        new(101, 4093, "Number Hop", "Hop the frog along the number line to add and take away.", 0),
        new(102, 4094, "Times Table Pairs", "Turn the cards and match each times-table fact with its answer.", 2),
        new(103, 4095, "Balloon Pop", "Pop the balloon that shows the right sum.", 0),
    ];

    /// <summary>
    /// The scripted minigames, played from their places in the town: each is a signed bundle beside
    /// its game address ("/content/minigames/{id}/{platform}"). They are not web pages, so the
    /// arcade's lists leave them out.
    /// </summary>
    private static readonly Game[] Scripted =
    [
        new(201, 4201, "Sum Garden", "Help the flowers grow: pick the answer to each sum.", 0, "scripted", 1),
        new(202, 4202, "Times Rocket", "Fly the rocket to the planet with the right product.", 0, "scripted", 1),
        new(203, 4203, "Maths Cards", "Put the number cards together with + − × ÷ to make the target.", 0, "scripted", 1),
    ];

    /// <summary>
    /// The camp's practice games: pages that play the fluency kit's practice activity with the game as
    /// their host. They are the fluency topic's list (the arcade's lists leave them out) and each has a
    /// language file at "/api/games/version/{version}/language.json", its version being its id.
    /// </summary>
    private static readonly Game[] Practice =
    [
        new(301, 4301, "Fact Dash", "Answer the facts as fast as you can to charge the helicopter!", (int)MinigameTopic.Fluency, "practice", 301),
    ];

    /// <summary>The version ids that have a practice game's language file, with the game's id.</summary>
    public static readonly IReadOnlyDictionary<int, int> PracticeVersions = Practice.ToDictionary(g => g.Version, g => g.Id);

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
            // The fluency topic is the camp's practice games, which play only with the game as their host.
            var games = (topic == (int)MinigameTopic.Fluency ? Practice : Catalogue.Where(g => g.Topic == topic)).Take(count).Select(Entry).ToArray();
            return ServiceReply.Ok(new AvailableMinigamesResponseData { AvailableMinigames = games, AvailableVideos = [] });
        });

        router.Map("/zentrel/minigame/get_minigame_details", true, call =>
        {
            var request = call.Body<MinigameDetailsRequest>();
            var game = Catalogue.Concat(Scripted).Concat(Practice).FirstOrDefault(g => g.Id == request.GameId);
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
                // Short games: a round takes a few seconds, a whole game about a minute.
                GameplayTimeMins = "1",
                Description = game.Description,
                IpadEnabled = true,
                LearningObjectiveId = game.LearningObjectiveId,
                GameType = game.Type,
                ImageUrl = string.Create(CultureInfo.InvariantCulture, $"{baseAddress()}/content/minigames/{game.Id}/icon.png"),
                ContentType = "minigame",
                GameVersionId = game.Version,
            });
        });

        router.Map("/zentrel/leaderboard/insert", true, call =>
        {
            var request = call.Body<LeaderboardInsertRequest>();
            if (request.Points is <= 0 or > MaxPointsPerInsert)
            {
                return ServiceReply.Refuse("out_of_range", string.Create(CultureInfo.InvariantCulture, $"Points must be 1 to {MaxPointsPerInsert}"));
            }

            // The game reports the experience it showed, so a day's points are bounded as a day's
            // play could earn them: what would pass the day's limit is refused and adds nothing.
            var now = options.Clock.GetUtcNow();
            var today = LeaderboardIntervals.Range("today", now, TimeZoneInfo.FindSystemTimeZoneById(options.LeaderboardTimeZone))!.Value;
            return store.InPlayerTransaction(call.UserId, () =>
            {
                var totals = store.KnowledgePointTotals(today.From, today.To, [call.UserId], 1);
                var earned = totals.Count == 0 ? 0 : totals[0].Points;
                if (earned + request.Points > MaxPointsPerDay)
                {
                    return ServiceReply.Refuse("daily_limit", string.Create(CultureInfo.InvariantCulture, $"At most {MaxPointsPerDay} points a day"));
                }

                store.AddKnowledgePoints(call.UserId, request.Points, now);
                return ServiceReply.Ok(new AckResponseData());
            });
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

            var (allowed, members) = Members(store, call.UserId, grouping, request.TeacherUserId);
            if (!allowed)
            {
                return ServiceReply.Refuse("not_your_teacher", "That teacher is not one of this player's teachers");
            }

            var rows = WithNoPoints(store, store.KnowledgePointTotals(range.From, range.To, members, MaxEntries), members ?? [call.UserId]);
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

        // A class's knowledge points: the points its students earned in the interval, per student (the
        // classroom multiplies them by the student count again for its level). The teacher asks for
        // their own class, a student for the class of one of their teachers.
        router.Map("/zentrel/leaderboard/get_teacher_kp", true, call =>
        {
            var request = call.Body<LeaderboardGetRequest>();
            var isTeacher = store.GetAccount(call.UserId)?.Role == TeacherEndpoints.TeacherRole;
            var teacherId = request.TeacherUserId ?? (isTeacher ? call.UserId : null);
            if (teacherId is not { } teacher || !(teacher == call.UserId ? isTeacher : store.TeachersOf(call.UserId).Contains(teacher)))
            {
                return ServiceReply.Refuse("not_a_teacher", "Only a teacher's class has class totals");
            }

            var zone = TimeZoneInfo.FindSystemTimeZoneById(options.LeaderboardTimeZone);
            if (LeaderboardIntervals.Range(request.Interval, options.Clock.GetUtcNow(), zone) is not { } range)
            {
                return ServiceReply.Refuse("invalid_interval", "Unknown leaderboard interval");
            }

            var (perStudent, students) = Learning.ClassroomLevels.ClassPoints(store, teacher, range);
            return ServiceReply.Ok(new LeaderboardGetTeacherKpResponse { Kp = perStudent, StudentCount = students });
        });
    }

    /// <summary>
    /// The players a board ranks (none: everyone), and whether the caller may see that board: everyone
    /// for "global"; the caller and their confirmed buddies for "friends"; the named teacher's class
    /// (the caller's first teacher's when none is named, which must be the caller's) for
    /// "classmates"; and for "school", "district" and "state" the caller's school, the class of their
    /// first teacher (the service keeps no wider groups). A teacher's class is their students; a
    /// player in no class ranks alone.
    /// </summary>
    // A group's players who have earned nothing yet are on its board too, after those who have, with 0
    // points; on the global board only the asking player is added so, as the rest of the world would fill it.
    private static List<(long UserId, string Name, long Points)> WithNoPoints(IServiceStore store, IReadOnlyList<(long UserId, string Name, long Points)> earned, IReadOnlyCollection<long> shown)
    {
        var rows = earned.ToList();
        foreach (var id in shown.Order())
        {
            if (rows.Count >= MaxEntries)
            {
                break;
            }

            if (!rows.Exists(r => r.UserId == id) && store.GetPlayer(id) is { } player)
            {
                rows.Add((id, player.Name, 0));
            }
        }

        return rows;
    }

    private static (bool Allowed, IReadOnlyCollection<long>? Members) Members(IServiceStore store, long userId, LeaderboardGrouping grouping, long? teacherUserId)
    {
        switch (grouping)
        {
            case LeaderboardGrouping.global:
                return (true, null);
            case LeaderboardGrouping.friends:
                return (true, [.. BuddyEndpoints.ConfirmedBuddies(store, userId).Append(userId).Distinct()]);
        }

        var isTeacher = store.GetAccount(userId)?.Role == TeacherEndpoints.TeacherRole;
        var teachers = store.TeachersOf(userId);
        long? teacher = isTeacher ? userId : teachers.Count > 0 ? teachers[0] : null;
        if (grouping == LeaderboardGrouping.classmates && teacherUserId is { } named)
        {
            if (named == userId ? !isTeacher : !teachers.Contains(named))
            {
                return (false, null);
            }

            teacher = named;
        }

        if (teacher is not { } classTeacher)
        {
            return (true, [userId]);
        }

        var students = store.StudentsOf(classTeacher);
        return (true, isTeacher ? students : [.. students.Append(userId).Distinct()]);
    }
}
