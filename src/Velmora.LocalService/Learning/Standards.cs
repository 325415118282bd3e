using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Learning;

/// <summary>
/// The standards a child learns by: for each standard, grades K (0) to 8, each with its units in
/// order, each unit with its learning objectives. The table is ours ("learning/standards.json" of
/// the content) and is checked when the service starts, so a mistake in it stops the start rather
/// than showing a child a broken path. A unit's progress comes from the child's graded answers on
/// its objectives (the learning path's topics share their ids); objectives no questions practise yet
/// stay at 0, and a unit is complete once every one of its objectives is mastered.
/// </summary>
public sealed class Standards
{
    public const string Table = "learning/standards.json";
    public const int LowestGrade = 0;
    public const int HighestGrade = 8;

    public sealed record Objective(uint Id, string Name, string Say);

    public sealed record Unit(uint Id, int Grade, int Order, string Name, string Picture, Objective[] Objectives);

    public sealed record Standard(string[] Ids, string Label, Unit[] Units);

    private static readonly Lazy<Standards> ShippedTable = new(() => Parse(Endpoints.ShippedTables.Builtin(Table)));

    private readonly Standard[] _standards;

    /// <summary>The table built into the service.</summary>
    public static Standards Shipped => ShippedTable.Value;

    private Standards(Standard[] standards) => _standards = standards;

    public IReadOnlyList<Standard> All => _standards;

    /// <summary>The standard a subject area names, or null.</summary>
    public Standard? Find(string? id) => _standards.FirstOrDefault(s => s.Ids.Contains(id, StringComparer.Ordinal));

    public Unit? FindUnit(uint id) => _standards.SelectMany(s => s.Units).FirstOrDefault(u => u.Id == id);

    public Objective? FindObjective(uint id) => _standards.SelectMany(s => s.Units).SelectMany(u => u.Objectives).FirstOrDefault(o => o.Id == id);

    /// <summary>Reads and checks the table; a broken one throws with what is wrong, naming the unit or objective.</summary>
    public static Standards Parse(string json)
    {
        var root = JObject.Parse(json);
        var standards = new List<Standard>();
        var unitIds = new HashSet<uint>();
        var objectiveIds = new HashSet<uint>();
        foreach (var s in root["standards"] as JArray ?? throw Broken("it has no \"standards\" list"))
        {
            var ids = s["ids"]?.ToObject<string[]>() is { Length: > 0 } given ? given : throw Broken("a standard has no ids");
            var label = Text(s, "label", "standard " + ids[0]);
            var units = new List<Unit>();
            var grades = new HashSet<int>();
            foreach (var g in s["grades"] as JArray ?? throw Broken("standard " + ids[0] + " has no grades"))
            {
                var grade = g.Value<int?>("grade") ?? throw Broken("a grade of " + ids[0] + " has no number");
                if (grade is < LowestGrade or > HighestGrade || !grades.Add(grade)) throw Broken("grade " + grade.ToString(CultureInfo.InvariantCulture) + " of " + ids[0] + " is outside K to 8 or given twice");
                var order = 0;
                foreach (var u in g["units"] as JArray ?? [])
                {
                    var id = u.Value<uint?>("id") ?? throw Broken("a unit of grade " + grade.ToString(CultureInfo.InvariantCulture) + " has no id");
                    var where = "unit " + id.ToString(CultureInfo.InvariantCulture);
                    if (!unitIds.Add(id)) throw Broken(where + " is given twice");
                    var objectives = (u["objectives"] as JArray ?? []).Select(o =>
                    {
                        var oid = o.Value<uint?>("id") ?? throw Broken("an objective of " + where + " has no id");
                        if (!objectiveIds.Add(oid)) throw Broken("objective " + oid.ToString(CultureInfo.InvariantCulture) + " is given twice");
                        return new Objective(oid, Text(o, "name", "objective " + oid), Text(o, "say", "objective " + oid));
                    }).ToArray();
                    if (objectives.Length == 0) throw Broken(where + " has no objectives");
                    units.Add(new Unit(id, grade, ++order, Text(u, "name", where), Text(u, "picture", where), objectives));
                }

                if (order == 0) throw Broken("grade " + grade.ToString(CultureInfo.InvariantCulture) + " of " + ids[0] + " has no units");
            }

            standards.Add(new Standard(ids, label, [.. units]));
        }

        return standards.Count == 0 ? throw Broken("it names no standard") : new Standards([.. standards]);
    }

    private static string Text(JToken token, string name, string where) =>
        token.Value<string>(name) is { Length: > 0 } text ? text : throw Broken(where + " has no " + name);

    private static InvalidDataException Broken(string what) => new("The learning standards are broken: " + what + ".");

    /// <summary>How far an objective is, 0 to 1: 1 only once mastered, else the lesser share of the answers and of the right answers mastery needs.</summary>
    public static float ObjectiveProgress(TopicProgressRow? row)
    {
        if (row is null) return 0;
        if (row.FirstMasteredAt is not null) return 1;
        var answered = (float)row.QuestionsAnswered / LearningPath.MinimumQuestionsAnswered;
        var right = (float)row.MasteryScore / LearningPath.MinimumMasteryScore;
        // Never 1 before mastery: a full bar means done.
        return Math.Min(0.95f, Math.Min(answered, right));
    }

    public static float UnitProgress(Unit unit, IReadOnlyDictionary<string, TopicProgressRow> progress) =>
        unit.Objectives.Average(o => ObjectiveProgress(progress.GetValueOrDefault(o.Id.ToString(CultureInfo.InvariantCulture))));

    /// <summary>The unit the mastering of <paramref name="objectiveId"/> has just completed, if it did.</summary>
    public Unit? CompletedBy(string objectiveId, IReadOnlyDictionary<string, TopicProgressRow> progress) =>
        _standards.SelectMany(s => s.Units)
            .FirstOrDefault(u => u.Objectives.Any(o => o.Id.ToString(CultureInfo.InvariantCulture) == objectiveId) && UnitProgress(u, progress) >= 1);

    /// <summary>The unit holding the child's current topic, or null when the topic is in no unit.</summary>
    public Unit? CurrentUnit(string? standardId, string currentObjectiveId) =>
        Find(standardId)?.Units.FirstOrDefault(u => u.Objectives.Any(o => o.Id.ToString(CultureInfo.InvariantCulture) == currentObjectiveId));

    /// <summary>The certificate record of a completed unit, dated in words a child reads ("30 December 2026").</summary>
    public StandardUnitCompleted Certificate(Unit unit, DateTimeOffset at) => new()
    {
        StandardUnitId = unit.Id,
        StandardId = _standards.First(s => s.Units.Contains(unit)).Ids[0],
        UnitName = unit.Name,
        ImageKey = unit.Picture,
        CompletedAt = at.UtcDateTime.ToString("d MMMM yyyy", CultureInfo.InvariantCulture),
    };
}
