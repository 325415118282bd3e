using System.Numerics;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Safe destruction, cheap lookups, per-renderer overrides, bounds, camera framing, hierarchy search and layers.</summary>
public static class RenderUtils
{
    /// <summary>The object if alive, else null.</summary>
    public static T? NullCheck<T>(T? obj) where T : class => EngineObjects.IsAlive(obj) ? obj : null;

    /// <summary>The scene object of a live component, else null.</summary>
    public static SceneObject? SafeGameObject(Component? value) => value.IsAlive() ? value!.Object : null;

    /// <summary>The first component of type <typeparamref name="T"/> on the component's object, or null.</summary>
    public static T? GetComponentFast<T>(Component? component) where T : class
    {
        using var _ = new ProfileScope("RenderUtils.GetComponentFast");
        return component.IsAlive() ? FirstOf<T>(component!.Object) : null;
    }

    public static T? GetComponentFast<T>(SceneObject? gameObject) where T : class
    {
        using var _ = new ProfileScope("RenderUtils.GetComponentFast");
        return gameObject.IsAlive() ? FirstOf<T>(gameObject!) : null;
    }

    private static T? FirstOf<T>(SceneObject o) where T : class
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsAlive()) return t;
        return null;
    }

    /// <summary>Destroys a live object at the end of the frame and clears the caller's variable; a dead one is left alone.</summary>
    public static void Destroy<T>(ref T? obj) where T : class
    {
        using var _ = new ProfileScope("RenderUtils.Destroy");
        if (!DestroyCore(obj)) return;
        obj = null;
    }

    /// <summary>Destroys a live object at the end of the frame.</summary>
    public static void Destroy<T>(T? obj) where T : class
    {
        using var _ = new ProfileScope("RenderUtils.Destroy");
        DestroyCore(obj);
    }

    private static bool DestroyCore(object? obj)
    {
        if (!EngineObjects.IsAlive(obj)) return false;
        switch (obj)
        {
            case SceneObject o:
                o.Destroy();
                return true;
            case Component c:
                c.Destroy();
                return true;
            case Xform x:
                x.Object.Destroy();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Destroys every child's object; they stay in place until the end of the frame.</summary>
    public static void DestroyChildren(Xform? transform)
    {
        if (!transform.IsAlive()) return;
        for (var i = 0; i < transform!.ChildCount; i++) Destroy(transform.Child(i).Object);
    }

    /// <summary>Sets a colour override on one renderer, leaving its shared material alone.</summary>
    public static void SetColor(MeshView? renderer, int nameID, Color value)
    {
        using var _ = new ProfileScope("RenderUtils.SetColor");
        if (!renderer.IsAlive()) return;
        if (nameID == ShaderProperty.Tint || nameID == ShaderProperty.Color) renderer!.Overrides.Tint = value;
        else Log.Warning("RenderUtils.SetColor: the renderer has no colour property " + ShaderProperty.NameOf(nameID));
    }

    /// <summary>The union of the world bounds of every enabled renderer on the object and its active descendants.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No enabled renderer was found.</exception>
    public static Bounds GetBoundsWithChildren(SceneObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        using var scope = CollectionCache.AcquireListScoped<MeshView>();
        var renderers = scope.Value;
        gameObject.CollectInChildrenPublic(renderers);
        Bounds? result = null;
        foreach (var r in renderers)
        {
            if (!r.IsEnabled) continue;
            var b = r.WorldBounds;
            result = result is { } acc ? Bounds.FromMinMax(Vector3.Min(acc.Min, b.Min), Vector3.Max(acc.Max, b.Max)) : b;
        }
        return result ?? throw new ArgumentOutOfRangeException(nameof(gameObject), $"\"{gameObject.Name}\" has no enabled renderer.");
    }

    /// <summary>Moves the camera back along its forward axis so the bounds fill the view; its rotation is kept.</summary>
    public static void FocusCamera(Camera camera, Bounds bounds, float fitPercentage)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var fit = fitPercentage / 100f;
        var size = MathF.Max(bounds.Size.X * fit, MathF.Max(bounds.Size.Y * fit, bounds.Size.Z * fit));
        var distance = size / MathF.Sin(-camera.Fov * MathF.PI / 360f);
        camera.Xform.Position = bounds.Center + distance * camera.Xform.Forward;
    }

    public static void FocusCamera(Camera camera, SceneObject gameObject, float fitPercentage) =>
        FocusCamera(camera, GetBoundsWithChildren(gameObject), fitPercentage);

    /// <summary>Depth-first search below <paramref name="transform"/>: direct children by name first, then each child's subtree.</summary>
    public static Xform? FindTransformInChildren(Xform? transform, string name)
    {
        using var _ = new ProfileScope("RenderUtils.FindTransformInChildren");
        return FindCore(transform, name);
    }

    private static Xform? FindCore(Xform? transform, string name)
    {
        if (transform == null || transform.ChildCount == 0) return null;
        for (var i = 0; i < transform.ChildCount; i++)
            if (transform.Child(i).Object.Name == name) return transform.Child(i);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var hit = FindCore(transform.Child(i), name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The rectangle's box on screen in pixels (top-left origin), pivot and scaling applied by the layout.</summary>
    public static global::Velmora.Engine.UI.UiBox RectTransformToScreenSpace(global::Velmora.Engine.UI.UiRect transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.ScreenRect;
    }

    /// <summary>Sets the layer of a live object and all its descendants, inactive ones included.</summary>
    public static void SetLayer(SceneObject? target, int layer)
    {
        if (!target.IsAlive()) return;
        using var scope = CollectionCache.AcquireListScoped<SceneObject>();
        var list = scope.Value;
        Collect(target!, list);
        foreach (var o in list) o.Layer = layer;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var xf = o.Xform;
        for (var i = 0; i < xf.ChildCount; i++) Collect(xf.Child(i).Object, into);
    }

    // The engine's collector is internal; renderers are gathered the same way here.
    private static void CollectInChildrenPublic(this SceneObject o, List<MeshView> into)
    {
        if (!o.IsActiveInTree) return;
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is MeshView m && m.IsAlive()) into.Add(m);
        var xf = o.Xform;
        for (var i = 0; i < xf.ChildCount; i++) xf.Child(i).Object.CollectInChildrenPublic(into);
    }
}
