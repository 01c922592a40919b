/*
 * Exercises the Redis-compatible store at two levels. Two tests start EmbeddedStore directly on a
 * temporary folder and talk to it through StackExchange.Redis, for persistence and for password
 * refusal. The third goes through a whole ServerFactory configured to use such a folder, and
 * watches the folder's size on disk. Each test makes its own uniquely named folder and deletes it
 * in a finally block, so a failed assertion leaves no data for a later run.
 */
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Tavrin.Server.Store;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>The embedded store keeps its data across restarts, keeps its log short, and refuses clients without its password.</summary>
[Collection(StoreCollection.Name)]
public sealed class EmbeddedStoreTests
{
    private readonly StoreFixture fixture;

    public EmbeddedStoreTests(StoreFixture fixture) => this.fixture = fixture;

    [Fact]
    public async Task TheTableSurvivesARestartOfTheStore()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner using ends first, so the client disconnects before the store stops. The
            // store must be fully disposed before the second Start opens the same folder.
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
            // With abortConnect=false, ConnectAsync hands back a multiplexer even when the
            // handshake fails, so the refusal surfaces at the first command, where the assertion
            // expects it.
            await using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{store.Port},abortConnect=false,connectTimeout=2000");
            await Assert.ThrowsAnyAsync<RedisException>(() => redis.GetDatabase().StringSetAsync("x", "y"));
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public async Task TheServersStoreIsCheckpointedSoItsLogStaysShortAndARestartKeepsEverything()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-store-" + Guid.NewGuid().ToString("N"));
        // Both servers below share these settings: the same folder, so the second finds the first
        // one's data, and a checkpoint every second, so the wait stays short.
        var settings = new Dictionary<string, string?> { ["Store:Redis"] = "", ["Store:DataDirectory"] = folder, ["Store:CheckpointSeconds"] = "1" };
        const long written = 120L * 1024 * 1024;
        try
        {
            using (var server = new ServerFactory(fixture, overrides: settings))
            {
                var db = server.Services.GetRequiredService<StoreConnection>().Database;
                // The same few keys written over and over: little to keep, a great deal of log.
                var value = new byte[100 * 1024];
                // 120 MiB in values of 100 KiB gives 1228 writes, spread over churn:0 to churn:9,
                // so only about 1 MB of values is live at the end.
                await Task.WhenAll(Enumerable.Range(0, (int)(written / value.Length)).Select(i => db.StringSetAsync("churn:" + (i % 10), value)));
                await db.StringSetAsync("kept", "pilot");

                var give = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                // Falling to 60 MiB or less, half of what was written, shows that the log was cut,
                // since an untrimmed log would hold every write.
                while (FolderBytes(folder) > written / 2)
                {
                    Assert.True(DateTime.UtcNow < give, $"The store's folder still holds {FolderBytes(folder)} bytes after {written} were written.");
                    await Task.Delay(250);
                }
            }
            using (var again = new ServerFactory(fixture, overrides: settings))
            {
                var db = again.Services.GetRequiredService<StoreConnection>().Database;
                Assert.Equal("pilot", await db.StringGetAsync("kept"));
                Assert.Equal(100 * 1024, (await db.StringGetAsync("churn:3")).Length());
            }
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    private static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
}
