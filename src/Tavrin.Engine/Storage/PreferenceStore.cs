using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Storage;

/// <summary>
/// Player settings by key: integers, finite reals and strings. The whole store is one JSON file, rewritten
/// atomically. Changes are gathered and written once per change set rather than once per change (a slider drag
/// changes a level every frame): the world writes them at the end of a frame once no change came for
/// <see cref="QuietSeconds"/>, or <see cref="LongestDelaySeconds"/> after the first one at the latest, and at quit.
/// A file that is not a preference file the game wrote (any wrong value, kind or shape, a repeated key) is kept
/// aside, logged, and the store starts empty; see <see cref="StoredFile"/>.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The preference file's name in the data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>The longest file the store will read; anything larger is not a preference file.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Pending changes are written once none came for this long (real time).</summary>
    public const double QuietSeconds = 0.25;

    /// <summary>Pending changes wait at most this long (real time), however busy the player is.</summary>
    public const double LongestDelaySeconds = 1.0;

    private static readonly JsonWriterOptions writeOptions = new() { Indented = true };

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly StoredFile file;
    private readonly ILogger log;
    private double? firstChange;
    private double lastChange;
    private double now;

    public PreferenceStore(string path, ILogger log)
    {
        this.log = log;
        file = new StoredFile(path, MaxFileBytes, "preference file", log);
        Load();
    }

    public string Path => file.Path;

    /// <summary>True while changes wait to be written.</summary>
    public bool HasPendingChanges => firstChange is not null;

    /// <summary>How many times the store wrote its file.</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a real; one that is not finite could not be written as JSON and is refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.LogWarning("The preference {Key} was not set: {Value} is not a finite number.", key, value);
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Changed();
        }
    }

    /// <summary>Removes every preference and writes the empty store at once: a wipe must not come back after a crash.</summary>
    public void DeleteAll()
    {
        values.Clear();
        Changed();
        Flush();
    }

    /// <summary>Writes pending changes now (at quit, or for a change that must reach the disk at once).</summary>
    public void Flush()
    {
        if (firstChange is null)
        {
            return;
        }
        firstChange = null;
        Write();
    }

    /// <summary>
    /// Called by the world at the end of every frame with the real time: writes the pending changes once they are
    /// quiet, or have waited long enough.
    /// </summary>
    public void Tick(double realTime)
    {
        now = realTime;
        if (firstChange is { } first && (now - lastChange >= QuietSeconds || now - first >= LongestDelaySeconds))
        {
            Flush();
        }
    }

    private void Set(string key, Entry entry)
    {
        if (values.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }
        values[key] = entry;
        Changed();
    }

    private void Changed()
    {
        firstChange ??= now;
        lastChange = now;
    }

    private void Write()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, writeOptions))
        {
            json.WriteStartObject();
            foreach (var (key, entry) in values)
            {
                json.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case Kind.Int: json.WriteNumber("int", entry.Int); break;
                    case Kind.Float: json.WriteNumber("float", entry.Float); break;
                    default: json.WriteString("string", entry.Text); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        if (file.Write(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
        {
            WriteCount++;
        }
    }

    private void Load()
    {
        if (file.Read("defaults are used", Parse) is { } read)
        {
            foreach (var (key, entry) in read)
            {
                values[key] = entry;
            }
        }
    }

    // Every value must be exactly as the store writes it: { "key": { "int" | "float" | "string": value }, ... }.
    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("it does not hold an object");
        }
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var key = property.Name;
            if (values.ContainsKey(key))
            {
                throw new InvalidDataException($"the preference '{key}' appears twice");
            }
            var typed = property.Value;
            if (typed.ValueKind != JsonValueKind.Object || typed.GetPropertyCount() != 1)
            {
                throw new InvalidDataException($"the preference '{key}' is not a typed value");
            }
            var value = typed.EnumerateObject().First();
            values[key] = value.Name switch
            {
                "int" when value.Value.ValueKind == JsonValueKind.Number && value.Value.TryGetInt32(out var i) => new Entry(Kind.Int, i, 0f, null),
                "float" when value.Value.ValueKind == JsonValueKind.Number && value.Value.TryGetSingle(out var f) && float.IsFinite(f) => new Entry(Kind.Float, 0, f, null),
                "string" when value.Value.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0f, value.Value.GetString()),
                _ => throw new InvalidDataException($"the preference '{key}' has no usable {value.Name} value"),
            };
        }
        return values;
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
