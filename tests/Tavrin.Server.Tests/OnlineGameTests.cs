/*
 * Runs the headless game against in-process servers and checks the leaderboard and sign-in as the
 * player meets them. A test builds a server over the shared store, puts a switchable network in
 * front of it, and gives the game a data folder of its own. That folder holds the account's token
 * and the unsent rows, so a second game on the same folder carries on as the same player. The
 * usual path is to sign in, send a best, open the leaderboard and let the game run until an
 * expected state shows. Outages are made by cutting the network and joining it to a second server
 * with the same store prefix.
 */
using System.Text.Json.Nodes;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Game;
using Tavrin.Server.Store;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>The game itself, headless, against the server: signing in, sending a best, seeing ranks, and riding out the server going away.</summary>
[Collection(StoreCollection.Name)]
public sealed class OnlineGameTests
{
    private readonly StoreFixture store;

    public OnlineGameTests(StoreFixture store) => this.store = store;

    [Fact]
    public async Task TheGameSendsItsBestAndSeesItsRankBeyondTheTopRowsLive()
    {
        // Two top rows are fewer than the three rivals, so the player's row can only be shown as
        // the extra own row below the top.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "2" });
        foreach (var (name, score) in new[] { ("Vega", 90), ("Orin", 70), ("Wren", 40) })
        {
            // Each rival signs in as a new account, because a board holds one row per player.
            await (await Player.SignInAsync(server.CreateClient())).PutAsync(name, score);
        }
        var folder = OnlineGame.NewFolder();
        using var game = new OnlineGame(new SwitchableNetwork(server), folder);
        game.SignIn();
        Assert.StartsWith(AccountStore.IdPrefix, AuthController.UID);
        // The token is a secret: only the player may read the file that keeps it.
        if (!OperatingSystem.IsWindows())
        {
            // The comparison is exact, so any group or other permission bit fails it. The call is
            // not supported on Windows, hence the guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, RemoteAnonymousSignIn.FileName)));
        }

        game.SendBest("Me", 12);
        game.OpenLeaderboard();
        game.Settle(() => game.Lines().Contains("4. Me 12*"), "the own row at its rank");
        // Wren's 40 holds rank 3 but is left out: the view has the two top rows and then the own
        // row, marked with a star.
        Assert.Equal(new[] { "1. Vega 90", "2. Orin 70", "4. Me 12*" }, game.Lines());

        // Someone passes the player: the open view follows.
        await (await Player.SignInAsync(server.CreateClient())).PutAsync("Kade", 20);
        // Kade's 20 falls between Wren's 40 and the player's 12, which moves rank 4 to 5. Nothing
        // is clicked here, so the change has to arrive by itself.
        game.Settle(() => game.Lines().Contains("5. Me 12*"), "the own rank after a rival passed");
        Assert.False(game.OfflineNoticeShown);
        TestFolder.Delete(folder);
    }

    [Fact]
    public async Task AnOpenLeaderboardFollowsEachChangeAndShowsWhatItShowsWhenOpenedAfresh()
    {
        // With four top rows and scores 90, 70, 50, 30, 20 and 10, the player starts one place
        // below the top and Cass below the player.
        using var server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Leaderboard:TopCount"] = "4" });
        var rivals = new Dictionary<string, Player>();
        foreach (var (name, score) in new[] { ("Vega", 90), ("Orin", 70), ("Wren", 50), ("Lyra", 30), ("Cass", 10) })
        {
            // The signed-in rivals are kept by name so that a later write comes from the same
            // account and changes its row instead of adding one.
            rivals[name] = await Player.SignInAsync(server.CreateClient());
            await rivals[name].PutAsync(name, score);
        }
        // Kade has an account but no row yet, and so can enter as a newcomer in the last step.
        rivals["Kade"] = await Player.SignInAsync(server.CreateClient());
        var folder = OnlineGame.NewFolder();
        using var game = new OnlineGame(new SwitchableNetwork(server), folder);
        game.SignIn();
        game.SendBest("Me", 20);
        game.OpenLeaderboard();
        game.Settle(() => game.Lines().Contains("5. Me 20*"), "the own row at its rank");

        // One climbs into the top and puts another out; one renames; one ties a row above it; a newcomer passes the
        // player below the top.
        var steps = new (string Rival, string Name, int Score, string Shown)[]
        {
            ("Cass", "Cass", 80, "2. Cass 80"),
            ("Orin", "Orion", 0, "3. Orion 70"),
            ("Wren", "Wren", 80, "Wren 80"),
            ("Kade", "Kade", 40, "7. Me 20*"),
        };
        // Cass's 80 lifts her to second, pushes Lyra out of the top and the player to 6. Orin's
        // write of 0 changes only the name, as the stored 70 stays. Wren's 80 ties with Cass, and
        // Kade's 40 moves the player to 7.
        foreach (var (rival, name, score, shown) in steps)
        {
            await rivals[rival].PutAsync(name, score);
            // Waiting after each write makes every step start from a view that has caught up.
            // Matching the end of a line lets the tie step leave out the rank, which is not fixed.
            game.Settle(() => game.Lines().Any(l => l.EndsWith(shown, StringComparison.Ordinal)), "the view after " + name + "'s change");
        }
        var followed = game.Lines();
        // The view numbers the rows it shows one after another, the own row at its place in the whole table; the tied
        // rows stand in the table's own order, whichever that is.
        Assert.Equal(new[] { "1.", "2.", "3.", "4.", "7." }, followed.Select(l => l.Split(' ')[0]));
        // The rank is cut off at the first space and the rest sorted, so the check does not depend
        // on which of the two rows with 80 comes first.
        Assert.Equal(new[] { "Cass 80", "Me 20*", "Orion 70", "Vega 90", "Wren 80" }, followed.Select(l => l[(l.IndexOf(' ') + 1)..]).Order());

        // Opened again, the view starts from the whole table and shows the same rows.
        game.Click("Canvas/SafeArea/Leaderboard/Back Button");
        game.Settle(() => game.Showing("Start Menu"), "the start menu");
        game.OpenLeaderboard();
        // Only the number of rows is waited for; the next check then compares text and order, tied
        // rows included.
        game.Settle(() => game.Lines().Length == followed.Length, "the view opened again");
        Assert.Equal(followed, game.Lines());
        Assert.False(game.OfflineNoticeShown);
        TestFolder.Delete(folder);
    }

    [Fact]
    public void TwoGamesOnTwoDataFoldersSeeEachOthersRows()
    {
        using var server = new ServerFactory(store);
        // Separate folders make separate accounts, so the two games are rivals and not one player
        // twice.
        var first = OnlineGame.NewFolder();
        var second = OnlineGame.NewFolder();
        using (var one = new OnlineGame(new SwitchableNetwork(server), first))
        {
            one.SignIn();
            one.SendBest("One", 30);
            // A row has fully arrived only when it is neither in the outbox nor pending as a
            // proof. Closing the game earlier could leave it unsent.
            one.Settle(() => one.Database.Outbox.Count == 0 && one.Database.Proofs.Pending.Count == 0, "the first game's row is sent");
        }
        using (var two = new OnlineGame(new SwitchableNetwork(server), second))
        {
            two.SignIn();
            two.SendBest("Two", 50);
            two.OpenLeaderboard();
            two.Settle(() => two.Lines().Length == 2, "both rows shown");
            Assert.Equal(new[] { "1. Two 50*", "2. One 30" }, two.Lines());
        }
        using (var again = new OnlineGame(new SwitchableNetwork(server), first))
        {
            again.SignIn();
            again.OpenLeaderboard();
            again.Settle(() => again.Lines().Length == 2, "the first game sees the second");
            // The star moves to the row of the first game although this run sends nothing: the
            // account came back from the folder.
            Assert.Equal(new[] { "1. Two 50", "2. One 30*" }, again.Lines());
        }
        TestFolder.Delete(first);
        TestFolder.Delete(second);
    }

    [Fact]
    public async Task ARowWrittenWhileTheServerIsAwayIsKeptAndSentWhenItIsBack()
    {
        // Both servers use this prefix and so see the same accounts and rows. The second one
        // stands in for the first after its return.
        var prefix = ServerFactory.NewPrefix();
        var folder = OnlineGame.NewFolder();
        var first = new ServerFactory(store, prefix);
        var network = new SwitchableNetwork(first);
        using var second = new ServerFactory(store, prefix);
        string id;
        using (var game = new OnlineGame(network, folder))
        {
            game.SignIn();
            id = AuthController.UID!;
            game.OpenLeaderboard();
            // The stream must be open before the cut, or there would be no live connection to
            // lose. It may not exist yet while the view opens, hence the null check.
            game.Settle(() => game.Database.StreamOf("score")?.Connections == 1, "the leaderboard stream opens");

            // The server goes away during play, and comes back.
            network.Cut();
            first.Dispose();
            game.SendBest("Patient", 33);
            game.Settle(() => game.OfflineNoticeShown, "the view says it is offline");
            // The row written during the outage must wait in the outbox, neither dropped nor
            // doubled.
            Assert.Equal(1, game.Database.Outbox.Count);
            network.Join(second);
            game.Settle(() => game.Database.Outbox.Count == 0 && game.Database.Proofs.Pending.Count == 0, "the waiting row is sent");
            game.Settle(() => game.Lines().Contains("1. Patient 33*"), "the view resynchronises");
            Assert.False(game.OfflineNoticeShown);

            // Away again, and the game is closed before it comes back.
            network.Cut();
            game.SendBest("Patient", 44);
            Assert.Equal(1, game.Database.Outbox.Count);
        }
        // The game is disposed by now, so the row with 44 can only survive through this file.
        Assert.True(File.Exists(Path.Combine(folder, RemoteOutbox.FileName)));

        network.Join(second);
        using var again = new OnlineGame(network, folder);
        again.SignIn();
        // The kept row belongs to this account, so the new run must sign in as the same player to
        // send it.
        Assert.Equal(id, AuthController.UID);
        again.Settle(() => again.Database.Outbox.Count == 0 && again.Database.Proofs.Pending.Count == 0, "the row kept from the last run is sent");
        // This run never calls SendBest, so a score of 44 on the server proves that the row was
        // read back from the folder.
        Assert.Equal(44, await RowScore(second, id));
        TestFolder.Delete(folder);
    }

    [Fact]
    public async Task ADroppedStreamReconnectsAndResynchronises()
    {
        var prefix = ServerFactory.NewPrefix();
        var first = new ServerFactory(store, prefix);
        var network = new SwitchableNetwork(first);
        var folder = OnlineGame.NewFolder();
        using var game = new OnlineGame(network, folder);
        game.SignIn();
        // Tables and errors go into one list in the order they came, told apart by which property
        // is not null.
        var heard = new List<ValueChangedEventArgs>();
        var query = game.Database.RootReference.Child("scores").OrderByChild("score");
        query.ValueChanged += (_, change) => heard.Add(change);
        game.Settle(() => heard.Any(c => c.Snapshot is not null), "the first table");

        network.Cut();
        first.Dispose();
        // The drop must be noticed before the network is joined again, or the test could pass
        // without a reconnection.
        game.Settle(() => heard.Any(c => c.DatabaseError is not null), "the drop is reported");
        using var second = new ServerFactory(store, prefix);
        var rival = await Player.SignInAsync(second.CreateClient());
        // The rival writes while the game is cut off, so no live change can tell it of this row.
        // It has to come with the table read after reconnecting.
        await rival.PutAsync("Back", 8);
        network.Join(second);

        game.Settle(() => heard.LastOrDefault()?.Snapshot?.HasChild(rival.Id) == true, "the table after reconnecting");
        // One connection was opened before the cut and one after it.
        Assert.Equal(2, game.Database.StreamOf("score")!.Connections);
        // One outage is reported once, however long it lasts.
        Assert.Equal(1, heard.Count(c => c.DatabaseError is not null));
        TestFolder.Delete(folder);
    }

    [Fact]
    public async Task AnUnreachableServerFailsTheStartUpCheckAndTheGamePlaysOn()
    {
        using var server = new ServerFactory(store);
        var network = new SwitchableNetwork(server);
        network.Cut();
        var folder = OnlineGame.NewFolder();
        using var game = new OnlineGame(network, folder);

        var status = await game.Services.Platform.CheckAndFixDependenciesAsync();
        // These frames give a sign-in the chance to happen, so that the missing account below
        // means something.
        game.Host.Frames(30);

        Assert.NotEqual(DependencyStatus.Available, status);
        // The await may have gone on on another thread, where the game's world is not the current one.
        using var current = game.World.MakeCurrent();
        Assert.Null(AuthController.UID);
        TestFolder.Delete(folder);
    }

    /// <summary>
    /// Reads the board straight from the server, past the game, with a client that has not signed
    /// in. Gives null when the board has no row for the id, which no expected score equals.
    /// </summary>
    private static async Task<long?> RowScore(ServerFactory server, string id)
    {
        var admin = server.CreateClient();
        var board = await admin.GetStringAsync("/leaderboard");
        var rows = JsonNode.Parse(board)!["rows"]!.AsArray();
        return rows.FirstOrDefault(r => r!["key"]!.GetValue<string>() == id)?["score"]?.GetValue<long>();
    }

    [Fact]
    public void TheGameSignsInAfterTheLeaderboardWasLeftBeforeTheSignInCame()
    {
        using var server = new ServerFactory(store);
        var folder = OnlineGame.NewFolder();
        // The delayed sign-in leaves time to open and leave the leaderboard first. The null check
        // on the account below confirms that this order was met.
        using var game = new OnlineGame(new SlowSignIn(new SwitchableNetwork(server), TimeSpan.FromMilliseconds(700)), folder);
        game.OpenLeaderboard();
        game.Host.Frames(10);
        game.Click("Canvas/SafeArea/Leaderboard/Back Button");
        Assert.Null(AuthController.UID);
        game.SignIn();
        TestFolder.Delete(folder);
    }

    [Fact]
    public void TodaysBoardOpenedWhileTheGameSignsInWaitsForTheSignInInsteadOfSayingItIsOffline()
    {
        using var server = new ServerFactory(store);
        var folder = OnlineGame.NewFolder();
        var network = new SlowSignIn(new SwitchableNetwork(server), TimeSpan.FromMilliseconds(700));
        using var game = new OnlineGame(network, folder);
        game.OpenLeaderboard();
        game.Click("Canvas/SafeArea/Leaderboard/Today Button");
        Assert.Null(AuthController.UID);
        // Once set, this stays set: the notice may show for a few frames only, so it is sampled at
        // each check and not just at the end.
        var toldOffline = false;
        game.Settle(() =>
        {
            toldOffline |= game.OfflineNoticeShown;
            return AuthController.UID is not null;
        }, "the game signs in");
        // The game runs on for one more second, still watched, because the board is read only
        // after the sign-in and that read could raise the notice too.
        var signedIn = System.Diagnostics.Stopwatch.StartNew();
        game.Settle(() =>
        {
            toldOffline |= game.OfflineNoticeShown;
            return signedIn.Elapsed > TimeSpan.FromSeconds(1);
        }, "a read after the sign-in");
        Assert.False(toldOffline, "today's board said the server was away while the game was signing in");
        // Without a read of the board, the missing notice would prove nothing.
        Assert.True(network.BoardReads > 0);
        TestFolder.Delete(folder);
    }
}
