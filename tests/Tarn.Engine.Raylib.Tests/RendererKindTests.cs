/*
 * Checks how WindowSettings.IsSoftwareRenderer judges sample GL renderer strings.
 */
namespace Tarn.Engine.Raylib.Tests;

public sealed class RendererKindTests
{
    /// <summary>
    /// Mesa and LLVM appear in both software and hardware names, as in llvmpipe and the radeonsi
    /// driver, so neither word alone can decide the result.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa OffScreen / swrast", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_from_the_GL_renderer_string(string renderer, bool software) =>
        Assert.Equal(software, WindowSettings.IsSoftwareRenderer(renderer));
}
