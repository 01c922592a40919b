using System.Reflection;
using System.Security.Cryptography;

namespace Tavrin.Game;

/// <summary>
/// Names the build that recorded a replay. A run replays frame-exact only on the code that played it, so the name
/// carries the game's version and a fingerprint of the compiled engine and game, which changes with any change to
/// either.
/// </summary>
public static class ReplayBuild
{
    private static readonly Lazy<string> current = new(Describe);

    public static string Current => current.Value;

    private static string Describe()
    {
        var game = typeof(ReplayBuild).Assembly;
        var version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? game.GetName().Version?.ToString() ?? "0";
        var plus = version.IndexOf('+');
        if (plus >= 0)
        {
            version = version[..plus];
        }
        var ids = typeof(Engine.World).Assembly.ManifestModule.ModuleVersionId.ToByteArray()
            .Concat(game.ManifestModule.ModuleVersionId.ToByteArray())
            .ToArray();
        return $"{version} ({Convert.ToHexStringLower(SHA256.HashData(ids).AsSpan(0, 6))})";
    }
}
