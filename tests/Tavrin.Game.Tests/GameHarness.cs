using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Services;

namespace Tavrin.Game.Tests;

/// <summary>The real game scene on a headless host, in a fresh data folder, with the game's statics reset.</summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(int seed = 1, LocalAdvertSettings? adverts = null)
    {
        GameStatics.Reset();
        Folder = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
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
        TavrinGame.Start(World);
    }

    public string Folder { get; }

    /// <summary>Every line the game logged.</summary>
    public LogRecorder Log { get; } = new();

    /// <summary>The embedded advert service, with the settings the test asked for.</summary>
    public LocalAdvertService Adverts { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Engine.Scene.Scene Scene => World.Scene!;

    public void Frames(int count) => Host.Frames(count);

    public void GameSeconds(double seconds) => Host.GameSeconds(seconds);

    public void Tap(Vector2 pixels) => Host.Tap(pixels);

    public void Dispose()
    {
        World.Dispose();
        GameStatics.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
