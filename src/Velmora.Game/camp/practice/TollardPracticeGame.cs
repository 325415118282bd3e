using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Web;

namespace Qel.Tollard.Practice;

/// <summary>What a practice game needs of the camp and the session beyond the web players' world.</summary>
public interface IPracticeCalls
{
    /// <summary>The fluency progress as a fraction (0 to 1).</summary>
    float FluencyProgress { get; }

    /// <summary>The practice activity's start data as the kit holds it, or null without one.</summary>
    JObject? PracticeStartData { get; }

    /// <summary>The player's language code ("en" when the player has none).</summary>
    string LanguageCode { get; }

    /// <summary>The address of a game version's language file.</summary>
    string LanguageFileAddress(int gameVersionId);

    /// <summary>Fetches a text with a plain GET: the text, or null when the request failed.</summary>
    void FetchText(string url, Action<string?> done);

    void SetOptions(bool music, bool sound, bool autoSpeak);

    /// <summary>Sends trials through the in-app fluency player: the batch the service accepted (its id) and the new progress, or the failure.</summary>
    void SendResults(string results, Action<string?> accepted, Action<string> failed);

    void LoadState(string gameName, Action<string?> done);

    void SaveState(string gameName, string data, Action<bool> done);

    /// <summary>Starts the heartbeat area of a played minigame in the fluency context.</summary>
    void StartPlayArea(int gameId, int learningObjectiveId);

    void CompleteArea(bool completeActivity);

    /// <summary>Starts the camp's heartbeat area of the practice activity.</summary>
    void StartCampArea();

    /// <summary>Reads a text aloud: true once it started playing, false when it could not be spoken.</summary>
    void Speak(string text, string languageCode, Action<bool> started);

    bool IsSpeaking { get; }

    /// <summary>Asks the service for a coin change under a named award source; the new balance or the failure.</summary>
    void AdjustCoins(int coins, string source, Action<int> done, Action<string> failed);

    void ShowCoinReward(int coins);
}

/// <summary>
/// A web practice game of the camp, played in the practice scene: the wrapper page with the game in
/// its frame, the helicopter button in place of the quit button, and this player as the host of the
/// game's fluency kit. It answers the game's "init" with the practice activity, the player's settings
/// and the game's language table, passes its trials to the in-app fluency player (which sends them to
/// the service) and fills the helicopter's ring with the progress, loads and saves its state, starts
/// and completes its heartbeat area and reads texts aloud. Quitting returns to the camp, where each
/// batch of trials the service accepted pays 10 coins for each right trial in it, the batch named as
/// the coins' source, so the service pays no more than it graded; what the page says it earned counts
/// for nothing. One game at a time.
/// </summary>
public sealed class TollardPracticeGame : EmbeddedMinigamePlayerBase
{
    public const int cCOINS_PER_CORRECT_ANSWER = 10;
    public const string cLoadingScreenToken = "TollardPracticeGame";
    public const string RestorePointName = "-temp-tollard-spawn-";
    public const string DefaultLanguageCode = "en";

    /// <summary>The longest text a page may have read aloud; longer texts are cut.</summary>
    public const int MaxSpokenText = 300;

    /// <summary>The most speech requests a page may make in a minute; later ones are refused until the minute has passed.</summary>
    public const int MaxSpeechPerMinute = 12;

    private readonly IPracticeCalls _calls;
    private readonly List<(string Batch, int Right)> _accepted = [];
    private readonly Queue<double> _speechTimes = new();
    private string _minigameUrl = "";
    private int _gameId = -1;
    private int _learningObjectiveId = -1;
    private int _gameVersionId = -1;
    private string _currentGameName = "";
    private JObject? _languageJson;
    private bool _languageRequested;
    private bool _languageWanted;
    private string? _ttsGuid;
    private bool _ttsIsPlaying;

    public TollardPracticeGame(IWebActivityWorld world, IPracticeCalls calls)
        : base(world)
    {
        _calls = calls ?? throw new ArgumentNullException(nameof(calls));
    }

    /// <summary>The pending game's address; empty when none is pending.</summary>
    public string MinigameUrl => _minigameUrl;

    public bool IsBusy => _minigameUrl.Length > 0;

    /// <summary>The trials the page reported this play (whatever the answers).</summary>
    public int ReportedTrials { get; private set; }

    /// <summary>The coins the trials the service accepted this play are worth.</summary>
    public int AcceptedCoins => _accepted.Sum(a => a.Right) * cCOINS_PER_CORRECT_ANSWER;

    /// <summary>The coins of the last play that ended, as the service paid them (null until it answered).</summary>
    public int? LastPaidCoins { get; private set; }

    public string CurrentGameName => _currentGameName;

    protected override string Token => cLoadingScreenToken;

    protected override bool IsBusyLoading => IsBusy && !IsPlayingMinigame;

    protected override void ForgetPlay()
    {
        Clear();
        World.ReleaseToken(cLoadingScreenToken);
    }

    /// <summary>Starts a practice game from the camp: remembers it, leaves through a restore point and loads the practice scene.</summary>
    public void PlayMinigame(string url, int gameId, int learningObjectiveId, int gameVersionId)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Log.Info("[PracticeGame] PlayMinigame(\"" + Qel.App.Browser.ForLog(url) + "\")");
        if (IsBusy) return;
        _minigameUrl = url;
        _gameId = gameId;
        _learningObjectiveId = learningObjectiveId;
        _gameVersionId = gameVersionId;
        CreatePlayerRestorePoint(RestorePointName);
        _calls.CompleteArea(true);
        World.HoldToken(cLoadingScreenToken);
        World.ChangeScene(VelmoraScene.TollardPracticeScene, Begin);
    }

    private void Begin()
    {
        if (!IsBusy) return;
        ReportedTrials = 0;
        _accepted.Clear();
        _currentGameName = "";
        _languageJson = null;
        _languageRequested = false;
        _languageWanted = false;
        if (_gameVersionId >= 0) FetchLanguage();
        StartLoadingTimeout(LoadTimedOut);
        if (!OpenWrapper(WrapperLoaded)) LoadTimedOut();
    }

    private void LoadTimedOut()
    {
        if (!IsBusy) return;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[PracticeGame] Failed to load \"{0}\" within {1}s. Returning to Arcade.", Qel.App.Browser.ForLog(_minigameUrl), LoadingTimeoutSeconds));
        StopLoadingTimeout();
        ActivateMinigameMode(false);
        Clear();
        ReturnToArcade(() => World.AfterLoadingScreen(ShowLoadFailedMessage));
    }

    private void WrapperLoaded()
    {
        Listen(PracticeScripts.QuitType, QuitMinigame);
        Listen(PracticeScripts.LoadedType, _ => { });
        Listen(PracticeScripts.InitType, OnInit);
        Listen(PracticeScripts.ResultsType, OnResults);
        Listen(PracticeScripts.LoadStateType, OnLoadState);
        Listen(PracticeScripts.SaveStateType, OnSaveState);
        Listen(PracticeScripts.StartedType, OnStartedGame);
        Listen(PracticeScripts.CompletedType, OnCompletedGame);
        Listen(PracticeScripts.QuitGameType, OnQuitGame);
        Listen(PracticeScripts.UpdateSettingsType, OnUpdateUserSettings);
        Listen(PracticeScripts.SpeakTextType, OnSpeakText);
        Listen(PracticeScripts.SpeakTextRawType, OnSpeakTextRaw);
        Browser?.EvaluateJS(MinigameScripts.Startup(_minigameUrl, MinigameRelay.Arcade, World.Origins) + "\n"
            + PracticeScripts.Bridge(World.Origins) + "\n"
            + PracticeScripts.HelicopterButton(_calls.FluencyProgress, PracticeArt.HelicopterImage) + "\n");
    }

    private void OnInit(JToken? data)
    {
        if (!IsBusy) return;
        if (_gameVersionId >= 0)
        {
            _languageWanted = true;
            SendLanguage();
        }

        World.ReleaseToken(cLoadingScreenToken);
        ActivateMinigameMode(true);
        StopLoadingTimeout();
        Log.Info("[PracticeGame] OnMinigameInit(" + Size(data) + ")");
        _currentGameName = Payload(data)?["gameName"] is JValue { Type: JTokenType.String } name ? SafeName((string)name!) : "";
        var start = _calls.PracticeStartData is { } practice ? (JObject)practice.DeepClone() : new JObject { ["targetFacts"] = new JArray(), ["facts"] = new JArray() };
        start["version"] = "1.0.0";
        start["gameType"] = "PRACTICE";
        Browser?.EvaluateJS("var startData = " + ScriptText.Json(start) + "; " + PracticeScripts.Post("start", "JSON.stringify(startData)"));
        var (music, sound, speak) = World.Options;
        var settings = new JObject { ["musicOn"] = music, ["sfxOn"] = sound, ["autoSpeak"] = speak };
        Browser?.EvaluateJS("var userSettingsData = " + ScriptText.Json(settings) + "; " + PracticeScripts.Post("userSettings", "JSON.stringify(userSettingsData)"));
    }

    private void OnResults(JToken? data)
    {
        if (!IsPlayingMinigame || !IsBusy) return;
        var text = TextOf(data);
        var results = ParseObject(text);
        var count = results?["trials"] is JArray list ? list.Count : 1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[PracticeGame] OnMinigameResults({0} characters), Correct: {1}", text.Length, count));
        ReportedTrials += count;
        var right = RightTrials(results);
        var url = _minigameUrl;
        _calls.SendResults(text, batch =>
        {
            // A batch the service accepted while this play is still the one on screen counts toward its coins.
            if (batch is not null && right > 0 && _minigameUrl == url) _accepted.Add((batch, right));
            Browser?.EvaluateJS(PracticeScripts.AdjustFill(_calls.FluencyProgress));
        }, error => Log.Warning("[PracticeGame] The results were not accepted: " + error));
    }

    private void OnLoadState(JToken? data)
    {
        if (!IsBusy) return;
        Log.Info("[PracticeGame] OnLoadState()");
        _calls.LoadState(_currentGameName, text =>
            Browser?.EvaluateJS(PracticeScripts.PostText("loadState", string.IsNullOrEmpty(text) ? "{}" : text)));
    }

    private void OnSaveState(JToken? data)
    {
        if (!IsBusy) return;
        var text = data?.ToString(Formatting.None) ?? "null";
        Log.Info("[PracticeGame] OnSaveState(" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
        _calls.SaveState(_currentGameName, text, success =>
            Browser?.EvaluateJS(PracticeScripts.PostText("saveStateResult", new JObject { ["success"] = success }.ToString(Formatting.None))));
    }

    private void OnStartedGame(JToken? data)
    {
        if (!IsBusy) return;
        Log.Info("[PracticeGame] OnStartedGame()");
        _calls.StartPlayArea(_gameId, _learningObjectiveId);
    }

    private void OnCompletedGame(JToken? data)
    {
        if (!IsBusy) return;
        Log.Info("[PracticeGame] OnCompletedGame()");
        _calls.CompleteArea(true);
    }

    private void OnQuitGame(JToken? data)
    {
        if (!IsBusy) return;
        Log.Info("[PracticeGame] OnQuitGame()");
        Browser?.EvaluateJS(PracticeScripts.ShowQuitPopupScript);
    }

    private void OnUpdateUserSettings(JToken? data)
    {
        if (!IsBusy) return;
        Log.Info("[PracticeGame] OnUpdateUserSettings(" + Size(data) + ")");
        if (Payload(data) is not { } settings) return;
        var (music, sound, speak) = World.Options;
        _calls.SetOptions(Flag(settings["musicOn"], music), Flag(settings["sfxOn"], sound), Flag(settings["autoSpeak"], speak));
    }

    private void OnSpeakText(JToken? data)
    {
        if (!IsBusy) return;
        Log.Info("[PracticeGame] OnSpeakText(" + Size(data) + ")");
        if (_languageJson is null || !_languageJson.HasValues)
        {
            Log.Warning("[PracticeGame] OnSpeakText languageJson null or empty.");
            return;
        }

        var payload = Payload(data);
        var key = payload?["key"] is JValue { Type: JTokenType.String } k ? (string)k! : "";
        var table = LanguageTable();
        SpeakText(table?[key] is JValue { Type: JTokenType.String } t ? (string)t! : "", Guid(payload));
    }

    private void OnSpeakTextRaw(JToken? data)
    {
        if (!IsBusy) return;
        Log.Info("[PracticeGame] OnSpeakTextRaw(" + Size(data) + ")");
        var payload = Payload(data);
        SpeakText(payload?["text"] is JValue { Type: JTokenType.String } t ? (string)t! : "", Guid(payload));
    }

    // A page is outside content: its speech requests are cut to a short text and a few a minute, so
    // it cannot run up the service's speech or fill the log.
    private void SpeakText(string text, string? guid)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("[PracticeGame] SpeakText text null or empty.");
            return;
        }

        var now = World.RealNow;
        while (_speechTimes.Count > 0 && now - _speechTimes.Peek() >= 60) _speechTimes.Dequeue();
        if (_speechTimes.Count >= MaxSpeechPerMinute)
        {
            Log.Warning("[PracticeGame] The page asked to read aloud too often; the request is refused.");
            return;
        }

        _speechTimes.Enqueue(now);
        var spoken = Qel.StringExtensions.ParseLine(text, "<", ">", false);
        if (spoken.Length > MaxSpokenText) spoken = spoken[..MaxSpokenText];
        _ttsGuid = guid;
        _ttsIsPlaying = false;
        _calls.Speak(spoken, _calls.LanguageCode, started =>
        {
            if (!started && _ttsGuid == guid) _ttsGuid = null;
        });
    }

    /// <summary>Runs the time-out and tells the page when its speech has finished; every frame.</summary>
    public new void Tick()
    {
        base.Tick();
        if (_ttsGuid is null) return;
        var playing = _calls.IsSpeaking;
        if (_ttsIsPlaying && !playing)
        {
            var completed = new JObject { ["guid"] = _ttsGuid };
            Browser?.EvaluateJS("var completedAudioData = " + ScriptText.Json(completed) + "; " + PracticeScripts.Post("speakTextComplete", "JSON.stringify(completedAudioData)"));
            _ttsGuid = null;
        }

        _ttsIsPlaying = playing;
    }

    /// <summary>
    /// Leaves the game back to the camp; the accepted batches' coins are paid there once the scene has
    /// loaded, and the reward popup shows once the loading screen has gone. Nothing without a game.
    /// </summary>
    public void QuitMinigame(JToken? data)
    {
        if (!IsBusy) return;
        ActivateMinigameMode(false);
        StopLoadingTimeout();
        var batches = _accepted.ToList();
        Clear();
        ReturnToArcade(() => Pay(batches));
    }

    /// <summary>Leaves the practice scene for the restore point in the camp.</summary>
    public void ReturnToArcade(Action? onSceneLoaded)
    {
        _calls.CompleteArea(false);
        _calls.StartCampArea();
        World.ReleaseToken(cLoadingScreenToken);
        ReturnToRestorePoint(onSceneLoaded);
    }

    private void Pay(List<(string Batch, int Right)> batches)
    {
        LastPaidCoins = null;
        var left = batches.Count;
        var paid = 0;
        if (left == 0)
        {
            LastPaidCoins = 0;
            return;
        }

        foreach (var (batch, right) in batches)
        {
            var coins = right * cCOINS_PER_CORRECT_ANSWER;
            _calls.AdjustCoins(coins, "fluency:" + batch, _ =>
            {
                paid += coins;
                if (--left == 0) Paid(paid);
            }, error =>
            {
                Log.Error("[PracticeGame] The coins of a batch were not paid: " + error);
                if (--left == 0) Paid(paid);
            });
        }
    }

    private void Paid(int coins)
    {
        LastPaidCoins = coins;
        if (coins > 0) World.AfterLoadingScreen(() => _calls.ShowCoinReward(coins));
    }

    private void Clear()
    {
        _minigameUrl = "";
        _gameId = -1;
        _learningObjectiveId = -1;
        _gameVersionId = -1;
        _accepted.Clear();
        _ttsGuid = null;
        _languageWanted = false;
    }

    private void FetchLanguage()
    {
        var version = _gameVersionId;
        var url = _minigameUrl;
        _languageRequested = true;
        _calls.FetchText(_calls.LanguageFileAddress(version), text =>
        {
            if (_minigameUrl != url) return;
            if (text is not null && text.TrimStart().StartsWith('{') && ParseObject(text) is { } parsed)
            {
                _languageJson = parsed;
                if (_languageWanted) SendLanguage();
                return;
            }

            Log.Error(string.Format(CultureInfo.InvariantCulture, "[PracticeGame] Error getting language.json for {0} : {1}", Qel.App.Browser.ForLog(url), version));
        });
    }

    // Waits for the file: sent at the game's init once it is there, else as soon as it arrives.
    private void SendLanguage()
    {
        if (!_languageRequested || _languageJson is null || LanguageTable() is not { } table) return;
        _languageWanted = false;
        var texts = new JObject();
        foreach (var (key, value) in table)
        {
            if (value is JValue { Type: JTokenType.String }) texts[key] = value;
        }

        Browser?.EvaluateJS("var languageData = " + ScriptText.Json(texts) + "; " + PracticeScripts.Post("language", "JSON.stringify(languageData)"));
    }

    /// <summary>The language file's table for the player's language, or the English one when that is missing or empty.</summary>
    private JObject? LanguageTable()
    {
        if (_languageJson is null) return null;
        var code = string.IsNullOrEmpty(_calls.LanguageCode) ? DefaultLanguageCode : _calls.LanguageCode;
        return _languageJson[code] is JObject { HasValues: true } own ? own : _languageJson[DefaultLanguageCode] as JObject;
    }

    /// <summary>The trials of a batch that are right (the answer is the fact's), as the service grades them.</summary>
    public static int RightTrials(JObject? results)
    {
        if (results?["trials"] is not JArray trials) return 0;
        var right = 0;
        foreach (var trial in trials.OfType<JObject>())
        {
            if (trial["a"] is not JValue { Type: JTokenType.Integer } a || trial["b"] is not JValue { Type: JTokenType.Integer } b
                || trial["answer"] is not JValue { Type: JTokenType.Integer } answer || trial["op"] is not JValue { Type: JTokenType.String } op) continue;
            long? expected = (string)op! switch
            {
                "ADD" => (long)a + (long)b,
                "SUB" => (long)a - (long)b,
                "MUL" => (long)a * (long)b,
                "DIV" when (long)b != 0 => (long)a / (long)b,
                _ => null,
            };
            if (expected == (long)answer) right++;
        }

        return right;
    }

    private static string TextOf(JToken? data) => data is JValue { Type: JTokenType.String } s ? (string)s! : data?.ToString(Formatting.None) ?? "";

    private static JObject? ParseObject(string text)
    {
        try
        {
            return JToken.Parse(text) as JObject;
        }
        catch (JsonReaderException)
        {
            return null;
        }
    }

    // A payload is an object, or the JSON text of one.
    private static JObject? Payload(JToken? data) => data as JObject ?? (data is JValue { Type: JTokenType.String } s ? ParseObject((string)s!) : null);

    private static string? Guid(JObject? payload) => payload?["guid"] is JValue { Type: JTokenType.String } g ? (string)g! : null;

    private static bool Flag(JToken? value, bool fallback) => value is JValue { Type: JTokenType.Boolean } b ? (bool)b : fallback;

    private static string Size(JToken? data) => (data?.ToString(Formatting.None).Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters";

    // The game's name names its saved state: kept to a short name of the safe alphabet.
    private static string SafeName(string name)
    {
        var safe = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(40).ToArray());
        return safe;
    }
}
