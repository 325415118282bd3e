using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// The one way a component is the only one of its kind in a run: the first is <see cref="Instance"/>
/// (kept in the run's <see cref="GameContext"/>) and is kept across scene loads; a later one removes
/// its object at once. Derived types put their set-up in <see cref="Claimed"/> and their tear-down in
/// <see cref="Released"/>, which only the live instance runs.
/// </summary>
[SuppressMessage("Design", "CA1000:Do not declare static members on generic types", Justification = "Each kind's own instance, reached as PlayerStatsManager.Instance and alike.")]
public abstract class LastingSingleton<T> : Component where T : LastingSingleton<T>
{
    private sealed class RunState
    {
        public T? Instance;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    /// <summary>The run's live instance, or null when there is none (or it was destroyed).</summary>
    public static T? Instance => ThisRun.Instance is { } i && i.IsAlive() ? i : null;

    /// <summary>Whether this component is the run's instance.</summary>
    protected bool IsInstance => ReferenceEquals(ThisRun.Instance, this);

    protected sealed override void Created()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Object.Destroy();
            return;
        }

        ThisRun.Instance = (T)this;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        Claimed();
    }

    protected sealed override void Destroyed()
    {
        if (!IsInstance) return;
        ThisRun.Instance = null;
        Released();
    }

    /// <summary>Runs once, when this component has become the run's instance.</summary>
    protected virtual void Claimed()
    {
    }

    /// <summary>Runs once, when the run's instance is destroyed (it is no longer <see cref="Instance"/>).</summary>
    protected virtual void Released()
    {
    }
}
