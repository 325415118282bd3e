using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Avatar;

/// <summary>
/// Walks the local player's avatar with the engine's character mover: the stick steers relative to the
/// camera's view, eased and damped by a ground friction; or the avatar walks to a point, looking ahead
/// with a ray every tenth of a second and, when the way is blocked, planning a short detour with a
/// best-first search of ray-tested steps. Slopes, steps and walls are the mover's; vertical motion
/// comes only from gravity.
/// </summary>
public sealed class CharacterMovement : Component, Qel.Velmora.UI.IScriptedMover
{
    /// <summary>Walking speed when no duzaviz is ridden.</summary>
    public const float DefaultWalkSpeed = 6f;

    private CharacterInput? _input;
    private CharacterMover? _mover;
    private DuzavizRideController? _ride;
    private Vector3 _forward;
    private Vector3 _right;
    private bool _frameFixed;
    private float _easedSpeedMultiplier;
    private Vector3? _movementTarget;
    private readonly Stack<PathNode> _currentPath = new();
    private bool _alreadyTriedToFindPath;
    private float _remainingTimeForNextObstacleDetectionRaycast;
    private Vector3? _positionInLastStallCheck;
    private float _stopDamping;
    private float _startingGroundFriction;
    private float _fasterRunningSpeedIncrease;

    /// <summary>The view whose horizontal forward is the stick's up; the main camera when none is given.</summary>
    public Xform? ControlFromPerspectiveOf { get; set; }

    public float MaxSpeed { get; set; } = DefaultWalkSpeed;

    /// <summary>How fast the velocity converges on the wanted one on the ground (per frame, times the damping).</summary>
    public float GroundFriction { get; set; } = 1f;

    public float StartingGroundFriction => _startingGroundFriction;

    public float SpeedMultiplier { get; set; } = 1f;

    public float ReachedMovementTargetThresholdSqr { get; set; } = 0.1f;
    public float ReachedMovementTargetHeadingThreshold { get; set; } = 0.1f;
    public float MinimumInputAxisToDisableMovementTargetSqr { get; set; } = 0.1f;
    public float ObstacleDetectionRaycastPeriod { get; set; } = 0.1f;
    public float MinVelocitySqrMagnitudeToGiveUpOnMovementTarget { get; set; } = 0.1f;
    public float PathFindingNeighborDistance { get; set; } = 2f;
    public int PathFindingMaxNodes { get; set; } = 3;
    public bool UseTriplePathFindingRay { get; set; } = true;
    public float TriplePathFindingRayWidth { get; set; } = 1f;
    public float[] PathFindingNeighborNodeAngles { get; set; } = [45, 90];
    public float FollowingPathRotationUpdateSpeed { get; set; } = 10f;

    /// <summary>Where the obstacle ray starts, relative to the avatar's feet and turning with it, and how long it is.</summary>
    public Vector3 ObstacleRayOffset { get; set; } = new(0, 0.6f, 0.2f);
    public float ObstacleRayLength { get; set; } = 1.5f;

    /// <summary>The layers the rays and searches see: everything but players and interface.</summary>
    public static int SceneryMask => ~Layers.Mask("Player", "RemotePlayer", "UI", "WorldSpaceUI", "IgnoreRaycast");

    /// <summary>The smoothed velocity handed to the mover.</summary>
    public Vector3 CurrentVelocity { get; set; }

    public Vector3? MovementTarget => _movementTarget;

    // Which way the walk to the target was heading, for the turn on arrival.
    private Quaternion? _walkHeading;

    /// <summary>Detour waypoints still to walk, the next first.</summary>
    public IReadOnlyCollection<PathNode> CurrentPath => _currentPath;

    /// <summary>Nodes made by the last detour search (bounded by the depth limit).</summary>
    public int LastSearchNodes { get; private set; }

    public float DefaultMaxSpeed => MaxSpeed;

    /// <summary>The potion's increase plus the ridden duzaviz's speed, or the walking speed.</summary>
    public float CurrentMaxSpeed => _fasterRunningSpeedIncrease + (_ride?.RidingDuzavizMaxSpeed ?? MaxSpeed);

    public event Action<float>? OnCurrentMaxSpeedChanged;

    public Vector3 Position => Xform.Position;

    public CharacterMover? Mover => _mover;

    /// <summary>Warps the local player, when there is one.</summary>
    public static void WarpLocalPlayer(Vector3 position, Quaternion rotation) =>
        SharedObjectManager.GetSharedObject<SceneObject>(LocalPlayer.SharedName)?.Get<CharacterMovement>()?.Warp(position, rotation, false);

    protected override void Created()
    {
        _input = Object.Get<CharacterInput>();
        _mover = Object.Get<CharacterMover>();
        _ride = Object.Get<DuzavizRideController>();
        if (_input != null) _input.OnInputCleared += ClearMovementTarget;
        if (_ride != null) _ride.OnRidingDuzavizInstanceChanged += NotifyOnCurrentMaxSpeedChanged;
    }

    protected override void Destroyed()
    {
        if (_input != null) _input.OnInputCleared -= ClearMovementTarget;
        if (_ride != null) _ride.OnRidingDuzavizInstanceChanged -= NotifyOnCurrentMaxSpeedChanged;
    }

    protected override void Started()
    {
        _startingGroundFriction = GroundFriction;
        FixControlFrame();
    }

    protected override void Disabled() => CurrentVelocity = Vector3.Zero;

    // Stick up is the view's horizontal forward, fixed once (the camera keeps its direction).
    private void FixControlFrame()
    {
        var view = ControlFromPerspectiveOf ?? SharedObjectManager.Of(Object.Host).GetSharedObject<SceneObject>(CameraFollow.MainCameraName)?.Xform;
        if (view == null || view.Object.Get<CameraFollow>() is { Initialized: false })
        {
            _forward = Vector3.UnitZ;
            _right = Vector3.UnitX;
            if (view == null) return;
        }

        // A following camera steers by the direction it keeps, once it has taken its place.
        var follow = view.Object.Get<CameraFollow>();
        if (follow is { Initialized: false }) return;
        var f = follow != null ? Vector3.Transform(Vector3.UnitZ, follow.DefaultRotation) : view.Forward;
        f.Y = 0;
        _forward = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
        // Right of forward with y up (our frame is right-handed with +z forward and +x right).
        _right = new Vector3(_forward.Z, 0, -_forward.X);
        _frameFixed = true;
    }

    public void Warp(Vector3 position, Quaternion rotation, bool syncTransforms)
    {
        Xform.Position = position;
        Xform.Rotation = rotation;
        Object.Host.Physics.SyncShapes();
        Object.Get<CharacterAnimator>()?.ResetState();
        CurrentVelocity = Vector3.Zero;
    }

    public void SetRotation(Quaternion rotation) => Xform.Rotation = rotation;

    public void SetMovementTarget(Vector3 target)
    {
        _movementTarget = target;
        ResetPathFinding();
    }

    public void ClearMovementTarget()
    {
        _movementTarget = null;
        ResetPathFinding();
    }

    public void ResetPathFinding()
    {
        _walkHeading = null;
        _currentPath.Clear();
        _alreadyTriedToFindPath = false;
        _positionInLastStallCheck = null;
    }

    public void SetFasterRunningSpeedIncrease(float speedIncrease)
    {
        _fasterRunningSpeedIncrease = speedIncrease;
        NotifyOnCurrentMaxSpeedChanged();
    }

    private void NotifyOnCurrentMaxSpeedChanged() => OnCurrentMaxSpeedChanged?.Invoke(CurrentMaxSpeed);

    /// <summary>Moves by a velocity over this frame, the mover's gravity pulling it down.</summary>
    public void SimpleMove(Vector3 velocity) => _mover?.MoveFalling(velocity);

    /// <summary>Moves by a displacement with gravity: the world's at speed, a gentler pull while slow.</summary>
    public void Move(Vector3 moveDirection)
    {
        var g = CurrentVelocity.LengthSquared() > 40 ? Physics.Gravity.Y : -6.81f;
        Move(moveDirection, g * Clock.Delta);
    }

    public void Move(Vector3 moveDirection, float gravity) => _mover?.Move(moveDirection + new Vector3(0, gravity, 0));

    /// <summary>Whether the avatar's capsule, where it stands, overlaps a shape.</summary>
    public bool OverlapsWith(Shape shape)
    {
        if (_mover == null) return false;
        return Physics.Penetration(_mover, new Pose(Xform.Position, Quaternion.Identity), shape, new Pose(shape.Xform.Position, shape.Xform.Rotation), out _, out _);
    }

    protected override void Tick()
    {
        if (!_frameFixed && ControlFromPerspectiveOf == null) FixControlFrame();
        using var scope = new ProfileScope("CharacterMovement.UpdateCharacterController");
        var dt = Clock.Delta;
        _easedSpeedMultiplier += (SpeedMultiplier - _easedSpeedMultiplier) * Math.Clamp(10 * dt, 0, 1);
        var a = _input?.HorizontalAndVerticalAxis ?? Vector2.Zero;
        var m2 = a.LengthSquared();
        if (m2 > MinimumInputAxisToDisableMovementTargetSqr) ClearMovementTarget();
        if (_movementTarget is { } target)
        {
            MoveTowardsTarget(target, dt);
            return;
        }

        var grounded = _mover?.Grounded ?? true;
        if (m2 > 1e-5f)
        {
            var c = CurrentMaxSpeed * _easedSpeedMultiplier;
            var v = _forward * (a.Y * c) + _right * (a.X * c);
            if (v.Length() > 1e-5f) Xform.Rotation = Rotations.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
            _stopDamping = 0;
            if (grounded) UpdateVelocityAndMove(v, 0.5f);
            else Move(v * dt);
            return;
        }

        _stopDamping += 2 * dt;
        if (grounded)
        {
            UpdateVelocityAndMove(Vector3.Zero, _stopDamping);
            return;
        }

        var d = CurrentVelocity.Length() > 1e-5f ? Vector3.Normalize(CurrentVelocity) : Vector3.Zero;
        Move(d * (1 - Math.Clamp(_stopDamping, 0, 1)) * dt);
    }

    private void UpdateVelocityAndMove(Vector3 targetVelocity, float dampingValue)
    {
        var k = Math.Clamp(GroundFriction * dampingValue, 0, 1);
        CurrentVelocity += (targetVelocity - CurrentVelocity) * k;
        SimpleMove(CurrentVelocity);
    }

    private void MoveTowardsTarget(Vector3 target, float dt)
    {
        var p = Xform.Position;
        var r0 = Xform.Rotation;
        _remainingTimeForNextObstacleDetectionRaycast -= dt;
        var due = _remainingTimeForNextObstacleDetectionRaycast < 0;
        if (due)
        {
            if (_positionInLastStallCheck is { } last)
            {
                var elapsed = ObstacleDetectionRaycastPeriod - _remainingTimeForNextObstacleDetectionRaycast;
                var average = (p - last) / elapsed;
                if (average.LengthSquared() < MinVelocitySqrMagnitudeToGiveUpOnMovementTarget)
                {
                    // Pushed against something without getting on: give the walk up.
                    ClearMovementTarget();
                    return;
                }
            }

            _positionInLastStallCheck = p;
        }

        var toTarget = new Vector3(target.X - p.X, 0, target.Z - p.Z);
        Quaternion wanted;
        Vector3 heading;
        if (_currentPath.Count > 0)
        {
            var node = _currentPath.Peek();
            var toNode = new Vector3(node.Point.X - p.X, 0, node.Point.Z - p.Z);
            if (toNode.LengthSquared() < ReachedMovementTargetThresholdSqr) _currentPath.Pop();
            wanted = Look(toNode, r0);
            heading = toNode;
        }
        else
        {
            // Once there, the way walked stays the way to face: a step carried past the spot must not turn the child round to face back at it.
            wanted = toTarget.LengthSquared() <= ReachedMovementTargetThresholdSqr && _walkHeading is { } walked ? walked : Look(toTarget, r0);
            Xform.Rotation = wanted;
            if (due && !_alreadyTriedToFindPath && ObstacleAhead())
            {
                FindPath(p, target);
                _alreadyTriedToFindPath = true;
                _positionInLastStallCheck = p;
                Xform.Rotation = r0;
                return;
            }

            heading = toTarget;
        }

        if (due) _remainingTimeForNextObstacleDetectionRaycast = ObstacleDetectionRaycastPeriod;
        Xform.Rotation = Quaternion.Normalize(Quaternion.Lerp(r0, wanted, Math.Clamp(dt * FollowingPathRotationUpdateSpeed, 0, 1)));
        Vector3 velocity;
        if (toTarget.LengthSquared() > ReachedMovementTargetThresholdSqr)
        {
            velocity = (heading.Length() > 1e-5f ? Vector3.Normalize(heading) : Vector3.Zero) * _easedSpeedMultiplier * CurrentMaxSpeed;
            _walkHeading = wanted;
            var left = toTarget.Length();
            if (_currentPath.Count == 0 && dt > 0 && left < MathF.Max(velocity.Length(), CurrentVelocity.Length()) * dt)
            {
                // A long frame (a slow computer) would carry the child past the spot and back: this step ends on it.
                CurrentVelocity = toTarget / dt;
                SimpleMove(CurrentVelocity);
                CurrentVelocity = Vector3.Zero;
                return;
            }
        }
        else
        {
            velocity = Vector3.Zero;
            // Arrived: keep turning in place until facing the way walked, then the walk ends.
            if (AngleBetween(wanted, Xform.Rotation) < ReachedMovementTargetHeadingThreshold) ClearMovementTarget();
        }

        UpdateVelocityAndMove(velocity, 0.5f);
    }

    private static Quaternion Look(Vector3 flat, Quaternion otherwise) =>
        flat.LengthSquared() > 1e-10f ? Rotations.LookRotation(Vector3.Normalize(flat), Vector3.UnitY) : otherwise;

    /// <summary>Degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1);
        return dot > 0.999999f ? 0 : 2 * MathF.Acos(dot) * 180 / MathF.PI;
    }

    private Vector3 RayOrigin => Xform.Position + Xform.TransformDirection(ObstacleRayOffset);

    private bool ObstacleAhead() => Physics.CastRay(new Ray(RayOrigin, Xform.Forward), ObstacleRayLength, out _, SceneryMask);

    private void FindPath(Vector3 p, Vector3 target)
    {
        using var scope = new ProfileScope("CharacterMovement.FindPath");
        var y = RayOrigin.Y;
        var goal = new Vector3(target.X, y, target.Z);
        var open = new BinaryHeap<PathNode>();
        open.Push(new PathNode(new Vector3(p.X, y, p.Z), goal, null));
        LastSearchNodes = 1;
        while (true)
        {
            if (open.IsEmpty)
            {
                // No detour of a few steps sees the goal: the walk ends and the avatar stands.
                ClearMovementTarget();
                return;
            }

            var c = open.Pop();
            var toGoal = goal - c.Point;
            var distance = toGoal.Length();
            var dir = distance > 1e-5f ? toGoal / distance : Vector3.Zero;
            if (CheckIfClearPath(c.Point, dir, distance))
            {
                ConstructPath(c);
                return;
            }

            if (c.PreviousNodesCount >= PathFindingMaxNodes) continue;
            AddNeighbor(open, c, dir, goal);
            foreach (var angle in PathFindingNeighborNodeAngles)
            {
                AddNeighbor(open, c, Turn(dir, angle), goal);
                AddNeighbor(open, c, Turn(dir, -angle), goal);
            }
        }
    }

    private static Vector3 Turn(Vector3 dir, float degrees) => Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    private void AddNeighbor(BinaryHeap<PathNode> open, PathNode from, Vector3 direction, Vector3 goal)
    {
        if (!CheckIfClearPath(from.Point, direction, PathFindingNeighborDistance)) return;
        open.Push(new PathNode(from.Point + direction * PathFindingNeighborDistance, goal, from));
        LastSearchNodes++;
    }

    private bool CheckIfClearPath(Vector3 point, Vector3 direction, float maxDistance)
    {
        if (direction == Vector3.Zero || maxDistance <= 0) return true;
        if (Physics.CastRay(new Ray(point, direction), maxDistance, out _, SceneryMask)) return false;
        if (!UseTriplePathFindingRay) return true;
        var side = Vector3.Cross(direction, Vector3.UnitY);
        side = side.Length() > 1e-5f ? Vector3.Normalize(side) : Vector3.Zero;
        return !Physics.CastRay(new Ray(point + side * TriplePathFindingRayWidth, direction), maxDistance, out _, SceneryMask)
            && !Physics.CastRay(new Ray(point - side * TriplePathFindingRayWidth, direction), maxDistance, out _, SceneryMask);
    }

    private void ConstructPath(PathNode last)
    {
        for (var n = last; n.PreviousNode != null; n = n.PreviousNode) _currentPath.Push(n);
        _remainingTimeForNextObstacleDetectionRaycast = ObstacleDetectionRaycastPeriod;
    }

    /// <summary>One node of a detour search, ordered so the cheapest leaves the heap first.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036:Override methods on comparable types", Justification = "The order is the search heap's alone and never answers equal, so comparison operators would mislead.")]
    public sealed class PathNode : IComparable<PathNode>
    {
        private readonly float _distanceToGoalSqrMagnitude;
        private readonly float _distanceFromStartSqrMagnitude;

        public PathNode(Vector3 point, Vector3 goal, PathNode? previous)
        {
            Point = point;
            PreviousNode = previous;
            _distanceToGoalSqrMagnitude = (goal - point).LengthSquared();
            _distanceFromStartSqrMagnitude = previous == null ? 0 : previous._distanceFromStartSqrMagnitude + (point - previous.Point).LengthSquared();
            PreviousNodesCount = previous == null ? 0 : previous.PreviousNodesCount + 1;
        }

        public Vector3 Point { get; }

        public PathNode? PreviousNode { get; }

        public int PreviousNodesCount { get; }

        public float PathLengthFromStart => _distanceToGoalSqrMagnitude + _distanceFromStartSqrMagnitude;

        // The heap lifts an element while it compares greater than its parent: cheaper is "greater".
        public int CompareTo(PathNode? other) => other != null && PathLengthFromStart < other.PathLengthFromStart ? 1 : -1;
    }
}
