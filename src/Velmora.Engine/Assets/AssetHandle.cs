namespace Velmora.Engine;

public enum AssetState
{
    Pending,
    Loaded,
    Failed,
}

/// <summary>Base of typed handles, so the service can keep them in one list.</summary>
public abstract class AssetHandle : IPending
{
    internal AssetHandle(string address) => Address = address;

    public string Address { get; }

    public AssetState State { get; protected set; }

    public string? Error { get; protected set; }

    /// <summary>False once released.</summary>
    public bool IsLive { get; internal set; } = true;

    public bool IsDone => State != AssetState.Pending;

    internal abstract void Complete(object? asset, string? error);

    internal abstract Type AssetType { get; }
}

/// <summary>
/// A requested asset. <see cref="Arrived"/> is raised once on the main thread when it finishes
/// (loaded or failed); a handler added after that runs at once.
/// </summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private Action<AssetHandle<T>>? _arrived;

    internal AssetHandle(string address) : base(address) { }

    public T? Asset { get; private set; }

    internal override Type AssetType => typeof(T);

    public event Action<AssetHandle<T>> Arrived
    {
        add
        {
            if (IsDone) value(this);
            else _arrived += value;
        }
        remove => _arrived -= value;
    }

    internal override void Complete(object? asset, string? error)
    {
        if (IsDone) return;
        if (error is null && asset is T t)
        {
            Asset = t;
            State = AssetState.Loaded;
        }
        else
        {
            Error = error ?? $"\"{Address}\" is not a {typeof(T).Name}.";
            State = AssetState.Failed;
        }
        var handlers = _arrived;
        _arrived = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AssetHandle<T>>)d)(this);
            }
            catch (Exception ex)
            {
                Diagnostics.EngineLog.Exception($"A handler for asset \"{Address}\" failed", ex);
            }
        }
    }
}
