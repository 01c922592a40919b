namespace Tavrin.Game.Replays;

/// <summary>
/// A replay's start flow: the menus before its run play idle, taking no key, press or tap, since what they showed
/// when it was recorded (the table's rows, being online, yesterday's best, a hint) is not in the replay; the run
/// begins on the frame it began on when it was recorded, in the start flow's usual place in that frame. The save
/// and preferences it starts from are the ones the recording took as the run began.
/// </summary>
public sealed class ReplayedRunStart
{
    public ReplayedRunStart(int frame) => Frame = frame;

    /// <summary>The recorded frame on which the run began.</summary>
    public int Frame { get; }

    /// <summary>The frame being played.</summary>
    public int Playing { get; internal set; } = -1;

    /// <summary>True on the frame on which the run begins.</summary>
    public bool Due => Playing == Frame;
}
