using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Storage;

namespace Tavrin.Game.Replays;

/// <summary>
/// The player's replays, in the "replays" folder beside the save file: every finished run is kept as
/// "run-&lt;time&gt;.replay", the twenty newest stay, and the run with the most destroyed so far is also kept as
/// "best.replay". It also carries a request to watch a replay from the menus to the host, which plays it over the
/// game, held where it is until the replay is left.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string BestFileName = "best" + Replay.Extension;
    public const int KeptRuns = 20;
    private const string RunPrefix = "run-";
    private const string DailyPrefix = "daily-";

    private readonly World world;
    private int? bestDestroyed;
    private Replay? held;
    private (DateOnly Day, byte[] Replay)? heldDaily;
    private bool holding;

    private ReplayLibrary(World world, string folder)
    {
        this.world = world;
        Folder = folder;
    }

    /// <summary>Keeps every run <paramref name="world"/> plays in its data folder.</summary>
    public static ReplayLibrary Install(World world)
    {
        var library = new ReplayLibrary(world, Path.Combine(world.DataDirectory, SaveManager.FolderName, FolderName));
        library.KeepAsideIfNoFile(library.BestPath);
        world.SetService(library);
        ReplayRecorder.Attach(world, library.Keep);
        return library;
    }

    public string Folder { get; }

    public string BestPath => Path.Combine(Folder, BestFileName);

    /// <summary>Where the best run of <paramref name="day"/>'s daily run on this device is kept.</summary>
    public string DailyPath(DateOnly day) => Path.Combine(Folder, DailyPrefix + DailyRun.Key(day) + Replay.Extension);

    /// <summary>Where a run fetched from the day board (or, with no day, the all-time table) to be watched is put.</summary>
    public string WatchPath(DateOnly? day, int rank) =>
        Path.Combine(Folder, $"watch-{(day is { } d ? DailyRun.Key(d) : "all")}-{rank}{Replay.Extension}");

    /// <summary>The file of the run kept last in this session, or null.</summary>
    public string? LastPath { get; private set; }

    public bool HasBest => File.Exists(BestPath);

    /// <summary>A replay the player asked to watch, for the host to take; null when none is waiting.</summary>
    public string? WatchRequest { get; private set; }

    /// <summary>Asks the host to play the replay at <paramref name="path"/> once the frame is over.</summary>
    public void RequestWatch(string path) => WatchRequest = path;

    /// <summary>The waiting request, which is then cleared.</summary>
    public string? TakeWatchRequest()
    {
        var request = WatchRequest;
        WatchRequest = null;
        return request;
    }

    /// <summary>The kept runs' files, newest first.</summary>
    public IReadOnlyList<string> Runs()
    {
        if (!Directory.Exists(Folder))
        {
            return Array.Empty<string>();
        }
        var files = Directory.GetFiles(Folder, RunPrefix + "*" + Replay.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        Array.Reverse(files);
        return files;
    }

    /// <summary>
    /// Writes a finished run, drops the oldest beyond twenty, and makes it the best when it destroyed more than the
    /// best. Between <see cref="HoldRunEnd"/> and <see cref="KeepHeld"/> a run that ended is held instead: the run's end
    /// writes what the run earned first, so the replay, the record of a run, never gets to disk ahead of its bests.
    /// </summary>
    public void Keep(Replay replay)
    {
        if (holding && replay.Result.Ending == ReplayEnding.RunEnded)
        {
            held = replay;
            return;
        }
        Write(replay);
    }

    /// <summary>True while the run that just ended waits to be written, later in the same frame.</summary>
    public bool HoldsRun => held is not null;

    /// <summary>A run is ending: its replay waits for <see cref="KeepHeld"/>.</summary>
    public void HoldRunEnd() => holding = true;

    /// <summary>Writes the ended run held since <see cref="HoldRunEnd"/>, if any, and holds no more.</summary>
    public void KeepHeld()
    {
        holding = false;
        if (held is { } replay)
        {
            held = null;
            Write(replay);
        }
        if (heldDaily is { } daily)
        {
            heldDaily = null;
            WriteDaily(daily.Day, daily.Replay);
        }
    }

    private void Write(Replay replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = replay.Encode();
            // The best first: a crash between the two writes never leaves a run on disk better than the best.
            if (replay.Result.Ending == ReplayEnding.RunEnded && replay.Result.Destroyed > BestDestroyed())
            {
                AtomicFile.WriteAllBytes(BestPath, bytes);
                bestDestroyed = replay.Result.Destroyed;
            }
            var path = FreeName(replay.RecordedAt);
            AtomicFile.WriteAllBytes(path, bytes);
            LastPath = path;
            var runs = Runs();
            for (var i = KeptRuns; i < runs.Count; i++)
            {
                File.Delete(runs[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogError("The replay of the run could not be written to {Folder}: {Message}", Folder, e.Message);
        }
    }

    // A folder, a pipe or a device where the best run's file goes is not a best: it is kept aside, said, and the next
    // best run is written in its place.
    private void KeepAsideIfNoFile(string path)
    {
        var kind = StorageFiles.KindOf(path);
        if (kind is not (EntryKind.Folder or EntryKind.Special))
        {
            return;
        }
        var what = kind == EntryKind.Folder ? "a folder" : "a named pipe, a device or a socket";
        try
        {
            world.Log.LogError("The best run's replay {Path} is {What}, not a file; it was kept as {Aside}.", path, what, AtomicFile.KeepAside(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogError("The best run's replay {Path} is {What}, not a file, and cannot be moved aside ({Reason}).", path, what, e.Message);
        }
    }

    private int BestDestroyed()
    {
        if (bestDestroyed is { } known)
        {
            return known;
        }
        try
        {
            bestDestroyed = HasBest && new FileInfo(BestPath).Length <= Replay.MaxFileBytes
                ? Replay.ReadSummary(File.ReadAllBytes(BestPath)).Result.Destroyed
                : -1;
        }
        catch (ReplayFormatException e)
        {
            world.Log.LogWarning("The best run's replay cannot be read ({Message}); the next run takes its place.", e.Message);
            bestDestroyed = -1;
        }
        return bestDestroyed.Value;
    }

    /// <summary>
    /// Removes every replay kept on this device (the runs, the best, the days' bests and runs fetched to watch): each
    /// carries the progress its run started from, so a wipe of the progress takes them too. The next finished run is
    /// the best again.
    /// </summary>
    public void DeleteAll()
    {
        bestDestroyed = -1;
        LastPath = null;
        WatchRequest = null;
        world.GetService<ReplayRecorder>()?.Forget();
        if (!Directory.Exists(Folder))
        {
            return;
        }
        foreach (var file in Directory.GetFiles(Folder, "*" + Replay.Extension))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.LogError("The replay {File} could not be removed: {Message}", file, e.Message);
            }
        }
    }

    /// <summary>Keeps the replay of a day's best daily run; the days' files older than a week go.</summary>
    public void KeepDaily(DateOnly day, byte[] replay)
    {
        // At a run's end the day's best replay waits, as the run's own does, for the day's best to be on disk.
        if (holding)
        {
            heldDaily = (day, replay);
            return;
        }
        WriteDaily(day, replay);
    }

    private void WriteDaily(DateOnly day, byte[] replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(DailyPath(day), replay);
            foreach (var file in Directory.GetFiles(Folder, DailyPrefix + "*" + Replay.Extension))
            {
                var key = Path.GetFileNameWithoutExtension(file)[DailyPrefix.Length..];
                if (!DailyRun.TryParseKey(key, out var kept) || kept <= day.AddDays(-DailyRun.KeptDays))
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogError("The replay of the daily run could not be written to {Folder}: {Message}", Folder, e.Message);
        }
    }

    /// <summary>Writes a fetched replay to <paramref name="path"/> and asks the host to play it.</summary>
    public bool WatchFetched(string path, byte[] replay)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(path, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogError("The replay to watch could not be written to {Path}: {Message}", path, e.Message);
            return false;
        }
        RequestWatch(path);
        return true;
    }

    // Names sort by time; two runs kept within the same millisecond get a number after it.
    private string FreeName(DateTime when)
    {
        var stem = RunPrefix + when.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stem + Replay.Extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(Folder, $"{stem}-{n}{Replay.Extension}");
        }
        return path;
    }
}
