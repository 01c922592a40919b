namespace Tavrin.Engine.Storage;

/// <summary>
/// The file operations of the game's stored data (save, preferences, local database, log), in one place, so every
/// open of them can be watched or made to fail by a <see cref="StorageProbe"/>.
/// </summary>
public static class StorageFiles
{
    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file, or null when it is longer than <paramref name="maxBytes"/> (nothing past the length is read).</summary>
    public static byte[]? ReadCapped(string path, int maxBytes)
    {
        StorageProbe.Check(path, StorageOperation.Read);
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
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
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

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, replacing it.</summary>
    public static void Move(string from, string to)
    {
        StorageProbe.Check(from, StorageOperation.Move);
        StorageProbe.Check(to, StorageOperation.Move);
        File.Move(from, to, overwrite: true);
    }

    public static void Delete(string path)
    {
        StorageProbe.Check(path, StorageOperation.Delete);
        File.Delete(path);
    }
}
