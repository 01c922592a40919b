/*
 * Checks how anchors, offsets, pivots and transforms turn into rectangles, in canvas units, screen
 * pixels and world units. Each test builds its own TestWorld, places elements through UiBuilder
 * and compares the results with hand-worked numbers. Most results are read straight after the
 * setup, while the test of transforms and rectangles following each other has to run host frames
 * between a change and its check. Canvas rectangles count from the canvas's centre and screen
 * rectangles from the lower-left corner, so the origin matters when an expected value is changed.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Rectangles are x, y, width and height in pixels from the lower-left. For "top-right" at half
    /// scale, the pivot lies at (1080 - 20, 1920 - 30) = (1060, 1890); taking off the 100 × 50 size
    /// gives (960, 1840), which halves to (480, 920).
    /// </summary>
    public static TheoryData<string, int, int, Rect> Placements => new()
    {
        // 540 × 960 is the reference halved: canvas 1080 × 1920 units at 0.5 pixels per unit.
        { "stretched", 540, 960, new Rect(5, 10, 520, 930) },
        { "centred", 540, 960, new Rect(220, 455, 100, 50) },
        { "top-right", 540, 960, new Rect(480, 920, 50, 25) },
        { "nested lower-left", 540, 960, new Rect(7.5f, 12.5f, 25, 25) },
        // 1080 × 2340 matches the reference width: canvas 1080 × 2340 units at 1 pixel per unit.
        { "stretched", 1080, 2340, new Rect(10, 20, 1040, 2280) },
        { "centred", 1080, 2340, new Rect(440, 1120, 200, 100) },
        { "top-right", 1080, 2340, new Rect(960, 2260, 100, 50) },
        { "nested lower-left", 1080, 2340, new Rect(15, 25, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndOffsetsGiveTheScreenRectangle(string kind, int width, int height, Rect expected)
    {
        using var test = new TestWorld();
        test.World.Screen.Width = width;
        test.World.Screen.Height = height;
        var canvas = UiBuilder.Canvas(test.Scene);
        var stretched = UiBuilder.Fill(test.Scene, "Stretched", canvas);
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -40);
        // A kind other than the three named ones falls through to the nested element, so a
        // misspelt row would be tested as "nested lower-left". The nested one adds its parent's
        // margin to its own: (10 + 5, 20 + 5), halved to (7.5, 12.5).
        var element = kind switch
        {
            "stretched" => stretched,
            "centred" => UiBuilder.Box(test.Scene, "Centred", canvas, new Vector2(200, 100)),
            "top-right" => UiBuilder.Element(test.Scene, "Corner", canvas, Vector2.One, Vector2.One, new Vector2(-20, -30), new Vector2(100, 50), Vector2.One),
            _ => UiBuilder.Element(test.Scene, "Nested", stretched, Vector2.Zero, Vector2.Zero, new Vector2(5, 5), new Vector2(50, 50), Vector2.Zero),
        };

        AssertRect(expected, element.GetScreenRect());
        // Canvas units are screen pixels divided by the scale, counted from the canvas's centre.
        var scale = canvas.ScaleFactor;
        var r = element.GetCanvasRect();
        // Subtracting the canvas's minimum moves the origin from the centre to the lower-left
        // corner. The stretched element starts at -530 in a canvas that starts at -540, so it is
        // 10 units in, or 5 pixels at scale 0.5.
        var origin = canvas.RectTransform.Rect.Min;
        AssertRect(expected, new Rect((r.X - origin.X) * scale, (r.Y - origin.Y) * scale, r.Width * scale, r.Height * scale));
    }

    [Fact]
    public void RotationAndScaleComeFromTheTransformAndConversionsFollowThem()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var panel = UiBuilder.Box(test.Scene, "Panel", canvas, new Vector2(200, 100), new Vector2(100, 0));
        panel.Transform.LocalRotation = Rotations.AboutZ(90f);
        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The row hangs from the panel's top edge, 50 units above its centre, and the offset of
        // -10 leaves it at 40.
        var row = UiBuilder.Element(test.Scene, "Row", panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(20, 20));

        // Canvas units have their origin at the canvas's centre. 200 × 100 doubled and turned a quarter turn
        // counter-clockwise: 200 wide and 400 tall around (100, 0).
        AssertRect(new Rect(0, -200, 200, 400), panel.GetCanvasRect());
        // The row sits 40 units above the panel's centre, which after the turn points to canvas -x (doubled).
        var rowInCanvas = Vector3.Transform(Vector3.Zero, row.LocalToCanvasMatrix);
        Assert.Equal(100f - 80f, rowInCanvas.X, 3);
        Assert.Equal(0f, rowInCanvas.Y, 3);
        // Positions relative to the panel leave out the panel's own turn and doubling, so the row
        // is at 40 here although it is 80 away in canvas units.
        var rowInPanel = row.PositionIn(panel);
        Assert.Equal(0f, rowInPanel.X, 3);
        Assert.Equal(40f, rowInPanel.Y, 3);
        // The row has no turn or scale of its own, so the point only shifts by 40, from (3, 4) to
        // (3, 44), and the way back must undo exactly that.
        var there = row.TransformPointTo(new Vector2(3, 4), panel);
        Assert.Equal(new Vector2(3f, 44f), Round(there));
        Assert.Equal(new Vector2(3f, 4f), Round(panel.TransformPointTo(there, row)));
    }

    [Fact]
    public void WorldSpaceCanvasMovesWithItsParent()
    {
        using var test = new TestWorld();
        var enemy = test.Scene.CreateObject("Enemy");
        enemy.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var barObject = test.Scene.CreateObject("Health Bar", enemy.Transform);
        var canvas = barObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // At a scale of 0.01 the 100 × 20 units become 1 × 0.2 world units. Centred on (1, 2 +
        // 0.5), the bar therefore starts at (0.5, 2.4).
        canvas.RectTransform.SizeDelta = new Vector2(100f, 20f);
        barObject.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        barObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var fill = UiBuilder.Fill(test.Scene, "Fill", canvas);
        var slider = barObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 4f;
        slider.Value = 1f;

        // Without a camera the rectangles are in world units.
        AssertRect(new Rect(0.5f, 2.4f, 1f, 0.2f), canvas.RectTransform.GetScreenRect());
        // A value of 1 out of 4 leaves the fill a quarter of the bar's width, growing from the
        // left edge.
        AssertRect(new Rect(0.5f, 2.4f, 0.25f, 0.2f), fill.GetScreenRect());
        enemy.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        AssertRect(new Rect(-3.5f, 0.4f, 0.25f, 0.2f), fill.GetScreenRect());

        // Through the main camera (5.625 × 10 units over 540 × 960 pixels, centred): 96 pixels per unit.
        var camera = test.Scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        enemy.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        // Hit tests return graphics, so the fill needs an Image before it can be found. The screen
        // position is 0.5 × 96 + 270 = 318 across and 2.4 × 96 + 480 = 710.4 up.
        fill.SceneObject.AddComponent<Image>();
        AssertRect(new Rect(318f, 710.4f, 24f, 19.2f), fill.GetScreenRect());
        Assert.Same(fill.SceneObject.GetComponent<Image>(), UISystem.Of(test.World).HitTest(new Vector2(330f, 720f)));
        // The point 350 is still inside the whole bar, which runs from 318 to 414, but past the
        // fill's end at 342. The bar itself has no graphic, so nothing is hit.
        Assert.Null(UISystem.Of(test.World).HitTest(new Vector2(350f, 720f)));
    }

    [Fact]
    public void TransformsAndRectanglesFollowEachOther()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var box = UiBuilder.Element(test.Scene, "Box", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(10, 10));
        test.Host.Frame();
        // The canvas covers the 540 × 960 view at half scale, centred; the box's pivot is 100, 200 units from the lower-left.
        Assert.Equal(new Vector3(-440f, -760f, 0f), box.Transform.LocalPosition);
        // The world position here equals screen pixels: -440 × 0.5 + 270 = 50 and -760 × 0.5 + 480
        // = 100.
        var world = box.Transform.Position;
        Assert.Equal(50f, world.X, 3);
        Assert.Equal(100f, world.Y, 3);

        // Moved through its transform, the element keeps the move.
        box.Transform.LocalPosition += new Vector3(30f, -20f, 0f);
        // This frame must carry the move into the anchored position, (100 + 30, 200 - 20), rather
        // than put the transform back where the old anchored position had it.
        test.Host.Frame();
        Assert.Equal(new Vector2(130, 180), box.AnchoredPosition);
        Assert.Equal(new Vector3(-410f, -780f, 0f), box.Transform.LocalPosition);
    }

    /// <summary>
    /// Comparing vectors for equality is exact, so float noise from the matrices is rounded away
    /// first.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>
    /// Compares each part to three decimals. It is internal because ScrollAndLayoutTests uses it
    /// too.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
