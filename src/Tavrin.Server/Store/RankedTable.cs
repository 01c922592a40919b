using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>Reads a table kept as a sorted set of best scores beside a hash of names: its top rows, equal scores sharing a rank.</summary>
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
}
