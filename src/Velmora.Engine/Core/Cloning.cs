using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Deep copies of object trees (templates). Each component is copied field by field; a field that
/// refers to an object, component or transform inside the copied tree is pointed at its copy, and
/// arrays and lists are copied (with the same remapping) so clones never share them. Hooks of the copy
/// run only once the whole tree is built.
/// </summary>
public static class Cloning
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> (null: scene root).</summary>
    /// <param name="keepWorld">Keep the template's world pose; otherwise its local pose is used under the new parent.</param>
    public static SceneObject Clone(SceneObject template, SceneObject? parent = null, bool keepWorld = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Source, Component Copy)>();
        var root = parent is null ? new SceneObject(template.Name) : new SceneObject(template.Name, parent);
        // Built while inactive so no hook sees a half-copied tree.
        root.SetActive(false);
        CopyTree(template, root, map, copies);
        foreach (var (_, copy) in copies) Remap(copy, map);

        var src = template.Xform;
        if (keepWorld)
        {
            root.Xform.Position = src.Position;
            root.Xform.Rotation = src.Rotation;
            root.Xform.LocalScale = src.LossyScale;
        }
        else
        {
            root.Xform.LocalPosition = src.LocalPosition;
            root.Xform.LocalRotation = src.LocalRotation;
            root.Xform.LocalScale = src.LocalScale;
        }
        root.SetActive(template.IsActive);
        return root;
    }

    /// <summary>Copies <paramref name="template"/> and places the copy at a world pose.</summary>
    public static SceneObject Clone(SceneObject template, SceneObject? parent, Vector3 position, Quaternion rotation)
    {
        var copy = Clone(template, parent);
        copy.Xform.Position = position;
        copy.Xform.Rotation = rotation;
        return copy;
    }

    private static void CopyTree(SceneObject source, SceneObject target, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        map[source] = target;
        map[source.Xform] = target.Xform;
        target.Tag = source.Tag;
        target.Layer = source.Layer;
        foreach (var c in source.Components)
        {
            if (c.State == LifeState.Destroyed) continue;
            var copy = c.ShallowCopy();
            target.AttachCopy(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        var xf = source.Xform;
        for (var i = 0; i < xf.ChildCount; i++)
        {
            var childSource = xf.Child(i).Object;
            var child = new SceneObject(childSource.Name, target);
            child.SetActive(childSource.IsActive);
            child.Xform.LocalPosition = childSource.Xform.LocalPosition;
            child.Xform.LocalRotation = childSource.Xform.LocalRotation;
            child.Xform.LocalScale = childSource.Xform.LocalScale;
            CopyTree(childSource, child, map, copies);
        }
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        for (var t = copy.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                var value = f.GetValue(copy);
                if (value is null) continue;
                var mapped = MapValue(value, map);
                if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
            }
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var mi)) copy.SetValue(mi, i);
                }
                return copy;
            case Array primitive:
                return primitive.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var fresh = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) fresh.Add(item is not null && map.TryGetValue(item, out var li) ? li : item);
                return fresh;
            default:
                return value;
        }
    }
}
