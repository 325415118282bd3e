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
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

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
        if (ThisRun.s_arrived.Contains(key))
        {
            UseSprite(ThisRun.s_cache.GetValueOrDefault(key));
            return;
        }

        if (!ThisRun.s_waiters.TryGetValue(key, out var waiting))
        {
            ThisRun.s_waiters[key] = waiting = new List<RemoteSprite>();
        }

        if (!waiting.Contains(this))
        {
            waiting.Add(this);
        }

        if (ThisRun.s_cache.TryAdd(key, null))
        {
            var url = data.GetUrl();
            var generation = ThisRun.s_generation;
            // Answers on the main thread, with none on failure.
            url.GetSpriteOrNone(sprite => Arrived(generation, key, sprite), compress: true);
        }
    }

    protected override void Created()
    {
        image ??= Object.Get<UiImage>();
        var scenes = Object.Host.Scenes;
        if (scenes is not null && !ReferenceEquals(scenes, ThisRun.s_watched))
        {
            if (ThisRun.s_watched is not null)
            {
                ThisRun.s_watched.ActiveChanged -= OnActiveSceneChanged;
            }

            ThisRun.s_watched = scenes;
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
        if (Shown?.imageUrl is { } key && ThisRun.s_waiters.TryGetValue(key, out var waiting))
        {
            waiting.Remove(this);
        }
    }

    private static void OnActiveSceneChanged(Scene from, Scene to) => Forget();

    private static void Forget()
    {
        ThisRun.s_generation++;
        ThisRun.s_cache.Clear();
        ThisRun.s_waiters.Clear();
        ThisRun.s_arrived.Clear();
    }

    // A download that finishes after the scene changed belongs to the forgotten cache: it is dropped.
    private static void Arrived(int generation, string key, Sprite? sprite)
    {
        if (generation != ThisRun.s_generation || !ThisRun.s_cache.ContainsKey(key) || ThisRun.s_arrived.Contains(key))
        {
            return;
        }

        ThisRun.s_cache[key] = sprite;
        ThisRun.s_arrived.Add(key);
        if (!ThisRun.s_waiters.Remove(key, out var waiting))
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
