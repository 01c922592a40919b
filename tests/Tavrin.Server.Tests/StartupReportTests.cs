/*
 * Starts a server with known keys, collects the lines it logs while starting, and checks that they
 * report the keys as set while none contains a secret's text. The log collector has to be
 * registered before the host is built, so it goes in through the web host builder and the first
 * request comes only afterwards. The store is the one shared by the test collection.
 */
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Logging;

namespace Tavrin.Server.Tests;

/// <summary>What the server tells its operator at start: each key set or not, never the key itself.</summary>
[Collection(StoreCollection.Name)]
public sealed class StartupReportTests
{
    private readonly StoreFixture store;

    public StartupReportTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task TheStartSaysWhichKeysAreSetAndNeverShowsThem()
    {
        var log = new CapturedLog();
        using var plain = new ServerFactory(store, overrides: new Dictionary<string, string?>
        {
            ["Access:AppKey"] = "app-secret-1234",
            ["Metrics:Key"] = "metrics-secret-5678",
        });
        // This gives a second factory built on plain; its host starts at CreateClient, so the
        // startup lines already reach log.
        using var server = plain.WithWebHostBuilder(b => b.ConfigureLogging(logging => logging.AddProvider(log)));
        await server.CreateClient().GetAsync("/health/live");

        var lines = log.Lines.ToArray();
        Assert.Contains("Game key (Access:AppKey): set", lines);
        Assert.Contains("Admin key (Access:AdminKey): set", lines);
        Assert.Contains(lines, l => l.StartsWith("Metrics at /metrics: this machine, and others", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Store: Redis at ", StringComparison.Ordinal) || l.StartsWith("Store: embedded", StringComparison.Ordinal));
        var storePassword = StackExchange.Redis.ConfigurationOptions.Parse(store.ConnectionString).Password;
        // OfType drops a missing store password and the length filter an empty one, since every
        // line contains the empty string and the check would fail on it.
        foreach (var secret in new[] { "app-secret-1234", "metrics-secret-5678", ServerFactory.AdminKey, storePassword }.OfType<string>().Where(s => s.Length > 0))
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
