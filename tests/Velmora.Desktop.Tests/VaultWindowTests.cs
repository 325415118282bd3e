using System.Numerics;
using Qel.Adventure;
using Qel.Adventure.House;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The house vault in a real window, by real keys, taps and drags: the player walks into the house,
/// opens the chest with E, puts a hat from the backpack into the vault by tapping it and then tapping
/// the vault, and after signing out and in again finds it in the vault. Screens go to
/// artifacts/screenshots/vault.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class VaultWindowTests : WorldWalkTest
{
    private const string User = "keeper";
    private const string Pass = "vault-pass-7";
    private static readonly ItemType Beanie = (ItemType)0x1005;

    public VaultWindowTests()
        : base("vault")
    {
    }

    [Fact]
    public void A_hat_tapped_into_the_vault_is_there_in_the_next_session()
    {
        SignInToTown(User, Pass, "vault");
        // A hat, as a reward brings one.
        Rewarded(User, (int)Beanie);
        BackpackScreen.LocalInventory()!.AddItemToBackpack(Beanie, 1);
        var vault = IntoTheVault();
        Until(() => vault.VaultState!.Loaded, "the vault loaded");
        Paced(30);
        Shot("1-vault-empty");

        // Tapped in the backpack, then tapped on the vault's first place.
        var hat = vault.Backpack!.Slots.First(s => s.CurrentlyContains.Item == Beanie);
        RealClickAt(hat.Object.Get<UiRect>()!.ScreenRect.Center);
        Paced(10);
        Shot("2-hat-picked-up");
        RealClickAt(vault.VaultGrid!.Slots[0].Object.Get<UiRect>()!.ScreenRect.Center);
        Until(() => vault.VaultState!.Vault!.GetItem(0) == Beanie && !BackpackScreen.LocalInventory()!.Contains(Beanie), "the hat in the vault");
        Until(() => !vault.VaultState!.IsDirty && PlatformConnection.Api!.VaultApi.Vault?.Encoded == vault.VaultState.Vault!.Encode(), "the vault saved");
        Paced(30);
        Shot("3-hat-in-the-vault");
        CloseWindow();
        Until(() => !BackpackScreen.LocalInventory()!.IsDirty, "the backpack saved");
        Paced(150);

        // A new session: the vault comes from the service.
        SignOutAndIn(User, Pass);
        Assert.False(BackpackScreen.LocalInventory()!.Contains(Beanie));
        var again = IntoTheVault();
        Until(() => again.VaultState!.Loaded && again.VaultGrid!.Slots[0].CurrentlyContains.Item == Beanie, "the hat in the vault again");
        Paced(30);
        Shot("4-next-session");
    }

    // From the square through the house door to the chest by the wall, and E.
    private BackpackScreen IntoTheVault()
    {
        IntoTheHouse();
        WalkTo(x: -4.2f, what: "the chest");
        WalkTo(z: -1.2f, what: "in front of the chest");
        var chest = Host!.Scenes.FindAll<Qel.Overworld.VaultChest>().Single();
        Until(() => chest.IsLocalPlayerInRange, "beside the chest");
        Paced(10);
        Shot("0-by-the-chest");
        Tap(E);
        Until(() => Host.Scenes.FindAll<BackpackScreen>().Any(s => s.Object.IsActiveInTree && s.VaultState != null), "the vault window");
        return Host.Scenes.FindAll<BackpackScreen>().First(s => s.Object.IsActiveInTree && s.VaultState != null);
    }
}
