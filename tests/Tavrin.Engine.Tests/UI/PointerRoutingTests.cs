/*
 * Checks how presses at screen positions reach controls through stacked canvases, and how tints
 * and values follow. The tests build a small interface, move a simulated pointer and run a frame
 * after each step, because input takes effect only when a frame runs. Positions are in pixels
 * while control sizes are in canvas units, two to a pixel. Results are read from click counts,
 * tints and the slider's value.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class PointerRoutingTests
{
    // The view is 540 × 960 pixels; the reference canvas is drawn at half scale.
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// The number is the clicks expected from one tap at the centre, where the button lies in every
    /// row.
    /// </summary>
    public static TheoryData<string, int> Overlays => new()
    {
        { "none", 1 },
        { "blocking panel on top", 0 },
        { "panel that lets the pointer through", 1 },
        { "blocking panel below", 1 },
        { "group that is not interactable", 0 },
        { "button not interactable", 0 },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void TheTopmostTargetTakesTheTap(string overlay, int expectedClicks)
    {
        using var test = new TestWorld();
        // Order 1 leaves room for a panel above at 2 and one below at 0.
        var canvas = UiBuilder.Canvas(test.Scene, "Menu", sortOrder: 1);
        // A layer between canvas and button, so that a group can be switched off above the button
        // while the button itself stays interactable.
        var holder = UiBuilder.Fill(test.Scene, "Holder", canvas);
        var button = UiBuilder.Button(test.Scene, "Play", holder, new Vector2(400, 200));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (overlay)
        {
            case "blocking panel on top":
                Panel(test, sortOrder: 2, blocks: true);
                break;
            case "panel that lets the pointer through":
                Panel(test, sortOrder: 2, blocks: false);
                break;
            case "blocking panel below":
                Panel(test, sortOrder: 0, blocks: true);
                break;
            case "group that is not interactable":
                holder.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "button not interactable":
                button.Interactable = false;
                break;
        }

        test.Host.Input.Press(Centre);
        test.Host.Frame();
        // The interface reads the pointer; it does not take it from the game.
        Assert.True(test.World.Input.WentDown);
        test.Host.Input.Release();
        test.Host.Frame();

        Assert.Equal(expectedClicks, clicks);
    }

    /// <summary>
    /// The button is 400 units wide, which is 200 pixels, and so covers x from 170 to 370. A
    /// release at 300 is inside it and one at 500 is outside.
    /// </summary>
    [Theory]
    [InlineData(300f, 480f, 1)]
    [InlineData(500f, 480f, 0)]
    public void APressThatEndsOutsideTheButtonIsNoClick(float releaseX, float releaseY, int expectedClicks)
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var button = UiBuilder.Button(test.Scene, "Play", canvas, new Vector2(400, 200));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        test.Host.Input.Press(Centre);
        test.Host.Frame();
        var release = new Vector2(releaseX, releaseY);
        for (var i = 1; i <= 5; i++)
        {
            test.Host.Input.Position = Vector2.Lerp(Centre, release, i / 5f);
            test.Host.Frame();
        }
        // The pointer is still down here. Sliding off takes the pressed colour away before the
        // release, which shows that the click will not count.
        Assert.Equal(expectedClicks == 1 ? button.PressedColor : button.NormalColor, button.TargetGraphic!.Tint);
        test.Host.Input.Release();
        test.Host.Frame();

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(button.NormalColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void ADisabledButtonIsTintedDisabledCaptionIncluded()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var button = UiBuilder.Button(test.Scene, "Continue", canvas, new Vector2(400, 200));
        var caption = UiBuilder.Fill(test.Scene, "Caption", button).SceneObject.AddComponent<Label>();
        caption.Color = new Color(0.2f, 0.9f, 1f);
        button.CaptionGraphic = caption;
        button.CaptionDisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.4f);
        button.Interactable = false;
        test.Host.Frame();
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
        // Each channel is the caption's colour times the disabled colour: 0.2 × 0.5 = 0.1, 0.9 ×
        // 0.5 = 0.45, 1 × 0.5 = 0.5, and alpha 1 × 0.4 = 0.4. The caption's own Color is
        // unchanged, so it comes back when the button is enabled.
        Assert.Equal(new Color(0.1f, 0.45f, 0.5f, 0.4f), caption.EffectiveColor);
        button.Interactable = true;
        test.Host.Frame();
        Assert.Equal(button.NormalColor, button.TargetGraphic!.Tint);
        Assert.Equal(caption.Color, caption.EffectiveColor);
    }

    [Fact]
    public void ControlsLiveBeforeTheFirstCanvasAreTakenIn()
    {
        using var test = new TestWorld();
        var menu = test.Scene.CreateObject("Menu");
        var obj = test.Scene.CreateObject("Buy", menu.Transform);
        RectTransform.Of(obj).SizeDelta = new Vector2(400, 200);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.Interactable = false;
        // Confirms the starting point: the button is live while there is no interface system yet
        // to register with.
        Assert.Null(test.World.GetSystem<UISystem>());

        // The canvas arrives after its child control, so the system has to find the button that is
        // already there. The disabled tint shows that it did.
        menu.AddComponent<Canvas>();
        test.Host.Frame();

        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void DraggingAcrossASliderMovesItsValue()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        // 800 units wide = 400 pixels, from x = 70 to 470 on screen.
        var rect = UiBuilder.Box(test.Scene, "Volume", canvas, new Vector2(800, 100));
        rect.SceneObject.AddComponent<Image>();
        var slider = rect.SceneObject.AddComponent<Slider>();
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // The value is the pointer's place along the track: (170 - 70) / 400 = 0.25, and later
        // (370 - 70) / 400 = 0.75.
        test.Host.Input.Press(new Vector2(170, 480));
        test.Host.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        test.Host.Input.Position = new Vector2(370, 480);
        test.Host.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        // Beyond the right end at 470, so the value is held at 1 while the drag goes on.
        test.Host.Input.Position = new Vector2(900, 480);
        test.Host.Frame();
        test.Host.Input.Release();
        test.Host.Frame();

        Assert.Equal(1f, slider.Value);
        // One change each for the press and the two moves; the release reports none.
        Assert.Equal(3, changes.Count);
    }

    /// <summary>
    /// Puts a panel over the whole of a canvas of its own, so that sortOrder alone decides whether
    /// it lies above or below the button. The Image gives the pointer something to hit, and the
    /// group decides whether that hit stops it.
    /// </summary>
    private static void Panel(TestWorld test, int sortOrder, bool blocks)
    {
        var canvas = UiBuilder.Canvas(test.Scene, "Overlay " + sortOrder, sortOrder);
        var panel = UiBuilder.Fill(test.Scene, "Panel", canvas);
        panel.SceneObject.AddComponent<Image>();
        panel.SceneObject.AddComponent<CanvasGroup>().BlocksPointer = blocks;
    }
}
