using System.IO.Compression;
using System.Security.Cryptography;
using Tavrin.Engine.Replays;
using Tavrin.Game;

namespace Tavrin.Fuzzing;

/// <summary>
/// A replay file's packed body taken out and put back, with the checksum made to match again: how a file is made
/// whose damage only the game's own reading of its body can catch.
/// </summary>
public static class ReplayBodies
{
    /// <summary>The packed body of <paramref name="file"/>, as the file holds it.</summary>
    public static byte[] Packed(byte[] file) => Locate(file).Packed.ToArray();

    /// <summary>The file with <paramref name="packed"/> as its body and a checksum that matches.</summary>
    public static byte[] WithBody(byte[] file, byte[] packed)
    {
        var writer = new ByteWriter(file.Length + packed.Length);
        writer.Raw(file.AsSpan(0, Locate(file).Start));
        writer.Bytes(packed);
        writer.Raw(SHA256.HashData(writer.Written));
        return writer.ToArray();
    }

    public static byte[] Unpack(byte[] packed)
    {
        using var input = new BrotliStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    public static byte[] Pack(byte[] body)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            brotli.Write(body);
        }
        return output.ToArray();
    }

    // The head read field by field, as the file lays it out, up to the packed body's length.
    private static (int Start, ReadOnlyMemory<byte> Packed) Locate(byte[] file)
    {
        var reader = new ByteReader(file);
        reader.Raw("TAVRINRP".Length + 1);
        reader.Text(256);
        reader.Signed();
        reader.Byte();
        for (var i = 0; i < 5; i++)
        {
            reader.Unsigned();
        }
        reader.Double();
        reader.Single();
        reader.Single();
        reader.Unsigned();
        reader.Unsigned();
        reader.Unsigned();
        reader.Text(Replay.MaxPlayerLength);
        var start = reader.Position;
        return (start, reader.Bytes(Replay.MaxFileBytes));
    }
}
