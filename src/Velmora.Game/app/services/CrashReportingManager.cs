using System.Globalization;
using Qel.Core;
using Qel.Core.Assertions;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

/// <summary>
/// Labels crash reports with the service environment and the signed-in user: the user of each
/// session start, "-1" after each logout.
/// </summary>
public sealed class CrashReportingManager : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public int numInstances;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private GameContext Context => _context ??= GameContext.For(Object.Host);

    private RunState OwnRun => Context.Get<RunState>();

    public const string EnvironmentKey = "api-env";
    public const string UserIdKey = "userId";

    /// <summary>Sets both labels; the log names the environment, never the user.</summary>
    public static void SetMetaData(string environment, long userId)
    {
        CrashReports.SetUserMetadata(EnvironmentKey, environment);
        CrashReports.SetUserMetadata(UserIdKey, userId.ToString(CultureInfo.InvariantCulture));
        Log.Info("[CrashReporting] Crash-report metadata set for environment " + environment);
    }

    protected override void Enabled()
    {
        var session = PlatformConnection.EventsIn(Context);
        session.OnVelmoraStarted += OnStarted;
        session.OnLoggedOut += OnLoggedOut;
        Scenes.KeepAcrossLoads(Object);
        OwnRun.numInstances++;
        Assert.AreEqual(OwnRun.numInstances, 1, "[CrashReporting] One CrashReportingManager is expected");
    }

    protected override void Disabled()
    {
        var session = PlatformConnection.EventsIn(Context);
        session.OnVelmoraStarted -= OnStarted;
        session.OnLoggedOut -= OnLoggedOut;
        OwnRun.numInstances--;
        Assert.AreEqual(OwnRun.numInstances, 0, "[CrashReporting] One CrashReportingManager is expected");
    }

    private static void OnStarted() => SetMetaData(PlatformConnection.GetPlatformEnvironment(), PlatformConnection.GetUserId());

    private static void OnLoggedOut() => SetMetaData(PlatformConnection.GetPlatformEnvironment(), -1);
}
