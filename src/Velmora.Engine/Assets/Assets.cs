/*
 * Forwards asset calls to the current host's service, looked up afresh on each call, so a handle
 * must be released while the host that loaded it is current.
 */
namespace Velmora.Engine;

/// <summary>The current host's <see cref="AssetService"/>.</summary>
public static class Assets
{
    private static AssetService S => EngineContext.Require().Assets;

    public static AssetHandle<T> Load<T>(string address) where T : class => S.Load<T>(address);

    public static void Release(AssetHandle? handle) => S.Release(handle);

    public static SceneObject? Clone(string address, SceneObject? parent = null) => S.Clone(address, parent);

    public static bool ReleaseClone(SceneObject? obj) => S.ReleaseClone(obj);
}
