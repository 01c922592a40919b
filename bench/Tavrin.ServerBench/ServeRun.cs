using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using Tavrin.Server;
using Tavrin.Server.Store;

namespace Tavrin.ServerBench;

/// <summary>
/// "--serve ROWS": the server under test, in a process of its own so the players' work is not counted as its own. It
/// starts on the loopback address with the embedded store, fills a table of ROWS rows straight into the store (and says
/// what they cost there), prints "address URI" once it is ready, and stops when its standard input closes.
/// </summary>
public static class ServeRun
{
    public const string AddressLine = "address ";

    public static async Task RunAsync(int rows)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-server-bench-" + Guid.NewGuid().ToString("N"));
        var (app, address) = await ServerExtensions.StartOnLoopbackAsync("Production", new Dictionary<string, string?>
        {
            ["Store:DataDirectory"] = folder,
            ["Store:KeyPrefix"] = "bench:",
            ["Limits:AddressBurst"] = "10000000",
            ["Limits:AddressPerSecond"] = "10000000",
            ["Limits:UserBurst"] = "1000",
            ["Limits:UserPerSecond"] = "1000",
            ["Limits:SignInsPerMinute"] = "10000000",
            // Every bench player comes from this machine's addresses.
            ["Leaderboard:MaxStreamsPerAddress"] = "1000000",
            ["Logging:LogLevel:Default"] = "Warning",
            // The load here is the table and its live pushes; proving a best by playing its replay again is a cost of its
            // own (a checker process per run), not what this measures.
            ["Replays:RequireReplay"] = "false",
        });
        try
        {
            var store = app.Services.GetRequiredService<StoreConnection>();
            var before = MemoryNow();
            var fill = Stopwatch.StartNew();
            var random = new Random(7);
            const int batch = 20_000;
            for (var start = 0; start < rows; start += batch)
            {
                var count = Math.Min(batch, rows - start);
                var ranked = new SortedSetEntry[count];
                var names = new HashEntry[count];
                for (var i = 0; i < count; i++)
                {
                    var id = "u-" + (start + i).ToString("x32", CultureInfo.InvariantCulture);
                    ranked[i] = new SortedSetEntry(id, random.Next(0, 1_000_000));
                    names[i] = new HashEntry(id, "Pilot " + (start + i).ToString(CultureInfo.InvariantCulture));
                }
                await Task.WhenAll(store.Database.SortedSetAddAsync(store.Keys.Ranking, ranked), store.Database.HashSetAsync(store.Keys.Names, names));
            }
            var after = MemoryNow();
            Console.WriteLine($"table: {rows:N0} rows written in {fill.Elapsed.TotalSeconds:0.0} s; store memory for them: " +
                $"{(after.Managed - before.Managed) / 1048576.0:0} MiB managed heap, {(after.Resident - before.Resident) / 1048576.0:0} MiB resident " +
                $"({(after.Managed - before.Managed) / (double)Math.Max(1, rows):0} bytes a row)");
            // The rows went straight into the store, as a table a server starts on: the server fills its rank index from it.
            var indexWatch = Stopwatch.StartNew();
            await app.Services.GetRequiredService<RankIndex>().LoadAsync(CancellationToken.None);
            var indexed = MemoryNow();
            Console.WriteLine($"rank index: filled from the store in {indexWatch.Elapsed.TotalSeconds:0.0} s, {(indexed.Managed - after.Managed) / 1048576.0:0} MiB managed heap");
            Console.WriteLine(AddressLine + address);
            await Console.In.ReadToEndAsync();
        }
        finally
        {
            await BenchServer.StopAsync(app, folder);
        }
    }

    private static (long Managed, long Resident) MemoryNow()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(true), self.WorkingSet64);
    }
}
