using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavrin.Server.Tests;

/// <summary>Everything a server under test logs, kept to be read by the test: level, category, message and exception.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<Entry> entries = new();

    public IReadOnlyCollection<Entry> Entries => entries.ToArray();

    /// <summary>What was logged with an exception (a stack trace in the server's log).</summary>
    public IEnumerable<Entry> WithExceptions => entries.Where(e => e.Exception is not null);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    public sealed record Entry(LogLevel Level, string Category, string Message, Exception? Exception);

    private sealed class Logger : ILogger
    {
        private readonly LogCapture capture;
        private readonly string category;

        public Logger(LogCapture capture, string category)
        {
            this.capture = capture;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                capture.entries.Enqueue(new Entry(logLevel, category, formatter(state, exception), exception));
            }
        }
    }
}
