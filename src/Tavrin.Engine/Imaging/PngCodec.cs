using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavrin.Engine.Imaging;

/// <summary>
/// PNG encoding (8-bit RGBA) and decoding (every non-interlaced and Adam7 image of bit depth 1 to 16, grey,
/// grey with alpha, RGB, RGBA and palette). Bad or truncated data raises <see cref="InvalidDataException"/>.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>The largest width or height accepted when decoding, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    public static byte[] Encode(PixelImage image)
    {
        var stride = image.Width * 4;
        var raw = new byte[(stride + 1) * image.Height];
        var previous = new byte[stride];
        for (var y = 0; y < image.Height; y++)
        {
            // The "up" filter costs nothing to compute and shrinks smooth images well.
            var row = image.Pixels.AsSpan(y * stride, stride);
            var o = y * (stride + 1);
            raw[o] = 2;
            for (var x = 0; x < stride; x++)
            {
                raw[o + 1 + x] = (byte)(row[x] - previous[x]);
            }
            row.CopyTo(previous);
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }
        using var output = new MemoryStream();
        output.Write(signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < signature.Length || !data[..signature.Length].SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG image.");
        }
        var pos = signature.Length;
        int width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        ushort[]? transparent = null;
        using var idat = new MemoryStream();
        var seenHeader = false;
        while (true)
        {
            if (pos + 8 > data.Length)
            {
                throw new InvalidDataException("The PNG image ends before its last chunk.");
            }
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            if (length < 0 || pos + 12L + length > data.Length)
            {
                throw new InvalidDataException($"The PNG chunk '{type}' runs past the end of the data.");
            }
            var body = data.Slice(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            if (crc != Crc(data.Slice(pos + 4, length + 4)))
            {
                throw new InvalidDataException($"The PNG chunk '{type}' is damaged.");
            }
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length != 13)
                    {
                        throw new InvalidDataException("The PNG header is malformed.");
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colour = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    {
                        throw new InvalidDataException($"A PNG image of {width} × {height} pixels is not accepted.");
                    }
                    if (!ValidFormat(colour, depth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                    {
                        throw new InvalidDataException($"PNG colour type {colour} at depth {depth} is not a valid format.");
                    }
                    seenHeader = true;
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    if (colour == 3)
                    {
                        paletteAlpha = body.ToArray();
                    }
                    else if (colour == 0 && length >= 2)
                    {
                        transparent = new[] { BinaryPrimitives.ReadUInt16BigEndian(body) };
                    }
                    else if (colour == 2 && length >= 6)
                    {
                        transparent = new[] { BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
                    }
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    if (!seenHeader)
                    {
                        throw new InvalidDataException("The PNG image has no header.");
                    }
                    if (colour == 3 && palette is null)
                    {
                        throw new InvalidDataException("The PNG image has no palette.");
                    }
                    var raw = Inflate(idat);
                    var format = new Format(width, height, depth, colour, palette, paletteAlpha, transparent);
                    return interlace == 0 ? DecodePlain(raw, format) : DecodeInterlaced(raw, format);
            }
        }
    }

    private static bool ValidFormat(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private sealed record Format(int Width, int Height, int Depth, int Colour, byte[]? Palette, byte[]? PaletteAlpha, ushort[]? Transparent)
    {
        public int Channels => Colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * Depth;

        public int BytesPerPixel => Math.Max(1, BitsPerPixel / 8);

        public int Stride(int w) => (w * BitsPerPixel + 7) / 8;
    }

    private static byte[] Inflate(MemoryStream idat)
    {
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var output = new MemoryStream();
            z.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The PNG image data cannot be decompressed.", e);
        }
    }

    private static PixelImage DecodePlain(byte[] raw, Format f)
    {
        var image = new PixelImage(f.Width, f.Height);
        var offset = 0;
        Unfilter(raw, ref offset, f, f.Width, f.Height, (x, y) => (x, y), image);
        return image;
    }

    private static PixelImage DecodeInterlaced(byte[] raw, Format f)
    {
        int[] startX = { 0, 4, 0, 2, 0, 1, 0 }, startY = { 0, 0, 4, 0, 2, 0, 1 };
        int[] stepX = { 8, 8, 4, 4, 2, 2, 1 }, stepY = { 8, 8, 8, 4, 4, 2, 2 };
        var image = new PixelImage(f.Width, f.Height);
        var offset = 0;
        for (var pass = 0; pass < 7; pass++)
        {
            var w = (f.Width - startX[pass] + stepX[pass] - 1) / stepX[pass];
            var h = (f.Height - startY[pass] + stepY[pass] - 1) / stepY[pass];
            if (w <= 0 || h <= 0)
            {
                continue;
            }
            var p = pass;
            Unfilter(raw, ref offset, f, w, h, (x, y) => (startX[p] + x * stepX[p], startY[p] + y * stepY[p]), image);
        }
        return image;
    }

    private static void Unfilter(byte[] raw, ref int offset, Format f, int w, int h, Func<int, int, (int X, int Y)> place, PixelImage image)
    {
        var stride = f.Stride(w);
        var bpp = f.BytesPerPixel;
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            if (offset + stride + 1 > raw.Length)
            {
                throw new InvalidDataException("The PNG image data is shorter than its size.");
            }
            var filter = raw[offset];
            Array.Copy(raw, offset + 1, row, 0, stride);
            offset += stride + 1;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + (a + b) / 2),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                };
            }
            for (var x = 0; x < w; x++)
            {
                var (px, py) = place(x, y);
                WritePixel(row, x, f, image, px, py);
            }
            (previous, row) = (row, previous);
        }
    }

    private static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8:
                return row[index];
            case 16:
                return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                var bit = index * depth;
                var shift = 8 - depth - bit % 8;
                return (row[bit / 8] >> shift) & ((1 << depth) - 1);
        }
    }

    private static void WritePixel(byte[] row, int x, Format f, PixelImage image, int px, int py)
    {
        var channels = f.Channels;
        var max = (1 << f.Depth) - 1;
        byte To8(int v) => (byte)(f.Depth == 16 ? v >> 8 : v * 255 / max);
        switch (f.Colour)
        {
            case 0:
            {
                var g = Sample(row, x, f.Depth);
                var alpha = f.Transparent is { } t && t[0] == g ? (byte)0 : (byte)255;
                var v = To8(g);
                image.SetPixel(px, py, v, v, v, alpha);
                break;
            }
            case 3:
            {
                var index = Sample(row, x, f.Depth);
                var palette = f.Palette!;
                if (index * 3 + 2 >= palette.Length)
                {
                    throw new InvalidDataException("A PNG pixel names a colour beyond the palette.");
                }
                var alpha = f.PaletteAlpha is { } pa && index < pa.Length ? pa[index] : (byte)255;
                image.SetPixel(px, py, palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], alpha);
                break;
            }
            case 4:
            {
                var v = To8(Sample(row, x * channels, f.Depth));
                image.SetPixel(px, py, v, v, v, To8(Sample(row, x * channels + 1, f.Depth)));
                break;
            }
            default:
            {
                int r = Sample(row, x * channels, f.Depth), g = Sample(row, x * channels + 1, f.Depth), b = Sample(row, x * channels + 2, f.Depth);
                byte alpha;
                if (f.Colour == 6)
                {
                    alpha = To8(Sample(row, x * channels + 3, f.Depth));
                }
                else
                {
                    alpha = f.Transparent is { } t && t[0] == r && t[1] == g && t[2] == b ? (byte)0 : (byte)255;
                }
                image.SetPixel(px, py, To8(r), To8(g), To8(b), alpha);
                break;
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
