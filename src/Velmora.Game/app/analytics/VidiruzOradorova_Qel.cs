using Qel.Core.Vorn;
using Qel.Zentrel.Models;

namespace Qel.Duzaviz;

/// <summary>
/// The analytics sink's static entry points and limits: thin forwards to the current run's
/// <see cref="AnalyticsSink"/>, which holds the records and does the work.
/// </summary>
public static class VidiruzOradorova_Qel
{
    private static AnalyticsSink ThisRun => AnalyticsSink.Of(GameContext.Current);

    public const int BatchSize = 20;
    public const float UploadIntervalSeconds = 60f;
    public const int MaxFailedBatches = 5;
    public const int MaxRequeuedPending = 100;
    public const int MaxParkedBeforeAppend = 101;
    public const string ParkingWarning = "Too many errors on analytics send for the session. Attempting local saving to upload on next session...";

    /// <summary>How long the logout waits for the last batch before it goes on.</summary>
    public const float LogoutWaitSeconds = 5f;

    /// <summary>The time records are stamped with: the running host's calendar clock, in its time zone.</summary>
    public static DateTimeOffset Now() => ThisRun.Now;

    /// <summary>Stamps one event into a record and appends it; the 20th pending record uploads at once.</summary>
    public static void Add(string eventName, IDictionary<string, object>? eventParams) => ThisRun.Add(eventName, eventParams);

    /// <summary>The upload clock: adds a frame's unscaled seconds and uploads once more than 60 have passed.</summary>
    public static void Send(float deltaTime) => ThisRun.Send(deltaTime);

    /// <summary>Uploads every pending record now, if there are any.</summary>
    public static void Send() => ThisRun.Send();

    /// <summary>Uploads one batch, or parks it once the service has refused too many.</summary>
    public static void Send(AnalyticsEventRecord[] records) => ThisRun.Send(records);

    /// <summary>A new run's state: the parked records are read again, the failure count and clock start over. Pending records stay.</summary>
    public static void Reset() => ThisRun.Reset();
}
