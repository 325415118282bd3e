using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Qel.Core.Vorn;

public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// One load or instantiation through the asset service: valid until released, with a status and a
/// result. A default (empty) handle is invalid.
/// </summary>
public sealed class AsyncOperationHandle<T> where T : class
{
    private readonly AssetHandle? _load;
    private bool _released;

    private AsyncOperationHandle(AssetHandle? load, bool valid)
    {
        _load = load;
        _released = !valid;
    }

    /// <summary>An invalid handle: nothing to release.</summary>
    [SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
    public static AsyncOperationHandle<T> Empty => new(null, valid: false);

    internal static AsyncOperationHandle<T> ForLoad(AssetHandle load) => new(load, valid: true);

    internal static AsyncOperationHandle<T> ForInstance() => new(null, valid: true);

    public bool IsValid() => !_released;

    public AsyncOperationStatus Status { get; private set; }

    public T? Result { get; private set; }

    public bool IsDone => Status != AsyncOperationStatus.None;

    /// <summary>The error text the asset service gave for a failure, if any.</summary>
    public string? Error { get; private set; }

    internal SceneObject? Instance { get; private set; }

    internal void Succeed(T result, SceneObject? instance = null)
    {
        Result = result;
        Instance = instance;
        Status = AsyncOperationStatus.Succeeded;
    }

    internal void Fail(string? error)
    {
        Error = error;
        Status = AsyncOperationStatus.Failed;
    }

    internal void ReleaseCore()
    {
        if (_released) return;
        _released = true;
        if (_load != null) Assets.Release(_load);
        else if (Instance.IsAlive()) Assets.ReleaseClone(Instance);
    }
}
