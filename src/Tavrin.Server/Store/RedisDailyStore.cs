using StackExchange.Redis;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Store;

/// <summary>
/// The day boards in Redis: per day a sorted set of bests, a hash of names and one string per player holding the
/// replay of that best, all expiring together a week after their day. A best and its replay are written in one
/// transaction.
/// </summary>
public sealed class RedisDailyStore : IDailyStore
{
    private readonly StoreConnection store;

    public RedisDailyStore(StoreConnection store) => this.store = store;

    private StoreKeys Keys => store.Keys;

    public async Task<ScoreRow> KeepBestAsync(string day, string userId, string name, long score, byte[] replay, TimeSpan keepFor)
    {
        var db = store.Database;
        var ranking = Keys.DailyRanking(day);
        var names = Keys.DailyNames(day);
        while (true)
        {
            var kept = await db.SortedSetScoreAsync(ranking, userId);
            var raised = kept is null || score > kept.Value;
            // One transaction, taken only if the kept best is still the one read: the score and the replay of the
            // run that set it are written together, and no other write of the player's comes between.
            var write = db.CreateTransaction();
            write.AddCondition(kept is { } before ? Condition.SortedSetEqual(ranking, userId, before) : Condition.SortedSetNotContains(ranking, userId));
            _ = write.HashSetAsync(names, userId, name);
            _ = write.KeyExpireAsync(names, keepFor);
            if (raised)
            {
                _ = write.StringSetAsync(Keys.DailyReplay(day, userId), replay, keepFor);
                _ = write.SortedSetAddAsync(ranking, userId, score);
            }
            _ = write.KeyExpireAsync(ranking, keepFor);
            if (await write.ExecuteAsync())
            {
                var best = raised ? score : (long)kept!.Value;
                await Notify(day, new ScoreChange(userId, kept, best));
                return new ScoreRow(name, best);
            }
        }
    }

    public async Task<bool> RemoveAsync(string day, string userId)
    {
        var db = store.Database;
        var remove = db.SortedSetRemoveAsync(Keys.DailyRanking(day), userId);
        var forget = db.HashDeleteAsync(Keys.DailyNames(day), userId);
        var replay = db.KeyDeleteAsync(Keys.DailyReplay(day, userId));
        await Task.WhenAll(remove, forget, replay);
        if (remove.Result || forget.Result)
        {
            // The score it had is not known here: listeners of the day read their ranks again.
            await Notify(day, new ScoreChange(userId, null, null));
            return true;
        }
        return false;
    }

    private Task Notify(string day, ScoreChange change) =>
        store.Subscriber.PublishAsync(RedisChannel.Literal(Keys.DailyChanges), change.EncodeForDay(day));

    public Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(string day, int top) =>
        RankedTable.TopAsync(store.Database, Keys.DailyRanking(day), Keys.DailyNames(day), top);

    public async Task<RankedRow?> OwnAsync(string day, string userId) =>
        (await RankedTable.OwnManyAsync(store.Database, Keys.DailyRanking(day), Keys.DailyNames(day), new[] { userId }))[0];

    public async Task<byte[]?> ReplayAsync(string day, string userId)
    {
        var value = await store.Database.StringGetAsync(Keys.DailyReplay(day, userId));
        return value.IsNull ? null : (byte[]?)value;
    }

    public Task<long> CountAsync(string day) => store.Database.SortedSetLengthAsync(Keys.DailyRanking(day));

    public async Task<IReadOnlyList<ScoreBucket>> DistributionAsync(string day, int most)
    {
        var db = store.Database;
        var ranking = Keys.DailyRanking(day);
        var lowest = db.SortedSetRangeByRankWithScoresAsync(ranking, 0, 0);
        var highest = db.SortedSetRangeByRankWithScoresAsync(ranking, -1, -1);
        await Task.WhenAll(lowest, highest);
        if (lowest.Result.Length == 0 || highest.Result.Length == 0)
        {
            return Array.Empty<ScoreBucket>();
        }
        var bars = ScoreBuckets.Cover((long)lowest.Result[0].Score, (long)highest.Result[0].Score, most);
        // One count per bar, all in one pipeline; each is a lookup in the sorted set, whatever its size.
        var counts = bars.Select(bar => db.SortedSetLengthAsync(ranking, bar.From, bar.To)).ToArray();
        await Task.WhenAll(counts);
        return bars.Select((bar, i) => new ScoreBucket(bar.From, bar.To, counts[i].Result)).ToArray();
    }
}
