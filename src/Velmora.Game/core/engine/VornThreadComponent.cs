using System.Collections;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The scene object behind <see cref="VornThread"/>: its update, late update and fixed step run the
/// three drains. Kept across scene loads; a second one removes itself.
/// </summary>
public sealed class VornThreadComponent : Component
{
    private readonly Dictionary<IEnumerator, Routine> _routines = new(ReferenceEqualityComparer.Instance);

    protected override void Enabled()
    {
        var host = EngineContext.Current;
        if (host == null || !VornThread.TryClaim(this, host.Time))
        {
            var self = Object;
            RenderUtils.Destroy(self);
            return;
        }
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
    }

    protected override void Disabled() => VornThread.Release(this);

    protected override void Destroyed() => VornThread.Release(this);

    // A second dispatcher lives until the end of its first frame; only the live one drains.
    private bool IsCurrent => VornThread.Instance == this;

    protected override void Tick()
    {
        if (IsCurrent) VornThread.RunUpdate(Clock.Delta, Clock.RealDelta);
    }

    protected override void LateTick()
    {
        if (IsCurrent) VornThread.RunLateUpdate();
    }

    protected override void FixedTick()
    {
        if (IsCurrent) VornThread.RunFixedUpdate();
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

    private void PruneRoutines()
    {
        if (_routines.Count == 0) return;
        using var scope = CollectionCache.AcquireListScoped<IEnumerator>();
        foreach (var (key, r) in _routines)
            if (!r.IsRunning) scope.Value.Add(key);
        foreach (var key in scope.Value) _routines.Remove(key);
    }
}
