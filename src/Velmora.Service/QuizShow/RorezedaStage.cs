using System.Globalization;
using System.Numerics;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models.Rorezeda;

namespace Qel.Rorezeda;

/// <summary>
/// The standing places of a spot: a grid of cells laid out row by row over an area; each call hands
/// out the next free cell, and once all are taken a random point inside the area.
/// </summary>
public sealed class GridWithinArea
{
    private readonly List<(bool Taken, Vector3 Position)> _slots = [];
    private readonly Random _random;

    public GridWithinArea(Vector3 origin, Vector3 center, float width, float depth, int columns, int rows, bool inSequence, Random random)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
        (Origin, Center, Width, Depth) = (origin, center, width, depth);
        CreateGrid(origin, center, width, depth, columns, rows, p => _slots.Add((false, p)));
        if (!inSequence)
        {
            for (var i = _slots.Count - 1; i > 0; i--)
            {
                var j = _random.Next(i + 1);
                (_slots[i], _slots[j]) = (_slots[j], _slots[i]);
            }
        }
    }

    public Vector3 Origin { get; set; }

    public Vector3 Center { get; }

    public float Width { get; }

    public float Depth { get; }

    public int Count => _slots.Count;

    /// <summary>Calls <paramref name="onSlotCreated"/> with each cell's centre, rows first; no cells below one row or column.</summary>
    public static void CreateGrid(Vector3 origin, Vector3 center, float width, float depth, int columns, int rows, Action<Vector3> onSlotCreated)
    {
        ArgumentNullException.ThrowIfNull(onSlotCreated);
        var cellWidth = width / Math.Max(columns, 1);
        var cellDepth = depth / Math.Max(rows, 1);
        var first = origin + center + new Vector3(cellWidth / 2 - width / 2, 0, cellDepth / 2 - depth / 2);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                onSlotCreated(first + new Vector3(c * cellWidth, 0, r * cellDepth));
            }
        }
    }

    public Vector3 GetPoint()
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            if (!_slots[i].Taken)
            {
                _slots[i] = (true, _slots[i].Position);
                return _slots[i].Position;
            }
        }

        return RandomPoint();
    }

    public Vector3 RandomPoint() => Origin + Center + new Vector3(
        (float)(_random.NextDouble() - 0.5) * Width, 0, (float)(_random.NextDouble() - 0.5) * Depth);

    public void ResetGrid()
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            _slots[i] = (false, _slots[i].Position);
        }
    }
}

/// <summary>The timings and picks of the studio's reveals, all in seconds of the scene's clock.</summary>
public static class RorezedaStage
{
    /// <summary>The wheel's end angle for a spin to <paramref name="selectedIndex"/>: that quarter's middle, <paramref name="spinCount"/> turns back, with the offset.</summary>
    public static float SpinTarget(int selectedIndex, int spinCount, float offset) => selectedIndex * 90 + 45 - spinCount * 360 + offset;

    /// <summary>The quarter of the wheel an angle points at, 0..3.</summary>
    public static int Quarter(float angle)
    {
        var a = angle % 360;
        if (a < 0) a += 360;
        return (int)(a / 90) % 4;
    }

    /// <summary>
    /// The spot a wrong answer without a chosen place stands on: one of the three other spots, evenly
    /// (a pick from 0..2 moved up by one from the right spot on, so each wrong spot is as likely).
    /// </summary>
    public static int WrongSpot(int rightSpot, int pickFromThree) => pickFromThree >= rightSpot ? pickFromThree + 1 : pickFromThree;

    /// <summary>How long the trap doors stay open: the door's time kept between half a second and the reveal's length.</summary>
    public static float TrapDoorOpenSeconds(float trapDoorOpenDuration, float revealTimer) =>
        Math.Min(Math.Max(trapDoorOpenDuration, 0.5f), Math.Max(0.5f, revealTimer));

    /// <summary>The chance build-up: the wait before the wheel turns, how long it turns, and when the suspense sound starts (from the start).</summary>
    public static (float Wait, float Spin, float SoundAt) ChanceBuildUp(float soundLength, float revealPreChanceTimer, float wheelSpinDuration)
    {
        var total = Math.Max(0, revealPreChanceTimer);
        var sound = Math.Clamp(soundLength, 0, total);
        var spin = Math.Clamp(wheelSpinDuration, sound, total);
        return (total - spin, spin, total - sound);
    }

    /// <summary>The question build-up's wait before the lights run round the spots.</summary>
    public static float QuestionBuildUpWait(float soundLength, float revealPreQuestionTimer) => Math.Max(0, revealPreQuestionTimer - soundLength);

    /// <summary>The spot lit while the lights run: it starts and ends on the right spot.</summary>
    public static int RunningLight(int rightSpot, float progress, int spinCount) =>
        (rightSpot + (int)(Math.Clamp(progress, 0, 1) * 4 * spinCount)) % 4;

    /// <summary>The prize screen's title and text for a round of the ladder.</summary>
    public static (string Title, string Description, bool LastRound) RewardTexts(IReadOnlyList<RoundData> ladder, int round)
    {
        ArgumentNullException.ThrowIfNull(ladder);
        var coins = RorezedaRules.PrizeFor(ladder, round).ToString("n0", CultureInfo.InvariantCulture);
        if (round + 1 >= ladder.Count)
        {
            return ("Grand Prize Winner!", string.Format(CultureInfo.InvariantCulture, "Your knowledge and luck have won you {0}!!!", coins), true);
        }

        var next = ladder[round + 1].type == RoundType.QUESTION ? "knowledge" : "luck";
        return (string.Format(CultureInfo.InvariantCulture, "ROUND {0} COMPLETE", round + 1),
            string.Format(CultureInfo.InvariantCulture, "Well done! Your total prize is now {0}. Keep playing to see how much you can win!\n\nGet ready, the next round will test your {1}.", coins, next),
            false);
    }

    /// <summary>
    /// How each spot shows at the reveal: lit, and open (no floor). In a question round the right
    /// spot is lit and keeps its floor and the others open; in a chance round the trap spot is lit and opens.
    /// </summary>
    public static (bool Lit, bool Open) SpotAtReveal(int spot, int trapSpot, int rightSpot) => trapSpot >= 0
        ? (spot == trapSpot, spot == trapSpot)
        : (spot == rightSpot, spot != rightSpot);

    /// <summary>Whether a line exists for a game state (ROUND_START, ROUND_END and COMPLETE have none).</summary>
    public static bool HasLines(GameState state) => state is not (GameState.ROUND_START or GameState.ROUND_END or GameState.COMPLETE);
}
