using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;
using Microsoft.Extensions.Options;
using Tavrin.Server.Model;
using Tavrin.Server.Options;

namespace Tavrin.Server.Store;

/// <summary>
/// Anonymous accounts: a user id and a random token, of which only the SHA-256 hash is stored (the token has 256 random
/// bits, so a plain hash is enough to keep a leaked store from signing anyone in). Blocked ids are refused. An account
/// unused for <see cref="AccountOptions.IdleDays"/> is forgotten: every sign-in and request with its token renews it.
/// </summary>
public sealed class AccountStore
{
    public const string IdPrefix = "u-";

    private readonly StoreConnection store;
    private readonly TimeSpan? idle;

    public AccountStore(StoreConnection store, IOptions<AccountOptions> options)
    {
        this.store = store;
        idle = options.Value.IdleExpiry;
    }

    /// <summary>A new account; its token is returned here only.</summary>
    public async Task<SignInResult> CreateAsync()
    {
        var userId = IdPrefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await store.Database.StringSetAsync(store.Keys.Token(Hash(token)), userId, idle, when: When.NotExists);
        return new SignInResult(userId, token);
    }

    /// <summary>The account <paramref name="token"/> signs in as and whether it is blocked, or null for an unknown token.</summary>
    public async Task<(string UserId, bool Blocked)?> ResolveAsync(string token)
    {
        if (token.Length is 0 or > 100)
        {
            return null;
        }
        var db = store.Database;
        var key = store.Keys.Token(Hash(token));
        // Read and renewed in one command.
        var userId = idle is { } days ? await db.StringGetSetExpiryAsync(key, days) : await db.StringGetAsync(key);
        if (userId.IsNull)
        {
            return null;
        }
        var blocked = await db.SetContainsAsync(store.Keys.Blocked, userId);
        return (userId.ToString(), blocked);
    }

    public Task<bool> BlockAsync(string userId) => store.Database.SetAddAsync(store.Keys.Blocked, userId);

    public Task<bool> UnblockAsync(string userId) => store.Database.SetRemoveAsync(store.Keys.Blocked, userId);

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
