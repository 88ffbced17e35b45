/*
 * Turns the bytes of a PNG file into a DecodedPicture, or into null when they can't be read.
 * Decode wraps DecodeOrThrow, which works in stages: walk the chunks, check the header, inflate
 * the pixel data, undo the row filters, then widen each pixel to four bytes. Each stage relies on
 * the limits checked by the one before it. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zolvani.Game.OfferWall;

/// <summary>A decoded picture: straight RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed record DecodedPicture(int width, int height, byte[] rgba);

/// <summary>
/// Reads a PNG from the network into RGBA: 8-bit grey, grey with alpha, RGB, RGBA and palette pictures, not
/// interlaced, every row filter. It is handed bytes from a partner's server, so it trusts nothing: the size is
/// bounded before anything is allocated, chunks must fit in the file, and anything it cannot read is a null, never
/// an exception. Runs on any thread.
/// </summary>
public static class PngPicture
{
    /// <summary>Larger than any icon or banner the wall shows; a bigger picture is refused unread.</summary>
    public const int MaxSide = 2048;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Gives null for failure by two routes: DecodeOrThrow returns it where a check fails, and the
    /// listed exceptions become it here. A new step that throws another type needs that type added
    /// to the filter.
    /// </summary>
    public static DecodedPicture? Decode(ReadOnlySpan<byte> file)
    {
        try { return DecodeOrThrow(file); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or OverflowException or IndexOutOfRangeException) { return null; }
    }

    private static DecodedPicture? DecodeOrThrow(ReadOnlySpan<byte> file)
    {
        // The shortest start worth reading is the 8-byte signature and a whole header chunk: 4
        // length, 4 type, 13 data and 4 checksum bytes make 25.
        if (file.Length < 8 + 25 || !file[..8].SequenceEqual(Signature)) return null;
        int width = 0, height = 0, depth = 0, colourType = -1;
        byte[]? palette = null, paletteAlpha = null;
        // The IDAT chunks form one compressed stream that may be split anywhere, so they are
        // joined here before inflating.
        using var packed = new MemoryStream();
        int at = 8;
        bool header = false;
        // A chunk with no data still takes 12 bytes: length, type and checksum.
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            // Subtracting from the file length, rather than adding to the position, keeps a huge
            // length from overflowing the comparison.
            if (length < 0 || length > file.Length - at - 12) return null;
            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colourType = data[9];
                if (data[10] != 0 || data[11] != 0 || data[12] != 0) return null;   // deflate, adaptive filters, not interlaced
                header = true;
            }
            else if (!header) return null;
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) packed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        // The side limit also keeps the sizes below within an int: at most 2048 * 2048 * 4 =
        // 16,777,216 bytes of pixels.
        if (!header || width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || depth != 8) return null;
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (colourType == 3 && (palette is null || palette.Length % 3 != 0))) return null;

        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB picture 2 wide and 2 high has a stride
        // of 6 and inflates to 14 bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        packed.Position = 0;
        using (var z = new ZLibStream(packed, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked, hence the loop until the buffer is
                // full.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;   // cut short
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are bytes already restored: a is the same channel one pixel left,
                // b the one above, c above and left. Outside the picture they count as 0. Rows and
                // bytes must therefore be restored in this order.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? above[i] : 0;
                int c = y > 0 && i >= channels ? above[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown row filter"),
                };
                // The sum wraps at 256: 250 + 10 gives 4.
                row[i] = (byte)(line[i] + predicted);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0, o = 0; p < width * height; p++, o += 4)
        {
            int s = p * channels;
            switch (colourType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[s]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[s]; rgba[o + 3] = pixels[s + 1]; break;
                case 2: rgba[o] = pixels[s]; rgba[o + 1] = pixels[s + 1]; rgba[o + 2] = pixels[s + 2]; rgba[o + 3] = 255; break;
                case 6: pixels.AsSpan(s, 4).CopyTo(rgba.AsSpan(o, 4)); break;
                case 3:
                    int index = pixels[s];
                    // A palette of 6 bytes holds entries 0 and 1; index 2 would need byte 8, so
                    // the picture is refused.
                    if (index * 3 + 2 >= palette!.Length) return null;
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
            }
        }
        return new DecodedPicture(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a 10, b 20, c 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
