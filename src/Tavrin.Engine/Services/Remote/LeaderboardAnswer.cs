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
    /// The whole answer again from the last one and an update of the own row and row count alone (what the server
    /// sends when the top rows did not change).
    /// </summary>
    public static JsonObject WithOwn(JsonObject last, JsonObject update) => new()
    {
        ["total"] = update["total"]?.DeepClone(),
        ["rows"] = last["rows"]?.DeepClone(),
        ["own"] = update["own"]?.DeepClone(),
    };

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
