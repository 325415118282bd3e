/*
 * Checks how a potion set on an inventory reaches the potion controller on the same object and
 * what effect it has there. Make builds a current host with the shipped item catalogue and an
 * energy display, and Player adds a local or a remote player to it. A potion goes in through the
 * inventory, which takes effect after a host step, or straight through SetActivePotion, which
 * answers at once whether it was accepted. The one energy display is shared by both players, so it
 * shows whose potion reached it.
 */
using Qel.Adventure;
using Qel.Avatar;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.Game.Tests.Avatar;

/// <summary>A player's potion turned into its effect: the local player's alone for energy and running, refused for treats, ended on time.</summary>
public sealed class PotionTests
{
    private const int Speed = 0x7001, Energy = 0x7002, Tiny = 0x7006, BerryTreat = 0x7011;
    /// <summary>
    /// Read once for the class, so every expiry below is an offset from the same instant.
    /// </summary>
    private static readonly long Now = DateTime.UtcNow.Ticks;

    private static (TestHost Host, EnergyDisplay Energy) Make()
    {
        var host = new TestHost();
        host.MakeCurrent();
        InventoryAssetManager.Install(host, ItemCatalogueTests.Shipped.Value);
        var energy = new SceneObject("Energy").Add<EnergyDisplay>();
        host.Step();
        return (host, energy);
    }

    private static (Inventory Inventory, PotionController Potions) Player(TestHost host, bool local)
    {
        var o = new SceneObject(local ? "Local player" : "Remote player");
        var inventory = o.Add<Inventory>();
        inventory.SetInventory("", 4);
        // Only the controller type tells the two kinds of player apart; inventory and set-up are
        // the same.
        PotionController potions = local ? o.Add<LocalPotionController>() : o.Add<PotionController>();
        host.Step();
        return (inventory, potions);
    }

    [Fact]
    public void A_remote_players_energy_or_speed_potion_leaves_the_local_players_energy_and_speed_alone()
    {
        var (host, energy) = Make();
        using var _ = host;
        var (remote, remotePotions) = Player(host, local: false);
        // The potion still becomes the remote controller's active one, so the unchanged energy
        // below is not just a potion that never arrived.
        remote.SetPotion((ItemType)Energy, 0);
        host.Step();
        Assert.Same(ItemCatalogueTests.Shipped.Value.GetInventoryAsset((ItemType)Energy), remotePotions.ActivePotion);
        Assert.False(energy.Settings.UnlimitedEnergy);
        remote.SetPotion((ItemType)Speed, 0);
        host.Step();
        Assert.Equal(0, remotePotions.RunningIncrease);

        var (local, localPotions) = Player(host, local: true);
        local.SetPotion((ItemType)Energy, Now + 600 * TimeSpan.TicksPerSecond);
        host.Step();
        Assert.True(energy.Settings.UnlimitedEnergy);
        // Switching to another kind of potion ends the first one's effect.
        local.SetPotion((ItemType)Speed, Now + 600 * TimeSpan.TicksPerSecond);
        host.Step();
        Assert.False(energy.Settings.UnlimitedEnergy);
        Assert.Equal(3, localPotions.RunningIncrease);
        local.ClearPotion();
        host.Step();
        Assert.Equal(0, localPotions.RunningIncrease);
        Assert.Null(localPotions.ActivePotion);
    }

    [Fact]
    public void A_treat_is_refused_as_a_players_potion_and_an_expired_potion_is_cleared_at_once()
    {
        var (host, _) = Make();
        using var __ = host;
        var (local, potions) = Player(host, local: true);
        // Both expiries lie an hour ahead, so these refusals come from the item and not from the
        // time.
        Assert.False(potions.SetActivePotion((ItemType)BerryTreat, Now + TimeSpan.TicksPerHour, Now));
        Assert.False(potions.SetActivePotion((ItemType)0x1001, Now + TimeSpan.TicksPerHour, Now));
        Assert.Null(potions.ActivePotion);

        // One second past its end: a single step must empty the inventory's potion as well as the
        // controller's.
        local.SetPotion((ItemType)Tiny, Now - TimeSpan.TicksPerSecond);
        host.Step();
        Assert.Equal(ItemType.EMPTY, local.Potion);
        Assert.Null(potions.ActivePotion);

        // 90.7 seconds left count as 90, then the potion ends by itself.
        Assert.True(potions.SetActivePotion((ItemType)Tiny, Now + 907 * TimeSpan.TicksPerSecond / 10, Now));
        // The expiry is 907,000,000 ticks ahead; multiplying before dividing by 10 keeps the 0.7
        // second that 907 / 10 in whole numbers would lose.
        Assert.Equal(90, potions.RemainingSeconds);
    }
}
