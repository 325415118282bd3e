using Velmora.Engine.Diagnostics;

namespace Velmora.Engine;

/// <summary>The running tweens of one host, stepped once a frame after routines.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly FrameTime _time;

    internal TweenRunner(FrameTime time) => _time = time;

    public int Count => _tweens.Count;

    internal void Add(Tween t) => _tweens.Add(t);

    internal int Cancel(object key, bool complete)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsRunning || !t.Matches(key)) continue;
            try
            {
                t.Kill(complete);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("A tween callback failed", ex);
            }
            n++;
        }
        return n;
    }

    internal bool Any(object key)
    {
        foreach (var t in _tweens)
            if (t.IsRunning && t.Matches(key)) return true;
        return false;
    }

    /// <summary>Steps the tweens that existed when the step began; ones made meanwhile start next frame.</summary>
    internal void Step()
    {
        var n = _tweens.Count;
        if (n == 0) return;
        for (var i = 0; i < n; i++) _tweens[i].Step(_time);
        _tweens.RemoveAll(static t => !t.IsRunning);
    }
}
