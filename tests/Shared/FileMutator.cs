using System.Text;

namespace Tavrin.Fuzzing;

/// <summary>
/// Seeded damage to a real data file, as the fuzz tests and the long campaign in bench/ apply it: bytes flipped,
/// cut, repeated or set; for a binary file, 32-bit lengths and counts made huge and record kinds swapped; for a JSON
/// file, hostile fragments spliced in (huge or infinite numbers, nulls, deep nesting, long strings, bad escapes).
/// </summary>
public static class FileMutator
{
    private static readonly string[] JsonSplices =
    {
        "1e400", "-1e400", "null", "2147483648", "-0", "\"\\ud800\"", "\"\\u0000\"", "{}", "[]", "{\"int\":1,\"int\":2}",
        new string('[', 5000), new string('{', 300), "\"" + new string('x', 70_000) + "\"", "true", "\"float\"", "\"string\"",
    };

    // Record kinds of the binary format: each names a different layout for the bytes that follow.
    private static readonly byte[] RecordKinds = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 21, 22 };

    private static readonly int[] HugeValues = { int.MaxValue - 56, int.MaxValue, 1 << 24, 1 << 30, -1, int.MinValue, 0, 65_536 };

    /// <summary>One to three edits of <paramref name="good"/>; <paramref name="binary"/> picks the binary edits over the JSON ones.</summary>
    public static byte[] Mutate(Random random, byte[] good, bool binary)
    {
        var bytes = new List<byte>(good);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            var at = bytes.Count <= 4 ? 0 : random.Next(bytes.Count - 4);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, random.Next(Math.Max(1, Math.Min(bytes.Count - at, binary ? 64 : int.MaxValue))));
                    break;
                case 3:
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 96), bytes.Count - at)));
                    break;
                case 4 when binary && bytes.Count > 4:
                    var value = BitConverter.GetBytes(HugeValues[random.Next(HugeValues.Length)]);
                    for (var i = 0; i < 4; i++)
                    {
                        bytes[at + i] = value[i];
                    }
                    break;
                case 5 when binary && bytes.Count > 0:
                    bytes[at] = RecordKinds[random.Next(RecordKinds.Length)];
                    break;
                default:
                    if (!binary)
                    {
                        bytes.InsertRange(at, Encoding.UTF8.GetBytes(JsonSplices[random.Next(JsonSplices.Length)]));
                    }
                    break;
            }
        }
        return bytes.ToArray();
    }
}
