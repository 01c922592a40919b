using Tavrin.Engine.Input;

namespace Tavrin.Game.Replays;

/// <summary>The input of a replay: each frame hands the world the sample that frame was recorded with.</summary>
public sealed class ReplayInput : IInputSource
{
    /// <summary>The sample the next frame plays with.</summary>
    public InputSample Next = Engine.Replays.InputSampleCodec.Empty;

    public InputSample Sample() => Next;
}
