using System.Net;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class AccountDataEndpointsTests : OnePlayerService
{
    [Fact]
    public async Task Deleting_the_player_needs_the_typed_word_then_wipes_game_data_and_ends_the_session()
    {
        await Client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.quest","Version":2,"Data":{"variables":[]}}""");
        await Client.PostAsync("/zentrel/player/adjust_currency2", new { CurrencyType = 2, CurrentValue = 50, DeltaValue = 50 });

        var wrong = await Client.PostAsync("/zentrel/player/delete_velmora_player", new { ApiRequirement = "0.1", Code = "yes" });
        var deleted = await Client.PostAsync("/zentrel/player/delete_velmora_player", new { ApiRequirement = "0.1", Code = "delete" });
        var afterwards = await Client.StartAsync();
        var again = Service.NewClient();
        await again.LoginAsync("mila");
        var start = await again.StartAsync();

        Assert.False(wrong.Success);
        Assert.True(deleted.Success);
        Assert.Equal(HttpStatusCode.Unauthorized, afterwards.Status);
        Assert.DoesNotContain("qel.vlm.quest", start.Text);
        var player = start.Data!["StartData"]!.Single(e => e.Value<string>("key") == "player_data")["data"]!;
        Assert.Equal(0, player.Value<int>("CoinsBalance"));
    }

    [Fact]
    public async Task The_fluency_reset_is_refused_outside_development()
    {
        var reply = await Client.PostAsync("/zentrel/fluency/dangerously-permanently-delete-all-my-fluency-data", new { ApiRequirement = "0.0.1" });

        Assert.False(reply.Success);
    }

    [Fact]
    public async Task A_classroom_customisation_is_readable_by_its_owner_only()
    {
        await Client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.clrm.custom","Version":1,"Data":{"ThemeID":3,"MottoID":1,"CustomMotto":"Hi"}}""");
        var userId = (await Client.StartAsync()).Data!.Value<long>("UserId");
        var other = Service.NewClient();
        await other.RegisterAsync("nika");

        var own = await Client.PostAsync("/zentrel/velmora/get_custom_classroom", new { ApiRequirement = "0.0.1", RemoteUserId = userId, Version = 1 });
        var foreign = await other.PostAsync("/zentrel/velmora/get_custom_classroom", new { ApiRequirement = "0.0.1", RemoteUserId = userId, Version = 1 });

        Assert.Equal(3, own.Data!.Value<int>("ThemeID"));
        Assert.False(foreign.Success);
    }

    [Fact]
    public async Task A_student_sits_in_the_classroom_of_their_own_teacher_only()
    {
        var teacherRow = Service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var teacher = Service.NewClient();
        await teacher.LoginAsync("ms.bee", "hive keeper");
        await teacher.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.clrm.custom","Version":1,"Data":{"ThemeID":5,"MottoID":2,"CustomMotto":"Bees"}}""");
        var other = Service.NewClient();
        await other.RegisterAsync("nika");
        await Client.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode });
        var ask = new { ApiRequirement = "0.0.1", RemoteUserId = teacherRow.Id, Version = 1 };

        var student = await Client.PostAsync("/zentrel/velmora/get_custom_classroom", ask);
        var stranger = await other.PostAsync("/zentrel/velmora/get_custom_classroom", ask);

        Assert.Equal(5, student.Data!.Value<int>("ThemeID"));
        Assert.Equal("not_allowed", stranger.Error);
    }
}
