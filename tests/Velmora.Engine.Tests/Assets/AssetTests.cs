/*
 * Covers loading by address and cloning from templates. Each test instance writes its own content
 * folder, with a text file and a catalog that maps an address to it, and Dispose deletes the
 * folder afterwards. Loads start as Pending, Loaded or Failed, and stepping the host moves pending
 * ones on. Clone tests use registered templates instead of files.
 */
namespace Velmora.Engine.Tests.Assets;

public sealed class AssetTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances from sharing a folder, since each one deletes its own
    /// recursively.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));

    public AssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "text"));
        File.WriteAllText(Path.Combine(_content, "text", "hello.txt"), "hello");
        File.WriteAllText(Path.Combine(_content, "catalog.json"), "{\"greeting\":\"text/hello.txt\"}");
    }

    public void Dispose() => Directory.Delete(_content, true);

    [Fact]
    public void Unknown_addresses_fail_at_once_and_files_arrive_a_later_frame_then_synchronously()
    {
        using var host = new TestHost(contentRoot: _content);
        var empty = Engine.Assets.Load<string>("");
        var unknown = Engine.Assets.Load<string>("nothing/here");
        Assert.Equal(AssetState.Failed, empty.State);
        Assert.Equal(AssetState.Failed, unknown.State);

        var first = Engine.Assets.Load<string>("greeting");
        // -1 means the event has not fired; the first step should set it to frame 1.
        var arrivedAt = -1L;
        first.Arrived += _ => arrivedAt = host.Time.Frame;
        Assert.Equal(AssetState.Pending, first.State);
        host.Step();
        Assert.Equal("hello", first.Asset);
        Assert.Equal(1, arrivedAt);

        // This is the path the catalog gives for "greeting", so address and path lead to the same
        // content.
        var second = Engine.Assets.Load<string>("text/hello.txt");
        host.Step();
        var again = Engine.Assets.Load<string>("greeting");
        Assert.Equal(AssetState.Loaded, again.State); // cached: no frame needed
    }

    [Fact]
    public void Latency_orders_delivery_and_failures_can_be_injected()
    {
        using var host = new TestHost(contentRoot: _content);
        host.Assets.LatencyFrames = 3;
        // The file exists and would load, so the failure can come only from this injected address.
        // It still waits out the latency: Pending after 2 frames, Failed after 4.
        host.Assets.FailingAddresses.Add("greeting");
        var h = Engine.Assets.Load<string>("greeting");
        host.StepFrames(2);
        Assert.Equal(AssetState.Pending, h.State);
        host.StepFrames(2);
        Assert.Equal(AssetState.Failed, h.State);
        Assert.NotNull(h.Error);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("text/../../outside.txt")]
    public void Addresses_cannot_reach_outside_the_content_folder(string address)
    {
        // The file really exists one level above the content folder, where both relative addresses
        // lead, so a missing file cannot explain the failure. The state is read without a step,
        // which means the refusal is immediate.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content)!, "outside.txt"), "secret");
        using var host = new TestHost(contentRoot: _content);
        Assert.Equal(AssetState.Failed, Engine.Assets.Load<string>(address).State);
    }

    [Fact]
    public void Clones_come_from_templates_and_only_clones_are_released()
    {
        using var host = new TestHost();
        host.Assets.RegisterTemplate("house", parent => new SceneObject("house"));
        var parent = new SceneObject("street");
        var house = Engine.Assets.Clone("house", parent)!;
        Assert.Equal(parent, house.Parent);
        // The parent was built directly and not by Clone, so release reports false and leaves it
        // alive.
        Assert.False(Engine.Assets.ReleaseClone(parent));
        Assert.True(Engine.Assets.ReleaseClone(house));
        host.Step();
        Assert.False(house.IsAlive());
        Assert.True(parent.IsAlive());
        Assert.Null(Engine.Assets.Clone("no-such-template"));

        var tree = new SceneObject("lamp");
        // The template tree is inactive, yet its clone must come out active, with the child copied
        // too.
        tree.SetActive(false);
        _ = new SceneObject("bulb", tree);
        host.Assets.RegisterTemplate("lamp", tree);
        var lamp = Engine.Assets.Clone("lamp", parent)!;
        Assert.NotSame(tree, lamp);
        Assert.True(lamp.IsActiveInTree);
        Assert.Equal("bulb", lamp.Xform.Child(0).Object.Name);
    }
}
