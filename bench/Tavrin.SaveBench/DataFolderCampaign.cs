using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.Storage;
using Tavrin.Fuzzing;
using Tavrin.Game;
using Tavrin.Testing;

namespace Tavrin.SaveBench;

/// <summary>
/// The damage table over every file of a real data folder, through the real game program: a folder played in (offline,
/// then online against a stand-in server on the loopback address) is copied for each case, one of its files is
/// damaged (bytes garbled, cut or emptied, a folder, a named pipe or a link to /dev/zero in its place, or a file of
/// another user that cannot be read, the game then run as that other user), and the game plays on it headless. A case
/// fails on a crash (any exit code but 0), a hang past its time limit, memory beyond a clean start's peak by more than
/// 64 MiB, or an earned value lost: a save, best or high score that fell, a turned-down file not kept byte for byte.
/// Then replays crafted from the folder's own (<see cref="CraftedReplays"/>) play headless and in a window, each of which
/// must play or be turned down within the limit and the allowance.
/// </summary>
internal static class DataFolderCampaign
{
    private const long MemoryAllowanceKiB = 64 * 1024;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private const int Nobody = 65534;

    private static readonly (string File, bool Online)[] Files =
    {
        (PreferenceStore.FileName, false),
        (LocalRealtimeDatabase.FileName, false),
        (LocalAnonymousSignIn.FileName, false),
        ("Tavrin/" + SaveManager.FileName, false),
        ("Tavrin/replays/" + ReplayLibrary.BestFileName, false),
        ("tavrin.log", false),
        (RemoteAnonymousSignIn.FileName, true),
        (RemoteOutbox.FileName, true),
    };

    private static readonly string[] ByteDamages = { "garbage", "cut", "empty", "mutated 1", "mutated 2", "mutated 3" };

    public static int Run(int workers)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("The data folder campaign makes pipes and runs the game as another user; run it on Linux.");
            return 2;
        }
        var root = Path.Combine(Path.GetTempPath(), "tavrin-data-campaign", Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        using var server = new StandInServer();
        var online = new Dictionary<string, string> { ["TAVRIN_DATABASE_URL"] = server.Address };
        try
        {
            var template = Path.Combine(root, "template");
            // Long enough for runs to end, bests to be made and a name-less row to be sent.
            var made = Play(template, 1, null, null, seconds: 600);
            made = made.Hung || made.ExitCode != 0 ? made : Play(template, 2, online, null, seconds: 300);
            if (made.Hung || made.ExitCode != 0)
            {
                Console.WriteLine($"The folder to damage could not be made (exit {made.ExitCode}): {made.Errors}");
                return 1;
            }
            // A write waiting for the server, as a game that played while it was away leaves one.
            var account = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(template, RemoteAnonymousSignIn.FileName))).RootElement.GetProperty("userId").GetString();
            File.WriteAllText(Path.Combine(template, RemoteOutbox.FileName), "{\"scores/" + account + "\":{\"name\":\"Ana\",\"score\":3}}");
            var before = Earned.Of(template);
            if (Files.Where(f => !File.Exists(Path.Combine(template, f.File))).Select(f => f.File).ToList() is { Count: > 0 } missing)
            {
                Console.WriteLine($"The played folder lacks {string.Join(", ", missing)}.");
                return 1;
            }

            long clean = 0;
            for (var i = 0; i < 3; i++)
            {
                var folder = Copy(template, Path.Combine(root, $"clean-{i}"));
                clean = Math.Max(clean, Play(folder, 10 + i, online, null).PeakKiB);
            }

            var cases = new List<(string File, bool Online, string Damage)>();
            foreach (var (file, isOnline) in Files)
            {
                var damages = file == "tavrin.log" ? Array.Empty<string>() : ByteDamages;
                foreach (var damage in damages.Concat(NonFileEntries.Kinds).Append("no permission"))
                {
                    cases.Add((file, isOnline, damage));
                }
            }
            var failures = new ConcurrentQueue<string>();
            long peak = 0;
            int crashes = 0, hangs = 0, lost = 0, memory = 0;
            Parallel.ForEach(cases.Select((c, i) => (c, i)), new ParallelOptions { MaxDegreeOfParallelism = workers }, item =>
            {
                var ((file, isOnline, damage), index) = item;
                var what = $"{file} {damage}";
                var folder = Copy(template, Path.Combine(root, $"case-{index}"));
                var path = Path.Combine(folder, file);
                var bytes = Damage(path, damage, index);
                var asUser = damage == "no permission" ? Nobody : (int?)null;
                if (asUser is not null)
                {
                    GiveTo(folder, Nobody, except: path);
                }
                var run = Play(folder, 100 + index, isOnline ? online : null, asUser);
                Interlocked.Exchange(ref peak, Math.Max(Interlocked.Read(ref peak), run.PeakKiB));
                if (run.Hung)
                {
                    Interlocked.Increment(ref hangs);
                    failures.Enqueue($"{what}: still running after {Limit.TotalSeconds:F0} s");
                    return;
                }
                if (run.ExitCode != 0)
                {
                    Interlocked.Increment(ref crashes);
                    failures.Enqueue($"{what}: exit code {run.ExitCode}: {Last(run.Errors)}");
                }
                CheckMemory(run, clean, what, failures, ref memory);
                if (Lost(folder, file, damage, bytes, before) is { } loss)
                {
                    Interlocked.Increment(ref lost);
                    failures.Enqueue($"{what}: {loss}");
                }
            });
            Print(failures);
            Console.WriteLine(
                $"data folder cases {cases.Count} ({Files.Length} files), crashes {crashes}, hangs past {Limit.TotalSeconds:F0} s {hangs}, earned values lost {lost}, " +
                $"over the memory allowance {memory}; peak {peak / 1024.0:F0} MiB against {clean / 1024.0:F0} MiB for a clean start; {watch.Elapsed.TotalSeconds:F0} s, {workers} workers on {Environment.ProcessorCount} cores");
            var replays = CraftedReplayCases(root, template, workers);
            return failures.IsEmpty && replays ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The crafted replays alone, from a folder played for them (<c>-- replays [workers]</c>).</summary>
    public static int RunReplays(int workers)
    {
        var root = Path.Combine(Path.GetTempPath(), "tavrin-data-campaign", Guid.NewGuid().ToString("N"));
        try
        {
            var template = Path.Combine(root, "template");
            var made = Play(template, 1, null, null, seconds: 600);
            if (made.Hung || made.ExitCode != 0)
            {
                Console.WriteLine($"The replays to craft from could not be recorded (exit {made.ExitCode}): {made.Errors}");
                return 1;
            }
            return CraftedReplayCases(root, template, workers) ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Replays crafted from the ones the folder's runs recorded and from one recorded in a window (on a virtual
    /// display of its own), played headless with a report and in the window: each must play, or be turned down with
    /// exit code 2, within the time limit and the memory allowance over its clean start. True when every case did.
    /// </summary>
    private static bool CraftedReplayCases(string root, string template, int workers)
    {
        var watch = Stopwatch.StartNew();
        using var display = VirtualDisplay.Start();
        var windowed = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        var recorded = Directory.GetFiles(Path.Combine(template, SaveManager.FolderName, "replays"), "run-*" + Replay.Extension).Order().Take(2).ToList();
        var windowFolder = Path.Combine(root, "window-recorded");
        var inWindow = GameRun.Play(new[] { "--autoplay", "--seconds", "40", "--seed", "3", "--data-dir", windowFolder }, Limit, windowed);
        recorded.AddRange(Directory.Exists(Path.Combine(windowFolder, SaveManager.FolderName, "replays"))
            ? Directory.GetFiles(Path.Combine(windowFolder, SaveManager.FolderName, "replays"), "run-*" + Replay.Extension).Order().Take(1)
            : Array.Empty<string>());
        if (recorded.Count < 2 || inWindow.ExitCode != 0)
        {
            Console.WriteLine($"Too few replays to craft from ({recorded.Count}; the windowed recording exited {inWindow.ExitCode}: {Last(inWindow.Errors)}).");
            return false;
        }
        var folder = Directory.CreateDirectory(Path.Combine(root, "replays")).FullName;
        var cases = CraftedReplays.From(recorded.Select(File.ReadAllBytes).ToList());
        var files = cases.Select((c, i) => (c.Name, Path: Path.Combine(folder, $"case-{i}.replay"))).ToList();
        for (var i = 0; i < cases.Count; i++)
        {
            File.WriteAllBytes(files[i].Path, cases[i].Bytes);
        }

        // The recorded replays themselves must play out as recorded, and set the clean start's memory.
        long cleanHeadless = 0, cleanWindowed = 0;
        var failures = new ConcurrentQueue<string>();
        foreach (var path in recorded)
        {
            var headless = PlayReplay(path, root, null);
            var shown = PlayReplay(path, root, windowed);
            cleanHeadless = Math.Max(cleanHeadless, headless.PeakKiB);
            cleanWindowed = Math.Max(cleanWindowed, shown.PeakKiB);
            if (headless.ExitCode != 0 || shown.ExitCode != 0)
            {
                failures.Enqueue($"recorded {Path.GetFileName(path)}: exit {headless.ExitCode} headless, {shown.ExitCode} in the window: {Last(headless.Errors + shown.Errors)}");
            }
        }
        // Every case headless; in the window, every case re-made with a value out of range and a sixth of the damaged bodies.
        var runs = files.Select(f => (f.Name, f.Path, Windowed: false))
            .Concat(files.Where((f, i) => !f.Name.StartsWith("replay ", StringComparison.Ordinal) || i % 6 == 0).Select(f => (f.Name, f.Path, Windowed: true)))
            .ToList();
        long peakHeadless = 0, peakWindowed = 0;
        int crashes = 0, hangs = 0, memory = 0, refused = 0;
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = workers }, run =>
        {
            var what = $"{run.Name} ({(run.Windowed ? "window" : "headless")})";
            var played = PlayReplay(run.Path, root, run.Windowed ? windowed : null);
            var clean = run.Windowed ? cleanWindowed : cleanHeadless;
            lock (failures)
            {
                if (run.Windowed)
                {
                    peakWindowed = Math.Max(peakWindowed, played.PeakKiB);
                }
                else
                {
                    peakHeadless = Math.Max(peakHeadless, played.PeakKiB);
                }
            }
            if (played.Hung)
            {
                Interlocked.Increment(ref hangs);
                failures.Enqueue($"{what}: still running after {Limit.TotalSeconds:F0} s");
                return;
            }
            // 0 played as recorded, 1 played and not as recorded (headless only), 2 turned down with a message.
            var sound = played.ExitCode is 0 or 2 || (played.ExitCode == 1 && !run.Windowed);
            if (!sound || played.Errors.Contains("Unhandled exception", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref crashes);
                failures.Enqueue($"{what}: exit code {played.ExitCode}: {Last(played.Errors)}");
            }
            if (played.ExitCode == 2)
            {
                Interlocked.Increment(ref refused);
            }
            CheckMemory(played, clean, what, failures, ref memory);
        });
        Print(failures);
        Console.WriteLine(
            $"crafted replays {cases.Count} from {recorded.Count} recorded ({runs.Count(r => !r.Windowed)} played headless, {runs.Count(r => r.Windowed)} in the window), turned down {refused}, " +
            $"crashes {crashes}, hangs past {Limit.TotalSeconds:F0} s {hangs}, over the memory allowance {memory}; peak {peakHeadless / 1024.0:F0} MiB headless against {cleanHeadless / 1024.0:F0} MiB clean, " +
            $"{peakWindowed / 1024.0:F0} MiB in the window against {cleanWindowed / 1024.0:F0} MiB clean; {watch.Elapsed.TotalSeconds:F0} s, {workers} workers");
        return failures.IsEmpty;
    }

    // In the window a replay plays at its own speed until the frame limit: long enough to resize its view 900 times.
    private static GameRun PlayReplay(string path, string root, IReadOnlyDictionary<string, string>? windowed)
    {
        var data = Path.Combine(root, "watcher");
        var report = Path.Combine(root, $"report-{Guid.NewGuid():N}.json");
        var args = windowed is null
            ? new[] { "--replay", path, "--headless", "--report", report, "--data-dir", data }
            : new[] { "--replay", path, "--frames", "900", "--data-dir", data };
        var run = GameRun.Play(args, Limit, windowed);
        File.Delete(report);
        return run;
    }

    // Memory beyond a clean start's peak by more than the allowance is a failure of the case.
    private static void CheckMemory(GameRun run, long cleanKiB, string what, ConcurrentQueue<string> failures, ref int over)
    {
        if (run.PeakKiB > cleanKiB + MemoryAllowanceKiB)
        {
            Interlocked.Increment(ref over);
            failures.Enqueue($"{what}: {run.PeakKiB / 1024} MiB at peak against {cleanKiB / 1024} MiB for a clean start");
        }
    }

    private static void Print(IEnumerable<string> failures)
    {
        foreach (var failure in failures)
        {
            Console.WriteLine(failure);
        }
    }

    private static GameRun Play(string folder, int seed, IReadOnlyDictionary<string, string>? environment, int? asUser, int seconds = 40) =>
        GameRun.Play(new[] { "--headless", "--autoplay", "--seconds", $"{seconds}", "--seed", $"{seed}", "--data-dir", folder }, Limit, environment, asUser);

    /// <summary>Damages <paramref name="path"/>; returns the bytes now in it, or null when it holds no file.</summary>
    private static byte[]? Damage(string path, string damage, int seed)
    {
        var good = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
        var random = new Random(seed);
        byte[]? bytes = damage switch
        {
            "garbage" => Enumerable.Range(0, 300).Select(_ => (byte)random.Next(256)).ToArray(),
            "cut" => good[..(good.Length / 2)],
            "empty" => Array.Empty<byte>(),
            "no permission" => good,
            _ when damage.StartsWith("mutated", StringComparison.Ordinal) => FileMutator.Mutate(random, good, binary: !path.EndsWith(".json", StringComparison.Ordinal)),
            _ => null,
        };
        File.Delete(path);
        if (bytes is null)
        {
            NonFileEntries.Make(path, damage);
            return null;
        }
        File.WriteAllBytes(path, bytes);
        if (damage == "no permission" && !OperatingSystem.IsWindows())
        {
            // Left by one start as another user: readable by that user alone.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return bytes;
    }

    /// <summary>What was earned and is gone, or null: the save and the high score may only have risen, and a turned-down file is kept.</summary>
    private static string? Lost(string folder, string file, string damage, byte[]? bytes, Earned before)
    {
        var path = Path.Combine(folder, file);
        var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*");
        if (damage == "no permission")
        {
            // Nothing wrong with it but its owner: it stays as it was, where it was.
            if (aside.Length > 0 || !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                return "a file of another user was moved or written over";
            }
        }
        else if (file != "tavrin.log")
        {
            var keptByteForByte = aside.Length == 1 && (bytes is null || (File.Exists(aside[0]) && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes)));
            if (!keptByteForByte && (aside.Length > 0 || bytes is null))
            {
                return $"the turned-down file was not kept as it was ({aside.Length} set aside)";
            }
        }
        Earned after;
        try
        {
            after = Earned.Of(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException or KeyNotFoundException or ReplayFormatException)
        {
            return $"the data folder no longer reads: {e.Message}";
        }
        var saveDamaged = file.EndsWith(SaveManager.FileName, StringComparison.Ordinal);
        var preferencesDamaged = file == PreferenceStore.FileName;
        if (!saveDamaged && (after.Coins < before.Coins || after.Bests.Any(b => b.Value < before.Bests.GetValueOrDefault(b.Key)) || before.Bests.Keys.Except(after.Bests.Keys).Any()))
        {
            return $"the save fell from {before} to {after}";
        }
        if (!preferencesDamaged && after.HiScore < before.HiScore)
        {
            return $"the high score fell from {before.HiScore} to {after.HiScore}";
        }
        return null;
    }

    private static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.GetFileSystemEntries(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, entry));
            if (Directory.Exists(entry))
            {
                Directory.CreateDirectory(target);
            }
            else
            {
                File.Copy(entry, target);
            }
        }
        return to;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int Chown(string path, int owner, int group);

    // The folder and everything in it but the one file become the other user's, as after that user's own starts.
    private static void GiveTo(string folder, int user, string except)
    {
        foreach (var entry in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder))
        {
            if (entry != except)
            {
                Chown(entry, user, user);
            }
        }
    }

    private static string Last(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));

    /// <summary>What the player has earned, as a data folder holds it.</summary>
    private sealed record Earned(int Coins, Dictionary<string, int> Bests, int HiScore)
    {
        public static Earned Of(string folder)
        {
            var save = Path.Combine(folder, SaveManager.FolderName, SaveManager.FileName);
            var read = File.Exists(save) ? SaveReader.Read(File.ReadAllBytes(save)) : new Save();
            var preferences = Path.Combine(folder, PreferenceStore.FileName);
            var hiScore = 0;
            if (File.Exists(preferences))
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(preferences));
                hiScore = document.RootElement.TryGetProperty("hiScore", out var entry) ? entry.GetProperty("int").GetInt32() : 0;
            }
            return new Earned(read.coins, read.bestStats ?? new Dictionary<string, int>(), hiScore);
        }

        public override string ToString() => $"{Coins} coins, bests {string.Join(", ", Bests.Select(b => $"{b.Key} {b.Value}"))}";
    }
}
