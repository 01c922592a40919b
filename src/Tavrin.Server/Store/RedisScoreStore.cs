using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>
/// The table in Redis: the order in a sorted set (the best kept by ZADD GT, so a lower write never lowers it, whichever
/// instance takes it), the names in a hash, and a change notice on the table's channel after every change.
/// </summary>
public sealed class RedisScoreStore : IScoreStore
{
    private readonly StoreConnection store;

    public RedisScoreStore(StoreConnection store) => this.store = store;

    private StoreKeys Keys => store.Keys;

    public async Task<ScoreRow> KeepBestAsync(string userId, string name, long score)
    {
        var db = store.Database;
        var add = db.SortedSetAddAsync(Keys.Ranking, userId, score, SortedSetWhen.GreaterThan);
        var rename = db.HashSetAsync(Keys.Names, userId, name);
        var best = db.SortedSetScoreAsync(Keys.Ranking, userId);
        await Task.WhenAll(add, rename, best);
        await Notify(userId);
        return new ScoreRow(name, (long)(best.Result ?? score));
    }

    public async Task<bool> RemoveAsync(string userId)
    {
        var db = store.Database;
        var remove = db.SortedSetRemoveAsync(Keys.Ranking, userId);
        var forget = db.HashDeleteAsync(Keys.Names, userId);
        await Task.WhenAll(remove, forget);
        if (remove.Result || forget.Result)
        {
            await Notify(userId);
            return true;
        }
        return false;
    }

    public Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(int top) => RankedTable.TopAsync(store.Database, Keys.Ranking, Keys.Names, top);

    public async Task<RankedRow?> OwnAsync(string userId) => (await OwnManyAsync(new[] { userId }))[0];

    public async Task<RankedRow?[]> OwnManyAsync(IReadOnlyList<string> userIds)
    {
        var db = store.Database;
        var ranks = new Task<long?>[userIds.Count];
        var scores = new Task<double?>[userIds.Count];
        var names = new Task<RedisValue>[userIds.Count];
        // Started together, answered in one pipeline.
        for (var i = 0; i < userIds.Count; i++)
        {
            ranks[i] = db.SortedSetRankAsync(Keys.Ranking, userIds[i], Order.Descending);
            scores[i] = db.SortedSetScoreAsync(Keys.Ranking, userIds[i]);
            names[i] = db.HashGetAsync(Keys.Names, userIds[i]);
        }
        await Task.WhenAll(ranks);
        await Task.WhenAll(scores);
        await Task.WhenAll(names);
        var rows = new RankedRow?[userIds.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            if (ranks[i].Result is { } rank && scores[i].Result is { } score)
            {
                rows[i] = new RankedRow(userIds[i], names[i].Result.IsNull ? "" : names[i].Result.ToString(), (long)score, rank + 1);
            }
        }
        return rows;
    }

    private Task Notify(string userId) => store.Subscriber.PublishAsync(RedisChannel.Literal(Keys.Changes), userId);
}
