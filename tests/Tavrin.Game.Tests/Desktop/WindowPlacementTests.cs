/*
 * Checks that the window's position, size and full-screen flag survive a restart, and how the
 * opening placement is chosen. Save and Load pass a WindowState through a preference store, and
 * Choose then combines that state with the monitors, the requested size, the full-screen flag and
 * the content scale. The storage tests work in a folder of their own and delete it in a finally
 * block, so a failed assertion leaves nothing behind.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tavrin.Desktop;
using Tavrin.Engine.Storage;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Desktop;

public class WindowPlacementTests
{
    /// <summary>
    /// The two monitors stand side by side in one coordinate space: x from 1920 upward belongs to
    /// the right one.
    /// </summary>
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 2560, 1440);

    [Fact]
    public void TheWindowComesBackAsItWasLeftAfterARestart()
    {
        var folder = GameHarness.NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            var left = new WindowState(2100, 120, 720, 1280, true);
            var before = new PreferenceStore(path, NullLogger.Instance);
            Assert.Null(WindowPlacement.Load(before));
            WindowPlacement.Save(before, left);
            // The second store reads the same path, so the values have to be on disk before it is
            // opened.
            before.Flush();

            var after = new PreferenceStore(path, NullLogger.Instance);
            Assert.Equal(left, WindowPlacement.Load(after));
            // The saved window spans x 2100 to 2820 and y 120 to 1400, wholly on the right
            // monitor, so Choose has nothing to adjust.
            Assert.Equal(left, WindowPlacement.Choose(WindowPlacement.Load(after), new[] { Left, Right }, null, null, false));
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Centring 540 by 960 on 1920 by 1080 gives (1920 - 540) / 2 = 690 and (1080 - 960) / 2 = 60.
    /// A window at x 1500 would end at 2040, so it moves back to 1920 - 540 = 1380, and likewise up
    /// to 1080 - 960 = 120. A 1080 by 1920 window shrinks by 1080 / 1920 to 607.5 by 1080, with the
    /// width cut down to 607.
    /// </summary>
    public static TheoryData<string, WindowState?, int?, int?, bool, float, WindowState> Cases => new()
    {
        // what, saved, --size, --fullscreen, content scale, where the window opens
        { "first start, centred on the first monitor", null, null, null, false, 1f, new WindowState(690, 60, 540, 960, false) },
        { "first start on a high-DPI monitor: twice the pixels", null, null, null, false, 2f, new WindowState(1380, 120, 1080, 1920, false) },
        { "kept on the second monitor", new WindowState(2000, 100, 540, 960, false), null, null, false, 1f, new WindowState(2000, 100, 540, 960, false) },
        { "off every monitor: centred", new WindowState(-5000, 3000, 540, 960, false), null, null, false, 1f, new WindowState(690, 60, 540, 960, false) },
        { "hanging over the monitor's edge: pulled in", new WindowState(1500, 300, 540, 960, false), null, null, false, 1f, new WindowState(1380, 120, 540, 960, false) },
        { "larger than the monitor: fitted, keeping its shape", new WindowState(0, 0, 1080, 1920, false), null, null, false, 1f, new WindowState(0, 0, 607, 1080, false) },
        { "full screen kept", new WindowState(100, 50, 540, 960, true), null, null, false, 1f, new WindowState(100, 50, 540, 960, true) },
        { "--size and --fullscreen win", new WindowState(100, 50, 540, 960, false), 450, 800, true, 1f, new WindowState(100, 50, 450, 800, true) },
        { "--size clamped to the monitor", null, 2160, 3840, false, 1f, new WindowState(656, 0, 607, 1080, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWindowOpensWhereItWasLeftFittedToItsMonitor(string what, WindowState? saved, int? width, int? height, bool full, float scale, WindowState expected)
    {
        // The high-DPI case has one 4K monitor at twice the usual density.
        var monitors = scale > 1f ? new[] { new MonitorArea(0, 0, 3840, 2160) } : new[] { Left, Right };
        var chosen = WindowPlacement.Choose(saved, monitors, width, height, full, scale);
        // Assert.True carries the row's description and the chosen state, so a failure tells which
        // case broke.
        Assert.True(expected == chosen, $"{what}: {chosen}");
    }

    /// <summary>
    /// One row is too narrow and the other too tall. The other dimension is ordinary in both, so a
    /// single bad value is enough to make Load return null.
    /// </summary>
    [Theory]
    [InlineData(50, 960)]
    [InlineData(540, 100000)]
    public void ASavedSizeThatCannotBeAWindowIsIgnored(int width, int height)
    {
        var folder = GameHarness.NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            var store = new PreferenceStore(Path.Combine(folder, "preferences.json"), NullLogger.Instance);
            WindowPlacement.Save(store, new WindowState(0, 0, width, height, false));
            Assert.Null(WindowPlacement.Load(store));
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }
}
