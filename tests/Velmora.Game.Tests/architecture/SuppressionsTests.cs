using System.Text.RegularExpressions;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// A suppression that suppresses nothing misleads the reader into thinking the rule fires there: the
/// rules the repository's .editorconfig switches off where a file lies, and the rules of analyzers the
/// build does not use (StyleCop's "SA" rules), are never suppressed in code.
/// </summary>
public static partial class DeadSuppressions
{
    /// <summary>Every suppression of <paramref name="sources"/> (path relative to the repository, text) that suppresses nothing, as "path:line: rule".</summary>
    public static List<string> Find(string editorConfig, IReadOnlyDictionary<string, string> sources)
    {
        var off = Switched(editorConfig);
        var found = new List<string>();
        foreach (var (path, text) in sources.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            var lines = text.Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                foreach (var rule in Suppressed(lines[i]))
                {
                    // An "SA" rule is reported whatever the path; any other rule needs an entry
                    // whose path test accepts this file. The reported line is one-based, hence i +
                    // 1.
                    if (rule.StartsWith("SA", StringComparison.Ordinal) || off.Any(o => o.Rule == rule && o.Applies(path)))
                        found.Add(path + ":" + (i + 1) + ": " + rule);
                }
            }
        }
        return found;
    }

    private static IEnumerable<string> Suppressed(string line)
    {
        var pragma = Pragma().Match(line);
        if (pragma.Success)
        {
            foreach (var id in pragma.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) yield return id;
        }
        var attribute = Attribute().Match(line);
        if (attribute.Success) yield return attribute.Groups[1].Value;
    }

    private sealed record Off(string Rule, Func<string, bool> Applies);

    // The sections "[*.cs]" (every C# file) and "[{a,b}/**.cs]" (the files under those folders) with
    // the rules they set to none.
    private static List<Off> Switched(string editorConfig)
    {
        var off = new List<Off>();
        // Stays null until a recognised section header is read, so settings above the first one
        // are ignored.
        Func<string, bool>? applies = null;
        foreach (var raw in editorConfig.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('['))
            {
                // An unrecognised header sets this back to null, which keeps its settings from
                // being credited to the section before it.
                applies = Section(line);
                continue;
            }
            var setting = Severity().Match(line);
            if (setting.Success && applies is not null && setting.Groups[2].Value == "none") off.Add(new Off(setting.Groups[1].Value, applies));
        }
        return off;
    }

    private static Func<string, bool>? Section(string header)
    {
        if (header is "[*.cs]" or "[*]") return _ => true;
        var folders = FolderSection().Match(header);
        if (!folders.Success) return null;
        var roots = folders.Groups[1].Value.Split(',');
        return path => roots.Any(r => path.StartsWith(r + "/", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^\s*#pragma\s+warning\s+disable\s+([\w\s,]+?)\s*(?://.*)?$")]
    private static partial Regex Pragma();

    /// <summary>
    /// The capture stops at the first non-word character, so "CA1001:Types that own..." gives
    /// "CA1001". Category and id must stand on the same line as the attribute name.
    /// </summary>
    [GeneratedRegex(@"SuppressMessage\(\s*""[^""]*""\s*,\s*""(\w+)")]
    private static partial Regex Attribute();

    [GeneratedRegex(@"^dotnet_diagnostic\.(\w+)\.severity\s*=\s*(\w+)")]
    private static partial Regex Severity();

    [GeneratedRegex(@"^\[\{([\w,]+)\}/\*\*\.cs\]$")]
    private static partial Regex FolderSection();
}

public sealed class SuppressionsTests
{
    private static string Repository() => Path.GetFullPath(Path.Combine(LayeringTests.GameSources(), "..", ".."));

    [Fact]
    public void No_suppression_in_the_repository_names_a_rule_that_cannot_fire_there()
    {
        var root = Repository();
        // Missing folders are dropped first because enumerating one would throw. Paths become
        // relative with forward slashes, since both the section tests and the obj and bin filters
        // compare against "/".
        var sources = new[] { "src", "tests", "bench", "tools" }
            .Select(d => Path.Combine(root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.Contains("/obj/", StringComparison.Ordinal) && !p.Contains("/bin/", StringComparison.Ordinal))
            .ToDictionary(p => p, p => File.ReadAllText(Path.Combine(root, p)), StringComparer.Ordinal);
        Assert.Empty(DeadSuppressions.Find(File.ReadAllText(Path.Combine(root, ".editorconfig")), sources));
    }

    [Theory]
    [InlineData("src/A.cs", "#pragma warning disable CA1707 // names", true)]
    [InlineData("src/A.cs", "#pragma warning disable CA1822, SA1300", true)]
    [InlineData("src/A.cs", "#pragma warning disable CA1822", false)]
    [InlineData("src/A.cs", "[SuppressMessage(\"Design\", \"CA1001:Types that own disposable fields\", Justification = \"x\")]", false)]
    [InlineData("tests/A.cs", "[SuppressMessage(\"Design\", \"CA1001:Types that own disposable fields\", Justification = \"x\")]", true)]
    [InlineData("src/A.cs", "// #pragma warning disable CA1707", false)]
    public void A_suppression_is_dead_where_the_rule_is_off_for_the_file_or_its_analyzer_is_not_used(string path, string line, bool dead)
    {
        // CA1707 is off everywhere and CA1001 only under tests and bench, so the same CA1001
        // attribute is live in src/A.cs and dead in tests/A.cs. CA1822 is never switched off, so
        // alone it is not reported.
        const string config = "[*.cs]\ndotnet_diagnostic.CA1707.severity = none\n\n[{tests,bench}/**.cs]\ndotnet_diagnostic.CA1001.severity = none\n";
        Assert.Equal(dead, DeadSuppressions.Find(config, new Dictionary<string, string> { [path] = "class A\n" + line + "\n" }).Count > 0);
    }
}
