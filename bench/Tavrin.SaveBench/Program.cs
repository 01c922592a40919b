using System.Diagnostics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Game;

namespace Tavrin.SaveBench;

/// <summary>
/// The save file's cost on the main thread, run in Release: <c>dotnet run -c Release --project bench/Tavrin.SaveBench</c>.
/// Times a whole save (encode, temporary file flushed to disk, rename) and a whole load (read, safe decode, install)
/// of a typical player's progress (three missions, five upgrades, three bests), and the encoding and decoding alone, in microseconds per call.
/// <c>-- campaign [cases]</c> runs the long fuzz campaign of the data files' readers (<see cref="Campaign"/>), and
/// <c>-- kill [kills] [workers]</c> kills the real game program again and again, mid-save included (<see cref="KillLoop"/>),
/// and <c>-- data-folder [workers]</c> runs the real game on every file of a data folder damaged, then on crafted replays,
/// headless and in a window (<see cref="DataFolderCampaign"/>; <c>-- replays [workers]</c> runs the replays alone).
/// </summary>
public static class Program
{
    private const int Warmup = 200;
    private const int Rounds = 2000;

    public static int Main(string[] args)
    {
        int Arg(int index, int fallback) => args.Length > index && int.TryParse(args[index], out var n) ? n : fallback;
        switch (args.FirstOrDefault())
        {
            case "campaign":
                return Campaign.Run(Arg(1, 30_000));
            case "kill":
                return KillLoop.Run(Arg(1, 300), Arg(2, 6));
            case "data-folder":
                return DataFolderCampaign.Run(Arg(1, 4));
            case "replays":
                return DataFolderCampaign.RunReplays(Arg(1, 4));
        }
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-save-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var world = HeadlessHost.Create(folder).World;
            Coins.Set(48_250);
            Upgrades.Amend("Laser", 7);
            Upgrades.Amend("Rapid", 3);
            Upgrades.Amend("Triple", 6);
            Upgrades.Amend("Shield", 1);
            Stats.bestStats = new Dictionary<string, int> { ["Destroyed"] = 412, ["Pickups"] = 37, ["Distance"] = 5120 };
            // Three missions of different kinds, as the giver keeps them.
            Missions.missionList = new List<Mission>
            {
                new KillMission(new List<int> { 10, 20, 50 }) { NameOfObject = "Drifter", objective = "DESTROY 10 Drifter in one game", toComplete = 10, progress = 4, reward = 200, perGame = true },
                new ShootMission(new List<string> { "Close Call", "Long Shot" }) { NameOfObject = "Close Call", objective = "SHOOT 5 Close Call", toComplete = 5, progress = 2, reward = 300 },
                new DistanceMission(new List<int> { 200, 500, 1000 }) { NameOfObject = "distance", objective = "TRAVEL 1000 Lightyears", toComplete = 1000, progress = 640, reward = 300 },
            };
            SaveManager.Save();
            var bytes = File.ReadAllBytes(SaveManager.SavePath() + SaveManager.FileName);
            Console.WriteLine($"save file: {bytes.Length} bytes, data folder {folder}");

            Measure("save (encode, write, flush, rename)", SaveManager.Save);
            Measure("load (read, decode, install)", SaveManager.Load);
            Measure("encode only", () => SaveWriter.Write(new Save { coins = Coins.Get(), missions = Missions.GetMissions(), upgrades = Upgrades.Get(), bestStats = Stats.bestStats }));
            Measure("decode only", () => SaveReader.Read(bytes));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static void Measure(string name, Action action)
    {
        for (var i = 0; i < Warmup; i++)
        {
            action();
        }
        var times = new double[Rounds];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Rounds;
        Array.Sort(times);
        Console.WriteLine($"{name,-38} mean {times.Average(),8:F1} µs  median {times[Rounds / 2],8:F1}  p99 {times[Rounds * 99 / 100],8:F1}  max {times[^1],8:F1}  {allocated,6} B/call");
    }
}
