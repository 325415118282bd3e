using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// A seam the run's context hands out (<see cref="GameContext.Seam{T}"/>) that is made before or
/// without its host (the game's own, a test's, the run's plain default): it answers from the host of
/// the run that first hands it out, on whatever thread it is asked.
/// </summary>
public abstract class RunSeam
{
    private GameHost? _host;

    /// <summary>The host of the run that first handed this seam out; none before that, or in a run without a host.</summary>
    protected GameHost? RunHost => Volatile.Read(ref _host);

    internal void BindTo(GameHost? host)
    {
        if (host is not null) Interlocked.CompareExchange(ref _host, host, null);
    }
}
