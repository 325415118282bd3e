/*
 * Checks UI roots that live in the 3D view, as world boards or on a camera's plane, and 3D objects
 * that take pointer events. The tests place a camera and a board or crate, step the host so that
 * layout, drawing and hit data are current, then project world points to pixels and aim the
 * pointer there. Drawing is observed through a NullUiRenderer that counts board draws and through
 * the command list and revision of each board. The default screen is 1280 x 720, so (640, 360) is
 * its centre.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>UI drawn inside the 3D view (world and camera-space roots) and 3D objects taking pointer events.</summary>
public class UiBoardTests
{
    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, Vector3 lookAt)
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Xform.Position = at;
        cam.Xform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// The 200 x 100 layout at scale 0.01 makes a board of 2 x 1 world units. The plate fills it,
    /// and the button covers x 50 to 150 and y 50 to 90 of the layout.
    /// </summary>
    private static UiRoot Sign(Camera cam, Vector3 at, float yaw, out UiButton button, out UiImage plate)
    {
        var root = UiBuild.Root("Sign", new Vector2(200, 100));
        root.Mode = UiRootMode.World;
        root.Camera = cam;
        root.Xform.Position = at;
        root.Xform.LocalEuler = new Vector3(0, yaw, 0);
        root.Xform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        plate = UiBuild.Panel(root.Object, "Plate", 0, 0, 200, 100, Color.White);
        button = UiBuild.Button(plate.Object, "Go", 50, 50, 100, 40);
        return root;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(-70)]
    public void A_world_board_turns_with_its_object_and_is_clicked_where_the_camera_sees_it(float yaw)
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var root = Sign(cam, new Vector3(0.3f, 0.2f, 0), yaw, out var button, out var plate);
        var clicks = 0;
        button.Clicked += () => clicks++;
        host.StepFrames(2);

        // Its corners lie on the object's turned plane, 2 x 1 world units around its position.
        var c = plate.RectNode.PlaneCorners!;
        var xf = root.Xform;
        // The edge from c[1] to c[2] is the width and the one from c[0] to c[1] the height, so
        // c[0] and c[2] are opposite corners and their midpoint is the centre.
        Assert.Equal(2, Vector3.Distance(c[1], c[2]), 3);
        Assert.Equal(1, Vector3.Distance(c[0], c[1]), 3);
        // The width edge is at right angles to the object's forward axis, so it turned with the
        // yaw.
        Assert.Equal(0, Vector3.Dot(c[2] - c[1], xf.Forward), 3);
        Assert.True(Vector3.Distance(xf.Position, (c[0] + c[2]) * 0.5f) < 1e-3f);
        // Left to right on the board is left to right on the screen.
        Assert.True(cam.WorldToScreen(c[2]).X > cam.WorldToScreen(c[1]).X);

        // The root's screen rect bounds the board as the camera sees it.
        var seen = root.ScreenRect;
        foreach (var corner in c)
        {
            var p = cam.WorldToScreen(corner);
            Assert.True(p.X >= seen.X - 0.01f && p.X <= seen.X + seen.W + 0.01f && p.Y >= seen.Y - 0.01f && p.Y <= seen.Y + seen.H + 0.01f);
        }

        // The aim is the button's centre in the world, projected through the camera, so the same
        // steps hold for each yaw.
        var b = button.Object.Get<UiRect>()!.PlaneCorners!;
        var onButton = cam.WorldToScreen((b[0] + b[2]) * 0.5f);
        Assert.Equal("Button Go", host.Ui.HitTop(new Vector2(onButton.X, onButton.Y))?.Object.Name);
        host.Click(new Vector2(onButton.X, onButton.Y));
        host.StepFrames(3);
        Assert.Equal(1, clicks);

        // Beside the board nothing is hit, even at pixels the flat rect would have covered unturned.
        var beside = cam.WorldToScreen(xf.Position + xf.Right * 1.3f);
        Assert.Null(host.Ui.HitTop(new Vector2(beside.X, beside.Y)));
    }

    [Fact]
    public void A_board_behind_the_camera_is_never_hit()
    {
        using var host = new TestHost();
        // The camera stands at z -5 and looks towards z -10, with the board behind it at the
        // origin.
        var cam = MakeCamera(new Vector3(0, 0, -5), new Vector3(0, 0, -10));
        Sign(cam, Vector3.Zero, 0, out _, out _);
        host.StepFrames(2);
        // The line through the screen's centre, carried on backwards, meets the board, so a hit
        // test that ignored direction would report it.
        Assert.Null(host.Ui.HitTop(new Vector2(640, 360)));
    }

    [Fact]
    public void Boards_are_drawn_in_the_passes_that_show_them_and_overlays_take_hits_first()
    {
        using var host = new TestHost();
        var ui = host.Ui;
        var counter = new NullUiRenderer();
        // The counter is put in place before the first frame, so it sees the draws that the steps
        // below produce.
        ui.Renderer = counter;
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var hud = UiBuild.Root("Hud", order: 50);
        // Without a reference size the layout is in pixels, which lets the card be looked up at
        // (100, 100) in the draw commands.
        hud.ReferenceSize = null;
        hud.Mode = UiRootMode.CameraSpace;
        hud.Camera = cam;
        hud.PlaneDistance = 3;
        var card = UiBuild.Panel(hud.Object, "Card", 100, 100, 300, 200, Color.White);
        var overlay = UiBuild.Root("Overlay", order: -50);
        overlay.ReferenceSize = null;
        // The strip covers y 150 to 190 and crosses the card, which covers x 100 to 400 and y 100
        // to 300. So (200, 160) lies on both and (200, 250) on the card alone.
        UiBuild.Panel(overlay.Object, "Strip", 0, 150, 1280, 40, Color.White);
        host.StepFrames(2);

        Assert.Single(ui.Boards);
        Assert.Equal(1, counter.LastBoardDraws);
        Assert.Same(ui.Boards[0], hud.Board);
        Assert.Null(overlay.Board);
        // The card is in the board's own list, not the overlay's, at the same pixels as on screen.
        Assert.Contains(ui.Boards[0].List.Commands, cmd => cmd.Kind == UiDrawKind.Quad && cmd.P0 == new Vector2(100, 100));
        Assert.DoesNotContain(ui.DrawList.Commands, cmd => cmd.Kind == UiDrawKind.Quad && cmd.P0 == new Vector2(100, 100));
        // The overlay covers the view and so the board, whatever the orders say.
        Assert.Equal("Strip", ui.HitTop(new Vector2(200, 160))!.Object.Name);
        Assert.Equal("Card", ui.HitTop(new Vector2(200, 250))!.Object.Name);

        // A camera that is off draws nothing of its plane.
        cam.IsEnabled = false;
        host.StepFrames(1);
        Assert.Equal(0, counter.LastBoardDraws);
    }

    [Fact]
    public void A_world_board_is_drawn_by_every_camera_that_draws_its_layer()
    {
        using var host = new TestHost();
        var counter = new NullUiRenderer();
        host.Ui.Renderer = counter;
        var a = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var b = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        // With an empty mask the second camera draws no layer, so only the first adds a board
        // draw. Once the mask holds every layer the count is 2, although the root's Camera is
        // still the first one.
        b.Mask = 0;
        Sign(a, Vector3.Zero, 0, out _, out _);
        host.StepFrames(2);
        Assert.Equal(1, counter.LastBoardDraws);
        b.Mask = Layers.Everything;
        host.StepFrames(1);
        Assert.Equal(2, counter.LastBoardDraws);
    }

    [Fact]
    public void Pointer_shapes_take_hover_and_clicks_nearest_first_and_ui_goes_before_them()
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // A crate scaled to 2 has a half-width of 1. Both crates lie on the line through the
        // screen's centre, so only their distance from the camera decides which is hit.
        SceneObject Crate(string name, float z, float yaw)
        {
            var o = new SceneObject(name);
            o.Xform.Position = new Vector3(0, 0, z);
            o.Xform.LocalEuler = new Vector3(0, yaw, 0);
            o.Xform.LocalScale = new Vector3(2, 2, 2);
            o.Add<PointerShape>();
            return o;
        }
        var far = Crate("Far", 5, 0).Add<Recorder>();
        var near = Crate("Near", 0, 45).Add<Recorder>();
        var ui = host.Ui;
        host.Step();

        Assert.Equal("Near", ui.HitShape(new Vector2(640, 360))!.Object.Name);
        // The turned cube reaches further than its unturned box would (half-diagonal ~1.41 > 1).
        var corner = cam.WorldToScreen(new Vector3(1.3f, 0, -0.05f));
        Assert.Equal("Near", ui.HitShape(new Vector2(corner.X, corner.Y))?.Object.Name);
        // The pointer rests on the crate for a step before the click, so the enter comes ahead of
        // the press.
        host.Injected.MoveMouse(new Vector2(640, 360));
        host.Step();
        host.Click(new Vector2(640, 360));
        host.StepFrames(3);
        Assert.Equal(["enter -1", "down -1", "up -1", "click -1"], near.Events);
        Assert.Empty(far.Events);

        // A UI panel over the crate takes the pointer; the crate is left.
        var root = UiBuild.Root("UI");
        root.ReferenceSize = null;
        UiBuild.Panel(root.Object, "Cover", 540, 260, 200, 200, Color.White);
        host.StepFrames(2);
        // The mouse has not moved; the panel appearing under it, over x 540 to 740 and y 260 to
        // 460, is enough to end the hover.
        Assert.Equal("exit -1", near.Events[^1]);
        host.Click(new Vector2(640, 360));
        host.StepFrames(3);
        // The count is still the one from the first click, so the second went to the panel.
        Assert.Equal(1, near.Events.Count(e => e == "click -1"));
    }

    [Fact]
    public void A_name_board_gets_a_new_revision_only_when_what_it_draws_changes_not_when_it_moves()
    {
        using var host = new TestHost();
        var cam = MakeCamera(new Vector3(0, 1, -5), new Vector3(0, 1, 0));
        var board = UiBuild.Root("Name board", new Vector2(240, 56));
        board.Mode = UiRootMode.World;
        board.Camera = cam;
        board.Xform.Position = new Vector3(0, 2, 0);
        board.Xform.LocalScale = new Vector3(0.01f);
        var plate = UiBuild.Panel(board.Object, "Plate", 0, 0, 240, 56, new Color(0.1f, 0.1f, 0.2f, 0.8f), radius: 12);
        var name = UiBuild.Label(plate.Object, "Tamsin", 0, 0, 240, 56, 28, Velmora.Engine.Text.TextAlign.Center);
        var revisions = new List<int>();
        // One revision is noted per frame, so the list shows in which frame a change took effect
        // and that it did not go on rising.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Step();
                revisions.Add(Assert.Single(host.Ui.Boards).Revision);
            }
        }

        Frames(3);
        // Carried across the square over a walking head, it draws the same pixels.
        for (var i = 0; i < 3; i++)
        {
            board.Xform.Position += new Vector3(0.4f, 0.01f, 0.3f);
            Frames(1);
        }
        name.Text = "Tamsin!";
        Frames(3);
        plate.Color = new Color(0.9f, 0.7f, 0.2f, 0.9f);
        Frames(2);
        // Assigning the text it already has must not count as a change.
        name.Text = "Tamsin!";
        Frames(2);

        var first = revisions[0];
        // The 13 entries are 3 still frames and 3 moves at the first revision, 3 frames after the
        // new text at +1, then 2 after the new colour and 2 after the repeated text at +2.
        Assert.Equal([first, first, first, first, first, first, first + 1, first + 1, first + 1, first + 2, first + 2, first + 2, first + 2], revisions);
    }
}
