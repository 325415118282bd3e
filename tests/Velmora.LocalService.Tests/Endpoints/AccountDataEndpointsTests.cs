/*
 * Drives the service over HTTP to check who may delete, read or change data tied to an account:
 * player deletion, the fluency reset and the classroom customisation record. The tests rely on the
 * inherited Client being signed in already, and bring in further clients where a second identity
 * matters. Customisations are written through save_user_state under the key qel.vlm.clrm.custom
 * and read back through get_custom_classroom, so most checks cross both endpoints. Teacher
 * accounts and knowledge points are put in directly through the host's Accounts and Store.
 */
using System.Net;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>
/// The tests reuse fixed names: ms.bee is created again in every theory case, so each case needs a
/// service where that name is still free.
/// </summary>
public sealed class AccountDataEndpointsTests : OnePlayerService
{
    [Fact]
    public async Task Deleting_the_player_needs_the_typed_word_then_wipes_game_data_and_ends_the_session()
    {
        // A saved state and a balance of 50 are put in first, so that the later checks show a wipe
        // and not a player who never had anything.
        await Client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.quest","Version":2,"Data":{"variables":[]}}""");
        await Client.PostAsync("/zentrel/player/adjust_currency2", new { CurrencyType = 2, CurrentValue = 50, DeltaValue = 50 });

        // The wrong word goes first. The next call still needs a live session, so its success also
        // shows that the refusal did not sign the player out.
        var wrong = await Client.PostAsync("/zentrel/player/delete_velmora_player", new { ApiRequirement = "0.1", Code = "yes" });
        var deleted = await Client.PostAsync("/zentrel/player/delete_velmora_player", new { ApiRequirement = "0.1", Code = "delete" });
        // The old client asks before anyone signs in again, so the 401 can only concern the
        // session that the deletion ended.
        var afterwards = await Client.StartAsync();
        var again = Service.NewClient();
        // The same name must still sign in after the deletion: the game data goes, the login
        // stays.
        await again.LoginAsync("mila");
        var start = await again.StartAsync();

        Assert.False(wrong.Success);
        Assert.True(deleted.Success);
        Assert.Equal(HttpStatusCode.Unauthorized, afterwards.Status);
        Assert.DoesNotContain("qel.vlm.quest", start.Text);
        // StartData is a list of key and data pairs. Single throws if the player_data entry is
        // missing or doubled.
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
        await Client.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.clrm.custom","Version":1,"Data":{"ThemeID":1,"MottoID":1,"CustomMotto":"Hi"}}""");
        var userId = (await Client.StartAsync()).Data!.Value<long>("UserId");
        var other = Service.NewClient();
        await other.RegisterAsync("nika");

        // Both callers send the same RemoteUserId, the owner's, so the only difference between the
        // two replies is the session that asks.
        var own = await Client.PostAsync("/zentrel/velmora/get_custom_classroom", new { ApiRequirement = "0.0.1", RemoteUserId = userId, Version = 1 });
        var foreign = await other.PostAsync("/zentrel/velmora/get_custom_classroom", new { ApiRequirement = "0.0.1", RemoteUserId = userId, Version = 1 });

        Assert.Equal(1, own.Data!.Value<int>("ThemeID"));
        Assert.False(foreign.Success);
    }

    [Fact]
    public async Task A_student_sits_in_the_classroom_of_their_own_teacher_only()
    {
        // Registration over HTTP yields a student, so the teacher is created through the host. The
        // row supplies the BuddyCode that students join with and the Id that names the classroom.
        var teacherRow = Service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var teacher = Service.NewClient();
        await teacher.LoginAsync("ms.bee", "hive keeper");
        await teacher.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.clrm.custom","Version":1,"Data":{"ThemeID":1,"MottoID":2,"CustomMotto":"Bees"}}""");
        var other = Service.NewClient();
        await other.RegisterAsync("nika");
        // Joining is what sets this player apart from nika; without it both would be strangers to
        // the teacher.
        await Client.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode });
        var ask = new { ApiRequirement = "0.0.1", RemoteUserId = teacherRow.Id, Version = 1 };

        var student = await Client.PostAsync("/zentrel/velmora/get_custom_classroom", ask);
        var stranger = await other.PostAsync("/zentrel/velmora/get_custom_classroom", ask);

        Assert.Equal(1, student.Data!.Value<int>("ThemeID"));
        Assert.Equal("not_allowed", stranger.Error);
    }

    // The shipped table: Garden (1) opens at level 1, Ocean (2) at 2, Space (3) at 3; a class
    // reaches level 2 at 100 points and level 3 at 350; there are 7 mottos.
    [Theory]
    [InlineData(0, """{"ThemeID":2,"MottoID":0}""", "theme_locked")]
    [InlineData(150, """{"ThemeID":2,"MottoID":0}""", null)]
    [InlineData(150, """{"ThemeID":3,"MottoID":0}""", "theme_locked")]
    [InlineData(400, """{"ThemeID":3,"MottoID":6}""", null)]
    [InlineData(0, """{"ThemeID":0,"MottoID":1}""", null)]
    [InlineData(0, """{"ThemeID":1}""", null)]
    [InlineData(9999, """{"ThemeID":9,"MottoID":0}""", "bad_request")]
    [InlineData(0, """{"ThemeID":1,"MottoID":7}""", "bad_request")]
    [InlineData(0, """{"ThemeID":"1","MottoID":0}""", "bad_request")]
    public async Task A_classroom_theme_is_stored_only_once_the_class_has_reached_its_level(int studentPoints, string record, string? refusal)
    {
        var teacherRow = Service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var teacher = Service.NewClient();
        await teacher.LoginAsync("ms.bee", "hive keeper");
        await Client.PostAsync("/zentrel/assignment/join_teacher", new { ApiRequirement = "0.0.1", TeacherCode = teacherRow.BuddyCode });
        var studentId = (await Client.StartAsync()).Data!.Value<long>("UserId");
        // The points go to the student, yet they must raise the level of the class they joined
        // above. With 150 the class is past 100 but short of 350, so theme 2 is stored and theme 3
        // is refused.
        if (studentPoints > 0) Service.Host.Store.AddKnowledgePoints(studentId, studentPoints, Service.Clock.GetUtcNow());
        // Stores a choice that is open from level 1. No refused case uses the pair 1 and 3, so a
        // refused record that was stored all the same would show in the reading below.
        await teacher.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.clrm.custom","Version":1,"Data":{"ThemeID":1,"MottoID":3}}""");

        // The record is spliced in as raw JSON, which lets a case send ThemeID as the string "1"
        // or leave MottoID out. The final brace closes the outer object.
        var saved = await teacher.PostAsync("/zentrel/dynamic_state/save_user_state", """{"Key":"qel.vlm.clrm.custom","Version":1,"Data":""" + record + "}");
        var seen = await Client.PostAsync("/zentrel/velmora/get_custom_classroom", new { ApiRequirement = "0.0.1", RemoteUserId = teacherRow.Id, Version = 1 });

        Assert.Equal(refusal, saved.Error);
        // A refused choice leaves the class's classroom as it was.
        var expected = refusal is null ? Newtonsoft.Json.Linq.JObject.Parse(record) : Newtonsoft.Json.Linq.JObject.Parse("""{"ThemeID":1,"MottoID":3}""");
        // Reading as int? keeps an absent field apart from 0. After {"ThemeID":1} the motto must
        // read as null, not as the earlier 3, so a save replaces the record and does not merge
        // into it.
        Assert.Equal(expected.Value<int?>("ThemeID"), seen.Data!.Value<int?>("ThemeID"));
        Assert.Equal(expected.Value<int?>("MottoID"), seen.Data!.Value<int?>("MottoID"));
    }
}
