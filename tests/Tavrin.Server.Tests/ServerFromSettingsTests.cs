/*
 * Plays the game through its own menus against servers on loopback sockets, from typing an address
 * in the Online settings to seeing a rank there. Helpers open the screen, enter an address and
 * read its labels, while the game's Settle waits for answers that arrive over the network. One
 * test moves between two servers and back; the other flies a run, restarts the game on the same
 * folder and then goes offline. The folder carries the player's choices from one game to the next,
 * so it is deleted only after the game using it is disposed.
 */
using Tavrin.Engine.UI;
using Tavrin.Game;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>A new player points the game at a server from the settings alone, over a real socket, and sees their rank there.</summary>
[Collection(StoreCollection.Name)]
public sealed class ServerFromSettingsTests
{
    private const string Online = "Canvas/SafeArea/Online/";

    private readonly StoreFixture store;

    public ServerFromSettingsTests(StoreFixture store) => this.store = store;

    /// <summary>
    /// The label is looked up afresh at each call, so a condition passed to Settle sees the text as
    /// it is now.
    /// </summary>
    private static string Status(OnlineGame game) => game.World.Scene!.FindPath(Online + OnlineSettingsContent.StatusName)!.GetComponent<Label>()!.Text;

    private static string Rank(OnlineGame game) => game.World.Scene!.FindPath(Online + OnlineSettingsContent.RankName)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The start menu has to be showing, as the clicks walk from it through Settings to Online.
    /// </summary>
    private static void OpenOnline(OnlineGame game)
    {
        game.Click("Canvas/SafeArea/Start Menu/Settings Button");
        game.Click("Canvas/SafeArea/Settings/" + SettingsContent.OnlineButtonName);
        Assert.True(game.Showing("Online"));
    }

    /// <summary>Types <paramref name="address"/> over whatever the field holds and presses Connect.</summary>
    private static void Choose(OnlineGame game, string address)
    {
        game.Click(Online + OnlineSettingsContent.AddressFieldName);
        var field = game.World.Scene!.FindPath(Online + OnlineSettingsContent.AddressFieldName)!.GetComponent<InputField>()!;
        // The click above gives the field the typing. Each backspace needs a frame to take effect
        // before the text is read again, or the loop would press on a stale length.
        while (field.Text.Length > 0)
        {
            game.Host.Input.PressBackspace();
            game.Host.Frames(1);
        }
        game.Host.Input.Type(address);
        game.Host.Frames(1);
        game.Click(Online + OnlineSettingsContent.ConnectButtonName);
    }

    [Fact]
    public async Task APlayerWhoTriesAnotherServerAndComesBackIsTheSamePlayerThere()
    {
        await using var first = await LoopbackServer.StartAsync(store);
        await using var second = await LoopbackServer.StartAsync(store);
        var folder = OnlineGame.NewFolder();
        using (var game = new OnlineGame(folder))
        {
            game.Host.Frames(30);
            OpenOnline(game);
            Choose(game, first.Address.ToString());
            game.SignIn();
            // UID is static and changes with the server in use, so the first server's id is put
            // aside before switching.
            var there = AuthController.UID;
            game.SendBest("Me", 10);
            game.Settle(() => Rank(game) == "Your rank: 1.  Best: 10", "the rank on the first server");

            Choose(game, second.Address.ToString());
            // The empty rank is waited for before the ids are compared, since Choose returns
            // before the new server has answered.
            game.Settle(() => Rank(game) == OnlineSettings.NoRankText, "a new player on the second server");
            Assert.NotEqual(there, AuthController.UID);

            // No SignIn is called this time: choosing the address must be enough to bring back the
            // same account and its score.
            Choose(game, first.Address.ToString());
            game.Settle(() => Rank(game) == "Your rank: 1.  Best: 10", "the same rank on the first server again");
            Assert.Equal(there, AuthController.UID);
        }
        TestFolder.Delete(folder);
    }

    [Fact]
    public async Task ANewPlayerChoosesTheServerInTheSettingsFliesARunAndSeesTheirRank()
    {
        // With proofs on, the best has to arrive with a replay that bears it out, so a run is
        // flown instead of a score being sent directly.
        await using var server = await LoopbackServer.StartAsync(store, proofs: true);
        // The address is typed without its trailing slash, while the game must still end up with
        // the server's full Uri. The field later has to show the text just as typed.
        var address = server.Address.ToString().TrimEnd('/');
        var folder = OnlineGame.NewFolder();
        using (var game = new OnlineGame(folder))
        {
            // A fresh game plays offline.
            game.Host.Frames(30);
            OpenOnline(game);
            Assert.Equal(OnlineSettings.OfflineText, Status(game));
            Assert.Null(OnlineServer.InUse(game.World));

            game.Click(Online + OnlineSettingsContent.AddressFieldName);
            game.Host.Input.Type(address);
            game.Host.Frames(1);
            game.Click(Online + OnlineSettingsContent.ConnectButtonName);
            game.Settle(() => Rank(game) == OnlineSettings.NoRankText, "connected, with no score yet");
            Assert.Equal($"Connected to {server.Address.GetLeftPart(UriPartial.Authority)}.", Status(game));
            Assert.Equal(server.Address, OnlineServer.InUse(game.World));
            Assert.NotNull(AuthController.UID);

            // Back to the start menu, a run flown and left: its best goes to the server with its replay and is proved.
            game.Click(Online + "Back Button");
            game.Click("Canvas/SafeArea/Settings/Back Button");
            game.Host.Frames(30);
            game.Click("Canvas/SafeArea/Start Menu/Launch");
            Assert.True(GameController.GameRunning);
            game.FlyAndLeave(14);
            // Both queues must empty: the score may have left the outbox while its proof is still
            // pending.
            game.Settle(() => game.Database.Outbox.Count == 0 && game.Database.Proofs.Pending.Count == 0, "the best is sent");
            // The flight decides the score, so the expected rank text is built from the best the
            // game itself kept.
            var best = game.World.Preferences.GetInt(DatabaseManager.HiScoreKey, 0);
            // A run that scored nothing would make the rank check below meaningless, so it fails
            // here with its own message.
            Assert.True(best > 0, "the run destroyed nothing to prove");

            // A run's end opens the death menu once its missions have been shown; its Main menu leads back.
            game.Settle(() => game.Showing("Start Menu") || game.Showing("Death Menu"), "a menu after the run");
            if (game.Showing("Death Menu"))
            {
                game.Click("Canvas/SafeArea/Death Menu/Back Button");
            }
            OpenOnline(game);
            game.Settle(() => Rank(game) == $"Your rank: 1.  Best: {best}", "the proved best's rank");
        }

        // The choice is kept: the next start plays on that server with nothing else set.
        using (var again = new OnlineGame(folder))
        {
            // This is checked before signing in, so the server can only have come from what the
            // first game saved in the folder.
            Assert.Equal(server.Address, OnlineServer.InUse(again.World));
            again.SignIn();
            OpenOnline(again);
            Assert.Equal(address, again.World.Scene!.FindPath(Online + OnlineSettingsContent.AddressFieldName)!.GetComponent<InputField>()!.Text);
            again.Settle(() => Rank(again).StartsWith("Your rank: 1.", StringComparison.Ordinal), "the rank after a restart");

            // Emptied, the address plays offline again at once.
            again.Click(Online + OnlineSettingsContent.AddressFieldName);
            // One press for each character is enough because the field was just seen to hold
            // exactly this address.
            for (var i = 0; i < address.Length; i++)
            {
                again.Host.Input.PressBackspace();
                again.Host.Frames(1);
            }
            again.Click(Online + OnlineSettingsContent.ConnectButtonName);
            // There is no Settle here: going offline needs no answer from a server, so it must
            // show straight after the click.
            Assert.Null(OnlineServer.InUse(again.World));
            Assert.Equal(OnlineSettings.OfflineText, Status(again));
            // A missing key would give back "unset", so this tells a stored choice to play offline
            // from no choice at all.
            Assert.Equal("", again.World.Preferences.GetString(OnlineServer.AddressKey, "unset"));
        }
        TestFolder.Delete(folder);
    }
}
