using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavrin.Engine.Services;

/// <summary>
/// The data at one place of the database at one moment, detached from the database (changing it changes nothing
/// there). <see cref="Children"/> are in query order: by the ordering child's value when the query had one (missing
/// values first, then false, true, numbers ascending, text in ordinal order, objects; ties by key), else by key.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? value;
    private readonly string? orderByChild;
    private readonly IReadOnlyDictionary<string, long>? ranks;
    private IReadOnlyList<DataSnapshot>? children;

    /// <summary>
    /// A snapshot of <paramref name="value"/>, which the snapshot owns from here on. A database that sends only part of
    /// an ordered table gives each child's place in the whole table in <paramref name="ranks"/>.
    /// </summary>
    public DataSnapshot(string? key, JsonNode? value, string? orderByChild = null, IReadOnlyDictionary<string, long>? ranks = null)
    {
        Key = key;
        this.value = value;
        this.orderByChild = orderByChild;
        this.ranks = ranks;
    }

    private DataSnapshot(string? key, JsonNode? value, long rank)
        : this(key, value)
    {
        Rank = rank;
    }

    /// <summary>
    /// For a child of an ordered query: its place in the whole table counted from the highest ordering value (1 is the
    /// highest), as the database gave it, else its place among this snapshot's children. Null otherwise.
    /// </summary>
    public long? Rank { get; }

    /// <summary>The last key of the place's path; null at the root.</summary>
    public string? Key { get; }

    public bool Exists => value is not null;

    /// <summary>The raw value; treat it as read-only.</summary>
    public JsonNode? Value => value;

    /// <summary>The value turned into text: text as it is, numbers in invariant form, true/false, objects as JSON; null when absent.</summary>
    public string? Text => value switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => NumberText(v),
        _ => value.ToJsonString(),
    };

    public int ChildrenCount => value is JsonObject obj ? obj.Count : 0;

    public IReadOnlyList<DataSnapshot> Children => children ??= MakeChildren();

    /// <summary>The snapshot of the place at <paramref name="path"/> below this one; it does not exist when nothing is there.</summary>
    public DataSnapshot Child(string path)
    {
        var node = value;
        string? key = null;
        foreach (var k in DatabasePath.Split(path))
        {
            node = node is JsonObject obj && obj.TryGetPropertyValue(k, out var next) ? next : null;
            key = k;
        }
        return new DataSnapshot(key ?? Key, node);
    }

    public bool HasChild(string path) => Child(path).Exists;

    private IReadOnlyList<DataSnapshot> MakeChildren()
    {
        if (value is not JsonObject obj)
        {
            return Array.Empty<DataSnapshot>();
        }
        var list = new List<DataSnapshot>(obj.Count);
        foreach (var (key, node) in obj)
        {
            list.Add(new DataSnapshot(key, node));
        }
        if (orderByChild is null)
        {
            list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        }
        else
        {
            var order = orderByChild;
            list.Sort((a, b) =>
            {
                var byValue = CompareValues(a.Child(order).Value, b.Child(order).Value);
                return byValue != 0 ? byValue : string.CompareOrdinal(a.Key, b.Key);
            });
            for (var i = 0; i < list.Count; i++)
            {
                var child = list[i];
                var place = ranks is not null && ranks.TryGetValue(child.Key!, out var given) ? given : list.Count - i;
                list[i] = new DataSnapshot(child.Key, child.Value, place);
            }
        }
        return list;
    }

    private static int CompareValues(JsonNode? a, JsonNode? b)
    {
        var rankA = TypeOrder(a);
        var rankB = TypeOrder(b);
        if (rankA != rankB)
        {
            return rankA.CompareTo(rankB);
        }
        return rankA switch
        {
            3 => Number(a!).CompareTo(Number(b!)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    private static int TypeOrder(JsonNode? node) => node switch
    {
        null => 0,
        JsonObject or JsonArray => 5,
        _ => node.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
    };

    // A value built in code (an int, say) does not convert to double directly; its JSON text always does.
    private static double Number(JsonNode node) =>
        node.AsValue().TryGetValue<double>(out var number) ? number : double.Parse(node.ToJsonString(), CultureInfo.InvariantCulture);

    private static string NumberText(JsonValue v)
    {
        var number = v.GetValue<double>();
        return number == Math.Floor(number) && Math.Abs(number) < 1e15
            ? ((long)number).ToString(CultureInfo.InvariantCulture)
            : number.ToString("R", CultureInfo.InvariantCulture);
    }
}
