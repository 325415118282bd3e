using Qel.Adventure;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Game.Tests.App.Calls;
using Velmora.LocalService.Faults;
using PC = Qel.Velmora.Platform.PlatformConnection;

namespace Velmora.Game.Tests.Avatar;

/// <summary>The local player's inventory against the local service: throttled saves, refusals retried, the name sent until it is taken.</summary>
public sealed class LocalInventoryTests : CallsFixture
{
    public LocalInventoryTests() : base(withContent: true)
    {
    }

    // The town's local player, once its first (default) inventory went to the service.
    private LocalInventory Start()
    {
        SignIn();
        var local = Host.Scenes.FindAll<LocalInventory>().Single();
        StepUntil(() => !local.Inventory.IsDirty && !PC.Api!.InventoryApi.HasUnsavedChanges && PC.GetInventory()?.Encoded is { Length: > 0 }, "the first save");
        return local;
    }

    private static InventoryContainer Stored()
    {
        var c = new InventoryContainer();
        c.SetInventory(PC.GetInventory()!.Encoded!, PC.GetInventory()!.Version);
        return c;
    }

    [Fact]
    public void Saves_go_at_once_after_quiet_then_gather_for_two_seconds_and_a_refused_one_is_kept_and_sent_again_later()
    {
        var local = Start();
        var saves = new FaultRule("/zentrel/inventory/save", FaultKind.Delay) { Count = null };
        Service.Faults.Add(saves);
        // A new player's default inventory, with the default emotes, was saved.
        Assert.Equal(ItemCatalogueTests.Shipped.Value.DefaultEmotes[0]!.ItemType, Stored().GetEquippedEmote(0));

        // Two changes inside the two seconds after a save go out together when they end (the
        // creator's free clothes, which the service lets any player save).
        Host.Step(2.5f);
        local.Inventory.AddItemToBackpack((ItemType)0x2001, 1);
        Host.Step(0.01f);
        Assert.False(local.Inventory.IsDirty);
        local.Inventory.AddItemToBackpack((ItemType)0x2002, 1);
        Host.Step(0.5f);
        local.Inventory.AddItemToBackpack((ItemType)0x3001, 1);
        Host.Step(1.0f);
        Assert.True(local.Inventory.IsDirty);
        Host.Step(0.6f);
        Assert.False(local.Inventory.IsDirty);
        StepUntil(() => Service.Faults.Served(saves) == 2 && !PC.Api!.InventoryApi.HasUnsavedChanges, "the gathered save");
        Assert.Equal(3, Stored().BackpackSize);

        // Refused: the change stays owed and goes again after a longer wait, not lost.
        Host.Step(2.5f);
        Service.Faults.Clear();
        Refuse("/zentrel/inventory/save", "busy");
        local.Inventory.AddItemToBackpack((ItemType)0x3002, 1);
        Host.Step(0.01f);
        StepUntil(() => local.Refusals == 1, "the refusal");
        Assert.True(local.Inventory.IsDirty);
        Assert.True(Logged("SaveInventory failed: \""));
        Host.Step(3f);
        Assert.True(local.Inventory.IsDirty); // backing off: 4 seconds after one refusal
        Host.Step(1.5f);
        Assert.False(local.Inventory.IsDirty);
        StepUntil(() => local.Refusals == 0 && !PC.Api!.InventoryApi.HasUnsavedChanges, "the retried save");
        Assert.Equal(4, Stored().BackpackSize);

        // Leaving (a scene change, the object's end) saves a pending change without waiting.
        local.Inventory.AddItemToBackpack((ItemType)0x4001, 1);
        Host.Step(0.01f);
        local.Inventory.AddItemToBackpack((ItemType)0x4002, 1);
        local.Object.SetActive(false);
        Assert.False(local.Inventory.IsDirty);
        StepUntil(() => !PC.Api!.InventoryApi.HasUnsavedChanges && Stored().BackpackSize == 6, "the save on leaving");
    }

    [Fact]
    public void A_refused_name_stays_owed_and_is_sent_again_and_a_damaged_stored_record_is_never_saved_over()
    {
        var local = Start();
        Host.Step(0.01f);
        var names = ItemCatalogueTests.Shipped.Value;
        // A title alone (a new player's default) names nobody: nothing is sent while a name is missing.
        local.Inventory.UpdateName(names.GetItemsOwnedByEveryone(ItemCategory.Title)[0]);
        local.Inventory.UpdateName(names.GetItemsOwnedByEveryone(ItemCategory.FirstName)[1]);
        local.Inventory.UpdatePlayerAvatarNameIfChanged();
        for (var i = 0; i < 50; i++)
        {
            Host.Step();
            Thread.Sleep(10);
        }

        Assert.False(Logged("Player Avatar Data Name Updated"));
        Assert.True(local.Inventory.IsNameDirty);
        local.Inventory.UpdateName(names.GetItemsOwnedByEveryone(ItemCategory.LastName)[1]);
        Refuse("/zentrel/player/set_player_avatar_data", "name service busy");
        local.Inventory.UpdatePlayerAvatarNameIfChanged();
        StepUntil(() => Logged("name service busy"), "the refused name");
        Host.Step();
        Assert.True(local.Inventory.IsNameDirty);
        local.Inventory.UpdatePlayerAvatarNameIfChanged();
        StepUntil(() => Logged("Player Avatar Data Name Updated"), "the name taken");
        Assert.False(local.Inventory.IsNameDirty);

        // A record that cannot be read loads nothing, marks nothing and leaves saving off.
        StepUntil(() => !PC.Api!.InventoryApi.HasUnsavedChanges, "the saves");
        var saves = new FaultRule("/zentrel/inventory/save", FaultKind.Delay) { Count = null };
        Service.Faults.Add(saves);
        PC.SetInventory(new InventoryModel { Encoded = "AAAA", Version = 4, Revision = PC.GetInventory()!.Revision });
        var broken = new SceneObject("Broken").Add<LocalInventory>();
        Assert.False(broken.AllowSaving);
        broken.Inventory.AddItemToBackpack((ItemType)0x1001, 1);
        Host.StepFrames(5);
        Assert.False(broken.Inventory.IsDirty);
        Assert.Equal(0, Service.Faults.Served(saves));
        Assert.True(Logged("could not be read"));
    }

    [Fact]
    public void The_binding_holds_the_loading_screen_until_the_first_build_and_gives_it_back_when_disabled_before()
    {
        Start();
        var screen = Qel.App.LoadingScreen.Instance!;
        AvatarInventoryBinding Bound(out Inventory inventory, out AvatarDisplay display)
        {
            var o = new SceneObject("Avatar");
            o.SetActive(false);
            inventory = o.Add<Inventory>();
            display = o.Add<AvatarDisplay>();
            var binding = o.Add<AvatarInventoryBinding>();
            binding.ShowLoadingScreenUntilBuilt = true;
            o.SetActive(true);
            return binding;
        }

        // Disabled before its inventory ever loaded: the token goes at once, not at the time-out.
        var early = Bound(out _, out _);
        Assert.True(screen.HoldsLoadingToken(AvatarInventoryBinding.cLOADING_TOKEN));
        early.Object.SetActive(false);
        Assert.False(screen.HoldsLoadingToken(AvatarInventoryBinding.cLOADING_TOKEN));

        var binding = Bound(out var inventory, out var display);
        Host.StepFrames(3);
        Assert.Equal(0, display.Builds);
        inventory.SetInventory(PC.GetInventory());
        Host.StepFrames(2);
        Assert.Equal(1, display.Builds);
        Assert.False(binding.HoldsLoadingToken);
        Assert.False(screen.HoldsLoadingToken(AvatarInventoryBinding.cLOADING_TOKEN));
        inventory.SetPaperdollItem(InventoryPaperdoll.HEAD, (ItemType)0x1003);
        Host.StepFrames(2);
        Assert.Equal(2, display.Builds);
        Assert.Equal((ItemType)0x1003, display.Look!.Hat.SafeItemType());
    }

    [Fact]
    public void A_battle_history_save_the_service_refuses_is_kept_and_sent_again_on_a_timer()
    {
        Start();
        var player = Qel.Avatar.LocalPlayer.GetSharedObject()!;
        StepUntil(() => Qel.Avatar.LocalPlayer.History != null, "the battle history");
        Refuse("/zentrel/dynamic_state/save_user_state", "state store busy");
        player.OnTrainerDefeated(7);
        player.OnTrainerDefeated(7); // once is enough
        StepUntil(() => Logged("state store busy"), "the refusal");
        Host.Step();
        Assert.True(player.HistoryUnsaved);
        var saves = new FaultRule("/zentrel/dynamic_state/save_user_state", FaultKind.Delay) { Count = null };
        Service.Faults.Add(saves);
        Host.Step(Qel.Avatar.LocalPlayer.HistoryRetrySeconds / 2);
        Host.StepFrames(3);
        Assert.Equal(0, Service.Faults.Served(saves)); // waits before trying again
        for (var i = 0; i < 50 && Service.Faults.Served(saves) == 0; i++) Host.Step(0.25f);
        StepUntil(() => !player.HistoryUnsaved, "the retried save");

        // What the service holds now has the trainer, once.
        Store.BattleHistory = null;
        Qel.Zentrel.Models.BattleHistory.BattleHistory? loaded = null;
        PC.LoadUserBattleHistory(1, Owned<Qel.Zentrel.Models.BattleHistory.BattleHistory?>(h => loaded = h), e => Assert.Fail(e));
        StepUntil(() => loaded != null, "the stored history");
        Assert.Equal([(ushort)7], loaded!.DefeatedTrainersIDs);
    }
}
