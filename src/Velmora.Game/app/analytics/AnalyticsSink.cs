using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;

namespace Qel.Duzaviz;

/// <summary>
/// The game's own analytics sink of one run (behind the static <see cref="VidiruzOradorova_Qel"/>,
/// reached explicitly as <c>GameContext.For(host).Get&lt;AnalyticsSink&gt;()</c>): stamps each event of the hub into a record (who, where, when) and
/// uploads the records in batches: at 20 pending, after more than 60 s of frame time, and at logout.
/// A batch the service refuses is retried with a later one (five failures in all); from the sixth
/// failure on, batches are parked on the device for the player's next session.
/// </summary>
/// <remarks>
/// The pending list only ever holds one player's records. A record of another player (a new
/// sign-in) parks what is left of the previous one under that player, and so does a failed batch
/// that comes back after its player has gone, so no player's records leave in another's session.
/// </remarks>
public sealed class AnalyticsSink
{
    private readonly GameContext _context;
    private readonly List<AnalyticsEventRecord> _records = [];
    private int _errorCount;
    private float _secondsSinceLastSave;
    private long? _initializedFor;

    private AnalyticsSink(GameContext context) => _context = context;

    /// <summary>The sink of the run <paramref name="context"/> names, made on first use.</summary>
    public static AnalyticsSink Of(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Seam(() => new AnalyticsSink(context));
    }

    /// <summary>The sink of the run on <paramref name="host"/>.</summary>
    public static AnalyticsSink Of(global::Velmora.Engine.GameHost host) => Of(GameContext.For(host));

    // The analytics world of this sink's own run, whichever run is current where it is asked.
    private AnalyticsWorld World => AnalyticsWorld.Of(_context);

    /// <summary>The time records are stamped with: the run's host's calendar clock, in its time zone.</summary>
    public DateTimeOffset Now => (_context.Host?.WallClock ?? TimeProvider.System).GetLocalNow();

    /// <summary>The records waiting for the next upload, oldest first.</summary>
    public IReadOnlyList<AnalyticsEventRecord> Pending => _records;

    /// <summary>How many batches the service refused since the run (or the last reset) began.</summary>
    public int ErrorCount => _errorCount;

    /// <summary>Frame time since the last upload.</summary>
    public float SecondsSinceLastSave => _secondsSinceLastSave;

    /// <summary>Whether a player's parked records were read for the current analytics session.</summary>
    public bool Initialized => _initializedFor is not null;

    /// <summary>Stamps one event into a record and appends it; the 20th pending record uploads at once.</summary>
    public void Add(string eventName, IDictionary<string, object>? eventParams)
    {
        var user = World.GetUserId();
        if (_initializedFor != user)
        {
            // A new player: what is left of the previous one waits under that player.
            if (_records.Count > 0 && _records[0].UserId != user)
            {
                Park(_records.ToArray());
                _records.Clear();
            }

            _initializedFor = user;
            if (Parking() is { } parking)
            {
                var parked = TryParking(() => parking.Take(user));
                if (parked is { Count: > 0 }) _records.AddRange(parked);
            }
        }

        _records.Add(BuildRecord(user, eventName, eventParams));
        if (_records.Count >= VidiruzOradorova_Qel.BatchSize) Send();
    }

    /// <summary>The upload clock: adds a frame's unscaled seconds and uploads once more than 60 have passed.</summary>
    public void Send(float deltaTime)
    {
        _secondsSinceLastSave += deltaTime;
        if (_secondsSinceLastSave > VidiruzOradorova_Qel.UploadIntervalSeconds) Send();
    }

    /// <summary>Uploads every pending record now, if there are any.</summary>
    public void Send() => SendNow(null);

    /// <summary>
    /// Uploads every pending record now; <paramref name="onSettled"/> runs once the service has
    /// answered (either way), at once when nothing was pending or the batch was parked, and at the
    /// latest after <see cref="VidiruzOradorova_Qel.LogoutWaitSeconds"/>, since a call that cannot be made answers nothing.
    /// </summary>
    public void SendNow(Action? onSettled)
    {
        if (_records.Count == 0)
        {
            onSettled?.Invoke();
            return;
        }

        var records = _records.ToArray();
        _records.Clear();
        _secondsSinceLastSave = 0;
        if (!World.HasLoggedIn())
        {
            // Nobody is signed in (a batch that came back after its session ended): the gateway would
            // make no call and say nothing, so the records would be gone. They wait for their player.
            Park(records);
            onSettled?.Invoke();
            return;
        }

        Send(records, Once(onSettled));
    }

    /// <summary>Uploads one batch, or parks it once the service has refused too many.</summary>
    public void Send(AnalyticsEventRecord[] records) => Send(records, null);

    private void Send(AnalyticsEventRecord[] records, Action? onSettled)
    {
        if (_errorCount <= VidiruzOradorova_Qel.MaxFailedBatches)
        {
            if (onSettled is not null && _context.Scheduler.IsRunning) _context.Scheduler.After(onSettled, VidiruzOradorova_Qel.LogoutWaitSeconds, realTime: true);
            World.Upload(records,
                () =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Analytics sent: {0}", records.Length));
                    onSettled?.Invoke();
                },
                e =>
                {
                    Failed(records, e);
                    onSettled?.Invoke();
                });
            return;
        }

        Log.Warning(VidiruzOradorova_Qel.ParkingWarning);
        Park(records);
        onSettled?.Invoke();
    }

    /// <summary>Parks every pending record for its player's next session (the service no longer takes this one's).</summary>
    public void ParkPending()
    {
        if (_records.Count == 0) return;
        var records = _records.ToArray();
        _records.Clear();
        _secondsSinceLastSave = 0;
        Park(records);
    }

    /// <summary>
    /// The analytics session ended: the next record reads its player's parked records again, so a
    /// player who signs in again in the same run gets back what was parked for them.
    /// </summary>
    public void SessionEnded() => _initializedFor = null;

    /// <summary>A new run's state: the parked records are read again, the failure count and clock start over. Pending records stay.</summary>
    public void Reset()
    {
        _initializedFor = null;
        _errorCount = 0;
        _secondsSinceLastSave = 0;
    }

    private void Failed(AnalyticsEventRecord[] records, Exception e)
    {
        Log.Error(e.Message);
        _errorCount++;
        if (_errorCount > VidiruzOradorova_Qel.MaxFailedBatches || _records.Count > VidiruzOradorova_Qel.MaxRequeuedPending || records.Length == 0) return;

        // Back into the list to leave with a later batch, unless its player is no longer the one collecting.
        var collecting = _records.Count > 0 ? _records[0].UserId : _initializedFor ?? records[0].UserId;
        if (records[0].UserId == collecting) _records.AddRange(records);
        else Park(records);
    }

    private void Park(AnalyticsEventRecord[] records)
    {
        if (records.Length == 0 || Parking() is not { } parking) return;
        foreach (var group in records.GroupBy(r => r.UserId))
        {
            TryParking(() =>
            {
                var parked = parking.Read(group.Key);
                if (parked.Count > VidiruzOradorova_Qel.MaxParkedBeforeAppend) return parked;
                parked.AddRange(group);
                parking.Write(group.Key, parked);
                return parked;
            });
        }
    }

    private AnalyticsParking? Parking() => World.ParkingFolder is { Length: > 0 } folder ? new AnalyticsParking(folder) : null;

    // Parking is a fallback; a full disk or a locked file must not break the game.
    private static List<AnalyticsEventRecord>? TryParking(Func<List<AnalyticsEventRecord>> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Analytics] Parking analytics records failed: " + e.Message);
            return null;
        }
    }

    private static Action? Once(Action? action)
    {
        if (action is null) return null;
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            action();
        };
    }

    private AnalyticsEventRecord BuildRecord(long user, string eventName, IDictionary<string, object>? eventParams)
    {
        var world = World;
        var store = PlatformConnection.GatewayIn(_context).Api?.Store;
        var standard = store?.GetCurrentStandard();
        var now = Now;
        var utc = now.UtcDateTime;
        var position = world.LocalPlayerPosition;
        return new AnalyticsEventRecord
        {
            UserId = user,
            Event = eventName,
            IsFocusedSession = VelmoraClientConfig.In(_context).IsFocusedSession,
            TeacherId = store?.SessionTeacherUserId,
            Grade = store?.GradeLevelData?.CurrentGradeLevel,
            StandardId = standard?.StandardId,
            Subject = standard?.Label,
            Level = store?.Level,
            LinkedParent = PlatformConnection.GatewayIn(_context).HasUnverifiedParent(),
            VerifiedParent = PlatformConnection.GatewayIn(_context).HasVerifiedParent(),
            MachineTime = DateTime.SpecifyKind(now.LocalDateTime, DateTimeKind.Local),
            InsertedAt = DateTime.SpecifyKind(utc, DateTimeKind.Utc),
            Date = DateTime.SpecifyKind(utc.Date, DateTimeKind.Utc),
            Params = ToParams(eventParams),
            VornVersion = EngineVersion,
            ClientVersion = AppInfo.Version,
            Environment = PlatformConnection.GatewayIn(_context).Environment.ToString(),
            Platform = global::Velmora.Engine.App.Platform,
            Build = world.BuildNumber,
            Scene = (int)LoadingManager.In(_context).ActiveScene,
            PosX = position?.X,
            PosY = position?.Y,
            PosZ = position?.Z,
            IsInSchool = VelmoraClientConfig.In(_context).IsInSchool,
            SchoolId = store?.SchoolId,
        };
    }

    private static readonly string EngineVersion = typeof(global::Velmora.Engine.GameHost).Assembly.GetName().Version?.ToString() ?? "";

    private static Dictionary<string, JToken?>? ToParams(IDictionary<string, object>? eventParams)
    {
        if (eventParams is null) return null;
        var map = new Dictionary<string, JToken?>(eventParams.Count, StringComparer.Ordinal);
        foreach (var (key, value) in eventParams) map[key] = value is null ? JValue.CreateNull() : new JValue(value);
        return map;
    }
}
