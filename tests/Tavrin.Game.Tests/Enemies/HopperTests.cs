using System.Numerics;

namespace Tavrin.Game.Tests;

public class HopperTests
{
    [Theory]
    // The band is centred on the right-hand limit: only targets strictly inside it stay.
    [InlineData(0.5f, -0.5f)]
    [InlineData(2.0f, 2.0f)]
    [InlineData(1.3f, -1.3f)]
    [InlineData(5.29f, 5.29f)]
    [InlineData(5.3f, -5.3f)]
    [InlineData(-1f, 1f)]
    public void TargetsOutsideTheBandAroundTheLimitAreMirrored(float drawn, float kept)
    {
        Assert.Equal(kept, EnemyMoveWarp.Mirror(drawn, 3.3f));
    }

    [Fact]
    public void AHopperDashesToItsTargetsAndNeverClimbs()
    {
        using var game = new GameHarness();
        var hopper = game.Scene.CreateObject("Hopper");
        hopper.Transform.LocalPosition = new Vector3(2f, 4f, 0f);
        hopper.AddComponent<EnemyMoveWarp>();
        var last = hopper.Transform.Position;
        var hops = 0;
        for (var i = 0; i < 600; i++)
        {
            game.Frames(1);
            var now = hopper.Transform.Position;
            Assert.True(now.Y <= last.Y + 1e-5f, $"climbed from {last} to {now}");
            // At 20 units per second a frame moves it a third of a unit at most.
            Assert.True(Vector3.Distance(now, last) <= 20f / 60f + 1e-4f);
            if (now != last && Vector3.Distance(last, now) > 0.01f)
            {
                hops++;
            }
            last = now;
        }
        Assert.True(hops > 5);
        Assert.Equal(0f, last.Z);
    }
}
