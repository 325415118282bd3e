using System.Collections;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The scene object behind <see cref="VornThread"/>: it owns the scheduler's delays and routines and
/// runs its every-update, late-update and fixed-step hand-offs. Kept across scene loads; a second
/// one removes itself.
/// </summary>
public sealed class VornThreadComponent : Component
{
    private readonly Dictionary<IEnumerator, Routine> _routines = new(ReferenceEqualityComparer.Instance);
    private readonly List<Routine> _delayed = new();
    private VornScheduler? _scheduler;

    protected override void Enabled()
    {
        var scheduler = GameContext.For(Object.Host).Scheduler;
        if (scheduler == null || !scheduler.TryClaim(this))
        {
            var self = Object;
            RenderUtils.Destroy(self);
            return;
        }
        _scheduler = scheduler;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    protected override void Disabled() => _scheduler?.Release(this);

    protected override void Destroyed() => _scheduler?.Release(this);

    // A second dispatcher lives until the end of its first frame; only the live one drains.
    private bool IsCurrent => _scheduler?.IsCurrent(this) == true;

    protected override void Tick()
    {
        if (IsCurrent) _scheduler!.RunUpdate();
    }

    protected override void LateTick()
    {
        if (IsCurrent) _scheduler!.RunLateUpdate();
    }

    protected override void FixedTick()
    {
        if (IsCurrent) _scheduler!.RunFixedUpdate();
    }

    // No frame follows the quit, so the object goes at once.
    protected override void AppQuitting() => Object.DestroyNow();

    /// <summary>Routines started through the dispatcher that are still running.</summary>
    internal int RunningRoutineCount
    {
        get
        {
            PruneRoutines();
            return _routines.Count;
        }
    }

    internal void StartRoutine(IEnumerator routine)
    {
        PruneRoutines();
        _routines[routine] = Run(routine);
    }

    internal void StopRoutine(IEnumerator routine)
    {
        if (_routines.Remove(routine, out var r)) Stop(r);
    }

    internal void StartDelayed(IEnumerator steps)
    {
        _delayed.RemoveAll(static r => !r.IsRunning);
        _delayed.Add(Run(steps));
    }

    internal void StopAllDelayed()
    {
        foreach (var r in _delayed) Stop(r);
        _delayed.Clear();
    }

    private void PruneRoutines()
    {
        if (_routines.Count == 0) return;
        using var scope = CollectionCache.AcquireListScoped<IEnumerator>();
        foreach (var (key, r) in _routines)
            if (!r.IsRunning) scope.Value.Add(key);
        foreach (var key in scope.Value) _routines.Remove(key);
    }
}
