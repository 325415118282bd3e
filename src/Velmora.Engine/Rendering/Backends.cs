using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Velmora.Engine;

/// <summary>The window: size, focus, closing, screenshots. Headless runs use <see cref="NullWindow"/>.</summary>
public interface IWindowBackend : IDisposable
{
    Vector2 Size { get; }

    bool IsFocused { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Saves the last presented frame as PNG; false when it could not.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The system clipboard's text; null when it holds none or the window has no clipboard.</summary>
    string? GetClipboardText() => null;

    /// <summary>Puts text on the system clipboard; windows without one ignore it.</summary>
    void SetClipboardText(string text) { }

    /// <summary>Puts the window in or out of full screen; windows that cannot ignore it.</summary>
    void SetFullScreen(bool fullScreen) { }

    /// <summary>Whether the window fills the screen now (the player may have changed it outside the game); null where the window cannot say.</summary>
    bool? IsFullScreen => null;
}

/// <summary>
/// Draws a <see cref="RenderFrame"/>: the camera passes, then the frame's screen list and the overlay
/// through <see cref="Ui"/>. One backend owns every GPU copy (meshes, textures, fonts) for both.
/// </summary>
public interface IRenderBackend : IDisposable
{
    void Render(RenderFrame frame);

    /// <summary>Rasterises UI draw lists (the screen items and the UI toolkit) with this backend's resources.</summary>
    UI.IUiRenderer Ui { get; }

    /// <summary>What draws this backend's frames; known once its window exists (<see cref="RenderDevice.Unknown"/> where it cannot say).</summary>
    RenderDevice Device => RenderDevice.Unknown;
}

/// <summary>Fills the frame's input state.</summary>
public interface IInputBackend
{
    void Poll(InputState state);
}

/// <summary>A decoded sound: mono or stereo 16-bit PCM.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int frequency, int channels)
    {
        if (frequency <= 0 || channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int Frequency { get; }

    public int Channels { get; }

    public float Length => Samples.Length / (float)(Frequency * Channels);
}

/// <summary>Plays sounds.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a clip; the id stops it later.</summary>
    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    int Play(SoundClip clip, float volume, bool loop);

    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    void Stop(int id);

    bool IsPlaying(int id);

    /// <summary>Called once a frame with the real time, so a backend can retire finished sounds.</summary>
    void Update(double realNow);
}

/// <summary>No window: a fixed size, always focused, never closing, no screenshots; a clipboard in memory.</summary>
public sealed class NullWindow : IWindowBackend
{
    public NullWindow(Vector2 size) => Size = size;

    public Vector2 Size { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool CloseRequested => false;

    public bool SaveScreenshot(string path) => false;

    /// <summary>What was last put on this window's clipboard (tests may set it directly).</summary>
    public string? Clipboard { get; set; }

    public string? GetClipboardText() => Clipboard;

    public void SetClipboardText(string text) => Clipboard = text;

    /// <summary>Whether the window was last put in full screen (tests may set it, as a player's own switch would).</summary>
    public bool FullScreen { get; set; }

    public void SetFullScreen(bool fullScreen) => FullScreen = fullScreen;

    public bool? IsFullScreen => FullScreen;

    public void Dispose() { }
}

/// <summary>
/// Rasterises nothing; counts frames and draws so tests can see what would be drawn, and keeps the
/// same books as a window backend on which meshes and textures hold a GPU copy, so release can be tested headless.
/// </summary>
public sealed class NullRenderer : IRenderBackend
{
    private readonly FrameDraws _lastMeshes = new();

    /// <param name="device">The device this renderer reports, as a window's would (unknown by default).</param>
    public NullRenderer(RenderDevice? device = null)
    {
        Device = device ?? RenderDevice.Unknown;
        Meshes = new GpuResidency<Mesh, int>(m => (0, m.Positions.Length * 32L + m.Indices.Length * 2L), _ => { });
        Textures = new GpuResidency<Texture, int>(t => (0, Math.Max(1, t.Width) * (long)Math.Max(1, t.Height) * 4), _ => { });
        Ui = new UI.NullUiRenderer(Textures);
    }

    public RenderDevice Device { get; }

    public int Frames { get; private set; }

    /// <summary>Every mesh draw of the last frame, camera pass after camera pass.</summary>
    public IReadOnlyList<MeshDraw> LastMeshes => _lastMeshes;

    public int LastDrawCount { get; private set; }

    public int LastMeshCount { get; private set; }

    /// <summary>Commands in the last frame's screen list (screen text and images).</summary>
    public int LastScreenCount { get; private set; }

    /// <summary>Meshes that would hold a GPU copy now.</summary>
    public GpuResidency<Mesh, int> Meshes { get; }

    /// <summary>Textures that would hold a GPU copy now (drawn by meshes or by UI lists).</summary>
    public GpuResidency<Texture, int> Textures { get; }

    public UI.IUiRenderer Ui { get; }

    public void Render(RenderFrame frame)
    {
        Meshes.DrainReleases();
        Textures.DrainReleases();
        Frames++;
        LastDrawCount = frame.DrawCount;
        LastScreenCount = frame.Screen.Commands.Count;
        LastMeshCount = LastDrawCount - LastScreenCount;
        _lastMeshes.Frame = frame;
        frame.Offscreen?.Invoke();
        foreach (var pass in frame.Passes)
        {
            if (pass.Target is { } target)
            {
                Textures.Get(target.Texture);
                if (pass.Clear) _cleared[target] = pass.Background;
            }
            // By reference: a draw is large, and a copy of each one per frame would show in frame times.
            // A run of draws of one mesh asks for its copy once, as a window's batch binds it once.
            Mesh? last = null;
            foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.Meshes))
            {
                if (!ReferenceEquals(d.Mesh, last))
                {
                    last = d.Mesh;
                    Meshes.Get(last);
                }
                if (d.Texture is { } t) Textures.Get(t);
            }
            frame.InPass?.Invoke(pass);
        }
        if (frame.Screen.Commands.Count > 0) Ui.Draw(frame.Screen);
        frame.Overlay?.Invoke();
        // Nothing is rasterised here: a texture reads back as its camera's background (clear before any camera drew it).
        foreach (var r in frame.Readbacks)
        {
            var t = r.Target;
            var px = new byte[t.Width * t.Height * 4];
            if (_cleared.TryGetValue(t, out var bg))
            {
                for (var i = 0; i < px.Length; i += 4)
                {
                    px[i] = bg.R8;
                    px[i + 1] = bg.G8;
                    px[i + 2] = bg.B8;
                    px[i + 3] = bg.A8;
                }
            }
            r.Complete(new Imaging.RgbaImage(t.Width, t.Height, px));
        }
    }

    private readonly Dictionary<RenderTexture, Color> _cleared = new(ReferenceEqualityComparer.Instance);

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();
    }
}

/// <summary>
/// The mesh draws of the frame a renderer last drew, pass after pass, read from the frame's own lists
/// (which stay as they are until the next frame is built) rather than copied out of them.
/// </summary>
internal sealed class FrameDraws : IReadOnlyList<MeshDraw>
{
    public RenderFrame? Frame { get; set; }

    public int Count
    {
        get
        {
            var n = 0;
            if (Frame is { } f)
                foreach (var p in f.Passes) n += p.Meshes.Count;
            return n;
        }
    }

    public MeshDraw this[int index]
    {
        get
        {
            if (Frame is { } f && index >= 0)
            {
                foreach (var p in f.Passes)
                {
                    if (index < p.Meshes.Count) return p.Meshes[index];
                    index -= p.Meshes.Count;
                }
            }
            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public IEnumerator<MeshDraw> GetEnumerator()
    {
        if (Frame is not { } f) yield break;
        foreach (var p in f.Passes)
            foreach (var d in p.Meshes) yield return d;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>No sound: a clip "plays" for its length of real time.</summary>
public sealed class NullAudio : IAudioBackend
{
    private readonly Dictionary<int, (double Until, bool Loop)> _playing = new();
    private double _now;
    private int _next;

    public int Play(SoundClip clip, float volume, bool loop)
    {
        var id = ++_next;
        _playing[id] = (_now + clip.Length, loop);
        return id;
    }

    public void Stop(int id) => _playing.Remove(id);

    public bool IsPlaying(int id) => _playing.TryGetValue(id, out var p) && (p.Loop || p.Until > _now);

    public void Update(double realNow)
    {
        _now = realNow;
        if (_playing.Count == 0) return;
        foreach (var (id, p) in _playing)
            if (!p.Loop && p.Until <= _now) _playing.Remove(id);
    }

    public void Dispose() { }
}
