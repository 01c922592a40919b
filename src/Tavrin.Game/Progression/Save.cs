namespace Tavrin.Game.Progression;

/// <summary>The root of the save file: the player's coins, active missions, upgrade levels, best statistics and the last runs' destroy counts.</summary>
[Serializable]
public sealed class Save
{
    public int coins;

    public List<Mission>? missions = new();

    public Dictionary<string, int>? upgrades = new();

    public Dictionary<string, int>? bestStats = new();

    /// <summary>Enemies destroyed in each of the last runs, oldest first (at most <see cref="Stats.KeptRuns"/>); null in files of earlier builds.</summary>
    public int[]? recentDestroyed;
}
