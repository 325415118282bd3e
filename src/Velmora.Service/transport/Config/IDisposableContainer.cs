namespace Qel.Zentrel.Utils;

/// <summary>An owner of disposable children.</summary>
public interface IDisposableContainer
{
    T AddDisposable<T>(T child, Action<IDisposable>? onDisposing = null) where T : IDisposable;
    void DisposeChild<T>(T child) where T : IDisposable;
}
