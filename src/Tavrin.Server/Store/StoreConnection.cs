using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Tavrin.Server.Options;

namespace Tavrin.Server.Store;

/// <summary>
/// The process's one connection to the store: the configured Redis, or an embedded store started here. Opened when the
/// server starts (before it takes requests), closed when it stops.
/// </summary>
public sealed partial class StoreConnection : IHostedService, IAsyncDisposable
{
    private readonly StoreOptions options;
    private readonly string dataDirectory;
    private readonly ILogger<StoreConnection> log;
    private EmbeddedStore? embedded;
    private ILoggerFactory? storeLogging;
    private ConnectionMultiplexer? multiplexer;
    private bool away;
    private readonly TimeProvider time;

    public StoreConnection(IOptions<StoreOptions> options, IHostEnvironment environment, ILoggerFactory logging, TimeProvider time)
    {
        this.time = time;
        this.options = options.Value;
        dataDirectory = string.IsNullOrWhiteSpace(this.options.DataDirectory)
            ? Path.Combine(ServerPaths.DataDirectory(environment), "store")
            : this.options.DataDirectory;
        log = logging.CreateLogger<StoreConnection>();
        Keys = new StoreKeys(this.options.KeyPrefix);
    }

    public StoreKeys Keys { get; }

    /// <summary>True until the start found no replays kept the old way (in one hash), which are read until then.</summary>
    public bool MayHoldLegacyReplays { get; set; } = true;

    public IConnectionMultiplexer Multiplexer => multiplexer ?? throw new InvalidOperationException("The store is not connected yet.");

    public IDatabase Database => Multiplexer.GetDatabase();

    public ISubscriber Subscriber => Multiplexer.GetSubscriber();

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        string connection;
        if (string.IsNullOrWhiteSpace(options.Redis))
        {
            // The store's own start-up chatter stays out of the server's log; its warnings and errors do not.
            // The note that the store takes its logging from here rather than from its own options is no news either.
            storeLogging = LoggerFactory.Create(b => b.AddConsole().SetMinimumLevel(LogLevel.Warning).AddFilter("ArgParser", LogLevel.Error));
            embedded = EmbeddedStore.Start(dataDirectory, options.EmbeddedPort, options.CheckpointSeconds, storeLogging);
            LogEmbedded(log, embedded.Port);
            LogDataFolder(log, dataDirectory);
            connection = embedded.ConnectionString;
        }
        else
        {
            connection = options.Redis;
        }
        var configuration = ConfigurationOptions.Parse(connection);
        // A store that is away, at start or later, is waited for in the background; meanwhile every command fails at
        // once (and the request with 503) instead of waiting in a queue for the store's timeout.
        configuration.AbortOnConnectFail = false;
        configuration.BacklogPolicy = BacklogPolicy.FailFast;
        var endpoint = configuration.ToString(includePassword: false);
        multiplexer = await ConnectionMultiplexer.ConnectAsync(configuration);
        // One line when the store goes and one when it is back, however many times the client retries meanwhile.
        away = !multiplexer.IsConnected;
        multiplexer.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive && !Interlocked.Exchange(ref away, true))
            {
                LogStoreLost(log, endpoint, e.FailureType);
            }
        };
        multiplexer.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive && Interlocked.Exchange(ref away, false))
            {
                LogStoreBack(log, endpoint);
            }
        };
        if (away)
        {
            LogStoreAway(log, endpoint);
        }
        else if (embedded is null)
        {
            LogRedis(log, endpoint, options.KeyPrefix);
        }
        // Before the server takes requests when the store answers now; else as soon as it does.
        var migration = new StoreMigration(this, time, log);
        if (!away)
        {
            await MigrateAsync(migration);
        }
        else
        {
            _ = Task.Run(async () =>
            {
                await WaitConnectedAsync(CancellationToken.None);
                await MigrateAsync(migration);
            }, CancellationToken.None);
        }
    }

    private async Task MigrateAsync(StoreMigration migration)
    {
        try
        {
            await migration.RunAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogMigrationFailed(log, e.Message);
        }
    }

    /// <summary>Waits until the store answers (at once when it does now).</summary>
    public async Task WaitConnectedAsync(CancellationToken cancel)
    {
        while (!Multiplexer.IsConnected)
        {
            await Task.Delay(250, cancel);
        }
    }

    /// <summary>
    /// Closing waits for DisposeAsync, so services still stopping can use the store.
    /// </summary>
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // The client closes before the server it talks to, and the logger factory goes last
        // because the embedded store may still write to it while shutting down. After this,
        // Multiplexer throws again.
        if (multiplexer is not null)
        {
            await multiplexer.CloseAsync();
            multiplexer.Dispose();
            multiplexer = null;
        }
        embedded?.Dispose();
        embedded = null;
        storeLogging?.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Store: embedded, on 127.0.0.1:{Port} (no Store:Redis set)")]
    private static partial void LogEmbedded(ILogger logger, int port);

    [LoggerMessage(Level = LogLevel.Information, Message = "Data folder: {Directory}")]
    private static partial void LogDataFolder(ILogger logger, string directory);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Store: {Endpoint} does not answer; the server answers 503 and reports not ready until it does, and connects when it comes")]
    private static partial void LogStoreAway(ILogger logger, string endpoint);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Store: lost {Endpoint} ({Failure}); requests are answered 503 until it is back")]
    private static partial void LogStoreLost(ILogger logger, string endpoint, ConnectionFailureType failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Store: what an older layout kept could not be moved yet ({Reason}); it is read where it is and moved at the next start")]
    private static partial void LogMigrationFailed(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Store: {Endpoint} answers again")]
    private static partial void LogStoreBack(ILogger logger, string endpoint);

    [LoggerMessage(Level = LogLevel.Information, Message = "Store: Redis at {Endpoint}, keys under \"{Prefix}\"")]
    private static partial void LogRedis(ILogger logger, string endpoint, string prefix);
}
