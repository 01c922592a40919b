using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.Engine.Services.Remote;

/// <summary>Turns the server's leaderboard answer (top rows, the caller's own row, ranks) into a snapshot of the table.</summary>
public static class LeaderboardAnswer
{
    /// <summary>The largest answer read (a hundred rows are about ten kilobytes).</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 8 };

    /// <summary>
    /// The snapshot of <paramref name="tableKey"/>: each sent row as key → {"name", "score"}, ordered by
    /// <paramref name="orderByChild"/>, with the ranks the server gave. Rows with unusable keys are left out.
    /// </summary>
    public static DataSnapshot ToSnapshot(string json, string? tableKey, string? orderByChild) => ToSnapshot(Parse(json), tableKey, orderByChild);

    /// <summary>An answer (or a stream event) read with size and depth limits.</summary>
    public static JsonObject Parse(string json)
    {
        if (json.Length > MaxBytes)
        {
            throw new InvalidDataException("The leaderboard answer is too large.");
        }
        return JsonNode.Parse(json, documentOptions: readOptions) as JsonObject ?? throw new InvalidDataException("The leaderboard answer is not an object.");
    }

    /// <summary>
    /// The whole answer again from the last one and an edit of it (what the server sends after its first answer):
    /// the rows whose keys are in "drop" leave, each row of "put" goes in at its place "at" (lowest first), the row
    /// count is the edit's, and the own row is the edit's when it carries one, else the last one's. Ranks are counted
    /// again from the scores, as the server counts them: equal scores share the rank of the first of them.
    /// </summary>
    /// <exception cref="InvalidDataException">The edit does not fit the last answer (the stream is then read again from its start).</exception>
    public static JsonObject WithEdit(JsonObject last, JsonObject edit)
    {
        var rows = (last["rows"] as JsonArray ?? new JsonArray()).Select(r => r?.DeepClone()).ToList();
        var drop = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in edit["drop"] as JsonArray ?? new JsonArray())
        {
            drop.Add(key?.GetValueKind() == JsonValueKind.String ? key.GetValue<string>() : throw new InvalidDataException("An edit drops a row without a key."));
        }
        if (rows.RemoveAll(r => r is JsonObject o && o["key"] is JsonValue k && k.TryGetValue<string>(out var key) && drop.Contains(key)) != drop.Count)
        {
            throw new InvalidDataException("An edit drops rows the board does not have.");
        }
        var previous = -1;
        foreach (var put in edit["put"] as JsonArray ?? new JsonArray())
        {
            if (put is not JsonObject p || p["at"] is not JsonValue a || !a.TryGetValue<int>(out var at) || at <= previous || at > rows.Count)
            {
                throw new InvalidDataException("An edit puts a row outside the board.");
            }
            previous = at;
            var row = (JsonObject)p.DeepClone();
            row.Remove("at");
            rows.Insert(at, row);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not JsonObject row)
            {
                continue;
            }
            var score = Score(row);
            row["rank"] = i > 0 && rows[i - 1] is JsonObject above && score is not null && Score(above) == score ? above["rank"]!.DeepClone() : JsonValue.Create((long)(i + 1));
        }
        return new JsonObject
        {
            ["total"] = edit["total"]?.DeepClone(),
            ["rows"] = new JsonArray(rows.ToArray()),
            ["own"] = (edit.ContainsKey("own") ? edit["own"] : last["own"])?.DeepClone(),
        };
    }

    private static long? Score(JsonObject row) => row["score"] is JsonValue v && v.TryGetValue<long>(out var score) ? score : null;

    public static DataSnapshot ToSnapshot(JsonObject answer, string? tableKey, string? orderByChild)
    {
        var table = new JsonObject();
        var ranks = new Dictionary<string, long>(StringComparer.Ordinal);
        var rows = answer["rows"] as JsonArray ?? new JsonArray();
        foreach (var row in rows.Append(answer["own"]))
        {
            if (row is not JsonObject r || r["key"]?.GetValueKind() != JsonValueKind.String)
            {
                continue;
            }
            var key = r["key"]!.GetValue<string>();
            if (!DatabasePath.IsValidKey(key) || table.ContainsKey(key))
            {
                continue;
            }
            table[key] = new JsonObject { ["name"] = r["name"]?.DeepClone(), ["score"] = r["score"]?.DeepClone() };
            if (r["rank"] is JsonValue rank && rank.TryGetValue<long>(out var place))
            {
                ranks[key] = place;
            }
        }
        return new DataSnapshot(tableKey, table.Count == 0 ? null : table, orderByChild, ranks);
    }
}
