namespace Qel.Zentrel.Utils;

/// <summary>
/// Owns disposable children and disposes them from the last added to the first; each child's
/// on-disposing callbacks run, in registration order, just before the child is disposed.
/// </summary>
public sealed class DisposableContainer : IDisposableContainer, IDisposable
{
    private readonly List<IDisposable?> _disposables = new();
    private readonly Dictionary<IDisposable, List<Action<IDisposable>>> _onDisposingCallbacks = new(ReferenceEqualityComparer.Instance);
    private bool _isDisposed;

    public T AddDisposable<T>(T child, Action<IDisposable>? onDisposing = null) where T : IDisposable
    {
        _disposables.Add(child);
        if (onDisposing != null)
        {
            RegisterOnDisposingCallback(child, onDisposing);
        }

        return child;
    }

    public void RegisterOnDisposingCallback(IDisposable child, Action<IDisposable> onDisposing)
    {
        if (!_onDisposingCallbacks.TryGetValue(child, out var list))
        {
            list = new List<Action<IDisposable>>();
            _onDisposingCallbacks[child] = list;
        }

        list.Add(onDisposing);
    }

    public void DisposeChild<T>(T child) where T : IDisposable
    {
        int index = _disposables.FindIndex(d => ReferenceEquals(d, child));
        if (index < 0)
        {
            return;
        }

        _disposables.RemoveAt(index);
        RunCallbacks(child);
        child.Dispose();
    }

    public void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        for (int i = _disposables.Count - 1; i >= 0; i--)
        {
            var child = _disposables[i];
            if (child == null)
            {
                continue;
            }

            RunCallbacks(child);
            child.Dispose();
            _disposables[i] = null;
        }

        _onDisposingCallbacks.Clear();
        _disposables.Clear();
        _isDisposed = true;
    }

    private void RunCallbacks(IDisposable child)
    {
        if (_onDisposingCallbacks.Remove(child, out var callbacks))
        {
            foreach (var callback in callbacks)
            {
                callback(child);
            }
        }
    }
}
