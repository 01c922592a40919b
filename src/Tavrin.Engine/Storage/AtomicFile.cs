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

    /// <summary>Like <see cref="WriteAllBytes"/>, with <paramref name="ownerOnly"/> as <see cref="WritePrivateText"/> has it.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly) => Write(path, bytes, ownerOnly);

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
    public static int RemoveLeftovers(string path) =>
        Sweep(Path.GetDirectoryName(Path.GetFullPath(path))!, TemporaryPrefix(path), depth: 0);

    /// <summary>
    /// <see cref="RemoveLeftovers"/> for every file in <paramref name="folder"/> and the folders below it, down to
    /// <paramref name="depth"/> levels: what a start of the game clears in its data folder (files with a name of their
    /// own per write, such as recorded runs, are never read again by name).
    /// </summary>
    public static int RemoveLeftoversUnder(string folder, int depth = 2) => Sweep(folder, ".", depth);

    private static int Sweep(string folder, string prefix, int depth)
    {
        var removed = 0;
        try
        {
            foreach (var candidate in Directory.GetFiles(folder, prefix + "*.tmp"))
            {
                if (IsLeftover(Path.GetFileName(candidate), out var writer) && Abandoned(candidate, writer))
                {
                    try
                    {
                        StorageFiles.Delete(candidate);
                        removed++;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                    }
                }
            }
            if (depth > 0)
            {
                foreach (var child in Directory.GetDirectories(folder))
                {
                    removed += Sweep(child, prefix, depth - 1);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    // Only this class's own temporary names count: ".NAME.PID.ID.tmp", with a 32-digit hex id.
    private static bool IsLeftover(string name, out int writer)
    {
        writer = 0;
        var parts = name.Split('.');
        return parts.Length >= 5 && parts[0].Length == 0 && parts[^1] == "tmp"
            && parts[^2].Length == 32 && parts[^2].All(char.IsAsciiHexDigit)
            && int.TryParse(parts[^3], out writer) && writer != Environment.ProcessId;
    }

    private static bool Abandoned(string candidate, int writer)
    {
        try
        {
            return !IsRunning(writer) || DateTime.UtcNow - File.GetLastWriteTimeUtc(candidate) >= LeftoverAge;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Moves an unreadable file aside with a timestamp in its name, so it is kept but no longer read; returns the new name.</summary>
    public static string KeepAside(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        StorageFiles.Move(path, aside);
        return aside;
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
