/*
 * Checks scene lookups, reloading, work posted from other threads, and handlers that throw. Tests
 * build a small world, act on it, and usually step frames, because a reload and posted work take
 * effect there rather than at the call.
 */
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Scene;

public class SceneQueryTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it outlives a scene reload and counts creations across both loads.
        /// </summary>
        public static int Loads;
        public int Id;

        protected internal override void OnCreated() => Loads++;
    }

    [Fact]
    public void QueriesSeeOnlyActiveObjects()
    {
        using var test = new TestWorld(scene =>
        {
            var hidden = scene.CreateObject("Hidden");
            hidden.Tag = "Enemy";
            hidden.AddComponent<Marker>().Id = 1;
            hidden.SetActive(false);
            var shown = scene.CreateObject("Shown");
            shown.Tag = "Enemy";
            shown.AddComponent<Marker>().Id = 2;
            scene.CreateObject("Barrel", shown.Transform).Tag = "Enemy";
        });
        // The hidden object was created first, so an Id of 2 shows that it was skipped rather than
        // merely ordered later.
        Assert.Equal(2, test.Scene.FindFirst<Marker>()!.Id);
        // The child is found by its own tag, and listed after its parent.
        Assert.Equal(new[] { "Shown", "Barrel" }, test.Scene.FindAllWithTag("Enemy").Select(o => o.Name));
        Assert.Equal("Shown", test.Scene.FindWithTag("Enemy")!.Name);
        Assert.NotNull(test.Scene.FindRoot("Shown")!.Transform.Find("Barrel"));
        Assert.Null(test.Scene.FindWithTag("Pickup"));
    }

    [Fact]
    public void ReloadingRebuildsTheSceneAndStaticStateSurvives()
    {
        // Starts from zero because other tests in the class also create markers.
        Marker.Loads = 0;
        using var test = new TestWorld(scene => scene.CreateObject("M").AddComponent<Marker>());
        var first = test.Scene.FindFirst<Marker>()!;
        test.World.LoadScene(0);
        // The reload is only requested here: the old object lives on until the next frame replaces
        // the scene.
        Assert.True(first.Exists);
        test.Host.Frame();
        Assert.False(first.Exists);
        Assert.NotSame(first, test.Scene.FindFirst<Marker>());
        Assert.Equal(2, Marker.Loads);
    }

    [Fact]
    public async Task WorkPostedFromAnotherThreadRunsOnTheNextFrame()
    {
        using var test = new TestWorld();
        // Managed thread ids are positive, so -1 means that the posted work has not run.
        var ranOn = -1;
        await Task.Run(() => test.World.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        // The thread that steps the frames is the main thread, wherever the test continues after the await.
        var frameThread = Environment.CurrentManagedThreadId;
        test.Host.Frame();
        Assert.Equal(frameThread, ranOn);
    }

    [Fact]
    public void AnExceptionInAHandlerIsLoggedCountedAndSurvived()
    {
        using var test = new TestWorld(scene => scene.CreateObject("Bad").AddComponent<Thrower>());
        test.Host.Frames(3);
        // One exception in each of three frames: the component stays enabled after throwing and is
        // called again.
        Assert.Equal(3, test.World.ExceptionCount);
        Assert.Equal(3, test.World.LogCounts.Error);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
