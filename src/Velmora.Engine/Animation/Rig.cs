using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>One bone of a <see cref="Rig"/>: its name, its parent's name (null for a root) and its rest pose.</summary>
public readonly record struct BoneSpec(string Name, string? Parent, Vector3 LocalPosition, Quaternion? LocalRotation = null);

/// <summary>
/// A bone hierarchy of named scene objects under one root, built from <see cref="BoneSpec"/>s. Bones
/// are ordinary objects: parts can hang from them, clips pose them by name, skinned meshes bind to them.
/// </summary>
public sealed class Rig
{
    private readonly Dictionary<string, Xform> _bones = new(StringComparer.Ordinal);
    private readonly List<Xform> _order = new();

    private Rig(Xform root) => Root = root;

    /// <summary>The object the bones hang under (not itself a bone).</summary>
    public Xform Root { get; }

    /// <summary>Bones in the order they were given.</summary>
    public IReadOnlyList<Xform> Bones => _order;

    public Xform this[string name] => _bones.TryGetValue(name, out var x) ? x : throw new KeyNotFoundException($"The rig has no bone \"{name}\".");

    public bool TryGet(string name, out Xform bone) => _bones.TryGetValue(name, out bone!);

    /// <summary>
    /// Makes the bones under <paramref name="root"/>; each parent must come before its children.
    /// Duplicate names and unknown parents are refused.
    /// </summary>
    public static Rig Build(SceneObject root, IEnumerable<BoneSpec> bones)
    {
        ArgumentNullException.ThrowIfNull(root);
        var rig = new Rig(root.Xform);
        foreach (var b in bones)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(b.Name);
            if (rig._bones.ContainsKey(b.Name)) throw new ArgumentException($"The bone \"{b.Name}\" is given twice.");
            Xform parent = root.Xform;
            if (b.Parent is { } p && !rig._bones.TryGetValue(p, out parent!)) throw new ArgumentException($"The bone \"{b.Name}\" names the parent \"{p}\", which is not given before it.");
            var o = new SceneObject(b.Name);
            o.Xform.Reparent(parent, keepWorld: false);
            o.Xform.LocalPosition = b.LocalPosition;
            o.Xform.LocalRotation = b.LocalRotation ?? Quaternion.Identity;
            o.Layer = root.Layer;
            rig._bones[b.Name] = o.Xform;
            rig._order.Add(o.Xform);
        }
        return rig;
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="under"/>, depth first; null when none.</summary>
    public static Xform? FindBone(Xform under, string name)
    {
        for (var i = 0; i < under.ChildCount; i++)
        {
            var c = under.Child(i);
            if (c.Object.Name == name) return c;
            if (FindBone(c, name) is { } deeper) return deeper;
        }
        return null;
    }
}
