/*
 * Runs the area clients through ClientRig against a loopback HTTP server and checks both ends of a
 * failed call: what the server received and what the caller was told. Two tables of operations
 * feed two theories, one for clients that report exceptions and one for clients that report plain
 * texts; a third, shorter table covers transport failures that must be logged too. A test sets the
 * server's handler, invokes the row's delegate, waits for the callback and then inspects the
 * recorded requests. The handler has to be set before the call, because the server is shared by
 * the tests of the class. Separate tests cover a missing error callback and initialisation.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Leaderboard;
using Qel.Zentrel.Models.Minigame;
using Qel.Zentrel.Models.Players;
using Velmora.Service.Tests.Transport;
using RootApi = Qel.Zentrel.Client.Api;

namespace Velmora.Service.Tests.Clients;

/// <summary>
/// Every area operation, driven once each through the real executor and network against a loopback
/// server: it posts to its path with its requirement, and a refusal reaches the error callback as
/// the operation's text followed by the service's message.
/// </summary>
[Collection(TransportCollection.Name)]
public sealed class AreaClientPatternTests : IClassFixture<LoopbackServerFixture>
{
    /// <summary>
    /// Sent with HTTP status 200, so the failure is the service's own answer and not a transport
    /// error. Error and Message hold different texts, which lets the expected strings show which of
    /// the two an operation reads.
    /// </summary>
    private const string Refusal = "{\"Success\":false,\"Error\":\"E1\",\"Message\":\"nope\"}";
    /// <summary>
    /// The fixture owns the server and disposes it, so tests must not do so themselves.
    /// </summary>
    private readonly LoopbackServer _server;

    public AreaClientPatternTests(LoopbackServerFixture fixture)
    {
        _server = fixture.Server;
    }

    /// <summary>
    /// Gives the client a user id and player figures before the call, which the level, experience
    /// and currency rows work from. For example, SetLevel asks for 5 above level 4, and AdjustCoins
    /// takes 30 from a balance of 100.
    /// </summary>
    private static void Primed(RootApi api)
    {
        api.ServiceInterface.UserId = 42;
        api.Store.Level = 4;
        api.Store.Xp = 10;
        api.Store.Coins = 100;
        api.Store.BrainPower = 5;
    }

    /// <summary>(operation, path, requirement in the body or null, failure text, call).</summary>
    public static IEnumerable<object?[]> ExceptionStyleOperations()
    {
        // The typed parameter gives the lambda a delegate type, which it could not get inside an
        // object array. xUnit hands the values over by position, so their order must match the
        // parameters of the theory that uses this table.
        object?[] Row(string name, string path, string? requirement, string failure, Action<RootApi, Action<Exception>> call) => new object?[] { name, path, requirement, failure, call };

        // Success callbacks are passed as null throughout the table, because a refusal has to
        // arrive through the error callback alone.
        yield return Row("Logout", "/auth/logout_session", "0.1", "Logout failed. Message: ", (a, e) => a.Logout(null, e));
        yield return Row("RegisterStudent", "/auth/register_student", "0.1", "Registering Player failed. Message: ", (a, e) => a.RegisterStudent(new RegisterStudentFields { Username = "kid" }, null, e));
        // Shares its failure text with RegisterStudent, so the path is what tells the two rows
        // apart.
        yield return Row("UsernameExists", "/auth/username_exists", "0.1", "Registering Player failed. Message: ", (a, e) => a.UsernameExists("kid", null, e));
        yield return Row("Start", "/zentrel/velmora/start", "0.0.1", "StartVelmora failed. Message: ", (a, e) => a.VelmoraApi.Start(null, e));
        yield return Row("GetUsername", "/zentrel/velmora/get_username", "0.0.1", "GetUsername failed. Message: ", (a, e) => a.VelmoraApi.GetUsername(null, e));
        // The requirement belongs to the operation and not to its area: this one expects 0.1 while
        // its neighbours expect 0.0.1. A new row needs the value its own request sends.
        yield return Row("OnVelmoraHeartbeat", "/zentrel/velmora/on_heartbeat", "0.1", "OnVelmoraHeartbeat failed. Message: ", (a, e) => a.VelmoraApi.OnVelmoraHeartbeat(1, 2, Guid.Empty, null, e));
        yield return Row("CreatePlayerActivity", "/zentrel/velmora/create_and_activate_activity", "0.0.1", "Create Player Activity failed. Message: ", (a, e) => a.VelmoraApi.CreatePlayerActivity("t", ActivityContext.arcade, null, null, e));
        yield return Row("CompletePlayerActivity", "/zentrel/velmora/complete_activity", "0.0.1", "Complete Player Activity failed. Message: ", (a, e) => a.VelmoraApi.CompletePlayerActivity(1, null, null, e));
        yield return Row("RuntimeTextToSpeech", "/zentrel/velmora/tts", "0.0.1", "Runtime Text To Speech failed. Message: ", (a, e) => a.VelmoraApi.RuntimeTextToSpeech("hi", "en", "en-US", null, e));
        // This operation takes no success callback, so the error callback directly follows the
        // ids.
        yield return Row("ProcessMessageIds", "/zentrel/velmora/process_message_ids", "0.0.1", "Process Message Ids failed. Message: ", (a, e) => a.VelmoraApi.ProcessMessageIds(new List<uint> { 1 }, e));
        yield return Row("LoadUserClassroomCustomizationData", "/zentrel/velmora/get_custom_classroom", "0.0.1", "Load User Classroom Customization Data failed. Message: ", (a, e) => a.VelmoraApi.LoadUserClassroomCustomizationData(7L, 1, null, e));
        yield return Row("GetParentsData", "/zentrel/velmora/get_parents_data", "0.0.1", "Get Parents Data failed. Message: ", (a, e) => a.VelmoraApi.GetParentsData(null, e));
        yield return Row("SendParentLinkRequest", "/zentrel/velmora/send_parent_link", "0.0.1", "Send Parent Link failed. Message: ", (a, e) => a.VelmoraApi.SendParentLinkRequest("p@example.org", null, e));
        yield return Row("GetStandardUnitsProgression", "/zentrel/velmora/get_learning_progression_standard_units", "0.0.1", "GetStandardUnitsProgression failed. Message: ", (a, e) => a.VelmoraApi.GetStandardUnitsProgression("s", 3, null, e));
        yield return Row("GetLearningUnitsProgression", "/zentrel/velmora/get_learning_progression_units", "0.0.1", "GetLearningUnitsProgression failed. Message: ", (a, e) => a.VelmoraApi.GetLearningUnitsProgression(1, null, null, e));
        yield return Row("SendLearningProgressionEmail", "/zentrel/velmora/send_learning_progression_email", "0.0.1", "SendLearningProgressionEmail failed. Message: ", (a, e) => a.VelmoraApi.SendLearningProgressionEmail(1, null, null, e));
        yield return Row("SendDomainLearningProgressionEmail", "/zentrel/velmora/send_domain_learning_progression_email", "0.0.1", "SendDomainLearningProgressionEmail failed. Message: ", (a, e) => a.VelmoraApi.SendDomainLearningProgressionEmail("lo", null, null, e));
        // The type argument has to be written out, because a null callback gives the compiler
        // nothing to infer it from.
        yield return Row("StateLoad", "/zentrel/dynamic_state/get_user_state", "0.0.1", "Load Dynamic State failed. Message: ", (a, e) => a.StateApi.Load<string>(0, "k", null, e));
        yield return Row("StateSave", "/zentrel/dynamic_state/save_user_state", "0.0.1", "Save Dynamic State failed. Message: ", (a, e) => a.StateApi.Save(0, "k", new { A = 1 }, null, e));
        yield return Row("GetUserImageUploadCredentials", "/zentrel/player/get_user_image_upload_credentials", "0.0.1", "GetUserImageUploadCredentials failed. Message: ", (a, e) => a.PlayersApi.GetUserImageUploadCredentials(ImageSlotType.AVATAR_FULL, ImageContentType.PNG, null, e));
        yield return Row("SetPlayerAvatarData", "/zentrel/player/set_player_avatar_data", "0.0.1", "SetPlayerAvatarData failed. Message: ", (a, e) => a.PlayersApi.SetPlayerAvatarData("n", null, null, e));
        yield return Row("GetSubjectArea", "/zentrel/player/get_subject_area", "0.1", "Player GetSubjectArea failed. Message: ", (a, e) => a.PlayersApi.GetSubjectArea(null, e));
        yield return Row("SelectSubjectArea", "/zentrel/player/select_subject_area", "0.1", "Player SelectSubjectArea failed. Message: ", (a, e) => a.PlayersApi.SelectSubjectArea("s", null, e));
        yield return Row("SetGradeLevel", "/zentrel/player/set_grade_level", "0.1", "Player SetGradeLevel failed. Message: ", (a, e) => a.PlayersApi.SetGradeLevel("3", null, e));
        yield return Row("GetGradeLevel", "/zentrel/player/get_grade_level", "0.1", "Player GetGradeLevel failed. Message: ", (a, e) => a.PlayersApi.GetGradeLevel(null, e));
        // This row and the next two send the request types that RegisterBinaryCodecs gives a
        // serializer. Their requirement is therefore looked for in a binary body and not in JSON.
        yield return Row("SetLevel", "/zentrel/player/set_level2", "0.2", "SetLevel failed. Message: ", (a, e) => a.PlayersApi.SetLevel(5, null, e));
        // Reached through PlayersApiCore, unlike the other player rows, which go through
        // PlayersApi.
        yield return Row("AddXp", "/zentrel/player/add_xp2", "0.2", "AddXp failed. Message: ", (a, e) => a.PlayersApiCore.AddXp(3, null, e));
        // The failure text names the currency, so it comes from the coin variant of the call and
        // not from the path, which has no currency in it.
        yield return Row("AdjustCurrency", "/zentrel/player/adjust_currency2", "0.2", "AdjustCurrency (COINS) failed. Message: ", (a, e) => a.PlayersApi.AdjustCoins(-30, null, e));
        yield return Row("DeleteVelmoraPlayer", "/zentrel/player/delete_velmora_player", "0.1", "Player DeleteVelmoraPlayer failed. Message: ", (a, e) => a.PlayersApi.DeleteVelmoraPlayer("c", null, e));
        // The text says SetOpenHouse while the path and the method say opened. Messages are
        // compared exactly, so the two spellings must stay as they are on both sides.
        yield return Row("SetOpenedHouse", "/zentrel/player/set_opened_house", "0.1", "Player SetOpenHouse failed. Message: ", (a, e) => a.PlayersApi.SetOpenedHouse(true, null, e));
        yield return Row("InventorySave", "/zentrel/inventory/save", "0.2", "Save Inventory failed. Message: ", (a, e) => a.InventoryApi.Save("inv", null, 4, null, e));
        yield return Row("PurchaseThenSave", "/zentrel/inventory/purchase_then_save", "0.2", "Purchase Then Save failed. Message: ", (a, e) => a.InventoryApi.PurchaseThenSave(CurrencyType.COINS, -5, "inv", 4, null, null, e));
        yield return Row("GetRemotePlayerPaperDoll", "/zentrel/inventory/get_paperdoll", "0.0.1", "Get Remote Player paperdoll failed. Message: ", (a, e) => a.InventoryApi.GetRemotePlayerPaperDoll(7, null, e));
        yield return Row("HouseLoad", "/zentrel/house/load", "0.0.1", "Load House failed. Message: ", (a, e) => a.HouseApi.Load(1, null, e));
        yield return Row("HouseSave", "/zentrel/house/save", "0.0.1", "Save House failed. Message: ", (a, e) => a.HouseApi.Save("h", 1, null, e));
        yield return Row("SaveDuzavizData", "/zentrel/duzaviz/save", "0.1", "Save Duzaviz failed. Message: ", (a, e) => a.DuzavizApi.SaveDuzavizData(1, new JObject { ["ActiveSquad"] = 0 }, null, e));
        // The later steps of asking and answering a question have no row here. They depend on ids
        // from earlier replies and fail before posting, whereas a row must produce one request by
        // itself.
        yield return Row("StartBattle", "/zentrel/duzaviz/start_battle", "0.1", "StartBattle failed. Message: ", (a, e) => a.DuzavizApi.StartBattle(null, e));
        // This is the overload that takes a user id. The one that takes a code reports the bare
        // error text without a prefix, so it would not fit this table.
        yield return Row("SendUserInvite", "/zentrel/buddy/send_user_invite", "0.1", "SendInvite failed. Message: ", (a, e) => a.BuddyApi.SendInvite(7L, null, e));
        yield return Row("RemoveBuddy", "/zentrel/buddy/remove_buddy", "0.1", "RemoveBuddy failed. Message: ", (a, e) => a.BuddyApi.RemoveBuddy(7, null, e));
        yield return Row("GetBuddyStatus", "/zentrel/buddy/get_buddy_status", "0.1", "GetBuddyStatus failed. Message: ", (a, e) => a.BuddyApi.GetBuddyStatus(7, null, e));
        yield return Row("GetBuddyPlayerDetails", "/zentrel/buddy/get_buddy_player_details", "0.1", "GetBuddyPlayerDetails failed. Message: ", (a, e) => a.BuddyApi.GetBuddyPlayerDetails(7, null, e));
        yield return Row("IgnoreInvite", "/zentrel/buddy/ignore_invite", "0.1", "IgnoreInvite failed. Message: ", (a, e) => a.BuddyApi.IgnoreInvite(3, null, e));
        yield return Row("GetInvites", "/zentrel/buddy/list_invites", "0.1", "GetInvites failed. Message: ", (a, e) => a.BuddyApi.GetInvites(1, 10, null, e));
        yield return Row("GetClassmateInvites", "/zentrel/buddy/list_classmate_invites", "0.1", "GetClassmateInvites failed. Message: ", (a, e) => a.BuddyApi.GetClassmateInvites(9, null, e));
        yield return Row("AvailableMinigames", "/zentrel/minigame/get_available_minigames", "0.1", "AvailableMinigames failed. Message: ", (a, e) => a.MinigameApi.AvailableMinigames(null, e));
        yield return Row("AvailableFilteredMinigames", "/zentrel/minigame/get_available_filtered_minigames", "0.1", "AvailableFilteredMinigames failed. Message: ", (a, e) => a.MinigameApi.AvailableFilteredMinigames(MinigameTopic.Math, 3, null, e));
        yield return Row("MinigameDetails", "/zentrel/minigame/get_minigame_details", "0.1", "MinigameDetails failed. Message: ", (a, e) => a.MinigameApi.MinigameDetails(1, 2, true, null, e));
        yield return Row("PlayMinigame", "/zentrel/minigame/play_minigame", "0.1", "PlayMinigame failed. Message: ", (a, e) => a.MinigameApi.PlayMinigame(1, 2, ActivityContext.arcade, null, e));
        yield return Row("CompleteMinigame", "/zentrel/minigame/complete_minigame", "0.1", "CompleteMinigame failed. Message: ", (a, e) => a.MinigameApi.CompleteMinigame(1, null, e));
        yield return Row("LeaderboardGet", "/zentrel/leaderboard/get", "0.1", "Leaderboard Get failed. Message: ", (a, e) => a.LeaderboardApi.Get(LeaderboardInterval.this_week, LeaderboardGrouping.global, null, null, e));
        // The error callback comes before the interval here, because the interval is a trailing
        // argument.
        yield return Row("LeaderboardGetTeacherKp", "/zentrel/leaderboard/get_teacher_kp", "0.1", "Leaderboard Get Teacher Kp failed. Message: ", (a, e) => a.LeaderboardApi.GetTeacherKp(null, null, e, LeaderboardInterval.today));
        yield return Row("LobbyJoin", "/zentrel/lobby/join", "0.0.1", "Join Lobby failed. Message: ", (a, e) => a.LobbyApi.Join("quiz", "school", null, e));
        yield return Row("LobbyLeave", "/zentrel/lobby/leave", "0.0.1", "Leave Lobby failed. Message: ", (a, e) => a.LobbyApi.Leave(Guid.NewGuid(), null, e));
        // An empty batch is still posted, so there is a request for the server to refuse.
        yield return Row("SendAnalytics", "/zentrel/analytics/send_analytics", "0.0.1", "Send Analytics failed. Message: ", (a, e) => a.AnalyticsApi.SendAnalytics(Array.Empty<AnalyticsEventRecord>(), null, e));
        // The bracketed area name is part of the exception's message for the learning progression
        // rows, not something added by logging.
        yield return Row("LpGetCurrent", "/zentrel/learning_progression/get_current", "0.0.1", "[Learning Progression] Get Current failed. Message: ", (a, e) => a.LearningProgressionApi.GetCurrent(null, e));
        yield return Row("LpGetDomain", "/zentrel/learning_progression/get_domain", "0.0.1", "[Learning Progression] Get Domain failed. Message: ", (a, e) => a.LearningProgressionApi.GetDomain("d", null, e));
        yield return Row("LpChangeDomain", "/zentrel/learning_progression/change_domain", "0.0.1", "[Learning Progression] Change Domain failed. Message: ", (a, e) => a.LearningProgressionApi.ChangeDomain(null, e));
        yield return Row("LpCurrentHasUnmastered", "/zentrel/learning_progression/current_has_unmastered_prerequisites", "0.0.1", "[Learning Progression] Current Has Unmastered Prerequisites failed. Message: ", (a, e) => a.LearningProgressionApi.CurrentHasUnmasteredPrerequisites(null, e));
        yield return Row("LpApplyPrerequisites", "/zentrel/learning_progression/apply_prerequisites", "0.0.1", "[Learning Progression] Apply Prerequisites failed. Message: ", (a, e) => a.LearningProgressionApi.ApplyPrerequisites(null, e));
        // A null requirement means that the body must not mention one at all. This holds for this
        // row and the next four; the last two fluency rows expect 0.0.1 again.
        yield return Row("ListFluencyFocuses", "/zentrel/fluency/list_fluency_focuses_v2", null, "List Fluency Focuses V2 failed. Message: ", (a, e) => a.FluencyApi.ListFluencyFocuses(null, e));
        yield return Row("SetSelfFluencyFocus", "/zentrel/fluency/set_self_fluency_focus", null, "Set Self Fluency Focus failed. Message: ", (a, e) => a.FluencyApi.SetSelfFluencyFocus(FluencyFocusType.MUL12, null, e));
        yield return Row("GetFluencySession", "/zentrel/fluency/get_fluency_session", null, "Get Fluency Session failed. Message: ", (a, e) => a.FluencyApi.GetFluencySession(null, e));
        yield return Row("GetFluencySessionActivity", "/zentrel/fluency/get_fluency_session_activity", null, "Get Fluency Session Activity failed. Message: ", (a, e) => a.FluencyApi.GetFluencySessionActivity(null, e));
        yield return Row("RestartFluencySession", "/zentrel/fluency/restart_fluency_session", null, "Restart Fluency Session failed. Message: ", (a, e) => a.FluencyApi.RestartFluencySession(null, e));
        yield return Row("GetFluencyFactProgressStatuses", "/zentrel/fluency/get_fluency_fact_progress_statuses", "0.0.1", "Get Fluency Fact Progress Statuses failed. Message: ", (a, e) => a.FluencyApi.GetFluencyFactProgressStatuses(FluencyFocusType.ADD10, null, e));
        // The path is written with hyphens, unlike the others in the table. The request goes to
        // the loopback server, which answers with a refusal, so running this row deletes nothing.
        yield return Row("DeleteAllFluencyData", "/zentrel/fluency/dangerously-permanently-delete-all-my-fluency-data", "0.0.1", "Dangerously Permanently Delete All My Fluency Data failed. Message: ", (a, e) => a.FluencyApi.DeleteAllFluencyData(null, e));
        // The operation is called JoinGame, but its path is find_or_create; the test checks the
        // path and not the method name.
        yield return Row("JoinRorezedaGame", "/zentrel/rorezeda/find_or_create", "0.0.1", "Join Rorezeda Game failed. Message: ", (a, e) => a.RorezedaApi.JoinGame(null, e));
        yield return Row("GetStartGameState", "/zentrel/rorezeda/get_start_game_state", "0.0.1", "Get Server Start Game State failed. Message: ", (a, e) => a.RorezedaApi.GetStartGameState(Guid.NewGuid(), null, e));
        yield return Row("RorezedaLoad", "/zentrel/rorezeda/load", "0.0.1", "Load Rorezeda Player State failed. Message: ", (a, e) => a.RorezedaApi.Load(1, null, e));
        yield return Row("RorezedaSave", "/zentrel/rorezeda/save", "0.0.1", "Save Rorezeda Player State failed. Message: ", (a, e) => a.RorezedaApi.Save(new Qel.Zentrel.Models.Rorezeda.PlayerState(), 1, null, e));
        yield return Row("StartTownGame", "/zentrel/town_game_v2/start_town_game", "0.1", "StartTownGame failed. Message: ", (a, e) => a.TownGameApi.StartTownGame(null, e));
    }

    [Theory]
    [MemberData(nameof(ExceptionStyleOperations))]
    public void Refusal_reaches_error_callback_with_operation_text(string name, string path, string? requirement, string failure, Action<RootApi, Action<Exception>> call)
    {
        // The codecs are handed to the rig as a configuration step. Without them the level,
        // experience and currency requests would not be sent in the binary form.
        using var rig = new ClientRig(_server, RegisterBinaryCodecs);
        _server.Handler = LoopbackServer.Reply(200, Refusal);
        Primed(rig.Api);
        var errors = new List<Exception>();

        // The reply travels over a real connection, so the callback can run after this call has
        // returned. The wait below is what makes reading the error list meaningful.
        call(rig.Api, errors.Add);
        rig.Wait(() => errors.Count > 0);

        // Exactly one request proves that the refusal was not retried and that the operation made
        // no further call. It also relies on the shared server having no requests left from an
        // earlier test.
        var seen = Assert.Single(_server.Seen);
        Assert.Equal("POST", seen.Method);
        // Rows give the path without the common prefix, so Logout is expected at
        // /api/services/auth/logout_session.
        Assert.Equal("/api/services" + path, seen.Path);
        AssertRequirement(seen.Body, requirement, name);
        // Subclasses of ApiException are accepted as well, so an operation may throw a more
        // specific type.
        Assert.IsAssignableFrom<ApiException>(errors[0]);
        // The expected message is the row's text followed by the service's Message field, for
        // example "Logout failed. Message: nope". The Error value E1 must not appear in it.
        Assert.Equal(failure + "nope", errors[0].Message);
    }

    /// <summary>
    /// Chooses the check by the form of the body: no mention for a null requirement, an exact
    /// property value for JSON, and a plain text search for binary.
    /// </summary>
    private static void AssertRequirement(byte[] body, string? requirement, string name)
    {
        string text = Encoding.UTF8.GetString(body);
        if (requirement == null)
        {
            // Searches the whole body rather than the top level, so a requirement nested deeper
            // would be caught too.
            Assert.DoesNotContain("ApiRequirement", text);
            return;
        }

        // A leading brace is the sign of JSON. A binary body that happened to begin with that byte
        // would be parsed as JSON and fail, so this relies on the codecs starting differently.
        if (text.StartsWith('{'))
        {
            // The value is read from the root object and compared in full, so 0.1 would not pass
            // for 0.0.1.
            Assert.Equal(requirement, JObject.Parse(text).Value<string>("ApiRequirement"));
        }
        else
        {
            // Binary bodies start with the requirement as a string of the read/write context.
            Assert.Contains(requirement, Encoding.Latin1.GetString(body));
        }
    }

    /// <summary>The app shell registers these codecs so that experience, level and currency go out in the binary form.</summary>
    internal static void RegisterBinaryCodecs(ApiConfig config)
    {
        // Entries are keyed by request type, so a new binary request needs its own line here as
        // well as its row in the table.
        config.Serializers[typeof(SetPlayerLevelRequest)] = new SetPlayerLevelRequestSerializer();
        config.Serializers[typeof(AddPlayerXpRequest)] = new AddPlayerXpRequestSerializer();
        config.Serializers[typeof(AdjustCurrencyRequest)] = new AdjustCurrencyRequestSerializer();
    }

    [Fact]
    public void Refusal_without_error_callback_throws_in_reply_handler_and_is_logged_not_fatal()
    {
        using var rig = new ClientRig(_server);
        // The capture has to exist before the call, or the line could be written before anyone is
        // listening.
        using var log = new CapturingLog();
        _server.Handler = LoopbackServer.Reply(200, Refusal);
        // Both callbacks are null, so the refusal has no one to go to and becomes an exception
        // inside the reply handler.
        rig.Api.LobbyApi.Leave(Guid.NewGuid(), null, null);
        // The wait is itself the check, with no assertion after it: the test succeeds once the
        // failure text turns up in the log.
        rig.Wait(() => log.Lines.Any(l => l.Contains("Leave Lobby failed. Message: nope")));
    }

    [Fact]
    public void Initialisation_completes_whatever_the_reply_says()
    {
        using var rig = new ClientRig(_server);
        _server.Handler = LoopbackServer.Reply(200, Refusal);
        bool done = false;
        // The completion callback must run although the server refuses. The error callback
        // rethrows, so a refusal passed on to it would not go unnoticed.
        rig.Api.InitializeApi(() => done = true, e => throw e);
        rig.Wait(() => done);
        Assert.True(rig.Api.IsInitialized);
        // Initialisation sends a single request, the lookup of the pool revision, and marks the
        // client ready even without a usable answer.
        Assert.Equal("/api/services/zentrel/server_pool/get_pool_revision_id_by_client", _server.Seen.Single().Path);
    }

    /// <summary>The assignments and teacher clients answer with texts: Error and Message as each operation reads them.</summary>
    public static IEnumerable<object?[]> TextStyleOperations()
    {
        // There is no requirement column in this table, because the theory expects 0.0.1 for every
        // row.
        object?[] Row(string name, string path, string expected, Action<RootApi, Action<string?>> call) => new object?[] { name, path, expected, call };

        // Expects the bare Message field of the refusal, without a prefix.
        yield return Row("SetProgressionMode", "/zentrel/assignment/set_progression_mode", "nope", (a, e) => a.AssignmentsApi.SetProgressionMode(1, 2, "math", null, null, e));
        // Expects the bare Error field instead, so the caller sees E1 and not nope.
        yield return Row("GetTeacherList", "/zentrel/assignment/get_teacher_list", "E1", (a, e) => a.AssignmentsApi.GetTeacherList(null, e));
        // Expects the operation's name in brackets in front of the Error field. Rows differ in
        // which of these three forms they use, so a new row has to follow its own client method.
        yield return Row("GetTeacherAssignments", "/zentrel/assignment/get_teacher_assignments", "[GetTeacherAssignments] Failed: E1", (a, e) => a.AssignmentsApi.GetTeacherAssignments("t", null, e));
        // The error callback of this operation takes two texts. The lambda joins them with a bar
        // so that one expected string checks both values and their order.
        yield return Row("RegisterClient", "/zentrel/assignment/register_client", "E1|nope", (a, e) => a.AssignmentsApi.RegisterClient("5", null, (x, y) => e(x + "|" + y)));
        yield return Row("ActivateActivity", "/zentrel/assignment/activate_activity", "[ActivateActivity] Failed: E1", (a, e) => a.AssignmentsApi.ActivateActivity("9", null, e));
        yield return Row("JoinTeacher", "/zentrel/assignment/join_teacher", "nope", (a, e) => a.AssignmentsApi.JoinTeacher("code", null, e));
        yield return Row("LeaveTeacher", "/zentrel/assignment/leave_teacher", "nope", (a, e) => a.AssignmentsApi.LeaveTeacher("code", null, e));
        yield return Row("CreateAssignment", "/zentrel/assignment/create_assignment", "[CreateAssignment] Failed: E1", (a, e) => a.AssignmentsApi.CreateAssignment(Array.Empty<Qel.Zentrel.Models.Assignments.CreateAssignmentActivity>(), null, e, "vlm_generated"));
        // The error callback stands between other arguments here, so the order differs from the
        // rows around it.
        yield return Row("AnswerQuestion", "/zentrel/assignment/answer_question", "[AnswerQuestion] Failed: E1", (a, e) => a.AssignmentsApi.AnswerQuestion("1", "2", null, e, "3", null));
        yield return Row("GetTeacherGroups", "/zentrel/teacher/get_groups", "[GetTeacherGroups] Failed: E1", (a, e) => a.TeacherApi.GetTeacherGroups("t", null, e));
        yield return Row("GetTeacherClassroomPaperdollInventories", "/zentrel/teacher/get_teacher_classroom_paperdoll_inventories", "[GetTeacherClassroomPaperdollInventories] Failed: E1", (a, e) => a.TeacherApi.GetTeacherClassroomPaperdollInventories("t", null, null, e));
    }

    [Theory]
    [MemberData(nameof(TextStyleOperations))]
    public void Text_style_clients_report_refusals_as_texts(string name, string path, string expected, Action<RootApi, Action<string?>> call)
    {
        using var rig = new ClientRig(_server);
        _server.Handler = LoopbackServer.Reply(200, Refusal);
        // The teacher operations answer "Not a teacher" without posting when the user has no
        // teacher id. Setting one lets their requests reach the server so that the refusal can be
        // tested.
        rig.Api.Store.User = new User { TeacherId = 5 };
        var errors = new List<string?>();

        call(rig.Api, errors.Add);
        rig.Wait(() => errors.Count > 0);

        // The single request is checked together with its path, which shows that the text came
        // from the server's refusal and not from a check made before sending.
        Assert.Equal("/api/services" + path, Assert.Single(_server.Seen).Path);
        Assert.Equal("0.0.1", JObject.Parse(Encoding.UTF8.GetString(_server.Seen.Single().Body)).Value<string>("ApiRequirement"));
        Assert.Equal(expected, errors[0]);
        // The name plays no part in the result; it labels the row in the test output, and this
        // line makes use of the parameter.
        Assert.NotNull(name);
    }

    /// <summary>Operations whose transport failures used to be only logged still answer their caller.</summary>
    public static IEnumerable<object?[]> LoggedTransportFailures()
    {
        // The cast gives the lambda its delegate type, as there is no helper with a typed
        // parameter here. The text is the log prefix, which differs from the exception's wording:
        // "[SendAnalytics] " against "Send Analytics failed. Message: ".
        yield return new object?[] { "[SendAnalytics] ", (Action<RootApi, Action<Exception>>)((a, e) => a.AnalyticsApi.SendAnalytics(Array.Empty<AnalyticsEventRecord>(), null, e)) };
        // This prefix carries the words "Get Current Failed: " as well, so the rows do not share
        // one pattern and must be matched literally.
        yield return new object?[] { "[Learning Progression] Get Current Failed: ", (Action<RootApi, Action<Exception>>)((a, e) => a.LearningProgressionApi.GetCurrent(null, e)) };
        yield return new object?[] { "[GetParentsData] ", (Action<RootApi, Action<Exception>>)((a, e) => a.VelmoraApi.GetParentsData(null, e)) };
        yield return new object?[] { "[SendParentLinkRequest] ", (Action<RootApi, Action<Exception>>)((a, e) => a.VelmoraApi.SendParentLinkRequest("x@example.org", null, e)) };
    }

    [Theory]
    [MemberData(nameof(LoggedTransportFailures))]
    public void Transport_failure_is_logged_and_still_reaches_the_caller(string logPrefix, Action<RootApi, Action<Exception>> call)
    {
        using var rig = new ClientRig(_server);
        using var log = new CapturingLog();
        // A 404 with plain text is no service answer at all, so it takes the transport failure
        // path, unlike the refusals above, which arrive as JSON with status 200.
        _server.Handler = LoopbackServer.Reply(404, "gone", "text/plain");
        var errors = new List<Exception>();

        call(rig.Api, errors.Add);
        // Waits for the caller's error and not for the log, so the log line must already be
        // written by the time the callback has run.
        rig.Wait(() => errors.Count > 0);

        // Being logged must neither replace the callback nor cause a second one.
        Assert.Single(errors);
        // The line has to start with "E " and then the prefix, as in "E [SendAnalytics] ". The
        // ordinal comparison keeps the current culture out of the match.
        Assert.Contains(log.Lines, l => l.StartsWith("E " + logPrefix, StringComparison.Ordinal));
    }
}

/// <summary>One loopback server shared by a test class.</summary>
public sealed class LoopbackServerFixture : IDisposable
{
    /// <summary>
    /// xUnit builds the fixture once before the first test of the class and disposes it after the
    /// last, so the tests reuse one server and set its handler anew.
    /// </summary>
    public LoopbackServer Server { get; } = new();

    public void Dispose() => Server.Dispose();
}
