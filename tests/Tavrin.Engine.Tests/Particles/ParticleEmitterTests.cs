/*
 * Runs particle emitters in a test world and checks how many particles exist, where they are and
 * how they look. A test sets up a stopped emitter, starts it with Play or Emit and lets the host
 * advance game time; counts after a given time then follow from rate, bursts and lifetime. Bounds
 * are loose where a frame more or less changes the count.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// Stopped and emptied, so that a test sets the emitter up first and nothing is emitted until
    /// it calls Play or Emit.
    /// </summary>
    private static ParticleEmitter Emitter(TestWorld test, string name = "Effect")
    {
        var emitter = test.Scene.CreateObject(name).AddComponent<ParticleEmitter>();
        emitter.Stop();
        emitter.Clear();
        return emitter;
    }

    [Theory]
    [InlineData(1, 1000, 1)]
    [InlineData(30, 1000, 30)]
    [InlineData(300, 1000, 300)]
    [InlineData(50, 20, 20)]
    public void ABurstEmitsItsCountAndAllDieAfterTheirLifetime(int burst, int maxParticles, int expected)
    {
        using var test = new TestWorld();
        var emitter = Emitter(test);
        emitter.Looping = false;
        emitter.Duration = 1f;
        emitter.RateOverTime = 0f;
        emitter.MaxParticles = maxParticles;
        emitter.StartLifetime = FloatRange.Between(0.5f, 0.8f);
        emitter.Bursts = new[] { new ParticleBurst(0f, burst) };

        emitter.Play();
        // Set after Play and still seen on the last particle: the burst goes out in the next frame
        // and reads the settings then.
        emitter.StartColor = Color.Green;
        Assert.Equal(0, emitter.ParticleCount);
        test.Host.Frame();
        Assert.Equal(expected, emitter.ParticleCount);
        Assert.Equal(Color.Green, emitter.Particles[expected - 1].StartColor);
        // Lifetimes are 0.5 to 0.8 s. After 0.45 s all still live, after 0.85 s none do, and after
        // 1.15 s the one-second cycle is over too, so the emitter itself has finished.
        test.Host.GameSeconds(0.45);
        Assert.Equal(expected, emitter.ParticleCount);
        test.Host.GameSeconds(0.4);
        Assert.Equal(0, emitter.ParticleCount);
        test.Host.GameSeconds(0.3);
        Assert.False(emitter.IsAlive);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void ABurstAfterAnotherWasDestroyedHasOnlyItsOwnParticlesAndTrails()
    {
        using var test = new TestWorld();
        ParticleEmitter Burst(string name, float x, int count)
        {
            var emitter = Emitter(test, name);
            emitter.Transform.Position = new Vector3(x, 0f, 0f);
            emitter.Looping = false;
            emitter.RateOverTime = 0f;
            emitter.StartSpeed = 0.5f;
            emitter.Trails = true;
            emitter.Bursts = new[] { new ParticleBurst(0f, count) };
            emitter.Play();
            return emitter;
        }
        var first = Burst("First", 5f, 40);
        test.Host.Frames(20);
        Assert.Equal(40, first.ParticleCount);
        test.Scene.Destroy(first.SceneObject);
        // This frame lets the destruction finish before the second emitter is made.
        test.Host.Frame();

        var second = Burst("Second", -5f, 10);
        test.Host.Frames(20);

        Assert.Equal(10, second.ParticleCount);
        Span<Vector3> trail = stackalloc Vector3[ParticleEmitter.TrailPoints + 1];
        for (var i = 0; i < second.ParticleCount; i++)
        {
            // The first emitter stood at x = 5, so a position or trail point left over from it
            // would fall outside this window around -5.
            Assert.InRange(second.Particles[i].Position.X, -6f, -4f);
            var points = second.GetTrail(i, trail);
            Assert.True(points > 1);
            foreach (var point in trail[..points])
            {
                Assert.InRange(point.X, -6f, -4f);
            }
        }
    }

    [Fact]
    public void RateAndLaterBurstsFollowTheCycleAndLoop()
    {
        using var test = new TestWorld();
        var emitter = Emitter(test);
        emitter.Duration = 1f;
        emitter.RateOverTime = 20f;
        // Ten seconds outlast the test, so the count equals the number emitted: 0.4 s at 20 per
        // second gives about 8 before the first burst.
        emitter.StartLifetime = 10f;
        emitter.Bursts = new[] { new ParticleBurst(0.5f, 7) };

        emitter.Play();
        test.Host.GameSeconds(0.4);
        var early = emitter.ParticleCount;
        test.Host.GameSeconds(1.2);

        Assert.InRange(early, 7, 9);
        // 1.6 s at 20 per second, and the burst at 0.5 s of both cycles.
        Assert.InRange(emitter.ParticleCount, 31 + 14 - 2, 32 + 14 + 1);
        Assert.True(emitter.IsEmitting);
    }

    [Fact]
    public void StopWithChildrenEndsEmissionButLiveParticlesFinish()
    {
        using var test = new TestWorld();
        var parent = Emitter(test, "Parent");
        var child = test.Scene.CreateObject("Child", parent.Transform).AddComponent<ParticleEmitter>();
        foreach (var e in new[] { parent, child })
        {
            e.RateOverTime = 30f;
            e.StartLifetime = 1f;
        }
        child.Stop();
        child.Clear();

        parent.Play();
        Assert.True(child.IsEmitting);
        test.Host.GameSeconds(0.5);
        parent.Stop();
        // Half a second at 30 per second gives about 15. The oldest is 0.8 s old at the next
        // check, short of its one-second life, so the count can't have dropped; the later 0.8 s
        // takes the youngest past 1 s.
        var live = child.ParticleCount;
        test.Host.GameSeconds(0.3);

        Assert.InRange(live, 12, 16);
        Assert.Equal(live, child.ParticleCount);
        Assert.False(parent.IsEmitting || child.IsEmitting);
        Assert.True(child.IsAlive);
        test.Host.GameSeconds(0.8);
        Assert.False(parent.IsAlive || child.IsAlive);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAndChangeOverTheirLife()
    {
        using var test = new TestWorld();
        var emitter = Emitter(test);
        emitter.Shape = EmitterShape.Circle;
        emitter.ShapeRadius = 0f;
        emitter.StartSpeed = 0f;
        emitter.StartLifetime = 1f;
        emitter.StartSize = 2f;
        emitter.StartColor = ColorRange.Between(new Color(1f, 0f, 0f), new Color(1f, 0f, 0f));
        emitter.ColorOverLifetime = ColorGradient.Between(Color.White, Color.Clear);
        emitter.SizeOverLifetime = EasingCurve.Linear(0f, 1f, 1f, 0f);
        emitter.Trails = true;
        emitter.TrailColorOverLifetime = ColorGradient.Constant(Color.Cyan);

        emitter.Emit(1);
        // Emit places the particle at once, at the origin; moving the emitter afterwards must not
        // carry it along.
        emitter.Transform.Position = new Vector3(3f, 0f, 0f);
        test.Host.GameSeconds(0.5);
        var p = emitter.Particles[0];
        Span<Vector3> trail = stackalloc Vector3[ParticleEmitter.TrailPoints + 1];

        Assert.Equal(Vector3.Zero, p.Position);
        // Half way through its life the alpha has gone from 1 to 0.5 and the size from 2 to 1. One
        // decimal leaves room for a frame more or less.
        Assert.Equal(0.5f, emitter.ColorOf(p).A, 1);
        Assert.Equal(1f, emitter.SizeOf(p), 1);
        Assert.Equal(Color.Cyan, emitter.TrailColorOf(p));
        Assert.True(emitter.GetTrail(0, trail) >= 2);
        Assert.Equal(Vector3.Zero, trail[1]);
    }

    [Fact]
    public void ConeParticlesFlyWithinTheAngleOfTheObjectsUp()
    {
        using var test = new TestWorld();
        var emitter = Emitter(test);
        // Turning up by -90 degrees points it along +X, so the cone is centred on angle 0, away
        // from the jump of Atan2 at 180 degrees.
        emitter.Transform.LocalRotation = Engine.Scene.Rotations.AboutZ(-90f);
        emitter.ConeAngle = 20f;
        emitter.StartSpeed = FloatRange.Between(1f, 3f);

        emitter.Emit(100);

        foreach (var p in emitter.Particles)
        {
            var angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            Assert.InRange(angle, -20.01f, 20.01f);
            Assert.InRange(p.Velocity.Length(), 0.999f, 3.001f);
        }
    }
}
