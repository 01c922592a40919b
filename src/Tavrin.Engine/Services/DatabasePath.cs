namespace Tavrin.Engine.Services;

/// <summary>
/// Paths in the realtime database: keys joined by "/", the root being "". A key is 1 to 768 characters with no
/// ".", "#", "$", "[", "]", "/" and no control character.
/// </summary>
public static class DatabasePath
{
    public const int MaxKeyLength = 768;

    /// <summary>The keys of <paramref name="path"/> (empty keys from doubled or outer "/" are ignored); throws on a bad key.</summary>
    public static string[] Split(string path)
    {
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in keys)
        {
            if (!IsValidKey(key))
            {
                throw new ArgumentException("A database path holds a key that cannot be used.", nameof(path));
            }
        }
        return keys;
    }

    /// <summary><paramref name="path"/> in its plain form: keys joined by single "/", no outer "/".</summary>
    public static string Normalize(string path) => string.Join('/', Split(path));

    public static string Join(string parent, string child) =>
        parent.Length == 0 ? Normalize(child) : child.Length == 0 ? parent : parent + "/" + Normalize(child);

    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (c is '.' or '#' or '$' or '[' or ']' or '/' || char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }
}
