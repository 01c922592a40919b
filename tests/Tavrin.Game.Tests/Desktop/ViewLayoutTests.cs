/*
 * Checks how the 9:16 game view is fitted into a window, how pointer positions map into it, and
 * which size the first window gets.
 */
using Tavrin.Desktop;

namespace Tavrin.Game.Tests.Desktop;

public class ViewLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(600, 960, 30, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1081, 1920, 0, 0, 1080, 1920)]
    public void ViewIsTheLargestCentredPortraitRectangle(int windowW, int windowH, int x, int y, int w, int h)
    {
        // For 1920 by 1080 the full height gives a width of 607.5, rounded to 608, and (1920 -
        // 608) / 2 = 656 on the left.
        Assert.Equal(new ViewLayout(x, y, w, h), ViewLayout.Fit(windowW, windowH));
    }

    [Fact]
    public void PointerPositionsCountFromTheViewsLowerLeft()
    {
        var layout = ViewLayout.Fit(1920, 1080);
        // Window y grows downward, so 1080 is the bottom edge and maps to 0.
        Assert.Equal(new System.Numerics.Vector2(0, 0), layout.ToView(656, 1080));
        Assert.Equal(new System.Numerics.Vector2(608, 1080), layout.ToView(1264, 0));
    }

    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(1366, 768, 405, 721)]
    [InlineData(0, 0, 540, 960)]
    public void FirstWindowFitsTheMonitor(int monitorW, int monitorH, int w, int h)
    {
        Assert.Equal((w, h), ViewLayout.FirstWindowSize(null, null, monitorW, monitorH));
        // An explicit size is returned unchanged, even when it is larger than the monitor.
        Assert.Equal((720, 1280), ViewLayout.FirstWindowSize(720, 1280, monitorW, monitorH));
    }
}
