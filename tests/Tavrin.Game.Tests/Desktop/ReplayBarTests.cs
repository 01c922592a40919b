/*
 * Checks the geometry of the replay bar as plain rectangles, without opening a window. Arrange
 * splits a window into the game view and a strip below it, and Layout then places the bar's parts
 * within a strip of the given size. The first test covers the split for several window shapes, the
 * second the status line's room within the smallest of those windows.
 */
using Tavrin.Desktop;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Text;

namespace Tavrin.Game.Tests.Desktop;

public class ReplayBarTests
{
    /// <summary>
    /// Touching edges don't count as overlap. The strip starts exactly where the view ends, so a
    /// comparison with &lt;= would fail every layout.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Window(ViewLayout layout) => new(layout.X, layout.Y, layout.Width, layout.Height);

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(1920, 1080, 1080, 1920)]
    [InlineData(720, 1280, 540, 960)]
    public void TheBarHasAStripOfTheWindowUnderTheViewAndHidesNoneOfTheGame(int windowW, int windowH, int viewW, int viewH)
    {
        var (view, strip) = ReplayControls.Arrange(windowW, windowH, viewW, viewH);

        Assert.False(Overlap(Window(view), Window(strip)));
        Assert.Equal(view.Y + view.Height, strip.Y);
        Assert.Equal((view.X, view.Width), (strip.X, strip.Width));
        Assert.True(view.X >= 0 && view.Y >= 0 && strip.Y + strip.Height <= windowH && view.X + view.Width <= windowW);
        // The view keeps the recording's shape and is never drawn larger than it was recorded.
        Assert.InRange(view.Width / (double)view.Height, viewW / (double)viewH - 0.01, viewW / (double)viewH + 0.01);
        Assert.True(view.Width <= viewW && view.Height <= viewH);
        // Less one pixel, for rounding to whole pixels. The 540 by 960 window has no room to spare
        // for its view, so there the view must shrink to make this strip.
        Assert.True(strip.Height >= windowH * ReplayControls.StripShare - 1);
    }

    [Theory]
    [InlineData("The end, as recorded")]
    [InlineData("Not as recorded")]
    [InlineData("59:59 / 59:59")]
    public void TheStatusLineFitsItsOwnRowClearOfEveryButton(string status)
    {
        var controls = new ReplayControls();
        var (_, strip) = ReplayControls.Arrange(540, 960, 540, 960);
        controls.Layout(strip.Width, strip.Height);
        var line = controls.StatusLine;
        // The text is measured at the line's own height, so a taller line also needs more width.
        var width = StrokeFont.Default.MeasureWidth(status, line.Height);

        Assert.True(width <= line.Width, $"'{status}' is {width} px wide in a line of {line.Width}.");
        foreach (var button in controls.SpeedButtons.Append(controls.PauseButton).Append(controls.LeaveButton))
        {
            Assert.False(Overlap(line, button), $"The status line runs into a button at {button}.");
        }
        Assert.False(Overlap(line, controls.Track));
        Assert.True(controls.Bar.Contains(line.Center));
    }
}
