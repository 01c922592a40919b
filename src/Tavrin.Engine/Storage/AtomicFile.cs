namespace Tavrin.Engine.Storage;

/// <summary>Whole-file writes that never leave a half-written file: a temporary file, flushed, then renamed over the old one.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, ownerOnly: false);

    /// <summary>
    /// Like <see cref="WriteAllText"/>, for a secret: on Unix the file is made readable and writable by its owner alone
    /// from the moment it exists (Windows keeps a user's data folder to that user already).
    /// </summary>
    public static void WritePrivateText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly: true);

    private static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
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
    /// <see cref="KeepAside"/> for a caller that goes on either way: the new name, or "(could not be moved)" when the
    /// move failed, for the log line that reports the unreadable file.
    /// </summary>
    public static string TryKeepAside(string path)
    {
        try
        {
            return KeepAside(path);
        }
        catch (IOException)
        {
            return "(could not be moved)";
        }
    }

    /// <summary>Moves an unreadable file aside with a timestamp in its name, so it is kept but no longer read.</summary>
    public static string KeepAside(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        File.Move(path, aside, overwrite: true);
        return aside;
    }
}
