/*
 * Collects the log output of a game in memory for tests to search. Loggers created for different
 * categories write to one shared list, so lines stay in the order they were logged.
 */
using Microsoft.Extensions.Logging;

namespace Tavrin.Game.Tests;

/// <summary>Keeps every log line of a game with its level, so a test can read what was logged.</summary>
public sealed class LogRecorder : ILoggerProvider
{
    private readonly List<(LogLevel Level, string Text)> lines = new();

    /// <summary>
    /// A live view of the list, not a copy: it grows as the game logs.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Recorder(this);

    public void Dispose()
    {
    }

    private sealed class Recorder : ILogger
    {
        private readonly LogRecorder owner;

        public Recorder(LogRecorder owner) => this.owner = owner;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The game has worker threads, so additions from several loggers must take turns.
            lock (owner.lines)
            {
                owner.lines.Add((logLevel, formatter(state, exception)));
            }
        }
    }
}
