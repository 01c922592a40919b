namespace Tavrin.Engine.Storage;

/// <summary>What the game does to a file through <see cref="StorageFiles"/>; a <see cref="StorageProbe"/> counts or refuses them.</summary>
[Flags]
public enum StorageOperation
{
    None = 0,

    /// <summary>Opening a file to read it.</summary>
    Read = 1,

    /// <summary>Creating or opening a file to write it, or creating a folder.</summary>
    Write = 2,

    /// <summary>Renaming a file (the last step of a whole-file write, or keeping a damaged file aside).</summary>
    Move = 4,

    /// <summary>Deleting a file.</summary>
    Delete = 8,

    /// <summary>Everything that changes the folder: what a read-only folder refuses.</summary>
    Change = Write | Move | Delete,
}
