using System.Globalization;
using System.Text.Json.Nodes;
using Tavrin.Desktop;
using Tavrin.Engine.Input;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Run;

public class DailyRunTests
{
    private const string StartMenu = "Canvas/SafeArea/Start Menu";
    private static readonly DateTimeOffset Afternoon = new(2026, 12, 24, 15, 0, 0, TimeSpan.Zero);

    /// <summary>A game at <paramref name="now"/> on the calendar, on its start menu.</summary>
    private static GameHarness At(DateTimeOffset now, int seed = 1, string? folder = null)
    {
        var game = new GameHarness(seed, folder: folder);
        game.World.Utc = new SettableClock(now);
        game.Frames(2);
        return game;
    }

    private static SettableClock Clock(GameHarness game) => (SettableClock)game.World.Utc;

    /// <summary>Presses Daily; the scene reloads with the day's run already flying.</summary>
    private static void PlayDaily(GameHarness game)
    {
        game.Click(StartMenu + "/Daily Button");
        game.Frames(2);
        Assert.True(GameController.GameRunning);
    }

    /// <summary>
    /// The enemies the director puts into play over <paramref name="seconds"/> of a run, by the attempt that placed
    /// them: template, place, and the route of one that flies a route.
    /// </summary>
    private static SortedDictionary<int, string> Spawns(GameHarness game, double seconds, Action<int>? steer = null)
    {
        var seen = new SortedDictionary<int, string>();
        var routed = new List<(int Attempt, EnemyMoveOnPath Mover)>();
        game.Find<SpawnController>().Spawned += (attempt, enemy) =>
        {
            seen[attempt] = string.Create(CultureInfo.InvariantCulture, $"{enemy.Name} {enemy.Transform.Position.X:0.000}");
            if (enemy.GetComponent<EnemyMoveOnPath>() is { } mover)
            {
                routed.Add((attempt, mover));
            }
        };
        var until = game.World.Clock.TimePrecise + seconds;
        for (var frame = 0; game.World.Clock.TimePrecise < until; frame++)
        {
            steer?.Invoke(frame);
            game.Frames(1);
            foreach (var (attempt, mover) in routed.Where(r => r.Mover.MyPath is not null).ToList())
            {
                seen[attempt] += " on " + mover.MyPath!.SceneObject.Name;
                routed.Remove((attempt, mover));
            }
        }
        return seen;
    }

    /// <summary>
    /// Takes every enemy off the field every <paramref name="period"/> frames, as a player who clears it would, and
    /// keeps the ship off damage (a shield running out switches it back on).
    /// </summary>
    private static void Clear(GameHarness game, int frame, int period)
    {
        game.Ship.GetComponent<ShipTakeDamage>()!.Enabled = false;
        if (frame % period == period - 1)
        {
            foreach (var enemy in game.Scene.FindAllWithTag("Enemy"))
            {
                game.Scene.Destroy(enemy);
            }
        }
    }

    /// <summary>Steers left and right in turns, so the ship meets the field differently from one that idles.</summary>
    private static void Weave(GameHarness game, int frame)
    {
        var input = game.Host.Input;
        input.ReleaseKey(InputKeys.Left | InputKeys.Right);
        input.HoldKey((frame / 40) % 2 == 0 ? InputKeys.Left : InputKeys.Right);
    }

    [Fact]
    public void TheHudSaysARunIsTheDailyRunAndWhoseDayItIs()
    {
        using var game = At(Afternoon);
        string Tag() => game.Scene.FindPath("Canvas/SafeArea/Game Menu/Daily Run Tag")!.GetComponent<Tavrin.Engine.UI.Label>()!.Text;
        game.QuietSky();
        game.StartRun();
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.Equal("", Tag());

        game.Click("Canvas/SafeArea/Game Menu/Pause Button");
        game.Click("Canvas/SafeArea/Pause Menu/Quit Button");
        game.Frames(2);
        PlayDaily(game);
        Assert.Equal("Game Menu", game.CurrentPanel);
        Assert.Equal("DAILY RUN  2026-12-24", Tag());
    }

    [Fact]
    public void TheSameDayMeetsEveryPlayerWithTheSameEnemiesInTheSameOrder()
    {
        SortedDictionary<int, string> idle, weaving, ordinaryOne, ordinaryTwo;
        using (var one = At(Afternoon, seed: 1))
        {
            one.StartRun();
            one.Frames(1);
            ordinaryOne = Spawns(one, 10);
        }
        using (var two = At(Afternoon, seed: 9876))
        {
            two.StartRun();
            two.Frames(1);
            ordinaryTwo = Spawns(two, 10);
        }
        // Ordinary runs on these two machines differ, so the sameness below is the day's doing.
        Assert.NotEqual(ordinaryOne.Values.Take(8), ordinaryTwo.Values.Take(8));

        using (var one = At(Afternoon, seed: 1))
        {
            PlayDaily(one);
            Assert.Equal(DailyRun.Seed(new DateOnly(2026, 12, 24)), one.World.SceneSeed);
            // Both ships are held off damage, so the runs last until the formations have joined.
            idle = Spawns(one, 140, frame => Clear(one, frame, 120));
        }
        using (var two = At(Afternoon, seed: 9876))
        {
            // This player bought upgrades and flies about; neither changes what comes.
            Upgrades.Amend("Laser", 3);
            Upgrades.Amend("Big", 4);
            PlayDaily(two);
            Assert.Equal(0, Upgrades.InEffect("Laser"));
            Assert.Equal(0, Upgrades.InEffect("Big"));
            Assert.Equal("0", UIControl.instance!.Laser.Text);
            Assert.Equal(3, Upgrades.Get("Laser"));
            weaving = Spawns(two, 140, frame =>
            {
                Weave(two, frame);
                Clear(two, frame, 330);
            });
        }
        // A field left full skips attempts; every attempt that placed an enemy in both runs placed the same one.
        var both = idle.Keys.Intersect(weaving.Keys).ToList();
        Assert.True(both.Count >= 30, $"Only {both.Count} spawns to compare.");
        Assert.Equal(both.Select(a => idle[a]), both.Select(a => weaving[a]));
        Assert.Contains(both, a => idle[a].StartsWith("Raider", StringComparison.Ordinal) && idle[a].Contains(" on ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDailyRunFromTheCommandLineDestroysEnemiesAndItsReplayShowsThem()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            // The game as a player starts it, with nothing of the tests' attached: today's daily run, flown by the pilot.
            var before = DailyRun.Key(DailyRun.Today(DateTimeOffset.UtcNow));
            var report = Path.Combine(folder, "report.json");
            Assert.Equal(0, Program.Main(new[] { "--headless", "--daily", "--autoplay", "--seconds", "300", "--seed", "4", "--data-dir", folder, "--report", report }));
            var after = DailyRun.Key(DailyRun.Today(DateTimeOffset.UtcNow));
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            var day = (string)json["daily"]!;
            Assert.Contains(day, new[] { before, after });
            var runs = json["runs"]!.AsArray();
            Assert.NotEmpty(runs);
            Assert.All(runs, run => Assert.Equal(day, (string?)run!["daily"]));
            Assert.True(runs.Sum(run => (int)run!["destroyed"]!) > 0, "The pilot destroyed nothing in the daily run.");

            // The day's best replay plays again as recorded, enemies destroyed and all.
            var best = Path.Combine(folder, SaveManager.FolderName, ReplayLibrary.FolderName, "daily-" + day + Replay.Extension);
            Assert.True(File.Exists(best), "No replay of the day was kept.");
            var replayed = Path.Combine(folder, "replayed.json");
            Assert.Equal(0, Program.Main(new[] { "--replay", best, "--headless", "--report", replayed }));
            var again = JsonNode.Parse(File.ReadAllText(replayed))!;
            Assert.True((bool)again["replay"]!["as_recorded"]!);
            var run = again["runs"]![0]!;
            Assert.Equal(day, (string?)run["daily"]);
            Assert.Equal(runs.Max(r => (int)r!["destroyed"]!), (int)run["destroyed"]!);
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void AtAnyFrameRateEveryAttemptOfTheDayMeetsTheSameEnemyAtTheSameMoment()
    {
        // Until every kind has joined, well past the tenth difficulty step, from where most waits are drawn at or below zero.
        const double seconds = 170;
        var reference = DailyAttempts(60, seconds);
        Assert.True(reference.Count > 1000, $"Only {reference.Count} attempts.");
        Assert.Equal(12, reference.Select(a => a.Name).Distinct().Count());
        // Refresh rates whose frames fall between the moments at which new kinds join and the difficulty steps.
        foreach (var rate in new[] { 30, 59.94, 144, 240 })
        {
            var played = DailyAttempts(rate, seconds);
            var frame = Math.Max(1.0 / rate, 1.0 / 60) + 1e-3;
            // The last moments may fall on either side of the end at another frame rate.
            var compared = reference.Count(a => a.At < seconds - 0.1);
            Assert.True(played.Count >= compared, $"At {rate} Hz only {played.Count} attempts of {compared}.");
            Assert.True(played.Count == compared || played[compared].At > seconds - 0.1 - frame, $"At {rate} Hz more attempts than at 60 Hz.");
            for (var i = 0; i < compared; i++)
            {
                var (at, name, x) = played[i];
                Assert.True(name == reference[i].Name && x == reference[i].X && Math.Abs(at - reference[i].At) <= frame,
                    $"At {rate} Hz attempt {i} met {name} at {x:0.000} after {at:0.000} s, at 60 Hz {reference[i].Name} at {reference[i].X:0.000} after {reference[i].At:0.000} s.");
            }
        }
    }

    /// <summary>
    /// Today's daily run at <paramref name="rate"/> frames a second: every enemy the director placed in its first
    /// <paramref name="seconds"/>, with the game seconds from the run's start. The field is cleared as soon as an enemy
    /// shows, so every attempt has room, and the ship is kept off damage.
    /// </summary>
    private static List<(double At, string Name, float X)> DailyAttempts(double rate, double seconds)
    {
        using var game = At(Afternoon);
        game.Host.FrameLength = 1.0 / rate;
        game.Click(StartMenu + "/Daily Button");
        Assert.True(game.Host.Until(() => GameController.GameRunning, 10));
        var start = game.World.Clock.TimePrecise;
        var kinds = game.Find<SpawnController>().Enemies.Select(e => e.Name + "(Clone)").ToHashSet();
        var attempts = new List<(double, string, float)>();
        var found = new List<SceneObject>();
        var before = new HashSet<(SceneObject, int)>();
        var now = new HashSet<(SceneObject, int)>();
        while (game.World.Clock.TimePrecise - start < seconds)
        {
            game.Ship.GetComponent<ShipTakeDamage>()!.Enabled = false;
            game.Frames(1);
            game.Scene.FindAllWithTag("Enemy", found);
            now.Clear();
            foreach (var enemy in found)
            {
                now.Add((enemy, enemy.Incarnation));
                if (!before.Contains((enemy, enemy.Incarnation)) && kinds.Contains(enemy.Name))
                {
                    attempts.Add((game.World.Clock.TimePrecise - start, enemy.Name, enemy.Transform.Position.X));
                }
                game.Scene.Destroy(enemy);
            }
            (before, now) = (now, before);
        }
        Assert.True(GameController.GameRunning);
        return attempts;
    }

    [Fact]
    public void ARunBegunBeforeMidnightCountsForTheDayItBegan()
    {
        var before = new DateTimeOffset(2026, 12, 24, 23, 59, 40, TimeSpan.Zero);
        using var game = At(before);
        game.SignIn();
        Assert.Equal("Daily  0m 20s left", game.Scene.FindPath(StartMenu + "/Daily Button")!.GetComponentInChildren<Tavrin.Engine.UI.Label>()!.Text);
        game.NoMissions();
        PlayDaily(game);
        game.GameSeconds(1);
        Clock(game).Advance(TimeSpan.FromMinutes(1));
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60));
        game.Click("Canvas/SafeArea/Continue Menu/End Button");
        Assert.False(GameController.GameRunning);

        var christmasEve = new DateOnly(2026, 12, 24);
        var replay = game.World.GetService<ReplayRecorder>()!.Last!;
        Assert.Equal(christmasEve, replay.DailyDay);
        Assert.Equal(DailyRun.Seed(christmasEve), replay.SceneSeed);
        Assert.Equal(christmasEve, Replay.Decode(replay.Encode()).DailyDay);
        Assert.True(File.Exists(game.World.GetService<ReplayLibrary>()!.DailyPath(christmasEve)));
        Assert.True(game.Settle(() => Board(game, "2026-12-24").Count == 1));
        Assert.Empty(Board(game, "2026-12-25"));
        Assert.Equal(0, DatabaseManager.DailyBest(game.World, christmasEve));

        // Played again from the death menu, the daily run is the new day's.
        game.Click("Canvas/SafeArea/Death Menu/Retry Button");
        game.Frames(1);
        Assert.Equal(new DateOnly(2026, 12, 25), DailyRun.Current);
        Assert.Equal(DailyRun.Seed(new DateOnly(2026, 12, 25)), game.World.SceneSeed);
    }

    [Fact]
    public void AnOrdinaryRunAfterADailyOneHasItsUpgradesBackAndWritesNoDayBoard()
    {
        using var game = At(Afternoon);
        game.SignIn();
        Upgrades.Amend("Laser", 2);
        game.NoMissions();
        PlayDaily(game);
        Assert.Equal(0, Upgrades.InEffect("Laser"));
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60));
        game.Click("Canvas/SafeArea/Continue Menu/End Button");
        game.Click("Canvas/SafeArea/Death Menu/Back Button");
        game.Frames(2);
        Assert.Null(DailyRun.Current);
        Assert.Equal(2, Upgrades.InEffect("Laser"));
        Assert.True(game.Settle(() => Board(game, "2026-12-24").Count == 1));

        game.NoMissions();
        game.StartRun();
        game.Frames(1);
        Assert.True(GameController.GameRunning);
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60));
        game.Click("Canvas/SafeArea/Continue Menu/End Button");
        Assert.Null(game.World.GetService<ReplayRecorder>()!.Last!.DailyDay);
        game.Frames(2);
        Assert.Single(Board(game, "2026-12-24"));

        // Deleting everything takes the day's row away with the rest.
        game.Find<GameController>().SceneObject.AddComponent<DeleteEverything>().Delete();
        Assert.True(game.Settle(() => Board(game, "2026-12-24").Count == 0));
    }

    [Theory]
    [InlineData("2026-12-24T00:00:00Z", "Daily  24h 00m left")]
    [InlineData("2026-12-24T18:29:30Z", "Daily  5h 30m left")]
    [InlineData("2026-12-24T23:15:05Z", "Daily  44m 55s left")]
    [InlineData("2026-12-24T23:59:59Z", "Daily  0m 01s left")]
    public void TheDailyButtonCountsDownToTheNextUtcDay(string now, string caption)
    {
        Assert.Equal(caption, DailyButton.CaptionStart + DailyRun.TimeLeftText(DateTimeOffset.Parse(now, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void DaySeedsDifferFromDayToDayAndStreamToStream()
    {
        var seeds = new HashSet<int>();
        for (var day = new DateOnly(2026, 1, 1); day.Year == 2026; day = day.AddDays(1))
        {
            for (var stream = 0; stream <= DailyRun.DropStream; stream++)
            {
                Assert.True(seeds.Add(DailyRun.StreamSeed(day, stream)));
            }
        }
        Assert.Equal(DailyRun.Seed(new DateOnly(2026, 3, 1)), DailyRun.Seed(DateOnly.ParseExact("2026-03-01", "yyyy-MM-dd", CultureInfo.InvariantCulture)));
    }

    /// <summary>The rows of a day's board on this device, key → score.</summary>
    private static Dictionary<string, string> Board(GameHarness game, string day)
    {
        var board = game.World.GetService<Tavrin.Engine.Services.IRealtimeDatabase>()!.RootReference.Child("daily/" + day).GetValueAsync().Result;
        return board.Children.ToDictionary(c => c.Key!, c => c.Child("score").Text ?? "");
    }
}
