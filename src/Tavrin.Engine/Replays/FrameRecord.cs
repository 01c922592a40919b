using Tavrin.Engine.Input;

namespace Tavrin.Engine.Replays;

/// <summary>One recorded frame: the real time it took, the input it was played with and the size of the game view.</summary>
public struct FrameRecord
{
    /// <summary>The frame's real time in <see cref="Timing.GameClock.TicksPerSecond"/> ticks.</summary>
    public long RealTicks;

    public InputSample Input;

    public int ScreenWidth;

    public int ScreenHeight;
}
