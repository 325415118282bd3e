using System.Numerics;
using Velmora.Engine.Physics.Plane;

namespace Qel.Activities.PhysicsToybox;

/// <summary>
/// Something a child places on the toybox board: a toy or an effector, a body of the board's plane
/// world. It is dragged once the pointer has moved past a small threshold (a shorter press only
/// selects it), is valid while it overlaps nothing it may not, keeps the pose it was last placed
/// in (a run of the simulation puts it back there), rolls a resize back to 99 % of its last valid
/// size, and turns by its ring in 5° steps. Positions are world units on the board.
/// </summary>
public abstract class PhysicsObject
{
    private readonly List<PhysicsObject> _collidingObjects = [];
    private readonly List<PlaneShape> _collidingBounds = [];
    private readonly List<PlaneShape> _shapes = [];
    private bool _isMouseDown;
    private Vector2 _pressPoint;
    private Vector2 _dragOffset;
    private bool _isSelected;
    private bool _isSizeBeingChanged;
    private int _ticksToSetPreviousSize;
    private int _ticksToSetNewSize;
    private float _size;
    private float _previousValidNormalizedSize;

    protected PhysicsObject(PlaneWorld world, string kind, Vector2 sizeRange, float templateSize = 1, float templateAngle = 0)
    {
        World = world;
        Kind = kind;
        SizeRange = sizeRange;
        TemplateSize = templateSize;
        TemplateAngle = templateAngle;
        Body = world.AddBody(Vector2.Zero, templateAngle, kinematic: true);
        Body.Owner = this;
        Ring = new RotationRing(this);
        _size = templateSize;
    }

    public PlaneWorld World { get; }

    public PlaneBody Body { get; }

    /// <summary>The template's name ("ball", "box", "arrow" ...).</summary>
    public string Kind { get; }

    public RotationRing Ring { get; }

    public Vector2 SizeRange { get; }

    public float TemplateSize { get; }

    public float TemplateAngle { get; }

    /// <summary>May lie over other objects (an effector is an area toys pass through).</summary>
    public bool CanOverlap { get; init; }

    /// <summary>Squared pointer travel before a press on a placed object becomes a drag.</summary>
    public float StartDragMinDistanceSqr { get; init; } = 0.01f;

    public bool IsPlaced { get; private set; }

    public bool IsBeingDragged { get; private set; }

    public bool IsBeingRotated => Ring.IsBeingDragged;

    public bool IsSimulationRunning { get; private set; }

    public Vector2 PreviousPosition { get; private set; }

    public float PreviousAngle { get; private set; }

    public Vector2 Position
    {
        get => Body.Position;
        set => Body.Position = value;
    }

    /// <summary>Degrees about Z, anticlockwise.</summary>
    public float AngleDegrees
    {
        get => Body.Angle * 180 / MathF.PI;
        set => Body.Angle = value * MathF.PI / 180;
    }

    public float Size => _size;

    public float NormalizedSize
    {
        get => GetNormalizedSize(_size);
        set
        {
            var previous = _size;
            _size = SizeRange.X + (SizeRange.Y - SizeRange.X) * Math.Clamp(value, 0, 1);
            OnSizePropertyChanged(previous);
        }
    }

    public float GetNormalizedSize(float size) => (size - SizeRange.X) / (SizeRange.Y - SizeRange.X);

    /// <summary>Tells whether the pointer is over the interface, where no press on the board counts.</summary>
    public Func<bool> CannotBeSelected { get; set; } = () => false;

    public Action<PhysicsObject>? SelectStateChanged { get; set; }

    public Action<PhysicsObject>? StartedBeingDragged { get; set; }

    public Action<PhysicsObject>? Moved { get; set; }

    public Action<PhysicsObject>? SizeChanged { get; set; }

    public Action? StartedBeingRotated { get; set; }

    public bool IsSelected
    {
        get => _isSelected;
        set
        {
            if (_isSelected == value) return;
            _isSelected = value;
            OnSelectedChanged();
            SelectStateChanged?.Invoke(this);
        }
    }

    public virtual bool IsValid { get; set; } = true;

    /// <summary>Only an object being placed or a selected one watches what it overlaps.</summary>
    public bool TracksOverlaps => IsSelected || !IsPlaced;

    public IReadOnlyList<PhysicsObject> CollidingObjects => _collidingObjects;

    public IReadOnlyList<PlaneShape> CollidingBounds => _collidingBounds;

    /// <summary>The outlines the object is made of at its size.</summary>
    protected abstract IEnumerable<PlaneShape> MakeShapes(float size);

    /// <summary>Where the ring is grabbed, in world units from the centre.</summary>
    public virtual float RingRadius => 0.6f * _size + 0.35f;

    /// <summary>Builds the outlines at the template's size (called once by the maker, after its own fields are set).</summary>
    protected void Create() => OnSizePropertyChanged(_size);

    protected virtual void OnSelectedChanged()
    {
    }

    /// <summary>Back to the template's pose and size, as when it comes out of the pool.</summary>
    public virtual void Reset()
    {
        _isMouseDown = false;
        _dragOffset = Vector2.Zero;
        IsPlaced = false;
        IsBeingDragged = false;
        AngleDegrees = TemplateAngle;
        _collidingObjects.Clear();
        _collidingBounds.Clear();
        IsValid = true;
        var previous = _size;
        _size = TemplateSize;
        _previousValidNormalizedSize = GetNormalizedSize(_size);
        OnSizePropertyChanged(previous);
        DropLift();
    }

    /// <summary>Off the board: out of the selection and no longer placed.</summary>
    public virtual void OnRemove()
    {
        IsSelected = false;
        IsPlaced = false;
        IsBeingDragged = false;
        foreach (var s in Body.Shapes) s.Enabled = false;
    }

    /// <summary>Back on the board from the pool.</summary>
    public void Revive()
    {
        foreach (var s in Body.Shapes) s.Enabled = true;
        Reset();
    }

    protected virtual void OnSizePropertyChanged(float previousSize)
    {
        foreach (var s in _shapes) Body.Remove(s);
        _shapes.Clear();
        foreach (var s in MakeShapes(_size))
        {
            s.Owner = this;
            _shapes.Add(Body.Add(s));
        }
        SizeChanged?.Invoke(this);
    }

    public virtual void SetSimulationRunning(bool running)
    {
        if (running == IsSimulationRunning) return;
        IsSimulationRunning = running;
        if (running) PreviousAngle = AngleDegrees;
        else
        {
            Position = PreviousPosition;
            AngleDegrees = PreviousAngle;
        }
    }

    // ---- The pointer, in world points on the board.

    public void PointerDown(Vector2 world)
    {
        _isMouseDown = !CannotBeSelected();
        _pressPoint = world;
        _dragOffset = Position - world;
    }

    public void PointerLeave() => _isMouseDown = false;

    public void PointerMove(Vector2 world)
    {
        if (IsBeingDragged)
        {
            Position = world + _dragOffset;
            return;
        }
        if (IsSimulationRunning || !_isMouseDown) return;
        if (IsPlaced && !Ring.IsBeingDragged && CannotBeSelected()) return;
        // A hair of allowance, so a travel of exactly the threshold (as floats give it) still only selects.
        if (Vector2.DistanceSquared(_pressPoint, world) > StartDragMinDistanceSqr + 1e-6f) OnBeginDrag();
    }

    public void PointerUp()
    {
        var wasDown = _isMouseDown;
        _isMouseDown = false;
        if (IsBeingDragged)
        {
            OnEndDragAndPlace();
            return;
        }
        if (!wasDown || IsSimulationRunning || Ring.IsBeingDragged) return;
        if (IsPlaced && CannotBeSelected()) return;
        IsSelected = !IsSelected;
    }

    /// <summary>Starts a drag: from the tray the object follows the pointer at its centre.</summary>
    public void OnBeginDrag()
    {
        IsSelected = true;
        IsBeingDragged = true;
        if (IsPlaced) RememberPose();
        StartedBeingDragged?.Invoke(this);
    }

    /// <summary>
    /// Ends a drag. A valid place keeps the object there; an invalid one sends an object from the
    /// tray back (false: the owner takes it off) and puts a placed one back where it was.
    /// </summary>
    public bool OnEndDragAndPlace()
    {
        if (!IsBeingDragged) return false;
        IsBeingDragged = false;
        // The press that carried it here is over: the next pointer move must not pick it up again.
        _isMouseDown = false;
        RefreshOverlaps();
        if (IsValid)
        {
            RememberPose();
            if (IsPlaced) Moved?.Invoke(this);
            else IsPlaced = true;
            return true;
        }
        if (!IsPlaced) return false;
        Position = PreviousPosition;
        AngleDegrees = PreviousAngle;
        _collidingObjects.Clear();
        _collidingBounds.Clear();
        IsValid = true;
        OnSizePropertyChanged(_size);
        DropLift();
        return true;
    }

    private void RememberPose()
    {
        PreviousPosition = Position;
        PreviousAngle = AngleDegrees;
    }

    /// <summary>Whether a world point lies on the object (for picking).</summary>
    public bool Contains(Vector2 world)
    {
        foreach (var s in Body.Shapes)
            if (s.Enabled && s.Contains(world)) return true;
        return false;
    }

    // ---- Overlaps and validity.

    /// <summary>
    /// Looks at what the object overlaps where it stands now. An outline of the board that belongs to
    /// no object always makes it invalid; another object does unless either of them may overlap.
    /// </summary>
    public void RefreshOverlaps()
    {
        if (!TracksOverlaps) return;
        _collidingObjects.Clear();
        _collidingBounds.Clear();
        foreach (var own in Body.Shapes)
        {
            if (!own.Enabled) continue;
            foreach (var other in World.Overlaps(own))
            {
                if (other.Owner is PhysicsObject o)
                {
                    if (o == this || CanOverlap || o.CanOverlap || _collidingObjects.Contains(o)) continue;
                    _collidingObjects.Add(o);
                }
                else if (!other.IsTrigger && !_collidingBounds.Contains(other)) _collidingBounds.Add(other);
            }
        }
        IsValid = _collidingBounds.Count == 0 && (CanOverlap || _collidingObjects.Count == 0);
    }

    // ---- The lift: a dragged object's mesh comes forward over what it passes, so it never cuts through it.

    /// <summary>Whether the mesh is lifted over overlapped objects while it is dragged.</summary>
    public bool EnsureNoCollidingWhileDragging { get; init; } = true;

    /// <summary>How long the mesh takes to move to a new lift (eased out, cubic).</summary>
    public const float LiftDuration = 0.15f;

    private float _liftFrom;
    private float _liftTo;
    private float _liftTime = LiftDuration;

    /// <summary>How far the mesh stands out of the board towards the viewer, at the object's size.</summary>
    public float MeshZBound => DepthHalf(Kind) * _size;

    /// <summary>The half depth of each kind's mesh at size 1 (the push arrow is a flat sign).</summary>
    public static float DepthHalf(string kind) => kind switch
    {
        "plank" => 0.25f,
        "triangle" => 0.36f,
        "arrow" => 0.05f,
        _ => 0.5f,
    };

    /// <summary>The deepest object this one overlaps (the first of equals), none when it overlaps none.</summary>
    public PhysicsObject? TallestColliding
    {
        get
        {
            PhysicsObject? tallest = null;
            foreach (var o in _collidingObjects)
                if (tallest is null || o.MeshZBound > tallest.MeshZBound) tallest = o;
            return tallest;
        }
    }

    /// <summary>Where the lift is going: in front of the deepest overlapped object while dragged over it, else back on the board.</summary>
    public float LiftTarget => IsBeingDragged && EnsureNoCollidingWhileDragging && TallestColliding is { } o ? o.MeshZBound + MeshZBound : 0;

    /// <summary>How far the mesh is lifted towards the viewer now.</summary>
    public float MeshLift { get; private set; }

    /// <summary>Moves the lift on by a frame, starting a new ease whenever its target changes.</summary>
    public void StepLift(float dt)
    {
        var target = LiftTarget;
        if (target != _liftTo)
        {
            (_liftFrom, _liftTo, _liftTime) = (MeshLift, target, 0);
        }

        _liftTime = Math.Min(LiftDuration, _liftTime + dt);
        var t = 1 - _liftTime / LiftDuration;
        MeshLift = _liftTo + (_liftFrom - _liftTo) * t * t * t;
    }

    /// <summary>The lift drops at once (a bad drop put back, a reset).</summary>
    private void DropLift() => (MeshLift, _liftFrom, _liftTo, _liftTime) = (0, 0, 0, LiftDuration);

    // ---- Resizing with roll-back.

    public bool IsSizeBeingChanged
    {
        get => _isSizeBeingChanged;
        set
        {
            if (_isSizeBeingChanged == value) return;
            _isSizeBeingChanged = value;
            (_ticksToSetPreviousSize, _ticksToSetNewSize) = value ? (2, 0) : (0, 2);
        }
    }

    /// <summary>
    /// Runs before each step of the world: the overlaps are looked at again and the resize and
    /// rotation counters count down, so a resize or turn that ends overlapping is undone two steps later.
    /// </summary>
    public virtual void FixedStep()
    {
        RefreshOverlaps();
        if (_ticksToSetPreviousSize > 0 && --_ticksToSetPreviousSize == 0 && IsValid) _previousValidNormalizedSize = NormalizedSize;
        if (_ticksToSetNewSize > 0 && --_ticksToSetNewSize == 0 && !IsValid)
        {
            var previous = _size;
            _size = SizeRange.X + 0.99f * _previousValidNormalizedSize * (SizeRange.Y - SizeRange.X);
            OnSizePropertyChanged(previous);
            IsValid = true;
        }
        Ring.FixedStep();
    }
}

/// <summary>
/// The ring around a selected object: dragging along it turns the object about its centre,
/// 100° for each world unit the pointer travels, in steps of 5°; let go while the object overlaps
/// something and it turns back two steps later.
/// </summary>
public sealed class RotationRing(PhysicsObject target)
{
    private Vector2 _initial;
    private float _previousZAngle;
    private int _ticks;

    public float SnapRotationStepDegree { get; init; } = 5;

    public float DragDistanceRotation { get; init; } = 100;

    public bool IsBeingDragged { get; private set; }

    /// <summary>Whether a world point lies on the ring (a band around the object).</summary>
    public bool Contains(Vector2 world)
    {
        var d = Vector2.Distance(world, target.Position);
        return MathF.Abs(d - target.RingRadius) <= 0.22f;
    }

    public void BeginDrag(Vector2 world)
    {
        _initial = world;
        _previousZAngle = target.AngleDegrees;
        IsBeingDragged = true;
        target.StartedBeingRotated?.Invoke();
    }

    public void Drag(Vector2 world)
    {
        if (!IsBeingDragged) return;
        var p = target.Position;
        var d = Vector2.Distance(world, _initial);
        var a = _initial - p;
        var b = world - p;
        var sign = a.X * b.Y - a.Y * b.X >= 0 ? 1 : -1;
        var step = SnapRotationStepDegree;
        // A hair's allowance so that 0.07 units reads as 7°, not 6.9999.
        var raw = (_previousZAngle + sign * d * DragDistanceRotation) / step;
        target.AngleDegrees = step * MathF.Floor(raw + 1e-4f);
    }

    public void EndDrag()
    {
        if (!IsBeingDragged) return;
        _ticks = 2;
        IsBeingDragged = false;
    }

    internal void FixedStep()
    {
        if (_ticks > 0 && --_ticks == 0 && !target.IsValid) target.AngleDegrees = _previousZAngle;
    }
}
