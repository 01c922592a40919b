using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Input;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// A seeded run flown by the autoplay pilot with the ship's damage kept switched off (as a shield does), so the
/// spawn director goes on raising its pressure for as long as a benchmark lets it: the world, begun and running.
/// </summary>
public static class InvincibleRun
{
    /// <summary>
    /// Begins the run. With <paramref name="pilotFlies"/> false the pilot only launches the ship and then lets go of the
    /// pointer for good, so the frames timed are the game's work alone (the ship still fires on its own).
    /// </summary>
    public static (World World, HeadlessHost Host) Begin(string folder, int seed, bool pilotFlies = true)
    {
        var pilot = new AutoPilot();
        var hand = new LetGo(pilot);
        var world = new World(new WorldOptions { DataDirectory = folder, Seed = seed, Input = pilotFlies ? pilot : hand });
        pilot.Attach(world);
        var host = new HeadlessHost(world, new ScriptedInput());
        TavrinGame.Start(world);
        host.Until(() => GameController.GameRunning, maxFrames: 600);
        hand.Released = true;
        // A shield's end would switch the damage handler back on, so it is switched off before every frame.
        var damage = world.Scene!.FindFirst<ShipTakeDamage>()!;
        host.BeforeFrame = _ => damage.Enabled = false;
        return (world, host);
    }

    /// <summary>The pilot's hand until <see cref="Released"/>, then the pointer up where it was, frame after frame.</summary>
    private sealed class LetGo(AutoPilot pilot) : IInputSource
    {
        private InputSample last;

        public bool Released { get; set; }

        public InputSample Sample()
        {
            if (!Released)
            {
                last = pilot.Sample();
                return last;
            }
            return new InputSample { Position = last.Position, TypedText = "" };
        }
    }
}
