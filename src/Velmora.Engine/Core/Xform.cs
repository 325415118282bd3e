using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/>, local to its parent, plus the children.
/// Axes: +X right, +Y up, +Z forward. World values are cached and rebuilt only after a change above.
/// </summary>
public sealed class Xform
{
    // Most objects never have children, so the list comes with the first one; the fields a move
    // touches (pose, flags, the graph's version) sit in this object alone.
    private List<Xform>? _children;
    private Xform? _parent;
    private readonly World _graph;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    // The world rotation is worked out when asked for, not with every matrix (drawing needs only the matrix).
    private bool _rotationDirty = true;

    internal Xform(SceneObject owner)
    {
        Object = owner;
        _graph = owner.World;
    }

    /// <summary>Counts changes to the world pose, so caches of it (collision shapes) know when to rebuild.</summary>
    internal uint Version { get; private set; }

    [SuppressMessage("Naming", "CA1720:Identifiers should not contain type names", Justification = "The engine's design gives this name; scene code across the game reaches it by this name.")]
    public SceneObject Object { get; }

    public Xform? Parent => _parent;

    public int ChildCount => _children?.Count ?? 0;

    public Xform Child(int index) => _children is { } c ? c[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The children as they are now, for walks that run hooks on them.</summary>
    internal Snapshot<Xform> ChildSnapshot() => _children is { } c ? new(c) : default;

    /// <summary>Position among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? Object.Scene.IndexOfRoot(Object) : _parent._children!.IndexOf(this);
        set
        {
            if (_parent is null)
            {
                Object.Scene.MoveRoot(Object, value);
                return;
            }
            var list = _parent._children!;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEuler
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>
    /// Scale, then rotation, then translation (row vectors), built in place: the rotation's rows
    /// scaled by the scale and the position as the last row, which is what multiplying the three
    /// matrices gives, without the two full 4x4 products.
    /// </summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Whole rows at a time, so the matrix stays in vector registers (the rotation rows end in 0).
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.X *= s.X;
            m.Y *= s.Y;
            m.Z *= s.Z;
            m.W = new Vector4(_localPosition, 1f);
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>The world matrix in place, brought up to date, for the engine's per-frame walks (no copy out).</summary>
    internal ref readonly Matrix4x4 WorldMatrixRef
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_dirty) Rebuild();
            return ref _world;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, Invert(_parent.WorldMatrix));
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_rotationDirty)
            {
                _worldRotation = _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 Euler
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, Invert(WorldMatrix));

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null) => Rotation = Rotations.LookRotation(target - Position, up ?? Vector3.UnitY);

    public void Rotate(Vector3 axis, float degrees)
    {
        // Most turns are about a unit axis (up, say), which needs no square root to normalise.
        var lengthSquared = axis.LengthSquared();
        if (lengthSquared != 1f) axis /= MathF.Sqrt(lengthSquared);
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorld"/> the world pose stays; otherwise the local pose does.
    /// </summary>
    public void Reparent(Xform? parent, bool keepWorld = true)
    {
        Object.ThrowIfDestroyed();
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"\"{Object.Name}\" cannot become a child of its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent is null) Object.Scene.RemoveRoot(Object);
        else _parent._children!.Remove(this);

        _parent = null;
        if (parent is null)
        {
            Object.Scene.AddRoot(Object);
        }
        else
        {
            parent.Object.ThrowIfDestroyed();
            AttachTo(parent);
            if (parent.Object.Scene != Object.Scene) MoveToScene(parent.Object.Scene);
        }

        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, Invert(parent.WorldMatrix));
        }
        MarkDirty(force: true);
        var parentInTree = parent?.Object.IsActiveInTree ?? Object.Scene.IsLoaded;
        Object.RefreshTree(parentInTree);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Box/Symbol".</summary>
    public Xform? FindPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Xform? next = null;
            if (current._children is null) return null;
            foreach (var c in current._children)
            {
                if (c.Object.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void AttachTo(Xform parent)
    {
        _parent = parent;
        (parent._children ??= new()).Add(this);
        MarkDirty(force: true);
    }

    internal void DetachForDestroy()
    {
        if (_parent is null) Object.Scene.RemoveRoot(Object);
        else _parent._children!.Remove(this);
        _parent = null;
    }

    internal void MoveToScene(Scene scene)
    {
        Object.Scene = scene;
        if (_children is null) return;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    private void MarkDirty(bool force = false)
    {
        // A dirty node always has dirty descendants (for the matrix and the rotation alike), so a node
        // with both already dirty can stop here; that check inlines into the setters, the walk does not.
        if (_dirty && _rotationDirty && !force) return;
        MarkDirtyAndBelow();
    }

    private void MarkDirtyAndBelow()
    {
        _dirty = true;
        _rotationDirty = true;
        Version++;
        _graph.TransformVersion++;
        if (_children is not { } children) return;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (_dirty) Rebuild();
    }

    // Apart from the check, so the check inlines where the engine reads matrices in its per-frame walks.
    private void Rebuild()
    {
        _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrixRef;
        _dirty = false;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
