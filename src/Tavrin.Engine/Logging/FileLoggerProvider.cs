using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Logging;

/// <summary>
/// Writes log lines to a file, one line each with time and level. Each provider is a session: it starts the file
/// afresh, keeping the one before it beside it (<see cref="PreviousPath"/>, which replaces an older one), and
/// writes at most <see cref="MaxBytes"/>, so the two files together stay bounded however long a session runs.
/// Every message is escaped (<see cref="LogText"/>), so text from a file or a player can never forge a line. A log
/// file that cannot be opened (a folder in its place, no permission, a read-only data folder) costs nothing but the
/// file: the game runs on, and <see cref="Problem"/> says what went wrong for the host to report.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    /// <summary>The most a session writes to its file; a last line then says the rest is not kept.</summary>
    public const long MaxBytes = 8L << 20;

    private readonly StreamWriter? writer;
    private readonly object gate = new();
    private long written;
    private bool full;

    public FileLoggerProvider(string path)
    {
        Path = path;
        try
        {
            StorageFiles.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            KeepPrevious(path);
            writer = new StreamWriter(StorageFiles.Create(path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"The log file {path} could not be opened ({LogText.Escape(e.Message)}); this run logs to standard error only.";
        }
    }

    public string Path { get; }

    /// <summary>Where the session before keeps its log: "tavrin.log" → "tavrin.previous.log".</summary>
    public static string PreviousPath(string path) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "", System.IO.Path.GetFileNameWithoutExtension(path) + ".previous" + System.IO.Path.GetExtension(path));

    // The last session's log moves aside; one that cannot be moved is started over, as before.
    private static void KeepPrevious(string path)
    {
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > 0)
            {
                StorageFiles.Move(path, PreviousPath(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Why the file could not be opened, or null when it is being written.</summary>
    public string? Problem { get; }

    // Short enough to fit in what the limit keeps back for it.
    private const string Ending = "The log is full: later lines of this session go to standard error only.";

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
            if (writer is null || full)
            {
                return;
            }
            try
            {
                var bytes = writer.Encoding.GetByteCount(line) + writer.Encoding.GetByteCount(writer.NewLine);
                if (written + bytes > MaxBytes - Ending.Length)
                {
                    full = true;
                    writer.WriteLine(Ending);
                    return;
                }
                written += bytes;
                writer.WriteLine(line);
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

        public bool IsEnabled(LogLevel logLevel) => owner.writer is not null && !owner.full && logLevel >= LogLevel.Information;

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
