using Microsoft.Extensions.Logging;
using Tavrin.Engine.Logging;

namespace Tavrin.Desktop.CommandLine;

/// <summary>Writes warnings and errors to standard error, one line each (escaped as the log file's), so a console run shows what went wrong.</summary>
public sealed class ConsoleErrorLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ConsoleErrorLogger();

    public void Dispose()
    {
    }

    private sealed class ConsoleErrorLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                try
                {
                    Console.Error.WriteLine($"Tavrin [{logLevel}]: {LogText.Escape(formatter(state, exception))}{(exception is null ? "" : LogText.Indented(exception))}");
                }
                catch (IOException)
                {
                    // The terminal went away (a hang-up): the log file still has the line.
                }
            }
        }
    }
}
