namespace Tavrin.Engine.Replays;

/// <summary>Reads back the frames a <see cref="FrameWriter"/> wrote, in order.</summary>
public sealed class FrameReader
{
    /// <summary>The largest view a recording may ask for, in pixels each way.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>
    /// The longest frame a recording may hold, in ticks: the longest the clock ever measures one (a day, a machine
    /// asleep with the game open), so every recording the game makes reads back.
    /// </summary>
    public const long MaxFrameTicks = (long)(Timing.GameClock.LongestFrame * Timing.GameClock.TicksPerSecond);

    private readonly ByteReader reader;
    private FrameRecord current;

    public FrameReader(ReadOnlyMemory<byte> frames, int count, int screenWidth, int screenHeight)
    {
        reader = new ByteReader(frames);
        Count = count;
        current.Input = InputSampleCodec.Empty;
        current.ScreenWidth = screenWidth;
        current.ScreenHeight = screenHeight;
    }

    public int Count { get; }

    /// <summary>Frames read so far.</summary>
    public int Read { get; private set; }

    public bool AtEnd => Read >= Count;

    /// <summary>The next frame; past the last one, or on bytes that are not frames, a <see cref="ReplayFormatException"/>.</summary>
    public ref readonly FrameRecord Next()
    {
        if (AtEnd)
        {
            throw new ReplayFormatException("The replay has no more frames.");
        }
        var head = reader.Unsigned();
        var folded = head >> 1;
        current.RealTicks += (long)(folded >> 1) ^ -(long)(folded & 1);
        if (current.RealTicks < 0 || current.RealTicks > MaxFrameTicks)
        {
            throw new ReplayFormatException($"Frame {Read} of the replay lasts {current.RealTicks} ticks, which no frame can.");
        }
        if ((head & 1) != 0)
        {
            current.ScreenWidth = reader.Count(MaxScreenSide);
            current.ScreenHeight = reader.Count(MaxScreenSide);
            if (current.ScreenWidth == 0 || current.ScreenHeight == 0)
            {
                throw new ReplayFormatException($"Frame {Read} of the replay has a view with no size.");
            }
        }
        InputSampleCodec.Read(reader, ref current.Input);
        Read++;
        if (AtEnd && !reader.AtEnd)
        {
            throw new ReplayFormatException("The replay has bytes after its last frame.");
        }
        return ref current;
    }
}
