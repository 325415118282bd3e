/*
 * Plays the pizza hunt through the service as several town players, from the lobby to the rewards.
 * QueueAsync puts a child into the lobby and returns a Hunter, whose SendAsync reports that
 * child's state and returns the game state sent back. Time moves only when a test advances the
 * service's clock, and the tests let the children report after each step to see the hunt move on.
 * PlayOneRoundAsync brings four children to a finished hunt for the reward tests, and EarnAsync
 * measures what a coin claim really added.
 */
using Newtonsoft.Json.Linq;
using Qel.TownGame.Hunt;
using Qel.TownGame.Messages;

namespace Velmora.LocalService.Tests.Hub;

public sealed class HuntNodeTests : IAsyncLifetime
{
    /// <summary>
    /// Every player who entered the town, kept so that DisposeAsync can close them before the
    /// service stops.
    /// </summary>
    private readonly List<TownPlayer> _players = [];
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }

        await _service.DisposeAsync();
    }

    /// <summary>A child in the hunt lobby by the truck, with their own request counter.</summary>
    private sealed class Hunter(TownPlayer town, Guid lobby, Guid game)
    {
        public TownPlayer Town { get; } = town;
        public Guid Lobby { get; } = lobby;
        public Guid Game { get; } = game;
        /// <summary>
        /// Raised before each report, so a child's first one carries 1 and every later one is
        /// newer.
        /// </summary>
        public uint Revision { get; private set; }
        /// <summary>
        /// The revision of the last config received, sent back with each report; 0 until one has
        /// come.
        /// </summary>
        public int ConfigRevision { get; set; }

        /// <summary>
        /// Collected holds the child's running totals per ingredient for the round, not what was
        /// added since the last report; null reports none.
        /// </summary>
        public async Task<VevodUvezGameStateMessage> SendAsync(int round = 0, int[]? collected = null, bool remove = false)
        {
            Revision++;
            var revision = Revision;
            await Town.SendAsync(new VevodUvezPlayerStateRequest
            {
                GameId = Game,
                LobbyId = Lobby,
                Revision = revision,
                Round = round,
                ConfigRevision = ConfigRevision,
                IngredientsCollected = collected,
                Remove = remove,
            });
            // Matched by game, so a state of another hunt is not taken for the answer.
            var answer = Town.Next<VevodUvezGameStateMessage>(m => m.GameId == Game);
            // An answer may come without a config. Then the known revision stays and no seed is
            // recorded.
            if (VevodUvezGameConfig.Parse(answer.GameConfig) is { } config)
            {
                ConfigRevision = config.ConfigRevision;
                Seeds.Add(config.RandomSeed);
            }

            return answer;
        }

        /// <summary>
        /// One entry per config received, not per distinct seed, so a config sent twice shows up as
        /// two entries.
        /// </summary>
        public List<int> Seeds { get; } = [];
    }

    /// <summary>
    /// Joins over HTTP, then asks over the town connection for the lobby's notice, which carries
    /// the lobby and game ids that reports need. The game type and grouping must be the same in
    /// both calls, and the same for all children who are to meet in one lobby.
    /// </summary>
    private async Task<Hunter> QueueAsync(string name)
    {
        var player = await TownPlayer.EnterAsync(_service, name);
        _players.Add(player);
        await player.Client.PostAsync("/zentrel/lobby/join", new { ApiRequirement = "0.0.1", GameType = "pizza_hunt", Grouping = "s_1" });
        await player.SendAsync(new LobbyNotificationVevodUvezRequest_V2 { GameType = "pizza_hunt", Grouping = "s_1" });
        var notice = player.Next<LobbyNotificationMessage>();
        return new Hunter(player, notice.LobbyId!.Value, notice.GameId!.Value);
    }

    [Fact]
    public async Task Four_children_reach_the_first_round_with_one_ingredient_map_and_each_delivery_is_credited_once()
    {
        var hunters = new List<Hunter>();
        foreach (var name in new[] { "ana", "ben", "cleo", "dev" })
        {
            hunters.Add(await QueueAsync(name));
        }

        // All four were given the same game id, so they share one hunt.
        Assert.Single(hunters.Select(h => h.Game).Distinct());
        foreach (var hunter in hunters)
        {
            // The fourth child is also told that the hunt is waiting; the countdown needs one more
            // report.
            Assert.Equal("PRE_GAME_START", (await hunter.SendAsync()).State);
        }

        // The next request finds four waiting and starts the countdown; everyone gets the config.
        foreach (var hunter in hunters)
        {
            Assert.Equal("GAME_START", (await hunter.SendAsync()).State);
        }

        // Two steps of 8 s, with a report from every child in between, lead from GAME_START to
        // ROUND_ACTIVE. The state in between is not asserted.
        _service.Clock.Advance(TimeSpan.FromSeconds(8));
        foreach (var hunter in hunters) await hunter.SendAsync();
        _service.Clock.Advance(TimeSpan.FromSeconds(8));
        foreach (var hunter in hunters)
        {
            Assert.Equal("ROUND_ACTIVE", (await hunter.SendAsync()).State);
        }

        // The first check proves that all four got the same seed, the second that each child got
        // the config only once over four reports.
        Assert.Single(hunters.SelectMany(h => h.Seeds).Distinct());
        Assert.All(hunters, h => Assert.Single(h.Seeds));

        // Ana delivers one, then reports the same total again (a repeat): credited once.
        var afterAna = await hunters[0].SendAsync(0, [1, 0, 0, 0, 0]);
        var again = await hunters[0].SendAsync(0, [1, 0, 0, 0, 0]);
        Assert.Equal(1, afterAna.IngredientsCollected![0]);
        Assert.Equal(1, again.IngredientsCollected![0]);
        // Ben's remote state reaches the others, stamped with his id.
        var benState = await hunters[1].SendAsync(0, [1, 0, 0, 0, 0]);
        // The answer holds the team's sum: Ana's 1 and Ben's 1 make 2.
        Assert.Equal(2, benState.IngredientsCollected![0]);
        // Read at Cleo's end. The pattern on the first count skips Ben's earlier states, sent
        // before he had delivered anything.
        var seen = hunters[2].Town.Next<VevodUvezRemotePlayerStateMessage>(m => m.UserId == hunters[1].Town.UserId && m.IngredientsCollected is [1, ..]);
        Assert.Equal(hunters[1].Game, seen.GameId);

        // The third delivery, 1 + 1 + 1 = 3, ends the round, although the fourth child brought
        // nothing.
        var ended = await hunters[2].SendAsync(0, [1, 0, 0, 0, 0]);
        Assert.Equal(("ROUND_END", 3), (ended.State, ended.IngredientsCollected![0]));
        Assert.Equal(0, ended.BonusCount);
    }

    [Fact]
    public async Task A_child_outside_the_hunts_lobby_makes_no_hunt_and_hears_nothing()
    {
        var ana = await QueueAsync("ana");
        var stranger = await TownPlayer.EnterAsync(_service, "eve");
        _players.Add(stranger);
        // Eve is in the town but never queued. She first names Ana's real game and lobby, then a
        // game id that nobody has.
        await stranger.SendAsync(new VevodUvezPlayerStateRequest { GameId = ana.Game, LobbyId = ana.Lobby, Revision = 1 });
        await stranger.SendAsync(new VevodUvezPlayerStateRequest { GameId = Guid.NewGuid(), Revision = 1 });

        Assert.True(await stranger.NothingOfTypeBeforeMarkerAsync<VevodUvezGameStateMessage>());
        // The hunt is still the lobby's own: its first player finds it waiting, with one player.
        Assert.Equal("PRE_GAME_START", (await ana.SendAsync()).State);
    }

    // Four children, the first one's game asked for its duzaviz collection first; the first delivers
    // three, and the clock runs out in round 2: one completed round.
    private async Task<List<Hunter>> PlayOneRoundAsync(string? anasCollection = null)
    {
        var hunters = new List<Hunter>();
        foreach (var name in new[] { "ana", "ben", "cleo", "dev" }) hunters.Add(await QueueAsync(name));
        if (anasCollection is not null)
        {
            Assert.True((await hunters[0].Town.Client.PostAsync("/zentrel/duzaviz/save", anasCollection)).Success);
        }

        // The same steps as in the four children's test: two reports each, then twice 8 s with
        // reports, until the round is active.
        foreach (var hunter in hunters) await hunter.SendAsync();
        foreach (var hunter in hunters) await hunter.SendAsync();
        _service.Clock.Advance(TimeSpan.FromSeconds(8));
        foreach (var hunter in hunters) await hunter.SendAsync();
        _service.Clock.Advance(TimeSpan.FromSeconds(8));
        foreach (var hunter in hunters) await hunter.SendAsync();
        // Three in a single report reach the round's goal at once, and all of them are the first
        // child's.
        await hunters[0].SendAsync(0, [3, 0, 0, 0, 0]);
        // The clock (120 s and the round's 120 s) runs out in round 2: one completed round.
        _service.Clock.Advance(TimeSpan.FromSeconds(5));
        foreach (var hunter in hunters) await hunter.SendAsync();
        // 25 steps of 10 s are 250 s, past the 240 s on the clock. Rounds count from 0, so the
        // reports now carry 1 for the second round.
        for (var t = 0; t < 25; t++)
        {
            _service.Clock.Advance(TimeSpan.FromSeconds(10));
            foreach (var hunter in hunters) await hunter.SendAsync(1);
        }

        var over = await hunters[0].SendAsync(1);
        Assert.Equal(("COMPLETE", 1), (over.State, over.Round));
        return hunters;
    }

    [Fact]
    public async Task The_lobby_tells_each_child_every_members_duzaviz_from_the_stored_collections_in_joining_order()
    {
        var ana = await QueueAsync("ana");
        // Her squad's leader is full, so the line shows the duzaviz the hunt would feed: the second.
        const string collection = """{"ApiRequirement":"0.1","Version":1,"DuzavizCollectionData":{"ActiveSquad":0,"Squads":[{"Members":[{"DuzavizID":3,"CollectionID":0},{"DuzavizID":7,"CollectionID":1}]}],"Collection":{"Duzavizs":[{"DuzavizID":3,"CollectionID":0,"Level":10,"MaxLevel":10,"XP":1330},{"DuzavizID":7,"VariationID":2,"CollectionID":1,"Level":5,"MaxLevel":10,"XP":125}]},"Revision":3}}""";
        Assert.True((await ana.Town.Client.PostAsync("/zentrel/duzaviz/save", collection)).Success);
        // Ben joins after Ana's collection is stored, so the lobby can already show her duzaviz.
        var ben = await QueueAsync("ben");

        // Each child asks in turn, and both must get the same list with Ana first, whoever is
        // asking.
        foreach (var (child, other) in new[] { (ana, ben), (ben, ana) })
        {
            await child.Town.SendAsync(new LobbyNotificationVevodUvezRequest_V2 { GameType = "pizza_hunt", Grouping = "s_1", LobbyId = child.Lobby });
            var notice = child.Town.Next<LobbyNotificationMessage>();
            // The member list is JSON text inside the message and needs its own parsing.
            var members = Newtonsoft.Json.JsonConvert.DeserializeObject<List<UserVevodUvezDisplay_V2>>(notice.UserDisplayJson!)!;
            // Ben has no stored collection: he is listed without a duzaviz.
            Assert.Equal([(ana.Town.UserId, (ushort?)7, (byte?)2), (ben.Town.UserId, null, null)], members.Select(m => (m.UserId, m.DuzavizId, m.VariationId)));
            // The notice's own UserId is that of the child it was sent to, while the count covers
            // both members.
            Assert.Equal((2, child.Town.UserId), (notice.MemberCount, notice.UserId));
        }
    }

    [Fact]
    public async Task A_finished_hunt_pays_its_deliverers_once_and_nothing_to_a_child_who_delivered_nothing()
    {
        var hunters = await PlayOneRoundAsync();

        // The claim's source names the hunt by its game id in 32 digits without hyphens; claims
        // are matched to the hunt through this text.
        var source = "hunt:" + hunters[0].Game.ToString("N");
        // The round's coins and those of her right answers (one a delivery at most), once.
        Assert.Equal(300 + 3 * 2, await EarnAsync(hunters[0].Town, 306, source));
        // A second claim on the same source adds nothing, and neither does Ben's, who took part
        // but delivered nothing.
        Assert.Equal(0, await EarnAsync(hunters[0].Town, 300, source));
        Assert.Equal(0, await EarnAsync(hunters[1].Town, 300, source));
    }

    [Fact]
    public async Task A_finished_hunt_feeds_the_duzaviz_its_child_brought_once_in_the_stored_collection_and_tells_the_child()
    {
        // The squad's leader is full at its cap, so its second member takes the experience.
        const string collection = """{"ApiRequirement":"0.1","Version":1,"DuzavizCollectionData":{"ActiveSquad":0,"Squads":[{"Members":[{"DuzavizID":1,"CollectionID":0},{"DuzavizID":1,"CollectionID":1}]}],"Collection":{"Duzavizs":[{"DuzavizID":1,"CollectionID":0,"Level":10,"MaxLevel":10,"XP":1330},{"DuzavizID":1,"CollectionID":1,"Level":5,"MaxLevel":10,"XP":125}]},"Revision":3}}""";
        var hunters = await PlayOneRoundAsync(collection);
        var ana = hunters[0];

        // A quarter of level 5's span (216 - 125 = 91): 22.
        var reward = ana.Town.Next<VevodUvezRewardMessage>(m => m.GameId == ana.Game);
        // 125 + 22 = 147 stays below 216, where level 6 begins, so the level remains 5. Feeding
        // also raises the stored collection's revision from 3 to 4.
        Assert.Equal((300, 1, 125, 147, 5, 5, 4L), (reward.Coins, reward.CollectionId, reward.XpFrom, reward.XpTo, reward.LevelFrom, reward.LevelTo, reward.CollectionRevision));

        // More reports after the end tell the same, and feed nothing more.
        await ana.SendAsync(1);
        Assert.Equal(147, ana.Town.Next<VevodUvezRewardMessage>(m => m.GameId == ana.Game).XpTo);
        // Read straight from the store, to show that the later report changed neither the revision
        // nor the experience, and that the full leader kept its 1330.
        var stored = _service.Host.Store.GetRecord(ana.Town.UserId, "duzaviz")!;
        Assert.Equal(4, stored.Revision);
        var fed = JObject.Parse(stored.Data)["Collection"]!["Duzavizs"]!;
        Assert.Equal((1330L, 147L), (fed[0]!.Value<long>("XP"), fed[1]!.Value<long>("XP")));

        // A child who delivered nothing hears of no reward.
        await hunters[1].SendAsync(1);
        Assert.True(await hunters[1].Town.NothingOfTypeBeforeMarkerAsync<VevodUvezRewardMessage>());

        // The child's game saves its own next change on from the service's revision.
        Assert.True((await ana.Town.Client.PostAsync("/zentrel/duzaviz/save", collection.Replace("\"Revision\":3", "\"Revision\":5", StringComparison.Ordinal))).Success);
    }

    [Theory]
    [InlineData(false, "PRE_GAME_START")]
    [InlineData(true, "GAME_START")]
    public async Task A_childs_developer_start_is_honoured_only_by_a_development_service(bool development, string state)
    {
        // The service started for this case is replaced by one with its own options. The field
        // then holds the new one, so DisposeAsync stops that one at the end.
        await _service.DisposeAsync();
        _service = await ServiceFixture.StartAsync(o =>
        {
            // Test mode is off in both cases, which leaves the environment name as the only
            // difference between them.
            o.TestMode = false;
            o.EnvironmentName = development ? "Development" : "Production";
        });
        var ana = await QueueAsync("ana");
        await ana.SendAsync();
        // Sent through the town player because Hunter.SendAsync has no debug flag. Revision 7 is
        // newer than the 1 of the report before. Ana is alone, so GAME_START can only come from
        // the flag and not from a full lobby.
        await ana.Town.SendAsync(new VevodUvezPlayerStateRequest { GameId = ana.Game, LobbyId = ana.Lobby, Revision = 7, DebugStartGame = true });
        Assert.Equal(state, ana.Town.Next<VevodUvezGameStateMessage>().State);
    }

    /// <summary>
    /// Returns the coins a claim really added, or 0 when it was refused. The balance is read first
    /// with an adjustment of zero. Each post carries a new random id, so a repeated claim shares
    /// only its source with the earlier one.
    /// </summary>
    private static async Task<int> EarnAsync(TownPlayer player, int coins, string source)
    {
        var before = (await player.Client.PostAsync("/zentrel/player/adjust_currency2",
            new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 0, DeltaValue = 0 }, Guid.NewGuid().ToString("N"))).Data!.Value<int>("NewValue");
        // CurrentValue is the balance expected after the claim: with 0 before and 306 claimed, it
        // sends 306.
        var reply = await player.Client.PostAsync("/zentrel/player/adjust_currency2",
            new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = before + coins, DeltaValue = coins }, Guid.NewGuid().ToString("N"), source);
        return reply.Success ? reply.Data!.Value<int>("NewValue") - before : 0;
    }
}
