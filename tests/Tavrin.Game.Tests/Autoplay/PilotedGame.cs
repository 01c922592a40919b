using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Autoplay;

/// <summary>The game flown by the autopilot on a headless host, in a fresh data folder.</summary>
internal sealed class PilotedGame : IDisposable
{
    public PilotedGame(int seed, bool drawsVisuals = true, bool reusesObjects = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
        Pilot = new AutoPilot();
        World = new World(new WorldOptions { DataDirectory = Folder, Seed = seed, Input = Pilot }) { DrawsVisuals = drawsVisuals, ReusesObjects = reusesObjects };
        Pilot.Attach(World);
        // The pilot is the world's input; the host's own scripted input stays unused.
        Host = new HeadlessHost(World, new ScriptedInput());
        TavrinGame.Start(World);
    }

    public string Folder { get; }

    public AutoPilot Pilot { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        World.Dispose();
        TestFolder.Delete(Folder);
    }
}
