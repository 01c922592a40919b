/*
 * Covers what goes to disk and comes back: coins, upgrades, best statistics, missions and images.
 * Some tests save, change the static state in memory and load again, so the values checked can
 * only come from the file. Others write bytes themselves, good or damaged, or read the file with
 * SaveReader to see what is on disk at a given moment. Tests of restarts run several harnesses one
 * after another on a folder they own and delete it at the end.
 */
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Progression;

public class SaveFileTests
{
    private static string SaveFile(GameHarness game) => Path.Combine(game.Folder, "Tavrin", "save.binary");

    /// <summary>
    /// Entries are added in the order given and the tests rely on that order when they compare. A
    /// repeated key throws.
    /// </summary>
    private static Dictionary<string, int> Table(params (string Key, int Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    public static TheoryData<string> UpgradeTables => new() { "initial", "emptied", "never filled", "extra key" };

    /// <summary>
    /// Changes the static upgrades, so the harness must exist already, and returns the live table;
    /// a caller that goes on to change the upgrades has to copy it first. "emptied" is the table as
    /// Reset leaves it, while "never filled" starts from a dictionary that has not held an entry.
    /// </summary>
    private static Dictionary<string, int> UpgradeTable(string kind)
    {
        switch (kind)
        {
            case "emptied":
                Upgrades.Reset();
                return Upgrades.active;
            case "never filled":
                Upgrades.LoadUpgrades(new Dictionary<string, int>());
                return Upgrades.active;
            case "extra key":
                Upgrades.Amend("Shield", 4);
                // Magnet is not among the five upgrades a fresh game starts with, so this case
                // checks that an additional key survives.
                Upgrades.Amend("Magnet", 2);
                Upgrades.Amend("Laser", 7);
                return Upgrades.active;
            default:
                return Upgrades.active;
        }
    }

    [Theory]
    [MemberData(nameof(UpgradeTables))]
    public void SaveThenLoadRestoresCoinsUpgradesAndBestsInTheirOrder(string upgrades)
    {
        using var game = new GameHarness();
        // The copy is needed because the upgrades are overwritten before the comparison.
        var expectedUpgrades = UpgradeTable(upgrades).ToList();
        Coins.Set(123_456);
        Stats.bestStats = Table(("Destroyed", 40), ("Pickups", 3), ("Distance", 900));
        SaveManager.Save();
        Assert.True(File.Exists(SaveFile(game)));

        // Every saved value is replaced in memory, so a load that does nothing cannot pass.
        Coins.Set(1);
        Upgrades.LoadUpgrades(Table(("Big", 9)));
        Stats.bestStats = Table(("Distance", 1));
        SaveManager.Load();

        Assert.Equal(123_456, Coins.Get());
        // Comparing lists of pairs makes the order count, which comparing dictionaries would not.
        Assert.Equal(expectedUpgrades, Upgrades.active.ToList());
        Assert.Equal(new[] { ("Destroyed", 40), ("Pickups", 3), ("Distance", 900) }, Stats.bestStats.Select(p => (p.Key, p.Value)));
        Assert.DoesNotContain(game.Log.Lines, line => line.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Each mission covers a different state: a one-game mission halfway, a finished one, and one
    /// whose cacheProgress of 80 lags behind its progress of 120. Every call makes new objects.
    /// </summary>
    private static List<Mission> SomeMissions() => new()
    {
        new KillMission(new List<int> { 10, 20, 50 })
        {
            NameOfObject = "Drifter", objective = "DESTROY 10 Drifter in one game", toComplete = 10, progress = 4, reward = 100, perGame = true,
        },
        new ShootMission(new List<string> { "Close Call", "Long Shot" })
        {
            NameOfObject = "Long Shot", objective = "SHOOT 5 Long Shot", toComplete = 5, progress = 5, reward = 300,
        },
        new DistanceMission(new List<int> { 200, 500, 1000 })
        {
            NameOfObject = "distance", objective = "TRAVEL 500 Lightyears", toComplete = 500, progress = 120, cacheProgress = 80, reward = 200,
        },
    };

    /// <summary>
    /// Puts the options and all the compared fields into one string, so a single comparison covers
    /// them and a failure shows the whole mission. Without the one-game flag the text ends in a
    /// space, which the expected strings have to include.
    /// </summary>
    private static string Describe(Mission m)
    {
        var options = m switch
        {
            DistanceMission d => string.Join(",", d.Options),
            KillMission k => string.Join(",", k.Options),
            PickupMission p => string.Join(",", p.Options),
            ShootMission s => string.Join(",", s.Options),
            _ => "?",
        };
        return $"{m.GetType().Name} [{options}] {m.NameOfObject} '{m.objective}' {m.progress}/{m.toComplete} cache {m.cacheProgress} pays {m.reward} {(m.perGame ? "one game" : "")}";
    }

    [Fact]
    public void SaveThenLoadKeepsTheMissionsInOrderAndStartsOneGameMissionsAfresh()
    {
        using var game = new GameHarness();
        // Straight into the list, so the save sees the progress as it stands mid-game.
        Missions.missionList = SomeMissions();
        // A copy of the list keeps hold of the saved objects, so the end of the test can tell them
        // from the loaded ones.
        var saved = Missions.missionList.ToList();
        SaveManager.Save();
        // An unrelated list takes their place, so the missions found later must have come from the
        // file.
        Missions.LoadMissions(new List<Mission> { new PickupMission(new List<int> { 2, 3, 5 }) { NameOfObject = "Rapid" } });

        SaveManager.Load();

        // Loading sets cacheProgress to the saved progress, so the travel mission's 80 becomes
        // 120. The one-game mission keeps its 4 there and restarts at 0 of 10.
        Assert.Equal(new[]
        {
            "KillMission [10,20,50] Drifter 'DESTROY 10 Drifter in one game' 0/10 cache 4 pays 100 one game",
            "ShootMission [Close Call,Long Shot] Long Shot 'SHOOT 5 Long Shot' 5/5 cache 5 pays 300 ",
            "DistanceMission [200,500,1000] distance 'TRAVEL 500 Lightyears' 120/500 cache 120 pays 200 ",
        }, Missions.missionList.Select(Describe));
        Assert.All(Missions.missionList, m => Assert.DoesNotContain(m, saved));
    }

    [Fact]
    public void AFileWithoutBestsLoadsTheRestAndKeepsTheBestsInMemory()
    {
        using var game = new GameHarness();
        // SaveWriter is used directly because a null bestStats is wanted in the file.
        // File.WriteAllBytes creates no folders, so the save folder has to exist once the harness
        // is up.
        File.WriteAllBytes(SaveFile(game), SaveWriter.Write(new Save { coins = 77, upgrades = Table(("Rapid", 2)), bestStats = null }));
        Stats.bestStats = Table(("Destroyed", 5));

        SaveManager.Load();

        Assert.Equal(77, Coins.Get());
        Assert.Equal(Table(("Rapid", 2)), Upgrades.active);
        // A missing table leaves the one in memory alone, while the upgrades, which the file does
        // hold, are replaced.
        Assert.Equal(Table(("Destroyed", 5)), Stats.bestStats);
    }

    public static TheoryData<string> Damages => new() { "truncated", "unknown root", "unknown table type", "oversize", "garbage", "empty", "trailing bytes", "duplicate key", "unknown mission kind", "control character" };

    /// <summary>
    /// Starts from a valid file with all sections filled and spoils one thing in it, so each case
    /// tests a single kind of damage.
    /// </summary>
    private static byte[] Damaged(string damage)
    {
        var good = SaveWriter.Write(new Save { coins = 999, missions = SomeMissions(), upgrades = Table(("Laser", 8), ("Rapid", 1)), bestStats = Table(("Distance", 4)) });
        // Names swapped for others of the same length keep every length prefix right.
        byte[] Swap(string from, string to)
        {
            // Latin1 maps each byte to one character and back, so the binary parts of the file
            // survive the trip through a string.
            var text = Encoding.Latin1.GetString(good);
            Assert.Equal(from.Length, to.Length);
            // Without this check, a name that no longer occurs in the file would leave it
            // undamaged and the case would test nothing.
            Assert.Contains(from, text);
            return Encoding.Latin1.GetBytes(text.Replace(from, to));
        }
        // The oversize case adds as many bytes as the limit allows to a file that is not empty, so
        // it exceeds the limit whatever the good file's length. Swapping Rapid for Laser gives the
        // upgrade table the same key twice. The control character replaces the S of DESTROY, which
        // keeps the length at seven.
        return damage switch
        {
            "truncated" => good[..(good.Length * 2 / 3)],
            "unknown root" => Swap("Tavrin.Game.Save", "System.IO.FileIn"),
            "unknown table type" => Swap("Generic.Dictionary`2", "Generic.SortedList`2"),
            "oversize" => good.Concat(new byte[SaveFormat.MaxFileBytes]).ToArray(),
            "garbage" => Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(),
            "empty" => Array.Empty<byte>(),
            "trailing bytes" => good.Concat(new byte[] { 11 }).ToArray(),
            "duplicate key" => Swap("Rapid", "Laser"),
            "unknown mission kind" => Swap("Game.KillMission", "Game.EvilMission"),
            "control character" => Swap("DESTROY", "DE\u001bTROY"),
            _ => throw new ArgumentException(damage),
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void AnUnreadableFileIsKeptAsideLoggedAndChangesNothing(string damage)
    {
        using var game = new GameHarness();
        var bytes = Damaged(damage);
        // The file is written after the game has started, so the explicit Load below is what meets
        // the damage.
        File.WriteAllBytes(SaveFile(game), bytes);
        Coins.Set(50);
        Stats.bestStats = Table(("Pickups", 2));
        // A copy, since the comparison must be against the upgrades as they were before the load.
        var upgrades = Upgrades.active.ToList();

        SaveManager.Load();

        Assert.Equal(50, Coins.Get());
        Assert.Equal(upgrades, Upgrades.active.ToList());
        Assert.Equal(Table(("Pickups", 2)), Stats.bestStats);
        Assert.False(File.Exists(SaveFile(game)));
        // Exactly one file may be set aside, and it must hold the damaged bytes unchanged under a
        // name ending in groups of 8, 6 and 3 digits.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SaveFile(game))!, "save.binary.unreadable-*"));
        Assert.Matches(@"save\.binary\.unreadable-\d{8}-\d{6}-\d{3}$", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(game.Log.Lines, line => line.Level == LogLevel.Error && line.Text.Contains("could not be read"));

        // The next save writes a good file again.
        SaveManager.Save();
        SaveManager.Load();
        Assert.Equal(50, Coins.Get());
    }

    [Fact]
    public void ADamagedFileAtStartUpLeavesTheFreshStateAndThePlayerCanGoOn()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Tavrin"));
            // The damaged file must be in place before the harness is created, because the game
            // reads its save while starting.
            File.WriteAllBytes(Path.Combine(folder, "Tavrin", "save.binary"), Damaged("truncated"));
            using var game = new GameHarness(folder: folder);
            game.Frames(2);

            Assert.Equal(0, Coins.Get());
            // These five keys in this order are the upgrades of a fresh game, as if there had been
            // no file.
            Assert.Equal(new[] { "Laser", "Rapid", "Shield", "Triple", "Big" }, Upgrades.active.Keys);
            Assert.Contains(game.Log.Lines, line => line.Level == LogLevel.Error && line.Text.Contains("could not be read"));
            Assert.Equal("Start Menu", game.CurrentPanel);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed, and has finished with
            // the folder, before this runs.
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void ProgressSurvivesARestartOnTheSameDataFolder()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            List<string> objectives;
            // Leaving this block shuts the first game down and makes it save; only then may the
            // second open the same folder.
            using (var first = new GameHarness(folder: folder))
            {
                first.Frames(2);
                objectives = Missions.missionList.Select(m => m.objective).ToList();
                Assert.Equal(3, objectives.Count);
                first.QuietSky();
                // Enough for both purchases, which cost 650 together and leave 1950.
                Coins.Set(2600);
                first.Click("Canvas/SafeArea/Start Menu/Shop Button");
                first.Frames(1);
                first.Click("Canvas/SafeArea/Shop/Triple Item/Purchase Button");
                first.Click("Canvas/SafeArea/Shop/Laser Item/Purchase Button");
                first.Click("Canvas/SafeArea/Shop/Back Button");
                first.StartRun();
                first.GameSeconds(1.0);
                first.CrashShip();
                // Waiting for the Death Menu makes sure the run has ended and its bests have been
                // raised before the game is closed.
                first.Host.Until(() => first.CurrentPanel == "Death Menu", 2000);
            }

            using var second = new GameHarness(folder: folder);
            Assert.Equal(2600 - 500 - 150, Coins.Get());
            Assert.Equal(1, Upgrades.Get("Triple"));
            Assert.Equal(1, Upgrades.Get("Laser"));
            Assert.Equal(objectives, Missions.missionList.Select(m => m.objective));
            // The bests raised at the run's end reached the file with the save made at shutdown.
            Assert.Equal(new[] { "Destroyed", "Pickups", "Distance" }, Stats.bestStats.Keys);
            // The run lasted about a second before the ship was destroyed, so only a lower bound
            // is checked.
            Assert.True(Stats.bestStats["Distance"] >= 6);
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void AMissionFinishedInARunLeftByQuittingStaysAtItsTargetOverLaterStarts()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            // Two starts that each quit in the middle of a run long past a finished travel mission.
            for (var start = 0; start < 2; start++)
            {
                using var game = new GameHarness(folder: folder);
                game.Frames(2);
                // Only the first start sets the mission. The second has to get it from the file,
                // already at its target, and play on past it.
                if (start == 0)
                {
                    Missions.LoadMissions(new List<Mission> { MissionKit.Travel(20, reward: 100) });
                }
                game.QuietSky();
                game.StartRun();
                // Eight seconds carry the ship well beyond 20, so the mission is finished when the
                // game is disposed in mid-run.
                game.GameSeconds(8.0);
            }
            using var last = new GameHarness(folder: folder);
            var travel = Assert.Single(Missions.missionList, m => m is DistanceMission);
            Assert.Equal(20, travel.progress);
            Assert.DoesNotContain(last.Log.Lines, l => l.Level >= LogLevel.Warning);
            // One reward over all the starts: a mission that paid again after loading would make
            // this 200.
            Assert.Equal(100, Coins.Get());
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void TheRunsEndIsOnDiskBeforeAnyoneHearsOfIt()
    {
        using var game = new GameHarness();
        game.Frames(2);
        var controller = game.Find<GameController>();
        controller.BeginGame();
        Coins.Set(321);
        int? onDisk = null;
        // The file is read inside the event handler, so it shows what was on disk when listeners
        // were told. The value stays null if the event is never raised, which fails the test too.
        GameController.GameEnd += () => onDisk = SaveReader.Read(File.ReadAllBytes(SaveFile(game))).coins;

        controller.EndGame();

        Assert.Equal(321, onDisk);
    }

    [Fact]
    public void WhatARunEarnedIsOnDiskBeforeItsReplayAndBeforeTheGameOverScreen()
    {
        const string root = "Canvas/SafeArea/";
        using var game = new GameHarness();
        game.Frames(2);
        var replays = game.World.GetService<ReplayLibrary>()!;
        // The replay folder is created here so that it is there for the storage probe to attach
        // to.
        Directory.CreateDirectory(replays.Folder);
        var preferences = Path.Combine(game.Folder, "preferences.json");

        // Plays one run from start to Death Menu, declining to continue. The number of drones
        // decides how good the run is, which lets the second call beat the first.
        void PlayAndDestroy(int drones)
        {
            game.NoMissions();
            var template = game.Find<SpawnController>().ReturnEnemy("Drone")!;
            game.QuietSky();
            game.StartRun();
            game.Frames(2);
            for (var i = 0; i < drones; i++)
            {
                game.Scene.Instantiate(template, new Vector3(2.5f, 3f, 0f), Quaternion.Identity).GetComponent<Enemy>()!.DecreaseHealth();
                game.Frames(1);
            }
            game.CrashShip();
            // Until reports whether the panel appeared in time; asserting it stops the test here
            // and not at a later, misleading click.
            Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60 * 5));
            game.Click(root + "Continue Menu/End Button");
            Assert.True(game.Host.Until(() => game.CurrentPanel == "Death Menu", 60 * 10));
        }

        // The first run dies at the moment its replay is written, as a crash or a power cut there would.
        using (StorageProbe.Attach(replays.Folder).Refuse(StorageOperation.Write))
        {
            // Writes are refused only in the replay folder, so the save file and the preferences
            // can still be written. The refusal ends with the using block.
            PlayAndDestroy(2);
        }
        var first = RunHistory.Runs[^1];
        Assert.True(first.Destroyed >= 2);
        var saved = SaveReader.Read(File.ReadAllBytes(SaveFile(game))).bestStats!;
        // This is the first run on a new folder, so its figures are the bests in all three
        // statistics.
        Assert.Equal((first.Destroyed, first.Pickups, first.Distance), (saved["Destroyed"], saved["Pickups"], saved["Distance"]));
        // A new PreferenceStore reads the file itself, so the high score is checked on disk and
        // not in the running game's memory.
        Assert.Equal(first.Destroyed, new PreferenceStore(preferences, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).GetInt(DatabaseManager.HiScoreKey));
        Assert.False(replays.HasBest);

        // A better run, nothing failing: its best, the high score and the best run's replay all agree on disk.
        game.Click(root + "Death Menu/Back Button");
        game.Frames(2);
        // Two more than the first run destroyed, so 4 after a run of 2, makes this run the new
        // best.
        PlayAndDestroy(first.Destroyed + 2);
        var second = RunHistory.Runs[^1];
        saved = SaveReader.Read(File.ReadAllBytes(SaveFile(game))).bestStats!;
        Assert.Equal(second.Destroyed, saved["Destroyed"]);
        Assert.Equal(second.Destroyed, new PreferenceStore(preferences, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).GetInt(DatabaseManager.HiScoreKey));
        // The replay's summary must name the same count as the save file and the preferences, now
        // that its write was allowed.
        Assert.Equal(second.Destroyed, Replay.ReadSummary(File.ReadAllBytes(replays.BestPath)).Result.Destroyed);
    }

    [Fact]
    public void RefreshWritesAndReadsBack()
    {
        using var game = new GameHarness();
        Coins.Set(42);
        var before = Upgrades.active;
        game.Find<GameController>().RefreshSaveData();
        Assert.Equal(42, SaveReader.Read(File.ReadAllBytes(SaveFile(game))).coins);
        // A different object with equal contents shows that the upgrades were read back from the
        // file and not simply left in place.
        Assert.NotSame(before, Upgrades.active);
        Assert.Equal(before, Upgrades.active);
    }

    [Fact]
    public void DeleteEverythingLeavesTenThousandCoinsAndNothingElse()
    {
        using var game = new GameHarness();
        game.Frames(2);
        // Upgrades, bests and the player's name get values a fresh game would not have, so the
        // test can see each of them go.
        Upgrades.Amend("Rapid", 3);
        Stats.bestStats = Table(("Destroyed", 9));
        game.World.Preferences.SetString("playerName", "Ada");
        // Copied so that the missions found afterwards can be told from the old ones.
        var before = Missions.missionList.ToList();
        SaveManager.Save();

        game.Scene.FindFirst<GameController>()!.SceneObject.AddComponent<DeleteEverything>().Delete();
        // These frames let the new scene come up and its giver draw three new missions.
        game.Frames(2);

        Assert.Equal(10000, Coins.Get());
        Assert.Empty(Upgrades.active);
        Assert.Empty(Stats.bestStats);
        Assert.Equal(3, Missions.missionList.Count);
        Assert.DoesNotContain(Missions.missionList, m => before.Contains(m));
        Assert.False(game.World.Preferences.HasKey("playerName"));
        Assert.Equal("Start Menu", game.CurrentPanel);
        // The old scene's controller saved the wiped state as it went.
        var onDisk = SaveReader.Read(File.ReadAllBytes(SaveFile(game)));
        Assert.Equal(10000, onDisk.coins);
        // The save was written before the new scene's giver filled the list, so the file holds no
        // missions while memory holds three.
        Assert.Empty(onDisk.missions!);
        Assert.Empty(onDisk.upgrades!);
        Assert.Empty(onDisk.bestStats!);
    }

    [Fact]
    public void ClearingWithoutAFileSaysFailed()
    {
        using var game = new GameHarness();
        // No save has been written yet, so there is nothing to delete. The call reports that in
        // the log and does not throw.
        SaveManager.ClearSave();
        Assert.Contains((LogLevel.Information, "Failed!"), game.Log.Lines);
    }

    [Fact]
    public void ImagesGoToTheSaveFolderAndComeBack()
    {
        using var game = new GameHarness();
        var image = new Engine.Imaging.PixelImage(3, 2);
        // The far corner of an image that is not square, with four different channel values, would
        // reveal swapped axes or channels.
        image.SetPixel(2, 1, 10, 200, 30, 255);

        SaveManager.SaveTextureToFile(image, "card.png");

        Assert.True(SaveManager.FileExists("card.png"));
        Assert.True(File.Exists(Path.Combine(game.Folder, "Tavrin", "card.png")));
        var back = SaveManager.LoadTextureToFile("card.png");
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
        // A name that leads out of the save folder is refused with an exception.
        Assert.Throws<ArgumentException>(() => SaveManager.SaveTextureToFile(image, "../card.png"));
    }
}
