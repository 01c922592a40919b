/*
 * Drives the local advert service through loading, watching, skipping and its failing modes, in a
 * test world whose clock is moved by the test. Make wires up the world, the service, a recording
 * listener and a counting routine, and initializes the service. The tests then advance real time
 * or tap the overlay, and judge the outcome by the listener's calls, the overlay's state and the
 * world's Suspended flag.
 */
using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Timing;

namespace Tavrin.Engine.Tests.Services;

public class LocalAdvertServiceTests
{
    private sealed class Listener : IAdvertListener
    {
        public readonly List<string> Calls = new();

        public void OnAdReady(string surfacingId) => Calls.Add("ready " + surfacingId);

        public void OnAdFinished(string surfacingId, AdvertResult result) => Calls.Add($"finished {surfacingId} {result}");

        public void OnAdError(string message) => Calls.Add("error");

        public void OnAdStarted(string surfacingId) => Calls.Add("started " + surfacingId);
    }

    /// <summary>
    /// Passes rises once before each one-second wait in real time, so it shows whether real time
    /// ran on for the scene behind an advert.
    /// </summary>
    private sealed class Countdown : Component
    {
        public int Passes;

        public IEnumerator Count()
        {
            while (true)
            {
                Passes++;
                yield return Wait.ForRealSeconds(1f);
            }
        }
    }

    /// <summary>
    /// The listener is set before Initialize, so it is in place for whatever the service reports
    /// from then on. The caller must dispose the returned world.
    /// </summary>
    private static (TestWorld, LocalAdvertService, Listener, Countdown) Make(AdvertMode mode = AdvertMode.Normal)
    {
        Countdown? countdown = null;
        // The scene callback has to run before the constructor returns, because countdown is
        // handed out as non-null below.
        var test = new TestWorld(scene => countdown = scene.CreateObject("C").AddComponent<Countdown>());
        var service = test.World.AddSystem(new LocalAdvertService(test.World, new LocalAdvertSettings
        {
            Mode = mode,
            LoadSeconds = 0.5,
            ShowSeconds = 5,
            Placements = new[] { "video" },
        }));
        var listener = new Listener();
        service.SetListener(listener);
        service.Initialize("local-game", testMode: true);
        return (test, service, listener, countdown!);
    }

    [Fact]
    public void APlacementIsReadyAfterTheLoadAndAWatchedAdvertFinishes()
    {
        var (test, service, listener, countdown) = Make();
        using (test)
        {
            Assert.False(service.IsReady("video"));
            test.Host.RealSeconds(0.5);
            Assert.True(service.IsReady("video"));
            Assert.Equal(new[] { "ready video" }, listener.Calls);

            countdown.StartRoutine(countdown.Count());
            service.Show("video");
            Assert.True(test.World.Suspended);
            Assert.Same(service.Current, test.World.Overlay);
            var overlay = service.Current!;

            // Five real seconds behind the advert: the scene's one-second real-time wait does not run out.
            test.Host.RealSeconds(4.9);
            Assert.True(overlay.Showing);
            // 4.9 of the 5 seconds gives a progress of 0.98; the range leaves room for frame
            // rounding.
            Assert.InRange(overlay.Progress, 0.97f, 0.99f);
            // This brings the total to 5.1 seconds, just past ShowSeconds, so the advert ends by
            // itself.
            test.Host.RealSeconds(0.2);
            Assert.False(overlay.Showing);
            Assert.False(test.World.Suspended);
            Assert.Null(test.World.Overlay);
            // The single pass is the one counted before the first wait.
            Assert.Equal(1, countdown.Passes);
            Assert.Equal(new[] { "ready video", "started video", "finished video Finished" }, listener.Calls);
        }
    }

    [Fact]
    public void TheSkipButtonClosesTheAdvertAsSkipped()
    {
        var (test, service, listener, _) = Make();
        using (test)
        {
            test.Host.RealSeconds(0.5);
            service.Show("video");
            var overlay = service.Current!;
            // A tap low on the card, 45% of its height from the centre, must not close the advert;
            // only the skip button does.
            test.Host.Tap(overlay.Card.Center + new System.Numerics.Vector2(0, overlay.Card.Height * 0.45f));
            Assert.True(overlay.Showing);
            test.Host.Tap(overlay.SkipButton.Center);
            test.Host.Frames(1);
            Assert.False(overlay.Showing);
            Assert.Equal("finished video Skipped", listener.Calls[^1]);
            // The placement can be shown again right after a skip, without another 0.5-second load
            // being waited for here.
            Assert.True(service.IsReady("video"));
        }
    }

    [Theory]
    [InlineData(AdvertMode.Fail, "finished video Failed")]
    [InlineData(AdvertMode.NeverReady, "error")]
    public void TheFailingModesNeverSuspendTheWorld(AdvertMode mode, string reported)
    {
        var (test, service, listener, _) = Make(mode);
        using (test)
        {
            test.Host.RealSeconds(1);
            // Fail loads normally and breaks only at Show, whereas NeverReady is still not ready
            // after twice the load time, so its Show reports an error.
            Assert.Equal(mode == AdvertMode.Fail, service.IsReady("video"));
            service.Show("video");
            test.Host.Frames(1);
            Assert.False(test.World.Suspended);
            Assert.Equal(reported, listener.Calls[^1]);
        }
    }
}
