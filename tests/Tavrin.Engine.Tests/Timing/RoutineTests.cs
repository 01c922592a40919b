/*
 * These tests drive routines, repeating timers and the clock by stepping a headless world frame by
 * frame. Ticker is the component under test: its iterators count passes or note times, and the
 * tests compare these with what the stepped frames should give. Host.Frames steps 60 frames to the
 * second, so most expected numbers can be worked out by hand. StartRoutine runs an iterator to its
 * first yield at once, so a pass is counted before any frame.
 */
using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Engine.Tests.Timing;

public class RoutineTests
{
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Every and Frames both add to Passes, so a test that runs several of them reads their
        /// sum.
        /// </summary>
        public int Passes;
        public int RealPasses;
        public int TimerCalls;

        public IEnumerator Every(float seconds)
        {
            while (true)
            {
                // The count comes before the wait, so n finished waits make n + 1 passes.
                Passes++;
                yield return Wait.ForSeconds(seconds);
            }
        }

        public IEnumerator EveryReal(float seconds)
        {
            while (true)
            {
                RealPasses++;
                yield return Wait.ForRealSeconds(seconds);
            }
        }

        public void Tick() => TimerCalls++;

        // Waits 0.1 s, then 0.5 s, then 0.1 s again, on one settable wait, noting the time of each pass.
        public IEnumerator Varying(Wait wait, List<double> at)
        {
            foreach (var seconds in new[] { 0.1f, 0.5f, 0.1f })
            {
                at.Add(Time.TimePrecise);
                // The same wait object is yielded each time with a new length. A time is noted
                // before each of the three waits and once after the last, which makes four notes.
                yield return wait.For(seconds);
            }
            at.Add(Time.TimePrecise);
        }

        public IEnumerator Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Passes++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The TestWorld constructor loads the scene and so runs the builder, which is why ticker is
    /// set by the time it is returned. The caller must dispose the world.
    /// </summary>
    private static (TestWorld, Ticker) Make()
    {
        Ticker? ticker = null;
        var test = new TestWorld(scene => ticker = scene.CreateObject("T").AddComponent<Ticker>());
        return (test, ticker!);
    }

    [Fact]
    public void AGameTimeWaitEndsOnTheFirstFrameAtOrAfterItsTarget()
    {
        var (test, ticker) = Make();
        using (test)
        {
            ticker.StartRoutine(ticker.Every(0.2f));
            Assert.Equal(1, ticker.Passes);
            test.Host.Frames(60);
            // 60 frames are 1 s, and the waits end at 0.2, 0.4, 0.6, 0.8 and 1.0 s: five passes
            // after the first.
            Assert.Equal(6, ticker.Passes);
        }
    }

    [Fact]
    public void TimeScaleZeroHoldsGameTimeButNotRealTime()
    {
        var (test, ticker) = Make();
        using (test)
        {
            test.World.Clock.TimeScale = 0f;
            ticker.StartRoutine(ticker.Every(0.2f));
            ticker.StartRoutine(ticker.EveryReal(0.2f));
            ticker.StartRepeating(nameof(Ticker.Tick), ticker.Tick, 0.1f, 0.1f);
            test.Host.Frames(60);
            // Only the pass made at the start counts in game time, while the real-time routine
            // goes on to 1 + 5.
            Assert.Equal(1, ticker.Passes);
            Assert.Equal(0, ticker.TimerCalls);
            Assert.Equal(6, ticker.RealPasses);
            test.World.Clock.TimeScale = 1f;
            test.Host.Frames(60);
            Assert.Equal(6, ticker.Passes);
            // Game time starts moving only now, so the timer fires at 0.1, 0.2 and so on up to 1.0
            // s: ten calls, with none made up for the second that was held.
            Assert.Equal(10, ticker.TimerCalls);
        }
    }

    [Fact]
    public void RepeatingTimersFireAfterTheirFirstDelayAndStopWhenCancelled()
    {
        var (test, ticker) = Make();
        using (test)
        {
            ticker.StartRepeating(nameof(Ticker.Tick), ticker.Tick, 0.5f, 0.25f);
            // 29 frames are about 0.483 s, just short of the first delay. At 60 frames the timer
            // has fired at 0.5, 0.75 and 1.0 s.
            test.Host.Frames(29);
            Assert.Equal(0, ticker.TimerCalls);
            test.Host.Frames(31);
            Assert.Equal(3, ticker.TimerCalls);
            ticker.CancelRepeating(nameof(Ticker.Tick));
            test.Host.GameSeconds(1);
            Assert.Equal(3, ticker.TimerCalls);
            Assert.False(ticker.IsRepeating(nameof(Ticker.Tick)));
        }
    }

    [Fact]
    public void FrameTimeIsCappedAtAThirdOfASecond()
    {
        var (test, _) = Make();
        using (test)
        {
            // A single frame of 5 s moves game time by a third of a second only, while real time
            // takes all of it.
            test.World.Frame(5.0);
            Assert.Equal(1f / 3f, test.World.Clock.Time, 5);
            Assert.Equal(5f, test.World.Clock.RealTime, 5);
        }
    }

    [Theory]
    // The next step falls due exactly at the frame's game time, as the clock compares times: it runs in this frame.
    [InlineData(false, 1)]
    // The smallest step of time later: it waits for the next frame.
    [InlineData(true, 0)]
    public void APhysicsStepRunsInTheFrameWhoseTimeItFallsDueAt(bool aHairLate, int steps)
    {
        using var test = new TestWorld();
        var clock = test.World.Clock;
        const double physicsTime = 1.0;
        var due = physicsTime + clock.PhysicsStep;
        // The game time at which the comparison, tolerance and all, finds the step exactly due.
        var time = due - GameClock.Tolerance;
        // Rounding can leave the sum slightly off due. This loop climbs one double at a time until
        // the sum is no longer below it, and the next steps down while it is above.
        while (time + GameClock.Tolerance < due)
        {
            time = Math.BitIncrement(time);
        }
        while (time + GameClock.Tolerance > due)
        {
            time = Math.BitDecrement(time);
        }
        Assert.Equal(due, time + GameClock.Tolerance);
        if (aHairLate)
        {
            // This is the nearest double below, about 2.2e-16 less for values between 1 and 2, and
            // enough to leave the step not yet due.
            time = Math.BitDecrement(time);
        }
        // A clock restored where a recording left it (as a replay starts), then a frame that takes no time.
        clock.Restore(clock.Capture() with { Time = time, PhysicsTime = physicsTime });
        var before = clock.PhysicsStepCount;
        // A frame of no length leaves the restored time as it is, so only the comparison decides
        // whether the step runs.
        test.World.Frame(0);
        Assert.Equal(steps, clock.PhysicsStepCount - before);
    }

    [Fact]
    public void RoutinesThatEndOrAreStoppedLeaveTheOthersToEndWithTheirObject()
    {
        var (test, ticker) = Make();
        using (test)
        {
            // Short routines are started between long ones, so their ends fall in the middle of
            // the running set and must not disturb the neighbours.
            var first = ticker.StartRoutine(ticker.EveryReal(0.1f));
            var short1 = ticker.StartRoutine(ticker.Frames(1));
            var middle = ticker.StartRoutine(ticker.Every(0.1f));
            var short2 = ticker.StartRoutine(ticker.Frames(2));
            var last = ticker.StartRoutine(ticker.Every(0.5f));
            test.Host.Frames(3);
            Assert.False(short1.Running);
            Assert.False(short2.Running);
            ticker.StopRoutine(middle);
            Assert.False(middle.Running);
            Assert.True(first.Running);
            Assert.True(last.Running);

            ticker.SceneObject.SetActive(false);
            Assert.False(first.Running);
            Assert.False(last.Running);

            ticker.SceneObject.SetActive(true);
            var again = ticker.StartRoutine(ticker.Frames(5));
            // Read after the start, which has already made the first pass. The two frames then add
            // exactly 2, so the routines ended by the deactivation have not come back.
            var passes = ticker.Passes;
            test.Host.Frames(2);
            Assert.True(again.Running);
            Assert.Equal(passes + 2, ticker.Passes);
            ticker.SceneObject.SetActive(false);
            Assert.False(again.Running);
        }
    }

    [Fact]
    public void AHandleToAnEndedRoutineNeitherRunsNorStopsWhatRunsLater()
    {
        var (test, ticker) = Make();
        using (test)
        {
            // Frames(0) never yields, so the routine is over before StartRoutine returns its
            // handle.
            var instant = ticker.StartRoutine(ticker.Frames(0));
            Assert.False(instant.Running);
            var brief = ticker.StartRoutine(ticker.Frames(1));
            test.Host.Frames(2);
            Assert.False(brief.Running);

            var later = new[] { ticker.StartRoutine(ticker.Every(0.1f)), ticker.StartRoutine(ticker.Every(0.2f)) };
            Assert.False(instant.Running);
            Assert.False(brief.Running);
            // Stopping an ended handle must do nothing. If it reached a routine started later, the
            // check that both still run would fail.
            ticker.StopRoutine(instant);
            ticker.StopRoutine(brief);
            var passes = ticker.Passes;
            test.Host.GameSeconds(0.45);
            Assert.All(later, h => Assert.True(h.Running));
            // In 0.45 s the 0.1 s routine passes four times and the 0.2 s one twice, 6 in all,
            // with one either way for where the frames fall.
            Assert.InRange(ticker.Passes - passes, 5, 7);
        }
    }

    [Fact]
    public void ASettableWaitTakesTheLengthItIsGivenAtEachYieldAndASharedWaitTakesNone()
    {
        var (test, ticker) = Make();
        using (test)
        {
            var at = new List<double>();
            ticker.StartRoutine(ticker.Varying(Wait.Settable(), at));
            // The waits add up to 0.7 s, and being up to a frame late each adds at most 0.05 s, so
            // one second is enough for all of them.
            test.Host.Frames(60);

            var gaps = at.Zip(at.Skip(1), (a, b) => b - a).ToList();
            Assert.Equal(3, gaps.Count);
            // A wait may not end early, and it ends at most one frame, 1/60 s, late. The 1e-6
            // allows for rounding.
            Assert.InRange(gaps[0], 0.1 - 1e-6, 0.1 + 1 / 60.0 + 1e-6);
            Assert.InRange(gaps[1], 0.5 - 1e-6, 0.5 + 1 / 60.0 + 1e-6);
            Assert.InRange(gaps[2], 0.1 - 1e-6, 0.1 + 1 / 60.0 + 1e-6);
            // Wait.ForSeconds hands the same object to every caller asking for that length, so
            // changing it would change the waits of others.
            Assert.Throws<InvalidOperationException>(() => Wait.ForSeconds(0.3f).For(1f));
        }
    }

    // Every thread that steps worlds (a game, the replays a checker plays) shares its waits, so a wait a frame costs nothing.
    [Fact]
    public void AWaitOfOneLengthIsSharedOnEveryThread()
    {
        var pairs = new (Wait, Wait)[3];
        // Each thread fills only its own slot, and all are joined before the pairs are read, so no
        // lock is needed.
        var threads = Enumerable.Range(0, pairs.Length)
            .Select(i => new Thread(() => pairs[i] = (Wait.ForSeconds(0.35f), Wait.ForSeconds(0.35f))))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The two waits compared were made on the same thread. Waits from different threads are
        // not compared with each other.
        Assert.All(pairs, pair => Assert.Same(pair.Item1, pair.Item2));
        Assert.Same(Wait.ForRealSeconds(0.35f), Wait.ForRealSeconds(0.35f));
    }
}
