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

        public void OnActiveSceneChanged(Scene from, Scene to) => Forget();

        public void Forget()
        {
            s_generation++;
            s_cache.Clear();
            s_waiters.Clear();
            s_arrived.Clear();
        }

        // A download that finishes after the scene changed belongs to the forgotten cache: it is dropped.
        public void Arrived(int generation, string key, Sprite? sprite)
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
    }

    private GameContext? _context;

    // This picture's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private RunState OwnRun => (_context ??= GameContext.For(Object.Host)).Get<RunState>();

    // A picture path with no sprite yet (null) is a download under way.

    public UiImage? image;

    public SceneObject? spinner;

    public RemoteSpriteData? remoteSprite;

    public bool preserveAspect = true;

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
        if (OwnRun.s_arrived.Contains(key))
        {
            UseSprite(OwnRun.s_cache.GetValueOrDefault(key));
            return;
        }

        if (!OwnRun.s_waiters.TryGetValue(key, out var waiting))
        {
            OwnRun.s_waiters[key] = waiting = new List<RemoteSprite>();
        }

        if (!waiting.Contains(this))
        {
            waiting.Add(this);
        }

        if (OwnRun.s_cache.TryAdd(key, null))
        {
            var url = data.GetUrl();
            var run = OwnRun;
            var generation = run.s_generation;
            // Answers on the main thread, with none on failure.
            url.GetSpriteOrNoneOn(Object.Host, sprite => run.Arrived(generation, key, sprite), compress: true);
        }
    }

    protected override void Created()
    {
        image ??= Object.Get<UiImage>();
        var scenes = Object.Host.Scenes;
        if (scenes is not null && !ReferenceEquals(scenes, OwnRun.s_watched))
        {
            if (OwnRun.s_watched is not null)
            {
                OwnRun.s_watched.ActiveChanged -= OwnRun.OnActiveSceneChanged;
            }

            OwnRun.s_watched = scenes;
            scenes.ActiveChanged += OwnRun.OnActiveSceneChanged;
            OwnRun.Forget();
        }

        var scheduler = (_context ??= GameContext.For(Object.Host)).Scheduler;
        if (!scheduler.IsRunning)
        {
            scheduler.Reset();
        }
    }

    protected override void Started() => Show(remoteSprite);

    protected override void Destroyed()
    {
        if (Shown?.imageUrl is { } key && OwnRun.s_waiters.TryGetValue(key, out var waiting))
        {
            waiting.Remove(this);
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
