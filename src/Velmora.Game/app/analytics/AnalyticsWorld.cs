using System.Numerics;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Duzaviz;

/// <summary>
/// What analytics asks of the rest of the game: the gateway's login state and user id, the remote
/// switch, the game-services start, and the facts a record is stamped with that belong to
/// subsystems that come later (the local player's position, the build number, item titles). Each
/// member answers as the game does now; a subsystem that arrives puts its own on the host's
/// services, and tests put in theirs. Callers name the run they belong to (<see cref="Of(GameHost)"/>).
/// </summary>
public class AnalyticsWorld : RunSeam
{
    /// <summary>The world of <paramref name="host"/>'s run: the one a test put on its services, else the run's plain one.</summary>
    public static AnalyticsWorld Of(GameHost host) => Of(GameContext.For(host));

    /// <summary>The world of the run <paramref name="context"/> names.</summary>
    public static AnalyticsWorld Of(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Seam(() => new AnalyticsWorld());
    }

    // The service calls of the run that handed this world out; a world no hosted run handed out has no
    // session to call, and says so rather than answering for some other run.
    private PlatformConnection.Gateway Calls => PlatformConnection.GatewayOf(RunHost ?? throw new InvalidOperationException("The analytics world was not handed out by a game run, so it has no session to call."));

    /// <summary>Sends one batch of records: the gateway's analytics call.</summary>
    public virtual void Upload(AnalyticsEventRecord[] records, Action onComplete, Action<Exception> onError) =>
        Calls.SendAnalytics(records, onComplete, onError);

    /// <summary>The session has started and a player is signed in.</summary>
    public virtual bool HasLoggedIn() => Calls.HasLoggedIn();

    /// <summary>The signed-in player's id, or -1.</summary>
    public virtual long GetUserId() => Calls.GetUserId();

    public virtual bool IsInPlayModeTesting => Calls.IsInPlayModeTesting;

    /// <summary>A remote-configuration flag, or its default.</summary>
    public virtual bool GetRemoteConfigBool(string key, bool defaultValue) => RunHost is { } host ? RemoteConfigManager.Of(host).GetBool(key, defaultValue) : defaultValue;

    /// <summary>
    /// Runs <paramref name="onInitialized"/> once the game-services platform has finished starting,
    /// successfully or not (at once when it has).
    /// </summary>
    public virtual void RegisterOnGameServicesInitialized(Action onInitialized) =>
        GameServicesManager.RegisterOnInitializedOf(RunHost ?? throw new InvalidOperationException("The analytics world was not handed out by a game run, so it has no game services to wait for."), _ => onInitialized());

    /// <summary>Tells the game-services platform who plays.</summary>
    public virtual void SetGameServicesExternalUserId(string userId)
    {
        if (RunHost is { } host) GameServicesManager.Of(host)?.Platform.ExternalUserId = userId;
    }

    /// <summary>
    /// The local player's world position, or none while there is no local player: the avatar
    /// registers itself in the shared-object registry under "LocalPlayer" when it spawns.
    /// </summary>
    public virtual Vector3? LocalPlayerPosition =>
        RunHost is { } host ? SharedObjectManager.Of(host).GetSharedObject<global::Velmora.Engine.Xform>(LocalPlayerSharedName)?.Position : null;

    // The avatar's own key in the registry (LocalPlayer.SharedName); analytics sits below the avatar
    // and reads the registry, never the avatar's types.
    private const string LocalPlayerSharedName = "LocalPlayer";

    /// <summary>The build number from the build information, or none without it.</summary>
    public virtual int? BuildNumber => null;

    /// <summary>An item's title as the item catalogue names it; until the catalogue exists, its item key.</summary>
    public virtual string ItemTitle(ItemType item) => VidiruzOradorova.ItemKey(item);

    /// <summary>The folder the parked analytics records of this profile live in.</summary>
    public virtual string? ParkingFolder =>
        RunHost is { } host ? Path.Combine(Path.GetDirectoryName(host.Settings.FilePath)!, "analytics") : null;
}
