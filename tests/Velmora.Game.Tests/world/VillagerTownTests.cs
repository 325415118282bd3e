using Qel.App;
using Qel.Villagers;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The shipped villagers in the town: every spot filled from its candidates with its job, each talk there to play.</summary>
public sealed class VillagerTownTests : WorldFixture
{
    [Fact]
    public void The_town_fills_every_spot_with_a_dressed_villager_doing_a_job_of_the_spot()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var manager = VillagerManager.Find();
        Assert.NotNull(manager);
        Assert.Equal(VillagerAssetManager.Spawns(VelmoraScene.RuvaroDiviVived).Count, manager!.VillagerCount);
        for (var i = 0; i < manager.VillagerCount; i++)
        {
            var villager = manager.GetVillager(i);
            Assert.NotNull(villager);
            var spot = manager.GetVillagerSpawnPoint(i)!;
            Assert.Contains(villager!.ID, spot.Record.PotentialVillagers);
            Assert.True(spot.ContainsJob(villager.Job), villager.Name + " does job " + villager.Job + " at a spot without it.");
            Assert.NotNull(villager.CurrentJob);
        }
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error" && (l.Text.Contains("Villager", StringComparison.Ordinal) || l.Text.Contains("Dialog", StringComparison.Ordinal)));
    }
}
