using Tavrin.Engine.Input;

namespace Tavrin.Engine.Replays;

/// <summary>
/// Hears everything from outside that a world's frames are made of, so a run can be recorded as it is played and
/// played again: each frame's real time and input, and the moments a scene begins and the world quits.
/// </summary>
public interface IFrameRecorder
{
    /// <summary>
    /// Called at the start of every frame, suspended ones included, once its real time is measured (in
    /// <see cref="Timing.GameClock.TicksPerSecond"/> ticks) and its input sampled, before anything of the frame runs.
    /// </summary>
    void Frame(World world, long realTicks, in InputSample input);

    /// <summary>
    /// Called before a scene is torn down, by a scene load or because the world quits, while its objects are all
    /// still there; <paramref name="quitting"/> tells which.
    /// </summary>
    void SceneEnding(World world, bool quitting);

    /// <summary>
    /// Called during a scene load after the old scene was torn down (its handlers ran and saved what they save) and
    /// the play stream was reseeded, before the new scene is built.
    /// </summary>
    void SceneLoading(World world, int sceneIndex);
}
