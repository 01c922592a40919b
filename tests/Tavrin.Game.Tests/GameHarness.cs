using System.Diagnostics;
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Input;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using Tavrin.Engine.Services;
using Tavrin.Testing;

namespace Tavrin.Game.Tests;

/// <summary>The real game scene on a headless host, in a fresh data folder: a world of its own, with the game's state fresh.</summary>
public sealed class GameHarness : IDisposable
{
    private readonly bool ownsFolder;

    /// <summary>
    /// A fresh game; with <paramref name="folder"/> it starts on that data folder (a restart) and leaves it in place;
    /// <paramref name="opensOn"/> and <paramref name="commandLineServer"/> as <c>--open</c> and <c>--server</c> give them.
    /// </summary>
    public GameHarness(int seed = 1, LocalAdvertSettings? adverts = null, string? folder = null, LocalServicesMode services = LocalServicesMode.Normal,
        OpeningScreen opensOn = OpeningScreen.StartMenu, string? commandLineServer = null)
    {
        ownsFolder = folder is null;
        Folder = folder ?? NewFolder();
        var input = new ScriptedInput();
        var world = new World(new WorldOptions
        {
            DataDirectory = Folder,
            Seed = seed,
            Input = input,
            LoggerProviders = new[] { Log },
        });
        Host = new HeadlessHost(world, input);
        Adverts = TavrinGame.InstallAdverts(world, adverts ?? new LocalAdvertSettings());
        Services = TavrinGame.InstallServices(world, services);
        // As the desktop program gives the world what its command line asked for, before the game starts.
        PanelManager.OpenOnLoad = opensOn;
        OnlineServer.CommandLineAddress = commandLineServer;
        TavrinGame.Start(World);
    }

    public string Folder { get; }

    /// <summary>A data folder of its own for a test that restarts the game on it; the test deletes it.</summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Every line the game logged.</summary>
    public LogRecorder Log { get; } = new();

    /// <summary>The embedded advert service, with the settings the test asked for.</summary>
    public LocalAdvertService Adverts { get; }

    /// <summary>The embedded online services, in the mode the test asked for.</summary>
    public LocalServices Services { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Engine.Scene.Scene Scene => World.Scene!;

    public void Frames(int count) => Host.Frames(count);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving the online services' worker threads real time to
    /// finish; false when it still fails after ten seconds.
    /// </summary>
    public bool Settle(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }
            Frames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Waits for the anonymous sign-in that the game starts with.</summary>
    public void SignIn() => Assert.True(Settle(() => AuthController.UID is not null), "The game did not sign in.");

    /// <summary>How many analytics events named <paramref name="name"/> were logged.</summary>
    public int Events(string name) => Log.Lines.Count(l => l.Text == "Analytics event: " + name);

    public void GameSeconds(double seconds) => Host.GameSeconds(seconds);

    public void Tap(Vector2 pixels) => Host.Tap(pixels);

    /// <summary>The pixel at which the main camera shows a point of the z = 0 plane.</summary>
    public Vector2 ScreenPoint(Vector2 world)
    {
        var screen = Camera.Main(World)!.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Taps the screen where the main camera shows <paramref name="world"/>.</summary>
    public void TapWorld(Vector2 world) => Tap(ScreenPoint(world));

    /// <summary>Taps the middle of the interface element at <paramref name="path"/> ("Canvas/SafeArea/Start Menu/...").</summary>
    public void Click(string path)
    {
        var element = Scene.FindPath(path) ?? throw new ArgumentException($"No element at '{path}'.", nameof(path));
        Tap(RectTransform.Of(element).GetScreenRect().Center);
    }

    /// <summary>Taps keys (down and up within one frame), then runs one frame more for what they set off.</summary>
    public void Key(InputKeys keys)
    {
        Host.Input.TapKey(keys);
        Frames(2);
    }

    /// <summary>Taps gamepad buttons, then runs one frame more for what they set off.</summary>
    public void Pad(PadButtons buttons)
    {
        Host.Input.PadConnected = true;
        Host.Input.TapPad(buttons);
        Frames(2);
    }

    /// <summary>The name of the control with the keyboard focus, or null.</summary>
    public string? Focus => UISystem.Of(World).Selected?.SceneObject.Name;

    /// <summary>The names of the showing screen's controls in focus order.</summary>
    public string[] FocusOrder => UISystem.Of(World).FocusOrder().Select(s => s.SceneObject.Name).ToArray();

    public T Find<T>() where T : class => Scene.FindFirst<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    /// <summary>The name of the menu panel that is current.</summary>
    public string? CurrentPanel => Find<PanelManager>().CurrentPanel?.Name;

    /// <summary>The player ship, active or not.</summary>
    public SceneObject Ship => Scene.FindRoot(ShipContent.ShipName) ?? throw new InvalidOperationException("No ship in the scene.");

    /// <summary>Switches the spawn director off, so no enemy but a test's own reaches the ship.</summary>
    public void QuietSky() => Scene.FindRoot("Spawn Controller")?.SetActive(false);

    /// <summary>
    /// Takes every mission away (the giver fills the list again only when a scene starts), so a run's end goes
    /// straight to the death menu and no reward moves the purse.
    /// </summary>
    public void NoMissions() => Missions.LoadMissions(new List<Mission>());

    /// <summary>Begins a run the way a player does: a tap on the idling ship.</summary>
    public void StartRun()
    {
        var at = Ship.Transform.Position;
        TapWorld(new Vector2(at.X, at.Y));
    }

    /// <summary>Flies an enemy into the ship and waits for the contact to destroy it.</summary>
    public void CrashShip()
    {
        var enemy = Scene.CreateObject("Rammer");
        enemy.Tag = "Enemy";
        enemy.Transform.Position = Ship.Transform.Position;
        enemy.AddComponent<CircleCollider>().Radius = 0.3f;
        enemy.AddComponent<RigidBody>();
        Host.Until(() => !Ship.ActiveSelf, 10);
        Scene.Destroy(enemy);
        Frames(1);
    }

    public void Dispose()
    {
        World.Dispose();
        if (!ownsFolder)
        {
            return;
        }
        TestFolder.Delete(Folder);
    }
}
