/*
 * Checks the rules that single area clients keep on top of plain request and reply. A test calls
 * an operation on a client built over FakeService, then plays the server by calling Succeed or
 * Refuse on the last recorded request, and looks at the body sent, the callbacks and the
 * UserDataStore. A reply has to be given before the next operation that depends on it, because
 * clients carry ids from one reply into later requests. Several tests also check that no request
 * was recorded, which shows that the client decided by itself.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Leaderboard;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.Players;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Velmora.Service.Tests.Clients;

/// <summary>What single area clients add to the pattern: chains, content checks, key building, texts.</summary>
public sealed class AreaClientBehaviourTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so requests, stored data and
    /// badge counts start fresh and tests can't disturb each other through these three fields.
    /// </summary>
    private readonly FakeService _service = new();
    private readonly UserDataStore _store = new();
    private readonly RecordingHooks _hooks = new();

    [Fact]
    public void Duzaviz_chain_needs_each_step_and_an_answer_clears_only_the_question()
    {
        var duzaviz = new Qel.Zentrel.Client.Duzaviz.Api(_service, _store, _hooks);
        // A missing challenge is thrown straight at the caller even though an error callback is
        // passed. The answer call below differs: it reports the missing battle through its
        // callback.
        Assert.Equal("AskChallengeQuestion failed. Message: You must start a challenge first!",
            Assert.Throws<ApiException>(() => duzaviz.AskChallengeQuestion(null, _ => { })).Message);
        var errors = new List<string>();
        duzaviz.AnswerChallengeQuestion(1, null, e => errors.Add(e.Message));

        duzaviz.StartBattle(null, _ => { });
        // The battle reply supplies the game id 7, the challenge reply 3 and the question reply 5.
        // Their order matters, since a later step has nothing to send until the earlier reply has
        // been handled.
        _service.Last.Succeed(new { DuzavizGameId = 7, RenderBlankChallengeUrl = "u" });
        duzaviz.StartChallenge(null, _ => { });
        // The key is matched in exactly this spelling, so renaming the property would change the
        // request and fail here.
        Assert.True(_service.Last.Body.Value<bool>("ForceCamalCase"));
        _service.Last.Succeed(new { ChallengeId = 3, LastCompletedStandardUnit = new { StandardUnitId = 9 } });
        Assert.Equal(1, _hooks.Badges);
        duzaviz.AskChallengeQuestion(null, _ => { });
        _service.Last.Succeed(new { ChallengeQuestionId = 5 });
        GradedAnswer? graded = null;
        // With forceFailure the operation posts to a path with its own suffix, while the body
        // still carries the ids gathered so far.
        duzaviz.AnswerChallengeQuestion(2, g => graded = g, e => errors.Add(e.Message), forceFailure: true);
        Assert.Equal("/zentrel/duzaviz/answer_challenge_question_forceFailure", _service.Last.Path);
        Assert.Equal(new[] { 7L, 3L, 5L }, new[] { "DuzavizGameId", "ChallengeId", "ChallengeQuestionId" }.Select(k => _service.Last.Body.Value<long>(k)));
        _service.Last.Succeed(new { IsCorrect = true, LastCompletedDomainTopic = new { FirstMasteredAt = "2026-01-01T00:00:00Z", LearningObjective = new { Id = "lo" } } });
        Assert.True(graded!.IsCorrect);
        // The reply has no such field, so the true value comes from the client's side and not from
        // the server.
        Assert.True(graded.RefreshQuestionDisplay);
        // The graded answer used up the question but left the battle and challenge in place. This
        // second answer therefore gets the shorter message, while the one sent before any battle
        // got the longer.
        duzaviz.AnswerChallengeQuestion(2, null, e => errors.Add(e.Message));
        Assert.Equal(new[]
        {
            "AnswerChallengeQuestion failed. Message: You start a duzaviz battle and ask a question first!",
            "AnswerChallengeQuestion failed. Message: You must ask a question first!",
        }, errors);

        // Clearing the cache drops the challenge as well, so asking is back to throwing as it did
        // at the start.
        duzaviz.ClearCache();
        Assert.Throws<ApiException>(() => duzaviz.AskChallengeQuestion(null, _ => { }));
    }

    [Fact]
    public void Duzaviz_save_announces_before_the_post_and_keeps_the_new_collection_on_failure()
    {
        var duzaviz = new Qel.Zentrel.Client.Duzaviz.Api(_service, _store, _hooks);
        var heard = new List<int>();
        // The listener notes how many requests exist when it is told. A single 0 in the list means
        // it heard once, before the post went out.
        duzaviz.AddOnDuzavizCollectionUpdatedListener(c => heard.Add(_service.Requests.Count), true);
        var collection = new JObject { ["ActiveSquad"] = 2 };
        duzaviz.SaveDuzavizData(1, collection, null, _ => { });
        _service.Last.Refuse("no");
        Assert.Equal(new[] { 0 }, heard);
        // The refusal causes no rollback: the client still returns the very object that was passed
        // in, not a copy and not the earlier data.
        Assert.Same(collection, duzaviz.GetDuzavizData());
    }

    [Fact]
    public void Buddy_invite_by_code_reports_the_error_text_and_by_id_raises_the_event()
    {
        var buddies = new Qel.Zentrel.Client.Buddies.Api(_service, _store);
        var errors = new List<string>();
        buddies.SendInvite("CODE", null, e => errors.Add(e.Message));
        // The first argument of Refuse is ignored here and the second becomes the whole text, with
        // no operation prefix. When no error text is given, the caller gets an empty string
        // instead of null.
        _service.Last.Refuse("y", "x");
        buddies.SendInvite("CODE", null, e => errors.Add(e.Message));
        _service.Last.Refuse(null);
        Assert.Equal(new[] { "x", string.Empty }, errors);

        var events = new List<BuddyInviteInfo?>();
        // The event is static and outlives this test, so the handler is kept in a variable and
        // removed in the finally block. Left attached, it would go on collecting events raised by
        // other tests.
        Action<BuddyInviteInfo?> handler = events.Add;
        Qel.Zentrel.Client.Buddies.Api.OnInviteUpdated += handler;
        try
        {
            // The callback's second argument reports that its owner is gone, so the throwing body
            // must be skipped. The static event still has to be raised, with null as its value.
            buddies.RemoveBuddy(5, new ReferenceCallback<BuddyInfoResponseData?>(_ => throw new InvalidOperationException("owner gone"), () => false), _ => { });
            _service.Last.Succeed(new { });
            Assert.Single(events);
            Assert.Null(events[0]);
        }
        finally
        {
            Qel.Zentrel.Client.Buddies.Api.OnInviteUpdated -= handler;
        }

        // The teacher id is not an argument of GetInvites; the client takes it from the store.
        _store.SessionTeacherUserId = 8;
        buddies.GetInvites(1, 10, null, _ => { });
        Assert.Equal(8, _service.Last.Body.Value<long>("TeacherUserId"));
        // A request still to answer is an alert; a friendship another began is none.
        _service.Last.Succeed(new { Received = new { Entries = new[] { new { AvatarName = "a", ReceivedInviteStatus = 3, UserInviteStatus = 0 } } } });
        Assert.True(_store.HasBuddyAlerts);
        buddies.GetInvites(1, 10, null, _ => { });
        _service.Last.Succeed(new { Received = new { Entries = new[] { new { AvatarName = "a", ReceivedInviteStatus = 2, UserInviteStatus = 2 } } } });
        Assert.False(_store.HasBuddyAlerts);
        // The flag is set by hand so that the false below proves that a null list clears it,
        // rather than being left over from the case before.
        _store.HasBuddyAlerts = true;
        buddies.GetInvites(1, 10, null, _ => { });
        _service.Last.Succeed(new { Received = new { Entries = (object[]?)null } });
        Assert.False(_store.HasBuddyAlerts);
    }

    [Theory]
    [InlineData("Science", 1)]
    [InlineData("Math", 0)]
    [InlineData(null, 0)]
    public void Minigame_topic_mapping_and_content_judged_listings(string? label, int sentTopic)
    {
        var minigames = new Qel.Zentrel.Client.Minigame.Api(_service, new StateApi(_service), _store);
        // The combined topic is settled by the selected subject: Science sends 1, while Math or no
        // selection at all sends 0.
        _store.SubjectAreas = label == null ? null : new[] { new SubjectAreaSelection { Label = label, IsSelected = true } };
        var errors = new List<string>();
        minigames.AvailableFilteredMinigames(MinigameTopic.Math_Science, 4, null, e => errors.Add(e.Message));
        Assert.Equal(sentTopic, _service.Last.Body.Value<int>("Topic"));
        // The service reports success, but the reply holds no minigame listing, so the client
        // treats it as a failure. There is no message to add, and the text ends right after its
        // prefix.
        _service.Last.Succeed(new { AvailableVideos = Array.Empty<object>() });
        Assert.Equal("AvailableFilteredMinigames failed. Message: ", errors.Single());
        // The key is a fixed prefix, the given name and the user id, here the 42 that the fake
        // service starts with.
        Assert.Equal("qel.vlm.embd_pond_42", minigames.GetStateKey("pond"));
        bool? saved = null;
        // An empty first argument is answered with false through the success callback. Because
        // saved starts as null, the assertion also proves that the callback ran.
        minigames.SaveStateEmbeddedVlmGame("", "\"{}\"", new Action<bool>(b => saved = b), _ => { });
        Assert.False(saved);
    }

    [Fact]
    public void A_signed_out_state_key_keeps_the_ascii_minus_under_a_culture_with_its_own()
    {
        var minigames = new Qel.Zentrel.Client.Minigame.Api(_service, new StateApi(_service), _store);
        // Without a user id the key ends in -1, which makes the sign character part of a stored
        // name.
        _service.UserId = null;
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Swedish formats -1 with U+2212; a stored key must not change with the player's locale.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            // This confirms that the culture data in use really writes the other minus sign.
            // Without that, the next assertion could pass while testing nothing.
            Assert.Equal("\u22121", (-1).ToString(CultureInfo.CurrentCulture));
            Assert.Equal("qel.vlm.embd_pond_-1", minigames.GetStateKey("pond"));
        }
        finally
        {
            // The culture belongs to the running thread's context, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Leaderboard_sends_names_ignores_non_positive_inserts_and_teacher_kp_has_no_grouping()
    {
        var board = new Qel.Zentrel.Client.Leaderboard.Api(_service);
        board.Insert(0);
        board.Insert(-5);
        // Zero and negative amounts are dropped before any request is made.
        Assert.Empty(_service.Requests);
        board.Get(LeaderboardInterval.this_week, LeaderboardGrouping.classmates, null, null, _ => { });
        Assert.Equal("this_week", _service.Last.Body.Value<string>("Interval"));
        Assert.Equal("classmates", _service.Last.Body.Value<string>("Grouping"));
        board.GetTeacherKp(3, null, _ => { }, LeaderboardInterval.today);
        // The key has to be present with a JSON null; a missing key would fail on the dereference.
        Assert.Equal(JTokenType.Null, _service.Last.Body["Grouping"]!.Type);
    }

    [Fact]
    public void Analytics_posts_empty_batches_and_heat_maps_send_nothing()
    {
        var analytics = new Qel.Zentrel.Client.Analytics.Api(_service);
        analytics.SendAnalytics(Array.Empty<AnalyticsEventRecord>(), null, _ => { });
        Assert.Equal("[]", _service.Last.Body["Records"]!.ToString(Newtonsoft.Json.Formatting.None));
        VelmoraAnalyticsHeatmapsInsertResponse? empty = null;
        // Null entries are answered at once through the success callback, with an error text
        // inside the response.
        analytics.InsertSceneHeatmapEntries("town", null, DateTime.UnixEpoch, new Action<VelmoraAnalyticsHeatmapsInsertResponse>(r => empty = r), _ => { });
        Assert.Equal("Empty entries array", empty!.Error);
        // Both callbacks throw, so the test fails if either is run. 25,000 entries count as three
        // chunks, yet nothing is sent for them.
        analytics.InsertSceneHeatmapEntries("town", new PlayerLocationResult[25000], DateTime.UnixEpoch, new Action<VelmoraAnalyticsHeatmapsInsertResponse>(_ => throw new InvalidOperationException("no reply expected")), _ => throw new InvalidOperationException("no error expected"));
        Assert.Equal(3, Qel.Zentrel.Client.Analytics.Api.ChunkCount(25000));
        // The one recorded request is the empty analytics batch from the start of the test.
        Assert.Single(_service.Requests);
    }

    [Fact]
    public void Assignments_play_needs_a_registration_which_logout_clears()
    {
        var assignments = new Qel.Zentrel.Client.Assignments.Api(_service, new StateApi(_service), _store, _hooks, () => new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc));
        var errors = new List<string?>();
        assignments.AssignmentPlay("a1", null, errors.Add);
        Assert.Equal("client_not_registered", errors.Single());
        // Playing without a registration is refused locally, before anything is posted.
        Assert.Empty(_service.Requests);

        assignments.RegisterClient("a1", null, null);
        _service.Last.Succeed(new { RegisterClient = "reg-1" });
        assignments.AssignmentPlay("a1", null, errors.Add);
        Assert.Equal("reg-1", _service.Last.Body.Value<string>("RegisteredClient"));
        Assert.True(_service.Last.Body.Value<bool>("Velmora"));

        assignments.ActivateActivity("p1", null, errors.Add);
        Assert.Equal(37, _service.Last.Body["Crt"]!.Value<int>("Tz"));

        assignments.CreateAssignment(Array.Empty<Qel.Zentrel.Models.Assignments.CreateAssignmentActivity>(), null, errors.Add, "vlm_generated");
        var body = _service.Last.Body;
        Assert.Equal(4093, body.Value<long>("InitialLearningObjectiveId"));
        // The call passes no times, so the 60 minute window is the client's default. Comparing the
        // difference keeps the check independent of the clock value.
        Assert.Equal(TimeSpan.FromMinutes(60), body.Value<DateTime>("EndTime") - body.Value<DateTime>("StartTime"));

        // A refused update ends in the completion callback. If it went to the error callback, the
        // last entry would be "ignored" instead of "completed".
        assignments.UpdatePlayerActivity(1, 50, 60, new Action<AckResponseData?>(_ => errors.Add("completed")), errors.Add);
        _service.Last.Refuse("ignored");
        Assert.Equal("completed", errors[^1]);

        assignments.ClearCache();
        // Unlike AssignmentPlay, this operation still posts without a registration and sends the
        // field as null.
        assignments.ActivateActivity("p2", null, errors.Add);
        Assert.Equal(JTokenType.Null, _service.Last.Body["RegisteredClient"]!.Type);
    }

    [Fact]
    public void Teacher_operations_refuse_students_and_send_null_group()
    {
        var teacher = new Qel.Zentrel.Client.Teacher.Api(_service, _store);
        string? error = null;
        teacher.GetTeacherGroups("t", null, e => error = e);
        Assert.Equal("Not a teacher", error);
        Assert.Empty(_service.Requests);
        // A user with a teacher id passes the check that stopped the call above.
        _store.User = new User { TeacherId = 4 };
        teacher.GetTeacherClassroomPaperdollInventories("t", null, null, _ => { });
        Assert.Equal(JTokenType.Null, _service.Last.Body["GroupId"]!.Type);
    }

    [Fact]
    public void Quiz_show_save_drops_the_answer_and_missing_timer_reads_one()
    {
        var quiz = new Qel.Zentrel.Client.Rorezeda.Api(_service);
        quiz.Save(new Qel.Zentrel.Models.Rorezeda.PlayerState { answerIndex = 2, isCorrect = true, round = 3 }, 1, null, _ => { });
        var data = (JObject)_service.Last.Body["Data"]!;
        // The indexer gives null only for an absent key, since a JSON null would come back as a
        // token. Both answer fields must therefore be left out of the body altogether, while round
        // is kept.
        Assert.Null(data["answerIndex"]);
        Assert.Null(data["isCorrect"]);
        Assert.Equal(3, data.Value<int>("round"));

        Qel.Zentrel.Models.Rorezeda.RorezedaServerStartState? start = null;
        quiz.GetStartGameState(Guid.NewGuid(), new Action<Qel.Zentrel.Models.Rorezeda.RorezedaServerStartState>(s => start = s), _ => { });
        Assert.Null(_service.Last.Body["DebugUserId"]);
        // The reply leaves out the timer, and the start state reads 1 instead of the float default
        // of 0.
        _service.Last.Succeed(new { round = 2 });
        Assert.Equal(1f, start!.Timer);
        Assert.Equal(2, start.Round);
    }
}
