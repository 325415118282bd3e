using System.Reflection;
using System.Text;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// The README's list of static entry points, made from the compiled game: every member
/// <see cref="AmbientStatics.Of"/> finds, grouped by type and reason into table rows. The reason is the
/// member's kind (the class's run accessor, its private machinery, or an entry point the design names
/// in its folder's subsystem) unless a note gives one of its own.
/// </summary>
public static class EntryPoints
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public const string RunAccessor = "the class's own way to its run's state, behind its facades";
    public const string Machinery = "private or internal: the class's own machinery behind its named entry points";

    /// <summary>One entry point: "Type" (nested types joined with dots), its member, whether it is public and its type's folder.</summary>
    public sealed record Entry(string Type, string Member, bool Public, string Folder);

    public static List<Entry> Of(Assembly assembly, Type context, IReadOnlyDictionary<string, string> sources)
    {
        var folders = TypeFolders.Of(sources);
        // Two types of one name in two namespaces: the one that declares the member is meant.
        var types = assembly.GetTypes().GroupBy(AmbientStatics.Name).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var entries = new List<Entry>();
        foreach (var found in AmbientStatics.Of(assembly, context))
        {
            var (typeName, member) = Split(found, types);
            var type = types[typeName].FirstOrDefault(t => t.GetMember(member, Declared).Length > 0 || Accessors(t, member)) ?? types[typeName][0];
            var folder = folders.GetValueOrDefault(TypeFolders.Key(TypeReferences.Outermost(type)))?.OrderBy(LayerCheck.Rank).ThenBy(f => f, StringComparer.Ordinal).Last() ?? "";
            entries.Add(new Entry(typeName, member, IsPublic(type, member), folder));
        }
        return entries;
    }

    /// <summary>
    /// The table: a row per type and reason, members in order; <paramref name="subsystems"/> names each
    /// folder's subsystem for the design's entry points, <paramref name="types"/> a type's own reason for
    /// its public entry points and <paramref name="members"/> ("Type.Member") a member's own.
    /// </summary>
    public static string Table(IEnumerable<Entry> entries, IReadOnlyDictionary<string, string> subsystems, IReadOnlyDictionary<string, string> types, IReadOnlyDictionary<string, string> members)
    {
        string Why(Entry e) => members.GetValueOrDefault(e.Type + "." + e.Member)
            ?? (e.Public && e.Member != "ThisRun" ? types.GetValueOrDefault(e.Type) : null)
            ?? Default(e, subsystems);
        var text = new StringBuilder("| Type | Members | Why |\n|---|---|---|\n");
        var rows = entries
            .GroupBy(e => (e.Type, e.Folder, Why: Why(e)))
            .Select(g => (g.Key.Type, g.Key.Folder, g.Key.Why, Names: g.Select(e => e.Member).Order(StringComparer.Ordinal).ToList()))
            .OrderBy(r => r.Type, StringComparer.Ordinal).ThenBy(r => r.Names[0], StringComparer.Ordinal);
        foreach (var (type, folder, why, names) in rows)
            text.Append("| `").Append(type).Append("` | ").Append(string.Join(", ", names.Select(m => "`" + m + "`")))
                .Append(" | ").Append(folder.Length == 0 ? "top" : folder + "/").Append(' ').Append(why).Append(" |\n");
        return text.ToString();
    }

    private static string Default(Entry e, IReadOnlyDictionary<string, string> subsystems)
    {
        if (e.Member == "ThisRun") return RunAccessor;
        if (!e.Public) return Machinery;
        return subsystems.TryGetValue(e.Folder, out var subsystem) ? "named by the design (" + subsystem + ")" : "named by the design";
    }

    // "A.B.C": the longest type name that is one of the assembly's, the rest its member.
    private static bool Accessors(Type type, string member) =>
        type.GetMethods(Declared).Any(m => m.Name is { } n && (n == "get_" + member || n == "set_" + member || n == "add_" + member || n == "remove_" + member));

    private static (string Type, string Member) Split(string found, IReadOnlyDictionary<string, List<Type>> types)
    {
        for (var at = found.LastIndexOf('.'); at > 0; at = found.LastIndexOf('.', at - 1))
            if (types.ContainsKey(found[..at])) return (found[..at], found[(at + 1)..]);
        throw new InvalidOperationException("No type for " + found);
    }

    private static bool IsPublic(Type type, string member)
    {
        foreach (var m in type.GetMembers(Declared))
        {
            var name = m.Name;
            if (name != member) continue;
            switch (m)
            {
                case MethodInfo method when method.IsPublic: return true;
                case PropertyInfo property when property.GetMethod?.IsPublic == true || property.SetMethod?.IsPublic == true: return true;
                case EventInfo ev when ev.AddMethod?.IsPublic == true: return true;
                case FieldInfo field when field.IsPublic: return true;
            }
        }
        return false;
    }
}

public sealed class EntryPointsTests
{
    private const string Heading = "## Static entry points";

    // The README's list is made from the compiled game, never written by hand: with
    // VELMORA_UPDATE_README=1 this writes it, otherwise it fails where the README and the code differ.
    [Fact]
    public void The_readmes_list_of_static_entry_points_is_the_one_the_compiled_game_gives()
    {
        var entries = EntryPoints.Of(typeof(global::Velmora.Game.AssemblyMarker).Assembly, typeof(Qel.Core.Vorn.GameContext), LayeringTests.Read(LayeringTests.GameSources()));
        var made = EntryPoints.Table(entries, EntryPointNotes.Subsystems, EntryPointNotes.Types, EntryPointNotes.Members);
        var path = Path.Combine(LayeringTests.GameSources(), "README.md");
        var readme = File.ReadAllText(path);
        var (start, end) = TableIn(readme);
        if (Environment.GetEnvironmentVariable("VELMORA_UPDATE_README") == "1")
        {
            File.WriteAllText(path, readme[..start] + made + readme[end..]);
            return;
        }
        Assert.Equal(made, readme[start..end]);

        // A note of a type or member that is no entry point any more goes with it.
        var names = entries.Select(e => e.Type + "." + e.Member).ToHashSet(StringComparer.Ordinal);
        Assert.DoesNotContain(EntryPointNotes.Members.Keys, k => !names.Contains(k));
        Assert.DoesNotContain(EntryPointNotes.Types.Keys, t => !entries.Any(e => e.Type == t && e.Public));
    }

    [Fact]
    public void A_members_reason_is_its_own_note_else_its_types_else_its_kind()
    {
        var entries = new[]
        {
            new EntryPoints.Entry("Hub", "Show", true, "ui"),
            new EntryPoints.Entry("Hub", "Hide", true, "ui"),
            new EntryPoints.Entry("Hub", "ThisRun", false, "ui"),
            new EntryPoints.Entry("Hub", "Table", false, "ui"),
            new EntryPoints.Entry("Clock", "Now", true, "core"),
            new EntryPoints.Entry("Clock", "Skew", true, "core"),
        };
        var table = EntryPoints.Table(entries, new Dictionary<string, string> { ["core"] = "the core library" },
            new Dictionary<string, string> { ["Hub"] = "the hub's calls" }, new Dictionary<string, string> { ["Clock.Skew"] = "the test's own" });
        Assert.Equal(
            "| Type | Members | Why |\n|---|---|---|\n"
            + "| `Clock` | `Now` | core/ named by the design (the core library) |\n"
            + "| `Clock` | `Skew` | core/ the test's own |\n"
            + "| `Hub` | `Hide`, `Show` | ui/ the hub's calls |\n"
            + "| `Hub` | `Table` | ui/ " + EntryPoints.Machinery + " |\n"
            + "| `Hub` | `ThisRun` | ui/ " + EntryPoints.RunAccessor + " |\n",
            table);
    }

    // The table of the section: from its header row to the last row.
    private static (int Start, int End) TableIn(string readme)
    {
        var at = readme.IndexOf("\n" + Heading + "\n", StringComparison.Ordinal);
        if (at < 0) throw new InvalidDataException("The README has no section \"" + Heading + "\".");
        var start = readme.IndexOf("\n| Type | Members | Why |\n", at, StringComparison.Ordinal) + 1;
        if (start <= 0) throw new InvalidDataException("The README's \"" + Heading[3..] + "\" has no table.");
        var end = start;
        while (end < readme.Length && readme[end] == '|')
        {
            var next = readme.IndexOf('\n', end);
            end = next < 0 ? readme.Length : next + 1;
        }
        return (start, end);
    }
}
