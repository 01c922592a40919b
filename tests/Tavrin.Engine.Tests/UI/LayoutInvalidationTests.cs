using System.Numerics;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

/// <summary>Layout and text measuring happen only in frames after something they read has changed.</summary>
public class LayoutInvalidationTests
{
    /// <summary>
    /// A HUD as a run shows it: a score and a coin counter, and a top-pivoted, size-fitted feed of message lines
    /// that take their labels' heights.
    /// </summary>
    private sealed class Hud
    {
        public Hud(TestWorld test)
        {
            World = test;
            var canvas = UiBuilder.Canvas(test.Scene, "HUD");
            Canvas = canvas;
            Score = UiBuilder.Box(test.Scene, "Score", canvas, new Vector2(300, 60)).SceneObject.AddComponent<Label>();
            Score.Text = "1200";
            Coins = UiBuilder.Box(test.Scene, "Coins", canvas, new Vector2(300, 60), new Vector2(0, -100)).SceneObject.AddComponent<Label>();
            Coins.Text = "35";
            Feed = UiBuilder.Element(test.Scene, "Feed", canvas, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600f, 0f), new Vector2(0.5f, 1f));
            var group = Feed.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.ControlChildHeight = true;
            Feed.SceneObject.AddComponent<ContentSizeFitter>();
            for (var i = 0; i < 3; i++)
            {
                var line = UiBuilder.Box(test.Scene, "Line " + i, Feed, new Vector2(600, 40)).SceneObject.AddComponent<Label>();
                line.Text = "Close call! (12m)";
                Lines.Add(line);
            }
            test.Host.Frames(3);
        }

        public TestWorld World { get; }

        public Canvas Canvas { get; }

        public Label Score { get; }

        public Label Coins { get; }

        public RectTransform Feed { get; }

        public List<Label> Lines { get; } = new();

        public UISystem System => UISystem.Of(World.World);

        /// <summary>The frames a HUD runs while nothing on it changes: its code sets the same numbers again.</summary>
        public void SameNumbers(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Score.Text = 1200.ToString();
                Coins.Text = "3" + "5";
                World.Host.Frame();
            }
        }
    }

    [Fact]
    public void AHudWhoseNumbersDidNotChangeLaysNothingOutAndMeasuresNothing()
    {
        using var test = new TestWorld();
        var hud = new Hud(test);
        var passes = hud.System.LayoutPasses + hud.System.PlacementPasses;
        var measured = hud.System.TextMeasurements;

        hud.SameNumbers(30);

        Assert.Equal(passes, hud.System.LayoutPasses + hud.System.PlacementPasses);
        Assert.Equal(measured, hud.System.TextMeasurements);
    }

    public static TheoryData<string> Changes => new() { "text", "placement", "hidden line", "moved transform", "font", "screen", "new line" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeLaysOutAgainOnTheNextFrameAndThenSettles(string change)
    {
        using var test = new TestWorld();
        var hud = new Hud(test);
        var passes = hud.System.LayoutPasses + hud.System.PlacementPasses;
        // Three lines of one text row each: 3 × 36 × 1.2.
        Assert.Equal(129.6f, hud.Feed.Rect.Height, 3);

        Action check;
        switch (change)
        {
            case "text":
                // Too long for one row of 600 units at 36 × 0.6 a character: the line wraps and the feed grows.
                hud.Lines[1].Text = new string('x', 40);
                check = () => Assert.Equal(172.8f, hud.Feed.Rect.Height, 3);
                break;
            case "placement":
                hud.Score.RectTransform.AnchoredPosition = new Vector2(50, 20);
                check = () => Assert.Equal(new Vector3(50, 20, 0), hud.Score.Transform.LocalPosition);
                break;
            case "hidden line":
                hud.Lines[0].SceneObject.SetActive(false);
                check = () => Assert.Equal(86.4f, hud.Feed.Rect.Height, 3);
                break;
            case "moved transform":
                // Code that moves an element through its transform moves its anchored position as much.
                hud.Coins.Transform.LocalPosition = new Vector3(30, -100, 0);
                check = () => Assert.Equal(new Vector2(30, -100), hud.Coins.RectTransform.AnchoredPosition);
                break;
            case "font":
                hud.System.Font = new FixedAdvanceFont(0.6f, 2f);
                check = () => Assert.Equal(216f, hud.Feed.Rect.Height, 3);
                break;
            case "screen":
                // Twice the pixels: the canvas keeps its 1080 × 1920 units and is drawn at scale 1, not 0.5.
                test.World.Screen.Width = 1080;
                test.World.Screen.Height = 1920;
                check = () => Assert.Equal(1f, hud.Canvas.Transform.LocalScale.X, 4);
                break;
            default:
                var line = UiBuilder.Box(test.Scene, "Line 3", hud.Feed, new Vector2(600, 40)).SceneObject.AddComponent<Label>();
                line.Text = "Long shot! (70m)";
                check = () => Assert.Equal(172.8f, hud.Feed.Rect.Height, 3);
                break;
        }
        test.Host.Frame();

        Assert.True(hud.System.LayoutPasses + hud.System.PlacementPasses > passes, "the change was laid out");
        check();
        // Once the change is laid out and a pass finds nothing more to move, the frames after it cost nothing again.
        test.Host.Frames(2);
        var settled = hud.System.LayoutPasses + hud.System.PlacementPasses;
        hud.SameNumbers(10);
        Assert.Equal(settled, hud.System.LayoutPasses + hud.System.PlacementPasses);
    }

    [Fact]
    public void ARisingMessageIsPlacedEveryFrameWithoutARebuild()
    {
        using var test = new TestWorld();
        var hud = new Hud(test);
        var rebuilds = hud.System.LayoutPasses;
        var line = hud.Lines[2];
        var at = line.Transform.LocalPosition;

        for (var frame = 1; frame <= 5; frame++)
        {
            // As an animator moves a message line up its feed.
            line.RectTransform.AnimatedOffset = new Vector2(0f, 8f * frame);
            test.Host.Frame();
            Assert.Equal(at.Y + 8f * frame, line.Transform.LocalPosition.Y, 3);
        }

        Assert.Equal(rebuilds, hud.System.LayoutPasses);
        Assert.Equal(129.6f, hud.Feed.Rect.Height, 3);
    }

    [Fact]
    public void ALabelMeasuresOnlyWhenItsTextOrTheWidthAskedAboutChanges()
    {
        using var test = new TestWorld();
        var hud = new Hud(test);
        var label = hud.Lines[0];
        var measured = hud.System.TextMeasurements;

        // Layout asked for the height at the feed's width already; the width is asked for the first time.
        Assert.Equal(43.2f, label.PreferredHeightFor(600f), 3);
        Assert.Equal(measured, hud.System.TextMeasurements);
        Assert.Equal(17 * 36 * 0.6f, label.PreferredWidth, 3);
        Assert.Equal(17 * 36 * 0.6f, label.PreferredWidth, 3);
        Assert.Equal(measured + 1, hud.System.TextMeasurements);

        Assert.Equal(86.4f, label.PreferredHeightFor(300f), 3);
        label.Text = "Hit";
        Assert.Equal(3 * 36 * 0.6f, label.PreferredWidth, 3);
        Assert.Equal(measured + 3, hud.System.TextMeasurements);
    }
}
