/*
 * Makes one deliberate change per test and then reads the files in the game's folder, with no run
 * ended in between. OnDisk decodes the save file anew and PreferencesOnDisk opens a second store
 * on the same path. A value held only in memory therefore cannot satisfy an assertion.
 */
namespace Tavrin.Game.Tests.Progression;

/// <summary>What the player pays for or chooses on purpose reaches the disk when it happens, not at the run's end.</summary>
public class WrittenAtOnceTests
{
    private static Save OnDisk(GameHarness game) => SaveReader.Read(File.ReadAllBytes(Path.Combine(game.Folder, "Tavrin", "save.binary")));

    private static Engine.Storage.PreferenceStore PreferencesOnDisk(GameHarness game) =>
        new(game.World.Preferences.Path, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    [Fact]
    public void APurchaseIsSavedBeforeTheNextFrame()
    {
        using var game = new GameHarness();
        game.Frames(2);
        Coins.Set(2600);
        game.Click("Canvas/SafeArea/Start Menu/Shop Button");
        game.Frames(1);

        game.Click("Canvas/SafeArea/Shop/Triple Item/Purchase Button");

        // The first Triple level costs 500, so 2600 coins leave 2100.
        var save = OnDisk(game);
        Assert.Equal(2100, save.coins);
        Assert.Equal(1, save.upgrades!["Triple"]);
    }

    [Fact]
    public void DeletingEverythingIsOnDiskAtOnce()
    {
        using var game = new GameHarness();
        game.Frames(2);
        Coins.Set(77);
        Upgrades.Amend("Rapid", 3);
        game.World.Preferences.SetString(DatabaseManager.PlayerNameKey, "Ada");
        // The old name and save go to disk first; otherwise the checks below could pass on values
        // that were never written.
        game.World.Preferences.Flush();
        SaveManager.Save();

        game.Find<GameController>().SceneObject.AddComponent<DeleteEverything>().Delete();

        var save = OnDisk(game);
        Assert.Equal(DeleteEverything.FreshCoins, save.coins);
        Assert.Empty(save.upgrades!);
        Assert.False(PreferencesOnDisk(game).HasKey(DatabaseManager.PlayerNameKey));
    }

    [Fact]
    public void ANameIsOnDiskAtOnce()
    {
        using var game = new GameHarness();
        game.Frames(2);
        // The ë also shows that a letter outside ASCII survives the write and the read.
        game.Scene.FindPath("Canvas/SafeArea/Leaderboard/Name Field")!.GetComponent<PlayerName>()!.UpdatePlayerName("Zoë");
        Assert.Equal("Zoë", PreferencesOnDisk(game).GetString(DatabaseManager.PlayerNameKey));
    }
}
