namespace Tavrin.Server.Store;

/// <summary>
/// Limits that hold across every instance on the store: a count per caller and fixed window, kept in the store and
/// expiring with its window, so a caller spreading requests over many instances gets no more than from one.
/// </summary>
public sealed class LimitStore
{
    private readonly StoreConnection store;
    private readonly TimeProvider clock;

    public LimitStore(StoreConnection store, TimeProvider clock)
    {
        this.store = store;
        this.clock = clock;
    }

    /// <summary>
    /// Counts one request of <paramref name="caller"/> against <paramref name="limit"/>, which allows
    /// <paramref name="permits"/> each <paramref name="window"/>: null when it is allowed, else how long until the window ends.
    /// </summary>
    public async Task<TimeSpan?> TakeAsync(string limit, string caller, int permits, TimeSpan window)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var length = (long)window.TotalMilliseconds;
        var current = now / length;
        var key = store.Keys.Limit(limit, caller, current);
        var take = store.Database.CreateTransaction();
        var count = take.StringIncrementAsync(key);
        _ = take.KeyExpireAsync(key, window + TimeSpan.FromSeconds(1));
        await take.ExecuteAsync();
        return await count <= permits ? null : TimeSpan.FromMilliseconds((current + 1) * length - now);
    }
}
