using Tavrin.Engine.Input;

namespace Tavrin.Engine.Replays;

/// <summary>
/// Writes frames one after another, each as its change from the frame before: the real time's difference from the
/// last frame's, a mark when the view's size changed, and the input's changed fields. A steady frame with the
/// pointer still takes two bytes; a frame of dragging about six.
/// </summary>
public sealed class FrameWriter
{
    private readonly ByteWriter writer = new(1 << 14);
    private long lastTicks;
    private InputSample last = InputSampleCodec.Empty;
    private int width;
    private int height;

    /// <summary>Starts a stream whose view is <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels at first.</summary>
    public FrameWriter(int screenWidth, int screenHeight)
    {
        width = screenWidth;
        height = screenHeight;
    }

    /// <summary>The most one frame can take: its time, a new view size, and every field of its input changed at once.</summary>
    public static readonly int MaxFrameBytes = 3 * ByteWriter.MaxVarintBytes + InputSampleCodec.MaxSampleBytes;

    public int Count { get; private set; }

    public int Length => writer.Length;

    public void Append(long realTicks, ref InputSample input, int screenWidth, int screenHeight)
    {
        var resized = screenWidth != width || screenHeight != height;
        var difference = realTicks - lastTicks;
        writer.Unsigned(((ulong)((difference << 1) ^ (difference >> 63)) << 1) | (resized ? 1UL : 0UL));
        if (resized)
        {
            writer.Unsigned((ulong)screenWidth);
            writer.Unsigned((ulong)screenHeight);
            width = screenWidth;
            height = screenHeight;
        }
        InputSampleCodec.Write(writer, ref last, ref input);
        last = input;
        lastTicks = realTicks;
        Count++;
    }

    public byte[] ToArray() => writer.ToArray();
}
