/*
 * Checks how FluencyApi shares a pending focus-list request, tidies the list, guards calls that
 * need an instructor and forgets its state at logout. Each test gets its own FluencyApi over a
 * FakeService, a data store, hooks and a manual shell, then plays the service by answering the
 * recorded requests. The API reports through callbacks and also through a static event, which is
 * common to all instances; for that reason the tests sit in a collection that xUnit does not run
 * in parallel with others.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel;
using Qel.Zentrel.Client;
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Velmora.Service.Tests.Clients;

[Collection(FluencyEventCollection.Name)]
public sealed class FluencyClientTests : IDisposable
{
    private readonly FakeService _service = new();
    private readonly UserDataStore _store = new();
    private readonly RecordingHooks _hooks = new();
    private readonly ManualServiceShell _shell = new();
    private readonly FluencyApi _fluency;

    public FluencyClientTests()
    {
        _fluency = new FluencyApi(_service, new StateApi(_service), _store, _hooks, _shell);
    }

    public void Dispose() => _fluency.Dispose();

    /// <summary>
    /// Builds the Data part of a list reply, with the instructor's id nested under InstructorUser.
    /// It holds no total, so the TotalEntries the tests compare has to come from the client's own
    /// count: two entries give 2.
    /// </summary>
    private static object FocusReply(params (int Focus, string Instructor)[] entries) => new JObject
    {
        ["listFluencyFocuses"] = new JObject
        {
            ["Entries"] = new JArray(entries.Select(e => new JObject { ["Focus"] = e.Focus, ["InstructorUser"] = new JObject { ["Id"] = e.Instructor } })),
            ["PageSize"] = 20,
        },
    };

    [Fact]
    public void Two_callers_share_one_request_and_are_answered_in_order_then_the_event()
    {
        var order = new List<string>();
        Action<FluencyFocusList?> onEvent = l => order.Add("event " + l?.TotalEntries);
        FluencyApi.OnfocusListUpdated += onEvent;
        try
        {
            _fluency.ListFluencyFocuses(l => order.Add("first " + l?.TotalEntries), _ => { });
            _fluency.ListFluencyFocuses(l => order.Add("second " + l?.TotalEntries), _ => { });
            // The second call found a request still pending and joined it instead of posting its
            // own.
            var request = Assert.Single(_service.Requests);
            Assert.Equal(JTokenType.String, request.Body.Type);
            Assert.Equal(string.Empty, request.Body.Value<string>());

            request.Succeed(FocusReply((3, "i1"), (0, "i2")));
            Assert.Equal(new[] { "first 2", "second 2", "event 2" }, order);
            Assert.Equal(2, _store.FluencyFocusList!.TotalEntries);
        }
        finally
        {
            // The event is static and would keep this handler, and its list, alive for later tests
            // if an assertion failed before the removal.
            FluencyApi.OnfocusListUpdated -= onEvent;
        }
    }

    [Fact]
    public void A_failed_list_request_answers_every_waiting_caller_and_the_next_call_sends_again()
    {
        var errors = new List<string>();
        var lists = new List<string>();
        _fluency.ListFluencyFocuses(null, e => errors.Add("first " + e.Message));
        _fluency.ListFluencyFocuses(null, e => errors.Add("joiner " + e.Message));
        // With no error callback this caller hears nothing of the failure and stays queued; the
        // next successful reply answers it.
        _fluency.ListFluencyFocuses(l => lists.Add("quiet joiner " + l?.TotalEntries), null);
        _service.Last.Fail(new InvalidOperationException("offline"));
        // On failure the joined caller is told before the one that sent the request, the reverse
        // of the order on success.
        Assert.Equal(new[] { "joiner offline", "first offline" }, errors);

        _fluency.ListFluencyFocuses(l => lists.Add("second " + l?.TotalEntries), e => errors.Add(e.Message));
        Assert.Equal(2, _service.Requests.Count);
        _service.Last.Succeed(FocusReply((1, "i1")));
        // The caller that sent the new request comes first, then the one left over from the failed
        // request.
        Assert.Equal(new[] { "second 1", "quiet joiner 1" }, lists);
    }

    [Fact]
    public void Alignment_drops_duplicates_and_keeps_the_later_focus_per_instructor()
    {
        using var log = new TestLogger();
        // Of three entries for i1, the repeated pair (3, i1) collapses into one, which leaves two.
        // Those two disagree on the focus, which is logged once as a duplicate instructor, and the
        // later one decides what GetInstructorFocus returns.
        var list = _fluency.AlignFocusListWithInstructor(JObject.FromObject(FocusReply((3, "i1"), (3, "i1"), (0, "i1"))));
        Assert.Equal(2, list!.TotalEntries);
        Assert.Single(log.Warnings, w => w.StartsWith("[FluencyApi] Duplicate instructor found: i1 MUL12", StringComparison.Ordinal));
        _fluency.SetInstructorId("i1");
        // An empty id is ignored, so the instructor chosen before stays.
        _fluency.SetInstructorId("");
        Assert.Equal("i1", _fluency.GetInstructorId());
        Assert.Equal(FluencyFocusType.ADD10, _fluency.GetInstructorFocus());
    }

    [Fact]
    public void Trials_need_an_instructor_and_the_activity_text_carries_the_user()
    {
        int? blue = null;
        Exception? refused = null;
        _fluency.PutFluencyTrials("r", new Action<int>(b => blue = b), e => refused = e);
        Assert.Null(blue);
        Assert.Equal("Put Fluency Trails failed. Message: no fluency instructor chosen", refused!.Message);
        // The check happens before posting: the caller gets the error through its callback and the
        // service sees no request.
        Assert.Empty(_service.Requests);

        _fluency.SetInstructorId("i1");
        string? activity = null;
        _fluency.GetFluencySessionActivity(new Action<string?>(a => activity = a), _ => { });
        _service.Last.Succeed(new { gameType = "add", userId = 7 });
        // The reply said user 7; the client overwrites it with the signed-in user, 42 in the fake.
        Assert.Equal(42, JObject.Parse(activity!).Value<long>("userId"));

        _fluency.PutFluencyTrials("r", new Action<int>(b => blue = b), _ => { });
        // The call passes no game type: "add" was remembered from the activity fetched above, so
        // that fetch has to come first.
        Assert.Equal("add", _service.Last.Body.Value<string>("GameType"));
        _service.Last.Succeed(new { blueLightPercent = 64 });
        Assert.Equal(64, blue);
    }

    [Fact]
    public void Production_refuses_deletion_and_logout_clears_everything()
    {
        _hooks.Environment = PlatformEnvironment.PROD;
        Exception? error = null;
        _fluency.DeleteAllFluencyData(null, e => error = e);
        Assert.Equal("Not available", error!.Message);
        Assert.Empty(_service.Requests);

        _fluency.SetInstructorId("i1");
        _fluency.ListFluencyFocuses(null, _ => { });
        _fluency.ListFluencyFocuses(_ => throw new InvalidOperationException("dropped at logout"), _ => { });
        // Reaches the API through the shell given to its constructor; no method of FluencyApi is
        // called directly.
        _shell.RaiseLoggedOut();
        Assert.Null(_fluency.GetInstructorId());
        Assert.False(_fluency.HasAssessedFacts());
        _fluency.ListFluencyFocuses(null, _ => { });
        // Logout also dropped the pending request, so this call posts a second one instead of
        // joining the first.
        Assert.Equal(2, _service.Requests.Count);
        _service.Requests[0].Succeed(FocusReply((1, "i9")));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FluencyEventCollection
{
    /// <summary>
    /// The attribute on the test class and the definition must use the same name, or the parallel
    /// setting would not apply to it.
    /// </summary>
    public const string Name = "fluency-static-event";
}
