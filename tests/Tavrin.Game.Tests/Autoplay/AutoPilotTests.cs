/*
 * Plays seeded games on autopilot to check that long play stays free of errors and leaks, that a
 * seed repeats its game, and that drawing and screen shake do not alter play. The comparison tests
 * reduce a game to a string of statistics, ship position and counts, then play again under another
 * condition and compare the strings. Stats and RunHistory are static, so games are played one
 * after another and each summary is taken before the next game starts.
 */
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Autoplay;

public class AutoPilotTests
{
    [Fact]
    public void FiveMinutesOfAutoplayPlaysCleanRunsThatTidyUpAfterThemselves()
    {
        using var game = new PilotedGame(seed: 2);
        // The object count before the first frame is the baseline that later clean-ups are
        // measured against.
        var menuCount = game.World.Scene!.LiveObjectCount;
        var afterCleanUp = new List<int>();
        var peaks = new List<int>();
        var peak = 0;
        double? checkAt = null;
        var endsSeen = 0;
        while (game.World.Clock.TimePrecise < 300)
        {
            game.Host.Frame();
            var live = game.World.Scene!.LiveObjectCount;
            peak = Math.Max(peak, live);
            // A longer history means a run has just ended. Its busiest count is stored and the
            // peak starts over, so each peak covers the time since the previous end. The count
            // after clean-up is taken three seconds later on the real-time clock, which a changed
            // game time scale does not stretch.
            if (RunHistory.Runs.Count > endsSeen)
            {
                endsSeen = RunHistory.Runs.Count;
                checkAt = game.World.Clock.RealTimePrecise + 3.0;
                peaks.Add(peak);
                peak = 0;
            }
            if (checkAt is { } at && game.World.Clock.RealTimePrecise >= at)
            {
                afterCleanUp.Add(live);
                checkAt = null;
            }
        }

        Assert.Equal(0, game.World.ExceptionCount);
        Assert.Empty(game.World.LogCounts.RecentErrors);
        Assert.True(RunHistory.Runs.Count >= 2, $"only {RunHistory.Runs.Count} runs ended in five minutes");
        // Pairs are made only as far as the shorter list goes, so a run that ends too close to the
        // five-minute mark to be checked for clean-up is left out.
        foreach (var (during, after) in peaks.Zip(afterCleanUp))
        {
            Assert.True(after < during, $"the scene held {after} objects after a run's clean-up, {during} at its busiest");
            Assert.True(after <= menuCount + 20, $"the scene held {after} objects after a run's clean-up, {menuCount} at the start");
        }
        // A run of 60 seconds, for example, must have a distance between 300 and 302.
        foreach (var run in RunHistory.Runs)
        {
            // One step when the run begins, then five per second of game time.
            Assert.InRange(run.Distance, 5 * run.Seconds, 5 * run.Seconds + 2);
        }
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        static string Play(int seed)
        {
            using var game = new PilotedGame(seed);
            game.Host.GameSeconds(60);
            // The ship may be gone at this moment, between runs for instance; its position is then
            // empty in the summary, which still compares equal for equal games.
            var ship = game.World.Scene!.FindFirst<ShipMove>()?.Transform.Position;
            return string.Join(",", Stats.gameStats.Select(kv => $"{kv.Key}={kv.Value}"))
                + $" ship={ship} live={game.World.Scene.LiveObjectCount} runs={RunHistory.Runs.Count}";
        }

        var first = Play(3);
        // Makes sure the summary really holds statistics, as two empty ones would also be equal.
        // The other seed below shows that the summary can tell games apart.
        Assert.Contains("Destroyed=", first);
        Assert.Equal(first, Play(3));
        Assert.NotEqual(first, Play(4));
    }

    [Fact]
    public void PlayIsTheSameWhetherOrNotAnythingIsDrawn()
    {
        static (string Play, int Particles, float GridMovement, long Made) Play(bool drawsVisuals)
        {
            using var game = new PilotedGame(3, drawsVisuals);
            var scene = game.World.Scene!;
            var particles = 0;
            var gridMovement = 0f;
            var grid = scene.FindFirst<Engine.Grid.BackgroundGrid>()!;
            for (var frame = 0; frame < 60 * 60; frame++)
            {
                game.Host.Frame();
                // Looks at every 30th frame, 120 times in all, and at every fourth column of the
                // grid's middle row: enough to see whether anything moved without summing it all
                // each frame.
                if (frame % 30 == 0)
                {
                    particles += scene.FindAll<Engine.Particles.ParticleEmitter>().Sum(e => e.ParticleCount);
                    for (var c = 0; c < grid.Columns; c += 4)
                    {
                        gridMovement += grid.PointOffset(c, grid.Rows / 2).Length();
                    }
                }
            }
            var ship = scene.FindFirst<ShipMove>()?.Transform.Position;
            // The next random draw is part of the summary because it exposes a game that used the
            // generator a different number of times, even if nothing else differs yet. Drawing
            // advances the generator, so it comes after the last frame.
            var play = string.Join(",", Stats.gameStats.Select(kv => $"{kv.Key}={kv.Value}"))
                + $" ship={ship} in play={ReplayRecorder.Survey(game.World)} digest={ReplayRecorder.Digest(game.World)}"
                + $" enemies={scene.FindAllWithTag("Enemy").Count}"
                + $" runs={RunHistory.Runs.Count} next draw={game.World.Random.Range(0, 1_000_000)}";
            // What is only seen (sparks, bursts) is not made while nothing is drawn, so only objects in play are compared.
            return (play, particles, gridMovement, scene.EnteredObjectCount);
        }

        var drawn = Play(drawsVisuals: true);
        var undrawn = Play(drawsVisuals: false);

        Assert.Equal(drawn.Play, undrawn.Play);
        // Without this, two games that both showed nothing would pass as the same, and the
        // comparison would prove little.
        Assert.True(drawn.Particles > 0 && drawn.GridMovement > 0f, "the drawn run showed no particles or grid movement");
        Assert.Equal(0, undrawn.Particles);
        Assert.Equal(0f, undrawn.GridMovement);
        // Sparks, bursts and call-outs are not made at all when nothing draws them.
        Assert.True(undrawn.Made < drawn.Made, $"{undrawn.Made} objects made undrawn, {drawn.Made} drawn");
    }

    [Fact]
    public void PlayIsTheSameWhateverTheScreenShakeSetting()
    {
        static (string Play, int ShakenFrames) Play(float shake)
        {
            using var game = new PilotedGame(3);
            var scene = game.World.Scene!;
            // Set before the first frame, so the whole game runs at one strength.
            scene.FindFirst<ComfortSettings>()!.SetShakeStrength(shake);
            var shakenFrames = 0;
            for (var frame = 0; frame < 60 * 60; frame++)
            {
                game.Host.Frame();
                // A frame counts as shaken when the main camera has any shake rotation; frames
                // without a main camera are passed over.
                if (Engine.Rendering.Camera.Main(game.World) is { } camera && camera.ShakeRotation != System.Numerics.Quaternion.Identity)
                {
                    shakenFrames++;
                }
            }
            var ship = scene.FindFirst<ShipMove>()?.Transform.Position;
            // Both games are drawn here, so the full count of live objects can be compared, unlike
            // in the drawn and undrawn test.
            var play = string.Join(",", Stats.gameStats.Select(kv => $"{kv.Key}={kv.Value}"))
                + $" ship={ship} live={scene.LiveObjectCount} runs={RunHistory.Runs.Count}"
                + $" next draw={game.World.Random.Range(0, 1_000_000)}";
            return (play, shakenFrames);
        }

        var shaken = Play(1f);
        var still = Play(0f);

        // Over 60 of the 3600 frames must shake, so that the equal play below is reached with the
        // shake truly at work.
        Assert.True(shaken.ShakenFrames > 60, "the kills of the run did not shake the picture");
        Assert.Equal(0, still.ShakenFrames);
        Assert.Equal(shaken.Play, still.Play);
    }
}
