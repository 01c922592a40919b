/*
 * Logs the server's effective setup once, after the host has started. The constructor only stores
 * what it is given, StartAsync hooks Report to the host's started signal, and Report turns each
 * setting into words for the logging methods at the end. Nothing here changes a setting or keeps
 * state between calls.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Tavrin.Server.Options;

namespace Tavrin.Server;

/// <summary>
/// Once the server is up, one line for each thing an operator needs to know: where it listens, whether each key is
/// set (never the key), who may read the metrics, whether plain HTTP from other machines is taken, and how many
/// replays are checked at once. The store says where it is itself, when it connects.
/// </summary>
public sealed partial class StartupReport : IHostedService
{
    private readonly IHostApplicationLifetime lifetime;
    private readonly IServer server;
    private readonly AccessOptions access;
    private readonly MetricsOptions metrics;
    private readonly ReplayOptions replays;
    private readonly ILogger<StartupReport> log;
    private readonly IConfiguration configuration;
    private readonly Connections.ConnectionBudget budget;
    private readonly Live.StreamAdmission streams;

    public StartupReport(IHostApplicationLifetime lifetime, IServer server, IOptions<AccessOptions> access, IOptions<MetricsOptions> metrics,
        IOptions<ReplayOptions> replays, IConfiguration configuration, ILogger<StartupReport> log, Connections.ConnectionBudget budget,
        Live.StreamAdmission streams)
    {
        this.configuration = configuration;
        this.budget = budget;
        this.streams = streams;
        this.lifetime = lifetime;
        this.server = server;
        // Option values are read once here, so the report shows them as they stood when this
        // service was built; the role alone is read from configuration when the report runs.
        this.access = access.Value;
        this.metrics = metrics.Value;
        this.replays = replays.Value;
        this.log = log;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Hosted services start one after another, and the server may not be listening yet when
        // this one does. Waiting for ApplicationStarted means the addresses are the bound ones: a
        // port asked for as 0 shows as the real port.
        lifetime.ApplicationStarted.Register(Report);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private void Report()
    {
        // A server without the addresses feature gives null here, which skips these lines and
        // still lets the rest of the report run.
        foreach (var address in server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
        {
            LogListening(log, address);
        }
        // Only the words chosen here reach the log, not the key. A null or empty key counts as not
        // set.
        LogGameKey(log, string.IsNullOrEmpty(access.AppKey) ? "not set: any game may connect" : "set");
        LogAdminKey(log, string.IsNullOrEmpty(access.AdminKey) ? "not set: administration is off" : "set");
        LogMetrics(log, string.IsNullOrEmpty(metrics.Key) ? "this machine only (no metrics key set)" : "this machine, and others with the metrics key");
        LogPlainHttp(log, access.AllowPlainHttp ? "taken from other machines (Access:AllowPlainHttp: a proxy in front ends TLS)" : "from this machine only; other machines need HTTPS");
        // Both figures may be null, so they go in as text: a null connection limit reads "no
        // limit", a null descriptor limit "none".
        LogConnections(log, budget.Connections?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no limit",
            budget.Descriptors?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none", streams.MaxStreams);
        // With no Role set, Of gives "all" and the counts are shown. Of throws for unknown names
        // and Checks is true for "all" and "checker", so the other branch can only be "api", as
        // its text says.
        var checkers = ServerRole.Checks(ServerRole.Of(configuration))
            ? $"{replays.WorkerCount} at once in this process's checkers, up to {replays.CheckerThreadCount} in a checker process"
            : "none in this process (role api: checkers elsewhere drain the queue)";
        // Even when no replay is required, ScoreService still sends a new best that carries one to
        // be proved.
        LogCheckers(log, checkers, replays.RequireReplay ? "a new best needs its replay" : "new bests are taken without a replay");
    }

    /// <summary>
    /// The logging source generator writes this body, matching {Address} to the parameter by name,
    /// so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Listening on {Address}")]
    private static partial void LogListening(ILogger logger, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Game key (Access:AppKey): {State}")]
    private static partial void LogGameKey(ILogger logger, string state);

    [LoggerMessage(Level = LogLevel.Information, Message = "Admin key (Access:AdminKey): {State}")]
    private static partial void LogAdminKey(ILogger logger, string state);

    [LoggerMessage(Level = LogLevel.Information, Message = "Metrics at /metrics: {Readers}")]
    private static partial void LogMetrics(ILogger logger, string readers);

    [LoggerMessage(Level = LogLevel.Information, Message = "Plain HTTP: {State}")]
    private static partial void LogPlainHttp(ILogger logger, string state);

    [LoggerMessage(Level = LogLevel.Information, Message = "Connections: at most {Connections} at once (file descriptor limit {Descriptors}); live streams: at most {Streams}")]
    private static partial void LogConnections(ILogger logger, string connections, string descriptors, int streams);

    [LoggerMessage(Level = LogLevel.Information, Message = "Replay checkers: {Checkers}; {Rule}")]
    private static partial void LogCheckers(ILogger logger, string checkers, string rule);
}
