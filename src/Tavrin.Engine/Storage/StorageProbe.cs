namespace Tavrin.Engine.Storage;

/// <summary>
/// Watches the game's file operations on one file, or on a folder and everything beneath it, while it is attached:
/// it counts them, and can make them fail as they fail for a player (no read permission, a read-only folder, a file
/// another program holds open). The operations of other paths are untouched, so probes of different folders never
/// meet.
/// </summary>
public sealed class StorageProbe : IDisposable
{
    private static readonly List<StorageProbe> attached = new();

    private readonly string path;
    private readonly int[] counts = new int[4];
    private StorageOperation refused;
    private bool locked;

    private StorageProbe(string path) => this.path = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>A probe on <paramref name="fileOrFolder"/>; it watches until disposed.</summary>
    public static StorageProbe Attach(string fileOrFolder)
    {
        var probe = new StorageProbe(fileOrFolder);
        lock (attached)
        {
            attached.Add(probe);
        }
        return probe;
    }

    /// <summary>
    /// From now on <paramref name="operations"/> fail: as a denied permission, or with <paramref name="asLocked"/>
    /// as a sharing violation (another program has the file open).
    /// </summary>
    public StorageProbe Refuse(StorageOperation operations, bool asLocked = false)
    {
        lock (attached)
        {
            refused = operations;
            locked = asLocked;
        }
        return this;
    }

    /// <summary>How many times <paramref name="operation"/> (a single one) was asked for under the probe's path.</summary>
    public int Count(StorageOperation operation)
    {
        lock (attached)
        {
            return counts[System.Numerics.BitOperations.Log2((uint)operation)];
        }
    }

    public void Dispose()
    {
        lock (attached)
        {
            attached.Remove(this);
        }
    }

    /// <summary>Counts <paramref name="operation"/> on <paramref name="target"/> and throws when a probe refuses it.</summary>
    internal static void Check(string target, StorageOperation operation)
    {
        lock (attached)
        {
            if (attached.Count == 0)
            {
                return;
            }
            var full = Path.GetFullPath(target);
            foreach (var probe in attached)
            {
                if (!probe.Covers(full))
                {
                    continue;
                }
                probe.counts[System.Numerics.BitOperations.Log2((uint)operation)]++;
                if ((probe.refused & operation) != 0)
                {
                    throw probe.locked
                        ? new IOException($"The process cannot access the file '{target}' because it is being used by another process.")
                        : new UnauthorizedAccessException($"Access to the path '{target}' is denied.");
                }
            }
        }
    }

    private bool Covers(string full) =>
        full == path || (full.StartsWith(path, StringComparison.Ordinal) && full.Length > path.Length && full[path.Length] == Path.DirectorySeparatorChar);
}
