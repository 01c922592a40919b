/*
 * Tests which replays the library keeps on disk and which one the Watch buttons ask for, mostly by
 * clicking through the menus of a GameHarness. A click leaves a request in ReplayLibrary, and
 * TakeWatchRequest hands it over and clears it. Where a run is played back, its replay and its
 * RunHistory entry are read first, then the harness is disposed, and only then does ReplayPlayback
 * start. The helpers expect a certain menu to be open, so the order of clicks matters.
 */
using System.Numerics;

namespace Tavrin.Game.Tests.Replays;

public class ReplayLibraryTests
{
    /// <summary>
    /// The least that can be stored and loaded again: one frame and a fixed result. Only the time,
    /// the destroy count and the ending vary, as these decide what is kept. It is never played.
    /// </summary>
    private static Replay Made(DateTime at, int destroyed, ReplayEnding ending) => new()
    {
        Build = ReplayBuild.Current,
        RecordedAt = at,
        ScreenWidth = 540,
        ScreenHeight = 960,
        Clock = new Engine.Timing.ClockState(0, 0, 0, 0, 0, 0, 0, 1f, 0.02f, 60),
        FrameCount = 1,
        Frames = new byte[] { 0, 0 },
        Result = new ReplayResult(ending, 1, 0, 1, destroyed, 0, 0.5, Vector2.Zero, 0, 0),
    };

    [Fact]
    public void TheTwentyNewestRunsAndTheBestFinishedOneAreKept()
    {
        using var game = new GameHarness();
        var library = game.World.GetService<ReplayLibrary>()!;
        var start = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);
        // Destroy counts rise to 30 on the fifth run and stay lower after; a run closed mid-way with more does not count.
        for (var i = 0; i < 26; i++)
        {
            // The fifth run gets 30 and the others at most 6, so the best run is an early one that
            // the limit on newest runs pushes out.
            var destroyed = i == 4 ? 30 : i % 7;
            library.Keep(Made(start.AddMinutes(i), destroyed, ReplayEnding.RunEnded));
        }
        // With 99 destroyed this would be the best by far, but it ended by quitting. It has to
        // appear among the newest runs and still not replace the best.
        library.Keep(Made(start.AddMinutes(30), 99, ReplayEnding.Quit));

        var runs = library.Runs();
        Assert.Equal(ReplayLibrary.KeptRuns, runs.Count);
        Assert.Equal(library.LastPath, runs[0]);
        Assert.Equal(start.AddMinutes(30), Replay.Load(runs[0]).RecordedAt);
        // Runs come newest first. The quit run and the 19 runs from minute 25 down to minute 7
        // make up the twenty, so the oldest one kept is that of minute 7.
        Assert.Equal(start.AddMinutes(7), Replay.Load(runs[^1]).RecordedAt);
        var best = Replay.Load(library.BestPath);
        // Minute 4 is no longer among the newest runs, so the best replay has to be held on its
        // own under BestPath.
        Assert.Equal((30, start.AddMinutes(4)), (best.Result.Destroyed, best.RecordedAt));
    }

    [Fact]
    public void WatchOnTheDeathMenuAndTheStatisticsScreenAsksForTheRunToPlay()
    {
        const string root = "Canvas/SafeArea/";
        using var game = new GameHarness();
        var library = game.World.GetService<ReplayLibrary>()!;
        game.Frames(2);
        game.Click(root + "Start Menu/Statistics Button");
        var bestButton = game.Scene.FindPath(root + "Statistics/Watch Button")!.GetComponent<Engine.UI.Button>()!;
        // No run has been finished yet, so there is no best replay to offer.
        Assert.False(bestButton.IsInteractable());
        game.Click(root + "Statistics/Back Button");

        // Only the player's hand may steer a run that is to be replayed: the ship sits still until the sky gets it.
        game.StartRun();
        // Until plays frames until the condition holds or the count runs out, here 18,000 frames,
        // as nothing but the sky ends this run.
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60 * 300));
        game.Click(root + "Continue Menu/End Button");
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Death Menu", 60 * 5));
        Assert.Null(library.WatchRequest);
        game.Click(root + "Death Menu/Watch Button");
        Assert.Equal(library.LastPath, library.TakeWatchRequest());
        // Taking the request also clears it, so one click cannot start the replay twice.
        Assert.Null(library.WatchRequest);

        // Loaded while the game is still there. Single also confirms that exactly one run was
        // entered in the history.
        var replay = Replay.Load(library.LastPath!);
        var played = RunHistory.Runs.Single();
        game.Click(root + "Death Menu/Back Button");
        game.Frames(2);
        game.Click(root + "Start Menu/Statistics Button");
        Assert.True(game.Scene.FindPath(root + "Statistics/Watch Button")!.GetComponent<Engine.UI.Button>()!.IsInteractable());
        game.Click(root + "Statistics/Watch Button");
        // The only finished run is both the last and the best, yet this button has to ask for the
        // best path and not the last one.
        Assert.Equal(library.BestPath, library.TakeWatchRequest());

        // The run the harness played by taps and a crash replays as it went, with its own input only.
        game.Dispose();
        // The harness is disposed by hand so that its world is gone before playback builds
        // another. The using declaration disposes it again at the end of the method, so its
        // Dispose has to bear a second call.
        using var playback = ReplayPlayback.Start(replay);
        var again = playback.Verify();
        Assert.Equal((played.Distance, played.Destroyed, played.Seconds), (again.Distance, again.Destroyed, again.Seconds));
    }

    [Fact]
    public void DeletingEverythingTakesEveryReplayAndWatchBestWaitsForTheNextBest()
    {
        const string root = "Canvas/SafeArea/";
        using var game = new GameHarness();
        var library = game.World.GetService<ReplayLibrary>()!;
        game.Frames(2);
        game.QuietSky();
        game.NoMissions();
        // Expects the start menu and ends on the death menu; the caller clicks Back before using
        // the menus again.
        void PlayARun()
        {
            game.StartRun();
            game.GameSeconds(0.5);
            game.CrashShip();
            Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60 * 5));
            game.Click(root + "Continue Menu/End Button");
            Assert.True(game.Host.Until(() => game.CurrentPanel == "Death Menu", 60 * 5));
        }
        // Starts and ends on the start menu, so it can be called between other steps.
        bool WatchBestOffered()
        {
            game.Click(root + "Start Menu/Statistics Button");
            var offered = game.Scene.FindPath(root + "Statistics/Watch Button")!.GetComponent<Engine.UI.Button>()!.IsInteractable();
            game.Click(root + "Statistics/Back Button");
            return offered;
        }
        PlayARun();
        game.Click(root + "Death Menu/Back Button");
        game.Frames(2);
        // The bytes of the one finished run also serve as the daily replay and as a fetched one.
        // With the run itself and the best that makes the four files counted below, one for each
        // way a replay is stored.
        library.KeepDaily(DailyRun.Today(game.World), File.ReadAllBytes(library.LastPath!));
        Assert.True(library.WatchFetched(library.WatchPath(null, 3), File.ReadAllBytes(library.LastPath!)));
        // Drops the request left by the fetched replay, so that none is pending when the menus are
        // used again.
        library.TakeWatchRequest();
        Assert.Equal(4, Directory.GetFiles(library.Folder, "*" + Replay.Extension).Length);
        Assert.True(WatchBestOffered());

        game.Click(root + "Start Menu/Settings Button");
        game.Click(root + "Settings/Delete Button");
        game.Click(root + "Settings/Delete Button");
        game.Frames(2);
        Assert.Empty(Directory.GetFiles(library.Folder, "*" + Replay.Extension));
        game.Click(root + "Settings/Back Button");
        Assert.False(WatchBestOffered());

        game.QuietSky();
        game.NoMissions();
        PlayARun();
        game.Click(root + "Death Menu/Back Button");
        game.Frames(2);
        // The deletion took the old best with it, so the first run finished afterwards becomes the
        // new best, however low its count.
        Assert.True(WatchBestOffered());
        // The new best starts from the wiped progress.
        Assert.Equal(DeleteEverything.FreshCoins, SaveReader.Read(Replay.Load(library.BestPath).Save).coins);
    }

    /// <summary>Launches with a tap, lets the sky take the ship, turns the offer down, and plays the run's replay.</summary>
    private static void PlayARunThatReplaysAsRecorded(GameHarness game)
    {
        const string root = "Canvas/SafeArea/";
        game.StartRun();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60 * 300));
        game.Click(root + "Continue Menu/End Button");
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Death Menu", 60 * 5));
        // The last entry is taken, not Single, so the helper does not depend on how many runs the
        // history already holds.
        var played = RunHistory.Runs[^1];
        var replay = Replay.Load(game.World.GetService<ReplayLibrary>()!.LastPath!);
        // This disposes the caller's harness, so the call has to be the last thing done with it.
        game.Dispose();
        using var playback = ReplayPlayback.Start(replay);
        var again = playback.Verify();
        Assert.Equal((played.Distance, played.Destroyed, played.Seconds), (again.Distance, again.Destroyed, again.Seconds));
    }

    [Fact]
    public void ARowOfTodaysBoardAsksForItsRunAndAGameOpenedOnTheBoardReplaysAsItWent()
    {
        const string root = "Canvas/SafeArea/";
        // Both games use this one folder, the second opening on what the first left there. It is
        // deleted in the finally block, after both are disposed.
        var folder = GameHarness.NewFolder();
        try
        {
            using (var game = new GameHarness(folder: folder))
            {
                game.SignIn();
                var library = game.World.GetService<ReplayLibrary>()!;
                var today = DailyRun.Today(game.World);
                // The score goes under the signed-in player's own id on today's board, so the row
                // that appears is the player's own, the one the daily replay kept below belongs
                // to.
                _ = game.Services.Database.RootReference.Child(DailyRun.BoardPath(today)).Child(AuthController.UID!)
                    .SetValueAsync(new System.Text.Json.Nodes.JsonObject { ["name"] = "Ace", ["score"] = 7 });
                // Three bytes are enough, though they are no replay: the tap only has to produce
                // the path, and nothing here loads the file.
                library.KeepDaily(today, new byte[] { 1, 2, 3 });
                game.Click(root + "Start Menu/Leaderboard Button");
                game.Click(root + "Leaderboard/Today Button");
                game.Frames(2);
                // Inactive children are passed over; the first active one is the row with the
                // score.
                var row = game.Scene.FindPath(root + "Leaderboard/Scores/Content")!.Transform.Children.First(c => c.SceneObject.ActiveSelf);
                game.Tap(Tavrin.Engine.UI.RectTransform.Of(row.SceneObject).GetScreenRect().Center);
                Assert.Equal(library.DailyPath(today), library.TakeWatchRequest());
                game.World.Quit();
            }

            // A game opened on today's board (as with --open today).
            using (var again = new GameHarness(folder: folder, opensOn: OpeningScreen.DayBoard))
            {
                again.Frames(2);
                Assert.Equal("Leaderboard", again.CurrentPanel);
                Assert.True(again.Find<Leaderboard>().ShowsToday);
                Assert.Equal(Leaderboard.TodayCaption, again.Scene.FindPath(root + "Leaderboard/Table Caption")!.GetComponent<Engine.UI.Label>()!.Text);
                // A tap where the ship idles launches nothing while the board shows; the replay must know it did.
                again.StartRun();
                // The tap from StartRun must not reach the ship while the board is open.
                Assert.False(GameController.GameRunning);
                again.Key(Tavrin.Engine.Input.InputKeys.Escape);
                Assert.Equal("Start Menu", again.CurrentPanel);
                // A run begun from there replays as it went: its replay opens on the board too.
                PlayARunThatReplaysAsRecorded(again);
            }
        }
        finally
        {
            Tavrin.Testing.TestFolder.Delete(folder);
        }
    }
}
