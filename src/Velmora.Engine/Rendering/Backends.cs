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
}

/// <summary>Draws a <see cref="RenderFrame"/>.</summary>
public interface IRenderBackend : IDisposable
{
    void Render(RenderFrame frame);

    /// <summary>Pixel size of a line of text at a font size.</summary>
    Vector2 MeasureText(string text, float size);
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

    public void Dispose() { }
}

/// <summary>Rasterises nothing; counts frames and draws so tests can see what would be drawn.</summary>
public sealed class NullRenderer : IRenderBackend
{
    private readonly List<MeshDraw> _lastMeshes = new();

    public int Frames { get; private set; }

    /// <summary>Every mesh draw of the last frame, camera pass after camera pass.</summary>
    public IReadOnlyList<MeshDraw> LastMeshes => _lastMeshes;

    public int LastDrawCount { get; private set; }

    public int LastMeshCount { get; private set; }

    public int LastScreenCount { get; private set; }

    public void Render(RenderFrame frame)
    {
        Frames++;
        LastDrawCount = frame.DrawCount;
        LastScreenCount = frame.Screen.Count;
        LastMeshCount = LastDrawCount - LastScreenCount;
        _lastMeshes.Clear();
        frame.Offscreen?.Invoke();
        foreach (var pass in frame.Passes)
        {
            _lastMeshes.AddRange(pass.Meshes);
            frame.InPass?.Invoke(pass);
        }
        frame.Overlay?.Invoke();
    }

    /// <summary>A fixed-advance estimate (half the size per character); the window measures the real font.</summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void Dispose() { }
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
