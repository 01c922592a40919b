using Microsoft.Extensions.Logging;

namespace Tavrin.Game.Tests.Progression;

/// <summary>
/// Seeded fuzzing of the save loader: a real save mutated (bytes flipped, cut, repeated, lengths and counts made
/// huge, record kinds swapped). No case may throw out of the loader or cost memory out of proportion to the file;
/// a file that is turned down changes nothing in memory and is kept aside byte for byte.
/// </summary>
public class SaveFuzzTests
{
    private const int Cases = 4000;

    // Record kinds of the format, for swaps: each names a different layout for the bytes that follow.
    private static readonly byte[] RecordKinds = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 21, 22 };

    private static readonly int[] HugeValues = { int.MaxValue - 56, int.MaxValue, 1 << 24, 1 << 30, -1, int.MinValue, 0, 65_536 };

    private static byte[] Mutate(Random random, byte[] good)
    {
        var bytes = new List<byte>(good);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits && bytes.Count > 4; e++)
        {
            var at = random.Next(bytes.Count - 4);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    var value = BitConverter.GetBytes(HugeValues[random.Next(HugeValues.Length)]);
                    for (var i = 0; i < 4; i++)
                    {
                        bytes[at + i] = value[i];
                    }
                    break;
                case 2:
                    bytes[at] = RecordKinds[random.Next(RecordKinds.Length)];
                    break;
                case 3:
                    bytes.RemoveRange(at, random.Next(1, Math.Min(64, bytes.Count - at)));
                    break;
                case 4:
                    var length = Math.Min(random.Next(1, 96), bytes.Count - at);
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                default:
                    bytes.RemoveRange(random.Next(bytes.Count), 1);
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static string State() =>
        $"{Coins.Get()} [{string.Join(",", Upgrades.active)}] [{string.Join(",", Stats.bestStats)}] [{string.Join(",", Missions.missionList.Select(m => m.objective + m.progress))}]";

    [Fact]
    public void MutatedSavesNeverEscapeTheLoaderCostLittleAndLoseNothing()
    {
        using var game = new GameHarness();
        game.Frames(2);
        Coins.Set(48_250);
        Upgrades.Amend("Rapid", 3);
        Stats.bestStats = new Dictionary<string, int> { ["Destroyed"] = 412, ["Pickups"] = 37, ["Distance"] = 5120 };
        SaveManager.Save();
        var path = Path.Combine(game.Folder, "Tavrin", "save.binary");
        var good = File.ReadAllBytes(path);
        var random = new Random(20261224);
        var read = 0;
        for (var i = 0; i < Cases; i++)
        {
            var bytes = Mutate(random, good);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                SaveReader.Read(bytes);
                read++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 2_000_000);

            // Every tenth case goes the whole way: file, loader, and what is left in memory and on disk.
            if (i % 10 != 0)
            {
                continue;
            }
            File.WriteAllBytes(path, bytes);
            var state = State();
            var errors = game.Log.Lines.Count(l => l.Level >= LogLevel.Error);
            SaveManager.Load();
            var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "save.binary.unreadable-*");
            if (game.Log.Lines.Count(l => l.Level >= LogLevel.Error) > errors)
            {
                Assert.Equal(state, State());
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
                File.Delete(aside[0]);
            }
            else
            {
                Assert.Empty(aside);
            }
            SaveManager.Save();
            Assert.Equal(Coins.Get(), SaveReader.Read(File.ReadAllBytes(path)).coins);
        }
        // The mutations reach past the first check: some files still read, most do not.
        Assert.InRange(read, 1, Cases - 1);
    }
}
