using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Learning;

/// <summary>
/// The domains a child's learning path runs through, each a row of topics in order, and the topics'
/// questions: their operations and number range, the grade (K 0 to 8) they belong to and what they
/// teach in a child's words. The table is ours ("learning/domains.json", built into the service) and
/// is checked when first read, so a mistake in it stops the service's start rather than giving a
/// child a topic no question can practise. A topic a unit of the standards also teaches keeps that
/// unit's name and grade (checked against the standards).
/// </summary>
public sealed class LearningDomains
{
    public const string Table = "learning/domains.json";

    /// <summary>The operations the question bank makes questions of.</summary>
    public static readonly IReadOnlySet<string> Operations = new HashSet<string>(StringComparer.Ordinal) { "add", "sub", "mul", "div" };

    /// <summary>The largest number range a topic's questions may use.</summary>
    public const int MaxLimit = 1000;

    private static readonly Lazy<LearningDomains> ShippedTable = new(() => Parse(Endpoints.ShippedTables.Builtin(Table)));

    private readonly (LearningPath.DomainDef Domain, int From, int To)[] _forGrades;

    private LearningDomains(LearningPath.DomainDef[] all, (LearningPath.DomainDef, int, int)[] forGrades)
    {
        All = all;
        _forGrades = forGrades;
    }

    /// <summary>The table built into the service.</summary>
    public static LearningDomains Shipped => ShippedTable.Value;

    public LearningPath.DomainDef[] All { get; }

    /// <summary>The domain a child of <paramref name="grade"/> starts in: the one the table gives that grade, else the first.</summary>
    public LearningPath.DomainDef ForGrade(int grade) => _forGrades.FirstOrDefault(d => grade >= d.From && grade <= d.To).Domain ?? All[0];

    /// <summary>Reads and checks the table; a broken one throws with what is wrong, naming the domain or topic.</summary>
    public static LearningDomains Parse(string json)
    {
        var root = JObject.Parse(json);
        var domains = new List<LearningPath.DomainDef>();
        var forGrades = new List<(LearningPath.DomainDef, int, int)>();
        var domainIds = new HashSet<string>(StringComparer.Ordinal);
        var topicIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in root["domains"] as JArray ?? throw Broken("it has no \"domains\" list"))
        {
            var id = Text(d, "id", "a domain");
            if (!domainIds.Add(id)) throw Broken("domain " + id + " is given twice");
            var topics = new List<LearningPath.TopicDef>();
            foreach (var t in d["topics"] as JArray ?? [])
            {
                var topicId = Text(t, "id", "a topic of " + id);
                var where = "topic " + topicId;
                if (!uint.TryParse(topicId, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw Broken(where + " has an id that is not a number");
                if (!topicIds.Add(topicId)) throw Broken(where + " is given twice");
                var grade = t.Value<int?>("grade") ?? throw Broken(where + " has no grade");
                if (grade is < Standards.LowestGrade or > Standards.HighestGrade) throw Broken(where + " has a grade outside K to 8");
                var operations = t["operations"]?.ToObject<string[]>() ?? [];
                if (operations.Length == 0 || operations.Any(o => !Operations.Contains(o)) || operations.Distinct(StringComparer.Ordinal).Count() != operations.Length)
                    throw Broken(where + " needs one or more of the operations add, sub, mul and div, each once");
                var limit = t.Value<int?>("limit") ?? throw Broken(where + " has no number range");
                if (limit is < 1 or > MaxLimit) throw Broken(where + " has a number range outside 1 to " + MaxLimit.ToString(CultureInfo.InvariantCulture));
                topics.Add(new LearningPath.TopicDef(topicId, Text(t, "name", where), string.Join('+', operations), grade, limit, Text(t, "say", where), Text(t, "picture", where)));
            }

            if (topics.Count == 0) throw Broken("domain " + id + " has no topics");
            var domain = new LearningPath.DomainDef(id, Text(d, "name", "domain " + id), [.. topics]);
            domains.Add(domain);
            if (d["forGrades"] is JArray { Count: 2 } range && range[0].Value<int?>() is { } from && range[1].Value<int?>() is { } to && from <= to)
            {
                if (forGrades.Any(g => from <= g.Item3 && to >= g.Item2)) throw Broken("domain " + id + " starts grades another domain starts");
                forGrades.Add((domain, from, to));
            }
            else if (d["forGrades"] is not null)
            {
                throw Broken("domain " + id + " has a grade range that is not [from, to]");
            }
        }

        return domains.Count == 0 ? throw Broken("it names no domain") : new LearningDomains([.. domains], [.. forGrades]);
    }

    /// <summary>Checks that a topic a unit of <paramref name="standards"/> teaches has that objective's name and the unit's grade, so the two paths agree.</summary>
    public void CheckAgainst(Standards standards)
    {
        ArgumentNullException.ThrowIfNull(standards);
        foreach (var topic in All.SelectMany(d => d.Topics))
        {
            var id = uint.Parse(topic.ObjectiveId, CultureInfo.InvariantCulture);
            if (standards.FindObjective(id) is not { } objective) continue;
            var unit = standards.All.SelectMany(s => s.Units).First(u => u.Objectives.Contains(objective));
            if (objective.Name != topic.Name || unit.Grade != topic.Grade)
                throw Broken("topic " + topic.ObjectiveId + " is \"" + topic.Name + "\" of grade " + topic.Grade.ToString(CultureInfo.InvariantCulture) + " but its unit " + unit.Id.ToString(CultureInfo.InvariantCulture) + " calls it \"" + objective.Name + "\" of grade " + unit.Grade.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static string Text(JToken token, string name, string where) =>
        token.Value<string>(name) is { Length: > 0 } text ? text : throw Broken(where + " has no " + name);

    private static InvalidDataException Broken(string what) => new("The learning domains are broken: " + what + ".");
}
