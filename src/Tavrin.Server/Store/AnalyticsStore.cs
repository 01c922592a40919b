using System.Globalization;
using StackExchange.Redis;

namespace Tavrin.Server.Store;

/// <summary>Analytics events counted by name per UTC day, with a cap on distinct names a day so made-up names cannot fill the store.</summary>
public sealed class AnalyticsStore
{
    public const int MaxNamesPerDay = 200;

    private readonly StoreConnection store;
    private readonly TimeProvider time;

    public AnalyticsStore(StoreConnection store, TimeProvider time)
    {
        this.store = store;
        this.time = time;
    }

    public string Today => time.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Counts one event today; false when the day already has too many distinct names and this one is new.</summary>
    public async Task<bool> CountAsync(string name)
    {
        var db = store.Database;
        var key = store.Keys.Analytics(Today);
        var known = db.HashExistsAsync(key, name);
        var names = db.HashLengthAsync(key);
        await Task.WhenAll(known, names);
        if (!known.Result && names.Result >= MaxNamesPerDay)
        {
            return false;
        }
        await db.HashIncrementAsync(key, name);
        return true;
    }

    /// <summary>The counts of <paramref name="day"/> by event name.</summary>
    public async Task<IReadOnlyDictionary<string, long>> DayAsync(string day)
    {
        var entries = await store.Database.HashGetAllAsync(store.Keys.Analytics(day));
        var counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            counts[entry.Name.ToString()] = (long)entry.Value;
        }
        return counts;
    }
}
