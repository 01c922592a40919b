/*
 * Checks how raw pointer, key and pad input becomes the per-frame state that a game reads. The
 * tests set the host's input, run a frame, and then look at the world's input, so a change shows
 * only after the next frame. Two further tests need no frames: one covers the stick's dead zone,
 * the other the sample as JSON.
 */
using System.Numerics;
using System.Text.Json;
using Tavrin.Engine.Input;
using Tavrin.Engine.Tests.UI;

namespace Tavrin.Engine.Tests.Input;

public class InputSampleTests
{
    [Fact]
    public void AClickWithinOneFrameIsSeenAsAPressThenARelease()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var button = UiBuilder.Button(test.Scene, "Play", canvas, new Vector2(400, 200));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Press and release both arrive before the next frame. They must be spread over two
        // frames, or a quick click would be lost on code that looks for a held pointer.
        test.Host.Input.Click(new Vector2(270, 480));
        test.Host.Frame();
        Assert.True(test.World.Input.WentDown);
        Assert.True(test.World.Input.Held);
        Assert.False(test.World.Input.WentUp);
        test.Host.Frame();
        Assert.True(test.World.Input.WentUp);
        Assert.False(test.World.Input.Held);
        Assert.Equal(1, clicks);
        test.Host.Frame();
        Assert.False(test.World.Input.WentUp);
        Assert.False(test.World.Input.WentDown);
    }

    [Fact]
    public void KeysAndPadButtonsArePressedOnTheFrameTheyGoDownAndHeldUntilReleased()
    {
        using var test = new TestWorld();
        var input = test.Host.Input;
        var seen = new List<string>();
        // Records pressed and down for the key, then the same pair for the pad button, which is
        // the order of the expected strings.
        void Look() => seen.Add(
            $"{test.World.Input.WasPressed(InputKeys.Left)}/{test.World.Input.IsDown(InputKeys.Left)}/" +
            $"{test.World.Input.WasPressed(PadButtons.A)}/{test.World.Input.IsDown(PadButtons.A)}");

        input.PadConnected = true;
        input.HoldKey(InputKeys.Left);
        input.Pad = PadButtons.A;
        test.Host.Frame();
        Look();
        test.Host.Frame();
        Look();
        input.ReleaseKey(InputKeys.Left);
        input.Pad = PadButtons.None;
        // Let go and tapped again before one frame: the tap must be reported as pressed although
        // nothing is down any more, hence True/False in the third entry.
        input.TapKey(InputKeys.Left);
        input.TapPad(PadButtons.A);
        test.Host.Frame();
        Look();
        test.Host.Frame();
        Look();

        Assert.Equal(new[] { "True/True/True/True", "False/True/False/True", "True/False/True/False", "False/False/False/False" }, seen);
    }

    [Fact]
    public void APadThatGoesAwayIsLostForOneFrameAndReadsNothing()
    {
        using var test = new TestWorld();
        var input = test.Host.Input;
        input.PadConnected = true;
        input.Pad = PadButtons.Start;
        input.LeftStick = new Vector2(1f, 0f);
        test.Host.Frame();
        Assert.True(test.World.Input.PadConnected);
        Assert.Equal(1f, test.World.Input.Stick.X, 3);

        // The button and stick are left set on purpose, so the neutral readings below must come
        // from the lost connection.
        input.PadConnected = false;
        test.Host.Frame();
        Assert.True(test.World.Input.PadLost);
        Assert.False(test.World.Input.IsDown(PadButtons.Start));
        Assert.Equal(Vector2.Zero, test.World.Input.Stick);
        test.Host.Frame();
        Assert.False(test.World.Input.PadLost);
    }

    /// <summary>
    /// The dead zone is 0.25 and the rest is stretched to the full range: (0.625 - 0.25) / 0.75 =
    /// 0.5. A diagonal of 0.9, 0.9 is longer than 1, so it is cut to length 1, or 0.7071 on each
    /// axis. NaN reads as no movement.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0f, 0f)]
    [InlineData(0.625f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.9f, 0.9f, 0.7071f, 0.7071f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void TheSticksDeadZoneIsTakenOutAndItsTravelRescaled(float x, float y, float expectedX, float expectedY)
    {
        var stick = PointerState.WithoutDeadZone(new Vector2(x, y));
        Assert.Equal(expectedX, stick.X, 3);
        Assert.Equal(expectedY, stick.Y, 3);
    }

    [Fact]
    public void ASampleSurvivesARoundTripAsPlainData()
    {
        var sample = new InputSample
        {
            Held = true,
            Pressed = true,
            Position = new Vector2(12, 34),
            TypedText = "Zoë",
            Keys = InputKeys.Left | InputKeys.Space,
            KeysPressed = InputKeys.Space,
            PadConnected = true,
            Pad = PadButtons.A | PadButtons.DpadUp,
            LeftStick = new Vector2(0.5f, -0.25f),
        };
        // System.Text.Json skips public fields unless told otherwise, so writing and reading must
        // use the same options.
        var options = new JsonSerializerOptions { IncludeFields = true };
        var back = JsonSerializer.Deserialize<InputSample>(JsonSerializer.Serialize(sample, options), options);
        Assert.Equal(sample, back);
    }
}
