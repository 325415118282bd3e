using System.Numerics;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Load, instantiate, release and destroy through the asset service (each run's loads are its
/// <see cref="AssetLoads"/>) with one rule: a given callback
/// is called exactly once, with the asset or with null. Handles are never released on the caller's
/// behalf. Main thread only.
/// </summary>
public static class AddressableHelpers
{
    // The asking thread's run's loads, behind the static members for code without a host.
    private static AssetLoads ThisRun => In(GameContext.Current);

    /// <summary>The loads of <paramref name="host"/>'s run: the way code that has a host loads and instantiates.</summary>
    public static AssetLoads Of(GameHost host) => In(GameContext.For(host));

    private static AssetLoads In(GameContext run) => run.Get<AssetLoads>().Bind(run);

    /// <summary>Delays every completion by 5 to 9 seconds of unscaled time (for trying slow loads by hand).</summary>
    public static bool DebugDelayCallbacks => ThisRun.DebugDelayCallbacks;

    /// <summary>Logs every load and instantiation before it starts.</summary>
    public static bool cVERBOSE_LOGGING => ThisRun.VerboseLogging;

    public static bool IsReferenceValid<T>(T? reference) where T : AssetReference => reference != null && reference.RuntimeKeyIsValid();

    public static AsyncOperationHandle<T> LoadAsync<T>(AssetReference? reference, Action<T?>? callback) where T : class => ThisRun.LoadAsync(reference, callback);

    /// <summary>Instantiates a template under <paramref name="parent"/> at a local position and rotation.</summary>
    public static AsyncOperationHandle<SceneObject> InstantiateAsync(AssetReference? reference, Vector3 localPosition, Quaternion localRotation, Xform? parent, Action<SceneObject?>? callback) =>
        ThisRun.InstantiateAsync(reference, localPosition, localRotation, parent, callback);

    /// <summary>Instantiates a template under <paramref name="parent"/>, placed in the parent's local space.</summary>
    public static AsyncOperationHandle<SceneObject> InstantiateAsync(AssetReference? reference, Xform? parent, Action<SceneObject?>? callback) =>
        ThisRun.InstantiateAsync(reference, parent, callback);

    /// <summary>Releases a valid handle; an invalid one is ignored.</summary>
    public static void Release<T>(AsyncOperationHandle<T>? handle) where T : class
    {
        if (handle == null || !handle.IsValid()) return;
        handle.ReleaseCore();
    }

    /// <summary>Releases an instance the asset service made, else destroys it as an ordinary object.</summary>
    public static void DestroyInstance(SceneObject? instance)
    {
        if (!instance.IsAlive()) return;
        if (!Assets.ReleaseClone(instance)) RenderUtils.Destroy(instance);
    }

    /// <summary>As <see cref="DestroyInstance(SceneObject?)"/>, clearing the caller's reference when it was destroyed as an ordinary object.</summary>
    public static void DestroyInstance(ref SceneObject? instance)
    {
        if (!instance.IsAlive()) return;
        if (!Assets.ReleaseClone(instance)) RenderUtils.Destroy(ref instance);
    }
}
