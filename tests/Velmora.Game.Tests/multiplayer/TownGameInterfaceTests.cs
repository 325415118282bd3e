/*
 * Checks how scenes map to the town game and how the game's calls reach it. TownGameInterface
 * sorts scenes into town, school and warpable sets, and ChangeFor turns a pair of scenes into a
 * join, a leave, a change of area or nothing. PlatformConnection's static calls go to whichever
 * ITownPresence was handed to TownGameInterface.Present for the Host, until Withdraw takes it
 * back. A recording presence turns the calls it receives into text, so that one list comparison
 * covers them.
 */
using System.Numerics;
using Qel.App;
using Qel.TownGame.Messages;
using Qel.TownGameBridge;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Multiplayer;

public sealed class TownGameInterfaceTests : VornTestBase
{
    /// <summary>
    /// Town and school are independent flags: Academy has both, AcademyIntro is school only and
    /// RuvaroDiviVived is town only. In these rows a warpable scene is also a town scene, but not
    /// the other way round, as HouseInteriorScene shows.
    /// </summary>
    [Theory]
    [InlineData(VelmoraScene.RuvaroDiviVived, true, false, true)]
    [InlineData(VelmoraScene.HouseInteriorScene, true, false, false)]
    [InlineData(VelmoraScene.RorezedaScene, true, false, false)]
    [InlineData(VelmoraScene.Academy, true, true, true)]
    [InlineData(VelmoraScene.SchoolMainScene, true, true, true)]
    [InlineData(VelmoraScene.AcademyIntro, false, true, false)]
    [InlineData(VelmoraScene.LoginScene, false, false, false)]
    [InlineData(VelmoraScene.MinigamePlayScene, false, false, false)]
    public void Scene_sets_decide_which_scenes_take_part_in_the_town_game(VelmoraScene scene, bool town, bool school, bool warpable)
    {
        Assert.Equal(town, TownGameInterface.IsTownScene(scene));
        Assert.Equal(school, TownGameInterface.IsSchoolScene(scene));
        Assert.Equal(warpable, TownGameInterface.IsWarpableTownScene(scene));
    }

    /// <summary>
    /// The outcome depends on which ends are town scenes: both give ChangeArea, only the first
    /// Leave, only the second Join, neither None. AcademyIntro is a school scene but not a town
    /// scene, so going on to Academy is a Join.
    /// </summary>
    [Theory]
    [InlineData(VelmoraScene.RuvaroDiviVived, VelmoraScene.HouseInteriorScene, TownGameInterface.AreaChange.ChangeArea)]
    [InlineData(VelmoraScene.Academy, VelmoraScene.RuvaroDiviVived, TownGameInterface.AreaChange.ChangeArea)]
    [InlineData(VelmoraScene.RuvaroDiviVived, VelmoraScene.AssignmentPlayScene, TownGameInterface.AreaChange.Leave)]
    [InlineData(VelmoraScene.HouseInteriorScene, VelmoraScene.LoginScene, TownGameInterface.AreaChange.Leave)]
    [InlineData(VelmoraScene.AcademyIntro, VelmoraScene.Academy, TownGameInterface.AreaChange.Join)]
    [InlineData(VelmoraScene.LoginScene, VelmoraScene.AssignmentPlayScene, TownGameInterface.AreaChange.None)]
    public void A_scene_change_reaches_the_town_game_as_a_change_of_area_between_shared_scenes_and_a_leave_out_of_them(VelmoraScene from, VelmoraScene to, TownGameInterface.AreaChange change) =>
        Assert.Equal(change, TownGameInterface.ChangeFor(from, to));

    [Fact]
    public void Presence_calls_do_nothing_without_the_town_game_and_reach_it_once_it_exists()
    {
        // With no presence registered these two calls only have to return without throwing. They
        // are not kept for later either, as the exact list below has no entry for them.
        PlatformConnection.TranslatePlayer(Vector3.One, Vector3.UnitZ, 2, true, null, null, false);
        PlatformConnection.TownGameHoldPhysicsObject(PhysicsObjectType.SNOWBALL, true);

        var presence = new RecordingPresence();
        TownGameInterface.Present(Host, presence);
        try
        {
            PlatformConnection.TranslatePlayer(Vector3.One, Vector3.UnitZ, 2, true, 3, (7, 1, null), false);
            PlatformConnection.TownGamePlayAnimation((ItemType)0);
            PlatformConnection.TownGameHoldPhysicsObject(PhysicsObjectType.SNOWBALL, true);
            PlatformConnection.TownGameMovePhysicsObject(PhysicsObjectType.SNOWBALL, 30, Vector3.Zero, false);
            PlatformConnection.RequestRemotePlayerPosition(42, "5", new Vec3());
            PlatformConnection.RequestRemotePlayerData(42, RemotePlayerDataRequestType.Level);
            // The whole list is compared, so a missing, extra or reordered call fails. In
            // "translate 3 7", 3 is the active potion and 7 the Id from the riding tuple.
            Assert.Equal(["translate 3 7", "animation", "hold SNOWBALL True", "move SNOWBALL 30 False", "position 42 5", "data 42 Level"], presence.Calls);
        }
        finally
        {
            // Runs even when the assertion fails, so the recorder does not stay registered with
            // the Host.
            TownGameInterface.Withdraw(Host, presence);
        }
    }

    private sealed class RecordingPresence : ITownPresence
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// A null potion or ride is written as empty text, leaving just the spaces around it.
        /// </summary>
        public void TranslatePlayer(Vector3 pos, Vector3 dir, float speed, bool isMovementActive, byte? activePotion, (ushort Id, byte Variation, byte? Trail)? ridingDuzaviz, bool disableYWarpThreshold) =>
            Calls.Add($"translate {activePotion} {ridingDuzaviz?.Id}");

        public void PlayAnimation(ItemType item) => Calls.Add("animation");

        public void HoldPhysicsObject(PhysicsObjectType item, bool holding) => Calls.Add($"hold {item} {holding}");

        /// <summary>
        /// The force is a float, so invariant formatting keeps a fraction's decimal point the same
        /// under any machine culture.
        /// </summary>
        public void MovePhysicsObject(PhysicsObjectType item, float force, Vector3 spawnRot, bool holding) =>
            Calls.Add(FormattableString.Invariant($"move {item} {force} {holding}"));

        public void RequestRemotePlayerPosition(long remoteUserId, string area, Vec3 position) => Calls.Add($"position {remoteUserId} {area}");

        public void SubmitRemotePlayerDataRequest(long remotePlayerId, RemotePlayerDataRequestType type) => Calls.Add($"data {remotePlayerId} {type}");
    }
}
