/*
 * Turns the touches of one fixed step into enter, stay and exit callbacks. While bodies move,
 * AddContact appends collision records to the current list; FindPairs then adds trigger overlaps,
 * sorts the list and drops duplicates. Dispatch walks that list beside the previous step's,
 * derives a phase for each pair, swaps the lists and only then calls listeners. FindPairs must run
 * before Dispatch, because the walk relies on both lists being sorted by the same key without
 * repeats.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Diagnostics;

namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Unsorted and possibly holding duplicates while the step fills it; sorted and unique only
    /// once FindPairs has run.
    /// </summary>
    private List<Pair> _current = new();
    private List<Pair> _previous = new();
    private readonly List<Event> _events = new();
    private readonly List<CharacterMover> _movers = new();
    /// <summary>
    /// Numbers records in the order they were made, so the earliest of several with one key can be
    /// told apart; restarts at zero in each Dispatch.
    /// </summary>
    private int _pairSeq;

    private void ShapeAdded(Shape s)
    {
        if (s is CharacterMover m) _movers.Add(m);
    }

    private void ShapeRemoved(Shape s)
    {
        if (s is CharacterMover m) _movers.Remove(m);
    }

    /// <summary>Records a touch between a body's shape and another for this step's collision callbacks.</summary>
    private void AddContact(Shape a, Shape b, Vector3 point, Vector3 normal, float depth)
    {
        // Normal out of b towards a; stored with the lower id first, the normal turned to match.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            // Example: a sphere with id 7 resting on a floor with id 3 arrives with normal (0, 1,
            // 0); the floor becomes A and the normal (0, -1, 0), still pointing from B to A.
            normal = -normal;
        }
        _current.Add(new Pair { A = a, B = b, Trigger = false, Point = point, Normal = normal, Depth = depth, Seq = _pairSeq++ });
    }

    /// <summary>Trigger overlaps of everything that moves: body shapes and character movers.</summary>
    private void FindPairs()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i].Shape;
            if (s is { World: not null }) FindTriggers(s);
        }
        for (var i = 0; i < _movers.Count; i++) FindTriggers(_movers[i]);

        // Taken only after the trigger searches, since they add to the list and growth could
        // replace the array under the span.
        var span = CollectionsMarshal.AsSpan(_current);
        SmallSort.Sort(span, new PairOrder());
        // A pair met from both sides, or touched more than once in a step, counts once: the first record.
        var n = 0;
        for (var i = 0; i < span.Length; i++)
        {
            // Compares with the last record kept; sorting has made equal keys neighbours. Keys P,
            // P, Q leave P, Q with n = 2, and the tail is cut off below.
            if (n > 0 && SameKey(span[n - 1], span[i])) continue;
            span[n++] = span[i];
        }
        _current.RemoveRange(n, _current.Count - n);
    }

    private void FindTriggers(Shape actor)
    {
        var v = new TriggerVisitor(this, actor);
        _tree.Query(actor.WorldBox, ref v);
    }

    /// <summary>Whether two placed shapes touch; a mesh is tested triangle by triangle.</summary>
    internal static bool Touching(Shape x, Shape y)
    {
        if (x.Kind == ShapeKind.Mesh && y.Kind == ShapeKind.Mesh) return false;
        // Puts the mesh in x so one branch serves both argument orders; the answer is only yes or
        // no, so swapping costs nothing.
        if (y.Kind == ShapeKind.Mesh) (x, y) = (y, x);
        if (x.Kind == ShapeKind.Mesh)
        {
            var v = new TouchVisitor(x.Instance!, y.Piece);
            x.Instance!.Query(y.WorldBox, ref v);
            return v.Touching;
        }
        return Separation.Compute(x.Piece, y.Piece, out _, out _);
    }

    /// <summary>Compares this step's pairs with the last step's and calls the listeners.</summary>
    private void Dispatch()
    {
        _events.Clear();
        int i = 0, j = 0;
                while (i < _previous.Count || j < _current.Count)
        {
            // A list that has run out yields to the other. Previous (1,2), (1,5) against current
            // (1,5), (3,4) gives exit, stay, enter in that order.
            var c = i == _previous.Count ? 1 : j == _current.Count ? -1 : PairOrder.CompareKeys(_previous[i], _current[j]);
            // An exit carries the last step's record, so its point, normal and depth are those of
            // the last touch.
            if (c < 0) _events.Add(new Event(_previous[i++], Phase.Exit));
            else if (c > 0) _events.Add(new Event(_current[j++], Phase.Enter));
            else
            {
                i++;
                _events.Add(new Event(_current[j++], Phase.Stay));
            }
        }
        (_previous, _current) = (_current, _previous);
        // After the swap this is the older list, emptied for the next step before any listener
        // runs.
        _current.Clear();
        _pairSeq = 0;
        for (var k = 0; k < _events.Count; k++)
        {
            var e = _events[k];
            Notify(e.Pair.A, e.Pair.B, e, towardsA: true);
            Notify(e.Pair.B, e.Pair.A, e, towardsA: false);
        }
    }

    private static void Notify(Shape self, Shape other, in Event e, bool towardsA)
    {
        var owner = self.Owner;
        // Tested for each event, since an earlier callback in the same dispatch may have destroyed
        // the owner.
        if (owner is null || owner.State == LifeState.Destroyed) return;
        var components = owner.Components;
        var n = components.Count;
        // The count taken at the start keeps components added by a callback out of this event; the
        // live count guards the index when a callback removes some.
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsLive) continue;
            try
            {
                if (e.Pair.Trigger)
                {
                    if (c is not ITriggerListener t) continue;
                    if (e.Phase == Phase.Enter) t.TriggerEntered(other);
                    else if (e.Phase == Phase.Stay) t.TriggerStayed(other);
                    else t.TriggerExited(other);
                }
                else
                {
                    if (c is not ICollisionListener l) continue;
                    // The stored normal points towards A, so B gets it negated and each side sees
                    // it pointing from the other shape to itself.
                    var contact = new Contact(self, other, e.Pair.Point, towardsA ? e.Pair.Normal : -e.Pair.Normal, e.Pair.Depth);
                    if (e.Phase == Phase.Enter) l.CollisionEntered(contact);
                    else if (e.Phase == Phase.Stay) l.CollisionStayed(contact);
                    else l.CollisionExited(contact);
                }
            }
            catch (Exception ex)
            {
                // Logged and passed over, so one failing listener does not keep the remaining ones
                // from being called.
                EngineLog.Exception($"{c.GetType().Name} failed in a {(e.Pair.Trigger ? "trigger" : "collision")} callback", ex);
            }
        }
    }

    private static bool SameKey(in Pair x, in Pair y) => x.Trigger == y.Trigger && x.A.Id == y.A.Id && x.B.Id == y.B.Id;

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct Event(Pair Pair, Phase Phase);

    /// <summary>
    /// A has the lower id. Trigger pairs leave point, normal and depth at their defaults.
    /// </summary>
    private struct Pair
    {
        public Shape A;
        public Shape B;
        public bool Trigger;
        public Vector3 Point;
        public Vector3 Normal;
        public float Depth;
        public int Seq;
    }

    private readonly struct PairOrder : IOrder<Pair>
    {
        public static int CompareKeys(in Pair x, in Pair y)
        {
            // Trigger pairs sort ahead of collision pairs, so their callbacks also run first; the
            // same two shapes may have one of each.
            if (x.Trigger != y.Trigger) return x.Trigger ? -1 : 1;
            var c = x.A.Id.CompareTo(y.A.Id);
            return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
        }

        public bool Before(in Pair x, in Pair y)
        {
            var c = CompareKeys(x, y);
            // Seq breaks ties between equal keys, which is what puts the first record first for
            // the duplicate pass.
            return c != 0 ? c < 0 : x.Seq < y.Seq;
        }
    }

    private struct TriggerVisitor : ITreeVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly Shape _actor;

        public TriggerVisitor(PhysicsWorld world, Shape actor)
        {
            _world = world;
            _actor = actor;
        }

        public readonly bool Visit(int item)
        {
            var other = _world._slots[item]!;
            // At least one of the two must be trigger-only; contacts between solid shapes come
            // through AddContact instead.
            if (other == _actor || !(other.TriggerOnly || _actor.TriggerOnly)) return true;
            if (other.Owner == _actor.Owner) return true;
            if ((_world.ContactMask(_actor.Object.Layer) & (1 << other.Object.Layer)) == 0) return true;
            // Leaves of shapes that move often are larger than their boxes, so the real boxes are
            // compared before the costlier exact test.
            if (!other.WorldBox.Overlaps(_actor.WorldBox) || !Touching(_actor, other)) return true;
            var (a, b) = _actor.Id < other.Id ? (_actor, other) : (other, _actor);
            _world._current.Add(new Pair { A = a, B = b, Trigger = true, Seq = _world._pairSeq++ });
            return true;
        }
    }

    private struct TouchVisitor : ITreeVisitor
    {
        private readonly MeshInstance _mesh;
        private readonly Piece _piece;
        public bool Touching;

        public TouchVisitor(MeshInstance mesh, Piece piece)
        {
            _mesh = mesh;
            _piece = piece;
            Touching = false;
        }

        public bool Visit(int item)
        {
            Touching = Separation.Compute(_piece, _mesh.Triangle(item), out _, out _);
            // Stops at the first touching triangle; going on would let a later miss overwrite the
            // result.
            return !Touching;
        }
    }
}
