/*
 * Runs the game against a local service and checks what its store holds for a player after
 * sign-in, play and logout. Sign-in, scene loads and uploads take several frames, so the tests
 * step until a condition holds before they assert. The options test differs: it stops at the
 * sink's pending records and needs no upload.
 */
using Qel.Core.Vorn;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;

namespace Velmora.Game.Tests.App.Analytics;

/// <summary>The game's analytics as the local service receives them, for the player who plays.</summary>
public sealed class AnalyticsServiceTests : CallsFixture
{
    /// <summary>
    /// Each stored batch is a JSON array of records; flattening keeps the store's batch order,
    /// which the order checks below depend on.
    /// </summary>
    private List<JObject> Received(long userId) =>
        Service.Store.GetAnalyticsBatches(userId).SelectMany(b => JArray.Parse(b).Cast<JObject>()).ToList();

    private static List<string> Events(IEnumerable<JObject> records) => records.Select(r => (string)r["Event"]!).ToList();

    private void SignInThroughLoginScreen()
    {
        RegisterAccount(User, Password);
        BootWithoutSession();
        var login = new SceneObject("Login").Add<LoginManager>();
        login.Username = User;
        login.Password = Password;
        login.Login();
        // Both conditions are awaited, since tests go on to use the player's id as well as the
        // town scene.
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn(), "the town");
    }

    [Fact]
    public void A_sessions_start_its_events_and_its_end_at_logout_reach_the_service_in_order_for_the_player()
    {
        SignInThroughLoginScreen();
        // The id is read while signed in, because the store is still queried by it after the
        // logout.
        var userId = PlatformConnection.GetUserId();
        // Without this wait the logout could come before the load report, and the later check for
        // scene_load would fail.
        StepUntil(() => AnalyticsSink.Of(Host).Pending.Any(r => r.Event == "scene_load"), "the town's load report");
        VidiruzOradorova.MinigameStart(7);
        VidiruzOradorova.MinigameEnd(7, 1f);
        VidiruzOradorova.ParentEmailSubmitted();

        PlatformConnection.Logout();
        StepUntil(() => !PlatformConnection.HasLoggedIn() && Events(Received(userId)).Contains("session_end"), "the session's end at the service");

        var records = Received(userId);
        var events = Events(records);
        var expected = new[] { "first_interaction", "session_start", "minigame_start", "minigame_complete", "parent_email_submitted", "session_end" };
        // Other events may fall in between, so only the listed kinds are compared. A repeated or
        // misplaced one of them still fails.
        Assert.Equal(expected, events.Where(expected.Contains));
        Assert.Equal("session_end", events[^1]);
        Assert.Contains("scene_load", events);
        Assert.All(records, r => Assert.Equal(userId, (long)r["UserId"]!));
        var playerId = userId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Records without parameters are left out, as they have no player_id to compare.
        Assert.All(records.Where(r => r["Params"] is JObject), r => Assert.Equal(playerId, (string?)r["Params"]!["player_id"]));
        Assert.False(Logged("Send Analytics failed"), LogText);
        Assert.Empty(AnalyticsSink.Of(Host).Pending);
    }

    [Fact]
    public void Records_of_a_session_the_service_dropped_wait_on_the_device_and_arrive_in_that_players_next_session()
    {
        SignIn();
        var userId = PlatformConnection.GetUserId();
        VidiruzOradorova.ParentEmailSubmitted();
        Service.ExpireSessions(userId);
        // The client learns of the expired session only from a request, and this call supplies
        // one.
        PlatformConnection.SetUserTimezone("Europe/Berlin");
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.LoginScene && !PlatformConnection.HasLoggedIn(), "the login scene after the session expired");
        Assert.DoesNotContain("parent_email_submitted", Events(Received(userId)));

        // The same player signs in again: what waited leaves with the new session's first records.
        PlatformConnection.Login(User, Password, PlatformConnection.StartVelmora, m => Assert.Fail(m));
        StepUntil(() => PlatformConnection.HasLoggedIn() && LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived, "the town again");
        PlatformConnection.Logout();
        // One end belongs to the lost session and was parked; the other comes from the logout just
        // made.
        StepUntil(() => Events(Received(userId)).Count(e => e == "session_end") == 2, "both sessions' ends at the service");
        var events = Events(Received(userId));
        // The last first_interaction belongs to the second session, so the parked record must have
        // arrived ahead of it.
        Assert.True(events.IndexOf("parent_email_submitted") < events.LastIndexOf("first_interaction"), string.Join(", ", events));
        Assert.Single(events, e => e == "parent_email_submitted");
    }

    [Fact]
    public void A_visit_of_the_options_popup_reports_the_switches_changed_while_it_was_open()
    {
        SignIn();
        Qel.Velmora.UI.PopupManager.ShowOptionsPopup(null, launchFromMouse: false);
        // Negating the current value guarantees a real change whatever the switch was set to.
        var music = !GameOptions.Music;
        GameOptions.Music = music;
        Qel.Velmora.UI.PopupManager.DismissAll();

        var visits = AnalyticsSink.Of(Host).Pending.Where(r => r.Event == "screen_visit").ToList();
        var game = visits.Single(r => (string?)r.Params!["screen_name"] == "GAME_OPTIONS");
        // The blob holds one pair, the option's key and its new value as 1 or 0, so unchanged
        // switches would show up as extra bytes.
        Assert.Equal(Convert.ToBase64String([(byte)OptionsKeys.music, music ? (byte)1 : (byte)0]), (string?)game.Params!["data_blob"]);
        Assert.Equal("", (string?)visits.Single(r => (string?)r.Params!["screen_name"] == "PLAYER_OPTIONS").Params!["data_blob"]);
    }
}
