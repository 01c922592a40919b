using Tavrin.Engine.Input;
using Tavrin.Engine.UI;
using Tavrin.Game;
using Tavrin.Game.UI;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>The game's best waits on a long queue: the game says it is being verified, keeps following it across a restart, and shows how it went.</summary>
[Collection(StoreCollection.Name)]
public sealed class PendingProofOnlineTests
{
    // The run ends on the start menu (left from the pause menu) or on the death menu (the ship went down): both say it.
    private static readonly string[] Notices = { "Canvas/SafeArea/Start Menu/Proof Notice", "Canvas/SafeArea/Death Menu/Proof Notice" };

    private readonly StoreFixture store;

    public PendingProofOnlineTests(StoreFixture store) => this.store = store;

    /// <summary>What the proof line of the menu on screen says.</summary>
    private static string Notice(OnlineGame game) =>
        Notices.Select(path => game.World.Scene!.FindPath(path)!).FirstOrDefault(line => line.ActiveInHierarchy)?.GetComponent<Label>()!.Text ?? "";

    [Fact]
    public void ABestThatWaitsHalfAMinuteForACheckerIsShownVerifyingAndThenKept()
    {
        var settings = new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true", ["Role"] = ServerRole.Api };
        using var api = new ServerFactory(store, overrides: settings, playReplays: true);
        var folder = OnlineGame.NewFolder();
        var network = new SwitchableNetwork(api);
        int best;
        using (var game = new OnlineGame(network, folder))
        {
            game.SignIn();
            DatabaseManager.UpdateNameInDatabase("Patient");
            game.Host.Frames(30);
            Assert.Equal("", Notice(game));
            game.Host.Input.TapKey(InputKeys.Enter);
            game.Host.Frames(2);
            game.FlyAndLeave(14);
            best = game.World.Preferences.GetInt(DatabaseManager.HiScoreKey, 0);
            Assert.True(best > 0, "the run destroyed nothing to prove");
            // (A second, better best of the same flight waits in the outbox while the first is in flight.)
            game.Settle(() => game.Database.Proofs.Pending.Count == 1, "the best is taken for proof");
            game.Settle(() => Notice(game) == ProofNotice.VerifyingText, "the menu says the best is being verified");
        }
        // The game closes while its best waits; it follows it again when it starts.
        using var again = new OnlineGame(network, folder);
        again.SignIn();
        Assert.Single(again.Database.Proofs.Pending);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            again.Host.Frames(1);
            Thread.Sleep(10);
        }
        Assert.Equal(ProofNotice.VerifyingText, Notice(again));

        // Half a minute on, a checker comes.
        using var checker = new ServerFactory(store, prefix: api.Prefix,
            overrides: new Dictionary<string, string?>(settings) { ["Role"] = ServerRole.All }, playReplays: true);
        _ = checker.Services;
        again.Settle(() => Notice(again) == $"Your best of {best} is verified and on the board.", "the outcome reaches the game");
        Assert.Empty(again.Database.Proofs.Pending);
        again.OpenLeaderboard();
        again.Settle(() => again.Lines().Any(line => line.Contains($"Patient {best}*")), "the proved best on the table");
        TestFolder.Delete(folder);
    }
}
