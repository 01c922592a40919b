/*
 * Collects log lines in memory under one lock, so that code on several threads can log while a
 * test reads.
 */
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Tests;

/// <summary>Keeps every line logged through it with its level, for a test to read.</summary>
public sealed class RecordingLogger : ILogger
{
    private readonly List<(LogLevel Level, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                // A copy, so a reader can go through it while new lines arrive.
                return lines.ToList();
            }
        }
    }

    /// <summary>
    /// Takes in Critical as well, which ranks above Error.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (lines)
        {
            lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
