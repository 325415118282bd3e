/*
 * Writes small JSON files, some valid and some faulty, and loads each as the engine type it
 * describes. All loads are queued first and a single host step delivers them, after which the good
 * ones are checked by a value from their file and the bad ones by what their error mentions. The
 * folder is unique to the test instance and removed in Dispose.
 */
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Assets;

/// <summary>Controllers, clips, particle systems and materials read as data files through the asset system.</summary>
public sealed class DataAssetTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "velmora-data-" + Guid.NewGuid().ToString("N"));

    public DataAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "anim"));
        File.WriteAllText(Path.Combine(_content, "anim", "figure.json"), FigureKit.ControllerJson);
        // Sends the transition to Run instead of Walk. The load must fail with an error that gives
        // both the file's address and the name Run.
        File.WriteAllText(Path.Combine(_content, "anim", "broken.json"), FigureKit.ControllerJson.Replace("\"to\":\"Walk\"", "\"to\":\"Run\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(_content, "anim", "wave.json"), """{"name":"Wave","length":1,"events":[{"time":0.5,"method":"OnWave"}]}""");
        File.WriteAllText(Path.Combine(_content, "sparks.json"), """{"loop":false,"rate":0,"bursts":[[0,30]],"lifetime":[0.5,1]}""");
        // A negative rate is out of range; the error has to name the Rate setting.
        File.WriteAllText(Path.Combine(_content, "bad-sparks.json"), """{"rate":-4}""");
        File.WriteAllText(Path.Combine(_content, "scales.json"), """{"color":"#3FA7D6","lit":false,"floats":{"_HueShift":0.25}}""");
        // The JSON itself is well formed, but it refers to an image that was not written, so the
        // fault lies in a dependency and the error must name that image.
        File.WriteAllText(Path.Combine(_content, "no-texture.json"), """{"texture":"missing.png"}""");
    }

    public void Dispose() => Directory.Delete(_content, true);

    [Fact]
    public void Data_files_load_as_engine_assets_and_faults_are_refused_saying_where()
    {
        using var host = new TestHost(contentRoot: _content);
        var graph = Engine.Assets.Load<AnimGraph>("anim/figure.json");
        var broken = Engine.Assets.Load<AnimGraph>("anim/broken.json");
        var clip = Engine.Assets.Load<AnimClip>("anim/wave.json");
        var sparks = Engine.Assets.Load<ParticleSettings>("sparks.json");
        var badSparks = Engine.Assets.Load<ParticleSettings>("bad-sparks.json");
        var material = Engine.Assets.Load<Material>("scales.json");
        var noTexture = Engine.Assets.Load<Material>("no-texture.json");
        host.Step();

        // Loading yields only the graph description; Build joins it to the clips and gives a
        // machine that starts in Idle.
        Assert.Equal("Idle", graph.Asset!.Build(FigureKit.Clips).Current.Name);
        Assert.Equal("OnWave", clip.Asset!.Events.Single().Method);
        // The burst was written as [0,30], and the second number is the count.
        Assert.Equal(30, sparks.Asset!.Bursts.Single().Count);
        Assert.Equal((0.25f, false), (material.Asset!.GetFloat(RenderOverrides.HueShiftProperty), material.Asset.Lit));
        Assert.Equal(AssetState.Failed, broken.State);
        Assert.Contains("anim/broken.json", broken.Error, StringComparison.Ordinal);
        Assert.Contains("Run", broken.Error, StringComparison.Ordinal);
        Assert.Contains("Rate", badSparks.Error, StringComparison.Ordinal);
        Assert.Contains("missing.png", noTexture.Error, StringComparison.Ordinal);
    }
}
