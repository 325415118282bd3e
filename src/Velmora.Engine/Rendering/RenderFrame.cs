using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// One mesh to draw: what, where, and in which colour and texture. The engine fills each entry in place
/// in its pass's list, so a frame of many draws copies none of them.
/// </summary>
public record struct MeshDraw
{
    public Mesh Mesh { readonly get; internal set; }

    public Matrix4x4 World { readonly get; internal set; }

    public Color Color { readonly get; internal set; }

    public Texture? Texture { readonly get; internal set; }

    public bool Lit { readonly get; internal set; }

    /// <summary>Texture coordinate scale (X, Y) and offset (Z, W); see <see cref="RenderOverrides.TextureScaleOffset"/>.</summary>
    public Vector4 TextureScaleOffset { readonly get; internal set; }

    /// <summary>Share of the surface drawn, as an ordered dither (see <see cref="Material.DitherAlpha"/>); 1 draws it whole.</summary>
    public float Dither { readonly get; internal set; }

    /// <summary>Turn of the hue (1 = a full turn), the per-renderer "_HueShift"; 0 leaves colours alone.</summary>
    public float HueShift { readonly get; internal set; }

    /// <summary>
    /// For a skinned mesh, one matrix per skin bone taking mesh space to the world as posed now (then
    /// <see cref="World"/> is the identity); null for a rigid mesh. The array belongs to the renderer and is
    /// rewritten each frame.
    /// </summary>
    public Matrix4x4[]? Bones { readonly get; internal set; }
}

/// <summary>One camera's view of the frame.</summary>
public sealed class CameraPass
{
    /// <summary>The camera this pass draws for (null only for passes built by hand in tests).</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>Layers the camera draws.</summary>
    public int Mask { get; internal set; } = Layers.Everything;

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public Vector3 Position { get; internal set; }

    public Color Background { get; internal set; }

    public bool Clear { get; internal set; }

    /// <summary>Draw this pass's meshes as edges only.</summary>
    public bool Wireframe { get; internal set; }

    /// <summary>Where the pass draws: a render texture, or null for the screen. Passes with a target come first.</summary>
    public RenderTexture? Target { get; internal set; }

    public List<MeshDraw> Meshes { get; } = new();

    /// <summary>Particle systems in view of this camera, drawn after the meshes as quads facing it.</summary>
    public List<ParticleSystem> Particles { get; } = new();

    /// <summary>Trails in view of this camera, drawn after the meshes as ribbons facing it.</summary>
    public List<Trail> Trails { get; } = new();

    /// <summary>Lines in this camera's layers, drawn as strips facing it.</summary>
    public List<LineStrip> Lines { get; } = new();
}

/// <summary>
/// Everything to draw this frame, built by the engine and handed to the render backend. The lists are
/// reused frame after frame, so building one allocates nothing in steady state.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<CameraPass> _passPool = new();

    public List<CameraPass> Passes { get; } = new();

    /// <summary>
    /// The screen items (<see cref="ScreenText"/>, <see cref="ScreenImage"/>) as UI drawing: the backend
    /// hands it to its UI renderer after the camera passes and before <see cref="Overlay"/>.
    /// </summary>
    public UI.UiDrawList Screen { get; } = new();

    /// <summary>Clear colour when no camera is enabled.</summary>
    public Color Background { get; set; } = Color.Black;

    public Vector2 ScreenSize { get; internal set; }

    /// <summary>The host's render scale and global shader values (see <see cref="RenderSettings"/>).</summary>
    public RenderSettings Settings { get; internal set; } = new();

    /// <summary>Extra drawing the backend runs after <see cref="Screen"/>, while the frame is open.</summary>
    public Action? Overlay { get; internal set; }

    /// <summary>
    /// Drawing the backend runs once the frame is open and before any camera pass: work that renders
    /// into off-screen targets (UI boards shown in the world) so the passes can use the results.
    /// </summary>
    public Action? Offscreen { get; internal set; }

    /// <summary>
    /// Drawing the backend runs inside each camera pass after its meshes, with that camera's view and
    /// projection and depth testing on (UI placed in the world or on a camera's plane).
    /// </summary>
    public Action<CameraPass>? InPass { get; internal set; }

    /// <summary>
    /// The host's inbox: a backend that waits between frames to keep their pace skips the wait after
    /// this frame when the inbox was woken meanwhile (<see cref="MainThreadInbox.Woken"/>).
    /// </summary>
    public MainThreadInbox? Inbox { get; internal set; }

    /// <summary>Render textures whose pixels are wanted once this frame is drawn; the backend answers each.</summary>
    public List<ReadbackRequest> Readbacks { get; } = new();

    public int DrawCount
    {
        get
        {
            var n = Screen.Commands.Count;
            foreach (var p in Passes) n += p.Meshes.Count;
            return n;
        }
    }

    internal void Reset(Vector2 screen)
    {
        ScreenSize = screen;
        Passes.Clear();
        Screen.Clear();
    }

    internal CameraPass AddPass()
    {
        if (_passPool.Count <= Passes.Count) _passPool.Add(new CameraPass());
        var p = _passPool[Passes.Count];
        // The mesh list is left as it was: the registry overwrites its slots in place and trims the rest.
        p.Particles.Clear();
        p.Trails.Clear();
        p.Lines.Clear();
        Passes.Add(p);
        return p;
    }

    /// <summary>Empties the pooled passes this frame did not use, so they hold on to nothing drawn before.</summary>
    internal void TrimPool()
    {
        for (var i = Passes.Count; i < _passPool.Count; i++)
        {
            var p = _passPool[i];
            p.Meshes.Clear();
            p.Particles.Clear();
            p.Trails.Clear();
            p.Lines.Clear();
            p.Camera = null;
            p.Target = null;
        }
    }
}
