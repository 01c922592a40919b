using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Imaging;
using Tavrin.Engine.Storage;

namespace Tavrin.Game;

/// <summary>
/// The player's progress on disk: "save.binary" in the "Tavrin" folder of the data directory, written whole from
/// the coin balance, the active missions, the upgrade table and the best statistics, and read back whole. A file that cannot be read
/// is moved aside under a timestamped name and reported, and the game carries on with what it has in memory; a
/// write goes to a temporary file first, so a failed write leaves the last good save in place.
/// </summary>
public static class SaveManager
{
    public const string FolderName = "Tavrin";
    public const string FileName = "save.binary";

    /// <summary>Writes the save file from the in-memory state; a failure is logged and the old file kept.</summary>
    public static void Save()
    {
        var save = new Save
        {
            coins = Coins.Get(),
            missions = Missions.GetMissions(),
            upgrades = Upgrades.Get(),
            bestStats = Stats.bestStats,
        };
        var path = SavePath() + FileName;
        try
        {
            AtomicFile.WriteAllBytes(path, SaveWriter.Write(save));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.LogError(e, "The save file {Path} could not be written; the previous one is kept.", path);
        }
    }

    /// <summary>
    /// Replaces the in-memory state from the save file when there is one. Nothing is replaced unless the whole
    /// file reads; an unreadable file is kept aside and logged as an error.
    /// </summary>
    public static void Load()
    {
        var path = SavePath() + FileName;
        if (!File.Exists(path))
        {
            return;
        }
        byte[]? bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.LogError(e, "The save file {Path} could not be opened; the game goes on with the progress in memory.", path);
            return;
        }
        Save save;
        try
        {
            save = SaveReader.Read(bytes ?? throw new InvalidDataException($"The save is larger than {SaveFormat.MaxFileBytes} bytes."));
        }
        catch (Exception e)
        {
            // Whatever the decoder or the mapping tripped over, the file is not one this game wrote.
            KeepAside(path, e);
            return;
        }
        if (save.upgrades is not null)
        {
            Upgrades.LoadUpgrades(save.upgrades);
        }
        if (save.missions is not null)
        {
            Missions.LoadMissions(save.missions);
        }
        Coins.Set(save.coins);
        if (save.bestStats is not null)
        {
            Stats.bestStats = save.bestStats;
        }
    }

    /// <summary>Deletes the save file; without one, logs "Failed!" and carries on.</summary>
    public static void ClearSave()
    {
        var path = SavePath() + FileName;
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        else
        {
            Log?.LogInformation("Failed!");
        }
    }

    /// <summary>The save folder followed by "/", created when it is missing.</summary>
    public static string SavePath()
    {
        var folder = Path.Combine(GetPathBasedOnOS(), FolderName);
        Directory.CreateDirectory(folder);
        return folder + "/";
    }

    /// <summary>The world's persistent data directory.</summary>
    public static string GetPathBasedOnOS() =>
        World.Current?.DataDirectory ?? throw new InvalidOperationException("The save file needs a running world.");

    /// <summary>Reads the image <paramref name="file"/> of the save folder.</summary>
    public static PixelImage LoadTextureToFile(string file) => PngCodec.Decode(File.ReadAllBytes(InFolder(file)));

    /// <summary>Writes <paramref name="texture"/> as a PNG image to <paramref name="file"/> of the save folder.</summary>
    public static void SaveTextureToFile(PixelImage texture, string file) => AtomicFile.WriteAllBytes(InFolder(file), PngCodec.Encode(texture));

    public static bool FileExists(string file) => File.Exists(InFolder(file));

    private static ILogger? Log => World.Current?.Log;

    // Files of the save folder only: a name that climbs out of it is refused.
    private static string InFolder(string file)
    {
        if (file.Length == 0 || file != Path.GetFileName(file) || file == "..")
        {
            throw new ArgumentException($"'{file}' is not a file name of the save folder.", nameof(file));
        }
        return SavePath() + file;
    }

    // Reads no more than the cap allows, so an oversize file costs nothing before it is turned down (null).
    private static byte[]? ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > SaveFormat.MaxFileBytes)
        {
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void KeepAside(string path, Exception reason)
    {
        string aside;
        try
        {
            aside = AtomicFile.KeepAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = "(it could not be moved)";
        }
        Log?.LogError("The save file {Path} could not be read ({Reason}); it was kept as {Aside} and the game goes on with the progress in memory.", path, reason.Message, aside);
    }
}
