using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>
/// An image that shows a picture from the game's content storage, with a spinner while it loads.
/// Every component waiting for the same picture shares one download; pictures are kept until the
/// active scene changes. A picture that cannot be had shows as an empty image, spinner gone.
/// </summary>
public sealed class RemoteSprite : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public readonly Dictionary<string, Sprite?> s_cache = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<RemoteSprite>> s_waiters = new(StringComparer.Ordinal);
        public readonly HashSet<string> s_arrived = new(StringComparer.Ordinal);
        public SceneManager? s_watched;
        public int s_generation;
        public Action<string, Action<Sprite?>> Download = (url, done) => url.GetSpriteOrNone(done, compress: true);
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    // A picture path with no sprite yet (null) is a download under way.
    private static Dictionary<string, Sprite?> s_cache => ThisRun.s_cache;
    private static Dictionary<string, List<RemoteSprite>> s_waiters => ThisRun.s_waiters;
    private static HashSet<string> s_arrived => ThisRun.s_arrived;
    private static SceneManager? s_watched
    {
        get => ThisRun.s_watched;
        set => ThisRun.s_watched = value;
    }
    private static int s_generation
    {
        get => ThisRun.s_generation;
        set => ThisRun.s_generation = value;
    }

    public UiImage? image;

    public SceneObject? spinner;

    public RemoteSpriteData? remoteSprite;

    public bool preserveAspect = true;

    /// <summary>Downloads a picture and always answers on the main thread, with none on failure (tests give their own).</summary>
    public static Action<string, Action<Sprite?>> Download
    {
        get => ThisRun.Download;
        set => ThisRun.Download = value;
    }

    /// <summary>The data being shown.</summary>
    public RemoteSpriteData? Shown { get; private set; }

    public void Show(RemoteSpriteData? data)
    {
        if (data is null || string.IsNullOrEmpty(data.imageUrl))
        {
            return;
        }

        spinner?.SetActive(true);
        image?.Object.SetActive(false);
        Shown = data;
        var key = data.imageUrl;
        if (s_arrived.Contains(key))
        {
            UseSprite(s_cache.GetValueOrDefault(key));
            return;
        }

        if (!s_waiters.TryGetValue(key, out var waiting))
        {
            s_waiters[key] = waiting = new List<RemoteSprite>();
        }

        if (!waiting.Contains(this))
        {
            waiting.Add(this);
        }

        if (s_cache.TryAdd(key, null))
        {
            var url = data.GetUrl();
            var generation = s_generation;
            Download(url, sprite => Arrived(generation, key, sprite));
        }
    }

    protected override void Created()
    {
        image ??= Object.Get<UiImage>();
        var scenes = EngineContext.Current?.Scenes;
        if (scenes is not null && !ReferenceEquals(scenes, s_watched))
        {
            if (s_watched is not null)
            {
                s_watched.ActiveChanged -= OnActiveSceneChanged;
            }

            s_watched = scenes;
            scenes.ActiveChanged += OnActiveSceneChanged;
            Forget();
        }

        if (!VornThread.IsInitialized)
        {
            VornThread.InitVornThread();
        }
    }

    protected override void Started() => Show(remoteSprite);

    protected override void Destroyed()
    {
        if (Shown?.imageUrl is { } key && s_waiters.TryGetValue(key, out var waiting))
        {
            waiting.Remove(this);
        }
    }

    private static void OnActiveSceneChanged(Scene from, Scene to) => Forget();

    private static void Forget()
    {
        s_generation++;
        s_cache.Clear();
        s_waiters.Clear();
        s_arrived.Clear();
    }

    // A download that finishes after the scene changed belongs to the forgotten cache: it is dropped.
    private static void Arrived(int generation, string key, Sprite? sprite)
    {
        if (generation != s_generation || !s_cache.ContainsKey(key) || s_arrived.Contains(key))
        {
            return;
        }

        s_cache[key] = sprite;
        s_arrived.Add(key);
        if (!s_waiters.Remove(key, out var waiting))
        {
            return;
        }

        foreach (var w in waiting)
        {
            if (w.IsAlive() && w.Shown?.imageUrl == key)
            {
                w.UseSprite(sprite);
            }
        }
    }

    private void UseSprite(Sprite? sprite)
    {
        if (!this.IsAlive())
        {
            return;
        }

        if (image.IsAlive())
        {
            image!.Sprite = sprite;
            image.KeepAspect = preserveAspect;
            image.Object.SetActive(true);
        }

        spinner?.SetActive(false);
    }
}
