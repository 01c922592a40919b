using System.Globalization;
using StackExchange.Redis;
using Tavrin.Engine.Services;
using Tavrin.Game;

namespace Tavrin.Server.Store;

/// <summary>
/// Analytics events counted by name per UTC day. The game's own events are always counted; other names are capped at
/// <see cref="MaxNamesPerDay"/> distinct names a day, so made-up names can neither fill the store nor shut out the game's.
/// </summary>
public sealed class AnalyticsStore
{
    public const int MaxNamesPerDay = 200;

    /// <summary>The events the game sends.</summary>
    public static readonly IReadOnlySet<string> GameEvents = new HashSet<string>(StringComparer.Ordinal)
    {
        AnalyticsEvents.LevelStart, AnalyticsEvents.LevelEnd, AnalyticsEvents.Login, AnalyticsEvents.SpendVirtualCurrency,
        AnalyticsController.CompletedMissionEvent,
    };

    private readonly StoreConnection store;
    private readonly TimeProvider time;

    public AnalyticsStore(StoreConnection store, TimeProvider time)
    {
        this.store = store;
        this.time = time;
    }

    public string Today => time.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>How long until the next UTC day, when the cap on names starts again.</summary>
    public TimeSpan UntilTomorrow
    {
        get
        {
            var now = time.GetUtcNow().UtcDateTime;
            return now.Date.AddDays(1) - now;
        }
    }

    /// <summary>Counts one event today; false when the name is not the game's, the day already has too many distinct names and this one is new.</summary>
    public async Task<bool> CountAsync(string name)
    {
        var db = store.Database;
        var key = store.Keys.Analytics(Today);
        if (GameEvents.Contains(name))
        {
            await db.HashIncrementAsync(key, name);
            return true;
        }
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
