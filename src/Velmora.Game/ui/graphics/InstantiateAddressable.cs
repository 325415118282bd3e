using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Rendering;

/// <summary>
/// A placeholder that, when its scene starts, creates an asset-loaded object in its own place (same
/// world position and rotation, same parent) and then removes itself. A load that yields nothing
/// leaves the placeholder where it is and raises nothing.
/// </summary>
public sealed class InstantiateAddressable : Component
{
    public AssetReference? template;

    /// <summary>Gives the new object this placeholder's local scale instead of the template's own.</summary>
    public bool useSpawnerScale;

    private Action<SceneObject>? _onInstantiated;

    /// <summary>Raised once with the object made.</summary>
    public event Action<SceneObject>? onInstantiated
    {
        add => _onInstantiated += value;
        remove => _onInstantiated -= value;
    }

    protected override void Started()
    {
        if (template == null) return;
        // Under the same parent, the placeholder's local pose is its world pose there.
        AddressableHelpers.Of(Object.Host).InstantiateAsync(template, Xform.LocalPosition, Xform.LocalRotation, Xform.Parent, Arrived);
    }

    private void Arrived(SceneObject? made)
    {
        if (!this.IsAlive() || made == null) return;
        if (useSpawnerScale) made.Xform.LocalScale = Xform.LocalScale;
        _onInstantiated?.Invoke(made);
        Object.Destroy();
    }

    protected override void Destroyed() => _onInstantiated = null;
}
