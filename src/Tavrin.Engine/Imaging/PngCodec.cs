using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Tavrin.Engine.Imaging;

/// <summary>
/// PNG encoding (8-bit RGBA) and decoding (every bit depth, colour type and interlacing, brought to 8-bit RGBA),
/// through the stb image reader and writer. Before the reader sees a file, its chunks are walked and their checksums
/// checked, so damaged, truncated or oversized data raises <see cref="InvalidDataException"/> and never gets as far
/// as an allocation its header asks for.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>The largest width or height accepted when decoding, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    public static byte[] Encode(PixelImage image)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, WriteComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        var (width, height) = CheckedSize(data);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data.ToArray(), ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The PNG image data cannot be decoded: " + e.Message, e);
        }
        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
        {
            throw new InvalidDataException("The PNG image data does not match its header.");
        }
        return new PixelImage(width, height, result.Data);
    }

    // Walks the chunks from the signature to IEND, checking each one's bounds and checksum, and returns the size
    // the header gives, once it is known to be within the caps.
    private static (int Width, int Height) CheckedSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < signature.Length || !data[..signature.Length].SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG image.");
        }
        var pos = signature.Length;
        int? width = null, height = null;
        var seenData = false;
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
            if (width is null && type != "IHDR")
            {
                throw new InvalidDataException("The PNG image has no header.");
            }
            switch (type)
            {
                case "IHDR":
                    if (length != 13 || width is not null)
                    {
                        throw new InvalidDataException("The PNG header is malformed.");
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    {
                        throw new InvalidDataException($"A PNG image of {width} × {height} pixels is not accepted.");
                    }
                    break;
                case "IDAT":
                    seenData = true;
                    break;
                case "IEND":
                    if (!seenData)
                    {
                        throw new InvalidDataException("The PNG image holds no image data.");
                    }
                    return (width!.Value, height!.Value);
            }
            pos += 12 + length;
        }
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
