/*
 * Checks how missions count events, pay out, load, and are drawn or replaced in a running game.
 * Most tests call Running for a run without spawns, load missions built by MissionKit, then cause
 * events in the world or call a counting method directly. Missions, Coins and Stats are static, so
 * a harness has to be created before they are set up. The later tests work on RandomMissionGiver,
 * either at scene start or by asking it for missions.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Progression;

public class MissionTests
{
    /// <summary>A run under a quiet sky holding only <paramref name="missions"/>.</summary>
    private static GameHarness Running(params Mission[] missions)
    {
        // The giver has filled the list by the time these frames have run, so its missions are
        // cleared before the run starts and the chosen ones are loaded last.
        var game = new GameHarness();
        game.Frames(2);
        game.NoMissions();
        game.StartRun();
        // The spawn director stops spawning but stays in the scene: new missions draw from its templates.
        game.Find<SpawnController>().EndGame();
        // Loading also makes the missions listen. With no arguments this leaves an empty list, for
        // tests that need the game before they can build their mission.
        Missions.LoadMissions(missions.ToList());
        return game;
    }

    /// <summary>
    /// Each name selects a branch in Make, where "shoot" is the default branch.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "distance", "destroy", "pickup", "shoot" };

    /// <summary>A mission of <paramref name="kind"/> with a target of 3, and a way to make its event happen once.</summary>
    private static (Mission Mission, Action Step) Make(GameHarness game, string kind)
    {
        // The returned mission does not count until the caller loads it. The steps act on the game
        // world and never touch the mission, so its progress has to arrive through the game's own
        // events.
        switch (kind)
        {
            case "distance":
                return (MissionKit.Travel(3, reward: 100), () =>
                {
                    // Stopping at the first rise of the statistic keeps a step to a single count;
                    // a fixed running time could cover several.
                    var before = Stats.gameStats["Distance"];
                    game.Host.Until(() => Stats.gameStats["Distance"] > before, 60);
                });
            case "destroy":
                return (MissionKit.Destroy("Drone", 3, reward: 150), () => KillDrone(game));
            case "pickup":
                return (MissionKit.Collect("Rapid", 3, reward: 200), () =>
                {
                    var buffs = game.Ship.GetComponent<ShipBuffs>()!;
                    // A pickup of a buff that still runs never appears, so each waits for the last one to end.
                    game.Host.Until(() => !buffs.Contains("Rapid"), 2000);
                    var template = game.World.Resources.Load<Engine.Scene.SceneObject>(PickupContent.TemplatePath + "Rapid")!;
                    game.Scene.Instantiate(template, game.Ship.Transform.Position, Quaternion.Identity);
                    // The pickup is placed on the ship, and the running buff is the sign that it
                    // was collected.
                    game.Host.Until(() => buffs.Contains("Rapid"), 60);
                });
            default:
                // A target hovering just over the guns takes every shot at close range.
                var hits = 0;
                // The steps wait on this counter, which is separate from the mission's progress,
                // so a mission that fails to count shows up in the assertions and not as a wait
                // that runs out.
                PlayerBullet.Collided += _ => hits++;
                var target = game.Scene.CreateObject("Target");
                target.Tag = "Enemy";
                target.AddComponent<CircleCollider>().Radius = 0.3f;
                return (MissionKit.Shoot("Close Call", 3), () =>
                {
                    target.Transform.Position = game.Ship.Transform.Position + new Vector3(0f, 0.6f, 0f);
                    var before = hits;
                    game.Host.Until(() => hits > before, 120);
                    // Moving the target far up takes it out of the line of fire, so shots between
                    // two steps cannot add hits.
                    target.Transform.Position = new Vector3(0f, 40f, 0f);
                    game.Frames(1);
                });
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindCountsItsEventAndPaysOnceAtItsTarget(string kind)
    {
        using var game = Running();
        // Make needs a running game, so the run starts with an empty list and the mission is
        // loaded afterwards.
        var (mission, step) = Make(game, kind);
        Missions.LoadMissions(new List<Mission> { mission });
        // A balance other than zero tells a reward that is added from one that overwrites the
        // coins.
        Coins.Set(10);
        var announced = new List<(Mission, int)>();
        // The balance is read inside the handler, which is how the order of announcement and
        // payment becomes visible.
        Mission.MissionComplete += m => announced.Add((m, Coins.Get()));

        step();
        step();
        // Two events leave the mission one short of its target, where nothing may be announced or
        // paid yet.
        Assert.Equal(2, mission.progress);
        Assert.Empty(announced);
        Assert.Equal(10, Coins.Get());

        step();
        Assert.Equal(3, mission.progress);
        // The announcement comes before the reward; the HUD shows the balance after it.
        Assert.Equal(new[] { (mission, 10) }, announced);
        Assert.Equal(10 + mission.reward, Coins.Get());
        Assert.Equal((10 + mission.reward).ToString(), UIControl.instance!.CoinsText.Text);
        // Single fails both when the message is missing and when it appears twice.
        var line = game.Scene.FindPath("Canvas/SafeArea/Game Menu/Messages")!.Transform.Children
            .Select(c => c.SceneObject.GetComponent<Label>()!)
            .Single(l => l.Text == "Completed: " + mission.objective);
        // Yellow; the line's own animation fades it in and out.
        Assert.Equal(Color.FromBytes(255, 255, 0, 255), line.Color.WithAlpha(1f));

        // Finished, it no longer listens: nothing more is counted or paid.
        step();
        Assert.Equal(3, mission.progress);
        Assert.Single(announced);
        Assert.Equal(10 + mission.reward, Coins.Get());
        // Finishing does not remove a mission from the list; it stays there at its target.
        Assert.Contains(mission, Missions.missionList);
    }

    /// <summary>
    /// The mission's name has to occur, with the same case, inside the name of the dead object.
    /// "Rock" therefore counts "Rock Shard(Clone)", while "Raider Group" does not occur in
    /// "Raider(Clone)".
    /// </summary>
    [Theory]
    [InlineData("Drone", "Drone(Clone)", true)]
    [InlineData("Drone", "Drone(Clone)(Clone)", true)]
    [InlineData("Rock", "Rock Shard(Clone)", true)]
    [InlineData("Drone", "drone(Clone)", false)]
    [InlineData("Raider Group", "Raider(Clone)", false)]
    public void DestroyMissionsMatchEnemyNamesBySubstring(string name, string died, bool counts)
    {
        using var game = Running();
        // A target of 10 keeps a single count well away from finishing the mission.
        var mission = MissionKit.Destroy(name, 10);
        Missions.LoadMissions(new List<Mission> { mission });
        mission.EnemyCount(died, default);
        Assert.Equal(counts ? 1 : 0, mission.progress);
    }

    /// <summary>
    /// Both limits are strict: a Close Call lies below 10 and a Long Shot above 60. A hit at
    /// exactly 10 or 60 counts for neither.
    /// </summary>
    [Theory]
    [InlineData("Close Call", 9.9f, 1)]
    [InlineData("Close Call", 10f, 0)]
    [InlineData("Close Call", 70f, 0)]
    [InlineData("Long Shot", 60f, 0)]
    [InlineData("Long Shot", 60.1f, 1)]
    [InlineData("Long Shot", 5f, 0)]
    public void ShootMissionsCountOnlyTheirKindOfHit(string kind, float distance, int counted)
    {
        using var game = Running();
        var mission = MissionKit.Shoot(kind);
        Missions.LoadMissions(new List<Mission> { mission });
        mission.ShootCount(distance);
        Assert.Equal(counted, mission.progress);
    }

    /// <summary>
    /// With 4 of 10 stored, an ordinary mission continues at 4, while a one-game mission starts
    /// again at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 10, 4)]
    [InlineData(true, 4, 10, 0)]
    [InlineData(true, 9, 10, 0)]
    public void LoadingRemembersProgressAndRestartsOneGameMissions(bool perGame, int progress, int target, int after)
    {
        using var game = Running();
        var mission = MissionKit.Destroy("Drone", target, progress, perGame: perGame);
        Missions.LoadMissions(new List<Mission> { mission });
        // cacheProgress holds the stored value in both cases, even where progress itself was
        // reset.
        Assert.Equal((progress, after), (mission.cacheProgress, mission.progress));

        // Loaded missions listen; once another list is loaded they no longer do.
        KillDrone(game);
        Assert.Equal(after + 1, mission.progress);
        Missions.LoadMissions(new List<Mission>());
        KillDrone(game);
        Assert.Equal(after + 1, mission.progress);
    }

    /// <summary>
    /// Goes through the enemy's real death: one DecreaseHealth is enough for a drone, and the
    /// mission hears of it from the game. The template is still available after the director has
    /// stopped spawning.
    /// </summary>
    private static void KillDrone(GameHarness game)
    {
        var template = game.Find<SpawnController>().ReturnEnemy("Drone")!;
        game.Scene.Instantiate(template, new Vector3(2.5f, 3f, 0f), Quaternion.Identity).GetComponent<Enemy>()!.DecreaseHealth();
        game.Frames(1);
    }

    [Fact]
    public void AMissionLoadedAtItsTargetIsNeitherPaidAgainNorCountedPastIt()
    {
        using var game = Running();
        Coins.Set(0);
        // This one-game mission is already at its target, so loading leaves it at 2 and does not
        // reset it to 0 as it would an unfinished one.
        var drones = MissionKit.Destroy("Drone", 2, progress: 2, perGame: true);
        var travel = MissionKit.Travel(3, progress: 3);
        Missions.LoadMissions(new List<Mission> { drones, travel });

        KillDrone(game);
        // The ship keeps travelling for this second, which would push the travel mission past 3 if
        // it still listened.
        game.GameSeconds(1.0);
        Assert.Equal(0, Coins.Get());
        Assert.Equal((2, 3), (drones.progress, travel.progress));
        Assert.Equal((2, 3), (drones.cacheProgress, travel.cacheProgress));
    }

    [Fact]
    public void TheRegistryRefusesAStrayFinishAndAFourthMission()
    {
        // Three missions fill the list, which is what makes the giver refuse another one below.
        using var game = Running(MissionKit.Travel(200), MissionKit.Shoot("Close Call"), MissionKit.Shoot("Long Shot"));
        Coins.Set(0);
        var announced = 0;
        Mission.MissionComplete += _ => announced++;

        // The stray needs one more pickup and listens without being in the list, so the next count
        // tries to finish it and the registry throws. That happens before anything is announced or
        // paid.
        var stray = MissionKit.Collect("Rapid", 2, progress: 1);
        stray.StartListener();
        var finish = Assert.Throws<ArgumentException>(() => stray.PickupCount("Rapid", 5));
        Assert.Equal("Finished Mission is not in the MissionList", finish.Message);
        Assert.Equal((0, 0), (announced, Coins.Get()));

        var before = Missions.GetMissions();
        var full = Assert.ThrowsAny<Exception>(() => game.Find<RandomMissionGiver>().RandomMission());
        Assert.Equal("There are 3 or more missions already in the MissionList!", full.Message);
        Assert.Equal(before, Missions.missionList);
    }

    /// <summary>
    /// The seed varies what is drawn; three missions with three different names must come out for
    /// each one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheGiverFillsAnEmptyListWithThreeMissionsCountingDifferentThings(int seed)
    {
        using var game = new GameHarness(seed);
        game.Frames(1);
        Assert.Equal(3, Missions.missionList.Count);
        Assert.Equal(3, Missions.missionList.Select(m => m.NameOfObject).Distinct().Count());
        foreach (var mission in Missions.missionList)
        {
            Assert.False(string.IsNullOrEmpty(mission.objective));
            Assert.True(mission.toComplete > 0 && mission.reward > 0);
        }
    }

    [Fact]
    public void TheGiverTopsUpALoadedListAndKeepsItsOrder()
    {
        using var game = new GameHarness();
        game.Frames(1);
        Missions.LoadMissions(new List<Mission> { MissionKit.Shoot("Long Shot"), MissionKit.Travel(500) });
        // A new scene: the list goes through the save file and the giver tops it up.
        game.World.LoadScene(TavrinGame.GameSceneIndex);
        game.Frames(2);
        Assert.Equal(3, Missions.missionList.Count);
        // The loaded missions stay in front in their order, and the drawn one goes behind them
        // without repeating what they count.
        Assert.Equal(new[] { "SHOOT 5 Long Shot", "TRAVEL 500 Lightyears" }, Objectives().Take(2));
        Assert.DoesNotContain(Missions.missionList[2].NameOfObject, new[] { "Long Shot", "distance" });

        // With three missions in the list the giver has nothing to add, so another scene load must
        // give back the same texts.
        var full = Objectives();
        game.World.LoadScene(TavrinGame.GameSceneIndex);
        game.Frames(2);
        Assert.Equal(full, Objectives());
    }

    /// <summary>
    /// ToList takes a snapshot, so texts read before a scene load can be compared with those read
    /// after it.
    /// </summary>
    private static List<string> Objectives() => Missions.missionList.Select(m => m.objective).ToList();

    /// <summary>
    /// The first array names the missions already active, the second the names that a new draw must
    /// avoid.
    /// </summary>
    public static TheoryData<string[], string[]> Taken => new()
    {
        { new[] { "distance", "Close Call" }, new[] { "distance", "Close Call" } },
        { new[] { "Close Call", "Long Shot" }, new[] { "Close Call", "Long Shot" } },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void ANewMissionNeverCountsWhatAnActiveOneCounts(string[] active, string[] never)
    {
        // The cast gives both branches of the conditional the common type Mission.
        using var game = Running(active.Select(n => n == "distance" ? (Mission)MissionKit.Travel(200) : MissionKit.Shoot(n)).ToArray());
        var giver = game.Find<RandomMissionGiver>();
        // Draws are random, hence the many tries. RandomMission only returns a mission and does
        // not add it; otherwise the list would be full after the first call and the second would
        // throw.
        for (var i = 0; i < 60; i++)
        {
            Assert.DoesNotContain(giver.RandomMission().NameOfObject, never);
        }
    }

    [Fact]
    public void ReplacingTheMiddleMissionKeepsTheOthersInPlace()
    {
        using var game = Running();
        var first = MissionKit.Shoot("Close Call");
        var middle = MissionKit.Travel(200);
        var last = MissionKit.Shoot("Long Shot");
        Missions.LoadMissions(new List<Mission> { first, middle, last });

        // The new mission has to take index 1, the place of the old one; removing and appending
        // would move the last mission forward.
        game.Find<RandomMissionGiver>().ReplaceMission(middle);
        Assert.Equal(3, Missions.missionList.Count);
        Assert.Same(first, Missions.missionList[0]);
        Assert.Same(last, Missions.missionList[2]);
        Assert.NotSame(middle, Missions.missionList[1]);
        // A second of travel would raise the replaced mission's progress if it were still
        // listening.
        game.GameSeconds(1.0);
        Assert.Equal(0, middle.progress);
    }
}
