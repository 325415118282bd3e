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
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public VelmoraClientConfig? _current;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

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
    public static VelmoraClientConfig? Current => ThisRun._current;

    /// <summary>School is in session now by the device clock (false without a record or schedule).</summary>
    public static bool IsInSchool => ThisRun._current?._schoolSchedule?.IsInSchool() ?? false;

    public static bool IsFocusedSession => ThisRun._current?._focusedSession ?? false;

    public static string? SpatialChannel => ThisRun._current?._spatialChannel;

    public static SchoolSchedule? SchoolSchedule => ThisRun._current?._schoolSchedule;

    public static bool EnableUserSchoolHomeSelection => ThisRun._current?._enableUserSchoolHomeSelection ?? true;

    public static bool AssignmentsInVelmora => ThisRun._current?._assignmentsInVelmora ?? true;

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
    private RunState? _activeIn;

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

        _activeIn = run.Get<RunState>();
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

    /// <summary>
    /// The player chose home: school is never in session for the rest of this session and the
    /// school's channel is left.
    /// </summary>
    public static void UserSelectedHomeMode()
    {
        if (ThisRun._current == null)
        {
            return;
        }

        ThisRun._current._schoolSchedule = new SchoolSchedule();
        ThisRun._current._spatialChannel = null;
        ThisRun._current._userSelectedSchoolHomeMode = UserSelectedMode.Home;
    }

    /// <summary>The player chose school; the schedule stays.</summary>
    public static void UserSelectedSchoolMode()
    {
        if (ThisRun._current != null)
        {
            ThisRun._current._userSelectedSchoolHomeMode = UserSelectedMode.School;
        }
    }

    public static void UpdateEnableUserHomeSchoolSelection(bool value)
    {
        if (ThisRun._current != null)
        {
            ThisRun._current._enableUserSchoolHomeSelection = value;
        }
    }

    public static void UpdateFocusedSession(bool value)
    {
        if (ThisRun._current != null)
        {
            ThisRun._current._focusedSession = value;
        }
    }

    public static void UpdateSpatialChannel(string? value)
    {
        if (ThisRun._current != null)
        {
            ThisRun._current._spatialChannel = value;
        }
    }
}
