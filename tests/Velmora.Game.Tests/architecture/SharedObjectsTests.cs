using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// What the compiled game keeps in static fields that every run shares: a field that is not read-only,
/// or a read-only one holding an object its holders can change (a collection, an array, an object with
/// a public setter that is not read-only by its own word). Each must be in the README's table of
/// process-wide state with its reason, and each field listed there must still be one.
/// </summary>
public sealed partial class SharedObjectsTests
{
    private const string Heading = "## Process-wide state left";

    [Fact]
    public void Every_static_field_every_run_shares_is_in_the_readme_s_process_wide_table_and_every_listed_one_still_is()
    {
        var found = Shared(typeof(global::Velmora.Game.AssemblyMarker).Assembly);
        var listed = Listed(File.ReadAllText(Path.Combine(LayeringTests.GameSources(), "README.md")));
        var unlisted = found.Except(listed, StringComparer.Ordinal).ToList();
        var gone = listed.Except(found, StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0 && gone.Count == 0,
            "Static fields shared by every run that the README's process-wide table does not list (keep the state in the run's context, or make it immutable): "
            + string.Join(", ", unlisted) + "\nListed there but no longer shared state: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_finder_counts_changeable_objects_and_plain_fields_and_leaves_fixed_values()
    {
        var found = Shared(typeof(SharedObjectsTests).Assembly).Where(n => n.StartsWith(nameof(SharedFieldsFixture) + ".", StringComparison.Ordinal));
        Assert.Equal(
            ["SharedFieldsFixture.Counter", "SharedFieldsFixture.Flag", "SharedFieldsFixture.Names", "SharedFieldsFixture.Settings", "SharedFieldsFixture.Table", "SharedFieldsFixture.Weak"],
            found);
    }

    /// <summary>Each shared static field of <paramref name="assembly"/> as "Type.field" (an auto-property by its name).</summary>
    internal static SortedSet<string> Shared(Assembly assembly)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || Generated(type)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                var name = field.Name;
                if (field.IsDefined(typeof(CompilerGeneratedAttribute), false))
                {
                    if (AutoProperty().Match(name) is not { Success: true } property) continue;
                    name = property.Groups[1].Value;
                }
                if (!field.IsInitOnly || Changeable(field.FieldType, field.GetValue(null))) found.Add(Name(type) + "." + name);
            }
        }
        return found;
    }

    // Whether holders can change the object: arrays, the collections that are not frozen or immutable,
    // a weak table, and objects with a public setter, unless the object itself says it is read-only.
    private static bool Changeable(Type type, object? value)
    {
        if (type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)) return false;
        if (type.IsArray) return true;
        var runtime = value?.GetType() ?? type;
        if (runtime.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable") return false;
        if (runtime.GetProperty("IsReadOnly", BindingFlags.Public | BindingFlags.Instance) is { PropertyType: var t } ro && t == typeof(bool) && value is not null && ro.GetValue(value) is true) return false;
        var collections = runtime.GetInterfaces().Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)).ToList();
        if (collections.Count > 0) return value is null || collections.Any(i => i.GetProperty("IsReadOnly")!.GetValue(value) is not true);
        if (typeof(ICollection).IsAssignableFrom(runtime)) return true;
        if (runtime.IsGenericType && runtime.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return true;
        return runtime.GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => p.SetMethod is { IsPublic: true } set && !InitOnly(set))
               || runtime.GetFields(BindingFlags.Public | BindingFlags.Instance).Any(f => !f.IsInitOnly);
    }

    private static bool InitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit");

    private static bool Generated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    private static string Name(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return type.DeclaringType is { } outer ? Name(outer) + "." + name : name;
    }

    /// <summary>
    /// The fields the README's table under <see cref="Heading"/> headed "Where | Why it stays process-wide" names: a first cell
    /// of "`Type.field`" or "`Type` (`field`, `field`)".
    /// </summary>
    internal static SortedSet<string> Listed(string readme)
    {
        var at = readme.IndexOf("\n" + Heading + "\n", StringComparison.Ordinal);
        if (at < 0) throw new InvalidDataException("The README has no section \"" + Heading + "\".");
        var section = readme[at..];
        var table = section.IndexOf("| Where | Why it stays process-wide |", StringComparison.Ordinal);
        if (table < 0) throw new InvalidDataException("The README's \"" + Heading[3..] + "\" has no table of process-wide state.");
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in section[table..].Split('\n').Skip(2).TakeWhile(l => l.StartsWith('|')))
        {
            var cell = line.Split('|')[1];
            var ticked = Ticked().Matches(cell).Select(m => m.Groups[1].Value).ToList();
            if (ticked.Count == 0) continue;
            if (ticked.Count == 1) listed.Add(ticked[0]);
            else foreach (var member in ticked.Skip(1)) listed.Add(ticked[0] + "." + member);
        }
        return listed;
    }

    [GeneratedRegex(@"^<(\w+)>k__BackingField$")]
    private static partial Regex AutoProperty();

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Ticked();
}

// Shared on purpose: what the finder must count, beside fixed values it must leave.
internal static class SharedFieldsFixture
{
    public static int Counter = 1;
    public static bool Flag { get; set; }
    public static readonly List<string> Names = [];
    public static readonly Dictionary<string, int> Table = new();
    public static readonly ConditionalWeakTable<object, object> Weak = new();
    public static readonly Newtonsoft.Json.JsonSerializerSettings Settings = new();
    public static readonly System.Collections.Frozen.FrozenSet<string> Fixed = System.Collections.Frozen.FrozenSet.ToFrozenSet(["a"]);
    public static readonly System.Collections.ObjectModel.ReadOnlyCollection<int> Wrapped = new([1]);
    public static readonly System.Globalization.CultureInfo Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
    public static readonly string Text = "fixed";
    public static readonly SharedRecordFixture Value = new(1);
    public static readonly Action Noop = () => { };
    public const int Constant = 1;
}

internal sealed record SharedRecordFixture(int Number);
