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

    /// <summary>
    /// The live instance of the run of the code that asks, or null when there is none (or it was
    /// destroyed): the thin facade behind a kind's class-wide calls. Code that has a host asks
    /// <see cref="Of(GameHost)"/> instead.
    /// </summary>
    public static T? Instance => In(GameContext.Current);

    /// <summary>The live instance of <paramref name="host"/>'s run, or null when there is none.</summary>
    public static T? Of(GameHost host) => In(GameContext.For(host));

    /// <summary>The live instance of the run <paramref name="run"/> names, or null when there is none.</summary>
    public static T? In(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return run.Get<RunState>().Instance is { } i && i.IsAlive() ? i : null;
    }

    private GameContext? _context;

    /// <summary>
    /// The run this component belongs to: its own host's, whichever host the thread runs; kept from
    /// its creation, so its tear-down (when its object can no longer be asked) still finds it.
    /// </summary>
    protected GameContext RunContext => _context ??= GameContext.For(Object.Host);

    private RunState OwnRun => RunContext.Get<RunState>();

    /// <summary>Whether this component is its run's instance.</summary>
    protected bool IsInstance => ReferenceEquals(OwnRun.Instance, this);

    protected sealed override void Created()
    {
        var run = OwnRun;
        if (run.Instance is { } other && other.IsAlive() && !ReferenceEquals(other, this))
        {
            Object.Destroy();
            return;
        }

        run.Instance = (T)this;
        if (!Object.Scene.IsPersistent) Scenes.KeepAcrossLoads(Object);
        Claimed();
    }

    protected sealed override void Destroyed()
    {
        if (!IsInstance) return;
        OwnRun.Instance = null;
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
