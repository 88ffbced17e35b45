using System.Numerics;
using Raylib_cs;
using Zolvani.Desktop.Art;

namespace Zolvani.Desktop.Tests.Art;

public class PixelCanvasTests
{
    // The chain must be laid out as raylib uploads it: each level halved (rounded down, at least 1) until 1 × 1.
    [Theory]
    [InlineData(256, 128, 9)]
    [InlineData(640, 400, 10)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 3)]
    public void Mipmap_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        var sizes = PixelCanvas.MipSizes(width, height);
        Assert.Equal(levels, sizes.Count);
        Assert.Equal((1, 1), sizes[^1]);
        var packed = new PixelCanvas(width, height, Vector4.One).Pack();
        Assert.Equal(levels, packed.Levels);
        Assert.Equal(sizes.Sum(s => s.w * s.h * 4), packed.Rgba.Length);
    }

    [Fact]
    public void Each_level_averages_the_one_above()
    {
        // 3 × 2: the odd column is clamped into the last pixel of the next level.
        var c = new PixelCanvas(3, 2);
        c[0, 0] = new Vector4(1f, 0f, 0f, 1f);
        c[1, 0] = new Vector4(1f, 0f, 0f, 1f);
        c[0, 1] = new Vector4(0f, 0f, 1f, 1f);
        c[1, 1] = new Vector4(0f, 0f, 1f, 1f);
        c[2, 0] = c[2, 1] = new Vector4(0f, 1f, 0f, 1f);
        var p = c.Pack();
        int level1 = 3 * 2 * 4;
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, p.Rgba[level1..(level1 + 4)]);
        Assert.Equal(2, p.Levels);
    }

    [Fact]
    public void Without_mipmaps_only_the_picture_is_packed()
    {
        var p = new PixelCanvas(4, 4, new Vector4(2f, -1f, 0.5f, 1f)).Pack(mipmaps: false, wrap: TextureWrap.Repeat);
        Assert.Equal(1, p.Levels);
        Assert.Equal(4 * 4 * 4, p.Rgba.Length);
        // Clamped to 0..1 and rounded.
        Assert.Equal(new byte[] { 255, 0, 128, 255 }, p.Rgba[..4]);
    }
}
