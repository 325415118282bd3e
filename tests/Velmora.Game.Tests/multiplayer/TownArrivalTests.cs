/*
 * Checks how a shared scene takes children in: the spot each one gets, the area that groups them,
 * the limit on their number and the name they show. The spawn tests hand SpawnSpread.Spot their
 * own clearance probe, so an obstacle is just a number. The area test feeds the result of
 * TownGame.FilterOf, which depends on the services registered in Host, into AreaOf. The last two
 * tests drive a RemotePlayers component through joins, moves and stepped frames.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Multiplayer;

/// <summary>Children arriving in a shared scene: each at a place of its own beside the spawn point, each other child with a name tag.</summary>
public sealed class TownArrivalTests : VornTestBase
{
    /// <summary>
    /// A probe for open ground: it answers with the whole distance asked for, so nothing shortens
    /// the offset.
    /// </summary>
    private static float Open(Vector3 from, Vector3 direction, float distance) => distance;

    [Fact]
    public void Nine_children_in_a_row_arriving_at_one_point_all_stand_apart()
    {
        var spots = Enumerable.Range(1, SpawnSpread.Places + 1).Select(id => SpawnSpread.Spot(Vector3.Zero, id, Open)).ToList();
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++)
                Assert.True(Vector3.Distance(spots[i], spots[j]) > 0.9f, $"children {i + 1} and {j + 1} stand {Vector3.Distance(spots[i], spots[j])} apart");
        Assert.All(spots, s => Assert.True(s.Length() <= SpawnSpread.Radius + 0.001f && s.Y == 0));
    }

    /// <summary>
    /// Expected distances are 0.3 less than the clearance: 1.0 gives 0.7, while 0.2 would go below
    /// zero and gives 0. With 9 clear, the spread's radius is the limit.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]    // a wall right beside the point: the child stays on it
    [InlineData(1.0f, 0.7f)]  // a fence a metre away: the child stops short of it
    [InlineData(9f, SpawnSpread.Radius)]
    public void Something_in_the_way_keeps_the_child_on_its_near_side(float clear, float expected)
    {
        var spot = SpawnSpread.Spot(new Vector3(5, 1, 5), 3, (_, _, distance) => MathF.Min(clear, distance));
        Assert.Equal(expected, Vector3.Distance(spot, new Vector3(5, 1, 5)), 3);
    }

    private sealed class QuizGame(Guid? id) : IQuizShowGame
    {
        public Guid? GameId => id;
    }

    [Fact]
    public void Each_scene_s_area_keeps_its_groups_apart_the_studio_by_the_quiz_game_once_the_quiz_show_names_one()
    {
        Assert.Equal("5", TownGame.AreaOf(Qel.App.VelmoraScene.RuvaroDiviVived, TownGame.FilterOf(Host, Qel.App.VelmoraScene.RuvaroDiviVived)));
        // No quiz game yet: the studio is the scene's area alone.
        var studio = Qel.App.VelmoraScene.RorezedaScene;
        // This must be asked before the quiz game is registered below, because the same call then
        // returns a filter that AreaOf appends after "~".
        Assert.Equal("", TownGame.FilterOf(Host, studio));
        var game = Guid.NewGuid();
        Host.Services.Add<IQuizShowGame>(new QuizGame(game));
        Assert.Equal(((int)studio) + "~" + game, TownGame.AreaOf(studio, TownGame.FilterOf(Host, studio)));
    }

    [Fact]
    public void A_full_scene_shows_no_newcomer_and_a_player_gone_silent_is_removed_at_the_next_clean_up()
    {
        var players = new SceneObject("Others").Add<RemotePlayers>();
        for (long id = 1; id <= RemotePlayers.Limit; id++) Assert.NotNull(players.TryJoin(id, RemoteArrivals.Look(), new PlayerMovement(1, "5", new Vec3(id, 0, 0), null, 0), null));
        Assert.Null(players.TryJoin(999, RemoteArrivals.Look(), RemoteArrivals.At(Vector3.Zero), null));
        Assert.Equal(RemotePlayers.Limit, players.Players.Count);

        // Player 1 keeps walking; the rest say nothing for longer than a standing player's silence.
        for (int frame = 0; frame < 130; frame++)
        {
            // The 130 frames of 0.1 s make 13 s, with a move every 2 s. Revisions run 2, 22, 42
            // and so on, above the joining revision 1, since a movement that is not newer would be
            // ignored.
            if (frame % 20 == 0) players.Move(1, new PlayerMovement(frame + 2, "5", new Vec3(1, 0, frame / 10f), null, 1));
            Host.StepFrames(1, 0.1f);
        }

        Assert.Equal([1L], players.Players.Keys);
        // The same id was refused while the scene was full, so its success shows that the clean-up
        // freed room.
        Assert.NotNull(players.TryJoin(999, RemoteArrivals.Look(), RemoteArrivals.At(Vector3.Zero), null));
    }

    [Fact]
    public void Another_child_in_the_town_wears_a_name_tag_and_one_without_a_name_is_a_player()
    {
        var players = new SceneObject("Others").Add<RemotePlayers>();
        var other = players.Arrive(77, new Vector3(1, 0, 1));
        Host.Step();
        Assert.NotNull(other.Object.Get<AvatarNameLabel>());
        // A name of only spaces counts as missing, and the fallback text differs between another
        // child and the local one.
        Assert.Equal(AvatarNameLabel.UnnamedOther, AvatarNameLabel.TextFor(" ", isLocal: false));
        Assert.Equal(AvatarNameLabel.NoName, AvatarNameLabel.TextFor("", isLocal: true));
        Assert.Equal("Mira Swift", AvatarNameLabel.TextFor("Mira Swift", isLocal: false));
    }
}
