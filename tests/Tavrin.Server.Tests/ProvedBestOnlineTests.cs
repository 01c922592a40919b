/*
 * Runs two headless games one after the other against a single in-process server. Fly takes the
 * first from sign-in to a sent best and returns the score its preferences hold; the second, on a
 * data folder of its own, finds that score on the leaderboard and taps it. What the tap fetches is
 * then replayed here, and its destroyed count must equal the score Fly returned.
 */
using Tavrin.Engine.Input;
using Tavrin.Engine.UI;
using Tavrin.Game;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>The game sends its best with the run's replay, the server plays it again before the row counts, and another player watches it from the table.</summary>
[Collection(StoreCollection.Name)]
public sealed class ProvedBestOnlineTests
{
    private readonly StoreFixture store;

    public ProvedBestOnlineTests(StoreFixture store) => this.store = store;

    /// <summary>Names the pilot, launches a run from the start menu, flies it and leaves it from the pause menu.</summary>
    private static int Fly(OnlineGame game, string name, double seconds)
    {
        game.SignIn();
        DatabaseManager.UpdateNameInDatabase(name);
        game.Host.Frames(30);
        game.Host.Input.TapKey(InputKeys.Enter);
        game.Host.Frames(2);
        Assert.True(GameController.GameRunning);
        game.FlyAndLeave(seconds);
        // Both queues must drain: the score waits in the outbox and its proof in a separate
        // pending list, and the caller disposes this game straight after.
        game.Settle(() => game.Database.Outbox.Count == 0 && game.Database.Proofs.Pending.Count == 0, "the best is sent");
        // The fallback of 0 means no best was kept, which the caller's check for a positive score
        // turns into a failure.
        return game.World.Preferences.GetInt(DatabaseManager.HiScoreKey, 0);
    }

    [Fact]
    public void ABestSentWithItsReplayIsProvedByTheServerAndWatchedFromTheTable()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true" }, playReplays: true);
        var leaderFolder = OnlineGame.NewFolder();
        var watcherFolder = OnlineGame.NewFolder();
        int best;
        using (var leader = new OnlineGame(new SwitchableNetwork(server), leaderFolder))
        {
            best = Fly(leader, "Lead", 14);
        }
        Assert.True(best > 0, "the run destroyed nothing to prove");

        string watched;
        using (var watcher = new OnlineGame(new SwitchableNetwork(server), watcherFolder))
        {
            watcher.SignIn();
            watcher.Host.Frames(30);
            watcher.OpenLeaderboard();
            watcher.Settle(() => watcher.Lines().Any(line => line.Contains($"Lead {best}")), "the proved best on the table");
            var library = watcher.World.GetService<ReplayLibrary>()!;
            // Takes the first child of the score list as the leader's row, then taps the centre of
            // its screen rectangle, so the fetch starts from input as a player's would.
            var row = watcher.World.Scene!.FindPath(OnlineGame.ScoresContent)!.Transform.Children[0].SceneObject;
            watcher.Host.Tap(RectTransform.Of(row).GetScreenRect().Center);
            watcher.Settle(() => library.WatchRequest is not null, "the leader's run is fetched");
            watched = library.WatchRequest!;
        }

        var replay = Replay.Load(watched);
        using (var playback = ReplayPlayback.Start(replay))
        {
            Assert.Equal(best, playback.Verify().Destroyed);
        }
        TestFolder.Delete(leaderFolder);
        TestFolder.Delete(watcherFolder);
    }
}
