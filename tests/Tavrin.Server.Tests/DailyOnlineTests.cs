using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;
using Tavrin.Game;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>Two players on two data folders fly the same day's daily run against one server, see each other on its board, and watch the leader's run.</summary>
[Collection(StoreCollection.Name)]
public sealed class DailyOnlineTests
{
    private const string Leaderboard = "Canvas/SafeArea/Leaderboard";
    private static readonly DateOnly Eve = new(2026, 12, 24);
    private readonly StoreFixture store;

    public DailyOnlineTests(StoreFixture store) => this.store = store;

    /// <summary>Names the pilot, flies today's daily run for <paramref name="seconds"/> and leaves it (or lets the offer run out).</summary>
    private static int FlyDaily(OnlineGame game, string name, double seconds)
    {
        game.SignIn();
        DatabaseManager.UpdateNameInDatabase(name);
        game.Click("Canvas/SafeArea/Start Menu/Daily Button");
        Assert.Equal(Eve, DailyRun.Current);
        Assert.True(GameController.GameRunning);
        game.FlyAndLeave(seconds);
        game.Settle(() => game.Database.Outbox.Count == 0 && game.Database.Proofs.Pending.Count == 0, "the day's row is sent");
        return DatabaseManager.DailyBest(game.World, Eve);
    }

    private static void OpenToday(OnlineGame game)
    {
        // After a run, the death menu's way back (once the mission-progress view is over, when missions moved on).
        game.Settle(() => game.Showing("Death Menu") || game.Showing("Start Menu"), "a menu");
        if (game.Showing("Death Menu"))
        {
            game.Host.Frames(30);
            game.Click("Canvas/SafeArea/Death Menu/Back Button");
        }
        game.Settle(() => game.Showing("Start Menu"), "the start menu");
        game.Host.Frames(30);
        game.OpenLeaderboard();
        game.Click(Leaderboard + "/Today Button");
    }

    [Fact]
    public async Task TwoPlayersSeeEachOtherOnTodaysBoardAndWatchTheLeadersRun()
    {
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 16, 0, 0, TimeSpan.Zero));
        using var server = new ServerFactory(store, clock: clock, playReplays: true);
        var first = OnlineGame.NewFolder();
        var second = OnlineGame.NewFolder();
        int oneScore, twoScore;
        using (var one = new OnlineGame(new SwitchableNetwork(server), first))
        {
            one.World.Utc = clock;
            oneScore = FlyDaily(one, "One", 2);
        }
        string[] lines;
        using (var two = new OnlineGame(new SwitchableNetwork(server), second))
        {
            two.World.Utc = clock;
            twoScore = FlyDaily(two, "Two", 14);
            OpenToday(two);
            two.Settle(() => two.Lines().Length == 2, "both players on today's board");
            lines = two.Lines();
            Assert.Contains($"Two {twoScore}*", string.Join("|", lines));
            Assert.Contains($"One {oneScore}", string.Join("|", lines));
        }
        // Whoever leads the day's board (rank 1), the other player watches.
        var leaderIsTwo = lines[0].EndsWith('*');
        var (watcherFolder, leaderScore) = leaderIsTwo ? (first, twoScore) : (second, oneScore);
        Assert.Equal(Math.Max(oneScore, twoScore), leaderScore);

        string watched;
        using (var watcher = new OnlineGame(new SwitchableNetwork(server), watcherFolder))
        {
            watcher.World.Utc = clock;
            watcher.SignIn();
            OpenToday(watcher);
            watcher.Settle(() => watcher.Lines().Length == 2, "the other player's day board");
            Assert.DoesNotContain("*", watcher.Lines()[0]);
            var library = watcher.World.GetService<ReplayLibrary>()!;
            var leaderRow = watcher.World.Scene!.FindPath(OnlineGame.ScoresContent)!.Transform.Children[0].SceneObject;
            watcher.Host.Tap(RectTransform.Of(leaderRow).GetScreenRect().Center);
            watcher.Settle(() => library.WatchRequest is not null, "the leader's run is fetched");
            watched = library.TakeWatchRequest()!;

            // Flying the day's run again, the leader's run, fetched from the server, flies beside it as a ghost.
            watcher.Click(Leaderboard + "/Back Button");
            watcher.Click("Canvas/SafeArea/Start Menu/Daily Button");
            DailyGhost? ghost = null;
            watcher.Settle(() => (ghost = watcher.World.Scene!.FindFirst<DailyGhost>())?.GhostWorld is not null, "the leader's ghost");
            Assert.Equal(leaderIsTwo ? "Two" : "One", ghost!.LeaderName);
            watcher.Host.Frames(2);
            Assert.True(ghost.GhostWorld!.Clock.TimePrecise > 0);
            Assert.StartsWith($"GHOST OF {ghost.LeaderName}  DISTANCE ", ghost.Line!.Text);
        }

        // The next day the start menu shows the day before's best, and the leader's run is a tap away there too.
        clock.Advance(TimeSpan.FromDays(1));
        string fromYesterday;
        using (var nextDay = new OnlineGame(new SwitchableNetwork(server), watcherFolder))
        {
            nextDay.World.Utc = clock;
            nextDay.SignIn();
            // The menu opened before the clock was set; it opens again, as it does after every run.
            nextDay.OpenLeaderboard();
            nextDay.Click(Leaderboard + "/Back Button");
            var best = nextDay.World.Scene!.FindFirst<YesterdaysBest>()!;
            nextDay.Settle(() => best.Lines.Count() == 2, "yesterday's best on the start menu");
            Assert.Equal(Eve, best.Day);
            Assert.StartsWith("1. ", best.Lines.First());
            nextDay.Click("Canvas/SafeArea/Start Menu/Yesterday 1");
            var library = nextDay.World.GetService<ReplayLibrary>()!;
            nextDay.Settle(() => library.WatchRequest is not null, "yesterday's leader's run is fetched");
            fromYesterday = library.WatchRequest!;
        }
        Assert.Equal(File.ReadAllBytes(watched), File.ReadAllBytes(fromYesterday));

        // The run fetched is the leader's daily run of the day, and it plays out to the leader's score.
        var replay = Replay.Load(watched);
        Assert.Equal(Eve, replay.DailyDay);
        Assert.Equal(leaderScore, replay.Result.Destroyed);
        using (var playback = ReplayPlayback.Start(replay))
        {
            Assert.Equal(leaderScore, playback.Verify().Destroyed);
        }
        TestFolder.Delete(first);
        TestFolder.Delete(second);
    }

    [Fact]
    public void ADailyRunBegunBeforeTheFirstSignInCameCountsForThePlayerItSignedIn()
    {
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 16, 0, 0, TimeSpan.Zero));
        using var server = new ServerFactory(store, clock: clock, playReplays: true);
        var folder = OnlineGame.NewFolder();
        using var game = new OnlineGame(new SlowSignIn(new SwitchableNetwork(server), TimeSpan.FromMilliseconds(700)), folder);
        game.World.Utc = clock;
        game.Click("Canvas/SafeArea/Start Menu/Daily Button");
        Assert.True(GameController.GameRunning);
        Assert.Null(AuthController.UID);
        game.Settle(() => AuthController.UID is not null, "the first sign-in, during the run");
        game.FlyAndLeave(2);
        game.Settle(() => game.Database.Outbox.Count == 0 && game.Database.Proofs.Pending.Count == 0, "the day's row is sent");
        var score = DatabaseManager.DailyBest(game.World, Eve);
        OpenToday(game);
        game.Settle(() => game.Lines().Length == 1, "the player's row on today's board");
        Assert.Equal($"1. Anonymous {score}*", game.Lines()[0]);
        TestFolder.Delete(folder);
    }
}
