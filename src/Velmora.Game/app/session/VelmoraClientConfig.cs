using Newtonsoft.Json;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// How the service frames this session: focused on a teacher's focus area or not, the players'
/// spatial channel (typically one school), whether the player may pick home mode, whether
/// assignments are offered, and the weekly school hours. The session start reads the reply's record
/// into a new instance and makes it current; the static queries answer for the current one, with
/// neutral answers while there is none.
/// </summary>
public sealed class VelmoraClientConfig
{
    /// <summary>
    /// One run's current record and the answers read from it (with their defaults before the first
    /// session start), reached as <see cref="Of(GameHost)"/>.
    /// </summary>
    public sealed class RunConfig
    {
        internal VelmoraClientConfig? _current;

        /// <summary>The current record, or null before the first session start.</summary>
        public VelmoraClientConfig? Current => _current;

        public bool IsInSchool => _current?._schoolSchedule?.IsInSchool() ?? false;

        public bool IsFocusedSession => _current?._focusedSession ?? false;

        public string? SpatialChannel => _current?._spatialChannel;

        public SchoolSchedule? SchoolSchedule => _current?._schoolSchedule;

        public bool EnableUserSchoolHomeSelection => _current?._enableUserSchoolHomeSelection ?? true;

        public bool AssignmentsInVelmora => _current?._assignmentsInVelmora ?? true;

        /// <summary>
        /// The player chose home: school is never in session for the rest of this session and the
        /// school's channel is left.
        /// </summary>
        public void UserSelectedHomeMode()
        {
            if (_current is not { } record) return;
            record._schoolSchedule = new SchoolSchedule();
            record._spatialChannel = null;
            record._userSelectedSchoolHomeMode = UserSelectedMode.Home;
        }

        /// <summary>The player chose school; the schedule stays.</summary>
        public void UserSelectedSchoolMode()
        {
            if (_current is { } record) record._userSelectedSchoolHomeMode = UserSelectedMode.School;
        }

        public void UpdateEnableUserHomeSchoolSelection(bool value)
        {
            if (_current is { } record) record._enableUserSchoolHomeSelection = value;
        }

        public void UpdateFocusedSession(bool value)
        {
            if (_current is { } record) record._focusedSession = value;
        }

        public void UpdateSpatialChannel(string? value)
        {
            if (_current is { } record) record._spatialChannel = value;
        }
    }

    private static RunConfig ThisRun => GameContext.Current.Get<RunConfig>();

    /// <summary>The configuration of <paramref name="host"/>'s run: the way code that has a host asks it.</summary>
    public static RunConfig Of(GameHost host) => In(GameContext.For(host));

    /// <summary>The configuration of the run <paramref name="run"/> names (for code that holds its run rather than its host).</summary>
    public static RunConfig In(GameContext run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return run.Get<RunConfig>();
    }

    // The JSON keys of the service's record; read through the static queries of the current record.
    [JsonProperty("focusedSession")]
    private bool _focusedSession;
    [JsonProperty("spatialChannel")]
    private string? _spatialChannel;
    [JsonProperty("enableUserSchoolHomeSelection")]
    private bool _enableUserSchoolHomeSelection = true;
    [JsonProperty("schoolSchedule")]
    private SchoolSchedule? _schoolSchedule = new();
    [JsonProperty("assignmentsInVelmora")]
    private bool _assignmentsInVelmora = false;
    [JsonProperty("userSelectedSchoolHomeMode")]
    private UserSelectedMode _userSelectedSchoolHomeMode;

    /// <summary>The player's answer to the home-or-school question in the current record.</summary>
    public UserSelectedMode UserSelectedSchoolHomeMode => _userSelectedSchoolHomeMode;

    /// <summary>The current record, or null before the first session start.</summary>
    public static VelmoraClientConfig? Current => ThisRun.Current;

    /// <summary>School is in session now by the device clock (false without a record or schedule).</summary>
    public static bool IsInSchool => ThisRun.IsInSchool;

    public static bool IsFocusedSession => ThisRun.IsFocusedSession;

    public static string? SpatialChannel => ThisRun.SpatialChannel;

    public static SchoolSchedule? SchoolSchedule => ThisRun.SchoolSchedule;

    public static bool EnableUserSchoolHomeSelection => ThisRun.EnableUserSchoolHomeSelection;

    public static bool AssignmentsInVelmora => ThisRun.AssignmentsInVelmora;

    /// <summary>Reads the service's record for <paramref name="host"/>'s run; an empty text reads as an empty record.</summary>
    /// <exception cref="FormatException">The text is not a JSON object of this record.</exception>
    public static VelmoraClientConfig FromJson(GameHost host, string? json)
    {
        ArgumentNullException.ThrowIfNull(host);
        var record = RecordJson.Read<VelmoraClientConfig>(json);
        record._run = GameContext.For(host);
        return record;
    }

    // The run this record was read for (its session start's), and its place there once it is current:
    // the record offers itself to that run's gateway and is released there, whichever thread asks.
    private GameContext? _run;
    private RunConfig? _activeIn;

    /// <summary>
    /// Offers this record to its run's gateway and makes it current there when accepted: the gateway
    /// refuses every record but its own while the build sets an override configuration. Before the
    /// gateway exists every record is accepted.
    /// </summary>
    /// <exception cref="InvalidOperationException">The record was not read for a run (<see cref="FromJson(GameHost, string?)"/>).</exception>
    public bool SetActive()
    {
        var run = _run ?? throw new InvalidOperationException("A client configuration becomes current in the run it was read for; this one was read for none.");
        if (Qel.Velmora.Platform.PlatformConnection.In(run) is { } gateway && !gateway.SetVelmoraClientConfig(this))
        {
            return false;
        }

        _activeIn = run.Get<RunConfig>();
        _activeIn._current = this;
        _schoolSchedule?.UseClockOf(run.Host);
        return true;
    }

    /// <summary>Forgets the current record when it is this one (a record going out of use).</summary>
    public void Release()
    {
        if (_activeIn is { } run && ReferenceEquals(run._current, this))
        {
            run._current = null;
        }
    }

    public static void UserSelectedHomeMode() => ThisRun.UserSelectedHomeMode();

    public static void UserSelectedSchoolMode() => ThisRun.UserSelectedSchoolMode();

    public static void UpdateEnableUserHomeSchoolSelection(bool value) => ThisRun.UpdateEnableUserHomeSchoolSelection(value);

    public static void UpdateFocusedSession(bool value) => ThisRun.UpdateFocusedSession(value);

    public static void UpdateSpatialChannel(string? value) => ThisRun.UpdateSpatialChannel(value);
}
