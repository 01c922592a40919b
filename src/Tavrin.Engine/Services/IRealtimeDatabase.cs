using System.Text.Json.Nodes;

namespace Tavrin.Engine.Services;

/// <summary>
/// The realtime JSON database: a tree of keyed objects and values. Games reach it through <see cref="RootReference"/>
/// and the <see cref="DatabaseReference"/>s below it; the path-based members are what references call. Writes start
/// at once and complete on their own; value-changed handlers are always called on the main thread.
/// </summary>
public interface IRealtimeDatabase
{
    DatabaseReference RootReference { get; }

    /// <summary>Replaces the value at <paramref name="path"/>; null (or an empty object) removes it.</summary>
    Task SetValueAsync(string path, JsonNode? value);

    Task RemoveValueAsync(string path);

    Task<DataSnapshot> GetValueAsync(string path, string? orderByChild);

    /// <summary>Adds <paramref name="handler"/> to the query; it hears the current data, then every change.</summary>
    void AddValueChanged(string path, string? orderByChild, EventHandler<ValueChangedEventArgs> handler);

    /// <summary>Removes one registration of <paramref name="handler"/> from the same query (same path, same ordering).</summary>
    void RemoveValueChanged(string path, string? orderByChild, EventHandler<ValueChangedEventArgs> handler);
}
