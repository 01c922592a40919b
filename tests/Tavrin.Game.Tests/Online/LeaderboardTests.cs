using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Services;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests.Online;

public class LeaderboardTests
{
    /// <summary>
    /// Both the Leaderboard and the ScrollView component sit on this object. The rows are children
    /// of its "Content" child, while the loading indicator is a direct child.
    /// </summary>
    private const string Scores = "Canvas/SafeArea/Leaderboard/Scores";

    private static JsonObject Row(string name, int score) => new() { ["name"] = name, ["score"] = score };

    /// <summary>A signed-in game whose table holds exactly <paramref name="rows"/>; "ME" stands for the player's id.</summary>
    private static GameHarness Game(params (string Key, string Name, int Score)[] rows)
    {
        var game = new GameHarness();
        // Sign-in comes before the table is built because "ME" is replaced by AuthController.UID.
        game.SignIn();
        var table = new JsonObject();
        foreach (var (key, name, score) in rows)
        {
            table[key == "ME" ? AuthController.UID! : key] = Row(name, score);
        }
        // Setting the parent node replaces the whole table, so no row from before remains beside
        // the given ones.
        _ = game.Services.Database.RootReference.Child("scores").SetValueAsync(table);
        return game;
    }

    /// <summary>
    /// The start menu must be showing, since its button is what gets clicked. The two frames let
    /// the panel open and build its rows before a test reads them.
    /// </summary>
    private static void Open(GameHarness game)
    {
        game.Click("Canvas/SafeArea/Start Menu/Leaderboard Button");
        game.Frames(2);
    }

    /// <summary>
    /// Turns each active row into "rank name score", with "*" added when the row object's name
    /// starts with "My ", which marks the player's own row. The dot in "3. Anonymous 20*" comes
    /// from the rank label itself. Inactive children are skipped.
    /// </summary>
    private static string[] Lines(GameHarness game) =>
        Content(game).Children.Where(c => c.SceneObject.ActiveSelf).Select(c =>
        {
            var entry = c.SceneObject.GetComponent<LeaderboardEntry>()!;
            var own = c.SceneObject.Name.StartsWith("My ", StringComparison.Ordinal) ? "*" : "";
            return $"{entry.Rank!.Text} {entry.DisplayName!.Text} {entry.Score!.Text}{own}";
        }).ToArray();

    private static Engine.Scene.Transform Content(GameHarness game) => game.Scene.FindPath(Scores + "/Content")!.Transform;

    /// <summary>
    /// Single throws when no active row or more than one shows the name, so callers must use a name
    /// that is unique in the table.
    /// </summary>
    private static RectTransform RowOf(GameHarness game, string name) =>
        RectTransform.Of(Content(game).Children.Single(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<LeaderboardEntry>()!.DisplayName!.Text == name).SceneObject);

    private static float ViewTop(GameHarness game) => RectTransform.Of(game.Scene.FindPath(Scores)!).GetScreenRect().YMax;

    /// <summary>
    /// True only when the whole row lies inside the list's rectangle. The half pixel on either side
    /// absorbs rounding in the layout.
    /// </summary>
    private static bool InView(GameHarness game, string name)
    {
        var view = RectTransform.Of(game.Scene.FindPath(Scores)!).GetScreenRect();
        var rect = RowOf(game, name).GetScreenRect();
        return rect.Y >= view.Y - 0.5f && rect.YMax <= view.YMax + 0.5f;
    }

    [Fact]
    public void RowsShowBestFirstWithoutNamelessRivalsAndFollowChanges()
    {
        // The rivals named "Anonymous", "Your name" and "" are left out, but the player's own
        // "Anonymous" row stays. Ranks are given after that filter: Bo is 4th, although six of the
        // seven stored scores are higher than his.
        using var game = Game(("a", "Ana", 30), ("b", "Bo", 12), ("c", "Cy", 50), ("d", "Anonymous", 40), ("e", "Your name", 45), ("f", "", 44), ("ME", "Anonymous", 20));
        Open(game);
        Assert.Equal(new[] { "1. Cy 50", "2. Ana 30", "3. Anonymous 20*", "4. Bo 12" }, Lines(game));

        // The name is written past the name field, so the control characters and the length are
        // dealt with outside it: "Gilbert the Unst" is exactly 16 characters.
        _ = game.Services.Database.RootReference.Child("scores/g").SetValueAsync(Row("Gil\u0007\nbert the Unstoppable", 60));
        _ = game.Services.Database.RootReference.Child("scores/a").RemoveValueAsync();
        game.Frames(2);
        Assert.Equal(new[] { "1. Gilbert the Unst 60", "2. Cy 50", "3. Anonymous 20*", "4. Bo 12" }, Lines(game));
        Assert.Null(game.Scene.FindPath(Scores + "/Loading(Clone)"));
    }

    [Fact]
    public void OpeningScrollsToThePlayersRowOnceAndAgainAfterReopening()
    {
        // The rivals score 10 to 300 in steps of 10. The 15 scores from 160 to 300 beat 155, so
        // Ace is 16th, at index 15, far enough down to need scrolling.
        var rivals = Enumerable.Range(1, 30).Select(i => ($"r{i:00}", $"Rival {i}", 10 * i)).ToList();
        rivals.Add(("ME", "Ace", 155));
        using var game = Game(rivals.ToArray());
        Open(game);
        Assert.Equal("16. Ace 155*", Lines(game)[15]);
        Assert.True(InView(game, "Ace"));
        // 200 canvas units below the top of the 960-unit-wide list, whatever its scale on screen.
        var pixelsPerUnit = RectTransform.Of(game.Scene.FindPath(Scores)!).GetScreenRect().Width / 960f;
        // Screen rectangles are in pixels, so the gap between the top of the list and the top of
        // the row is divided by the scale before it is compared with the margin, to one decimal
        // place.
        Assert.Equal(Leaderboard.SnapMargin, (ViewTop(game) - RowOf(game, "Ace").GetScreenRect().YMax) / pixelsPerUnit, 1);
        var scrolled = RectTransform.Of(Content(game).SceneObject).AnchoredPosition;
        // A positive offset means the content has moved up. Without this check the later test for
        // an offset of 0 could pass even if nothing had ever scrolled.
        Assert.True(scrolled.Y > 0f);

        // A later change rebuilds without scrolling: the player scrolls back to the top and stays there.
        game.Scene.FindPath(Scores)!.GetComponent<ScrollView>()!.ScrollBy(-10_000f);
        // Only the score below the row is written, yet the table must be rebuilt. Rival 1 jumps
        // from 10 to 400 and takes first place, which pushes Ace from 16th to 17th.
        _ = game.Services.Database.RootReference.Child("scores/r01/score").SetValueAsync(400);
        game.Frames(2);
        Assert.Equal("1. Rival 1 400", Lines(game)[0]);
        Assert.Equal("17. Ace 155*", Lines(game)[16]);
        Assert.Equal(0f, RectTransform.Of(Content(game).SceneObject).AnchoredPosition.Y, 3);
        Assert.False(InView(game, "Ace"));

        // Swapping the last part of the path gives the panel's back button, a sibling of the list.
        game.Click(Scores.Replace("Scores", "Back Button"));
        game.Frames(1);
        Assert.DoesNotContain(Content(game).Children, c => c.SceneObject.ActiveSelf);
        // Closing must also detach the listener, or each reopening would add another one to the
        // database.
        Assert.Equal(0, game.Services.Database.ListenerCount);
        Open(game);
        Assert.True(InView(game, "Ace"));
    }

    [Fact]
    public void TheKeysWalkOnlyRowsInSightAndTheListScrollsToShowEachOneTheyReach()
    {
        using var game = Game(Enumerable.Range(1, 30).Select(i => ($"r{i:00}", $"Rival {i}", 1000 - i)).ToArray());
        Open(game);
        var ui = UISystem.Of(game.World);
        string? FocusedRow() => ui.Selected?.SceneObject.GetComponent<LeaderboardEntry>()?.DisplayName!.Text;
        var rowsInOrder = ui.FocusOrder().Select(s => s.SceneObject.GetComponent<LeaderboardEntry>()?.DisplayName!.Text).OfType<string>().ToList();
        Assert.InRange(rowsInOrder.Count, 1, 10);
        var view = RectTransform.Of(game.Scene.FindPath(Scores)!).GetScreenRect();
        Assert.All(rowsInOrder, name => Assert.True(view.Contains(RowOf(game, name).GetScreenRect().Center), name + " is clipped out of the list"));

        // Down from the top of the screen, through every row in rank order, each brought into sight, then the tabs
        // under the list and Back.
        var reached = new List<string>();
        for (var i = 0; i < 40 && game.Focus != "Back Button"; i++)
        {
            game.Key(Tavrin.Engine.Input.InputKeys.Down);
            if (FocusedRow() is { } row)
            {
                Assert.True(InView(game, row), row + " took the focus out of sight");
                reached.Add(row);
            }
        }
        Assert.Equal(Enumerable.Range(1, 30).Select(i => $"Rival {i}"), reached);
        Assert.Equal("Back Button", game.Focus);
        game.Key(Tavrin.Engine.Input.InputKeys.Up);
        game.Key(Tavrin.Engine.Input.InputKeys.Up);
        Assert.Equal("Rival 30", FocusedRow());

        // Shift+Tab walks back up the rows as well.
        game.Host.Input.HoldKey(Tavrin.Engine.Input.InputKeys.Shift);
        game.Key(Tavrin.Engine.Input.InputKeys.Tab);
        Assert.Equal("Rival 29", FocusedRow());
        game.Host.Input.ReleaseKey(Tavrin.Engine.Input.InputKeys.Shift);

        // Paging the list away from the focused row hands the focus to a row still in sight.
        game.Key(Tavrin.Engine.Input.InputKeys.PageUp);
        game.Key(Tavrin.Engine.Input.InputKeys.PageUp);
        game.Frames(1);
        Assert.NotNull(FocusedRow());
        Assert.True(InView(game, FocusedRow()!));
        Assert.NotEqual("Rival 29", FocusedRow());
    }

    [Fact]
    public void APlayerWithoutANameIsToldThatANamePutsThemOnTheBoard()
    {
        // Another player without a name is on no one's board but their own; so is this one, until named.
        using var game = Game(("a", "Anonymous", 30), ("ME", "Anonymous", 20));
        game.World.Preferences.SetInt(DatabaseManager.HiScoreKey, 20);
        Open(game);
        var caption = game.Scene.FindPath("Canvas/SafeArea/Leaderboard/Name Caption")!.GetComponent<Label>()!;
        Assert.Equal(new[] { "1. Anonymous 20*" }, Lines(game));
        Assert.Contains("NAME TO APPEAR", caption.Text);
        Assert.True(Engine.Text.StrokeFont.Default.MeasureWidth(caption.Text, caption.FontSize) <= RectTransform.Of(caption.SceneObject).Rect.Width);

        game.Click("Canvas/SafeArea/Leaderboard/Name Field");
        game.Host.Input.Type("Ace");
        game.Key(Tavrin.Engine.Input.InputKeys.Enter);
        game.Frames(2);
        Assert.Equal("YOUR PILOT NAME", caption.Text);
        Assert.Equal(new[] { "1. Ace 20*" }, Lines(game));
    }

    [Fact]
    public void AnErrorLeavesAnEmptyListWithTheLoadingIndicator()
    {
        using var game = Game(("a", "Ana", 30));
        Open(game);
        var leaderboard = game.Scene.FindPath(Scores)!.GetComponent<Leaderboard>()!;
        // Two errors in a row must give two log entries but still only one loading indicator.
        for (var i = 0; i < 2; i++)
        {
            // The handler is called directly, so the stored table is untouched and the real
            // listener stays attached. That is why Ana is back after the next write, although her
            // row is not written again.
            leaderboard.HandleValueChanged(null, new ValueChangedEventArgs(new DatabaseError("Permission denied")));
            game.Frames(1);
        }
        Assert.Empty(Lines(game));
        Assert.Single(game.Scene.FindPath(Scores)!.Transform.Children, c => c.SceneObject.Name == "Loading(Clone)" && c.SceneObject.Exists);
        Assert.Equal(2, game.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("Permission denied")));

        // The next good notification clears the indicator.
        _ = game.Services.Database.RootReference.Child("scores/b").SetValueAsync(Row("Bo", 3));
        game.Frames(2);
        Assert.Equal(new[] { "1. Ana 30", "2. Bo 3" }, Lines(game));
        Assert.DoesNotContain(game.Scene.FindPath(Scores)!.Transform.Children, c => c.SceneObject.Name == "Loading(Clone)");
    }

    [Fact]
    public void AFreshMachineShowsNoOneUntilThePlayersFirstScore()
    {
        // Game is not used here because it would write a table. This database has no "scores" node
        // at all when the panel opens.
        using var game = new GameHarness();
        game.SignIn();
        Open(game);
        Assert.Empty(Lines(game));

        // The name is stored before the run ends, otherwise the new row would read "Anonymous".
        game.World.Preferences.SetString(DatabaseManager.PlayerNameKey, "Ace");
        var controller = game.Find<GameController>();
        controller.BeginGame();
        Stats.gameStats["Destroyed"] = 9;
        controller.EndGame();
        game.Find<PanelManager>().ShowMenu(game.Scene.FindPath("Canvas/SafeArea/Leaderboard")!.GetComponent<Panel>()!);
        game.Frames(2);
        Assert.Equal(new[] { "1. Ace 9*" }, Lines(game));
    }

    [Fact]
    public void OtherPlayersAccentedNamesReachTheTableAsTypedAndTheFontDrawsEveryLetter()
    {
        // The longest name has 14 characters, so the 16-character limit cuts none of them and a
        // difference could only come from the letters.
        using var game = Game(("a", "Zo\u00EB", 30), ("b", "\u0141ukasz \u0160\u0165astn\u00FD", 20), ("c", "\u00C6sa \u00DF\u00F8", 10));
        Open(game);
        Assert.Equal(new[] { "1. Zo\u00EB 30", "2. \u0141ukasz \u0160\u0165astn\u00FD 20", "3. \u00C6sa \u00DF\u00F8 10" }, Lines(game));
        var font = Engine.Text.StrokeFont.Default;
        // Compares references: a character without a drawing of its own would get the shared
        // Missing glyph. The digits, dots and spaces of the rows are checked too.
        Assert.All(string.Concat(Lines(game)), c => Assert.NotSame(font.Missing, font.Glyph(c)));
    }

    [Fact]
    public void TheViewSwitchesBetweenTheAllTimeTableAndTodaysDailyBoardWithTheOwnRankInBoth()
    {
        using var game = Game(("a", "Ana", 30), ("ME", "Ace", 12), ("b", "Bo", 50));
        var now = new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);
        // The clock is set before the panel opens, and its UTC day must match the key of the board
        // below.
        game.World.Utc = new Tavrin.Engine.Timing.SettableClock(now);
        var board = game.Services.Database.RootReference.Child("daily/2026-12-24");
        // The player is 2nd here but 3rd in the all-time table, so showing the wrong table or
        // carrying over the old rank would be noticed.
        _ = board.SetValueAsync(new JsonObject { ["a"] = Row("Ana", 3), [AuthController.UID!] = Row("Ace", 7), ["c"] = Row("Cy", 9) });
        // Yesterday's and another player's days stay off today's board.
        _ = game.Services.Database.RootReference.Child("daily/2026-12-23/z").SetValueAsync(Row("Zed", 99));
        Open(game);
        var caption = game.Scene.FindPath("Canvas/SafeArea/Leaderboard/Table Caption")!.GetComponent<Label>()!;
        Assert.Equal(new[] { "1. Bo 50", "2. Ana 30", "3. Ace 12*" }, Lines(game));
        Assert.Equal(Leaderboard.AllTimeCaption, caption.Text);

        game.Click("Canvas/SafeArea/Leaderboard/Today Button");
        game.Frames(2);
        Assert.Equal(new[] { "1. Cy 9", "2. Ace 7*", "3. Ana 3" }, Lines(game));
        Assert.Equal(Leaderboard.TodayCaption, caption.Text);
        // Today's board is live as the all-time table is.
        _ = board.Child("a/score").SetValueAsync(10);
        // Ana goes from 3 to 10 and passes both Cy with 9 and the player with 7.
        game.Frames(2);
        Assert.Equal(new[] { "1. Ana 10", "2. Cy 9", "3. Ace 7*" }, Lines(game));

        game.Click("Canvas/SafeArea/Leaderboard/All Time Button");
        game.Frames(2);
        Assert.Equal(new[] { "1. Bo 50", "2. Ana 30", "3. Ace 12*" }, Lines(game));
        // Only the shown table is listened to.
        Assert.Equal(1, game.Services.Database.ListenerCount);
    }

    [Fact]
    public void TheStartMenuShowsYesterdaysTopThreeAndPlaysTheOwnRunFromThisDevice()
    {
        using var game = Game();
        // The clock stands one day after the board that is filled below, which makes that board
        // yesterday's.
        game.World.Utc = new Tavrin.Engine.Timing.SettableClock(new DateTimeOffset(2026, 12, 25, 8, 0, 0, TimeSpan.Zero));
        game.World.Preferences.SetInt(FirstRunHint.SeenKey, 1);
        var yesterday = game.Services.Database.RootReference.Child("daily/2026-12-24");
        // "Anonymous" has the second-highest score but is filtered out, so the top three are 50,
        // 30 and 20, and the player takes the third line. The menu was already showing before this
        // data and the clock were set, so it has to be opened again to read them.
        _ = yesterday.SetValueAsync(new JsonObject
        {
            ["a"] = Row("Ana", 30), ["b"] = Row("Bo", 12), ["c"] = Row("Cy", 50), ["d"] = Row("Anonymous", 40), [AuthController.UID!] = Row("Ace", 20),
        });
        // The menu opens again, as after a run.
        game.Click("Canvas/SafeArea/Start Menu/Leaderboard Button");
        game.Frames(2);
        game.Click("Canvas/SafeArea/Leaderboard/Back Button");
        game.Frames(2);
        var best = game.Find<YesterdaysBest>();
        Assert.Equal(new DateOnly(2026, 12, 24), best.Day);
        Assert.Equal(new[] { "1. Cy  50", "2. Ana  30", "3. Ace  20" }, best.Lines);

        var library = game.World.GetService<ReplayLibrary>()!;
        // Keeping a run for that day is what lets the player's own line, number 3, be played. The
        // click should leave a watch request holding the path of the kept file.
        library.KeepDaily(best.Day, new byte[] { 1, 2, 3 });
        game.Click("Canvas/SafeArea/Start Menu/Yesterday 3");
        Assert.Equal(library.DailyPath(best.Day), library.TakeWatchRequest());
        // Another player's run is on the server only: offline, the menu says it cannot be had.
        game.Click("Canvas/SafeArea/Start Menu/Yesterday 1");
        // The request taken above must have been cleared by being taken, and this click must not
        // have made a new one.
        Assert.Null(library.TakeWatchRequest());
        Assert.Equal(YesterdaysBest.UnavailableText, game.Scene.FindPath("Canvas/SafeArea/Start Menu/Yesterday Caption")!.GetComponent<Label>()!.Text);
    }
}
