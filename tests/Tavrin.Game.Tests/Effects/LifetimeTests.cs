/*
 * Checks two ways an object removes itself: after a fixed stretch of game time, or once the last
 * of its children is gone.
 */
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class LifetimeTests
{
    [Fact]
    public void DestroyAfterTimeRemovesACopyFiveGameSecondsAfterItsFirstFrameAndHoldsWhilePaused()
    {
        using var game = new GameHarness();
        var template = new SceneObject("Spark");
        template.AddComponent<DestroyAfterTime>();
        var copy = game.Scene.Instantiate(template);

        game.GameSeconds(2);
        game.World.Clock.TimeScale = 0f;
        // Ten seconds of frames with the clock stopped, twice the object's life, must not use up
        // any of it.
        game.Frames(600);
        Assert.True(copy.Exists);

        game.World.Clock.TimeScale = 1f;
        // Running time is now 2 + 2.9 = 4.9 s, just short of five; the next 0.15 s brings it to
        // 5.05 s and the copy must be gone.
        game.GameSeconds(2.9);
        Assert.True(copy.Exists);
        game.GameSeconds(0.15);
        Assert.False(copy.Exists);
    }

    [Fact]
    public void DestroyOnNoChildrenWaitsForTheLastChild()
    {
        using var game = new GameHarness();
        var container = game.Scene.CreateObject("Burst");
        container.AddComponent<DestroyOnNoChildren>();
        var children = new[]
        {
            game.Scene.CreateObject("a", container.Transform),
            game.Scene.CreateObject("b", container.Transform),
            game.Scene.CreateObject("c", container.Transform),
        };
        game.Frames(1);
        Assert.True(container.Exists);

        game.Scene.Destroy(children[0]);
        game.Scene.Destroy(children[1]);
        // One child is left, so the container has to stay even though it has already lost two.
        game.Frames(1);
        Assert.True(container.Exists);

        game.Scene.Destroy(children[2]);
        // Two frames are allowed here, so the container need not vanish on the very frame its last
        // child goes.
        game.Frames(2);
        Assert.False(container.Exists);
    }

    [Fact]
    public void AnEmptyContainerIsKeptUntilItHasHadAChild()
    {
        using var game = new GameHarness();
        var container = game.Scene.CreateObject("Burst");
        container.AddComponent<DestroyOnNoChildren>();
        // Having no children is not enough for removal. A container may be created first and
        // filled later, so it must outlive the frames in which it is still empty.
        game.Frames(5);
        Assert.True(container.Exists);
    }
}
