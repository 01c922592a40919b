/*
 * Starts the embedded store on a temporary folder made for the test and talks to it with a plain
 * Redis client. One test writes a score, closes the store and reads the score back through a
 * second store on the same folder. The other connects without a password and expects its command
 * to fail.
 */
using StackExchange.Redis;
using Tavrin.Server.Store;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>The embedded store keeps its data across restarts and refuses clients without its password.</summary>
public sealed class EmbeddedStoreTests
{
    [Fact]
    public async Task TheTableSurvivesARestartOfTheStore()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Leaving this block disposes the client first and then the store, so the second start
            // has only the folder's files to take the score from.
            using (var store = EmbeddedStore.Start(folder, 0))
            await using (var redis = await ConnectionMultiplexer.ConnectAsync(store.ConnectionString))
            {
                await redis.GetDatabase().SortedSetAddAsync("kept", "pilot", 42);
            }
            using (var store = EmbeddedStore.Start(folder, 0))
            await using (var redis = await ConnectionMultiplexer.ConnectAsync(store.ConnectionString))
            {
                Assert.Equal(42, await redis.GetDatabase().SortedSetScoreAsync("kept", "pilot"));
            }
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public async Task AClientWithoutThePasswordIsRefused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = EmbeddedStore.Start(folder, 0);
            // With abortConnect=false the connect call hands back a client even when the login is
            // refused, so the refusal surfaces at the command below.
            await using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{store.Port},abortConnect=false,connectTimeout=2000");
            await Assert.ThrowsAnyAsync<RedisException>(() => redis.GetDatabase().StringSetAsync("x", "y"));
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }
}
