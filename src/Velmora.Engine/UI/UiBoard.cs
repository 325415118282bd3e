using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// A UI root drawn inside the 3D view instead of over it: a camera-space root on its camera's plane,
/// or a world root on its object. The root's tree is drawn flat into <see cref="List"/> in board
/// pixels (y down, like the screen); the window renders that into a texture of
/// <see cref="PixelSize"/> and shows it on the quad <see cref="BoardToWorld"/> places, depth-tested
/// against the world. Hits come back through the same mapping, so what is seen is what is hit.
/// </summary>
public sealed class UiBoard
{
    internal UiBoard(UiRoot root) => Root = root;

    public UiRoot Root { get; }

    /// <summary>The camera that shows the board; null for a world root seen by every camera that draws its layer.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>What the board's tree drew this frame, in board pixels.</summary>
    public UiDrawList List { get; } = new();

    /// <summary>Size of the board in pixels (the texture the window draws it into).</summary>
    public Vector2 PixelSize { get; internal set; }

    private Matrix4x4 _boardToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToBoard = Matrix4x4.Identity;
    private bool _invertible = true;

    /// <summary>Maps a board pixel (x, y, 0) to the world; the third row is the board's normal.</summary>
    public Matrix4x4 BoardToWorld
    {
        get => _boardToWorld;
        internal set
        {
            _boardToWorld = value;
            // Kept with the placement: hit tests map every pointer through it.
            _invertible = Matrix4x4.Invert(value, out _worldToBoard);
        }
    }

    private readonly UiDrawRecord _drawn = new();
    private Vector2 _drawnSize;

    /// <summary>
    /// Goes up each frame what the board draws differs from the frame before (its pixel size, any
    /// command, or a render texture it shows); a renderer holding a picture of this revision need not
    /// draw the board into its texture again. Moving the board in the world changes no revision.
    /// </summary>
    public int Revision { get; private set; }

    // Called once the frame's list is drawn: compares it with the last revision's and keeps it when it differs.
    internal void Settle()
    {
        if (PixelSize == _drawnSize && _drawn.SameAll(List)) return;
        _drawn.Keep(List);
        _drawnSize = PixelSize;
        Revision++;
    }

    /// <summary>Whether the board drew anything that can be seen this frame.</summary>
    public bool HasContent => List.Commands.Count > 0;

    internal int Frame = -1;

    /// <summary>The world corners: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector3[] Corners()
    {
        var corners = new Vector3[4];
        Corners(corners);
        return corners;
    }

    /// <summary>Writes the world corners (top-left, top-right, bottom-right, bottom-left) without allocating.</summary>
    public void Corners(Span<Vector3> into)
    {
        var s = PixelSize;
        into[0] = ToWorld(Vector2.Zero);
        into[1] = ToWorld(new Vector2(s.X, 0));
        into[2] = ToWorld(s);
        into[3] = ToWorld(new Vector2(0, s.Y));
    }

    public Vector3 ToWorld(Vector2 pixel) => Vector3.Transform(new Vector3(pixel, 0), BoardToWorld);

    /// <summary>Whether a camera pass shows this board.</summary>
    public bool ShownBy(CameraPass pass) =>
        Camera is { } cam ? pass.Camera == cam : (pass.Mask & (1 << Root.Object.Layer)) != 0;

    /// <summary>
    /// The board pixel under a screen pixel, seen through <paramref name="camera"/>: the camera's
    /// ray meets the board's plane in front of the camera, or null when it does not.
    /// </summary>
    public Vector2? ScreenToBoard(Camera camera, Vector2 screen)
    {
        if (!_invertible) return null;
        var ray = camera.ScreenToRay(screen);
        var m = _boardToWorld;
        var origin = new Vector3(m.M41, m.M42, m.M43);
        var normal = new Vector3(m.M31, m.M32, m.M33);
        var denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-9f) return null;
        var t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (!(t >= 0)) return null;
        var world = ray.Origin + ray.Direction * t;
        var p = Vector3.Transform(world, _worldToBoard);
        return float.IsFinite(p.X) && float.IsFinite(p.Y) ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>A board matrix from its origin and the world step of one pixel right and one pixel down.</summary>
    internal static Matrix4x4 Frame3(Vector3 origin, Vector3 right, Vector3 down)
    {
        var n = Vector3.Cross(down, right);
        var len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitZ;
        return new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            down.X, down.Y, down.Z, 0,
            n.X, n.Y, n.Z, 0,
            origin.X, origin.Y, origin.Z, 1);
    }
}
