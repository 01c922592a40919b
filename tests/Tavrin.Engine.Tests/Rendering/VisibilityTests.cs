/*
 * Checks when sprites count as seen, in what order they are listed and told of it, and how their
 * world bounds follow their transforms. WithCamera gives a world with one camera and Thing adds a
 * sprite with an EventLog; a test then moves, switches or destroys objects and runs frames,
 * because visibility and the order of the list are brought up to date there. Bounds are read
 * directly, without a frame. The tests with many objects use fixed seeds and compare the result
 * with a plain LINQ sort or a slower check of the same question.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// One unit each way, so an unscaled sprite reaches 0.5 from its centre; the positions in the
    /// tests are chosen by that.
    /// </summary>
    private static readonly Sprite Square = new("Square", new Vector2(1f, 1f));

    /// <summary>
    /// The view is centred on the origin and reaches 5 up and down. It is narrower than high: a
    /// sprite at x = 3.5, whose left edge is at 3, is already outside.
    /// </summary>
    private static TestWorld WithCamera() => new(scene =>
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
    });

    private static SceneObject Thing(Engine.Scene.Scene scene, Vector3 at)
    {
        var obj = scene.CreateObject("Thing");
        obj.Transform.Position = at;
        obj.AddComponent<SpriteRenderer>().Sprite = Square;
        obj.AddComponent<EventLog>();
        return obj;
    }

    /// <summary>
    /// At y = 6 the lower edge is at 5.5, above the view; at -5.6 the upper edge is at -5.1, below
    /// it. Two frames run at each place, so a call repeated while nothing changes would show in the
    /// log.
    /// </summary>
    [Fact]
    public void AnObjectThatCrossesTheViewIsSeenOnceAndLeavesOnce()
    {
        using var test = WithCamera();
        var thing = Thing(test.Scene, new Vector3(0f, 6f, 0f));
        var log = thing.GetComponent<EventLog>()!;
        var renderer = thing.GetComponent<SpriteRenderer>()!;

        test.Host.Frames(2);
        Assert.Empty(log.Entries);
        // The sprite's lower edge reaches into the view's top edge at y = 5.
        thing.Transform.Position = new Vector3(0f, 5.4f, 0f);
        test.Host.Frames(2);
        Assert.True(renderer.IsVisible);
        thing.Transform.Position = new Vector3(0f, -5.6f, 0f);
        test.Host.Frames(2);

        Assert.Equal(new[] { "Visible", "Invisible" }, log.Entries);
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void AnObjectCreatedOutsideAndNeverSeenGetsNoCall()
    {
        using var test = WithCamera();
        var thing = Thing(test.Scene, new Vector3(3.5f, 0f, 0f));
        test.Host.Frames(3);
        // This jumps from one side of the view to the other between two frames. Only where a
        // sprite is at a frame counts, not the way it took, so it still goes unseen.
        thing.Transform.Position = new Vector3(-8f, 0f, 0f);
        test.Host.Frames(3);

        Assert.Empty(thing.GetComponent<EventLog>()!.Entries);
    }

    /// <summary>
    /// Both ways leave IsVisible false, but only the switched-off renderer is told so. The log
    /// therefore ends with the second Visible, without an Invisible for the deactivation.
    /// </summary>
    [Fact]
    public void SwitchingTheRendererOffHidesItButDeactivatingTheObjectIsSilent()
    {
        using var test = WithCamera();
        var thing = Thing(test.Scene, Vector3.Zero);
        var log = thing.GetComponent<EventLog>()!;
        var renderer = thing.GetComponent<SpriteRenderer>()!;
        test.Host.Frame();

        renderer.Enabled = false;
        test.Host.Frame();
        renderer.Enabled = true;
        test.Host.Frame();
        thing.SetActive(false);
        test.Host.Frame();

        Assert.Equal(new[] { "Visible", "Invisible", "Visible" }, log.Entries);
        Assert.False(renderer.IsVisible);
    }

    /// <summary>
    /// The scale makes the sprite 2 by 1 and the quarter turn then swaps the sides, so the half
    /// sizes are 0.5 and 1.
    /// </summary>
    [Fact]
    public void BoundsCoverTheRotatedScaledSprite()
    {
        using var test = WithCamera();
        var thing = Thing(test.Scene, new Vector3(1f, 2f, 0f));
        thing.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        thing.Transform.LocalRotation = Rotations.AboutZ(90f);

        var bounds = thing.GetComponent<SpriteRenderer>()!.WorldBounds;

        Assert.Equal(1f, bounds.Center.X, 5);
        Assert.Equal(2f, bounds.Center.Y, 5);
        Assert.Equal(0.5f, bounds.Extents.X, 5);
        Assert.Equal(1f, bounds.Extents.Y, 5);
    }

    /// <summary>
    /// The bounds are read after each change, so a result kept from the read before would be found
    /// out. The changes reach the sprite from its root, its parent, its own transform and its
    /// sprite in turn.
    /// </summary>
    [Fact]
    public void BoundsFollowEveryMoveOfTheSpriteOrOfAnAncestor()
    {
        using var test = WithCamera();
        var root = test.Scene.CreateObject("Root");
        var middle = test.Scene.CreateObject("Middle", root.Transform);
        var thing = Thing(test.Scene, Vector3.Zero);
        thing.Transform.SetParent(middle.Transform, keepWorldPlacement: false);
        var renderer = thing.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, renderer.WorldBounds.Center.X, 5);

        root.Transform.Position = new Vector3(2f, 0f, 0f);
        Assert.Equal(2f, renderer.WorldBounds.Center.X, 5);
        middle.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        Assert.Equal(1.5f, renderer.WorldBounds.Extents.X, 5);
        // The parent's scale applies to the child's offset as well: 2 + 3 * 1 = 5.
        thing.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal(5f, renderer.WorldBounds.Center.X, 5);
        renderer.Sprite = new Sprite("Wide", new Vector2(2f, 1f));
        Assert.Equal(3f, renderer.WorldBounds.Extents.X, 5);
        // The middle object keeps its local position of zero and loses the root's shift of 2, so
        // the centre falls back from 5 to 3.
        middle.Transform.SetParent(null, keepWorldPlacement: false);
        Assert.Equal(3f, renderer.WorldBounds.Center.X, 5);
    }

    [Fact]
    public void RenderersAreListedInSortingOrder()
    {
        using var test = WithCamera();
        var back = Thing(test.Scene, Vector3.Zero).GetComponent<SpriteRenderer>()!;
        var front = Thing(test.Scene, Vector3.Zero).GetComponent<SpriteRenderer>()!;
        var middle = Thing(test.Scene, Vector3.Zero).GetComponent<SpriteRenderer>()!;
        front.SortingOrder = 10;
        middle.SortingOrder = 5;
        test.Host.Frame();
        Assert.Equal(new[] { back, middle, front }, test.World.Rendering.Renderers);
        back.SortingOrder = 20;
        test.Host.Frame();
        Assert.Equal(new[] { middle, front, back }, test.World.Rendering.Renderers);
    }

    /// <summary>Notes its object's name in a shared list when it comes into view or leaves it.</summary>
    private sealed class Heard : Component
    {
        [NotCopied]
        public List<string>? Names;

        /// <summary>
        /// Names must be set before the object can come into view, as both handlers use it without
        /// a check.
        /// </summary>
        protected internal override void OnBecameVisible() => Names!.Add("+" + SceneObject.Name);

        protected internal override void OnBecameInvisible() => Names!.Add("-" + SceneObject.Name);
    }

    /// <summary>
    /// The 45 objects left have only four sorting orders between them, so ties are common and must
    /// be settled by the order of making. Neither the order in which they are moved nor the gaps
    /// left by destroyed ones may show.
    /// </summary>
    [Fact]
    public void ThoseSeenOrLostInOneFrameAreHeardInDrawingOrder()
    {
        using var test = WithCamera();
        var random = new Random(7);
        var names = new List<string>();
        var things = new List<(SceneObject Obj, int Order, int Made)>();
        for (var i = 0; i < 60; i++)
        {
            var obj = Thing(test.Scene, new Vector3(0f, 20f, 0f));
            obj.Name = "t" + i;
            obj.AddComponent<Heard>().Names = names;
            var order = random.Next(4);
            obj.GetComponent<SpriteRenderer>()!.SortingOrder = order;
            things.Add((obj, order, i));
        }
        test.Host.Frame();
        // Leavers among them, so what is left is no longer kept in the order it was made.
        for (var i = 0; i < 15; i++)
        {
            var at = random.Next(things.Count);
            test.Scene.Destroy(things[at].Obj);
            things.RemoveAt(at);
        }
        test.Host.Frame();
        // Moved in a shuffled order, so that hearing them in the order of their moves would fail
        // the test.
        foreach (var (obj, _, _) in things.OrderBy(_ => random.Next()))
        {
            obj.Transform.Position = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, 0f);
        }
        test.Host.Frame();
        var expected = things.OrderBy(t => t.Order).ThenBy(t => t.Made).Select(t => "+" + t.Obj.Name).ToList();
        Assert.Equal(expected, names);

        names.Clear();
        foreach (var (obj, _, _) in things)
        {
            obj.Transform.Position = new Vector3(0f, -20f, 0f);
        }
        test.Host.Frame();
        // Swaps the sign and keeps the name, "+t7" becoming "-t7": leaving is heard in the same
        // order as coming, though this time the objects were moved in the order they were made.
        Assert.Equal(expected.Select(n => "-" + n[1..]), names);
    }

    /// <summary>
    /// Each round adds 30 renderers, destroys 10 and gives one of the rest a new order, so the list
    /// grows by 20 a round to 400, with newcomers belonging all over it.
    /// </summary>
    [Fact]
    public void ManyNewcomersOfLowerOrdersAndLeaversKeepTheDrawingOrder()
    {
        using var test = WithCamera();
        var random = new Random(3);
        var all = new List<SpriteRenderer>();
        for (var frame = 0; frame < 20; frame++)
        {
            for (var i = 0; i < 30; i++)
            {
                var renderer = Thing(test.Scene, new Vector3(random.NextSingle() * 4f - 2f, random.NextSingle() * 8f - 4f, 0f)).GetComponent<SpriteRenderer>()!;
                renderer.SortingOrder = random.Next(6);
                all.Add(renderer);
            }
            for (var i = 0; i < 10; i++)
            {
                var leaving = all[random.Next(all.Count)];
                // List.Remove closes the gap without reordering the others, so the list stays in
                // the order of making, which the expected result relies on.
                all.Remove(leaving);
                test.Scene.Destroy(leaving.SceneObject);
            }
            all[random.Next(all.Count)].SortingOrder = random.Next(6);
            test.Host.Frame();
            test.Host.Frame();

            // Sorting order first, then the order they were made in (the list `all` is in that order).
            var expected = all.OrderBy(r => r.SortingOrder).ToList();
            // OrderBy is stable, so renderers with equal sorting orders keep their places from the
            // list.
            Assert.Equal(expected, test.World.Rendering.Renderers.Cast<SpriteRenderer>().ToList());
        }
    }

    /// <summary>
    /// Compares the quick answer for an unturned camera with the check of single corners, on 20000
    /// random boxes and with the camera at three places.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(-2.9f)]
    public void AViewAtRestDecidesEveryBoxAsTheCornerByCornerPassDoes(float cameraX)
    {
        using var test = WithCamera();
        var camera = Camera.Main(test.World)!;
        camera.Transform.Position = new Vector3(cameraX, 0f, -10f);
        var volume = camera.CreateViewVolume();
        Assert.True(volume.AtRest);
        // The orthographic size is half the view's height, so these are the distances from its
        // centre to its edges.
        var half = new Vector2(camera.OrthographicSize * camera.Aspect, camera.OrthographicSize);
        var random = new Random(9);
        var seen = 0;
        for (var i = 0; i < 20000; i++)
        {
            // Boxes around the view's edges, many of them touching an edge exactly or one float off it.
            var edge = new Vector3(cameraX + (random.Next(3) - 1) * half.X, (random.Next(3) - 1) * half.Y, 0f);
            // A quarter of the boxes also move up to 15 in depth, which puts some behind the
            // camera at z = -10.
            var centre = edge + new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.Next(4) == 0 ? random.NextSingle() * 30f - 15f : 0f);
            var extents = new Vector3(random.NextSingle() * 0.5f, random.NextSingle() * 0.5f, random.Next(3) == 0 ? random.NextSingle() : 0f);
            if (random.Next(3) == 0)
            {
                // Puts one side of the box exactly on the chosen line, and half the time moves it
                // up by the smallest float step, where a different rounding in the two checks
                // would show.
                centre.X = edge.X + (random.Next(2) == 0 ? extents.X : -extents.X);
                centre.X = random.Next(2) == 0 ? MathF.BitIncrement(centre.X) : centre.X;
            }
            var box = new BoundingBox(centre, extents);
            var expected = volume.SeesCornerByCorner(box);
            Assert.Equal(expected, volume.Sees(box));
            seen += expected ? 1 : 0;
        }
        // Between a tenth and nine tenths of the boxes must be seen, so the agreement covers both
        // answers.
        Assert.InRange(seen, 2000, 18000);
    }
}
