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

    public StoreConnection(IOptions<StoreOptions> options, IHostEnvironment environment, ILoggerFactory logging)
    {
        this.options = options.Value;
        dataDirectory = string.IsNullOrWhiteSpace(this.options.DataDirectory)
            ? Path.Combine(ServerPaths.DataDirectory(environment), "store")
            : this.options.DataDirectory;
        log = logging.CreateLogger<StoreConnection>();
        Keys = new StoreKeys(this.options.KeyPrefix);
    }

    public StoreKeys Keys { get; }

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
            embedded = EmbeddedStore.Start(dataDirectory, options.EmbeddedPort, storeLogging);
            LogEmbedded(log, embedded.Port);
            LogDataFolder(log, dataDirectory);
            connection = embedded.ConnectionString;
        }
        else
        {
            connection = options.Redis;
        }
        var configuration = ConfigurationOptions.Parse(connection);
        multiplexer = await ConnectionMultiplexer.ConnectAsync(configuration);
        if (!multiplexer.IsConnected)
        {
            throw new InvalidOperationException("The store could not be reached: " + configuration.ToString(includePassword: false));
        }
        if (embedded is null)
        {
            LogRedis(log, configuration.ToString(includePassword: false), options.KeyPrefix);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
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

    [LoggerMessage(Level = LogLevel.Information, Message = "Store: Redis at {Endpoint}, keys under \"{Prefix}\"")]
    private static partial void LogRedis(ILogger logger, string endpoint, string prefix);
}
