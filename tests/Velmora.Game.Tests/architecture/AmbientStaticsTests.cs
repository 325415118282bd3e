using Qel.Core.Vorn;
using Qel.Core;

namespace Velmora.Game.Tests.Architecture;

public sealed class AmbientStaticsTests
{
    private const string Heading = "## Static entry points";

    private static string GameReadme() => File.ReadAllText(Path.Combine(LayeringTests.GameSources(), "README.md"));

    [Fact]
    public void Every_static_that_reaches_the_run_ambiently_is_on_the_readmes_list_and_every_listed_one_still_does()
    {
        var found = AmbientStatics.Of(typeof(global::Velmora.Game.AssemblyMarker).Assembly, typeof(GameContext));
        var listed = AmbientStatics.Listed(GameReadme(), Heading);
        var unlisted = found.Except(listed, StringComparer.Ordinal).ToList();
        var gone = listed.Except(found, StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0 && gone.Count == 0,
            "Reach the run ambiently but are not in the README's \"" + Heading[3..] + "\": " + string.Join(", ", unlisted)
            + "\nListed in the README but no longer reach the run ambiently: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_finder_counts_what_asks_the_context_itself_or_through_its_own_types_statics_and_nothing_handed_it()
    {
        var found = AmbientStatics.Of(typeof(AmbientStaticsTests).Assembly, typeof(GameContext))
            .Where(n => n.StartsWith(nameof(AmbientFixture) + ".", StringComparison.Ordinal) || n.StartsWith(nameof(HandedFixture) + ".", StringComparison.Ordinal));
        Assert.Equal(
            [
                "AmbientFixture.Deferred",
                "AmbientFixture.Direct",
                "AmbientFixture.Found",
                "AmbientFixture.Later",
                "AmbientFixture.Nested.Logger",
                "AmbientFixture.Scheduler",
                "AmbientFixture.ThisRun",
                "AmbientFixture.Waits",
            ],
            found);
    }

    [Theory]
    [InlineData("| `A.B` | `C`, `D` | why |\n| `E` | `F` | why |", new[] { "A.B.C", "A.B.D", "E.F" })]
    [InlineData("| Type | Members | Why |\n|---|---|---|\n| `E` | `F` | a `G` in the reason |", new[] { "E.F" })]
    [InlineData("", new string[0])]
    public void The_list_is_read_from_its_own_section_only(string rows, string[] expected)
    {
        var readme = "# Game\n\n| `Other` | `Table` | x |\n\n" + Heading + "\n\n" + rows + "\n\n## Next\n\n| `After` | `It` | x |\n";
        Assert.Equal(expected, AmbientStatics.Listed(readme, Heading));
    }

    [Fact]
    public void A_readme_without_the_section_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => AmbientStatics.Listed("# Game\n", Heading));
    }
}

// What the finder must count: asking the context itself, through the type's own ThisRun or another
// static of the type, in a lambda, an async body or a nested type's static.
internal static class AmbientFixture
{
    private sealed class RunState
    {
        public int Value = 1;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static GameContext Direct() => GameContext.Current;

    public static bool Found => GameContext.Find() is not null;

    public static int Later => ThisRun.Value;

    public static VornScheduler Scheduler => Direct().Scheduler;

    public static Func<int> Deferred() => () => GameContext.Current.Get<RunState>().Value;

    public static async Task<int> Waits()
    {
        await Task.Yield();
        return ThisRun.Value;
    }

    public static class Nested
    {
        public static ILogger? Logger => GameContext.Current.Logger;
    }
}

// What it must not count: code handed its context, instance members, and statics of another type
// that call this one's (they reach the run through a listed facade).
internal sealed class HandedFixture
{
    public static VornScheduler Of(GameContext context) => context.Scheduler;

    public static int Pure(int x) => x * 2;

    public override string ToString() => GameContext.Current.Logger?.ToString() ?? "";

    public static GameContext ThroughAnother() => AmbientFixture.Direct();
}
