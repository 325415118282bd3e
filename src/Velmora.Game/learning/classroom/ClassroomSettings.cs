using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Velmora.Progression;
using Qel.Zentrel.Models.Classroom;
using Velmora.Engine;

namespace Qel.Classroom;

/// <summary>The kind of a motto, in the order the teacher's list offers them.</summary>
public enum MottoType
{
    Motto = 0,
    Quote = 1,
    Joke = 2,
}

/// <summary>A motto of the list; its id is its place in the list.</summary>
public sealed record Motto(string Text, MottoType Type);

/// <summary>A classroom theme: its id (1 to 255; 0 is the room's own look), the class level it needs, its colours and picture.</summary>
public sealed record ClassroomTheme(byte Id, string Name, byte UnlockLevel, Color Wall, Color Trim, string Picture);

/// <summary>One class level: the knowledge points that lead from it to the next.</summary>
public sealed record ClassLevel(int XPToNextLevel) : ILevel;

/// <summary>
/// The classroom's table ("learning/classroom.json" of the content): the class levels, the themes a
/// teacher unlocks with them and the mottos. Read whole and checked, or refused with what is wrong.
/// A stored record is read through <see cref="Resolve"/>: a theme or motto id the table does not
/// have reads as the room's own look and the first motto, so an old or damaged record never breaks
/// the room.
/// </summary>
public sealed class ClassroomSettings : ProgressionSettings
{
    public const string Address = "learning/classroom.json";

    private readonly ClassLevel[] _levels;
    private readonly Dictionary<byte, ClassroomTheme> _themes;

    private ClassroomSettings(ClassLevel[] levels, ClassroomTheme[] themes, Motto[] mottos)
    {
        _levels = levels;
        Themes = themes;
        Mottos = mottos;
        _themes = [];
        // A later theme with the same id replaces an earlier one.
        foreach (var theme in themes) _themes[theme.Id] = theme;
    }

    public IReadOnlyList<ClassroomTheme> Themes { get; }

    public IReadOnlyList<Motto> Mottos { get; }

    public override int LevelCount => _levels.Length;

    public override ILevel GetLevelByIndex(int index) => _levels[index];

    /// <summary>The highest class level: one past the table's last entry.</summary>
    public byte MaxLevel => (byte)_levels.Length;

    public byte MottoCount => (byte)Mottos.Count;

    public static ClassroomSettings Parse(string json, string address = Address)
    {
        InvalidDataException Broken(string what) => new("The classroom table \"" + address + "\" cannot be read: " + what + ".");
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw Broken(e.Message);
        }

        var levels = (root["levels"] as JArray ?? throw Broken("\"levels\" is missing")).Select(l => l.Type == JTokenType.Integer && (int)l > 0 ? new ClassLevel((int)l) : throw Broken("a level needs a positive number of points")).ToArray();
        if (levels.Length is 0 or > 254) throw Broken("it needs 1 to 254 levels");
        var themes = (root["themes"] as JArray ?? throw Broken("\"themes\" is missing")).Select(t =>
        {
            var id = t.Value<int?>("id") ?? 0;
            if (id is < 1 or > 255) throw Broken("a theme's id is not 1 to 255");
            var where = "theme " + id.ToString(CultureInfo.InvariantCulture);
            var unlock = t.Value<int?>("unlockLevel") ?? -1;
            if (unlock < 0 || unlock > levels.Length + 1) throw Broken(where + " unlocks at a level the table does not have");
            var name = t.Value<string>("name") is { Length: > 0 } n ? n : throw Broken(where + " has no name");
            return new ClassroomTheme((byte)id, name, (byte)unlock, Colour(t, "wall", where, Broken), Colour(t, "trim", where, Broken), t.Value<string>("picture") ?? "");
        }).ToArray();
        if (themes.Length > 255) throw Broken("it has more than 255 themes");
        var mottos = (root["mottos"] as JArray ?? throw Broken("\"mottos\" is missing")).Select(m =>
        {
            var text = m.Value<string>("text") is { Length: > 0 } given ? given : throw Broken("a motto has no text");
            return Enum.TryParse<MottoType>(m.Value<string>("type"), out var type) && Enum.IsDefined(type) ? new Motto(text, type) : throw Broken("the motto \"" + text + "\" has no known type");
        }).ToArray();
        if (mottos.Length is 0 or > 255) throw Broken("it needs 1 to 255 mottos");
        return new ClassroomSettings(levels, themes, mottos);
    }

    private static Color Colour(JToken theme, string name, string where, Func<string, InvalidDataException> broken) =>
        theme.Value<string>(name) is { Length: 7 } hex && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)
            ? Color.FromHex(hex)
            : throw broken(where + " has no colour \"" + name + "\" (#RRGGBB)");

    /// <summary>
    /// The class level of <paramref name="xp"/> points and the share of the way to the next: each
    /// level's points are taken in turn; past the last entry the level is one beyond it, full.
    /// </summary>
    public (int Level, float Progress) GetLevel(long xp)
    {
        for (var i = 0; i < _levels.Length; i++)
        {
            var need = _levels[i].XPToNextLevel;
            if (xp < need) return (i + 1, (float)Math.Max(0, xp) / need);
            xp -= need;
        }

        return (_levels.Length + 1, 1f);
    }

    /// <summary>The class's points: the teacher's knowledge points for each of the students.</summary>
    public (int Level, float Progress) ClassLevelOf(int knowledgePoints, int studentCount) => GetLevel((long)knowledgePoints * studentCount);

    /// <summary>The themes by the level they unlock at; themes of the same level keep the table's order.</summary>
    public IReadOnlyList<ClassroomTheme> ThemesByUnlockLevel() => [.. Themes.OrderBy(t => t.UnlockLevel)];

    public ClassroomTheme? Theme(byte id) => id == 0 ? null : _themes.GetValueOrDefault(id);

    /// <summary>The motto of <paramref name="id"/>, the first one for an id the list does not have.</summary>
    public Motto GetMotto(int id) => id >= 0 && id < Mottos.Count ? Mottos[id] : Mottos[0];

    /// <summary>What a stored record shows: its theme (null for the room's own look, also for a theme the table lacks) and its motto text (its own motto when it has one).</summary>
    public (ClassroomTheme? Theme, string Motto) Resolve(ClassroomCustomization? record) =>
        (record is null ? null : Theme(record.ThemeID),
         record?.CustomMotto is { Length: > 0 } own ? own : GetMotto(record?.MottoID ?? 0).Text);

    /// <summary>The message for a theme the class has not reached yet.</summary>
    public static (string Title, string Body) LockedThemeMessage(ClassroomTheme theme) =>
        ("Class Level Not High Enough",
         "Reach Class Level " + theme.UnlockLevel.ToString(CultureInfo.InvariantCulture) + " to unlock this classroom theme. Your Class Level increases when your students earn knowledge points in Velmora");

    /// <summary>The name over the classroom: the teacher's name and "'s Class", nothing without a teacher.</summary>
    public static string ClassName(string? teacherName) => string.IsNullOrWhiteSpace(teacherName) ? "" : teacherName.Trim() + "'s Class";
}
