using System.Numerics;
using Qel.Core.Vorn;
using Qel.Core;
using Velmora.Engine;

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

    private const string EngineReadsHeading = "## Reads of the engine's current host";
    private const string InstanceReadsHeading = "## Instance code that asks for the current run";

    // Code that has a host, or is handed one, uses it: what the game still reads of the engine's
    // thread-current host, and instance code that still asks the thread for its run (itself or through
    // its class's own run accessor), must be on the README's short lists with the reason; a listed one
    // that no longer does must go from its list.
    [Theory]
    [InlineData(EngineReadsHeading)]
    [InlineData(InstanceReadsHeading)]
    public void Code_reaches_the_run_through_the_thread_only_where_the_readme_says_why(string heading)
    {
        var game = typeof(global::Velmora.Game.AssemblyMarker).Assembly;
        var found = heading == EngineReadsHeading
            ? AmbientStatics.Readers(game, AmbientStatics.Calls(typeof(EngineContext), "get_Current", "Require"), false, typeof(GameContext))
            : AmbientStatics.InstanceReaders(game, typeof(GameContext));
        var listed = AmbientStatics.Listed(GameReadme(), heading);
        var unlisted = found.Except(listed, StringComparer.Ordinal).ToList();
        var gone = listed.Except(found, StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0 && gone.Count == 0,
            "Reach the run through the thread but are not in the README's \"" + heading[3..] + "\" (use the host the object has or is handed): "
            + string.Join(", ", unlisted) + "\nListed there but no longer do: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_thread_readers_are_code_that_asks_itself_static_or_not_and_for_the_run_instance_code_through_its_own_class()
    {
        var tests = typeof(AmbientStaticsTests).Assembly;
        bool Fixture(string n) => n.StartsWith(nameof(ThreadFixture) + ".", StringComparison.Ordinal) || n.StartsWith(nameof(HandedFixture) + ".", StringComparison.Ordinal);
        Assert.Equal(
            ["ThreadFixture.(constructor)", "ThreadFixture.Later", "ThreadFixture.OfHost", "ThreadFixture.Size", "ThreadFixture.Waits"],
            AmbientStatics.Readers(tests, AmbientStatics.Calls(typeof(EngineContext), "get_Current", "Require"), false, typeof(GameContext)).Where(Fixture));
        Assert.Equal(
            ["HandedFixture.ToString", "ThreadFixture.Count", "ThreadFixture.Deferred", "ThreadFixture.Waits"],
            AmbientStatics.InstanceReaders(tests, typeof(GameContext)).Where(Fixture));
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

// What the thread readers must count: the engine's host read in static and instance code, a field
// initialiser, a lambda and an async body; and instance code asking for its run itself or through its
// class's own run accessor. Not: a host handed in, or another type's facade.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Instance code is what the finder tells apart.")]
internal sealed class ThreadFixture
{
    private sealed class RunState
    {
        public int Value = 1;
    }

    private readonly bool _running = EngineContext.Current is not null;

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static Vector2 Size => EngineContext.Require().ScreenSize;

    public static GameHost? OfHost(GameHost? handed) => handed ?? EngineContext.Current;

    public bool Running => _running;

    public int Count() => ThisRun.Value;

    public Func<bool> Later() => () => EngineContext.Current is null;

    public Func<int> Deferred() => () => GameContext.Current.Get<RunState>().Value;

    public async Task<int> Waits()
    {
        await Task.Yield();
        return ThisRun.Value + (EngineContext.Current is null ? 0 : 1);
    }

    public int Handed(GameHost host) => GameContext.For(host).Get<RunState>().Value;

    public int ThroughAnother() => AmbientFixture.Later;
}
