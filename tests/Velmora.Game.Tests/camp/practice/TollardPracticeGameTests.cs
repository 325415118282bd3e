/*
 * Drives TollardPracticeGame against a fake world and fake service calls, from launching the page
 * to paying coins on the way back to the camp. A test posts the page's messages through
 * FakeActivityWorld; the game answers with scripts run in the page and with calls that
 * FakePracticeCalls records. Start comes before results, speech or state messages, because it
 * launches the game and sends the init. Result batches stay open until the test calls the stored
 * Accept or Fail, which lets a test place the answer before or after the quit. The loading
 * time-out is reached by moving RealNow and then calling Tick.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Tollard.Practice;
using Qel.Web;
using Velmora.Game.Tests.Web;

namespace Velmora.Game.Tests.Camp.Practice;

/// <summary>The camp and the service as a practice game sees them: each call recorded, the service's answers held until the test gives them.</summary>
internal sealed class FakePracticeCalls : IPracticeCalls
{
    /// <summary>
    /// Shows up in two page scripts: the start-up script's degrees and, after an accepted batch,
    /// adjustFill.
    /// </summary>
    public float FluencyProgress { get; set; } = 0.4f;

    public JObject? PracticeStartData { get; set; } = JObject.Parse("""{"targetFacts":[{"a":3,"b":4,"op":"ADD"}],"facts":[{"a":1,"b":2,"op":"ADD"}]}""");

    public string LanguageCode { get; set; } = "en";

    /// <summary>
    /// The "es" table is empty on purpose: choosing Spanish must lead to the English texts.
    /// </summary>
    public string? LanguageFile { get; set; } = """{"en":{"help":"Tap the answer","title":"Fact Dash"},"es":{}}""";

    public string LanguageFileAddress(int gameVersionId) => FakeActivityWorld.Site + "/api/games/version/" + gameVersionId + "/language.json";

    /// <summary>
    /// Ignores the address and answers before returning, so the language is already there when the
    /// init is posted.
    /// </summary>
    public void FetchText(string url, Action<string?> done) => done(LanguageFile);

    public List<string> Events { get; } = [];

    public (bool Music, bool Sound, bool Speak)? Options { get; private set; }

    public void SetOptions(bool music, bool sound, bool autoSpeak) => Options = (music, sound, autoSpeak);

    /// <summary>The batches sent, each answered by the test: accept with a batch id, or fail.</summary>
    public List<(string Results, Action<string?> Accept, Action<string> Fail)> Sent { get; } = [];

    /// <summary>
    /// Calls neither callback; the batch stays pending until the test invokes Accept or Fail on the
    /// stored entry.
    /// </summary>
    public void SendResults(string results, Action<string?> accepted, Action<string> failed) => Sent.Add((results, accepted, failed));

    public string? SavedState { get; set; }

    public void LoadState(string gameName, Action<string?> done) => done(SavedState);

    /// <summary>
    /// Stores the text before reporting success, so a later LoadState hands back exactly what the
    /// game passed in.
    /// </summary>
    public void SaveState(string gameName, string data, Action<bool> done)
    {
        SavedState = data;
        done(true);
    }

    public void StartPlayArea(int gameId, int learningObjectiveId) => Events.Add("play area " + gameId);

    public void CompleteArea(bool completeActivity) => Events.Add("complete area " + completeActivity);

    public void StartCampArea() => Events.Add("camp area");

    public List<string> Spoken { get; } = [];

    public bool IsSpeaking { get; set; }

    /// <summary>
    /// Reports a start at once but leaves IsSpeaking alone; the test switches that flag to play out
    /// the speech and its end.
    /// </summary>
    public void Speak(string text, string languageCode, Action<bool> started)
    {
        Spoken.Add(text);
        started(true);
    }

    public List<(int Coins, string Source)> CoinsAsked { get; } = [];

    public bool RefuseCoins { get; set; }

    /// <summary>
    /// Records the request before deciding, so a refused payment still appears in CoinsAsked while
    /// Rewards stays empty.
    /// </summary>
    public void AdjustCoins(int coins, string source, Action<int> done, Action<string> failed)
    {
        CoinsAsked.Add((coins, source));
        if (RefuseCoins) failed("award_limit");
        else done(1000 + coins);
    }

    public List<int> Rewards { get; } = [];

    public void ShowCoinReward(int coins) => Rewards.Add(coins);
}

public sealed class TollardPracticeGameTests
{
    private const string Url = FakeActivityWorld.Site + "/content/minigames/301/index.html";

    /// <summary>
    /// Begins in the site scene, the one the game has to return to when a play ends.
    /// </summary>
    private readonly FakeActivityWorld _world = new() { ActiveScene = VelmoraScene.TollardSiteScene };
    private readonly FakePracticeCalls _calls = new();
    private readonly TollardPracticeGame _game;

    public TollardPracticeGameTests() => _game = new TollardPracticeGame(_world, _calls);

    /// <summary>
    /// Leaves the game past its loading stage. The order matters: the launch has to settle, putting
    /// the page in place, before that page can post its init.
    /// </summary>
    private void Start(int version = 301)
    {
        _game.PlayMinigame(Url, 301, 4301, version);
        _world.Settle();
        _world.Post(PracticeScripts.InitType, """{"gameName":"fact-dash"}""");
    }

    /// <summary>
    /// Builds a batch as compact JSON; (3, 4, "ADD", 7) becomes
    /// {"trials":[{"a":3,"b":4,"op":"ADD","latencyMs":900,"answer":7}]}. The answer is what the
    /// child gave, so a wrong one is made by passing a number that does not fit the fact.
    /// </summary>
    private static string Trials(params (int A, int B, string Op, int Answer)[] trials) =>
        new JObject { ["trials"] = new JArray(trials.Select(t => new JObject { ["a"] = t.A, ["b"] = t.B, ["op"] = t.Op, ["latencyMs"] = 900, ["answer"] = t.Answer })) }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// The batch travels as a JSON string holding JSON, unlike the init, which is posted as a plain
    /// object.
    /// </summary>
    private void Results(string trials) => _world.Post(PracticeScripts.ResultsType, ScriptTextOf(trials));

    private static string ScriptTextOf(string text) => Newtonsoft.Json.JsonConvert.ToString(text);

    [Fact]
    public void The_game_starts_in_the_practice_scene_and_its_init_gets_the_activity_settings_and_language()
    {
        _game.PlayMinigame(Url, 301, 4301, 301);
        Assert.Equal(VelmoraScene.TollardPracticeScene, _world.ActiveScene);
        Assert.Contains(TollardPracticeGame.cLoadingScreenToken, _world.Tokens);
        // Launching closes the area the child was in as completed; leaving the game later adds
        // "complete area False" and "camp area".
        Assert.Contains("complete area True", _calls.Events);
        _world.Settle();
        // One start-up script: the game into the frame, the bridge and the helicopter at the progress.
        Assert.True(_world.Ran("window.onPostMessageReceived") && _world.Ran("minigame-quit-button") && _world.Ran("\"degrees\":\"72\""));

        _world.Post(PracticeScripts.InitType, """{"gameName":"fact-dash"}""");

        Assert.True(_game.IsPlayingMinigame);
        Assert.DoesNotContain(TollardPracticeGame.cLoadingScreenToken, _world.Tokens);
        Assert.Equal("fact-dash", _game.CurrentGameName);
        // Single also proves that the start data went to the page exactly once. The slice on the
        // next line cuts the object out from between the assignment and the statement that follows
        // it.
        var start = _world.Page.Scripts.Single(s => s.StartsWith("var startData = ", StringComparison.Ordinal));
        var data = JObject.Parse(start["var startData = ".Length..start.IndexOf("; window", StringComparison.Ordinal)]);
        Assert.Equal(("1.0.0", "PRACTICE", 3), (data.Value<string>("version"), data.Value<string>("gameType"), data["targetFacts"]![0]!.Value<int>("a")));
        Assert.True(_world.Ran("messageName: \"start\"") && _world.Ran("var userSettingsData = {\"musicOn\":false,\"sfxOn\":true,\"autoSpeak\":true}"));
        // Just the chosen language's table is sent, not the whole file with its "en" and "es"
        // keys.
        Assert.True(_world.Ran("var languageData = {\"help\":\"Tap the answer\",\"title\":\"Fact Dash\"}"));
    }

    /// <summary>
    /// Worked through: in the first batch 3 + 4 = 7 and 5 − 2 = 3 are right and 2 + 2 = 5 is wrong,
    /// so it is worth 2 × 10 = 20. The second holds a right answer but is refused, and the third is
    /// accepted without trials, so neither adds coins.
    /// </summary>
    [Fact]
    public void Accepted_batches_pay_ten_coins_a_right_trial_named_by_the_batch_and_a_refused_batch_pays_nothing()
    {
        Start();
        Results(Trials((3, 4, "ADD", 7), (5, 2, "SUB", 3), (2, 2, "ADD", 5)));
        Results(Trials((6, 3, "MUL", 18)));
        Results("""{"score":99}""");
        // Whatever the answers, the page's trials are counted; a results message without trials counts one.
        Assert.Equal(5, _game.ReportedTrials);
        // Three results messages make three separate batches, none merged, with 3 + 1 + 1 trials
        // reported.
        Assert.Equal(3, _calls.Sent.Count);

        _calls.Sent[0].Accept("b1");
        _calls.Sent[1].Fail("refused");
        _calls.Sent[2].Accept("b3");
        _world.Settle();
        Assert.True(_world.Ran("adjustFill(0.4);"));

        _world.Post(PracticeScripts.QuitType);

        // Coins are asked for once, at the quit, and the source names b1, the batch that earned
        // them, although b3 was accepted later.
        Assert.Equal([(20, "fluency:b1")], _calls.CoinsAsked);
        Assert.Equal([20], _calls.Rewards);
        Assert.Equal(VelmoraScene.TollardSiteScene, _world.ActiveScene);
        Assert.False(_game.IsBusy);
        Assert.Equal(["complete area True", "complete area False", "camp area"], _calls.Events);
    }

    [Fact]
    public void Quitting_without_accepted_trials_pays_nothing_and_a_quit_with_no_game_does_nothing()
    {
        // No play is running here, so the quit must leave the scene and the world's event list
        // untouched.
        _game.QuitMinigame(null);
        Assert.Equal(VelmoraScene.TollardSiteScene, _world.ActiveScene);
        Assert.Empty(_world.Events);

        Start();
        // 3 + 4 answered with 1 is wrong: the batch is accepted yet worth 0, and then no request
        // for coins is made at all, not even one for 0.
        Results(Trials((3, 4, "ADD", 1)));
        _calls.Sent[0].Accept("b1");
        _world.Post(PracticeScripts.QuitType);

        Assert.Empty(_calls.CoinsAsked);
        Assert.Empty(_calls.Rewards);
        Assert.Equal(0, _game.LastPaidCoins);
    }

    [Fact]
    public void A_batch_accepted_after_the_play_ended_pays_nothing_and_coins_the_service_refuses_show_no_reward()
    {
        Start();
        Results(Trials((3, 4, "ADD", 7)));
        _world.Post(PracticeScripts.QuitType);
        // The play is over when this answer arrives, so its right trial must not be paid, neither
        // now nor in the next play.
        _calls.Sent[0].Accept("late");
        Assert.Empty(_calls.CoinsAsked);

        _calls.RefuseCoins = true;
        Start();
        Results(Trials((3, 4, "ADD", 7)));
        // Index 1, because Sent keeps the first play's batch as well. The 10 coins asked for below
        // belong to b2 alone.
        _calls.Sent[1].Accept("b2");
        _world.Post(PracticeScripts.QuitType);
        Assert.Equal([(10, "fluency:b2")], _calls.CoinsAsked);
        Assert.Empty(_calls.Rewards);
    }

    [Fact]
    public void A_game_that_never_sends_init_returns_to_the_camp_with_the_load_failed_message_after_the_time_out()
    {
        _game.PlayMinigame(Url, 301, 4301, 301);
        _world.Settle();
        // One unit short of the limit the game still waits; at exactly the limit, after the next
        // step, it gives up.
        _world.RealNow += EmbeddedMinigamePlayerBase.DefaultLoadingTimeout - 1;
        _game.Tick();
        Assert.Equal(VelmoraScene.TollardPracticeScene, _world.ActiveScene);

        _world.RealNow += 1;
        _game.Tick();

        Assert.Equal(VelmoraScene.TollardSiteScene, _world.ActiveScene);
        Assert.Contains("message " + EmbeddedMinigamePlayerBase.LoadFailedTitle, _world.Events);
        Assert.DoesNotContain(TollardPracticeGame.cLoadingScreenToken, _world.Tokens);
        Assert.False(_game.IsBusy);
        Assert.Equal(["complete area True", "complete area False", "camp area"], _calls.Events);
        // A late init of the page that was given up on starts nothing.
        _world.Post(PracticeScripts.InitType, "{}");
        Assert.False(_game.IsPlayingMinigame);
    }

    [Fact]
    public void The_fill_is_written_with_a_decimal_point_under_a_comma_culture()
    {
        // The culture belongs to the running thread, so it is put back in the finally block, or
        // later tests could format numbers the German way.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _calls.FluencyProgress = 0.25f;
            Start();
            Results(Trials((1, 1, "ADD", 2)));
            _calls.Sent[0].Accept("b1");
            _world.Settle();
            // Formatted under de-DE, 0.25 would read "0,25", which JavaScript takes as two
            // arguments.
            Assert.True(_world.Ran("adjustFill(0.25);"));
            Assert.Equal("adjustFill(1);", PracticeScripts.AdjustFill(1f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Speech_by_key_falls_back_to_english_and_a_page_is_held_to_short_texts_a_few_times_a_minute()
    {
        _calls.LanguageCode = "es";
        Start();
        // The Spanish table is empty: the English one is sent and spoken from.
        Assert.True(_world.Ran("var languageData = {\"help\":\"Tap the answer\""));
        _world.Post(PracticeScripts.SpeakTextType, """{"key":"help","guid":"g1"}""");
        Assert.Equal(["Tap the answer"], _calls.Spoken);

        // The speech played and stopped: the page hears its guid back.
        _calls.IsSpeaking = true;
        // Two ticks are needed: the first sees the speech running, the second sees it stopped, and
        // then the page is told.
        _game.Tick();
        _calls.IsSpeaking = false;
        _game.Tick();
        _world.Settle();
        Assert.True(_world.Ran("var completedAudioData = {\"guid\":\"g1\"}"));

        _world.Post(PracticeScripts.SpeakTextRawType, new JObject { ["text"] = new string('a', 5000), ["guid"] = "g2" }.ToString());
        // A text that is too long is cut to the limit and still spoken, not refused.
        Assert.Equal(TollardPracticeGame.MaxSpokenText, _calls.Spoken[^1].Length);
        for (var i = 0; i < 20; i++) _world.Post(PracticeScripts.SpeakTextRawType, """{"text":"again","guid":"g"}""");
        // The count includes the two speeches before the loop, so the loop's posts fill only what
        // is left of the allowance and the rest are dropped.
        Assert.Equal(TollardPracticeGame.MaxSpeechPerMinute, _calls.Spoken.Count);
        // Moves past the minute, after which the page may speak again.
        _world.RealNow += 61;
        _world.Post(PracticeScripts.SpeakTextRawType, """{"text":"later","guid":"g"}""");
        Assert.Equal("later", _calls.Spoken[^1]);
    }

    [Fact]
    public void Without_a_language_file_speech_by_key_is_refused_and_no_language_is_sent()
    {
        // An HTML page in place of the JSON file: the texts cannot be read, so a key has nothing
        // to stand for.
        _calls.LanguageFile = "<html>not found</html>";
        Start();
        _world.Post(PracticeScripts.SpeakTextType, """{"key":"help","guid":"g1"}""");
        Assert.Empty(_calls.Spoken);
        Assert.False(_world.Ran("var languageData"));
    }

    [Fact]
    public void A_saved_state_is_kept_and_given_back_unchanged_and_settings_from_the_game_change_the_options()
    {
        Start();
        _world.Post(PracticeScripts.SaveStateType, """{"note":"say \"hi\"\nbye","rounds":2}""");
        // Compared character by character: the escaped quotes and the \n must survive as they were
        // posted, not be parsed and written anew.
        Assert.Equal("""{"note":"say \"hi\"\nbye","rounds":2}""", _calls.SavedState);
        Assert.True(_world.Ran("messageName: \"saveStateResult\", payload: \"{\\u0022success\\u0022:true}\""));

        _world.Post(PracticeScripts.LoadStateType);
        var load = _world.Page.Scripts.Last(s => s.Contains("messageName: \"loadState\"", StringComparison.Ordinal));
        // Skips the 9 characters of "payload: " and stops before the closing " });", leaving a
        // quoted script string that the next line unescapes.
        var literal = load[(load.IndexOf("payload: ", StringComparison.Ordinal) + 9)..load.LastIndexOf(" });", StringComparison.Ordinal)];
        Assert.Equal(_calls.SavedState, Newtonsoft.Json.JsonConvert.DeserializeObject<string>(literal));

        _world.Post(PracticeScripts.UpdateSettingsType, """{"musicOn":true,"sfxOn":false,"autoSpeak":false}""");
        Assert.Equal((true, false, false), _calls.Options);
    }
}
