/*
 * Puts load on the proof queue by running API hosts in this process and checkers as child
 * processes, which meet in one Redis through a shared address and key prefix. Players sign in and
 * their replays are recorded before a checker starts, so recording doesn't compete with checking
 * for the cores. The phases are then calls of one local function, PhaseAsync, which reaches the
 * players, runs, clients and queue through its closure. The drain rate of the first call sets the
 * arrival rate of the later ones. Waits and outcomes come from the times the queue keeps for each
 * proof, read once it has drained.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Server;
using Tavrin.Server.Store;

namespace Tavrin.ServerBench;

/// <summary>
/// The proof queue under load: N API instances (in this process) and M checker processes on one real redis-server,
/// draining proofs of two-minute runs flown by the game's own pilot, each under a player's account. First every proof
/// at once, for what the checkers can do (proofs per second, and per core); then proofs arriving at a steady half and
/// nine tenths of that, for how long a proof waits on the queue before a checker takes it (p50, p99) and how long
/// until its outcome.
/// </summary>
public static class QueueRun
{
    /// <summary>
    /// Given to the API hosts as a setting and to the checkers through their environment; the two
    /// must agree, or the checkers would look for proofs under other keys.
    /// </summary>
    private const string Prefix = "qbench:";

    /// <summary>
    /// Needs positive counts, which the command line's clamping gives: checkers divides the cores
    /// and apis is the modulus that spreads players over hosts. A null redisAddress makes the run
    /// start a redis-server of its own and stop it at the end.
    /// </summary>
    public static async Task RunAsync(int proofs, int apis, int checkers, string? redisAddress)
    {
        var cores = Environment.ProcessorCount;
        // Shares the cores among the checkers: 16 cores and 2 checkers give 8 workers each. With
        // 64 checkers the division gives 0, which is raised to 1, so there are then more workers
        // than cores.
        var workers = Math.Max(1, cores / checkers);
        Console.WriteLine($"cores: {cores}; {proofs} proofs of two-minute runs, {apis} API instances, {checkers} checkers of {workers} workers each");
        var work = Path.Combine(Path.GetTempPath(), "tavrin-queue-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        Process? redis = null;
        // Declared before the try, like the checker list, so the finally block can stop whatever
        // had started when a later step throws.
        var started = new List<(WebApplication App, Uri Address)>();
        var checkerProcesses = new List<Process>();
        try
        {
            if (redisAddress is null)
            {
                var port = FreePort();
                // Snapshots and the append-only file are both turned off, so Redis writes no data
                // to disk during the measurements.
                redis = Process.Start(new ProcessStartInfo("redis-server")
                {
                    ArgumentList = { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", work, "--save", "", "--appendonly", "no" },
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                // The redirected output has to be read, or a full pipe would block redis-server in
                // the middle of a phase.
                redis.BeginOutputReadLine();
                redisAddress = $"127.0.0.1:{port}";
                // Gives the new process time to listen before the first API host connects to it.
                await Task.Delay(300);
            }
            Console.WriteLine($"redis: {redisAddress}");
            for (var i = 0; i < apis; i++)
            {
                // All players call from the loopback address, so the limits are set far above the
                // load; a rejected request would end the run.
                started.Add(await ServerExtensions.StartOnLoopbackAsync("Production", new Dictionary<string, string?>
                {
                    ["Role"] = ServerRole.Api,
                    ["Store:Redis"] = redisAddress,
                    ["Store:KeyPrefix"] = Prefix,
                    ["Limits:AddressBurst"] = "10000000",
                    ["Limits:AddressPerSecond"] = "10000000",
                    ["Limits:UserBurst"] = "1000",
                    ["Limits:UserPerSecond"] = "1000",
                    ["Limits:SignInsPerMinute"] = "10000000",
                    ["Replays:MaxQueued"] = "1000000",
                    ["Logging:LogLevel:Default"] = "Warning",
                }));
            }
            // Taken from the first host, though the queue's state is in the shared Redis, so its
            // depth covers proofs sent through the other hosts too.
            var queue = started[0].App.Services.GetRequiredService<ProofQueue>();
            var clients = started.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(30) }).ToArray();

            // The players, and a two-minute run of each, flown by the game's pilot under the player's account.
            var players = new (string Id, string Token)[proofs];
            // Player i keeps to client i % apis here and in the phases: with 2 hosts, player 5
            // uses client 1. Each task writes its own array slot, so no lock is needed.
            await Parallel.ForAsync(0, proofs, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
            {
                using var response = await clients[i % apis].PostAsync("v1/auth/anonymous", null);
                response.EnsureSuccessStatusCode();
                var account = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
                players[i] = (account["userId"]!.GetValue<string>(), account["token"]!.GetValue<string>());
            });
            var game = GamePath();
            var record = Stopwatch.StartNew();
            // An entry stays null when the player's game left no suitable replay.
            var runs = new (byte[] Replay, int Destroyed, double Seconds)?[proofs];
            await Parallel.ForAsync(0, proofs, new ParallelOptions { MaxDegreeOfParallelism = cores }, async (i, _) =>
                runs[i] = await RecordAsync(game, Path.Combine(work, "run" + i.ToString(CultureInfo.InvariantCulture)), i + 1, players[i]));
            // Holds player indexes, not runs, so one number finds the run, the account and the
            // client. At least one is needed, since Average throws on an empty sequence.
            var usable = Enumerable.Range(0, proofs).Where(i => runs[i] is not null).ToArray();
            Console.WriteLine($"recorded {usable.Length} runs that destroyed something in {record.Elapsed.TotalSeconds:0} s " +
                $"(mean {usable.Average(i => runs[i]!.Value.Seconds):0} s of play, {usable.Average(i => runs[i]!.Value.Replay.Length) / 1024:0.0} KiB a replay)");

            for (var i = 0; i < checkers; i++)
            {
                checkerProcesses.Add(StartChecker(redisAddress, workers));
            }
            // Lets the checkers start up first, so the burst measures checking and not process
            // start.
            await Task.Delay(2000);

            // 1. Everything at once: what the checkers drain.
            var burst = await PhaseAsync("all at once", usable, rate: null);
            // The drain runs from the first send until the queue is empty, so uploading counts
            // too. 800 proofs in 40 s give 20 proofs/s, or 1.25 a core on 16 cores.
            var capacity = burst.Count / burst.Drain.TotalSeconds;
            Console.WriteLine($"capacity: {capacity:0.0} proofs/s, {capacity / cores:0.00} proofs/s a core ({burst.Count} in {burst.Drain.TotalSeconds:0.0} s; " +
                $"outcome {burst.Outcome})");

            // 2. and 3. Steady arrivals at half and nine tenths of that.
            foreach (var load in new[] { 0.5, 0.9 })
            {
                // At a capacity of 20 proofs/s the two loads are 10 and 18 proofs/s, so 800 proofs
                // arrive over about 80 s and 44 s.
                var phase = await PhaseAsync($"{load:0%} load", usable, rate: capacity * load);
                Console.WriteLine($"{load:0%} load ({capacity * load:0.0} proofs/s for {phase.Drain.TotalSeconds:0} s): queue wait {phase.Wait}; queued to outcome {phase.Outcome}");
            }

            // Sends one proof for each index in which, waits until the queue is empty, then
            // gathers the times. A null rate sends without pacing.
            async Task<(int Count, TimeSpan Drain, string Wait, string Outcome)> PhaseAsync(string name, int[] which, double? rate)
            {
                // Each player's row goes first, so the same run is a new best again and a fresh proof.
                await Parallel.ForEachAsync(which, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
                {
                    using var remove = Request(HttpMethod.Delete, players[i], null);
                    (await clients[i % apis].SendAsync(remove)).Dispose();
                });
                var ids = new string?[which.Length];
                var clock = Stopwatch.StartNew();
                var sends = new List<Task>();
                for (var n = 0; n < which.Length; n++)
                {
                    if (rate is { } perSecond)
                    {
                        // Due times count from the start of the phase, not from the last send, so
                        // late wake-ups don't add up. At 10 a second, send 25 is due at 2.5 s; if
                        // the clock already shows 2.6 s it goes out at once.
                        var due = TimeSpan.FromSeconds(n / perSecond);
                        if (due > clock.Elapsed)
                        {
                            await Task.Delay(due - clock.Elapsed);
                        }
                    }
                    // The for loop has a single n that moves on while the tasks run, so each task
                    // needs its own copy to store its id in the right slot.
                    var slot = n;
                    var i = which[n];
                    sends.Add(Task.Run(async () =>
                    {
                        var run = runs[i]!.Value;
                        var body = JsonSerializer.Serialize(new { name = "Bench", score = run.Destroyed, replay = Convert.ToBase64String(run.Replay) });
                        using var put = Request(HttpMethod.Put, players[i], body);
                        using var response = await clients[i % apis].SendAsync(put);
                        // Only a 202 answer is taken as a queued proof with an id to look up
                        // later. Another status faults the task, and the WhenAll below ends the
                        // run with it.
                        if (response.StatusCode != HttpStatusCode.Accepted)
                        {
                            throw new InvalidOperationException($"a proof was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                        }
                        ids[slot] = (await response.Content.ReadFromJsonAsync<JsonObject>())!["id"]!.GetValue<string>();
                    }));
                }
                // Has to finish before the depth is polled: with paced arrivals the queue can be
                // empty between two proofs while more are still to come.
                await Task.WhenAll(sends);
                while (true)
                {
                    var (waiting, checking) = await queue.DepthAsync();
                    // Proofs being checked count as well, because they have left the waiting line
                    // but have no settled time yet, and that time is read below.
                    if (waiting + checking == 0)
                    {
                        break;
                    }
                    // The poll interval also bounds the precision: the drain can read some 50 ms
                    // longer than it was.
                    await Task.Delay(50);
                }
                var drain = clock.Elapsed;
                var waits = new Latencies();
                var outcomes = new Latencies();
                var refused = 0;
                foreach (var id in ids)
                {
                    // Both spans start at the queued time: queued at 0 s, taken at 1.2 s and
                    // settled at 1.5 s gives a wait of 1200 ms and an outcome of 1500 ms. A
                    // missing time throws, so this may only run after the drain.
                    var (queued, taken, settled) = await queue.TimesAsync(id!);
                    waits.Add(taken!.Value - queued!.Value);
                    outcomes.Add(settled!.Value - queued.Value);
                    // Reads the state straight from the proof's hash. Anything but "kept", a
                    // missing field included, counts as refused; such a proof is reported but its
                    // times stay in the percentiles.
                    var state = (string?)await started[0].App.Services.GetRequiredService<StoreConnection>().Database.HashGetAsync(
                        started[0].App.Services.GetRequiredService<StoreConnection>().Keys.ProofQueueTag + "proof:" + id, "state");
                    refused += state == "kept" ? 0 : 1;
                }
                if (refused > 0)
                {
                    Console.WriteLine($"{name}: {refused} of {ids.Length} proofs were not kept");
                }
                return (ids.Length, drain, waits.Summary(), outcomes.Summary());
            }
        }
        finally
        {
            // The checkers and then the hosts go before Redis, which they are clients of, and the
            // work folder goes last because Redis runs in it.
            foreach (var checker in checkerProcesses)
            {
                checker.Kill(entireProcessTree: true);
                checker.WaitForExit();
            }
            foreach (var (app, _) in started)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
            // Null when the caller gave an address, so a Redis that this run didn't start is left
            // running.
            redis?.Kill();
            redis?.WaitForExit();
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Addresses the player's own score row with that player's token. A null body leaves the
    /// request without content, as for DELETE; the caller disposes the request.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, (string Id, string Token) player, string? body)
    {
        var request = new HttpRequestMessage(method, $"v1/scores/{player.Id}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return request;
    }

    /// <summary>A two-minute run flown by the game's pilot, headless, under <paramref name="player"/>'s account (kept on the device, the server away), and its replay.</summary>
    private static async Task<(byte[] Replay, int Destroyed, double Seconds)?> RecordAsync(string game, string folder, int seed, (string Id, string Token) player)
    {
        Directory.CreateDirectory(folder);
        const string away = "http://127.0.0.1:9/";
        // Must be in the data folder before the game starts, since the game is to fly under this
        // account. It names the same server address as the --server argument.
        await File.WriteAllTextAsync(Path.Combine(folder, "online-account.json"),
            new JsonObject { ["server"] = away, ["userId"] = player.Id, ["token"] = player.Token }.ToJsonString());
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { game, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", "360",
            "--server", away, "--data-dir", folder })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both pipes are read while the game runs; if one filled up unread, the game would block
        // and WaitForExitAsync would never complete.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        await Task.WhenAll(output, errors);
        // Of the runs the pilot ended, the one nearest two minutes long.
        (byte[] Replay, int Destroyed, double Seconds)? chosen = null;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(folder, "Tavrin", "replays"), "run-*.replay"))
        {
            var bytes = await File.ReadAllBytesAsync(file);
            var result = Tavrin.Game.Replays.Replay.ReadSummary(bytes).Result;
            // Runs of 95 s and 130 s are 25 and 10 away from 120, so the second is chosen; on a
            // tie the first one found stays. If none qualifies, the result is null and the player
            // is left out.
            if (result.Ending == Tavrin.Game.Replays.ReplayEnding.RunEnded && result.Destroyed > 0
                && (chosen is null || Math.Abs(result.Seconds - 120) < Math.Abs(chosen.Value.Seconds - 120)))
            {
                chosen = (bytes, result.Destroyed, result.Seconds);
            }
        }
        return chosen;
    }

    /// <summary>
    /// Runs the server's own assembly in the checker role. Settings go through the environment,
    /// where .NET configuration reads a double underscore as the colon of a nested key, so
    /// Store__Redis is the hosts' Store:Redis.
    /// </summary>
    private static Process StartChecker(string redis, int workers)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ServerRole).Assembly.Location);
        start.ArgumentList.Add("--role");
        start.ArgumentList.Add("checker");
        start.Environment["Store__Redis"] = redis;
        start.Environment["Store__KeyPrefix"] = Prefix;
        start.Environment["Replays__Workers"] = workers.ToString(CultureInfo.InvariantCulture);
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start)!;
        // Standard output is read only to keep the pipe from filling, while errors are passed on
        // to the console. A null Data marks the end of the stream.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine("checker: " + e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The game's program as built beside this tree (Release first).</summary>
    private static string GamePath()
    {
        // Climbs from the program's folder to the one holding Tavrin.slnx. The trailing separator
        // is trimmed because GetDirectoryName would otherwise only strip it and stay in the same
        // folder. Past the root it gives null, and the current directory is used instead.
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Tavrin.slnx")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar));
        }
        foreach (var configuration in new[] { "Release", "Debug" })
        {
            var path = Path.Combine(root ?? ".", "src", "Tavrin.Desktop", "bin", configuration, "net10.0", "Tavrin.dll");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("Build the game first: dotnet build -c Release src/Tavrin.Desktop");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return,
    /// which lets redis-server bind that port.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
