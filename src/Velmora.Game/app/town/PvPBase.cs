namespace Qel.TownGameBridge;

/// <summary>A player-against-player session. So far only why one ends, which analytics reports by name.</summary>
public partial class PvPBase
{
    public enum SessionCompleteReason
    {
        None = 0,
        LocalForceQuit = 1,
        LocalPlayerLeft = 2,
        PlayerWon = 3,
        RemoteForceQuit = 4,
        RemotePlayerLeft = 5,
    }
}
