/*
 * Runs the hub's relay of town game messages end to end: lobby notices, quiz and hunt states, and
 * PvP invitations and battles. xUnit builds a new instance for each test, so InitializeAsync gives
 * every test its own service and DisposeAsync takes it down again. A test enters players through
 * EnterAsync, sends messages over their real connections and reads what comes back with Next. That
 * something did not arrive is shown by a marker sent afterwards, not by waiting in silence. Time
 * limits are crossed by advancing the service's clock, so a test must first await the messages
 * that belong before the jump.
 */
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Velmora.LocalService.Hub;

namespace Velmora.LocalService.Tests.Hub;

public sealed class TownGameRelayTests : IAsyncLifetime
{
    /// <summary>
    /// Holds each player made by EnterAsync so that DisposeAsync can close its connection even when
    /// the test failed halfway.
    /// </summary>
    private readonly List<TownPlayer> _players = [];
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method, so tests may
    /// use it without a check.
    /// </summary>
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync()
    {
        // Players go before the service, so their connections close while the hub they talk to is
        // still running.
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }

        await _service.DisposeAsync();
    }

    /// <summary>
    /// Tests enter players here and not through TownPlayer directly, because only players added to
    /// the list are disposed at the end.
    /// </summary>
    private async Task<TownPlayer> EnterAsync(string name)
    {
        var player = await TownPlayer.EnterAsync(_service, name);
        _players.Add(player);
        return player;
    }

    /// <summary>
    /// Membership comes from the HTTP join and leave calls, and the hub's notice must report the
    /// same count: 2 after both joined, 1 once Bob has left.
    /// </summary>
    [Fact]
    public async Task A_lobby_notice_reports_membership_kept_by_join_and_leave()
    {
        var a = await EnterAsync("alice");
        var b = await EnterAsync("bob");
        await a.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" });
        await b.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" });

        // Alice puts Bob's id in the request. The notice must still carry her own id, so the
        // sender is taken from the connection and not from the message.
        await a.SendAsync(new LobbyNotificationRequest { GameType = "pizza_hunt", Grouping = "town_summer", UserId = b.UserId });
        var both = a.Next<LobbyNotificationMessage>();
        var left = await b.Client.PostAsync("/zentrel/lobby/leave", new { ApiRequirement = "0.0.1", LobbyId = both.LobbyId });
        // Bob asks by lobby id this time, and as a non-member he is still answered, with
        // UserIncluded false.
        await b.SendAsync(new LobbyNotificationRequest { LobbyId = both.LobbyId });
        var afterLeaving = b.Next<LobbyNotificationMessage>();

        Assert.Equal((a.UserId, 2, true, false), (both.UserId, both.MemberCount, both.UserIncluded, both.IsClosed));
        Assert.True(left.Success);
        Assert.Equal((b.UserId, 1, false), (afterLeaving.UserId, afterLeaving.MemberCount, afterLeaving.UserIncluded));
    }

    /// <summary>
    /// Bob and Alice report to the same game while Carla never does, which makes her the outsider
    /// who must hear nothing.
    /// </summary>
    [Fact]
    public async Task Quiz_player_states_reach_the_other_players_of_that_game_stamped_with_the_sender()
    {
        var a = await EnterAsync("alice");
        var b = await EnterAsync("bob");
        var outsider = await EnterAsync("carla");
        var gameId = Guid.Parse((await a.Client.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id")!);

        // Bob reports first so that he already belongs to the game when Alice's state is sent; his
        // own answer is the game's state, taken off his queue here.
        await b.SendAsync(new RorezedaPlayerStateRequest { GameId = gameId, Round = 0 });
        var stateForB = b.Next<RorezedaGameStateMessage>();
        // Carla's id is claimed as sender. Bob must see Alice's id beside AnswerIndex 2.
        await a.SendAsync(new RorezedaPlayerStateRequest { GameId = gameId, Round = 0, AnswerIndex = 2, UserId = outsider.UserId });
        var relayed = b.Next<RorezedaRemotePlayerStateMessage>();

        Assert.Equal((gameId, "GAME_START"), (stateForB.GameId, stateForB.State));
        Assert.Equal((a.UserId, 2), (relayed.UserId, relayed.AnswerIndex));
        Assert.True(await outsider.NothingOfTypeBeforeMarkerAsync<RorezedaRemotePlayerStateMessage>());
    }

    /// <summary>
    /// Forged ids and an uninvited acceptance are mixed into a normal invite, accept and play
    /// sequence, and only the real pair may see its results.
    /// </summary>
    [Fact]
    public async Task PvP_invites_pair_only_the_invited_player_and_game_states_go_to_the_partner_alone()
    {
        var a = await EnterAsync("alice");
        var b = await EnterAsync("bob");
        var c = await EnterAsync("carla");
        foreach (var player in new[] { a, b, c })
        {
            // Targets are players the town node knows, that is players who entered an area.
            await player.SendAsync(new JoinedTownAreaRequest(new Qel.Zentrel.Models.Inventory.InventoryModel("AA=="), new PlayerMovement(1, "town_summer", new Vec3(1, 0, 2), null, 0)));
        }

        var game = Guid.NewGuid();
        var payload = new PvPInvitePayload { GameId = game, Title = "Snowballs" };

        // The UserId of Carla is a false sender; the assertion on the invite expects Alice's id
        // with Bob as the remote user.
        await a.SendAsync(new PvPInviteRequest { ToUserId = b.UserId, Payload = payload, UserId = c.UserId });
        var invite = b.Next<PvPInviteMessage>();
        // Carla was never invited: her forged acceptance reaches no one and pairs nothing.
        await c.SendAsync(new PvPInviteResponseRequest { ToUserId = a.UserId, IsAccepted = true, Payload = payload });
        // Sent after Carla's forged acceptance, so if hers had been relayed, Alice's Next would
        // return it first and the check for Bob's id would fail.
        await b.SendAsync(new PvPInviteResponseRequest { ToUserId = a.UserId, IsAccepted = true, Payload = payload });
        var accepted = a.Next<PvPInviteResponseMessage>();
        // Carla's state goes out before Alice's with revision 9. Bob's first state must be
        // revision 1, so a relayed stray would show up as the wrong revision.
        await c.SendAsync(new PvPStateRequest { GameId = game, Revision = 9, Payload = "{}" });
        await a.SendAsync(new PvPStateRequest { GameId = game, Revision = 1, Payload = "{\"x\":1}", UserId = c.UserId });
        var state = b.Next<PvPStateMessage>();

        Assert.Equal((a.UserId, b.UserId, game), (invite.UserId, invite.RemoteUserId, invite.Payload!.GameId));
        Assert.Equal((b.UserId, true), (accepted.UserId, accepted.IsAccepted));
        Assert.Equal((a.UserId, 1u, "{\"x\":1}"), (state.UserId, state.Revision, state.Payload));
        // A sender gets no echo of her own state, nor the one Carla sent.
        Assert.True(await a.NothingOfTypeBeforeMarkerAsync<PvPStateMessage>());
        Assert.True(await c.NothingOfTypeBeforeMarkerAsync<PvPInviteMessage>());
    }

    /// <summary>
    /// Builds an invitation the service accepts as it stands. The change callback edits the payload
    /// before it is wrapped, so a test can spoil one field and leave the rest valid.
    /// </summary>
    private static PvPInviteRequest Invite(TownPlayer to, Guid game, Action<PvPInvitePayload>? change = null)
    {
        var payload = new PvPInvitePayload(game, "Battle", "Alice wants to battle!", "Alice", null, null, (byte)PvPInviteType.Battle, Convert.ToBase64String([1, 2, 3]));
        change?.Invoke(payload);
        return new PvPInviteRequest { ToUserId = to.UserId, Payload = payload };
    }

    /// <summary>
    /// Asks the service for upload credentials and returns only the public address that goes with
    /// them. Nothing is uploaded; the address alone is what an invitation carries.
    /// </summary>
    private static async Task<string> OwnPictureAsync(TownPlayer player, string slot) =>
        (await player.Client.PostAsync("/zentrel/player/get_user_image_upload_credentials", new { ApiRequirement = "0.0.1", ImageSlot = slot, ContentType = "PNG" })).Data!.Value<string>("PublicUrl")!;

    /// <summary>
    /// Two rules are tested in one run, who may be invited and how often. They share Alice's
    /// allowance, so the order and number of her invitations matter.
    /// </summary>
    [Fact]
    public async Task Invitations_reach_only_buddies_or_players_of_the_same_area_and_a_few_a_minute()
    {
        var a = await EnterAsync("alice");
        var near = await EnterAsync("bob");
        var far = await EnterAsync("carla");
        await a.SendAsync(Join("town_summer"));
        await near.SendAsync(Join("town_summer"));
        await far.SendAsync(Join("school:17"));

        // Carla is in another area and no buddy: she is neither asked after nor invited, and Alice hears why.
        await a.SendAsync(new PvPInviteStatusRequest { ToUserId = far.UserId });
        // This refused invitation does not use up the minute's allowance: the later ones only add
        // up to InvitesPerMinute when it is left out.
        await a.SendAsync(Invite(far, Guid.NewGuid()));
        var notReachable = a.Next<PvPInviteResponseMessage>();
        var farHeardNothing = await far.NothingOfTypeBeforeMarkerAsync<PvPInviteStatusRequestMessage>() && await far.NothingOfTypeBeforeMarkerAsync<PvPInviteMessage>();
        // As buddies they may, wherever each of them is.
        _service.Host.Store.SetInvite(a.UserId, far.UserId, "ACCEPTED", _service.Clock.GetUtcNow());
        // The buddy link is written straight into the store in both directions, since each side
        // keeps its own record.
        _service.Host.Store.SetInvite(far.UserId, a.UserId, "ACCEPTED", _service.Clock.GetUtcNow());
        await a.SendAsync(new PvPInviteStatusRequest { ToUserId = far.UserId });
        far.Next<PvPInviteStatusRequestMessage>();
        await a.SendAsync(Invite(far, Guid.NewGuid()));
        far.Next<PvPInviteMessage>();

        // Four more fit in the minute; the sixth is refused until a minute has passed.
        for (var i = 0; i < TownGameNode.InvitesPerMinute - 1; i++)
        {
            await a.SendAsync(Invite(near, Guid.NewGuid()));
            near.Next<PvPInviteMessage>();
        }

        var sixth = Guid.NewGuid();
        await a.SendAsync(Invite(near, sixth));
        var tooMany = a.Next<PvPInviteResponseMessage>();
        // Must be read before the clock moves, because the next invitation is meant to arrive and
        // would otherwise be mistaken for the sixth.
        var sixthHeld = await near.NothingOfTypeBeforeMarkerAsync<PvPInviteMessage>();
        // 61 seconds puts all earlier invitations more than a minute back, without any real
        // waiting.
        _service.Clock.Advance(TimeSpan.FromSeconds(61));
        await a.SendAsync(Invite(near, Guid.NewGuid()));
        near.Next<PvPInviteMessage>();

        Assert.Equal((far.UserId, false, "Not now"), (notReachable.UserId, notReachable.IsAccepted, notReachable.Payload!.Title));
        Assert.True(farHeardNothing);
        // The refusal names the invited player as its sender and repeats the refused game's id, so
        // Alice's client can tell which invitation it answers.
        Assert.Equal((near.UserId, sixth, false), (tooMany.UserId, tooMany.Payload!.GameId, tooMany.IsAccepted));
        Assert.Contains("minute", tooMany.Payload.Message, StringComparison.Ordinal);
        Assert.True(sixthHeld);
    }

    /// <summary>
    /// Each row's text selects a case in the switch below, so the two must be spelled alike. "the
    /// game's own" matches no case and is the control that proves the unspoiled invitation gets
    /// through.
    /// </summary>
    [Theory]
    [InlineData("the game's own", true)]
    [InlineData("a title of 41 letters", false)]
    [InlineData("a message with a line break", false)]
    [InlineData("a name with a direction override", false)]
    [InlineData("a head shot from the disk", false)]
    [InlineData("a full shot from another host", false)]
    [InlineData("another player's picture", false)]
    [InlineData("game data that is not Base64", false)]
    [InlineData("game data too long", false)]
    [InlineData("no game id", false)]
    [InlineData("an unknown kind of game", false)]
    public async Task An_invitation_carries_only_checked_texts_and_the_senders_own_pictures(string what, bool delivered)
    {
        var a = await EnterAsync("alice");
        var b = await EnterAsync("bob");
        await a.SendAsync(Join("town_summer"));
        await b.SendAsync(Join("town_summer"));
        // Both addresses come from this service, one for each player, so the case with Bob's
        // picture differs from a good one only in whose picture it is.
        var headshot = await OwnPictureAsync(a, "AVATAR_HEADSHOT");
        var bobs = await OwnPictureAsync(b, "AVATAR_FULL_SMALL");
        var game = Guid.NewGuid();

        // Runs inside Invite: the valid head shot is set first, then at most one field is spoiled,
        // so a refusal can be put down to that field.
        var invite = Invite(b, game, p =>
        {
            p.AvatarHeadshotUrl = headshot;
            switch (what)
            {
                case "a title of 41 letters": p.Title = new string('B', 41); break;
                case "a message with a line break": p.Message = "Alice wants\nto battle!"; break;
                // U+202E is the right-to-left override, an invisible character that makes the text
                // after it display in reverse.
                case "a name with a direction override": p.AvatarName = "Al\u202Eice"; break;
                case "a head shot from the disk": p.AvatarHeadshotUrl = "file:///etc/passwd"; break;
                case "a full shot from another host": p.AvatarFullshotUrl = "http://pictures.example/alice.png"; break;
                case "another player's picture": p.AvatarFullshotUrl = bobs; break;
                case "game data that is not Base64": p.Payload = "<script>"; break;
                // 1200 letters A are well-formed Base64, 300 groups of four that decode to 900
                // bytes, so length is the only thing wrong with them.
                case "game data too long": p.Payload = new string('A', 1200); break;
                case "no game id": p.GameId = Guid.Empty; break;
                case "an unknown kind of game": p.InviteType = 9; break;
            }
        });
        // The normal send goes through the game's encoder, which limits the size; this one lets
        // the long cases reach the service's own check.
        await a.SendOversizedAsync(invite);

        if (delivered)
        {
            var received = b.Next<PvPInviteMessage>();
            Assert.Equal((game, "Battle", headshot), (received.Payload!.GameId, received.Payload.Title, received.Payload.AvatarHeadshotUrl));
        }
        else
        {
            // Waiting for the refusal first means the service has already dealt with the
            // invitation when Bob's queue is checked.
            var refused = a.Next<PvPInviteResponseMessage>();
            Assert.Equal((b.UserId, false, "Not sent"), (refused.UserId, refused.IsAccepted, refused.Payload!.Title));
            Assert.True(await b.NothingOfTypeBeforeMarkerAsync<PvPInviteMessage>());
        }
    }

    /// <summary>
    /// The id is tried by an outsider twice, once while the invitation is open and once after it
    /// was accepted, and the running battle must survive both.
    /// </summary>
    [Fact]
    public async Task A_game_id_in_use_is_refused_to_anyone_else_and_its_battle_goes_on()
    {
        var a = await EnterAsync("alice");
        var b = await EnterAsync("bob");
        var c = await EnterAsync("carla");
        var d = await EnterAsync("dan");
        foreach (var player in new[] { a, b, c, d })
        {
            await player.SendAsync(Join("town_summer"));
        }

        var game = Guid.NewGuid();
        await a.SendAsync(Invite(b, game));
        b.Next<PvPInviteMessage>();
        // While Bob thinks it over, Carla cannot take the id up for herself and Dan.
        await c.SendAsync(Invite(d, game));
        // The refusal is expected to bear Dan's id, since he is the one Carla tried to invite,
        // along with the contested game id.
        var whileWaiting = c.Next<PvPInviteResponseMessage>();
        // Bob's acceptance names another game: it goes to Alice under the game she invited him to.
        await b.SendAsync(new PvPInviteResponseRequest { ToUserId = a.UserId, IsAccepted = true, Payload = new PvPInvitePayload { GameId = Guid.NewGuid(), Title = "Let's Go!" } });
        // Its payload must hold the id from Alice's invitation and not the new Guid Bob sent, so
        // the service pairs by the open invitation.
        var accepted = a.Next<PvPInviteResponseMessage>();
        await c.SendAsync(Invite(b, game));
        var whilePlaying = c.Next<PvPInviteResponseMessage>();
        // Revision 7 from Carla precedes Alice's revision 1, so Bob's first state shows whether
        // Carla's was let through.
        await c.SendAsync(new PvPStateRequest { GameId = game, Revision = 7, Payload = "{}" });
        await a.SendAsync(new PvPStateRequest { GameId = game, Revision = 1, Payload = "{\"turn\":1}" });
        var state = b.Next<PvPStateMessage>();

        Assert.Equal((d.UserId, false, game), (whileWaiting.UserId, whileWaiting.IsAccepted, whileWaiting.Payload!.GameId));
        Assert.Equal((b.UserId, true, game), (accepted.UserId, accepted.IsAccepted, accepted.Payload!.GameId));
        Assert.Equal((b.UserId, false), (whilePlaying.UserId, whilePlaying.IsAccepted));
        Assert.Equal((a.UserId, 1u), (state.UserId, state.Revision));
        Assert.True(await d.NothingOfTypeBeforeMarkerAsync<PvPInviteMessage>());
        Assert.True(await b.NothingOfTypeBeforeMarkerAsync<PvPInviteMessage>());
        // Alice is the other half of the pair, so Carla's state must not reach her either.
        Assert.True(await a.NothingOfTypeBeforeMarkerAsync<PvPStateMessage>());
    }

    /// <summary>
    /// Puts a player into the named area. Position and inventory are the same for everyone, which
    /// leaves the area as the only thing that differs between players.
    /// </summary>
    private static JoinedTownAreaRequest Join(string area) =>
        new(new Qel.Zentrel.Models.Inventory.InventoryModel("AA=="), new PlayerMovement(1, area, new Vec3(1, 0, 2), null, 0));

    /// <summary>
    /// Carla stands in another area and takes no part in the hunt, so she checks both limits: the
    /// start by area and the states by hunt.
    /// </summary>
    [Fact]
    public async Task Hunt_states_reach_only_the_same_hunt_and_a_hunt_start_only_the_same_area()
    {
        var a = await EnterAsync("alice");
        var b = await EnterAsync("bob");
        var school = await EnterAsync("carla");
        await a.SendAsync(Join("town_summer"));
        await b.SendAsync(Join("town_summer"));
        await school.SendAsync(Join("school:17"));
        await a.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" });
        await a.SendAsync(new LobbyNotificationVevodUvezRequest_V2 { GameType = "pizza_hunt", Grouping = "town_summer" });
        var notice = a.Next<LobbyNotificationMessage>();
        // Value throws when the notice names no game, which ends the test here rather than at a
        // later, less clear point.
        var hunt = notice.GameId!.Value;

        // Alice's location in the hunt is what makes the start broadcast go out; Bob hears it
        // before he has joined the lobby, by area alone.
        await a.SendAsync(new VevodUvezLocationRequest { GameId = hunt, Area = "town_summer", Pos = new Vec3(3, 0, 4) });
        var starting = b.Next<VevodUvezStartBroadcast>();
        // Only children in the hunt's lobby take part in it.
        await b.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" });
        var lobby = notice.LobbyId;
        await b.SendAsync(new VevodUvezPlayerStateRequest { GameId = hunt, LobbyId = lobby });
        // Carla's id is a false sender again, and the relayed state must carry Alice's id with the
        // ingredients 2 and 3.
        await a.SendAsync(new VevodUvezPlayerStateRequest { GameId = hunt, LobbyId = lobby, IngredientsCollected = [2, 3], UserId = school.UserId });
        var relayed = b.Next<VevodUvezRemotePlayerStateMessage>();

        Assert.NotEqual(Guid.Empty, hunt);
        Assert.Equal(hunt, starting.GameId);
        Assert.Equal(a.UserId, relayed.UserId);
        Assert.Equal([2, 3], relayed.IngredientsCollected!);
        Assert.True(await school.NothingOfTypeBeforeMarkerAsync<VevodUvezStartBroadcast>());
        Assert.True(await school.NothingOfTypeBeforeMarkerAsync<VevodUvezRemotePlayerStateMessage>());
    }

    /// <summary>
    /// Alice reports only once; the later state has to come from the service by itself as its clock
    /// moves on.
    /// </summary>
    [Fact]
    public async Task A_player_of_a_quiz_game_keeps_hearing_its_state_with_rising_revisions()
    {
        var a = await EnterAsync("alice");
        var gameId = Guid.Parse((await a.Client.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id")!);
        await a.SendAsync(new RorezedaPlayerStateRequest { GameId = gameId });
        var first = a.Next<RorezedaGameStateMessage>();

        // 9.5 seconds carries the game out of GAME_START and into PRE_ASK_QUESTION of round 0.
        _service.Clock.Advance(TimeSpan.FromSeconds(9.5));
        // Only a higher revision counts, so a repeat of the first state in the queue is passed
        // over.
        var pushed = a.Next<RorezedaGameStateMessage>(m => m.Revision > first.Revision);

        Assert.Equal(("GAME_START", -1), (first.State, first.ChoiceIndexes));
        Assert.Equal(("PRE_ASK_QUESTION", 0), (pushed.State, pushed.Round));
        Assert.NotNull(pushed.QuestionId);
    }

    /// <summary>
    /// The lobby's notice names the game before anyone asks for it, and find_or_create must hand
    /// out that same game.
    /// </summary>
    [Fact]
    public async Task A_quiz_lobby_opens_with_its_game_and_closes_once_the_game_has_begun()
    {
        var a = await EnterAsync("alice");
        await a.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "rorezeda", Grouping = "town_summer" });

        await a.SendAsync(new LobbyNotificationRequest { GameType = "rorezeda", Grouping = "town_summer" });
        var open = a.Next<LobbyNotificationMessage>();
        var joined = (await a.Client.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id");
        // The open lobby reports a timer of 8 seconds, so 8.5 is just past the start and the
        // second notice must be closed.
        _service.Clock.Advance(TimeSpan.FromSeconds(8.5));
        await a.SendAsync(new LobbyNotificationRequest { GameType = "rorezeda", Grouping = "town_summer" });
        var begun = a.Next<LobbyNotificationMessage>();

        Assert.Equal((false, 8f, true), (open.IsClosed, open.Timer!.MaxSeconds, open.Timer.Running));
        // Compared as text, so the id in the HTTP answer has to be written as Guid.ToString writes
        // it, in lower case with hyphens.
        Assert.Equal(open.GameId.ToString(), joined);
        Assert.Equal((true, open.GameId), (begun.IsClosed, begun.GameId));
    }

    /// <summary>
    /// Both players report at the start, then only Alice does after the jump, which leaves Bob
    /// silent for 11 seconds.
    /// </summary>
    [Fact]
    public async Task A_silent_quiz_player_is_marked_for_removal_to_the_others()
    {
        var a = await EnterAsync("alice");
        var b = await EnterAsync("bob");
        var gameId = Guid.Parse((await a.Client.PostAsync("/zentrel/rorezeda/find_or_create", new { ApiRequirement = "0.0.1" })).Data!.Value<string>("id")!);
        await a.SendAsync(new RorezedaPlayerStateRequest { GameId = gameId });
        await b.SendAsync(new RorezedaPlayerStateRequest { GameId = gameId });

        _service.Clock.Advance(TimeSpan.FromSeconds(11));
        await a.SendAsync(new RorezedaPlayerStateRequest { GameId = gameId, Round = 0 });
        // The filter skips ordinary states of Bob that may have been relayed earlier; only the one
        // marking him for removal ends the wait.
        var removed = a.Next<RorezedaRemotePlayerStateMessage>(m => m.MarkedForRemoval);

        Assert.Equal(b.UserId, removed.UserId);
    }

    /// <summary>
    /// Alice is alone in the lobby, so her leaving shows as the lobby itself being gone from the
    /// service.
    /// </summary>
    [Fact]
    public async Task Closing_the_last_connection_leaves_the_players_lobbies()
    {
        var a = await EnterAsync("alice");
        await a.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "town_summer" });
        // Single also asserts that the join gave her exactly one lobby.
        var lobby = _service.Host.Lobbies.Of(a.UserId).Single();

        await a.Client.PostAsync("/auth/logout_session", new { ApiRequirement = "0.1" });
        var left = false;
        // The connection closes in real time after the logout, which the service's clock cannot
        // hurry, so this polls up to 150 times 100 ms, about 15 seconds, and stops once the lobby
        // is gone.
        for (var i = 0; i < 150 && !left; i++)
        {
            left = _service.Host.Lobbies.Find(lobby.Id) is null;
            await Task.Delay(100);
        }

        Assert.True(left);
    }
}
