using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models.DuzavizEggs;

namespace Qel.Duzaviz;

/// <summary>
/// What duzaviz saving asks of the service gateway, with the session state saving keeps across scene
/// loads (whether the next load is validated, whether saving stopped after a revision conflict).
/// </summary>
public interface IDuzavizGateway
{
    /// <summary>The session's cached collection: the start-data record, or the copy of the last save call.</summary>
    JObject? GetDuzavizs();

    bool HasLoggedIn();

    /// <summary>Saves a copy; a failure tells its message and whether the service refused the revision.</summary>
    void SaveDuzavizs(int version, JObject data, Action onSaved, Action<string, bool> onFailed);

    event Action? PreLogout;

    /// <summary>True at program start and after every logout, until a load after it has been validated.</summary>
    bool ShouldValidateAfterLoad { get; set; }

    /// <summary>Set when a newer copy on the service refused this session's saves; cleared by the next session start.</summary>
    bool SavingStopped { get; set; }

    /// <summary>A short message to the player.</summary>
    void TellPlayer(string title, string message);

    /// <summary>The session's egg record, or none.</summary>
    DuzavizEggCollectionData? EggRecord { get; set; }

    /// <summary>False before the gateway exists: egg saves are then skipped.</summary>
    bool CanSaveEggs { get; }

    void SaveEggs(int version, DuzavizEggCollectionData data, Action<bool> onSaved, Action<string> onError);
}
