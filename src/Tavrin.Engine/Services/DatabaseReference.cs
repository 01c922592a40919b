using System.Text.Json.Nodes;

namespace Tavrin.Engine.Services;

/// <summary>A place in the realtime database by path: children below it, writes and removals at it, and ordered queries.</summary>
public sealed class DatabaseReference : DatabaseQuery
{
    public DatabaseReference(IRealtimeDatabase database, string path)
        : base(database, DatabasePath.Normalize(path), null)
    {
    }

    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The place at <paramref name="path"/> (one key or several joined by "/") below this one.</summary>
    public DatabaseReference Child(string path) => new(Database, DatabasePath.Join(Path, path));

    /// <summary>Replaces whatever is here with <paramref name="value"/> (null removes); returns without waiting.</summary>
    public Task SetValueAsync(JsonNode? value) => Database.SetValueAsync(Path, value);

    /// <summary>Removes what is here and below; returns without waiting.</summary>
    public Task RemoveValueAsync() => Database.RemoveValueAsync(Path);

    /// <summary>This place with its children ordered by the value of their child <paramref name="child"/>.</summary>
    public DatabaseQuery OrderByChild(string child) => new(Database, Path, DatabasePath.Normalize(child));
}
