using Tavrin.Desktop;
using Tavrin.Engine.Input;
using Tavrin.Engine.Services;
using Tavrin.Engine.UI;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Online;

/// <summary>The settings' online section as a player types into it: what it turns down and why, and what it asks first.</summary>
public class OnlineSettingsTests
{
    private const string Online = "Canvas/SafeArea/Online/";

    private static string Status(GameHarness game) => game.Scene.FindPath(Online + OnlineSettingsContent.StatusName)!.GetComponent<Label>()!.Text;

    private static void Connect(GameHarness game, string address)
    {
        game.Scene.FindPath(Online + OnlineSettingsContent.AddressFieldName)!.GetComponent<InputField>()!.Text = address;
        game.Click(Online + OnlineSettingsContent.ConnectButtonName);
    }

    [Theory]
    [InlineData("127.0.0.1:5080", "begins with http:// or https://")]
    [InlineData("ftp://example.com", "begins with http:// or https://")]
    [InlineData("http://", "begins with http:// or https://")]
    [InlineData("https://pilot:secret@example.com", "no user name or password")]
    public void AnAddressThatCannotBeUsedIsTurnedDownInWordsAndNothingChanges(string address, string said)
    {
        using var game = new GameHarness(opensOn: OpeningScreen.Online);
        game.Frames(2);
        Connect(game, address);
        Assert.Contains(said, Status(game));
        Assert.IsType<LocalRealtimeDatabase>(game.World.GetService<IRealtimeDatabase>());
        Assert.False(game.World.Preferences.HasKey(OnlineServer.AddressKey));
    }

    [Fact]
    public void PlainHttpToAnotherMachineIsTakenOnlyWhenConnectIsPressedAgain()
    {
        using var game = new GameHarness(opensOn: OpeningScreen.Online);
        game.Frames(2);
        Connect(game, "http://tavrin.invalid:5080");
        Assert.Equal(OnlineSettings.InTheClearText, Status(game));
        Assert.Null(OnlineServer.InUse(game.World));

        game.Click(Online + OnlineSettingsContent.ConnectButtonName);
        Assert.Equal(new Uri("http://tavrin.invalid:5080/"), OnlineServer.InUse(game.World));
        Assert.Equal("http://tavrin.invalid:5080", game.World.Preferences.GetString(OnlineServer.AddressKey));
        // No such machine: the check fails, in words, and the game plays on.
        Assert.True(game.Settle(() => Status(game) == OnlineSettings.UnreachableText), Status(game));
    }

    [Fact]
    public void AGamepadSpellsWhatAnAddressIsMadeOf()
    {
        using var game = new GameHarness(opensOn: OpeningScreen.Online);
        game.Frames(2);
        Assert.Equal(OnlineSettingsContent.AddressFieldName, game.Focus);
        game.Pad(PadButtons.A);
        // Down puts in the first letter and steps it on; right adds the next place.
        foreach (var b in new[] { PadButtons.DpadDown, PadButtons.DpadRight, PadButtons.DpadDown, PadButtons.DpadDown, PadButtons.DpadDown, PadButtons.DpadDown,
                     PadButtons.DpadRight, PadButtons.DpadDown, PadButtons.DpadDown, PadButtons.DpadDown, PadButtons.DpadDown, PadButtons.DpadDown })
        {
            game.Pad(b);
        }
        Assert.Equal("h:/", game.Scene.FindPath(Online + OnlineSettingsContent.AddressFieldName)!.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void TheCommandLinesServerWinsOverTheOneChosenInTheSettings()
    {
        var folder = GameHarness.NewFolder();
        using (var first = new GameHarness(folder: folder, opensOn: OpeningScreen.Online))
        {
            first.Frames(2);
            Connect(first, "http://127.0.0.1:9");
            first.World.Preferences.Flush();
        }
        using (var kept = new GameHarness(folder: folder))
        {
            Assert.Equal("http://127.0.0.1:9", OnlineServer.AddressAtStart(kept.World));
        }
        Assert.Equal("http://127.0.0.1:5080", LaunchOptions.Parse(new[] { "--server", "http://127.0.0.1:5080" }).Server);
        using (var second = new GameHarness(folder: folder, commandLineServer: "http://127.0.0.1:5080"))
        {
            Assert.Equal("http://127.0.0.1:5080", OnlineServer.AddressAtStart(second.World));
        }
        TestFolder.Delete(folder);
    }
}
