/*
 * Publishes one chosen object in the shared-object registry of its host's run while the component
 * is enabled. Enabled and Disabled each ask Select for the object, so the key, the type and the
 * chosen field must stay the same in between for the removal to match. With an empty key neither
 * does anything.
 */
using System.Diagnostics.CodeAnalysis;
using Qel.Core.Assertions;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Registers an object under <see cref="sharedName"/> while enabled.</summary>
public sealed class SetSharedObject : Component
{
    public enum ObjectType
    {
        LocalGameObject = 0,
        LocalTransform = 1,
        GameObject = 2,
        Transform = 3,
        Component = 4,
        [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The design gives this name; the code that uses it across the game and its tests keeps it.")]
        Object = 5,
    }

    public string sharedName = "";
    public ObjectType type;
    public SceneObject? sharedGameObject;
    public Xform? sharedTransform;
    public Component? sharedComponent;
    public object? sharedObject;

    protected override void Enabled()
    {
        if (string.IsNullOrEmpty(sharedName)) return;
        var value = Select();
        if (EngineObjects.IsAlive(value)) SharedObjectManager.Of(Object.Host).SetSharedObject(sharedName, value);
    }

    protected override void Disabled()
    {
        if (string.IsNullOrEmpty(sharedName)) return;
        // No alive check here, unlike in Enabled: an object destroyed in the meantime must still
        // leave the list, or it would stay in front and hide live ones behind it.
        SharedObjectManager.Of(Object.Host).RemoveSharedObject(sharedName, Select());
    }

    private object? Select()
    {
        switch (type)
        {
            case ObjectType.LocalGameObject: return Object;
            case ObjectType.LocalTransform: return Object.Xform;
            case ObjectType.GameObject: return sharedGameObject;
            case ObjectType.Transform: return sharedTransform;
            case ObjectType.Component: return sharedComponent;
            case ObjectType.Object: return sharedObject;
            default:
                Assert.Unimplemented();
                return null;
        }
    }
}
