/*
 * Drives the heads-up display of a running game and checks what the player reads: the message
 * feed, the counters, the banner, the start menu's coin label and the lookup of the HUD itself.
 * Tests post text through UIControl.instance or let play cause it, advance frames or game time,
 * then read labels back from the scene. The HUD, missions, coins and upgrades are reached through
 * static members, so each test creates its GameHarness first and sets state only afterwards.
 */
using Tavrin.Engine.Animation;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Game.Tests.Progression;

namespace Tavrin.Game.Tests.Ui;

public class HudTests
{
    /// <summary>
    /// Reads the lines in child order, which is the order they were posted, so the last entry is
    /// the newest. Destroyed and hidden children are left out, as they may still hang under the
    /// feed.
    /// </summary>
    private static List<string> Feed(GameHarness game) =>
        game.Scene.FindPath("Canvas/SafeArea/Game Menu/Messages")!.Transform.Children
            .Where(c => c.SceneObject.Exists && c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<Label>()!.Text)
            .ToList();

    /// <summary>
    /// Brackets the lifetime of a line. At 2.05 s the first two are gone while the third, 1.05 s
    /// old, still shows; at 3.05 s the third is 2.05 s old and gone too. Both ways of posting must
    /// land in the same feed.
    /// </summary>
    [Fact]
    public void MessagesStackNewestLastAndLeaveAfterTheirLifetime()
    {
        using var game = new GameHarness();
        var hud = UIControl.instance!;
        hud.messages.NewMessage("first");
        hud.GameMessage("second");
        Assert.Equal(new[] { "first", "second" }, Feed(game));

        game.GameSeconds(1.0);
        hud.messages.NewMessage("third");
        game.GameSeconds(1.05);
        Assert.Equal(new[] { "third" }, Feed(game));
        game.GameSeconds(1.0);
        Assert.Empty(Feed(game));
    }

    [Fact]
    public void EachLineIsAsTallAsItsTextAndTheFeedStaysInItsBoxOldestLeavingFirst()
    {
        using var game = new GameHarness();
        game.Frames(1);
        game.StartRun();
        var hud = UIControl.instance!;
        var feed = game.Scene.FindPath("Canvas/SafeArea/Game Menu/Messages")!;
        // Measures afresh on each call, because the lines move and leave between the checks.
        List<Rect> Lines() => feed.Transform.Children.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => RectTransform.Of(c.SceneObject).GetScreenRect()).ToList();

        hud.GameMessage("Completed: Destroy 40 Hunters without losing a single shield along the way");
        hud.GameMessage("Long shot! (71m)");
        game.Frames(1);
        var (wrapped, next) = (Lines()[0], Lines()[1]);
        // A factor of 1.8 tells two lines of text from one while leaving some room for padding.
        // Screen Y grows upward, so the older line has to sit wholly above the newer one, give or
        // take half a pixel.
        Assert.True(wrapped.Height > 1.8f * next.Height, "The wrapped line keeps a one-line height.");
        Assert.True(wrapped.Y >= next.YMax - 0.5f, "The wrapped line runs into the next one.");

        // Thirty lines in one frame are more than the box holds, so the oldest must leave before
        // their time is up. The count check then wants some lines dropped but more than three
        // kept.
        for (var i = 0; i < 30; i++)
        {
            hud.GameMessage($"Line {i}");
        }
        game.Frames(1);
        var feedNow = Feed(game);
        Assert.Equal("Line 29", feedNow[^1]);
        Assert.DoesNotContain(feedNow, t => t.StartsWith("Completed", StringComparison.Ordinal));
        Assert.True(feedNow.Count is > 3 and < 30);
        // Every line, risen as far as its animation takes it, stays inside the box.
        game.GameSeconds(MessageTemplates.MessageSeconds * 0.9);
        var box = RectTransform.Of(feed).GetScreenRect();
        Assert.All(Lines(), line =>
        {
            Assert.InRange(line.Y, box.Y - 0.5f, box.YMax + 0.5f);
            Assert.InRange(line.YMax, box.Y - 0.5f, box.YMax + 0.5f);
        });
    }

    [Fact]
    public void ARunOfLongShotsShowsAsOneLineWithItsCount()
    {
        using var game = new GameHarness();
        // Other enemies and mission lines would add text of their own, and the test needs a feed
        // with a single line in it.
        game.Frames(2);
        game.QuietSky();
        game.NoMissions();
        game.StartRun();
        game.Frames(2);
        // Down to the bottom of the play area, so shots reach a rock at the top of the view from far off.
        var from = game.ScreenPoint(new System.Numerics.Vector2(0f, -1f));
        game.Host.Input.Press(from);
        // Drags the finger down in 30 steps of 10 pixels, one per frame, so the ship is steered
        // there over 300 pixels and not by one jump.
        for (var i = 1; i <= 30; i++)
        {
            game.Host.Input.Position = from - new System.Numerics.Vector2(0f, 10f * i);
            game.Frames(1);
        }
        game.Host.Input.Release();
        game.GameSeconds(1.0);
        // The rock goes straight above the ship, near the top of a view that reaches 5 units up,
        // so shots fired upward meet it after a long flight.
        var ship = game.Ship.Transform.Position;
        var rock = game.Scene.CreateObject("Rock");
        rock.Tag = "Enemy";
        rock.Transform.Position = new System.Numerics.Vector3(ship.X, 4.6f, 0f);
        rock.AddComponent<Tavrin.Engine.Physics.CircleCollider>().Radius = 0.5f;

        game.GameSeconds(1.5);

        var feed = Feed(game);
        var line = Assert.Single(feed);
        Assert.Matches(@"^Long shot! \u00D7\d+$", line);
        Assert.True(int.Parse(line[(line.IndexOf('\u00D7') + 1)..]) >= 3);
        // A font without this sign would draw its placeholder glyph, which the text comparison
        // above cannot notice.
        Assert.NotSame(Engine.Text.StrokeFont.Default.Missing, Engine.Text.StrokeFont.Default.Glyph('\u00D7'));

        // Another line breaks the run; the same text again joins it.
        var hud = UIControl.instance!;
        // With the rock gone and a second passed, no late long shot can come between the two equal
        // messages and break their run.
        rock.SetActive(false);
        game.GameSeconds(1.0);
        hud.GameMessage("You don't have any lasers");
        hud.GameMessage("You don't have any lasers");
        Assert.Equal("You don't have any lasers \u00D72", Feed(game)[^1]);
        Assert.DoesNotContain("You don't have any lasers", Feed(game));
    }

    [Fact]
    public void TheFeedKeepsOutOfTheTopThirdAndEveryMissionLineTakesOneLineOfIt()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var feed = game.Scene.FindPath("Canvas/SafeArea/Game Menu/Messages")!;
        var box = RectTransform.Of(feed).GetScreenRect();
        Assert.True(box.YMax <= game.World.Screen.Height * 2f / 3f + 0.5f, $"The feed reaches {box.YMax} px of {game.World.Screen.Height}.");

        // A single letter gives the height of one line as the yardstick. Its label is then reused
        // for each mission text, and PreferredHeightFor is asked directly, so no frame has to pass
        // between the 400 samples.
        var hud = UIControl.instance!;
        hud.GameMessage("M");
        game.Frames(1);
        var oneLine = RectTransform.Of(feed.Transform.GetChild(feed.Transform.ChildCount - 1).SceneObject).Rect.Height;
        var width = RectTransform.Of(feed).Rect.Width;
        var label = feed.Transform.GetChild(feed.Transform.ChildCount - 1).SceneObject.GetComponent<Label>()!;
        for (var n = 0; n < 400; n++)
        {
            var mission = MissionKit.Drawn(n);
            label.Text = "Mission: " + mission.objective;
            Assert.True(label.PreferredHeightFor(width) <= oneLine + 0.5f, label.Text + " wraps");
        }
    }

    [Fact]
    public void MissionLinesComeOneFifthOfASecondApartInListOrder()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var hud = UIControl.instance!;
        Missions.LoadMissions(new List<Mission>());
        // With an empty list the routine has to finish on its first step, without a wait or a
        // line.
        var none = hud.CreateMissionText();
        Assert.False(none.MoveNext());

        Missions.LoadMissions(new List<Mission>
        {
            MissionKit.Travel(100, objective: "Travel 100"),
            MissionKit.Destroy("Hunter", 5, objective: "Destroy 5 Hunters"),
            MissionKit.Collect("Rapid", 2, objective: "Collect 2 Rapid"),
        });
        hud.StartRoutine(hud.CreateMissionText());
        // The lines come from the list as it stood when the routine began.
        Missions.LoadMissions(new List<Mission>());
        Assert.Empty(Feed(game));
        // The wait comes before each line, so the first is due at 0.2 s and not at once; by 0.6 s
        // the other two, due at 0.4 s and 0.6 s, have followed.
        game.GameSeconds(0.2);
        Assert.Equal(new[] { "Mission: Travel 100" }, Feed(game));
        game.GameSeconds(0.4);
        Assert.Equal(new[] { "Mission: Travel 100", "Mission: Destroy 5 Hunters", "Mission: Collect 2 Rapid" }, Feed(game));
        var line = game.Scene.FindPath("Canvas/SafeArea/Game Menu/Messages")!.Transform.GetChild(0).SceneObject.GetComponent<Label>()!;
        Assert.Equal(Color.FromBytes(255, 127, 80, 1), line.Color);
    }

    [Fact]
    public void TheCountersFollowTheRun()
    {
        using var game = new GameHarness();
        // Balance and laser level are set before BeginGame, as the counters are expected to show
        // them as soon as the run begins.
        Coins.Set(120);
        Upgrades.Amend("Laser", 2);
        var hud = UIControl.instance!;
        var controller = game.Scene.FindFirst<GameController>()!;
        var stats = game.Scene.FindFirst<Stats>()!;
        controller.BeginGame();
        Assert.Equal(("1", "0", "2", "120"), (hud.Distance.Text, hud.Destroyed.Text, hud.Laser.Text, hud.CoinsText.Text));

        game.GameSeconds(1.0);
        for (var i = 0; i < 3; i++)
        {
            stats.CountDestroys("Asteroid(Clone)", default);
        }
        // The second argument is not a number of pickups: one call with 3 raises the Pickups count
        // by one.
        stats.CountPickups("Rapid", 3);
        Assert.Equal(("6", "3"), (hud.Distance.Text, hud.Destroyed.Text));
        Assert.Equal(1, Stats.gameStats["Pickups"]);
    }

    [Fact]
    public void TheBannerShowsItsTextWithItsClip()
    {
        using var game = new GameHarness();
        var hud = UIControl.instance!;
        hud.UIMessage("Wave 3");
        Assert.Equal("Wave 3", hud.uiMessage!.GetComponent<Label>()!.Text);
        Assert.True(hud.uiMessage.GetComponent<ClipPlayer>()!.IsPlayingClip("textAnimation"));
    }

    [Fact]
    public void TheStartMenuCoinLabelFollowsTheBalance()
    {
        using var game = new GameHarness();
        game.Frames(2);
        var label = game.Scene.FindPath("Canvas/SafeArea/Start Menu/Coins")!.GetComponent<Label>()!;
        Assert.Equal("0", label.Text);
        Coins.Add(250);
        game.Frames(1);
        Assert.Equal("250", label.Text);
    }

    [Fact]
    public void TheInstanceSearchFindsTheHudAndLogsWhenThereIsNone()
    {
        using var game = new GameHarness();
        Assert.Same(UIControl.instance, UIControl.Instance);
        // Removes the whole canvas, and the HUD with it, then lets a frame pass so the removal has
        // taken effect before the lookup runs again.
        game.Scene.Destroy(game.Scene.FindRoot("Canvas")!);
        game.Frames(1);
        Assert.Null(UIControl.Instance);
        Assert.Contains(game.Log.Lines, l => l.Text == "no instance");
    }
}
