namespace Qel.Adventure;

/// <summary>One piece of work of an avatar's loading queue: it waits for its load, then runs in its turn.</summary>
public interface ILoadingWork
{
    bool IsLoaded { get; }

    void DoWork();
}

/// <summary>Work that needs something loaded first (an item's template, an emote's move).</summary>
public sealed class LoadingWork<T>(Action<T?>? work, Action onLoaded) : ILoadingWork
{
    private T? _result;

    public bool IsLoaded { get; private set; }

    public void SetLoaded(T? result)
    {
        if (IsLoaded)
        {
            Qel.Core.Log.Warning("[AvatarDisplay] A load was delivered twice; the second is ignored.");
            return;
        }
        _result = result;
        IsLoaded = true;
        onLoaded();
    }

    public void DoWork() => work?.Invoke(_result);
}

/// <summary>Work that needs nothing loaded (the appearance pass at the end of a rebuild).</summary>
public sealed class LoadingWork(Action? work, Action onLoaded) : ILoadingWork
{
    public bool IsLoaded { get; private set; }

    public void SetLoaded()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        onLoaded();
    }

    public void DoWork() => work?.Invoke();
}

/// <summary>
/// The avatar's loads in the order they were asked for. Nothing runs until everything queued has
/// arrived; then every work runs in queue order, so a rebuild dresses all thirteen slots in one go (a
/// half-dressed avatar is never shown), a slot changed during a rebuild is dressed after the
/// rebuild's own items, and an emote asked for meanwhile plays on the finished avatar. Work queued by
/// a work that is running waits for the next round. Dropped works (a rebuild clears the queue) find
/// nothing to run when their loads arrive late.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "It is a queue: works run in the order they were added.")]
public sealed class LoadingQueue
{
    private List<ILoadingWork>? _loadingQueue = [];
    private bool _running;

    /// <summary>How many works wait now.</summary>
    public int Count => _loadingQueue?.Count ?? 0;

    public bool IsDestroyed => _loadingQueue is null;

    /// <summary>Queues work that needs <typeparamref name="T"/> first; the caller delivers it through the returned work.</summary>
    public LoadingWork<T> Add<T>(Action<T?>? work)
    {
        var w = new LoadingWork<T>(work, ProcessQueueIfAllLoaded);
        _loadingQueue?.Add(w);
        return w;
    }

    /// <summary>Queues work that needs nothing loaded: it runs in its turn, at once when nothing waits ahead of it.</summary>
    public void AddWork(Action work)
    {
        var w = new LoadingWork(work, ProcessQueueIfAllLoaded);
        _loadingQueue?.Add(w);
        w.SetLoaded();
    }

    public void ProcessQueueIfAllLoaded()
    {
        if (_loadingQueue is not { Count: > 0 } queue || _running) return;
        foreach (var w in queue)
            if (!w.IsLoaded) return;
        // Taken out first: a work may queue more (a build listener dressing the avatar again).
        var batch = queue.ToArray();
        queue.Clear();
        _running = true;
        try
        {
            foreach (var w in batch)
            {
                if (_loadingQueue is null) break;
                w.DoWork();
            }
        }
        finally
        {
            _running = false;
        }
        ProcessQueueIfAllLoaded();
    }

    public void Clear() => _loadingQueue?.Clear();

    public void Destroy() => _loadingQueue = null;
}
