/*
 * Carries messages between a fluency game and its host, and holds the state of the running
 * activity. Calls from the game leave through Post as a key and a JSON text; answers enter through
 * ReceiveData, which picks a handler by key. Init or InitEmbeddedPlayer must come first, then
 * GameIsReady, and the start message then creates the session's data and result objects that
 * GetStartData, AddResult and SendResults use. Callbacks, session objects and timers are plain
 * fields changed without locks, so calls and timer callbacks need to share one thread. Destroy
 * drops them, after which a new Init can follow.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Qel.Fluency;

/// <summary>
/// The fluency kit: a fluency game plays the activities its host chooses and reports each trial back.
/// The game calls <see cref="Init(Action{GameType}, GameType)"/>, <see cref="GameIsReady"/>, reads its
/// start data and records trials; the host answers through <see cref="ReceiveData"/> with JSON envelopes
/// {"key":..,"value":..}. Without a host of its own the kit plays against its built-in test host.
/// One kit serves one run of the program; everything it holds is on this object.
/// </summary>
public sealed partial class QelFluencySDK
{
    public const string ObjectName = "__QelFluencySDK__";
    /// <summary>
    /// GameIsReady gives this name to the host as the place to answer. It is a literal, so renaming
    /// ReceiveData does not change it.
    /// </summary>
    public const string ReceiveMethodName = "ReceiveData";
    public const string Tag = "[QelFluencySDK] ";
    public const double LoadStateTimeoutSeconds = 10;
    public const double ResultsIntervalSeconds = 10;

    /// <summary>
    /// GameIsReady announces these keys to the host, while the dictionary built in the constructor
    /// does the dispatching. A new key belongs in both: listed only here, it would be announced and
    /// then refused with a warning.
    /// </summary>
    private static readonly ImmutableArray<string> ReceiverKeys = ["start", "loadState", "language", "saveStateResult", "useTestData", "userSettings", "speakTextComplete"];
    /// <summary>
    /// Sets only the order in which supported types are named in the incompatibility message; it
    /// has no part in the check itself.
    /// </summary>
    private static readonly ImmutableArray<GameType> ListingOrder = [GameType.TYPING, GameType.ASSESS, GameType.ESTABLISH, GameType.PRACTICE];
    private static readonly Version KitVersion = new(1, 0, 0);

    private readonly IFluencyPlatform _platform;
    private readonly Dictionary<string, Action<string?>> _receivers;

    private bool _inTestMode;
    private GameType _testGameType;
    private SDKOptions? _testSdkOptions;
    private string? _gameKey;

    private bool _exists;
    private FluencyClientInfo? _clientInfo;
    private Action<GameType>? _onGameStart;
    private Action<string?>? _onLoadState;
    private Action<bool>? _onSaveStateResults;
    private Action<UserSettings>? _onUserSettings;
    private Action<string>? _onSpeakTextComplete;
    /// <summary>
    /// Stays null until a language message has been read in full; GetLanguageText returns its
    /// caller's default until then.
    /// </summary>
    private SerializableDictionary<string, string>? _gameLanguage;
    /// <summary>
    /// Set together with _sessionStartData when a start message is accepted. Null means no activity
    /// has started, which is how AddResult and SendResults detect a call made too early.
    /// </summary>
    private IResultable? _sessionResults;
    private ISessionStartData? _sessionStartData;
    private IFluencyHost? _host;
    private IDisposable? _loadTimer;
    private IDisposable? _practiceTimer;
    /// <summary>
    /// Timers of test mode messages not yet delivered. Each removes itself when it fires, so
    /// Destroy finds here just those still waiting.
    /// </summary>
    private readonly List<IDisposable> _delayedMessages = [];

    public QelFluencySDK(IFluencyPlatform platform)
    {
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        // Ordinal comparison makes keys case-sensitive: "Start" does not reach the "start"
        // handler.
        _receivers = new Dictionary<string, Action<string?>>(StringComparer.Ordinal)
        {
            ["start"] = ReceiveStartData,
            ["loadState"] = ReceiveLoadStateData,
            ["language"] = ReceiveLanguageJson,
            ["saveStateResult"] = ReceiveSaveStateResult,
            ["useTestData"] = ReceiveUseTestData,
            ["userSettings"] = ReceiveUserSettings,
            ["speakTextComplete"] = ReceiveSpeakTextComplete,
        };
    }

    /// <summary>Raised after a new language table arrived.</summary>
    public event Action? OnLanguageChanged;

    /// <summary>Whether the kit object lives (made by Init, InitEmbeddedPlayer or GetStartData; gone after Destroy).</summary>
    public bool Exists => _exists;

    public bool InTestMode => _inTestMode;

    /// <summary>The running activity's type, NONE before the first.</summary>
    public GameType PlayerGameType => _clientInfo?.playerGameType ?? GameType.NONE;

    /// <summary>The game types the game said it supports.</summary>
    public GameType SupportedGameTypes => _clientInfo?.GameType ?? GameType.NONE;

    /// <summary>The build's product and company, lower case with blanks as "_", at most 40 characters; made once.</summary>
    public string GameKey => _gameKey ??= MakeGameKey(_platform.ProductName, _platform.CompanyName);

    public static string MakeGameKey(string product, string company)
    {
        // Invariant lower-casing gives the same key under every system language, which matters
        // because the key is part of the name that stored state is found by. "Star Run" and "Blue
        // Fox" become "star_run_blue_fox".
        var key = (product + "_" + company).ToLowerInvariant().Replace(' ', '_');
        // The cut falls on the joined text, so a long product name can push the company out of the
        // key, and two builds that agree in their first 40 characters share one.
        return key.Length > 40 ? key[..40] : key;
    }

    /// <summary>Where the running activity's game state is kept on this device.</summary>
    public string LocalStateKey => string.Create(CultureInfo.InvariantCulture,
        $"{GameKey}_{PlayerGameType.ToString().ToLowerInvariant()}_{(_clientInfo is null ? -1 : _clientInfo.userId)}");

    public void Init(Action<GameType>? onGameStart, GameType supportedGameTypes) => Init(onGameStart, null, supportedGameTypes);

    public void Init(Action<GameType>? onGameStart, Action<UserSettings>? onUserSettings, GameType supportedGameTypes)
    {
        // Stored ahead of the onGameStart check, and only when given, so a later Init without a
        // settings callback keeps the earlier one.
        if (onUserSettings != null)
        {
            _onUserSettings = onUserSettings;
        }

        if (onGameStart == null)
        {
            _platform.Error(Tag + "onGameStart callback must be set.");
            return;
        }

        // A host installed by InitEmbeddedPlayer or GetStartData is kept; the test host steps in
        // only when there is none.
        if (_host == null)
        {
            // No host installed: the default operations switch to test mode and the built-in test host.
            _host = new TestHost(this, testMode: true);
        }

        Create();
        _onGameStart = onGameStart;
        // Adds to the types already declared instead of replacing them. Create leaves a living
        // client info alone, so a second Init widens the set.
        _clientInfo!.AddSupported(supportedGameTypes);
    }

    /// <summary>Installs a host's two operations (before the game's Init) and gives the kit to it.</summary>
    public QelFluencySDK InitEmbeddedPlayer(IFluencyHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        Create();
        return this;
    }

    /// <summary>
    /// Does nothing while the kit exists, so InitEmbeddedPlayer followed by Init shares one client
    /// info. After Destroy it makes a fresh one, and the supported types must be declared again.
    /// </summary>
    private void Create()
    {
        if (_exists) return;
        _exists = true;
        _clientInfo = new FluencyClientInfo();
    }

    public void GameIsReady(GameOptions? options = null)
    {
        if (!_exists || _host == null)
        {
            _platform.Error(Tag + "Call Init before calling GameIsReady.");
            return;
        }

        var sdkOptions = new SDKOptions { supportedReceiverKeys = [.. ReceiverKeys], gameOptions = options };
        // Keeps the options exactly as passed, null included, whereas the text for the host
        // carries an empty GameOptions in place of null.
        _testSdkOptions = sdkOptions;
        var text = JsonConvert.SerializeObject(new SDKOptions { supportedReceiverKeys = sdkOptions.supportedReceiverKeys, gameOptions = options ?? new GameOptions() });
        _host.GameIsReady(GameKey, ObjectName, ReceiveMethodName, FluencyClientInfo.Version, text);
    }

    /// <summary>The host's one entry: a {"key":..,"value":..} envelope.</summary>
    public void ReceiveData(string? json)
    {
        if (!IsObjectText(json))
        {
            _platform.Error(Tag + "Received incorrect json from fluency player: " + json);
            return;
        }

        KeyValueData? envelope;
        try
        {
            // The value inside the envelope is itself a string, so a handler that expects JSON
            // parses a second time. A broken inner text is therefore reported by the handler and
            // not here.
            envelope = JsonConvert.DeserializeObject<KeyValueData>(json!);
        }
        catch (JsonException e)
        {
            _platform.Error(Tag + "Received incorrect json from fluency player: " + json + " (" + e.Message + ")");
            return;
        }

        if (envelope?.key is not { } key || !_receivers.TryGetValue(key, out var handler))
        {
            _platform.Warning(Tag + "Receiver not supported in sdk: " + envelope?.key);
            return;
        }

        if (_inTestMode)
        {
            // Declared before the call because the lambda needs the variable to take itself off
            // the list. The wait is 0.1 s plus half the random draw: a draw of 0.5 gives 0.35 s.
            // Messages sent close together can thus arrive in another order.
            IDisposable? timer = null;
            timer = _platform.After(0.1 + (_platform.NextRandom() * 0.5), () =>
            {
                _delayedMessages.Remove(timer!);
                handler(envelope.value);
            });
            _delayedMessages.Add(timer);
            return;
        }

        handler(envelope.value);
    }

    /// <summary>
    /// A cheap test on the raw text with no trimming: "{}" counts as empty, a leading blank makes
    /// the text fail, and "{ }" passes. Whether the JSON is valid is left to the parser.
    /// </summary>
    private static bool IsObjectText(string? text) => !string.IsNullOrEmpty(text) && text[0] == '{' && text != "{}";

    private void ReceiveStartData(string? value)
    {
        // An empty start message still calls the game, with NONE, and leaves the session objects
        // as they were.
        if (!IsObjectText(value))
        {
            _onGameStart?.Invoke(GameType.NONE);
            return;
        }

        FluencyClientInfo? info;
        try
        {
            // The first of two reads of the same text: this one takes only the common header,
            // whose type decides which data class the second read uses.
            info = JsonConvert.DeserializeObject<FluencyClientInfo>(value!);
        }
        catch (JsonException e)
        {
            _platform.Error(Tag + "Client and data are not compatible: " + e.Message);
            return;
        }

        if (info == null) return;
        var type = info.Parsed(_platform);
        var supported = _clientInfo?.GameType ?? GameType.NONE;
        // Besides refusing foreign types, this protects the lines below: with no client info the
        // supported set is NONE, nothing can overlap, and the method returns before _clientInfo is
        // used.
        if (!IsCompatibleVersion(info.version) || (type & supported) == GameType.NONE)
        {
            var text = new StringBuilder(Tag + "Client and data are not compatible")
                .Append("\nClient version: ").Append(FluencyClientInfo.Version)
                .Append("\nData version: ").Append(info.version)
                .Append("\nRequested game type: ").Append(type)
                .Append("\nClient supported game types:");
            foreach (var listed in ListingOrder)
            {
                if ((supported & listed) != 0) text.Append(' ').Append(listed);
            }

            _platform.Error(text.ToString());
            return;
        }

        // User and type are set before the session is built because StartPracticeInterval checks
        // PlayerGameType, and LocalStateKey needs both by the time the game's callback loads its
        // state.
        _clientInfo!.userId = info.userId;
        _clientInfo.playerGameType = type;
        try
        {
            switch (type)
            {
                case GameType.ASSESS:
                    _sessionStartData = JsonConvert.DeserializeObject<AssessData>(value!);
                    _sessionResults = new AssessResult();
                    break;
                case GameType.ESTABLISH:
                    _sessionStartData = JsonConvert.DeserializeObject<EstablishData>(value!);
                    _sessionResults = new EstablishResult();
                    break;
                case GameType.TYPING:
                    _sessionStartData = JsonConvert.DeserializeObject<TypingData>(value!);
                    _sessionResults = new TypingResult();
                    break;
                case GameType.PRACTICE:
                    _sessionStartData = JsonConvert.DeserializeObject<PracticeData>(value!);
                    _sessionResults = new PracticeResult();
                    StartPracticeInterval();
                    break;
            }
        }
        catch (JsonException e)
        {
            _platform.Error(Tag + "Start data could not be read: " + e.Message);
            return;
        }

        // Comes last so the game can call GetStartData, AddResult or LoadGameState from inside
        // this callback.
        _onGameStart?.Invoke(type);
    }

    /// <summary>A version of two to four parts not above the kit's own; a missing part ranks below 0 (1.0 is below 1.0.0).</summary>
    public static bool IsCompatibleVersion(string? version) =>
        version != null && System.Version.TryParse(version, out var parsed) && parsed <= KitVersion;

    private void StartPracticeInterval()
    {
        // Ends the previous timer first, so a second practice start does not leave two chains of
        // ticks sending results.
        _practiceTimer?.Dispose();
        _practiceTimer = null;
        if (PlayerGameType != GameType.PRACTICE) return;
        _practiceTimer = _platform.After(ResultsIntervalSeconds, PracticeTick);
    }

    private void PracticeTick()
    {
        _practiceTimer = null;
        // Starting another activity type does not cancel a pending tick; the chain ends here
        // instead, by returning without setting the next timer.
        if (PlayerGameType != GameType.PRACTICE) return;
        SendResults();
        _practiceTimer = _platform.After(ResultsIntervalSeconds, PracticeTick);
    }

    public T? GetStartData<T>()
        where T : class, ISessionStartData
    {
        if (!_exists)
        {
            _platform.Warning(Tag + "Trying to get start data before GameIsReady. Using testing data!");
            // Installed before Init, which would otherwise choose its own test host with testMode
            // on. That matters because ReceiveData delays messages in test mode, and the start
            // data has to be in place as soon as GameIsReady returns.
            _host = new TestHost(this, testMode: false);
            // The declared set narrows with the requested data: TypingData declares all four
            // types, AssessData all but TYPING, EstablishData the last two, and anything else
            // PRACTICE alone.
            var set = typeof(T) == typeof(TypingData) ? GameType.TYPING | GameType.ASSESS | GameType.ESTABLISH | GameType.PRACTICE
                : typeof(T) == typeof(AssessData) ? GameType.ASSESS | GameType.ESTABLISH | GameType.PRACTICE
                : typeof(T) == typeof(EstablishData) ? GameType.ESTABLISH | GameType.PRACTICE
                : GameType.PRACTICE;
            Init(_ => { }, set);
            GameIsReady();
        }

        // The object's actual class decides, so asking for a type the running session does not
        // hold logs an error and returns null, as does asking before the start message has
        // arrived.
        if (_sessionStartData is T data) return data;
        _platform.Error(Tag + "Trying to get invalid start data for current session game type: " + PlayerGameType);
        return null;
    }

    /// <summary>
    /// Returns false, and records nothing, until a start message has created the result object for
    /// the activity.
    /// </summary>
    public bool AddResult(int a, int b, FluencyFactOperation operation, int? answer, DateTime startTime, int latencyMs)
    {
        if (_sessionResults == null)
        {
            _platform.Error(Tag + "results not set. Did you call GameIsReady first?");
            return false;
        }

        _sessionResults.AddResult(a, b, operation, answer, startTime, latencyMs);
        return true;
    }

    public void SendResults()
    {
        if (_sessionResults == null)
        {
            _platform.Error(Tag + "results not sent. Did you call GameIsReady first?");
            return;
        }

        // Taking the text also empties the collected results, so a trial is not sent twice. A null
        // or empty text posts nothing, which keeps idle practice ticks silent.
        if (_sessionResults.SerializeAndClear() is { Length: > 0 } text)
        {
            Post("results", text);
        }
    }

    public void PlayStarted() => Post("playStarted", "{}");

    public void PlayCompleted() => Post("playCompleted", "{}");

    public void QuitGame() => Post("quitGame", "{}");

    public void CancelSpeakText() => Post("speakTextCancel", "{}");

    public bool UpdateUserSettings(UserSettings? userSettings)
    {
        if (userSettings == null) return false;
        Post("updateUserSettings", JsonConvert.SerializeObject(userSettings));
        return true;
    }

    public string GetLanguageText(string key, string defaultValue)
    {
        if (!_exists || _gameLanguage == null)
        {
            _platform.Info(Tag + "game language not set from fluency player");
            return defaultValue;
        }

        if (_gameLanguage.TryGetValue(key, out var text)) return text;
        _platform.Warning(Tag + "language key not found: " + key);
        return defaultValue;
    }

    public string SpeakText(string key, Action<string>? onComplete) => Speak("speakText", "key", key, onComplete);

    public string SpeakTextRaw(string text, Action<string>? onComplete) => Speak("speakTextRaw", "text", text, onComplete);

    /// <summary>
    /// There is one callback slot, so a new request replaces the callback of one still speaking. It
    /// is filled before posting because a host may answer from inside the call. The returned guid
    /// lets the game match the completion to its request.
    /// </summary>
    private string Speak(string message, string member, string text, Action<string>? onComplete)
    {
        _onSpeakTextComplete = onComplete;
        var guid = Guid.NewGuid().ToString("D");
        // JsonConvert.ToString adds the quotes and escapes the text, so say "hi" goes out as "say
        // \"hi\"". The member name is inserted raw and must stay a plain literal.
        Post(message, "{ \"" + member + "\": " + JsonConvert.ToString(text) + ", \"guid\": \"" + guid + "\" }");
        return guid;
    }

    /// <summary>Saves the game's state on this device and posts it to the host.</summary>
    public void SaveGameState<T>(T data, Action<bool>? onSaveStateResult)
    {
        _onSaveStateResults = onSaveStateResult;
        // The same text, timestamp included, goes to the device and to the host, so ChooseState
        // sees a tie when both saves succeeded. Ticks are in UTC, which keeps copies comparable
        // across time zones.
        var text = JsonConvert.SerializeObject(new State<T> { timestamp = DateTime.UtcNow.Ticks, data = data }, InvariantJson);
        try
        {
            // The storage key holds the running type and user id, so saves made under another
            // activity or user are separate. A failed write costs only the local copy; the post
            // below still happens.
            _platform.SetStoredString(LocalStateKey, text);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            _platform.Warning("Playerprefs state write failed: " + e.Message);
        }

        Post("saveState", text);
    }

    /// <summary>
    /// Loads the game's state: the host's copy, or this device's when that is newer. The callback runs
    /// once: with the state, or with the device's copy (or nothing) after 10 s without a reply. A reply
    /// after that is dropped, so the game never starts twice from one load.
    /// </summary>
    public void LoadGameState<T>(Action<T?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        // Clears the field before calling the game, which makes the callback run once and lets
        // onLoaded start another load. A second load begun while one is waiting replaces both
        // callback and timer, so only the later onLoaded runs.
        _onLoadState = text =>
        {
            _onLoadState = null;
            onLoaded(ChooseState<T>(text));
        };
        _loadTimer?.Dispose();
        _loadTimer = _platform.After(LoadStateTimeoutSeconds, () =>
        {
            _loadTimer = null;
            _platform.Info("Remote state load timed out, continuing load with null data.");
            // Null stands for no reply from the host, and ChooseState then falls back to the
            // device's copy.
            _onLoadState?.Invoke(null);
        });
        // Posted after callback and timer are set: a host that answers at once would otherwise
        // find no load waiting and have its reply dropped.
        Post("loadState", "{}");
    }

    /// <summary>
    /// Picks between the two copies by timestamp. An unreadable copy on either side is logged and
    /// treated as absent, and with neither left the result is T's default.
    /// </summary>
    private T? ChooseState<T>(string? hostText)
    {
        State<T>? local = null;
        try
        {
            if (_platform.GetStoredString(LocalStateKey) is { Length: > 0 } stored)
            {
                local = JsonConvert.DeserializeObject<State<T>>(stored, InvariantJson);
            }
        }
        catch (JsonException e)
        {
            _platform.Warning("Playerprefs state read failed: " + e.Message);
        }

        if (!IsObjectText(hostText))
        {
            return local is null ? default : local.data;
        }

        State<T>? remote;
        try
        {
            remote = JsonConvert.DeserializeObject<State<T>>(hostText!, InvariantJson);
        }
        catch (JsonException e)
        {
            _platform.Warning(Tag + "Received state could not be read: " + e.Message);
            return local is null ? default : local.data;
        }

        // Only a strictly newer local copy wins: local 500 against host 400 returns the local
        // data, 500 against 500 the host's. Saving again brings the host up to date under a fresh
        // timestamp. The current save callback is passed along because SaveGameState overwrites
        // that field, so the game may hear a result for this save too.
        if (local != null && (remote == null || local.timestamp > remote.timestamp))
        {
            SaveGameState(local.data, _onSaveStateResults);
            return local.data;
        }

        return remote is null ? default : remote.data;
    }

    // Made for each use: settings are a mutable object, and the kit keeps nothing shared between runs.
    private static JsonSerializerSettings InvariantJson => new() { Culture = CultureInfo.InvariantCulture };

    private void ReceiveLoadStateData(string? value)
    {
        // Stopped before the callback runs, so the timeout cannot follow a reply, and a new load
        // begun inside the callback keeps its own timer.
        _loadTimer?.Dispose();
        _loadTimer = null;
        if (_onLoadState == null)
        {
            _platform.Info(Tag + "A game state arrived with no load waiting for it; dropped.");
            return;
        }

        _onLoadState(value);
    }

    private void ReceiveLanguageJson(string? value)
    {
        if (!IsObjectText(value)) return;
        // Fills a separate table and swaps it in only after a full read. A broken message leaves
        // the old language in use and raises no event.
        var table = new SerializableDictionary<string, string>();
        try
        {
            table.ReadJson(value!);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            _platform.Error(Tag + "language could not be read: " + e.Message);
            return;
        }

        _gameLanguage = table;
        OnLanguageChanged?.Invoke();
    }

    private void ReceiveSaveStateResult(string? value)
    {
        if (!IsObjectText(value)) return;
        var result = Read<SaveStateResults>(value!);
        // The callback stays set after use, so it runs for each result that arrives until another
        // save replaces it.
        if (result != null) _onSaveStateResults?.Invoke(result.success);
    }

    /// <summary>
    /// Lets a connected host hand over to the built-in test host. GameIsReady is repeated so that
    /// the new host receives the ready call; missing or unreadable options go on as null.
    /// </summary>
    private void ReceiveUseTestData(string? value)
    {
        var options = IsObjectText(value) ? Read<GameOptions>(value!) : null;
        _host = new TestHost(this, testMode: false);
        GameIsReady(options);
    }

    private void ReceiveUserSettings(string? value)
    {
        if (!IsObjectText(value)) return;
        if (Read<UserSettings>(value!) is { } settings) _onUserSettings?.Invoke(settings);
    }

    private void ReceiveSpeakTextComplete(string? value)
    {
        // Checks only for emptiness, unlike the other handlers, so "{}" still completes the
        // request; a null guid reaches the game as empty text.
        if (string.IsNullOrEmpty(value) || _onSpeakTextComplete == null) return;
        if (Read<CompletedAudioData>(value) is not { } done) return;
        var callback = _onSpeakTextComplete;
        // Cleared before the call so the callback can start the next speech without its new
        // callback being wiped afterwards.
        _onSpeakTextComplete = null;
        callback(done.guid ?? "");
    }

    /// <summary>
    /// Returns null both for text that fails to parse, after logging it, and for the JSON literal
    /// null, so callers need one check.
    /// </summary>
    private T? Read<T>(string text)
        where T : class
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(text);
        }
        catch (JsonException e)
        {
            _platform.Error(Tag + typeof(T).Name + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// With no host, as after Destroy, the message goes to a test host made for this call and not
    /// stored here, so the game can post without checking.
    /// </summary>
    private void Post(string key, string payload) => (_host ?? new TestHost(this, testMode: false)).PostMessage(key, payload);

    /// <summary>
    /// Ends the kit object: callbacks, language, activity and host are forgotten and its timers end.
    /// Test mode, the served test type, the test options and the game key stay for a later Init.
    /// </summary>
    public void Destroy()
    {
        _exists = false;
        _clientInfo = null;
        _onGameStart = null;
        _onLoadState = null;
        _onSaveStateResults = null;
        _onUserSettings = null;
        _onSpeakTextComplete = null;
        _gameLanguage = null;
        _sessionResults = null;
        _sessionStartData = null;
        // The next Init falls back to the test host unless InitEmbeddedPlayer installs a host
        // again first.
        _host = null;
        OnLanguageChanged = null;
        _loadTimer?.Dispose();
        _loadTimer = null;
        _practiceTimer?.Dispose();
        _practiceTimer = null;
        // Without this, a delayed test message could reach its handler after the kit has ended, or
        // during the life begun by a later Init.
        foreach (var timer in _delayedMessages) timer.Dispose();
        _delayedMessages.Clear();
    }
}
