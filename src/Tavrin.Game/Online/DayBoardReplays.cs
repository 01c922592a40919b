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
        if (world.GetService<IRealtimeDatabase>() is not RemoteRealtimeDatabase remote || !DatabasePath.IsValidKey(key))
        {
            unavailable();
            return;
        }
        var path = library.WatchPath(day, rank);
        var row = (day is { } board ? DailyRun.BoardPath(board) : DatabaseManager.Location) + "/" + key;
        remote.GetReplayAsync(row, Replay.MaxFileBytes).ContinueWith(task => world.MainThread.Post(() =>
        {
            if (task.IsCompletedSuccessfully && task.Result is { } bytes && library.WatchFetched(path, bytes))
            {
                return;
            }
            world.Log.LogWarning("The replay of {Key}'s run on {Board} could not be fetched: {Reason}", key, row,
                task.Exception?.GetBaseException().Message ?? "the server keeps none");
            unavailable();
        }), TaskScheduler.Default);
    }
}
