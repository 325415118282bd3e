using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel;

/// <summary>Component and layer helpers for scene objects.</summary>
public static class GameObjectExtensions
{
    /// <summary>The object's <typeparamref name="T"/>, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetOrAdd<T>();
    }

    /// <summary>Sets the named layer on the object and its whole subtree; an unknown name is logged and changes nothing.</summary>
    public static void SetLayerRecursive(this SceneObject go, string layerName)
    {
        var layer = Layers.IndexOf(layerName);
        if (layer < 0)
        {
            Log.Error("SetLayerRecursive: no layer is named " + layerName);
            return;
        }
        SetLayerRecursive(go, layer);
    }

    /// <summary>Sets the layer of the object, then of each child in order, depth first, inactive children included.</summary>
    public static void SetLayerRecursive(this SceneObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Layer = layer;
        var xf = go.Xform;
        for (var i = 0; i < xf.ChildCount; i++) SetLayerRecursive(xf.Child(i).Object, layer);
    }

    public static void SetLayerRecursive(this Xform origin, int layer)
    {
        ArgumentNullException.ThrowIfNull(origin);
        SetLayerRecursive(origin.Object, layer);
    }
}
