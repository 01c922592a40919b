/*
 * Starts a server host on a temporary folder and calls its stores directly from the service
 * container, so no HTTP is in the timings. FillAsync and Id name the rows alike, so an index below
 * the row count always finds a filled row. The steps depend on their order: the day board is
 * filled before it is read, its index is awaited before the indexed reads, and the writers run
 * only around the second load of the all-time index.
 */
using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using Tavrin.Game;
using Tavrin.Server;
using Tavrin.Server.Store;

namespace Tavrin.ServerBench;

/// <summary>
/// "--ranks N": what a player's own rank costs on tables of N rows in the embedded store. Today's day board is filled
/// with N rows straight into the store; a rank counted by the store (ZCOUNT of the rows above) is timed against the
/// day board's read as the server makes it once the day's rank index is filled. Then the all-time table is filled with
/// N rows and its rank index filled from it, band by band, once quiet and once while writes of random rows go on.
/// </summary>
public static class RankRun
{
    /// <summary>
    /// Samples for the indexed reads; the ranks counted by the store take a tenth of it, 200.
    /// </summary>
    private const int Reads = 2_000;

    public static async Task RunAsync(int rows)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-server-bench-" + Guid.NewGuid().ToString("N"));
        var (app, _) = await ServerExtensions.StartOnLoopbackAsync("Production", new Dictionary<string, string?>
        {
            ["Store:DataDirectory"] = folder,
            ["Store:KeyPrefix"] = "bench:",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        try
        {
            var store = app.Services.GetRequiredService<StoreConnection>();
            var db = store.Database;
            // Worked out once, so filling and reading stay on one board even if the day changes
            // during the run.
            var day = DailyRun.Key(DailyRun.Today(DateTimeOffset.UtcNow));
            Console.WriteLine($"cores: {Environment.ProcessorCount}; {rows:N0} rows, the embedded store");
            await FillAsync(db, store.Keys.DailyRanking(day), store.Keys.DailyNames(day), rows);

            var random = new Random(5);
            var counted = new Latencies();
            for (var i = 0; i < Reads / 10; i++)
            {
                // Drawn before the timestamp, so building the id isn't part of the sample.
                var id = Id(random.Next(rows));
                var started = Stopwatch.GetTimestamp();
                await RankedTable.OwnManyAsync(db, store.Keys.DailyRanking(day), store.Keys.DailyNames(day), new[] { id });
                counted.Add(Stopwatch.GetElapsedTime(started));
            }
            Console.WriteLine($"day board own rank counted by the store: {counted.Summary()}");

            var boards = app.Services.GetRequiredService<IDailyStore>();
            var ranks = app.Services.GetRequiredService<DayRanks>();
            var filling = Stopwatch.StartNew();
            // This first read comes before the wait for Ready to give something other than null.
            // The time printed includes it and is only as fine as the 5 ms poll.
            await boards.OwnAsync(day, Id(0));
            while (ranks.Ready(day) is null)
            {
                await Task.Delay(5);
            }
            Console.WriteLine($"day board rank index filled in {filling.Elapsed.TotalMilliseconds:0} ms");
            var indexed = new Latencies();
            for (var i = 0; i < Reads; i++)
            {
                var id = Id(random.Next(rows));
                var started = Stopwatch.GetTimestamp();
                await boards.OwnAsync(day, id);
                indexed.Add(Stopwatch.GetElapsedTime(started));
            }
            Console.WriteLine($"day board own rank from the day's index: {indexed.Summary()}");

            await FillAsync(db, store.Keys.Ranking, store.Keys.Names, rows);
            var index = app.Services.GetRequiredService<RankIndex>();
            var quiet = Stopwatch.StartNew();
            await index.LoadAsync(CancellationToken.None);
            Console.WriteLine($"all-time rank index filled from {index.Count:N0} rows in {quiet.Elapsed.TotalMilliseconds:0} ms (quiet)");
            using var stop = new CancellationTokenSource();
            var written = 0;
            var table = app.Services.GetRequiredService<IScoreStore>();
            // Each writer has its own Random, as one instance isn't safe to share between threads;
            // the common counter is raised with Interlocked for the same reason.
            var writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                var own = new Random(w);
                while (!stop.IsCancellationRequested)
                {
                    await table.KeepBestAsync(Id(own.Next(rows)), "Writer", own.Next(2_000_000));
                    Interlocked.Increment(ref written);
                }
            })).ToArray();
            // Lets the writes get going, so the second load runs among them from its start.
            await Task.Delay(200);
            var busy = Stopwatch.StartNew();
            await index.LoadAsync(CancellationToken.None);
            // Read before the writers are stopped, so their winding down isn't counted.
            var busyTime = busy.Elapsed;
            stop.Cancel();
            await Task.WhenAll(writers);
            // Leaves a pause after the last write before the index and the store are compared.
            await Task.Delay(500);
            // Filled scores end at 999,999, so the rows above 1,000,000 all come from the writers,
            // and the two counts show whether the index has their writes. Exclude.Start leaves out
            // a score of exactly 1,000,000.
            var truth = await db.SortedSetLengthAsync(store.Keys.Ranking, 1_000_000, double.PositiveInfinity, Exclude.Start);
            Console.WriteLine($"all-time rank index filled in {busyTime.TotalMilliseconds:0} ms while {written:N0} writes went on; " +
                $"rows above 1,000,000: index {index.CountAbove(1_000_000):N0}, store {truth:N0}");
        }
        finally
        {
            await BenchServer.StopAsync(app, folder);
        }
    }

    /// <summary>
    /// Pads to 32 hexadecimal digits, so ids are equally long and distinct: 255 becomes "u-",
    /// thirty zeros and "ff".
    /// </summary>
    private static string Id(int i) => "u-" + i.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes each row to both the ranking and the names, a batch at a time, so only one batch is
    /// in memory and in flight: 50,000 rows go as 20,000, 20,000 and 10,000. The fixed seed gives
    /// both boards the same scores.
    /// </summary>
    private static async Task FillAsync(IDatabase db, string ranking, string names, int rows)
    {
        var random = new Random(7);
        const int batch = 20_000;
        for (var start = 0; start < rows; start += batch)
        {
            var count = Math.Min(batch, rows - start);
            var ranked = new SortedSetEntry[count];
            var named = new HashEntry[count];
            for (var i = 0; i < count; i++)
            {
                ranked[i] = new SortedSetEntry(Id(start + i), random.Next(0, 1_000_000));
                named[i] = new HashEntry(Id(start + i), "Pilot " + (start + i).ToString(CultureInfo.InvariantCulture));
            }
            await Task.WhenAll(db.SortedSetAddAsync(ranking, ranked), db.HashSetAsync(names, named));
        }
    }
}
