/*
 * Bridges the host's SharedObjectManager to four typed events, of which type selects one. Enabling
 * registers a listener under sharedName and calls Bind once directly; later calls come through
 * that registration until disabling removes it. Bind looks the object up afresh on each call, so
 * no reference to it is kept here.
 */
using System.Diagnostics.CodeAnalysis;
using Qel.Core.Assertions;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Hands the object under <see cref="sharedName"/> to the selected event now and whenever the front object changes.</summary>
public sealed class GetSharedObject : Component
{
    public enum ObjectType
    {
        GameObject = 0,
        Transform = 1,
        [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
        Object = 2,
        Camera = 3,
    }

    public string sharedName = "";
    public ObjectType type;
    public readonly VornEventGameObject bindActionGameObject = new();
    public readonly VornEventTransform bindActionTransform = new();
    public readonly VornEventObject bindActionObject = new();
    public readonly VornEventCamera bindActionCamera = new();

    /// <summary>
    /// Created once and kept, so that Disabled unregisters the very delegate Enabled registered;
    /// stays null until an enable finds a non-empty sharedName.
    /// </summary>
    private Action? _bind;

    protected override void Enabled()
    {
        if (string.IsNullOrEmpty(sharedName)) return;
        _bind ??= Bind;
        SharedObjectManager.Of(Object.Host).RegisterListener(sharedName, _bind);
        Bind();
    }

    protected override void Disabled()
    {
        // The name is read again here, so sharedName must still hold the value it had at
        // registration.
        if (_bind != null) SharedObjectManager.Of(Object.Host).UnregisterListener(sharedName, _bind);
    }

    private void Bind()
    {
        var shared = SharedObjectManager.Of(Object.Host);
        switch (type)
        {
            case ObjectType.GameObject:
                // With no listeners the lookup is skipped too; with type Camera, for example, only
                // bindActionCamera is considered.
                if (bindActionGameObject.ListenerCount > 0) bindActionGameObject.Invoke(shared.GetSharedObject<SceneObject>(sharedName));
                break;
            case ObjectType.Transform:
                if (bindActionTransform.ListenerCount > 0) bindActionTransform.Invoke(shared.GetSharedObject<Xform>(sharedName));
                break;
            case ObjectType.Object:
                if (bindActionObject.ListenerCount > 0) bindActionObject.Invoke(shared.GetSharedObject<object>(sharedName));
                break;
            case ObjectType.Camera:
                if (bindActionCamera.ListenerCount > 0) bindActionCamera.Invoke(shared.GetSharedObject<Camera>(sharedName));
                break;
            default:
                // Reached only by a value outside the four named ones, such as 4.
                Assert.Unimplemented();
                break;
        }
    }
}
