/*
 * Checks what is hidden or reported according to the camera's view: spheres registered with a
 * host's one CullingGroupManager, temporary VisibilityTester spheres, and walls that dither away
 * between character and camera, taking linked props and UI graphics along. Tests build a small
 * scene, step the headless host and read callbacks, fade alphas and drawn meshes. For the checker
 * tests BuildRoom prepares a Room, where the checker hides a wall, the wall tells its listeners
 * and a fade moves the alpha over a quarter second. The spawned player, the sphere mesh and the
 * manager are shared state, so Cleanup clears them after a test.
 */
using System.Numerics;
using Qel.Avatar;
using Qel.Core.Vorn;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Ui.Graphics;

public sealed class CullingAndWallsTests : VornTestBase
{
    private const int PlayerLayer = 10;

    /// <summary>
    /// The mesh starts out null, so a test that wants a tester must set it first, and the test of
    /// the missing mesh relies on this.
    /// </summary>
    public CullingAndWallsTests()
    {
        LocalPlayerSpawner.Reset(Host);
        VisibilityTester.SphereMesh = null;
    }

    // The manager is the scene's one instance: it must go with the host, or the next test would find it.
    protected override void Cleanup()
    {
        CullingGroupManager.Of(Host)?.Object.DestroyNow();
        LocalPlayerSpawner.Reset(Host);
        VisibilityTester.SphereMesh = null;
        SharedObjectManager.RemoveSharedObject(LocalPlayer.SharedName, SharedObjectManager.GetSharedObject<SceneObject>(LocalPlayer.SharedName));
    }

    private static Camera CameraAt(Vector3 at, Vector3 lookAt)
    {
        var o = new SceneObject("Camera");
        var cam = o.Add<Camera>();
        o.Xform.Position = at;
        o.Xform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// The position must be set before Spawned is called, because the manager compares its spheres
    /// with the spawn point during that call, without waiting for a frame.
    /// </summary>
    private static LocalPlayer SpawnPlayer(Vector3 at)
    {
        var o = new SceneObject("Player");
        o.Xform.Position = at;
        var player = o.Add<LocalPlayer>();
        LocalPlayerSpawner.Spawned(player);
        return player;
    }

    private static void CountSpheres(int count, List<(int Id, bool Visible)> heard)
    {
        for (var i = 0; i < count; i++)
        {
            // The closures of a for loop share its one variable; this copy gives a callback its
            // own number instead of the final count.
            var id = i;
            CullingGroupManager.Register(new Vector3(i, 0, 0), 1, v => heard.Add((id, v)));
        }
    }

    /// <summary>
    /// A thousand spheres still fit a capacity of 1000; the next registration raises it to 2000,
    /// with 1001 slots in use.
    /// </summary>
    [Fact]
    public void The_1001st_sphere_grows_both_arrays_by_a_thousand()
    {
        SpawnPlayer(new Vector3(0, 0, -500));
        CountSpheres(1000, new());
        var manager = CullingGroupManager.Of(Host)!;
        Assert.Equal(1000, manager.Capacity);
        CullingGroupManager.Register(new Vector3(0, 0, 5), 1, _ => { });
        Assert.Equal(2000, manager.Capacity);
        Assert.Equal(1001, manager.SphereCount);
        Assert.Equal("Culling Group Manager", manager.Object.Name);
    }

    /// <summary>
    /// Removal keeps the used slots packed: with centres at x = 0, 10 and 20, dropping slot 0 puts
    /// 20 there and leaves 10 in slot 1. A slot number therefore does not stay with its sphere.
    /// </summary>
    [Fact]
    public void Unregistering_slot_0_of_three_moves_the_last_sphere_into_it_and_a_fresh_delegate_of_the_same_method_counts()
    {
        SpawnPlayer(new Vector3(0, 0, -500));
        var owners = new[] { new Owner(), new Owner(), new Owner() };
        for (var i = 0; i < 3; i++) CullingGroupManager.Register(new Vector3(i * 10, 0, 0), 1, owners[i].Changed);
        var manager = CullingGroupManager.Of(Host)!;

        // Naming the method again makes a new delegate, which equals the registered one because
        // target and method both match.
        CullingGroupManager.Unregister(owners[0].Changed);
        Assert.Equal(2, manager.SphereCount);
        Assert.Equal(new Vector3(20, 0, 0), manager.SphereAt(0).Center);
        Assert.Equal(new Vector3(10, 0, 0), manager.SphereAt(1).Center);

        // The same method on another target is no match, so the count stays at 2.
        CullingGroupManager.Unregister(new Owner().Changed);
        Assert.Equal(2, manager.SphereCount);
    }

    /// <summary>
    /// Callbacks tell of changes: the sphere at z = -40 starts behind the camera at z = -10, and
    /// nothing is heard of it until it comes into view.
    /// </summary>
    [Fact]
    public void Spheres_report_coming_into_view_and_leaving_it_once_each()
    {
        SpawnPlayer(new Vector3(0, 0, -500));
        var cam = CameraAt(new Vector3(0, 0, -10), Vector3.Zero);
        var heard = new List<(int Id, bool Visible)>();
        CullingGroupManager.Register(Vector3.Zero, 1, v => heard.Add((0, v)));
        CullingGroupManager.Register(new Vector3(0, 0, -40), 1, v => heard.Add((1, v)));
        Assert.Same(cam, CullingGroupManager.Of(Host)!.TargetCamera);
        Host.StepFrames(2);
        Assert.Equal([(0, true)], heard);

        // Turning round on the spot swaps the two spheres; slot 0 leaving is heard before slot 1
        // entering.
        cam.Xform.LookAt(new Vector3(0, 0, -40));
        Host.StepFrames(2);
        Assert.Equal([(0, true), (0, false), (1, true)], heard);
    }

    /// <summary>
    /// Without a player the manager has no target camera and reports nothing, though a camera
    /// exists. The spawn point is 1 unit from the centre of a sphere of radius 3, so that sphere is
    /// reported visible at once, even with the camera facing away.
    /// </summary>
    [Fact]
    public void A_sphere_round_the_spawn_point_is_visible_as_soon_as_the_player_spawns()
    {
        CameraAt(new Vector3(0, 0, -10), new Vector3(0, 0, -20));
        var heard = new List<bool>();
        CullingGroupManager.Register(new Vector3(50, 0, 50), 3, heard.Add);
        var manager = CullingGroupManager.Of(Host)!;
        Assert.Null(manager.TargetCamera);
        Host.StepFrames(2);
        Assert.Empty(heard);

        SpawnPlayer(new Vector3(51, 0, 50));
        Assert.Equal([true], heard);
        Assert.NotNull(manager.TargetCamera);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_destroying_the_first_lets_the_next_registration_make_a_new_one()
    {
        CullingGroupManager.Register(Vector3.Zero, 1, _ => { });
        var first = CullingGroupManager.Of(Host)!;
        var second = new SceneObject("Another").Add<CullingGroupManager>();
        Host.Step();
        Assert.False(second.IsAlive());
        first.Object.DestroyNow();
        Assert.Null(CullingGroupManager.Of(Host));
        // No manager exists here, so unregistering has to pass quietly; the registration after it
        // makes the new one.
        CullingGroupManager.Unregister(_ => { });
        CullingGroupManager.Register(Vector3.Zero, 1, _ => { });
        Assert.NotSame(first, CullingGroupManager.Of(Host));
    }

    [Fact]
    public void A_manager_left_by_another_host_is_not_used()
    {
        CullingGroupManager.Register(Vector3.Zero, 1, _ => { });
        var ours = CullingGroupManager.Of(Host)!;
        using (var other = new TestHost())
        {
            // Register works on the current host, so this switch decides whose manager receives
            // the sphere.
            other.MakeCurrent();
            Assert.Null(CullingGroupManager.Of(other));
            CullingGroupManager.Register(Vector3.Zero, 1, _ => { });
            Assert.NotSame(ours, CullingGroupManager.Of(other));
            // Cleanup looks only at the test's own host, so this manager has to be destroyed here.
            CullingGroupManager.Of(other)!.Object.DestroyNow();
        }
        Host.MakeCurrent();
        // The other host's sphere went to its own manager, never into this one.
        Assert.Equal(1, ours.SphereCount);
    }

    /// <summary>
    /// With no mesh the result is null and the callback hears true once, so an owner waiting to be
    /// seen does not stay hidden.
    /// </summary>
    [Fact]
    public void Without_a_sphere_mesh_a_tester_is_not_made_and_the_owner_counts_as_seen()
    {
        var heard = new List<bool>();
        Assert.Null(VisibilityTester.CreateTemporary(null, Vector3.Zero, 1, heard.Add));
        Assert.Equal([true], heard);
        Assert.True(Logger.Has("warning", "[Rendering] VisibilityTester missing SphereMesh!"));
    }

    /// <summary>
    /// The tester takes the owner's layer, 3, and is scaled to its diameter, 0.75 × 2 = 1.5. The
    /// offset of one up puts it at (0, 1, 0), where the camera looks.
    /// </summary>
    [Fact]
    public void A_tester_reports_its_sphere_entering_and_leaving_the_view_and_draws_nothing()
    {
        VisibilityTester.SphereMesh = Primitives.Sphere;
        var cam = CameraAt(new Vector3(0, 1, -10), new Vector3(0, 1, 0));
        var villager = new SceneObject("Villager");
        villager.Layer = 3;
        villager.Xform.Position = new Vector3(0, 0, 0);
        var heard = new List<bool>();
        var tester = VisibilityTester.CreateTemporary(villager, new Vector3(0, 1, 0), 0.75f, heard.Add);
        Assert.NotNull(tester);
        Assert.Equal(VisibilityTester.TemporaryName, tester!.Object.Name);
        Assert.Equal(3, tester.Object.Layer);
        Assert.Equal(new Vector3(1.5f), tester.Xform.LocalScale);

        Host.StepFrames(2);
        Assert.Equal([true], heard);
        Assert.True(tester.IsVisible);
        Assert.DoesNotContain(Host.NullRenderer.LastMeshes, d => ReferenceEquals(d.Mesh, Primitives.Sphere));

        cam.Xform.LookAt(new Vector3(0, 1, -20));
        Host.StepFrames(2);
        Assert.Equal([true, false], heard);

        // DestroyTemporary sets the variable passed by ref to null, so a second reference is kept
        // to watch the object, which is inactive at once and destroyed within the next frames.
        var held = tester;
        VisibilityTester.DestroyTemporary(ref tester);
        Assert.Null(tester);
        Assert.False(held.Object.IsActive);
        Host.StepFrames(2);
        Assert.False(held.IsAlive());
    }

    // A room: the character at the origin, the camera behind it, one wall close behind the character
    // and one beyond the camera's reach.
    private sealed class Room
    {
        public required HideableWallChecker Checker;
        public required HideableWall Near;
        public required HideableWall Far;
        public required CharacterMover Character;
    }

    /// <summary>
    /// The box shape is one unit on a side and gets its real size, like the mesh, from the object's
    /// scale; passing the size to the shape as well would apply it twice.
    /// </summary>
    private static HideableWall Wall(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        o.Xform.LocalScale = size;
        o.Add<MeshView>().Mesh = Primitives.Cube;
        o.Add<BoxShape>().Size = Vector3.One;
        return o.Add<HideableWall>();
    }

    private Room BuildRoom()
    {
        var cam = CameraAt(new Vector3(0, 3, -8), new Vector3(0, 1, 0));
        var follow = cam.Object.Add<CameraFollow>();
        // The near wall stands 2 units behind the character and the far one 7, either side of this
        // 4. Both lie before the camera's starting place at z = -8, yet the far one is expected to
        // stay.
        follow.MinZoom = 4;
        var body = new SceneObject("Character") { Layer = PlayerLayer };
        var mover = body.Add<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 2;
        var near = Wall("Near wall", new Vector3(0, 1.5f, -2), new Vector3(6, 3, 0.2f));
        var far = Wall("Far wall", new Vector3(0, 1.5f, -7), new Vector3(6, 3, 0.2f));
        var checker = new SceneObject("Wall checker").Add<HideableWallChecker>();
        checker._character = mover;
        checker._camera = follow;
        // Every layer bit but 10 is set, so the character's own body does not count as a wall.
        checker._wallsLayerMask = ~(1 << PlayerLayer);
        // The checker's references are set before this step, so it never runs without them. A room
        // has therefore already lived one frame when a test gets it.
        Host.Step();
        return new Room { Checker = checker, Near = near, Far = far, Character = mover };
    }

    [Fact]
    public void A_wall_between_character_and_camera_dithers_away_in_a_quarter_second_and_one_beyond_reach_stays()
    {
        var room = BuildRoom();
        Host.StepFrames(3, 0.02f);
        Assert.Equal(1, room.Checker.HiddenCount);
        Assert.Same(room.Near, room.Checker.HiddenWall(0));
        Assert.True(room.Near.IsHidden);
        Assert.False(room.Far.IsHidden);

        var fade = room.Near.Fade;
        // Fifteen steps of 0.02 s make 0.3 s, more than the quarter second the fade needs, so
        // alpha is exactly 0.
        Host.StepFrames(15, 0.02f);
        Assert.Equal(0f, fade.CurrentAlpha);
        var material = room.Near.Object.Get<MeshView>()!.Material;
        Assert.True(material.IsKeywordEnabled(Material.DitherFadeKeyword));
        Assert.Equal(0f, material.GetFloat(Material.DitherFadeAlphaProperty));
        // Dithered away entirely, the wall is still in view but draws nothing; the far wall still draws.
        Assert.Equal(1f, room.Far.Fade.CurrentAlpha);
        Assert.False(room.Far.Fade.HasClonedMaterials);
    }

    [Fact]
    public void A_wall_left_behind_comes_back_and_draws_the_plain_way_once_whole()
    {
        var room = BuildRoom();
        Host.StepFrames(20, 0.02f);
        var view = room.Near.Object.Get<MeshView>()!;
        // Read once the wall has faded, so this is the material in use during the fade. The last
        // check shows that the wall keeps it, with the keyword off, when whole again.
        var shared = view.Material;
        Assert.Equal(0f, room.Near.Fade.CurrentAlpha);

        room.Near.Object.Xform.Position = new Vector3(0, 1.5f, 5);
        // Six steps give at most 0.12 s of the quarter-second return, so alpha must be somewhere
        // between the ends.
        Host.StepFrames(6, 0.02f);
        Assert.False(room.Near.IsHidden);
        Assert.InRange(room.Near.Fade.CurrentAlpha, 0.01f, 0.99f);
        Host.StepFrames(15, 0.02f);
        Assert.Equal(1f, room.Near.Fade.CurrentAlpha);
        Assert.False(view.Material.IsKeywordEnabled(Material.DitherFadeKeyword));
        Assert.Contains(Host.NullRenderer.LastMeshes, d => d.Dither == 1f && d.World == view.Xform.WorldMatrix);
        Assert.Same(shared, view.Material);
    }

    [Fact]
    public void A_wall_in_the_way_hears_shown_then_hidden_every_step_and_never_flickers()
    {
        var room = BuildRoom();
        var heard = new List<bool>();
        room.Near.RegisterOnHiddenStateChangedListener(heard.Add);
        var alphas = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Host.Step(0.02f);
            alphas.Add(room.Near.Fade.CurrentAlpha);
        }
        // Hidden in the first step, then shown and hidden again in every step after it.
        Assert.True(heard.Count >= 19);
        // True means hidden. One true followed by pairs of false and true makes an odd count, with
        // true at the even indexes and as the last word.
        Assert.Equal(1, heard.Count % 2);
        for (var i = 0; i < heard.Count; i++) Assert.Equal(i % 2 == 0, heard[i]);
        // The alpha only falls: the show-then-hide within a step never reaches the fade.
        for (var i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1]);
    }

    [Fact]
    public void A_prop_linked_to_a_hidden_wall_fades_with_it_and_a_prop_linked_to_that_prop_does_not()
    {
        var room = BuildRoom();
        // A shelf half a unit in front of the near wall: the link's ray from one up and one back meets the wall at half a unit up.
        var shelf = new SceneObject("Shelf");
        shelf.Xform.Position = new Vector3(1, 1, -2.6f);
        shelf.Add<MeshView>().Mesh = Primitives.Cube;
        var shelfLink = shelf.Add<HideableWallObject>();
        Assert.Same(room.Near, shelfLink.Link());

        var vase = new SceneObject("Vase", shelf);
        vase.Add<MeshView>().Mesh = Primitives.Sphere;
        var vaseLink = vase.Add<HideableWallObject>();
        Assert.Same(room.Near, vaseLink.Link());
        // The vase is inside the shelf's hierarchy, so it follows a wall and never its own parent.
        var poster = new SceneObject("Poster");
        poster.Xform.Position = new Vector3(-1, 1, -2.6f);
        poster.Add<MeshView>().Mesh = Primitives.Cube;
        var secondHand = poster.Add<HideableWallObject>();
        // Hands the shelf's changes to a poster that was never linked to a wall. The poster must
        // stay whole, since hiding passes from a wall to its props and not from prop to prop.
        shelfLink.RegisterOnHiddenStateChangedListener(secondHand.SetIsHiddenInternal);

        Host.StepFrames(20, 0.02f);
        Assert.Equal(0f, shelfLink.Fade.CurrentAlpha);
        Assert.Equal(0f, vaseLink.Fade.CurrentAlpha);
        Assert.False(secondHand.IsHidden);
        Assert.Equal(1f, secondHand.Fade.CurrentAlpha);
    }

    /// <summary>
    /// Link with no argument searches from the prop's own place, otherwise from the point given; z
    /// = -7.6 lies 0.6 from the far wall, just as the sign lies 0.6 from the near one. The hidden
    /// state reaches the link inside SetIsHidden, with no step between.
    /// </summary>
    [Fact]
    public void Relinking_stops_following_the_old_wall()
    {
        var room = BuildRoom();
        var sign = new SceneObject("Sign");
        sign.Xform.Position = new Vector3(0, 1, -2.6f);
        var link = sign.Add<HideableWallObject>();
        link.Link();
        Assert.Same(room.Near, link.LinkedWall);
        Assert.Same(room.Far, link.Link(new Vector3(0, 1, -7.6f)));
        room.Near.SetIsHidden(true);
        Assert.False(link.IsHidden);
        room.Far.SetIsHidden(true);
        Assert.True(link.IsHidden);
        Assert.Null(link.Link(new Vector3(100, 0, 100)));
    }

    [Fact]
    public void A_graphic_on_a_hidden_wall_shows_a_quarter_alpha_half_way_and_none_after_a_quarter_second()
    {
        var wall = Wall("Wall", new Vector3(0, 1.5f, 20), new Vector3(6, 3, 0.2f));
        var root = UiBuild.Root("Board");
        var image = UiBuild.Panel(root.Object, "Notice", 0, 0, 100, 100, new Color(0.2f, 0.4f, 0.6f, 1));
        // Kept inactive until the wall is assigned, so the component already has it when switched
        // on.
        image.Object.SetActive(false);
        var graphic = image.Object.Add<HideableWallUIGraphic>();
        graphic._linkedWall = wall;
        image.Object.SetActive(true);
        // A step of zero length lets the component start without moving the fade.
        Host.Step(0f);

        wall.SetIsHidden(true);
        Host.Step(0.125f);
        // Half of the quarter second brings the fade to 0.5, and the drawn alpha is its square,
        // 0.5 × 0.5 = 0.25; the red stays as it was.
        Assert.Equal(0.5f, graphic.CurrentAlpha, 4);
        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal(0.2f, image.Color.R, 4);
        Host.Step(0.125f);
        Assert.Equal(0f, image.Color.A);
    }

    /// <summary>
    /// The target is set while the crate is inactive, so enabling takes up 0.5 directly instead of
    /// fading down from 1.
    /// </summary>
    [Fact]
    public void A_fade_enabled_shows_its_target_at_once_and_gives_the_shared_material_back_when_destroyed()
    {
        var o = new SceneObject("Crate");
        var view = o.Add<MeshView>();
        view.Mesh = Primitives.Cube;
        var shared = view.Material;
        o.SetActive(false);
        var fade = o.Add<DitherFade>();
        fade.TargetAlpha = 0.5f;
        o.SetActive(true);
        Assert.Equal(0.5f, fade.CurrentAlpha);
        Host.Step();
        Assert.NotSame(shared, view.Material);
        // The fade works on a material of its own; with the keyword set on the shared one, other
        // meshes using it would dither too.
        Assert.False(shared.IsKeywordEnabled(Material.DitherFadeKeyword));
        Assert.Equal(0.5f, view.Material.DitherAlpha);

        fade.IsEnabled = false;
        Assert.False(view.Material.IsKeywordEnabled(Material.DitherFadeKeyword));
        // Destroying is followed by a step before the view is checked for its shared material.
        fade.Destroy();
        Host.Step();
        Assert.Same(shared, view.Material);
    }

    /// <summary>
    /// The published value is the y of the character's world position, here 2.5, read back as a
    /// global shader float.
    /// </summary>
    [Fact]
    public void The_character_publishes_its_world_height_for_the_draw_through_shaders()
    {
        var body = new SceneObject("Character");
        body.Xform.Position = new Vector3(3, 2.5f, -1);
        body.Add<CharacterDrawThroughVariables>();
        Host.StepFrames(2);
        Assert.Equal(2.5f, Host.Render.Settings.GetGlobalFloat(CharacterDrawThroughVariables.ClipHeightName));
    }

    private sealed class Owner
    {
        public int Heard { get; private set; }

        public void Changed(bool visible) => Heard++;
    }
}
