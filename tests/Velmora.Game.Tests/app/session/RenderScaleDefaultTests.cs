using Qel.App;
using Velmora.Engine;

namespace Velmora.Game.Tests.App.Session;

/// <summary>
/// Where the 3D view starts: at the window's full resolution whatever draws it (under a software
/// rasteriser the half view's stretch over the window costs what its fewer pixels save), unless the
/// player chose before.
/// </summary>
public sealed class RenderScaleDefaultTests
{
    private const string Software = "llvmpipe (LLVM 19.1.7, 256 bits)";
    private const string Gpu = "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 19.1.7, DRM 3.57)";

    [Theory]
    [InlineData(Software, null, true)]
    [InlineData(Software, 1, true)]
    [InlineData(Software, 0, false)]
    [InlineData(Gpu, null, true)]
    [InlineData(Gpu, 0, false)]
    [InlineData("", null, true)]
    public void A_device_that_never_chose_starts_at_full_resolution_on_any_renderer_and_a_stored_choice_wins(string renderer, int? stored, bool full)
    {
        using var host = new TestHost(device: RenderDevice.Named(renderer));
        if (stored is { } value) host.Settings.SetInt(GameOptions.FullResolutionKey, value);
        var options = new SceneObject("GameOptions").Add<GameOptions>();
        host.Step();

        Assert.Same(options, GameOptions.Of(host));
        Assert.Equal(full, GameOptions.FullResolution);
        Assert.Equal(full ? 1f : 0.5f, host.Render.Settings.RenderScale);
        // The starting choice is not stored.
        Assert.Equal(stored is not null, host.Settings.Has(GameOptions.FullResolutionKey));

        // The player's switch works from either start and is kept for the next one.
        GameOptions.FullResolution = !full;
        Assert.Equal(full ? 0.5f : 1f, host.Render.Settings.RenderScale);
        Assert.Equal(full ? 0 : 1, host.Settings.GetInt(GameOptions.FullResolutionKey, -1));
        options.Object.DestroyNow();
    }
}
