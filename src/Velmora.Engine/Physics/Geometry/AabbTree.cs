using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Velmora.Engine.Physics;

/// <summary>Receives the items whose boxes a query box overlaps; returning false ends the query.</summary>
internal interface ITreeVisitor
{
    bool Visit(int item);
}

/// <summary>Receives the items whose boxes a ray passes; returns the ray's new length (shorter for nearest-hit queries).</summary>
internal interface IRayVisitor
{
    float Visit(int item, float maxT);
}

/// <summary>
/// A dynamic bounding-volume tree: leaves hold an item's box (grown by a margin so small moves need no
/// update), inner nodes the union of their children. Inserts pick the sibling of least added area and
/// the tree is kept height-balanced by rotations, so queries stay logarithmic whatever the insertion order.
/// Visitors are structs passed by reference and the traversal stack lives on the call stack, so queries
/// allocate nothing and may nest.
/// </summary>
internal sealed class AabbTree
{
    private const int Null = -1;
    private const int StackSize = 128;

    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free = Null;
    private int _next;

    public int Count { get; private set; }

    // Leaves inserted one at a time since the tree was last built whole (moves, small with their margins, do not count). Inserting one leaf at a time
    // suits a few moving things; a scene's worth inserted at once, above all with one box as wide as
    // the ground among them, leaves wide boxes deep in the tree that every ray then enters.
    private int _placed;
    private int[] _buildLeaves = [];
    private float[] _buildCost = [];

    /// <summary>Height of the root (0 for one leaf, -1 when empty).</summary>
    public int Height => _root == Null ? -1 : _nodes[_root].Height;

    // A few hundred leaves, moving ones among them, stay shallow enough inserted one at a time, and a
    // pile of moving bodies keeps its incremental tree better than a rebuilt one it then reshapes.
    private const int MinRebuild = 512;

    /// <summary>
    /// Builds the inner nodes anew, top down, when more leaves have been inserted one at a time since
    /// the last build than the tree holds, and at least <see cref="MinRebuild"/> (a scene loaded, a
    /// field of shapes made); returns whether it did. Leaves keep their proxies. Not while a query
    /// walks the tree.
    /// </summary>
    public bool RebuildIfWorn()
    {
        if (_placed < Math.Max(MinRebuild, Count)) return false;
        Rebuild();
        return true;
    }

    /// <summary>
    /// The inner nodes made again from the leaves by splitting each set where the summed perimeters
    /// of the two halves (along the axis the centres spread most) are least; a leaf whose box is
    /// as wide as half the set's box goes alone to one side first, so it sits near the root.
    /// </summary>
    public void Rebuild()
    {
        _placed = 0;
        if (Count <= 2) return;
        if (_buildLeaves.Length < Count)
        {
            _buildLeaves = new int[Count];
            _buildCost = new float[Count];
        }
        var n = 0;
        for (var i = 0; i < _next; i++)
        {
            ref var node = ref _nodes[i];
            if (node.Height < 0) continue;
            if (node.Left == Null) _buildLeaves[n++] = i;
            else Release(i);
        }
        _root = Build(0, n, Null, 0);
    }

    // Past this depth sets are halved at the median, so a tree of nested boxes stays shallow.
    private const int CostlyDepth = 32;

    private int Build(int start, int count, int parent, int depth)
    {
        var leaves = _buildLeaves.AsSpan(start, count);
        if (count == 1)
        {
            _nodes[leaves[0]].Parent = parent;
            return leaves[0];
        }
        var box = _nodes[leaves[0]].Box;
        var centres = new Aabb(box.Center, box.Center);
        var widest = 0;
        for (var i = 1; i < leaves.Length; i++)
        {
            var b = _nodes[leaves[i]].Box;
            box = box.Union(b);
            centres = centres.Union(new Aabb(b.Center, b.Center));
            if (b.Perimeter > _nodes[leaves[widest]].Box.Perimeter) widest = i;
        }
        int split;
        if (depth < CostlyDepth && _nodes[leaves[widest]].Box.Perimeter * 2 >= box.Perimeter)
        {
            (leaves[0], leaves[widest]) = (leaves[widest], leaves[0]);
            split = 1;
        }
        else
        {
            var extent = centres.Max - centres.Min;
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            leaves.Sort(new ByCentre(_nodes, axis));
            // Perimeter of each prefix, then the best cut against the perimeter of each suffix.
            var cost = _buildCost.AsSpan(start, count);
            var grown = _nodes[leaves[0]].Box;
            for (var i = 0; i < count; i++)
            {
                grown = grown.Union(_nodes[leaves[i]].Box);
                cost[i] = grown.Perimeter * (i + 1);
            }
            split = count / 2;
            var best = float.PositiveInfinity;
            grown = _nodes[leaves[count - 1]].Box;
            for (var i = count - 1; i >= 1 && depth < CostlyDepth; i--)
            {
                grown = grown.Union(_nodes[leaves[i]].Box);
                var c = cost[i - 1] + grown.Perimeter * (count - i);
                if (c < best)
                {
                    best = c;
                    split = i;
                }
            }
        }
        var inner = Allocate();
        var left = Build(start, split, inner, depth + 1);
        var right = Build(start + split, count - split, inner, depth + 1);
        ref var p = ref _nodes[inner];
        p.Parent = parent;
        p.Left = left;
        p.Right = right;
        p.Item = Null;
        p.Box = _nodes[left].Box.Union(_nodes[right].Box);
        p.Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
        return inner;
    }

    public int Insert(in Aabb box, int item)
    {
        var leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Box = box.Padded();
        n.Item = item;
        n.Height = 0;
        n.Left = n.Right = Null;
        InsertLeaf(leaf);
        Count++;
        _placed++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        Count--;
    }

    /// <summary>Re-seats a leaf when its tight box has left its stored box; returns whether the tree changed.</summary>
    public bool Move(int proxy, in Aabb tight, Vector3 margin)
    {
        if (_nodes[proxy].Box.Contains(tight)) return false;
        RemoveLeaf(proxy);
        _nodes[proxy].Box = tight.Inflated(margin).Padded();
        InsertLeaf(proxy);
        return true;
    }

    public Aabb BoxOf(int proxy) => _nodes[proxy].Box;

    public void Query<T>(in Aabb box, ref T visitor)
        where T : struct, ITreeVisitor, allows ref struct
    {
        if (_root == Null) return;
        Span<int> stack = stackalloc int[StackSize];
        var top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            var i = stack[--top];
            ref var n = ref _nodes[i];
            if (!n.Box.Overlaps(box)) continue;
            if (n.Left == Null)
            {
                if (!visitor.Visit(n.Item)) return;
                continue;
            }
            if (top + 2 > stack.Length) stack = Grow(stack);
            stack[top++] = n.Right;
            stack[top++] = n.Left;
        }
    }

    /// <summary>
    /// Visits the leaves whose boxes, grown by <paramref name="grow"/>, the ray <c>o + t·d</c> meets for
    /// t in [0, maxT]; each visit may shorten the ray.
    /// </summary>
    public void RayCast<T>(Vector3 o, Vector3 d, float maxT, Vector3 grow, ref T visitor)
        where T : struct, IRayVisitor, allows ref struct
    {
        if (_root == Null) return;
        var ray = new RaySlabs(o, Aabb.InverseDirection(d), grow);
        // Nearer children first, each with the distance where the ray enters it, so that once a hit has
        // shortened the ray, whole subtrees behind it are skipped.
        Span<int> stack = stackalloc int[StackSize];
        Span<float> enter = stackalloc float[StackSize];
        if (!ray.Enters(_nodes[_root].Box, maxT, out var t0)) return;
        var top = 0;
        stack[0] = _root;
        enter[0] = t0;
        top = 1;
        while (top > 0)
        {
            top--;
            if (enter[top] > maxT) continue;
            ref var n = ref _nodes[stack[top]];
            if (n.Left == Null)
            {
                maxT = visitor.Visit(n.Item, maxT);
                if (maxT < 0) return;
                continue;
            }
            var hl = ray.Enters(_nodes[n.Left].Box, maxT, out var tl);
            var hr = ray.Enters(_nodes[n.Right].Box, maxT, out var tr);
            if (top + 2 > stack.Length)
            {
                stack = Grow(stack);
                enter = Grow(enter);
            }
            // Pushed far then near, so the near one comes off first.
            if (hl && hr)
            {
                var (far, tFar, near, tNear) = tl <= tr ? (n.Right, tr, n.Left, tl) : (n.Left, tl, n.Right, tr);
                stack[top] = far;
                enter[top++] = tFar;
                stack[top] = near;
                enter[top++] = tNear;
            }
            else if (hl)
            {
                stack[top] = n.Left;
                enter[top++] = tl;
            }
            else if (hr)
            {
                stack[top] = n.Right;
                enter[top++] = tr;
            }
        }
    }

    /// <summary>
    /// Slab test of one ray <c>o + t·d</c>, t in [0, maxT], against many boxes, each grown by the cast's
    /// radius on every side; the ray's three axes sit in one vector each (the fourth lane idle), so a box
    /// costs a handful of vector operations and no call. The inverse direction comes from
    /// <see cref="Aabb.InverseDirection"/>, which keeps it finite, so a ray running along a face gives no
    /// infinity times zero.
    /// </summary>
    private readonly struct RaySlabs
    {
        private readonly Vector128<float> _o;
        private readonly Vector128<float> _inv;
        private readonly Vector128<float> _grow;

        public RaySlabs(Vector3 o, Vector3 inv, Vector3 grow)
        {
            _o = o.AsVector128();
            _inv = inv.AsVector128();
            _grow = grow.AsVector128();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Enters(in Aabb box, float maxT, out float enter)
        {
            // The idle lane works out to 0 both ways: it adds the "not behind the start" bound to the
            // entry and is replaced by the ray's length for the exit.
            var t1 = (box.Min.AsVector128() - _grow - _o) * _inv;
            var t2 = (box.Max.AsVector128() + _grow - _o) * _inv;
            var near = Vector128.Max(Vector128.Min(t1, t2), Vector128<float>.Zero);
            var far = Vector128.Min(Vector128.Max(t1, t2).WithElement(3, maxT), Vector128.Create(maxT));
            near = Vector128.Max(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
            near = Vector128.Max(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
            far = Vector128.Min(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
            far = Vector128.Min(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
            enter = near.ToScalar();
            return enter <= far.ToScalar();
        }
    }

    // A balanced tree of any size this engine meets is far shallower than the stack; this only guards.
    private static Span<TItem> Grow<TItem>(Span<TItem> stack)
    {
        var bigger = new TItem[stack.Length * 2];
        stack.CopyTo(bigger);
        return bigger;
    }

    private int Allocate()
    {
        if (_free != Null)
        {
            var i = _free;
            _free = _nodes[i].Parent;
            _nodes[i].Parent = Null;
            return i;
        }
        if (_next == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var n = _next++;
        _nodes[n].Parent = Null;
        return n;
    }

    private void Release(int i)
    {
        _nodes[i] = default;
        _nodes[i].Parent = _free;
        _nodes[i].Height = -1;
        _free = i;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        var box = _nodes[leaf].Box;
        var index = _root;
        while (_nodes[index].Left != Null)
        {
            ref var n = ref _nodes[index];
            var area = n.Box.Perimeter;
            var combined = n.Box.Union(box).Perimeter;
            // Pairing here makes a new parent over this node; going down pushes the growth onto every ancestor.
            var cost = 2 * combined;
            var inherited = 2 * (combined - area);
            var costLeft = DescendCost(n.Left, box) + inherited;
            var costRight = DescendCost(n.Right, box) + inherited;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft <= costRight ? n.Left : n.Right;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        ref var p = ref _nodes[newParent];
        p.Parent = oldParent;
        p.Box = box.Union(_nodes[sibling].Box);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        p.Item = Null;
        if (oldParent == Null) _root = newParent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
        else _nodes[oldParent].Right = newParent;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;

        Refit(newParent);
    }

    private float DescendCost(int child, in Aabb box)
    {
        ref var c = ref _nodes[child];
        var union = c.Box.Union(box).Perimeter;
        return c.Left == Null ? union : union - c.Box.Perimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grand = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
        }
        Release(parent);
        _nodes[leaf].Parent = Null;
        if (grand != Null) Refit(grand);
    }

    /// <summary>Walks from a node to the root, rebalancing and recomputing boxes and heights.</summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            n.Height = 1 + Math.Max(_nodes[n.Left].Height, _nodes[n.Right].Height);
            n.Box = _nodes[n.Left].Box.Union(_nodes[n.Right].Box);
            index = n.Parent;
        }
    }

    /// <summary>Rotates the taller child up when the two subtrees differ in height by more than one.</summary>
    private int Balance(int a)
    {
        if (_nodes[a].Left == Null || _nodes[a].Height < 2) return a;
        var b = _nodes[a].Left;
        var c = _nodes[a].Right;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, rightHeavy: true);
        if (balance < -1) return Rotate(a, b, c, rightHeavy: false);
        return a;
    }

    // Lifts the heavy child h of a into a's place. a keeps its light child and takes the shorter of
    // h's children; h keeps the taller one, so both sides end within one level of each other.
    private int Rotate(int a, int h, int light, bool rightHeavy)
    {
        var f = _nodes[h].Left;
        var g = _nodes[h].Right;

        _nodes[h].Left = a;
        _nodes[h].Parent = _nodes[a].Parent;
        _nodes[a].Parent = h;
        var up = _nodes[h].Parent;
        if (up == Null) _root = h;
        else if (_nodes[up].Left == a) _nodes[up].Left = h;
        else _nodes[up].Right = h;

        var (keep, give) = _nodes[f].Height > _nodes[g].Height ? (f, g) : (g, f);
        _nodes[h].Right = keep;
        if (rightHeavy) _nodes[a].Right = give;
        else _nodes[a].Left = give;
        _nodes[give].Parent = a;

        _nodes[a].Box = _nodes[light].Box.Union(_nodes[give].Box);
        _nodes[a].Height = 1 + Math.Max(_nodes[light].Height, _nodes[give].Height);
        _nodes[h].Box = _nodes[a].Box.Union(_nodes[keep].Box);
        _nodes[h].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return h;
    }

    private readonly struct ByCentre(Node[] nodes, int axis) : IComparer<int>
    {
        public int Compare(int a, int b) => nodes[a].Box.Center[axis].CompareTo(nodes[b].Box.Center[axis]);
    }

    private struct Node
    {
        public Aabb Box;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public int Item;
    }
}

