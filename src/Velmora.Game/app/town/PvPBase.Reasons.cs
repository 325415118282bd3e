namespace Qel.TownGameBridge;

/// <summary>
/// Why a two-player session ended. The number travels in the leave message and the session's
/// analytics record, which the shell writes, so the reasons are declared with the shell.
/// </summary>
public abstract partial class PvPBase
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
