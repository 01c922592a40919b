/*
 * Computes the data folder's path by returning at the first source that is set; it creates nothing
 * on disk.
 */
namespace Tavrin.Engine.Storage;

/// <summary>Where the game keeps its files: an explicit folder, else TAVRIN_DATA_DIR, else the platform's data folder.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "TAVRIN_DATA_DIR";

    public static string Resolve(string? explicitFolder)
    {
        // Blank counts as unset, so "" or spaces fall through to the next source, while a relative
        // folder is made absolute against the current directory.
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            return Path.GetFullPath(explicitFolder);
        }
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is ignored, as the XDG rules ask; with home /home/user the
            // fallback gives /home/user/.local/share/tavrin.
            var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "tavrin");
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Tavrin");
        }
        // Windows ends up here, as does every system not matched above.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tavrin");
    }
}
