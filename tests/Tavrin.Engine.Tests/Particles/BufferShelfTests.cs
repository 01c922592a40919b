using Tavrin.Engine.Particles;

namespace Tavrin.Engine.Tests.Particles;

public class BufferShelfTests
{
    [Fact]
    public void AnArrayGivenBackOnOneThreadIsHandedOutAgainOnThatThreadAlone()
    {
        // Worlds on two threads each take their emitters' arrays from the shelf: one handed to both would be written by both.
        var given = BufferShelf<float>.Take(1 << 20);
        BufferShelf<float>.Give(given);

        float[]? elsewhere = null;
        var other = new Thread(() => elsewhere = BufferShelf<float>.Take(1 << 20));
        other.Start();
        other.Join();

        Assert.NotSame(given, elsewhere);
        Assert.Same(given, BufferShelf<float>.Take(1 << 20));
    }
}
