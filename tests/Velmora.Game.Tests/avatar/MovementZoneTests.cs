/*
 * Checks zones that override a player's grip, speed and animation, both in a running world and as
 * records parsed from JSON. The walking test takes its host and player from
 * PlayerMovementTests.World, builds a zone from the Ice record and holds a key until the zone's
 * own CharactersInRange shows entry or exit. The parsing tests need no host: MovementZones.Parse
 * either returns the records or throws with a reason.
 */
using System.Numerics;
using Qel.Avatar;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The places that change how the player moves: walking in, across and out again, and the zones' file.</summary>
public sealed class MovementZoneTests
{
    /// <summary>
    /// A new record on every read. The player starts at x = 0, so holding right leads onto this
    /// zone. Its friction, speed and angle values all differ from what the test expects after
    /// leaving, so a missed reset shows.
    /// </summary>
    private static MovementZoneRecord Ice => new()
    {
        Scene = "Town", Name = "Ice", At = [6, 0], Size = [6, 6], MovementType = CharacterAnimator.CharacterMovementType.Sliding,
        GroundFriction = 0.2f, SpeedMultiplier = 1.5f, AngleInfluenceMultiplier = 2f, ParticlesColor = "#FFFFFF",
    };

    [Fact]
    public void Walking_onto_the_ice_slides_faster_with_a_stream_behind_and_walking_off_gives_back_the_starting_grip_and_speed()
    {
        var (host, player) = PlayerMovementTests.World();
        using var _ = host;
        var zone = CharacterMovementOverride.Build(Ice);
        var movement = player.Movement!;
        var animator = player.Object.Get<CharacterAnimator>()!;
        var grip = movement.StartingGroundFriction;
        movement.SpeedMultiplier = 0.7f; // whatever it was before, leaving sets exactly 1

        host.Injected.KeyDown(Key.Right);
        Assert.True(host.RunUntil(() => zone.CharactersInRange.Count == 1, 120), "The player never entered the ice.");
        Assert.Equal(0.2f, movement.GroundFriction);
        Assert.Equal(1.5f, movement.SpeedMultiplier);
        // The movement values are checked on the frame of entry, the animator's only after three
        // more frames.
        host.StepFrames(3);
        Assert.Equal(CharacterAnimator.CharacterMovementType.Sliding, animator.MovementType);
        Assert.Equal(2f, animator.AngleInfluenceMultiplier);
        // Taken while the player is inside: the entry is gone from CharactersInRange after
        // leaving, and the stream is still needed for the later checks.
        var stream = zone.CharactersInRange[animator]!;
        Assert.True(stream.System!.IsEmitting, "Moving on the ice leaves a stream.");

        Assert.True(host.RunUntil(() => zone.CharactersInRange.Count == 0, 240), "The player never left the ice.");
        host.Injected.KeyUp(Key.Right);
        Assert.Equal(grip, movement.GroundFriction);
        Assert.Equal(1f, movement.SpeedMultiplier);
        Assert.Equal(CharacterAnimator.CharacterMovementType.Default, animator.MovementType);
        Assert.Equal(1f, animator.AngleInfluenceMultiplier);
        Assert.False(stream.Object.IsActive);

        // Back again: the stream kept is used again rather than a new one made.
        host.Injected.KeyDown(Key.Left);
        Assert.True(host.RunUntil(() => zone.CharactersInRange.Count == 1, 240));
        Assert.Same(stream, zone.CharactersInRange[animator]);
    }

    /// <summary>
    /// The second argument is a word the error must contain, matched by case. The rows break one
    /// rule apiece: a width of 0, a place with one number, a multiplier of 40, a colour that is no
    /// hex value, and two zones sharing scene and name at different places.
    /// </summary>
    [Theory]
    [InlineData("""[{"scene":"T","name":"A","at":[0,0],"size":[0,4]}]""", "size")]
    [InlineData("""[{"scene":"T","name":"A","at":[0],"size":[4,4]}]""", "place")]
    [InlineData("""[{"scene":"T","name":"A","at":[0,0],"size":[4,4],"speedMultiplier":40}]""", "speed")]
    [InlineData("""[{"scene":"T","name":"A","at":[0,0],"size":[4,4],"color":"blue"}]""", "colour")]
    [InlineData("""[{"scene":"T","name":"A","at":[0,0],"size":[4,4]},{"scene":"T","name":"A","at":[9,9],"size":[4,4]}]""", "twice")]
    public void A_zone_file_with_a_bad_entry_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => MovementZones.Parse(json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_zones_are_valid_and_the_town_has_its_frozen_pond()
    {
        // Parse throws on a bad entry, so getting a list back is itself the check that the shipped
        // zones are valid.
        var zones = MovementZones.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", MovementZones.Address)));
        Assert.Contains(zones, z => z.Scene == "RuvaroDiviVived" && z.MovementType == CharacterAnimator.CharacterMovementType.Sliding);
    }
}
