using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Storage;

/// <summary>
/// Player settings by key: integers, reals and strings. The whole store is one JSON file, rewritten atomically on
/// every change so nothing is lost on a crash. An unreadable file is kept aside, logged, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The longest file the store will read; anything larger is not a preference file.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly ILogger log;

    public PreferenceStore(string path, ILogger log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string Path { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Write();
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        Write();
    }

    /// <summary>Writes the store; every change already does, so this is only a safety net at quit.</summary>
    public void Flush() => Write();

    private void Set(string key, Entry entry)
    {
        if (values.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }
        values[key] = entry;
        Write();
    }

    private void Write()
    {
        var root = new JsonObject();
        foreach (var (key, entry) in values)
        {
            root[key] = entry.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = entry.Int },
                Kind.Float => new JsonObject { ["float"] = entry.Float },
                _ => new JsonObject { ["string"] = entry.Text },
            };
        }
        try
        {
            AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "Could not write the preferences to {Path}", Path);
        }
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }
        try
        {
            var info = new FileInfo(Path);
            if (info.Length > MaxFileBytes)
            {
                throw new InvalidDataException($"The preference file is {info.Length} bytes, more than {MaxFileBytes}.");
            }
            var node = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject
                ?? throw new InvalidDataException("The preference file does not hold an object.");
            foreach (var (key, value) in node)
            {
                if (value is not JsonObject typed || typed.Count != 1)
                {
                    throw new InvalidDataException($"The preference '{key}' is not a typed value.");
                }
                var (kind, raw) = typed.First();
                values[key] = kind switch
                {
                    "int" => new Entry(Kind.Int, raw!.GetValue<int>(), 0f, null),
                    "float" => new Entry(Kind.Float, 0, raw!.GetValue<float>(), null),
                    "string" => new Entry(Kind.String, 0, 0f, raw!.GetValue<string>()),
                    _ => throw new InvalidDataException($"The preference '{key}' has an unknown kind '{kind}'."),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException)
        {
            values.Clear();
            var aside = AtomicFile.TryKeepAside(Path);
            log.LogError("The preference file {Path} could not be read ({Reason}); it was kept as {Aside} and defaults are used.", Path, e.Message, aside);
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
