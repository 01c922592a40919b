namespace Tavrin.Engine.Storage;

/// <summary>What stands at a data file's path, found without opening it.</summary>
public enum EntryKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file (or a link to one): the only kind the game opens.</summary>
    File,

    /// <summary>A folder (or a link to one).</summary>
    Folder,

    /// <summary>A named pipe, a device or a socket (or a link to one): opening it could wait for ever or never end.</summary>
    Special,
}
