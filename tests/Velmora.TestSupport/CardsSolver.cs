namespace Velmora.Engine;

/// <summary>
/// A way to solve a hand of the scripted maths cards: moves (first card, sign, second card, counting
/// from 1; signs + − × ÷ as 1 to 4) whose answers stay whole numbers of zero or more, the second
/// card taking the answer, until the last card is the goal; none when there is no way.
/// </summary>
public static class CardsSolver
{
    public static List<(int First, int Sign, int Second)>? Solve(long[] values, bool[] alive, long goal)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(alive);
        var left = Enumerable.Range(0, values.Length).Where(i => alive[i]).ToList();
        if (left.Count == 1) return values[left[0]] == goal ? [] : null;
        foreach (var a in left)
        {
            foreach (var b in left.Where(b => b != a))
            {
                for (var sign = 1; sign <= 4; sign++)
                {
                    long? answer = sign switch
                    {
                        1 => values[a] + values[b],
                        2 => values[a] >= values[b] ? values[a] - values[b] : null,
                        3 => values[a] * values[b],
                        _ => values[b] != 0 && values[a] % values[b] == 0 ? values[a] / values[b] : null,
                    };
                    if (answer is not { } value) continue;
                    var v = (long[])values.Clone();
                    var l = (bool[])alive.Clone();
                    v[b] = value;
                    l[a] = false;
                    if (Solve(v, l, goal) is { } rest) return [(a + 1, sign, b + 1), .. rest];
                }
            }
        }

        return null;
    }
}
