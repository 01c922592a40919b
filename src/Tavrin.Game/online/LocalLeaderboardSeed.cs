using System.Text.Json.Nodes;
using Tavrin.Engine.Services;

namespace Tavrin.Game;

/// <summary>
/// Made-up pilots for the embedded local database, so the leaderboard of a fresh machine has rivals to climb past.
/// They live only in the local database file, under keys that start "local-pilot-", and are written once: when the
/// table has never existed.
/// </summary>
public static class LocalLeaderboardSeed
{
    public const string KeyPrefix = "local-pilot-";

    private static readonly (string Name, int Score)[] Pilots =
    {
        ("Vega Nine", 142),
        ("Kestrel", 118),
        ("Orin Vex", 96),
        ("Halcyon", 81),
        ("Mira Tesh", 67),
        ("Juno Kade", 54),
        ("Drift", 43),
        ("Sable Ray", 31),
        ("Pix", 22),
        ("Nova Cole", 14),
        ("Tamsin", 9),
        ("Wren", 4),
    };

    /// <summary>Writes the pilots into <paramref name="database"/> when it has no high-score table yet.</summary>
    public static void SeedIfNew(LocalRealtimeDatabase database)
    {
        var table = database.RootReference.Child(DatabaseManager.Location);
        if (table.GetValueAsync().Result.Exists)
        {
            return;
        }
        var rows = new JsonObject();
        for (var i = 0; i < Pilots.Length; i++)
        {
            rows[$"{KeyPrefix}{i + 1:00}"] = new JsonObject { ["name"] = Pilots[i].Name, ["score"] = Pilots[i].Score };
        }
        _ = table.SetValueAsync(rows);
    }
}
