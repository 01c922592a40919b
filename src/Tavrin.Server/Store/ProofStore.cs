namespace Tavrin.Server.Store;

/// <summary>
/// Which account each proved daily run belongs to, by the print of its play, per day: the first account a run proves a
/// best for keeps it, so the same play never proves another account's best while the day's board is kept.
/// </summary>
public sealed class ProofStore
{
    private readonly StoreConnection store;

    public ProofStore(StoreConnection store) => this.store = store;

    /// <summary>
    /// Gives the daily run of <paramref name="day"/> printed <paramref name="print"/> to <paramref name="userId"/> unless
    /// it already belongs to an account; returns the account it belongs to now. The day's prints are kept <paramref name="keepFor"/>.
    /// </summary>
    public async Task<string> ClaimAsync(string day, string print, string userId, TimeSpan keepFor)
    {
        var db = store.Database;
        var key = store.Keys.DailyProofs(day);
        if (!await db.HashSetAsync(key, print, userId, StackExchange.Redis.When.NotExists))
        {
            return (string?)await db.HashGetAsync(key, print) ?? userId;
        }
        await db.KeyExpireAsync(key, keepFor);
        return userId;
    }
}
