using System.Numerics;
using Newtonsoft.Json.Linq;
using Qel.Adventure;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Minigame;
using Velmora.Engine;

namespace Qel.Web;

/// <summary>
/// The session's web activity players, one of each, kept across scene loads and found under
/// <see cref="WebActivities.SharedKey"/>: the arcade's minigame mode, the embedded minigame player
/// and the assignment player. One play at a time: a start while any play is under way is ignored.
/// </summary>
public sealed class WebActivityPlayers : LastingSingleton<WebActivityPlayers>, IWebActivities
{
    /// <summary>The progress catalogue's names of the statistics a minigame on screen counts.</summary>
    public const string MinigamesPlayedName = "minigames_played";
    public const string UniqueMinigamesPlayedName = "unique_minigames_played";

    /// <summary>The most one embedded game or assignment pays (the scene's data; a positive cap).</summary>
    public const int EmbeddedCoinCap = MinigameRewards.DefaultMaxEmbeddedCoinReward;

    private MinigameMode? _minigame;
    private EmbeddedMinigamePlayer? _embedded;
    private EmbeddedAssignmentPlayer? _assignment;

    public MinigameMode Minigame => _minigame ?? throw new InvalidOperationException("The players are made when the component is");

    public EmbeddedMinigamePlayer Embedded => _embedded ?? throw new InvalidOperationException("The players are made when the component is");

    public EmbeddedAssignmentPlayer Assignment => _assignment ?? throw new InvalidOperationException("The players are made when the component is");

    public bool IsPlaying => Minigame.IsBusy || Embedded.IsBusy || Assignment.IsBusy;

    // The run's shared objects, kept for the removal (a destroyed component can no longer ask its object).
    private SharedObjects? _shared;

    protected override void Claimed()
    {
        var world = new GameWebActivityWorld(this);
        _minigame = new MinigameMode(world);
        _embedded = new EmbeddedMinigamePlayer(world) { MaxEmbeddedMinigameCoinReward = EmbeddedCoinCap };
        _assignment = new EmbeddedAssignmentPlayer(world) { MaxEmbeddedMinigameCoinReward = EmbeddedCoinCap };
        (_shared = SharedObjectManager.Of(Object.Host)).SetSharedObject(WebActivities.SharedKey, this);
        PlatformConnection.EventsIn(RunContext).OnLoggedOut += EndWithSession;
    }

    protected override void Released()
    {
        PlatformConnection.EventsIn(RunContext).OnLoggedOut -= EndWithSession;
        _shared?.RemoveSharedObject(WebActivities.SharedKey, this);
    }

    // A play under way when the session ends is dropped with it: the next session starts none.
    private void EndWithSession()
    {
        _minigame?.EndWithSession();
        _embedded?.EndWithSession();
        _assignment?.EndWithSession();
    }

    protected override void Tick()
    {
        _minigame?.Tick();
        _embedded?.Tick();
        _assignment?.Tick();
    }

    public void PlayMinigame(string url, int minigameId, int learningObjectiveId, ActivityContext context, int expectedPlayMins)
    {
        if (!IsPlaying) Minigame.PlayMinigame(url, minigameId, learningObjectiveId, context, MinigameDebug.None, expectedPlayMins);
    }

    public void PlayMinigameThroughAssignment(int minigameId, ActivityContext context, string? expectedPlayMins, bool isVideo, long? learningObjectiveId = null)
    {
        if (!IsPlaying) Minigame.PlayMinigameThroughAssignment(minigameId, context, expectedPlayMins, isVideo, learningObjectiveId);
    }

    public void PlayEmbeddedMinigame(string url, int minigameId, int learningObjectiveId, ActivityContext context)
    {
        if (!IsPlaying) Embedded.PlayMinigame(url, minigameId, learningObjectiveId, context, MinigameDebug.None);
    }

    public void PlayAssignment(int gameId, string type, long? learningObjectiveId = null)
    {
        if (!IsPlaying) Assignment.Play(gameId, type, learningObjectiveId);
    }

    public void PlaySelfAssignment(string assignmentId)
    {
        if (!IsPlaying) Assignment.PlaySelfAssignment(assignmentId);
    }
}

/// <summary>The web activities' view of the running game: the gateway, the loading overlay, the popups and the host's browser.</summary>
public sealed class GameWebActivityWorld(Component owner) : IWebActivityWorld
{
    // The service's answers are bound to the players' component: they are dropped once it is gone.
    private readonly Component _owner = owner ?? throw new ArgumentNullException(nameof(owner));

    // The run the players belong to, kept from their making: a game may finish after they are gone.
    private readonly GameHost _host = owner.Object.Host;

    public VelmoraScene ActiveScene => LoadingManager.Of(_host).ActiveScene;

    public double RealNow => Clock.RealNow;

    public DateTime UtcNow => DateTime.UtcNow;

    public string WrapperAddress => PlatformConnection.GatewayOf(_host).AuthenticationHost.TrimEnd('/') + "/iframewrapper";

    // The local service is also the player site.
    public string PlayerSite => PlatformConnection.GatewayOf(_host).AuthenticationHost;

    public IReadOnlyCollection<string> Origins => QuestionDisplayRecovery.GameOrigins().Origins;

    public (bool Music, bool Sound, bool AutoSpeak) Options =>
        GameOptions.Of(_host) is { } options && options.Choices is var choices ? (choices.Music.State, choices.Sound.State, options.AutoSpeaks) : (false, false, false);

    public float RemoteFloat(string key, float fallback) => Qel.Duzaviz.RemoteConfigManager.Of(_host).GetFloat(key, fallback);

    public void ChangeScene(VelmoraScene scene, Action onLoaded) => Qel.TownGameBridge.TownGameInterface.TriggerChangeSceneOf(_host, scene, null, onLoaded);

    public void HoldToken(string token) => LoadingScreen.Of(_host)?.RegisterLoadingToken(token);

    public event Action<IReadOnlyList<string>>? LoadingWatchdogFired
    {
        add
        {
            if (LoadingScreen.Of(_host) is { } screen) screen.WatchdogFired += value;
        }

        remove
        {
            if (LoadingScreen.Of(_host) is { } screen) screen.WatchdogFired -= value;
        }
    }

    public void ReleaseToken(string token) => LoadingScreen.Of(_host)?.UnregisterLoadingToken(token);

    public void AfterLoadingScreen(Action action)
    {
        if (LoadingScreen.Of(_host) is { } screen) screen.WaitForLoading(action);
        else action();
    }

    public void ShowMessage(string title, string body) => PopupManager.Of(_host)?.ShowMessage(title, body, null, launchFromMouse: false);

    public EmbeddedBrowser? MakeBrowser(out string? unavailable)
    {
        var view = GameWebViews.Create(_host, out unavailable);
        if (view is null) return null;
        // The view is a page of the browser's process: one that fails while it is being set up is
        // closed here, since no player holds it to close it later (the browser closes its view with it).
        EmbeddedBrowser browser;
        try
        {
            browser = new EmbeddedBrowser(view, QuestionDisplayRecovery.GameOrigins());
        }
        catch
        {
            view.Dispose();
            throw;
        }

        try
        {
            // A game fills the window: its page is drawn as it is, not over the scene.
            view.Transparent = false;
            // The player site's pages call the service themselves (the assignment page): they sign in
            // with the game's own session, handed to the browser as HTTP-only cookies of that site.
            foreach (var cookie in PlatformConnection.GatewayOf(_host).ServiceCookiesFor(PlayerSite)) view.SetCookie(PlayerSite, cookie.Name, cookie.Value);
            return browser;
        }
        catch
        {
            browser.Dispose();
            throw;
        }
    }

    public (Vector3 Position, Quaternion Rotation)? PlayerPose =>
        StartUpWorld.LocalPlayerOf(_host) is { } player && player.IsAlive() ? (player.Xform.Position, player.Xform.Rotation) : null;

    public long? CurrentLearningObjective => PlatformConnection.GatewayOf(_host).Api?.Store.GetLearningCurrentLearningObjectiveId();

    public void CreateAssignment(string type, int minigameId, long learningObjectiveId, Action<string?> onCreated, Action<string> onError) =>
        PlatformConnection.GatewayOf(_host).CreateAssignment(type, minigameId, new ReferenceCallback<JObject?>(_owner, reply =>
            onCreated(reply?["CreateAssignment"]?["Id"] is { Type: JTokenType.String } id ? (string?)id : null)), onError, initialLearningObjectiveId: learningObjectiveId);

    public void StartPlayerActivity(int minigameId, int learningObjectiveId, ActivityContext context, Action<int> onStarted, Action<string> onError) =>
        PlatformConnection.GatewayOf(_host).PlayMinigame(minigameId, learningObjectiveId, context, new ReferenceCallback<MinigamePlayResponseData?>(_owner, reply =>
        {
            if (reply is null) onError("The service started no player activity");
            else onStarted(reply.PlayerActivityId);
        }), onError);

    public void EndPlayerActivity(int playerActivityId, uint playMilliseconds, bool completed, Action done) =>
        PlatformConnection.GatewayOf(_host).EndMinigamePlay(playerActivityId, playMilliseconds, completed, new ReferenceCallback<ActivityCompleteResponseData?>(_owner, _ => done()), error =>
        {
            Log.Error("[MinigameMode] " + error);
            done();
        });

    public string? CurrentActivitySource => PlatformConnection.GatewayOf(_host).CurrentActivitySource;

    public void StartArea(ActivityContext context, int minigameId, int learningObjectiveId) =>
        PlatformConnection.GatewayOf(_host).StartNewArea(VelmoraHeartbeatArea.EMBEDDED_VLM_MINIGAME, context, new Dictionary<string, object>
        {
            ["learning_objective_id"] = learningObjectiveId,
            ["game_id"] = minigameId,
        });

    public void CompleteArea(uint playMilliseconds) => PlatformConnection.GatewayOf(_host).CompleteArea(false, null, playMilliseconds);

    public void PauseHeartbeats(bool paused)
    {
        if (VelmoraHeartbeats.Of(_host) is not { } heartbeats) return;
        if (paused) heartbeats.PauseTracking();
        else heartbeats.ResumeTracking();
    }

    // A game on screen counts as played (a replay too) and its id joins the set of games ever played,
    // which the trophies watch; a catalogue that names neither statistic counts nothing.
    public void CountMinigameLoaded(int minigameId)
    {
        Log.Info("[MinigameMode] Minigame " + minigameId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " loaded");
        var stats = Scenes.FindAll<ProgressCatalogueSetup>().FirstOrDefault()?.Catalogue?.Stats;
        if (stats is null) return;
        if (stats.TryGetValue(WebActivityPlayers.MinigamesPlayedName, out var played)) PlayerStatsManager.Of(_host)?.AdjustRelative(played, 1);
        if (stats.TryGetValue(WebActivityPlayers.UniqueMinigamesPlayedName, out var unique)) PlayerStatsManager.Of(_host)?.AddToCompletionSet(unique, minigameId);
    }

    public void CountMinigameCompleted() => ProgressActions.Of(_host).MinigameCompleted();

    public void PayProgressReward(int coins, bool isVideo, float progress)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[MinigameMode] Paying {0} coins for progress {1}", coins, progress));
        PlayerLevelController.Of(_host)?.AwardProgress(coins, isVideo, progress);
    }

    /// <summary>
    /// The answers go to the success rate; with a right answer the energy fills up and the coins
    /// and experience for the right answers are paid; with none right nothing is paid; without
    /// answers any coins are paid alone.
    /// </summary>
    public void EndEmbeddedSession(int coins, IReadOnlyList<bool> answers)
    {
        if (PlayerLevelController.Of(_host) is not { } levels) return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[EmbeddedMinigamePlayer] Paying {0} coins for {1} of {2} right answers", coins, answers.Count(a => a), answers.Count));
        if (answers.Count > 0)
        {
            QuestionDisplayRecovery.Of(_host)?.SuccessRate?.OnQuestionSessionWithoutQuestionDisplayEnded(answers);
            var correct = answers.Count(a => a);
            if (correct == 0)
            {
                QuestionRewards.ShowLearningSuggestionIfNeeded();
                return;
            }
            PlatformConnection.GatewayOf(_host).Api?.Store.SetMaxEnergy();
            levels.AddCoinsAndXPBasedOnEmbeddedMinigameCorrectAnswers(coins, correct, answers.Count);
            levels.ListenToDisplayedLevelProgressTweensCompletedOnShot(() => QuestionRewards.ShowLearningSuggestionIfNeeded());
        }
        else if (coins > 0)
        {
            levels.AddCoinsAndXPBasedOnEmbeddedMinigameCorrectAnswers(coins, 0, 0);
        }
    }
}

/// <summary>The host's browser: one new view each time, with the game's sites on its allow-list.</summary>
public static class GameWebViews
{
    /// <summary>A new view of <paramref name="host"/>'s browser, or null with the reason the player is told (no browser, or it failed to start).</summary>
    public static global::Velmora.Engine.Web.IWebView? Create(GameHost host, out string? unavailable)
    {
        ArgumentNullException.ThrowIfNull(host);
        unavailable = null;

        if (host.WebViews.Unavailable is { } why)
        {
            unavailable = why;
            return null;
        }

        global::Velmora.Engine.Web.IWebView view;
        try
        {
            view = host.WebViews.Create();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            unavailable = e.Message;
            Log.Warning("[EmbeddedBrowser] The web view could not be made: " + e.Message);
            return null;
        }

        // One list: the sites the bridge dispatches for are the ones the web views may open.
        foreach (var origin in QuestionDisplayRecovery.GameOrigins().Origins)
        {
            try
            {
                host.WebViews.AllowOrigin(origin);
            }
            catch (ArgumentException e)
            {
                Log.Warning("[EmbeddedBrowser] " + origin + " cannot show pages: " + e.Message);
            }
        }

        return view;
    }
}

/// <summary>The play scenes of web activities: a calm backdrop the game's page fills.</summary>
public sealed class WebActivityScene : SceneBuilder
{
    public override System.Collections.IEnumerator? Build(Scene scene)
    {
        var camera = new SceneObject("Camera").Add<Camera>();
        camera.Background = Color.FromHex("#FDF6E3");
        var root = ShellArt.Root(new SceneObject("WebActivityHud"), "WebActivityCanvas", 0);
        ShellArt.Backdrop(root.Object, Color.FromHex("#FDF6E3"), Color.FromHex("#F3E2B8"));
        ShellArt.Text(ShellArt.Centered(root.Object, "Caption", 0, 0, 600, 80), "Getting the game ready…", 34, ShellArt.Ink);
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        return null;
    }
}
