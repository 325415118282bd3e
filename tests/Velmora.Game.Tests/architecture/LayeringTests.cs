using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// Reads the game's sources and finds references that go the wrong way between its folders: a
/// <c>using</c> (plain, static or alias) or a fully qualified name of a namespace that only folders
/// above the file's own declare. Files at the top of the assembly compose the layers and are not checked.
/// </summary>
public static partial class LayerCheck
{
    /// <summary>
    /// The layers, lowest first, in the design's order of building: the shell's layers, then the
    /// subsystems each building on those before it (the web activities, the duzavizs, the battle
    /// presentation that shows their duzavizs, the avatar that rides them, the overworld with its
    /// villagers), then the features that meet other players and build on one another: multiplayer,
    /// the camp and the house, the minigames, their scripting, the academy's activities (a layer of
    /// its own inside the minigames' folder), learning, the developer tools. Where two of them need
    /// each other, the lower one owns a small interface the higher one registers into. A folder not
    /// listed is a subsystem still to come: it sits above them all and never uses another one not listed.
    /// </summary>
    public static readonly string[] Order =
    [
        "core", "app", "ui", "progress", "web", "duzaviz", "battle", "avatar", "world",
        "multiplayer", "camp", "house", "minigames", "scripting", "minigames/activities", "learning", "devtools",
    ];

    /// <summary>The layer a file belongs to: the longest listed folder its path starts in, else its top folder; null at the top of the assembly.</summary>
    public static string? Folder(string path)
    {
        var at = path.IndexOf('/', StringComparison.Ordinal);
        if (at < 0) return null;
        string? best = null;
        foreach (var layer in Order)
            if (layer.Contains('/', StringComparison.Ordinal) && path.StartsWith(layer + "/", StringComparison.Ordinal) && (best is null || layer.Length > best.Length))
                best = layer;
        return best ?? path[..at];
    }

    public static int Rank(string folder)
    {
        var i = Array.IndexOf(Order, folder);
        return i < 0 ? Order.Length : i;
    }

    /// <summary>Every wrong-way reference of the sources (path relative to the assembly, text) as "path: namespace (owners)".</summary>
    public static List<string> Find(IReadOnlyDictionary<string, string> sources)
    {
        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (path, text) in sources)
        {
            if (Folder(path) is not { } folder) continue;
            var ns = NamespaceLine().Match(text);
            if (!ns.Success) continue;
            if (!owners.TryGetValue(ns.Groups[1].Value, out var set)) owners[ns.Groups[1].Value] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(folder);
        }

        var longestFirst = owners.Keys.OrderByDescending(k => k.Length).ToList();
        string? Owning(string name) => longestFirst.FirstOrDefault(n => name == n || name.StartsWith(n + ".", StringComparison.Ordinal));

        var found = new List<string>();
        foreach (var (path, text) in sources.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            if (Folder(path) is not { } folder) continue;
            var code = Strip(text);
            var named = new SortedSet<string>(StringComparer.Ordinal);
            foreach (Match m in UsingLine().Matches(code)) named.Add(m.Groups[1].Value);
            foreach (Match m in QualifiedName().Matches(code)) named.Add(m.Groups[1].Value);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in named)
            {
                if (Owning(name) is not { } ns || !seen.Add(ns)) continue;
                var by = owners[ns];
                if (by.Contains(folder)) continue;
                var lowest = by.Min(Rank);
                var wrong = lowest > Rank(folder) || (lowest == Order.Length && Rank(folder) == Order.Length);
                if (wrong) found.Add(path + ": " + ns + " (" + string.Join("/", by.Order(StringComparer.Ordinal)) + ")");
            }
        }
        return found;
    }

    /// <summary>
    /// Every wrong-way use between the outermost types of <paramref name="assembly"/> (compiled from
    /// <paramref name="sources"/>) as "folder/Type -> folder/Type": a type of a folder using one that
    /// only higher folders, or only features it may not build on, declare.
    /// </summary>
    public static List<string> FindTypes(System.Reflection.Assembly assembly, IReadOnlyDictionary<string, string> sources)
    {
        var folders = TypeFolders.Of(sources);
        HashSet<string>? FoldersOf(Type t) => folders.GetValueOrDefault(TypeFolders.Key(t));
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (from, used) in TypeReferences.Of(assembly))
        {
            if (FoldersOf(from) is not { } own || own.Contains("")) continue;
            // A partial type with parts in several folders (a lower one holding data the type's layer
            // shares down) is judged as the highest of them: the compiled code does not say which part used what.
            var folder = own.OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal).Last();
            foreach (var to in used)
            {
                // Wrong only when no folder declaring the used type may be used from here.
                if (FoldersOf(to) is not { } by || by.Any(b => !Wrong(folder, b))) continue;
                found.Add(folder + "/" + Name(from) + " -> " + string.Join("|", by.Order(StringComparer.Ordinal)) + "/" + Name(to));
            }
        }
        return found.ToList();
    }

    private static string Name(Type t) => TypeFolders.Key(t)[(t.Namespace is { Length: > 0 } ns ? ns.Length + 1 : 0)..];

    /// <summary>Whether a file of folder <paramref name="from"/> may not use what only folder <paramref name="to"/> declares ("" is the top of the assembly).</summary>
    public static bool Wrong(string from, string to)
    {
        if (from == to) return false;
        if (to.Length == 0) return true;
        var rf = Rank(from);
        var rt = Rank(to);
        return rt > rf || (rt == Order.Length && rf == Order.Length);
    }


    private static string Strip(string text)
    {
        text = BlockComment().Replace(text, "");
        text = LineComment().Replace(text, "");
        return StringLiteral().Replace(text, "\"\"");
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"(?<![\w.])(?:global::)?(Qel(?:\.\w+)+)")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex(@"@?\$?""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex StringLiteral();
}

public sealed class LayeringTests
{
    // References that still go up, each with the reason it is left; a new one fails the test, and
    // one that is mended must leave this list.
    private static readonly string[] Known = [];

    // Uses between types that still go up, each with the reason it is left.
    private static readonly string[] KnownTypes = [];

    // Above the test's output, or (with the build output elsewhere) above this source file.
    internal static string GameSources([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(thisFile) ?? "" })
        {
            for (var dir = start.Length == 0 ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Velmora.Game");
                if (File.Exists(Path.Combine(candidate, "Velmora.Game.csproj"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("The game's sources were not found above the tests.");
    }

    internal static Dictionary<string, string> Read(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("obj/", StringComparison.Ordinal) && !p.StartsWith("bin/", StringComparison.Ordinal))
            .ToDictionary(p => p, p => File.ReadAllText(Path.Combine(root, p)), StringComparer.Ordinal);

    // The top of the assembly composes the game: the app's start, the world scene that puts the
    // features together and the marker the tests find the assembly by. A feature's own code lives in
    // its feature's folder, where the layers above judge it. The games between two players still
    // stand here until their folder takes them.
    private static readonly string[] Composition = ["AssemblyMarker.cs", "BootTownScene.cs", "PvPGames.cs", "VelmoraApp.cs"];

    [Fact]
    public void Only_the_composition_stands_at_the_top_of_the_assembly()
    {
        var top = Read(GameSources()).Keys.Where(p => LayerCheck.Folder(p) is null).Order(StringComparer.Ordinal).ToList();
        Assert.Empty(top.Except(Composition, StringComparer.Ordinal));
    }

    [Fact]
    public void The_game_references_each_project_once()
    {
        var project = File.ReadAllText(Path.Combine(GameSources(), "Velmora.Game.csproj"));
        var references = Regex.Matches(project, @"<ProjectReference\s+Include=""([^""]+)""").Select(m => Path.GetFileName(m.Groups[1].Value)).ToList();
        Assert.NotEmpty(references);
        Assert.Equal(references.Distinct(StringComparer.OrdinalIgnoreCase).Order(StringComparer.Ordinal), references.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_games_folders_depend_downward_only_apart_from_the_listed_ones()
    {
        var found = LayerCheck.Find(Read(GameSources()));
        Assert.Equal(Known.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_games_types_use_only_types_of_their_own_and_lower_folders_apart_from_the_listed_ones()
    {
        var found = LayerCheck.FindTypes(typeof(global::Velmora.Game.AssemblyMarker).Assembly, Read(GameSources()));
        Assert.Equal(KnownTypes.Order(StringComparer.Ordinal), found);
    }

    // The recharge question (which asks the question display's recovery through the shared objects,
    // a generic method's argument in its code) and the recovery, put in the folders given.
    [Theory]
    [InlineData("core", "web", true)]
    [InlineData("web", "battle", true)]
    [InlineData("house", "learning", true)]
    [InlineData("battle", "web", false)]
    [InlineData("world", "world", false)]
    public void A_type_using_a_type_of_a_higher_or_unrelated_folder_is_found_in_the_compiled_code(string asker, string recovery, bool wrong)
    {
        var sources = new Dictionary<string, string>
        {
            [asker + "/Ask.cs"] = "namespace Qel.Duzaviz.Battle;\npublic sealed class DisplayRechargeQuestion : IRechargeQuestion\n",
            [recovery + "/Recovery.cs"] = "namespace Qel.Web;\npublic sealed class QuestionDisplayRecovery : Component\n",
        };
        var found = LayerCheck.FindTypes(typeof(global::Velmora.Game.AssemblyMarker).Assembly, sources);
        Assert.Equal(wrong ? [asker + "/DisplayRechargeQuestion -> " + recovery + "/QuestionDisplayRecovery"] : [], found);
    }

    [Theory]
    [InlineData("using Qel.Up;", true)]
    [InlineData("using static Qel.Up.Popups;", true)]
    [InlineData("using Shown = Qel.Up.Popups;", true)]
    [InlineData("class A { void F() => Qel.Up.Popups.Show(); }", true)]
    [InlineData("using Qel.Down;", false)]
    [InlineData("// using Qel.Up;", false)]
    [InlineData("class A { string S = \"Qel.Up.Popups\"; }", false)]
    public void A_wrong_way_using_or_qualified_name_is_found_and_a_downward_one_is_not(string line, bool wrong)
    {
        var sources = new Dictionary<string, string>
        {
            ["core/Down.cs"] = "namespace Qel.Down;\npublic static class Tools { }\n",
            ["ui/Up.cs"] = "namespace Qel.Up;\npublic static class Popups { public static void Show() { } }\n",
            ["app/Caller.cs"] = line + "\nnamespace Qel.Middle;\n",
            ["Composition.cs"] = "using Qel.Up;\nnamespace Qel.Top;\n",
        };
        var found = LayerCheck.Find(sources);
        Assert.Equal(wrong ? ["app/Caller.cs: Qel.Up (ui)"] : [], found);
    }

    // The academy's activities are a layer of their own inside the minigames' folder: above scripting,
    // which stands above the minigames themselves.
    [Theory]
    [InlineData("minigames/activities/Cards.cs", "minigames/Quiz.cs", false)]
    [InlineData("minigames/activities/Cards.cs", "scripting/Host.cs", false)]
    [InlineData("minigames/Quiz.cs", "minigames/activities/Cards.cs", true)]
    [InlineData("scripting/Host.cs", "minigames/activities/Cards.cs", true)]
    [InlineData("multiplayer/Presence.cs", "camp/Camp.cs", true)]
    [InlineData("learning/Menu.cs", "minigames/activities/Cards.cs", false)]
    public void A_nested_layer_is_judged_by_its_own_place_in_the_order(string user, string used, bool wrong)
    {
        var sources = new Dictionary<string, string>
        {
            [used] = "namespace Qel.Used;\npublic static class Used { }\n",
            [user] = "using Qel.Used;\nnamespace Qel.User;\n",
        };
        Assert.Equal(wrong ? [user + ": Qel.Used (" + LayerCheck.Folder(used) + ")"] : [], LayerCheck.Find(sources));
    }

    [Fact]
    public void A_feature_folder_may_not_use_another_feature()
    {
        var sources = new Dictionary<string, string>
        {
            ["camp/Camp.cs"] = "namespace Qel.Camp;\npublic static class Camp { }\n",
            ["world/Town.cs"] = "using Qel.Camp;\nusing Qel.Low;\nnamespace Qel.World;\n",
            ["progress/Low.cs"] = "namespace Qel.Low;\n",
        };
        Assert.Equal(["world/Town.cs: Qel.Camp (camp)"], LayerCheck.Find(sources));
    }
}
