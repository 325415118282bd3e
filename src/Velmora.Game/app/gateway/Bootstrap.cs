/*
 * Boots the game as a coroutine begun when the component starts: the platform check settles which
 * asset list and scene apply, then each asset must report back before the next is requested, so
 * list order is creation order.
 */
using System.Collections;
using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Bootstrap;

/// <summary>
/// In the first scene: instantiates the application's lasting objects one by one, then loads the
/// first scene. Per-platform replacements apply only on phones and web builds, so the desktop uses
/// its own list.
/// </summary>
public sealed class Bootstrap : Component
{
    public sealed class PlatformOverrides
    {
        public bool enableOverride { get; set; }
        public List<AssetReference> instantiateAssets { get; set; } = new();
        public VelmoraScene sceneToLoad { get; set; } = VelmoraScene.None;
    }

    public List<AssetReference> instantiateAssets { get; set; } = new();
    public VelmoraScene sceneToLoad { get; set; } = VelmoraScene.None;
    public PlatformOverrides iOSOverrides { get; set; } = new();
    public PlatformOverrides androidOverrides { get; set; } = new();
    public PlatformOverrides webGLOverrides { get; set; } = new();

    /// <summary>
    /// Null means the component's own list and scene apply: on desktop, or where the platform's
    /// override is switched off.
    /// </summary>
    public PlatformOverrides? GetCurrentOverrides()
    {
        if (OperatingSystem.IsIOS()) return iOSOverrides.enableOverride ? iOSOverrides : null;
        if (OperatingSystem.IsAndroid()) return androidOverrides.enableOverride ? androidOverrides : null;
        if (OperatingSystem.IsBrowser()) return webGLOverrides.enableOverride ? webGLOverrides : null;
        return null;
    }

    protected override void Started() => Run(Boot());

    private IEnumerator Boot()
    {
        var overrides = GetCurrentOverrides();
        // An enabled override replaces the list whole; if its list is empty, nothing is
        // instantiated.
        var assets = overrides?.instantiateAssets ?? instantiateAssets;
        // Iterates a copy, since the list could change while the routine is suspended between
        // assets.
        foreach (var asset in assets.ToList())
        {
            // Declared per pass, so a callback sets only its own asset's flag.
            var done = false;
            AddressableHelpers.Of(Object.Host).InstantiateAsync(asset, Xform.Parent, _ => done = true);
            yield return Wait.Until(() => done);
        }
        // An enabled override left at None loads no scene; it doesn't fall back to the
        // component's.
        var scene = overrides?.sceneToLoad ?? sceneToLoad;
        if (scene != VelmoraScene.None) LoadingManager.Of(Object.Host).LoadSceneAsync(scene, null);
    }
}
