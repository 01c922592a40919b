using System.Text.Json.Nodes;
using Tavrin.Engine.Services;

namespace Tavrin.Game;

/// <summary>
/// Made-up pilots for the embedded local database, so the leaderboard of a fresh machine has rivals to climb past,
/// from a first run's count to a long run's. They live only in the local database file, under keys that start
/// "local-pilot-", and are written once: when the table has never existed.
/// </summary>
public static class LocalLeaderboardSeed
{
    public const string KeyPrefix = "local-pilot-";

    private static readonly (string Name, int Score)[] Pilots =
    {
        ("Vega Nine", 980),
        ("Kestrel", 720),
        ("Orin Vex", 540),
        ("Halcyon", 410),
        ("Mira Tesh", 320),
        ("Juno Kade", 250),
        ("Drift", 190),
        ("Sable Ray", 140),
        ("Pix", 95),
        ("Nova Cole", 60),
        ("Tamsin", 30),
        ("Wren", 12),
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
