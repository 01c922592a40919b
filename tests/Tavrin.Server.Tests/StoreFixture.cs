using Tavrin.Server.Store;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>
/// One Redis-protocol store for the whole test run: the Redis at TAVRIN_TEST_REDIS when set (CI runs the tests
/// again against a real redis-server), else the embedded store in a fresh folder. Each server under test takes its
/// own key prefix, so tests never see each other's rows.
/// </summary>
public sealed class StoreFixture : IDisposable
{
    public const string RedisVariable = "TAVRIN_TEST_REDIS";

    private readonly EmbeddedStore? embedded;
    private readonly string? folder;

    public StoreFixture()
    {
        if (Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } redis)
        {
            ConnectionString = redis;
            return;
        }
        folder = Path.Combine(Path.GetTempPath(), "tavrin-server-tests-" + Guid.NewGuid().ToString("N"));
        embedded = EmbeddedStore.Start(folder, 0);
        ConnectionString = embedded.ConnectionString;
    }

    public string ConnectionString { get; }

    public void Dispose()
    {
        embedded?.Dispose();
        if (folder is not null)
        {
            TestFolder.Delete(folder);
        }
    }
}
