namespace Tavrin.Game;

/// <summary>The root of the save file: the player's coins, active missions, upgrade levels and best statistics.</summary>
[Serializable]
public sealed class Save
{
    public int coins;

    public List<Mission>? missions = new();

    public Dictionary<string, int>? upgrades = new();

    public Dictionary<string, int>? bestStats = new();
}
