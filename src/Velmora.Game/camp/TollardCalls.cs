using System.Globalization;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;

namespace Qel.Tollard;

/// <summary>
/// What the camp asks of the session and the rest of the game: the player, their focus list and
/// instructor, the scene loader, the critical popup and the coin balance. The gateway's wrappers answer
/// in the game; a test hands its own.
/// </summary>
public interface ITollardCalls
{
    bool IsSignedIn { get; }

    /// <summary>The player's own id as decimal text (the self-focus case names it as instructor).</summary>
    string UserId { get; }

    FluencyFocusList? FocusList { get; }

    bool HasValidInstructor { get; }

    void SetInstructor(string? id);

    /// <summary>The instructor the hosting web page names, empty outside a web build.</summary>
    string WebPageInstructorId { get; }

    /// <summary>Whether the player already chose a practice focus of their own by hand.</summary>
    bool SelfFocusSetByHand { get; }

    bool HasAssessedFacts { get; }

    VelmoraScene ActiveScene { get; }

    void LoadScene(VelmoraScene scene, Action? onSceneChanged);

    /// <summary>Leaves the camp for the ordinary start scene (the camp launch flag cleared first).</summary>
    void LeaveForStartScene();

    void ShowCriticalMessage(string title, string message, string confirm, Action onConfirm);

    void LoadFactStatuses(object owner, Action done);

    void StartArea(Qel.Fluency.GameType type);

    /// <summary>Asks the service for a coin change under a named award source.</summary>
    void AdjustCoins(int delta, string? source, Action<int> done, Action<string> failed);

    void SetSelfFocus(object owner, FluencyFocusType focus, Action done, Action<string> failed);

    void MarkSelfFocusSetByHand(object owner, Action<bool> done, Action<string> failed);

    void DeleteAllFluencyData(object owner, Action<string?> done, Action<string> failed);

    /// <summary>A whole number of the remote configuration, or the fallback.</summary>
    int RemoteInt(string key, int fallback);

    /// <summary>Completes the heartbeat area of the activity just played.</summary>
    void CompleteArea();
}

/// <summary>The camp's calls through the gateway.</summary>
public sealed class GatewayTollardCalls : ITollardCalls
{
    public bool IsSignedIn => PlatformConnection.HasLoggedIn();

    public string UserId => PlatformConnection.GetUserId().ToString(CultureInfo.InvariantCulture);

    public FluencyFocusList? FocusList => PlatformConnection.Api?.Store.FluencyFocusList;

    public bool HasValidInstructor => PlatformConnection.HasValidFluencyInstructor();

    public void SetInstructor(string? id) => PlatformConnection.SetFluencyInstructorId(id);

    public string WebPageInstructorId => Browser.GetTollardInstructorUserId();

    public bool SelfFocusSetByHand => Settings()?.selfFluencyFocusManullySet ?? false;

    public bool HasAssessedFacts => PlatformConnection.HasAssessedFacts();

    public VelmoraScene ActiveScene => LoadingManager.ActiveScene;

    public void LoadScene(VelmoraScene scene, Action? onSceneChanged) => LoadingManager.LoadSceneAsync(scene, onSceneChanged);

    public void LeaveForStartScene()
    {
        PlatformConnection.IsTollardFlow = false;
        PlatformConnection.TriggerTownGameChangeScene(PlatformConnection.GetStartScene());
    }

    public void ShowCriticalMessage(string title, string message, string confirm, Action onConfirm) =>
        CriticalMessagePopup.ShowPopup(title, message, confirm, onConfirm, "", null);

    public void LoadFactStatuses(object owner, Action done) =>
        PlatformConnection.GetFluencyFactProgressStatuses(FluencyFocusType.ADD10, new ReferenceCallback<List<FluencyFactStatus>>(owner, _ => done()), error =>
        {
            Qel.Core.Log.Error(error);
            done();
        });

    public void StartArea(Qel.Fluency.GameType type) => PlatformConnection.StartNewTollardArea(type);

    public void AdjustCoins(int delta, string? source, Action<int> done, Action<string> failed)
    {
        using var named = Qel.Zentrel.Client.AwardSource.Naming(source);
        PlatformConnection.AdjustCoins(delta, done, failed);
    }

    public void SetSelfFocus(object owner, FluencyFocusType focus, Action done, Action<string> failed) =>
        PlatformConnection.SetSelfFluencyFocus(focus, new ReferenceCallback(owner, done), failed);

    public void MarkSelfFocusSetByHand(object owner, Action<bool> done, Action<string> failed)
    {
        var settings = Settings() ?? new Qel.App.UserSettings();
        settings.selfFluencyFocusManullySet = true;
        PlatformConnection.SaveUserSettings(0, settings, new ReferenceCallback<bool>(owner, done), failed);
    }

    public void DeleteAllFluencyData(object owner, Action<string?> done, Action<string> failed) => PlatformConnection.DeleteAllFluencyData(new ReferenceCallback<string?>(owner, done), failed);

    public int RemoteInt(string key, int fallback) => Qel.Duzaviz.RemoteConfigManager.GetInt(key, fallback);

    public void CompleteArea() => PlatformConnection.CompleteArea(true);

    private static Qel.App.UserSettings? Settings() => PlatformConnection.Api?.Store.UserSettings is { } json ? Qel.App.UserSettings.FromJson(json) : null;
}
