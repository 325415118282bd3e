/*
 * Runs a player's session against the service. Start drops an existing client bridge, sends the
 * start request and hands a good reply to ApplyStart, which spreads user id, config, keyed records
 * and assignment over the service interface, the hooks and the shared UserDataStore, then tries to
 * connect the bridge and leaves a timer retrying if no hub has arrived. Other requests go through
 * AreaRequest or straight to the service executor, while the session's own state records go
 * through StateApi. Parent queries read what the last successful GetParentsData left in the store,
 * so that call has to come first.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.ClientBridges;
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Classroom;
using Qel.Zentrel.Models.DuzavizEggs;
using Qel.Zentrel.Models.Inventory;
using Qel.Zentrel.Models.MessageQueue;
using Qel.Zentrel.Models.Players;
using Qel.Zentrel.Utils;
using BattleHistoryRecord = Qel.Zentrel.Models.BattleHistory.BattleHistory;
using StateApi = Qel.Zentrel.Client.Velmora.DynamicState.Api;

namespace Qel.Zentrel.Client.Velmora;

/// <summary>
/// The game-session area: the session start with its keyed start data, the client bridge kept
/// connected while the service wants it, heartbeats, activities, text to speech, message
/// acknowledgement, the time zone, parents, the other-sign-in check, progression reports and six
/// per-user state records.
/// </summary>
public sealed partial class Api : DisposableBase
{
    /// <summary>
    /// These keys name records held by the service, so a changed text would address a different
    /// record and leave the saved data behind under the old key.
    /// </summary>
    public const string _UserSettingsStateDataKey = "qel.vlm.usr.settings";
    public const string _UserGameAlertsDataKey = "qel.vlm.usr.gme.alerts";
    public const string _UserBattleHistoryDataKey = "qel.vlm.usr.battle.hist";
    public const string _UserEggCollectionDataKey = "qel.vlm.bst.eggs";
    public const string _UserQuestionSuccessRateDataKey = "qel.vlm.usr.qstn.scs.rate";
    public const string _UserClassroomCustomizationDataKey = "qel.vlm.clrm.custom";
    public const string StartPath = "/zentrel/velmora/start";
    /// <summary>
    /// Milliseconds between connection attempts: 10000 gives six tries a minute until a hub
    /// arrives.
    /// </summary>
    public const float ClientBridgeIntervalMs = 10000;

    /// <summary>The per-user state keys the start asks the service to include, in this order.</summary>
    public static readonly IReadOnlyList<string> AdditionalDataKeys = new[]
    {
        "qel.vlm.usr.battle.hist", "player_stats", "achievements", "daily_missions", "qel.vlm.bst.eggs", "qel.vlm.asgn.usr.setn", "qel.vlm.usr.qstn.scs.rate",
    };

    private readonly IServiceExecutor serviceInterface;
    /// <summary>
    /// Holds parents, battle history, time zone and sign-in time between calls. Null parents or a
    /// null battle history mean "not loaded yet" to the methods that read them.
    /// </summary>
    private readonly UserDataStore _store;
    private readonly IClientHooks _hooks;
    private readonly ITimer connectToClientBridgeTimer;
    private readonly DisposableContainer dc = new();
    /// <summary>
    /// Null means not connected: it lets a new attempt go ahead and tells ReleaseClientBridge that
    /// there is nothing to hand back.
    /// </summary>
    private IClientBridgeHubPublic? clientBridgeHub;
    /// <summary>
    /// Begins as true so that the first start asks for a bridge. After that it holds the answer of
    /// the last applied start, and the next request sends that answer back.
    /// </summary>
    private bool enableClientBridge = true;
    /// <summary>
    /// True until a connection error has been logged, so that retries ten seconds apart do not
    /// repeat the same warning.
    /// </summary>
    private bool firstWarning = true;

    public Api(IServiceExecutor serviceInterface, ITimerFactory timerFactory, StateApi stateApi, FluencyApi fluencyApi, UserDataStore store, IClientHooks hooks)
    {
        this.serviceInterface = serviceInterface;
        StateApi = stateApi;
        FluencyApi = fluencyApi;
        _store = store;
        _hooks = hooks;
        // The callback takes the retry handler off the timer again. It looks the field up when it
        // runs, not when it is created, so it can name the timer that this call is still creating.
        connectToClientBridgeTimer = timerFactory.CreateTimer(dc, _ => connectToClientBridgeTimer!.OnComplete -= OnAttemptClientBridgeInterval, false);
        // Auto-reset lets one failed attempt be followed by the next without arming the timer
        // again. ApplyStart switches the timer on when a bridge is wanted and still missing.
        connectToClientBridgeTimer.SetAutoReset(true);
        connectToClientBridgeTimer.SetIntervalMs(ClientBridgeIntervalMs);
        connectToClientBridgeTimer.OnComplete += OnAttemptClientBridgeInterval;
    }

    public StateApi StateApi { get; }
    public FluencyApi FluencyApi { get; }

    /// <summary>Receives the player record of the start data (the players client's details).</summary>
    public Action<Player?>? PlayerDetailHandoff { get; set; }

    /// <summary>Receives the inventory model of the start data (the inventory client's cache).</summary>
    public Action<InventoryModel?>? InventoryHandoff { get; set; }

    /// <summary>Whether the service wants the client bridge (sent with the next start).</summary>
    public bool EnableClientBridge => enableClientBridge;

    /// <summary>
    /// Null before a connection and after a release. Start releases the current hub, so read this
    /// property afresh instead of keeping a hub across starts.
    /// </summary>
    public IClientBridgeHubPublic? ClientBridgeHub => clientBridgeHub;

    /// <summary>The result of a start: the popup the service asks to show.</summary>
    public sealed class StartResponse
    {
        /// <summary>
        /// Title and message are copied from the reply and stay null when it carries none, so a
        /// successful start does not imply a popup.
        /// </summary>
        public string? PopupTitle { get; set; }
        public string? PopupMessage { get; set; }
    }

    /// <summary>
    /// A refused reply, an exception while applying it and a transport error are all reported with
    /// the same message prefix. On success onComplete runs after ApplyStart has finished, so the
    /// caller finds the store and the hooks already updated.
    /// </summary>
    public void Start(Action<StartResponse>? onComplete, Action<Exception>? onError)
    {
        // The old hub is given back before the request leaves, since OnAttemptClientBridgeInterval
        // opens no new connection while one is held.
        ReleaseClientBridge();
        // Stored before the request is built, because the request takes its time zone from the
        // store.
        _store.Timezone = _hooks.GetUserTimezone();
        var request = new StartVelmoraRequest
        {
            ApiRequirement = "0.0.1",
            EnableClientBridge = enableClientBridge,
            IncludeUserData = true,
            UseFluencyFocusListV2 = true,
            Timezone = _store.Timezone,
            DeviceId = DeviceId,
            DateTimeOffset = _hooks.LocalNow,
            AdditionalDataKeys = AdditionalDataKeys.ToList(),
        };
        serviceInterface.ExecuteServiceRequestAsync<StartVelmoraResponseData, StartVelmoraRequest>(
            StartPath,
            request,
            reply =>
            {
                // A missing reply counts as a refusal; its message is then null and adds nothing
                // to the error text.
                if (reply == null || !reply.Success)
                {
                    AreaRequest.Fail("StartVelmora failed. Message: " + reply?.Message, onError);
                    return;
                }

                StartResponse result;
                try
                {
                    // An exception in here becomes a failed start, but steps done before it, such
                    // as setting the user id, stay in effect.
                    result = ApplyStart(reply.Data);
                }
                catch (Exception e)
                {
                    AreaRequest.Fail(string.Format(CultureInfo.InvariantCulture, "StartVelmora failed. Message: {0}", e.Message), onError, e);
                    return;
                }

                // Called outside the try, so an exception thrown by the caller's own callback is
                // not reported as a failure to apply the start.
                onComplete?.Invoke(result);
            },
            e => AreaRequest.Fail(string.Format(CultureInfo.InvariantCulture, "StartVelmora failed. Message: {0}", e.Message), onError, e),
            ContentType.JSON,
            Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    /// <summary>Where the device id comes from (the transport's shell); set by the root client.</summary>
    public Func<string?>? DeviceIdSource { get; set; }

    /// <summary>
    /// Asked anew for each start; null while no source has been set.
    /// </summary>
    private string? DeviceId => DeviceIdSource?.Invoke();

    /// <summary>
    /// Applies the reply step by step: user id, config, maximum energy, keyed records, bridge flag,
    /// assignment, then the connection. Null data is accepted: it sets a null user id, applies an
    /// empty config, turns the bridge off and gives a response without a popup.
    /// </summary>
    private StartResponse ApplyStart(StartVelmoraResponseData? data)
    {
        serviceInterface.UserId = data?.UserId;
        var config = data?.Config ?? new JObject();
        // The hook takes text, so the config is passed as compact JSON; a missing config arrives
        // as {}.
        _hooks.ApplyClientConfig(config.ToString(Newtonsoft.Json.Formatting.None));
        _store.SetMaxEnergy();
        if (data?.StartData != null)
        {
            foreach (var element in data.StartData)
            {
                // An element that is not a JSON object reaches KeyedDataSet as null.
                KeyedDataSet(element as JObject);
            }
        }

        // A missing flag counts as no. As this comes after the keyed records, an exception above
        // leaves the previous answer in place for the next start.
        enableClientBridge = data?.UseClientBridge ?? false;
        if (!_hooks.AssignmentsInVelmora)
        {
            // A missing assignment is stored as -1, in line with CreatePlayerActivity, which takes
            // an id from 0 upwards as an assignment and a negative one as none. When the hook
            // reports assignments in Velmora, the id already set is left alone.
            serviceInterface.AssignmentId = data?.AssignmentId ?? -1;
        }

        if (enableClientBridge)
        {
            OnAttemptClientBridgeInterval();
            // The connect callback may already have run inside the call above. The timer is needed
            // only if no hub has been delivered by now.
            if (clientBridgeHub == null)
            {
                connectToClientBridgeTimer.SetEnabled(true);
            }
        }

        return new StartResponse { PopupTitle = data?.PopupTitle, PopupMessage = data?.PopupMessage };
    }

    /// <summary>
    /// Makes one connection attempt. ApplyStart calls it directly for the first try, and the timer
    /// calls it for the later ones, so it must cope with a hub that arrived in between.
    /// </summary>
    private void OnAttemptClientBridgeInterval()
    {
        // A tick that comes after the hub has arrived just stops the timer, so no second bridge is
        // requested.
        if (clientBridgeHub != null)
        {
            connectToClientBridgeTimer.SetEnabled(false);
            return;
        }

        try
        {
            serviceInterface.ConnectToClientBridge(
                hub =>
                {
                    // A null hub is stored too but does not stop the timer, so a later tick tries
                    // again.
                    clientBridgeHub = hub;
                    if (hub != null)
                    {
                        connectToClientBridgeTimer.SetEnabled(false);
                    }
                },
                error =>
                {
                    if (firstWarning)
                    {
                        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Problem Creating Client Bridge - offline mode enabled - will attempt retries.  error: {0}", error?.Message));
                        firstWarning = false;
                    }
                });
        }
        catch (Exception)
        {
            // An exception thrown by the connect call itself ends here. Otherwise it would escape
            // into the timer or, on the first attempt, reach the catch in Start and turn an
            // applied start into a failed one.
            Log.Warning("Error trying to make the initial connection to the client bridge");
        }
    }

    /// <summary>
    /// Stops the retries first, so that no tick goes on to open a bridge for a session being
    /// closed, then hands the hub back by its id. Without a hub it only stops the timer, so it can
    /// be called repeatedly.
    /// </summary>
    private void ReleaseClientBridge()
    {
        connectToClientBridgeTimer.SetEnabled(false);
        if (clientBridgeHub != null)
        {
            serviceInterface.ReleaseClientBridge(clientBridgeHub.GetClientBridgeId());
            clientBridgeHub = null;
        }
    }

    /// <summary>
    /// Data is passed on as it comes, null included, so the callback must allow for null.
    /// </summary>
    public void GetUsername(ReferenceCallback<GetUsernameResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<GetUsernameResponseData, GetUsernameRequest>(serviceInterface, "/zentrel/velmora/get_username", new GetUsernameRequest { ApiRequirement = "0.0.1" },
            "GetUsername failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>
    /// The location is read from the hooks at the moment of the call, while activity id, runtime
    /// and client id come from the caller and are sent unchanged.
    /// </summary>
    public void OnVelmoraHeartbeat(long playerActivityId, uint rawClientRuntimeMs, Guid clientUUID, ReferenceCallback<VelmoraHeartbeatResponseData?>? onComplete, Action<Exception>? onError)
    {
        var request = new VelmoraHeartbeatRequest { ApiRequirement = "0.1", PlayerActivityId = playerActivityId, RawClientRuntimeMS = rawClientRuntimeMs, ClientUUID = clientUUID, Location = _hooks.GetCurrentLocation() };
        AreaRequest.Execute<VelmoraHeartbeatResponseData, VelmoraHeartbeatRequest>(serviceInterface, "/zentrel/velmora/on_heartbeat", request,
            "OnVelmoraHeartbeat failed. Message: ", r => onComplete?.Invoke(r.Data), onError);
    }

    /// <summary>
    /// Sends the caller's data, joined with the current assignment id if there is one. With
    /// assignment 42 and data {"score":5} the request carries {"score":5,"assignment_id":42}; with
    /// assignment -1 it carries {"score":5}, and with -1 and no data its Data is null.
    /// </summary>
    public void CreatePlayerActivity(string type, ActivityContext context, Dictionary<string, object>? optionalData, ReferenceCallback<CreateActivityResponseData?>? onComplete, Action<Exception>? onError)
    {
        JObject? data = null;
        long assignmentId = serviceInterface.GetAssignmentId();
        if (assignmentId >= 0)
        {
            // Works on a copy, because the next step adds an entry and the caller's dictionary
            // must stay as it was.
            var dictionary = optionalData != null ? new Dictionary<string, object>(optionalData) : new Dictionary<string, object>();
            // TryAdd keeps an assignment_id that the caller has already supplied; the session's
            // own id only fills the gap.
            dictionary.TryAdd("assignment_id", assignmentId);
            data = JObject.FromObject(dictionary);
        }
        else if (optionalData != null)
        {
            data = JObject.FromObject(optionalData);
        }

        var request = new CreateActivityRequest { ApiRequirement = "0.0.1", Type = type, Context = context, Data = data };
        AreaRequest.Execute<CreateActivityResponseData, CreateActivityRequest>(serviceInterface, "/zentrel/velmora/create_and_activate_activity", request,
            "Create Player Activity failed. Message: ", r => onComplete?.Invoke(r.Data), onError);
    }

    /// <summary>
    /// Unlike CreatePlayerActivity this adds no assignment id; without optional data the request's
    /// Data is null.
    /// </summary>
    public void CompletePlayerActivity(long playerActivityId, Dictionary<string, object>? optionalData, ReferenceCallback<ActivityCompleteResponseData?>? onComplete, Action<Exception>? onError)
    {
        var request = new ActivityCompleteRequest { ApiRequirement = "0.0.1", PlayerActivityId = playerActivityId, Data = optionalData != null ? JObject.FromObject(optionalData) : null };
        AreaRequest.Execute<ActivityCompleteResponseData, ActivityCompleteRequest>(serviceInterface, "/zentrel/velmora/complete_activity", request,
            "Complete Player Activity failed. Message: ", r => onComplete?.Invoke(r.Data), onError);
    }

    public void RuntimeTextToSpeech(string text, string lang, string langCode, ReferenceCallback<TextToSpeechResponse?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<TextToSpeechResponse, TextToSpeechRequest>(serviceInterface, "/zentrel/velmora/tts", new TextToSpeechRequest { ApiRequirement = "0.0.1", Text = text, Lang = lang, LangCode = langCode },
            "Runtime Text To Speech failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>
    /// Success is silent here: the reply is dropped, and the caller can hear only of errors.
    /// </summary>
    public void ProcessMessageIds(List<uint> ids, Action<Exception>? onError) =>
        AreaRequest.Execute<AckResponseData, ProcessMessageIdsRequest>(serviceInterface, "/zentrel/velmora/process_message_ids", new ProcessMessageIdsRequest { ProcessedMessageIds = ids },
            "Process Message Ids failed. Message: ", _ => { }, onError);

    /// <summary>
    /// The caller gets no callback; the outcome goes to the log alone. The time zone in the store
    /// is not changed by this call, and Start overwrites it from the hooks anyway.
    /// </summary>
    public void SetUserTimezone(string? ianaTimezone)
    {
        serviceInterface.ExecuteServiceRequestAsync<AckResponseData, SetUserTimezoneRequest>("/zentrel/velmora/tz", new SetUserTimezoneRequest { ApiRequirement = "0.0.1", Iana = ianaTimezone },
            reply => Log.Info("[SetUserTimezone] " + (reply != null && reply.Success ? "True" : "False")),
            e => Log.Error("[SetUserTimezone] " + e.Message));
    }

    /// <summary>
    /// Reads the classroom of the user named by userId through an address of its own. The overload
    /// without a user id goes through StateApi and the session's own state key instead.
    /// </summary>
    public void LoadUserClassroomCustomizationData(long userId, int version, ReferenceCallback<ClassroomCustomization?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<ClassroomCustomization, GetRemoteUserCustomClassroomDataRequest>(serviceInterface, "/zentrel/velmora/get_custom_classroom", new GetRemoteUserCustomClassroomDataRequest { RemoteUserId = userId, Version = version },
            "Load User Classroom Customization Data failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    public void GetParentsData(ReferenceCallback<GetParentsDataResponseData?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<GetParentsDataResponseData, GetParentsDataRequest>(serviceInterface, "/zentrel/velmora/get_parents_data", new GetParentsDataRequest { ApiRequirement = "0.0.1" },
            "Get Parents Data failed. Message: ",
            r =>
            {
                // The cache is replaced before onComplete runs, so the callback can already use
                // HasVerifiedParent and the other parent queries. A reply without a parent list
                // sets the cache to null, and those queries then answer as if there were no
                // parents.
                _store.ParentsData = r.Data?.Parents?.ToArray();
                onComplete?.Invoke(r.Data);
            },
            e => LogAndReport("[GetParentsData] ", e, onError));

    /// <summary>
    /// The content of the reply is dropped, so onComplete is a bare signal that the service
    /// accepted the request.
    /// </summary>
    public void SendParentLinkRequest(string email, ReferenceCallback? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<AckResponseData, SendParentLinkRequest>(serviceInterface, "/zentrel/velmora/send_parent_link", new SendParentLinkRequest { ApiRequirement = "0.0.1", Email = email },
            "Send Parent Link failed. Message: ", _ => onComplete?.Invoke(), e => LogAndReport("[SendParentLinkRequest] ", e, onError));

    // A transport failure is logged; the caller still hears of it, so nobody waits for ever.
    private static void LogAndReport(string tag, Exception e, Action<Exception>? onError)
    {
        Log.Error(tag + e.Message);
        onError?.Invoke(e);
    }

    /// <summary>
    /// Asks the service for the time of the current sign-in and compares it with the stored one; a
    /// difference means that the account was signed in somewhere else. The caller gets no result:
    /// the outcome is a hook call, a log entry or nothing.
    /// </summary>
    public void GetCurrentSignInAt()
    {
        serviceInterface.ExecuteServiceRequestAsync<GetCurrentSignInAtResponseData, GetCurrentSignInAtRequest>("/zentrel/velmora/get_current_sign_in_at", new GetCurrentSignInAtRequest(),
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    Log.Error("GetCurrentSignInAt failed. Message: " + reply?.Message);
                    return;
                }

                // Without a user, a stored time or a received time there is nothing to compare, so
                // the check ends without raising the hook.
                if (serviceInterface.GetUserId() == null || _store.CurrentSignInAt is not DateTime stored || reply.Data?.CurrentSignInAt is not DateTime received)
                {
                    return;
                }

                // Both times are brought to UTC first, so the same instant written in two zones
                // does not count as another sign-in: 14:00 local time at +02:00 equals 12:00 UTC.
                // The comparison is exact, so a difference of a fraction of a second does count.
                if (stored.ToUniversalTime() != received.ToUniversalTime())
                {
                    _hooks.SignedInElsewhere();
                }
            },
            e => Log.Error(e.Message));
    }

    /// <summary>
    /// Both progression reports share one request class. Each fills in its own selection fields and
    /// leaves the others unset, and the Type text has to go with the address it is sent to.
    /// </summary>
    public void GetStandardUnitsProgression(string standardId, int? gradeLevel, ReferenceCallback<LearningProgressionResponse<StandardUnitProgressEntry>?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<LearningProgressionResponse<StandardUnitProgressEntry>, LearningProgressionRequest>(serviceInterface, "/zentrel/velmora/get_learning_progression_standard_units",
            new LearningProgressionRequest { StandardId = standardId, GradeLevel = gradeLevel, Type = "standard_units" },
            "GetStandardUnitsProgression failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>
    /// Selects by standard unit, by a list of learning objectives or by both; a null argument is
    /// passed on as null.
    /// </summary>
    public void GetLearningUnitsProgression(uint? standardUnitId, uint[]? learningObjectiveIds, ReferenceCallback<LearningProgressionResponse<LearningUnitEntry>?>? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<LearningProgressionResponse<LearningUnitEntry>, LearningProgressionRequest>(serviceInterface, "/zentrel/velmora/get_learning_progression_units",
            new LearningProgressionRequest { StandardUnitId = standardUnitId, LoIds = learningObjectiveIds, Type = "learning_units" },
            "GetLearningUnitsProgression failed. Message: ", r => onComplete?.Invoke(r.Data), onError);

    /// <summary>The address is not sent: the service mails the parents it has on record.</summary>
    public void SendLearningProgressionEmail(uint? standardUnitId, string? email, ReferenceCallback? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<AckResponseData, LearningProgressionRequest>(serviceInterface, "/zentrel/velmora/send_learning_progression_email",
            new LearningProgressionRequest { StandardUnitId = standardUnitId },
            "SendLearningProgressionEmail failed. Message: ", _ => onComplete?.Invoke(), onError);

    /// <summary>The address is not sent: the service mails the parents it has on record.</summary>
    public void SendDomainLearningProgressionEmail(string? learningObjectiveId, string? email, ReferenceCallback? onComplete, Action<Exception>? onError) =>
        AreaRequest.Execute<AckResponseData, DomainTopicProgressionRequest>(serviceInterface, "/zentrel/velmora/send_domain_learning_progression_email",
            new DomainTopicProgressionRequest { LearningObjectiveId = learningObjectiveId },
            "SendDomainLearningProgressionEmail failed. Message: ", _ => onComplete?.Invoke(), onError);

    // Per-user state records of the session.
    public void LoadUserSettings(int version, ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError) => StateApi.Load(version, _UserSettingsStateDataKey, onComplete, onError);
    /// <summary>
    /// A string given as settings must be a JSON object in quoted form, or StateApi.Save throws
    /// before anything is sent. Other types are mapped to a JSON object.
    /// </summary>
    public void SaveUserSettings<T>(int version, T settings, ReferenceCallback<bool>? onComplete, Action<Exception>? onError) => StateApi.Save(version, _UserSettingsStateDataKey, settings, onComplete, onError);
    /// <summary>
    /// Hands over the raw JSON object, so the caller has to map it back to whatever type it saved.
    /// </summary>
    public void LoadUserGameAlertsData(int version, ReferenceCallback<JObject?>? onComplete, Action<Exception>? onError) => StateApi.Load(version, _UserGameAlertsDataKey, onComplete, onError);
    public void SaveUserGameAlertsData<T>(int version, T data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError) => StateApi.Save(version, _UserGameAlertsDataKey, data, onComplete, onError);

    /// <summary>
    /// Answers from the store when a battle history is held there: the callback then runs before
    /// this method returns, and no request is sent. Otherwise the service is asked, and the result
    /// goes straight to the callback without being put into the store here. The version matters
    /// only for the request.
    /// </summary>
    public void LoadUserBattleHistoryData(int version, ReferenceCallback<BattleHistoryRecord?>? onComplete, Action<Exception>? onError)
    {
        if (_store.BattleHistory != null)
        {
            onComplete?.Invoke(_store.BattleHistory);
            return;
        }

        StateApi.Load(version, _UserBattleHistoryDataKey, onComplete, onError);
    }

    public void SaveUserBattleHistoryData(int version, BattleHistoryRecord data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError) => StateApi.Save(version, _UserBattleHistoryDataKey, data, onComplete, onError);
    /// <summary>
    /// The start asks for this record as well, since its key is in AdditionalDataKeys.
    /// </summary>
    public void SaveUserDuzavizEggsCollectionData(int version, DuzavizEggCollectionData data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError) => StateApi.Save(version, _UserEggCollectionDataKey, data, onComplete, onError);
    public void SaveUserQuestionSuccessRate(int version, QuestionSuccessRate data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError) => StateApi.Save(version, _UserQuestionSuccessRateDataKey, data, onComplete, onError);
    /// <summary>
    /// Loads the record of the session's own user; the overload that takes a user id reads another
    /// user's classroom.
    /// </summary>
    public void LoadUserClassroomCustomizationData(int version, ReferenceCallback<ClassroomCustomization?>? onComplete, Action<Exception>? onError) => StateApi.Load(version, _UserClassroomCustomizationDataKey, onComplete, onError);
    public void SaveUserClassroomCustomizationData(int version, ClassroomCustomization data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError) => StateApi.Save(version, _UserClassroomCustomizationDataKey, data, onComplete, onError);

    // Parent queries answered from the session cache.
    public bool HasUnverifiedParent() => _store.ParentsData?.Any(p => p != null && p.UnVerified) ?? false;
    /// <summary>
    /// The current time is passed as UTC. False while no parents have been loaded, so false alone
    /// does not prove that nobody is overdue.
    /// </summary>
    public bool HasUnverifiedParentOverXDays(int days) => _store.ParentsData?.Any(p => p != null && p.UnVerifiedOverXDays(days, _hooks.LocalNow.UtcDateTime)) ?? false;
    public bool HasVerifiedParent() => _store.ParentsData?.Any(p => p != null && p.IsVerified) ?? false;

    /// <summary>
    /// Both values describe the first unverified parent in the list. If the first is within the
    /// limit and a second is over it, this returns the first address with false, although
    /// HasUnverifiedParentOverXDays returns true. With no unverified parent the result is (null,
    /// false).
    /// </summary>
    public (string? Email, bool OverDays) GetUnverifiedParentEmail(int days)
    {
        var parent = _store.ParentsData?.FirstOrDefault(p => p != null && p.UnVerified);
        return parent == null ? (null, false) : (parent.Email, parent.UnVerifiedOverXDays(days, _hooks.LocalNow.UtcDateTime));
    }

    /// <summary>
    /// Gives an empty string, not null, when no parent is verified, none have been loaded or the
    /// address is missing.
    /// </summary>
    public string GetVerifiedParentEmail() => _store.ParentsData?.FirstOrDefault(p => p != null && p.IsVerified)?.Email ?? string.Empty;

    // Development operations without a service counterpart: they accept their arguments and do nothing.
    public void GetGradeProgression(string standardId, Action<JObject>? onComplete, Action<Exception>? onError) { }
    public void GetLOProgression(uint standardUnitId, Action<JObject>? onComplete, Action<Exception>? onError) { }
    public void ForceCompleteCurrentLearningObjectiveUnit(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) { }
    public void ForceCompleteCurrentStandardUnit(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) { }
    public void DeleteAllLearningProgression(Action? onComplete, Action<Exception>? onError) { }
    public void ForceCompleteCurrentDomainTaskOrFocus(float toProgressNormalized, Action? onComplete, Action<Exception>? onError) { }
    public void DeleteAllDomainProgression(Action? onComplete, Action<Exception>? onError) { }

    /// <summary>
    /// The bridge is released first, because that step still uses the timer, which was created with
    /// dc.
    /// </summary>
    protected override void OnDisposeManaged()
    {
        ReleaseClientBridge();
        dc.Dispose();
        base.OnDisposeManaged();
    }
}
