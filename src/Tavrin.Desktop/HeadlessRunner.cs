using System.Diagnostics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;

namespace Tavrin.Desktop;

/// <summary>Runs the game without a window, frames of 1/60 s as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, World world, HeadlessHost host, SessionReport report)
    {
        var stopwatch = new Stopwatch();
        long frame = 0;
        while (!world.IsQuitting)
        {
            if (options.Frames is { } frames && frame >= frames)
            {
                break;
            }
            if (options.Seconds is { } seconds && world.Clock.TimePrecise >= seconds - Engine.Timing.GameClock.Tolerance)
            {
                break;
            }
            if (options.Frames is null && options.Seconds is null && frame >= 60L * 60 * 60)
            {
                // An hour of frames with no limit given: a headless run must end on its own.
                break;
            }
            stopwatch.Restart();
            host.Frame();
            stopwatch.Stop();
            report.AddFrame(stopwatch.Elapsed.TotalMilliseconds, world);
            frame++;
        }
        return 0;
    }
}
