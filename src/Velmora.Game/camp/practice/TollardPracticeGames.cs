using Newtonsoft.Json.Linq;
using Qel.Audio;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Fluency;
using Qel.Velmora.Platform;
using Qel.Web;
using Qel.Web.Fluency;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Qel.Tollard.Practice;

/// <summary>
/// The run's practice game player, kept across scenes (a game is chosen in the camp and played in the
/// practice scene): it ticks the player, plays its speech and reaches the fluency player, the kit and
/// the run's web client through its host. Made the first time a camp asks for it; gone at logout with
/// any game under way.
/// </summary>
public sealed class TollardPracticeGames : LastingSingleton<TollardPracticeGames>, IPracticeCalls
{
    private readonly GatewayPracticeCalls _gateway = new();
    private TollardPracticeGame? _game;
    private PlayAudioUrl? _speech;

    /// <summary>The practice game player of the host's run, made when first asked for.</summary>
    public static TollardPracticeGame For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var games = Of(host) ?? new SceneObject("TollardPracticeGames").Add<TollardPracticeGames>();
        return games.Game;
    }

    public TollardPracticeGame Game => _game ?? throw new InvalidOperationException("The player is made when the component is");

    protected override void Claimed()
    {
        var source = Object.Add<SoundPlayer>();
        source.Group = MixerGroup.SFX;
        _speech = Object.Add<PlayAudioUrl>();
        _speech._audioSource = source;
        _game = new TollardPracticeGame(new GameWebActivityWorld(this), this);
        PlatformConnection.EventsIn(RunContext).OnLoggedOut += EndWithSession;
    }

    protected override void Released() => PlatformConnection.EventsIn(RunContext).OnLoggedOut -= EndWithSession;

    private void EndWithSession() => _game?.EndWithSession();

    protected override void Tick() => _game?.Tick();

    public float FluencyProgress => EmbeddedFluencyPlayer.GetProgressPercentage(Object.Host);

    // The practice activity's facts while the camp plays one; the game picks its own facts otherwise.
    public JObject? PracticeStartData =>
        TollardManager.Of(Object.Host) is { CurrentGameType: GameType.PRACTICE } && FluencyKit.Of(Object.Host).GetStartData<PracticeData>() is { } data
            ? JObject.FromObject(data)
            : null;

    public string LanguageCode => TollardPracticeGame.DefaultLanguageCode;

    public string LanguageFileAddress(int gameVersionId) => _gateway.LanguageFileAddress(gameVersionId);

    public void FetchText(string url, Action<string?> done)
    {
        var task = GameContext.For(Object.Host).Get<GameHttp>().Client.GetStringAsync(new Uri(url));
        Run(Wait());

        System.Collections.IEnumerator Wait()
        {
            yield return global::Velmora.Engine.Wait.Until(() => task.IsCompleted);
            if (!task.IsCompletedSuccessfully) Log.Warning("[PracticeGame] " + Qel.App.Browser.ForLog(url) + " could not be fetched: " + task.Exception?.GetBaseException().Message);
            done(task.IsCompletedSuccessfully ? task.Result : null);
        }
    }

    public void SetOptions(bool music, bool sound, bool autoSpeak) => _gateway.SetOptions(music, sound, autoSpeak);

    public void SendResults(string results, Action<string?> accepted, Action<string> failed) =>
        EmbeddedFluencyPlayer.SendMinigameResults(Object.Host, results, _ => accepted(FluencyNetwork.LastAcceptedBatchOf(Object.Host)), failed);

    public void LoadState(string gameName, Action<string?> done) =>
        EmbeddedFluencyPlayer.LoadPracticeState(Object.Host, gameName, done, error =>
        {
            Log.Warning("[PracticeGame] The saved state could not be loaded: " + error);
            done(null);
        });

    public void SaveState(string gameName, string data, Action<bool> done) =>
        EmbeddedFluencyPlayer.SavePracticeState(Object.Host, gameName, data, done, error =>
        {
            Log.Warning("[PracticeGame] The state could not be saved: " + error);
            done(false);
        });

    public void StartPlayArea(int gameId, int learningObjectiveId) => _gateway.StartPlayArea(gameId, learningObjectiveId);

    public void CompleteArea(bool completeActivity) => _gateway.CompleteArea(completeActivity);

    public void StartCampArea()
    {
        _gateway.StartCampArea();
        // Back from a practice game the site opens where the child left it, exploring.
        Site.CampSiteReturn.Of(Object.Host).ReturnFromPracticeGame();
    }

    public void Speak(string text, string languageCode, Action<bool> started) =>
        _gateway.RequestSpeech(text, languageCode, new ReferenceCallback<string?>(this, address =>
        {
            if (address is null || _speech is null || !_speech.IsEnabledInTree)
            {
                started(false);
                return;
            }

            _speech.PlayUrl(address, new ReferenceCallback(this, () => started(true)));
        }));

    public bool IsSpeaking => _speech is { IsPlaying: true };

    public void AdjustCoins(int coins, string source, Action<int> done, Action<string> failed) => _gateway.AdjustCoins(coins, source, done, failed);

    public void ShowCoinReward(int coins) => _gateway.ShowCoinReward(coins);
}

/// <summary>The practice games' calls through the gateway and the game's options.</summary>
public sealed class GatewayPracticeCalls
{
    // The web-app host of the language files is the service's own, here as on the web build's staging.
    public string LanguageFileAddress(int gameVersionId) =>
        PlatformConnection.AuthenticationHost.TrimEnd('/') + "/api/games/version/" + gameVersionId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/language.json";

    public void SetOptions(bool music, bool sound, bool autoSpeak)
    {
        Qel.App.GameOptions.Sound = sound;
        Qel.App.GameOptions.Music = music;
        Qel.App.GameOptions.AutoTextToSpeech = autoSpeak;
    }

    public void StartPlayArea(int gameId, int learningObjectiveId)
    {
        var data = new Dictionary<string, object> { ["game_id"] = gameId, ["learning_objective_id"] = learningObjectiveId };
        if (int.TryParse(PlatformConnection.GetFluencyInstructorId(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var teacher)) data["teacher_user_id"] = teacher;
        PlatformConnection.StartNewArea(VelmoraHeartbeatArea.MINIGAME, Qel.Zentrel.Models.ActivityContext.fluency, data);
    }

    public void CompleteArea(bool completeActivity) => PlatformConnection.CompleteArea(completeActivity);

    public void StartCampArea() => new GatewayTollardCalls().StartArea(GameType.PRACTICE);

    public void RequestSpeech(string text, string languageCode, ReferenceCallback<string?> done) =>
        TextToSpeechUtility.RequestTextToSpeech(TextToSpeechUtility.CleanForSpeech(text), languageCode, languageCode, done);

    public void AdjustCoins(int coins, string source, Action<int> done, Action<string> failed) => new GatewayTollardCalls().AdjustCoins(coins, source, done, failed);

    public void ShowCoinReward(int coins) => Qel.Velmora.UI.PopupManager.ShowCoinRewardPopup(coins, null, false);
}

/// <summary>The practice scene: a calm backdrop the practice game's page fills, with the popups for its messages.</summary>
public sealed class TollardPracticeScene : SceneBuilder
{
    public override System.Collections.IEnumerator? Build(Scene scene)
    {
        var camera = new SceneObject("Camera").Add<Camera>();
        camera.Background = TollardScenes.SkyBottom;
        var root = ShellArt.Root(new SceneObject("PracticeHud"), "PracticeCanvas", 0);
        ShellArt.Backdrop(root.Object, TollardScenes.SkyTop, TollardScenes.SkyBottom);
        ShellArt.Text(ShellArt.Centered(root.Object, "Caption", 0, 0, 700, 80), "Getting the practice game ready…", 34, ShellArt.Ink);
        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        return null;
    }
}
