using System.Collections;

namespace Velmora.Engine;

/// <summary>Every running routine of one host, resumed by the frame loop.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly FrameTime _time;

    public RoutineRunner(FrameTime time) => _time = time;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator steps, bool scheduled)
    {
        var r = new Routine(owner, steps, scheduled);
        _routines.Add(r);
        r.Step(_time);
        return r;
    }

    public void StopAll(Component owner, bool scheduledOnly = false)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && (!scheduledOnly || r.Scheduled)) r.Stop();
    }

    /// <summary>Resumes routines that are due; those started meanwhile wait for the next frame.</summary>
    public void Resume(bool endOfFrame)
    {
        var n = _routines.Count;
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDue(_time, endOfFrame)) r.Step(_time);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
