using System.Numerics;

namespace Qel.Adventure.House;

/// <summary>
/// The camera of outside design: it circles the middle of the built house, turned by dragging, and
/// comes closer or goes further by the mouse wheel, the plus and minus keys or a two-finger pinch,
/// always between <see cref="MinCameraZ"/> and <see cref="MaxCameraZ"/> (the camera's distance
/// behind the orbit centre, negative). Without a touch screen the wheel and the keys do the pinch's work.
/// </summary>
public sealed class HouseRotator
{
    public const float MinCameraZ = -50;
    public const float MaxCameraZ = -10;
    public const float CameraDistanceStepDelta = 10;
    public const float CameraDistanceScrollDelta = 5;
    public const float CameraDistancePinchZoomDelta = 0.0002f;

    /// <summary>Degrees of turn per screen pixel dragged.</summary>
    public const float DegreesPerPixel = 0.3f;

    /// <summary>How far the camera looks down on the house, in degrees.</summary>
    public const float Pitch = 28;

    private float? _pinchStart;
    private float _pinchZ;

    public float LocalZ { get; private set; } = -30;

    /// <summary>The turn about the orbit centre, in degrees; 0 looks at the house's front door side.</summary>
    public float Yaw { get; private set; }

    public void AddCameraTargetLocalZ(float delta) => LocalZ = Math.Clamp(LocalZ + delta, MinCameraZ, MaxCameraZ);

    public void DecreaseCameraDistance() => AddCameraTargetLocalZ(CameraDistanceStepDelta);

    public void IncreaseCameraDistance() => AddCameraTargetLocalZ(-CameraDistanceStepDelta);

    /// <summary>One frame's wheel movement: up brings the camera closer.</summary>
    public void Scroll(float wheel)
    {
        var delta = CameraDistanceScrollDelta * -wheel;
        if (MathF.Abs(delta) > 1e-4f) AddCameraTargetLocalZ(-delta);
    }

    /// <summary>
    /// One frame of touches: with two, the squared distance between them (fingers apart bring the
    /// camera closer from where the pinch began); with fewer, none, and the pinch is forgotten.
    /// </summary>
    public void Pinch(float? distanceSquared)
    {
        if (distanceSquared is not { } d2)
        {
            _pinchStart = null;
            return;
        }

        if (_pinchStart is not { } start)
        {
            (_pinchStart, _pinchZ) = (d2, LocalZ);
            return;
        }

        LocalZ = Math.Clamp(_pinchZ + (d2 - start) * CameraDistancePinchZoomDelta, MinCameraZ, MaxCameraZ);
    }

    /// <summary>A drag across the screen turns the camera round the house.</summary>
    public void Drag(float pixelsAcross) => Yaw = (Yaw - pixelsAcross * DegreesPerPixel) % 360;

    /// <summary>Where the camera stands for an orbit centre: behind it by the distance, turned and looking down.</summary>
    public Vector3 CameraPosition(Vector3 centre)
    {
        var yaw = Yaw * MathF.PI / 180;
        var pitch = Pitch * MathF.PI / 180;
        var distance = -LocalZ;
        // Yaw 0 stands on the side of the entrance wall (towards −z), where the front door is.
        var flat = new Vector3(MathF.Sin(yaw), 0, -MathF.Cos(yaw)) * (distance * MathF.Cos(pitch));
        return centre + flat + new Vector3(0, distance * MathF.Sin(pitch), 0);
    }
}
