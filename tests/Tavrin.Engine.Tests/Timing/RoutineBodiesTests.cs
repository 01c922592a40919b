/*
 * Checks that RoutineBodies reuses an enumerator only when its run is over. Free hands out a body,
 * Begin sets its count and Start runs it on a host component; the factory counts how many bodies
 * were really made.
 */
using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Engine.Tests.Timing;

public class RoutineBodiesTests
{
    private sealed class Host : Component
    {
    }

    // Counts down a number of frames, then ends.
    private sealed class Countdown : IEnumerator
    {
        private int left;

        public object? Current => null;

        public Countdown Begin(int frames)
        {
            left = frames;
            return this;
        }

        /// <summary>
        /// The count is tested before it drops, so Begin(3) gives true three times and false on the
        /// fourth call.
        /// </summary>
        public bool MoveNext() => left-- > 0;

        public void Reset() => throw new NotSupportedException();
    }

    [Fact]
    public void ABodyIsHandedOutAgainOnlyOnceItsLastRunHasEndedOrBeenStopped()
    {
        using var test = new TestWorld();
        var host = test.Scene.CreateObject("Host").AddComponent<Host>();
        var made = 0;
        var bodies = new RoutineBodies<Countdown>(() =>
        {
            made++;
            return new Countdown();
        });

        var first = bodies.Free();
        var firstRun = bodies.Start(host, first.Begin(3));
        var second = bodies.Free();
        var secondRun = bodies.Start(host, second.Begin(30));

        Assert.NotSame(first, second);
        // Five frames outlast the count of 3 but not the count of 30.
        test.Host.Frames(5);
        Assert.False(firstRun.Running);
        Assert.True(secondRun.Running);
        Assert.Same(first, bodies.Free());

        host.StopRoutine(secondRun);
        var third = bodies.Free();
        bodies.Start(host, third.Begin(30));
        Assert.Same(first, third);
        Assert.Same(second, bodies.Free());
        // The third run reused the first body, so the factory ran only twice.
        Assert.Equal(2, made);
    }
}
