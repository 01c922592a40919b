using System.Diagnostics;
using System.Globalization;

using StackExchange.Redis;
using Tavrin.Server;
using Tavrin.Server.Store;
using Tavrin.ServerBench;

// The server under load, as thousands of players would use it: sign-ins, open leaderboards listening, score writes at a
// steady rate, and leaderboard queries against a table of a million rows. It starts its own server on the loopback
// address with the embedded store, and every loop is bounded in count and time.
if (args is ["--bombs", var bombs])
{
    await BombRun.RunAsync(Math.Clamp(int.Parse(bombs, CultureInfo.InvariantCulture), 1, 64));
    return;
}
if (args is ["--ranks", var rankRows])
{
    await RankRun.RunAsync(Math.Clamp(int.Parse(rankRows, CultureInfo.InvariantCulture), 1, 10_000_000));
    return;
}
if (args.Length > 0 && args[0] == "--queue")
{
    // --queue [PROOFS [APIS [CHECKERS [REDIS]]]]: the proof queue on one real Redis (its own redis-server when none is given).
    int Number(int at, int fallback) => args.Length > at ? int.Parse(args[at], CultureInfo.InvariantCulture) : fallback;
    await QueueRun.RunAsync(Math.Clamp(Number(1, 1000), 10, 100_000), Math.Clamp(Number(2, 2), 1, 16), Math.Clamp(Number(3, 2), 1, 64), args.Length > 4 ? args[4] : null);
    return;
}
if (args is ["--checkers" or "--checkers-once", ..])
{
    await CheckerRun.RunAsync(args, oncePerProcess: args[0] == "--checkers-once");
    return;
}
var settings = BenchSettings.Parse(args);
var folder = Path.Combine(Path.GetTempPath(), "tavrin-server-bench-" + Guid.NewGuid().ToString("N"));
Console.WriteLine($"cores: {Environment.ProcessorCount}; rows {settings.Rows:N0}, players {settings.Players:N0}, writes {settings.WritesPerSecond}/s for {settings.Seconds} s, queries {settings.Queries}");

var (app, address) = await ServerExtensions.StartOnLoopbackAsync("Production", new Dictionary<string, string?>
{
    ["Store:DataDirectory"] = folder,
    ["Store:KeyPrefix"] = "bench:",
    ["Limits:AddressBurst"] = "10000000",
    ["Limits:AddressPerSecond"] = "10000000",
    ["Limits:UserBurst"] = "1000",
    ["Limits:UserPerSecond"] = "1000",
    ["Limits:SignInsPerMinute"] = "10000000",
    ["Logging:LogLevel:Default"] = "Warning",
    // The load here is the table and its live pushes; proving a best by playing its replay again is a cost of its
    // own (a checker process per run), not what this measures.
    ["Replays:RequireReplay"] = "false",
});
var store = app.Services.GetRequiredService<StoreConnection>();
Console.WriteLine($"server on {address}");

using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(settings.Seconds + 600));
try
{
    // 1. A table of a million rows, written straight into the store, and what it costs there.
    var before = MemoryNow();
    var fill = Stopwatch.StartNew();
    var random = new Random(7);
    const int batch = 20_000;
    for (var start = 0; start < settings.Rows && !deadline.IsCancellationRequested; start += batch)
    {
        var count = Math.Min(batch, settings.Rows - start);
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
    Console.WriteLine($"table: {settings.Rows:N0} rows written in {fill.Elapsed.TotalSeconds:0.0} s; store memory for them: " +
        $"{(after.Managed - before.Managed) / 1048576.0:0} MiB managed heap, {(after.Resident - before.Resident) / 1048576.0:0} MiB resident " +
        $"({(after.Managed - before.Managed) / (double)Math.Max(1, settings.Rows):0} bytes a row)");

    // The rows went straight into the store, as a table a server starts on: the server fills its rank index from it.
    var indexWatch = Stopwatch.StartNew();
    await app.Services.GetRequiredService<RankIndex>().LoadAsync(deadline.Token);
    var indexed = MemoryNow();
    Console.WriteLine($"rank index: filled from the store in {indexWatch.Elapsed.TotalSeconds:0.0} s, {(indexed.Managed - after.Managed) / 1048576.0:0} MiB managed heap");

    var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
    using var http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    using var streams = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = address, Timeout = Timeout.InfiniteTimeSpan };

    // 2. Sign-ins, then each player's first score, a few hundred at a time.
    var signIns = new Latencies();
    var players = new BenchPlayer[settings.Players];
    var watch = Stopwatch.StartNew();
    await Parallel.ForAsync(0, settings.Players, new ParallelOptions { MaxDegreeOfParallelism = 200, CancellationToken = deadline.Token }, async (i, _) =>
    {
        var started = Stopwatch.GetTimestamp();
        players[i] = await BenchPlayer.SignInAsync(http);
        signIns.Add(Stopwatch.GetElapsedTime(started));
    });
    Console.WriteLine($"sign-ins: {settings.Players / watch.Elapsed.TotalSeconds:0} /s; latency {signIns.Summary()}");
    var firstWrites = new Latencies();
    // Most players start near the bottom of the table, as new players do; a hundred stand anywhere in it.
    var spread = Math.Min(100, settings.Players / 10);
    var startRandom = new Random(17);
    var firstScores = Enumerable.Range(0, settings.Players).Select(i => i < spread ? startRandom.Next(0, 1_000_000) : 1_000 + i).ToArray();
    await Parallel.ForAsync(0, settings.Players, new ParallelOptions { MaxDegreeOfParallelism = 200, CancellationToken = deadline.Token }, async (i, _) =>
        await players[i].WriteAsync(firstScores[i], firstWrites));

    // 3. Every player opens the leaderboard and listens.
    var pushes = new Latencies();
    using var stopListening = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
    var opened = new List<Task>();
    var listeners = new List<Task>();
    watch.Restart();
    foreach (var player in players)
    {
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        opened.Add(ready.Task);
        listeners.Add(Task.Run(() => player.ListenAsync(streams, pushes, ready, stopListening.Token)));
    }
    await Task.WhenAll(opened).WaitAsync(TimeSpan.FromSeconds(120), deadline.Token);
    var feed = app.Services.GetRequiredService<Tavrin.Server.Live.LeaderboardFeed>();
    Console.WriteLine($"listeners: {feed.ListenerCount:N0} open in {watch.Elapsed.TotalSeconds:0.0} s");
    await Task.Delay(1000, deadline.Token);

    // 4. Score writes at a steady rate: each a new best for a random player, whose own listener times the push.
    var writes = new Latencies();
    var failures = 0;
    var sent = 0;
    var inFlight = new List<Task>();
    var tick = TimeSpan.FromMilliseconds(10);
    foreach (var player in players)
    {
        player.ForgetPending();
    }
    pushes.Clear();
    watch.Restart();
    var writeRandom = new Random(11);
    while (watch.Elapsed < TimeSpan.FromSeconds(settings.Seconds) && !deadline.IsCancellationRequested)
    {
        // As many writes as the rate owes by now, so a late tick catches up and an early one waits.
        var owed = (long)(settings.WritesPerSecond * watch.Elapsed.TotalSeconds) - sent;
        for (; owed > 0; owed--)
        {
            var player = players[writeRandom.Next(players.Length)];
            var score = player.Best + 1 + writeRandom.Next(1_000);
            sent++;
            inFlight.Add(player.WriteAsync(score, writes).ContinueWith(t => { if (t.IsFaulted) Interlocked.Increment(ref failures); }, TaskScheduler.Default));
        }
        var next = tick - TimeSpan.FromTicks(watch.Elapsed.Ticks % tick.Ticks);
        await Task.Delay(next, deadline.Token);
        if (inFlight.Count > 5_000)
        {
            inFlight.RemoveAll(t => t.IsCompleted);
        }
    }
    var elapsed = watch.Elapsed;
    await Task.WhenAll(inFlight).WaitAsync(TimeSpan.FromSeconds(30), deadline.Token);
    await Task.Delay(1000, deadline.Token);
    Console.WriteLine($"writes: {sent:N0} in {elapsed.TotalSeconds:0.0} s = {sent / elapsed.TotalSeconds:0} /s sustained, {failures} failed; latency {writes.Summary()}");
    Console.WriteLine($"write-to-push (own listener sees the new best): {pushes.Summary()} ({sent - pushes.Count:N0} writes not timed: overtaken by the same player's next write or lost)");

    // 5. Leaderboard queries (top 100 plus own row and rank) on the million-row table, listeners still open.
    var queries = new Latencies();
    var spreadQueries = new Latencies();
    var queryRandom = new Random(13);
    for (var i = 0; i < settings.Queries && !deadline.IsCancellationRequested; i++)
    {
        var asker = queryRandom.Next(players.Length);
        (asker < spread ? spreadQueries : queries).Add(await players[asker].QueryAsync());
    }
    for (var i = 0; i < settings.Queries / 4 && spread > 0 && !deadline.IsCancellationRequested; i++)
    {
        spreadQueries.Add(await players[queryRandom.Next(spread)].QueryAsync());
    }
    var rows = await store.Database.SortedSetLengthAsync(store.Keys.Ranking);
    Console.WriteLine($"queries (top 100 + own rank, {rows:N0} rows), players near the bottom: {queries.Summary()}");
    Console.WriteLine($"queries (top 100 + own rank, {rows:N0} rows), players anywhere in the table: {spreadQueries.Summary()}");

    stopListening.Cancel();
    await Task.WhenAll(listeners).WaitAsync(TimeSpan.FromSeconds(30));
}
finally
{
    await BenchServer.StopAsync(app, folder);
}

static (long Managed, long Resident) MemoryNow()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    using var self = Process.GetCurrentProcess();
    return (GC.GetTotalMemory(true), self.WorkingSet64);
}
