/*
 * Tests the PNG reader with good pictures and with damaged ones. Good files come from the offer
 * service's encoder or from the small encoder below, which lets a test choose the colour kind and
 * row filter. Rgba() supplies the pixels for both, and the expected result is RGBA whatever the
 * file's kind. Damaged files are good ones cut short or changed in one field, and each must decode
 * to null without throwing.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zolvani.Game.OfferWall;
using Zolvani.OfferService.Art;

namespace Zolvani.Game.Tests.OfferWall;

/// <summary>Partner pictures as they come from a partner's server: what reads, and what is refused without a fault.</summary>
public sealed class PngPictureTests
{
    private const int W = 5, H = 4;

    /// <summary>A picture whose every channel differs from its neighbours', so a wrong filter or order shows.</summary>
    private static byte[] Rgba()
    {
        var p = new byte[W * H * 4];
        // Values wrap at 256: byte 8 is 296 + 22 = 318, stored as 62.
        for (int i = 0; i < p.Length; i++) p[i] = (byte)(i * 37 + i / 4 * 11);
        // Alpha runs from 252 down to 176, never 255, so a reader that drops it and answers opaque
        // is caught.
        for (int i = 3; i < p.Length; i += 4) p[i] = (byte)(255 - i);
        return p;
    }

    [Fact]
    public void The_offer_services_own_pictures_read_back_pixel_for_pixel()
    {
        var rgba = Rgba();
        var picture = PngPicture.Decode(Png.Encode(W, H, rgba));
        Assert.NotNull(picture);
        Assert.Equal((W, H), (picture.width, picture.height));
        Assert.Equal(rgba, picture.rgba);
    }

    // Each row filter, for each kind of picture: the filters predict from the left, above and above-left neighbours.
    [Theory]
    [InlineData(6, 0)] [InlineData(6, 1)] [InlineData(6, 2)] [InlineData(6, 3)] [InlineData(6, 4)]
    [InlineData(2, 4)] [InlineData(0, 3)] [InlineData(4, 1)]
    public void Every_row_filter_of_every_colour_kind_reads_back(int colourType, int filter)
    {
        var rgba = Rgba();
        // PNG colour types: 0 is grey, 2 is RGB, 4 is grey with alpha, and 6 is RGBA.
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var raw = new byte[W * H * channels];
        var expected = new byte[W * H * 4];
        // Builds the file's bytes and the expected RGBA side by side: grey is repeated into all
        // three colours, and a kind without alpha reads as 255.
        for (int p = 0; p < W * H; p++)
        {
            byte r = rgba[p * 4], g = rgba[p * 4 + 1], b = rgba[p * 4 + 2], a = rgba[p * 4 + 3];
            switch (colourType)
            {
                case 0: raw[p] = r; (expected[p * 4], expected[p * 4 + 1], expected[p * 4 + 2], expected[p * 4 + 3]) = (r, r, r, 255); break;
                case 4: (raw[p * 2], raw[p * 2 + 1]) = (r, a); (expected[p * 4], expected[p * 4 + 1], expected[p * 4 + 2], expected[p * 4 + 3]) = (r, r, r, a); break;
                case 2: (raw[p * 3], raw[p * 3 + 1], raw[p * 3 + 2]) = (r, g, b); (expected[p * 4], expected[p * 4 + 1], expected[p * 4 + 2], expected[p * 4 + 3]) = (r, g, b, 255); break;
                default: rgba.AsSpan(p * 4, 4).CopyTo(raw.AsSpan(p * 4)); rgba.AsSpan(p * 4, 4).CopyTo(expected.AsSpan(p * 4)); break;
            }
        }
        var picture = PngPicture.Decode(Encode(W, H, colourType, channels, raw, filter));
        Assert.NotNull(picture);
        Assert.Equal(expected, picture.rgba);
    }

    /// <summary>
    /// The checksums are not renewed in the altered copies. That is not what gets them refused,
    /// since files from Encode below carry zero checksums and are read.
    /// </summary>
    public static TheoryData<string, byte[]> Refused()
    {
        var good = Png.Encode(W, H, Rgba());
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);   // the width: far beyond any icon
        var lying = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(lying.AsSpan(8), int.MaxValue);   // the header chunk says it is longer than the file
        var interlaced = (byte[])good.Clone();
        // The interlace byte: 8 bytes of signature, 4 of length and 4 of type, then the last of
        // the header's 13 bytes.
        interlaced[28] = 1;
        return new()
        {
            { "empty", [] },
            { "not a PNG", "<html>not found</html>"u8.ToArray() },
            { "cut short", good[..(good.Length / 2)] },
            { "a size no icon has", huge },
            { "a chunk longer than the file", lying },
            { "interlaced", interlaced },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_cannot_be_read_is_no_picture_and_no_fault(string what, byte[] file)
    {
        Assert.True(PngPicture.Decode(file) is null, what);
    }

    /// <summary>
    /// Writes a PNG with 8 bits a channel and the same filter on every row. raw must hold width *
    /// height * channels bytes, row by row.
    /// </summary>
    private static byte[] Encode(int width, int height, int colourType, int channels, byte[] raw, int filter)
    {
        int stride = width * channels;
        using var packed = new MemoryStream();
        // The stream must be closed before packed is read below, as closing writes the end of the
        // compressed data.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte((byte)filter);
                for (int i = 0; i < stride; i++)
                {
                    int x = raw[y * stride + i];
                    // Predictions use unfiltered bytes, and neighbours outside the picture count
                    // as 0. Left means the same channel one pixel back: with 4 channels, byte 6
                    // looks at byte 2.
                    int a = i >= channels ? raw[y * stride + i - channels] : 0;
                    int b = y > 0 ? raw[(y - 1) * stride + i] : 0;
                    int c = y > 0 && i >= channels ? raw[(y - 1) * stride + i - channels] : 0;
                    int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                    // The difference wraps: 10 - 250 is stored as 16, and the reader's 16 + 250
                    // wraps back to 10.
                    z.WriteByte((byte)(x - predicted));
                }
            }
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, (byte)colourType);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        // The length covers the data alone, without the type or the checksum.
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);   // the checksum, which the reader does not need
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
