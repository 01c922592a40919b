namespace Tavrin.Game.Progression;

/// <summary>
/// What the save file's records are called and how large it may grow. Writer and reader share these names; a
/// record under any other name makes the file unreadable.
/// </summary>
internal static class SaveFormat
{
    /// <summary>The library record that the game's own classes belong to.</summary>
    public const string Library = "Tavrin.Game";

    public const string SaveType = "Tavrin.Game.Save";
    public const string MissionType = "Tavrin.Game.Mission";
    public const string MissionArrayType = MissionType + "[]";
    public const string MissionListType = "System.Collections.Generic.List`1[[Tavrin.Game.Mission, Tavrin.Game]]";
    public const string DistanceMissionType = "Tavrin.Game.DistanceMission";
    public const string KillMissionType = "Tavrin.Game.KillMission";
    public const string PickupMissionType = "Tavrin.Game.PickupMission";
    public const string ShootMissionType = "Tavrin.Game.ShootMission";
    public const string NumberListType = "System.Collections.Generic.List`1[[System.Int32, mscorlib]]";
    public const string TextListType = "System.Collections.Generic.List`1[[System.String, mscorlib]]";
    public const string TableType = "System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]]";
    public const string ComparerType = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, mscorlib]]";
    public const string PairType = "System.Collections.Generic.KeyValuePair`2[[System.String, mscorlib],[System.Int32, mscorlib]]";
    public const string PairArrayType = PairType + "[]";

    /// <summary>
    /// The root's member with the last runs' destroy counts. Files written before it was kept have no such member and
    /// read as they are, with no runs.
    /// </summary>
    public const string RecentDestroyed = "recentDestroyed";

    /// <summary>The root object's id; the library takes the next one.</summary>
    public const int RootId = 1;

    // A full save is a few kilobytes; the caps keep a damaged or hostile file from costing more than a glance.
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxRecords = 2048;
    public const int MaxTableEntries = 64;
    public const int MaxKeyLength = 64;
    public const int MaxOptions = 16;
    public const int MaxTextLength = 256;

    /// <summary>The most room a stored list's item array may have (the game's lists hold a handful).</summary>
    public const int MaxListRoom = 256;

    /// <summary>The most buckets a stored table keeps; a larger count is cut to this.</summary>
    public const int MaxHashSize = 4096;

    /// <summary>The largest mission target and reward a save may hold; the giver's are far smaller.</summary>
    public const int MaxTarget = 1_000_000;
    public const int MaxReward = 100_000;

    /// <summary>The most laser charges (or units of any item not sold by level) a save may hold.</summary>
    public const int MaxCharges = 1_000_000;

    /// <summary>The highest level a save may hold for <paramref name="key"/>: the shop's last for items sold by level.</summary>
    public static int MaxLevel(string key) =>
        key != nameof(ShopItem.Laser) && Enum.GetNames<ShopItem>().Contains(key) ? ShopPurchaseButton.MaxLevel : MaxCharges;

    /// <summary>A list's item array always has room for at least this many entries, as a list that grew to hold them.</summary>
    public const int ListStartCapacity = 4;
}
