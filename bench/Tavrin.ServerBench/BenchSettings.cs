/*
 * Builds the load figures from name and value pairs, starting at the defaults and replacing one
 * figure per pair, so the last of a repeated option wins.
 */
using System.Globalization;

namespace Tavrin.ServerBench;

/// <summary>The load to apply: "--rows N --players N --rate N --seconds N --queries N"; the defaults are the figures to reach.</summary>
public sealed record BenchSettings(int Rows, int Players, int WritesPerSecond, int Seconds, int Queries)
{
    public static BenchSettings Parse(string[] args)
    {
        var settings = new BenchSettings(1_000_000, 5_000, 2_000, 60, 2_000);
        // Steps over a name and its value together; the bound guarantees that args[i + 1] exists.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            // Out-of-range numbers are pulled to the nearest limit, not refused: --players 20000
            // gives 10000.
            settings = args[i] switch
            {
                "--rows" => settings with { Rows = Math.Clamp(value, 0, 10_000_000) },
                "--players" => settings with { Players = Math.Clamp(value, 1, 10_000) },
                "--rate" => settings with { WritesPerSecond = Math.Clamp(value, 1, 20_000) },
                "--seconds" => settings with { Seconds = Math.Clamp(value, 1, 600) },
                "--queries" => settings with { Queries = Math.Clamp(value, 1, 100_000) },
                _ => throw new ArgumentException("Unknown option " + args[i]),
            };
        }
        return settings;
    }
}
