using System.Runtime.InteropServices;

namespace Tavrin.Engine.Storage;

/// <summary>
/// The file operations of the game's stored data (save, preferences, local database, log), in one place, so every
/// open of them can be watched or made to fail by a <see cref="StorageProbe"/>.
/// </summary>
public static class StorageFiles
{
    public static bool Exists(string path) => File.Exists(path);

    /// <summary>
    /// What is at <paramref name="path"/>, links followed, without opening it: opening a named pipe waits for a writer
    /// that may never come, and a device such as /dev/zero never ends, so only a <see cref="EntryKind.File"/> is opened.
    /// </summary>
    public static EntryKind KindOf(string path)
    {
        if (Directory.Exists(path))
        {
            return EntryKind.Folder;
        }
        if (!File.Exists(path))
        {
            return EntryKind.Missing;
        }
        if (OperatingSystem.IsWindows())
        {
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? EntryKind.Special : EntryKind.File;
        }
        try
        {
            if (Stat(path, out var status) != 0)
            {
                // Gone meanwhile, or a link to nowhere: opening it says what is wrong.
                return EntryKind.File;
            }
            return (status.Mode & FileTypeMask) == RegularFile ? EntryKind.File : EntryKind.Special;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return EntryKind.File;
        }
    }

    // The file type bits of a Unix mode, and the value of a regular file, the same on every Unix.
    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    // The runtime's own portable stat (shipped with .NET on every Unix): its status starts with flags, then the mode.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int Stat(string path, out FileStatus status);

    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    /// <summary>The whole file, or null when it is longer than <paramref name="maxBytes"/> (nothing past the length is read).</summary>
    public static byte[]? ReadCapped(string path, int maxBytes)
    {
        StorageProbe.Check(path, StorageOperation.Read);
        RequireFile(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
        {
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>A new file that must not exist yet, for writing; with <paramref name="ownerOnly"/> only its owner may read it (Unix).</summary>
    public static FileStream CreateNew(string path, bool ownerOnly = false)
    {
        StorageProbe.Check(path, StorageOperation.Write);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return new FileStream(path, options);
    }

    /// <summary>The file emptied or created, for writing, readable by others meanwhile (a log).</summary>
    public static FileStream Create(string path)
    {
        StorageProbe.Check(path, StorageOperation.Write);
        RequireFile(path);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    // A pipe or a device in a data file's place is refused before it is opened (a missing file may be created).
    private static void RequireFile(string path)
    {
        if (KindOf(path) == EntryKind.Special)
        {
            throw new IOException($"'{path}' is a named pipe, a device or a socket, not a regular file.");
        }
    }

    public static void CreateDirectory(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        StorageProbe.Check(folder, StorageOperation.Write);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, replacing a file there; a folder (kept aside) is renamed as a whole.</summary>
    public static void Move(string from, string to)
    {
        StorageProbe.Check(from, StorageOperation.Move);
        StorageProbe.Check(to, StorageOperation.Move);
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
            return;
        }
        File.Move(from, to, overwrite: true);
    }

    public static void Delete(string path)
    {
        StorageProbe.Check(path, StorageOperation.Delete);
        File.Delete(path);
    }
}
