using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Tavrin.ServerBench;

// The server under load, as thousands of players would use it: sign-ins, open leaderboards listening, score writes at a
// steady rate, and leaderboard queries against a table of a million rows. The server runs in a process of its own (on
// the loopback address, with the embedded store); the players, their listeners among them, run in this one. Every loop
// is bounded in count and time.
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
if (args is ["--serve", var rowsToServe])
{
    await ServeRun.RunAsync(int.Parse(rowsToServe, CultureInfo.InvariantCulture));
    return;
}
if (args is ["--connections", var connections])
{
    await ConnectionRun.RunAsync(Math.Clamp(int.Parse(connections, CultureInfo.InvariantCulture), 1, 100_000));
    return;
}
var settings = BenchSettings.Parse(args);
Console.WriteLine($"cores: {Environment.ProcessorCount}; rows {settings.Rows:N0}, players {settings.Players:N0}, writes {settings.WritesPerSecond}/s for {settings.Seconds} s, queries {settings.Queries}");

await using var server = await ServerProcess.StartAsync(settings.Rows);
var address = server.Address;
Console.WriteLine($"server on {address} (process of its own)");

using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(settings.Seconds + 600));
{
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
    Console.WriteLine($"listeners: {opened.Count:N0} open in {watch.Elapsed.TotalSeconds:0.0} s");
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
    var (eventsBefore, bytesBefore) = BenchPlayer.Received;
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
    var (eventsAfter, bytesAfter) = BenchPlayer.Received;
    var perListener = players.Length * elapsed.TotalSeconds;
    Console.WriteLine($"pushed to listeners: {(eventsAfter - eventsBefore) / perListener:0.0} events/s and {(bytesAfter - bytesBefore) / perListener / 1024:0.00} KiB/s each; " +
        $"{(bytesAfter - bytesBefore) / elapsed.TotalSeconds / 1048576:0.0} MiB/s in all; server resident {server.Resident / 1048576.0:0} MiB");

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
    var rows = (await http.GetFromJsonAsync<System.Text.Json.Nodes.JsonObject>("leaderboard"))!["total"]!.GetValue<long>();
    Console.WriteLine($"queries (top 100 + own rank, {rows:N0} rows), players near the bottom: {queries.Summary()}");
    Console.WriteLine($"queries (top 100 + own rank, {rows:N0} rows), players anywhere in the table: {spreadQueries.Summary()}");

    stopListening.Cancel();
    await Task.WhenAll(listeners).WaitAsync(TimeSpan.FromSeconds(30));
}
