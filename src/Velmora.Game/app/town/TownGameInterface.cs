using System.Collections.Frozen;
using System.Numerics;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Qel.Core.Vorn;

namespace Qel.TownGameBridge;

/// <summary>
/// The static face of the town game: which scenes take part in it, and the presence messages the
/// local player sends. The scene sets are fixed here because scene numbers are stored and sent.
/// Until the town game's own scene object is in place (<see cref="Presence"/> is null), every presence
/// call does nothing, as it does whenever the player is not connected to the town game.
/// </summary>
public static partial class TownGameInterface
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public ITownPresence? Presence;
        public int PositionRevision;
    }

    /// <summary>The next revision of the local player's movement records on <paramref name="host"/>'s run: one count for the whole run, across scenes.</summary>
    public static int NextPositionRevision(global::Velmora.Engine.GameHost host) => ++GameContext.For(host).Get<RunState>().PositionRevision;

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private static readonly FrozenSet<VelmoraScene> TownScenes = FrozenSet.Create(
    [
        VelmoraScene.SummerMountainWildsScene, VelmoraScene.HouseInteriorScene, VelmoraScene.JungleWildsScene,
        VelmoraScene.WinterHolidayScene, VelmoraScene.RuvaroDiviVived, VelmoraScene.WinterArcadeScene,
        VelmoraScene.SchoolMainScene, VelmoraScene.RorezedaScene, VelmoraScene.SpaceArcadeScene, VelmoraScene.Academy,
    ]);

    private static readonly FrozenSet<VelmoraScene> SchoolScenes = FrozenSet.Create([VelmoraScene.SchoolMainScene, VelmoraScene.Academy, VelmoraScene.AcademyIntro]);

    // The town game's presence, once it exists; null until then.
    private static ITownPresence? Presence => ThisRun.Presence;

    /// <summary>
    /// The game's one scene change: a camp scene through the camp, a child without a character to
    /// the character's making, one still in the tutorial back to the academy, and a shared scene
    /// through the town game. <paramref name="onSceneChanged"/> runs once the new scene is in place.
    /// </summary>
    public static void TriggerChangeScene(VelmoraScene loadingScene, string? spawnKey = null, Action? onSceneChanged = null) =>
        StartUpWorld.Of(GameContext.Current).EnterScene(loadingScene, spawnKey, onSceneChanged);

    /// <summary>The scene change of <paramref name="host"/>'s run (see <see cref="TriggerChangeScene"/>).</summary>
    public static void TriggerChangeSceneOf(global::Velmora.Engine.GameHost host, VelmoraScene loadingScene, string? spawnKey = null, Action? onSceneChanged = null) =>
        StartUpWorld.Of(host).EnterScene(loadingScene, spawnKey, onSceneChanged);

    /// <summary>The town game present in <paramref name="host"/>'s run, or none outside the shared scenes.</summary>
    public static ITownPresence? PresenceOf(global::Velmora.Engine.GameHost host) => GameContext.For(host).Get<RunState>().Presence;

    /// <summary>The town game of the run on <paramref name="host"/> takes the presence calls from now on.</summary>
    public static void Present(global::Velmora.Engine.GameHost host, ITownPresence presence)
    {
        ArgumentNullException.ThrowIfNull(presence);
        GameContext.For(host).Get<RunState>().Presence = presence;
    }

    /// <summary>The town game <paramref name="presence"/> of the run on <paramref name="host"/> is gone (another one's place stays).</summary>
    public static void Withdraw(global::Velmora.Engine.GameHost host, ITownPresence presence)
    {
        var state = GameContext.For(host).Get<RunState>();
        if (ReferenceEquals(state.Presence, presence)) state.Presence = null;
    }

    /// <summary>What the town game is told when the player goes from one scene to another.</summary>
    public enum AreaChange
    {
        /// <summary>Neither scene is shared: the town game hears nothing.</summary>
        None,

        /// <summary>Into a shared scene from outside: the town game is joined there.</summary>
        Join,

        /// <summary>From one shared scene to another: the area changes, the others of the old one see the player go.</summary>
        ChangeArea,

        /// <summary>Out of the shared scenes (an assignment, the camp, signing out): the player leaves the town game.</summary>
        Leave,
    }

    /// <summary>How a move from <paramref name="from"/> to <paramref name="to"/> reaches the town game.</summary>
    public static AreaChange ChangeFor(VelmoraScene from, VelmoraScene to) => (IsTownScene(from), IsTownScene(to)) switch
    {
        (true, true) => AreaChange.ChangeArea,
        (true, false) => AreaChange.Leave,
        (false, true) => AreaChange.Join,
        _ => AreaChange.None,
    };

    /// <summary>Whether the scene the loader is heading for (or is in) is entered through the town game.</summary>
    public static bool IsTownScene() => IsTownScene(LoadingManager.TargetScene);

    /// <summary>Whether the scene the loader is heading for (or is in) is a school scene.</summary>
    public static bool IsSchoolScene() => IsSchoolScene(LoadingManager.TargetScene);

    public static bool IsTownScene(VelmoraScene scene) => TownScenes.Contains(scene);

    public static bool IsSchoolScene(VelmoraScene scene) => SchoolScenes.Contains(scene);

    /// <summary>Town scenes a buddy visit may warp into: all but the house interior and the castle.</summary>
    public static bool IsWarpableTownScene(VelmoraScene scene) =>
        IsTownScene(scene) && scene is not VelmoraScene.HouseInteriorScene and not VelmoraScene.RorezedaScene;

    public static void TranslatePlayer(Vector3 pos, Vector3 dir, float speed, bool isMovementActive, byte? activePotion, (ushort Id, byte Variation, byte? Trail)? ridingDuzaviz, bool disableYWarpThreshold) =>
        Presence?.TranslatePlayer(pos, dir, speed, isMovementActive, activePotion, ridingDuzaviz, disableYWarpThreshold);

    public static void PlayAnimation(ItemType item) => Presence?.PlayAnimation(item);

    public static void HoldPhysicsObject(PhysicsObjectType item, bool holding) => Presence?.HoldPhysicsObject(item, holding);

    public static void MovePhysicsObject(PhysicsObjectType item, float force, Vector3 spawnRot, bool holding) =>
        Presence?.MovePhysicsObject(item, force, spawnRot, holding);

    public static void RequestRemotePlayerPosition(long remoteUserId, string area, Vec3 position) =>
        Presence?.RequestRemotePlayerPosition(remoteUserId, area, position);

    public static void SubmitRemotePlayerDataRequest(long remotePlayerId, RemotePlayerDataRequestType type) =>
        Presence?.SubmitRemotePlayerDataRequest(remotePlayerId, type);
}
