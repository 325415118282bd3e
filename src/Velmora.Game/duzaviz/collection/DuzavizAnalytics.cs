namespace Qel.Duzaviz;

/// <summary>The local player's collection reported through the game's analytics.</summary>
public sealed class GameDuzavizAnalytics : IDuzavizAnalytics
{
    public void DuzavizAdded(Simulation.Duzaviz duzaviz) => VidiruzOradorova.DuzavizAdded(duzaviz);

    public void AddedToSquad(Simulation.Duzaviz duzaviz, int squadSize) => VidiruzOradorova.DuzavizAddedToSquad(duzaviz, squadSize);

    public void RemovedFromSquad(Simulation.Duzaviz duzaviz, int squadSize) => VidiruzOradorova.DuzavizRemovedFromSquad(duzaviz, squadSize);

    public void Released(Simulation.Duzaviz duzaviz) => VidiruzOradorova.DuzavizReleaseDuzaviz(duzaviz);
}
