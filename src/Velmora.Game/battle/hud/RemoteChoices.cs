namespace Qel.Duzaviz.Battle;

/// <summary>
/// The other player's choices in a battle between two players, as the local panel hears of them: how
/// many came ahead of the local player's own, so a player who has chosen waits only while the other
/// has not. A new round, and a required swap's list, each use one up.
/// </summary>
public sealed class RemoteChoices
{
    /// <summary>The other player's choices heard and not yet used up (below 0 while the local player is ahead).</summary>
    public int Ahead { get; private set; }

    public bool OtherHasChosen => Ahead > 0;

    public void Heard() => Ahead++;

    public void UsedOne() => Ahead--;
}
