using System.Diagnostics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;

namespace Tavrin.Desktop.CommandLine;

/// <summary>Runs the game without a window, frames of 1/60 s as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    /// <summary>Runs frames until a limit is reached, the game quits or <paramref name="stop"/> says so (a signal).</summary>
    public static int Run(LaunchOptions options, World world, HeadlessHost host, SessionReport report, Func<bool>? stop = null)
    {
        var stopwatch = new Stopwatch();
        long frame = 0;
        while (!world.IsQuitting)
        {
            if (stop?.Invoke() == true)
            {
                break;
            }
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
