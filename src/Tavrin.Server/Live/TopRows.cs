using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Tavrin.Server.Model;

namespace Tavrin.Server.Live;

/// <summary>
/// One board's top rows as they stood at one flush, serialised once for every listener. Unchanged rows keep the same
/// instance from flush to flush, so listeners tell "changed" by reference. The edit that brings a client from an older
/// instance to this one is worked out once and shared by every listener that had the older one.
/// </summary>
internal sealed class TopRows
{
    private readonly Dictionary<string, RankedRow> byKey;
    private readonly ConditionalWeakTable<TopRows, string?> edits = new();

    public TopRows(string json, IReadOnlyList<RankedRow> rows)
    {
        Json = json;
        Rows = rows;
        byKey = new Dictionary<string, RankedRow>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
        {
            byKey.TryAdd(row.Key, row);
        }
    }

    public static TopRows Empty { get; } = new("[]", Array.Empty<RankedRow>());

    /// <summary>The rows as a JSON array, as a whole answer carries them.</summary>
    public string Json { get; }

    public IReadOnlyList<RankedRow> Rows { get; }

    public bool Contains(string userId) => byKey.ContainsKey(userId);

    public RankedRow? Find(string userId) => byKey.GetValueOrDefault(userId);

    /// <summary>
    /// The edit from <paramref name="older"/> to these rows, as the JSON members <c>"drop":[keys],"put":[rows with
    /// "at"]</c>: drop the rows named (gone, or changed), then insert each put row at its place, lowest place first.
    /// Rows that stayed are not sent, nor are their ranks, which the client counts again from the scores (equal scores
    /// share the rank of the first of them). Null when the rows that stayed changed their order among themselves, which
    /// a sorted table never does; the client is then sent the whole rows.
    /// </summary>
    public string? EditFrom(TopRows older)
    {
        lock (edits)
        {
            if (edits.TryGetValue(older, out var known))
            {
                return known;
            }
            var edit = WorkOutEdit(older);
            edits.AddOrUpdate(older, edit);
            return edit;
        }
    }

    private string? WorkOutEdit(TopRows older)
    {
        // The rows that stayed: the same player with the same name and score.
        var stayed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in Rows)
        {
            if (older.Find(row.Key) is { } before && before.Name == row.Name && before.Score == row.Score)
            {
                stayed.Add(row.Key);
            }
        }
        var inOlder = older.Rows.Where(r => stayed.Contains(r.Key)).Select(r => r.Key);
        var inNewer = Rows.Where(r => stayed.Contains(r.Key)).Select(r => r.Key);
        if (!inOlder.SequenceEqual(inNewer, StringComparer.Ordinal))
        {
            return null;
        }
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("drop");
            foreach (var row in older.Rows)
            {
                if (!stayed.Contains(row.Key))
                {
                    json.WriteStringValue(row.Key);
                }
            }
            json.WriteEndArray();
            json.WriteStartArray("put");
            for (var at = 0; at < Rows.Count; at++)
            {
                var row = Rows[at];
                if (!stayed.Contains(row.Key))
                {
                    json.WriteStartObject();
                    json.WriteNumber("at", at);
                    json.WriteString("key", row.Key);
                    json.WriteString("name", row.Name);
                    json.WriteNumber("score", row.Score);
                    json.WriteNumber("rank", row.Rank);
                    json.WriteEndObject();
                }
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // The members alone, without the braces, to go into the event beside the total and the own row.
        var text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        return text[1..^1];
    }

    /// <summary>Serialises rows the way answers carry them.</summary>
    public static string Serialize(IReadOnlyList<RankedRow> rows) => JsonSerializer.Serialize(rows, JsonSerializerOptions.Web);
}
