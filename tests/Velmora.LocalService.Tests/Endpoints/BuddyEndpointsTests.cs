/*
 * Drives the buddy endpoints through signed-in clients: invites by code, start data, locations,
 * player details and class lists. xUnit builds a new instance for each test case and awaits
 * InitializeAsync first, so every case has a service of its own and can reuse names such as mila.
 * Player supplies a signed-in client with its id and buddy code, and InviteByCode sends one
 * player's code as another. Two invites in opposite directions make a pair of buddies, which the
 * location and house tests build on. Replies are often captured first and asserted at the end, so
 * the order of the calls is the scenario and must be kept.
 */
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class BuddyEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs, which is why the null here is never seen by
    /// a test.
    /// </summary>
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Registers the player, then reads the buddy code from the start data, because only the id is
    /// taken from the registration reply. Single throws if the player_data entry is missing or
    /// doubled, so a broken start reply fails here and not later in a test.
    /// </summary>
    private async Task<(ServiceClient Client, long Id, string Code)> Player(string name)
    {
        var client = _service.NewClient();
        var id = (await client.RegisterAsync(name)).Data!.Value<long>("UserId");
        var start = await client.StartAsync();
        var code = start.Data!["StartData"]!.Single(e => e.Value<string>("key") == "player_data")["data"]!.Value<string>("BuddyCode")!;
        return (client, id, code);
    }

    /// <summary>
    /// The code may be null so that the missing-code case can use the same call. The reply is
    /// returned unchecked; callers that use this as setup must look at Success themselves if they
    /// depend on it.
    /// </summary>
    private static Task<Reply> InviteByCode(ServiceClient c, string? code) => c.PostAsync("/zentrel/buddy/send_invite", new { ApiRequirement = "0.1", BuddyCode = code });

    [Fact]
    public async Task Inviting_back_makes_both_buddies_and_the_start_data_shows_it()
    {
        var (mila, milaId, milaCode) = await Player("mila");
        var (nika, nikaId, nikaCode) = await Player("nika");

        // Sent in lower case, so a code containing letters is found only if the lookup ignores
        // case.
        var sent = await InviteByCode(mila, nikaCode.ToLowerInvariant());
        // Read between the two invites, while mila's is still unanswered, because that is the
        // state the alert entry is expected for.
        var nikaStart = await nika.StartAsync();
        var back = await InviteByCode(nika, milaCode);
        var milaStart = await mila.StartAsync();

        Assert.True(sent.Success);
        Assert.Equal(1, sent.Data!["BuddyInviteInfo"]!.Value<int>("UserInviteStatus")); // SENT
        Assert.Contains(nikaStart.Data!["StartData"]!, e => e.Value<string>("key") == "has_buddy_alerts" && e.Value<bool>("data"));
        Assert.True(back.Success);
        // Nika never calls a separate accept endpoint: her invite back is what moves the invite
        // she received to status 2.
        Assert.Equal(2, back.Data!["BuddyInviteInfo"]!.Value<int>("ReceivedInviteStatus"));
        var ids = milaStart.Data!["StartData"]!.Single(e => e.Value<string>("key") == "confirmed_buddy_ids")["data"]!;
        Assert.Equal([nikaId], ids.Values<long>());
        // Once the two are buddies a further invite is refused with this error, whereas one
        // repeated while still pending gives request_sent.
        Assert.Equal("already_accepted", (await InviteByCode(mila, nikaCode)).Error);
        Assert.NotEqual(milaId, nikaId);
    }

    /// <summary>
    /// Null and empty text share one error. Any other text that matches no player counts as an
    /// unknown code, including one with quotes and SQL words in it.
    /// </summary>
    [Theory]
    [InlineData(null, "missing_code")]
    [InlineData("", "missing_code")]
    [InlineData("NOSUCHCODE", "player_not_found")]
    [InlineData("' OR 1=1 --", "player_not_found")]
    public async Task A_bad_code_is_refused_with_the_code_the_client_shows(string? code, string error)
    {
        var (mila, _, _) = await Player("mila");

        Assert.Equal(error, (await InviteByCode(mila, code)).Error);
    }

    /// <summary>
    /// The steps build on each other: the accepted invite must exist before the repeat can be
    /// refused, and before nika can list it and ignore it.
    /// </summary>
    [Fact]
    public async Task Own_code_and_a_repeated_invite_are_refused_and_an_ignored_invite_stays_ignored()
    {
        var (mila, milaId, milaCode) = await Player("mila");
        var (nika, _, nikaCode) = await Player("nika");

        Assert.Equal("your_own_buddy_code", (await InviteByCode(mila, milaCode)).Error);
        Assert.True((await InviteByCode(mila, nikaCode)).Success);
        Assert.Equal("request_sent", (await InviteByCode(mila, nikaCode)).Error);
        var received = (await nika.PostAsync("/zentrel/buddy/list_invites", new { ApiRequirement = "0.1", Page = 1, PageSize = 10 })).Data!["Received"]!["Entries"]!;
        // Assert.Single also shows that the refused repeat did not leave a second entry in nika's
        // list.
        var inviteId = Assert.Single(received).Value<int>("InviteId");
        var ignored = await nika.PostAsync("/zentrel/buddy/ignore_invite", new { ApiRequirement = "0.1", InviteId = inviteId });
        // Mila sent this invite, so the same InviteId that works for nika, who received it, must
        // fail for her.
        var byOther = await mila.PostAsync("/zentrel/buddy/ignore_invite", new { ApiRequirement = "0.1", InviteId = inviteId });

        Assert.Equal(4, ignored.Data!["BuddyInviteInfo"]!.Value<int>("ReceivedInviteStatus"));
        // The info is written from the caller's side: nika ignores, so the avatar is the other
        // party, mila.
        Assert.Equal(milaId, ignored.Data!["BuddyInviteInfo"]!.Value<long>("AvatarUserId"));
        Assert.False(byOther.Success);
    }

    [Fact]
    public async Task A_buddys_heartbeat_location_is_shown_with_the_services_time()
    {
        var (mila, _, milaCode) = await Player("mila");
        var (nika, nikaId, nikaCode) = await Player("nika");
        // Both directions are needed to make the two buddies. The replies are not checked, so a
        // refused invite would only show up in the location assertions below.
        await InviteByCode(mila, nikaCode);
        await InviteByCode(nika, milaCode);

        // The device claims a time in 1999, far from the service's clock, so the assertion on
        // UpdatedAt can tell which of the two was stored.
        await nika.PostAsync("/zentrel/velmora/on_heartbeat", new { ApiRequirement = "0.1", Location = new { Scene = 4, IsInSchool = false, UpdatedAt = "1999-01-01T00:00:00Z" } });
        var status = await mila.PostAsync("/zentrel/buddy/get_buddy_status", new { ApiRequirement = "0.1", BuddyUserId = nikaId });

        var location = status.Data!["BuddyInviteInfo"]!["Location"]!;
        Assert.Equal(4, location.Value<int>("Scene"));
        // The test does not advance the fixture's clock, so the times can be compared exactly.
        // Both sides are brought to UTC first.
        Assert.Equal(_service.Clock.GetUtcNow().UtcDateTime, location.Value<DateTime>("UpdatedAt").ToUniversalTime());
    }

    /// <summary>
    /// Walks one viewer, mila, through the states in turn: no invite, her own invite, nika's invite
    /// with the house closed, the same with it open, and buddies. Moving a step changes what the
    /// captured replies mean.
    /// </summary>
    [Fact]
    public async Task Player_details_go_to_invite_partners_only_and_show_the_house_only_to_buddies_while_it_is_open()
    {
        var (mila, milaId, milaCode) = await Player("mila");
        var (nika, nikaId, nikaCode) = await Player("nika");
        var (stranger, _, _) = await Player("tova");
        // The text H5 serves as a marker: searching the raw reply for it finds the house wherever
        // it might appear, not just under House.
        Assert.True((await nika.PostAsync("/zentrel/house/save", new { ApiRequirement = "0.0.1", House = new { Encoded = "H5", Version = 2, Revision = 5 } })).Success);
        // The subject is fixed to nika; only the viewer changes between calls.
        Task<Reply> Details(ServiceClient c) => c.PostAsync("/zentrel/buddy/get_buddy_player_details", new { ApiRequirement = "0.1", BuddyUserId = nikaId });

        var beforeInvite = await Details(mila);
        // Mila's own invite opens nothing: anyone can send one to any player.
        Assert.True((await InviteByCode(mila, nikaCode)).Success);
        var ownInviteOnly = await Details(mila);
        // Clears mila's pending invite. Without this, nika's invite on the next step would count
        // as inviting back and make them buddies at once, and the state with only nika's invite
        // pending could not be tested.
        Assert.True((await nika.PostAsync("/zentrel/buddy/remove_buddy", new { ApiRequirement = "0.1", BuddyUserId = milaId })).Success);
        Assert.True((await InviteByCode(nika, milaCode)).Success);
        var closed = await Details(mila);
        Assert.True((await nika.PostAsync("/zentrel/player/set_opened_house", new { ApiRequirement = "0.0.1", OpenHouse = true })).Success);
        var openToAPartner = await Details(mila);
        // Mila answers with an invite of her own: now they are buddies.
        Assert.True((await InviteByCode(mila, nikaCode)).Success);
        var open = await Details(mila);
        var refused = await Details(stranger);
        var unknown = await mila.PostAsync("/zentrel/buddy/get_buddy_player_details", new { ApiRequirement = "0.1", BuddyUserId = 987654 });

        Assert.Equal("not_allowed", beforeInvite.Error);
        Assert.Equal("not_allowed", ownInviteOnly.Error);
        Assert.DoesNotContain("H5", ownInviteOnly.Text, StringComparison.Ordinal);
        Assert.True(closed.Success, closed.Text);
        Assert.Equal(nikaId, closed.Data!.Value<long>("UserId"));
        Assert.False(closed.Data!.Value<bool>("OpenedHouse"));
        // Accepts a House that is left out as well as one sent as an explicit null.
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, closed.Data!["House"]?.Type ?? Newtonsoft.Json.Linq.JTokenType.Null);
        // A pending invite lets the details through but not the house.
        Assert.True(openToAPartner.Success, openToAPartner.Text);
        Assert.DoesNotContain("H5", openToAPartner.Text, StringComparison.Ordinal);
        Assert.True(open.Data!.Value<bool>("OpenedHouse"));
        Assert.Equal("H5", open.Data!["House"]!.Value<string>("Encoded"));
        Assert.Equal("not_allowed", refused.Error);
        Assert.DoesNotContain("H5", refused.Text, StringComparison.Ordinal);
        // An id that no player here has gets the same error as a stranger's request, so the error
        // does not tell the two apart.
        Assert.Equal("not_allowed", unknown.Error);
        Assert.NotEqual(milaId, nikaId);
    }

    [Fact]
    public async Task Classmates_are_the_other_children_of_the_chosen_class_and_another_class_stays_closed()
    {
        var bee = _service.Host.Accounts.CreateAccount("ms.bee", "hive keeper", "teacher", "Ms Bee")!;
        var oak = _service.Host.Accounts.CreateAccount("mr.oak", "acorn tree", "teacher", "Mr Oak")!;
        var (mila, milaId, _) = await Player("mila");
        var (_, nikaId, _) = await Player("nika");
        var (tova, tovaId, _) = await Player("tova");
        var now = DateTimeOffset.UtcNow;
        // Mila's two joins carry the same time, so the time cannot decide which class is her
        // default. Ms Bee's account is both created and joined first.
        _service.Host.Store.JoinTeacher(milaId, bee.Id, now);
        _service.Host.Store.JoinTeacher(nikaId, bee.Id, now);
        _service.Host.Store.JoinTeacher(milaId, oak.Id, now);
        _service.Host.Store.JoinTeacher(tovaId, oak.Id, now);
        // A missing or null list becomes an empty array, so Assert.Empty below passes for either
        // form.
        static long[] Ids(JToken? list) => [.. (list as JArray ?? []).Select(e => e.Value<long>("AvatarUserId"))];

        var first = (await mila.PostAsync("/zentrel/buddy/list_invites", new { ApiRequirement = "0.1", Page = 1, PageSize = 64 })).Data!;
        var chosen = (await mila.PostAsync("/zentrel/buddy/list_invites", new { ApiRequirement = "0.1", Page = 1, PageSize = 64, TeacherUserId = oak.Id })).Data!;
        var oakClass = (await mila.PostAsync("/zentrel/buddy/list_classmate_invites", new { ApiRequirement = "0.1", TeacherUserId = oak.Id })).Data!;
        var notTovasClass = (await tova.PostAsync("/zentrel/buddy/list_classmate_invites", new { ApiRequirement = "0.1", TeacherUserId = bee.Id })).Data!;
        // Tova is only in Mr Oak's class. Asking list_invites for another teacher falls back to
        // her own class, while list_classmate_invites for the same teacher gives an empty list.
        var notTovasTeacher = (await tova.PostAsync("/zentrel/buddy/list_invites", new { ApiRequirement = "0.1", Page = 1, PageSize = 64, TeacherUserId = bee.Id })).Data!;

        Assert.Equal(bee.Id, first.Value<long>("CurrentTeacherUserId"));
        Assert.Equal([nikaId], Ids(first["Classmates"]));
        Assert.Equal([(bee.Id, bee.BuddyCode), (oak.Id, oak.BuddyCode)], first["Teachers"]!.Select(t => (t.Value<long>("UserId"), t.Value<string>("Code"))));
        Assert.Equal(oak.Id, chosen.Value<long>("CurrentTeacherUserId"));
        Assert.Equal([tovaId], Ids(chosen["Classmates"]));
        Assert.Equal([tovaId], Ids(oakClass["Classmates"]));
        // A classmate who is not a buddy shows no location.
        Assert.All(oakClass["Classmates"]!, c => Assert.Equal(JTokenType.Null, c["Location"]?.Type ?? JTokenType.Null));
        Assert.Empty(Ids(notTovasClass["Classmates"]));
        Assert.Equal(oak.Id, notTovasTeacher.Value<long>("CurrentTeacherUserId"));
        // Tova is in this class too but is not listed, since classmates leave out the caller.
        Assert.Equal([milaId], Ids(notTovasTeacher["Classmates"]));
    }
}
