/*
 * Holds one potion and its expiry time and tells listeners when Set or Clear changes them. Nothing
 * here watches the clock, so the caller must call Clear at expiry.
 */
namespace Qel.Zentrel.Models.Inventory;

/// <summary>The one active potion with its expiry time; kept in memory only, never stored.</summary>
public class PotionsContainer
{
    private ItemType _potion;
    private long _expirationTime;
    private event Action<ItemType, long>? _onPotionChanged;

    public ItemType Potion => _potion;

    public long ExpirationTime => _expirationTime;

    public void Set(ItemType potion, long expirationTime)
    {
        if (_potion == potion && _expirationTime == expirationTime)
        {
            return;
        }

        _potion = potion;
        _expirationTime = expirationTime;
        // Raised after both fields are assigned, so a listener reading the properties sees the new
        // pair.
        _onPotionChanged?.Invoke(potion, expirationTime);
    }

    public void Clear()
    {
        if (_potion == ItemType.EMPTY)
        {
            return;
        }

        _potion = ItemType.EMPTY;
        _expirationTime = 0;
        _onPotionChanged?.Invoke(ItemType.EMPTY, 0);
    }

    public void Listen(Action<ItemType, long> callback, bool callbackImmediately)
    {
        _onPotionChanged += callback;
        // Hands a late subscriber the current state without waiting for a change.
        if (callbackImmediately)
        {
            callback(_potion, _expirationTime);
        }
    }

    public void StopListening(Action<ItemType, long> callback) => _onPotionChanged -= callback;
}
