/*
 * Pins the exact JSON, header text and messages of the transport types, along with a few small
 * rules of their helpers. Most tests pass a hand-written object or string through JexonSerializer
 * or JexonDeserializer and compare the whole result, so a changed name, order or casing shows up
 * as a failure. No server is involved. The tests on request versions and on the re-sign-in attempt
 * touch static state of the client library, so their steps depend on nothing else using that state
 * meanwhile.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.MessageQueue;
using Qel.Zentrel.Utils;

namespace Velmora.Service.Tests.Transport;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// AuthenticationRequiredException keeps static state that other transport tests also change.
/// </summary>
[Collection(TransportCollection.Name)]
public sealed class ContractsTests
{
    [Fact]
    public void Accept_header_value_joins_entries_without_spaces()
    {
        // Entries are joined by a bare comma, while the space inside "; q=0.9" belongs to the
        // entry itself. JsonType without an argument writes no q part at all.
        Assert.Equal("application/qel-bin,application/json; q=0.9", AcceptedContent.ToHeaderValue(new[] { AcceptedContent.QelBinary(), AcceptedContent.JsonType(0.9f) }));
        Assert.Equal("application/json", AcceptedContent.ToHeaderValue(new[] { AcceptedContent.JsonType() }));
    }

    [Fact]
    public void Requests_take_increasing_versions_and_version_pairs_tell_current_replies()
    {
        var first = new Qel.Zentrel.Client.Request("u", null, Qel.Zentrel.Client.HttpMethod.POST);
        var second = new Qel.Zentrel.Client.Request("u", null, Qel.Zentrel.Client.HttpMethod.POST);
        // The versions must differ by exactly one, so a request built anywhere else between these
        // two constructions would fail the test.
        Assert.Equal(first.Version + 1, second.Version);
        Assert.True(new RequestVersionData(5, 5).IsCurrent);
        Assert.False(new RequestVersionData(6, 5).IsCurrent);
    }

    [Fact]
    public void Connectivity_failure_carries_its_fixed_text()
    {
        // The constructor argument must not reach Message, which is why it is a word that the
        // expected text lacks.
        Assert.Equal("No Network Connectivity\n\nLog in when reconnected", new NoNetworkConnectivityException("anything").Message);
    }

    [Fact]
    public void Reset_of_the_re_sign_in_attempt_drops_every_subscriber()
    {
        // Clears whatever an earlier test left in the static state, so that the count below starts
        // from no subscribers.
        AuthenticationRequiredException.ResetAuthAttempt();
        int calls = 0;
        _ = new AuthenticationRequiredException("x", null, true, () => calls++);
        AuthenticationRequiredException.IsAttemptingAutoReAuth = true;
        _ = new AuthenticationRequiredException("x", null, false, () => calls++);
        // A null callback has to be accepted and skipped; the two real callbacks, one given with
        // true and one with false, make the expected count 2.
        _ = new AuthenticationRequiredException("x", null, false, null);
        AuthenticationRequiredException.InvokeAuthSuccess();
        Assert.Equal(2, calls);
        AuthenticationRequiredException.ResetAuthAttempt();
        Assert.False(AuthenticationRequiredException.IsAttemptingAutoReAuth);
        // Raising success again after the reset must leave the count at 2, which shows that no
        // subscriber is left to call.
        AuthenticationRequiredException.InvokeAuthSuccess();
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Holds one property for each case of the body format: a plain string, a null, a Guid, a byte
    /// array and an enum.
    /// </summary>
    public sealed class SampleRequest
    {
        public string? ApiRequirement { get; set; } = "0.1";
        public string? Name { get; set; }
        public Guid Id { get; set; } = Guid.Parse("00112233-4455-6677-8899-AABBCCDDEEFF");
        public byte[] Bytes { get; set; } = { 1, 2, 3 };
        public DeliveryKind Kind { get; set; } = DeliveryKind.Second;
    }

    public enum DeliveryKind
    {
        First = 0,
        Second = 1,
    }

    [Fact]
    public void Request_bodies_use_declared_names_and_write_nulls()
    {
        string json = Encoding.UTF8.GetString(new JexonSerializer().ToBytes(new SampleRequest()));
        // The Guid comes out in lower case though it was parsed from upper case, bytes 1, 2, 3
        // become the base64 text AQID, and the enum is written as its number 1. Name is present as
        // null instead of being left out.
        Assert.Equal("{\"ApiRequirement\":\"0.1\",\"Name\":null,\"Id\":\"00112233-4455-6677-8899-aabbccddeeff\",\"Bytes\":\"AQID\",\"Kind\":1}", json);
    }

    /// <summary>
    /// The second row changes the case of names at both levels and adds an unknown "extra" member,
    /// which must be skipped without an error.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"message\":\"m\",\"Data\":{\"key\":\"k\",\"value\":\"v\"}}")]
    [InlineData("{\"SUCCESS\":true,\"Message\":\"m\",\"data\":{\"KEY\":\"k\",\"Value\":\"v\",\"extra\":1}}")]
    public void Replies_match_names_without_regard_to_case(string json)
    {
        var envelope = new JexonDeserializer().FromString<ServiceResponse<KeyValue>>(json);
        Assert.True(envelope.Success);
        Assert.Equal("m", envelope.Message);
        Assert.Equal(("k", "v"), (envelope.Data!.Key, envelope.Data.Value));
    }

    [Fact]
    public void Reply_reader_ignores_type_names()
    {
        var envelope = new JexonDeserializer().FromString<ServiceResponse<KeyValue>>("{\"Success\":true,\"Data\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"key\":\"k\"}}");
        // IsType demands exactly KeyValue, so the declared property type decides what is built and
        // the $type text in the JSON has no say.
        Assert.IsType<KeyValue>(envelope.Data);
    }

    /// <summary>
    /// Puts a typed date next to an untyped JObject, because the reader must treat date-like text
    /// differently in the two.
    /// </summary>
    public class DatedReply
    {
        public DateTime When { get; set; }
        public Newtonsoft.Json.Linq.JObject? Data { get; set; }
    }

    [Fact]
    public void Opaque_json_keeps_date_like_text_while_typed_dates_still_read()
    {
        // Seven fraction digits and a +02:00 offset are details that a round trip through a date
        // value could rewrite. Comparing the output with this same string catches the smallest
        // change.
        const string stored = "{\"at\":\"2020-01-02T03:04:05.1234567+02:00\",\"n\":1}";
        var reply = new JexonDeserializer().FromString<DatedReply>("{\"When\":\"2021-05-06T07:08:09Z\",\"Data\":" + stored + "}");
        // Converting to universal time keeps the result independent of the time zone of the
        // machine that runs the test.
        Assert.Equal(new DateTime(2021, 5, 6, 7, 8, 9, DateTimeKind.Utc), reply.When.ToUniversalTime());
        Assert.Equal(stored, Encoding.UTF8.GetString(new JexonSerializer().ToBytes(reply.Data)));
    }

    [Fact]
    public void Common_records_keep_their_wire_names()
    {
        // KeyValue is written with lower-case names, unlike SampleRequest, whose declared names
        // are kept as they are.
        Assert.Equal("{\"key\":\"a\",\"value\":\"b\"}", Encoding.UTF8.GetString(new JexonSerializer().ToBytes(new KeyValue { Key = "a", Value = "b" })));
        var message = new JexonDeserializer().FromString<MessageModel>("{\"Id\":4,\"Type\":\"INCREMENT_PLAYER_STAT\",\"AssetId\":9}");
        Assert.Equal(MessageType.INCREMENT_PLAYER_STAT, message.Type);
        // MessageType travels as its name in both directions, whereas DeliveryKind above is
        // written as a number. Renaming a MessageType member would therefore change the JSON.
        Assert.Contains("\"Type\":\"INCREMENT_PLAYER_STAT\"", Encoding.UTF8.GetString(new JexonSerializer().ToBytes(message)));
        Assert.Equal("0.0.1", new ProcessMessageIdsRequest().ApiRequirement);

        // PagedResults and Collection carry the same names and values but write them in a
        // different order. Both orders are pinned first, and then the contents are compared with
        // the properties sorted by name.
        var paged = JObject.Parse(Encoding.UTF8.GetString(new JexonSerializer().ToBytes(new PagedResults<int> { PageSize = 1, Entries = new[] { 5 } })));
        var collection = JObject.Parse(Encoding.UTF8.GetString(new JexonSerializer().ToBytes(new Collection<int> { PageSize = 1, Entries = new[] { 5 } })));
        Assert.Equal(new[] { "PageSize", "PageNumber", "TotalEntries", "TotalPages", "Entries" }, paged.Properties().Select(p => p.Name));
        Assert.Equal(new[] { "Entries", "PageNumber", "PageSize", "TotalEntries", "TotalPages" }, collection.Properties().Select(p => p.Name));
        Assert.True(JToken.DeepEquals(new JObject(paged.Properties().OrderBy(p => p.Name)), new JObject(collection.Properties().OrderBy(p => p.Name))));
    }

    /// <summary>
    /// Empty containers, an empty string and null count as empty. Zero and false are real values,
    /// and [0] is not empty because it has an element, whatever that element is.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("{}", true)]
    [InlineData("\"\"", true)]
    [InlineData("null", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("[0]", false)]
    public void IsNullOrEmpty_of_parsed_values(string json, bool expected)
    {
        Assert.Equal(expected, JToken.Parse(json).IsNullOrEmpty());
    }

    /// <summary>
    /// Appends its name to a log shared with the callbacks, so that one list shows how disposals
    /// and callbacks interleave.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private readonly List<string> _log;
        private readonly string _name;

        public Child(List<string> log, string name)
        {
            _log = log;
            _name = name;
        }

        public void Dispose() => _log.Add("dispose " + _name);
    }

    [Fact]
    public void Container_disposes_last_to_first_after_each_childs_callbacks()
    {
        var log = new List<string>();
        var container = new DisposableContainer();
        var outsider = new Child(log, "X");
        foreach (var name in new[] { "A", "B", "C" })
        {
            // The loop variable is new in every round, so each callback logs the name of its own
            // child.
            container.AddDisposable(new Child(log, name), _ => log.Add("callback " + name));
        }

        // The outsider was not added to the container, so asking to dispose it must neither
        // dispose it nor run a callback.
        container.DisposeChild(outsider);
        Assert.Empty(log);
        container.Dispose();
        // The second call must add nothing. The comparison below covers the whole log, so a
        // repeated disposal would make it longer than six entries.
        container.Dispose();
        Assert.Equal(new[] { "callback C", "dispose C", "callback B", "dispose B", "callback A", "dispose A" }, log);
    }

    [Theory]
    [InlineData(ContentType.UNKNOWN)]
    [InlineData(ContentType.HTML)]
    public void Unhandled_content_types_fail_with_their_texts(ContentType contentType)
    {
        // The registries are built with null arguments because the content type has to be refused
        // before any codec is needed.
        var serialization = new SerializationServiceImpl(new JexonSerializer(), new Qel.Serialization.SerializerService(null, null));
        var deserialization = new DeserializationServiceImpl(new JexonDeserializer(), new Qel.Serialization.DeserializerService(null, null));
        Assert.Equal($"SerializeViaContentType - Unhandled ContentType ({contentType})", Assert.Throws<ApiException>(() => serialization.SerializeViaContentType(1, contentType)).Message);
        // The byte 0x31 is the digit 1, a readable JSON value, so the failure comes from the
        // content type and not from the body.
        Assert.Equal($"DeserializeViaContentType - Unhandled ContentType ({contentType})", Assert.Throws<ApiException>(() => deserialization.DeserializeViaContentType<int>(new byte[] { 0x31 }, contentType)).Message);
    }
}
