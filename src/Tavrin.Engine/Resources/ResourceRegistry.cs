namespace Tavrin.Engine.Resources;

/// <summary>Read-only assets by path ("Enemies/Health Bar", "Buff_NoGlow/Rapid"), filled by the content at start-up.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> items = new(StringComparer.Ordinal);

    public void Add(string path, object resource) => items[path] = resource;

    /// <summary>The resource at <paramref name="path"/> when it exists and is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? Load<T>(string path) where T : class => items.TryGetValue(path, out var item) ? item as T : null;

    public bool Contains(string path) => items.ContainsKey(path);

    public IEnumerable<string> Paths => items.Keys;
}
