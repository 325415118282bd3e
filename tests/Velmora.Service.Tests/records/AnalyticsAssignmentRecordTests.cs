/*
 * Covers the JSON form of analytics events and of teacher assignments, together with the small
 * rules that the assignment records carry: completion, sorting, minutes left, teacher names and
 * picture addresses. Wire checks write a record and inspect its tokens, or read a sample reply and
 * follow it down to a nested value. Rule checks build records in memory and call their methods
 * directly. Defaults are tested as well, since an unset member is often sent or used as it stands.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Assignments;
using PlayerAvatar = Qel.Zentrel.Models.Assignments.PlayerAvatar;
using Teacher = Qel.Zentrel.Models.Assignments.Teacher;

namespace Velmora.Service.Tests.Records;

public class AnalyticsAssignmentRecordTests
{
    [Fact]
    public void AnalyticsEventsKeepTheirTimeMarks()
    {
        // One moment is stored both as local and as UTC time, because the record has to keep the
        // two kinds apart when written and read.
        var local = new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Local);
        var record = new AnalyticsEventRecord
        {
            UserId = 5,
            Event = "level_up",
            MachineTime = local,
            InsertedAt = local.ToUniversalTime(),
            Date = local.ToUniversalTime().Date,
            Params = new() { ["n"] = 3, ["s"] = "x" },
        };
        // The record is checked inside its request, as it is sent. Unset members appear as null,
        // while the numeric Id appears as 0.
        JObject written = Json.Object(new VelmoraAnalyticsRequest { Records = new[] { record } })["Records"]![0]!.Value<JObject>()!;
        Assert.Equal(JTokenType.Null, written["PosX"]!.Type);
        Assert.Equal(JTokenType.Null, written["StandardId"]!.Type);
        Assert.Equal(0, (long)written["Id"]!);
        Assert.Equal(JTokenType.Null, written["SessionId"]!.Type);
        Assert.EndsWith("Z\"", Json.Write(record.InsertedAt));

        // The unsent queue is stored as a JSON array of these records and read back later.
        var stored = Json.Read<AnalyticsEventRecord[]>(Json.Write(new[] { record }))[0];
        // Comparing two DateTime values ignores their Kind, so the kind needs its own check beside
        // the value.
        Assert.Equal(DateTimeKind.Local, stored.MachineTime.Kind);
        Assert.Equal(local, stored.MachineTime);
        Assert.Equal(DateTimeKind.Utc, stored.InsertedAt.Kind);
        Assert.Equal(3, (int)stored.Params!["n"]!);
        Assert.Equal(200, new VelmoraAnalyticsQueryRequest().Limit);
        // A scene missing from the reply reads as -1, which keeps it distinct from scene 0.
        Assert.Equal(-1, Json.Read<AnalyticsHeatmapRecord>("{}").Scene);
    }

    /// <summary>
    /// Builds an assignment with one player entry per given end time, where null stands for an
    /// unfinished entry. Calling it without arguments gives an empty list. A single bare null would
    /// be taken as the array itself and make Select throw, so pass it along with another value or
    /// cast it.
    /// </summary>
    private static Assignment WithEnds(params DateTime?[] ends) =>
        new() { PlayerAssignments = ends.Select(e => new PlayerAssignment { EndTime = e }).ToArray() };

    [Fact]
    public void AssignmentStateAndOrdering()
    {
        var t = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // One finished entry is enough for the assignment to count as complete, even with another
        // still open. An empty list is neither started nor complete.
        Assert.True(WithEnds(t, null).IsComplete());
        Assert.False(WithEnds().IsStarted());
        Assert.False(WithEnds().IsComplete());

        var orderer = new AssignmentOrderer();
        var open = new Assignment { EndTime = t.AddDays(9) };
        var done = WithEnds(t);
        done.EndTime = t;
        // Open work sorts before finished work although the finished one ends nine days earlier,
        // so completion is compared before the end time.
        Assert.True(orderer.Compare(open, done) < 0);
        // When one side has no end time the two rank as equal; otherwise the earlier end comes
        // first, as the next check shows.
        Assert.Equal(0, orderer.Compare(new Assignment(), new Assignment { EndTime = t }));
        Assert.True(orderer.Compare(new Assignment { EndTime = t }, new Assignment { EndTime = t.AddDays(1) }) < 0);

        // A single open assignment among finished ones makes the teacher active, and a teacher
        // without a list is simply not active.
        var teacher = new TeacherUser { CreatedAssignments = new[] { done, open } };
        Assert.True(teacher.HasActiveAssignment());
        Assert.False(new TeacherUser().HasActiveAssignment());
        Assert.False(new TeacherUser { JoinableCount = 0 }.HasAssignments);
    }

    /// <summary>
    /// The result is the time remaining in minutes and is at least 1: 90 - 60 leaves 30 seconds and
    /// still gives 1, 600 - 0 gives 10, and missing values also give 1.
    /// </summary>
    [Theory]
    [InlineData(90, 60, 1)]
    [InlineData(600, 0, 10)]
    [InlineData(null, null, 1)]
    public void PlayMinutesLeft(int? duration, int? played, int minutes)
    {
        Assert.Equal(minutes, new VelmoraActivity { PlayDurationSeconds = duration, Playtime = played }.GetPlayMinutes());
    }

    [Fact]
    public void TeacherNamesAndPictures()
    {
        Assert.Equal("Ada Lovelace", new Teacher { GivenName = "Ada", FamilyName = "Lovelace" }.GetName);
        // The two names are joined by a space even when both are missing, so the result is that
        // space and not null.
        Assert.Equal(" ", new Teacher().GetName);
        // The linked user's display name wins over the given and family names.
        Assert.Equal("Ms L", new Teacher { GivenName = "Ada", User = new TeacherUser { DisplayName = "Ms L" } }.GetName);
        // GetName is computed, so it must stay out of the JSON.
        Assert.DoesNotContain("GetName", Json.Write(new Teacher()));

        var avatar = new PlayerAvatar { HeadshotImageUrl = "http://h/a.png" };
        // The version is derived from the time passed in, so a fixed moment gives a repeatable
        // result: second 1000 yields 33. Without a picture the result is null rather than a bare
        // query string.
        Assert.Equal("http://h/a.png?v=33", avatar.GetHeadshotImageUrlWithVersionAt(DateTimeOffset.FromUnixTimeSeconds(1000)));
        Assert.Null(new PlayerAvatar().GetHeadshotImageUrlWithVersion);
    }

    [Fact]
    public void AssignmentRecordsOnTheWire()
    {
        JObject settings = Json.Object(new AssignmentUserSettings());
        Assert.Equal("cTEACHER_NEVER_SELECTED", (string?)settings["CurrentTeacherId"]);
        Assert.Equal(JTokenType.Null, settings["CurrentFocusAreaId"]!.Type);

        // The context travels as its enum name and not as a number, so renaming an enum member
        // would change the wire format.
        Assert.Equal("fluency", (string?)Json.Object(new CreateActivityRequest { Context = ActivityContext.fluency })["Context"]);
        Assert.Equal(ActivityContext.assignment, Json.Read<CreateActivityRequest>("""{"Context":"assignment"}""").Context);
        Assert.Equal("{\"K\":\"a\",\"V\":\"b\"}", Json.Write(new Qel.Zentrel.Models.Assignments.KeyValue { K = "a", V = "b" }));

        var create = Json.Object(new CreateAssignmentRequest());
        Assert.Equal(("0.0.1", "vlm_generated", true), ((string?)create["ApiRequirement"], (string?)create["Mode"], (bool)create["AutoStart"]!));
        // This request has no default for ApiRequirement, unlike the create request above.
        Assert.Null(new GetAssignmentInfoRequest().ApiRequirement);

        // The outer name starts in lower case and the inner ones do not, yet both must bind.
        // MiniGameState is free-form JSON and is read by key, while the neighbouring parts are
        // typed.
        const string reply = """{"assignmentPlay":{"Id":"p","Steps":[{"Activity":{"MiniGame":{"game":"g","QuestionGame":true}},"MiniGameState":{"level":3},"GameFrameAttrs":{"GameLanguage":{"Phrases":[{"K":"hi","V":"hola"}]}}}]}}""";
        var play = Json.Read<AssignmentPlayResponse>(reply).AssignmentPlay!;
        Assert.Equal("g", play.Steps![0].Activity!.MiniGame!.game);
        Assert.Equal(3, (int)play.Steps[0].MiniGameState!["level"]!);
        Assert.Equal("hola", play.Steps[0].GameFrameAttrs!.GameLanguage!.Phrases![0].V);
        Assert.Equal("T1", Json.Read<JoinTeacherResponse>("""{"joinTeacher":{"Id":"T1"}}""").JoinTeacher!.Id);
        var lists = Json.Read<AssignmentsResponse>("""{"ListTeachers":{"Entries":[{"Code":"c"}],"TotalPages":1}}""");
        Assert.Equal("c", lists.ListTeachers!.Entries![0].Code);
    }
}
