namespace Velmora.Engine.Tests.Rendering;

public class RenderDeviceTests
{
    // Renderer names as the drivers give them: the processor's own rasterisers, then GPUs (among them
    // Mesa's hardware drivers, whose names also carry "LLVM" and "Mesa").
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("SWR (LLVM 12.0.0, 256 bits)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("  llvmpipe (LLVM 15.0.6, 128 bits)\n", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 19.1.7, DRM 3.57, 6.8.0)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1650/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("D3D12 (NVIDIA GeForce RTX 3060)", false)]
    [InlineData("", false)]
    public void A_renderer_is_software_only_when_its_name_says_so(string renderer, bool software)
    {
        var device = RenderDevice.Named(renderer);
        Assert.Equal(software, device.IsSoftware);
        Assert.Equal(renderer.Trim(), device.Renderer);
    }
}
