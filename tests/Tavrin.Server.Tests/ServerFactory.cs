using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Tavrin.Server.Scores;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavrin.Server.Tests;

/// <summary>
/// The server in process on the shared store, under a key prefix of its own (or a given one, for two instances on one
/// table), with generous limits unless a test sets its own, on a calendar clock of the test's when it gives one, and
/// all-time scores taken without a replay unless a test asks.
/// </summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    public const string AdminKey = "test-admin-key";

    private readonly Dictionary<string, string?> settings;
    private readonly TimeProvider? clock;

    private readonly bool playReplays;

    /// <summary>What plays replays again, when a test brings its own (one that fails, say).</summary>
    public IRunVerifier? Verifier { get; init; }

    /// <summary>Where requests seem to come from; null is the in-process host's own (no address, as loopback).</summary>
    public System.Net.IPAddress? RemoteAddress { get; init; }

    /// <summary>
    /// With <paramref name="playReplays"/> the server plays every replay sent with a score again, as in production;
    /// without, a replay only has to be readable and agree with itself, so the rules around it can be tested on
    /// replays made up for the test.
    /// </summary>
    public ServerFactory(StoreFixture store, string? prefix = null, IReadOnlyDictionary<string, string?>? overrides = null, TimeProvider? clock = null, bool playReplays = false)
        : this(store.ConnectionString, prefix, overrides, clock, playReplays)
    {
    }

    /// <summary>The server on the store at <paramref name="storeConnection"/> (a cluster's nodes, say).</summary>
    public ServerFactory(string storeConnection, string? prefix = null, IReadOnlyDictionary<string, string?>? overrides = null, TimeProvider? clock = null, bool playReplays = false)
    {
        this.clock = clock;
        this.playReplays = playReplays;
        Prefix = prefix ?? NewPrefix();
        settings = new Dictionary<string, string?>
        {
            ["Store:Redis"] = storeConnection,
            ["Store:KeyPrefix"] = Prefix,
            ["Access:AdminKey"] = AdminKey,
            ["Limits:AddressBurst"] = "100000",
            ["Limits:AddressPerSecond"] = "100000",
            ["Limits:UserBurst"] = "1000",
            ["Limits:UserPerSecond"] = "1000",
            ["Limits:SignInsPerMinute"] = "100000",
            ["Leaderboard:CoalesceMilliseconds"] = "20",
            // Most tests write made-up scores; the tests of proved scores turn the replay check on.
            ["Replays:RequireReplay"] = "false",
        };
        foreach (var (key, value) in overrides ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }
    }

    public string Prefix { get; }

    /// <summary>What the server logged.</summary>
    public CapturedLog Logs { get; } = new();

    public static string NewPrefix() => "test" + Guid.NewGuid().ToString("N")[..12] + ":";

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in settings)
        {
            builder.UseSetting(key, value);
        }
        builder.UseEnvironment("Testing");
        builder.ConfigureLogging(logging => logging.AddProvider(Logs));
        if (clock is not null)
        {
            builder.ConfigureTestServices(services => services.AddSingleton(clock));
        }
        if (RemoteAddress is { } remote)
        {
            builder.ConfigureTestServices(services => services.AddSingleton<Microsoft.AspNetCore.Hosting.IStartupFilter>(new RemoteAddressFilter(remote)));
        }
        if (Verifier is { } verifier)
        {
            builder.ConfigureTestServices(services => services.AddSingleton(verifier));
        }
        else if (!playReplays)
        {
            builder.ConfigureTestServices(services => services.AddSingleton<IRunVerifier, SelfConsistentReplay>());
        }
    }
}
