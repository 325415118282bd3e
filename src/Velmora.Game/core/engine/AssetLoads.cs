using System.Numerics;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// One run's loads and instantiations through the asset service, reached as
/// <c>AddressableHelpers.Of(host)</c>: a given callback is called exactly once, with the asset or with null.
/// </summary>
public sealed class AssetLoads
{
    private GameContext? _run;

    // Handed by the helpers that made it; loads with no run would have no switches nor clock to follow.
    private GameContext Run => _run ?? throw new InvalidOperationException("These asset loads were reached without their run.");

    internal AssetLoads Bind(GameContext run)
    {
        _run ??= run;
        return this;
    }

    private DeveloperSwitches Switches => Run.Get<DeveloperSwitches>();

    /// <summary>Delays every completion by 5 to 9 seconds of unscaled time (for trying slow loads by hand).</summary>
    public bool DebugDelayCallbacks => Switches.DelayAssetCallbacks;

    /// <summary>Logs every load and instantiation before it starts.</summary>
    public bool VerboseLogging => Switches.VerboseAssetLogging;

    public AsyncOperationHandle<T> LoadAsync<T>(AssetReference? reference, Action<T?>? callback) where T : class
    {
        if (reference == null || !reference.RuntimeKeyIsValid())
        {
            callback?.Invoke(null);
            return AsyncOperationHandle<T>.Empty;
        }
        if (VerboseLogging) Log.Info("LoadAsync " + typeof(T).Name + " " + reference);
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
    public AsyncOperationHandle<SceneObject> InstantiateAsync(AssetReference? reference, Vector3 localPosition, Quaternion localRotation, Xform? parent, Action<SceneObject?>? callback) =>
        Instantiate(reference, parent, callback, localPosition, localRotation);

    /// <summary>Instantiates a template under <paramref name="parent"/>, placed in the parent's local space.</summary>
    public AsyncOperationHandle<SceneObject> InstantiateAsync(AssetReference? reference, Xform? parent, Action<SceneObject?>? callback) =>
        Instantiate(reference, parent, callback, null, null);

    private AsyncOperationHandle<SceneObject> Instantiate(AssetReference? reference, Xform? parent, Action<SceneObject?>? callback, Vector3? position, Quaternion? rotation)
    {
        if (reference == null || !reference.RuntimeKeyIsValid())
        {
            Log.Warning("AddressableHelpers: cannot load a null scene-object reference");
            callback?.Invoke(null);
            return AsyncOperationHandle<SceneObject>.Empty;
        }
        if (VerboseLogging) Log.Info("InstantiateAsync " + reference);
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

    private void OnHandleCompleted<T>(AsyncOperationHandle<T> handle, AssetReference reference, Action<T?>? callback) where T : class
    {
        if (DebugDelayCallbacks)
        {
            Run.Scheduler.After(() => Complete(handle, reference, callback), Random.Shared.Next(5, 10), realTime: true);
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
}
