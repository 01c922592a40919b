namespace Tavrin.Server;

/// <summary>Where the server keeps its files when no setting says otherwise.</summary>
public static class ServerPaths
{
    /// <summary>TAVRIN_SERVER_DATA_DIR, else "tavrin-server" in the user's data folder ($XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DataDirectory(IHostEnvironment environment)
    {
        if (Environment.GetEnvironmentVariable("TAVRIN_SERVER_DATA_DIR") is { Length: > 0 } set)
        {
            return set;
        }
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(string.IsNullOrEmpty(root) ? environment.ContentRootPath : root, "tavrin-server");
    }
}
