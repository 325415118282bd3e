using Qel.Zentrel.Models;
using Qel.Zentrel.Models.LearningProgression;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Learning;

/// <summary>
/// The learning decisions of the service, kept simple on purpose. Two domains with three topics
/// each, in order; the current topic is the first one not yet mastered in the player's domain
/// (by default addition and subtraction up to grade 2, else multiplication and division). A right
/// answer adds 1 to the topic's mastery score; a topic is mastered once at least 15 questions are
/// answered with a score of at least 10, and the next topic becomes current.
/// </summary>
public sealed class LearningPath
{
    public const int MinimumMasteryScore = 10;
    public const int MinimumQuestionsAnswered = 15;

    /// <summary>A topic: its learning objective, the operations its questions use and their number range.</summary>
    public sealed record TopicDef(string ObjectiveId, string Name, string Operation, int Grade, int Limit)
    {
        /// <summary>The operations of the topic's questions ("add", "sub", "mul", "div").</summary>
        public string[] Operations => Operation.Split('+');
    }

    public sealed record DomainDef(string Id, string Name, TopicDef[] Topics);

    public static readonly DomainDef[] Domains =
    [
        new("add_sub", "Addition and subtraction",
        [
            new("4093", "Add within 20", "add", 1, 20),
            new("4094", "Subtract within 20", "sub", 2, 20),
            new("4095", "Add and subtract within 20", "add+sub", 2, 20),
        ]),
        new("mul_div", "Multiplication and division",
        [
            new("4101", "Multiply within 10", "mul", 3, 10),
            new("4102", "Multiply within 12", "mul", 5, 12),
            new("4103", "Divide within 12", "div", 5, 12),
        ]),
    ];

    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;

    public LearningPath(IServiceStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
    }

    /// <summary>The standards the menu of units shows; the service's own table unless the content folder has its own.</summary>
    public Standards Standards { get; init; } = Standards.Shipped;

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

        return QuestionBank.GradeNumber(_store.GetPlayer(userId)?.GradeLevel) <= 2 ? Domains[0] : Domains[1];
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

    public ProgressionUser User(long userId, string? domainId = null)
    {
        var progress = _store.GetTopicProgress(userId);
        var domain = domainId is null ? DomainOf(userId) : Domains.First(d => d.Id == domainId);
        var current = CurrentTopic(userId);
        var topics = domain.Topics.Select((t, i) => ToTopic(t, progress.GetValueOrDefault(t.ObjectiveId), i)).ToArray();
        var index = Array.FindIndex(domain.Topics, t => t.ObjectiveId == current.ObjectiveId);
        return new ProgressionUser
        {
            Progression = new Progression
            {
                CurrentPath = new FocusPath
                {
                    CurrentTopicIndex = Math.Max(index, 0),
                    Domain = ToDomain(domain, progress),
                    Topics = Paged(topics),
                    Type = PathType.free_play,
                },
                CurrentTopic = index >= 0 ? topics[index] : null,
                DomainMastery = [.. Domains.Select(d => ToDomain(d, progress))],
            },
        };
    }

    private static Domain ToDomain(DomainDef d, IReadOnlyDictionary<string, TopicProgressRow> progress) => new()
    {
        Id = d.Id,
        Name = d.Name,
        Order = Array.IndexOf(Domains, d),
        Topics = Paged([.. d.Topics.Select((t, i) => ToTopic(t, progress.GetValueOrDefault(t.ObjectiveId), i))]),
    };

    private static Topic ToTopic(TopicDef t, TopicProgressRow? p, int order) => new()
    {
        LearningObjective = new LearningObjective { Id = t.ObjectiveId, Name = t.Name, Description = t.Name, ImageKey = t.Operations[0] },
        Order = order,
        MasteryScore = p?.MasteryScore ?? 0,
        QuestionsAnswered = p?.QuestionsAnswered ?? 0,
        RemainingQuestions = Math.Max(0, MinimumQuestionsAnswered - (p?.QuestionsAnswered ?? 0)),
        Stars = p?.FirstMasteredAt is null ? 0 : 3,
        HasUnmasteredPrerequisites = false,
        UnmasteredPrerequisites = [],
        FirstMasteredAt = p?.FirstMasteredAt?.UtcDateTime,
    };

    private static PagedResults<Topic> Paged(Topic[] topics) => new()
    {
        Entries = topics,
        PageNumber = 1,
        PageSize = topics.Length,
        TotalEntries = topics.Length,
        TotalPages = 1,
    };
}
