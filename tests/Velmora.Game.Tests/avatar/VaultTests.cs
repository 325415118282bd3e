using Qel.Adventure;
using Qel.Adventure.House;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Avatar;

/// <summary>
/// The house vault's window against the local service: nothing goes in or out before the stored
/// vault has arrived, a first load that fails offers to try again, and a save that fails stays owed
/// and is sent again, so what was stored is what the next session finds.
/// </summary>
public sealed class VaultTests : CallsFixture
{
    private static readonly ItemType SunCap = (ItemType)0x1001;

    public VaultTests() : base(withContent: true)
    {
    }

    private BackpackScreen? Screen() => Host.Scenes.FindAll<BackpackScreen>().FirstOrDefault(s => s.Object.IsActiveInTree && s.VaultState != null);

    [Fact]
    public void A_vault_that_failed_to_load_takes_nothing_until_it_loads_and_a_refused_save_is_sent_again()
    {
        SignIn();
        var inventory = BackpackScreen.LocalInventory()!;
        inventory.AddItemToBackpack(SunCap, 1);
        Host.StepFrames(30);
        Service.Faults.Add(new FaultRule("/zentrel/dynamic_state/get_user_state", FaultKind.Refuse) { Error = "refused", Message = "busy", Count = null });
        PopupManager.ShowHouseVaultDisplayPopup(null);
        StepUntil(() => Screen() is { VaultState.LoadFailed.IsActiveInTree: true }, "the failed load's choice");
        Service.Faults.Clear();
        var screen = Screen()!;
        var state = screen.VaultState!;

        // Before the vault is here a drop into it does nothing, so an empty vault can never be saved over the stored one.
        var cap = new InventoryMoves.Slot(SlotTypes.Backpack, inventory.GetBackpackIndex(SunCap), SunCap);
        Assert.False(state.Loaded);
        Assert.Null(screen.Window!.TargetVault);
        Assert.False(InventoryMoves.Move(inventory, screen.Window.TargetVault, cap, new InventoryMoves.Slot(SlotTypes.Vault, -1, ItemType.EMPTY), InventoryMoves.AskAmount));
        Assert.False(state.IsDirty);

        // "Try again" loads it (a new player has none yet) and the vault takes the cap.
        var retry = state.LoadFailed!.FindAllInChildren<global::Velmora.Engine.UI.UiButton>().First();
        Host.StepFrames(40);
        Host.Click(retry.Object.Get<global::Velmora.Engine.UI.UiRect>()!.ScreenRect.Center);
        StepUntil(() => state.Loaded, "the vault loaded");
        Assert.Same(state.Vault, screen.Window.TargetVault);
        var saves = Refuse("/zentrel/dynamic_state/save_user_state", "busy");
        Assert.True(InventoryMoves.Move(inventory, screen.Window.TargetVault, cap, new InventoryMoves.Slot(SlotTypes.Vault, -1, ItemType.EMPTY), InventoryMoves.AskAmount));
        Assert.False(inventory.Contains(SunCap));

        // The first save is refused; the change stays owed and goes a little later.
        StepUntil(() => Service.Faults.Served(saves) == 1, "the refused save");
        Host.StepFrames(5);
        Assert.True(state.IsDirty);
        Assert.Null(PC.Api!.VaultApi.Vault);
        StepUntil(() => PC.Api!.VaultApi.Vault?.Encoded == state.Vault!.Encode() && !state.IsDirty, "the vault saved");

        // The stored record, loaded afresh, holds the cap.
        PC.Api!.Store.Vault = null;
        Qel.Zentrel.Models.VaultModel? stored = null;
        PC.GetVault(new Qel.ReferenceCallback<Qel.Zentrel.Models.VaultModel?>(PC.Instance, m => stored = m), null);
        StepUntil(() => stored != null, "the stored vault");
        var check = new SceneObject("Check").Add<Vault>();
        check.SetModel(stored);
        Assert.Equal(SunCap, check.GetItem(0));
    }
}
