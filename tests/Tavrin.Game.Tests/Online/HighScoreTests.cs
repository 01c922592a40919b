using Tavrin.Engine.Services;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Online;

public class HighScoreTests
{
    private const string NameField = "Canvas/SafeArea/Leaderboard/Name Field";

    /// <summary>
    /// The path is built from AuthController.UID at the moment of the call, so sign-in must have
    /// finished first.
    /// </summary>
    private static DataSnapshot MyRow(GameHarness game) => Read(game, "scores/" + AuthController.UID);

    // The embedded database answers at once.
    private static DataSnapshot Read(GameHarness game, string path) =>
        game.Services.Database.RootReference.Child(path).GetValueAsync().Result;

    /// <summary>
    /// The cases cover both sides of the comparison. 13 against a best of 12 writes a row, while 12
    /// against 12 writes none, so a tie does not count as a new best. A run that wins without a
    /// stored name is written as "Anonymous".
    /// </summary>
    [Theory]
    [InlineData(0, 12, null, "Anonymous", 12)]
    [InlineData(0, 12, "Ace", "Ace", 12)]
    [InlineData(12, 13, null, "Anonymous", 13)]
    [InlineData(12, 12, null, null, 12)]
    [InlineData(20, 3, null, null, 20)]
    public void ARunThatBeatsTheBestWritesTheRow(int best, int destroyed, string? storedName, string? rowName, int bestAfter)
    {
        using var game = new GameHarness();
        game.SignIn();
        var preferences = game.World.Preferences;
        // With a best of 0 the test sets no key, so the first two cases also cover a device
        // without a stored best.
        if (best > 0)
        {
            preferences.SetInt(DatabaseManager.HiScoreKey, best);
        }
        if (storedName is not null)
        {
            preferences.SetString(DatabaseManager.PlayerNameKey, storedName);
        }
        var controller = game.Find<GameController>();
        controller.BeginGame();
        // The count is put straight into the stats instead of being earned by kills. It has to be
        // there before EndGame, which compares it with the stored best.
        Stats.gameStats["Destroyed"] = destroyed;
        controller.EndGame();

        Assert.Equal(bestAfter, preferences.GetInt(DatabaseManager.HiScoreKey));
        var row = MyRow(game);
        // Only the preference was seeded with the old best, so a run that fails to beat it must
        // leave the table without a row. With best 20 and 3 destroyed, the preference stays 20 and
        // nothing is written.
        if (rowName is null)
        {
            Assert.False(row.Exists);
            return;
        }
        // Comparing the whole key list also fails if the row gains an extra field.
        Assert.Equal(new[] { "name", "score" }, row.Children.Select(c => c.Key));
        Assert.Equal(rowName, row.Child("name").Text);
        Assert.Equal(destroyed, row.Child("score").Value!.GetValue<int>());
    }

    [Fact]
    public void TheNameFieldTakesALimitedCleanNameAndRewritesTheRow()
    {
        using var game = new GameHarness();
        game.SignIn();
        game.Click("Canvas/SafeArea/Start Menu/Leaderboard Button");
        game.Frames(2);
        var field = game.Scene.FindPath(NameField)!.GetComponent<InputField>()!;
        // The prompt is a placeholder: the field itself is empty, and typing replaces what it shows.
        Assert.Equal("", field.Text);
        var placeholder = (Label)field.Placeholder!;
        Assert.Equal(PlayerName.Prompt, placeholder.Text);
        Assert.True(placeholder.Enabled);
        // The prompt is no name: nothing is logged as set.
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.StartsWith("setting name", StringComparison.Ordinal));

        game.Click(NameField);
        game.Host.Input.Type("Ace\u0007\tPilot Of Many Many Stars");
        game.Frames(1);
        game.Host.Input.PressEnter();
        game.Frames(1);
        Assert.False(field.IsFocused);
        Assert.False(placeholder.Enabled);
        Assert.Equal("AcePilot Of Many", game.World.Preferences.GetString(DatabaseManager.PlayerNameKey));
        Assert.Equal("AcePilot Of Many", MyRow(game).Child("name").Text);
        Assert.Equal("0", MyRow(game).Child("score").Text);

        // The next scene's field starts from the stored name, and says so.
        game.World.LoadScene(game.Scene.Index);
        game.Frames(2);
        game.Click("Canvas/SafeArea/Start Menu/Leaderboard Button");
        game.Frames(2);
        Assert.Equal("AcePilot Of Many", game.Scene.FindPath(NameField)!.GetComponent<InputField>()!.Text);
        Assert.Single(game.Log.Lines, l => l.Text.StartsWith("setting name", StringComparison.Ordinal));
        Assert.Contains(game.Log.Lines, l => l.Text == "setting name to AcePilot Of Many");
        field = game.Scene.FindPath(NameField)!.GetComponent<InputField>()!;

        // Text that reaches the store another way is cleaned as well.
        game.Scene.FindPath(NameField)!.GetComponent<PlayerName>()!.UpdatePlayerName("  Zed\u001b[2J\r\n");
        Assert.Equal("Zed[2J", MyRow(game).Child("name").Text);
        Assert.Equal("Zed[2J", field.Text);
    }

    [Fact]
    public void RemovingTheRowLeavesTheOtherPilots()
    {
        using var game = new GameHarness();
        game.SignIn();
        var other = game.Services.Database.RootReference.Child("scores/another-player");
        _ = other.SetValueAsync(new System.Text.Json.Nodes.JsonObject { ["name"] = "Rival", ["score"] = 7 });
        // Setting a name is enough to create the row, and the assertion after it makes sure the
        // removal has something to remove.
        DatabaseManager.UpdateNameInDatabase("Ace");
        Assert.True(MyRow(game).Exists);
        DatabaseManager.RemoveScoreFromDatabase();
        Assert.False(MyRow(game).Exists);
        var table = Read(game, "scores");
        Assert.Equal(new[] { "another-player" }, table.Children.Select(c => c.Key));
    }

    [Fact]
    public void AFreshTableHoldsOnlyRealPlayersAndAnOldOneLosesTheMadeUpPilots()
    {
        // The block disposes the first game before the second is built, since state such as
        // AuthController.UID is static and both would share it.
        using (var fresh = new GameHarness())
        {
            fresh.SignIn();
            Assert.False(Read(fresh, "scores").Exists);
        }

        // A table written by an earlier build: its made-up pilots beside two real players.
        var folder = GameHarness.NewFolder();
        Directory.CreateDirectory(folder);
        var scores = new System.Text.Json.Nodes.JsonObject();
        foreach (var key in InventedPilots.Keys)
        {
            scores[key] = new System.Text.Json.Nodes.JsonObject { ["name"] = "Made Up", ["score"] = 500 };
        }
        scores["real-player"] = new System.Text.Json.Nodes.JsonObject { ["name"] = "Zoë", ["score"] = 40 };
        // This key looks like an invented one but is not in InventedPilots.Keys. It must survive,
        // so the clean-up has to go by the exact keys and not by the prefix.
        scores["local-pilot-99"] = new System.Text.Json.Nodes.JsonObject { ["name"] = "Not Ours", ["score"] = 3 };
        // The file must be in place before the harness below opens the folder, or the game would
        // start with an empty table.
        File.WriteAllText(Path.Combine(folder, LocalRealtimeDatabase.FileName),
            new System.Text.Json.Nodes.JsonObject { ["scores"] = scores }.ToJsonString());

        using var game = new GameHarness(folder: folder);
        game.SignIn();
        // Sorting by ordinal keeps the check independent of the order in which the database
        // returns the children.
        Assert.Equal(new[] { "local-pilot-99", "real-player" }, Read(game, "scores").Children.Select(c => c.Key).Order(StringComparer.Ordinal));
        // The clean-up is kept in the file, not only in memory.
        Assert.DoesNotContain("local-pilot-01", File.ReadAllText(Path.Combine(folder, LocalRealtimeDatabase.FileName)));
    }
}
