namespace Qel.Zentrel.Client.Players;

/// <summary>
/// One cached value's changes on their way to the service (coins, experience, the level), sent one
/// at a time: a change goes once the one before it is answered, so each names the value the service
/// confirmed. The service refuses a change whose expected value is not its own, and two changes sent
/// together could reach it in either order: the later-sent one arriving first would be refused and
/// lost. Forgetting (a sign-out) starts a new generation, so a late answer of the last session's
/// change takes nothing off the next session's.
/// </summary>
/// <param name="delta">How much a change moves the value (0 for a change that sets it).</param>
internal sealed class ChangeQueue<TChange>(Func<TChange, int> delta)
{
    private readonly Queue<TChange> _waiting = new();
    private int _generation;

    public int Count => _waiting.Count;

    /// <summary>The change on its way to the service: the oldest.</summary>
    public TChange Current => _waiting.Peek();

    /// <summary>The change added last.</summary>
    public TChange Newest => _waiting.Last();

    /// <summary>The deltas of every change not answered yet, the one on its way among them.</summary>
    public int Unanswered => _waiting.Sum(delta);

    /// <summary>Adds a change; <paramref name="send"/> sends it at once when no other waits.</summary>
    public void Add(TChange change, Action send)
    {
        _waiting.Enqueue(change);
        if (_waiting.Count == 1)
        {
            send();
        }
    }

    /// <summary>
    /// Called as the current change is sent: the returned step, called with its answer, takes it off
    /// the queue and says whether the answer still counts (false after a sign-out).
    /// </summary>
    public Func<bool> Sending()
    {
        var generation = _generation;
        return () =>
        {
            if (generation != _generation)
            {
                return false;
            }

            _waiting.Dequeue();
            return true;
        };
    }

    public void Forget()
    {
        _generation++;
        _waiting.Clear();
    }
}
