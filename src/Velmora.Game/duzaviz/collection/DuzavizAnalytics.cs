/*
 * Passes collection and egg events on to VidiruzOradorova and keeps no state; DuzavizCollection
 * reports here only while LocalPlayerCollection is set, and eggs arrive by event name.
 */
namespace Qel.Duzaviz;

/// <summary>The local player's collection reported through the game's analytics.</summary>
public sealed class GameDuzavizAnalytics : IDuzavizAnalytics
{
    public void DuzavizAdded(Simulation.Duzaviz duzaviz) => VidiruzOradorova.DuzavizAdded(duzaviz);

    /// <summary>
    /// The collection passes the member count after the change, and also reports a member moved to
    /// the squad's end.
    /// </summary>
    public void AddedToSquad(Simulation.Duzaviz duzaviz, int squadSize) => VidiruzOradorova.DuzavizAddedToSquad(duzaviz, squadSize);

    public void RemovedFromSquad(Simulation.Duzaviz duzaviz, int squadSize) => VidiruzOradorova.DuzavizRemovedFromSquad(duzaviz, squadSize);

    public void Released(Simulation.Duzaviz duzaviz) => VidiruzOradorova.DuzavizReleaseDuzaviz(duzaviz);
}

/// <summary>The egg collection's events through the game's analytics.</summary>
public sealed class GameEggAnalytics : IEggAnalytics
{
    public void Report(string name, params string[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // With no values the event still goes out, with an empty egg text.
        var egg = values.Length > 0 ? values[0] : "";
        // A name that matches no case is dropped silently.
        switch (name)
        {
            case "DuzavizEggAcquiredFromBattle": VidiruzOradorova.DuzavizEggAcquiredFromBattle(egg); break;
            case "DuzavizEggAcquiredFromInScene": VidiruzOradorova.DuzavizEggAcquiredFromInScene(egg); break;
            case "DuzavizEggNested": VidiruzOradorova.DuzavizEggNested(egg, values.Length > 1 ? values[1] : ""); break;
        }
    }
}
