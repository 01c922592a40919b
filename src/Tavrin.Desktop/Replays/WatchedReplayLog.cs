using Microsoft.Extensions.Logging;

namespace Tavrin.Desktop.Replays;

/// <summary>
/// The session's log as a replay watched from the menus writes to it: only its warnings and errors, each said to
/// come from the replay, so the replayed run's own comings and goings (its sign-in, its run's start and end) are never
/// read as the player's.
/// </summary>
public sealed class WatchedReplayLog : ILoggerProvider
{
    private const string Prefix = "In the watched replay: ";

    private readonly ILoggerProvider inner;

    public WatchedReplayLog(ILoggerProvider inner) => this.inner = inner;

    public static IReadOnlyList<ILoggerProvider> Over(IReadOnlyList<ILoggerProvider> session) =>
        session.Select(provider => (ILoggerProvider)new WatchedReplayLog(provider)).ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(inner.CreateLogger(categoryName));

    // The session's outputs belong to the session, which disposes of them.
    public void Dispose()
    {
    }

    private sealed class Logger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                inner.Log(logLevel, eventId, state, exception, (s, e) => Prefix + formatter(s, e));
            }
        }
    }
}
