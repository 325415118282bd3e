/*
 * Plays the ingredient hunt from joining to leaving and checks what the child sees, which requests
 * go out, and how the truck, waiting line, chef and invitation follow. A test builds a Table,
 * which wires host, player, question asker and hunt together; ToFirstRound then plays through the
 * countdown, and Find stands in for touching a spot and answering. Time moves as the host is
 * stepped, 60 frames to the second, so frame counts stand for durations. Where a test needs a
 * certain state on cue, it hands the hunt a message through OnMessageReceived or OnTownMessage. A
 * table makes its host current and registers its player and asker under shared keys, so finish
 * with one table before building the next.
 */
using Qel.Adventure;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.TownGame.Hunt;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.VevodUvez;
using Velmora.Engine;

namespace Velmora.Game.Tests.Minigames.Hunt;

/// <summary>
/// The hunt's controller on a child's game against its local authority (the same rules the service
/// runs), on the test host's clock: joining, the requests it sends, the rounds, finds by answering,
/// carrying and delivering, and leaving.
/// </summary>
public sealed class VevodUvezTests
{
    /// <summary>
    /// One hunt with all it needs, built in a fixed order: the host becomes current, the asker and
    /// player are registered under their shared keys, and then the hunt is built. Disposing it
    /// disposes the host.
    /// </summary>
    private sealed class Table : IDisposable
    {
        public readonly TestHost Host = new(seed: 5);
        public readonly Velmora.Game.Tests.Progress.AnsweringAsker Asker = new();
        public readonly SceneObject Player;
        public readonly VevodUvez Hunt;
        /// <summary>
        /// Player-state requests in sending order, each with the host time at which it went out.
        /// Tests read the last entry to see whether leaving was reported, and an index taken
        /// beforehand to find the first request after a rejoin.
        /// </summary>
        public readonly List<(VevodUvezPlayerStateRequest Request, double At)> Sent = [];

        public Table()
        {
            Host.MakeCurrent();
            SharedObjectManager.SetSharedObject(QuestionAsking.SharedKey, Asker);
            Player = new SceneObject("Player");
            SharedObjectManager.SetSharedObject(Qel.Velmora.Platform.StartUpWorld.LocalPlayerName, Player);
            Hunt = VevodUvezPlace.Build(VelmoraScene.RuvaroDiviVived)!;
            // Set before the first step and before any join, so that the whole session runs under
            // this setting.
            Hunt.DebugLocalSession = true;
            Hunt.RequestSent += r =>
            {
                // Other kinds of request are left out, so indexes into Sent count player states
                // alone.
                if (r is VevodUvezPlayerStateRequest s) Sent.Add((s, Host.Time.Now));
            };
            Host.Step();
        }

        public VevodUvezTruck Truck => Hunt.Truck!;

        /// <summary>Joined, started by the developer's start, and through the countdown into the first round.</summary>
        public void ToFirstRound()
        {
            // Some tests have already joined when they call this, so a second JoinHunt on a joined
            // hunt has to be harmless.
            Hunt.JoinHunt();
            Host.StepFrames(5);
            Hunt.RequestDebugStart();
            // The two waits are separate so that a failure tells whether the start was refused or
            // the countdown never finished. The second allows 60 * 20 frames, which is 20 seconds
            // of host time.
            Assert.True(Host.RunUntil(() => Hunt.CurrentGameState == VevodUvezGameState.GAME_START, 200), "The hunt never started.");
            Assert.True(Host.RunUntil(() => Hunt.CurrentGameState == VevodUvezGameState.ROUND_ACTIVE, 60 * 20), "The first round never began.");
        }

        /// <summary>
        /// Fires the first active spot's trigger by hand instead of walking the player there, then
        /// answers the question this raised. It needs at least one active spot, so the hunt must be
        /// in a running round. A forced answer stands for no question being ready.
        /// </summary>
        public void Find(bool correct = true, bool forced = false)
        {
            var spot = Hunt.ActiveSpots[0];
            spot.Object.Get<SimplePlayerTrigger>()!.OnEnter!(Player);
            Asker.Answer(correct, forced);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Joining_sends_only_the_game_and_config_revision_first_then_the_state_once_a_second()
    {
        using var t = new Table();
        t.Hunt.JoinHunt();
        t.Host.StepFrames(60 * 3 + 5);

        var first = t.Sent[0].Request;
        // The first request goes out before the hunt has a game, lobby or config, so the ids are
        // empty and the numbers are zero.
        Assert.Equal((Guid.Empty, (Guid?)null, 0, 0u, 0), (first.GameId, first.LobbyId, first.ConfigRevision, first.Revision, first.Round));
        Assert.Null(first.IngredientsCollected);
        Assert.Null(first.IngredientsHeld);
        Assert.False(first.Remove || first.DebugStartGame);
        Assert.Equal([0u, 1u, 2u, 3u, 4u], t.Sent.Select(s => s.Request.Revision));
        // Pairs requests 1-2, 2-3 and 3-4 and skips the gap after the first request, which is
        // shorter. The 185 frames last about 3.08 seconds, and three gaps of a second leave under
        // 0.1 for that first one.
        var gaps = t.Sent.Skip(1).Zip(t.Sent.Skip(2), (a, b) => b.At - a.At);
        Assert.All(gaps, g => Assert.InRange(g, 0.99, 1.02));
        Assert.True(t.Hunt.IsJoined);
        // The authority has it waiting, but without a config (sent from the start on) the child follows nothing yet.
        Assert.Equal(VevodUvezGameState.NONE, t.Hunt.CurrentGameState);
        Assert.Equal("Waiting for 3 more\nDuzavizs to join...", t.Hunt.Hud!.Status);

        // Another activity takes the child out of the hunt before it goes ahead (here without a
        // popup to ask with): the hunt is left, the authority told, then the activity runs.
        var ranJoined = (bool?)null;
        // The flag starts as null and is set inside the callback, so the check below fails both if
        // the activity never ran and if it ran while the child was still joined.
        PlayingGuard.Of(t.Host).PromptIfPlaying(() => ranJoined = t.Hunt.IsJoined);
        Assert.False(ranJoined);
        Assert.True(t.Sent[^1].Request.Remove);
    }

    [Fact]
    public void Without_a_hunt_another_activity_goes_ahead_at_once()
    {
        using var t = new Table();
        // Both callbacks are counted, which shows that the activity ran exactly once and that
        // cancel was not called as well.
        var ran = 0;
        var cancelled = 0;
        VevodUvez.PromptIfPlaying(t.Host, () => ran++, () => cancelled++);
        Assert.Equal((1, 0), (ran, cancelled));
    }

    [Fact]
    public void A_round_shows_five_spots_and_the_needed_counters_and_the_clock_counts_down()
    {
        using var t = new Table();
        t.ToFirstRound();

        Assert.Equal(5, t.Hunt.ActiveSpots.Count);
        Assert.All(t.Hunt.ActiveSpots, s => Assert.True(s.Object.IsActive));
        Assert.Equal("Round 1", t.Hunt.Hud!.Header);
        Assert.Equal("Find Ingredients", t.Hunt.Hud.Status);
        Assert.Equal("Round 1", t.Hunt.Hud.Announcement);
        Assert.Equal(VevodUvezTruckState.Active, t.Truck.TruckState);
        // Round 1 needs three of kind 0 only: one counter, the other slots empty.
        var kind0 = t.Hunt.SessionIngredients[0].Ingredient.Name;
        Assert.Equal((kind0, "0/3"), t.Hunt.Hud.Widget(0));
        Assert.All(Enumerable.Range(1, 4), i => Assert.Null(t.Hunt.Hud.Widget(i)));

        // 122 frames are 2.03 seconds of a 120-second round. That leaves 117.97, and the clock
        // rounds up to 118. After 108 more seconds 9.97 are left, shown as 10, and by then the
        // ticking has begun.
        t.Host.StepFrames(60 * 2 + 2);
        Assert.Equal("118s left!", t.Hunt.Hud.ClockText);
        t.Host.StepFrames(60 * 108);
        Assert.Equal("10s left!", t.Hunt.Hud.ClockText);
        Assert.Equal(VevodUvezSound.Tick, t.Truck.LastSound);
    }

    [Fact]
    public void A_right_answer_carries_the_find_a_fourth_drops_the_oldest_and_a_wrong_one_still_shows_a_new_spot()
    {
        using var t = new Table();
        t.ToFirstRound();

        // Kept to show that even a wrong answer uses up the spot: it leaves the active list and
        // another takes its place, so the count stays at five.
        var touched = t.Hunt.ActiveSpots[0];
        t.Find(correct: false);
        Assert.Empty(t.Hunt.Carried);
        Assert.Equal(5, t.Hunt.ActiveSpots.Count);
        Assert.DoesNotContain(touched, t.Hunt.ActiveSpots);

        for (var i = 0; i < 3; i++) t.Find();
        var three = t.Hunt.Carried.ToList();
        Assert.Equal("Return To Truck", t.Hunt.Hud!.Status);
        Assert.Equal(3, t.Truck.CarriedObjects.Count);
        // The carried objects are stacked by their place in the list: the first at height 1 and
        // each next one 0.5 higher.
        Assert.Equal([1f, 1.5f, 2f], t.Truck.CarriedObjects.Select(o => o.Xform.LocalPosition.Y));

        t.Find(forced: true); // no question was ready: still carried, but not a graded answer
        // Carrying is capped at three with the oldest going first, so the second and third finds
        // move down to places 0 and 1. The newest kind is read from the hunt, as the test does not
        // choose it.
        Assert.Equal([.. three.Skip(1), t.Hunt.Carried[2]], t.Hunt.Carried);
        Assert.Equal(3, t.Truck.CarriedObjects.Count);
        // The heights are the same as before the fourth find, so the remaining objects were moved
        // down to close the gap.
        Assert.Equal([1f, 1.5f, 2f], t.Truck.CarriedObjects.Select(o => o.Xform.LocalPosition.Y));
        // Five answers were given: one wrong, three right and one forced. Just the three right
        // ones count.
        Assert.Equal(3, t.Hunt.QuestionsCorrect);
        Assert.Contains("Picked up " + t.Hunt.SessionIngredients[t.Hunt.Carried[2]].Ingredient.Name + "!", t.Hunt.Notifications.Waiting);
    }

    [Fact]
    public void Delivering_counts_the_carried_kinds_in_the_running_round_only_and_the_authority_credits_them()
    {
        using var t = new Table();
        t.Hunt.OnReturnTriggerEntered(); // nothing carried, no round: nothing happens
        Assert.Equal(0, t.Hunt.DeliveredCount);
        t.ToFirstRound();
        // A round is running now but nothing is carried yet, so the delivery still counts nothing.
        t.Hunt.OnReturnTriggerEntered();
        Assert.Equal(0, t.Hunt.DeliveredCount);

        for (var i = 0; i < 3; i++) t.Find();
        // Copied with ToList before delivering, because the delivery empties the hunt's carried
        // list.
        var carried = t.Hunt.Carried.ToList();
        t.Hunt.OnReturnTriggerEntered();

        Assert.Empty(t.Hunt.Carried);
        Assert.Equal(3, t.Hunt.DeliveredCount);
        // DeliveredThisRound is an array indexed by kind, while the carried list holds one entry
        // per item. Both become kind-to-count maps with zeros dropped: carried kinds 0, 2, 0 give
        // {0: 2, 2: 1}, and so does an array starting 2, 0, 1.
        Assert.Equal(carried.GroupBy(k => k).ToDictionary(g => g.Key, g => g.Count()),
            t.Hunt.DeliveredThisRound!.Select((n, k) => (n, k)).Where(x => x.n > 0).ToDictionary(x => x.k, x => x.n));
        Assert.Equal("Find Ingredients", t.Hunt.Hud!.Status);
        // The notice may already have moved from the waiting ones to the visible one, so both
        // places are searched.
        Assert.Contains(t.Hunt.SessionIngredients[carried[0]].Ingredient.Name + " added!", t.Hunt.Notifications.Waiting.Concat([t.Hunt.Notifications.Visible ?? ""]));
        // The next request reports the round's running totals; the team's tally comes back.
        var kind0 = carried.Count(k => k == 0);
        // Requests go out once a second, so the totals may not be in the latest one yet; 120
        // frames cover two sending times.
        Assert.True(t.Host.RunUntil(() => t.Sent[^1].Request.IngredientsCollected is { } c && c.Sum() == 3, 120));
        // Round 1 needs three of kind 0. If all three finds were of that kind, the delivery
        // completes the round, so reaching ROUND_END is accepted in place of a matching tally.
        Assert.True(t.Host.RunUntil(() => t.Hunt.Tally.Count > 0 && t.Hunt.Tally[0] == kind0 || t.Hunt.CurrentGameState == VevodUvezGameState.ROUND_END, 120));
        Assert.True(t.Host.RunUntil(() => t.Truck.Landed == 3, 120), "The thrown ingredients never landed in the truck.");
    }

    [Fact]
    public void Carried_ingredients_stay_carried_through_a_round_end_and_count_for_the_round_they_are_delivered_in()
    {
        using var t = new Table();
        t.ToFirstRound();
        t.Find();
        // Game states carry the config with them, so the messages below send back the one the hunt
        // already has, and just the state and round change.
        var config = t.Hunt.Config!.ToJson();
        // The collected list meets round 1's need of three of kind 0. Sending it by hand ends the
        // round while the child still carries an undelivered find.
        t.Hunt.OnMessageReceived(new VevodUvezGameStateMessage { GameId = t.Hunt.GameId, State = "ROUND_END", Round = 0, GameConfig = config, IngredientsCollected = [3, 0, 0, 0, 0] });

        Assert.Equal(VevodUvezGameState.ROUND_END, t.Hunt.CurrentGameState);
        Assert.Empty(t.Hunt.ActiveSpots);
        Assert.Equal("+120s", t.Hunt.Notifications.Waiting.Single());
        // Between rounds the return trigger does nothing: the item stays carried and the count
        // stays at zero.
        t.Hunt.OnReturnTriggerEntered();
        Assert.Single(t.Hunt.Carried);
        Assert.Equal(0, t.Hunt.DeliveredCount);

        t.Hunt.OnMessageReceived(new VevodUvezGameStateMessage { GameId = t.Hunt.GameId, State = "ROUND_ACTIVE", Round = 1, GameConfig = config });
        // Rounds are counted from zero in messages and in RoundIndex but from one on screen, so
        // round 1 is headed "Round 2".
        Assert.Equal(("Round 2", 1), (t.Hunt.Hud!.Header, t.Hunt.RoundIndex));
        Assert.Single(t.Hunt.Carried);
        var kind = t.Hunt.Carried[0];
        t.Hunt.OnReturnTriggerEntered();
        Assert.Equal(1, t.Hunt.DeliveredThisRound![kind]);
        Assert.Equal(1, t.Hunt.DeliveredCount);
    }

    [Fact]
    public void An_error_from_the_authority_ends_the_hunt_shows_it_for_three_seconds_and_lifts_the_pause()
    {
        using var t = new Table();
        t.ToFirstRound();
        t.Find();
        var started = t.Hunt.LastStartTimeSeconds;
        // The start time is in Unix seconds on the host's wall clock. The 30-second span leaves
        // room for the frames played since the start.
        Assert.InRange(started, t.Host.WallClock.GetUtcNow().ToUnixTimeSeconds() - 30, t.Host.WallClock.GetUtcNow().ToUnixTimeSeconds());
        Assert.Equal(VevodUvezTruckState.Active, t.Truck.TruckState);

        t.Hunt.OnMessageReceived(new VevodUvezErrorMessage { GameId = t.Hunt.GameId });

        Assert.False(t.Hunt.IsJoined);
        Assert.Empty(t.Hunt.Carried);
        Assert.Empty(t.Truck.CarriedObjects);
        Assert.Empty(t.Hunt.ActiveSpots);
        Assert.Equal("Error occurred", t.Hunt.Hud!.Status);
        Assert.False(t.Hunt.Hud.Hidden);
        Assert.True(t.Sent[^1].Request.Remove);
        // After an error the start time is set back 24 hours, so the failed hunt no longer counts
        // as a recent one. The 2 seconds of slack absorb rounding to whole seconds.
        Assert.InRange(t.Hunt.LastStartTimeSeconds, t.Host.WallClock.GetUtcNow().AddHours(-24).ToUnixTimeSeconds() - 2, t.Host.WallClock.GetUtcNow().AddHours(-24).ToUnixTimeSeconds());
        Assert.Equal(VevodUvezTruckState.Ready, t.Truck.TruckState);
        // 182 frames are 3.03 seconds, just past the three for which the error stays on screen.
        t.Host.StepFrames(60 * 3 + 2);
        Assert.True(t.Hunt.Hud.Hidden);

        // Joining again starts afresh at round 0 and is accepted.
        var before = t.Sent.Count;
        t.Hunt.JoinHunt();
        t.Host.StepFrames(3);
        Assert.Equal((0u, 0, false), (t.Sent[before].Request.Revision, t.Sent[before].Request.Round, t.Sent[before].Request.Remove));
        Assert.True(t.Hunt.IsJoined);
    }

    /// <summary>A mount that only keeps the tokens hiding it.</summary>
    private sealed class Mount : Component, Qel.Velmora.UI.IRideHider
    {
        /// <summary>
        /// A set of tokens instead of a flag, so each holder can be told apart and a token added
        /// twice is removed by one release.
        /// </summary>
        public HashSet<string> Hiding { get; } = [];

        public void SetHideRidingDuzaviz(bool hide, string token)
        {
            if (hide) Hiding.Add(token);
            else Hiding.Remove(token);
        }
    }

    /// <summary>
    /// Runs once for each way a hunt can end. Each must release both things the hunt holds: the
    /// wild duzavizs from joining on, and the mount from the start of the hunt.
    /// </summary>
    [Theory]
    [InlineData("exit")]
    [InlineData("error")]
    [InlineData("scene left")]
    public void A_hunt_keeps_the_wild_duzavizs_away_and_the_childs_mount_hidden_until_any_ending(string ending)
    {
        using var t = new Table();
        var mount = t.Player.Add<Mount>();
        var wild = new SceneObject("Wild").Add<Qel.Duzaviz.WildDuzavizsManager>();
        // A second holder, taken before the hunt's own, shows at the end that the hunt releases
        // its own token and leaves others in place.
        wild.HoldOff(true, "other game");
        t.Host.Step();

        t.Hunt.JoinHunt();
        t.Host.StepFrames(3);
        Assert.True(wild.IsHeldOffBy(VevodUvez.Token));
        Assert.Empty(mount.Hiding);
        t.ToFirstRound();
        Assert.Contains(VevodUvez.Token, mount.Hiding);
        Assert.True(t.Hunt.HidesRideOf(0));

        switch (ending)
        {
            case "exit": t.Hunt.ExitHunt(); break;
            case "error": t.Hunt.OnMessageReceived(new VevodUvezErrorMessage { GameId = t.Hunt.GameId }); break;
            // Destroying the hunt's object stands for leaving the scene. The step after it lets
            // the destruction take effect before the checks.
            default: t.Hunt.Object.Destroy(); t.Host.Step(); break;
        }

        Assert.Empty(mount.Hiding);
        Assert.False(wild.IsHeldOffBy(VevodUvez.Token));
        // Another holder's token still keeps them off.
        Assert.False(wild.AreWildDuzavizsActive);
        wild.HoldOff(false, "other game");
        Assert.True(wild.AreWildDuzavizsActive);
    }

    [Fact]
    public void Another_childs_cart_is_drawn_from_their_state_once_per_change_and_again_when_the_engine_took_it()
    {
        using var t = new Table();
        var other = new SceneObject("Other child").Add<RemotePlayer>();
        // Lists an object's direct children and leaves out destroyed ones, so a cart that was just
        // destroyed is not counted.
        IEnumerable<SceneObject> Kids(SceneObject o) => Enumerable.Range(0, o.Xform.ChildCount).Select(i => o.Xform.Child(i).Object).Where(k => k.IsAlive());
        other.UserId = 42;
        t.ToFirstRound();
        // Sends the other child's state under user id 42, the same id given to the remote player
        // above; the cart is drawn on that player's object.
        void Report(bool cart, params int[] held) => t.Hunt.OnMessageReceived(new VevodUvezRemotePlayerStateMessage
        {
            GameId = t.Hunt.GameId, UserId = 42, HasShoppingCart = cart, IngredientsHeld = held,
        });

        Report(false);
        Assert.Null(t.Hunt.RemoteCartOf(42));
        Report(true, 1, 0);
        Assert.Equal([1, 0], t.Hunt.RemoteCartOf(42));
        var cart = Kids(other.Object).Single(c => c.Name == "Shopping cart");
        Assert.Equal(2, Kids(cart).Count(c => c.Name == "Carried ingredient"));

        // The same state again draws nothing; a kind outside the hunt's ingredients is not drawn.
        Report(true, 1, 0);
        // Kind 99 is dropped before the comparison, which leaves 1, 0 as before, so the drawn
        // count stays at 1.
        Report(true, 1, 0, 99);
        Assert.Equal(1, t.Hunt.RemoteCartsDrawn);
        Report(true, 1, 0, 2);
        Assert.Equal((2, 3), (t.Hunt.RemoteCartsDrawn, t.Hunt.RemoteCartOf(42)!.Count));

        // A cart the engine destroyed comes back with the next message, unchanged as it is.
        t.Host.Step();
        Kids(other.Object).Single(c => c.Name == "Shopping cart").Destroy();
        t.Host.Step();
        // The state equals the last one drawn, so only the missing cart can cause this third
        // drawing. Comparing states alone would leave the child without a cart.
        Report(true, 1, 0, 2);
        Assert.Equal(3, t.Hunt.RemoteCartsDrawn);

        t.Hunt.ExitHunt();
        t.Host.Step();
        Assert.DoesNotContain(Kids(other.Object), c => c.Name == "Shopping cart");
    }

    [Fact]
    public void The_waiting_line_spaces_duzavizs_by_size_and_a_hunt_with_rounds_done_moves_them_to_the_party()
    {
        // The waiting line works without a hunt, so this test uses a bare host instead of a Table.
        using var host = new TestHost(seed: 5);
        host.MakeCurrent();
        var line = VevodUvezWaitingLine.Build(new SceneObject("Truck"));
        // Species stands for the model's height in tenths; species 0 cannot be drawn.
        line.MakeModel = (parent, species, _) => species == 0 ? null : (new SceneObject("Model " + species, parent), species / 10f);

        line.Add(1, 10, 0, highlight: true);
        line.Add(2, 40, 0, highlight: false);
        line.Add(3, 0, 0, highlight: false);
        // User 2 is already queued, so this second add changes nothing.
        line.Add(2, 40, 0, highlight: false);
        line.Add(4, 20, 0, highlight: false);
        // Half heights 0.5, 2 and 1 plus 0.35, within 0.7 to 1.4: spacings 0.85, 1.4, 1.35.
        Assert.Equal([1L, 2, 3, 4], line.Queued);
        // Neighbours stand apart by the sum of their two spacings: 0.85, then 0.85 + 0.85 + 1.4 =
        // 3.1, then 3.1 + 1.4 + 1.35 = 5.85. User 3 has no model, so it keeps its place in the
        // queue but has no position and takes no room.
        Assert.Equal(new float?[] { 0.85f, 3.1f, null, 5.85f }, line.Positions.Select(p => p is { } v ? MathF.Round(v, 3) : (float?)null));
        line.Remove(2);
        // With user 2 gone the rest close up: 0.85 + 0.85 + 1.35 = 3.05.
        Assert.Equal(new float?[] { 0.85f, null, 3.05f }, line.Positions.Select(p => p is { } v ? MathF.Round(v, 3) : (float?)null));

        line.Celebrate(2);
        Assert.Empty(line.Queued);
        // Two rounds done show the root with index 1. Three were queued, but just users 1 and 4
        // have models, so two celebrate.
        Assert.Equal((true, 1, 2), (line.IsCelebrating, line.ShownRoundRoot!.Value, line.Celebrating));
        line.CleanupCelebration();
        host.Step();
        Assert.Equal((false, 0), (line.IsCelebrating, line.Celebrating));

        line.Add(5, 10, 0, highlight: true);
        // With no rounds done there is no party, but the line is emptied all the same.
        line.Celebrate(0);
        Assert.Equal((false, 0), (line.IsCelebrating, line.Queued.Count));
    }

    [Fact]
    public void The_lobbys_members_fill_the_waiting_line_with_the_childs_own_and_four_others_and_a_bad_list_changes_nothing()
    {
        using var t = new Table();
        var line = t.Hunt.Queue!;
        // Writes the member list as JSON. A member without a duzaviz gets null for both the
        // species and the variation.
        static string Members(params (long User, int? Species)[] members) =>
            Newtonsoft.Json.JsonConvert.SerializeObject(members.Select(m => new { UserId = m.User, DuzavizId = m.Species, VariationId = m.Species is null ? (int?)null : 1 }));

        // The child (9) stands fourth; 11 has no duzaviz and takes no place; 15 and 16 come too late.
        t.Hunt.UpdateDuzavizQueue(Members((10, 5), (11, null), (12, 6), (13, 7), (9, 8), (14, 9), (15, 10), (16, 11)), localUserId: 9);
        // The child's own entry is queued as -1 instead of its user id. With the four others the
        // line is full at five.
        Assert.Equal([10L, 12, 13, -1, 14], line.Queued);

        // 12 left the lobby: gone, and 15 takes the free place; the child's own stays though unlisted.
        t.Hunt.UpdateDuzavizQueue(Members((10, 5), (13, 7), (14, 9), (15, 10)), localUserId: 9);
        // Those who stay keep their order and the newcomer joins at the end, so no one already
        // waiting changes places with another.
        Assert.Equal([10L, 13, -1, 14, 15], line.Queued);

        t.Hunt.UpdateDuzavizQueue("{not a list", localUserId: 9);
        t.Hunt.UpdateDuzavizQueue("", localUserId: 9);
        Assert.Equal([10L, 13, -1, 14, 15], line.Queued);
    }

    [Fact]
    public void The_chef_talks_of_the_childs_hunt_or_the_truck_and_a_yes_at_the_open_truck_queues_the_child()
    {
        using var t = new Table();
        // Closed, ready, before the hunt, during it, serving.
        var chef = (JobVevodUvezChef)Qel.Villagers.HostedVillagerJobs.Of(t.Host).Create(JobVevodUvezChef.HostedName, new SceneObject("Chef"))!;
        chef.PrepareNewJob(new Qel.Villagers.VillagerJobData { JobID = 34, JobName = "Pizza chef", Kind = Qel.Villagers.JobKind.Hosted, JobMaterials = new() { Hosted = JobVevodUvezChef.HostedName, Conversations = [11, 12, 13, 14, 15] } }, null);
        Assert.Equal(11, chef.Choose(null));

        // The child is in no hunt here, so the truck's state alone decides: a starting or active
        // truck gets the same talk as a ready one. The list ends on Ready, and the yes below
        // relies on that open truck.
        foreach (var (state, talk) in new[] { (VevodUvezTruckState.Closed, 11), (VevodUvezTruckState.Serving, 15), (VevodUvezTruckState.Active, 12), (VevodUvezTruckState.Starting, 12), (VevodUvezTruckState.Ready, 12) })
        {
            t.Truck.SetState(state);
            chef.SelectConversation();
            // The state is put on both sides so that a failure message names the one that went
            // wrong.
            Assert.Equal((state, talk), (state, (int)chef.CurrentConversation));
        }

        // A no changes nothing; a yes queues the child, and she speaks of the hunt from then on.
        chef.ConversationDone(false);
        Assert.False(t.Hunt.IsJoined);
        chef.ConversationDone(true);
        Assert.True(t.Hunt.IsJoined);
        t.Host.StepFrames(5);
        // Joined but not yet started gives 13; once a round runs, the same call gives 14.
        Assert.Equal(13, chef.Choose(t.Hunt));
        t.Hunt.RequestDebugStart();
        Assert.True(t.Host.RunUntil(() => t.Hunt.CurrentGameState == VevodUvezGameState.ROUND_ACTIVE, 60 * 30), "The first round never began.");
        Assert.Equal(14, chef.Choose(t.Hunt));

        // Out of the hunt at a closed truck, a yes to whatever she said last queues nobody.
        t.Hunt.ExitHunt();
        t.Truck.SetState(VevodUvezTruckState.Closed);
        chef.SelectConversation();
        chef.ConversationDone(true);
        Assert.False(t.Hunt.IsJoined);
    }

    [Fact]
    public void The_help_sign_tells_how_to_play_and_holds_the_child_until_its_message_closes()
    {
        using var t = new Table();
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        t.Host.Step();
        // The player has not been walked to the sign, so the range check is skipped.
        t.Truck.HelpSign.Interact(ignoreRange: true);
        t.Host.StepFrames(30);
        var popups = Qel.Velmora.UI.PopupManager.Of(t.Host)!;
        Assert.True(popups.HasOpenPopup && t.Hunt.ShowingHelp);
        // The child is held by a named token, which has to be gone again once the message closes.
        Assert.Contains("VevodUvezHelp", Qel.Velmora.UI.CharacterInput.Of(t.Host).DisableTokens);

        var ok = t.Host.Scenes.FindAll<Qel.Velmora.UI.VelmoraButton>().First(b => b.IsEnabledInTree);
        t.Host.Click(ok.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        t.Host.StepFrames(30);
        Assert.False(t.Hunt.ShowingHelp);
        Assert.DoesNotContain("VevodUvezHelp", Qel.Velmora.UI.CharacterInput.Of(t.Host).DisableTokens);
    }

    [Fact]
    public void Every_hunt_sound_is_made_and_a_round_and_a_find_are_heard()
    {
        foreach (var sound in Enum.GetValues<VevodUvezSound>())
        {
            Assert.True(VevodUvezSounds.Make(sound).Samples.Length > 0, sound + " is silent.");
        }

        using var t = new Table();
        t.ToFirstRound();
        t.Find();
        // Other sounds are filtered out, and the rest must match in order and number: one round
        // start, then the find, then the pickup.
        Assert.Equal([VevodUvezSound.RoundStart, VevodUvezSound.Find, VevodUvezSound.Pickup], t.Truck.Heard.Where(s => s is VevodUvezSound.RoundStart or VevodUvezSound.Find or VevodUvezSound.Pickup));
    }

    [Fact]
    public void Walking_out_of_the_hunts_area_asks_once_and_exit_leaves_the_hunt()
    {
        using var t = new Table();
        // Leaving the area asks through a popup, so a popup manager must exist before the child
        // walks out.
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        t.Player.Xform.Position = t.Truck.Object.Xform.Position + new System.Numerics.Vector3(3, 0, 0);
        t.Hunt.JoinHunt();
        t.Host.StepFrames(5);
        var popups = Qel.Velmora.UI.PopupManager.Of(t.Host)!;
        // Two units inside the radius must not ask; two units outside, below, must. Moving along
        // one axis makes the offset equal to the distance from the truck.
        t.Player.Xform.Position = t.Truck.Object.Xform.Position + new System.Numerics.Vector3(VevodUvez.AreaRadius - 2, 0, 0);
        t.Host.StepFrames(5);
        Assert.False(popups.HasOpenPopup);

        t.Player.Xform.Position = t.Truck.Object.Xform.Position + new System.Numerics.Vector3(VevodUvez.AreaRadius + 2, 0, 0);
        t.Host.StepFrames(30);
        Assert.True(popups.HasOpenPopup);
        var exit = t.Host.Scenes.FindAll<Qel.Velmora.UI.VelmoraButton>().First(b => b.Object.Name == "Affirmative" && b.IsEnabledInTree);
        t.Host.Click(exit.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        t.Host.StepFrames(30);

        Assert.False(t.Hunt.IsJoined);
        Assert.True(t.Sent[^1].Request.Remove);
    }

    [Fact]
    public void A_hunt_starting_elsewhere_invites_once_a_run_and_join_takes_the_child_to_the_truck_and_into_it()
    {
        using var t = new Table();
        t.Hunt.OnTownMessage(new VevodUvezStartBroadcast { GameId = Guid.NewGuid() });
        var invitation = t.Hunt.Invitation!;
        Assert.True(invitation.IsShown);
        Assert.Equal("There's a game starting soon!", invitation.Text);

        t.Host.StepFrames(10);
        t.Host.Click(invitation.JoinButton.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        t.Host.StepFrames(5);
        Assert.False(invitation.IsShown);
        Assert.True(t.Hunt.IsJoined);
        Assert.True(System.Numerics.Vector3.Distance(t.Player.Xform.Position, t.Truck.JoinPost.Object.Xform.Position) < 3);

        t.Hunt.ExitHunt();
        // The new game id makes this a different hunt, yet no invitation appears: the limit is one
        // a run, not one a game.
        t.Hunt.OnTownMessage(new VevodUvezStartBroadcast { GameId = Guid.NewGuid() });
        Assert.False(invitation.IsShown);
    }

    [Fact]
    public void A_child_already_in_a_hunt_is_not_invited_and_an_invitation_closes_by_itself()
    {
        using var joined = new Table();
        joined.Hunt.JoinHunt();
        joined.Hunt.OnTownMessage(new VevodUvezStartBroadcast { GameId = Guid.NewGuid() });
        Assert.False(joined.Hunt.Invitation!.IsShown);

        // Building this table makes its host the current one, so the checks on the joined table
        // are done first.
        using var idle = new Table();
        idle.Hunt.OnTownMessage(new VevodUvezStartBroadcast { GameId = Guid.NewGuid() });
        // The invitation is still shown after 29 seconds and gone after 70 more frames, about 30.2
        // seconds in all, which puts its closing near 30 seconds.
        idle.Host.StepFrames(60 * 29);
        Assert.True(idle.Hunt.Invitation!.IsShown);
        idle.Host.StepFrames(70);
        Assert.False(idle.Hunt.Invitation.IsShown);
    }

    [Fact]
    public void A_child_without_a_config_ignores_game_states()
    {
        using var t = new Table();
        var logger = new Velmora.Game.Tests.Core.Engine.CapturingLogger();
        // Set before the messages arrive, so that the error about the unknown state is caught.
        GameContext.For(t.Host).Logger = logger;
        t.Hunt.JoinHunt();
        t.Host.StepFrames(2);
        // The state name is valid here and just the config is missing, so the config alone must
        // keep the round from starting.
        t.Hunt.OnMessageReceived(new VevodUvezGameStateMessage { GameId = t.Hunt.GameId, State = "ROUND_ACTIVE", Round = 0, GameConfig = "" });
        Assert.NotEqual(VevodUvezGameState.ROUND_ACTIVE, t.Hunt.CurrentGameState);
        // The other way round: a good config with an unknown state name. The state must not
        // change, and the refusal is logged as an error with the name received.
        t.Hunt.OnMessageReceived(new VevodUvezGameStateMessage { GameId = t.Hunt.GameId, State = "NOT_A_STATE", GameConfig = new VevodUvezGameConfig().ToJson() });
        Assert.NotEqual(VevodUvezGameState.ROUND_ACTIVE, t.Hunt.CurrentGameState);
        Assert.True(logger.Has("error", "[VevodUvez] Game state not valid: NOT_A_STATE"), string.Join("\n", logger.Lines));
    }
}
