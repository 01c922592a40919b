using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// A seeded run flown by the autoplay pilot with the ship's damage kept switched off (as a shield does), so the
/// spawn director goes on raising its pressure for as long as a benchmark lets it: the world, begun and running.
/// </summary>
public static class InvincibleRun
{
    public static (World World, HeadlessHost Host) Begin(string folder, int seed)
    {
        GameStatics.Reset();
        var pilot = new AutoPilot();
        var world = new World(new WorldOptions { DataDirectory = folder, Seed = seed, Input = pilot });
        pilot.Attach(world);
        var host = new HeadlessHost(world, new ScriptedInput());
        TavrinGame.Start(world);
        host.Until(() => GameController.GameRunning, maxFrames: 600);
        // A shield's end would switch the damage handler back on, so it is switched off before every frame.
        var damage = world.Scene!.FindFirst<ShipTakeDamage>()!;
        host.BeforeFrame = _ => damage.Enabled = false;
        return (world, host);
    }
}
