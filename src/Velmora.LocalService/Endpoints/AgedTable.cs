namespace Velmora.LocalService.Endpoints;

/// <summary>
/// A table in memory for what lasts a while and belongs to one player (battles, challenges, asked
/// questions, assignment registrations and plays): an entry unused for longer than its age is gone,
/// a player holds at most a few (their least recently used goes first), and the whole table at
/// most a cap, so no caller can grow the service's memory by starting things and never ending them.
/// </summary>
internal sealed class AgedTable<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<Entry>> _index;
    // Least recently used first.
    private readonly LinkedList<Entry> _order = new();
    private readonly Dictionary<long, int> _perOwner = [];
    private readonly Lock _gate = new();
    private readonly TimeProvider _clock;

    private sealed record Entry(TKey Key, long Owner, TValue Value)
    {
        public DateTimeOffset Used { get; set; }
    }

    public AgedTable(TimeProvider clock, TimeSpan age, int cap, int perOwner, IEqualityComparer<TKey>? comparer = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perOwner, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, perOwner);
        _clock = clock;
        Age = age;
        Cap = cap;
        PerOwner = perOwner;
        _index = new Dictionary<TKey, LinkedListNode<Entry>>(comparer);
    }

    public TimeSpan Age { get; }

    public int Cap { get; }

    public int PerOwner { get; }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                Expire(_clock.GetUtcNow());
                return _index.Count;
            }
        }
    }

    /// <summary>Adds or replaces the entry under <paramref name="key"/>, held by <paramref name="owner"/>.</summary>
    public void Set(TKey key, long owner, TValue value)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            Expire(now);
            Remove(key);
            Add(key, owner, value, now);
        }
    }

    /// <summary>The live entry under <paramref name="key"/> (its age starts again), or the one <paramref name="make"/> gives, added.</summary>
    public TValue GetOrAdd(TKey key, long owner, Func<TValue> make)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            Expire(now);
            if (Touch(key, now, out var found))
            {
                return found;
            }

            var value = make();
            Add(key, owner, value, now);
            return value;
        }
    }

    /// <summary>The live entry under <paramref name="key"/>; using it starts its age again.</summary>
    public bool TryGetValue(TKey key, out TValue value)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            Expire(now);
            return Touch(key, now, out value);
        }
    }

    private bool Touch(TKey key, DateTimeOffset now, out TValue value)
    {
        if (!_index.TryGetValue(key, out var node))
        {
            value = default!;
            return false;
        }

        node.Value.Used = now;
        _order.Remove(node);
        _order.AddLast(node);
        value = node.Value.Value;
        return true;
    }

    private void Add(TKey key, long owner, TValue value, DateTimeOffset now)
    {
        var node = _order.AddLast(new Entry(key, owner, value) { Used = now });
        _index[key] = node;
        var held = _perOwner[owner] = _perOwner.GetValueOrDefault(owner) + 1;
        if (held > PerOwner)
        {
            // The owner's least recently used entry makes room; nobody else's.
            for (var at = _order.First; at is not null; at = at.Next)
            {
                if (at.Value.Owner == owner)
                {
                    Remove(at.Value.Key);
                    break;
                }
            }
        }

        while (_index.Count > Cap && _order.First is { } oldest)
        {
            Remove(oldest.Value.Key);
        }
    }

    private void Expire(DateTimeOffset now)
    {
        while (_order.First is { } oldest && now - oldest.Value.Used > Age)
        {
            Remove(oldest.Value.Key);
        }
    }

    private void Remove(TKey key)
    {
        if (!_index.Remove(key, out var node))
        {
            return;
        }

        _order.Remove(node);
        var owner = node.Value.Owner;
        if (--_perOwner[owner] == 0)
        {
            _perOwner.Remove(owner);
        }
    }
}
