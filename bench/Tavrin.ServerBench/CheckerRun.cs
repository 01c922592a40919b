using System.Diagnostics;
using System.Globalization;
using Tavrin.Engine;
using Tavrin.Game;
using Tavrin.Testing;
using Tavrin.Server;
using Tavrin.Server.Scores;

namespace Tavrin.ServerBench;

/// <summary>
/// "--checkers [WORKERS] [THREADS] [SECONDS] [RUN_SECONDS]": what proving bests costs. The autoplay pilot flies a few
/// seeded runs of RUN_SECONDS (120) of game time headless, then the server's own verifier plays them again, over and
/// over, WORKERS (half the cores) at once on long-lived checkers of THREADS threads each (1), for SECONDS (120) of wall
/// time. It prints checks per second, per worker (a core each) and the process starts it took, and every answer must
/// be the run's own count. "--checkers-once" times the program started afresh for each replay instead, as a baseline.
/// </summary>
public static class CheckerRun
{
    private const int Runs = 6;

    public static async Task RunAsync(string[] args, bool oncePerProcess)
    {
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var workers = Arg(1, Math.Max(1, Environment.ProcessorCount / 2));
        var threads = Arg(2, 1);
        var seconds = Arg(3, 120);
        var runSeconds = Arg(4, 120);

        var recording = Stopwatch.StartNew();
        var replays = Enumerable.Range(1, Runs).Select(seed => Record(seed, runSeconds)).ToArray();
        var minutes = replays.Average(r => r.Result.Seconds) / 60;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cores: {Environment.ProcessorCount}; {Runs} runs of {minutes:F2} minutes on average ({replays.Average(r => r.FrameCount):F0} frames), recorded in {recording.Elapsed.TotalSeconds:F1} s"));
        var files = replays.Select(r => r.Encode()).ToArray();
        // What one check allocates on its thread, for the checkers' allocation budget (played here, warm).
        ReplayCheck.Check(files[0], play: true);
        var allocated = files.Select(file =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            ReplayCheck.Check(file, play: true);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 1048576.0;
        }).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one check allocates {allocated.Min():F1}-{allocated.Max():F1} MiB on its thread"));

        var folder = Path.Combine(Path.GetTempPath(), "tavrin-server-bench-" + Guid.NewGuid().ToString("N"));
        var (app, _) = await ServerExtensions.StartOnLoopbackAsync("Production", new Dictionary<string, string?>
        {
            ["Store:DataDirectory"] = folder,
            ["Store:KeyPrefix"] = "bench:",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Replays:Workers"] = workers.ToString(CultureInfo.InvariantCulture),
            ["Replays:CheckerThreads"] = threads.ToString(CultureInfo.InvariantCulture),
        });
        try
        {
            var verifier = app.Services.GetRequiredService<ReplayVerifier>();
            var cpuBefore = ChildProcessorSeconds();
            var checks = 0;
            var wrong = 0;
            var clock = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(seconds);
            var lanes = Enumerable.Range(0, workers).Select(lane => Task.Run(async () =>
            {
                for (var i = lane; clock.Elapsed < until; i += workers)
                {
                    var verdict = oncePerProcess
                        ? await CheckOnceAsync(files[i % files.Length])
                        : await verifier.VerifyAsync(files[i % files.Length], CancellationToken.None);
                    if (!verdict.Played || verdict.Destroyed != replays[i % files.Length].Result.Destroyed)
                    {
                        Interlocked.Increment(ref wrong);
                        Console.WriteLine($"replay {i % files.Length}: {verdict}");
                    }
                    Interlocked.Increment(ref checks);
                }
            })).ToArray();
            await Task.WhenAll(lanes);
            var wall = clock.Elapsed.TotalSeconds;
            var started = oncePerProcess ? checks : verifier.CheckersStarted;
            await app.StopAsync();
            await app.DisposeAsync();
            // The checkers' processor time, all of them ended and reaped by now: the figure per core that a busy machine
            // (other work beside the bench) does not bend the way it bends the wall clock.
            await Task.Delay(TimeSpan.FromSeconds(1));
            var cpu = ChildProcessorSeconds() - cpuBefore;
            var rate = checks / wall;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(oncePerProcess ? "a process per replay" : $"long-lived checkers of {threads} thread(s)")}, {workers} workers: {checks} checks in {wall:F0} s, " +
                $"{rate:F2} checks per second, {rate / workers:F2} per second per worker; {checks / cpu:F2} per processor second of the checkers ({cpu:F0} s); " +
                $"{started} processes started; {wrong} wrong"));
        }
        finally
        {
            await app.DisposeAsync();
            TestFolder.Delete(folder);
        }
    }

    /// <summary>User and system processor seconds of this process's ended children (getrusage, RUSAGE_CHILDREN).</summary>
    private static double ChildProcessorSeconds()
    {
        // struct rusage begins with two timevals (seconds, microseconds); the rest is counts this does not read.
        var usage = new long[18];
        if (GetResourceUsage(-1, usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed");
        }
        return usage[0] + usage[1] / 1e6 + usage[2] + usage[3] / 1e6;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetResourceUsage(int who, long[] usage);

    /// <summary>The server's program started as a checker of this one replay, as a server once did for each.</summary>
    private static async Task<ReplayVerdict> CheckOnceAsync(byte[] replay)
    {
        var file = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".replay");
        await File.WriteAllBytesAsync(file, replay);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(ReplayCheck).Assembly.Location);
            start.ArgumentList.Add(ReplayCheck.Argument);
            start.ArgumentList.Add(file);
            start.Environment["DOTNET_gcServer"] = "0";
            using var process = Process.Start(start)!;
            var text = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            return System.Text.Json.JsonSerializer.Deserialize<ReplayVerdict>(text, System.Text.Json.JsonSerializerOptions.Web)!;
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A seeded run of about <paramref name="seconds"/> of game time flown by the pilot headless and left from the pause menu.</summary>
    private static Replay Record(int seed, double seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-server-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var hand = new PilotHand();
        Replay? kept = null;
        var world = new World(new WorldOptions { DataDirectory = folder, Seed = seed, Input = hand });
        try
        {
            hand.Pilot.Attach(world);
            ReplayRecorder.Attach(world, replay => kept = replay);
            TavrinGame.Start(world);
            hand.FlyAndLeave(world, seconds, mostFrames: (int)(60 * seconds * 20));
            return kept ?? throw new InvalidOperationException("The run left no replay.");
        }
        finally
        {
            world.Dispose();
            TestFolder.Delete(folder);
        }
    }
}
