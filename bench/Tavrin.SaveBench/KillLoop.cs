using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tavrin.Game;

namespace Tavrin.SaveBench;

/// <summary>
/// Kills the real game program over and over: each worker keeps one data folder and starts the game on it (headless,
/// autoplay, so runs end and saves happen many times a second of wall time), then ends it after a seeded random
/// wait, mostly with SIGKILL (half of those sent the instant a temporary file appears, to land mid-write), and every
/// fifth time with SIGTERM, SIGINT or SIGHUP,
/// which must take the quit path. The hunting kills take turns at the data files: each waits for a write of one of them
/// (the save, the preferences, a run's replay, the best run's replay, the local table) and lands the moment it
/// begins. After each end every data file must read, the bests (which only ever rise) must not have fallen, every
/// finished run whose replay is on disk must be within the bests and the high score it made, the best run's replay
/// may not claim more than the high score, nothing may have been set aside as unreadable, a signalled game must have
/// exited cleanly with its report, and a temporary file left by a kill must be gone after the next start. Prints
/// kills, failures, kills that left a half-written file, the slowest signalled quit and the game's peak memory.
/// </summary>
internal static class KillLoop
{
    /// <summary>
    /// The libc kill function, bound directly because Process.Kill cannot send a chosen signal.
    /// Callers ignore the result, so a signal to a process that has just ended is simply lost.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    /// <summary>
    /// These three numbers are the same on Linux and macOS.
    /// </summary>
    private static readonly (string Name, int Number)[] Graceful = { ("SIGTERM", 15), ("SIGINT", 2), ("SIGHUP", 1) };

    // The beginnings of the temporary names of each data file's writes (".NAME.PID.ID.tmp").
    private static readonly string[] Writes = { ".save.binary.", ".preferences.json.", ".run-", ".best.replay.", ".database.json." };

    /// <summary>
    /// Returns 0 without failures, 1 with failures and 2 where the loop cannot run.
    /// </summary>
    public static int Run(int kills, int workers)
    {
        if (OperatingSystem.IsWindows())
        {
            Console.WriteLine("The kill loop sends POSIX signals; run it on Linux or macOS.");
            return 2;
        }
        var root = Path.Combine(Path.GetTempPath(), "tavrin-kill-loop", Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        var totals = new Totals();
        // The remainder goes to the first workers: 10 kills over 4 workers give 3, 3, 2 and 2.
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() => Worker(w, kills / workers + (w < kills % workers ? 1 : 0), Path.Combine(root, $"worker-{w}"), totals))).ToList();
        threads.ForEach(t => t.Start());
        // All workers have ended after this, so the totals below are final and can be read without
        // the lock.
        threads.ForEach(t => t.Join());
        Console.WriteLine(
            $"kills {totals.Kills} ({totals.Hard} SIGKILL, {totals.Soft} SIGTERM/SIGINT/SIGHUP, the slowest of those quit in {totals.SlowestQuitMs:F0} ms), failures {totals.Failures}, saves read back {totals.SavesRead}, " +
            $"kills that left a half-written temporary file {totals.MidWrite} (most at once {totals.MostLeftovers}), peak game memory {totals.PeakKiB / 1024.0:F0} MiB, {watch.Elapsed.TotalSeconds:F0} s, {workers} workers on {Environment.ProcessorCount} cores");
        try
        {
            // Cleaning up is a best effort: an IOException here must not replace the result of the
            // loop.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        return totals.Failures == 0 ? 0 : 1;
    }

    private static void Worker(int id, int kills, string folder, Totals totals)
    {
        var random = new Random(1000 + id);
        var bests = new Dictionary<string, int>();
        var hiScore = 0;
        var leftovers = new HashSet<string>();
        var game = Path.Combine(AppContext.BaseDirectory, "Tavrin.dll");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < kills; i++)
        {
            var report = Path.Combine(folder, "report.json");
            File.Delete(report);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { game, "--headless", "--autoplay", "--seed", $"{id * 100_000 + i}", "--data-dir", folder, "--report", report })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Thread.Sleep(random.Next(300, 4000));
            var soft = random.Next(5) == 0;
            var (name, number) = soft ? Graceful[random.Next(Graceful.Length)] : ("SIGKILL", 9);
            totals.Peak(GameRun.PeakKiBOf(process.Id));
            if (!soft && random.Next(2) == 0)
            {
                // Half the hard kills hunt for a write of one file: the kill goes out the moment its temporary file appears.
                var target = Writes[random.Next(Writes.Length)];
                name = $"SIGKILL mid-write of {target.Trim('.')}";
                using var hunt = new FileSystemWatcher(folder, "*.tmp") { IncludeSubdirectories = true };
                var pid = process.Id;
                hunt.Created += (_, e) =>
                {
                    if (Path.GetFileName(e.Name ?? "").StartsWith(target, StringComparison.Ordinal))
                    {
                        Signal(pid, 9);
                    }
                };
                hunt.EnableRaisingEvents = true;
                process.WaitForExit(TimeSpan.FromSeconds(4));
            }
            var quitting = Stopwatch.StartNew();
            if (!process.HasExited)
            {
                Signal(process.Id, number);
            }
            if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
            {
                totals.Fail($"worker {id} kill {i}: the game did not end after {name}");
                process.Kill();
                process.WaitForExit();
            }
            totals.Count(soft);
            if (soft)
            {
                totals.Quit(quitting.Elapsed.TotalMilliseconds);
            }
            if (soft && (process.ExitCode != 0 || !File.Exists(report)))
            {
                totals.Fail($"worker {id} kill {i}: after {name} the exit code was {process.ExitCode} and the report {(File.Exists(report) ? "was" : "was not")} written");
            }
            Check(id, i, name, folder, bests, leftovers, ref hiScore, totals);
        }
    }

    private static void Check(int id, int kill, string signal, string folder, Dictionary<string, int> bests, HashSet<string> previousLeftovers, ref int hiScore, Totals totals)
    {
        var where = $"worker {id} kill {kill} ({signal})";
        var leftovers = Directory.GetFiles(folder, ".*.tmp", SearchOption.AllDirectories);
        totals.Leftovers(leftovers.Length);
        // A half-written file of one run must be gone after the next start.
        foreach (var stale in leftovers.Intersect(previousLeftovers))
        {
            totals.Fail($"{where}: a temporary file outlived a restart: {Path.GetRelativePath(folder, stale)}");
        }
        previousLeftovers.Clear();
        previousLeftovers.UnionWith(leftovers);
        if (Directory.GetFiles(folder, "*.unreadable-*", SearchOption.AllDirectories) is { Length: > 0 } aside)
        {
            totals.Fail($"{where}: set aside as unreadable: {string.Join(", ", aside.Select(Path.GetFileName))}");
        }
        var save = Path.Combine(folder, SaveManager.FolderName, SaveManager.FileName);
        if (File.Exists(save))
        {
            try
            {
                var read = SaveReader.Read(File.ReadAllBytes(save));
                totals.Read();
                foreach (var (key, value) in read.bestStats ?? new Dictionary<string, int>())
                {
                    if (bests.TryGetValue(key, out var before) && value < before)
                    {
                        totals.Fail($"{where}: the best {key} fell from {before} to {value}");
                    }
                    bests[key] = value;
                }
            }
            catch (Exception e)
            {
                totals.Fail($"{where}: the save does not read: {e.Message}");
            }
        }
        else if (bests.Count > 0)
        {
            totals.Fail($"{where}: the save file is gone");
        }
        var preferences = Path.Combine(folder, "preferences.json");
        if (File.Exists(preferences))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(preferences));
                var score = document.RootElement.TryGetProperty("hiScore", out var entry) ? entry.GetProperty("int").GetInt32() : 0;
                if (score < hiScore)
                {
                    totals.Fail($"{where}: the best score fell from {hiScore} to {score}");
                }
                hiScore = score;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                totals.Fail($"{where}: the preferences do not read: {e.Message}");
            }
        }
        try
        {
            CheckRuns(where, folder, hiScore, totals);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or Tavrin.Engine.Replays.ReplayFormatException)
        {
            totals.Fail($"{where}: the runs on disk do not read: {e.Message}");
        }
        var database = Path.Combine(folder, "database.json");
        if (File.Exists(database))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(database));
            }
            catch (JsonException e)
            {
                totals.Fail($"{where}: the database does not read: {e.Message}");
            }
        }
    }

    // Every finished run on disk is within what it earned: the bests of the save and the high score hold it, and the
    // best run's replay is the run with the most destroyed and no more than the high score.
    private static void CheckRuns(string where, string folder, int hiScore, Totals totals)
    {
        var replays = Path.Combine(folder, SaveManager.FolderName, ReplayLibrary.FolderName);
        var save = Path.Combine(folder, SaveManager.FolderName, SaveManager.FileName);
        if (!Directory.Exists(replays) || !File.Exists(save))
        {
            return;
        }
        var bests = SaveReader.Read(File.ReadAllBytes(save)).bestStats ?? new Dictionary<string, int>();
        var mostDestroyed = -1;
        foreach (var file in Directory.GetFiles(replays, "run-*" + Replay.Extension))
        {
            var run = Replay.ReadSummary(File.ReadAllBytes(file)).Result;
            if (run.Ending != ReplayEnding.RunEnded)
            {
                continue;
            }
            mostDestroyed = Math.Max(mostDestroyed, run.Destroyed);
            foreach (var (key, value) in new[] { ("Destroyed", run.Destroyed), ("Pickups", run.Pickups), ("Distance", run.Distance) })
            {
                if (bests.GetValueOrDefault(key, -1) < value)
                {
                    totals.Fail($"{where}: the run {Path.GetFileName(file)} made {key} {value}, the save's best is {bests.GetValueOrDefault(key, -1)}");
                }
            }
            if (hiScore < run.Destroyed)
            {
                totals.Fail($"{where}: the run {Path.GetFileName(file)} destroyed {run.Destroyed}, the high score is {hiScore}");
            }
        }
        var best = Path.Combine(replays, ReplayLibrary.BestFileName);
        if (File.Exists(best))
        {
            var destroyed = Replay.ReadSummary(File.ReadAllBytes(best)).Result.Destroyed;
            if (destroyed > hiScore || destroyed < mostDestroyed)
            {
                totals.Fail($"{where}: the best run's replay destroyed {destroyed}, the high score is {hiScore} and the best run on disk {mostDestroyed}");
            }
        }
    }

    private sealed class Totals
    {
        /// <summary>
        /// Guards every update, because the workers report from their own threads.
        /// </summary>
        private readonly object gate = new();

        public int Kills { get; private set; }

        public int Hard { get; private set; }

        public int Soft { get; private set; }

        public int Failures { get; private set; }

        public int SavesRead { get; private set; }

        public int MostLeftovers { get; private set; }

        public int MidWrite { get; private set; }

        public long PeakKiB { get; private set; }

        public double SlowestQuitMs { get; private set; }

        public void Quit(double ms)
        {
            lock (gate)
            {
                SlowestQuitMs = Math.Max(SlowestQuitMs, ms);
            }
        }

        public void Count(bool soft)
        {
            lock (gate)
            {
                Kills++;
                if (soft)
                {
                    Soft++;
                }
                else
                {
                    Hard++;
                }
            }
        }

        public void Read()
        {
            lock (gate)
            {
                SavesRead++;
            }
        }

        public void Leftovers(int count)
        {
            lock (gate)
            {
                MostLeftovers = Math.Max(MostLeftovers, count);
                // Adds one per kill however many files it left; the largest number of files goes
                // to MostLeftovers.
                MidWrite += count > 0 ? 1 : 0;
            }
        }

        public void Peak(long kib)
        {
            lock (gate)
            {
                PeakKiB = Math.Max(PeakKiB, kib);
            }
        }

        /// <summary>
        /// Counts messages, not kills: one kill that breaks several rules adds several failures.
        /// </summary>
        public void Fail(string what)
        {
            lock (gate)
            {
                Failures++;
                Console.WriteLine(what);
            }
        }
    }
}
