using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tweens;

namespace Qel.Tollard.Site;

/// <summary>
/// A piece of camp scenery flying to its place in its parent's space: straight across, up in an arc
/// to <c>height</c> above the target and down again, turning as it goes (and growing or shrinking to a
/// scale when one is given). One flight per piece: a new one cancels the last.
/// </summary>
public sealed class CampFlight : Component
{
    private int _tween = -1;

    public bool IsFlying => _tween >= 0 && Tween.IsRunning(_tween);

    public static CampFlight Fly(SceneObject piece, Vector3 to, Quaternion rotation, Vector3? scale, float duration, float height)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var flight = piece.GetOrAdd<CampFlight>();
        flight.Start(to, rotation, scale, duration, height);
        return flight;
    }

    /// <summary>Stops a flight where the piece is now.</summary>
    public void Cancel()
    {
        if (_tween >= 0) Tween.Cancel(_tween);
        _tween = -1;
    }

    private void Start(Vector3 to, Quaternion rotation, Vector3? scale, float duration, float height)
    {
        Cancel();
        var x = Object.Xform;
        var from = x.LocalPosition;
        var fromRotation = x.LocalRotation;
        var fromScale = x.LocalScale;
        if (duration <= 0)
        {
            Place(x, to, rotation, scale ?? fromScale);
            return;
        }

        _tween = Tween.Value(0f, 1f, duration, t =>
        {
            if (!Object.IsAlive()) return;
            // Up with a quadratic ease-out over the first half, down with an ease-in over the second.
            var y = t < 0.5f
                ? from.Y + (to.Y + height - from.Y) * Ease.Apply(SwivraType.easeOutQuad, t * 2)
                : to.Y + height - height * Ease.Apply(SwivraType.easeInQuad, (t - 0.5f) * 2);
            x.LocalPosition = new Vector3(from.X + (to.X - from.X) * t, y, from.Z + (to.Z - from.Z) * t);
            x.LocalRotation = Quaternion.Slerp(fromRotation, rotation, Ease.Apply(SwivraType.easeInOutQuad, t));
            if (scale is { } s) x.LocalScale = Vector3.Lerp(fromScale, s, t);
        }).Ease(SwivraType.linear).OnComplete(() =>
        {
            _tween = -1;
            if (Object.IsAlive()) Place(x, to, rotation, scale ?? x.LocalScale);
        }).Id;
    }

    private static void Place(Xform x, Vector3 to, Quaternion rotation, Vector3 scale)
    {
        x.LocalPosition = to;
        x.LocalRotation = rotation;
        x.LocalScale = scale;
    }

    protected override void Destroyed() => Cancel();
}
