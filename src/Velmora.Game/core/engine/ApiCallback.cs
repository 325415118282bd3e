namespace Qel;

/// <summary>A completion callback taking a <typeparamref name="T"/>; the base of owner-bound callbacks.</summary>
public class ApiCallback<T>
{
    protected readonly Action<T>? _callback;

    public ApiCallback(Action<T>? callback) => _callback = callback;

    /// <summary>Calls the callback if set; true in every case.</summary>
    public virtual bool Invoke(T data)
    {
        _callback?.Invoke(data);
        return true;
    }
}
