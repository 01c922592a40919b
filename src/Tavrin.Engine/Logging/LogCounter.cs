/*
 * Tallies log calls by severity across all categories: CreateLogger hands out a small logger that
 * keeps no counts of its own and passes each enabled message to the shared provider. Count then
 * raises the matching total and, for errors, stores the text. Totals run for the provider's
 * lifetime; nothing resets them.
 */
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Logging;

/// <summary>Counts log lines per level (information, warning, error; critical counts as error).</summary>
public sealed class LogCounter : ILoggerProvider
{
    private int information;
    private int warning;
    private int error;

    public int Information => information;

    public int Warning => warning;

    public int Error => error;

    /// <summary>The last few error lines, for reports and tests.</summary>
    public IReadOnlyList<string> RecentErrors => recentErrors;

    private readonly List<string> recentErrors = new();

    public ILogger CreateLogger(string categoryName) => new Counter(this);

    public void Dispose()
    {
    }

    /// <summary>
    /// Loggers may be called from several threads, so totals change through Interlocked and the
    /// list, which is not thread-safe, under its own lock.
    /// </summary>
    private void Count(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Information:
                Interlocked.Increment(ref information);
                break;
            case LogLevel.Warning:
                Interlocked.Increment(ref warning);
                break;
            case LogLevel.Error:
            case LogLevel.Critical:
                Interlocked.Increment(ref error);
                lock (recentErrors)
                {
                    // Caps memory: once twenty lines are held, further errors raise the total but
                    // their text is dropped.
                    if (recentErrors.Count < 20)
                    {
                        recentErrors.Add(message);
                    }
                }
                break;
        }
    }

    private sealed class Counter : ILogger
    {
        private readonly LogCounter owner;

        public Counter(LogCounter owner) => this.owner = owner;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// LogLevel.None ranks above Critical and passes this test, but Count has no case for it,
        /// so it changes nothing.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Count(logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception));
            }
        }
    }
}
