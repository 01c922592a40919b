using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine.Input;
using Tavrin.Engine.Timing;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>
/// A best's proof belongs to the player who flew it. The real game flies a run signed in and sends its best; another
/// player then sends that run as his own on the same board: the file from the flier's folder, the replay fetched from
/// the server, and the replay with its head rewritten to his account and sealed again. None of them counts for him;
/// the flier's own did.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class ProofOwnershipTests
{
    private static readonly DateOnly Eve = new(2026, 12, 24);
    private readonly StoreFixture store;

    public ProofOwnershipTests(StoreFixture store) => this.store = store;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnotherPlayersRunProvesNothingForHimOnEitherBoard(bool daily)
    {
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 15, 0, 0, TimeSpan.Zero));
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true" }, clock: clock, playReplays: true);
        var folder = OnlineGame.NewFolder();
        string flier;
        int best;
        byte[] file;
        using (var game = new OnlineGame(new SwitchableNetwork(server), folder))
        {
            game.World.Utc = clock;
            game.SignIn();
            flier = AuthController.UID!;
            best = Fly(game, daily);
            game.Settle(() => game.Database.Outbox.Count == 0 && game.Database.Proofs.Pending.Count == 0, "the best is sent");
            var library = game.World.GetService<ReplayLibrary>()!;
            file = File.ReadAllBytes(daily ? library.DailyPath(Eve) : library.BestPath);
        }
        TestFolder.Delete(folder);
        // An all-time best is proved only above nothing; a day's first run is its best whatever it destroyed.
        Assert.True(daily ? best >= 0 : best > 0, $"the run left no best to prove ({best})");
        var board = daily ? $"/v1/daily/{DailyRun.Key(Eve)}/" : "/v1/scores/";

        var copier = await Player.SignInAsync(server.CreateClient());
        // The flier's own proof was taken: the row is on the board, with the run behind it.
        Assert.Equal((flier, (long)best), await Row(copier, board, flier));
        var fetched = await copier.Http.GetByteArrayAsync(board + flier + "/replay");
        var original = Replay.Decode(fetched);
        Assert.Equal(flier, original.Player);
        var resealed = ReplayEdit.Sealed(original, player: copier.Id);

        foreach (var (what, replay, reason) in new[]
        {
            ("the flier's file", file, "flown by another player"),
            ("the replay fetched from the server", fetched, "flown by another player"),
            // Sealed again under the copier's account: an ordinary run plays otherwise under it, and a daily run,
            // which plays alike for all, is known by its play.
            ("the replay sealed again as his", resealed, daily ? "already proved a best for another player" : "does not hold up when played again"),
        })
        {
            var outcome = await Outcome.Of(copier.Http, await Put(copier, board, best, replay));
            Assert.False(outcome.Kept, what);
            Assert.Contains(reason, outcome.Proof?.Reason ?? outcome.Text);
        }
        Assert.Null((await Row(copier, board, copier.Id)).Key);
    }

    [Fact]
    public async Task ARunFlownWhileTheServerIsAwayIsProvedForItsAccountWhenItIsBack()
    {
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true" }, playReplays: true);
        var folder = OnlineGame.NewFolder();
        var network = new SwitchableNetwork(server);
        string account;
        using (var first = new OnlineGame(network, folder))
        {
            first.SignIn();
            account = AuthController.UID!;
        }
        // The next start finds no server, so no sign-in happens; the run is flown under the account kept on the device.
        network.Cut();
        int best;
        using (var away = new OnlineGame(network, folder))
        {
            away.Host.Frames(30);
            Assert.Null(AuthController.UID);
            Assert.Equal(account, AuthController.PlayerId(away.World));
            best = Fly(away, daily: false);
            Assert.Equal(1, away.Database.Outbox.Count);
        }
        Assert.True(best > 0, "the run destroyed nothing to prove");

        network.Join(server);
        using (var back = new OnlineGame(network, folder))
        {
            back.SignIn();
            back.Settle(() => back.Database.Outbox.Count == 0 && back.Database.Proofs.Pending.Count == 0, "the row kept while away is sent");
        }
        TestFolder.Delete(folder);
        var reader = await Player.SignInAsync(server.CreateClient());
        Assert.Equal((account, (long)best), await Row(reader, "/v1/scores/", account));
    }

    /// <summary>Names the pilot, flies a run (the day's, or an ordinary one) with the game's own pilot steering, and leaves it; the best it left.</summary>
    private static int Fly(OnlineGame game, bool daily)
    {
        DatabaseManager.UpdateNameInDatabase("Flier");
        game.Host.Frames(30);
        if (daily)
        {
            game.Click("Canvas/SafeArea/Start Menu/Daily Button");
        }
        else
        {
            game.Host.Input.TapKey(InputKeys.Enter);
            game.Host.Frames(2);
        }
        Assert.True(GameController.GameRunning);
        // The game's own pilot steers (its hand on the pointer alone), so the run meets what comes down.
        var pilot = new AutoPilot();
        pilot.Attach(game.World);
        game.Host.BeforeFrame = host =>
        {
            var hand = pilot.Sample();
            host.Input.Held = hand.Held;
            host.Input.Position = hand.Position;
        };
        game.Host.GameSeconds(14);
        game.Host.BeforeFrame = null;
        game.Host.Input.Release();
        game.FlyAndLeave(0.1);
        return daily ? DatabaseManager.DailyBest(game.World, Eve) : game.World.Preferences.GetInt(DatabaseManager.HiScoreKey, 0);
    }

    private static Task<HttpResponseMessage> Put(Player player, string board, int score, byte[] replay)
    {
        var body = new JsonObject { ["name"] = "Copier", ["score"] = score, ["replay"] = Convert.ToBase64String(replay) };
        return player.Http.PutAsync(board + player.Id, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
    }

    private static async Task<(string? Key, long Score)> Row(Player reader, string board, string userId)
    {
        var result = (await reader.Http.GetFromJsonAsync<LeaderboardResult>(board, JsonSerializerOptions.Web))!;
        var row = result.Rows.SingleOrDefault(r => r.Key == userId);
        return (row?.Key, row?.Score ?? 0);
    }
}
