/*
 * Records autoplay sessions in child processes, then replays what they left on disk and reports
 * whether the two agree. The phases meet only in the session folders under one root: recording
 * tasks run side by side behind a semaphore, and replaying starts once they have all finished,
 * taking folders and runs one after another so that its timing is not shared between runs. Figures
 * are gathered per seed, printed as a table row and added to the totals behind the closing lines.
 * With "verify" as the first argument none of this happens and VerifyCost supplies the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Timing;
using Tavrin.Game;

// The determinism campaign: autoplay sessions recorded in real windows under xvfb (so the frames have the uneven
// real times a desktop gives them), then every recorded run replayed headless in this process and compared with
// what the recording saw. Arguments: how many seeds (from 1), game seconds per session, windows at once.
// "verify FOLDER [workers]" instead times the server's checker processes on the replays of an earlier campaign.
if (args is ["verify", var campaign, ..])
{
    return await VerifyCost.Run(campaign, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Environment.ProcessorCount / 2);
}
var seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 16;
var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 90;
var parallel = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 4;
var game = Path.Combine(AppContext.BaseDirectory, "Tavrin.dll");
var root = Path.Combine(Path.GetTempPath(), "tavrin-replay-campaign", DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
Directory.CreateDirectory(root);
Console.WriteLine($"Recording {seeds} sessions of {seconds} s of game time in windows under xvfb, {parallel} at a time, in {root}");

var wall = Stopwatch.StartNew();
using (var gate = new SemaphoreSlim(parallel))
{
    var sessions = Enumerable.Range(1, seeds).Select(seed => Task.Run(async () =>
    {
        // The slot is taken before the start delay and held through both tries, so at most
        // "parallel" windows are open at once. With 4 slots, seeds 1, 2, 3 and 4 wait 1.5, 3, 4.5
        // and 0 seconds.
        await gate.WaitAsync();
        try
        {
            // Windows starting in the same instant have crashed the software renderer now and then: start apart.
            await Task.Delay(TimeSpan.FromSeconds(seed % parallel * 1.5));
            var start = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // A display number of its own for each window: several xvfb-run -a started at once can pick the same one.
            foreach (var a in new[] { "-n", (140 + seed).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24", "dotnet", game, "--autoplay", "--seconds",
                seconds.ToString(CultureInfo.InvariantCulture), "--size", "540x960", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(root, $"seed-{seed:00}") })
            {
                start.ArgumentList.Add(a);
            }
            for (var attempt = 1; attempt <= 2; attempt++)
            {
                using var process = Process.Start(start)!;
                // Both pipes are drained while the process runs: a child that fills an unread pipe
                // blocks on its next write and could not exit.
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                // The limit is four times the game seconds plus two minutes, so a 90 second
                // session gets 480 seconds of wall time.
                if (!process.WaitForExit(TimeSpan.FromSeconds(seconds * 4 + 120)))
                {
                    process.Kill(entireProcessTree: true);
                    Console.WriteLine($"seed {seed}: the window did not finish in time");
                }
                await Task.WhenAll(output, errors);
                if (process.ExitCode == 0)
                {
                    break;
                }
                // A window that died before it recorded anything is tried once more; one that recorded is kept as it is.
                Console.WriteLine($"seed {seed}: exited with {process.ExitCode} (try {attempt}): {errors.Result.Trim()}");
                // The replay folder is the sign that recording began. Both tries share one data
                // folder, so trying again after that would mix the runs of two sessions.
                if (Directory.Exists(Path.Combine(root, $"seed-{seed:00}", "Tavrin", "replays")))
                {
                    break;
                }
            }
        }
        finally
        {
            gate.Release();
        }
    })).ToArray();
    await Task.WhenAll(sessions);
}
// Read before replaying starts, so it covers the recording phase alone, staggered starts included.
var recordWall = wall.Elapsed.TotalSeconds;

var totalRuns = 0;
// Counts runs that failed to verify, plus one for a session folder without a replay folder. It
// alone decides the exit code.
var diverged = 0;
long totalFrames = 0;
double totalRunSeconds = 0;
double replayWall = 0;
long totalBytes = 0;
var deltas = new List<double>();
Console.WriteLine();
Console.WriteLine("seed  runs  frames   minutes  KB/min  frame ms (mean / sd / min / max)  replayed as recorded");
foreach (var folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
{
    var kept = Path.Combine(folder, "Tavrin", "replays");
    if (!Directory.Exists(kept))
    {
        Console.WriteLine($"{Path.GetFileName(folder),-5} recorded nothing (the window did not run)");
        diverged++;
        continue;
    }
    var files = Directory.GetFiles(kept, "run-*" + Replay.Extension).Order(StringComparer.Ordinal).ToArray();
    var seedFrames = 0;
    double seedSeconds = 0;
    long seedBytes = 0;
    var seedDeltas = new List<double>();
    var problems = new List<string>();
    foreach (var file in files)
    {
        var replay = Replay.Load(file);
        seedBytes += new FileInfo(file).Length;
        // This pass only collects frame durations for the table. It comes before the replay clock
        // starts, so reading the frames here does not count as replay time.
        var reader = replay.ReadFrames();
        while (!reader.AtEnd)
        {
            var ms = reader.Next().RealTicks * 1000.0 / GameClock.TicksPerSecond;
            seedDeltas.Add(ms);
            seedSeconds += ms / 1000.0;
        }
        seedFrames += replay.FrameCount;
        var clock = Stopwatch.StartNew();
        using var playback = ReplayPlayback.Start(replay);
        try
        {
            // A mismatch arrives as a ReplayFormatException, which costs this one run and lets the
            // loop go on. An exception of another type ends the campaign.
            playback.Verify();
        }
        catch (ReplayFormatException e)
        {
            diverged++;
            problems.Add($"{Path.GetFileName(file)}: {e.Message}");
        }
        replayWall += clock.Elapsed.TotalSeconds;
    }
    totalRuns += files.Length;
    totalFrames += seedFrames;
    totalRunSeconds += seedSeconds;
    totalBytes += seedBytes;
    deltas.AddRange(seedDeltas);
    var mean = seedDeltas.Count == 0 ? 0 : seedDeltas.Average();
    // Population deviation over the frames of the seed: frames of 16 and 18 ms have a mean of 17
    // and a deviation of 1. The zero for an empty list is needed because Average throws on an
    // empty sequence.
    var sd = seedDeltas.Count == 0 ? 0 : Math.Sqrt(seedDeltas.Average(d => (d - mean) * (d - mean)));
    // The tiny floor under the minutes keeps a seed without recorded time from dividing by zero.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{Path.GetFileName(folder),-5} {files.Length,4} {seedFrames,7} {seedSeconds / 60,9:F2} {seedBytes / 1024.0 / Math.Max(seedSeconds / 60, 1e-9),7:F1}  {mean,6:F2} / {sd,5:F2} / {(seedDeltas.Count == 0 ? 0 : seedDeltas.Min()),5:F2} / {(seedDeltas.Count == 0 ? 0 : seedDeltas.Max()),6:F2}      {(problems.Count == 0 ? "all" : $"{files.Length - problems.Count} of {files.Length}")}"));
    foreach (var problem in problems)
    {
        Console.WriteLine("      " + problem);
    }
}
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{totalRuns} runs, {totalFrames} frames, {totalRunSeconds / 60:F1} minutes recorded in {recordWall:F0} s of windows; {diverged} did not replay as recorded (or did not record)."));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Replay files: {totalBytes / 1024.0 / Math.Max(totalRunSeconds / 60, 1e-9):F1} KB per minute of play ({totalBytes / 1024.0 / Math.Max(totalRunSeconds / 60, 1e-9) * 5:F0} KB for five minutes)."));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Headless replay: {replayWall:F2} s for all, {replayWall / Math.Max(totalRunSeconds / 60, 1e-9) * 1000:F0} ms per minute of run, on one core."));
return diverged == 0 ? 0 : 1;
