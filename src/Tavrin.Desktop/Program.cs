using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Input;
using Tavrin.Engine.Logging;
using Tavrin.Engine.Storage;
using Tavrin.Game;

namespace Tavrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"Tavrin: {e.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        var dataDir = DataDirectory.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tavrin: cannot use the data folder '{dataDir}': {e.Message}");
            return 2;
        }
        return options.Headless ? RunHeadless(options, dataDir) : RunWindowed(options, dataDir);
    }

    private static IReadOnlyList<ILoggerProvider> LogOutputs(string dataDir) => new ILoggerProvider[]
    {
        new FileLoggerProvider(Path.Combine(dataDir, "tavrin.log")),
        new ConsoleErrorLoggerProvider(),
    };

    private static int RunHeadless(LaunchOptions options, string dataDir)
    {
        var input = new ScriptedInput();
        var pilot = options.Autoplay ? new AutoPilot() : null;
        var world = new World(new WorldOptions
        {
            DataDirectory = dataDir,
            Seed = options.Seed,
            Input = pilot ?? (IInputSource)input,
            LoggerProviders = LogOutputs(dataDir),
            ScreenWidth = options.Width ?? 540,
            ScreenHeight = options.Height ?? 960,
        });
        pilot?.Attach(world);
        var host = new HeadlessHost(world, input);
        var report = new SessionReport();
        TavrinGame.Start(world);
        var code = HeadlessRunner.Run(options, world, host, report);
        world.Quit();
        if (options.Report is { } path)
        {
            report.Write(path, world, Coins.Get);
        }
        world.Dispose();
        return code;
    }

    private static int RunWindowed(LaunchOptions options, string dataDir)
    {
        var input = new RaylibInput();
        var pilot = options.Autoplay ? new AutoPilot() : null;
        // The world comes first: the window opens where the preferences say it was left.
        var world = new World(new WorldOptions
        {
            DataDirectory = dataDir,
            Seed = options.Seed,
            Input = pilot ?? (IInputSource)input,
            LoggerProviders = LogOutputs(dataDir),
        });
        using var window = WindowHost.Open(options, input, world.Preferences);
        if (window is null)
        {
            world.Dispose();
            return 1;
        }
        world.Screen.Width = window.Layout.Width;
        world.Screen.Height = window.Layout.Height;
        pilot?.Attach(world);
        using var audio = AudioOutput.Open(world.Log);
        world.Audio.Output = audio;
        using var renderer = new GameRenderer(glow: !options.NoGlow);
        var report = new SessionReport();
        TavrinGame.Start(world);
        var code = options.Bench ? DrawBenchmark.Run(window, world, renderer) : window.Run(world, renderer, report, PauseWhenUnfocused);
        world.Quit();
        if (options.Report is { } path)
        {
            report.Write(path, world, Coins.Get);
        }
        world.Dispose();
        return code;
    }

    /// <summary>
    /// A run in progress pauses when the window loses focus, as the HUD's pause button pauses it, so the pause panel
    /// is there to resume from. The button is only live while the in-game panel is open, so the continue offer and
    /// the menus are left alone.
    /// </summary>
    private static void PauseWhenUnfocused(World world)
    {
        if (GameController.GameRunning)
        {
            world.Scene?.FindPath(HudContent.PauseButtonPath)?.GetComponent<Engine.UI.Button>()?.Press();
        }
    }
}
