/*
 * Damages stored files of five kinds over and over, passes each copy to the code that loads it,
 * and counts broken rules. Run builds a headless world on a temporary folder, works through the
 * kinds one after another, prints a row for each and turns the failure total into an exit code.
 * Preferences, outbox and account share the Fuzz loop, giving it one delegate that opens the file
 * and one that proves a later write. Saves and the database have loops of their own, because they
 * are judged by static game state and by the world's log counts.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.Storage;
using Tavrin.Fuzzing;
using Tavrin.Game;

namespace Tavrin.SaveBench;

/// <summary>
/// The long fuzz campaign: real save, preference, database, online outbox and online account files, damaged by
/// <see cref="FileMutator"/>, each through the game's own loader on disk (the account's sign-ins go to a stand-in
/// server on the loopback address). A case fails when an exception escapes the loader, when a turned-down
/// file is not kept aside byte for byte (or changed the progress in memory), or when a later write does not
/// land. Prints the cases, failures, the largest allocation of one case and the peak working set.
/// </summary>
internal static class Campaign
{
    /// <summary>
    /// Returns 0 when no check failed, otherwise 1. The shares come from integer division: 100
    /// cases mean 100 saves, 33 each of preferences, databases and outboxes, and 16 accounts, 215
    /// in all. With fewer than 3, only the saves get any.
    /// </summary>
    public static int Run(int cases)
    {
        // The random name keeps two campaigns run side by side out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-campaign", Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder it works in.
            using var world = HeadlessHost.Create(folder).World;
            // Array elements are evaluated in order, so one kind is finished before the next
            // begins and their allocation figures do not mix.
            var results = new[]
            {
                Saves(world, cases),
                Preferences(folder, cases / 3),
                Databases(world, cases / 3),
                Outboxes(folder, cases / 3),
                Accounts(folder, cases / 6),
            };
            using var self = Process.GetCurrentProcess();
            foreach (var (name, count, read, failures, maxAllocated) in results)
            {
                Console.WriteLine($"{name,-12} cases {count,7}  read as good {read,6}  failures {failures}  largest allocation of a case {maxAllocated / 1024.0:F0} KiB");
            }
            Console.WriteLine($"total cases {results.Sum(r => r.Count)}, failures {results.Sum(r => r.Failures)}, peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MiB, {watch.Elapsed.TotalSeconds:F1} s on {Environment.ProcessorCount} cores");
            // One case can add two failures, one for the load and one for the write after it, so
            // this total can exceed the number of cases that went wrong.
            return results.Sum(r => r.Failures) == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Works on the game's static progress rather than on an object of its own: known values are
    /// set, saved once by the game itself, and the resulting bytes become the good file that every
    /// case damages.
    /// </summary>
    private static (string Name, int Count, int Read, int Failures, long MaxAllocated) Saves(World world, int cases)
    {
        Coins.Set(48_250);
        Upgrades.Amend("Rapid", 3);
        Upgrades.Amend("Laser", 12);
        Stats.bestStats = new Dictionary<string, int> { ["Destroyed"] = 412, ["Pickups"] = 37, ["Distance"] = 5120 };
        Missions.missionList = new List<Mission>
        {
            new ShootMission(new List<string> { "Close Call", "Long Shot" }) { NameOfObject = "Close Call", objective = "SHOOT 5 Close Call", toComplete = 5, progress = 2, reward = 300 },
            new DistanceMission(new List<int> { 200, 500, 1000 }) { NameOfObject = "distance", objective = "TRAVEL 1000 Lightyears", toComplete = 1000, progress = 640, reward = 300 },
        };
        SaveManager.Save();
        var path = SaveManager.SavePath() + SaveManager.FileName;
        var good = File.ReadAllBytes(path);
        // A fixed seed draws the same sequence each time, so a case number printed with a failure
        // can be found again by running the same build.
        var random = new Random(1);
        int read = 0, failures = 0;
        long maxAllocated = 0;
        for (var i = 0; i < cases; i++)
        {
            var bytes = FileMutator.Mutate(random, good, binary: true);
            File.WriteAllBytes(path, bytes);
            // Taken before the allocation counter is read, so building this string is not charged
            // to the loader.
            var before = State();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                SaveManager.Load();
                maxAllocated = Math.Max(maxAllocated, GC.GetAllocatedBytesForCurrentThread() - allocated);
                // A turned-down save is moved away from its path, so a file still there counts as
                // read. Otherwise the copy must match and the progress must be unchanged;
                // KeptAside is called first so that its clean-up runs even when the progress did
                // change.
                if (File.Exists(path))
                {
                    read++;
                }
                else if (!KeptAside(path, bytes) || State() != before)
                {
                    failures++;
                }
                SaveManager.Save();
                // Reads the file back with SaveReader instead of loading it into the game, so the
                // coins on disk are compared with the coins in memory.
                if (SaveReader.Read(File.ReadAllBytes(path)).coins != Coins.Get())
                {
                    failures++;
                }
                // Back to the good progress for the next case.
                File.WriteAllBytes(path, good);
                // Loading also puts the static progress back, since a damaged save that was
                // accepted may have changed it. An exception skips this step, but the next case
                // takes its own snapshot to compare with.
                SaveManager.Load();
            }
            catch (Exception e)
            {
                failures++;
                Console.WriteLine($"save case {i}: {e.GetType().Name}: {e.Message}");
            }
        }
        return ("save", cases, read, failures, maxAllocated);
    }

    /// <summary>
    /// The write check stores the case number, flushes, and looks for it through a second store
    /// opened on the same path, so a value held only in the first store's memory does not pass.
    /// </summary>
    private static (string Name, int Count, int Read, int Failures, long MaxAllocated) Preferences(string folder, int cases)
    {
        var path = Path.Combine(folder, "fuzz-preferences.json");
        var seed = new PreferenceStore(path, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        seed.SetFloat("Music", 0.5f);
        seed.SetInt("hiScore", 120_000);
        seed.SetString("playerName", "Zoë");
        seed.Flush();
        return Fuzz("preferences", path, seed: 2, cases,
            errors => new PreferenceStore(path, errors),
            (store, i, errors) =>
            {
                store.SetInt("case", i);
                store.Flush();
                return new PreferenceStore(path, errors).GetInt("case") == i;
            });
    }

    /// <summary>
    /// Follows the same steps as Fuzz, but the database takes a world instead of a logger, so a
    /// turned-down file is recognised by a rise in the world's error count.
    /// </summary>
    private static (string Name, int Count, int Read, int Failures, long MaxAllocated) Databases(World world, int cases)
    {
        var first = new LocalRealtimeDatabase(world);
        foreach (var (id, name, score) in new[] { ("a1", "Ana", 30), ("b2", "Bo", 12), ("c3", "Zoë", 50_000) })
        {
            first.RootReference.Child("scores").Child(id).SetValueAsync(new JsonObject { ["name"] = name, ["score"] = score }).Wait();
        }
        var path = first.FilePath;
        var good = File.ReadAllBytes(path);
        var random = new Random(3);
        int read = 0, failures = 0;
        long maxAllocated = 0;
        for (var i = 0; i < cases; i++)
        {
            var bytes = FileMutator.Mutate(random, good, binary: false);
            File.WriteAllBytes(path, bytes);
            // The count runs on through the whole campaign, so only the difference across one load
            // says anything about this case.
            var errors = world.LogCounts.Error;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                // The constructor does the reading, which is why the allocation and the error
                // count are checked straight after it.
                var database = new LocalRealtimeDatabase(world);
                maxAllocated = Math.Max(maxAllocated, GC.GetAllocatedBytesForCurrentThread() - allocated);
                if (world.LogCounts.Error == errors)
                {
                    read++;
                }
                else if (!KeptAside(path, bytes))
                {
                    failures++;
                }
                database.RootReference.Child("case").SetValueAsync(i).Wait();
                // Parses the file itself, so the write has to be on disk as valid JSON. A missing
                // "case" property makes GetProperty throw, which the catch below counts as a
                // failure.
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
                if (document.RootElement.GetProperty("case").GetInt32() != i)
                {
                    failures++;
                }
            }
            catch (Exception e)
            {
                failures++;
                Console.WriteLine($"database case {i}: {e.GetType().Name}: {e.Message}");
            }
        }
        return ("database", cases, read, failures, maxAllocated);
    }

    /// <summary>
    /// The good file holds two writes with a body and one with null, so the damage falls on both
    /// forms. The write check opens a second outbox on the same folder and looks for the exact
    /// text, such as {"score":5} for case 5.
    /// </summary>
    private static (string Name, int Count, int Read, int Failures, long MaxAllocated) Outboxes(string folder, int cases)
    {
        var box = Directory.CreateDirectory(Path.Combine(folder, "fuzz-outbox")).FullName;
        var first = new RemoteOutbox(box, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        first.Put("scores/me", """{"name":"Zoë","score":120,"replay":"AAEC"}""");
        first.Put("daily/2026-12-24/me", """{"name":"Zoë","score":8}""");
        first.Put("daily/2026-12-23/me", null);
        return Fuzz("outbox", Path.Combine(box, RemoteOutbox.FileName), seed: 4, cases,
            errors => new RemoteOutbox(box, errors),
            (outbox, i, errors) =>
            {
                outbox.Put("scores/me", $$"""{"score":{{i}}}""");
                return new RemoteOutbox(box, errors).Snapshot().Any(w => w.Value == $$"""{"score":{{i}}}""");
            });
    }

    private static (string Name, int Count, int Read, int Failures, long MaxAllocated) Accounts(string folder, int cases)
    {
        using var server = new StandInServer();
        using var connection = new RemoteConnection(new Uri(server.Address), null);
        var box = Directory.CreateDirectory(Path.Combine(folder, "fuzz-account")).FullName;
        var path = Path.Combine(box, RemoteAnonymousSignIn.FileName);
        // The server name is taken from the connection, so the undamaged file belongs to the
        // server being asked.
        File.WriteAllText(path, $$"""{"server":"{{connection.Server}}","userId":"stand-in-0","token":"token-0"}""");
        // There is no separate write to test here: signing in must yield a user id and leave a
        // file at the path, whatever became of the damaged one.
        return Fuzz("account", path, seed: 5, cases,
            errors => new RemoteAnonymousSignIn(connection, box, errors).SignInAnonymouslyAsync().GetAwaiter().GetResult(),
            (user, _, _) => !string.IsNullOrEmpty(user.UserId) && File.Exists(path));
    }

    /// <summary>
    /// One file's campaign: <paramref name="cases"/> damaged copies of the good file at <paramref name="path"/>, each
    /// read by <paramref name="open"/>; a copy it logs an error for must be kept aside byte for byte, and a write
    /// made after it (<paramref name="lands"/>) must land.
    /// </summary>
    private static (string Name, int Count, int Read, int Failures, long MaxAllocated) Fuzz<T>(
        string name, string path, int seed, int cases, Func<ErrorCounter, T> open, Func<T, int, ErrorCounter, bool> lands)
    {
        // Read once, before the first damage, so each case starts from the good bytes and not from
        // what the previous case left behind.
        var good = File.ReadAllBytes(path);
        var random = new Random(seed);
        int read = 0, failures = 0;
        long maxAllocated = 0;
        for (var i = 0; i < cases; i++)
        {
            var bytes = FileMutator.Mutate(random, good, binary: false);
            File.WriteAllBytes(path, bytes);
            // A new counter for each case, so zero means that this load logged no error.
            var errors = new ErrorCounter();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var loaded = open(errors);
                maxAllocated = Math.Max(maxAllocated, GC.GetAllocatedBytesForCurrentThread() - allocated);
                // Checked before the write test, which hands the same counter to a second loader
                // and could raise it.
                if (errors.Count == 0)
                {
                    read++;
                }
                else if (!KeptAside(path, bytes))
                {
                    failures++;
                }
                // Runs for accepted and turned-down files alike, since a loader that has refused a
                // file must still be able to store new data.
                if (!lands(loaded, i, errors))
                {
                    failures++;
                }
            }
            catch (Exception e)
            {
                failures++;
                Console.WriteLine($"{name} case {i}: {e.GetType().Name}: {e.Message}");
            }
        }
        return (name, cases, read, failures, maxAllocated);
    }

    // The one file kept aside holds the very bytes turned down; it is removed for the next case.
    private static bool KeptAside(string path, byte[] bytes)
    {
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*");
        // Exactly one copy is required: none means the bytes were lost, and two mean that
        // something else was set aside as well.
        var kept = aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes);
        // Deletes every match, even after a mismatch; a leftover would make the next turned-down
        // file count as two and fail.
        foreach (var file in aside)
        {
            File.Delete(file);
        }
        return kept;
    }

    /// <summary>
    /// Flattens the progress into text, so later changes to the live collections cannot alter a
    /// snapshot already taken. With the starting values it begins "48250 [", and a mission adds its
    /// objective and progress, as in "SHOOT 5 Close Call2".
    /// </summary>
    private static string State() =>
        $"{Coins.Get()} [{string.Join(",", Upgrades.active)}] [{string.Join(",", Stats.bestStats)}] [{string.Join(",", Missions.missionList.Select(m => m.objective + m.progress))}]";

    /// <summary>
    /// Stands in for the loader's logger and keeps a number, not the messages; the formatter is not
    /// called.
    /// </summary>
    private sealed class ErrorCounter : ILogger
    {
        public int Count { get; private set; }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Critical ranks above Error and counts too, while a warning does not mark a file as
            // turned down.
            if (logLevel >= LogLevel.Error)
            {
                Count++;
            }
        }
    }
}
