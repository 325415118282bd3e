using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Rendering;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Qel.Avatar;

/// <summary>
/// The main camera: follows the local player at the offset the scene placed it at (its direction kept,
/// its length clamped between <see cref="MinZoom"/> and <see cref="MaxZoom"/>), smoothly, or glides to a
/// <see cref="CameraTarget"/> and back. A ball swept from the player's head toward the camera keeps it
/// in front of any wall, so the view never looks through a building.
/// </summary>
public sealed class CameraFollow : Component, IFollowingCamera
{
    public const string MainCameraName = MainCamera.SharedName;
    public const string cLOADING_TOKEN = "CameraFollowFindFollowShared";

    private Xform? _follow;
    private Quaternion _defaultRotation;
    private Vector3 _targetOffset;
    private Vector3 _currentOffset;
    private float _currentTransitionSpeed;
    private bool _initialized;
    private bool _holdsToken;
    private Action? _listener;

    /// <summary>The shared-object key of what to follow.</summary>
    public string FollowSharedObject { get; set; } = LocalPlayer.SharedName;

    /// <summary>The camera's smallest and largest following distance from the character.</summary>
    public float MinZoom = 4f;
    public float MaxZoom = 14f;

    public float TransitionSpeed { get; set; } = 4f;
    public float RotationSpeed { get; set; } = 1f;

    /// <summary>The radius of the ball kept clear between the character's head and the camera.</summary>
    public float CollisionRadius { get; set; } = 0.35f;

    /// <summary>How high above the character's feet the ball starts.</summary>
    public float LookHeight { get; set; } = 1.3f;

    /// <summary>
    /// The nearest the camera comes to the head: a wall closer behind the character than this lifts
    /// the camera up over the character, looking down at it, instead of pushing it into the head.
    /// </summary>
    public float MinClearDistance { get; set; } = 1.2f;

    /// <summary>How far from the head a lifted camera tries to stand.</summary>
    public float LiftedDistance { get; set; } = 4.5f;

    /// <summary>Whether the last frame lifted the camera over the character, away from a wall too close behind it.</summary>
    public bool Lifted { get; private set; }

    /// <summary>
    /// Where the camera stands when it first finds the character, from the character (in the world's
    /// directions, so the keys steer the same way in every scene), looking at its head; null keeps the
    /// place the scene gave the camera.
    /// </summary>
    public Vector3? PlaceAt { get; set; }

    /// <summary>The rotation the camera keeps while following; the stick steers relative to it.</summary>
    public Quaternion DefaultRotation => _defaultRotation;

    /// <summary>The framing in use, or null while following.</summary>
    public CameraTarget? NewTarget { get; private set; }

    public bool Initialized => _initialized;

    /// <summary>How far the camera stands from the character now (shorter than wanted behind a wall).</summary>
    public float CurrentDistance { get; private set; }

    /// <summary>Whether the last frame pulled the camera in front of something.</summary>
    public bool Blocked { get; private set; }

    /// <summary>The layers that stop the camera: everything but characters and the interface.</summary>
    public static int BlockingMask => CharacterMovement.SceneryMask;

    public static void SetGlobalTarget(CameraTarget? target) => Main()?.SetTarget(target);

    public static void UnsetGlobalTarget(CameraTarget? target) => Main()?.UnsetTarget(target);

    private static CameraFollow? Main() => SharedObjectManager.GetSharedObject<SceneObject>(MainCameraName)?.Get<CameraFollow>();

    /// <summary>Sets the far clip plane of the camera registered as "MainCamera"; nothing when there is none.</summary>
    public static void SetCameraFarPlane(float farPlane) => MainCamera.SetFarPlane(farPlane);

    float IFollowingCamera.ClosestZoom => MinZoom;

    protected override void Started()
    {
        // The loading overlay stays up until there is someone to follow.
        if (LoadingScreen.Of(Object.Host) is { } screen)
        {
            screen.RegisterLoadingToken(cLOADING_TOKEN);
            _holdsToken = true;
        }

        if (Find() is { } found)
        {
            Init(found);
            return;
        }

        _listener = () =>
        {
            if (Find() is { } late) Init(late);
        };
        SharedObjectManager.Of(Object.Host).RegisterListener(FollowSharedObject, _listener);
    }

    private Xform? Find() => SharedObjectManager.Of(Object.Host).GetSharedObject<SceneObject>(FollowSharedObject)?.Xform;

    private void Init(Xform follow)
    {
        if (_listener != null)
        {
            SharedObjectManager.Of(Object.Host).UnregisterListener(FollowSharedObject, _listener);
            _listener = null;
        }

        _follow = follow;
        if (PlaceAt is { } place)
        {
            Xform.Position = follow.Position + place;
            Xform.LookAt(follow.Position + new Vector3(0, LookHeight, 0));
        }

        _defaultRotation = Xform.Rotation;
        _targetOffset = _currentOffset = Xform.Position - follow.Position;
        _currentTransitionSpeed = TransitionSpeed;
        _initialized = true;
        ReleaseToken();
    }

    protected override void Disabled()
    {
        ReleaseToken();
        if (_listener != null) SharedObjectManager.Of(Object.Host).UnregisterListener(FollowSharedObject, _listener);
        _listener = null;
    }

    private void ReleaseToken()
    {
        if (!_holdsToken) return;
        _holdsToken = false;
        LoadingScreen.Of(Object.Host)?.UnregisterLoadingToken(cLOADING_TOKEN);
    }

    public void SetTarget(CameraTarget? target)
    {
        UpdateCamera(0);
        NewTarget = target;
        _currentTransitionSpeed = target?.TransitionSpeed ?? TransitionSpeed;
    }

    public void UnsetTarget(CameraTarget? target)
    {
        if (target != null && target == NewTarget) SetTarget(null);
    }

    protected override void LateTick() => UpdateCamera(Clock.Delta);

    public void UpdateCamera(float dt)
    {
        if (!_initialized) return;
        if (NewTarget == null || !NewTarget.Object.IsAlive()) PlayerFollow(dt);
        else TargetPosition(dt);
    }

    private void PlayerFollow(float dt)
    {
        var length = _targetOffset.Length();
        if (length > 0) _targetOffset *= Math.Clamp(length, MinZoom, MaxZoom) / length;
        if (_currentTransitionSpeed != 0) _currentOffset += (_targetOffset - _currentOffset) * Math.Clamp(_currentTransitionSpeed * dt, 0, 1);
        else _currentOffset = _targetOffset;
        var at = _follow != null && _follow.Object.IsAlive() ? _follow.Position : Vector3.Zero;
        Xform.Position = KeepClear(at, at + _currentOffset);
        var rotation = _defaultRotation;
        if (Lifted)
        {
            // Lifted over the character, the camera turns down to its head, so the child stays in the picture.
            var head = at + new Vector3(0, LookHeight, 0);
            var look = head - Xform.Position;
            // Looking almost straight down, the top of the picture stays the way the camera looked before,
            // so "up" on the keys still goes up the screen; otherwise the world's up stays up.
            var ahead = Vector3.Transform(Vector3.UnitZ, _defaultRotation) with { Y = 0 };
            var steep = look.LengthSquared() > 1e-6f && MathF.Abs(Vector3.Normalize(look).Y) > 0.95f && ahead.LengthSquared() > 1e-6f;
            if (look.LengthSquared() > 1e-6f) rotation = Rotations.LookRotation(look, steep ? Vector3.Normalize(ahead) : Vector3.UnitY);
        }

        Xform.Rotation = Quaternion.Slerp(Xform.Rotation, rotation, Math.Clamp((Lifted ? 4 * RotationSpeed : RotationSpeed) * dt, 0, 1));
    }

    /// <summary>
    /// Where the camera may stand on the way from the character to <paramref name="wanted"/>: a ball swept
    /// from the head stops short of the first wall, so the character is always seen from its own side.
    /// When that leaves the camera nearer the head than <see cref="MinClearDistance"/> (the child backed
    /// against a wall), the way tilts up towards straight over the head until it is clear that far.
    /// </summary>
    public Vector3 KeepClear(Vector3 character, Vector3 wanted)
    {
        var head = character + new Vector3(0, LookHeight, 0);
        var toCamera = wanted - head;
        var distance = toCamera.Length();
        Blocked = Lifted = false;
        if (distance < 1e-4f)
        {
            CurrentDistance = 0;
            return wanted;
        }

        var direction = toCamera / distance;
        var stop = Clear(head, direction, distance);
        if (stop >= distance)
        {
            CurrentDistance = distance;
            return wanted;
        }

        if (stop < MinClearDistance && distance > MinClearDistance)
        {
            // It tries higher over the child first (a yard's wall, a fence), then round to either side
            // along the wall (a house, whose eaves would hide a child seen from straight above), and
            // stands at the first place far enough off to show the whole child, not just the hair.
            var enough = MathF.Min(distance, LiftedDistance);
            foreach (var way in LiftWays(direction))
            {
                // A camera straight under or over the head has no way to tilt; such a way is skipped.
                if (!float.IsFinite(way.X) || !float.IsFinite(way.Y) || !float.IsFinite(way.Z)) continue;
                var clear = Clear(head, way, distance);
                if (clear <= stop) continue;
                Lifted = true;
                (direction, stop) = (way, clear);
                if (stop >= enough) break;
            }
        }

        Blocked = stop < distance;
        CurrentDistance = stop;
        return head + direction * stop;
    }

    // The ways the camera may go instead of straight back: tilted up in steps, then turned a quarter and an
    // eighth round to either side at its own height, then on up towards straight over the head.
    private static IEnumerable<Vector3> LiftWays(Vector3 behind)
    {
        for (var step = 1; step <= 3; step++) yield return Vector3.Normalize(Vector3.Lerp(behind, Vector3.UnitY, step / 6f));
        foreach (var turn in new[] { 90f, -90f, 45f, -45f })
            yield return Vector3.Transform(behind, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
        for (var step = 4; step <= 6; step++) yield return Vector3.Normalize(Vector3.Lerp(behind, Vector3.UnitY, step / 6f));
    }

    // How far a ball swept from the head along the direction gets, up to the distance.
    private float Clear(Vector3 head, Vector3 direction, float distance)
    {
        if (!Physics.SweepSphere(head, CollisionRadius, direction, distance, out var hit, BlockingMask) || hit.Distance >= distance) return distance;
        // A ball that touches something beside the head (a post the child leans on, or one at her
        // shoulder a little behind her) within its own width of the head would put the camera inside
        // her head: then only what lies on the line itself between the head and the camera stops it,
        // a ball's width short of it.
        var stop = hit.Distance;
        if (stop < CollisionRadius)
            stop = Physics.CastRay(new Ray(head, direction), distance, out var line, BlockingMask) ? MathF.Max(line.Distance - CollisionRadius, 0) : distance;
        return stop;
    }

    private void TargetPosition(float dt)
    {
        var target = NewTarget!.Xform;
        if (_currentTransitionSpeed != 0)
        {
            var k = Math.Clamp(_currentTransitionSpeed * dt, 0, 1);
            Xform.Position += (target.Position - Xform.Position) * k;
            Xform.Rotation = Quaternion.Slerp(Xform.Rotation, target.Rotation, k);
        }
        else
        {
            Xform.Position = target.Position;
            Xform.Rotation = target.Rotation;
        }

        // A later return glides from where the camera stands.
        if (_follow != null) _currentOffset = Xform.Position - _follow.Position;
    }
}
