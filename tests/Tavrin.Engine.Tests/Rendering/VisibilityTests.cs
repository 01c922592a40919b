/*
 * Checks when a sprite renderer counts as seen by the camera, which handler calls follow, what its
 * world bounds are, and how renderers are ordered for drawing. Each test builds a world with a
 * camera at z = -10, adds sprites through Thing, and steps frames so that visibility and order are
 * brought up to date. The EventLog on each object collects the calls to compare.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// One unit on each side, so an unscaled, unrotated sprite reaches 0.5 from its position. The
    /// edge positions in the tests rely on this.
    /// </summary>
    private static readonly Sprite Square = new("Square", new Vector2(1f, 1f));

    private static TestWorld WithCamera() => new(scene =>
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
    });

    /// <summary>
    /// The type is written as Engine.Scene.Scene because plain Scene would resolve to the sibling
    /// test namespace Tavrin.Engine.Tests.Scene.
    /// </summary>
    private static SceneObject Thing(Engine.Scene.Scene scene, Vector3 at)
    {
        var obj = scene.CreateObject("Thing");
        obj.Transform.Position = at;
        obj.AddComponent<SpriteRenderer>().Sprite = Square;
        obj.AddComponent<EventLog>();
        return obj;
    }

    [Fact]
    public void AnObjectThatCrossesTheViewIsSeenOnceAndLeavesOnce()
    {
        using var test = WithCamera();
        var thing = Thing(test.Scene, new Vector3(0f, 6f, 0f));
        var log = thing.GetComponent<EventLog>()!;
        var renderer = thing.GetComponent<SpriteRenderer>()!;

        // At y = 6 the lower edge is at 5.5, still above the view, so nothing may be logged.
        test.Host.Frames(2);
        Assert.Empty(log.Entries);
        // The sprite's lower edge reaches into the view's top edge at y = 5.
        thing.Transform.Position = new Vector3(0f, 5.4f, 0f);
        test.Host.Frames(2);
        Assert.True(renderer.IsVisible);
        // The upper edge is now at -5.1, just below the view's bottom edge at -5.
        thing.Transform.Position = new Vector3(0f, -5.6f, 0f);
        test.Host.Frames(2);

        // Two frames were stepped in view, yet one Visible entry is expected: calls mark changes,
        // not frames.
        Assert.Equal(new[] { "Visible", "Invisible" }, log.Entries);
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void AnObjectCreatedOutsideAndNeverSeenGetsNoCall()
    {
        using var test = WithCamera();
        var thing = Thing(test.Scene, new Vector3(3.5f, 0f, 0f));
        test.Host.Frames(3);
        // The left edge was at 3.0, outside the half-width of 2.8125. This jump passes over the
        // view between two frames, and since visibility is judged where the object stands at a
        // frame, it still logs nothing.
        thing.Transform.Position = new Vector3(-8f, 0f, 0f);
        test.Host.Frames(3);

        Assert.Empty(thing.GetComponent<EventLog>()!.Entries);
    }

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

        // There is no second Invisible entry for the deactivation, although IsVisible does turn
        // false. Code that counts these calls in pairs would therefore miss a deactivated object.
        Assert.Equal(new[] { "Visible", "Invisible", "Visible" }, log.Entries);
        Assert.False(renderer.IsVisible);
    }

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
        // Scaling makes the sprite 2 wide and 1 high, and the quarter turn then swaps the sides,
        // leaving half-sizes of 0.5 and 1.
        Assert.Equal(0.5f, bounds.Extents.X, 5);
        Assert.Equal(1f, bounds.Extents.Y, 5);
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
        // The middle sprite was created last, so creation order alone would fail here. The back
        // one keeps its default order, which sorts below 5.
        Assert.Equal(new[] { back, middle, front }, test.World.Rendering.Renderers);
        back.SortingOrder = 20;
        test.Host.Frame();
        Assert.Equal(new[] { middle, front, back }, test.World.Rendering.Renderers);
    }
}
