using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Text;

namespace Tavrin.Game.Online;

/// <summary>
/// Keeps the player's row of the online high-score table, "scores"/user id → {"name", "score"}: a run that beats the
/// best destroy count kept on this device sends it, and so does a change of the player's name.
/// </summary>
public sealed class DatabaseManager : Component
{
    public const string HiScoreKey = "hiScore";
    public const string PlayerNameKey = "playerName";

    /// <summary>The day of the daily best kept on this device ("yyyy-MM-dd") and that best.</summary>
    public const string DailyDayKey = "dailyDay";
    public const string DailyBestKey = "dailyBest";

    /// <summary>The name a row carries when the player never entered one.</summary>
    public const string DefaultName = "Anonymous";

    /// <summary>The table's path under the database root.</summary>
    public static string Location => RemoteRealtimeDatabase.Table;

    protected override void OnEnabled()
    {
        GameController.GameEnd += CheckIfHiScore;
    }

    protected override void OnDisabled()
    {
        GameController.GameEnd -= CheckIfHiScore;
    }

    /// <summary>At a run's end: a destroy count above the kept best becomes the best and is sent; an equal one is not.</summary>
    public void CheckIfHiScore()
    {
        var preferences = World.Preferences;
        var best = preferences.GetInt(HiScoreKey, 0);
        var score = Stats.gameStats.TryGetValue("Destroyed", out var destroyed) ? destroyed : 0;
        if (best < score)
        {
            // A new best is earned progress: the run's end writes it at once, after the bests it belongs with.
            preferences.SetInt(HiScoreKey, score);
            SaveScoreToDatabase();
        }
        if (DailyRun.Current is { } day)
        {
            CheckDailyBest(day, score);
        }
    }

    /// <summary>The best of <paramref name="day"/> kept on this device, or -1 before the first daily run of that day.</summary>
    public static int DailyBest(Tavrin.Engine.World world, DateOnly day) =>
        world.Preferences.GetString(DailyDayKey) == DailyRun.Key(day) ? world.Preferences.GetInt(DailyBestKey, -1) : -1;

    /// <summary>
    /// At the end of a daily run: the first run of the day, or one that beats the day's best, becomes the day's best,
    /// its replay is kept, and it goes to the day's board with the replay behind it.
    /// </summary>
    private void CheckDailyBest(DateOnly day, int score)
    {
        if (score <= DailyBest(World, day))
        {
            return;
        }
        var preferences = World.Preferences;
        // Written at once by the run's end, before the day's replay.
        preferences.SetString(DailyDayKey, DailyRun.Key(day));
        preferences.SetInt(DailyBestKey, score);
        byte[]? replay = null;
        if (World.GetService<ReplayRecorder>()?.Last is { } last && last.DailyDay == day && last.Result.Destroyed == score)
        {
            replay = last.Encode();
            World.GetService<ReplayLibrary>()?.KeepDaily(day, replay);
        }
        SaveDailyScore(World, day, score, replay);
    }

    /// <summary>
    /// Writes the player's row of <paramref name="day"/>'s board. The online board takes a score only with the replay
    /// of its run, which goes with the row; the board on this device keeps the replay in the replays folder instead.
    /// Boards older than a week are dropped from the device.
    /// </summary>
    public static void SaveDailyScore(Tavrin.Engine.World world, DateOnly day, int score, byte[]? replay)
    {
        if (world.GetService<IRealtimeDatabase>() is not { } database || AuthController.PlayerId(world) is not { } player)
        {
            return;
        }
        var preferences = world.Preferences;
        var value = new JsonObject
        {
            ["name"] = RowName(preferences),
            ["score"] = score,
        };
        if (database is RemoteRealtimeDatabase)
        {
            if (replay is null)
            {
                world.Log.LogWarning("The daily run of {Day} has no replay; the online board cannot take it.", DailyRun.Key(day));
                return;
            }
            value["replay"] = Convert.ToBase64String(replay);
        }
        _ = database.RootReference.Child(DailyRun.BoardPath(day)).Child(player).SetValueAsync(value);
        if (database is LocalRealtimeDatabase)
        {
            _ = DropOldBoards(database, day);
        }
    }

    private static async Task DropOldBoards(IRealtimeDatabase database, DateOnly today)
    {
        var boards = await database.RootReference.Child(DailyRun.BoardLocation).GetValueAsync();
        foreach (var board in boards.Children)
        {
            if (!DailyRun.TryParseKey(board.Key, out var day) || day <= today.AddDays(-DailyRun.KeptDays))
            {
                await database.RootReference.Child(DailyRun.BoardLocation).Child(board.Key!).RemoveValueAsync();
            }
        }
    }

    /// <summary>Writes the whole row from the stored name and best; returns without waiting for the database.</summary>
    public static void SaveScoreToDatabase()
    {
        if (World.Current is not { } world || Row(world) is not { } row)
        {
            return;
        }
        var preferences = world.Preferences;
        var score = preferences.GetInt(HiScoreKey, 0);
        var value = new JsonObject
        {
            ["name"] = RowName(preferences),
            ["score"] = score,
        };
        // The server keeps a new best only with the replay of the run that made it, which it plays again.
        if (world.GetService<IRealtimeDatabase>() is RemoteRealtimeDatabase && BestReplay(world, score) is { } replay)
        {
            value["replay"] = Convert.ToBase64String(replay);
        }
        _ = row.SetValueAsync(value);
    }

    /// <summary>The replay of the run that destroyed <paramref name="score"/>: the run just ended, or the best run kept on this device.</summary>
    private static byte[]? BestReplay(Tavrin.Engine.World world, int score)
    {
        if (world.GetService<ReplayRecorder>()?.Last is { Result.Ending: ReplayEnding.RunEnded } last && last.Result.Destroyed == score)
        {
            return last.Encode();
        }
        if (world.GetService<ReplayLibrary>() is { HasBest: true } library)
        {
            try
            {
                var bytes = File.ReadAllBytes(library.BestPath);
                return Replay.ReadSummary(bytes).Result.Destroyed == score ? bytes : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Engine.Replays.ReplayFormatException)
            {
                world.Log.LogWarning("The best run's replay cannot be sent: {Message}", e.Message);
            }
        }
        return null;
    }

    /// <summary>The name a row carries: the stored one, cleaned, or <see cref="DefaultName"/> before one is stored.</summary>
    private static string RowName(PreferenceStore preferences) =>
        preferences.HasKey(PlayerNameKey) ? PlayerName.Clean(preferences.GetString(PlayerNameKey)) : DefaultName;

    /// <summary>Stores <paramref name="newName"/> as the player's name and rewrites the row with it.</summary>
    public static void UpdateNameInDatabase(string newName)
    {
        if (World.Current is not { } world)
        {
            return;
        }
        world.Preferences.SetString(PlayerNameKey, PlayerName.Clean(newName));
        SaveScoreToDatabase();
    }

    /// <summary>Removes the player's row, and their rows of the day boards kept (delete-everything); returns without waiting.</summary>
    public static void RemoveScoreFromDatabase()
    {
        if (World.Current is { } world && Row(world) is { } row)
        {
            _ = row.RemoveValueAsync();
            var today = DailyRun.Today(world);
            for (var back = 0; back < DailyRun.KeptDays; back++)
            {
                _ = row.Database.RootReference.Child(DailyRun.BoardPath(today.AddDays(-back))).Child(row.Key!).RemoveValueAsync();
            }
        }
    }

    /// <summary>
    /// The player's row (under the id kept for the next sign-in while none has happened, so the write waits for it),
    /// or null while no id is known at all (the best stays on this device until a later send).
    /// </summary>
    private static DatabaseReference? Row(World world)
    {
        if (world.GetService<IRealtimeDatabase>() is not { } database)
        {
            return null;
        }
        if (AuthController.PlayerId(world) is not { } player)
        {
            world.Log.LogInformation("Not signed in: the high-score table is not written.");
            return null;
        }
        return database.RootReference.Child(Location).Child(player);
    }
}
