/*
 * Checks that visual effects and play draw from separate random streams, and that a world's seed
 * fixes the seed of each scene load. Worlds are built alike and compared by their next draws.
 * Drawing moves a stream on, so compared worlds must have been asked for the same number of play
 * draws.
 */
using Tavrin.Engine.Particles;

namespace Tavrin.Engine.Tests.Mathematics;

public class RandomStreamTests
{
    private static float[] PlayDraws(World world, int count)
    {
        var draws = new float[count];
        for (var i = 0; i < count; i++)
        {
            draws[i] = world.Random.Value;
        }
        return draws;
    }

    [Fact]
    public void ParticlesDrawFromTheVisualStreamAndLeavePlayAlone()
    {
        using var quiet = new TestWorld();
        using var busy = new TestWorld(scene =>
        {
            var emitter = scene.CreateObject("Sparks").AddComponent<ParticleEmitter>();
            emitter.RateOverTime = 500f;
            emitter.StartLifetime = FloatRange.Between(0.2f, 0.6f);
            emitter.StartSpeed = FloatRange.Between(1f, 3f);
        });
        busy.Host.Frames(30);
        quiet.Host.Frames(30);

        // Without live particles the equal play draws would prove nothing, since the emitter might
        // not have drawn at all.
        Assert.True(busy.Scene.FindFirst<ParticleEmitter>()!.ParticleCount > 0);
        Assert.Equal(PlayDraws(quiet.World, 20), PlayDraws(busy.World, 20));
        // The emitter did draw: the visual streams have parted.
        Assert.NotEqual(quiet.World.VisualRandom.Value, busy.World.VisualRandom.Value);
    }

    [Fact]
    public void EveryLoadReseedsPlayFromTheWorldSeed()
    {
        using var test = new TestWorld();
        var first = test.World.SceneSeed;
        var afterFirstLoad = PlayDraws(test.World, 5);
        test.World.LoadSceneNow(0);
        var second = test.World.SceneSeed;
        var afterSecondLoad = PlayDraws(test.World, 5);

        Assert.Equal(test.World.Seed, first);
        Assert.NotEqual(first, second);
        Assert.NotEqual(afterFirstLoad, afterSecondLoad);
        // A world made with the second load's seed plays its first scene as that load did.
        using var again = new TestWorld();
        // Reseeding by hand and drawing do not shift the load below, which still arrives at the
        // second seed.
        again.World.Random.Reseed(second);
        Assert.Equal(afterSecondLoad, PlayDraws(again.World, 5));
        // The same world seed gives the same seed to every load.
        again.World.LoadSceneNow(0);
        Assert.Equal(second, again.World.SceneSeed);
    }
}
