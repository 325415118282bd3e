using System.Numerics;
using Velmora.Engine;
using static Qel.Adventure.ItemIconFactory;

namespace Qel.Assignments;

/// <summary>
/// The pictures of a quest's steps, drawn in code in the style of the item icons (a big simple
/// shape in the kind's colour, outlined, on a pale rounded tile): a game pad for a game, a play
/// sign for a video, a pencil for a quiz, a clock for time in the world, a gift for a prize, a
/// house for the way home, a tick for a step done and a star for a quest, sums for maths and a flask for science, so a child who cannot
/// yet read the words still sees what comes.
/// </summary>
public static class StepPictures
{
    /// <summary>The picture kinds, as <see cref="AssignmentTimeline.IconOf"/> names them, and the two of the cards.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["game", "video", "assessment", "timed", "reward", "exit", "done", "quest", ""];

    public static Color InkOf(string kind) => kind switch
    {
        "game" => Color.FromHex("#7B5CD6"),
        "video" => Color.FromHex("#D2455E"),
        "assessment" => Color.FromHex("#E08E1F"),
        "timed" => Color.FromHex("#2E8BC9"),
        "reward" => Color.FromHex("#D9499A"),
        "exit" => Color.FromHex("#8A5A3C"),
        "done" => Color.FromHex("#3F9E5A"),
        "quest" => Color.FromHex("#E0A21F"),
        "math" => Color.FromHex("#2E8BC9"),
        "science" => Color.FromHex("#3F9E5A"),
        _ => Color.FromHex("#8E9BB0"),
    };

    /// <summary>Draws the picture of <paramref name="kind"/> (an unknown kind is a plain dot).</summary>
    public static Texture Draw(string kind) => DrawShape(ShapeOf(kind ?? ""), InkOf(kind ?? ""), "step " + kind);

    /// <summary>The picture as a signed distance: negative inside.</summary>
    public static Func<Vector2, float> ShapeOf(string kind) => kind switch
    {
        "game" => GamePad,
        "video" => Play,
        "assessment" => Pencil,
        "timed" => Clock,
        "reward" => Gift,
        "exit" => House,
        "done" => Tick,
        "quest" => Star,
        "math" => Sums,
        "science" => Flask,
        _ => p => Circle(p, 0.3f),
    };

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0, 1);
        return (p - a - ab * t).Length() - r;
    }

    // A pad with a cross on the left and two buttons on the right cut out of it.
    private static float GamePad(Vector2 p)
    {
        var body = RoundedBox(p, new Vector2(0.66f, 0.36f), 0.28f);
        var cross = MathF.Min(Box(p - new Vector2(-0.33f, 0), new Vector2(0.16f, 0.05f)), Box(p - new Vector2(-0.33f, 0), new Vector2(0.05f, 0.16f)));
        var buttons = MathF.Min(Circle(p - new Vector2(0.26f, -0.08f), 0.08f), Circle(p - new Vector2(0.42f, 0.1f), 0.08f));
        return MathF.Max(body, -MathF.Min(cross, buttons));
    }

    // A triangle pointing right.
    private static float Play(Vector2 p)
    {
        var tip = new Vector2(0.5f, 0);
        var upper = Vector2.Normalize(new Vector2(0.42f, 0.8f));
        var lower = Vector2.Normalize(new Vector2(0.42f, -0.8f));
        return MathF.Max(-0.34f - p.X, MathF.Max(Vector2.Dot(p - tip, upper), Vector2.Dot(p - tip, lower)));
    }

    // A pencil leaning to the right, its point down on the left.
    private static float Pencil(Vector2 p)
    {
        var c = MathF.Cos(MathF.PI / 4);
        var q = new Vector2(c * p.X - c * p.Y, c * p.X + c * p.Y);
        var body = Box(q - new Vector2(0, 0.12f), new Vector2(0.14f, 0.42f));
        var point = MathF.Max(q.Y + 0.3f, MathF.Abs(q.X) - (q.Y + 0.64f) * 0.42f);
        return MathF.Min(body, point);
    }

    // A ring with two hands.
    private static float Clock(Vector2 p)
    {
        var ring = MathF.Abs(Circle(p, 0.52f)) - 0.09f;
        var hands = MathF.Min(Segment(p, Vector2.Zero, new Vector2(0, 0.32f), 0.07f), Segment(p, Vector2.Zero, new Vector2(0.24f, -0.04f), 0.07f));
        return MathF.Min(ring, hands);
    }

    // A box with its lid and a bow on top, the ribbon cut down its middle.
    private static float Gift(Vector2 p)
    {
        var box = Box(p - new Vector2(0, -0.22f), new Vector2(0.46f, 0.34f));
        var lid = Box(p - new Vector2(0, 0.2f), new Vector2(0.54f, 0.1f));
        var bow = MathF.Min(Circle(p - new Vector2(-0.16f, 0.45f), 0.14f), Circle(p - new Vector2(0.16f, 0.45f), 0.14f));
        var ribbon = Box(p - new Vector2(0, -0.2f), new Vector2(0.05f, 0.3f));
        return MathF.Max(MathF.Min(MathF.Min(box, lid), bow), -ribbon);
    }

    // Walls under a pointed roof, with a door.
    private static float House(Vector2 p)
    {
        var walls = Box(p - new Vector2(0, -0.25f), new Vector2(0.4f, 0.3f));
        var roof = MathF.Max((p.Y + 0.9f * MathF.Abs(p.X) - 0.6f) / 1.345f, 0.02f - p.Y);
        var door = Box(p - new Vector2(0, -0.37f), new Vector2(0.1f, 0.18f));
        return MathF.Max(MathF.Min(walls, roof), -door);
    }

    // A big plus over a minus: sums.
    private static float Sums(Vector2 p) =>
        MathF.Min(MathF.Min(Box(p - new Vector2(0, 0.18f), new Vector2(0.36f, 0.09f)), Box(p - new Vector2(0, 0.18f), new Vector2(0.09f, 0.36f))), Box(p - new Vector2(0, -0.46f), new Vector2(0.36f, 0.09f)));

    // A round flask with its neck.
    private static float Flask(Vector2 p) =>
        MathF.Min(Circle(p - new Vector2(0, -0.2f), 0.4f), Box(p - new Vector2(0, 0.32f), new Vector2(0.13f, 0.3f)));

    private static float Tick(Vector2 p) =>
        MathF.Min(Segment(p, new Vector2(-0.46f, 0.02f), new Vector2(-0.14f, -0.32f), 0.11f), Segment(p, new Vector2(-0.14f, -0.32f), new Vector2(0.5f, 0.4f), 0.11f));
}
