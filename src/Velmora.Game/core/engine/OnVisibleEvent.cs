using Velmora.Engine;

namespace Qel;

/// <summary>Raises <see cref="onVisibilityChanged"/> when the object's renderer enters or leaves every camera's view.</summary>
public sealed class OnVisibleEvent : Component, IVisibilityListener
{
    /// <summary>Subscribing and unsubscribing are safe from any thread.</summary>
    public event Action<bool>? onVisibilityChanged;

    protected override void Started()
    {
        // Visibility is reported only for objects with a renderer.
        GameObjectExtensions.GetOrAddComponent<MeshView>(Object);
    }

    public void BecameVisible() => onVisibilityChanged?.Invoke(true);

    public void BecameInvisible() => onVisibilityChanged?.Invoke(false);

    protected override void Destroyed() => onVisibilityChanged = null;
}
