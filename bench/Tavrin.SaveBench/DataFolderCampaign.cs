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
                foreach (var damage in damages.Concat(SpecialEntries.Kinds).Append("no permission"))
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
                if (run.PeakKiB > clean + MemoryAllowanceKiB)
                {
                    Interlocked.Increment(ref memory);
                    failures.Enqueue($"{what}: {run.PeakKiB / 1024} MiB at peak against {clean / 1024} MiB for a clean start");
                }
                if (Lost(folder, file, damage, bytes, before) is { } loss)
                {
                    Interlocked.Increment(ref lost);
                    failures.Enqueue($"{what}: {loss}");
                }
            });
            foreach (var failure in failures)
            {
                Console.WriteLine(failure);
            }
            Console.WriteLine(
                $"data folder cases {cases.Count} ({Files.Length} files), crashes {crashes}, hangs past {Limit.TotalSeconds:F0} s {hangs}, earned values lost {lost}, " +
                $"over the memory allowance {memory}; peak {peak / 1024.0:F0} MiB against {clean / 1024.0:F0} MiB for a clean start; {watch.Elapsed.TotalSeconds:F0} s, {workers} workers on {Environment.ProcessorCount} cores");
            return failures.IsEmpty ? 0 : 1;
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
            SpecialEntries.Make(path, damage);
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
