using System.Diagnostics;

namespace Tavrin.Engine.Storage;

/// <summary>Whole-file writes that never leave a half-written file: a temporary file, flushed, then renamed over the old one.</summary>
public static class AtomicFile
{
    /// <summary>A temporary file older than this was left by a write that never finished: no write takes so long.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, ownerOnly: false);

    /// <summary>
    /// Like <see cref="WriteAllText"/>, for a secret: on Unix the file is made readable and writable by its owner alone
    /// from the moment it exists (Windows keeps a user's data folder to that user already).
    /// </summary>
    public static void WritePrivateText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly: true);

    private static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        StorageFiles.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $"{TemporaryPrefix(path)}{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = StorageFiles.CreateNew(temporary, ownerOnly))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            StorageFiles.Move(temporary, path);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when their process was killed
    /// mid-write: those of a process that is no longer running, and any old enough that no write can still own it.
    /// Returns how many went; a file that cannot be deleted is left for the next time.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = TemporaryPrefix(path);
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, prefix + "*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var removed = 0;
        foreach (var candidate in candidates)
        {
            var parts = Path.GetFileName(candidate)[prefix.Length..].Split('.');
            if (parts.Length != 3 || !int.TryParse(parts[0], out var writer) || writer == Environment.ProcessId)
            {
                continue;
            }
            try
            {
                if (IsRunning(writer) && DateTime.UtcNow - File.GetLastWriteTimeUtc(candidate) < LeftoverAge)
                {
                    continue;
                }
                StorageFiles.Delete(candidate);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    /// <summary>Moves an unreadable file aside with a timestamp in its name, so it is kept but no longer read; returns the new name.</summary>
    public static string KeepAside(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        StorageFiles.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// <see cref="KeepAside"/> for a caller that goes on either way: the new name, or "(could not be moved)" when the
    /// move failed, for the log line that reports the unreadable file. <see cref="StoredFile"/> also keeps such a
    /// file from being written over.
    /// </summary>
    public static string TryKeepAside(string path)
    {
        try
        {
            return KeepAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(could not be moved)";
        }
    }

    private static string TemporaryPrefix(string path) => $".{Path.GetFileName(path)}.";

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
