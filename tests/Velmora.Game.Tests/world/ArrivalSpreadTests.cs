using Velmora.Game.Tests.Multiplayer;
using System.Numerics;
using Qel.App;
using Qel.TownGameBridge;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>A child arriving in the town keeps the spot alone and steps to its own place when another child stands on it.</summary>
public sealed class ArrivalSpreadTests : WorldFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_alone_keeps_the_arrival_spot_and_one_who_finds_another_child_on_it_steps_beside_it(bool another)
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var spread = Player.Get<ArrivalSpread>()!;
        Assert.NotNull(spread);
        spread.UserId = 4;
        var arrived = Player.Xform.Position;
        if (another)
        {
            var other = Scenes.FindAll<Qel.Adventure.RemotePlayers>().Single().Arrive(41);
            other.Object.Xform.Position = arrived + new Vector3(0.2f, 0, 0.1f);
        }
        Host.StepFrames(40, Dt);
        var moved = Vector3.Distance(Player.Xform.Position, arrived);
        if (another) Assert.InRange(moved, SpawnSpread.Radius - 0.4f, SpawnSpread.Radius + 0.05f);
        else Assert.True(moved < 0.05f, "A child alone was moved off the arrival spot by " + moved + " m.");
        // Having stepped aside, the arrival is over: nothing more moves the child.
        if (another) Assert.Null(Player.Get<ArrivalSpread>());
    }
}
