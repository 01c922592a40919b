using Tavrin.Engine;
using Tavrin.Engine.Input;
using Tavrin.Engine.UI;
using Tavrin.Game;

namespace Tavrin.Testing;

/// <summary>
/// The autoplay pilot's hand on a headless world, with taps of its own put in front of it: it flies a run to a
/// length of game time and leaves it from the pause menu, as a player would, so the run ends and its replay is kept.
/// </summary>
public sealed class PilotHand : IInputSource
{
    public AutoPilot Pilot { get; } = new();

    public Queue<InputSample> Script { get; } = new();

    public InputSample Sample() => Script.Count > 0 ? Script.Dequeue() : Pilot.Sample();

    /// <summary>
    /// Plays <paramref name="world"/> (started, with this hand as its input) until a run has gone
    /// <paramref name="seconds"/> of game time, or for <paramref name="mostFrames"/> frames, then leaves the run.
    /// </summary>
    public void FlyAndLeave(World world, double seconds, int mostFrames)
    {
        for (var i = 0; i < mostFrames && !(GameController.GameRunning && Stats.gameStats.GetValueOrDefault("Distance") * 0.2 >= seconds); i++)
        {
            world.Frame(1.0 / 60.0);
        }
        Tap(world, HudContent.PauseButtonPath);
        Tap(world, "Canvas/SafeArea/Pause Menu/Quit Button");
    }

    /// <summary>Presses and lets go of the object at <paramref name="path"/> in <paramref name="world"/>'s scene.</summary>
    public void Tap(World world, string path)
    {
        var centre = RectTransform.Of(world.Scene!.FindPath(path)!).GetScreenRect().Center;
        foreach (var held in new[] { false, true, false })
        {
            Script.Enqueue(new InputSample { Held = held, Position = centre, TypedText = "" });
            world.Frame(1.0 / 60.0);
        }
    }
}
