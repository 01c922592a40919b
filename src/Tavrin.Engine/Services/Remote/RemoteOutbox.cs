using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Text;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// Writes waiting to reach the server, by path (a later write to a path replaces the waiting one; null is a removal),
/// kept in <see cref="FileName"/> in the data folder from the moment they are made, so a write made while the server
/// is away survives a restart of the game and is sent when the server is back. Only the signed-in player's own rows
/// are ever sent (the server takes no other), so once the account is known every other row goes in one rewrite, and
/// the outbox never holds more than <see cref="MaxRows"/> writes. Any thread may call it.
/// </summary>
public sealed class RemoteOutbox
{
    public const string FileName = "online-outbox.json";

    /// <summary>
    /// The largest outbox file read: a row is a few dozen bytes, but the all-time row and each day board's row carry
    /// their run's replay (usually a few KiB, up to 8 MiB for the longest run the game records, 11 MiB in base64).
    /// </summary>
    public const int MaxFileBytes = 96 * 1024 * 1024;

    /// <summary>The most writes kept waiting: the all-time row and a week of day boards' rows, with room to spare.</summary>
    public const int MaxRows = 64;

    /// <summary>
    /// How rows are written out, to the server and to the file: a replay's base64 as it is, not with every '+' and '/'
    /// spelled out as an escape (which would make the row of a long run a sixth larger than the server takes).
    /// </summary>
    public static readonly JsonSerializerOptions RowJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object gate = new();
    private readonly StoredFile file;
    private readonly ILogger log;
    // In the order the writes were first made, removals included, so "the oldest" means what it says.
    private readonly OrderedDictionary<string, string?> waiting = new(StringComparer.Ordinal);

    public RemoteOutbox(string dataDirectory, ILogger log)
    {
        file = new StoredFile(Path.Combine(dataDirectory, FileName), MaxFileBytes, "outbox", log);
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
            // Past the bound the oldest day boards' rows give way; the all-time rows always stay.
            if (waiting.Count > MaxRows)
            {
                var dropped = waiting.Keys
                    .Where(k => k != dataPath && !k.StartsWith(RemoteRealtimeDatabase.Table + "/", StringComparison.Ordinal))
                    .Take(waiting.Count - MaxRows)
                    .ToList();
                dropped.ForEach(k => waiting.Remove(k));
                log.LogWarning("More than {Max} writes waited for the server; the {Count} oldest day boards' rows are dropped.", MaxRows, dropped.Count);
            }
            Save();
        }
    }

    /// <summary>
    /// The writes waiting now, <paramref name="ownId"/>'s own rows (the all-time row first) ahead of any other, so the
    /// player's best never waits behind the rest.
    /// </summary>
    public KeyValuePair<string, string?>[] Snapshot(string? ownId = null)
    {
        lock (gate)
        {
            return waiting
                .OrderBy(w => ownId is not null && IsOwn(w.Key, ownId) ? (w.Key.StartsWith(RemoteRealtimeDatabase.Table + "/", StringComparison.Ordinal) ? 0 : 1) : 2)
                .ToArray();
        }
    }

    /// <summary>
    /// The player signed in as <paramref name="ownId"/>: writes waiting for rows of other accounts (an account the
    /// server no longer knows, a file from elsewhere) could never be taken, and go at once, in one rewrite. Rows of
    /// <paramref name="elsewhere"/>, the player's accounts on other servers, wait for that server to be chosen again.
    /// </summary>
    public void Claim(string ownId, IReadOnlyCollection<string>? elsewhere = null)
    {
        lock (gate)
        {
            var others = waiting.Keys.Where(k => !IsOwn(k, ownId) && elsewhere?.Any(id => IsOwn(k, id)) != true).ToList();
            if (others.Count == 0)
            {
                return;
            }
            foreach (var key in others)
            {
                waiting.Remove(key);
            }
            log.LogWarning("{Count} writes waiting for the server were for rows of another account and are dropped.", others.Count);
            Save();
        }
    }

    /// <summary>"scores/ID" (the all-time table) or "daily/DAY/ID" (a day board): the only places the game writes.</summary>
    public static bool IsRowPath(string dataPath)
    {
        string[] keys;
        try
        {
            keys = DatabasePath.Split(dataPath);
        }
        catch (ArgumentException)
        {
            return false;
        }
        return (keys.Length == 2 && keys[0] == RemoteRealtimeDatabase.Table) || (keys.Length == 3 && keys[0] == RemoteRealtimeDatabase.DayBoards);
    }

    /// <summary>True when <paramref name="dataPath"/> is a row of <paramref name="ownId"/> ("scores/ID", "daily/DAY/ID").</summary>
    internal static bool IsOwn(string dataPath, string ownId) =>
        dataPath.EndsWith(ownId, StringComparison.Ordinal) && dataPath.Length > ownId.Length && dataPath[^(ownId.Length + 1)] == '/';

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
        this.file.Write(System.Text.Encoding.UTF8.GetBytes(file.ToJsonString(RowJson)));
    }

    private void Load()
    {
        var read = file.Read("nothing from it is sent", bytes =>
        {
            StrictUtf8.Check(bytes);
            var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
                ?? throw new InvalidDataException("The outbox file holds no object.");
            var rows = new List<KeyValuePair<string, string?>>();
            foreach (var (key, value) in node)
            {
                // Only what the game writes: a row of a high-score table, whole (an object) or removed (null).
                if (!IsRowPath(key) || value is not (null or JsonObject))
                {
                    throw new InvalidDataException($"The outbox holds a write to '{key}' that is not a row of a high-score table.");
                }
                rows.Add(new(key, value?.ToJsonString(RowJson)));
            }
            return rows;
        });
        foreach (var (key, json) in read ?? new List<KeyValuePair<string, string?>>())
        {
            waiting[key] = json;
        }
    }
}
