using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavrin.Server.Tests;

/// <summary>Every line the server logs, as its console would show the message, and with its level, category and exception.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<Entry> entries = new();

    public ConcurrentQueue<string> Lines { get; } = new();

    public IReadOnlyCollection<Entry> Entries => entries.ToArray();

    /// <summary>What was logged with an exception (a stack trace in the server's log).</summary>
    public IEnumerable<Entry> WithExceptions => entries.Where(e => e.Exception is not null);

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose()
    {
    }

    public sealed record Entry(LogLevel Level, string Category, string Message, Exception? Exception);

    private sealed class Writer(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                var message = formatter(state, exception);
                log.Lines.Enqueue(message);
                log.entries.Enqueue(new Entry(logLevel, category, message, exception));
            }
        }
    }
}
