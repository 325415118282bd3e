using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Raylib.UI;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

// A board in the world (a name over a head) is drawn into its texture only when what it shows
// changes: moved, or left as it is, it shows its last picture; changed, it shows the change at once.
public sealed partial class WindowDrawingTests
{
    [Fact]
    public void A_board_in_the_world_is_drawn_again_only_when_it_changes_and_shows_each_change_at_once()
    {
        using var window = new Window(640, 360, Path.Combine(_dir, "config"));
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Background = Color.Black;
        cam.Xform.Position = new Vector3(0, 0, -5);
        cam.Xform.LookAt(Vector3.Zero);
        var board = UiBuild.Root("Name board", new Vector2(200, 100));
        board.Mode = UiRootMode.World;
        board.Camera = cam;
        board.Xform.LocalScale = new Vector3(0.01f);
        var plate = UiBuild.Panel(board.Object, "Plate", 0, 0, 200, 100, new Color(0, 1, 0));
        var ui = (RaylibUiRenderer)window.Platform.Ui;

        window.Frames(3);
        var drawn = ui.BoardsDrawn;
        window.Frames(3);
        var shot = window.Shoot(Path.Combine(_dir, "board-still.png"));
        Assert.Equal(drawn, ui.BoardsDrawn);
        Near((0, 255, 0), shot[320, 180]);

        plate.Color = new Color(0, 0, 1);
        window.Frames(1);
        shot = window.Shoot(Path.Combine(_dir, "board-changed.png"));
        Assert.Equal(drawn + 1, ui.BoardsDrawn);
        Near((0, 0, 255), shot[320, 180]);

        // Carried to the right, it shows the same picture in its new place without drawing it again.
        board.Xform.Position = new Vector3(1.5f, 0, 0);
        window.Frames(2);
        shot = window.Shoot(Path.Combine(_dir, "board-moved.png"));
        Assert.Equal(drawn + 1, ui.BoardsDrawn);
        Near((0, 0, 0), shot[180, 180]);
        var at = cam.WorldToScreen(new Vector3(1.5f, 0, 0));
        Near((0, 0, 255), shot[(int)at.X, (int)at.Y]);
    }
}
