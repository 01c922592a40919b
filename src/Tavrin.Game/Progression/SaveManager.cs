using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Imaging;
using Tavrin.Engine.Storage;

namespace Tavrin.Game.Progression;

/// <summary>
/// The player's progress on disk: "save.binary" in the "Tavrin" folder of the data directory, written whole from
/// the coin balance, the active missions, the upgrade table and the best statistics, and read back whole. A file
/// that cannot be opened or read is moved aside under a timestamped name and reported, and the game carries on with
/// what it has in memory; when it cannot even be moved, or the game may not read it (permission denied), it is left
/// alone and not written over this session. A write
/// goes to a temporary file first, so a failed write leaves the last good save in place. Values out of range are
/// brought into range with a warning. A save folder that cannot be made (a file in its place) is reported once, and
/// the game plays on without saving.
/// </summary>
public static class SaveManager
{
    public const string FolderName = "Tavrin";
    public const string FileName = "save.binary";

    private const string Fallback = "the game goes on with the progress in memory";

    // The save file of the running world; it remembers through the session that a file must not be written over.
    private sealed class State
    {
        public bool Opened;
        public StoredFile? File;
    }

    /// <summary>Writes the save file from the in-memory state; a failure is logged and the old file kept.</summary>
    public static void Save()
    {
        if (SaveFile() is not { } file)
        {
            return;
        }
        file.Write(Encode());
    }

    /// <summary>The save file's bytes for the in-memory state, as <see cref="Save"/> would write them now.</summary>
    public static byte[] Encode() => SaveWriter.Write(new Save
    {
        coins = Coins.Get(),
        missions = Missions.GetMissions(),
        upgrades = Upgrades.Get(),
        bestStats = Stats.bestStats,
        recentDestroyed = Stats.recentDestroyed.ToArray(),
    });

    /// <summary>
    /// Replaces the in-memory state from the save file when there is one. Nothing is replaced unless the whole
    /// file reads; an unreadable file is kept aside and logged as an error.
    /// </summary>
    public static void Load()
    {
        if (SaveFile() is not { } file || file.Read(Fallback) is not { } bytes)
        {
            return;
        }
        Save save;
        var corrections = new List<string>();
        try
        {
            save = SaveReader.Read(bytes, corrections);
        }
        catch (Exception e)
        {
            // Whatever the decoder or the mapping tripped over, the file is not one this game wrote.
            file.Reject(e.Message, Fallback);
            return;
        }
        foreach (var correction in corrections)
        {
            Log?.LogWarning("The save file {Path} holds a value out of range: {Correction}.", file.Path, correction);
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
        if (save.recentDestroyed is not null)
        {
            Stats.recentDestroyed = save.recentDestroyed.ToList();
        }
    }

    /// <summary>Deletes the save file; without one, logs "Failed!" and carries on.</summary>
    public static void ClearSave()
    {
        if (SaveFile() is not { } file)
        {
            return;
        }
        if (!File.Exists(file.Path))
        {
            Log?.LogInformation("Failed!");
            return;
        }
        try
        {
            StorageFiles.Delete(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.LogError("The save file {Path} could not be deleted ({Reason}).", file.Path, e.Message);
        }
    }

    /// <summary>The save folder followed by "/", created when it is missing.</summary>
    public static string SavePath()
    {
        var folder = Path.Combine(GetPathBasedOnOS(), FolderName);
        StorageFiles.CreateDirectory(folder);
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

    /// <summary>The running world's save file, or null (reported once) when its folder cannot be made.</summary>
    private static StoredFile? SaveFile()
    {
        var world = World.Current ?? throw new InvalidOperationException("The save file needs a running world.");
        var state = world.Local<State>();
        if (state.Opened)
        {
            return state.File;
        }
        var folder = Path.Combine(world.DataDirectory, FolderName);
        try
        {
            StorageFiles.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = File.Exists(folder) ? "a file is in its place" : e.Message;
            world.Log.LogError("The save folder {Folder} cannot be used ({Reason}); progress is kept in memory only and not saved this session.", folder, reason);
            state.Opened = true;
            return null;
        }
        var file = new StoredFile(Path.Combine(folder, FileName), SaveFormat.MaxFileBytes, "save file", world.Log);
        state.Opened = true;
        state.File = file;
        return file;
    }
}
