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
            // A first session sets the day's best on this device: its own row leads the day's board.
            Assert.Equal(0, Program.Main(new[] { "--headless", "--daily", "--autoplay", "--seconds", "200", "--seed", "4", "--data-dir", leader }));
            var day = Directory.GetFiles(Path.Combine(leader, SaveManager.FolderName, ReplayLibrary.FolderName), "daily-*" + Replay.Extension);
            Assert.Single(day);

            // The same second session twice, from the same files: once with the ghost on (as it is by default), once off.
            CopyFolder(leader, withGhost);
            CopyFolder(leader, without);
            var preferences = new PreferenceStore(Path.Combine(without, PreferenceStore.FileName), NullLogger.Instance);
            preferences.SetInt(DailyGhost.SettingKey, 0);
            preferences.Flush();
            var flown = Session(withGhost);
            var alone = Session(without);

            Assert.Contains("flies beside the run as a ghost", File.ReadAllText(Path.Combine(withGhost, Program.LogFileName)));
            Assert.Matches(@"The leader's ghost stopped at distance [1-9]\d*, \d+ destroyed", File.ReadAllText(Path.Combine(withGhost, Program.LogFileName)));
            Assert.DoesNotContain("ghost", File.ReadAllText(Path.Combine(without, Program.LogFileName)));

            Assert.NotEmpty(flown.Runs);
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
            GameStatics.Reset();
            TestFolder.Delete(leader);
            TestFolder.Delete(withGhost);
            TestFolder.Delete(without);
        }
    }

    // A seeded daily session flown by the pilot: its runs as the report lists them, and the replays of this session's runs.
    private static (List<string> Runs, List<Replay> Replays) Session(string folder)
    {
        var replays = Path.Combine(folder, SaveManager.FolderName, ReplayLibrary.FolderName);
        var before = Directory.GetFiles(replays, "run-*" + Replay.Extension).ToHashSet();
        var report = Path.Combine(folder, "report.json");
        GameStatics.Reset();
        Assert.Equal(0, Program.Main(new[] { "--headless", "--daily", "--autoplay", "--seconds", "150", "--seed", "9", "--data-dir", folder, "--report", report }));
        var runs = JsonNode.Parse(File.ReadAllText(report))!["runs"]!.AsArray().Select(r => r!.ToJsonString()).ToList();
        var made = Directory.GetFiles(replays, "run-*" + Replay.Extension).Where(f => !before.Contains(f)).Order(StringComparer.Ordinal);
        return (runs, made.Select(Replay.Load).ToList());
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
}
