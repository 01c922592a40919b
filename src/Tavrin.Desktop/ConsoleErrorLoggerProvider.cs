/*
 * Passes log entries of warning level and above to standard error through stateless loggers, which
 * drop the category name, so the output does not show it.
 */
using Microsoft.Extensions.Logging;

namespace Tavrin.Desktop;

/// <summary>Writes warnings and errors to standard error, one line each, so a console run shows what went wrong.</summary>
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
            // Callers may log without asking IsEnabled first, so the level is checked here too.
            if (IsEnabled(logLevel))
            {
                // The exception's full text, when there is one, follows on new lines after the
                // formatted message.
                Console.Error.WriteLine($"Tavrin [{logLevel}]: {formatter(state, exception)}{(exception is null ? "" : Environment.NewLine + exception)}");
            }
        }
    }
}
