/*
 * Assembles the JSON array a client receives when its session starts, each element pairing a key
 * with its data. Build gathers values from the rows it is given, the store, the learning path and
 * helpers of other endpoints, and sends them through the local Add, which drops nulls and repeated
 * keys. Its local functions share the item list and the set of seen keys, so the order of the Add
 * calls decides which value a repeated key keeps. The static config methods are separate from
 * Build and supply the client configuration that goes beside the array.
 */
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Velmora.LocalService.Accounts;
using Velmora.LocalService.Http;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Builds the keyed start data of a session. Every element has a "key" and no key appears twice;
/// records the user does not have are left out (the client skips empty data anyway).
/// </summary>
internal sealed class StartDataBuilder
{
    /// <summary>
    /// Names of records in the store, which differ from the keys sent to the client: Build sends
    /// this one as "velmora_mobile_inventory". Changing the value would make lookups miss records
    /// already saved under it.
    /// </summary>
    public const string InventoryRecord = "inventory";
    /// <summary>
    /// SaleSources reads the same record to price a sale, so both depend on this name.
    /// </summary>
    public const string DuzavizRecord = "duzaviz";

    private readonly IServiceStore _store;
    /// <summary>
    /// When null, Build still sends "learning_domain" with its defaults and a null CurrentUser, but
    /// leaves out "current_learning_progression_data".
    /// </summary>
    private readonly Learning.LearningPath? _learning;

    /// <summary>
    /// When null, the minigames are sent without an image address.
    /// </summary>
    private readonly Func<string>? _baseAddress;

    public StartDataBuilder(IServiceStore store, Learning.LearningPath? learning = null, Func<string>? baseAddress = null)
    {
        _store = store;
        _learning = learning;
        _baseAddress = baseAddress;
    }

    /// <summary>
    /// Returns a new array on each call and keeps no state in the builder, so one instance can
    /// serve many sessions. The askedKeys come from the client and are matched against a fixed
    /// table before they reach the store.
    /// </summary>
    public JArray Build(AccountRow account, PlayerRow player, SessionRow session, IReadOnlyCollection<string> askedKeys)
    {
        var items = new JArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // The first value added under a key wins and later ones are dropped silently. The null
        // tests come before seen.Add, so a null does not use up its key: a null followed by a
        // value under the same key still sends the value.
        void Add(string key, JToken? data)
        {
            if (data is null || data.Type == JTokenType.Null || !seen.Add(key))
            {
                return;
            }

            items.Add(new JObject { ["key"] = key, ["data"] = data });
        }

        Add("player_name", player.Name);
        Add("username", account.Username);
        // At most one of the ids is set, chosen by the role; any role other than "student" or
        // "teacher" leaves all of them null. The element is sent even then, because the object
        // itself is not null.
        Add("user_data", ServiceJson.ToToken(new JObject
        {
            ["StudentId"] = account.Role == "student" ? account.Id : null,
            ["TeacherId"] = account.Role == "teacher" ? account.Id : null,
            ["ParentId"] = null,
            ["LanguageCode"] = "en",
        }));
        Add("player_data", ServiceJson.ToToken(PlayersView.ToPlayer(account, player, AvatarEndpoints.SubjectAreasOf(_store, account.Id))));
        Add("grade_data", ServiceJson.ToToken(PlayersView.Grades(player)));
        if (account.CurrentSignInAt is { } signIn)
        {
            // Written exactly as get_current_sign_in_at writes it, so the client's comparison of the two holds.
            Add("current_sign_in_at", ServiceJson.ToToken(signIn.UtcDateTime));
        }

        Add("user_platform_session_data", ServiceJson.ToToken(AccountService.SessionData(account, session, null)));
        // The list pattern matches when there is at least one teacher and takes the first in the
        // order the store returns them.
        if (_store.TeachersOf(account.Id) is [var firstTeacher, ..])
        {
            Add("session_teacher_user_id", firstTeacher);
        }

        if (TeacherEndpoints.SchoolIdOf(_store, account) is { } school)
        {
            Add("school_id", school);
        }

        // Left out when empty: the client skips an empty list anyway.
        if (ActivityEndpoints.ParentsOf(_store, account.Id) is { Count: > 0 } parents)
        {
            Add("parents_data", ServiceJson.ToToken(parents));
        }

        if (ServerMessageQueue.Pending(_store, account.Id) is { Length: > 0 } messages)
        {
            Add("message_queue", ServiceJson.ToToken(messages));
        }

        Add("fluency_focus_data", FluencyEndpoints.FocusList(_store, account.Id));

        Add("assignments", ServiceJson.ToToken(TeacherEndpoints.TeacherListOf(_store, account.Id)));
        Add("has_buddy_alerts", BuddyEndpoints.HasBuddyAlerts(_store, account.Id));
        var buddies = BuddyEndpoints.ConfirmedBuddies(_store, account.Id);
        if (buddies.Count > 0)
        {
            Add("confirmed_buddy_ids", new JArray(buddies));
        }

        if (_store.GetRecord(account.Id, InventoryRecord) is { } inventory)
        {
            // The stored text is parsed so that it nests as JSON rather than as a quoted string,
            // inside the wrapper object that carries the member name.
            Add("velmora_mobile_inventory", new JObject { ["inventory"] = ServiceJson.Parse(inventory.Data) });
        }

        if (_store.GetRecord(account.Id, DuzavizRecord) is { } duzaviz)
        {
            Add("velmora_mobile_duzaviz", new JObject { ["DuzavizCollectionData"] = ServiceJson.Parse(duzaviz.Data) });
        }

        // These go in before the asked keys, so if a key is in both tables the version listed here
        // is the one sent.
        foreach (var (key, version) in UserStateKeys.AlwaysSent)
        {
            AddState(key, version);
        }

        foreach (var key in askedKeys)
        {
            // The table decides both whether an asked key is sent and which version is read. A key
            // it does not hold is skipped without an error, and one asked for twice is added once.
            if (UserStateKeys.SentWhenAsked.TryGetValue(key, out var version))
            {
                AddState(key, version);
            }
        }

        var learningDomain = LearningDefaults();
        if (_learning is not null)
        {
            // Replaces the null that LearningDefaults puts in this place, and must happen before
            // the object is added below.
            learningDomain["CurrentUser"] = ServiceJson.ToToken(_learning.User(account.Id));
        }

        Add("learning_domain", learningDomain);
        if (_learning is not null)
        {
            var topic = _learning.CurrentTopic(account.Id);
            // The learning path keeps the id as text while the client model takes a number, so the
            // text must be plain digits in the uint range: "42" becomes 42, and anything else
            // throws and ends the build. The one parsed value fills both the unit's id and
            // LearningObjectiveId.
            var objective = uint.Parse(topic.ObjectiveId, System.Globalization.CultureInfo.InvariantCulture);
            Add("current_learning_progression_data", ServiceJson.ToToken(new Qel.Zentrel.Models.LearningProgressionData
            {
                Lou = new Qel.Zentrel.Models.LearningObjectiveUnit { Id = objective },
                LearningObjectiveId = objective,
                SubjectId = 1,
                StandardId = "math",
                StandardLabel = _learning.DomainOf(account.Id).Name,
                GradeLevel = topic.Grade,
            }));
        }

        // The minigames placed in the world, each at its location.
        Add("embedded_minigames", ServiceJson.ToToken(new[]
        {
            Placed(101, "Number Hop", "Hop the frog along the number line to add and take away.", Qel.Zentrel.Models.Minigame.EmbeddedMinigameLocation.TOWN_POND),
            Placed(103, "Balloon Pop", "Pop the balloon that shows the right sum.", Qel.Zentrel.Models.Minigame.EmbeddedMinigameLocation.TOWN_CAMPFIRE),
            Placed(102, "Times Table Pairs", "Match each times-table fact with its answer.", Qel.Zentrel.Models.Minigame.EmbeddedMinigameLocation.ACADEMY_MATH_DESK),
        }));
        return items;

        // The icon path is built from the id, so game 101 gets the base address followed by
        // "/content/minigames/101/icon.png". A new minigame therefore needs its icon under its own
        // id.
        Qel.Zentrel.Models.Minigame.VelmoraEmbeddedMinigameData Placed(int id, string name, string description, Qel.Zentrel.Models.Minigame.EmbeddedMinigameLocation location) => new()
        {
            GameId = id,
            Game = name,
            Description = description,
            ImageUrl = _baseAddress is null ? null : _baseAddress() + "/content/minigames/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/icon.png",
            Location = location,
        };

        // A state the user has not saved under this exact key and version is left out.
        void AddState(string key, int version)
        {
            if (_store.GetUserState(account.Id, key, version) is { } text)
            {
                // Relies on StateEndpoints refusing data that is not a JSON object, since a parse
                // error here would end the whole build and not just this element.
                Add(key, ServiceJson.Parse(text));
            }
        }
    }

    /// <summary>The client configuration of a student: no school schedule; their teachers' quests in the game once they are in a class.</summary>
    public static JObject ConfigFor(bool inAClass)
    {
        // DefaultConfig creates a new object on each call, so setting a member here does not reach
        // other callers.
        var config = DefaultConfig();
        config["assignmentsInVelmora"] = inAClass;
        return config;
    }

    /// <summary>The client configuration of a plain student: no school schedule, no assignments in town.</summary>
    public static JObject DefaultConfig() => new()
    {
        ["focusedSession"] = false,
        ["spatialChannel"] = null,
        ["enableUserSchoolHomeSelection"] = false,
        ["schoolSchedule"] = new JObject { ["days"] = new JArray() },
        ["assignmentsInVelmora"] = false,
        ["userSelectedSchoolHomeMode"] = 0,
    };

    /// <summary>
    /// Builds a new tree on each call, which lets Build write the user's own data into CurrentUser
    /// without one session's data showing up in another's.
    /// </summary>
    private static JObject LearningDefaults() => new()
    {
        ["Globals"] = new JObject
        {
            ["Progression"] = new JObject
            {
                ["DefaultNumberOfReviewQuestions"] = 3,
                ["Mastery"] = new JObject { ["MinimumMasteryScore"] = 10, ["MinimumQuestionsAnswered"] = 15 },
            },
        },
        ["CurrentUser"] = null,
    };
}
