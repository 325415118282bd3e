using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.DuzavizEggs;

namespace Qel.Duzaviz;

/// <summary>
/// Duzaviz saving on the game's service gateway. One per game: it keeps the session state saving
/// needs across scene loads (validate after the next load; stopped after a revision conflict) and
/// follows the gateway's sign-outs and session starts.
/// </summary>
public sealed class PlatformDuzavizGateway : IDuzavizGateway, IDisposable
{
    // The session events of the run this saving belongs to, kept for the removal at disposal.
    private readonly PlatformConnection.SessionEvents _session;

    /// <param name="session">The session events of the game's run (<see cref="PlatformConnection.EventsOf"/>).</param>
    public PlatformDuzavizGateway(PlatformConnection.SessionEvents session)
    {
        ArgumentNullException.ThrowIfNull(session);
        _session = session;
        session.OnPreLoggedOut += RaisePreLogout;
        session.OnLoggedOut += LoggedOut;
        session.OnVelmoraStarted += SessionStarted;
    }

    public event Action? PreLogout;

    public bool ShouldValidateAfterLoad { get; set; } = true;

    public bool SavingStopped { get; set; }

    private void RaisePreLogout() => PreLogout?.Invoke();

    private void LoggedOut() => ShouldValidateAfterLoad = true;

    // A new session brings the service's copy in its start data, so saving may go on from it.
    private void SessionStarted() => SavingStopped = false;

    public JObject? GetDuzavizs() => PlatformConnection.GetDuzavizs();

    public bool HasLoggedIn() => PlatformConnection.HasLoggedIn();

    public void SaveDuzavizs(int version, JObject data, Action onSaved, Action<string, bool> onFailed) =>
        PlatformConnection.SaveDuzavizs(version, data, _ => onSaved(), onFailed);

    public void TellPlayer(string title, string message)
    {
        if (PopupManager.Exists) PopupManager.ShowMessagePopup(title, message, null, false);
        else Log.Warning("[Duzavizs] " + message);
    }

    public DuzavizEggCollectionData? EggRecord
    {
        get => PlatformConnection.Api?.Store.DuzavizEggCollectionData;
        set
        {
            if (PlatformConnection.Api is { } api) api.Store.DuzavizEggCollectionData = value;
        }
    }

    public bool CanSaveEggs => PlatformConnection.Instance != null;

    public void SaveEggs(int version, DuzavizEggCollectionData data, Action<bool> onSaved, Action<string> onError)
    {
        if (PlatformConnection.Instance is not { } owner) return;
        PlatformConnection.SaveUserEggCollectionData(version, data, new Qel.ReferenceCallback<bool>(owner, onSaved), onError);
    }

    public void Dispose()
    {
        _session.OnPreLoggedOut -= RaisePreLogout;
        _session.OnLoggedOut -= LoggedOut;
        _session.OnVelmoraStarted -= SessionStarted;
    }
}
