/*
 * Checks that Gl.IsSoftwareRenderer tells software from hardware rendering by the renderer's name
 * alone.
 */
using Zolvani.Desktop.Rendering;

namespace Zolvani.Desktop.Tests.Rendering;

public class GlTests
{
    /// <summary>
    /// The Radeon name also contains LLVM, so that word must not decide the answer; an empty name
    /// counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_by_name(string renderer, bool software)
        => Assert.Equal(software, Gl.IsSoftwareRenderer(renderer));
}
