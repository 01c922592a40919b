using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;

namespace Tavrin.Game.Online;

/// <summary>
/// Plays the run behind a row of a day board or of the all-time table: the player's own from the replays kept on this
/// device, anyone's from the server, which keeps the replay of each row's best. The replay goes to the host through
/// the replay library.
/// </summary>
public static class DayBoardReplays
{
    /// <summary>
    /// Asks for the run of <paramref name="key"/>'s row on <paramref name="day"/>'s board to be played; when it cannot
    /// be had (offline, or the server keeps none), <paramref name="unavailable"/> runs on the main thread.
    /// </summary>
    public static void Watch(World world, DateOnly day, string key, int rank, Action unavailable) => Watch(world, (DateOnly?)day, key, rank, unavailable);

    /// <summary>As for a day board, for the row of <paramref name="key"/> in the all-time table: the run that set its best.</summary>
    public static void WatchBest(World world, string key, int rank, Action unavailable) => Watch(world, null, key, rank, unavailable);

    private static void Watch(World world, DateOnly? day, string key, int rank, Action unavailable)
    {
        if (world.GetService<ReplayLibrary>() is not { } library)
        {
            unavailable();
            return;
        }
        var own = day is { } d ? library.DailyPath(d) : library.BestPath;
        if (key == AuthController.UID && File.Exists(own))
        {
            library.RequestWatch(own);
            return;
        }
        var path = library.WatchPath(day, rank);
        Fetch(world, day, key, bytes =>
        {
            if (bytes is null || !library.WatchFetched(path, bytes))
            {
                unavailable();
            }
        });
    }

    /// <summary>
    /// Gets the replay of <paramref name="key"/>'s row on <paramref name="day"/>'s board (the all-time table with no
    /// day) and hands it to <paramref name="done"/> on the main thread: the player's own from this device, anyone's from
    /// the server; null when it cannot be had (offline, or none is kept).
    /// </summary>
    public static void Fetch(World world, DateOnly? day, string key, Action<byte[]?> done)
    {
        var library = world.GetService<ReplayLibrary>();
        var own = library is null ? null : day is { } d ? library.DailyPath(d) : library.BestPath;
        // The player's own row is known by the account kept on this device, before the sign-in is through too.
        if (own is not null && key == AuthController.PlayerId(world) && File.Exists(own))
        {
            try
            {
                done(new FileInfo(own).Length <= Replay.MaxFileBytes ? File.ReadAllBytes(own) : null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.LogWarning("The replay {Path} could not be read: {Reason}", own, e.Message);
                done(null);
            }
            return;
        }
        if (world.GetService<IRealtimeDatabase>() is not RemoteRealtimeDatabase remote || !DatabasePath.IsValidKey(key))
        {
            done(null);
            return;
        }
        var row = (day is { } board ? DailyRun.BoardPath(board) : DatabaseManager.Location) + "/" + key;
        remote.GetReplayAsync(row, Replay.MaxFileBytes).ContinueWith(task => world.MainThread.Post(() =>
        {
            if (task.IsCompletedSuccessfully && task.Result is { } bytes)
            {
                done(bytes);
                return;
            }
            world.Log.LogWarning("The replay of {Key}'s run on {Board} could not be fetched: {Reason}", key, row,
                task.Exception?.GetBaseException().Message ?? "the server keeps none");
            done(null);
        }), TaskScheduler.Default);
    }
}
