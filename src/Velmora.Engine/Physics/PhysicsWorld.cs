using System.Numerics;

namespace Velmora.Engine.Physics;

// The physics of one host, in four files:
//   PhysicsWorld.cs           shapes in and out of the broad phase, layer pairs, the fixed step
//   PhysicsWorld.Queries.cs   rays, sweeps, overlaps and penetration
//   PhysicsWorld.Bodies.cs    dynamic spheres: integration, sweeps against scenery, contacts
//   PhysicsWorld.Contacts.cs  trigger and collision pairs, enter/stay/exit callbacks
// Geometry/ holds the exact piece-level maths the queries are built on.

/// <summary>
/// Every enabled shape of a host in one dynamic tree, the queries against them, and the fixed step
/// that moves dynamic bodies and reports triggers and collisions. Shapes follow their objects: a shape
/// is placed again (and its tree leaf moved) only after its object has moved or it was edited. All
/// answers are ordered by distance and then by shape, so they never depend on the tree's layout.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Leaves of shapes that move every step are grown by this much, so small moves leave the tree alone.
    private const float MovingMargin = 0.1f;

    private readonly GameHost _host;
    private readonly AabbTree _tree = new();
    private readonly List<Shape?> _slots = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly uint[] _collides = new uint[Layers.Count];
    private int _nextId;
    private uint _seenTransforms;
    private bool _edited;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            Check.Finite(value, nameof(value));
            _gravity = value;
        }
    }

    private Vector3 _gravity = new(0, -9.81f, 0);

    /// <summary>Enabled shapes in the world.</summary>
    public int ShapeCount => _tree.Count;

    /// <summary>
    /// Stops (or, with false, restores) contacts between two layers: bodies and movers pass through
    /// each other and no trigger fires between them. Queries are not affected by themselves; pass
    /// <see cref="ContactMask"/> of a layer to ask as that layer would.
    /// </summary>
    public void IgnorePair(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA));
        if ((uint)layerB >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerB));
        if (ignore)
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
    }

    public bool IsPairIgnored(int layerA, int layerB) => (ContactMask(layerA) & (1 << layerB)) == 0;

    /// <summary>The layers a shape on <paramref name="layer"/> has contacts with.</summary>
    public int ContactMask(int layer)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer));
        return unchecked((int)_collides[layer]);
    }

    internal void Add(Shape s)
    {
        if (s.World == this && s.Slot >= 0 && s.Slot < _slots.Count && _slots[s.Slot] == s) return;
        // A copy of a shape that was in the world carries the original's bookkeeping: start afresh.
        if (s.World is not null) s.ForgetWorld();
        if (s.Id == 0) s.Id = ++_nextId;
        s.World = this;
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
            _slots[slot] = s;
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(s);
        }
        s.Slot = slot;
        s.Refresh();
        s.Proxy = _tree.Insert(s.WorldBox.Inflated(Margin(s)), slot);
        s.LeafPlacements = s.Placements;
        ShapeAdded(s);
    }

    internal void Remove(Shape s)
    {
        if (s.World != this) return;
        _tree.Remove(s.Proxy);
        _slots[s.Slot] = null;
        _freeSlots.Push(s.Slot);
        s.Proxy = -1;
        s.Slot = -1;
        s.World = null;
        ShapeRemoved(s);
    }

    internal void ShapeEdited(Shape s) => _edited = true;

    private void FitLeaf(Shape s)
    {
        if (s.LeafPlacements == s.Placements) return;
        s.LeafPlacements = s.Placements;
        _tree.Move(s.Proxy, s.WorldBox, Margin(s));
    }

    private static Vector3 Margin(Shape s) => new(s.MovesOften ? MovingMargin : 0);

    /// <summary>
    /// Brings every shape's tree leaf up to date with its object. Queries and the fixed step do this
    /// themselves; it costs one comparison when nothing has moved since the last time.
    /// </summary>
    public void SyncShapes()
    {
        var version = _host.World.TransformVersion;
        if (version == _seenTransforms && !_edited) return;
        _seenTransforms = version;
        _edited = false;
        for (var i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s is null) continue;
            s.Refresh();
            FitLeaf(s);
        }
        _tree.RebuildIfWorn();
    }

    /// <summary>One fixed step: bodies move, then trigger and collision callbacks run.</summary>
    internal void Step(float dt)
    {
        SyncShapes();
        StepBodies(dt);
        SyncShapes();
        FindPairs();
        Dispatch();
    }

    internal Shape? ShapeInSlot(int slot) => _slots[slot];
}
