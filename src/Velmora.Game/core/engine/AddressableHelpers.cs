using System.Numerics;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Load, instantiate, release and destroy through the asset service with one rule: a given callback
/// is called exactly once, with the asset or with null. Handles are never released on the caller's
/// behalf. Main thread only.
/// </summary>
public static class AddressableHelpers
{
    private static DeveloperSwitches Switches => GameContext.Current.Get<DeveloperSwitches>();

    /// <summary>Delays every completion by 5 to 9 seconds of unscaled time (for trying slow loads by hand).</summary>
    public static bool DebugDelayCallbacks => Switches.DelayAssetCallbacks;

    /// <summary>Logs every load and instantiation before it starts.</summary>
    public static bool cVERBOSE_LOGGING => Switches.VerboseAssetLogging;

    public static bool IsReferenceValid<T>(T? reference) where T : AssetReference => reference != null && reference.RuntimeKeyIsValid();

    public static AsyncOperationHandle<T> LoadAsync<T>(AssetReference? reference, Action<T?>? callback) where T : class
    {
        if (reference == null || !reference.RuntimeKeyIsValid())
        {
            callback?.Invoke(null);
            return AsyncOperationHandle<T>.Empty;
        }
        if (cVERBOSE_LOGGING) Log.Info("LoadAsync " + typeof(T).Name + " " + reference);
        var load = Assets.Load<T>(reference.RuntimeKey);
        var handle = AsyncOperationHandle<T>.ForLoad(load);
        load.Arrived += h =>
        {
            if (h.State == AssetState.Loaded) handle.Succeed(h.Asset!);
            else handle.Fail(h.Error);
            OnHandleCompleted(handle, reference, callback);
        };
        return handle;
    }

    /// <summary>Instantiates a template under <paramref name="parent"/> at a local position and rotation.</summary>
    public static AsyncOperationHandle<SceneObject> InstantiateAsync(AssetReference? reference, Vector3 localPosition, Quaternion localRotation, Xform? parent, Action<SceneObject?>? callback) =>
        Instantiate(reference, parent, callback, localPosition, localRotation);

    /// <summary>Instantiates a template under <paramref name="parent"/>, placed in the parent's local space.</summary>
    public static AsyncOperationHandle<SceneObject> InstantiateAsync(AssetReference? reference, Xform? parent, Action<SceneObject?>? callback) =>
        Instantiate(reference, parent, callback, null, null);

    private static AsyncOperationHandle<SceneObject> Instantiate(AssetReference? reference, Xform? parent, Action<SceneObject?>? callback, Vector3? position, Quaternion? rotation)
    {
        if (reference == null || !reference.RuntimeKeyIsValid())
        {
            Log.Warning("AddressableHelpers: cannot load a null scene-object reference");
            callback?.Invoke(null);
            return AsyncOperationHandle<SceneObject>.Empty;
        }
        if (cVERBOSE_LOGGING) Log.Info("InstantiateAsync " + reference);
        var handle = AsyncOperationHandle<SceneObject>.ForInstance();
        if (parent != null && !parent.IsAlive())
        {
            handle.Fail("The parent was destroyed.");
        }
        else
        {
            var instance = Assets.Clone(reference.RuntimeKey, parent?.Object);
            if (instance == null)
            {
                handle.Fail($"No template has the address \"{reference.RuntimeKey}\".");
            }
            else
            {
                if (position is { } p) instance.Xform.LocalPosition = p;
                if (rotation is { } r) instance.Xform.LocalRotation = r;
                handle.Succeed(instance, instance);
            }
        }
        OnHandleCompleted(handle, reference, callback);
        return handle;
    }

    private static void OnHandleCompleted<T>(AsyncOperationHandle<T> handle, AssetReference reference, Action<T?>? callback) where T : class
    {
        if (DebugDelayCallbacks)
        {
            VornThread.ExecuteUnscaledTimeDelayedUpdate(() => Complete(handle, reference, callback), Random.Shared.Next(5, 10));
            return;
        }
        Complete(handle, reference, callback);
    }

    private static void Complete<T>(AsyncOperationHandle<T> handle, AssetReference reference, Action<T?>? callback) where T : class
    {
        if (!handle.IsValid())
        {
            callback?.Invoke(null);
            return;
        }
        if (handle.Status == AsyncOperationStatus.Succeeded)
        {
            callback?.Invoke(handle.Result);
            return;
        }
        Log.Error("Failed to load " + reference + " " + handle.Status + (handle.Error != null ? ": " + handle.Error : ""));
        callback?.Invoke(null);
    }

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
