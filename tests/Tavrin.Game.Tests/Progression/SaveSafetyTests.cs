/*
 * Checks what loading and saving do when the save file, or its place on disk, is bad. Most tests
 * put something at the save path, call SaveManager.Load and then look at three things: the static
 * game state, the log lines, and the files in the Tavrin folder. The outcomes differ by cause:
 * unreadable content is moved to a save.binary.unreadable-* name, a file that is denied or cannot
 * be moved stays put and is not written over, and values out of range are corrected with a
 * warning. HugeRoom builds its files record by record with NrbfWriter, because a Save object could
 * not express such sizes cheaply.
 */
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Progression;

/// <summary>The save file against hostile sizes, files that cannot be opened, a folder that cannot be made and absurd values.</summary>
public class SaveSafetyTests
{
    private static string SaveFile(GameHarness game) => Path.Combine(game.Folder, "Tavrin", "save.binary");

    /// <summary>
    /// Files moved aside keep the save's name with a suffix that varies, so they are found by
    /// pattern. The tests use the count as well as the content: none means nothing was moved, and
    /// one means the old bytes were kept.
    /// </summary>
    private static string[] Aside(GameHarness game) => Directory.GetFiles(Path.Combine(game.Folder, "Tavrin"), "save.binary.unreadable-*");

    private static byte[] GoodSave() => SaveWriter.Write(new Save
    {
        coins = 4321,
        missions = new List<Mission> { MissionKit.Travel(500) },
        upgrades = new Dictionary<string, int> { ["Rapid"] = 2 },
        bestStats = new Dictionary<string, int> { ["Distance"] = 90 },
    });

    // A save whose mission list (or a shoot mission's option list) declares an item array of `room` slots, all
    // filled by one record of nulls: a few hundred bytes that a careless reader turns into gigabytes.
    private static byte[] HugeRoom(string list, int room)
    {
        // Record ids are chosen by hand and must be unique within the file: 1 is the root, 2 the
        // library, 3 the mission list and 4 its item array, while 5 to 9 are used only in the
        // shoot mission branch.
        const int library = 2;
        var output = new NrbfWriter();
        output.WriteHeader(1);
        output.WriteLibrary(library, SaveFormat.Library);
        output.WriteClass(1, SaveFormat.SaveType, library, new[]
        {
            NrbfMember.Int32("coins"),
            NrbfMember.SystemClass("missions", SaveFormat.MissionListType),
            NrbfMember.SystemClass("upgrades", SaveFormat.TableType),
            NrbfMember.SystemClass("bestStats", SaveFormat.TableType),
        });
        // Values follow in the order the members were declared: coins is 7, missions points ahead
        // to record 3, and both tables are null.
        output.WriteInt32(7);
        output.WriteReference(3);
        output.WriteNull();
        output.WriteNull();
        output.WriteSystemClass(3, SaveFormat.MissionListType, new[]
        {
            NrbfMember.Class("_items", SaveFormat.MissionArrayType, library),
            NrbfMember.Int32("_size"),
            NrbfMember.Int32("_version"),
        });
        output.WriteReference(4);
        // The list's own size stays at 0 or 1 whatever the room is, so only the length of an array
        // is ever huge, not the count of items in use.
        output.WriteInt32(list == "missions" ? 0 : 1);
        output.WriteInt32(0);
        if (list == "missions")
        {
            output.WriteClassArray(4, room, SaveFormat.MissionType, library);
            // One record stands for the whole run of nulls, which is why the file's length does
            // not grow with the room.
            output.WriteNulls(room);
        }
        else
        {
            output.WriteClassArray(4, 1, SaveFormat.MissionType, library);
            output.WriteReference(5);
            output.WriteClass(5, SaveFormat.ShootMissionType, library, new[]
            {
                NrbfMember.SystemClass("MissionOptions", SaveFormat.TextListType),
                NrbfMember.String("NameOfObject"),
                NrbfMember.String("objective"),
                NrbfMember.Int32("toComplete"),
                NrbfMember.Int32("progress"),
                NrbfMember.Int32("cacheProgress"),
                NrbfMember.Int32("reward"),
                NrbfMember.Boolean("perGame"),
            });
            // The option list is written after this mission's plain values, so the reference
            // points ahead to record 6. The values must match the member list above one for one.
            output.WriteReference(6);
            output.WriteString(7, "Long Shot");
            output.WriteString(8, "SHOOT 5 Long Shot");
            // In member order these are toComplete 5, progress 0, cacheProgress 0 and reward 300.
            foreach (var value in new[] { 5, 0, 0, 300 })
            {
                output.WriteInt32(value);
            }
            output.WriteBoolean(false);
            output.WriteSystemClass(6, SaveFormat.TextListType, new[]
            {
                NrbfMember.StringArray("_items"),
                NrbfMember.Int32("_size"),
                NrbfMember.Int32("_version"),
            });
            output.WriteReference(9);
            output.WriteInt32(1);
            output.WriteInt32(1);
            output.WriteStringArray(9, room);
            // The first slot reuses string 7, the mission's NameOfObject, and nulls fill the rest,
            // so one reference and room - 1 nulls add up to exactly the declared length.
            output.WriteReference(7);
            output.WriteNulls(room - 1);
        }
        output.WriteMessageEnd();
        return output.Written.ToArray();
    }

    /// <summary>
    /// The larger room is the longest array the runtime allows. The smaller, 1 &lt;&lt; 24, is
    /// 16,777,216 slots, which could really be allocated, but at eight bytes a reference that is
    /// about 134 MB, far over the 4,000,000 bytes allowed below. Both must be turned down before
    /// the array is made.
    /// </summary>
    [Theory]
    [InlineData("missions", int.MaxValue - 56)]
    [InlineData("missions", 1 << 24)]
    [InlineData("options", int.MaxValue - 56)]
    public void AnArrayDeclaredHugeCostsNothingAndIsKeptAside(string list, int room)
    {
        using var game = new GameHarness();
        var bytes = HugeRoom(list, room);
        Assert.InRange(bytes.Length, 1, 2048);
        File.WriteAllBytes(SaveFile(game), bytes);
        Coins.Set(50);

        // The counter is a running total for this thread and does not fall when garbage is
        // collected, so even a buffer that is dropped at once shows up in the cost.
        var before = GC.GetAllocatedBytesForCurrentThread();
        SaveManager.Load();
        var cost = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(cost, 0, 4_000_000);
        // The file says 7 coins, so a balance still at 50 shows that nothing of it was applied
        // before it was turned down.
        Assert.Equal(50, Coins.Get());
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Aside(game))));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("room for"));
    }

    [Fact]
    public void ASaveWhoseRootIsNoRecordOfTheGameSaysSoPlainly()
    {
        using var game = new GameHarness();
        // The file is well formed with a header, one string and an end, but its root is a string,
        // not a class record.
        var output = new NrbfWriter();
        output.WriteHeader(1);
        output.WriteString(1, "not a save");
        output.WriteMessageEnd();
        File.WriteAllBytes(SaveFile(game), output.Written.ToArray());

        SaveManager.Load();

        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("The save has no root record.", error);
    }

    [Fact]
    public void AModestRoomStillLoads()
    {
        using var game = new GameHarness();
        // Sixteen slots for one option is spare room of a normal kind: one text and fifteen nulls.
        // This is the counterpart to the huge cases, showing that the limit does not turn down a
        // list merely for having unused slots.
        File.WriteAllBytes(SaveFile(game), HugeRoom("options", 16));
        SaveManager.Load();
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(7, Coins.Get());
        Assert.Equal("SHOOT 5 Long Shot", Assert.Single(Missions.missionList).objective);
    }

    [Fact]
    public void ASaveLockedByAnotherProgramIsKeptAsideBeforeAnythingIsWritten()
    {
        using var game = new GameHarness();
        var bytes = GoodSave();
        File.WriteAllBytes(SaveFile(game), bytes);
        Coins.Set(50);
        // The refusal covers only the load. The probe is disposed before the save, so moving the
        // old file and writing the new one meet no obstacle.
        using (StorageProbe.Attach(SaveFile(game)).Refuse(StorageOperation.Read, asLocked: true))
        {
            SaveManager.Load();
        }
        Assert.Equal(50, Coins.Get());
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(SaveFile(game)) && l.Text.Contains("could not be opened"));

        SaveManager.Save();

        // The player's progress is still there to recover; the new file holds what was in memory.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Aside(game))));
        Assert.Equal(50, SaveReader.Read(File.ReadAllBytes(SaveFile(game))).coins);
    }

    [Fact]
    public void ASaveWithoutReadPermissionStaysWhereItIsAndIsNeverWrittenOver()
    {
        using var game = new GameHarness();
        var bytes = GoodSave();
        File.WriteAllBytes(SaveFile(game), bytes);
        Coins.Set(50);
        // Without asLocked the refusal counts as missing permission, which leads to the opposite
        // outcome from a locked file: no move and no new save.
        using (StorageProbe.Attach(SaveFile(game)).Refuse(StorageOperation.Read))
        {
            SaveManager.Load();
        }
        // The balance is now 75, so there is something new to save. The probe is gone as well, so
        // what holds the save back is what the failed load left behind.
        Coins.Add(25);
        SaveManager.Save();

        // Nothing is wrong with the file but its owner: it is neither moved nor replaced by a fresh start.
        Assert.Empty(Aside(game));
        Assert.Equal(bytes, File.ReadAllBytes(SaveFile(game)));
        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(SaveFile(game), error.Text);
        Assert.Contains("permission denied", error.Text);
        Assert.Contains("left where it is", error.Text);
    }

    public static TheoryData<string> NoFiles => new(NonFileEntries.Kinds);

    [Theory]
    [MemberData(nameof(NoFiles))]
    public async Task ASaveAndABestReplayThatAreNoFilesAreSaidKeptAsideAndWrittenAnew(string kind)
    {
        // On Windows the test ends here and passes without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = GameHarness.NewFolder();
        var replays = Path.Combine(folder, "Tavrin", ReplayLibrary.FolderName);
        Directory.CreateDirectory(replays);
        var save = Path.Combine(folder, "Tavrin", "save.binary");
        var best = Path.Combine(replays, ReplayLibrary.BestFileName);
        // Both entries must exist before the harness is created, since it is the game's start that
        // has to cope with them.
        NonFileEntries.Make(save, kind);
        NonFileEntries.Make(best, kind);
        try
        {
            // The whole start runs on a worker, so a start that hangs fails the test instead of holding the run.
            await Task.Run(() =>
            {
                using var game = new GameHarness(folder: folder);
                game.Frames(2);
                Coins.Set(70);
                SaveManager.Save();
                var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
                Assert.Contains(errors, e => e.Contains(save) && e.Contains(kind == "folder" ? "a folder is in its place" : "not a regular file"));
                Assert.Contains(errors, e => e.Contains(best) && e.Contains("not a file"));
            }).WaitAsync(TimeSpan.FromSeconds(30));
            // The entry moved aside may itself be a folder, which a search for files alone would
            // miss.
            Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(save)!, "save.binary.unreadable-*"));
            Assert.Single(Directory.GetFileSystemEntries(replays, ReplayLibrary.BestFileName + ".unreadable-*"));
            Assert.Equal(70, SaveReader.Read(File.ReadAllBytes(save)).coins);
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void ASaveThatCanNeitherBeOpenedNorMovedIsNeverWrittenOver()
    {
        using var game = new GameHarness();
        var bytes = GoodSave();
        File.WriteAllBytes(SaveFile(game), bytes);
        // The probe lasts to the end of the test, so reading and moving are refused during both
        // saves too.
        using var unreadable = StorageProbe.Attach(SaveFile(game)).Refuse(StorageOperation.Read | StorageOperation.Move, asLocked: true);

        SaveManager.Load();
        SaveManager.Save();
        // The second save shows that the file stays protected, and that the warning checked below
        // is given once and not at each attempt.
        SaveManager.Save();

        Assert.Equal(bytes, File.ReadAllBytes(SaveFile(game)));
        Assert.Empty(Aside(game));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("nor moved aside"));
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not written this session"));
    }

    [Fact]
    public void AFileWhereTheSaveFolderGoesIsReportedAndTheGamePlaysOn()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "Tavrin"), "not a folder");
            // The harness starts with a plain file where its folder should be. Starting, signing
            // in and saving may together log only one error, and the file must keep its text.
            using var game = new GameHarness(folder: folder);
            game.Frames(2);
            game.SignIn();
            Coins.Set(900);
            SaveManager.Save();

            var error = Assert.Single(game.Log.Lines, l => l.Level >= LogLevel.Error);
            Assert.Contains(Path.Combine(folder, "Tavrin"), error.Text);
            Assert.Contains("a file is in its place", error.Text);
            Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("Unhandled exception"));
            Assert.Equal("Start Menu", game.CurrentPanel);
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(folder, "Tavrin")));
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    // The loaded values each case is about, as one line.
    private static string Shown(string what) => what switch
    {
        "negative balance" => $"{Coins.Get()}",
        "huge reward" => $"{Missions.missionList[0].reward}",
        "negative counts" => $"{Missions.missionList[0].progress} {Missions.missionList[0].cacheProgress} {Missions.missionList[0].toComplete} {Stats.bestStats["Distance"]}",
        "upgrade past its last level" => $"{Upgrades.active["Rapid"]} {Upgrades.active["Shield"]}",
        _ => $"{Upgrades.active["Laser"]}",
    };

    /// <summary>
    /// Each case names one absurd value and what is left of it: a balance of -400 becomes 0, and a
    /// reward of int.MaxValue becomes 100000. Counts of -3, -1, -10 and -7 become 0, 0, 1 and 0,
    /// because toComplete goes no lower than 1. Rapid at 99 drops to 6, and Shield at -2 rises to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("negative balance", "0")]
    [InlineData("huge reward", "100000")]
    [InlineData("negative counts", "0 0 1 0")]
    [InlineData("upgrade past its last level", "6 0")]
    [InlineData("negative laser charges", "0")]
    public void AbsurdValuesAreBroughtIntoRangeWithAWarning(string what, string kept)
    {
        using var game = new GameHarness();
        var mission = MissionKit.Travel(500);
        var save = new Save
        {
            coins = what == "negative balance" ? -400 : 10,
            missions = new List<Mission> { mission },
            upgrades = new Dictionary<string, int> { ["Rapid"] = 1, ["Shield"] = 0, ["Laser"] = 3 },
            bestStats = new Dictionary<string, int> { ["Distance"] = 5 },
        };
        // The mission and the tables are changed through the same objects the save holds, so this
        // must come before the save is written. The negative balance has no case here because it
        // is set above.
        switch (what)
        {
            case "huge reward": mission.reward = int.MaxValue; break;
            case "negative counts": (mission.progress, mission.cacheProgress, mission.toComplete, save.bestStats["Distance"]) = (-3, -1, -10, -7); break;
            case "upgrade past its last level": (save.upgrades["Rapid"], save.upgrades["Shield"]) = (99, -2); break;
            case "negative laser charges": save.upgrades["Laser"] = -5; break;
        }
        File.WriteAllBytes(SaveFile(game), SaveWriter.Write(save));

        SaveManager.Load();

        Assert.Equal(kept, Shown(what));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(SaveFile(game)) && l.Text.Contains("out of range"));
        // A value out of range does not make the file unreadable: it is loaded with the value
        // corrected and is not moved aside.
        Assert.Empty(Aside(game));
    }

    [Fact]
    public void TheBalanceNeitherWrapsNorGoesNegative()
    {
        using var game = new GameHarness();
        Coins.Set(int.MaxValue - 10);
        // The sum passes int.MaxValue by 99,990, which plain int addition would wrap to a negative
        // number. The balance stops at the maximum instead.
        Coins.Add(100_000);
        Assert.Equal(int.MaxValue, Coins.Get());
        Coins.Set(5);
        Coins.Add(-50);
        Assert.Equal(0, Coins.Get());
        // Taking away a negative amount would add coins, so the call must return false and leave
        // the balance at 0.
        Assert.False(Coins.Debit(-100));
        Assert.Equal(0, Coins.Get());
    }
}
