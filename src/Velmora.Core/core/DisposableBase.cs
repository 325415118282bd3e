namespace Qel.Core;

/// <summary>
/// Base of every owner of other objects: disposal runs once, hooks in a fixed order
/// (<see cref="OnDisposeManaged"/>, <see cref="FreeUnmanaged"/>, <see cref="NullLargeFields"/>).
/// The flag is set after the hooks, so a hook that throws leaves the object not disposed.
/// </summary>
public abstract class DisposableBase : IDisposable
{
    private bool _isDisposed;

    public bool IsDisposed => _isDisposed;

    ~DisposableBase()
    {
        try
        {
            Dispose(false);
        }
        catch (Exception e)
        {
            // A throw on the finalizer thread would end the process.
            Log.Exception(e);
        }
    }

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool isDisposing)
    {
        if (_isDisposed)
            return;
        if (isDisposing)
            OnDisposeManaged();
        FreeUnmanaged();
        NullLargeFields();
        _isDisposed = true;
    }

    protected virtual void OnDisposeManaged() { }

    protected virtual void FreeUnmanaged() { }

    protected virtual void NullLargeFields() { }
}
