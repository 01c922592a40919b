using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Imaging;
using Tavrin.Engine.Storage;

namespace Tavrin.Desktop.Window;

/// <summary>
/// The game in a window: opens it, then each frame reads the window's size and input, runs a frame of the
/// world with the real time that passed, draws and presents it. Closing the window quits the game cleanly.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private const string Title = "Tavrin";

    private readonly LaunchOptions options;
    private readonly RaylibInput input;
    private ViewLayout layout;
    private bool open;
    private bool fullScreen;
    private WindowState windowed;
    private PreferenceStore? preferences;
    private float pixelsPerUnit = 1f;
    private IntPtr probeConnection;

    private WindowHost(LaunchOptions options, RaylibInput input)
    {
        this.options = options;
        this.input = input;
    }

    /// <summary>Time from process start to the first presented frame, once there was one.</summary>
    public TimeSpan? StartupTime { get; private set; }

    /// <summary>The view's place in the framebuffer.</summary>
    public ViewLayout Layout => layout;

    public RaylibInput Input => input;

    /// <summary>
    /// Opens the window where <see cref="WindowPlacement"/> puts it (as it was left, from <paramref name="preferences"/>),
    /// or returns null with a message when there is no display to open it on.
    /// </summary>
    public static WindowHost? Open(LaunchOptions options, RaylibInput input, PreferenceStore preferences)
    {
        if (DisplayProbe.Problem(out var probeConnection) is { } problem)
        {
            Console.Error.WriteLine($"Tavrin: {problem}; try --headless, or run under xvfb-run.");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // High DPI: the window is scaled to the monitor's content scale and drawn at its full pixel resolution.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        var (w, h) = ViewLayout.FirstWindowSize(options.Width, options.Height, 0, 0);
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady())
        {
            DisplayProbe.Close(probeConnection);
            Console.Error.WriteLine("Tavrin: no window could be opened (is there a display with OpenGL 3.3?); try --headless.");
            return null;
        }
        var host = new WindowHost(options, input) { open = true, preferences = preferences, pixelsPerUnit = PixelsPerUnit(), probeConnection = probeConnection };
        if (!OperatingSystem.IsMacOS())
        {
            // The window library scales the mouse down by the monitor's density once, at start, and keeps that even
            // when the window is resized or moves to another monitor; the raw position is the framebuffer's pixel.
            Raylib.SetMouseScale(1f, 1f);
        }
        input.QuickClicks = QuickClickWatch.Open();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Sizes are kept and asked for in the window's own units, which a high-DPI monitor scales; the desktop
        // places windows in pixels, so the placement works in pixels.
        var ratio = host.pixelsPerUnit;
        var saved = WindowPlacement.Load(preferences) is { } kept
            ? kept with { Width = (int)MathF.Round(kept.Width * ratio), Height = (int)MathF.Round(kept.Height * ratio) }
            : (WindowState?)null;
        int? askedWidth = options.Width is { } aw ? (int)MathF.Round(aw * ratio) : null;
        int? askedHeight = options.Height is { } ah ? (int)MathF.Round(ah * ratio) : null;
        var place = WindowPlacement.Choose(saved, Monitors(), askedWidth, askedHeight, options.Fullscreen, ratio);
        var (nowWidth, nowHeight) = DesktopSize();
        if (place.Width != nowWidth || place.Height != nowHeight)
        {
            Raylib.SetWindowSize(place.Width, place.Height);
        }
        Raylib.SetWindowPosition(place.X, place.Y);
        host.windowed = place with { FullScreen = false };
        if (place.FullScreen)
        {
            host.SwitchFullScreen(true);
        }
        host.layout = ViewLayout.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        host.input.Layout = host.layout;
        return host;
    }

    /// <summary>The monitors on the desktop, the one the window opened on first.</summary>
    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        var current = Raylib.GetCurrentMonitor();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            var area = new MonitorArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (i == current)
            {
                list.Insert(0, area);
            }
            else
            {
                list.Add(area);
            }
        }
        return list;
    }

    /// <summary>
    /// Pixels per unit of the window's size as the game reads it. On a high-DPI monitor the window opens scaled to
    /// the monitor (2 pixels per unit at twice the usual density), so it is as large to the eye as anywhere; where
    /// the desktop sizes windows in pixels (X11, Windows) sizes handed to it are multiplied by this. macOS sizes
    /// windows in points and scales the framebuffer itself: 1 there.
    /// </summary>
    private static float PixelsPerUnit()
    {
        if (OperatingSystem.IsMacOS())
        {
            return 1f;
        }
        var ratio = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        return float.IsFinite(ratio) ? Math.Clamp(ratio, 1f, 4f) : 1f;
    }

    /// <summary>The window's size as the desktop counts it: its framebuffer's pixels, or its points on macOS.</summary>
    private static (int Width, int Height) DesktopSize() =>
        OperatingSystem.IsMacOS() ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>
    /// The window as it stands: its windowed place (desktop pixels) and size (in the window's own units, so it comes
    /// back as large to the eye on a monitor of another density), and whether it fills the monitor now.
    /// </summary>
    public WindowState State => windowed with { FullScreen = fullScreen };

    private void SwitchFullScreen(bool on)
    {
        if (on == fullScreen)
        {
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        fullScreen = on;
    }

    /// <summary>Remembers the windowed place and size while the window is not full screen.</summary>
    private void TrackWindowed()
    {
        if (fullScreen || Raylib.IsWindowMinimized())
        {
            return;
        }
        var at = Raylib.GetWindowPosition();
        var (width, height) = DesktopSize();
        windowed = new WindowState((int)at.X, (int)at.Y, (int)MathF.Round(width / pixelsPerUnit), (int)MathF.Round(height / pixelsPerUnit), false);
    }

    /// <summary>Where F12 keeps its pictures; null takes none.</summary>
    public ScreenshotKey? Screenshots { get; set; }

    /// <summary>
    /// Runs frames until the window closes, the game quits or a frame or time limit is reached. A replay the player
    /// asks to watch is handed to <paramref name="watch"/>, which plays it in this window over the game, held where
    /// it stands (no frame of it runs meanwhile), and answers true when the window was asked to close; the game then
    /// goes on from the very frame it was left at.
    /// </summary>
    public int Run(World world, GameRenderer renderer, SessionReport report, Func<bool>? stop = null, Func<string, bool>? watch = null)
    {
        world.Screen.Width = layout.Width;
        world.Screen.Height = layout.Height;
        world.Screen.FullScreen = fullScreen;
        var clock = Stopwatch.StartNew();
        var update = new Stopwatch();
        var draw = new Stopwatch();
        using var pipeline = new FramePipeline(renderer);
        // The report's update cost leaves out the drawing the frame does in the middle of its updates.
        world.Draw = w =>
        {
            draw.Start();
            pipeline.DrawWorld(w);
            draw.Stop();
        };
        var previous = 0.0;
        long frame = 0;
        var targetRate = -1;
        double? reloadStarted = null;
        var stopped = false;
        while (!world.IsQuitting)
        {
            // A quit signal ends the loop as closing the window does.
            if (Raylib.WindowShouldClose() || stop?.Invoke() == true)
            {
                stopped = stop?.Invoke() == true;
                break;
            }
            if (world.GetService<ReplayLibrary>()?.TakeWatchRequest() is { } replay && watch is not null)
            {
                pipeline.Show();
                if (watch(replay))
                {
                    break;
                }
                // The time spent watching is not the game's, and the key or click that left the replay is not for it
                // either: the next frame is as long as a frame, and input starts afresh.
                Raylib.PollInputEvents();
                input.StartAfresh();
                previous = clock.Elapsed.TotalSeconds - 1.0 / Math.Max(1, targetRate);
                targetRate = -1;
                continue;
            }
            if (options.Frames is { } frames && frame >= frames)
            {
                break;
            }
            if (options.Seconds is { } seconds && world.Clock.TimePrecise >= seconds - Engine.Timing.GameClock.Tolerance)
            {
                break;
            }
            // F11 switches the window; so does the settings screen's switch, through the screen's flag.
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                world.Screen.FullScreen = !fullScreen;
            }
            SwitchFullScreen(world.Screen.FullScreen);
            TrackWindowed();
            UpdateLayout(world);
            if (world.Clock.TargetFrameRate != targetRate)
            {
                targetRate = world.Clock.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, targetRate));
            }
            var now = clock.Elapsed.TotalSeconds;
            var sceneBefore = world.Scene;
            // The first frame has no previous one to measure from; it counts as one frame at the target rate.
            var delta = frame == 0 ? 1.0 / Math.Max(1, targetRate) : now - previous;
            previous = now;
            draw.Reset();
            var snap = Screenshots is not null && ScreenshotKey.Pressed;
            pipeline.Frame(world, layout, delta, update, snap ? () => Screenshots!.Keep(renderer.CaptureView(), world) : null);
            report.AddFrame((update.Elapsed - draw.Elapsed).TotalMilliseconds, world);
            if (frame == 0)
            {
                pipeline.Show();
                var took = DateTime.Now - Process.GetCurrentProcess().StartTime;
                StartupTime ??= took;
                world.Log.LogInformation("First frame drawn {Milliseconds:F0} ms after start", took.TotalMilliseconds);
            }
            if (reloadStarted is { } started)
            {
                // The fresh scene's first frame is on screen: a retry's ship is in flight from here.
                world.Log.LogInformation("Scene reloaded and drawn in {Milliseconds:F0} ms; the atlas holds {Megatexels:F1} Mtexels on {Pages} pages",
                    (clock.Elapsed.TotalSeconds - started) * 1000.0, renderer.Atlas.UsedTexels / 1e6, renderer.Atlas.PageCount);
                reloadStarted = null;
            }
            else if (frame > 0 && world.Scene != sceneBefore)
            {
                // The scene reloads at the end of a frame, so the wait a player sees begins with this frame.
                reloadStarted = now;
            }
            frame++;
        }
        pipeline.Show();
        if (options.Screenshot is { } path && !world.IsQuitting && !stopped)
        {
            // The window's pixels are only readable while a frame is drawn: draw the last state once more.
            renderer.BeginFrame(layout, world);
            renderer.DrawWorld(world);
            renderer.DrawInterface(world);
            WriteScreenshot(renderer, path, world);
            renderer.EndFrame();
        }
        if (preferences is not null)
        {
            WindowPlacement.Save(preferences, State);
        }
        return 0;
    }

    private void UpdateLayout(World world)
    {
        if (Raylib.IsWindowMinimized() || Raylib.GetRenderWidth() < 16 || Raylib.GetRenderHeight() < 16)
        {
            // A minimised window has no size worth fitting; the game keeps its view (and its play area) as it was.
            return;
        }
        var fitted = ViewLayout.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (fitted == layout)
        {
            return;
        }
        layout = fitted;
        input.Layout = layout;
        world.Screen.Width = layout.Width;
        world.Screen.Height = layout.Height;
    }

    internal static bool WriteScreenshot(GameRenderer renderer, string path, World world) => WriteScreenshot(renderer.CaptureView(), path, world);

    /// <summary>Writes <paramref name="picture"/> as a PNG file at <paramref name="path"/>; a failure is logged.</summary>
    internal static bool WriteScreenshot(Tavrin.Engine.Imaging.PixelImage picture, string path, World world)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, PngCodec.Encode(picture));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogError("Could not write the screenshot to {Path}: {Message}", path, e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            input.QuickClicks?.Dispose();
            input.QuickClicks = null;
            Raylib.CloseWindow();
            DisplayProbe.Close(probeConnection);
            probeConnection = IntPtr.Zero;
        }
    }
}
