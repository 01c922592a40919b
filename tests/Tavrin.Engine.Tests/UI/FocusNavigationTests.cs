/*
 * Checks how UISystem moves the focus between controls and how keys and pad buttons act on them.
 * Screen builds six buttons and a slider and runs one frame, after which the first button has the
 * focus. Each test then taps input or changes a control, runs a frame so that the interface takes
 * it in, and reads Selected, FocusOrder or a click count.
 */
using System.Numerics;
using Tavrin.Engine.Input;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>A 3 × 2 grid of buttons 200 apart, and a slider under it.</summary>
    private static (TestWorld Test, Button[] Grid, Slider Slider) Screen()
    {
        var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var grid = new Button[6];
        for (var i = 0; i < 6; i++)
        {
            // Index 4 gives column 1 and row 1, so x is 0 and y is 300 - 200 = 100. The division
            // by 3 is between integers and drops the remainder, which gives the row.
            grid[i] = UiBuilder.Button(test.Scene, "B" + i, canvas, new Vector2(160, 100), new Vector2((i % 3 - 1) * 300f, 300f - i / 3 * 200f));
        }
        var rect = UiBuilder.Box(test.Scene, "Level", canvas, new Vector2(800, 100), new Vector2(0f, -300f));
        rect.SceneObject.AddComponent<Image>();
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.Value = 0.5f;
        test.Host.Frame();
        return (test, grid, slider);
    }

    /// <summary>
    /// Moves stop at the edges instead of wrapping round: a third Right stays on B2, and Up from
    /// the top row stays on B0. Up from the slider returns to B3, although B4 lies straight above
    /// the slider's centre, so a change to the choice of target must keep this case.
    /// </summary>
    public static TheoryData<string, string> Moves => new()
    {
        // keys pressed from the first control, where the focus ends
        { "", "B0" },
        { "Right", "B1" },
        { "Right Right Right", "B2" },
        { "Down", "B3" },
        { "Right Down Left", "B3" },
        { "Down Down", "Level" },
        { "Down Down Up", "B3" },
        { "Up", "B0" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ArrowsGoToTheNearestControlTheirWay(string keys, string expected)
    {
        var (test, _, _) = Screen();
        using (test)
        {
            // Removing empty entries turns the empty row into no key at all, which checks the
            // starting focus.
            foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                test.Host.Input.TapKey(Enum.Parse<InputKeys>(key));
                // Each key gets a frame of its own, so that the next one starts from the new
                // focus.
                test.Host.Frame();
            }
            Assert.Equal(expected, UISystem.Of(test.World).Selected!.SceneObject.Name);
        }
    }

    [Fact]
    public void AFocusedSliderStepsWithLeftAndRightAndAButtonPressesWithEnter()
    {
        var (test, grid, slider) = Screen();
        using (test)
        {
            var ui = UISystem.Of(test.World);
            ui.Select(slider);
            test.Host.Input.TapKey(InputKeys.Left);
            test.Host.Frame();
            // Left takes one step of 0.1 off the 0.5 and is used up by the slider, so the focus
            // stays where it is.
            Assert.Equal(0.4f, slider.Value, 4);
            Assert.Equal(slider, ui.Selected);

            var clicks = 0;
            grid[4].OnClick.AddListener(() => clicks++);
            ui.Select(grid[4]);
            test.Host.Input.TapKey(InputKeys.Enter);
            test.Host.Frame();
            test.Host.Input.PadConnected = true;
            test.Host.Input.TapPad(PadButtons.A);
            test.Host.Frame();
            grid[4].Interactable = false;
            test.Host.Frame();
            // One click came from Enter and one from the pad's A.
            Assert.Equal(2, clicks);
            // A control that stops taking presses loses the focus to the screen's first.
            Assert.Equal(grid[0], ui.Selected);
        }
    }

    [Fact]
    public void TheBackKeysPressTheScreensCancelButtonEvenWhenTheFocusCannotReachIt()
    {
        var (test, grid, _) = Screen();
        using (test)
        {
            var backs = 0;
            grid[5].Cancel = true;
            // Leaving the focus order must not cut the button off from the back keys: Escape and
            // the pad's B still click it once each.
            grid[5].Navigable = false;
            grid[5].OnClick.AddListener(() => backs++);
            test.Host.Frame();
            Assert.DoesNotContain(grid[5], UISystem.Of(test.World).FocusOrder());
            test.Host.Input.TapKey(InputKeys.Escape);
            test.Host.Frame();
            test.Host.Input.PadConnected = true;
            test.Host.Input.TapPad(PadButtons.B);
            test.Host.Frame();
            Assert.Equal(2, backs);
        }
    }

    [Fact]
    public void AGroupThatStopsTakingThePointerTakesItsControlsOutOfTheOrder()
    {
        var (test, grid, _) = Screen();
        using (test)
        {
            // Each group sits on the button's own object. Either setting alone is enough to drop
            // the control, so B0 and B1 both go, and the rest keep their order from the top row
            // down to the slider.
            grid[0].SceneObject.AddComponent<CanvasGroup>().BlocksPointer = false;
            grid[1].SceneObject.AddComponent<CanvasGroup>().Interactable = false;
            test.Host.Frame();
            Assert.Equal(new[] { "B2", "B3", "B4", "B5", "Level" }, UISystem.Of(test.World).FocusOrder().Select(c => c.SceneObject.Name));
        }
    }
}
