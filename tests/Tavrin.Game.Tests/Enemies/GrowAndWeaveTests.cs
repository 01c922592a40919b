/*
 * Runs two motion components in a headless game and checks the path they trace frame by frame.
 * Each test builds one object, adds the component, runs single frames and tracks the lowest and
 * highest value seen. The expected extremes come from a sine wave, so the loops must cover at
 * least one full swing.
 */
using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class GrowAndWeaveTests
{
    [Fact]
    public void EnemyGrowPulsesBetweenItsScalesStartingHalfwayAtTimeZero()
    {
        using var game = new GameHarness();
        var pulser = game.Scene.CreateObject("Pulser");
        var grow = pulser.AddComponent<EnemyGrow>();
        grow.Speed = 2f;
        grow.MinMax = new Vector2(1f, 2f);

        // The frame handler runs after the first frame's clock step, so work back from the time it saw.
        game.Frames(1);
        // With scales 1 to 2 and speed 2, a first frame of 1/60 s gives 1 + (sin 0.033 + 1) / 2,
        // about 1.517.
        var expected = 1f + (MathF.Sin(game.World.Clock.Time * 2f) + 1f) * 0.5f;
        Assert.Equal(expected, pulser.Transform.LocalScale.X, 4);
        Assert.Equal(0f, pulser.Transform.LocalScale.Z);
        Assert.InRange(pulser.Transform.LocalScale.X, 1.5f, 1.6f);

        var min = float.MaxValue;
        var max = float.MinValue;
        // At speed 2 a pulse takes pi seconds, so 400 frames (6.7 s) pass both extremes twice.
        for (var i = 0; i < 400; i++)
        {
            game.Frames(1);
            min = MathF.Min(min, pulser.Transform.LocalScale.X);
            max = MathF.Max(max, pulser.Transform.LocalScale.X);
        }
        Assert.InRange(min, 1f, 1.01f);
        Assert.InRange(max, 1.99f, 2f);
    }

    [Fact]
    public void EnemyMoveSinFliesAlongItsNoseAndSwingsAcrossIt()
    {
        using var game = new GameHarness();
        var weaver = game.Scene.CreateObject("Weaver");
        weaver.Transform.LocalPosition = new Vector3(1f, 4f, 0f);
        // Nose pointing down the screen: its right points to the world's left.
        weaver.Transform.LocalRotation = Rotations.AboutZ(180f);
        weaver.AddComponent<EnemyMoveSin>();

        var minX = float.MaxValue;
        var maxX = float.MinValue;
        game.Frames(1);
        var startY = weaver.Transform.Position.Y;
        for (var i = 0; i < 60; i++)
        {
            game.Frames(1);
            minX = MathF.Min(minX, weaver.Transform.Position.X);
            maxX = MathF.Max(maxX, weaver.Transform.Position.X);
        }
        // Sixty frames are one second, so the forward speed is 3 units per second; the swing is
        // half a unit either side of x = 1.
        Assert.Equal(startY - 3f, weaver.Transform.Position.Y, 1);
        Assert.InRange(minX, 0.5f, 0.52f);
        Assert.InRange(maxX, 1.48f, 1.5f);
    }
}
