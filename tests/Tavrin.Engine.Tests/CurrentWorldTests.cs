using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests;

public class CurrentWorldTests
{
    private sealed class Counter
    {
        public int Count;
    }

    // Counts into the state of whichever world is current when its frame handler runs.
    private sealed class CountsIntoCurrent : Component
    {
        protected internal override void OnFrame() => World.Current!.Local<Counter>().Count++;
    }

    [Fact]
    public void Each_thread_steps_its_own_world_and_each_world_keeps_its_own_state()
    {
        const int Threads = 4;
        var worlds = new TestWorld[Threads];
        var seen = new World?[Threads];
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            worlds[i] = new TestWorld(scene => scene.CreateObject("counter").AddComponent<CountsIntoCurrent>());
            start.SignalAndWait();
            // Every thread steps at once, each a different number of frames.
            worlds[i].Host.Frames(100 * (i + 1));
            seen[i] = World.Current;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        try
        {
            for (var i = 0; i < Threads; i++)
            {
                Assert.Same(worlds[i].World, seen[i]);
                Assert.Equal(100 * (i + 1), worlds[i].World.Local<Counter>().Count);
            }
        }
        finally
        {
            foreach (var world in worlds)
            {
                world?.Dispose();
            }
        }
    }

    [Fact]
    public void A_second_world_on_the_thread_made_inside_the_first_ones_scope_leaves_the_first_current()
    {
        using var outer = new TestWorld();
        TestWorld inner;
        using (outer.World.MakeCurrent())
        {
            inner = new TestWorld(scene => scene.CreateObject("counter").AddComponent<CountsIntoCurrent>());
        }
        Assert.Same(outer.World, World.Current);
        inner.Host.Frames(3);
        Assert.Same(outer.World, World.Current);
        Assert.Equal(3, inner.World.Local<Counter>().Count);
        Assert.Equal(0, outer.World.Local<Counter>().Count);
        inner.Dispose();
        Assert.Same(outer.World, World.Current);

        // Made outside any scope, a world is the thread's current one; disposed, it leaves none rather than itself.
        var last = new TestWorld();
        Assert.Same(last.World, World.Current);
        last.Dispose();
        Assert.Null(World.Current);
    }

    // A host's or a test's code that awaits may go on on another thread; the work it hands to one sees its world too.
    [Fact]
    public async Task The_world_made_before_an_await_is_current_in_what_follows_from_it_on_any_thread()
    {
        using var made = new TestWorld();
        var seen = await Task.Run(() => World.Current);
        Assert.Same(made.World, seen);
        Assert.Same(made.World, World.Current);
    }
}
