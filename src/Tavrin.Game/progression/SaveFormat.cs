namespace Tavrin.Game;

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

    /// <summary>The root object's id; the library takes the next one.</summary>
    public const int RootId = 1;

    // A full save is a few kilobytes; the caps keep a damaged or hostile file from costing more than a glance.
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxRecords = 2048;
    public const int MaxTableEntries = 64;
    public const int MaxKeyLength = 64;
    public const int MaxMissions = 3;
    public const int MaxOptions = 16;
    public const int MaxTextLength = 256;

    /// <summary>A list's item array always has room for at least this many entries, as a list that grew to hold them.</summary>
    public const int ListStartCapacity = 4;
}
