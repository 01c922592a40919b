/*
 * Runs small scenes in a TestWorld and checks when components receive their handlers, from
 * creation through frames and physics steps to destruction. Most tests attach a Recorder, step the
 * host by frames, and read one label's lines back through Calls. The journal behind it is static
 * per thread and outlives a test, so a test that reads it clears it before building its world.
 * Counter, SpawnInPhysics and Probe act from inside a routine or a handler, for the cases where
 * the moment of the call matters.
 */
using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The colon is part of the match, so label "d" does not pick up lines of a label such as "d2".
    /// The prefix is then cut off: "late:Frame" becomes "Frame". The result is a new array, so
    /// lines noted later do not appear in it.
    /// </summary>
    private static string[] Calls(string label) =>
        Recorder.Journal.Where(e => e.StartsWith(label + ":", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToArray();

    /// <summary>
    /// Repeats of Frame in a row carry no weight, because the test compares distinct names:
    /// "loaded" reduces to Created, Enabled, FirstFrame, Frame, Physics, Disabled, Destroyed. What
    /// sets "late" apart is that its first Physics comes before its first Frame.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        // Present at load: created and enabled at load, first frame before the first physics step.
        { "loaded", new[] { "Created", "Enabled", "FirstFrame", "Frame", "Frame", "Physics", "Frame", "Disabled", "Destroyed" } },
        // Instantiated inside a physics step: its first frame comes before its first frame handler that frame.
        { "physics", new[] { "Created", "Enabled", "FirstFrame", "Frame", "Physics", "Frame", "Disabled", "Destroyed" } },
        // Activated later: nothing runs until the activation.
        { "late", new[] { "Created", "Enabled", "FirstFrame", "Physics", "Frame", "Disabled", "Destroyed" } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void HandlersRunInLifecycleOrder(string kind, string[] expected)
    {
        Recorder.Journal.Clear();
        SceneObject? late = null;
        // The template belongs to no scene. It carries the label so that the copy made from it
        // writes under the same kind, and the count of Created below would catch the template
        // itself being created under that label.
        var template = new SceneObject("T");
        template.AddComponent<Recorder>().Label = kind;
        using var test = new TestWorld(scene =>
        {
            if (kind == "loaded")
            {
                // The label is set only after AddComponent returns, so the expected "Created"
                // under this label also shows that creation waits until the scene has been set up.
                scene.CreateObject("A").AddComponent<Recorder>().Label = kind;
            }
            if (kind == "physics")
            {
                scene.CreateObject("Spawner").AddComponent<SpawnInPhysics>().Template = template;
            }
            if (kind == "late")
            {
                late = scene.CreateObject("L");
                late.AddComponent<Recorder>().Label = kind;
                late.SetActive(false);
            }
        });
        // Frame 1 has no physics step yet (the first 0.02 s step falls in frame 2).
        test.Host.Frame();
        if (kind == "late")
        {
            Assert.Empty(Calls(kind));
            late!.SetActive(true);
        }
        // Two frames are needed for "physics": the copy is made in the step of frame 2 and has its
        // first Frame there, so the Physics that follows can only come in frame 3.
        test.Host.Frames(2);
        // ToArray takes a snapshot, so the loop does not depend on whether Destroy changes Objects
        // while it runs.
        foreach (var obj in test.Scene.Objects.ToArray())
        {
            test.Scene.Destroy(obj);
        }
        // Destruction waits for the end of a frame, so without this one Disabled and Destroyed
        // would be missing.
        test.Host.Frame();
        var calls = Calls(kind).ToList();
        // Collapse what varies with frame phase into the comparison: compare the first occurrences in order.
        Assert.Equal(expected.Distinct().ToArray(), calls.Distinct().ToArray());
        Assert.Equal("Created", calls[0]);
        Assert.True(calls.IndexOf("FirstFrame") < calls.IndexOf("Frame"));
        if (calls.Contains("Physics"))
        {
            Assert.True(calls.IndexOf("FirstFrame") < calls.IndexOf("Physics"));
        }
        // These checks use the full list, since Distinct hides repeats: nothing may follow the
        // closing pair, and the once-only handlers must occur exactly once.
        Assert.Equal(new[] { "Disabled", "Destroyed" }, calls.TakeLast(2));
        Assert.Single(calls, "Created");
        Assert.Single(calls, "FirstFrame");
    }

    /// <summary>
    /// Makes one copy, in its first physics step. The flag is set before Instantiate, so later
    /// steps add no second copy, which would give a second Created under the same label.
    /// </summary>
    private sealed class SpawnInPhysics : Component
    {
        public SceneObject? Template;
        private bool done;

        protected internal override void OnPhysicsStep()
        {
            if (!done)
            {
                done = true;
                Instantiate(Template!, Vector3.Zero, Quaternion.Identity);
            }
        }
    }

    [Theory]
    [InlineData("at load")]
    [InlineData("made between frames")]
    public void AComponentDisabledBeforeItsFirstFrameGetsItOnlyOnceEnabledAndBeforeItsFirstUpdate(string when)
    {
        Recorder.Journal.Clear();
        Recorder? recorder = null;
        using var test = new TestWorld(scene =>
        {
            if (when == "at load")
            {
                recorder = scene.CreateObject("A").AddComponent<Recorder>();
                recorder.Label = "d";
                recorder.Enabled = false;
            }
        });
        if (when != "at load")
        {
            // The world is already running when the component is added, unlike the other case,
            // where it is disabled before the scene has loaded.
            test.Host.Frames(3);
            recorder = test.Scene.CreateObject("B").AddComponent<Recorder>();
            recorder.Label = "d";
            recorder.Enabled = false;
        }
        // Physics steps begin by frame 2, so in five frames a missing Physics means it was
        // withheld, not that none was due.
        test.Host.Frames(5);
        Assert.DoesNotContain("FirstFrame", Calls("d"));
        Assert.DoesNotContain("Frame", Calls("d"));
        Assert.DoesNotContain("Physics", Calls("d"));

        // Marks the end of the journal so far, so that the slice below holds only what enabling
        // caused, whatever was noted before.
        var before = Calls("d").Length;
        recorder!.Enabled = true;
        test.Host.Frames(5);
        var after = Calls("d")[before..].ToList();
        Assert.Equal("Enabled", after[0]);
        Assert.Equal("FirstFrame", after[1]);
        Assert.Single(after, "FirstFrame");
        Assert.Contains("Frame", after);
        Assert.Contains("Physics", after);
    }

    /// <summary>
    /// The count follows the routine. Starting it runs the body to its first yield at once (1), and
    /// three frames with the component disabled add three (4). Three frames inactive and three more
    /// after reactivation leave it at 4, so the routine was ended, not paused.
    /// </summary>
    [Fact]
    public void DisablingAComponentKeepsItsRoutinesButDeactivatingEndsThem()
    {
        var passes = 0;
        Counter? counter = null;
        using var test = new TestWorld(scene => counter = scene.CreateObject("C").AddComponent<Counter>());
        counter!.OnPass = () => passes++;
        test.Host.Frame();
        counter.StartRoutine(counter.Loop());
        Assert.Equal(1, passes);
        counter.Enabled = false;
        test.Host.Frames(3);
        Assert.Equal(4, passes);
        // Enabled again first, so that deactivating the object is the only thing that can end the
        // routine.
        counter.Enabled = true;
        counter.SceneObject.SetActive(false);
        test.Host.Frames(3);
        counter.SceneObject.SetActive(true);
        test.Host.Frames(3);
        Assert.Equal(4, passes);
    }

    [Fact]
    public void MovingUnderAnInactiveParentAndOutAgainFollowsTheParentsActivity()
    {
        Recorder.Journal.Clear();
        var passes = 0;
        SceneObject? closed = null, holder = null;
        Counter? counter = null;
        using var test = new TestWorld(scene =>
        {
            closed = scene.CreateObject("Closed");
            closed.SetActive(false);
            // A holder with no components of its own, carrying a recording, counting grandchild.
            holder = scene.CreateObject("Holder");
            var inner = scene.CreateObject("Inner");
            inner.Transform.SetParent(holder.Transform);
            inner.AddComponent<Recorder>().Label = "inner";
            counter = inner.AddComponent<Counter>();
        });
        counter!.OnPass = () => passes++;
        test.Host.Frame();
        counter.StartRoutine(counter.Loop());
        Assert.Equal(1, passes);

        // The move takes effect at once: the component two levels down is inactive and has noted
        // Disabled before another frame runs.
        holder!.Transform.SetParent(closed!.Transform);
        Assert.False(counter.IsActiveAndEnabled);
        Assert.Equal("Disabled", Calls("inner").Last());
        test.Host.Frames(3);
        Assert.Equal(1, passes);
        // SkipWhile drops the lines before the first Disabled, so the Frame from before the move
        // does not count.
        Assert.DoesNotContain("Frame", Calls("inner").SkipWhile(c => c != "Disabled"));

        holder.Transform.SetParent(null);
        Assert.True(counter.IsActiveAndEnabled);
        Assert.Equal("Enabled", Calls("inner").Last());
        test.Host.Frame();
        Assert.Equal("Frame", Calls("inner").Last());
        // The routine ended with the move; it does not come back.
        Assert.Equal(1, passes);
        Assert.Single(Calls("inner"), "Created");
    }

    /// <summary>
    /// Loop never finishes by itself: each resume calls OnPass once and stops at the yield, so the
    /// number of passes is the number of times the engine ran it.
    /// </summary>
    private sealed class Counter : Component
    {
        public Action? OnPass;

        public System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                OnPass?.Invoke();
                yield return null;
            }
        }
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        SceneObject? obj = null;
        Probe? probe = null;
        using var test = new TestWorld(scene =>
        {
            obj = scene.CreateObject("Doomed");
            scene.CreateObject("Child", obj.Transform);
            probe = scene.CreateObject("Probe").AddComponent<Probe>();
        });
        // Set before the first frame, because the probe acts in OnFrame and does nothing while
        // Target is null.
        probe!.Target = obj;
        test.Host.Frame();
        Assert.True(probe.SawItAfterDestroy);
        Assert.False(obj!.Exists);
        // Holds either when the child list has been emptied or when the child still in it no
        // longer exists.
        Assert.False(obj.Transform.Children.Count > 0 && obj.Transform.Children[0].SceneObject.Exists);
        Assert.Null(test.Scene.FindRoot("Doomed"));
    }

    /// <summary>
    /// Destroys its target and reads Exists again within the same handler, which shows whether the
    /// object outlives the call. Once the target is gone the pattern no longer matches, so later
    /// frames leave the result alone.
    /// </summary>
    private sealed class Probe : Component
    {
        public SceneObject? Target;
        public bool SawItAfterDestroy;

        protected internal override void OnFrame()
        {
            if (Target is { Exists: true })
            {
                Destroy(Target);
                SawItAfterDestroy = Target.Exists;
            }
        }
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        SceneObject? obj = null;
        using var test = new TestWorld(scene => obj = scene.CreateObject("Later"));
        test.Scene.Destroy(obj!, 0.5f);
        // The two waits fall on either side of the 0.5 s delay: 0.45 s is too early, and 0.45 +
        // 0.1 = 0.55 s is past it.
        test.Host.GameSeconds(0.45);
        Assert.True(obj!.Exists);
        test.Host.GameSeconds(0.1);
        Assert.False(obj.Exists);
    }

    [Fact]
    public void DelayedDestroysDueInOneFrameGoInTheOrderAsked()
    {
        Recorder.Journal.Clear();
        var made = new List<SceneObject>();
        using var test = new TestWorld(scene =>
        {
            foreach (var name in new[] { "a", "b", "c", "d" })
            {
                var obj = scene.CreateObject(name);
                obj.AddComponent<Recorder>().Label = name;
                made.Add(obj);
            }
        });
        // Asked a, b, c, d with delays that fall due in another order; all of them within one frame.
        var delays = new[] { 0.012f, 0.004f, 0.008f, 0.001f };
        // By delay alone the order would be d (0.001), b (0.004), c (0.008), a (0.012). The
        // expected a, b, c, d is the order of these calls.
        for (var i = 0; i < made.Count; i++)
        {
            test.Scene.Destroy(made[i], delays[i]);
        }
        test.Host.Frame();
        Assert.Equal(new[] { "a:Destroyed", "b:Destroyed", "c:Destroyed", "d:Destroyed" },
            Recorder.Journal.Where(e => e.EndsWith(":Destroyed", StringComparison.Ordinal)));
    }

    [Fact]
    public void ContactHandlersReachDisabledComponents()
    {
        Recorder.Journal.Clear();
        SceneObject? obj = null;
        using var test = new TestWorld(scene =>
        {
            obj = scene.CreateObject("Hit");
            obj.AddComponent<Recorder>().Label = "off";
        });
        obj!.GetComponent<Recorder>()!.Enabled = false;
        // The collider can be null here because Recorder's handler never reads it.
        test.Scene.Dispatch(obj, Handler.ContactBegin, null);
        Assert.Contains("off:ContactBegin", Recorder.Journal);
    }
}
