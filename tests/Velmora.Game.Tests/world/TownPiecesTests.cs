/*
 * Plays through the town's fixtures in the shipped scene: the snow pile and throwing, the bell,
 * the campfire, the minimaps and the home-or-school popup. Each test opens the town first, then
 * finds its fixture in the loaded scene or reaches it through the player. Input goes in as
 * injected keys and clicks, or as direct calls, and the host is stepped by Dt so that the
 * components can act on it. Expected numbers depend on the shipped scene data as well as on the
 * code.
 */
using System.Numerics;
using Qel.App;
using Qel.Overworld;
using Qel.TownGameBridge;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>Snowballs from the pile, the bell, the campfire, the minimaps and the home-or-school question, in the shipped town.</summary>
public sealed class TownPiecesTests : WorldFixture
{
    /// <summary>
    /// Warps the player close to the pile and walks the rest, because the thrower learns of a pile
    /// only by coming into its reach. Once ObjGrouping is set, a press of H can grab.
    /// </summary>
    private PlayerPhysicsInteract AtThePile()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        Qel.Avatar.CharacterMovement.WarpLocalPlayer(new Vector3(24, 0.05f, -19), Quaternion.Identity);
        var thrower = Player.FindInChildren<PlayerPhysicsInteract>()!;
        Hold(Key.Up, () => thrower.ObjGrouping is not null);
        return thrower;
    }

    [Fact]
    public void Ten_snowballs_from_the_pile_count_down_with_each_throw_wait_a_second_between_and_the_last_empties_the_hands()
    {
        var thrower = AtThePile();
        Host.Injected.Tap(Key.H);
        Host.StepFrames(2, Dt);
        // One grab gives ten snowballs, and the number shown on the held object must match the
        // thrower's own count.
        Assert.Equal((PhysicsObjectType.SNOWBALL, 10, "10"), (thrower.HoldingType, thrower.CountLeft, thrower.Held!.CountText));

        // 30 frames of T is 900 before the cap: thrown with 500, up and forward.
        Host.Injected.KeyDown(Key.T);
        Host.StepFrames(30, Dt);
        // Force grows by 30 a frame while T is held, and this counter itself isn't capped; the
        // limit applies at the throw.
        Assert.Equal(900, thrower.Force);
        Host.Injected.KeyUp(Key.T);
        Host.StepFrames(1, Dt);
        Assert.Equal((1, 9, "9"), (thrower.Throws, thrower.CountLeft, thrower.Held!.CountText));
        var ball = thrower.LastThrown!;
        var v = ball.Get<Velmora.Engine.Physics.DynamicBody>()!.Velocity;
        Assert.True(v.Length() > 9 && v.Y > 0 && v.Z > 0, "The snowball flew off at " + v);

        // T held during the cooldown adds nothing.
        Host.Injected.KeyDown(Key.T);
        Host.StepFrames(10, Dt);
        Assert.Equal(0, thrower.Force);
        Host.Injected.KeyUp(Key.T);
        Assert.True(Host.RunUntil(() => !ball.IsAlive(), 250, Dt), "A thrown snowball never went.");

        for (var i = 0; i < 9; i++)
        {
            // The wait lets the cooldown run out, since a tap during it would be lost and the
            // count below would fall short.
            Host.StepFrames(55, Dt);
            Host.Injected.Tap(Key.T);
            Host.StepFrames(2, Dt);
        }
        // One charged throw and nine taps make ten.
        Assert.Equal((10, 0, PhysicsObjectType.NONE), (thrower.Throws, thrower.CountLeft, thrower.HoldingType));
        Assert.False(thrower.Held.IsAlive());
    }

    /// <summary>
    /// The expected value carries three outcomes: -1 means refused, 0 means accepted with the
    /// snowball only held, and a positive number is the force after capping. So 20000 becomes 500
    /// and -3 becomes 0, while the unknown kind 7 and a force that is not a number are refused
    /// outright.
    /// </summary>
    [Theory]
    [InlineData(1, 20000f, true, 500f)]
    [InlineData(1, -3f, true, 0f)]
    [InlineData(7, 100f, true, -1f)]
    [InlineData(1, float.NaN, true, -1f)]
    public void Another_childs_throw_is_replayed_only_when_its_kind_is_known_and_with_a_force_no_local_throw_could_pass(int type, float force, bool holding, float expected)
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var remote = new SceneObject("Remote player");
        remote.Add<PhysicsObjectData>();
        Host.StepFrames(2, Dt);
        var replayed = PhysicsInteract.ReplayRemote(remote, type, force, new Vector3(-10, 0, 0), holding);
        Assert.Equal(expected >= 0, replayed);
        var thrower = remote.Get<PhysicsInteract>();
        if (expected > 0)
        {
            var v = thrower!.LastThrown!.Get<Velmora.Engine.Physics.DynamicBody>()!.Velocity;
            // A force turns into speed over one fixed step, so the capped 500 gives 500 times
            // FixedDelta.
            Assert.Equal(expected * Clock.FixedDelta, v.Length(), 2);
        }
        else if (expected == 0) Assert.Equal(PhysicsObjectType.SNOWBALL, thrower!.HoldingType);
        // Kind and force are valid here, so the infinite coordinate alone must cause the refusal.
        Assert.False(PhysicsInteract.ReplayRemote(remote, 1, 100, new Vector3(float.PositiveInfinity, 0, 0), true));
    }

    [Fact]
    public void A_pile_with_a_limit_of_three_is_gone_after_the_third_grab_and_an_endless_one_never_runs_out()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var endless = Host.Scenes.FindAll<PhysicsObjGroup>().Single();
        for (var i = 0; i < 20; i++) Assert.Equal((PhysicsObjectType.SNOWBALL, 10), endless.Grab());
        // The limit counts grabs and not snowballs: after two grabs of 4 the pile has given 8 and
        // still stands, and the third grab ends it.
        var small = PhysicsObjGroup.Build(new FixtureRecord { Kind = "snow-pile", At = [0, 0, 40], MaxCount = 3, AmountOnGrab = 4 });
        small.Grab();
        small.Grab();
        Host.StepFrames(2, Dt);
        Assert.True(small.IsAlive());
        small.Grab();
        Host.StepFrames(2, Dt);
        Assert.False(small.IsAlive());
        Assert.True(endless.IsAlive());
    }

    [Fact]
    public void The_bell_swings_the_other_way_when_rung_from_behind_dies_out_and_restarts_on_a_second_ring()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var bell = Host.Scenes.FindAll<BellInstrument>().Single();
        // A point 1.3 before the bell, against its forward direction; ringing from this side gives
        // direction 1.
        var front = bell.Xform.Position - bell.Xform.Forward * 1.3f;
        Qel.Avatar.CharacterMovement.WarpLocalPlayer(front with { Y = 0.05f }, Quaternion.Identity);
        Assert.True(Host.RunUntil(() => bell.Rings == 1, 60, Dt), "Walking into the bell did not ring it.");
        Assert.Equal(1, bell.Direction);
        Host.StepFrames(5, Dt);
        // The rotation is a value, so this keeps the first swing for comparison after the bell has
        // moved on.
        var swung = bell.Bell!.LocalRotation;
        Assert.True(MathF.Abs(swung.X) > 0.01f);
        bell.Ring(bell.Xform.Position + bell.Xform.Forward * 2);
        // A second ring while the bell still swings starts its time at 0 again and takes the new
        // side's direction.
        Assert.Equal((-1, 0f), (bell.Direction, bell.T));
        Host.StepFrames(5, Dt);
        Assert.True(MathF.Sign(bell.Bell.LocalRotation.X) == -MathF.Sign(swung.X), "Rung from behind, the bell swung the same way.");
        Host.StepFrames(120, Dt);
        Assert.Equal(0, bell.AngleAt(bell.T));
        // The sine takes radians, so at time 1 the angle is 22.5 x sin(10), about -12.24.
        Assert.Equal(22.5f * MathF.Sin(10), bell.AngleAt(1), 3);
    }

    [Fact]
    public void The_campfire_turns_the_player_to_the_fire_blows_the_smoke_away_from_them_and_goes_out_and_on_again()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var fire = Host.Scenes.FindAll<CampfireInteraction>().Single();
        // The player stands 1.8 to the +X side of the fire, so facing it means looking along -X.
        Qel.Avatar.CharacterMovement.WarpLocalPlayer(fire.Xform.Position with { Y = 0.05f } + new Vector3(1.8f, 0, 0), Quaternion.Identity);
        Assert.True(Host.RunUntil(() => fire.IsLocalPlayerInRange, 30, Dt));
        Assert.True(fire.Fire!.IsEmitting);
        Host.Injected.Tap(Key.E);
        Host.StepFrames(2, Dt);
        Assert.False(fire.Fire.IsEmitting);
        Assert.True(Vector3.Dot(Player.Xform.Forward, -Vector3.UnitX) > 0.99f, "The player faces " + Player.Xform.Forward);
        Assert.Equal(new Vector3(0.5f, 0, 0), fire.SmokeForce);
        Assert.False(BlockingInteraction.AnyExistingInteractions);
        // The same key lights the fire again, without the player having to step away first.
        Host.Injected.Tap(Key.E);
        Host.StepFrames(2, Dt);
        Assert.True(fire.Fire.IsEmitting);
    }

    [Fact]
    public void The_corner_minimap_follows_the_player_and_opens_the_big_map_with_every_place_marked()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var corner = Host.Scenes.FindAll<MinimapCorner>().Single();
        var small = corner.Minimap!;
        // All six places are marked on the small map as well, before the big one has been opened.
        Assert.Equal(6, small.PointIcons.Count(i => i.Object.IsActive));
        var before = small.PlayerIcon!.AnchoredPosition;
        Hold(Key.Right, () => Player.Xform.Position.X > 6);
        Assert.True(small.PlayerIcon.AnchoredPosition.X > before.X + 5, "The player's marker stayed at " + small.PlayerIcon.AnchoredPosition);

        Host.Click(corner.Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        Host.StepFrames(30, Dt);
        // Both maps are the same component, so the big one is whichever isn't the corner's.
        var big = Host.Scenes.FindAll<MinimapDisplay>().Single(m => m != small);
        Assert.Equal(6, big.PointIcons.Count);
        Assert.Equal("Velmora Town", big.CurrentLocationText);
        big.OnMapIconClick(big.PointIcons[1]);
        // A click on an icon opens its own tooltip and no other.
        Assert.Equal([false, true, false, false, false, false], big.PointIcons.Select(i => i.IsTooltipShown));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_home_or_school_question_offers_home_only_where_the_class_allows_and_home_ends_school_hours(bool homeOffered)
    {
        Open(VelmoraScene.RuvaroDiviVived);
        // The schedule covers all seven days from 00:00 to 23:59, so the result doesn't hang on
        // the weekday the test runs.
        Assert.True(VelmoraClientConfig.FromJson(Host, "{\"enableUserSchoolHomeSelection\":" + (homeOffered ? "true" : "false") + ",\"schoolSchedule\":{\"days\":[{\"day\":\"Monday\",\"start\":\"00:00\",\"end\":\"23:59\"},{\"day\":\"Tuesday\",\"start\":\"00:00\",\"end\":\"23:59\"},{\"day\":\"Wednesday\",\"start\":\"00:00\",\"end\":\"23:59\"},{\"day\":\"Thursday\",\"start\":\"00:00\",\"end\":\"23:59\"},{\"day\":\"Friday\",\"start\":\"00:00\",\"end\":\"23:59\"},{\"day\":\"Saturday\",\"start\":\"00:00\",\"end\":\"23:59\"},{\"day\":\"Sunday\",\"start\":\"00:00\",\"end\":\"23:59\"}]}}").SetActive());
        Assert.True(VelmoraClientConfig.IsInSchool);
        // Null means not answered yet, which keeps a missing callback apart from the answer
        // "school", which is false.
        bool? chose = null;
        PopupManager.ShowHomeSchoolSelectionPopup(home => chose = home, false);
        Host.StepFrames(30, Dt);
        var display = Host.Scenes.FindAll<HomeSchoolSelectionDisplay>().Single();
        Assert.Equal(homeOffered, display.HomeButton!.IsEnabledInTree);
        Assert.Equal(!homeOffered, display.DisabledText!.IsActive);
        // Clicks home where it is offered and school otherwise, so the answer, and whether school
        // hours end, both follow from homeOffered.
        Host.Click((homeOffered ? display.HomeButton : display.SchoolButton!).Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        Host.StepFrames(30, Dt);
        Assert.Equal(homeOffered, chose);
        Assert.Equal(!homeOffered, VelmoraClientConfig.IsInSchool);
        Assert.False(PopupManager.IsShowing);
    }
}
