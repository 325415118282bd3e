using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.App.Calls;

/// <summary>The player's name and display record, account deletion, and failures that are no refusal.</summary>
public sealed class AccountCallsTests : CallsFixture
{
    private FaultRule Count(string path)
    {
        var rule = new FaultRule(path, FaultKind.Delay) { Count = null };
        Service.Faults.Add(rule);
        return rule;
    }

    [Fact]
    public void The_display_record_is_filled_once_with_one_name_and_three_picture_requests()
    {
        var names = Count("/zentrel/velmora/get_username");
        var pictures = Count("/zentrel/player/get_user_image_upload_credentials");
        // The session start asks for the record, so its first reader finds it filled or on the way.
        SignIn();
        var extended = PC.GetExtendedUserDisplayData();
        StepUntil(() => extended.Username is not null && extended.avatarHalfResFullshotUrl is not null, "the filled record");
        var second = PC.GetUserDisplayData();
        Assert.Null(second.Username);
        Assert.Equal(StartUpWorld.Of(Host).LocalAvatarName, second.AvatarName);
        // The name came with the sign-in, so it needs no request; the pictures one each.
        Assert.Equal(0, Service.Faults.Served(names));
        Assert.Equal(3, Service.Faults.Served(pictures));
        Assert.Equal(User, PC.GetUserDisplayData(includeUsername: true).Username);

        // The name is kept: asking again answers at once without a request.
        GetUsernameResponseData? again = null;
        PC.GetUsername(Owned<GetUsernameResponseData?>(r => again = r), null);
        Assert.Equal(User, again!.Username);
        Assert.Equal(0, Service.Faults.Served(names));
    }

    [Fact]
    public void A_refused_deletion_keeps_the_session_and_a_confirmed_one_ends_it()
    {
        SignIn();
        var heard = new List<string>();
        Refuse("/zentrel/player/delete_velmora_player", "wrong code");
        PC.DeleteVelmoraPlayer("NOPE", heard.Add);
        StepUntil(() => heard.Count == 1, "the refusal");
        Assert.Equal("Player DeleteVelmoraPlayer failed. Message: wrong code", heard[0]);
        Host.StepFrames(5);
        Assert.True(PC.HasLoggedIn());

        var loggedOut = false;
        PC.OnLoggedOut += () => loggedOut = true;
        PC.DeleteVelmoraPlayer("delete", heard.Add);
        StepUntil(() => loggedOut || heard.Count > 1, "the deletion");
        Assert.True(loggedOut, string.Join(", ", heard));
    }

    [Fact]
    public void Failures_that_are_no_refusal_still_reach_the_caller()
    {
        SignIn();
        // A status the transport does not retry: the funnel logs it and the caller hears of it.
        foreach (var path in new[] { "/zentrel/learning_progression/get_current", "/zentrel/velmora/get_parents_data", "/zentrel/analytics/send_analytics" })
            Service.Faults.Add(new FaultRule(path, FaultKind.Status) { StatusCode = 404 });
        var heard = new List<string>();
        PC.GetCurrentLearningProgression(Owned<JObject?>(), heard.Add);
        PC.GetParentsData(Owned<ParentData[]?>(), e => heard.Add(e.Message));
        PC.SendAnalytics([new AnalyticsEventRecord()], null, e => heard.Add(e.Message));
        StepUntil(() => heard.Count == 3, "three failures");
        Assert.All(heard, h => Assert.Contains("404", h, StringComparison.Ordinal));

        // Without an error callback, a refused activity is logged as an error.
        Refuse("/zentrel/velmora/create_and_activate_activity", "no room");
        PC.CreatePlayerActivity("mini_game", ActivityContext.none, _ => Assert.Fail("created"));
        StepUntil(() => Logged("Create Player Activity failed. Message: no room"), "the logged refusal");
    }

    [Fact]
    public void The_analytics_queries_send_nothing_and_an_empty_heat_map_is_refused_at_once()
    {
        SignIn();
        var any = Count("/zentrel/analytics/*");
        VelmoraAnalyticsHeatmapsInsertResponse? insert = null;
        PC.InsertSceneHeatmapEntries("town", [], DateTime.UtcNow, Owned<VelmoraAnalyticsHeatmapsInsertResponse>(r => insert = r));
        Assert.Equal((false, "Empty entries array"), (insert!.Success, insert.Error));
        var called = false;
        PC.GetAnalyticsHeatmap(VelmoraScene.Academy, DateTime.UtcNow.AddDays(-1), DateTime.UtcNow, 10, [], "dev", Owned<PlayerLocationResult[]>(_ => called = true), _ => called = true);
        Host.StepFrames(5);
        Assert.False(called);
        Assert.Equal(0, Service.Faults.Served(any));
    }
}
