using System.Globalization;
using System.Numerics;
using Qel.Adventure;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Rorezeda;
using Velmora.Engine;
using Velmora.Engine.UI;
using static Qel.Adventure.ItemIconFactory;

namespace Qel.Rorezeda;

/// <summary>
/// The child's own quiz show on the host's lobby board: games played, games won, the best round
/// reached and questions answered right, each a big number beside a picture (the four spots' dots, a
/// star, a ladder, a tick), as the service counted them from the rounds it graded. It is asked for
/// each time the town opens, so a game just played shows on the way back. It stands over the stage
/// in the world and is drawn only near it and in view, under the interface (a button over it stays on top).
/// </summary>
public sealed class QuizStatsBoard : Component
{
    public enum Stat
    {
        Played,
        Won,
        BestRound,
        RightAnswers,
    }

    /// <summary>Beyond this distance from the camera the board is not drawn.</summary>
    public const float MaxDistance = 24f;

    // Two rows of two: a picture and its number in each cell.
    private const float Picture = 56, Cell = 140, Pad = 12, Row = Picture + Pad;

    private static readonly Color Ink = Color.FromHex("#2E2A3A");

    private readonly ScreenImage?[] _pictures = new ScreenImage?[4];
    private readonly ScreenText?[] _numbers = new ScreenText?[4];
    private ScreenImage? _plate;
    private bool _asked;

    /// <summary>What the service last said; none until it answered.</summary>
    public RorezedaStatsResponse? Stats { get; private set; }

    /// <summary>Whether the board was drawn in the last frame.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The screen box the board took in the last frame it was drawn.</summary>
    public UiBox Box { get; private set; }

    /// <summary>The number shown for <paramref name="stat"/>.</summary>
    public string NumberOf(Stat stat) => _numbers[(int)stat]?.Text ?? "";

    /// <summary>The picture of a statistic, drawn in code: the four answer spots, a star, a ladder, a tick.</summary>
    public static Texture PictureOf(Stat stat) => stat switch
    {
        Stat.Played => DrawShape(p => MathF.Min(MathF.Min(Circle(p - new Vector2(-0.3f, 0.3f), 0.2f), Circle(p - new Vector2(0.3f, 0.3f), 0.2f)),
            MathF.Min(Circle(p - new Vector2(-0.3f, -0.3f), 0.2f), Circle(p - new Vector2(0.3f, -0.3f), 0.2f))), QuizShowTown.Plum, "quiz played"),
        Stat.Won => DrawShape(Star, Color.FromHex("#E0A21F"), "quiz won"),
        Stat.BestRound => DrawShape(Ladder, Color.FromHex("#3F88C5"), "quiz best round"),
        _ => DrawShape(Tick, Color.FromHex("#3F9E5A"), "quiz right answers"),
    };

    protected override void Started()
    {
        _plate = Object.Add<ScreenImage>();
        _plate.Radius = 16;
        _plate.Color = Color.FromHex("#FFF4D6");
        _plate.Size = new Vector2(2 * Cell + Pad, 2 * Row + Pad);
        // Over the world's other lines (a hint beside it), under the interface.
        _plate.Order = 2;
        for (var i = 0; i < 4; i++)
        {
            var picture = _pictures[i] = Object.Add<ScreenImage>();
            picture.Texture = PictureOf((Stat)i);
            picture.Size = new Vector2(Picture, Picture);
            picture.Order = 3;
            var number = _numbers[i] = Object.Add<ScreenText>();
            number.Size = 40;
            number.Color = Ink;
            number.Order = 3;
        }

        Shown(false);
        Ask();
    }

    // Once per town: the service's own count, never the game's.
    private void Ask()
    {
        if (_asked) return;
        _asked = true;
        PlatformConnection.Of(Object.Host)?.Client?.RorezedaApi.Stats(new Qel.Zentrel.Client.ReferenceCallback<RorezedaStatsResponse?>(s =>
        {
            if (s is not null && this.IsAlive()) Show(s);
        }), e => Log.Warning("[Rorezeda] The quiz statistics could not be read: " + e.Message));
    }

    /// <summary>Puts the service's statistics on the board.</summary>
    public void Show(RorezedaStatsResponse stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        Stats = stats;
        long[] values = [stats.GamesPlayed, stats.GamesWon, stats.BestRound, stats.QuestionsRight];
        for (var i = 0; i < 4; i++)
        {
            if (_numbers[i] is { } number) number.Text = values[i].ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    protected override void LateTick()
    {
        if (Stats is null || _plate is null || Camera.Main is not { } cam)
        {
            Shown(false);
            return;
        }

        var s = cam.WorldToScreen(Xform.Position);
        var box = new UiBox(s.X - _plate.Size.X / 2, s.Y - _plate.Size.Y, _plate.Size.X, _plate.Size.Y);
        var near = s.Z > 0.5f && Vector3.Distance(cam.Xform.Position, Xform.Position) <= MaxDistance;
        if (!near)
        {
            Shown(false);
            return;
        }

        Box = box;
        _plate.Position = box.Min;
        for (var i = 0; i < 4; i++)
        {
            var cell = box.Min + new Vector2(Pad + i % 2 * Cell, Pad + i / 2 * Row);
            _pictures[i]!.Position = cell;
            var number = _numbers[i]!;
            number.Position = cell + new Vector2(Picture + 8, (Picture - number.ScreenRect.H) / 2);
        }

        Shown(true);
    }

    private void Shown(bool on)
    {
        IsShown = on;
        if (_plate is not null) _plate.IsEnabled = on;
        foreach (var item in _pictures) if (item is not null) item.IsEnabled = on;
        foreach (var item in _numbers) if (item is not null) item.IsEnabled = on;
    }

    // Two rails and three rungs.
    private static float Ladder(Vector2 p)
    {
        var rails = MathF.Min(Box(p - new Vector2(-0.36f, 0), new Vector2(0.09f, 0.62f)), Box(p - new Vector2(0.36f, 0), new Vector2(0.09f, 0.62f)));
        var rungs = MathF.Min(Box(p - new Vector2(0, 0.36f), new Vector2(0.36f, 0.07f)), MathF.Min(Box(p, new Vector2(0.36f, 0.07f)), Box(p - new Vector2(0, -0.36f), new Vector2(0.36f, 0.07f))));
        return MathF.Min(rails, rungs);
    }

    // A check mark: a short stroke down to the right and a long one up.
    private static float Tick(Vector2 p) => MathF.Min(Stroke(p, new Vector2(-0.5f, 0.02f), new Vector2(-0.14f, -0.38f)), Stroke(p, new Vector2(-0.14f, -0.38f), new Vector2(0.55f, 0.45f)));

    private static float Stroke(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0, 1);
        return (p - a - ab * t).Length() - 0.13f;
    }
}
