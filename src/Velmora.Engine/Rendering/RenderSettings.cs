namespace Velmora.Engine;

/// <summary>
/// Host-wide drawing settings the game changes at run time: the share of the window's resolution the
/// 3D view is drawn at, the shadow distance, and named float values every shader may read (a world
/// height to clip at, say). The backend reads them each frame.
/// </summary>
public sealed class RenderSettings
{
    // Kept in a list (for the backend to walk without an enumerator) with an index by name.
    private readonly List<KeyValuePair<string, float>> _globals = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private float _renderScale = 1f;
    private float _shadowDistance = 50f;
    private int? _vSyncCount;

    /// <summary>
    /// Resolution of the 3D view as a share of the window's (0.5 draws it at half width and height and
    /// stretches it to fit); the UI is always drawn at full resolution. Above 0, at most 1.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set
        {
            if (!(value > 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "The render scale is above 0 and at most 1.");
            _renderScale = value;
        }
    }

    private float? _detailTolerance;

    /// <summary>
    /// How far, in pixels, a coarser level of detail's outline may stray from the finest one's before
    /// the finer level is drawn instead; the levels' sizes on screen were made for
    /// <see cref="DetailLevels.PixelTolerance"/>, and a tolerance twice that draws each level at half
    /// the size. Null (the default) takes the drawing device's own
    /// (<see cref="DetailLevels.ToleranceFor"/>).
    /// </summary>
    public float? DetailTolerance
    {
        get => _detailTolerance;
        set
        {
            if (value is { } v && !(v > 0 && float.IsFinite(v))) throw new ArgumentOutOfRangeException(nameof(value), value, "A detail tolerance is a finite number of pixels above 0.");
            _detailTolerance = value;
        }
    }

    /// <summary>
    /// How far from the camera shadows reach. Kept for the code that sets and restores it; this engine
    /// draws no shadows, so nothing else reads it.
    /// </summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A shadow distance is finite and 0 or more.");
            _shadowDistance = value;
        }
    }

    /// <summary>
    /// Frames a second the window aims for; 0 or less draws as fast as it can; null keeps what the
    /// window started with.
    /// </summary>
    public int? TargetFrameRate { get; set; }

    /// <summary>
    /// Frames a second while the window is hidden, minimised or without the focus: the game keeps
    /// running (its service calls, its music, a page's answer) at a few frames a second instead of
    /// drawing what nobody looks at sixty times a second. 0 or less keeps <see cref="TargetFrameRate"/>.
    /// </summary>
    public int BackgroundFrameRate { get; set; } = 5;

    /// <summary>
    /// Frames a second, at most, while a web page covers the whole window (a minigame shown full
    /// screen) and no new frame of it comes: nothing of the game's own picture shows, so it need not
    /// be drawn sixty times a second. Each new frame of the page still starts a frame at once, so a
    /// moving page shows as fast as it comes, and the frames between them (the game's own work, what
    /// it lays over the page) come at this pace. 0 or less keeps <see cref="TargetFrameRate"/>.
    /// </summary>
    public int CoveredFrameRate { get; set; } = 15;

    /// <summary>
    /// Screen refreshes to wait between frames: 0 presents at once (paced by
    /// <see cref="TargetFrameRate"/> only), 1 or more waits for the display's refresh; null keeps what
    /// the window started with.
    /// </summary>
    public int? VSyncCount
    {
        get => _vSyncCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A vertical sync count is 0 or more.");
            _vSyncCount = value;
        }
    }

    /// <summary>Sets a float that every shader declaring a uniform of this name receives.</summary>
    public void SetGlobalFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A shader value must be finite.");
        if (_index.TryGetValue(name, out var i))
        {
            _globals[i] = new(name, value);
            return;
        }
        _index[name] = _globals.Count;
        _globals.Add(new(name, value));
    }

    /// <summary>The global float of this name, or <paramref name="fallback"/> when none was set.</summary>
    public float GetGlobalFloat(string name, float fallback = 0f) => _index.TryGetValue(name, out var i) ? _globals[i].Value : fallback;

    /// <summary>Every global float set so far, in the order first set.</summary>
    public ReadOnlySpan<KeyValuePair<string, float>> GlobalFloats => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_globals);
}
