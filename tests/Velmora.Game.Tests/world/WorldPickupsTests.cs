/*
 * Checks world objects built directly in code, without opening a world scene, and the lifetime
 * statistics they feed. The doodad and talk tests call StartSession first and then read their
 * counts back from PlayerStatsManager. The hall test steps fixed slices of time, so each point of
 * the fade can be worked out exactly. The sign test at the end sits in a class of its own, which
 * makes its own host instead of using the fixture.
 */
using System.Numerics;
using Qel.Adventure;
using Qel.Overworld;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Game.Tests.Progress;

namespace Velmora.Game.Tests.World;

/// <summary>The floating pick-ups, the hall's lights and the villagers' talk counts.</summary>
public sealed class WorldPickupsTests : ProgressFixture
{
    private static long? Lifetime(PlayerStatId id) => PlayerStatsManager.GetLifetimeStat(id);

    [Fact]
    public void A_doodad_bobs_and_turns_and_a_player_walking_in_counts_it_once_and_takes_it_away()
    {
        StartSession();
        var doodad = Doodad.Build(new Qel.Overworld.FixtureRecord { Kind = "doodad", At = [0, 0, 0] });
        var star = doodad.AnimationRoot!;
        var low = star.LocalPosition.Y;
        // 30 frames of 1/60 s are half a second, in which the star must rise more than 0.2 above
        // its start.
        Host.StepFrames(30, 1 / 60f);
        Assert.True(star.LocalPosition.Y > low + 0.2f, "The star does not float up.");
        Assert.NotEqual(Quaternion.Identity, star.LocalRotation);

        Qel.Overworld.TriggerManager.IgnoreTriggers(5);
        ((Velmora.Engine.Physics.ITriggerListener)doodad).TriggerEntered(Player());
        Assert.False(doodad.IsPickedUp); // just warped in: triggers are ignored

        // Ten frames outlast the ignore period set above, so the next entry counts.
        Host.StepFrames(10);
        var listener = (Velmora.Engine.Physics.ITriggerListener)doodad;
        listener.TriggerEntered(Player());
        // This second entry comes before any frame has run, while the doodad still exists. The
        // count of 1 below shows that a doodad already picked up takes no notice of it.
        listener.TriggerEntered(Player());
        Assert.True(doodad.IsPickedUp);
        Host.StepFrames(2);
        Assert.False(doodad.IsAlive());
        Assert.Equal(1, Lifetime(Doodad.DoodadsPickedUpStat));
    }

    /// <summary>
    /// Each call makes a new object with the player's tag, so two entries in a row come from two
    /// different shapes.
    /// </summary>
    private static Velmora.Engine.Physics.Shape Player()
    {
        var o = new SceneObject("Player") { Tag = InteractionBase.PlayerTag };
        return o.Add<Velmora.Engine.Physics.SphereShape>();
    }

    [Fact]
    public void The_halls_lights_fade_out_over_half_the_time_move_to_their_points_and_fade_back_in()
    {
        var hall = HallOfDuzavizsTrigger.Build(new Qel.Overworld.FixtureRecord { Kind = "hall-of-duzavizs", At = [0, 0, 0] });
        var start = hall.StartTransform!.LocalPosition;
        hall.EndTransforms[2].LocalPosition = new Vector3(1, 0, 1);
        // The fade lasts 1 s in all, half out and half in. After 0.25 s the alpha is 1 - 0.25 /
        // 0.5 = 0.5, and the lines must still have their old ends, because they move only once
        // they are dark.
        hall.Fade(1);
        Host.StepFrames(10, 0.025f); // 0.25 s
        Assert.Equal(0.5f, hall.LineRenderers[0].Alpha, 2);
        Assert.NotEqual(new Vector3(1, 0, 1), hall.LineRenderers[2].End);
        Host.StepFrames(10, 0.025f); // 0.5 s: out, and on their points
        Assert.Equal(0f, hall.LineRenderers[0].Alpha, 2);
        Assert.Equal((start, new Vector3(1, 0, 1)), (hall.LineRenderers[2].Start, hall.LineRenderers[2].End));
        Host.StepFrames(10, 0.025f); // 0.75 s
        Assert.Equal(0.5f, hall.LineRenderers[0].Alpha, 2);
        // Twelve frames bring the total to 1.05 s, just past the end, so alpha must stop at
        // exactly 1 and not overshoot.
        Host.StepFrames(12, 0.025f);
        Assert.All(hall.LineRenderers, b => Assert.Equal(1f, b.Alpha));
        Assert.False(hall.IsFading);
    }

    [Fact]
    public void Talking_twice_to_a_villager_counts_two_talks_and_one_villager_and_the_tutorials_talks_count_nothing()
    {
        StartSession();
        var o = new SceneObject("Villager");
        // The object is inactive while its parts are added, so both components are in place before
        // either is switched on.
        o.SetActive(false);
        o.Add<InteractionConversation>();
        var stats = o.Add<ConversationStats>();
        o.SetActive(true);
        stats.OnConversationBegin();
        stats.OnConversationBegin();
        Assert.Equal(2, Lifetime(ConversationStats.ConversationsStat));
        // The set holds each villager once, so two talks with the same one leave a single entry
        // while the talk count reaches 2.
        Assert.Single(PlayerStatsManager.GetLifetimeCompletionSet(ConversationStats.VillagersTalkedToStat)!);

        var tutorial = new TutorialRunning();
        // From here an unfinished tutorial is registered, and the next talk must leave the count
        // at 2.
        Assert.True(Qel.App.AcademyTutorialState.Of(Host).Register(tutorial));
        stats.OnConversationBegin();
        Assert.Equal(2, Lifetime(ConversationStats.ConversationsStat));
    }

    private sealed class TutorialRunning : Qel.App.IAcademyTutorialRun
    {
        public bool IsComplete => false;
    }
}

public sealed class ActivateIfDuzavizsTests
{
    [Fact]
    public void Without_duzavizs_the_no_duzaviz_sign_shows_and_the_controls_help_comes_once_never_holding_the_input_when_it_cannot_open()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var has = new SceneObject("Ride here");
        var hasNot = new SceneObject("Find your first duzaviz");
        // The two signs start the opposite way round from the expected result, so both checks
        // below prove that the switch really changed them.
        hasNot.SetActive(false);
        var switcher = new SceneObject("Switch").Add<ActivateIfDuzavizs>();
        switcher.ActivateIfHasDuzavizs = has;
        switcher.ActivateIfNoDuzavizs = hasNot;
        host.StepFrames(3);
        Assert.False(has.IsActive);
        Assert.True(hasNot.IsActive);
        Assert.True(switcher.ShowedControlsHelp);
        Assert.False(Qel.Velmora.UI.CharacterInput.Of(host).IsLocalInputDisabled);
        // The hold is taken and given back under a name of its own: an unnamed one is refused.
        Assert.Empty(host.Errors);
    }
}
