using Tavrin.Engine.Services;

namespace Tavrin.Game.Online;

/// <summary>
/// Earlier builds filled a fresh machine's local high-score table with a dozen made-up pilots, under the keys
/// "local-pilot-01" to "local-pilot-12". The table holds one row per signed-in player, so those rows are taken out
/// of an existing local table when the game starts; every other row stays.
/// </summary>
public static class InventedPilots
{
    public const string KeyPrefix = "local-pilot-";

    public const int Count = 12;

    /// <summary>The keys the made-up pilots were written under.</summary>
    public static IEnumerable<string> Keys => Enumerable.Range(1, Count).Select(i => $"{KeyPrefix}{i:00}");

    /// <summary>Removes the made-up pilots' rows from <paramref name="database"/>'s high-score table, if it has any.</summary>
    public static void RemoveFrom(LocalRealtimeDatabase database)
    {
        var table = database.RootReference.Child(DatabaseManager.Location);
        var snapshot = table.GetValueAsync().Result;
        if (!snapshot.Exists)
        {
            return;
        }
        foreach (var key in Keys)
        {
            if (snapshot.HasChild(key))
            {
                _ = table.Child(key).RemoveValueAsync();
            }
        }
    }
}
