/*
 * Checks that a destroyed copy of a pooled template can come back as a later copy that looks new,
 * and when copies must be fresh objects instead. Template builds the object to copy, and Tracker
 * gathers state of several kinds that reuse has to reset, remap or keep. Both tests follow one
 * path: instantiate, run, destroy, wait out the pool's quiet frames, then instantiate again and
 * compare identities and state.
 */
using System.Collections;
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Engine.Tests.Scene;

public class ObjectReuseTests
{
    /// <summary>
    /// The public fields come from the template on each copy, while the private ones have to return
    /// to their initial values. The readonly list and array cannot be replaced by ordinary
    /// assignment, so their contents matter.
    /// </summary>
    private sealed class Tracker : Component
    {
        public int Tuning;
        public SceneObject? Inside;
        public float[] Steps = Array.Empty<float>();
        public Transform[] Muzzles = Array.Empty<Transform>();
        public List<string> Calls = new();

        private int hits;
        private string mood = "calm";
        private readonly List<int> seen = new();
        private readonly int[] slots = new int[3];
        /// <summary>
        /// Exempts the field from the reset. It holds a delegate bound to this same component, so
        /// it stays valid in the next life.
        /// </summary>
        [KeptOnReuse]
        private Action? cached;

        public string State => $"hits {hits} mood {mood} seen {seen.Count} slots {string.Join(",", slots)}";

        /// <summary>
        /// Converting the method to a delegate makes a new object each time, so getting the same
        /// reference back after reuse proves that the field was kept.
        /// </summary>
        public Action Cached => cached ??= Hit;

        public void Hit()
        {
            hits++;
            mood = "angry";
            seen.Add(hits);
            slots[1] = 9;
        }

        public IEnumerator Later()
        {
            yield return Wait.ForSeconds(3f);
            Calls.Add("old routine");
        }

        protected internal override void OnCreated() => Calls.Add("created");

        protected internal override void OnFirstFrame() => Calls.Add("first frame");

        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    /// <summary>
    /// Its StringBuilder is a kind of state that reuse cannot put back, so a template holding this
    /// component is refused.
    /// </summary>
    private sealed class Notebook : Component
    {
        private readonly System.Text.StringBuilder notes = new();

        public int Length => notes.Length;
    }

    private static SceneObject Template(bool pooled = true)
    {
        var template = new SceneObject("Drone") { Pooled = pooled, Tag = "Enemy" };
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(template.Transform, keepWorldPlacement: false);
        var tracker = template.AddComponent<Tracker>();
        tracker.Tuning = 7;
        tracker.Inside = muzzle;
        tracker.Steps = new[] { 1f, 2f };
        tracker.Muzzles = new[] { muzzle.Transform };
        template.AddComponent<CircleCollider>().Radius = 0.5f;
        template.AddComponent<RigidBody>();
        template.AddComponent<EventLog>();
        return template;
    }

    [Fact]
    public void ADestroyedCopyOfAPooledTemplateBecomesALaterCopyAsIfNewOnceItHasBeenGoneASecond()
    {
        using var test = new TestWorld(scene =>
        {
            // The wall is 4 by 4 around the origin, so drones placed at or near the origin touch
            // it from the start.
            var wall = scene.CreateObject("Wall");
            wall.AddComponent<BoxCollider>().Size = new Vector2(4f, 4f);
        });
        var template = Template();
        var first = test.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var tracker = first.GetComponent<Tracker>()!;
        test.Host.Frames(3);
        // Dirties each piece of private state: State would now read "hits 1 mood angry seen 1
        // slots 0,9,0".
        tracker.Hit();
        // Leaves three things pending from the first life: a routine and a timer due after 3 s,
        // and a destruction due after 5 s. None may act on the object once it is reused.
        tracker.StartRoutine(tracker.Later());
        tracker.StartDelayed("late", () => tracker.Calls.Add("old timer"), 3f);
        test.Scene.Destroy(first, 5f);
        Assert.Contains("Begin:Wall", first.GetComponent<EventLog>()!.Entries);
        var cached = tracker.Cached;
        test.Scene.Destroy(first);
        test.Host.Frames(1);

        // One frame after the destruction the old copy is still held back, so this request gets a
        // new object. It also stays in the scene beside the reused one.
        var tooSoon = test.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        test.Host.Frames(ObjectPool.QuietFrames);
        var again = test.Scene.Instantiate(template, new Vector3(0.5f, 0f, 0f), Quaternion.Identity);
        var reused = again.GetComponent<Tracker>()!;

        Assert.NotSame(first, tooSoon);
        Assert.Same(first, again);
        Assert.Same(tracker, reused);
        // Counts the object's reuses, so a holder of an old reference can tell that it now stands
        // for another copy.
        Assert.Equal(1, again.Incarnation);
        Assert.True(again.Exists);
        Assert.Equal("Drone(Clone)", again.Name);
        Assert.Equal("hits 0 mood calm seen 0 slots 0,0,0", reused.State);
        Assert.Same(cached, reused.Cached);
        Assert.Equal(7, reused.Tuning);
        Assert.Equal(new[] { 1f, 2f }, reused.Steps);
        Assert.Same(again.Transform.GetChild(0).SceneObject, reused.Inside);
        // The array must lead to the copy's own muzzle, not the template's, and the child count
        // below shows that no second muzzle was added.
        Assert.Same(again.Transform.GetChild(0), Assert.Single(reused.Muzzles));
        Assert.Equal(1, again.Transform.ChildCount);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), again.Transform.Position);
        Assert.Empty(again.GetComponent<EventLog>()!.Entries);
        // The first life also recorded "first frame", so a single entry shows that the list
        // started over.
        Assert.Equal(new[] { "created" }, reused.Calls);
        Assert.Single(test.Scene.Objects, o => ReferenceEquals(o, again));
        Assert.Equal(2, test.Scene.ReusedObjectCount); // the drone and its muzzle

        // Six seconds outlast the 3 s and 5 s delays, so any leftover would have acted by now.
        test.Host.RealSeconds(6);

        // The old copy's routine, timer and delayed destruction are gone with it; the contact begins anew.
        Assert.True(again.Exists);
        Assert.Equal(new[] { "created", "first frame" }, reused.Calls);
        // Filters for the wall because the other drone overlaps this one and may add contacts of
        // its own.
        var withWall = again.GetComponent<EventLog>()!.Entries.Where(e => e.EndsWith(":Wall")).ToList();
        Assert.Equal("Begin:Wall", withWall[0]);
        Assert.All(withWall.Skip(1), e => Assert.Equal("Stay:Wall", e));
    }

    [Fact]
    public void CopiesAreNewObjectsWhenTheTemplateIsNotPooledReuseIsOffOrAComponentCannotBePutBack()
    {
        var refused = Template();
        refused.AddComponent<Notebook>();
        Assert.Null(Template().ReuseRefusal());
        Assert.Contains("StringBuilder", refused.ReuseRefusal());

        // Each case breaks one condition while the other two hold: the template is not pooled, the
        // world has reuse switched off, or a component is refused.
        foreach (var (template, reuse) in new[] { (Template(pooled: false), true), (Template(), false), (refused, true) })
        {
            using var test = new TestWorld();
            test.World.ReusesObjects = reuse;
            var first = test.Scene.Instantiate(template);
            test.Host.Frames(2);
            test.Scene.Destroy(first);
            // Waits past the quiet period, so a new object cannot be explained by the pool still
            // holding the old one back.
            test.Host.Frames(ObjectPool.QuietFrames + 5);

            var later = test.Scene.Instantiate(template);

            Assert.NotSame(first, later);
            Assert.NotSame(first.GetComponent<Tracker>(), later.GetComponent<Tracker>());
            Assert.False(first.Exists);
        }
    }
}
