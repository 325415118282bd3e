/*
 * Tests the store of per-user state, where a JSON object is kept under a key and a version and is
 * returned with its text unchanged. Save builds the request by hand so that the data reaches the
 * service exactly as written, Load asks for it, and DataText cuts it out of the raw reply without
 * parsing. The tests cover which bodies, keys, sizes and number forms are taken, and the extra
 * revision rule of the camp record. After a refusal most of them load again, since an error reply
 * alone does not prove that the stored record was left alone.
 */
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class StateEndpointsTests : OnePlayerService
{
    /// <summary>
    /// The data goes into the body as is, whereas the key is escaped because some tests use quotes
    /// and backslashes in it. With two dollar signs, double braces are the holes and single braces
    /// stay plain JSON.
    /// </summary>
    private Task<Reply> Save(string key, int version, string dataJson) =>
        Client.PostAsync("/zentrel/dynamic_state/save_user_state",
            $$"""{"ApiRequirement":"0.0.1","Key":{{Newtonsoft.Json.JsonConvert.ToString(key)}},"Version":{{version}},"Data":{{dataJson}}}""");

    private Task<Reply> Load(string key, int version) =>
        Client.PostAsync("/zentrel/dynamic_state/get_user_state", new { ApiRequirement = "0.0.1", Key = key, Version = version, IgnoreCamelCase = true });

    /// <summary>
    /// The search is case-sensitive, so it passes over the envelope's "Data": and stops at the
    /// record's own "data":. For a missing record the result is the text null.
    /// </summary>
    private static string DataText(Reply reply)
    {
        // The stored text is embedded unchanged; cut it out of the reply between "data": and the three closing braces.
        const string marker = "\"data\":";
        var start = reply.Text.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return reply.Text[start..^3];
    }

    // Names are matched without regard to case, and a value of another form is converted as the
    // record's reader always has: a number in a text or with a zero fraction is that number; what
    // cannot be a version is the caller's fault.
    [Theory]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":1}""", null)]
    [InlineData("""{"key":"qel.vlm.usr.settings","VERSION":1,"ignorecamelcase":true}""", null)]
    [InlineData("""{"Key":"qel.vlm.usr\u002esettings","Version":1}""", null)]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":"1"}""", null)]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":1.0}""", null)]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":1e0}""", null)]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":1,"Unknown":[{"x":"y"}]}""", null)]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":4294967297}""", "bad_request")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":null}""", "bad_request")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":true}""", "bad_request")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":{"a":1}}""", "bad_request")]
    public async Task A_load_reads_its_key_and_version_in_any_form_the_reader_takes(string body, string? error)
    {
        // Stored at version 1, the number the accepted forms mean. 4294967297 is 2 to the power 32
        // plus 1 and would become 1 if cut to 32 bits, so its refusal shows that the number is not
        // wrapped.
        Assert.True((await Save("qel.vlm.usr.settings", 1, """{"v":1}""")).Success);

        var reply = await Client.PostAsync("/zentrel/dynamic_state/get_user_state", body);

        Assert.Equal(error, reply.Error);
        if (error is null)
        {
            Assert.Equal(1, reply.Data!["State"]!.Value<int>("version"));
            Assert.Equal("""{"v":1}""", DataText(reply));
        }
    }

    /// <summary>
    /// Compares whole replies as text, so a change in member order, spacing, null handling or
    /// escaping fails here even if the JSON means the same.
    /// </summary>
    [Fact]
    public async Task Load_and_save_replies_are_the_envelopes_the_client_reads_byte_for_byte()
    {
        var saved = await Save("qel.vlm.usr.settings", 1, """{"v":"Zo\u00eb"}""");
        var found = await Load("qel.vlm.usr.settings", 1);
        var missing = await Load("qel.vlm.usr.settings", 2);

        // Ends right after "Data":, so each expectation adds the data object and the closing brace
        // of the envelope.
        const string Head = """{"Success":true,"Version":"velmora-local-1","Error":null,"Message":null,"Data":""";
        var user = UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Head + """{"UserId":""" + user + "}}", saved.Text);
        Assert.Equal(Head + """{"UserId":""" + user + ""","State":{"key":"qel.vlm.usr.settings","version":1,"user_id":""" + user
            + ""","data":{"v":"Zo\u00eb"}}}}""", found.Text);
        // A record that is not there still names its key and user, but its version is null and not
        // the 2 that was asked for.
        Assert.Equal(Head + """{"UserId":""" + user + ""","State":{"key":"qel.vlm.usr.settings","version":null,"user_id":""" + user
            + ""","data":null}}}""", missing.Text);
    }

    // A body is read whole whether or not it says its length (a streamed one arrives in pieces of
    // any size), and one over the limit is refused either way.
    [Theory]
    [InlineData(100, true, null)]
    [InlineData(100, false, null)]
    [InlineData(40_000, true, null)]
    [InlineData(40_000, false, null)]
    [InlineData(300_000, true, "request_too_large")]
    [InlineData(300_000, false, "request_too_large")]
    public async Task A_save_body_is_read_whole_with_or_without_its_length(int size, bool declared, string? error)
    {
        // Builds blocks of ten characters, a number padded to nine and a dash, so size 40,000
        // gives 4000 blocks. The numbers count up, so a lost, repeated or swapped piece would
        // change the text compared at the end.
        var data = "{\"text\":\"" + string.Concat(Enumerable.Range(0, size / 10).Select(i => $"{i % 100000,9}-")) + "\"}";
        var body = $$"""{"Key":"qel.vlm.usr.settings","Version":3,"Data":{{data}}}""";
        // A plain HttpClient is used because the test must choose the content object itself; it
        // borrows the player's cookies to stay signed in.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = Client.Cookies });
        using var request = new HttpRequestMessage(HttpMethod.Post, Service.Host.BaseAddress + "/api/services/zentrel/dynamic_state/save_user_state")
        {
            Content = declared ? new StringContent(body, System.Text.Encoding.UTF8, "application/json") : new UnsizedContent(body),
        };
        using var response = await http.SendAsync(request);
        var saved = JObject.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(error, saved.Value<string>("Error"));
        if (error is null)
        {
            // Loading the record again proves that the whole body arrived, which the save's
            // success does not show.
            Assert.Equal(data, DataText(await Load("qel.vlm.usr.settings", 3)));
        }
    }

    /// <summary>JSON sent in small pieces without a declared length.</summary>
    private sealed class UnsizedContent : HttpContent
    {
        private readonly byte[] _bytes;

        public UnsizedContent(string text)
        {
            _bytes = System.Text.Encoding.UTF8.GetBytes(text);
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }

        /// <summary>
        /// Writes 7000 bytes at a time and flushes after each piece. A body of about 40,000 bytes
        /// leaves in five full pieces and a shorter last one, whose size Math.Min limits to what
        /// remains.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            for (var at = 0; at < _bytes.Length; at += 7000)
            {
                await stream.WriteAsync(_bytes.AsMemory(at, Math.Min(7000, _bytes.Length - at)));
                await stream.FlushAsync();
            }
        }

        /// <summary>
        /// Returning false leaves the length unknown, so no Content-Length is sent and the service
        /// cannot tell the size in advance.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Version is part of a record's identity: versions 0 and 1 of one key must hold their own
    /// texts side by side.
    /// </summary>
    [Fact]
    public async Task State_is_kept_per_key_and_version_with_its_text_exactly_as_sent()
    {
        // Uneven spaces, a long decimal, 2.50 and a timestamp are details that parsing and writing
        // again could change.
        const string settings = """{"musicVolume": 0.30000000000000004, "when":"2026-03-02T09:00:00Z","Nested":{"a":[1,2.50,null]}}""";
        Assert.True((await Save("qel.vlm.usr.settings", 0, settings)).Success);
        Assert.True((await Save("qel.vlm.usr.settings", 1, """{"other":true}""")).Success);
        Assert.True((await Save("qel.vlm.quest", 2, """{"variables":[]}""")).Success);

        var v0 = await Load("qel.vlm.usr.settings", 0);
        var v1 = await Load("qel.vlm.usr.settings", 1);
        var state = v0.Data!["State"]!;

        Assert.Equal(settings, DataText(v0));
        Assert.Equal("""{"other":true}""", DataText(v1));
        Assert.Equal("qel.vlm.usr.settings", state.Value<string>("key"));
        Assert.Equal(0, state.Value<int>("version"));
        Assert.Equal(UserId, state.Value<long>("user_id"));
        Assert.Equal(UserId, v0.Data!.Value<long>("UserId"));
    }

    /// <summary>
    /// The first row has spaces around the body and around the data; those outside the data's
    /// braces must not be stored. The second puts Data before Key and uses line breaks and a tab
    /// inside it, which must be.
    /// </summary>
    [Theory]
    [InlineData("""  {"Key":"qel.vlm.usr.settings","Version":0,"Data":  {"name":"Zo\u00eb \"Z\"","fox":"🦊","n":-0.0,"big":123456789012345678901234567890,"e":1E+2} }  """,
        """{"name":"Zo\u00eb \"Z\"","fox":"🦊","n":-0.0,"big":123456789012345678901234567890,"e":1E+2}""")]
    [InlineData("{\"Data\":{\n  \"a\" : [ 1 ,\t2 ]\n},\"Key\":\"qel.vlm.usr.settings\",\"Version\":0}", "{\n  \"a\" : [ 1 ,\t2 ]\n}")]
    public async Task The_stored_text_is_cut_from_the_body_exactly_as_sent(string body, string stored)
    {
        var saved = await Client.PostAsync("/zentrel/dynamic_state/save_user_state", body);

        Assert.True(saved.Success, saved.Text);
        Assert.Equal(stored, DataText(await Load("qel.vlm.usr.settings", 0)));
    }

    [Theory]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"a":1}} trailing""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"a":1,"a":2}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"data":1,"Data":{"a":1}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"a":"\ud800"}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"a":1e400}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"a":1 /* kept? */}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{'a':1}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"a":1,"\u0061":2}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"list":[{"x":1},{"x":1,"y":{"z":0},"x":2}]}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"\ud800":1}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Data":{"a0":0,"a1":1,"a2":2,"a3":3,"a4":4,"a5":5,"a6":6,"a7":7,"a8":8,"a9":9,"b0":0,"b1":1,"b2":2,"b3":3,"b4":4,"b5":5,"b6":6,"b7":7,"\u0061\u0035":5}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"Ignored":{"a":1,"a":2},"Data":{}}""")]
    [InlineData("""{"Key":"qel.vlm.usr.settings","Version":0,"m0":0,"m1":1,"m2":2,"m3":3,"m4":4,"m5":5,"m6":6,"m7":7,"m8":8,"m9":9,"n0":0,"n1":1,"n2":2,"n3":3,"n4":4,"n5":5,"Data":{},"M3":3}""")]
    public async Task A_body_that_is_not_one_plain_json_value_is_a_bad_request_and_stores_nothing(string body)
    {
        var saved = await Client.PostAsync("/zentrel/dynamic_state/save_user_state", body);

        // Such a refusal travels in the envelope with status 200, so callers must look at Success
        // and Error.
        Assert.Equal(System.Net.HttpStatusCode.OK, saved.Status);
        Assert.False(saved.Success);
        Assert.Equal("bad_request", saved.Error);
        // The text null is what a missing record gives, so nothing was stored.
        Assert.Equal("null", DataText(await Load("qel.vlm.usr.settings", 0)));
    }

    /// <summary>
    /// Version 7 was not saved, yet the load succeeds and State is present, so the client can read
    /// its members without first checking for it.
    /// </summary>
    [Fact]
    public async Task A_missing_record_still_sends_State_with_null_data()
    {
        var reply = await Load("qel.vlm.usr.settings", 7);

        Assert.True(reply.Success);
        Assert.Equal(JTokenType.Null, reply.Data!["State"]!["data"]!.Type);
    }

    /// <summary>
    /// The second account asks for the same key and version and gets the reply of a missing record,
    /// neither the data nor an error.
    /// </summary>
    [Fact]
    public async Task Another_user_never_sees_my_state()
    {
        Assert.True((await Save("player_stats", 0, """{"Encoded":"AAEC"}""")).Success);
        var other = Service.NewClient();
        Assert.True((await other.RegisterAsync("nika")).Success);

        var reply = await other.PostAsync("/zentrel/dynamic_state/get_user_state", new { ApiRequirement = "0.0.1", Key = "player_stats", Version = 0 });

        Assert.Equal(JTokenType.Null, reply.Data!["State"]!["data"]!.Type);
    }

    /// <summary>
    /// The rows contain quotes, statement text, parent paths, a percent escape, a backslash and
    /// letters outside ASCII. Each must come back unchanged as the key.
    /// </summary>
    [Theory]
    [InlineData("'; DROP TABLE user_state; --")]
    [InlineData("../../etc/passwd")]
    [InlineData("key\" OR 1=1 --")]
    [InlineData("ключ/%00\\")]
    public async Task Keys_that_look_like_sql_or_paths_are_stored_verbatim(string gameName)
    {
        // The game name inside a per-game key is free text: it must stay a value, never statement text.
        var key = $"qel.flu.prac_{gameName}_{UserId}";
        Assert.True((await Save(key, 0, """{"n":1}""")).Success);

        var reply = await Load(key, 0);

        Assert.Equal(key, reply.Data!["State"]!.Value<string>("key"));
        Assert.Equal("""{"n":1}""", DataText(reply));
        // Loading another key afterwards shows that the store still answers after the odd key was
        // used.
        Assert.True((await Load("qel.vlm.quest", 2)).Success);
    }

    /// <summary>
    /// The number at the end of such a key must be the caller's own id; UserId + 1 is refused with
    /// the same game name and data.
    /// </summary>
    [Fact]
    public async Task Keys_naming_a_user_are_accepted_only_for_the_caller()
    {
        var own = await Save($"qel.flu.prac_math_{UserId}", 0, "{}");
        var foreign = await Save($"qel.flu.prac_math_{UserId + 1}", 0, "{}");

        Assert.True(own.Success);
        Assert.False(foreign.Success);
    }

    [Fact]
    public async Task Oversized_data_is_refused_and_the_old_record_is_kept()
    {
        // Gives the refused save something it could overwrite, so that the load at the end can
        // tell whether it did.
        Assert.True((await Save("qel.vlm.quest", 2, """{"variables":[]}""")).Success);

        // 70 * 1024 is 71,680 letters, to which the two quotes are added.
        var big = await Save("qel.vlm.quest", 2, "\"" + new string('x', 70 * 1024) + "\"");

        Assert.False(big.Success);
        Assert.Equal("""{"variables":[]}""", DataText(await Load("qel.vlm.quest", 2)));
    }

    /// <summary>
    /// A request without a session gets status 401, unlike a malformed one, which is answered with
    /// 200 and an error name.
    /// </summary>
    [Fact]
    public async Task State_needs_a_session()
    {
        var stranger = Service.NewClient();

        var reply = await stranger.PostAsync("/zentrel/dynamic_state/get_user_state", new { Key = "qel.vlm.quest", Version = 2 });

        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, reply.Status);
    }

    [Theory]
    [InlineData("qel.vlm.usr.settings", "[1,2]")]
    [InlineData("qel.vlm.quest", "\"text\"")]
    [InlineData("qel.vlm.usr.gme.alerts", "42")]
    [InlineData("player_stats", "null")]
    public async Task State_that_is_not_a_json_object_is_refused_and_later_starts_still_work(string key, string data)
    {
        // The quest key is saved under version 2 and the others under 0, the versions listed for
        // them in the test of the kept keys, so the data is what gets refused.
        var reply = await Save(key, key == "qel.vlm.quest" ? 2 : 0, data);
        // Asks for player_stats by name because a start leaves that key out otherwise, and the row
        // for it would then prove nothing.
        var start = await Client.StartAsync("player_stats");

        Assert.Equal("bad_request", reply.Error);
        Assert.True(start.Success, start.Text);
        // Nothing but an object is ever sent under the key (a new account's tutorial record is one).
        Assert.DoesNotContain(start.Data!["StartData"]!, e => e.Value<string>("key") == key && e["data"] is not Newtonsoft.Json.Linq.JObject);
    }

    /// <summary>A key of a table row: "{id}" becomes the caller's id, "{ctl}" a control character.</summary>
    private string Key(string row) =>
        row.Replace("{id}", UserId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{ctl}", "\u0001", StringComparison.Ordinal);

    /// <summary>
    /// The marker tells which save is stored, and the revision sits inside the data and not beside
    /// the request's key and version.
    /// </summary>
    private static string Camp(int revision, string marker) => $$"""{"Encoded":{"welcome":"{{marker}}"},"Version":0,"Revision":{{revision}}}""";

    // The camp counts its saves in its own "Revision": a lower or equal one comes from a game that has
    // not seen the stored save and is refused; other state has no revision rule, so a lower number
    // inside it means nothing and the save stands.
    [Theory]
    [InlineData("velmora_mobile_camp", 2, false)]
    [InlineData("velmora_mobile_camp", 3, false)]
    [InlineData("velmora_mobile_camp", 4, true)]
    [InlineData("qel.vlm.usr.settings", 2, true)]
    public async Task A_camp_save_with_a_lower_revision_is_refused_and_keeps_the_stored_camp(string key, int secondRevision, bool accepted)
    {
        Assert.True((await Save(key, 0, Camp(3, "first"))).Success);

        // Follows a stored revision 3: 2 and 3 are refused and the "first" text stays, while 4
        // replaces it. The settings key takes 2 with the same data.
        var second = await Save(key, 0, Camp(secondRevision, "second"));
        var stored = await Load(key, 0);

        Assert.Equal(accepted, second.Success);
        Assert.Equal(accepted ? null : "stale_revision", second.Error);
        Assert.Equal(accepted ? Camp(secondRevision, "second") : Camp(3, "first"), DataText(stored));
    }

    /// <summary>
    /// The text "7" would be higher than the stored 3 if it were converted, so its refusal shows
    /// that a revision must be a JSON number, unlike the request's version, which may be a text.
    /// Negative, fractional and null values are refused as well.
    /// </summary>
    [Theory]
    [InlineData("\"7\"")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("null")]
    public async Task A_camp_revision_that_is_not_a_whole_number_is_a_bad_request_and_changes_nothing(string revision)
    {
        Assert.True((await Save("velmora_mobile_camp", 0, Camp(3, "kept"))).Success);

        var reply = await Save("velmora_mobile_camp", 0, $$"""{"Encoded":{},"Version":0,"Revision":{{revision}}}""");

        Assert.Equal("bad_request", reply.Error);
        Assert.Equal(Camp(3, "kept"), DataText(await Load("velmora_mobile_camp", 0)));
    }

    // A request's members are read into its record with the record's own conversions, whatever form
    // the number takes; one that fits no whole number of 32 bits does not fit the operation.
    [Theory]
    [InlineData("2", null)]
    [InlineData("\"2\"", null)]
    [InlineData("2.0", null)]
    [InlineData("2E0", null)]
    [InlineData("99999999999", "bad_request")]
    [InlineData("[2]", "bad_request")]
    public async Task A_version_in_any_number_form_is_read_as_that_version(string version, string? error)
    {
        // Saved at version 2, so an accepted form that was read as another number would find no
        // data. 99999999999 is above 2147483647, the largest 32-bit whole number.
        Assert.True((await Save("qel.vlm.usr.settings", 2, """{"at":"two"}""")).Success);

        var loaded = await Client.PostAsync("/zentrel/dynamic_state/get_user_state",
            $$"""{"ApiRequirement":"0.0.1","Key":"qel.vlm.usr.settings","Version":{{version}},"IgnoreCamelCase":true}""");

        Assert.Equal(error, loaded.Error);
        if (error is null) Assert.Equal("""{"at":"two"}""", DataText(loaded));
    }

    // The revision is the data's member of exactly that name, else the first one named so in
    // another case; one too large for a whole number of 64 bits does not fit the operation.
    [Theory]
    [InlineData("\"revision\":2", "stale_revision")]
    [InlineData("\"revision\":-1,\"Revision\":4", null)]
    [InlineData("\"REVISION\":4,\"revision\":-1", null)]
    [InlineData("\"Revision\":123456789012345678901234567890", "bad_request")]
    [InlineData("\"Revision\":4e0", "bad_request")]
    public async Task The_camp_revision_is_found_and_read_as_named(string members, string? error)
    {
        // Revision 3 is stored first. A lone "revision" of 2 is found despite its case and is
        // stale. With both -1 and "Revision" 4 the exact name wins, and without an exact name the
        // first one, 4, is used; choosing -1 would have been a bad request. 4e0 is refused here
        // although a version may be written that way.
        Assert.True((await Save("velmora_mobile_camp", 0, Camp(3, "kept"))).Success);

        var data = $$"""{"Encoded":{"welcome":"new"},"Version":0,{{members}}}""";
        var reply = await Save("velmora_mobile_camp", 0, data);

        Assert.Equal(error, reply.Error);
        // An accepted save must come back with its member names and order as sent, even where the
        // revision is named in another case.
        Assert.Equal(error is null ? data : Camp(3, "kept"), DataText(await Load("velmora_mobile_camp", 0)));
    }

    // Every key the game keeps, as the game writes it; the per-game keys end in the caller's id.
    [Theory]
    [InlineData("qel.vlm.quest", 2)]
    [InlineData("qel.vlm.usr.settings", 0)]
    [InlineData("qel.vlm.usr.gme.alerts", 0)]
    [InlineData("qel.vlm.asgn.usr.setn", 0)]
    [InlineData("qel.vlm.usr.battle.hist", 1)]
    [InlineData("qel.vlm.bst.eggs", 1)]
    [InlineData("qel.vlm.usr.qstn.scs.rate", 1)]
    [InlineData("qel.vlm.clrm.custom", 1)]
    [InlineData("qel.vlm.house.vault", 0)]
    [InlineData("player_stats", 0)]
    [InlineData("achievements", 0)]
    [InlineData("daily_missions", 0)]
    [InlineData("velmora_mobile_camp", 0)]
    [InlineData("qel.flu.prac_pond_{id}", 0)]
    [InlineData("qel.flu.prac_multiplication_facts_{id}", 0)]
    [InlineData("qel.vlm.embd_pond_{id}", 0)]
    public async Task Every_key_the_game_keeps_is_saved_and_loaded(string key, int version)
    {
        // Attribute arguments must be constants, so the rows carry a placeholder and the caller's
        // id is put in here.
        key = Key(key);

        var saved = await Save(key, version, """{"n":2}""");
        var loaded = await Load(key, version);

        Assert.True(saved.Success, saved.Text);
        Assert.Equal("""{"n":2}""", DataText(loaded));
    }

    /// <summary>
    /// The rows are near misses: a missing last letter, a trailing space, upper case, an absent or
    /// empty game name, and a missing or wrong id at the end. The inventory's key appears in the
    /// start data but is not state that can be saved here. {ctl} puts a control character into the
    /// game name.
    /// </summary>
    [Theory]
    [InlineData("qel.vlm.usr.setting")]
    [InlineData("velmora_mobile_inventory")]
    [InlineData("player_stats ")]
    [InlineData("PLAYER_STATS")]
    [InlineData("qel.flu.prac_{id}")]
    [InlineData("qel.flu.prac__{id}")]
    [InlineData("qel.flu.prac_pond")]
    [InlineData("qel.flu.prac_pond_me")]
    [InlineData("qel.vlm.embd_po{ctl}nd_{id}")]
    public async Task Keys_outside_the_kept_ones_are_a_bad_request_on_save_and_load(string key)
    {
        key = Key(key);

        var saved = await Save(key, 0, """{"n":3}""");
        // A load is refused as well, so an unknown key can be told from a known one without a
        // record, which loads with null data.
        var loaded = await Load(key, 0);

        Assert.Equal(("bad_request", "bad_request"), (saved.Error, loaded.Error));
        // The refused save must also carry a message text beside the error name.
        Assert.False(string.IsNullOrEmpty(saved.Message));
    }
}
