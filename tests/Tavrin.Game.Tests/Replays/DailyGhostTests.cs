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
        var withGhost = GameHarness.NewFolder();
        var without = GameHarness.NewFolder();
        try
        {
            // The same seeded session twice, from nothing: once with the ghost on (as it is by default), once off. Its
            // first daily run sets the day's best, which leads the day's board from then on; the pilot's next runs fly
            // with that run's ghost beside them, or alone.
            Directory.CreateDirectory(without);
            var preferences = new PreferenceStore(Path.Combine(without, PreferenceStore.FileName), NullLogger.Instance);
            preferences.SetInt(DailyGhost.SettingKey, 0);
            preferences.Flush();
            var flown = Session(withGhost);
            var alone = Session(without);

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
            TestFolder.Delete(withGhost);
            TestFolder.Delete(without);
        }
    }

    // A seeded daily session flown by the pilot: its runs as the report lists them, and the replays of its runs, oldest first.
    private static (List<string> Runs, List<Replay> Replays) Session(string folder)
    {
        var report = Path.Combine(folder, "report.json");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--daily", "--autoplay", "--seconds", "300", "--seed", "4", "--data-dir", folder, "--report", report }));
        var runs = JsonNode.Parse(File.ReadAllText(report))!["runs"]!.AsArray().Select(r => r!.ToJsonString()).ToList();
        var replays = Directory.GetFiles(Path.Combine(folder, SaveManager.FolderName, ReplayLibrary.FolderName), "run-*" + Replay.Extension)
            .Order(StringComparer.Ordinal);
        return (runs, replays.Select(Replay.Load).ToList());
    }
}
