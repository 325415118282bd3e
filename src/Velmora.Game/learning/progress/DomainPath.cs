using Qel.Zentrel.Models.LearningProgression;

namespace Qel.LearningProgression;

/// <summary>
/// The learning menu's topic rules, headless: the child's current path of topics and the domains
/// of their mastery list, stepped through with the arrows (the current path first, or the
/// free-play domain it is in the list), which domain must be asked for its topics, and each topic's
/// fill, stars and line. The service decides what is current and mastered; this only lays out its
/// answers.
/// </summary>
public sealed class DomainPath
{
    /// <summary>The index in the mastery list of the domain shown; -1 for the current path.</summary>
    public int DomainIndex { get; private set; } = -1;

    /// <summary>The last current-progression reply, completed domain by domain.</summary>
    public Progression? Cached { get; private set; }

    /// <summary>A topic's tile: its title, fill (0 to 1), stars shown (0 to 6) and whether it carries the child's marker.</summary>
    public sealed record Tile(Topic Topic, string Title, float Fill, int Stars, bool IsCurrent);

    /// <summary>What a path of topics lays out: the tiles, whether each line after a tile is the complete colour, the marker's tile, the text under the path and the arrows.</summary>
    public sealed record Layout(IReadOnlyList<Tile> Tiles, IReadOnlyList<bool> LinesComplete, int Current, string CurrentText, bool PreviousOn, bool NextOn)
    {
        /// <summary>Where the scroll ends, 0 to 1: the current topic over the number of topics.</summary>
        public float ScrollTo => (float)Math.Max(Current, 0) / Math.Max(Tiles.Count, 1);
    }

    /// <summary>What an arrow press does.</summary>
    public enum ArrowStep
    {
        /// <summary>Nothing: the list is at its end.</summary>
        None,

        /// <summary>Show the current path again, without asking.</summary>
        ShowCurrentPath,

        /// <summary>Show domain <see cref="DomainIndex"/>: <see cref="LoadDomain"/> says whether it must be asked for.</summary>
        LoadDomain,
    }

    private int DomainCount => Cached?.DomainMastery?.Length ?? 0;

    private FocusPath? Path => Cached?.CurrentPath;

    private bool PathIsFreePlay => Path is { Type: PathType.free_play };

    /// <summary>
    /// Takes a current-progression reply and lays out its current path. A free-play path whose
    /// domain is in the mastery list starts at that domain, which takes the path's name and topics.
    /// </summary>
    public Layout Take(Progression? progression, GlobalsProgression? globals, string currentDomain)
    {
        DomainIndex = -1;
        Cached = progression;
        if (Path is { Type: PathType.free_play, Domain.Id: { Length: > 0 } id } path && progression?.DomainMastery is { } list)
        {
            var index = Array.FindIndex(list, d => d?.Id == id);
            if (index >= 0)
            {
                list[index].Name = path.Domain.Name;
                list[index].Topics = path.Topics;
                DomainIndex = index;
            }
        }

        return CurrentPath(globals, currentDomain);
    }

    /// <summary>The current path's topics, headed by its kind (or its domain's name in free play).</summary>
    public Layout CurrentPath(GlobalsProgression? globals, string currentDomain) =>
        Lay(Path?.Topics?.Entries, Path?.Domain?.Name, Path?.Type ?? PathType.free_play, Path?.CurrentTopicIndex ?? -1, globals, currentDomain);

    public ArrowStep Previous()
    {
        if (PathIsFreePlay)
        {
            if (DomainIndex < 1) return ArrowStep.None;
            DomainIndex--;
            return ArrowStep.LoadDomain;
        }

        switch (DomainIndex)
        {
            case 0:
                DomainIndex = -1;
                return ArrowStep.ShowCurrentPath;
            case < 0:
                return ArrowStep.None;
            default:
                DomainIndex--;
                return ArrowStep.LoadDomain;
        }
    }

    public ArrowStep Next()
    {
        if (DomainIndex >= DomainCount - 1) return ArrowStep.None;
        DomainIndex++;
        return ArrowStep.LoadDomain;
    }

    /// <summary>
    /// The domain now chosen: the id to ask the service for when it has no topics yet (the layout
    /// then comes with <see cref="TakeDomain"/>), else its layout at once; neither for an index
    /// outside the list, a missing domain or one without an id.
    /// </summary>
    public (string? AskFor, Layout? Laid) LoadDomain(GlobalsProgression? globals, string currentDomain)
    {
        if (DomainIndex < 0 || DomainIndex >= DomainCount || Cached!.DomainMastery![DomainIndex] is not { Id.Length: > 0 } domain) return (null, null);
        if (domain.Topics?.Entries is not { Length: > 0 }) return (domain.Id, null);
        return (null, LayDomain(domain, globals, currentDomain));
    }

    /// <summary>A domain reply: used only when it holds exactly one domain the mastery list has (which it then replaces); null otherwise.</summary>
    public Layout? TakeDomain(Progression? reply, GlobalsProgression? globals, string currentDomain)
    {
        if (reply?.DomainMastery is not [{ Id: { Length: > 0 } id } received] || Cached?.DomainMastery is not { } list) return null;
        var index = Array.FindIndex(list, d => d?.Id == id);
        if (index < 0) return null;
        list[index] = received;
        return LayDomain(received, globals, currentDomain);
    }

    private Layout LayDomain(Domain domain, GlobalsProgression? globals, string currentDomain)
    {
        var current = PathIsFreePlay && Path!.Domain?.Id == domain.Id ? Path.CurrentTopicIndex ?? -1 : -1;
        return Lay(domain.Topics?.Entries, domain.Name, PathType.free_play, current, globals, currentDomain);
    }

    /// <summary>The words after the current text's start for a path of <paramref name="type"/>.</summary>
    public static string PathLabel(PathType type, string? domainName) => type switch
    {
        PathType.teacher => "Teacher Focus Area",
        PathType.fluency => "Math Tollard Review",
        PathType.assignment => "Assignment Review",
        PathType.review => "Review",
        _ => string.IsNullOrEmpty(domainName) ? "Free Play" : domainName,
    };

    private Layout Lay(Topic?[]? topics, string? domainName, PathType type, int currentTopicIndex, GlobalsProgression? globals, string currentDomain)
    {
        var list = topics ?? [];
        var tiles = new List<Tile>();
        var lines = new List<bool>();
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is not { } topic) continue;
            var progress = topic.NormalizedProgress(globals);
            if (i < list.Length - 1) lines.Add(StandardPath.TopicLineComplete(progress));
            tiles.Add(new Tile(topic, topic.LearningObjective?.Name ?? "", progress, StandardPath.Stars(topic.Stars), i == currentTopicIndex));
        }

        var previous = DomainIndex >= 1 || (DomainIndex == 0 && !PathIsFreePlay);
        return new Layout(tiles, lines, currentTopicIndex, currentDomain + " " + PathLabel(type, domainName), previous, DomainIndex < DomainCount - 1);
    }
}
