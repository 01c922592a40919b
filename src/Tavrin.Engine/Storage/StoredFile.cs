using Microsoft.Extensions.Logging;
using Tavrin.Engine.Logging;

namespace Tavrin.Engine.Storage;

/// <summary>
/// One of the player's data files (the save, the preferences, the local database, the account files, the online
/// outbox), read whole at start, at most a given size, and written whole, atomically, later. Only a regular file is
/// opened: a folder, a named pipe or a device in its place is never waited on or read without end. A file that cannot
/// be opened or is not one the game wrote is never written over with less than it may hold: it is kept aside under a
/// timestamped name first, and when even that fails it is left in place and nothing is written to that name for the
/// rest of the session. A file the game may not read (permission denied) is not damaged: it is left in place and not
/// written over this session. Every such case is logged as an error that names the file and what was wrong.
/// </summary>
public sealed class StoredFile
{
    private readonly int maxBytes;
    private readonly string what;
    private readonly ILogger log;
    private readonly bool ownerOnly;
    private bool heldReported;

    /// <param name="what">What the file is to the player, as log lines name it ("save file").</param>
    /// <param name="ownerOnly">The file holds a secret: only its owner may read it (Unix).</param>
    public StoredFile(string path, int maxBytes, string what, ILogger log, bool ownerOnly = false)
    {
        Path = path;
        this.maxBytes = maxBytes;
        this.what = what;
        this.log = log;
        this.ownerOnly = ownerOnly;
    }

    public string Path { get; }

    /// <summary>True once an unreadable file could not be moved aside: writes leave it alone.</summary>
    public bool WritesHeld { get; private set; }

    /// <summary>
    /// The file's bytes; null when there is none or it could not be read (then it was dealt with and logged, and
    /// the caller goes on as <paramref name="fallback"/> says, e.g. "defaults are used"). Leftover temporary files
    /// of interrupted writes are cleared first.
    /// </summary>
    public byte[]? Read(string fallback)
    {
        var removed = AtomicFile.RemoveLeftovers(Path);
        if (removed > 0)
        {
            log.LogInformation("Removed {Count} temporary files left beside {Path} by interrupted writes.", removed, Path);
        }
        switch (StorageFiles.KindOf(Path))
        {
            case EntryKind.Missing:
                return null;
            case EntryKind.Folder:
                Reject("a folder is in its place", fallback);
                return null;
            case EntryKind.Special:
                Reject("it is a named pipe, a device or a socket, not a regular file", fallback);
                return null;
        }
        byte[]? bytes;
        try
        {
            bytes = StorageFiles.ReadCapped(Path, maxBytes);
        }
        catch (UnauthorizedAccessException e)
        {
            // Nothing is wrong with the file itself (it often belongs to another user after one start as root):
            // moving it aside or writing over it would hide the player's progress behind a fresh start.
            WritesHeld = true;
            log.LogError(
                "The {What} {Path} cannot be read: permission denied ({Reason}). It is left where it is and not written over this session, and {Fallback}; give it back to this user (or make it readable) and start again.",
                what, Path, LogText.Clip(e.Message), fallback);
            return null;
        }
        catch (IOException e)
        {
            Reject("it could not be opened: " + e.Message, fallback);
            return null;
        }
        if (bytes is null)
        {
            Reject($"it is larger than {maxBytes} bytes", fallback);
        }
        return bytes;
    }

    /// <summary>
    /// The file read and made into a value by <paramref name="parse"/>; null when there is none, it could not be read,
    /// or <paramref name="parse"/> threw on it: then the file is kept aside (<see cref="Reject"/>) and logged. Whatever a
    /// damaged file makes a parser trip over, it never reaches the caller.
    /// </summary>
    public T? Read<T>(string fallback, Func<byte[], T> parse) where T : class
    {
        if (Read(fallback) is not { } bytes)
        {
            return null;
        }
        try
        {
            return parse(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Reject(e.Message, fallback);
            return null;
        }
    }

    /// <summary>The bytes read are not a file the game wrote (<paramref name="reason"/>): kept aside when it can be, and logged.</summary>
    public void Reject(string reason, string fallback)
    {
        reason = LogText.Clip(reason);
        try
        {
            var aside = AtomicFile.KeepAside(Path);
            log.LogError("The {What} {Path} could not be read ({Reason}); it was kept as {Aside} and {Fallback}.", what, Path, reason, aside, fallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WritesHeld = true;
            log.LogError(
                "The {What} {Path} could not be read ({Reason}) nor moved aside ({Problem}); it is left as it is and not written over this session, and {Fallback}.",
                what, Path, reason, LogText.Clip(e.Message), fallback);
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>; false (logged) when it was held back or failed, the old file kept.</summary>
    public bool Write(ReadOnlySpan<byte> bytes)
    {
        if (WritesHeld)
        {
            if (!heldReported)
            {
                heldReported = true;
                log.LogWarning("The {What} {Path} is not written this session: it could not be read nor moved aside.", what, Path);
            }
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(Path, bytes, ownerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The {What} {Path} could not be written ({Reason}); the previous one is kept.", what, Path, LogText.Clip(e.Message));
            return false;
        }
    }
}
