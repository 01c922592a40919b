/*
 * Checks PNG encoding and decoding, first by a round trip and then with streams put together by
 * hand. For the latter, Header makes the IHDR body, Deflate packs the filtered scanlines, and
 * Build frames the chunks with lengths and checksums from Crc. Building the bytes here lets the
 * tests cover formats, filters and interlacing whether or not the encoder writes them, and without
 * relying on the encoder being right.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tavrin.Engine.Imaging;

namespace Tavrin.Engine.Tests.Imaging;

public class PngCodecTests
{
    [Fact]
    public void EncodedImageDecodesToTheSamePixels()
    {
        // Unequal sides expose a swapped width and height, and the four channels follow different
        // formulas, so swapped channels show too. The largest value is 255, so no cast wraps.
        var image = new PixelImage(7, 5);
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                image.SetPixel(x, y, (byte)(x * 36), (byte)(y * 60), (byte)(x * y * 9), (byte)(255 - x * 20));
            }
        }
        var decoded = PngCodec.Decode(PngCodec.Encode(image));
        Assert.Equal(7, decoded.Width);
        Assert.Equal(5, decoded.Height);
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    /// <summary>
    /// Samples smaller than a byte are read from the high bit down: 0b0100_0000 holds 0, then 1. Of
    /// a 16-bit sample the high byte is what comes out, so 0x80, 0 gives 128.
    /// </summary>
    public static TheoryData<string, byte, byte, byte[], byte[]> Formats => new()
    {
        // name, colour type, depth, scanline bytes of a 2 × 1 image (after the filter byte), the two RGBA pixels
        { "grey 8", 0, 8, new byte[] { 0, 200 }, new byte[] { 0, 0, 0, 255, 200, 200, 200, 255 } },
        { "grey 1", 0, 1, new byte[] { 0b0100_0000 }, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 } },
        { "grey alpha 8", 4, 8, new byte[] { 10, 20, 30, 40 }, new byte[] { 10, 10, 10, 20, 30, 30, 30, 40 } },
        { "rgb 16", 2, 16, new byte[] { 0xFF, 0, 0x80, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0x10, 0 }, new byte[] { 255, 128, 0, 255, 0, 255, 16, 255 } },
        { "palette 2", 3, 2, new byte[] { 0b0001_0000 }, new byte[] { 1, 2, 3, 0, 4, 5, 6, 255 } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void DecodesEachColourFormat(string name, byte colour, byte depth, byte[] scanline, byte[] expected)
    {
        var chunks = new List<(string, byte[])> { ("IHDR", Header(2, 1, depth, colour)) };
        if (colour == 3)
        {
            chunks.Add(("PLTE", new byte[] { 1, 2, 3, 4, 5, 6 }));
            // One alpha entry for two colours: entry 0 becomes transparent, and entry 1, which has
            // none, must come out as 255.
            chunks.Add(("tRNS", new byte[] { 0 }));
        }
        chunks.Add(("IDAT", Deflate(new byte[] { 0 }.Concat(scanline).ToArray())));
        var image = PngCodec.Decode(Build(chunks));
        Assert.True(expected.SequenceEqual(image.Pixels), name);
    }

    [Fact]
    public void ReversesEveryRowFilter()
    {
        // One RGB row per filter (none, sub, up, average, Paeth), each of which must come out as the same colours.
        var rows = new List<byte>();
        rows.AddRange(new byte[] { 0, 10, 20, 30, 40, 50, 60 });
        rows.AddRange(new byte[] { 1, 10, 20, 30, 30, 30, 30 });
        rows.AddRange(new byte[] { 2, 0, 0, 0, 0, 0, 0 });
        // Average subtracts half the sum of the left and upper bytes, rounded down. The first
        // pixel has no left neighbour, so 10 - (0 + 10) / 2 = 5; the second red is 40 - 25 = 15.
        rows.AddRange(new byte[] { 3, 5, 10, 15, (byte)(40 - (10 + 40) / 2), (byte)(50 - (20 + 50) / 2), (byte)(60 - (30 + 60) / 2) });
        // Paeth picks the upper byte throughout this row, because the row above is the same, so
        // zeros repeat it.
        rows.AddRange(new byte[] { 4, 0, 0, 0, 0, 0, 0 });
        var png = Build(new List<(string, byte[])> { ("IHDR", Header(2, 5, 8, 2)), ("IDAT", Deflate(rows.ToArray())) });
        var image = PngCodec.Decode(png);
        for (var y = 0; y < 5; y++)
        {
            Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), image.GetPixel(0, y));
            Assert.Equal(((byte)40, (byte)50, (byte)60, (byte)255), image.GetPixel(1, y));
        }
    }

    [Fact]
    public void DecodesAnInterlacedImage()
    {
        // A 2 × 2 RGBA image in seven passes: the first holds (0, 0), the sixth (1, 0), the seventh the bottom row.
        var header = Header(2, 2, 8, 6);
        // Byte 12 of the header is the interlace method; 1 selects the seven-pass order.
        header[12] = 1;
        // Each pass row starts with its own filter byte, here 0, and passes without pixels add no
        // bytes at all. That makes three rows: 1 to 4, 5 to 8 and 9 to 16.
        var raw = new byte[] { 0, 1, 2, 3, 4, 0, 5, 6, 7, 8, 0, 9, 10, 11, 12, 13, 14, 15, 16 };
        var image = PngCodec.Decode(Build(new List<(string, byte[])> { ("IHDR", header), ("IDAT", Deflate(raw)) }));
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (byte)i), image.Pixels);
    }

    [Fact]
    public void DamagedOrHostileDataIsRefused()
    {
        var good = PngCodec.Encode(new PixelImage(3, 3));
        var damaged = (byte[])good.Clone();
        // The signature and IHDR take 33 bytes, so the next chunk has its length at 33 to 36, its
        // type at 37 to 40 and its body from 41. This byte spoils the type; byte 45, changed
        // below, lies in the body.
        damaged[40] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(damaged));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(good.AsSpan(0, good.Length - 20)));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode("not an image"u8));
        // The header claims 2^40 pixels, 4 TiB as RGBA, with no pixel data behind it. It must fail
        // as invalid data, not by running out of memory.
        var huge = Build(new List<(string, byte[])> { ("IHDR", Header(1 << 20, 1 << 20, 8, 6)), ("IEND", Array.Empty<byte>()) });
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(huge));
        // A flipped bit inside the pixel data is caught by the chunk's checksum, not drawn as wrong colours.
        var flipped = (byte[])good.Clone();
        flipped[45] ^= 0x01;
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(flipped));
    }

    /// <summary>
    /// PNG numbers are big-endian. The last three bytes stay 0: standard compression, standard
    /// filtering and no interlacing.
    /// </summary>
    private static byte[] Header(int width, int height, byte depth, byte colour)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colour;
        return header;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner stream must be closed before ToArray, because closing writes the last block
        // and the checksum; leaveOpen keeps the output usable afterwards.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }
        return output.ToArray();
    }

    private static byte[] Build(List<(string Type, byte[] Body)> chunks)
    {
        using var output = new MemoryStream();
        output.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Adds the end chunk to the caller's own list if it is missing. The list must not be
        // empty, since its last entry is read first.
        if (chunks[^1].Type != "IEND")
        {
            chunks.Add(("IEND", Array.Empty<byte>()));
        }
        foreach (var (type, body) in chunks)
        {
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            output.Write(word);
            // The checksum covers the type and body but not the length, so those two are joined
            // before it is taken.
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            output.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
            output.Write(word);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit with the reflected polynomial, starting from all
    /// ones and inverted at the end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return c ^ 0xFFFFFFFFu;
    }
}
