using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Logging;

/// <summary>
/// Writes log lines to a file, one line each with time and level; the file is started afresh per run. Every
/// message is escaped (<see cref="LogText"/>), so text from a file or a player can never forge a line. A log file
/// that cannot be opened (a folder in its place, no permission, a read-only data folder) costs nothing but the
/// file: the game runs on, and <see cref="Problem"/> says what went wrong for the host to report.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter? writer;
    private readonly object gate = new();

    public FileLoggerProvider(string path)
    {
        Path = path;
        try
        {
            StorageFiles.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            writer = new StreamWriter(StorageFiles.Create(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"The log file {path} could not be opened ({LogText.Escape(e.Message)}); this run logs to standard error only.";
        }
    }

    public string Path { get; }

    /// <summary>Why the file could not be opened, or null when it is being written.</summary>
    public string? Problem { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
        }
    }

    private void Write(string line)
    {
        lock (gate)
        {
            try
            {
                writer?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk or a vanished file must not take the game down with its log.
            }
        }
    }

    private sealed class FileLogger : ILogger
    {
        private readonly FileLoggerProvider owner;
        private readonly string category;

        public FileLogger(FileLoggerProvider owner, string category)
        {
            this.owner = owner;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => owner.writer is not null && logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var line = $"{DateTime.Now:HH:mm:ss.fff} {logLevel,-11} {category}: {LogText.Escape(formatter(state, exception))}";
            if (exception is not null)
            {
                line += LogText.Indented(exception);
            }
            owner.Write(line);
        }
    }
}
