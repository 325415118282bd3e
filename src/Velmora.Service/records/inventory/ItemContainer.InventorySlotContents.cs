using Qel.Serialization;
namespace Qel.Zentrel.Models.Inventory;

public abstract partial class ItemContainer
{
    /// <summary>
    /// One slot. Listeners belong to the slot object and survive content changes; a slot
    /// notifies only when its pair actually changes.
    /// </summary>
    public class InventorySlotContents
    {
        [BinarySerialized(0)]
        private ItemType _item;
        [BinarySerialized(1)]
        private ulong _count;
        private readonly List<Action<ItemType, ulong>> _listeners = new();

        public ItemType Item
        {
            get => _item;
            set
            {
                if (_item == value)
                {
                    return;
                }

                _item = value;
                Notify();
            }
        }

        public ulong Count
        {
            get => _count;
            set
            {
                if (_count == value)
                {
                    return;
                }

                _count = value;
                Notify();
            }
        }

        /// <summary>Stores both and notifies once when either differs.</summary>
        public void Set(ItemType item, ulong count)
        {
            if (_item == item && _count == count)
            {
                return;
            }

            _item = item;
            _count = count;
            Notify();
        }

        public void AddListener(Action<ItemType, ulong> listener) => _listeners.Add(listener);

        /// <summary>Removes the first equal callback.</summary>
        public void RemoveListener(Action<ItemType, ulong> listener) => _listeners.Remove(listener);

        public void ClearListeners() => _listeners.Clear();

        private void Notify()
        {
            // Index loop: a listener list is not expected to change while it is being notified.
            for (int i = 0; i < _listeners.Count; i++)
            {
                _listeners[i](_item, _count);
            }
        }
    }
}
