using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Tavrin.Desktop;
using Tavrin.Engine.Storage;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

/// <summary>The day's leader flying beside the player's daily run as a ghost.</summary>
public class DailyGhostTests
{
    [Fact]
    public void ADailyRunEndsTheSameWithTheLeadersGhostBesideItAsWithout()
    {
        var leader = GameHarness.NewFolder();
        var withGhost = GameHarness.NewFolder();
        var without = GameHarness.NewFolder();
        try
        {
            // A first game flies today's daily run and sends its row: the day's board has a leader, the player.
            using (var first = new GameHarness(folder: leader))
            {
                first.SignIn();
                first.Frames(2);
                first.Click("Canvas/SafeArea/Start Menu/Daily Button");
                first.Frames(2);
                Assert.True(GameController.GameRunning);
                first.GameSeconds(8);
                // No one leads the day's board yet: no ghost, and no line for one.
                var none = first.Find<DailyGhost>();
                Assert.Null(none.GhostWorld);
                Assert.False(none.Ship!.Enabled);
                Assert.False(none.Line!.SceneObject.ActiveSelf);
                first.CrashShip();
                Assert.True(first.Host.Until(() => first.CurrentPanel == "Continue Menu", 600));
                first.Click("Canvas/SafeArea/Continue Menu/End Button");
                Assert.True(first.Settle(() => Board(first.Folder).Contains(DailyRun.Key(DailyRun.Current!.Value))));
                first.World.Quit();
            }

            // The same second session twice, from the same files: once with the ghost on (as it is by default), once off.
            CopyFolder(leader, withGhost);
            CopyFolder(leader, without);
            var preferences = new PreferenceStore(Path.Combine(without, PreferenceStore.FileName), NullLogger.Instance);
            preferences.SetInt(DailyGhost.SettingKey, 0);
            preferences.Flush();
            var flown = Session(withGhost, seed: 9);
            var alone = Session(without, seed: 9);

            var log = File.ReadAllText(Path.Combine(withGhost, Program.LogFileName));
            Assert.Contains("flies beside the run as a ghost", log);
            Assert.Matches(@"The leader's ghost stopped at distance [1-9]\d*, [1-9]\d* destroyed", log);
            Assert.DoesNotContain("ghost", File.ReadAllText(Path.Combine(without, Program.LogFileName)));

            Assert.True(flown.Runs.Count >= 2, $"{flown.Runs.Count} runs.");
            Assert.Equal(alone.Runs, flown.Runs);
            Assert.Equal(alone.Replays.Count, flown.Replays.Count);
            for (var i = 0; i < alone.Replays.Count; i++)
            {
                Assert.Null(alone.Replays[i].Result.Difference(flown.Replays[i].Result));
                Assert.Equal(alone.Replays[i].Checkpoints, flown.Replays[i].Checkpoints);
            }
        }
        finally
        {
            TestFolder.Delete(leader);
            TestFolder.Delete(withGhost);
            TestFolder.Delete(without);
        }
    }

    // The days of the day boards in the folder's local table.
    private static string Board(string folder)
    {
        var file = Path.Combine(folder, "database.json");
        return File.Exists(file) ? string.Join(" ", JsonNode.Parse(File.ReadAllText(file))?["daily"]?.AsObject().Select(d => d.Key) ?? []) : "";
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // A seeded daily session flown by the pilot: its runs as the report lists them, and the replays of its runs, oldest first.
    private static (List<string> Runs, List<Replay> Replays) Session(string folder, int seed)
    {
        var replays = Path.Combine(folder, SaveManager.FolderName, ReplayLibrary.FolderName);
        var before = Directory.Exists(replays) ? Directory.GetFiles(replays).ToHashSet() : new HashSet<string>();
        var report = Path.Combine(folder, "report.json");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--daily", "--autoplay", "--seconds", "300", "--seed", seed.ToString(), "--data-dir", folder, "--report", report }));
        var runs = JsonNode.Parse(File.ReadAllText(report))!["runs"]!.AsArray().Select(r => r!.ToJsonString()).ToList();
        var made = Directory.GetFiles(replays, "run-*" + Replay.Extension).Where(f => !before.Contains(f)).Order(StringComparer.Ordinal);
        return (runs, made.Select(Replay.Load).ToList());
    }
}
