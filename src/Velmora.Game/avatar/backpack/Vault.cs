using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Qel.Adventure.House;

/// <summary>
/// The storage chest of the player's house: an unbounded list of item stacks beside the inventory,
/// stored on the service as the Base64 text of its container. Storing an item it already holds adds
/// to that slot; taking the last one out removes the slot.
/// </summary>
public sealed class Vault : Component
{
    public const int InitialCapacity = 42;

    private UnboundedItemContainer _container = new(InitialCapacity, supportsStacking: true);

    public int Size => _container.SlotCount;

    public event Action? OnSlotAdded
    {
        add => _container.OnSlotAdded += value;
        remove => _container.OnSlotAdded -= value;
    }

    public event Action<int>? OnSlotRemoved
    {
        add => _container.OnSlotRemoved += value;
        remove => _container.OnSlotRemoved -= value;
    }

    public int AddItem(ItemContainer.ItemAndCount item) => AddItem(item.Item, item.Count);

    public int AddItem(ItemType item, ulong count) => item == ItemType.EMPTY || count == 0 ? -1 : _container.AddItem(item, count);

    public ItemType GetItem(int index) => _container.GetItem(index);

    public ulong GetItemCount(int index) => _container.GetItemCount(index);

    public void SwapItem(int indexA, int indexB) => _container.SwapItem(indexA, indexB);

    /// <summary>Takes <paramref name="amount"/> from a slot: the slot's item and what is left in it (0 when the slot went).</summary>
    public ItemContainer.ItemAndCount Remove(int index, uint amount) => _container.Remove(index, amount);

    public void ClearItems() => _container.ClearItems();

    public void ListenToAll(Action<ItemType, ulong> callback) => _container.ListenToAll(callback);

    public void StopListeningToAll(Action<ItemType, ulong> callback) => _container.StopListeningToAll(callback);

    /// <summary>
    /// Loads a stored record: none or an empty text empties the vault. The text is read in full before
    /// a slot changes, so a damaged record leaves the contents as they were and throws to the caller.
    /// </summary>
    public void SetModel(VaultModel? model)
    {
        using var scope = new ProfileScope("Vault.SetVault");
        if (string.IsNullOrEmpty(model?.Encoded))
        {
            ClearItems();
            return;
        }

        Read(new UnboundedItemContainer(InitialCapacity, supportsStacking: true), model.Encoded);
        using (new ProfileScope("Vault.ReloadBuffer")) Read(_container, model.Encoded);
    }

    private static void Read(ItemContainer container, string encoded)
    {
        using var buffer = CollectionCache.AcquireByteBufferScoped();
        buffer.Value.FromBase64String(encoded);
        container.Load(buffer.Value);
    }

    public string Encode() => _container.Encode();

    /// <summary>Replaces the container (listeners of the old one stay with it).</summary>
    public void SetContainer(UnboundedItemContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _container = container;
    }
}
