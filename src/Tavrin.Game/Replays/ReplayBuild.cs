using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Tavrin.Game.Replays;

/// <summary>
/// Names the play code that recorded a replay. A run replays frame-exact only on the code that played it, so the
/// name carries <see cref="SimulationVersion"/> and a fingerprint of the sources of the engine and the game, which
/// the build stamps into each (line endings and byte-order marks aside, so the same sources give the same name in
/// any folder, on any system and in any configuration, and any change to them gives another).
/// </summary>
public static class ReplayBuild
{
    /// <summary>
    /// Raised by hand when play changes in a way the sources do not show (say, a newer runtime that rounds some
    /// operation differently), so that replays recorded before are turned down rather than played wrong.
    /// </summary>
    public const int SimulationVersion = 1;

    /// <summary>The key of the assembly metadata in which the build leaves an assembly's source fingerprint.</summary>
    public const string SourcesKey = "Tavrin.PlaySources";

    private static readonly Lazy<string> current = new(() => Of(typeof(Engine.World).Assembly, typeof(ReplayBuild).Assembly));

    public static string Current => current.Value;

    /// <summary>The name of the play code in <paramref name="engine"/> and <paramref name="game"/>.</summary>
    public static string Of(Assembly engine, Assembly game)
    {
        var text = $"{SimulationVersion}\n{Sources(engine)}\n{Sources(game)}";
        return $"play {SimulationVersion}, {Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 6))}";
    }

    private static string Sources(Assembly assembly) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == SourcesKey)?.Value
        ?? throw new InvalidOperationException($"{assembly.GetName().Name} was built without the fingerprint of its sources.");
}
