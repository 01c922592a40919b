/*
 * Checks what Instantiate copies from a template, where it places the copy, and that the template
 * itself stays inert. Templates are made with the SceneObject constructor, outside any scene,
 * while copies are made through the test world's scene. Holder carries one field for each kind of
 * value whose copying is checked.
 */
using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Scene;

public class InstantiationTests
{
    /// <summary>
    /// References into the template must point into the copy, references to other objects stay as
    /// they are, and collections must become separate instances with equal content.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Holder? Self;
        public List<Transform> Points = new();
        public int Tuning;
        public float[] Steps = Array.Empty<float>();
        public Vector3 Offset;
        /// <summary>
        /// Declared as an interface, so the copier has to work from the list held at run time
        /// rather than from the field's type.
        /// </summary>
        public IList<int>? Counts;
        /// <summary>
        /// The attribute gets this private field copied; runState below has none, so a copy starts
        /// with its default of 0.
        /// </summary>
        [Serialized]
        private string kept = "";
        private int runState;

        public string Kept
        {
            get => kept;
            set => kept = value;
        }

        public int RunState
        {
            get => runState;
            set => runState = value;
        }
    }

    [Fact]
    public void CopyRemapsInternalReferencesAndKeepsExternalOnes()
    {
        using var test = new TestWorld();
        var outside = test.Scene.CreateObject("World Thing");
        var template = new SceneObject("Enemy");
        var child = new SceneObject("Muzzle");
        // Without keeping the world placement, the child's local values are taken as they stand
        // under the new parent.
        child.Transform.SetParent(template.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var holder = template.AddComponent<Holder>();
        holder.Inside = child;
        holder.Outside = outside;
        holder.Self = holder;
        holder.Points.Add(child.Transform);
        holder.Tuning = 7;
        holder.Steps = new[] { 1f, 2f };
        holder.Offset = new Vector3(3, 4, 5);
        holder.Counts = new List<int> { 4 };
        holder.Kept = "kept";
        holder.RunState = 99;

        var copy = test.Scene.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity);
        var copied = copy.GetComponent<Holder>()!;

        Assert.Equal("Enemy(Clone)", copy.Name);
        Assert.Equal("Muzzle", copied.Inside!.Name);
        Assert.NotSame(child, copied.Inside);
        // Being a different object is not enough: the reference must lead to the very child that
        // hangs under the copy.
        Assert.Same(copy.Transform.Find("Muzzle")!.SceneObject, copied.Inside);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copied, copied.Self);
        Assert.Same(copied.Inside.Transform, Assert.Single(copied.Points));
        Assert.NotSame(holder.Points, copied.Points);
        Assert.Equal(7, copied.Tuning);
        Assert.Equal(new[] { 1f, 2f }, copied.Steps);
        Assert.NotSame(holder.Steps, copied.Steps);
        Assert.Equal(new Vector3(3, 4, 5), copied.Offset);
        Assert.Equal(new[] { 4 }, copied.Counts);
        Assert.NotSame(holder.Counts, copied.Counts);
        Assert.Equal("kept", copied.Kept);
        // The template held 99, so 0 shows that unmarked private state is left behind.
        Assert.Equal(0, copied.RunState);
        // The given position replaces the root's own, and the child's local offset adds to it: 2 +
        // 0.5 = 2.5.
        Assert.Equal(new Vector3(1, 2.5f, 0), copied.Inside.Transform.Position);

        // A live object can serve as the source too, and the suffix is added again rather than
        // recognised.
        var copyOfCopy = test.Scene.Instantiate(copy);
        Assert.Equal("Enemy(Clone)(Clone)", copyOfCopy.Name);
    }

    [Fact]
    public void CopyUnderAParentKeepsLocalPlacement()
    {
        using var test = new TestWorld();
        var parent = test.Scene.CreateObject("Ship");
        parent.Transform.Position = new Vector3(2, -1, 0);
        var template = new SceneObject("Laser");
        template.Transform.LocalPosition = new Vector3(0, 3, 0);
        var copy = test.Scene.Instantiate(template, parent.Transform);
        // The template's local (0, 3, 0) is read relative to the parent at (2, -1, 0), which gives
        // (2, 2, 0).
        Assert.Equal(new Vector3(2, 2, 0), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.NotNull(parent.Transform.Find("Laser(Clone)"));
    }

    [Fact]
    public void TemplatesNeverRunHandlers()
    {
        // The journal is static and outlives a test, so entries left from earlier runs must go
        // first.
        Recorder.Journal.Clear();
        using var test = new TestWorld();
        var template = new SceneObject("T");
        template.AddComponent<Recorder>().Label = "template";
        test.Host.Frames(3);
        Assert.DoesNotContain(Recorder.Journal, e => e.StartsWith("template:", StringComparison.Ordinal));
        test.Scene.Instantiate(template);
        // The copy carries the same label because Label is a public field. Created and Enabled run
        // inside Instantiate, as no frame is stepped after it, and FirstFrame has to wait for one.
        Assert.Equal(new[] { "template:Created", "template:Enabled" }, Recorder.Journal.Where(e => e.StartsWith("template:", StringComparison.Ordinal)));
    }
}
