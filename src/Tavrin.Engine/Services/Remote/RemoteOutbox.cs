using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// Writes waiting to reach the server, by path (a later write to a path replaces the waiting one; null is a removal),
/// kept in <see cref="FileName"/> in the data folder from the moment they are made, so a write made while the server
/// is away survives a restart of the game and is sent when the server is back. Any thread may call it.
/// </summary>
public sealed class RemoteOutbox
{
    public const string FileName = "online-outbox.json";

    /// <summary>The largest outbox file read: a row is a few dozen bytes, a day board's row carries its run's replay.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly object gate = new();
    private readonly string path;
    private readonly ILogger log;
    private readonly Dictionary<string, string?> waiting = new(StringComparer.Ordinal);

    public RemoteOutbox(string dataDirectory, ILogger log)
    {
        path = Path.Combine(dataDirectory, FileName);
        this.log = log;
        Load();
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return waiting.Count;
            }
        }
    }

    /// <summary>Keeps <paramref name="json"/> (null: a removal) as the write waiting for <paramref name="dataPath"/>.</summary>
    public void Put(string dataPath, string? json)
    {
        lock (gate)
        {
            waiting[dataPath] = json;
            Save();
        }
    }

    /// <summary>The writes waiting now.</summary>
    public KeyValuePair<string, string?>[] Snapshot()
    {
        lock (gate)
        {
            return waiting.ToArray();
        }
    }

    /// <summary>Forgets the write for <paramref name="dataPath"/> if it is still <paramref name="json"/> (a newer one stays).</summary>
    public void Done(string dataPath, string? json)
    {
        lock (gate)
        {
            if (waiting.TryGetValue(dataPath, out var now) && now == json)
            {
                waiting.Remove(dataPath);
                Save();
            }
        }
    }

    private void Save()
    {
        var file = new JsonObject();
        foreach (var (key, json) in waiting)
        {
            file[key] = json is null ? null : JsonNode.Parse(json);
        }
        try
        {
            AtomicFile.WriteAllText(path, file.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The writes waiting for the server could not be kept in {Path}: {Reason}", path, e.Message);
        }
    }

    private void Load()
    {
        var file = new StoredFile(path, MaxFileBytes, "outbox", log);
        const string fallback = "nothing from it is sent";
        if (file.Read(fallback) is not { } bytes)
        {
            return;
        }
        try
        {
            var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
                ?? throw new InvalidDataException("The outbox file holds no object.");
            foreach (var (key, value) in node)
            {
                if (DatabasePath.Split(key).Length > 0)
                {
                    waiting[key] = value?.ToJsonString();
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException)
        {
            waiting.Clear();
            file.Reject(e.Message, fallback);
        }
    }
}
