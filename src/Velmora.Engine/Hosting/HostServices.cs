namespace Velmora.Engine;

/// <summary>
/// Objects that the layers above the engine attach to one host (the game's context, for one), one
/// per type. They live as long as the host: those that are <see cref="IDisposable"/> are disposed
/// with it, newest first. Main thread only.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<object> _order = new();

    /// <summary>The object of type <typeparamref name="T"/>, or null when none is attached.</summary>
    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The attached object of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (_byType.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = create() ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} made nothing.");
        // The factory may have attached one itself.
        if (_byType.TryGetValue(typeof(T), out o)) return (T)o;
        _byType[typeof(T)] = made;
        _order.Add(made);
        return made;
    }

    /// <summary>Attaches <paramref name="service"/>; a second object of the same type is refused.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_byType.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"This host already has a {typeof(T).Name}.");
        _order.Add(service);
    }

    internal void DisposeAll()
    {
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            try
            {
                (_order[i] as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Diagnostics.EngineLog.Exception($"{_order[i].GetType().Name} could not be disposed", ex);
            }
        }
        _order.Clear();
        _byType.Clear();
    }
}
