namespace Velmora.Engine.Tweens;

/// <summary>
/// The running tweens of one host (<see cref="GameHost.Tweens"/>), stepped by the host once a frame
/// after routines, the inbox and asset deliveries, before late ticks. Tweens added while stepping
/// start on the next step; a finished tween leaves at once.
/// </summary>
public sealed class TweenRunner
{
    private readonly GameHost _host;
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private int _nextId;

    internal TweenRunner(GameHost host) => _host = host;

    public int Count => _running.Count + _added.Count;

    internal int NextId() => ++_nextId;

    internal double Now(bool unscaled) => unscaled ? _host.Time.RealNow : _host.Time.Now;

    internal Tween Add(Tween t)
    {
        _added.Add(t);
        return t;
    }

    // Steps every tween to the clock's now; the host's frame calls it once.
    internal void Step()
    {
        _running.AddRange(_added);
        _added.Clear();
        for (var i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.IsDone || t.Step()) continue;
        }
        _running.RemoveAll(t => t.IsDone);
    }

    internal static void Finish(Tween t, bool complete)
    {
        if (t.IsDone) return;
        t.MarkDone();
        if (complete)
        {
            t.Jump();
            t.RunCompletion();
        }
    }

    public bool IsRunning(int id) => Any(t => t.Id == id);

    public bool IsAnimating(object target) => Any(t => Matches(t, target));

    public Tween? Find(int id)
    {
        foreach (var t in _running) if (!t.IsDone && t.Id == id) return t;
        foreach (var t in _added) if (!t.IsDone && t.Id == id) return t;
        return null;
    }

    /// <summary>Cancels the tweens with this id; returns how many.</summary>
    public int Cancel(int id, bool complete = false) => CancelWhere(t => t.Id == id, complete);

    /// <summary>Cancels the tweens on a target (a scene object matches tweens on any of its parts).</summary>
    public int Cancel(object target, bool complete = false) => CancelWhere(t => Matches(t, target), complete);

    public void SetLoopCount(int id, int passes) => Find(id)?.SetLoopCount(passes);

    private int CancelWhere(Func<Tween, bool> match, bool complete)
    {
        var hits = new List<Tween>();
        foreach (var t in _running) if (!t.IsDone && match(t)) hits.Add(t);
        foreach (var t in _added) if (!t.IsDone && match(t)) hits.Add(t);
        foreach (var t in hits) Finish(t, complete);
        return hits.Count;
    }

    private bool Any(Func<Tween, bool> match)
    {
        foreach (var t in _running) if (!t.IsDone && match(t)) return true;
        foreach (var t in _added) if (!t.IsDone && match(t)) return true;
        return false;
    }

    private static bool Matches(Tween t, object target)
    {
        if (ReferenceEquals(t.Target, target)) return true;
        if (target is SceneObject so)
            return t.Target switch
            {
                Component c => c.Owner == so,
                Xform x => x.Object == so,
                _ => false,
            };
        return false;
    }
}
