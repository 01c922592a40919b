using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>
/// The table in Redis: the order in a sorted set (the best kept by ZADD GT, so a lower write never lowers it, whichever
/// instance takes it), the names in a hash, a change count raised with every write, and a change notice (who, score
/// before and after, the count) on the table's channel after every change. Each best's replay is a key of its own, so
/// replays spread over a cluster's nodes; replays kept by older stores in one hash are read until they are moved
/// (<see cref="StoreMigration"/>).
/// </summary>
public sealed class RedisScoreStore : IScoreStore
{
    private readonly StoreConnection store;

    public RedisScoreStore(StoreConnection store) => this.store = store;

    private StoreKeys Keys => store.Keys;

    public async Task<ScoreRow> KeepBestAsync(string userId, string name, long score)
    {
        // One transaction, so the score before and after belong to this write alone.
        var write = store.Database.CreateTransaction();
        var before = write.SortedSetScoreAsync(Keys.Ranking, userId);
        _ = write.SortedSetAddAsync(Keys.Ranking, userId, score, SortedSetWhen.GreaterThan);
        _ = write.HashSetAsync(Keys.Names, userId, name);
        var after = write.SortedSetScoreAsync(Keys.Ranking, userId);
        var counted = write.StringIncrementAsync(Keys.Sequence);
        await write.ExecuteAsync();
        var best = await after;
        await Notify(new ScoreChange(userId, await before, best, await counted));
        return new ScoreRow(name, (long)(best ?? score));
    }

    public Task SetReplayAsync(string userId, byte[] replay) => store.Database.StringSetAsync(Keys.Replay(userId), replay);

    /// <summary>The replay of the player's best, only while the player has a row (a replay outliving its row is never served).</summary>
    public async Task<byte[]?> GetReplayAsync(string userId)
    {
        var db = store.Database;
        var row = db.SortedSetScoreAsync(Keys.Ranking, userId);
        var value = await db.StringGetAsync(Keys.Replay(userId));
        if (value.IsNull && store.MayHoldLegacyReplays)
        {
            value = await db.HashGetAsync(Keys.LegacyReplays, userId);
        }
        return value.IsNull || await row is null ? null : (byte[]?)value;
    }

    public async Task<bool> RemoveAsync(string userId)
    {
        var remove = store.Database.CreateTransaction();
        var before = remove.SortedSetScoreAsync(Keys.Ranking, userId);
        var removed = remove.SortedSetRemoveAsync(Keys.Ranking, userId);
        var forgotten = remove.HashDeleteAsync(Keys.Names, userId);
        var counted = remove.StringIncrementAsync(Keys.Sequence);
        await remove.ExecuteAsync();
        // The replay lives in a slot of its own, so it goes after the row (and is not served without it).
        await store.Database.KeyDeleteAsync(Keys.Replay(userId));
        if (store.MayHoldLegacyReplays)
        {
            await store.Database.HashDeleteAsync(Keys.LegacyReplays, userId);
        }
        if (await removed || await forgotten)
        {
            await Notify(new ScoreChange(userId, await before, null, await counted));
            return true;
        }
        return false;
    }

    public Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(int top) => RankedTable.TopAsync(store.Database, Keys.Ranking, Keys.Names, top);

    public Task<RankedRow?[]> OwnManyAsync(IReadOnlyList<string> userIds) => RankedTable.OwnManyAsync(store.Database, Keys.Ranking, Keys.Names, userIds);

    public Task<(double? Score, string Name)[]> RowsManyAsync(IReadOnlyList<string> userIds) =>
        RankedTable.RowsManyAsync(store.Database, Keys.Ranking, Keys.Names, userIds);

    public Task<long> CountAsync() => store.Database.SortedSetLengthAsync(Keys.Ranking);

    public async Task<bool> HasReplayAsync(string userId) =>
        await store.Database.KeyExistsAsync(Keys.Replay(userId))
        || (store.MayHoldLegacyReplays && await store.Database.HashExistsAsync(Keys.LegacyReplays, userId));

    /// <summary>
    /// Pub/sub keeps nothing for a subscriber that is disconnected, so a notice can be missed;
    /// RankIndex reloads to make up for that.
    /// </summary>
    private Task Notify(ScoreChange change) => store.Subscriber.PublishAsync(RedisChannel.Literal(Keys.Changes), change.Encode());
}
