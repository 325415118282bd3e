using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Zentrel.Models;

namespace Qel.Web;

/// <summary>
/// What the web activity players need of the running game: scene changes, the loading overlay's
/// tokens, messages, the web view, the service's calls, the options and the rewards. The game's is
/// <see cref="GameWebActivityWorld"/>; tests give their own over a scripted page.
/// </summary>
public interface IWebActivityWorld
{
    /// <summary>The award source of the current play-time activity ("minigame:ID"), or none.</summary>
    string? CurrentActivitySource => null;

    VelmoraScene ActiveScene { get; }

    /// <summary>Real seconds since start (the loading time-out counts these).</summary>
    double RealNow { get; }

    DateTime UtcNow { get; }

    /// <summary>The activity wrapper page of the service.</summary>
    string WrapperAddress { get; }

    /// <summary>The player site, where assignments play.</summary>
    string PlayerSite { get; }

    /// <summary>The sites whose pages may report to the game.</summary>
    IReadOnlyCollection<string> Origins { get; }

    (bool Music, bool Sound, bool AutoSpeak) Options { get; }

    float RemoteFloat(string key, float fallback);

    void ChangeScene(VelmoraScene scene, Action onLoaded);

    void HoldToken(string token);

    /// <summary>Told the loading overlay's watchdog gave up on the tokens it held (their names); never by default.</summary>
    event Action<IReadOnlyList<string>>? LoadingWatchdogFired
    {
        add
        {
        }

        remove
        {
        }
    }

    void ReleaseToken(string token);

    /// <summary>Runs <paramref name="action"/> once the loading overlay is no longer fully shown.</summary>
    void AfterLoadingScreen(Action action);

    void ShowMessage(string title, string body);

    /// <summary>A new full-window web view for one play, or null with the reason.</summary>
    EmbeddedBrowser? MakeBrowser(out string? unavailable);

    /// <summary>The player's place and rotation now, when there is a player.</summary>
    (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? PlayerPose { get; }

    void CreateAssignment(string type, int minigameId, long learningObjectiveId, Action<string?> onCreated, Action<string> onError);

    long? CurrentLearningObjective { get; }

    void StartPlayerActivity(int minigameId, int learningObjectiveId, ActivityContext context, Action<int> onStarted, Action<string> onError);

    void EndPlayerActivity(int playerActivityId, uint playMilliseconds, bool completed, Action done);

    void StartArea(ActivityContext context, int minigameId, int learningObjectiveId);

    void CompleteArea(uint playMilliseconds);

    void PauseHeartbeats(bool paused);

    /// <summary>Counts a minigame loaded (played and unique played statistics).</summary>
    void CountMinigameLoaded(int minigameId);

    /// <summary>Counts a minigame played to its end (the progress entry point for statistics and trophies).</summary>
    void CountMinigameCompleted();

    /// <summary>Pays progress-based coins and experience through the level controller.</summary>
    void PayProgressReward(int coins, bool isVideo, float progress);

    /// <summary>Hands an answer-based play's coins and answers to the player (success rate, energy, coins and experience).</summary>
    void EndEmbeddedSession(int coins, IReadOnlyList<bool> answers);
}

/// <summary>
/// What every web activity player shares: the restore point, the web view and its wrapper page, the
/// start-up script, the loading time-out, the minigame-mode switch, the end-of-play tear-down and
/// the "Rats!" message. A player changes scene for the play and returns to where it was started.
/// </summary>
public abstract class EmbeddedMinigamePlayerBase
{
    public const string LoadFailedTitle = "Rats!";
    public const string LoadFailedText = "Something went wrong. Please try again later.";
    public const float DefaultLoadingTimeout = 60f;
    public const string PageNotShownText = "This game could not be opened. Please try again later.";

    private double? _loadingDeadline;
    private Action? _onLoadingTimeout;
    private VelmoraScene _restoreToScene = VelmoraScene.None;

    protected EmbeddedMinigamePlayerBase(IWebActivityWorld world)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        World.LoadingWatchdogFired += WatchdogFired;
    }

    /// <summary>The loading overlay's token this player holds while its play loads.</summary>
    protected abstract string Token { get; }

    // The overlay gave up on this play's token: without it the window would show the page still
    // loading (a bare white window) with no word. A play whose page is loading fails now, with its
    // message and the way back; one still waiting for the service keeps the overlay up.
    private void WatchdogFired(IReadOnlyList<string> tokens)
    {
        if (!tokens.Contains(Token)) return;
        if (_onLoadingTimeout is { } failed)
        {
            Log.Warning("[MinigameMode] The loading overlay gave up on the play; it ends with its message.");
            StopLoadingTimeout();
            failed();
        }
        else if (IsBusyLoading)
        {
            World.HoldToken(Token);
        }
    }

    /// <summary>A play has been asked for and its page is not yet being loaded (a request of it is still out).</summary>
    protected abstract bool IsBusyLoading { get; }

    protected IWebActivityWorld World { get; }

    /// <summary>The web view of the current play, or none.</summary>
    public EmbeddedBrowser? Browser { get; private set; }

    /// <summary>The game is on screen.</summary>
    public bool IsPlayingMinigame { get; private set; }

    /// <summary>The scene a play returns to; <see cref="VelmoraScene.None"/> when none is held.</summary>
    public VelmoraScene RestoreToScene => _restoreToScene;

    /// <summary>Where the player stood when the play started.</summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? RestorePose { get; private set; }

    /// <summary>The moment the play began (UTC), for its play time.</summary>
    protected DateTime StartingTime { get; set; }

    /// <summary>The milliseconds since the play began: the real play time, also on the desktop.</summary>
    protected uint PlayMilliseconds => (uint)Math.Clamp((World.UtcNow - StartingTime).TotalMilliseconds, 0, uint.MaxValue);

    private bool _pageNotShown;

    /// <summary>The "Rats!" message; after a page the web view could not show, it says the game could not be opened.</summary>
    public void ShowLoadFailedMessage()
    {
        var text = _pageNotShown ? PageNotShownText : LoadFailedText;
        _pageNotShown = false;
        World.ShowMessage(LoadFailedTitle, text);
    }

    /// <summary>
    /// The session ended (signed out, the hub or the service lost) with a play perhaps under way: its
    /// page is closed and its time-out, restore point and loading tokens dropped, unpaid (the service
    /// takes nothing more from that session), so the next session starts with no play under way.
    /// </summary>
    public void EndWithSession()
    {
        StopLoadingTimeout();
        IsPlayingMinigame = false;
        CloseBrowser();
        ForgetRestorePoint();
        _pageNotShown = false;
        ForgetPlay();
    }

    /// <summary>Drops what the play under way holds of its own and gives back its loading tokens.</summary>
    protected abstract void ForgetPlay();

    /// <summary>Remembers the scene and the player's pose, once (a replay keeps the first).</summary>
    protected void CreatePlayerRestorePoint(string name)
    {
        if (_restoreToScene != VelmoraScene.None) return;
        _restoreToScene = World.ActiveScene;
        RestorePose = World.PlayerPose;
        Log.Info("[MinigameMode] Restore point \"" + name + "\" in " + _restoreToScene);
    }

    /// <summary>Drops the restore point of a play that never left the scene.</summary>
    protected void ForgetRestorePoint()
    {
        _restoreToScene = VelmoraScene.None;
        RestorePose = null;
    }

    /// <summary>Tears the game down and returns to the restore point; <paramref name="onSceneLoaded"/> runs in the scene returned to.</summary>
    protected void ReturnToRestorePoint(Action? onSceneLoaded)
    {
        DestroyGameInstance();
        CloseBrowser();
        var scene = _restoreToScene == VelmoraScene.None ? World.ActiveScene : _restoreToScene;
        World.ChangeScene(scene, () =>
        {
            _restoreToScene = VelmoraScene.None;
            RestorePose = null;
            onSceneLoaded?.Invoke();
        });
    }

    /// <summary>Asks the game in the frame to stop and shrinks its frame; nothing without a web view.</summary>
    protected void DestroyGameInstance()
    {
        if (Browser is not { } browser) return;
        browser.RemoveTypeValueListener(MinigameScripts.DestroyedType, Ignore);
        browser.AddTypeValueListener(MinigameScripts.DestroyedType, Ignore);
        browser.EvaluateJS(MinigameScripts.DestroyInstanceScript);
        browser.EvaluateJS(MinigameScripts.ShrinkFrameScript);
    }

    private static void Ignore(JToken? data)
    {
    }

    protected void CloseBrowser()
    {
        var browser = Browser;
        Browser = null;
        browser?.Dispose();
    }

    /// <summary>Starts waiting for the game: past the remote "minigameLoadingTimeout" (60 s) of real time, <paramref name="onTimeout"/> runs.</summary>
    protected void StartLoadingTimeout(Action onTimeout)
    {
        var seconds = World.RemoteFloat("minigameLoadingTimeout", DefaultLoadingTimeout);
        if (!(seconds > 0) || !float.IsFinite(seconds)) seconds = DefaultLoadingTimeout;
        LoadingTimeoutSeconds = seconds;
        _loadingDeadline = World.RealNow + seconds;
        _onLoadingTimeout = onTimeout;
    }

    protected float LoadingTimeoutSeconds { get; private set; }

    protected void StopLoadingTimeout()
    {
        _loadingDeadline = null;
        _onLoadingTimeout = null;
    }

    /// <summary>Runs the loading time-out; called every frame.</summary>
    public void Tick()
    {
        if (_loadingDeadline is { } deadline && World.RealNow >= deadline)
        {
            var expired = _onLoadingTimeout;
            StopLoadingTimeout();
            expired?.Invoke();
        }
    }

    /// <summary>Minigame mode: the game fills the window and takes the player's input.</summary>
    protected void ActivateMinigameMode(bool on)
    {
        if (IsPlayingMinigame == on) return;
        IsPlayingMinigame = on;
        Log.Info("[Minigame] Minigame mode " + (on ? "on" : "off"));
        Browser?.EvaluateJS(on ? MinigameScripts.ShrinkCanvasScript : MinigameScripts.RestoreCanvasScript);
    }

    /// <summary>Makes the play's web view over the whole window and loads the wrapper page; false (and the "Rats!" path) without one.</summary>
    /// <remarks>With <see cref="MinigameDebug.InvalidIframeWrapper"/> a page that is not the wrapper is loaded instead, so the start-up never completes.</remarks>
    protected bool OpenWrapper(Action onWrapperLoaded, MinigameDebug debug = MinigameDebug.None)
    {
        CloseBrowser();
        var browser = World.MakeBrowser(out var why);
        if (browser is null)
        {
            Log.Warning("[MinigameMode] No web view for the game: " + why);
            return false;
        }

        Browser = browser;
        _pageNotShown = false;
        // A wrapper page the web view refuses or cannot load would leave a blank window until the
        // time-out: the loading fails at once instead, with its message and the way back.
        browser.onError += _ =>
        {
            if (ReferenceEquals(Browser, browser) && _onLoadingTimeout is { } failed)
            {
                _pageNotShown = true;
                StopLoadingTimeout();
                failed();
            }
        };
        browser.SetMargins(0, 0, 0, 0);
        browser.LoadURL(World.WrapperAddress, _ =>
        {
            if (ReferenceEquals(Browser, browser)) onWrapperLoaded();
        }, null, preventInputZoom: true, preventMobileZoom: true);
        browser.IsVisible = true;
        if ((debug & MinigameDebug.InvalidIframeWrapper) != 0) browser.LoadURL(World.PlayerSite.TrimEnd('/') + "/ping", null);
        return true;
    }

    /// <summary>Runs the start-up script for the game at <paramref name="url"/> in the wrapper.</summary>
    protected void RunStartup(string url, MinigameRelay relay) => Browser?.EvaluateJS(MinigameScripts.Startup(url, relay, World.Origins));

    protected void Listen(string type, Action<JToken?> listener)
    {
        if (Browser is not { } browser) return;
        browser.RemoveTypeValueListener(type, listener);
        browser.AddTypeValueListener(type, listener);
    }

    protected void SendSettings()
    {
        var (music, sound, speak) = World.Options;
        Browser?.EvaluateJS(MinigameScripts.Settings(music, sound, speak));
    }

    /// <summary>A step's id and whether it is completed, from a stage-change payload.</summary>
    protected static (string? Id, bool Completed) StepOf(JToken? data)
    {
        if (data is not JObject o || o["currentStep"] is not JObject step) return (null, false);
        var id = step["id"] is { Type: JTokenType.String or JTokenType.Integer } t ? t.ToString() : null;
        var completed = step["completed"] is { Type: JTokenType.Boolean } c && (bool)c;
        return (id, completed);
    }

    /// <summary>The reported answer's correctness; anything but a true <c>isCorrect</c> counts as wrong.</summary>
    protected static bool IsCorrect(JToken? data) => data is JObject o && o["isCorrect"] is { Type: JTokenType.Boolean } b && (bool)b;

    protected static string Text(JToken? data) => data?.ToString(Newtonsoft.Json.Formatting.None) ?? "null";

    /// <summary>
    /// What of a page's error report may be logged: the payload's kind and the errors' codes. The
    /// messages and anything else a page sends can carry tokens or a child's details, so they never
    /// reach the log.
    /// </summary>
    public static string ErrorSummary(JToken? data)
    {
        IEnumerable<JToken> errors = data switch
        {
            JArray list => list.Children(),
            JObject { } one when one["errors"] is JArray inner => inner.Children(),
            JObject one => [one],
            _ => [],
        };
        var codes = errors.OfType<JObject>()
            .Select(e => (e["extensions"] as JObject)?["code"] ?? e["code"])
            .Where(c => c is not null && c.Type != JTokenType.Null)
            .Select(c => c is JValue { Type: JTokenType.String or JTokenType.Integer } v ? v.ToString(CultureInfo.InvariantCulture) : null)
            .Select(c => c is { Length: > 0 and <= 40 } && c.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.') ? c : "?")
            .Take(5)
            .ToList();
        return "type " + (data?.Type.ToString() ?? "None") + ", codes " + (codes.Count == 0 ? "none" : string.Join(",", codes));
    }

    protected static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}
