using Qel.Zentrel.Models;
using Qel.Zentrel.Models.LearningProgression;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Learning;

/// <summary>
/// The learning decisions of the service, kept simple on purpose. The domains and their topics, in
/// order, are the table of <see cref="LearningDomains"/>; the current topic is the first one not yet
/// mastered in the player's domain (by default the domain the table gives the player's grade:
/// addition and subtraction up to grade 2, else multiplication and division). A right answer adds 1
/// to the topic's mastery score; a topic is mastered once at least 15 questions are answered with a
/// score of at least 10, and the next topic becomes current.
/// </summary>
public sealed class LearningPath
{
    public const int MinimumMasteryScore = 10;
    public const int MinimumQuestionsAnswered = 15;

    /// <summary>A topic: its learning objective, the operations its questions use and their number range, what it teaches in a child's words and its picture.</summary>
    public sealed record TopicDef(string ObjectiveId, string Name, string Operation, int Grade, int Limit, string Say = "", string Picture = "")
    {
        /// <summary>The operations of the topic's questions ("add", "sub", "mul", "div").</summary>
        public string[] Operations => Operation.Split('+');
    }

    public sealed record DomainDef(string Id, string Name, TopicDef[] Topics);

    /// <summary>The domains in order, from the service's table.</summary>
    public static DomainDef[] Domains => LearningDomains.Shipped.All;

    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;

    public LearningPath(IServiceStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
    }

    private readonly Standards _standards = Standards.Shipped;

    /// <summary>
    /// The standards the menu of units shows; the service's own table unless the content folder has
    /// its own. The domains' topics a unit teaches must agree with it, so setting it checks them.
    /// </summary>
    public Standards Standards
    {
        get => _standards;
        init
        {
            LearningDomains.Shipped.CheckAgainst(value);
            _standards = value;
        }
    }

    /// <summary>The certificate of the unit that <paramref name="mastered"/> (a topic this answer mastered) has just completed, or null.</summary>
    public StandardUnitCompleted? UnitCompletedBy(long userId, Topic? mastered) =>
        mastered?.LearningObjective?.Id is { } id && Standards.CompletedBy(id, _store.GetTopicProgress(userId)) is { } unit
            ? Standards.Certificate(unit, _clock.GetUtcNow())
            : null;

    public DomainDef DomainOf(long userId)
    {
        var chosen = _store.GetLearningDomain(userId);
        if (chosen is not null && Domains.FirstOrDefault(d => d.Id == chosen) is { } domain)
        {
            return domain;
        }

        return LearningDomains.Shipped.ForGrade(QuestionBank.GradeNumber(_store.GetPlayer(userId)?.GradeLevel));
    }

    /// <summary>The current topic, or the domain's last one when all are mastered.</summary>
    public TopicDef CurrentTopic(long userId)
    {
        var progress = _store.GetTopicProgress(userId);
        var domain = DomainOf(userId);
        return domain.Topics.FirstOrDefault(t => !(progress.TryGetValue(t.ObjectiveId, out var p) && p.FirstMasteredAt is not null))
            ?? domain.Topics[^1];
    }

    /// <summary>Records one graded answer on the current topic; returns the topic when this answer mastered it.</summary>
    public Topic? RecordAnswer(long userId, bool correct)
    {
        var topic = CurrentTopic(userId);
        var progress = _store.GetTopicProgress(userId);
        var row = progress.TryGetValue(topic.ObjectiveId, out var p) ? p : new TopicProgressRow(topic.ObjectiveId, 0, 0, null);
        row = row with { MasteryScore = row.MasteryScore + (correct ? 1 : 0), QuestionsAnswered = row.QuestionsAnswered + 1 };
        var masteredNow = row.FirstMasteredAt is null && row.QuestionsAnswered >= MinimumQuestionsAnswered && row.MasteryScore >= MinimumMasteryScore;
        if (masteredNow)
        {
            row = row with { FirstMasteredAt = _clock.GetUtcNow() };
        }

        _store.SaveTopicProgress(userId, row);
        return masteredNow ? ToTopic(topic, row, 0) : null;
    }

    public bool SetDomain(long userId, string? domainId)
    {
        if (Domains.FirstOrDefault(d => d.Id == domainId) is not { } domain)
        {
            return false;
        }

        _store.SetLearningDomain(userId, domain.Id);
        return true;
    }

    /// <summary>
    /// The player's progression: the current path (the player's domain with its topics and the
    /// current one), the current topic, and every domain by name in order, without their topics
    /// (<see cref="DomainAlone"/> gives one domain's).
    /// </summary>
    public ProgressionUser User(long userId)
    {
        var progress = _store.GetTopicProgress(userId);
        var domain = DomainOf(userId);
        var current = CurrentTopic(userId);
        var topics = Topics(domain, progress);
        var index = Array.FindIndex(domain.Topics, t => t.ObjectiveId == current.ObjectiveId);
        return new ProgressionUser
        {
            Progression = new Progression
            {
                CurrentPath = new FocusPath
                {
                    CurrentTopicIndex = Math.Max(index, 0),
                    Domain = ToDomain(domain, null),
                    Topics = Paged(topics),
                    Type = PathType.free_play,
                },
                CurrentTopic = index >= 0 ? topics[index] : null,
                DomainMastery = [.. Domains.Select(d => ToDomain(d, null))],
            },
        };
    }

    /// <summary>One domain with the player's progress on each of its topics, as the only domain of a progression; null for an unknown id.</summary>
    public ProgressionUser? DomainAlone(long userId, string? domainId) =>
        Domains.FirstOrDefault(d => d.Id == domainId) is { } domain
            ? new ProgressionUser { Progression = new Progression { DomainMastery = [ToDomain(domain, Topics(domain, _store.GetTopicProgress(userId)))] } }
            : null;

    private static Topic[] Topics(DomainDef domain, IReadOnlyDictionary<string, TopicProgressRow> progress) =>
        [.. domain.Topics.Select((t, i) => ToTopic(t, progress.GetValueOrDefault(t.ObjectiveId), i))];

    private static Domain ToDomain(DomainDef d, Topic[]? topics) => new()
    {
        Id = d.Id,
        Name = d.Name,
        Order = Array.IndexOf(Domains, d),
        Topics = topics is null ? null : Paged(topics),
    };

    /// <summary>
    /// A topic with the child's graded answers on it. No review is pending in this service, so its
    /// progress is the share of the answers mastery needs times the share of the right ones; a
    /// mastered topic has stars for how many answers were right: 3 for nine in ten or more, 2 for
    /// three in four, else 1.
    /// </summary>
    private static Topic ToTopic(TopicDef t, TopicProgressRow? p, int order) => new()
    {
        LearningObjective = new LearningObjective { Id = t.ObjectiveId, Name = t.Name, Description = t.Say, ImageKey = t.Picture },
        Order = order,
        MasteryScore = p?.MasteryScore ?? 0,
        QuestionsAnswered = p?.QuestionsAnswered ?? 0,
        RemainingQuestions = 0,
        Stars = Stars(p),
        HasUnmasteredPrerequisites = false,
        UnmasteredPrerequisites = [],
        FirstMasteredAt = p?.FirstMasteredAt?.UtcDateTime,
    };

    public static int Stars(TopicProgressRow? row)
    {
        if (row?.FirstMasteredAt is null || row.QuestionsAnswered <= 0) return 0;
        var right = (double)row.MasteryScore / row.QuestionsAnswered;
        return right >= 0.9 ? 3 : right >= 0.75 ? 2 : 1;
    }

    private static PagedResults<Topic> Paged(Topic[] topics) => new()
    {
        Entries = topics,
        PageNumber = 1,
        PageSize = topics.Length,
        TotalEntries = topics.Length,
        TotalPages = 1,
    };
}
