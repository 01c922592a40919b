using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>
/// Reads a table kept as a sorted set of best scores beside a hash of names: its top rows and players' own rows, equal
/// scores sharing a rank (one more than the rows that score higher).
/// </summary>
public static class RankedTable
{
    public static async Task<(IReadOnlyList<RankedRow> Rows, long Total)> TopAsync(IDatabase db, string ranking, string names, int top)
    {
        var range = db.SortedSetRangeByRankWithScoresAsync(ranking, 0, top - 1, Order.Descending);
        var total = db.SortedSetLengthAsync(ranking);
        await Task.WhenAll(range, total);
        var entries = range.Result;
        if (entries.Length == 0)
        {
            return (Array.Empty<RankedRow>(), total.Result);
        }
        var named = await db.HashGetAsync(names, Array.ConvertAll(entries, e => e.Element));
        var rows = new RankedRow[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            // Equal scores share the rank of the first of them, as the own row's rank counts the rows strictly above.
            var rank = i > 0 && entries[i].Score == entries[i - 1].Score ? rows[i - 1].Rank : i + 1;
            rows[i] = new RankedRow(entries[i].Element.ToString(), named[i].IsNull ? "" : named[i].ToString(), (long)entries[i].Score, rank);
        }
        return (rows, total.Result);
    }

    /// <summary>The players' rows with their ranks, null where a player has none (two round trips for all).</summary>
    public static async Task<RankedRow?[]> OwnManyAsync(IDatabase db, string ranking, string names, IReadOnlyList<string> userIds)
    {
        var found = await RowsManyAsync(db, ranking, names, userIds);
        // A rank counts the rows strictly above, not the place among equals (ZREVRANK's), so ties share it.
        var above = new Task<long>?[userIds.Count];
        for (var i = 0; i < userIds.Count; i++)
        {
            if (found[i].Score is { } score)
            {
                above[i] = db.SortedSetLengthAsync(ranking, score, double.PositiveInfinity, Exclude.Start);
            }
        }
        var rows = new RankedRow?[userIds.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            if (above[i] is { } count)
            {
                rows[i] = new RankedRow(userIds[i], found[i].Name, (long)found[i].Score!.Value, await count + 1);
            }
        }
        return rows;
    }

    /// <summary>The players' best scores (null where a player has none) and names ("" where none is kept), in one round trip for all.</summary>
    public static async Task<(double? Score, string Name)[]> RowsManyAsync(IDatabase db, string ranking, string names, IReadOnlyList<string> userIds)
    {
        var scores = new Task<double?>[userIds.Count];
        var named = new Task<RedisValue>[userIds.Count];
        // Started together, answered in one pipeline.
        for (var i = 0; i < userIds.Count; i++)
        {
            scores[i] = db.SortedSetScoreAsync(ranking, userIds[i]);
            named[i] = db.HashGetAsync(names, userIds[i]);
        }
        await Task.WhenAll(scores);
        await Task.WhenAll(named);
        var rows = new (double?, string)[userIds.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = (scores[i].Result, named[i].Result.IsNull ? "" : named[i].Result.ToString());
        }
        return rows;
    }
}
