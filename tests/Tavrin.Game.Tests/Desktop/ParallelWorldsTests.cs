using System.Text.Json.Nodes;
using Tavrin.Desktop;
using Tavrin.Game.Tests.Autoplay;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Desktop;

/// <summary>
/// Worlds side by side in one process never meet: eight seeded games, each on a thread and a data folder of its own,
/// all flying at once, end exactly as each does when it plays alone.
/// </summary>
public class ParallelWorldsTests
{
    private const int Worlds = 8;

    [Fact]
    public void EightHeadlessGamesOfTheCommandLinePlayingAtOnceEachEndAsItDoesAlone()
    {
        var root = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            EachEndsAsAlone((kind, seed) => Headless(Path.Combine(root, kind + "-" + seed), seed));
        }
        finally
        {
            TestFolder.Delete(root);
        }
    }

    // A window draws the looks too (particles, trails, the grid), and their work must not reach another world either.
    [Fact]
    public void EightGamesDrawingTheirLooksAtOnceEachEndAsItDoesAlone() => EachEndsAsAlone((_, seed) => Drawn(seed));

    private static void EachEndsAsAlone(Func<string, int, string> play)
    {
        var alone = Enumerable.Range(1, Worlds).Select(seed => play("alone", seed)).ToList();

        var together = new string[Worlds];
        var failures = new Exception?[Worlds];
        using var start = new Barrier(Worlds);
        var threads = Enumerable.Range(0, Worlds).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                together[i] = play("together", i + 1);
            }
            catch (Exception e)
            {
                failures[i] = e;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(failures, Assert.Null);
        var distinct = alone.Distinct().Count();
        Assert.True(distinct == Worlds, $"The seeds played only {distinct} different games, so they cannot show one world reaching another.");
        for (var i = 0; i < Worlds; i++)
        {
            Assert.Equal(alone[i], together[i]);
        }
    }

    // The headless game for a minute of game time under the pilot, as its command line runs it; what it ended with: the
    // report's frames, coins and runs, and every kept replay's result and per-second digests of play.
    private static string Headless(string folder, int seed)
    {
        var report = Path.Combine(folder, "report.json");
        var code = Program.Main(["--headless", "--autoplay", "--seconds", "60", "--seed", seed.ToString(), "--data-dir", folder, "--report", report]);
        Assert.Equal(0, code);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        var runs = json["runs"]!.AsArray()
            .Select(r => $"distance {r!["distance"]}, destroyed {r["destroyed"]}, pickups {r["pickups"]}, seconds {r["seconds"]}");
        var replays = Directory.GetFiles(Path.Combine(folder, SaveManager.FolderName, ReplayLibrary.FolderName), "*" + Replay.Extension)
            .Order(StringComparer.Ordinal)
            .Select(Replay.Load)
            .Select(r => $"{r.Result} at {string.Join(' ', r.Checkpoints.Select(c => c.Digest.ToString("x16")))}")
            .ToList();
        Assert.NotEmpty(replays);
        return $"frames {json["frames"]}, coins {json["coins"]}; runs: {string.Join("; ", runs)}; replays: {string.Join("; ", replays)}";
    }

    // A minute under the pilot with everything that is only seen at work; the digest of play every second, and the counts.
    private static string Drawn(int seed)
    {
        using var game = new PilotedGame(seed, drawsVisuals: true);
        var digests = new List<string>();
        for (var second = 0; second < 60; second++)
        {
            game.Host.Frames(60);
            digests.Add(ReplayRecorder.Digest(game.World).ToString("x16"));
        }
        Assert.Equal(0, game.World.ExceptionCount);
        return $"distance {Stats.gameStats.GetValueOrDefault("Distance")}, destroyed {Stats.gameStats.GetValueOrDefault("Destroyed")}, " +
            $"runs {RunHistory.Runs.Count}, coins {Coins.Get()} at {string.Join(' ', digests)}";
    }
}
