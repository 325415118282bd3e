namespace Qel.Zentrel.Client;

/// <summary>
/// The one family of completions bound to the lifetime of their owner: once the owner reports that
/// it is gone, the call is dropped. Plain delegates convert implicitly and count as always alive;
/// the game's owner-bound form (an engine object as the owner) derives from it.
/// </summary>
public class ReferenceCallback<T>
{
    private readonly Action<T> _action;
    private readonly Func<bool>? _isOwnerAlive;

    public ReferenceCallback(Action<T> action, Func<bool>? isOwnerAlive = null)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        _isOwnerAlive = isOwnerAlive;
    }

    /// <summary>The owner's liveness check, shared by callbacks bound to the same owner.</summary>
    public Func<bool>? OwnerAlive => _isOwnerAlive;

    public bool IsAlive => _isOwnerAlive?.Invoke() ?? true;

    /// <summary>Calls the action unless the owner is gone.</summary>
    public void Invoke(T value)
    {
        if (IsAlive)
        {
            _action(value);
        }
    }

    public static implicit operator ReferenceCallback<T>(Action<T> action) => new(action);
}

/// <summary>An owner-bound completion without a value.</summary>
public class ReferenceCallback
{
    private readonly Action _action;
    private readonly Func<bool>? _isOwnerAlive;

    public ReferenceCallback(Action action, Func<bool>? isOwnerAlive = null)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        _isOwnerAlive = isOwnerAlive;
    }

    public bool IsAlive => _isOwnerAlive?.Invoke() ?? true;

    public void Invoke()
    {
        if (IsAlive)
        {
            _action();
        }
    }

    public static implicit operator ReferenceCallback(Action action) => new(action);
}
