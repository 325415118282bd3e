/*
 * Keeps recent samples in a deque and walks it afresh on each read of the average or maximum.
 */
namespace Qel.Core;

/// <summary>Running statistic over the last samples (a fixed window).</summary>
public sealed class Stat
{
    private readonly ArrayDeque<float> samples;

    public Stat(int maxCapacity) => samples = new ArrayDeque<float>(maxCapacity);

    public int Count => samples.Count;

    public void Add(float sample)
    {
        // Dropping the oldest first keeps a full window at its size: with room for 3, adding 4 to
        // 1, 2, 3 leaves 2, 3, 4.
        if (samples.Count == samples.Capacity)
            samples.RemoveFront();
        samples.AddBack(sample);
    }

    public void Clear() => samples.Clear();

    public float Average
    {
        get
        {
            // An empty window reads as 0 instead of dividing by zero.
            if (samples.Count == 0)
                return 0;
            float sum = 0;
            foreach (var s in samples)
                sum += s;
            return sum / samples.Count;
        }
    }

    public float Maximum
    {
        get
        {
            if (samples.Count == 0)
                return 0;
            float max = float.MinValue;
            foreach (var s in samples)
                max = Math.Max(max, s);
            return max;
        }
    }
}
