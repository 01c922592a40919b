using StackExchange.Redis;
using Tavrin.Game;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Store;

/// <summary>
/// Moves what stores written before the hash tags hold to where the server keeps it now, when the server starts: the
/// all-time table's order and names, the kept day boards' order and names, and the one hash of best replays, one key
/// per replay (a replay whose row is gone is dropped). Safe to run on several instances at once and again after a crash
/// halfway: each key is renamed when its new place is empty, else merged into it (the higher score, the newer name and
/// replay win), and a replay leaves the old hash only once its own key holds it. A store with nothing old is left alone.
/// </summary>
public sealed partial class StoreMigration
{
    private const int ScanPage = 1000;

    private readonly StoreConnection store;
    private readonly TimeProvider clock;
    private readonly ILogger log;

    public StoreMigration(StoreConnection store, TimeProvider clock, ILogger log)
    {
        this.store = store;
        this.clock = clock;
        this.log = log;
    }

    public async Task RunAsync()
    {
        var keys = store.Keys;
        var db = store.Database;
        var moved = 0L;
        moved += await MoveSortedSetAsync(db, keys.LegacyRanking, keys.Ranking);
        moved += await MoveHashAsync(db, keys.LegacyNames, keys.Names);
        foreach (var day in DailyBoards.KeptDays(DailyRun.Today(clock.GetUtcNow())).Select(DailyRun.Key))
        {
            moved += await MoveSortedSetAsync(db, keys.LegacyDailyRanking(day), keys.DailyRanking(day));
            moved += await MoveHashAsync(db, keys.LegacyDailyNames(day), keys.DailyNames(day));
        }
        moved += await MoveReplaysAsync(db);
        store.MayHoldLegacyReplays = false;
        if (moved > 0)
        {
            LogMoved(log, moved);
        }
    }

    private static async Task<long> MoveSortedSetAsync(IDatabase db, string from, string to)
    {
        if (!await db.KeyExistsAsync(from))
        {
            return 0;
        }
        var rows = await db.SortedSetLengthAsync(from);
        if (await RenameAsync(db, from, to))
        {
            return rows;
        }
        var keep = await db.KeyTimeToLiveAsync(from);
        await db.SortedSetCombineAndStoreAsync(SetOperation.Union, to, new RedisKey[] { to, from }, aggregate: Aggregate.Max);
        if (keep is { } left)
        {
            await db.KeyExpireAsync(to, left);
        }
        await db.KeyDeleteAsync(from);
        return rows;
    }

    private static async Task<long> MoveHashAsync(IDatabase db, string from, string to)
    {
        if (!await db.KeyExistsAsync(from))
        {
            return 0;
        }
        var fields = await db.HashLengthAsync(from);
        if (await RenameAsync(db, from, to))
        {
            return fields;
        }
        await foreach (var entry in db.HashScanAsync(from, pageSize: ScanPage))
        {
            await db.HashSetAsync(to, entry.Name, entry.Value, When.NotExists);
        }
        await db.KeyDeleteAsync(from);
        return fields;
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/> when nothing is there yet; false when something is (or another instance just moved it).</summary>
    private static async Task<bool> RenameAsync(IDatabase db, string from, string to)
    {
        try
        {
            return await db.KeyRenameAsync(from, to, When.NotExists);
        }
        catch (RedisServerException e) when (e.Message.Contains("no such key", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
    }

    private async Task<long> MoveReplaysAsync(IDatabase db)
    {
        var keys = store.Keys;
        if (!await db.KeyExistsAsync(keys.LegacyReplays))
        {
            return 0;
        }
        var moved = 0L;
        // Fields leave as they are moved, so the scan goes again until none is left.
        while (await db.KeyExistsAsync(keys.LegacyReplays))
        {
            await foreach (var entry in db.HashScanAsync(keys.LegacyReplays, pageSize: ScanPage))
            {
                var userId = entry.Name.ToString();
                if (await db.SortedSetScoreAsync(keys.Ranking, userId) is not null)
                {
                    // A replay written since (by this version) is newer than the old one.
                    await db.StringSetAsync(keys.Replay(userId), entry.Value, when: When.NotExists);
                    moved++;
                }
                await db.HashDeleteAsync(keys.LegacyReplays, entry.Name);
            }
        }
        return moved;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Store: moved {Count} rows, names and replays of an older layout to their keys")]
    private static partial void LogMoved(ILogger logger, long count);
}
