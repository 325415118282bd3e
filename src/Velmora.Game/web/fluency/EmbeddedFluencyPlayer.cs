using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Fluency;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel.Web.Fluency;

/// <summary>
/// The fluency kit's host inside the game: when the game is ready it reads the learner's progress and
/// hands the next activity to the kit; when the game posts results it sends the trials (with the
/// measured input latency) and fetches the next activity. It keeps only the highest progress it saw.
/// A failed request ends the chain and tells the owner (<see cref="Failed"/>), who shows it to the
/// player. Game state is answered here from the device's stored settings, so a load never waits.
/// One per run, kept across scene loads, gone at logout together with the kit.
/// </summary>
public sealed class EmbeddedFluencyPlayer : LastingSingleton<EmbeddedFluencyPlayer>, IFluencyHost
{
    public const string ObjectName = "__EmbeddedFluencyPlayer__";

    private int _progress;
    private Action? _progressChangedCallback;
    private Action<string>? _failedCallback;
    private QelFluencySDK? _sdk;
    private IFluencyRequest? _fluencyRequest;

    /// <summary>
    /// Makes the host's player once and installs it as the kit's host; a second call returns the
    /// player there is and ignores its arguments.
    /// </summary>
    public static EmbeddedFluencyPlayer Init(GameHost host, IFluencyRequest fluencyRequest, Action? progressChangedCallback, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Of(host) is { } existing) return existing;
        var player = new SceneObject(ObjectName).Add<EmbeddedFluencyPlayer>();
        player._fluencyRequest = fluencyRequest ?? throw new ArgumentNullException(nameof(fluencyRequest));
        player._progressChangedCallback = progressChangedCallback;
        player._failedCallback = failed;
        player._sdk = FluencyKit.Of(host).InitEmbeddedPlayer(player);
        return player;
    }

    /// <summary>Ends the host's player and the kit's object; nothing without a player.</summary>
    public static void Destroy(GameHost host)
    {
        if (Of(host) is { } player) player.Object.Destroy();
    }

    /// <summary>The highest progress seen, as a fraction (0 to 1); 0 without a player.</summary>
    public static float GetProgressPercentage(GameHost host) => Of(host) is { } player ? player._progress / 100f : 0f;

    public int Progress => _progress;

    /// <summary>Raised with the failure's text when a request of the chain failed; the chain stops there.</summary>
    public event Action<string>? Failed;

    protected override void Claimed() => PlatformConnection.EventsIn(RunContext).OnLoggedOut += LoggedOut;

    protected override void Released()
    {
        PlatformConnection.EventsIn(RunContext).OnLoggedOut -= LoggedOut;
        _sdk?.Destroy();
        _sdk = null;
        _progressChangedCallback = null;
        _failedCallback = null;
        _fluencyRequest = null;
        Failed = null;
    }

    private void LoggedOut() => Object.Destroy();

    /// <summary>Sends a web practice game's results; the callback gets the new progress percentage.</summary>
    public static void SendMinigameResults(GameHost host, string results, Action<int>? callback, Action<string>? onError = null)
    {
        if (Of(host) is not { _fluencyRequest: { } request } player) return;
        request.PutFluencyTrials(results, new ReferenceCallback<int>(player, percent =>
        {
            player.Raise(percent);
            callback?.Invoke(percent);
        }), error =>
        {
            onError?.Invoke(error);
            player.Fail(error);
        });
    }

    public static void GetFluencyFactProgressStatuses(GameHost host, FluencyFocusType focus, Action<List<FluencyFactStatus>> callback, Action<string> onError)
    {
        if (Of(host) is { _fluencyRequest: { } request } player) request.GetFluencyFactProgressStatuses(focus, new ReferenceCallback<List<FluencyFactStatus>>(player, callback), onError);
    }

    public static void LoadPracticeState(GameHost host, string gameName, Action<string?> callback, Action<string> onError)
    {
        if (Of(host) is { _fluencyRequest: { } request } player) request.LoadState(gameName, new ReferenceCallback<string?>(player, callback), onError);
    }

    public static void SavePracticeState(GameHost host, string gameName, string data, Action<bool> callback, Action<string> onError)
    {
        if (Of(host) is { _fluencyRequest: { } request } player) request.SaveState(gameName, data, new ReferenceCallback<bool>(player, callback), onError);
    }

    /// <summary>Restarts the learner's sequence (a developer's tool): the next activity is the typing check again.</summary>
    public static void RestartSession_DEBUG(GameHost host)
    {
        if (!Qel.App.AppInfo.IsDebugWindowAvailable || Of(host) is not { _fluencyRequest: { } request } player) return;
        request.RestartFluencySession(new ReferenceCallback(player, () =>
        {
            player.Raise(0);
            player.FetchNextActivity();
        }), player.Fail);
    }

    public void GameIsReady(string gameKey, string objectName, string methodName, string sdkVersion, string options)
    {
        Log.Info(string.Join(" ", gameKey, objectName, methodName, sdkVersion, options));
        if (_fluencyRequest is not { } request) return;
        request.GetFluencySession(new ReferenceCallback<int>(this, percent =>
        {
            Raise(percent);
            FetchNextActivity();
        }), Fail);
    }

    public void PostMessage(string key, string payload)
    {
        // Only the key and the size: a payload carries a child's answers and any text to speak.
        Log.Info(key + " (" + payload.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)");
        switch (key)
        {
            case "results":
                _fluencyRequest?.PutFluencyTrials(payload, new ReferenceCallback<int>(this, percent =>
                {
                    Raise(percent);
                    _progressChangedCallback?.Invoke();
                    FetchNextActivity();
                }), Fail);
                break;
            case "saveState":
                SaveState(payload);
                break;
            case "loadState":
                Deliver("loadState", _sdk is { } kit ? Object.Host.Settings.GetString(kit.LocalStateKey) : "");
                break;
        }
    }

    // The device's stored settings are this host's store of game states: the kit keeps its own copy
    // under the same key, so the state it saved comes back on the next load.
    private void SaveState(string payload)
    {
        var saved = false;
        if (_sdk is { } kit)
        {
            Object.Host.Settings.SetString(kit.LocalStateKey, payload);
            saved = true;
        }

        Deliver("saveStateResult", saved ? "{\"success\":true}" : "{\"success\":false}");
    }

    private void Raise(int percent) => _progress = Math.Max(_progress, Math.Clamp(percent, 0, 100));

    private void FetchNextActivity() =>
        _fluencyRequest?.GetFluencySessionActivity(new ReferenceCallback<string?>(this, activity => Deliver("start", activity ?? "")), Fail);

    private void Deliver(string key, string value) =>
        _sdk?.ReceiveData(new JObject { ["key"] = key, ["value"] = value }.ToString(Formatting.None));

    private void Fail(string message)
    {
        Log.Warning("[EmbeddedFluencyPlayer] The fluency chain stopped: " + message);
        _failedCallback?.Invoke(message);
        Failed?.Invoke(message);
    }
}
