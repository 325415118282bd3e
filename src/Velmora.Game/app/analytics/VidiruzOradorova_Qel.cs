using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;

namespace Qel.Duzaviz;

/// <summary>
/// The game's own analytics sink: stamps each event of the hub into a record (who, where, when) and
/// uploads the records in batches: at 20 pending, after more than 60 s of frame time, and at logout.
/// A batch the service refuses is retried with a later one (five failures in all); from the sixth
/// failure on, batches are parked on the device for the player's next session.
/// </summary>
/// <remarks>
/// The pending list only ever holds one player's records. A record of another player (a new
/// sign-in) parks what is left of the previous one under that player, and so does a failed batch
/// that comes back after its player has gone, so no player's records leave in another's session.
/// </remarks>
#pragma warning disable CA1707 // The sink's name is the game's own.
public static class VidiruzOradorova_Qel
#pragma warning restore CA1707
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly List<AnalyticsEventRecord> _Records = [];
        public int _ErrorCount;
        public float _SecondsSinceLastSave;
        public long? _InitializedFor;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public const int BatchSize = 20;
    public const float UploadIntervalSeconds = 60f;
    public const int MaxFailedBatches = 5;
    public const int MaxRequeuedPending = 100;
    public const int MaxParkedBeforeAppend = 101;
    public const string ParkingWarning = "Too many errors on analytics send for the session. Attempting local saving to upload on next session...";

    /// <summary>How long the logout waits for the last batch before it goes on.</summary>
    public const float LogoutWaitSeconds = 5f;

    /// <summary>The time records are stamped with: the running host's calendar clock, in its time zone.</summary>
    public static DateTimeOffset Now() => (global::Velmora.Engine.EngineContext.Current?.WallClock ?? TimeProvider.System).GetLocalNow();

    public static IReadOnlyList<AnalyticsEventRecord> Pending => ThisRun._Records;

    public static int ErrorCount => ThisRun._ErrorCount;

    public static float SecondsSinceLastSave => ThisRun._SecondsSinceLastSave;

    public static bool Initialized => ThisRun._InitializedFor is not null;

    /// <summary>Stamps one event into a record and appends it; the 20th pending record uploads at once.</summary>
    public static void Add(string eventName, IDictionary<string, object>? eventParams)
    {
        var user = AnalyticsWorld.Current.GetUserId();
        if (ThisRun._InitializedFor != user)
        {
            // A new player: what is left of the previous one waits under that player.
            if (ThisRun._Records.Count > 0 && ThisRun._Records[0].UserId != user)
            {
                Park(ThisRun._Records.ToArray());
                ThisRun._Records.Clear();
            }

            ThisRun._InitializedFor = user;
            if (Parking() is { } parking)
            {
                var parked = TryParking(() => parking.Take(user));
                if (parked is { Count: > 0 }) ThisRun._Records.AddRange(parked);
            }
        }

        ThisRun._Records.Add(BuildRecord(user, eventName, eventParams));
        if (ThisRun._Records.Count >= BatchSize) Send();
    }

    /// <summary>The upload clock: adds a frame's unscaled seconds and uploads once more than 60 have passed.</summary>
    public static void Send(float deltaTime)
    {
        ThisRun._SecondsSinceLastSave += deltaTime;
        if (ThisRun._SecondsSinceLastSave > UploadIntervalSeconds) Send();
    }

    /// <summary>Uploads every pending record now, if there are any.</summary>
    public static void Send() => SendNow(null);

    /// <summary>
    /// Uploads every pending record now; <paramref name="onSettled"/> runs once the service has
    /// answered (either way), at once when nothing was pending or the batch was parked, and at the
    /// latest after <see cref="LogoutWaitSeconds"/>, since a call that cannot be made answers nothing.
    /// </summary>
    public static void SendNow(Action? onSettled)
    {
        if (ThisRun._Records.Count == 0)
        {
            onSettled?.Invoke();
            return;
        }

        var records = ThisRun._Records.ToArray();
        ThisRun._Records.Clear();
        ThisRun._SecondsSinceLastSave = 0;
        if (!AnalyticsWorld.Current.HasLoggedIn())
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
    public static void Send(AnalyticsEventRecord[] records) => Send(records, null);

    private static void Send(AnalyticsEventRecord[] records, Action? onSettled)
    {
        if (ThisRun._ErrorCount <= MaxFailedBatches)
        {
            if (onSettled is not null && VornThread.IsInitialized) VornThread.ExecuteUnscaledTimeDelayedUpdate(onSettled, LogoutWaitSeconds);
            AnalyticsWorld.Current.Upload(records,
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

        Log.Warning(ParkingWarning);
        Park(records);
        onSettled?.Invoke();
    }

    /// <summary>Parks every pending record for its player's next session (the service no longer takes this one's).</summary>
    public static void ParkPending()
    {
        if (ThisRun._Records.Count == 0) return;
        var records = ThisRun._Records.ToArray();
        ThisRun._Records.Clear();
        ThisRun._SecondsSinceLastSave = 0;
        Park(records);
    }

    /// <summary>
    /// The analytics session ended: the next record reads its player's parked records again, so a
    /// player who signs in again in the same run gets back what was parked for them.
    /// </summary>
    public static void SessionEnded() => ThisRun._InitializedFor = null;

    /// <summary>A new run's state: the parked records are read again, the failure count and clock start over. Pending records stay.</summary>
    public static void Reset()
    {
        ThisRun._InitializedFor = null;
        ThisRun._ErrorCount = 0;
        ThisRun._SecondsSinceLastSave = 0;
    }

    private static void Failed(AnalyticsEventRecord[] records, Exception e)
    {
        Log.Error(e.Message);
        ThisRun._ErrorCount++;
        if (ThisRun._ErrorCount > MaxFailedBatches || ThisRun._Records.Count > MaxRequeuedPending || records.Length == 0) return;

        // Back into the list to leave with a later batch, unless its player is no longer the one collecting.
        var collecting = ThisRun._Records.Count > 0 ? ThisRun._Records[0].UserId : ThisRun._InitializedFor ?? records[0].UserId;
        if (records[0].UserId == collecting) ThisRun._Records.AddRange(records);
        else Park(records);
    }

    private static void Park(AnalyticsEventRecord[] records)
    {
        if (records.Length == 0 || Parking() is not { } parking) return;
        foreach (var group in records.GroupBy(r => r.UserId))
        {
            TryParking(() =>
            {
                var parked = parking.Read(group.Key);
                if (parked.Count > MaxParkedBeforeAppend) return parked;
                parked.AddRange(group);
                parking.Write(group.Key, parked);
                return parked;
            });
        }
    }

    private static AnalyticsParking? Parking() => AnalyticsWorld.Current.ParkingFolder is { Length: > 0 } folder ? new AnalyticsParking(folder) : null;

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

    private static AnalyticsEventRecord BuildRecord(long user, string eventName, IDictionary<string, object>? eventParams)
    {
        var world = AnalyticsWorld.Current;
        var store = PlatformConnection.Api?.Store;
        var standard = store?.GetCurrentStandard();
        var now = Now();
        var utc = now.UtcDateTime;
        var position = world.LocalPlayerPosition;
        return new AnalyticsEventRecord
        {
            UserId = user,
            Event = eventName,
            IsFocusedSession = VelmoraClientConfig.IsFocusedSession,
            TeacherId = store?.SessionTeacherUserId,
            Grade = store?.GradeLevelData?.CurrentGradeLevel,
            StandardId = standard?.StandardId,
            Subject = standard?.Label,
            Level = store?.Level,
            LinkedParent = PlatformConnection.HasUnverifiedParent(),
            VerifiedParent = PlatformConnection.HasVerifiedParent(),
            MachineTime = DateTime.SpecifyKind(now.LocalDateTime, DateTimeKind.Local),
            InsertedAt = DateTime.SpecifyKind(utc, DateTimeKind.Utc),
            Date = DateTime.SpecifyKind(utc.Date, DateTimeKind.Utc),
            Params = ToParams(eventParams),
            VornVersion = EngineVersion,
            ClientVersion = AppInfo.Version,
            Environment = PlatformConnection.Environment.ToString(),
            Platform = global::Velmora.Engine.App.Platform,
            Build = world.BuildNumber,
            Scene = (int)LoadingManager.ActiveScene,
            PosX = position?.X,
            PosY = position?.Y,
            PosZ = position?.Z,
            IsInSchool = VelmoraClientConfig.IsInSchool,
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
