using System.Globalization;
using Tavrin.Engine.Input;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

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

    /// <summary>The first <paramref name="count"/> enemies the director puts into play, by template and place.</summary>
    private static List<string> Spawns(GameHarness game, int count, Action<int>? steer = null)
    {
        var seen = new List<string>();
        game.Find<SpawnController>().Spawned += enemy =>
            seen.Add(string.Create(CultureInfo.InvariantCulture, $"{enemy.Name} {enemy.Transform.Position.X:0.000}"));
        for (var frame = 0; seen.Count < count && frame < 60 * 120; frame++)
        {
            steer?.Invoke(frame);
            game.Frames(1);
        }
        return seen;
    }

    /// <summary>Steers left and right in turns, so the ship meets the field differently from one that idles.</summary>
    private static void Weave(GameHarness game, int frame)
    {
        var input = game.Host.Input;
        input.ReleaseKey(InputKeys.Left | InputKeys.Right);
        input.HoldKey((frame / 40) % 2 == 0 ? InputKeys.Left : InputKeys.Right);
    }

    [Fact]
    public void TheSameDayMeetsEveryPlayerWithTheSameEnemiesInTheSameOrder()
    {
        const int Count = 25;
        List<string> idle, weaving, ordinaryOne, ordinaryTwo;
        using (var one = At(Afternoon, seed: 1))
        {
            one.StartRun();
            one.Frames(1);
            ordinaryOne = Spawns(one, 8);
        }
        using (var two = At(Afternoon, seed: 9876))
        {
            two.StartRun();
            two.Frames(1);
            ordinaryTwo = Spawns(two, 8);
        }
        // Ordinary runs on these two machines differ, so the equality below is the day's doing.
        Assert.NotEqual(ordinaryOne, ordinaryTwo);

        using (var one = At(Afternoon, seed: 1))
        {
            PlayDaily(one);
            Assert.Equal(DailyRun.Seed(new DateOnly(2026, 12, 24)), one.World.SceneSeed);
            idle = Spawns(one, Count);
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
            weaving = Spawns(two, Count, frame => Weave(two, frame));
        }
        // A ship that dies early ends its run (and its spawns) early; what both runs met, they met alike.
        var met = Math.Min(idle.Count, weaving.Count);
        Assert.True(met >= 12, $"Only {met} spawns to compare.");
        Assert.Equal(idle.Take(met), weaving.Take(met));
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
