/*
 * Checks how the dynamic state client loads and saves keyed JSON records, and how the statistics,
 * achievements, camp, vault and quest clients build on it. FakeService records each request, and
 * the test answers the latest one itself with Respond, Succeed or Refuse, so callbacks have run by
 * the time that call returns. The caching clients get the same UserDataStore, which lets a test
 * fill a cache first and then see whether a reply replaces it or a request is avoided. xUnit
 * creates a new instance for each test, so requests and caches do not carry over.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Velmora.Service.Tests.Clients;

public sealed class StateClientTests
{
    private readonly FakeService _service = new();
    private readonly UserDataStore _store = new();
    private readonly StateApi _state;

    public StateClientTests()
    {
        _state = new StateApi(_service);
    }

    /// <summary>
    /// The reply names version 3 and user 42 whatever was asked for. Loads that request version 0
    /// still accept it, so the version in the reply is not compared with the requested one. A null
    /// data argument is written as a JSON null.
    /// </summary>
    private static string StateReply(JToken? data, string key = "k") =>
        new JObject { ["Success"] = true, ["Data"] = new JObject { ["UserId"] = 42, ["State"] = new JObject { ["key"] = key, ["version"] = 3, ["user_id"] = 42, ["data"] = data } } }.ToString();

    [Theory]
    [InlineData("player_stats", 0)]
    [InlineData("qel.vlm.quest", 2)]
    [InlineData("qel.flu.prac_pond_42", 0)]
    public void Load_sends_key_and_version_and_text_gets_compact_json_with_dates_untouched(string key, int version)
    {
        // A starting text that no reply contains separates a callback that delivered null from one
        // that did not run.
        string? text = "unset";
        _state.Load<string>(version, key, new Action<string?>(t => text = t), _ => { });
        var body = (JObject)_service.Last.Body;
        Assert.Equal("/zentrel/dynamic_state/get_user_state", _service.Last.Path);
        Assert.Equal(key, body.Value<string>("Key"));
        Assert.Equal(version, body.Value<int>("Version"));
        Assert.True(body.Value<bool>("IgnoreCamelCase"));
        Assert.Equal("0.0.1", body.Value<string>("ApiRequirement"));

        // Json.NET by default reads ISO date text as a date, which could come out in another
        // format. The text result must lose the spaces, so { "a" : 1 becomes {"a":1, yet keep the
        // date exactly as it was.
        _service.Last.Respond(StateReply(JObject.Parse("{ \"a\" : 1, \"at\": \"2026-01-02T03:04:05Z\" }"), key));
        Assert.Equal("{\"a\":1,\"at\":\"2026-01-02T03:04:05Z\"}", text);
    }

    [Fact]
    public void Load_maps_records_case_insensitively_and_null_data_gives_default()
    {
        PlayerStatsModel? model = new("x");
        _state.Load<PlayerStatsModel>(0, "player_stats", new Action<PlayerStatsModel?>(m => model = m), _ => { });
        // The lower-case name in the reply has to fill the Encoded property.
        _service.Last.Respond(StateReply(JObject.Parse("{\"encoded\":\"E1\"}")));
        Assert.Equal("E1", model!.Encoded);

        _state.Load<PlayerStatsModel>(0, "player_stats", new Action<PlayerStatsModel?>(m => model = m), _ => { });
        _service.Last.Respond(StateReply(null));
        Assert.Null(model);
    }

    [Fact]
    public void Refused_load_reports_then_completes_with_default_and_without_error_callback_throws()
    {
        var calls = new List<string>();
        _state.Load<string>(0, "k", new Action<string?>(t => calls.Add("complete:" + (t ?? "null"))), e => calls.Add("error:" + e.Message));
        _service.Last.Refuse("m");
        // Order matters: the error comes first, then the completion still runs with the default
        // value, so a caller waiting on completion is released after a refusal as well.
        Assert.Equal(new[] { "error:Load Dynamic State failed. Message: m", "complete:null" }, calls);

        _state.Load<string>(0, "k", null, null);
        // Without an error callback the failure is thrown while the reply is being handled, so it
        // surfaces from Refuse and not from Load.
        var thrown = Assert.Throws<ApiException>(() => _service.Last.Refuse("m"));
        Assert.Equal("Load Dynamic State failed. Message: m", thrown.Message);
    }

    [Fact]
    public void Successful_load_without_state_is_a_failed_load_without_completion()
    {
        var calls = new List<string>();
        _state.Load<string>(0, "k", new Action<string?>(_ => calls.Add("complete")), e => calls.Add(e.Message));
        // The envelope reports success but has no State. The load then fails with an empty message
        // after the prefix, and unlike a refusal it does not call the completion.
        _service.Last.Succeed(new { UserId = 42 });
        Assert.Equal(new[] { "Load Dynamic State failed. Message: " }, calls);
    }

    [Fact]
    public void Save_of_quoted_text_sends_the_object_and_reports_true()
    {
        bool? saved = null;
        // The text is a JSON string literal whose content is itself a JSON object. Save removes
        // the outer quoting and sends the inner object as Data, not as a string.
        _state.Save(1, "qel.vlm.embd_pond_42", "\"{\\\"a\\\":1,\\\"at\\\":\\\"2026-01-02T03:04:05Z\\\"}\"", new Action<bool>(b => saved = b), _ => { });
        var body = (JObject)_service.Last.Body;
        Assert.Equal("/zentrel/dynamic_state/save_user_state", _service.Last.Path);
        Assert.Equal("qel.vlm.embd_pond_42", body.Value<string>("Key"));
        Assert.Equal(1, body.Value<int>("Version"));
        Assert.Equal("{\"a\":1,\"at\":\"2026-01-02T03:04:05Z\"}", body["Data"]!.ToString(Newtonsoft.Json.Formatting.None));
        _service.Last.Succeed(new { UserId = 42 });
        Assert.True(saved);
    }

    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("\"[1,2]\"")]
    [InlineData("\"not json\"")]
    [InlineData("{broken")]
    public void Save_of_text_that_is_not_a_quoted_object_is_refused_before_sending(string text)
    {
        // The four texts are an unquoted object, a quoted array, quoted text that is not JSON, and
        // malformed text. The exception leaves Save directly even though an error callback was
        // given, and it does so before a request is made.
        Assert.Throws<ApiException>(() => _state.Save(0, "k", text, null, _ => { }));
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void Refused_save_reports_then_completes_false()
    {
        var calls = new List<string>();
        // A value that is not text needs no quoting and is sent as it is; the refusal then gives
        // the error first and false second.
        _state.Save(0, "k", new { A = 1 }, new Action<bool>(b => calls.Add("complete:" + b)), e => calls.Add(e.Message));
        _service.Last.Refuse("full");
        Assert.Equal(new[] { "Save Dynamic State failed. Message: full", "complete:False" }, calls);
    }

    [Fact]
    public void Statistics_refuse_null_over_a_cached_record_and_failed_save_still_completes()
    {
        using var log = new TestLogger();
        var stats = new Qel.Zentrel.Client.PlayerStats.Api(_state, _store);
        stats.SetPlayerStats("OLD");
        var errors = new List<string>();
        PlayerStatsModel? completed = null;
        stats.Load(new Action<PlayerStatsModel?>(m => completed = m), e => errors.Add(e.Message));
        _service.Last.Refuse("down");
        // One refusal gives two errors. The state client reports the failed load and then
        // completes with null, and the statistics client refuses to put that null over the cached
        // OLD record.
        Assert.Equal(new[] { "Load Dynamic State failed. Message: down", "Programmer Error: Cannot override valid player stats with null" }, errors);
        Assert.Equal("OLD", stats.GetPlayerStats()!.Encoded);

        stats.Save("NEW", new Action<PlayerStatsModel?>(m => completed = m), e => errors.Add(e.Message));
        _service.Last.Refuse("down");
        // The completion hands back the record that was to be saved, even though the service
        // refused it, so completion alone does not prove that the save was stored.
        Assert.Equal("NEW", completed!.Encoded);
        Assert.Equal("{\"Encoded\":\"NEW\"}", _service.Last.Body["Data"]!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public void Load_without_completion_sends_but_leaves_the_cache()
    {
        var achievements = new Qel.Zentrel.Client.Achievements.Api(_state, _store);
        achievements.SetAchievements("KEEP");
        // Without a completion the request still goes out, but the record in the reply is dropped,
        // so the cache keeps KEEP and does not take OTHER.
        achievements.Load(null, _ => { });
        _service.Last.Respond(StateReply(JObject.Parse("{\"Encoded\":\"OTHER\"}")));
        Assert.Equal("KEEP", achievements.GetAchievements()!.Encoded);
        Assert.Single(_service.Requests);
    }

    [Fact]
    public void Camp_revisions_count_up_and_restart_after_clear_vault_and_quest_answer_from_cache()
    {
        var camp = new Qel.Zentrel.Client.Camp.Api(_state);
        camp.Save(new Dictionary<string, string> { ["a"] = "1" }, 2, null, _ => { });
        camp.Save(new Dictionary<string, string> { ["a"] = "2" }, 2, null, _ => { });
        // Each save raises the cached revision by one, from 1 to 2 here, and the same number
        // travels in the request body.
        Assert.Equal(2, camp.GetCamp()!.Revision);
        Assert.Equal(2, _service.Last.Body["Data"]!.Value<int>("Revision"));
        camp.ClearCache();
        camp.SetCamp(new Dictionary<string, string>(), 2);
        // ClearCache also resets the counter, so the next camp starts again at 1 and not at 3.
        Assert.Equal(1, camp.GetCamp()!.Revision);

        // Taken after the camp saves, so the final comparison shows that the vault and quest reads
        // below sent nothing more.
        int sent = _service.Requests.Count;
        _store.Vault = new VaultModel("V");
        string? vault = null;
        new Qel.Zentrel.Client.Vault.Api(_state, _store).GetVault(new Action<VaultModel?>(v => vault = v?.Encoded), _ => { });
        _store.FTUE_Variables = new List<QuestVariable> { new() { key = 1, value = true } };
        int? firstKey = null;
        new Qel.Zentrel.Client.Quest.Api(_state, _store).Load(1, new Action<List<QuestVariable>?>(l => firstKey = l?[0].key), _ => { });
        Assert.Equal("V", vault);
        Assert.Equal(1, firstKey);
        Assert.Equal(sent, _service.Requests.Count);
    }
}
