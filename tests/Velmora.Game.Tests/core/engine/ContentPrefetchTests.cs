using Qel.Adventure;
using Qel.Core.Vorn;
using Qel.Duzaviz;
using Velmora.Game.App;
using Velmora.Game.Tests.App.Gateway;

namespace Velmora.Game.Tests.Core.Engine;

/// <summary>Content read ahead on worker threads: used only for the very text the loader read, once, with the loader's own faults.</summary>
public sealed class ContentPrefetchTests : IDisposable
{
    private const string Text = """{ "n": 1 }""";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-prefetch-" + Guid.NewGuid().ToString("N"));

    public ContentPrefetchTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "a.json"), Text);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed record Parsed(string Who, string Text);

    private ContentPrefetch Start(Func<string, string, object> ahead) =>
        ContentPrefetch.Start(_dir, [new("data/a.json", ahead), new("data/missing.json", ahead)]);

    private static Parsed Now(string text, string address) => new("now", text);

    [Theory]
    // The text the loader read is the one read ahead: the result made ahead, once; a second reader parses its own.
    [InlineData("data/a.json", Text, "ahead,now")]
    // The file changed between the two reads: the loader's text counts.
    [InlineData("data/a.json", """{ "n": 2 }""", "now,now")]
    // Nothing was read ahead (no such file, or never asked for): parsed there and then.
    [InlineData("data/missing.json", Text, "now,now")]
    [InlineData("data/other.json", Text, "now,now")]
    public void A_result_made_ahead_serves_only_its_own_text_and_only_once(string address, string loaded, string expected)
    {
        var prefetch = Start((text, _) => new Parsed("ahead", text));

        var first = prefetch.Parse<Parsed>(address, loaded, Now);
        var second = prefetch.Parse<Parsed>(address, loaded, Now);

        Assert.Equal(expected, first.Who + "," + second.Who);
        Assert.Equal(loaded, first.Text);
    }

    [Fact]
    public void A_file_that_fails_its_check_ahead_gives_the_loader_the_same_fault_and_a_changed_text_is_checked_anew()
    {
        var prefetch = Start((text, address) => throw new InvalidDataException("The table \"" + address + "\" cannot be read."));

        var fault = Assert.Throws<InvalidDataException>(() => prefetch.Parse<Parsed>("data/a.json", Text, (_, _) => throw new InvalidOperationException("parsed twice")));
        Assert.Equal("The table \"data/a.json\" cannot be read.", fault.Message);

        var again = ContentPrefetch.Start(_dir, [new("data/a.json", (_, address) => throw new InvalidDataException(address))]);
        Assert.Equal("now", again.Parse<Parsed>("data/a.json", "{}", Now).Who);
    }
}

/// <summary>The game's start with its content read ahead: every loader of the first scene takes its file from there.</summary>
public sealed class ContentPrefetchStartTests : GatewayFixture
{
    public ContentPrefetchStartTests()
        : base(withContent: true)
    {
    }

    [Fact]
    public void The_first_scene_takes_all_four_files_read_ahead_and_comes_up_with_levels_items_and_duzavizs()
    {
        var prefetch = VelmoraApp.PrefetchContent(ShippedContent);
        Assert.Equal(4, prefetch.Untaken);

        Boot(new AppStart { ServiceHost = Service.BaseAddress, Content = prefetch });
        StepUntil(() => DuzavizAssetManager.Find()?.World is not null && PlayerLevelController.Instance is not null
            && InventoryAssetManager.AllItems is not null && ProgressCatalogue.AppliedOf(Host) is not null, "the first scene's content");

        Assert.Equal(0, prefetch.Untaken);
        Assert.DoesNotContain(Logger.Lines, l => l.Text.Contains("could not be loaded", StringComparison.Ordinal) || l.Text.Contains("cannot be read", StringComparison.Ordinal));
    }
}
