namespace Velmora.LocalService.Faults;

/// <summary>
/// The fault switches of a running service. Rules are tried in the order they were added; a
/// matching rule with a count uses one of its turns and disappears after the last.
/// </summary>
public sealed class FaultSwitches
{
    private readonly object _gate = new();
    private readonly List<Entry> _rules = [];
    private readonly Dictionary<FaultRule, int> _served = new(ReferenceEqualityComparer.Instance);

    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Count is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rule), "A fault count must be positive or null.");
        }

        lock (_gate)
        {
            _rules.Add(new Entry(rule, rule.Count));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
            _served.Clear();
        }
    }

    /// <summary>The rule that applies to this request, using one of its turns; null when none does.</summary>
    public FaultRule? Take(string path, long? userId)
    {
        lock (_gate)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var entry = _rules[i];
                if (!GlobMatches(entry.Rule.PathGlob, path) || (entry.Rule.UserId is { } user && user != userId))
                {
                    continue;
                }

                if (entry.Remaining is { } remaining)
                {
                    if (remaining <= 1)
                    {
                        _rules.RemoveAt(i);
                    }
                    else
                    {
                        entry.Remaining = remaining - 1;
                    }
                }

                _served[entry.Rule] = _served.GetValueOrDefault(entry.Rule) + 1;
                return entry.Rule;
            }

            return null;
        }
    }

    /// <summary>How many requests a rule (the instance added) has answered so far, even after its last turn.</summary>
    public int Served(FaultRule rule)
    {
        lock (_gate)
        {
            return _served.GetValueOrDefault(rule);
        }
    }

    /// <summary>Ordinal glob match where '*' matches any run, including an empty one.</summary>
    public static bool GlobMatches(string glob, string text)
    {
        int g = 0, t = 0, star = -1, mark = 0;
        while (t < text.Length)
        {
            if (g < glob.Length && glob[g] == '*')
            {
                star = g++;
                mark = t;
            }
            else if (g < glob.Length && glob[g] == text[t])
            {
                g++;
                t++;
            }
            else if (star >= 0)
            {
                g = star + 1;
                t = ++mark;
            }
            else
            {
                return false;
            }
        }

        while (g < glob.Length && glob[g] == '*')
        {
            g++;
        }

        return g == glob.Length;
    }

    private sealed class Entry(FaultRule rule, int? remaining)
    {
        public FaultRule Rule { get; } = rule;

        public int? Remaining { get; set; } = remaining;
    }
}
