using Qel.Core.Vorn;
using Qel.Duzaviz;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.App.Analytics;

/// <summary>The game as analytics sees it: who is signed in, the remote switch, and where records are parked.</summary>
public sealed class FakeAnalyticsWorld : AnalyticsWorld
{
    public bool LoggedIn { get; set; } = true;

    public long UserId { get; set; } = 42;

    public bool PlayModeTesting { get; set; }

    public Dictionary<string, bool> Remote { get; } = new(StringComparer.Ordinal);

    public string? Folder { get; set; }

    /// <summary>Where each batch goes in place of the gateway; none keeps batches nowhere.</summary>
    public Action<AnalyticsEventRecord[], Action, Action<Exception>>? Uploading { get; set; }

    public override void Upload(AnalyticsEventRecord[] records, Action onComplete, Action<Exception> onError) => Uploading?.Invoke(records, onComplete, onError);

    /// <summary>When set, the game-services start is still under way and its callbacks wait here.</summary>
    public List<Action>? PendingGameServices { get; set; }

    public override bool HasLoggedIn() => LoggedIn;

    public override long GetUserId() => LoggedIn ? UserId : -1;

    public override bool IsInPlayModeTesting => PlayModeTesting;

    public override bool GetRemoteConfigBool(string key, bool defaultValue) => Remote.TryGetValue(key, out var v) ? v : defaultValue;

    public override void RegisterOnGameServicesInitialized(Action onInitialized)
    {
        if (PendingGameServices is null) onInitialized();
        else PendingGameServices.Add(onInitialized);
    }

    public override string? ParkingFolder => Folder;
}

/// <summary>One batch the sink handed to the service, and how to answer it.</summary>
public sealed class Upload
{
    public required AnalyticsEventRecord[] Records { get; init; }

    public required Action Succeed { get; init; }

    public required Action<Exception> Fail { get; init; }

    public IEnumerable<string?> Events => Records.Select(r => r.Event);
}

/// <summary>
/// The hub on a headless host under the manual clock, with a fake world and a recording uploader:
/// every batch is kept until the test answers it, or answered at once when <see cref="AutoAnswer"/> says how.
/// </summary>
public abstract class AnalyticsFixture : VornTestBase
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-analytics-" + Guid.NewGuid().ToString("N"));

    protected AnalyticsFixture()
    {
        World = new FakeAnalyticsWorld { Folder = _folder };
        World.Uploading = (records, ok, fail) =>
        {
            var upload = new Upload { Records = records, Succeed = ok, Fail = fail };
            Uploads.Add(upload);
            if (AutoAnswer is { } answer) answer(upload);
        };
        Host.Services.Add<AnalyticsWorld>(World);
    }

    protected FakeAnalyticsWorld World { get; }

    protected List<Upload> Uploads { get; } = [];

    /// <summary>Answers each batch as it leaves; none keeps batches waiting.</summary>
    protected Action<Upload>? AutoAnswer { get; set; } = u => u.Succeed();

    protected string Folder => _folder;

    protected AnalyticsParking Parking => new(_folder);

    /// <summary>Every record that left, in order.</summary>
    protected IEnumerable<AnalyticsEventRecord> Sent => Uploads.SelectMany(u => u.Records);

    protected VidiruzOradorova StartHub(Action<VidiruzOradorovaSettingsData>? settings = null)
    {
        var hub = new SceneObject("VidiruzOradorova").Add<VidiruzOradorova>();
        settings?.Invoke(hub.Settings);
        Host.Step(0);
        return hub;
    }

    /// <summary>Runs the session start the gateway raises.</summary>
    protected static void RaiseSessionStarted() => Qel.Velmora.Platform.PlatformConnection.RaiseVelmoraStarted();

    protected static void RaiseLoggedOut() => Qel.Velmora.Platform.PlatformConnection.TriggerOnLoggedOut();

    protected AnalyticsSink Sink => AnalyticsSink.Of(Host);

    protected IReadOnlyList<AnalyticsEventRecord> Pending => Sink.Pending;

    protected override void Cleanup()
    {
        foreach (var root in Host.Scenes.Persistent.Roots.ToList()) root.DestroyNow();
        foreach (var scene in Host.Scenes.Loaded.ToList())
            foreach (var root in scene.Roots.ToList()) root.DestroyNow();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
