namespace Qel.Core.Vorn;

/// <summary>The handles of one owner, released together when the owner goes away.</summary>
public sealed class AddressableHandleGroup<T> where T : class
{
    private readonly List<AsyncOperationHandle<T>> _handles = new();

    public int Count => _handles.Count;

    public void AddHandle(AsyncOperationHandle<T> handle) => _handles.Add(handle);

    /// <summary>Releases every valid handle in the order added, then empties the group.</summary>
    public void ReleaseHandles()
    {
        foreach (var h in _handles) AddressableHelpers.Release(h);
        _handles.Clear();
    }
}
