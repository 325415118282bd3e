/*
 * Makes tweens for plain numbers, colours, transforms and UI elements, and passes cancelling and
 * queries by id or target to the current host's runner. Factories built on E store both ends as a
 * Vector4, so SetFrom and SetTo can change them; those built on Make keep their ends in closures,
 * which those two calls do not reach. Either way the tween is queued on the runner at once, any
 * start value is read when the tween binds, normally on its first step past the delay, and from
 * then on a setter receives the eased blend.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tweens;

public sealed partial class Tween
{
    // The static factories are a facade over the tweens of the host running on this thread.
    private static TweenRunner R => EngineContext.Require().Tweens;

    /// <summary>
    /// The tween calls bind once and keeps the setter it returns, so looping passes reuse the same
    /// captured start value.
    /// </summary>
    private static Tween Make(object? target, float d, Func<Action<float>> bind) => R.Add(new Tween(R, target, d, bind));

    /// <summary>
    /// Not clamped: a curve that overshoots carries the value past its end, so 10 to 20 at a blend
    /// of 1.2 gives 22.
    /// </summary>
    private static float L(float a, float b, float t) => a + (b - a) * t;

    private static Tween E(object? target, float d, Func<Vector4> from, Vector4 to, Action<Vector4> set) => R.Add(Ends(R, target, d, from, to, set));

    private static Vector4 V(float x) => new(x, 0, 0, 0);

    private static Vector4 V(Vector3 v) => new(v, 0);

    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Vector4 C(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, reported each step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        E(null, duration, () => V(from), V(to), v => onUpdate(v.X));

    public static Tween Value(Color from, Color to, float duration, Action<Color> onUpdate) =>
        E(null, duration, () => C(from), C(to), v => onUpdate(new Color(v.X, v.Y, v.Z, v.W)));

    /// <summary>Nothing moves; completes after the duration (a step in a sequence).</summary>
    public static Tween Wait(float duration) => Make(null, duration, () => _ => { });

    public static Tween Move(Xform x, Vector3 to, float d) => E(x, d, () => V(x.Position), V(to), v => x.Position = V3(v));

    public static Tween MoveLocal(Xform x, Vector3 to, float d) => E(x, d, () => V(x.LocalPosition), V(to), v => x.LocalPosition = V3(v));

    /// <summary>
    /// Y and Z are written back as they were at the start, so changes made to them while this runs
    /// do not last.
    /// </summary>
    public static Tween MoveLocalX(Xform x, float to, float d) => Make(x, d, () => { var f = x.LocalPosition; return t => x.LocalPosition = f with { X = L(f.X, to, t) }; });

    public static Tween MoveLocalY(Xform x, float to, float d) => Make(x, d, () => { var f = x.LocalPosition; return t => x.LocalPosition = f with { Y = L(f.Y, to, t) }; });

    /// <summary>Local Euler angles in degrees.</summary>
    public static Tween Rotate(Xform x, Vector3 toEuler, float d) => Make(x, d, () => { var f = x.LocalEuler; return t => x.LocalEuler = Vector3.Lerp(f, toEuler, t); });

    /// <summary>Turns by <paramref name="degrees"/> about a local axis.</summary>
    public static Tween RotateAround(Xform x, Vector3 axis, float degrees, float d) => Make(x, d, () =>
    {
        var f = x.LocalRotation;
        var n = Vector3.Normalize(axis);
        // Multiplying on the right turns about the object's own axis. Each step turns from the
        // start rotation, not the last one, so rounding does not build up; 90 degrees at a blend
        // of 0.5 is 45 degrees, about 0.785 radians.
        return t => x.LocalRotation = f * Quaternion.CreateFromAxisAngle(n, degrees * t * MathF.PI / 180f);
    });

    public static Tween Scale(Xform x, Vector3 to, float d) => E(x, d, () => V(x.LocalScale), V(to), v => x.LocalScale = V3(v));

    public static Tween Scale(Xform x, float to, float d) => Scale(x, new Vector3(to), d);

    public static Tween ScaleX(Xform x, float to, float d) => Make(x, d, () => { var f = x.LocalScale; return t => x.LocalScale = f with { X = L(f.X, to, t) }; });

    /// <summary>The rectangle's offset from its anchors.</summary>
    public static Tween Offset(UiRect r, Vector3 to, float d) => E(r, d, () => V(r.Offset), V(to), v => r.Offset = V3(v));

    public static Tween OffsetX(UiRect r, float to, float d) => Make(r, d, () => { var f = r.Offset; return t => r.Offset = f with { X = L(f.X, to, t) }; });

    public static Tween Size(UiRect r, Vector2 to, float d) => E(r, d, () => new Vector4(r.ExtraSize, 0, 0), new Vector4(to, 0, 0), v => r.ExtraSize = new Vector2(v.X, v.Y));

    public static Tween Alpha(UiGroup g, float to, float d) => E(g, d, () => V(g.Alpha), V(to), v => g.Alpha = v.X);

    /// <summary>
    /// Reads the colour again on each step and replaces only A, so a change of red, green or blue
    /// during the fade is kept.
    /// </summary>
    public static Tween Alpha(UiGraphic g, float to, float d) => Make(g, d, () => { var f = g.Color.A; return t => g.Color = g.Color with { A = L(f, to, t) }; });

    public static Tween Colour(UiGraphic g, Color to, float d) => E(g, d, () => C(g.Color), C(to), v => g.Color = new Color(v.X, v.Y, v.Z, v.W));

    public static Tween Fill(UiImage i, float to, float d) => E(i, d, () => V(i.FillRatio), V(to), v => i.FillRatio = v.X);

    /// <summary>Along a Catmull-Rom curve through the points (world space), optionally facing along it.</summary>
    public static Tween Path(Xform x, IReadOnlyList<Vector3> points, float d, bool orient = false)
    {
        if (points.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        // The copy keeps the curve fixed if the caller changes the list later.
        var pts = points.ToArray();
        return Make(x, d, () => t =>
        {
            var p = CatmullRom(pts, t);
            if (orient)
            {
                var ahead = CatmullRom(pts, MathF.Min(1, t + 0.01f)) - p;
                // At the end of the curve both samples coincide and there is no direction, so the
                // last facing stays.
                if (ahead.LengthSquared() > 1e-10f) x.LookAt(x.Position + ahead);
            }
            x.Position = p;
        });
    }

    /// <summary>Pushes the local scale by <paramref name="amount"/> and springs back (punch ease).</summary>
    public static Tween PunchScale(Xform x, Vector3 amount, float d) => Make(x, d, () =>
    {
        var f = x.LocalScale;
        // The eased value scales an offset instead of blending two ends: 0 gives the start scale,
        // and replacing the ease with linear would end at the start plus the full amount.
        return t => x.LocalScale = f + amount * t;
    }).Ease(SwivraType.punch);

    /// <summary>Shakes the local position by up to <paramref name="amount"/>, settling back.</summary>
    public static Tween Shake(Xform x, Vector3 amount, float d) => Make(x, d, () =>
    {
        var f = x.LocalPosition;
        return t => x.LocalPosition = f + amount * t;
    }).Ease(SwivraType.easeShake);

    /// <summary>Cancels by id, optionally jumping to the end and running completions.</summary>
    public static int Cancel(int id, bool complete = false) => R.Cancel(id, complete);

    /// <summary>Cancels every tween on a target (or, for a scene object, on its parts).</summary>
    public static int Cancel(object target, bool complete = false) => R.Cancel(target, complete);

    /// <summary>
    /// Also true while the tween waits for its first step, its delay or a resume.
    /// </summary>
    public static bool IsRunning(int id) => R.IsRunning(id);

    public static bool IsAnimating(object target) => R.IsAnimating(target);

    /// <summary>
    /// Changes only the first unfinished match, though WithId can give several tweens one id;
    /// without a match nothing happens.
    /// </summary>
    public static void SetLoopCount(int id, int passes) => R.SetLoopCount(id, passes);

    internal static Vector3 CatmullRom(Vector3[] p, float t)
    {
        var segments = p.Length - 1;
        var f = Math.Clamp(t, 0, 1) * segments;
        // Segments get equal shares of the blend whatever their length. With four points, 0.5
        // gives f = 1.5, so segment 1 at u = 0.5; at 1, f = 3 is held to segment 2 with u = 1,
        // which lands on the last point.
        var i = Math.Min((int)f, segments - 1);
        var u = f - i;
        // The end segments lack an outer neighbour, so the end point is used twice.
        var p0 = p[Math.Max(i - 1, 0)];
        var p1 = p[i];
        var p2 = p[i + 1];
        var p3 = p[Math.Min(i + 2, p.Length - 1)];
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}
