using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>
/// The table in Redis: the order in a sorted set (the best kept by ZADD GT, so a lower write never lowers it, whichever
/// instance takes it), the names in a hash, and a change notice (who, score before and after) on the table's channel
/// after every change.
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
        await write.ExecuteAsync();
        var best = await after;
        await Notify(new ScoreChange(userId, await before, best));
        return new ScoreRow(name, (long)(best ?? score));
    }

    public Task SetReplayAsync(string userId, byte[] replay) => store.Database.HashSetAsync(Keys.Replays, userId, replay);

    public async Task<byte[]?> GetReplayAsync(string userId)
    {
        var value = await store.Database.HashGetAsync(Keys.Replays, userId);
        return value.IsNull ? null : (byte[]?)value;
    }

    public async Task<bool> RemoveAsync(string userId)
    {
        var remove = store.Database.CreateTransaction();
        var before = remove.SortedSetScoreAsync(Keys.Ranking, userId);
        var removed = remove.SortedSetRemoveAsync(Keys.Ranking, userId);
        var forgotten = remove.HashDeleteAsync(Keys.Names, userId);
        _ = remove.HashDeleteAsync(Keys.Replays, userId);
        await remove.ExecuteAsync();
        if (await removed || await forgotten)
        {
            await Notify(new ScoreChange(userId, await before, null));
            return true;
        }
        return false;
    }

    public Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(int top) => RankedTable.TopAsync(store.Database, Keys.Ranking, Keys.Names, top);

    public Task<RankedRow?[]> OwnManyAsync(IReadOnlyList<string> userIds) => RankedTable.OwnManyAsync(store.Database, Keys.Ranking, Keys.Names, userIds);

    public async Task<(double? Score, string Name)[]> RowsManyAsync(IReadOnlyList<string> userIds)
    {
        var db = store.Database;
        var scores = new Task<double?>[userIds.Count];
        var names = new Task<RedisValue>[userIds.Count];
        for (var i = 0; i < userIds.Count; i++)
        {
            scores[i] = db.SortedSetScoreAsync(Keys.Ranking, userIds[i]);
            names[i] = db.HashGetAsync(Keys.Names, userIds[i]);
        }
        await Task.WhenAll(scores);
        await Task.WhenAll(names);
        var rows = new (double?, string)[userIds.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = (scores[i].Result, names[i].Result.IsNull ? "" : names[i].Result.ToString());
        }
        return rows;
    }

    public Task<long> CountAsync() => store.Database.SortedSetLengthAsync(Keys.Ranking);

    public Task<bool> HasReplayAsync(string userId) => store.Database.HashExistsAsync(Keys.Replays, userId);

    private Task Notify(ScoreChange change) => store.Subscriber.PublishAsync(RedisChannel.Literal(Keys.Changes), change.Encode());
}
