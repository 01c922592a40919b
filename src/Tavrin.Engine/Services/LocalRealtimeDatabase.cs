using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Services;

/// <summary>
/// The embedded realtime database: the whole tree lives in memory and in <see cref="FileName"/> in the data
/// directory, rewritten atomically after every change, so it survives restarts and crashes. The file is read with
/// size and depth limits; one that cannot be read is kept aside, logged, and the database starts empty (see
/// <see cref="StoredFile"/>).
/// Writes apply at once; listeners hear about them at the start of the next frame, through the world's main-thread
/// queue, and several changes within a frame reach a listener as one notification of the latest data. Any thread may
/// call it.
/// </summary>
public sealed class LocalRealtimeDatabase : IRealtimeDatabase
{
    public const string FileName = "database.json";

    /// <summary>The largest database file read (the game's table is a few kilobytes).</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>The deepest nesting of objects kept, in the file and in written values.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = MaxDepth };

    private readonly object gate = new();
    private readonly List<Listener> listeners = new();
    private readonly World world;
    private readonly StoredFile file;
    private JsonObject root = new();

    public LocalRealtimeDatabase(World world)
    {
        this.world = world;
        FilePath = Path.Combine(world.DataDirectory, FileName);
        file = new StoredFile(FilePath, MaxFileBytes, "local database", world.Log);
        RootReference = new DatabaseReference(this, "");
        Load();
    }

    public string FilePath { get; }

    public DatabaseReference RootReference { get; }

    /// <summary>Handlers registered now, over all queries.</summary>
    public int ListenerCount
    {
        get
        {
            lock (gate)
            {
                return listeners.Count;
            }
        }
    }

    public Task SetValueAsync(string path, JsonNode? value)
    {
        var keys = DatabasePath.Split(path);
        var clean = value is null ? null : Detach(value);
        if (clean is JsonObject { Count: 0 })
        {
            clean = null;
        }
        if (keys.Length == 0 && clean is not (null or JsonObject))
        {
            throw new ArgumentException("The database root holds only objects.", nameof(value));
        }
        lock (gate)
        {
            if (keys.Length == 0)
            {
                root = (JsonObject?)clean ?? new JsonObject();
            }
            else
            {
                Place(keys, clean);
            }
            return Changed(keys);
        }
    }

    public Task RemoveValueAsync(string path) => SetValueAsync(path, null);

    public Task<DataSnapshot> GetValueAsync(string path, string? orderByChild)
    {
        var keys = DatabasePath.Split(path);
        lock (gate)
        {
            return Task.FromResult(Snapshot(keys, orderByChild));
        }
    }

    public void AddValueChanged(string path, string? orderByChild, EventHandler<ValueChangedEventArgs> handler)
    {
        var listener = new Listener(DatabasePath.Split(path), orderByChild, handler);
        lock (gate)
        {
            listeners.Add(listener);
            Schedule(listener);
        }
    }

    public void RemoveValueChanged(string path, string? orderByChild, EventHandler<ValueChangedEventArgs> handler)
    {
        var keys = DatabasePath.Split(path);
        lock (gate)
        {
            var index = listeners.FindIndex(l => l.Order == orderByChild && l.Handler == handler && l.Keys.AsSpan().SequenceEqual(keys));
            if (index >= 0)
            {
                listeners.RemoveAt(index);
            }
        }
    }

    private void Place(string[] keys, JsonNode? value)
    {
        JsonObject parent = root;
        for (var i = 0; i < keys.Length - 1; i++)
        {
            if (parent[keys[i]] is not JsonObject next)
            {
                if (value is null)
                {
                    return;
                }
                // A value in the way of a deeper write is replaced by an object, as the hosted database does.
                next = new JsonObject();
                parent[keys[i]] = next;
            }
            parent = next;
        }
        if (value is null)
        {
            parent.Remove(keys[^1]);
            PruneEmpty(keys);
        }
        else
        {
            parent[keys[^1]] = value;
        }
    }

    /// <summary>Objects left empty by a removal disappear, so a removed row leaves no trace.</summary>
    private void PruneEmpty(string[] keys)
    {
        for (var depth = keys.Length - 1; depth > 0; depth--)
        {
            var parent = Find(keys.AsSpan(0, depth - 1)) as JsonObject;
            if (parent?[keys[depth - 1]] is JsonObject { Count: 0 })
            {
                parent.Remove(keys[depth - 1]);
            }
            else
            {
                return;
            }
        }
    }

    private JsonNode? Find(ReadOnlySpan<string> keys)
    {
        JsonNode? node = root;
        foreach (var key in keys)
        {
            node = node is JsonObject obj && obj.TryGetPropertyValue(key, out var next) ? next : null;
        }
        return node;
    }

    private DataSnapshot Snapshot(string[] keys, string? orderByChild)
    {
        var node = Find(keys);
        var copy = node is null ? null : JsonNode.Parse(node.ToJsonString(), documentOptions: readOptions);
        return new DataSnapshot(keys.Length == 0 ? null : keys[^1], copy, orderByChild);
    }

    private Task Changed(string[] keys)
    {
        foreach (var listener in listeners)
        {
            if (Related(listener.Keys, keys))
            {
                Schedule(listener);
            }
        }
        return file.Write(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()))
            ? Task.CompletedTask
            : Task.FromException(new IOException($"The local database could not be written to {FilePath}."));
    }

    private static bool Related(string[] a, string[] b)
    {
        var common = Math.Min(a.Length, b.Length);
        return a.AsSpan(0, common).SequenceEqual(b.AsSpan(0, common));
    }

    private void Schedule(Listener listener)
    {
        if (listener.Pending)
        {
            return;
        }
        listener.Pending = true;
        world.MainThread.Post(() => Deliver(listener));
    }

    private void Deliver(Listener listener)
    {
        DataSnapshot snapshot;
        lock (gate)
        {
            listener.Pending = false;
            if (!listeners.Contains(listener))
            {
                return;
            }
            snapshot = Snapshot(listener.Keys, listener.Order);
        }
        listener.Handler(this, new ValueChangedEventArgs(snapshot));
    }

    /// <summary>A private copy of a written value, within the depth limit, with usable keys and no empty objects.</summary>
    private static JsonNode? Detach(JsonNode value)
    {
        var copy = JsonNode.Parse(value.ToJsonString(), documentOptions: readOptions);
        return copy is null ? null : Clean(copy);
    }

    private static JsonNode? Clean(JsonNode node)
    {
        if (node is not JsonObject obj)
        {
            return node;
        }
        foreach (var key in obj.Select(p => p.Key).ToList())
        {
            if (!DatabasePath.IsValidKey(key))
            {
                throw new ArgumentException("A database value holds a key that cannot be used.", nameof(node));
            }
            var child = obj[key] is { } c ? Clean(c) : null;
            if (child is null or JsonObject { Count: 0 })
            {
                obj.Remove(key);
            }
        }
        return obj;
    }

    private void Load()
    {
        root = file.Read("the database starts empty", bytes =>
            (JsonObject?)Clean(JsonNode.Parse(bytes, documentOptions: readOptions) as JsonObject
                ?? throw new InvalidDataException("The database file does not hold an object.")) ?? new JsonObject())
            ?? new JsonObject();
    }

    private sealed class Listener
    {
        public Listener(string[] keys, string? order, EventHandler<ValueChangedEventArgs> handler)
        {
            Keys = keys;
            Order = order;
            Handler = handler;
        }

        public string[] Keys { get; }

        public string? Order { get; }

        public EventHandler<ValueChangedEventArgs> Handler { get; }

        public bool Pending { get; set; }
    }
}
