namespace Tavrin.Engine.Services;

/// <summary>
/// A place in the realtime database, optionally with its children ordered by one child's value. Two queries with the
/// same path and ordering are the same query: a handler added through one is removed through the other.
/// </summary>
public class DatabaseQuery
{
    internal DatabaseQuery(IRealtimeDatabase database, string path, string? orderByChild)
    {
        Database = database;
        Path = path;
        OrderByChildKey = orderByChild;
    }

    public IRealtimeDatabase Database { get; }

    /// <summary>The place's path, keys joined by "/", "" for the root.</summary>
    public string Path { get; }

    /// <summary>The child whose value orders the children, or null for key order.</summary>
    public string? OrderByChildKey { get; }

    /// <summary>
    /// Raised on the main thread with the current data soon after a handler is added (at the start of the next
    /// frame), then after every change at, above or below the place, until the handler is removed.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Database.AddValueChanged(Path, OrderByChildKey, value);
        remove => Database.RemoveValueChanged(Path, OrderByChildKey, value);
    }

    /// <summary>Reads the data once.</summary>
    public Task<DataSnapshot> GetValueAsync() => Database.GetValueAsync(Path, OrderByChildKey);
}
