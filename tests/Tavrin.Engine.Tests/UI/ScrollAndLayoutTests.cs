/*
 * Checks scrolling, vertical layout, clipping and draw order on one shared fixture, the Board,
 * which each test builds afresh in its own world. The content's anchored Y is the scroll distance:
 * 0 shows the top of the list, and it grows as the list moves up, to at most 1130 - 400 = 730.
 * Calls such as ScrollBy and ScrollTo take effect at once, while pointer, wheel, key and pad input
 * is queued on the host and needs a frame before its result can be read.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    /// <summary>A 600 × 400 viewport with a top-pivoted content list of ten 100-unit rows, 10 apart, 20 padding.</summary>
    private sealed class Board
    {
        /// <summary>
        /// Builds the hierarchy from canvas to viewport to content to rows, then lays it out once
        /// so that tests can read rectangles without running a frame.
        /// </summary>
        public Board(TestWorld test)
        {
            var canvas = UiBuilder.Canvas(test.Scene);
            var view = UiBuilder.Box(test.Scene, "Leaderboard", canvas, new Vector2(600, 400));
            view.SceneObject.AddComponent<Image>();
            Scroll = view.SceneObject.AddComponent<ScrollView>();
            // Anchored along the viewport's top edge with its pivot there, the content takes the
            // viewport's width and grows downwards. Its zero height is only a start, as the fitter
            // sets it from the rows.
            Content = UiBuilder.Element(test.Scene, "Content", view, new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
            var group = Content.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.Padding = new Padding(10, 10, 20, 20);
            group.Spacing = 10;
            Content.SceneObject.AddComponent<ContentSizeFitter>();
            Scroll.Content = Content;
            for (var i = 0; i < 10; i++)
            {
                // The width of 50 does not last: the group stretches each row to 600 - 10 - 10 =
                // 580. The height of 100 is kept and feeds the content's height.
                var row = UiBuilder.Box(test.Scene, "Row " + i, Content, new Vector2(50, 100));
                row.SceneObject.AddComponent<Image>();
                Rows.Add(row);
            }
            UISystem.Of(test.World).ForceUpdateLayout();
        }

        public ScrollView Scroll { get; }

        public RectTransform Content { get; }

        public List<RectTransform> Rows { get; } = new();
    }

    [Fact]
    public void AVerticalGroupStacksRowsAndTheFitterSizesTheList()
    {
        using var test = new TestWorld();
        var list = new Board(test);

        // 20 + 10 × 100 + 9 × 10 + 20.
        Assert.Equal(1130f, list.Content.Rect.Height, 3);
        var row3 = list.Rows[3].GetCanvasRect();
        var content = list.Content.GetCanvasRect();
        // Each row before it takes its 100 units of height plus a gap of 10, so row 3 starts 3 ×
        // 110 below the top padding.
        Assert.Equal(content.YMax - 20f - 3 * 110f, row3.YMax, 3);
        Assert.Equal(580f, row3.Width, 3);
        Assert.Equal(content.X + 10f, row3.X, 3);
    }

    /// <summary>
    /// Scrolling back past the start stays at 0, 300 lies within the range and is kept, and 5000
    /// stops at 730, where the last row and the bottom padding are in view.
    /// </summary>
    [Theory]
    [InlineData(-500f, 0f)]
    [InlineData(300f, 300f)]
    [InlineData(5000f, 730f)]
    public void TheListIsClampedAtBothEnds(float scroll, float expected)
    {
        using var test = new TestWorld();
        var list = new Board(test);
        list.Scroll.ScrollBy(scroll);
        Assert.Equal(expected, list.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ScrollToBringsARowToTheTopAsFarAsTheClampAllows()
    {
        using var test = new TestWorld();
        var list = new Board(test);
        list.Scroll.ScrollTo(list.Rows[2], topMargin: 50f);
        // Row 2's top is 240 below the list's top; 50 below the view's top means a scroll of 190.
        Assert.Equal(190f, list.Content.AnchoredPosition.Y, 3);
        // Row 9 starts 20 + 9 × 110 = 1010 below the list's top, beyond the 730 limit, so it
        // cannot reach the top of the view.
        list.Scroll.ScrollTo(list.Rows[9]);
        Assert.Equal(730f, list.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewportCannotBeHit()
    {
        using var test = new TestWorld();
        var list = new Board(test);
        list.Scroll.ScrollBy(300f);
        var ui = UISystem.Of(test.World);

        // Row 0's centre is now 230 units above the viewport's top yet still on the screen, so
        // only the clipping keeps it from being hit. Row 4 covers 160 to 260 below that top and is
        // in view.
        Assert.Null(ui.HitTest(list.Rows[0].GetScreenRect().Center));
        Assert.Same(list.Rows[4].SceneObject.GetComponent<Image>(), ui.HitTest(list.Rows[4].GetScreenRect().Center));
    }

    [Fact]
    public void DraggingScrollsWithTheFingerAndCoastsAfterwards()
    {
        using var test = new TestWorld();
        var list = new Board(test);
        // A press on a row, dragged up 100 pixels (200 units at half scale) over five frames.
        test.Host.Input.Press(new Vector2(270, 450));
        test.Host.Frame();
        for (var i = 1; i <= 5; i++)
        {
            // Each frame moves the pointer 20 pixels, which is 40 canvas units, so five frames add
            // up to the 200 checked below with nothing lost at the start of the drag.
            test.Host.Input.Position = new Vector2(270, 450 + 20 * i);
            test.Host.Frame();
        }
        Assert.Equal(200f, list.Content.AnchoredPosition.Y, 3);
        test.Host.Input.Release();
        test.Host.Frame();
        // Read after the release frame, so the growth that follows can come only from coasting and
        // not from the drag.
        var released = list.Content.AnchoredPosition.Y;
        test.Host.Frames(10);
        Assert.True(list.Content.AnchoredPosition.Y > released);
        // Enough frames for the coasting to end. The velocity must be exactly zero, or leftover
        // movement would blur the wheel check below.
        test.Host.Frames(600);
        Assert.Equal(0f, list.Scroll.Velocity);
        Assert.InRange(list.Content.AnchoredPosition.Y, released, 730f);

        // Three wheel notches up move the list back down by 3 × 60 units.
        var before = list.Content.AnchoredPosition.Y;
        test.Host.Input.Scroll(3f);
        test.Host.Frame();
        // The lower bound covers a list that came to rest less than 180 units from its top.
        Assert.Equal(Math.Max(0f, before - 180f), list.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TheWalkGivesGraphicsInDrawOrderWithAlphaAndClip()
    {
        using var test = new TestWorld();
        var list = new Board(test);
        var top = UiBuilder.Canvas(test.Scene, "Overlay", sortOrder: 5);
        var flash = UiBuilder.Fill(test.Scene, "Flash", top);
        flash.SceneObject.AddComponent<Image>();
        // Group alphas multiply down the hierarchy: Flash draws at 0.5, and Inner, with its own
        // 0.5 inside Flash, at 0.25.
        flash.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiBuilder.Fill(test.Scene, "Inner", flash);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.SceneObject.AddComponent<Label>().Text = "Paused";
        var hidden = UiBuilder.Fill(test.Scene, "Hidden", flash);
        hidden.SceneObject.AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        // Made last, a world-space canvas still draws first, with the world under the screen's canvases.
        var bar = test.Scene.CreateObject("Health Bar").AddComponent<Canvas>();
        bar.RenderMode = CanvasRenderMode.WorldSpace;
        bar.SceneObject.AddComponent<Image>();

        var walk = new Collect();
        UISystem.Of(test.World).Walk(walk);

        // Rows below the viewport are still visited and left to their clip, whereas the inactive
        // "Hidden" is left out. Within a canvas a parent comes before its children, and the canvas
        // with sort order 5 follows the one with 0.
        Assert.Equal(new[] { "Health Bar", "Leaderboard", "Row 0", "Row 1", "Row 2", "Row 3", "Row 4", "Row 5", "Row 6", "Row 7", "Row 8", "Row 9", "Flash", "Inner" },
            walk.Items.Select(i => i.Graphic.Name).ToArray());
        Assert.Equal(new[] { 0.5f, 0.25f }, walk.Items.TakeLast(2).Select(i => i.Alpha).ToArray());
        Assert.Equal(0.25f, walk.Items[^1].Color.A);
        // The 600 × 400 viewport is 300 × 200 pixels, centred on (270, 480).
        var viewport = new Rect(120, 380, 300, 200);
        // Skips the health bar and takes the viewport's own image and its ten rows, so the
        // viewport is clipped to itself as well.
        Assert.All(walk.Items.Skip(1).Take(11), i => Assert.True(i.HasClip && i.Clip == viewport));
        Assert.False(walk.Items[^1].HasClip);
        // Inner fills a canvas that fills the screen, so its local rectangle taken through its
        // matrix must cover all 540 × 960 pixels.
        RectTransformTests.AssertRect(new Rect(0, 0, 540, 960), RectTransform.Bounds(walk.Items[^1].LocalRect, walk.Items[^1].LocalToTarget));
    }

    /// <summary>
    /// Keeps the items in the order they are visited, so that a list index stands for a place in
    /// the draw order.
    /// </summary>
    private sealed class Collect : IUIDrawVisitor
    {
        public List<UIDrawItem> Items { get; } = new();

        public void Visit(in UIDrawItem item) => Items.Add(item);
    }

    [Fact]
    public void PageKeysAndShouldersScrollTheListByMostOfItsHeight()
    {
        using var test = new TestWorld();
        var list = new Board(test);
        var input = test.Host.Input;
        input.TapKey(Engine.Input.InputKeys.PageDown);
        test.Host.Frame();
        // A page is four fifths of the view: 0.8 × 400 = 320.
        Assert.Equal(320f, list.Content.AnchoredPosition.Y, 3);
        input.PadConnected = true;
        input.TapPad(Engine.Input.PadButtons.RightShoulder);
        test.Host.Frame();
        // The first shoulder press gives 640 and the second would give 960, which is cut to 730.
        // Page Up then goes back a whole page from there, to 410.
        input.TapPad(Engine.Input.PadButtons.RightShoulder);
        test.Host.Frame();
        // Ten rows and their gaps and padding are 1130 high; the 400-high view stops at 730.
        Assert.Equal(730f, list.Content.AnchoredPosition.Y, 3);
        input.TapKey(Engine.Input.InputKeys.PageUp);
        test.Host.Frame();
        Assert.Equal(410f, list.Content.AnchoredPosition.Y, 3);
    }
}
