/*
 * Tracks string tokens in a set and reads as true while the set is not empty. Set and Clear
 * compare the state before and after their change, and call the handlers only when it flips.
 */
namespace Qel.Core;

/// <summary>A flag several owners can hold at once: true while at least one token is held.</summary>
public sealed class TokenBool
{
    private readonly HashSet<string> _tokens = [];
    private Action<bool>? _onValueChanged;

    public TokenBool(Action<bool>? onValueChanged = null)
    {
        if (onValueChanged != null)
            OnValueChanged += onValueChanged;
    }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<bool>? OnValueChanged
    {
        add
        {
            Action<bool>? current, next;
            do
            {
                // Combining makes a new delegate, stored only if the field still holds the one
                // read here; otherwise the loop retries, so a concurrent subscription is not lost.
                current = _onValueChanged;
                next = (Action<bool>?)Delegate.Combine(current, value);
            }
            while (Interlocked.CompareExchange(ref _onValueChanged, next, current) != current);
        }
        remove
        {
            Action<bool>? current, next;
            do
            {
                current = _onValueChanged;
                next = (Action<bool>?)Delegate.Remove(current, value);
            }
            while (Interlocked.CompareExchange(ref _onValueChanged, next, current) != current);
        }
    }

    public bool Value => _tokens.Count > 0;

    public void Set(bool value, string token)
    {
        bool before = Value;
        if (value)
            _tokens.Add(token);
        else
            _tokens.Remove(token);
        // With A and B held, releasing A is silent and releasing B raises false. The set is
        // already updated, so handlers read the new Value.
        if (Value != before)
            _onValueChanged?.Invoke(Value);
    }

    public bool Contains(string token) => _tokens.Contains(token);

    public void Clear()
    {
        bool before = Value;
        _tokens.Clear();
        // Clearing an empty set raises nothing.
        if (before)
            _onValueChanged?.Invoke(false);
    }
}
