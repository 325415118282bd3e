using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>Safe destruction, cheap lookups, per-renderer overrides, bounds, camera framing, hierarchy search and layers.</summary>
public static class RenderUtils
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public MaterialPropertyBlock? scratchPropertyBlock;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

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

    // Each renderer's own block. The engine draws "_Tint" (or "_Color"), "_Albedo" and "_MainTex_ST" (or "_BaseMap_ST")
    // from the renderer's overrides; every other property is kept here, with the renderer, for as
    // long as the renderer lives.
    private static readonly ConditionalWeakTable<MeshView, MaterialPropertyBlock> rendererBlocks = new();

    /// <summary>The one block every per-renderer override goes through, made on first use; main thread only.</summary>
    public static MaterialPropertyBlock ScratchPropertyBlock => ThisRun.scratchPropertyBlock ??= new MaterialPropertyBlock();

    /// <summary>The scratch block of <paramref name="host"/>'s run, made on first use; that host's main thread only.</summary>
    public static MaterialPropertyBlock ScratchPropertyBlockOf(GameHost host) => GameContext.For(host).Get<RunState>().scratchPropertyBlock ??= new MaterialPropertyBlock();

    /// <summary>Reads a renderer's own values into <paramref name="block"/> (emptied first).</summary>
    public static void GetPropertyBlock(MeshView renderer, MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(block);
        if (rendererBlocks.TryGetValue(renderer, out var own)) own.CopyTo(block);
        else block.Clear();
        // The drawn values are the renderer's overrides, which engine code may also set directly.
        var colorOnly = block.TryGetColor(ShaderProperty.Color, out _) && !block.TryGetColor(ShaderProperty.Tint, out _);
        block.Remove(colorOnly ? ShaderProperty.Color : ShaderProperty.Tint);
        block.Remove(ShaderProperty.Albedo);
        // Texture coordinates likewise: "_MainTex_ST", or "_BaseMap_ST" where a block names only that.
        var baseMapOnly = block.TryGetVector(ShaderProperty.BaseMapST, out _) && !block.TryGetVector(ShaderProperty.MainTexST, out _);
        var stName = baseMapOnly ? ShaderProperty.BaseMapST : ShaderProperty.MainTexST;
        block.Remove(stName);
        var o = renderer.Overrides;
        if (o.Tint is { } tint) block.SetColor(colorOnly ? ShaderProperty.Color : ShaderProperty.Tint, tint);
        if (o.Albedo is { } albedo) block.SetTexture(ShaderProperty.Albedo, albedo);
        if (o.TextureScaleOffset is { } st) block.SetVector(stName, st);
    }

    /// <summary>Makes <paramref name="block"/>'s values the renderer's own; its shared material stays as it is.</summary>
    public static void SetPropertyBlock(MeshView renderer, MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(block);
        // The project shader has one colour input: "_Tint", or "_Color" where a block names only that.
        renderer.Overrides.Tint = block.TryGetColor(ShaderProperty.Tint, out var tint) || block.TryGetColor(ShaderProperty.Color, out tint) ? tint : null;
        renderer.Overrides.Albedo = block.TryGetTexture(ShaderProperty.Albedo, out var albedo) ? albedo : null;
        renderer.Overrides.TextureScaleOffset = block.TryGetVector(ShaderProperty.MainTexST, out var st) || block.TryGetVector(ShaderProperty.BaseMapST, out st) ? st : null;
        block.CopyTo(rendererBlocks.GetOrCreateValue(renderer));
    }

    /// <summary>
    /// Sets the colour property <paramref name="nameID"/> of one live renderer through the shared
    /// scratch block (read, set, write back), leaving its other values and its shared material alone.
    /// </summary>
    public static void SetColor(MeshView? renderer, int nameID, Color value)
    {
        using var _ = new ProfileScope("RenderUtils.SetColor");
        if (!renderer.IsAlive()) return;
        var block = ScratchPropertyBlock;
        GetPropertyBlock(renderer!, block);
        block.SetColor(nameID, value);
        SetPropertyBlock(renderer!, block);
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

    /// <summary>
    /// A UI rectangle's extent in screen pixels (top-left origin, y down): its size times its lossy
    /// scale, placed about its pivot's screen position (x = position x − width × pivot x, y = position y
    /// − height × (1 − pivot y), the pivot's y counted from the bottom). Turns do not count: a turned
    /// rectangle keeps its own width and height, unlike the layout's screen bounds.
    /// </summary>
    public static global::Velmora.Engine.UI.UiBox RectTransformToScreenSpace(global::Velmora.Engine.UI.UiRect transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Corners on screen: bottom-left, top-left, top-right, bottom-right.
        var c = transform.WorldCorners;
        Vector2 across = c[3] - c[0], up = c[1] - c[0];
        var pivot = transform.Pivot;
        var position = c[0] + across * pivot.X + up * pivot.Y;
        var width = across.Length();
        var height = up.Length();
        return new global::Velmora.Engine.UI.UiBox(position.X - width * pivot.X, position.Y - height * (1 - pivot.Y), width, height);
    }

    /// <summary>A camera under <paramref name="parent"/> that draws only <paramref name="layer"/> into <paramref name="target"/> on a plain background (icons and pictures of one model).</summary>
    public static Camera TextureCamera(SceneObject parent, string name, RenderTexture target, int layer, Color background, float fov)
    {
        var camera = new SceneObject(name, parent).Add<Camera>();
        camera.Target = target;
        camera.Mask = 1 << layer;
        camera.Background = background;
        camera.Fov = fov;
        return camera;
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
