using System.Numerics;
using Qel.Adventure;
using Qel.Avatar;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;
using static Velmora.Game.Tests.Multiplayer.RemoteArrivals;

namespace Velmora.Game.Tests.Multiplayer;

/// <summary>
/// The town's record of the other children: only newer news is taken, a character is made once
/// its place and look are known, a child who left stays gone, one gone inactive comes back only
/// by moving, the drawn are capped with the rest waiting hidden, and one out of view too long is let go.
/// </summary>
public sealed class RemotePlayerRegistryTests : VornTestBase
{
    private readonly RemotePlayers _players;

    public RemotePlayerRegistryTests() => _players = new SceneObject("Others").Add<RemotePlayers>();

    private void Seconds(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f) Host.StepFrames(1, 0.1f);
    }

    [Fact]
    public void Only_a_newer_movement_moves_a_child_and_an_older_look_does_not_change_theirs()
    {
        var ana = _players.Join(7, Look(revision: 3), At(Vector3.Zero, revision: 5), null)!;
        // Reordered on the way: a movement of an earlier revision arrives after a later one.
        _players.Move(7, At(new Vector3(3, 0, 0), revision: 4));
        Assert.Equal(Vector3.Zero, ana.Target);
        _players.Move(7, At(new Vector3(2, 0, 0), revision: 6));
        Assert.Equal(new Vector3(2, 0, 0), ana.Target);

        var worn = ana.Inventory!.Encode();
        var older = Look(revision: 2);
        older.Encoded = "not the look she wears";
        _players.Dress(7, older);
        Assert.Equal(worn, ana.Inventory!.Encode());
    }

    [Fact]
    public void A_child_heard_before_their_look_is_asked_for_it_every_few_seconds_and_made_where_they_are_when_it_comes()
    {
        var asked = new List<long>();
        _players.LookRequested += (id, _) => asked.Add(id);
        _players.Move(9, At(new Vector3(4, 0, 1), revision: 1), active: true);
        Assert.Contains(9L, _players.Recorded);
        Assert.False(_players.Players.ContainsKey(9));
        Assert.Equal([9L], asked);

        // Their keep-alives do not ask again until a while has passed.
        _players.Move(9, At(new Vector3(4, 0, 1), revision: 2), active: false);
        Assert.Single(asked);
        Seconds(RemotePlayers.LookAskSeconds + 0.5f);
        _players.Move(9, At(new Vector3(4, 0, 1), revision: 3), active: false);
        Assert.Equal(2, asked.Count);

        _players.Dress(9, Look());
        var ben = _players.Players[9];
        Assert.Equal(new Vector3(4, 0, 1), ben.Xform.Position);
    }

    [Fact]
    public void A_newer_look_announced_is_asked_for_at_once_and_one_already_worn_is_not()
    {
        var asked = new List<long>();
        _players.LookRequested += (id, _) => asked.Add(id);
        _players.Join(4, Look(revision: 2), At(Vector3.Zero), null);
        _players.LookRevised(4, 2, null);
        _players.LookRevised(8, 5, null);
        Assert.Empty(asked);
        _players.LookRevised(4, 3, null);
        Assert.Equal([4L], asked);
    }

    [Fact]
    public void A_child_who_left_is_gone_at_the_next_clean_up_even_if_a_movement_follows()
    {
        _players.Arrive(3);
        _players.Leave(3);
        _players.Move(3, At(new Vector3(1, 0, 0), revision: 2));
        Seconds(RemotePlayers.CleanUpSeconds + 0.2f);
        Assert.DoesNotContain(3L, _players.Recorded);
        Assert.False(_players.Players.ContainsKey(3));
    }

    [Fact]
    public void A_child_let_go_for_standing_inactive_stays_gone_through_keep_alives_and_comes_back_by_moving()
    {
        // As a scene that lets an idle child go at once.
        _players.RemoveVisibleInactiveAfter = 0;
        var inactive = 0;
        var ana = _players.Arrive(5);
        ana.OnInactive += _ => inactive++;
        var revision = 1;
        // A standing child's keep-alives every 3 s, none of them active.
        for (int i = 0; i < 5; i++)
        {
            Seconds(3);
            _players.Move(5, At(Vector3.Zero, revision: ++revision), active: false);
        }

        Assert.Equal(1, inactive);
        Assert.DoesNotContain(5L, _players.Recorded);
        _players.Move(5, At(Vector3.Zero, revision: ++revision), active: false);
        Assert.DoesNotContain(5L, _players.Recorded);
        _players.Move(5, At(Vector3.One, revision: ++revision), active: true);
        Assert.Contains(5L, _players.Recorded);
    }

    [Fact]
    public void By_default_a_child_standing_in_view_stays_while_their_keep_alives_come_and_one_silent_altogether_goes()
    {
        _players.Arrive(5);
        _players.Arrive(6);
        for (int i = 1; i <= 6; i++)
        {
            Seconds(3);
            _players.Move(5, At(Vector3.Zero, revision: 1 + i), active: false);
        }

        Assert.Equal([5L], _players.Recorded);
    }

    [Fact]
    public void Beyond_the_drawn_limit_children_wait_hidden_and_one_takes_a_freed_place()
    {
        _players.VisibleLimit = 2;
        _players.ShowFarthestFirst = false;
        var first = _players.Arrive(1);
        _players.Arrive(2);
        var third = _players.Arrive(3, new Vector3(5, 0, 0));
        var fourth = _players.Arrive(4);
        Assert.Equal(2, _players.ShownCount);
        Assert.True(_players.IsHidden(3) && _players.IsHidden(4));
        Assert.False(third.Object.IsActiveInTree);
        // A hidden child is placed where they are reported, not walked there.
        _players.Move(3, At(new Vector3(6, 0, 0), revision: 2));
        Assert.Equal(new Vector3(6, 0, 0), third.Xform.Position);

        _players.Remove(first.UserId);
        Assert.False(_players.IsHidden(3));
        Assert.True(third.Object.IsActiveInTree);
        Assert.True(fourth.Object is { IsActiveInTree: false });
        Assert.Equal(2, _players.ShownCount);
    }

    [Fact]
    public void With_a_hard_cap_no_newcomer_is_recorded_once_the_drawn_are_full_and_a_holder_keeps_everyone_away()
    {
        _players.VisibleLimit = 1;
        _players.HardCap = true;
        _players.Arrive(1);
        Assert.Null(_players.Join(2, Look(), At(Vector3.Zero), null));
        Assert.Equal([1L], _players.Recorded);

        _players.HardCap = false;
        _players.DisableRemotePlayers(true, "quiz");
        Assert.Empty(_players.Recorded);
        Assert.Null(_players.Join(2, Look(), At(Vector3.Zero), null));
        _players.DisableRemotePlayers(false, "quiz");
        Assert.NotNull(_players.Join(2, Look(), At(Vector3.Zero), null));
    }

    [Fact]
    public void A_child_out_of_view_too_long_is_let_go_while_still_sending_and_one_in_view_stays()
    {
        var camera = new SceneObject("Camera");
        camera.Add<Camera>();
        SharedObjectManager.SetSharedObject(CameraFollow.MainCameraName, camera);
        // The camera looks along +z from the origin: one child ahead of it, one behind.
        Assert.True(RemotePlayers.InView(camera.Get<Camera>(), new Vector3(0, 0, 8)));
        Assert.False(RemotePlayers.InView(camera.Get<Camera>(), new Vector3(0, 0, -8)));
        var asked = new List<long>();
        _players.LookRequested += (id, _) => asked.Add(id);
        _players.Arrive(1, new Vector3(0, 0, 8));
        _players.Arrive(2, new Vector3(0, 0, -8));
        for (int i = 1; i <= 25; i++)
        {
            Seconds(1);
            _players.Move(1, At(new Vector3(0, 0, 8), revision: 1 + i));
            _players.Move(2, At(new Vector3(0, 0, -8), revision: 1 + i));
        }

        // Let go, the child behind comes back with the next message as a newcomer whose look is asked for.
        Assert.Equal([1L], _players.Players.Keys);
        Assert.Equal([2L], asked);
        Assert.Contains(Logger.Lines, l => l.Text == "[Town] A player out of sight was let go.");
    }
}
