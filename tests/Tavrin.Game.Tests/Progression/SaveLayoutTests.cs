using System.Formats.Nrbf;

namespace Tavrin.Game.Tests.Progression;

public class SaveLayoutTests
{
    private static string[] Members(ClassRecord record) => record.MemberNames.ToArray();

    [Fact]
    public void TheFileLaysOutTheSaveListsMissionsAndTablesAsThePlatformDoes()
    {
        using var game = new GameHarness();
        var emptied = new Dictionary<string, int> { ["Laser"] = 1 };
        emptied.Clear();
        var save = new Save
        {
            coins = 77,
            missions = new List<Mission> { MissionKit.Shoot("Long Shot"), MissionKit.Travel(500) },
            upgrades = emptied,
            bestStats = new Dictionary<string, int>(),
        };
        using var stream = new MemoryStream(SaveWriter.Write(save));
        var root = (ClassRecord)NrbfDecoder.Decode(stream);

        Assert.Equal(new[] { "coins", "missions", "upgrades", "bestStats" }, Members(root));
        var list = root.GetClassRecord("missions")!;
        Assert.Equal((2, 0), (list.GetInt32("_size"), list.GetInt32("_version")));
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(2, items.Length);

        var shoot = (ClassRecord)items[0]!;
        var travel = (ClassRecord)items[1]!;
        Assert.Equal(new[] { "MissionOptions", "NameOfObject", "objective", "toComplete", "progress", "cacheProgress", "reward", "perGame" }, Members(shoot));
        Assert.Equal("missionOptions", Members(travel)[0]);
        var texts = shoot.GetClassRecord("MissionOptions")!;
        Assert.Equal((2, 2), (texts.GetInt32("_size"), texts.GetInt32("_version")));
        Assert.Equal(new[] { "Close Call", "Long Shot", null, null }, ((SZArrayRecord<string?>)texts.GetArrayRecord("_items")!).GetArray());
        var numbers = travel.GetClassRecord("missionOptions")!;
        Assert.Equal((3, 3), (numbers.GetInt32("_size"), numbers.GetInt32("_version")));
        Assert.Equal(new[] { 200, 500, 1000, 0 }, ((SZArrayRecord<int>)numbers.GetArrayRecord("_items")!).GetArray());

        // A table that once held an entry carries its (empty) pairs; one that never did has none.
        var upgrades = root.GetClassRecord("upgrades")!;
        Assert.Equal(new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }, Members(upgrades));
        Assert.NotEqual(0, upgrades.GetInt32("HashSize"));
        Assert.Equal(0, upgrades.GetArrayRecord("KeyValuePairs")!.Lengths[0]);
        var bests = root.GetClassRecord("bestStats")!;
        Assert.Equal(new[] { "Version", "Comparer", "HashSize" }, Members(bests));
        Assert.Equal(0, bests.GetInt32("HashSize"));
    }
}
