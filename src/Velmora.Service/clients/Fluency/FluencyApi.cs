/*
 * Sends the fluency requests and keeps what later calls need: the chosen instructor, that
 * instructor's focus, the fact statuses and the last game type. SetInstructorId comes first,
 * because the session calls send the shared instructor request and trials are refused without an
 * id. Focus lists pass through AlignFocusListWithInstructor, which also refills the map
 * GetInstructorFocus reads. Fetching the session activity records the game type that
 * PutFluencyTrials attaches. Practice state goes through the state API under a key built from game
 * and user. Logout, heard through the shell, resets the per-user state.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Core;
using Qel.Zentrel.Models;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client;

/// <summary>
/// The fact-fluency area: the instructors' focus list (one request at a time, later callers join
/// it), the self focus, sessions, trials, fact statuses, data deletion outside production and the
/// practice-game state.
/// </summary>
public sealed class FluencyApi : IDisposable
{
    public const string ListPath = "/zentrel/fluency/list_fluency_focuses_v2";
    public const string SetSelfFocusPath = "/zentrel/fluency/set_self_fluency_focus";
    public const string SessionPath = "/zentrel/fluency/get_fluency_session";
    public const string SessionActivityPath = "/zentrel/fluency/get_fluency_session_activity";
    public const string TrialsPath = "/zentrel/fluency/put_fluency_trials";
    public const string RestartPath = "/zentrel/fluency/restart_fluency_session";
    public const string FactStatusesPath = "/zentrel/fluency/get_fluency_fact_progress_statuses";
    public const string DeleteAllPath = "/zentrel/fluency/dangerously-permanently-delete-all-my-fluency-data";
    /// <summary>
    /// {0} is the game name and {1} the user id. Changing this text makes records saved under the
    /// old key unreachable.
    /// </summary>
    private const string _PracticeStateDataKey = "qel.flu.prac_{0}_{1}";
    // Stored keys are formatted with the invariant culture: a culture with its own minus sign would otherwise key the same record differently.
    private static readonly CompositeFormat _practiceStateKeyFormat = CompositeFormat.Parse(_PracticeStateDataKey);
    /// <summary>
    /// Looked up when no instructor is chosen, since a dictionary lookup with a null key throws.
    /// </summary>
    private const string MissingInstructorKey = "_missing_";

    private readonly IServiceInterface _serviceInterface;
    private readonly StateApi _stateApi;
    private readonly UserDataStore _store;
    private readonly IClientHooks _hooks;
    private readonly IServiceShell? _shell;
    /// <summary>
    /// One instance serves the session, activity and restart calls; only its InstructorId changes,
    /// through SetInstructorId and logout.
    /// </summary>
    private readonly FluencyInstructorRequest _fluencyInstructorRequest = new();
    /// <summary>
    /// Instructor id to focus, rebuilt from each focus list that has entries.
    /// </summary>
    private readonly Dictionary<string, FluencyFocusType> _instructorFocusCollection = new();
    /// <summary>
    /// Both keys exist from the start, so the getters can index before any statuses were fetched
    /// and return an empty list.
    /// </summary>
    private readonly Dictionary<FluencyFocusType, List<FluencyFactStatus>> _fluencyProgressStatuses = new()
    {
        [FluencyFocusType.ADD10] = new List<FluencyFactStatus>(),
        [FluencyFocusType.MUL12] = new List<FluencyFactStatus>(),
    };

    private bool _isDisposed;
    /// <summary>
    /// True while a list request is out; further calls then queue in _focusListCallbacks instead of
    /// sending their own.
    /// </summary>
    private bool _requestingFocusList;
    private List<(Action<FluencyFocusList?>? Callback, Action<Exception>? OnError)> _focusListCallbacks = new();
    /// <summary>
    /// Taken from the last session activity reply and sent along with trials; null until one
    /// arrives or when the reply has no string there.
    /// </summary>
    private string? _gameType;

    public FluencyApi(IServiceInterface serviceInterface, StateApi stateApi, UserDataStore store, IClientHooks hooks, IServiceShell? shell)
    {
        _serviceInterface = serviceInterface;
        _stateApi = stateApi;
        _store = store;
        _hooks = hooks;
        _shell = shell;
        // Without a shell there is no logout signal, so the cached state lasts as long as this
        // object.
        if (_shell != null)
        {
            _shell.OnLoggedOut += PlatformConnection_OnLoggedOut;
        }
    }

    /// <summary>Raised after every successful focus-list reply, once all waiting callers are answered.</summary>
    public static event Action<FluencyFocusList?>? OnfocusListUpdated;

    public List<FluencyFactStatus> GetAddSubtractFactProgressStatuses() => _fluencyProgressStatuses[FluencyFocusType.ADD10];

    public List<FluencyFactStatus> GetMultipleDivideFactProgressStatuses() => _fluencyProgressStatuses[FluencyFocusType.MUL12];

    public bool HasValidInstructor() => !string.IsNullOrEmpty(_fluencyInstructorRequest.InstructorId);

    public string? GetInstructorId() => _fluencyInstructorRequest.InstructorId;

    /// <summary>
    /// Falls back to ADD10 when no instructor is chosen or the last list did not name that
    /// instructor, so the result alone does not prove that a focus was assigned.
    /// </summary>
    public FluencyFocusType GetInstructorFocus() =>
        _instructorFocusCollection.TryGetValue(_fluencyInstructorRequest.InstructorId ?? MissingInstructorKey, out var focus) ? focus : FluencyFocusType.ADD10;

    /// <summary>
    /// False until statuses have been fetched, because both lists start out empty.
    /// </summary>
    public bool HasAssessedFacts() =>
        _fluencyProgressStatuses.Values.Any(list => list.Any(f => f.status != FluencyFactProgressStatusType.UNASSESSED));

    public void SetInstructorId(string? instructorId)
    {
        // Null and empty ids are ignored, so the previous choice stays; logout is what clears it.
        if (!string.IsNullOrEmpty(instructorId))
        {
            _fluencyInstructorRequest.InstructorId = instructorId;
        }
    }

    public void ListFluencyFocuses(Action<FluencyFocusList?>? callback, Action<Exception>? onError)
    {
        if (_requestingFocusList)
        {
            // A joining caller keeps its error callback, so a failed request never leaves it waiting.
            _focusListCallbacks.Add((callback, onError));
            return;
        }

        // Set before the request goes out, so a call made while it is pending joins the queue
        // rather than sending a second request.
        _requestingFocusList = true;
        _serviceInterface.ExecuteServiceRequestAsync<JObject, string>(
            ListPath,
            string.Empty,
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    // Cleared before any error callback runs, so a callback that asks again starts
                    // a new request instead of joining the failed one.
                    _requestingFocusList = false;
                    var refusal = new ApiException("List Fluency Focuses V2 failed. Message: " + reply?.Message);
                    // Joiners are told before the throw below; otherwise a first caller without an
                    // error callback would keep them from hearing of the failure.
                    FailJoiners(refusal);
                    if (onError == null)
                    {
                        throw refusal;
                    }

                    onError(refusal);
                    return;
                }

                // The list may be null when the reply has no entries; the store and the callbacks
                // then receive null, and the request still counts as successful.
                var list = AlignFocusListWithInstructor(reply.Data);
                _store.FluencyFocusList = list;
                // The first caller runs while the request flag is still set, so a list call made
                // inside this callback joins the queue and is answered by the same reply just
                // below.
                callback?.Invoke(list);
                _requestingFocusList = false;
                // The queue is swapped for a fresh one before the loop: a joiner that asks again
                // adds to the new list, and adding to the list being enumerated would throw.
                var queued = _focusListCallbacks;
                _focusListCallbacks = new();
                foreach (var joiner in queued)
                {
                    joiner.Callback?.Invoke(list);
                }

                OnfocusListUpdated?.Invoke(list);
            },
            e =>
            {
                _requestingFocusList = false;
                FailJoiners(e);
                if (onError == null)
                {
                    throw e;
                }

                onError(e);
            },
            ContentType.JSON,
            Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    // Joiners with an error callback hear of the failure; the others wait for the next successful reply.
    private void FailJoiners(Exception error)
    {
        // The failing joiners are copied out and removed first, so an error callback that queues a
        // new caller cannot disturb this loop or be failed along with it.
        var failed = _focusListCallbacks.Where(j => j.OnError != null).ToList();
        _focusListCallbacks.RemoveAll(j => j.OnError != null);
        foreach (var joiner in failed)
        {
            joiner.OnError!(error);
        }
    }

    /// <summary>Turns a focus-list reply into the list shown to the player, one entry per instructor and focus.</summary>
    public FluencyFocusList? AlignFocusListWithInstructor(JToken? data)
    {
        // The early returns come before the map is cleared, so a reply without usable entries
        // leaves the known instructor focuses as they were.
        if (data.IsNullOrEmpty() || data is not JObject obj)
        {
            return null;
        }

        var received = obj["listFluencyFocuses"]?.Type == JTokenType.Object
            ? obj["listFluencyFocuses"]!.ToObject<FluencyFocusList>(Qel.Zentrel.JexonDeserializer.Mapper)
            : null;
        if (received?.Entries == null || received.Entries.Length == 0)
        {
            return null;
        }

        // From here the map reflects this reply alone; instructors absent from it lose their
        // focus.
        _instructorFocusCollection.Clear();
        var kept = new List<FluencyFocus>();
        foreach (var entry in received.Entries)
        {
            if (entry == null)
            {
                continue;
            }

            // Duplicates are decided by the equality of FluencyFocus, so changing that equality
            // changes which entries are dropped here.
            if (kept.Contains(entry))
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[FluencyApi] Duplicate instructor found: {entry.InstructorUser?.Id} {entry.Focus}\n\nMost likely an issue with platform query"));
                continue;
            }

            if (entry.InstructorUser != null)
            {
                // Copies the avatar's picture up to the user itself; without an avatar the field
                // becomes null, whatever the reply held.
                entry.InstructorUser.HeadshotImageUrl = entry.InstructorUser.PlayerAvatar?.HeadshotImageUrl;
                if (entry.InstructorUser.Id != null)
                {
                    // The last kept entry wins: if instructor A is kept with ADD10 and then with
                    // MUL12, both stay in the list but the map holds MUL12.
                    _instructorFocusCollection[entry.InstructorUser.Id] = entry.Focus;
                }
            }

            kept.Add(entry);
        }

        // The result is presented as a single page and counts what was kept: three entries with
        // one duplicate give TotalEntries 2, while PageSize is passed on from the reply.
        return new FluencyFocusList { Entries = kept.ToArray(), PageNumber = 1, TotalPages = 1, PageSize = received.PageSize, TotalEntries = kept.Count };
    }

    public void SetSelfFluencyFocus(FluencyFocusType focus, ReferenceCallback? onComplete, Action<Exception>? onError)
    {
        AreaRequest.Execute<JObject, FluencySetSelfFocusRequest>(_serviceInterface, SetSelfFocusPath, new FluencySetSelfFocusRequest { Focus = focus },
            "Set Self Fluency Focus failed. Message: ",
            reply =>
            {
                var list = AlignFocusListWithInstructor(reply.Data);
                // Unlike a list request, a reply without entries leaves the stored list alone, and
                // completion is still reported.
                if (list != null)
                {
                    _store.FluencyFocusList = list;
                }

                onComplete?.Invoke();
            }, onError, ContentType.JSON, Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void GetFluencySession(ReferenceCallback<int>? onComplete, Action<Exception>? onError)
    {
        // A missing instructor is only logged here and the request still goes out;
        // PutFluencyTrials is the call that refuses.
        WarnWithoutInstructor();
        AreaRequest.Execute<JObject, FluencyInstructorRequest>(_serviceInterface, SessionPath, _fluencyInstructorRequest,
            "Get Fluency Session failed. Message: ",
            reply => onComplete?.Invoke(BlueLight(reply.Data)), onError, ContentType.JSON, Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void GetFluencySessionActivity(ReferenceCallback<string?>? onComplete, Action<Exception>? onError)
    {
        WarnWithoutInstructor();
        AreaRequest.Execute<JObject, FluencyInstructorRequest>(_serviceInterface, SessionActivityPath, _fluencyInstructorRequest,
            "Get Fluency Session Activity failed. Message: ",
            reply =>
            {
                var data = reply.Data ?? new JObject();
                // A reply without a string game type resets the remembered one, so trials do not
                // carry the type of an earlier activity.
                _gameType = data["gameType"]?.Type == JTokenType.String ? data.Value<string>("gameType") : null;
                // Adds the signed-in user to the JSON handed to the caller, with -1 when there is
                // no user id.
                data["userId"] = _serviceInterface.GetUserId() ?? -1;
                onComplete?.Invoke(data.ToString(Formatting.Indented));
            }, onError, ContentType.JSON, Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void PutFluencyTrials(string? results, ReferenceCallback<int>? onComplete, Action<Exception>? onError)
    {
        // Trials without an instructor have nowhere to count: the caller hears so, rather than a progress of 0
        // that would read as trials received. Trials of a web practice game may come before any activity
        // was fetched; they go without a game type.
        if (!HasValidInstructor())
        {
            AreaRequest.Fail("Put Fluency Trails failed. Message: no fluency instructor chosen", onError);
            return;
        }

        // Builds its own request, so the instructor id and game type are those held at the moment
        // of this call.
        var request = new FluencyTrialResultsRequest { InstructorId = _fluencyInstructorRequest.InstructorId, Results = results, GameType = _gameType };
        AreaRequest.Execute<JObject, FluencyTrialResultsRequest>(_serviceInterface, TrialsPath, request,
            "Put Fluency Trails failed. Message: ",
            reply => onComplete?.Invoke(BlueLight(reply.Data)), onError, ContentType.JSON, Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void RestartFluencySession(ReferenceCallback? onComplete, Action<Exception>? onError)
    {
        WarnWithoutInstructor();
        AreaRequest.Execute<JObject, FluencyInstructorRequest>(_serviceInterface, RestartPath, _fluencyInstructorRequest,
            "Restart Fluency Session failed. Message: ",
            _ => onComplete?.Invoke(), onError, ContentType.JSON, Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void GetFluencyFactProgressStatuses(FluencyFocusType focusType, ReferenceCallback<List<FluencyFactStatus>>? onComplete, Action<Exception>? onError)
    {
        AreaRequest.Execute<JObject, Qel.Zentrel.Models.Request>(_serviceInterface, FactStatusesPath, new Qel.Zentrel.Models.Request { ApiRequirement = "0.0.1" },
            "Get Fluency Fact Progress Statuses failed. Message: ",
            reply =>
            {
                // One reply fills both lists whatever focusType was asked for. The lists are
                // replaced rather than refilled, so one obtained earlier does not show the new
                // statuses.
                _fluencyProgressStatuses[FluencyFocusType.ADD10] = ReadStatuses(reply.Data, "add");
                _fluencyProgressStatuses[FluencyFocusType.MUL12] = ReadStatuses(reply.Data, "mul");
                // MUL9, MUL10 and MUL12 share the multiplication list; any other focus gets the
                // addition list.
                bool mul = focusType is FluencyFocusType.MUL10 or FluencyFocusType.MUL12 or FluencyFocusType.MUL9;
                onComplete?.Invoke(_fluencyProgressStatuses[mul ? FluencyFocusType.MUL12 : FluencyFocusType.ADD10]);
            }, onError, ContentType.JSON, Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void DeleteAllFluencyData(ReferenceCallback<string?>? onComplete, Action<Exception>? onError)
    {
        // Production is refused before any request is sent, and without an error callback the
        // refusal is silent.
        if (_hooks.Environment == PlatformEnvironment.PROD)
        {
            onError?.Invoke(new ApiException("Not available"));
            return;
        }

        _serviceInterface.ExecuteServiceRequestAsync<JObject, Qel.Zentrel.Models.Request>(DeleteAllPath, new Qel.Zentrel.Models.Request { ApiRequirement = "0.0.1" },
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    AreaRequest.Fail("Dangerously Permanently Delete All My Fluency Data failed. Message: " + (reply?.Message ?? reply?.Error), onError);
                    return;
                }

                onComplete?.Invoke(reply.Message);
            }, onError, ContentType.JSON, Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void SaveStateFluencyPractice(string? gameName, string data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError)
    {
        if (string.IsNullOrEmpty(gameName))
        {
            // Without a game name no key can be built, so the save reports false through
            // onComplete, not as an error.
            onComplete?.Invoke(false);
            return;
        }

        _stateApi.Save(0, GetStateKey(gameName), data, onComplete, onError);
    }

    public void LoadStateFluencyPractice(string? gameName, ReferenceCallback<string?>? onComplete, Action<Exception>? onError)
    {
        if (string.IsNullOrEmpty(gameName))
        {
            // Null goes to onComplete, not to the error callback, when there is no game name.
            onComplete?.Invoke(null);
            return;
        }

        _stateApi.Load(0, GetStateKey(gameName), onComplete, onError);
    }

    /// <summary>
    /// Game "abc" and user 42 give "qel.flu.prac_abc_42"; without a user id the key ends in "_-1".
    /// Saving and loading both build the key here, so they always agree.
    /// </summary>
    public string GetStateKey(string gameName) => string.Format(CultureInfo.InvariantCulture, _practiceStateKeyFormat, gameName, _serviceInterface.GetUserId() ?? -1);

    private void WarnWithoutInstructor()
    {
        if (!HasValidInstructor())
        {
            Log.Warning("[Fluency API] Fluency instructor Id missing");
        }
    }

    /// <summary>
    /// Accepts only a JSON integer: 45 gives 45, while 45.5, the text "45" or a missing member
    /// gives 0.
    /// </summary>
    private static int BlueLight(JObject? data) => data?["blueLightPercent"]?.Type == JTokenType.Integer ? data.Value<int>("blueLightPercent") : 0;

    /// <summary>
    /// A missing member or one that is not an array gives an empty list, so callers do not get
    /// null.
    /// </summary>
    private static List<FluencyFactStatus> ReadStatuses(JObject? data, string member) =>
        data?[member] is JArray array ? array.ToObject<List<FluencyFactStatus>>(Qel.Zentrel.JexonDeserializer.Mapper) ?? new() : new();

    private void PlatformConnection_OnLoggedOut()
    {
        _gameType = null;
        _fluencyInstructorRequest.InstructorId = null;
        foreach (var list in _fluencyProgressStatuses.Values)
        {
            // Emptied in place, so a caller still holding one of these lists sees it become empty
            // too.
            list.Clear();
        }

        _instructorFocusCollection.Clear();
        _focusListCallbacks.Clear();
        // Lets the next user's first list call send its own request instead of joining one made
        // before logout.
        _requestingFocusList = false;
    }

    public void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        if (_shell != null)
        {
            // The shell's event holds a reference to this object, so without this step logout
            // would still reach it after disposal.
            _shell.OnLoggedOut -= PlatformConnection_OnLoggedOut;
        }
    }
}
