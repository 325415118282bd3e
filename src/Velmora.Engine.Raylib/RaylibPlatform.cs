using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using Velmora.Engine.Raylib.UI;
using Velmora.Engine.UI;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The window backend: one Raylib window that is also the renderer and the input source. It is the
/// only place that calls Begin/End drawing. It owns every GPU copy (<see cref="GpuResources"/>) and the
/// UI renderer that draws the screen items and the UI with them. Create it on the main thread before
/// the host; dispose it last (it frees the GPU copies, then closes the window).
/// </summary>
public sealed unsafe class RaylibPlatform : IWindowBackend, IRenderBackend, IInputBackend
{
    private static readonly Key[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly HashSet<int> _tapped = new();

    private readonly GpuResources _gpu;
    private readonly RaylibUiRenderer _ui;
    // The lit shader whole, for the draws with a dither or a hue turn, and its plain forms for the
    // rest, indexed by what they leave out besides (a texture, light at each pixel, fog; LitForm's
    // flags over Plain); _programs holds every one.
    private readonly LitProgram _lit;
    private readonly LitProgram[] _plain;
    // The forms for skinned figures under a software rasteriser, lit at the corners: by texture
    // (a palette read at the corners, or none) and fog.
    private readonly LitProgram[] _figures;
    private const LitForm FigureForm = LitForm.Plain | LitForm.SmoothCorners;
    private readonly LitProgram[] _programs;
    private readonly Engine.Texture _dot = SoftDot(32);
    private int _appliedFrameRate = 60, _appliedVSync = -1, _foregroundFrameRate = 60, _foregroundVSync;
    private bool _away;
    private bool _blending = true;
    private int[] _order = new int[64];
    private ulong[] _sortKeys = new ulong[64];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly X11RawButtons? _raw;
    private readonly X11Display? _x11;
    private readonly Action<MouseButton, bool> _rawChanged;
    private InputState? _pollState;
    private bool _pollOnWindow;
    private RenderFrame? _last;
    private bool _shown;
    private int _hiddenFrames;
    private Raylib_cs.RenderTexture2D _scaled;
    private bool _disposed;

    /// <param name="minWidth">The narrowest the window may become; the game asks for the size its layout keeps big targets at.</param>
    /// <param name="minHeight">The lowest the window may become.</param>
    public RaylibPlatform(int width = 1280, int height = 720, string title = "Velmora", bool vsync = true, int minWidth = 320, int minHeight = 240)
    {
        MinimumSize = new Vector2(minWidth, minHeight);
        width = Math.Max(width, minWidth);
        height = Math.Max(height, minHeight);
        RaylibLog.Install();
        // Opened hidden and shown with its first frame that draws something: a window shown at once is
        // black until the first scene is built, and the player's first sight of the game is a black box.
        var flags = Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.HiddenWindow;
        if (SoftwareGl.Expected()) PrepareEnvironment();
        else flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        if (vsync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        // Raylib does not stop when its window library cannot reach the display: it would go on to
        // draw through no GL driver and take the process down. It opens only with the display reached.
        _x11 = X11Display.Hold();
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
        {
            _x11?.Dispose();
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        Rl.SetWindowMinSize(minWidth, minHeight);
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game, not to closing
        // The window paces its frames itself (WaitForNextFrame), so Raylib waits for nothing.
        Rl.SetTargetFPS(0);
        var renderer = GlInfo.Renderer();
        // A driver that names nothing is taken for what the environment made it expect.
        Device = renderer.Length > 0 ? RenderDevice.Named(renderer) : new RenderDevice(string.Empty, SoftwareGl.Expected());
        HandOverParts = Device.IsSoftware && SoftwareGl.HasOwnThreads ? 3 : 1;

        _lit = new LitProgram(LitForm.Full);
        _plain = new LitProgram[(int)(LitForm.Untextured | LitForm.CornerLit | LitForm.Near) / 2 + 1];
        for (var i = 0; i < _plain.Length; i++) _plain[i] = new LitProgram(LitForm.Plain | (LitForm)(i * 2));
        _figures = new LitProgram[4];
        for (var i = 0; i < _figures.Length; i++) _figures[i] = new LitProgram(FigureForm | (i % 2 == 0 ? LitForm.CornerTexel : LitForm.Untextured) | (i >= 2 ? LitForm.Near : 0));
        _programs = [_lit, .. _plain, .. _figures];
        _appliedVSync = vsync ? 1 : 0;
        _foregroundVSync = _appliedVSync;

        _raw = X11RawButtons.TryOpen();
        _rawChanged = RawChanged;
        _gpu = new GpuResources();
        _ui = new RaylibUiRenderer(_gpu);
        _pagesChangedLate = PagesChangedLate;
    }

    /// <summary>
    /// Settles the GL driver's environment for the window to come (see <see cref="SoftwareGl"/>). The
    /// window does this itself; a program calls it first, while it has one thread, because changing
    /// the C library's environment while other threads may read it is not safe.
    /// </summary>
    public static void PrepareEnvironment()
    {
        if (!SoftwareGl.Expected()) return;
        SoftwareGl.LimitThreads();
        NativeHeap.KeepSpareTop();
    }

    // ---- window -------------------------------------------------------------------------------

    public Vector2 Size => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    // A hidden window has no focus yet; it takes it when shown, so until then it counts as focused
    // (the game would otherwise see its focus go and come back before the player saw anything).
    public bool IsFocused => !_shown || Rl.IsWindowFocused();

    /// <summary>True once the window is on screen, with a drawn frame.</summary>
    public bool IsShown => _shown;

    /// <summary>Raised once, on the main thread, when the window has been shown with its first drawn frame.</summary>
    public event Action? Shown;

    public bool CloseRequested => Rl.WindowShouldClose();

    public string? GetClipboardText()
    {
        var text = Rl.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetClipboardText(string text) => Rl.SetClipboardText(text);

    public void SetFullScreen(bool fullScreen)
    {
        if (Rl.IsWindowFullscreen() != fullScreen) Rl.ToggleFullscreen();
    }

    public bool? IsFullScreen => Rl.IsWindowFullscreen();

    /// <summary>
    /// Takes the window off the screen (true) or puts it back, as when the player switches away; a
    /// hidden window is drawn at the background pace. It stays hidden until its first drawn frame either way.
    /// </summary>
    public bool Hidden
    {
        get => Rl.IsWindowHidden();
        set
        {
            if (!_shown || value == Rl.IsWindowHidden()) return;
            if (value) Rl.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            else Rl.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>Shows the window again if it was minimised and asks the window system to give it the focus (main thread).</summary>
    public void BringToFront()
    {
        if (Rl.IsWindowMinimized()) Rl.RestoreWindow();
        Rl.SetWindowFocused();
    }

    /// <summary>Draws the last frame again and saves it before presenting, so the PNG is exactly what was shown.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_last is null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            Rl.BeginDrawing();
            _wholeNext = true;
            _ = Draw(_last);
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            Rl.EndDrawing();
            var ok = Rl.ExportImage(image, path);
            Rl.UnloadImage(image);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception($"Saving a screenshot to {path} failed", ex);
            return false;
        }
    }

    // ---- render -------------------------------------------------------------------------------

    /// <summary>Draws the screen items and the UI, with the same textures and fonts as the 3D view.</summary>
    public IUiRenderer Ui => _ui;

    /// <summary>The window's OpenGL renderer, as its driver names it.</summary>
    public RenderDevice Device { get; }

    /// <summary>
    /// In how many parts a camera pass's meshes go to the driver. A software rasteriser with threads of
    /// its own starts filling the pixels only when it is handed what was drawn: handed the first part
    /// while the rest is still being sent, it fills them meanwhile instead of after the whole frame was
    /// sent. A GPU, or a rasteriser on the drawing thread, gains nothing by it: one part.
    /// </summary>
    internal int HandOverParts { get; set; }

    /// <summary>GPU copies held now, for tests that check released resources really go.</summary>
    public int TextureCount => _gpu.Textures.Count;

    public int MeshCount => _gpu.Meshes.Count + _gpu.Posed.Count;

    public long TextureBytes => _gpu.Textures.Bytes;

    public void Render(RenderFrame frame)
    {
        _last = frame;
        ViewSent = 0;
        ApplyPacing(frame.Settings);
        _gpu.BeginFrame();
        Rl.BeginDrawing();
        Guarded(frame.Offscreen, "Off-screen drawing failed");
        _ui.CommandsDrawn = 0;
        // A hidden or minimised window shows nothing, so only the render textures (which the game
        // may read or show later) are drawn; an unfocused window is still seen and draws everything.
        if (_shown && (Rl.IsWindowHidden() || Rl.IsWindowMinimized()))
        {
            DrawTargets(frame);
            _damage.Invalidate();
        }
        else if (Draw(frame)) Probe();
        AnswerReadbacks(frame);
        // Shown just before the first frame with something in it is presented, so that frame is the
        // window's first picture: the first frame, drawn before the first scene is built, has nothing
        // in it. A program that draws nothing still gets its window with its second frame.
        var showing = !_shown && (frame.Passes.Count > 0 || _ui.CommandsDrawn > 0 || _hiddenFrames >= 1);
        _hiddenFrames++;
        if (showing) Rl.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        FrameSent = Stopwatch.GetTimestamp();
        Rl.EndDrawing();
        WaitForNextFrame(frame.Inbox);
        if (!showing) return;
        _shown = true;
        try
        {
            Shown?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("A window-shown listener failed", ex);
        }
    }

    // Draws the frame, whole (true) or in part (false).
    private bool Draw(RenderFrame frame)
    {
        DrawTargets(frame);
        CheckKept();
        if (FindDamage(frame))
        {
            DrawInPart(frame);
            return false;
        }
        // A page over the whole window (a minigame shown full screen) lays every pixel's colour
        // itself, unblended, and nothing after it tests the depth: the window's clear, a fill of its
        // colour and depth, would be overwritten unseen, and the 3D view beneath it is never seen.
        var covered = _ui.CoversAll(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (!covered)
        {
            GlInfo.ClearAll(ToRl(frame.Background));
            if (frame.Settings.RenderScale < 1 && frame.Passes.Count > 0) DrawScaled(frame);
            else DrawScreenPasses(frame, maskCovers: true, coverScale: 1f);
        }
        HandOverView();
        if (frame.Screen.Commands.Count > 0) _ui.Draw(frame.Screen);
        FillBeforePage();
        Guarded(frame.Overlay, "Overlay drawing failed");
        // Uncleared, the stencil still marks the squares last drawn in part; they are unmarked when
        // the window is next drawn in part.
        if (!covered) _stencilled.Clear();
        WholeFrames++;
        WholeFramesBecause[(int)_damage.Why]++;
        return true;
    }

    // The 3D view's last part is handed to a rasteriser with threads of its own before the interface
    // is sent, so it is filled meanwhile instead of with the interface once the frame is presented.
    private void HandOverView()
    {
        if (HandOverParts > 1 && HandsOverView)
        {
            Rlgl.DrawRenderBatchActive();
            GlInfo.Flush();
        }
        ViewSent = Stopwatch.GetTimestamp();
    }

    /// <summary>Whether the 3D view is handed over before the interface is sent (see <see cref="HandOverParts"/>).</summary>
    internal bool HandsOverView { get; set; } = true;

    /// <summary>Whether the interface's middle picture takes in a longer still stretch than it holds (see <see cref="UiLayerCache"/>).</summary>
    internal bool WidensInterfacePicture
    {
        get => _ui.WidensMiddlePicture;
        set => _ui.WidensMiddlePicture = value;
    }

    /// <summary>Whether the interface's rounded shapes are shaded soft-edged along their rims only, their insides filled flat.</summary>
    internal bool FillsRoundedInsides
    {
        get => _ui.FillsRoundedInsides;
        set => _ui.FillsRoundedInsides = value;
    }

    // ---- drawing the window in part ----

    // Under a software rasteriser a frame costs its pixels, and a town left standing changes few of
    // them from one frame to the next. Where the window's buffer keeps the last frame's picture
    // (the driver presents it by copying, which is checked once, below), a frame draws only the
    // squares that changed (ScreenDamage): they are cleared and marked in the stencil, and everything
    // is drawn as usual, only where the stencil is marked; meshes wholly outside them are not sent.
    // Anything whose effect the comparison cannot see (a web page, particles, a scaled view, a pass
    // into a texture, drawing the host adds of its own) draws the frame whole, as does a GPU, where
    // a frame's pixels cost next to nothing.
    private readonly ScreenDamage _damage = new();
    private readonly List<UiDrawList> _damageLists = new();
    private readonly List<ScreenDamage.Box> _stencilled = new();
    private bool _inPart;
    private ScreenDamage.Box _group;
    private readonly Action<IReadOnlyList<(int X0, int Y0, int X1, int Y1)>> _pagesChangedLate;

    // Whether the window's buffer keeps what was drawn into it after it is presented: unknown until
    // checked, and checked once, by a pixel written just before one present and read after it.
    private bool? _keepsPicture;
    private uint? _probe;

    /// <summary>Frames drawn whole, and in part, since the window opened (tests and benches read them).</summary>
    internal long WholeFrames { get; private set; }

    internal long PartFrames { get; private set; }

    /// <summary>Frames drawn whole, by why (<see cref="ScreenDamage.WholeBecause"/>).</summary>
    internal long[] WholeFramesBecause { get; } = new long[Enum.GetValues<ScreenDamage.WholeBecause>().Length];

    /// <summary>Frames drawn in part in which a page took a new frame after their changes were found.</summary>
    internal long PagesTakenLate { get; private set; }

    /// <summary>Pixels the frames drawn in part drew again, all of them together.</summary>
    internal long PartPixels { get; private set; }

    /// <summary>Whether frames may be drawn in part at all (on by default where it pays).</summary>
    internal bool DrawsInPart { get; set; } = true;

    private bool _wholeNext;

    private bool FindDamage(RenderFrame frame)
    {
        var wholeNext = _wholeNext;
        _wholeNext = false;
        // Where no frame can be drawn in part (a GPU, a buffer not known to keep its picture), the
        // frame is not compared at all: copying its draws and commands would be work for nothing.
        if (!DrawsInPart || !Device.IsSoftware || _keepsPicture != true)
        {
            _damage.Skip();
            return false;
        }
        CameraPass? pass = frame.Passes.Count == 1 ? frame.Passes[0] : null;
        var eligible = !wholeNext && frame.Settings.RenderScale >= 1 && frame.Passes.Count <= 1
            && (pass is null || (pass.Target is null && !pass.Wireframe && pass.Particles.Count == 0 && pass.Trails.Count == 0 && pass.Lines.Count == 0))
            && Single(frame.Overlay) && Single(frame.InPass) && (!_ui.ShowsPage || _ui.PagesUpright) && !_ui.HasMovingCover;
        _damageLists.Clear();
        _damageLists.Add(frame.Screen);
        if (_ui.ScreenList is { } list && !ReferenceEquals(list, frame.Screen)) _damageLists.Add(list);
        return _damage.Find(frame, pass, _damageLists, _ui.ShownBoards, _ui.DrawnTargets, _ui.GlyphPlace,
            Rl.GetScreenWidth(), Rl.GetScreenHeight(), eligible);
    }

    // The host draws through one overlay and one pass drawing of its own (the interface's): any more
    // draw what the comparison does not see.
    private static bool Single(Delegate? d) => d is null || d.HasSingleTarget;

    private void DrawInPart(RenderFrame frame)
    {
        PartFrames++;
        var h = Rl.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        // The squares marked the frame before go back to unmarked; this frame's are cleared as the
        // whole window would be, and marked.
        foreach (var r in _stencilled) GlInfo.ClearRect(default, r.X0, r.Y0, r.X1, r.Y1, h, 0, stencilOnly: true);
        _stencilled.Clear();
        var pass = frame.Passes.Count == 1 ? frame.Passes[0] : null;
        var background = ToRl(pass is { Clear: true } ? pass.Background : frame.Background);
        // By index, as below: a list's enumerator taken through its interface is allocated each frame.
        var rects = _damage.Rects;
        for (var i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            GlInfo.ClearRect(background, r.X0, r.Y0, r.X1, r.Y1, h, 1, stencilOnly: false);
            _stencilled.Add(r);
            PartPixels += (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);
        }
        GlInfo.OnlyWhereStencilSet();
        _inPart = true;
        try
        {
            // The view in each group of rectangles in turn, within its bounds: the rasteriser does not
            // visit the pixels outside them at all, which the stencil alone would still test one by one.
            var groups = _damage.Groups;
            for (var i = 0; i < groups.Count; i++)
            {
                _group = groups[i];
                var group = _group;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(group.X0, h - group.Y1, group.X1 - group.X0, group.Y1 - group.Y0);
                DrawScreenPasses(frame, maskCovers: true, coverScale: 1f);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
            HandOverView();
            // The interface once, its pictures laid on the squares drawn again alone.
            _ui.OnlyTiles = _damage.Tiles;
            _ui.PagesChangedLate = _pagesChangedLate;
            if (frame.Screen.Commands.Count > 0) _ui.Draw(frame.Screen);
            Guarded(frame.Overlay, "Overlay drawing failed");
        }
        finally
        {
            _inPart = false;
            _ui.OnlyTiles = null;
            _ui.PagesChangedLate = null;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            GlInfo.Everywhere();
        }
    }

    // A still page that took a new frame once this frame's changes were found: its cover is marked
    // in the stencil and among the squares drawn again, so the interface lays it and what lies over
    // it there. The page hides everything beneath its cover, so that needs no drawing again.
    private void PagesChangedLate(IReadOnlyList<(int X0, int Y0, int X1, int Y1)> covers)
    {
        var h = Rl.GetScreenHeight();
        PagesTakenLate++;
        Rlgl.DrawRenderBatchActive();
        foreach (var (x0, y0, x1, y1) in covers)
        {
            var box = new ScreenDamage.Box(x0, y0, x1, y1);
            GlInfo.ClearRect(default, x0, y0, x1, y1, h, 1, stencilOnly: true);
            _stencilled.Add(box);
            _damage.MarkTiles(box);
            PartPixels += (long)(x1 - x0) * (y1 - y0);
        }
    }

    // Writes one pixel a shade off what the frame drew there, just before it is presented; the next
    // frame reads it back before drawing. Found there, the buffer keeps its picture from frame to
    // frame; not found, the window is drawn whole from then on.
    private void Probe()
    {
        if (_keepsPicture is not null || _probe is not null || !_shown || !DrawsInPart || !Device.IsSoftware) return;
        var h = Rl.GetScreenHeight();
        if (h <= 0 || Rl.GetScreenWidth() <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!GlInfo.CanDrawInPart || !GlInfo.HasStencil(h))
        {
            _keepsPicture = false;
            EngineLog.Info("The window has no stencil to draw in part with: every frame is drawn whole");
            return;
        }
        var seen = GlInfo.ReadPixel(0, 0, h);
        var mark = seen ^ 1u;
        GlInfo.ClearRect(new RlColor((byte)(mark & 0xFF), (byte)((mark >> 8) & 0xFF), (byte)((mark >> 16) & 0xFF), (byte)(mark >> 24)), 0, 0, 1, 1, h, 0, stencilOnly: false);
        _probe = GlInfo.ReadPixel(0, 0, h);
    }

    private void CheckKept()
    {
        if (_probe is not { } mark) return;
        _probe = null;
        var h = Rl.GetScreenHeight();
        _keepsPicture = h > 0 && GlInfo.ReadPixel(0, 0, h) == mark;
        // The marked pixel is drawn again, as it should be.
        _damage.AddExtra(new ScreenDamage.Box(0, 0, 1, 1));
        EngineLog.Info(_keepsPicture == true
            ? "The window keeps its picture between frames: frames that change little are drawn in part"
            : "The window does not keep its picture between frames: every frame is drawn whole");
    }

    // A web page's newest frame goes into its texture just before the interface draws (in the
    // overlay), the last moment it can still be seen in this frame. A software rasteriser fills the
    // pixels only when told to, normally as the frame is presented, so that moment would come before
    // any of the 3D view's pixels were filled: the view is filled first, and a page frame that came
    // meanwhile is taken in this frame rather than the next. Only while a page's picture is moving
    // (it changed lately): a frame filled in two goes costs a little more, which a still page or a
    // frame without one does not pay.
    private void FillBeforePage()
    {
        if (!Device.IsSoftware || !_ui.HasMovingCover) return;
        Rlgl.DrawRenderBatchActive();
        GlInfo.Flush();
    }

    // Cameras with a render texture first, so the screen's passes and the UI show this frame's pictures.
    private void DrawTargets(RenderFrame frame)
    {
        SetGlobals(frame.Settings.GlobalFloats);
        _ui.DrawnTargets.Clear();
        foreach (var pass in frame.Passes)
        {
            if (pass.Target is not { } target) continue;
            _ui.DrawnTargets.Add(target.Texture);
            DrawIntoTarget(pass, target, frame.InPass);
        }
    }

    private static void Guarded(Action? draw, string failure)
    {
        try
        {
            draw?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(failure, ex);
        }
    }

    // Frame pacing follows the settings (Raylib is told of the vertical sync only when it changes).
    // Out of sight (hidden, minimised, or another window has the focus) the window takes the
    // background pace, and waits for no display refresh, which a hidden window may never get.
    private void ApplyPacing(RenderSettings settings)
    {
        var away = _shown && settings.BackgroundFrameRate > 0 && (Rl.IsWindowHidden() || Rl.IsWindowMinimized() || !Rl.IsWindowFocused());
        if (away != _away)
        {
            _away = away;
            _appliedVSync = -1;
        }
        var target = away ? settings.BackgroundFrameRate : settings.TargetFrameRate ?? _foregroundFrameRate;
        if (settings.TargetFrameRate is { } rate) _foregroundFrameRate = rate;
        // Under a page that covers the whole window the game's own picture is not seen: its frames
        // come no faster than the covered pace, while each new frame of the page still wakes one.
        // While the player presses, moves or types, the full pace holds, so what they do reaches
        // the page (and what lies over it) within a frame, as anywhere else.
        if (!away && _shown && settings.CoveredFrameRate > 0 && target > settings.CoveredFrameRate && !TouchedLately
            && _ui.CoversAll(Rl.GetScreenWidth(), Rl.GetScreenHeight()))
            target = settings.CoveredFrameRate;
        _appliedFrameRate = target;
        var count = away ? 0 : settings.VSyncCount ?? _foregroundVSync;
        if (settings.VSyncCount is { } asked) _foregroundVSync = asked;
        var vsync = Math.Min(1, count);
        if (vsync == _appliedVSync) return;
        _appliedVSync = vsync;
        if (vsync > 0) Rl.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        else Rl.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
    }

    /// <summary>Frames a second the window paces the last frame to (0: as fast as it can), for tests.</summary>
    internal int AppliedFrameRate => _appliedFrameRate;

    /// <summary>
    /// When the last frame's 3D view had been sent to the driver (0 when it drew none), and when all of
    /// it had (<see cref="Stopwatch"/> timestamps): from then until <see cref="LastPresented"/> the
    /// window waits for a software rasteriser to fill what is left and for the present. Benches read them.
    /// </summary>
    internal long ViewSent { get; private set; }

    internal long FrameSent { get; private set; }

    /// <summary>When the last frame was presented to the window (a <see cref="Stopwatch"/> timestamp): what is on screen from then.</summary>
    public long LastPresented { get; private set; }

    private long _cycleStart;

    // After presenting, the frame's pace is waited out here rather than inside Raylib, which cannot
    // be woken: work that came while this frame was drawn or presented and asks to be seen at once
    // (a web page's new frame, which under a software rasteriser mostly arrives while the frame is
    // being filled at its present) starts the next frame as soon as it is woken. Frames are due at a
    // steady step from the one before; one that overran starts the next at once, and the frames
    // after it make up a lateness of less than a step (NextCycleStart). A window out of sight keeps
    // its slow pace, unwoken. Input that came during the wait is read before the next frame, as
    // Raylib's own wait did.
    private void WaitForNextFrame(MainThreadInbox? inbox)
    {
        var now = Stopwatch.GetTimestamp();
        LastPresented = now;
        if (_appliedFrameRate <= 0)
        {
            _cycleStart = now;
            return;
        }
        var due = NextCycleStart(_cycleStart, now, Stopwatch.Frequency / _appliedFrameRate);
        if (now >= due)
        {
            _cycleStart = due;
            return;
        }
        var wakes = inbox is not null && !_away;
        var woken = false;
        for (var left = due - now; left > 0; left = due - Stopwatch.GetTimestamp())
        {
            var ms = (int)(left * 1000 / Stopwatch.Frequency);
            if (wakes && (ms >= 1 ? inbox!.WaitForWake(TimeSpan.FromMilliseconds(ms)) : inbox!.Woken))
            {
                woken = true;
                break;
            }
            // The last part of a millisecond, which a timed wait would overshoot, is yielded away.
            if (ms >= 1 && !wakes) Thread.Sleep(ms);
            else if (ms < 1) Thread.Yield();
        }
        _cycleStart = woken ? Stopwatch.GetTimestamp() : due;
        PollAgain();
    }

    /// <summary>
    /// When the next frame is due, for a frame presented at <paramref name="now"/> in a schedule whose
    /// last frame was due at <paramref name="cycleStart"/>: a <paramref name="step"/> after that. A
    /// frame late by less than a step keeps the schedule, and the next starts at once, a little short
    /// of its step, so the rate holds; starting afresh from each late frame would lose its lateness for
    /// good. Later than that (a load, a stall), the schedule starts afresh from now, so no run of
    /// rushed frames follows.
    /// </summary>
    internal static long NextCycleStart(long cycleStart, long now, long step)
    {
        var due = cycleStart + step;
        return now - due < step ? due : now;
    }

    // Raylib reads the window's events as it presents; after a wait they are read again. Its reading
    // forgets the keys, characters, wheel turns and button edges it queued for the next frame, so
    // those are carried over to Poll first.
    private readonly List<int> _carriedKeys = new();
    private readonly List<int> _carriedChars = new();
    private readonly bool[] _carriedPressed = new bool[3];
    private readonly bool[] _carriedReleased = new bool[3];
    private float _carriedScroll;

    private void PollAgain()
    {
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed()) _carriedKeys.Add(key);
        for (var ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed()) _carriedChars.Add(ch);
        _carriedScroll += Rl.GetMouseWheelMove();
        for (var i = 0; i < 3; i++)
        {
            _carriedPressed[i] |= Rl.IsMouseButtonPressed((Raylib_cs.MouseButton)i);
            _carriedReleased[i] |= Rl.IsMouseButtonReleased((Raylib_cs.MouseButton)i);
        }
        Rl.PollInputEvents();
    }

    // The camera passes at a share of the window's resolution, stretched over it; the UI stays sharp.
    // What opaque UI will cover is left unshaded in the smaller picture too.
    private void DrawScaled(RenderFrame frame)
    {
        var scale = frame.Settings.RenderScale;
        int sw = Rl.GetScreenWidth(), sh = Rl.GetScreenHeight();
        var w = Math.Max(1, (int)(sw * scale));
        var h = Math.Max(1, (int)(sh * scale));
        if (_scaled.Id == 0 || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_scaled.Id != 0) Rl.UnloadRenderTexture(_scaled);
            _scaled = Rl.LoadRenderTexture(w, h);
            // Filtered, so the stretched picture's edges are smooth rather than in blocks of pixels.
            Rl.SetTextureFilter(_scaled.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        Rl.BeginTextureMode(_scaled);
        GlInfo.ClearAll(ToRl(frame.Background));
        DrawScreenPasses(frame, maskCovers: true, coverScale: (float)w / sw);
        Rl.EndTextureMode();
        Stretch(_scaled.Texture, sw, sh);
    }

    // The scaled picture over the whole window. It is opaque, so it is drawn without blending, which
    // would read every pixel of the window beneath for nothing.
    private void Stretch(Raylib_cs.Texture2D picture, int sw, int sh)
    {
        Rlgl.DrawRenderBatchActive();
        Blend(false);
        // The interface's plain shader: the texel alone, as the default shader's colour multiplies
        // cost about as much as the fetch over every pixel of the window.
        Rl.BeginShaderMode(_ui.Plain);
        // Render textures are stored bottom-up, hence the negative source height.
        Rl.DrawTexturePro(picture, new Raylib_cs.Rectangle(0, 0, picture.Width, -picture.Height),
            new Raylib_cs.Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
        Blend(true);
    }

    // Each global float reaches the shaders that declare a uniform of that name.
    private void SetGlobals(ReadOnlySpan<KeyValuePair<string, float>> globals)
    {
        foreach (var (name, value) in globals)
            foreach (var program in _programs) program.Global(name, value);
    }

    // Drawn to the window, or to its scaled picture (window pixels times coverScale), a pass leaves
    // unshaded what opaque UI will cover.
    private void DrawScreenPasses(RenderFrame frame, bool maskCovers, float coverScale)
    {
        foreach (var pass in frame.Passes)
            if (pass.Target is null) DrawPass(pass, frame.InPass, flipY: false, maskCovers, coverScale);
    }

    // A texture is read top row first, but OpenGL fills a target bottom row first: the pass is drawn
    // upside down into it, so the UI, meshes and readbacks all see it the right way up.
    private void DrawIntoTarget(CameraPass pass, RenderTexture rt, Action<CameraPass>? inPass)
    {
        var target = _gpu.Target(rt);
        if (target.Id == 0) return;
        Rl.BeginTextureMode(target);
        if (!pass.Clear) Rl.ClearBackground(RlColor.Blank);
        DrawPass(pass, inPass, flipY: true, maskCovers: false, coverScale: 1f);
        Rl.EndTextureMode();
    }

    private void AnswerReadbacks(RenderFrame frame)
    {
        foreach (var r in frame.Readbacks)
        {
            var target = _gpu.Target(r.Target);
            if (target.Id == 0)
            {
                r.Complete(null);
                continue;
            }
            var image = Rl.LoadImageFromTexture(target.Texture);
            try
            {
                if (image.Data == null || image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                {
                    r.Complete(null);
                    continue;
                }
                var bytes = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                r.Complete(new Imaging.RgbaImage(image.Width, image.Height, bytes));
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
    }

    // Opaque surfaces nearest first, so the depth test turns away the pixels they hide
    // before they are shaded (under a software rasteriser most of a frame's cost), and after them
    // those the camera stands over or in (the ground, a floor, a room's box): their middle's depth
    // says nothing of what they hide, and they are behind nearly everything else. Then the rest in
    // the order given, as blending and textures with clear parts need. Only keys are sorted: the
    // depth above the draw's index, the ones stood over above all.
    private ReadOnlySpan<int> DrawOrder(CameraPass pass)
    {
        var meshes = CollectionsMarshal.AsSpan(pass.Meshes);
        if (_order.Length < meshes.Length)
        {
            _order = new int[meshes.Length * 2];
            _sortKeys = new ulong[meshes.Length * 2];
        }
        var view = pass.View;
        var opaque = 0;
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var d = ref meshes[i];
            // Uploaded first: the upload finds whether every texel is opaque, so a texture's first
            // frame draws as all its later ones do, unblended and in its place among the opaque.
            if (d.Texture is { } texture) _gpu.Textures.Get(texture);
            if (!Opaque(d)) continue;
            // A merged mesh's corners are in the world: its box's middle says how far it is.
            var parts = d.Mesh.Parts;
            var depth = -Vector3.Transform(parts is null ? d.World.Translation : Vector3.Transform(d.Mesh.LocalBounds.Center, d.World), view).Z;
            var bits = BitConverter.SingleToUInt32Bits(depth);
            // Ordered as unsigned numbers, the bits of a float rise with it once the negatives are turned round.
            bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            // Merged scenery is small pieces only (no ground or floor among them), so never stood over.
            var under = d.Bones is null && parts is null && Reach(d.Mesh.LocalBounds, d.World, pass.Position, 0f, horizontal: true) ? 1ul : 0ul;
            _sortKeys[opaque++] = under << 63 | (ulong)bits << 31 | (uint)i;
        }
        var keys = _sortKeys.AsSpan(0, opaque);
        keys.Sort();
        for (var k = 0; k < keys.Length; k++) _order[k] = (int)(keys[k] & 0x7FFF_FFFFu);
        var n = opaque;
        for (var i = 0; i < meshes.Length; i++)
            if (!Opaque(meshes[i])) _order[n++] = i;
        return _order.AsSpan(0, n);
    }

    // A draw whose every pixel comes out opaque: untextured or with a texture of opaque texels, in a
    // whole colour, not dithered. Its order among the others changes nothing on screen, and blending
    // it would give its own colour back at the cost of reading every pixel beneath.
    private bool Opaque(in MeshDraw d) => d.Color.A >= 1f && d.Dither >= 1f && _gpu.IsOpaque(d.Texture);

    private void DrawPass(CameraPass pass, Action<CameraPass>? inPass, bool flipY, bool maskCovers, float coverScale)
    {
        // Drawn in part, the squares drawn again were cleared in the pass's colour already.
        if (pass.Clear && !_inPart) GlInfo.ClearAll(ToRl(pass.Background));
        // A page over the whole window (a minigame) hides all of the pass: nothing of it is drawn.
        if (maskCovers && _ui.CoversAll(Rl.GetScreenWidth(), Rl.GetScreenHeight())) return;
        if (maskCovers) _ui.MaskCovers(coverScale);
        var sky = new Vector3(pass.Background.R, pass.Background.G, pass.Background.B);
        foreach (var program in _programs) program.Pass(sky, pass.Position);

        // Begin3D sets up Raylib's state; our own matrices then replace its camera's.
        Rl.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Raylib_cs.CameraProjection.Perspective));
        var projection = flipY ? pass.Projection * Matrix4x4.CreateScale(1, -1, 1) : pass.Projection;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        // The view flips Z to turn our +Z-forward world into OpenGL's convention, which also flips winding.
        Rlgl.DisableBackfaceCulling();
        if (pass.Wireframe) Rlgl.EnableWireMode();
        var order = DrawOrder(pass);
        var meshes = CollectionsMarshal.AsSpan(pass.Meshes);
        _gpu.BeginMeshes(pass.View * projection);
        var part = HandOverParts > 1 ? Math.Max(1, order.Length / HandOverParts) : int.MaxValue;
        var sent = 0;
        foreach (var index in order)
        {
            // Only the driver is flushed: flushing rlgl's batch as well would unbind the program,
            // texture and corners the meshes' drawing keeps bound.
            if (sent > 0 && sent % part == 0 && sent / part < HandOverParts) GlInfo.Flush();
            sent++;
            if (_inPart && !_damage.Touches(index, _group)) continue;
            ref readonly var d = ref meshes[index];
            // Uploaded first: the upload works out whether this version of the mesh is closed and flat.
            _gpu.Meshes.Get(d.Mesh);
            var program = d.Dither < 1f || d.HueShift != 0f ? _lit : Program(PlainForm(d, pass.Position));
            program.Draw(d);
            if (!pass.Wireframe) Cull(d, pass.Position, flipY);
            Blend(!Opaque(d));
            _gpu.Draw(d, program.Shader);
        }
        _gpu.EndMeshes();
        Blend(true);
        // Back to rlgl's own face, as everything after the meshes expects it.
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        if (pass.Particles.Count > 0 || pass.Trails.Count > 0 || pass.Lines.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            EffectsDrawing.Draw(pass, _gpu, _dot);
        }
        if (pass.Wireframe)
        {
            // The batch holds the last meshes until flushed; flush them as edges, then go back to faces.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableWireMode();
        }
        if (inPass is not null)
        {
            Rlgl.DrawRenderBatchActive();
            try
            {
                inPass(pass);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Drawing inside a camera pass failed", ex);
            }
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
    }

    // What a plain draw can leave out of the lit shader besides the dither and the hue turn.
    private LitForm PlainForm(in MeshDraw d, Vector3 camera)
    {
        var form = LitForm.Plain;
        if (d.Texture is null) form |= LitForm.Untextured;
        if (d.Bones is null && _gpu.IsFlat(d.Mesh)) form |= LitForm.CornerLit;
        // A figure drawn at a coarser level looks small, its triangles small on screen (see
        // DetailLevels): under a software rasteriser its light is worked out at the corners, and its
        // palette read at them too, which there looks the same and saves the light sum of every
        // pixel. Close up, at its finest, light blended over larger triangles would show their
        // facets, and a GPU lights every pixel for nothing, so both keep the light of every pixel.
        // Still round shapes joined for it (Mesh.LitAtCorners) are lit at their corners there too.
        else if ((d.Bones is not null ? d.Mesh.IsCoarserLevel : d.Mesh.LitAtCorners) && Device.IsSoftware && (d.Texture is null || _gpu.IsOneTexelPerTriangle(d.Mesh)))
            form |= LitForm.SmoothCorners | (d.Texture is null ? 0 : LitForm.CornerTexel);
        if (FarthestReach(d.Mesh, d.World, d.Bones, camera) <= LitShader.FogStart) form |= LitForm.Near;
        return form;
    }

    private LitProgram Program(LitForm form)
    {
        if ((form & LitForm.SmoothCorners) == 0) return _plain[(int)form / 2];
        return _figures[((form & LitForm.Untextured) != 0 ? 1 : 0) + ((form & LitForm.Near) != 0 ? 2 : 0)];
    }

    /// <summary>
    /// How far from <paramref name="camera"/> a draw's farthest point may lie, at most: its box's
    /// middle and half its diagonal in the world; a skinned mesh's corners are blends of their bones'
    /// placings (<paramref name="bones"/>, mesh space to the world), so none lies farther than its
    /// farthest bone places the box's farthest corner.
    /// </summary>
    internal static float FarthestReach(Mesh mesh, in Matrix4x4 world, Matrix4x4[]? bones, Vector3 camera)
    {
        var b = mesh.LocalBounds;
        // As the draw bends it: a mesh without a skin is placed by its world matrix whatever it is given.
        if (bones is not null && mesh.Skin is not null)
        {
            // No pose to bound it by (the draw fails to bend it): fogged, as far off as can be.
            if (bones.Length == 0) return float.PositiveInfinity;
            var corner = Vector3.Max(Vector3.Abs(b.Min), Vector3.Abs(b.Max)).Length();
            var far = 0f;
            foreach (ref readonly var m in bones.AsSpan())
            {
                // The root of the sum of the squares bounds how far the matrix can stretch a length.
                var stretch = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22
                    + m.M23 * m.M23 + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
                far = MathF.Max(far, Vector3.Distance(m.Translation, camera) + stretch * corner);
            }
            return float.IsFinite(far) ? far : float.PositiveInfinity;
        }
        var box = b.Transformed(world);
        var r = Vector3.Distance(box.Center, camera) + box.Extents.Length();
        return float.IsFinite(r) ? r : float.PositiveInfinity;
    }

    // Blending on or off for the next draws; rlgl's batch is empty while the meshes draw, each mesh
    // drawing at once.
    private void Blend(bool on)
    {
        if (on == _blending) return;
        _blending = on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    // A closed mesh seen from outside shows only the triangles facing the camera, so the others are
    // not drawn; an open one, or one the camera may be inside (a dome, a room, a bush it passes
    // through), is drawn whole. The view's flip of Z turns every winding round, as do a mirroring
    // world matrix and a pass drawn upside down into its texture.
    private void Cull(in MeshDraw d, Vector3 camera, bool flipY)
    {
        var facing = _gpu.Facing.IsClosed(d.Mesh) ? 1 : 0;
        var w = d.World;
        var det = d.Bones is not null ? 1f
            : w.M11 * (w.M22 * w.M33 - w.M23 * w.M32) - w.M12 * (w.M21 * w.M33 - w.M23 * w.M31) + w.M13 * (w.M21 * w.M32 - w.M22 * w.M31);
        if (facing == 0 || det == 0 || !float.IsFinite(det) || (d.Bones is null ? NearInside(d.Mesh, w, camera) : NearInsideBent(d.Mesh, d.Bones, camera)))
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        if (det < 0) facing = -facing;
        if (flipY) facing = -facing;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(facing > 0 ? CullFront : CullBack);
    }

    // Whether the camera is within the mesh's box in the world, or just outside it (within
    // <paramref name="margin"/>): its inside could show there. Horizontally only, whether the camera
    // stands over it or under it.
    private static bool Reach(Bounds local, Matrix4x4 w, Vector3 camera, float margin, bool horizontal)
    {
        var box = local.Transformed(w);
        var reach = box.Extents + new Vector3(margin);
        var d = Vector3.Abs(camera - box.Center);
        return d.X <= reach.X && d.Z <= reach.Z && (horizontal || d.Y <= reach.Y);
    }

    private const float NearReach = 0.5f;

    // A bent figure's camera within reach of one of its bones' boxes of the vertices they move, each
    // as its bone places it (a bent corner is a blend of those placings): a camera passing through a
    // figure in a crowd sees its inside as before, not through it.
    private static bool NearInsideBent(Mesh mesh, Matrix4x4[] bones, Vector3 camera)
    {
        if (bones.Length == 0) return true;
        var reach = mesh.Skin?.BoneMeshBounds;
        var byBone = reach is not null && reach.Count == bones.Length;
        for (var i = 0; i < bones.Length; i++)
        {
            var box = byBone ? reach![i] : mesh.LocalBounds;
            if (box is { } b && Reach(b, bones[i], camera, NearReach, horizontal: false)) return true;
        }
        return false;
    }

    // Whether the camera is within reach of the mesh's box, or for a merged mesh of one of its pieces' boxes.
    private static bool NearInside(Mesh mesh, in Matrix4x4 w, Vector3 camera)
    {
        if (mesh.Parts is not { } parts) return Reach(mesh.LocalBounds, w, camera, NearReach, horizontal: false);
        if (!Reach(mesh.LocalBounds, w, camera, NearReach, horizontal: false)) return false;
        for (var i = 0; i < parts.Count; i++)
            if (Reach(parts[i], w, camera, NearReach, horizontal: false)) return true;
        return false;
    }

    // rlgl's face names.
    private const int CullFront = 0, CullBack = 1;

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // A round dot with a soft edge: the look of a particle without a picture of its own.
    private static Engine.Texture SoftDot(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var a = Math.Clamp((1 - MathF.Sqrt(dx * dx + dy * dy)) * 2.5f, 0, 1);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        }
        return new Engine.Texture(size, size, px) { Name = "particle dot" };
    }

    // ---- input --------------------------------------------------------------------------------

    /// <summary>The smallest window size; a window made smaller (a window manager that ignores the hint, a script) is put back.</summary>
    public Vector2 MinimumSize { get; }

    public void Poll(InputState state)
    {
        KeepMinimumSize();
        // A key pressed and let go between two polls is down in neither; Raylib's queue of the keys
        // pressed since the last poll still has it, so it reaches the game as a press, then a release.
        _tapped.Clear();
        foreach (var key in _carriedKeys) _tapped.Add(key);
        _carriedKeys.Clear();
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed()) _tapped.Add(key);
        var touched = _tapped.Count > 0 || _carriedChars.Count > 0;
        foreach (var k in _keys)
        {
            var down = Rl.IsKeyDown((Raylib_cs.KeyboardKey)(int)k) || Rl.IsKeyPressed((Raylib_cs.KeyboardKey)(int)k) || _tapped.Contains((int)k);
            state.SetKey(k, down);
            touched |= down;
        }
        var mouse = Rl.GetMousePosition();
        // The pointer's first place is where it happened to be, not a move.
        touched |= _polled && mouse != _lastMouse;
        (state.MousePosition, _lastMouse, _polled) = (mouse, mouse, true);
        _buttonsTouched = false;
        PollButtons(state);
        state.Scroll = _carriedScroll + Rl.GetMouseWheelMove();
        _carriedScroll = 0;
        foreach (var ch in _carriedChars) Typed(state, ch);
        _carriedChars.Clear();
        for (var ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed())
        {
            Typed(state, ch);
            touched = true;
        }
        if (touched || _buttonsTouched || state.Scroll != 0) _touchedAt = Stopwatch.GetTimestamp();
    }

    // When the player last pressed, moved or typed anything, and whether a button did in this poll:
    // while they play, frames keep the full pace even under a page over the whole window.
    private long _touchedAt;
    private bool _buttonsTouched;
    private Vector2 _lastMouse;
    private bool _polled;

    /// <summary>How long after the player's last input the window keeps the full pace under a page over all of it.</summary>
    internal static readonly TimeSpan FullPaceAfterInput = TimeSpan.FromSeconds(1);

    private bool TouchedLately => Stopwatch.GetElapsedTime(_touchedAt) < FullPaceAfterInput;

    private static void Typed(InputState state, int ch)
    {
        if (ch <= 0xFFFF) state.AddTyped((char)ch);
        else foreach (var c in char.ConvertFromUtf32(ch)) state.AddTyped(c);
    }

    private void KeepMinimumSize()
    {
        if (Rl.IsWindowFullscreen() || Rl.IsWindowMinimized()) return;
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        if (w >= MinimumSize.X && h >= MinimumSize.Y) return;
        Rl.SetWindowSize(Math.Max(w, (int)MinimumSize.X), Math.Max(h, (int)MinimumSize.Y));
    }

    // Button events come from the X server where it sends them, so a tap between two frames is seen;
    // until it has sent one (or without X), from Raylib's button state.
    private void PollButtons(InputState state)
    {
        if (_raw is { } raw)
        {
            _pollState = state;
            _pollOnWindow = Rl.IsCursorOnScreen();
            raw.Drain(_rawChanged);
            _pollState = null;
            if (raw.HasDelivered)
            {
                Array.Clear(_carriedPressed);
                Array.Clear(_carriedReleased);
                return;
            }
        }
        PollButton(state, MouseButton.Left, Raylib_cs.MouseButton.Left);
        PollButton(state, MouseButton.Right, Raylib_cs.MouseButton.Right);
        PollButton(state, MouseButton.Middle, Raylib_cs.MouseButton.Middle);
    }

    // A press counts only over the window; a release always does, so no button stays down.
    private void RawChanged(MouseButton button, bool down)
    {
        _buttonsTouched = true;
        if (!down || _pollOnWindow) _pollState?.QueueMouse(button, down);
    }

    // Raylib keeps a button's state, not its events, so the events are worked out from the state and
    // its edges since the last poll.
    private void PollButton(InputState state, MouseButton button, Raylib_cs.MouseButton rl)
    {
        var i = (int)button;
        var down = Rl.IsMouseButtonDown(rl);
        var released = Rl.IsMouseButtonReleased(rl) || _carriedReleased[i];
        var pressed = Rl.IsMouseButtonPressed(rl) || _carriedPressed[i];
        (_carriedPressed[i], _carriedReleased[i]) = (false, false);
        _buttonsTouched |= down || pressed || released;
        QueueButtonEvents(state, button, _buttonDown[i], down, pressed, released);
        _buttonDown[i] = down;
    }

    /// <summary>The button events between two polls, from the state before and after and the edges seen.</summary>
    internal static void QueueButtonEvents(InputState state, MouseButton button, bool wasDown, bool down, bool pressed, bool released)
    {
        if (wasDown)
        {
            if (released || !down) state.QueueMouse(button, false);
            if (down && (released || pressed)) state.QueueMouse(button, true);
        }
        else if (down)
        {
            state.QueueMouse(button, true);
        }
        else if (pressed || released)
        {
            state.QueueMouse(button, true);
            state.QueueMouse(button, false);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _raw?.Dispose();
        _ui.Dispose();
        _gpu.Dispose();
        if (_scaled.Id != 0) Rl.UnloadRenderTexture(_scaled);
        foreach (var program in _programs) program.Dispose();
        Rl.CloseWindow();
        _x11?.Dispose();
    }
}
