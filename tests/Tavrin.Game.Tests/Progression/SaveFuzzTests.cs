using Microsoft.Extensions.Logging;
using Tavrin.Fuzzing;

namespace Tavrin.Game.Tests.Progression;

/// <summary>
/// Seeded fuzzing of the save loader: a real save mutated (bytes flipped, cut, repeated, lengths and counts made
/// huge, record kinds swapped). No case may throw out of the loader or cost memory out of proportion to the file;
/// a file that is turned down changes nothing in memory and is kept aside byte for byte.
/// </summary>
public class SaveFuzzTests
{
    private const int Cases = 4000;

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
            var bytes = FileMutator.Mutate(random, good, binary: true);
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
