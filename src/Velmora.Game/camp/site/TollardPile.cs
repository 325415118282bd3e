using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tweens;

namespace Qel.Tollard.Site;

/// <summary>The shape a pile of debris grows in.</summary>
public enum PileType
{
    /// <summary>A column, one piece on the other.</summary>
    Stack = 0,

    /// <summary>A flat triangle growing along x, each row on the one before.</summary>
    Triangle = 1,

    /// <summary>A pyramid of triangular layers.</summary>
    Tetrahedron = 2,
}

/// <summary>
/// A pile of camp debris: pieces land on it one after another at the next point of its shape's grid,
/// spread by <see cref="Seperation"/> and jittered a little, so a pile looks heaped rather than laid out.
/// </summary>
public sealed class TollardPile : Component
{
    public sealed record Element(SceneObject Piece, Vector3 Position, Quaternion Rotation);

    private readonly List<Element> _elements = [];
    private readonly List<Vector3> _pilePositions = [];
    private IEnumerator<Vector3>? _pileSeq;
    private Vector3 _prevSeparation;
    private Vector3 _prevPositionJitter;
    private Vector3 _prevRotationJitter;

    public PileType PileType { get; set; } = PileType.Stack;

    /// <summary>Per-axis scale from a grid point to a local position.</summary>
    public Vector3 Seperation { get; set; } = new(0.5f, 0.5f, 0.5f);

    public Vector3 PositionJitter { get; set; } = new(0.2f, 0, 0);

    /// <summary>Per-axis random turn range, in degrees.</summary>
    public Vector3 RotationJitter { get; set; }

    public float AnimationDuration { get; set; } = 0.5f;

    public float AnimationHeight { get; set; } = 5f;

    /// <summary>Lays the pile out again whenever the spacing or jitter changes (for tuning a pile by hand).</summary>
    public bool LiveUpdateElements { get; set; }

    public int Count => _elements.Count;

    public IReadOnlyList<Element> Elements => _elements;

    /// <summary>The grid points of a pile shape, in the order pieces take them; an unknown shape gives the origin for ever.</summary>
    public static IEnumerable<Vector3> GridPoints(PileType type)
    {
        switch (type)
        {
            case PileType.Stack:
                for (var i = 0; ; i++) yield return new Vector3(0, i, 0);
            case PileType.Triangle:
                for (var j = 0; ; j++)
                {
                    for (var i = 0; i <= j; i++) yield return new Vector3(j - i / 2f, i, 0);
                }

            case PileType.Tetrahedron:
                for (var k = 0; ; k++)
                {
                    for (var j = 0; j <= k; j++)
                    {
                        for (var i = 0; i <= j; i++) yield return new Vector3(k - j / 2f, i, j - i / 2f);
                    }
                }

            default:
                while (true) yield return Vector3.Zero;
        }
    }

    /// <summary>Where piece number <paramref name="index"/> sits, with fresh jitter; past the grid points taken so far, the origin unturned.</summary>
    public (Vector3 Position, Quaternion Rotation) ElementPositionAndRotation(int index)
    {
        if (index < 0 || index >= _pilePositions.Count) return (Vector3.Zero, Quaternion.Identity);
        var g = _pilePositions[index];
        Span<float> r = stackalloc float[6];
        for (var i = 0; i < r.Length; i++) r[i] = SharedRandom.ValueOf(Object.Host.Random) - 0.5f;
        var position = new Vector3(
            g.X * Seperation.X + PositionJitter.X * r[0],
            g.Y * Seperation.Y + PositionJitter.Y * r[1],
            g.Z * Seperation.Z + PositionJitter.Z * r[2]);
        return (position, Rotations.FromEuler(RotationJitter.X * r[3], RotationJitter.Y * r[4], RotationJitter.Z * r[5]));
    }

    public void Push(SceneObject piece, bool animated)
    {
        ArgumentNullException.ThrowIfNull(piece);
        _pileSeq ??= GridPoints(PileType).GetEnumerator();
        while (_pilePositions.Count <= Count && _pileSeq.MoveNext()) _pilePositions.Add(_pileSeq.Current);
        var (position, rotation) = ElementPositionAndRotation(Count);
        _elements.Add(new Element(piece, position, rotation));
        piece.Xform.Reparent(Xform, true);
        if (animated)
        {
            Tween.Cancel(piece.Xform);
            CampFlight.Fly(piece, position, rotation, null, AnimationDuration, AnimationHeight);
        }
        else
        {
            piece.Get<CampFlight>()?.Cancel();
            piece.Xform.LocalPosition = position;
            piece.Xform.LocalRotation = rotation;
        }
    }

    /// <summary>Destroys every piece; the grid points already taken stay for the next ones.</summary>
    public void Clear()
    {
        foreach (var e in _elements)
        {
            if (e.Piece.IsAlive()) e.Piece.Destroy();
        }

        _elements.Clear();
    }

    /// <summary>Each piece hops up and drops back with a bounce, the higher ones a little later; returns how long the whole pile takes.</summary>
    public float Bounce()
    {
        var longest = 0f;
        for (var k = 0; k < _elements.Count; k++)
        {
            var e = _elements[k];
            if (!e.Piece.IsAlive()) continue;
            var t = (k + 1) * 0.05f;
            Tween.MoveLocalY(e.Piece.Xform, e.Position.Y * 2, t).Ease(SwivraType.easeOutQuad);
            Tween.MoveLocalY(e.Piece.Xform, e.Position.Y, 2 * t).Delay(t).Ease(SwivraType.easeOutBounce);
            longest = 3 * t;
        }

        return longest;
    }

    protected override void Tick()
    {
        if (!LiveUpdateElements) return;
        if ((Seperation - _prevSeparation).LengthSquared() < 1e-10f && (PositionJitter - _prevPositionJitter).LengthSquared() < 1e-10f
            && (RotationJitter - _prevRotationJitter).LengthSquared() < 1e-10f) return;
        (_prevSeparation, _prevPositionJitter, _prevRotationJitter) = (Seperation, PositionJitter, RotationJitter);
        for (var i = 0; i < _elements.Count && i < _pilePositions.Count; i++)
        {
            var (position, rotation) = ElementPositionAndRotation(i);
            var e = _elements[i] = _elements[i] with { Position = position, Rotation = rotation };
            if (!e.Piece.IsAlive()) continue;
            e.Piece.Xform.LocalPosition = position;
            e.Piece.Xform.LocalRotation = rotation;
        }
    }
}

/// <summary>The resource a shelter part is made of; debris of one resource lands on one pile.</summary>
public sealed class TollardResource : Component
{
    public int ResourceTypeId { get; set; }
}

/// <summary>
/// The shelter the establish step builds: its parts come from a template whose children carry a
/// <see cref="TollardResource"/>, and each piece pushed takes the next part's place, size and turn.
/// </summary>
public sealed class TollardShelter : Component
{
    public sealed record ElementInfo(int ResourceTypeId, Vector3 Position, Vector3 Scale, Quaternion Rotation, SceneObject TemplateObject);

    public sealed record Element(SceneObject Piece, Vector3 Position, Vector3 Scale, Quaternion Rotation);

    private readonly List<ElementInfo> _elementInfos = [];
    private readonly List<Element> _elements = [];

    public float AnimationDuration { get; set; } = 0.5f;

    public float AnimationHeight { get; set; } = 5f;

    public int Capacity => _elementInfos.Count;

    public int Count => _elements.Count;

    public IReadOnlyList<Element> Elements => _elements;

    public void Initialize(SceneObject? template)
    {
        _elementInfos.Clear();
        if (template is null) return;
        for (var i = 0; i < template.Xform.ChildCount; i++)
        {
            var child = template.Xform.Child(i);
            if (child.Object.Get<TollardResource>() is not { } resource) continue;
            _elementInfos.Add(new ElementInfo(resource.ResourceTypeId, child.LocalPosition, child.LocalScale, child.LocalRotation, child.Object));
        }
    }

    public ElementInfo? GetElementInfo(int index) => index >= 0 && index < Capacity ? _elementInfos[index] : null;

    /// <summary>Puts a piece in the next part's place; more pieces than parts start again at part 0.</summary>
    public void Push(SceneObject piece, bool animated)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (Capacity == 0)
        {
            Qel.Core.Log.Warning("Shelter template missing or empty");
            return;
        }

        var part = _elementInfos[Count % Capacity];
        _elements.Add(new Element(piece, part.Position, part.Scale, part.Rotation));
        piece.Xform.Reparent(Xform, true);
        if (animated)
        {
            Tween.Cancel(piece.Xform);
            CampFlight.Fly(piece, part.Position, part.Rotation, part.Scale, AnimationDuration, AnimationHeight);
        }
        else
        {
            piece.Get<CampFlight>()?.Cancel();
            piece.Xform.LocalPosition = part.Position;
            piece.Xform.LocalRotation = part.Rotation;
        }
    }

    public void Clear()
    {
        foreach (var e in _elements)
        {
            if (e.Piece.IsAlive()) e.Piece.Destroy();
        }

        _elements.Clear();
    }
}
