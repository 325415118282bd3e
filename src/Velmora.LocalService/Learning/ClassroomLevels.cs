using System.Globalization;
using Newtonsoft.Json.Linq;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Learning;

/// <summary>
/// The classroom's levels and themes as the service decides them ("learning/classroom.json" of the
/// content, the table the game draws): a teacher's class climbs a level with the knowledge points
/// its students earn this school year, and a theme may be stored only once the class has reached
/// the level it unlocks at, so a classroom never shows a theme the class has not earned.
/// </summary>
public sealed class ClassroomLevels
{
    public const string Table = "learning/classroom.json";
    public const string Key = "qel.vlm.clrm.custom";
    public const string LockedError = "theme_locked";

    private readonly int[] _levels;
    private readonly Dictionary<int, int> _unlockLevels;
    private readonly int _mottoCount;

    private ClassroomLevels(int[] levels, Dictionary<int, int> unlockLevels, int mottoCount) =>
        (_levels, _unlockLevels, _mottoCount) = (levels, unlockLevels, mottoCount);

    public static ClassroomLevels Parse(string json)
    {
        var root = JObject.Parse(json);
        var levels = (root["levels"] as JArray ?? throw Broken("it has no \"levels\"")).Select(l => l.Type == JTokenType.Integer && (int)l > 0 ? (int)l : throw Broken("a level needs a positive number of points")).ToArray();
        var themes = new Dictionary<int, int>();
        foreach (var theme in root["themes"] as JArray ?? throw Broken("it has no \"themes\""))
        {
            themes[theme.Value<int?>("id") ?? throw Broken("a theme has no id")] = theme.Value<int?>("unlockLevel") ?? throw Broken("a theme has no unlock level");
        }

        return new ClassroomLevels(levels, themes, (root["mottos"] as JArray)?.Count ?? 0);

        static InvalidDataException Broken(string what) => new("The classroom table " + Table + " cannot be read: " + what + ".");
    }

    /// <summary>The class level of <paramref name="xp"/> points: each level's points taken in turn, one past the table's end once all are.</summary>
    public int LevelOf(long xp)
    {
        for (var i = 0; i < _levels.Length; i++)
        {
            if (xp < _levels[i]) return i + 1;
            xp -= _levels[i];
        }

        return _levels.Length + 1;
    }

    /// <summary>The class's points: the students' knowledge points of the school year, as the class level counts them (the per-student share times the students).</summary>
    public static (int PerStudent, int Students) ClassPoints(IServiceStore store, long teacher, (DateTimeOffset From, DateTimeOffset To) year)
    {
        var students = store.StudentsOf(teacher);
        if (students.Count == 0) return (0, 0);
        var total = store.KnowledgePointTotals(year.From, year.To, students, students.Count).Sum(r => r.Points);
        return ((int)Math.Min(total / students.Count, int.MaxValue), students.Count);
    }

    /// <summary>Null when the classroom <paramref name="record"/> may be stored for a class at <paramref name="classLevel"/>, else what is wrong.</summary>
    public (string Error, string Message)? Refusal(JObject record, int classLevel)
    {
        var theme = record.GetValue("ThemeID", StringComparison.Ordinal);
        var motto = record.GetValue("MottoID", StringComparison.Ordinal);
        if (theme is not null && theme.Type != JTokenType.Integer || motto is not null && motto.Type != JTokenType.Integer)
        {
            return ("bad_request", "The theme and motto must be whole numbers");
        }

        var themeId = theme is null ? 0L : (long)theme;
        if (themeId != 0 && !(themeId is > 0 and <= byte.MaxValue && _unlockLevels.ContainsKey((int)themeId)))
        {
            return ("bad_request", "There is no classroom theme " + themeId.ToString(CultureInfo.InvariantCulture));
        }

        var mottoId = motto is null ? 0L : (long)motto;
        if (mottoId < 0 || mottoId >= _mottoCount)
        {
            return ("bad_request", "There is no motto " + mottoId.ToString(CultureInfo.InvariantCulture));
        }

        return themeId != 0 && _unlockLevels[(int)themeId] > classLevel
            ? (LockedError, "Reach Class Level " + _unlockLevels[(int)themeId].ToString(CultureInfo.InvariantCulture) + " to unlock this classroom theme")
            : null;
    }
}
