/*
 * Checks the camera's conversions between screen pixels, viewport fractions and world points, and
 * how the main camera is chosen. Tests build a world holding one camera through WithCamera,
 * convert points, and compare them with hand-worked positions or with the result of converting
 * back. The expected numbers rest on a 540 by 960 pixel view whose orthographic half-height is 5
 * world units, so its half-width is 5 × 540 / 960 = 2.8125.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is placed while the scene is being built and then looked up through Camera.Main,
    /// so a helper result also depends on that lookup. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static (TestWorld Test, Camera Camera) WithCamera(Vector3 position, Vector3 euler, bool orthographic = true)
    {
        var test = new TestWorld(scene =>
        {
            var obj = scene.CreateObject("Main Camera");
            obj.Transform.Position = position;
            obj.Transform.EulerAngles = euler;
            obj.AddComponent<Camera>().Orthographic = orthographic;
        });
        return (test, Camera.Main(test.World)!);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the three components together, in
    /// whatever unit the vectors use.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void PlayAreaCornerOfAPortraitView()
    {
        var (test, camera) = WithCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        using var _ = test;

        var corner = camera.ScreenToWorldPoint(new Vector3(540f, 960f, 0f));

        // The top right pixel lies 2.8125 units right of the centre, and adding 0.5 gives 3.3125.
        // Depth 0 is enough here because an orthographic view has the same width at each depth.
        Assert.Equal(3.3125f, corner.X + 0.5f, 5);
        Assert.Equal(5f, corner.Y, 5);
        Assert.Same(camera, Camera.Main());
    }

    /// <summary>
    /// Worked example from the fourth row: the camera at (1, 2, -10) sees the bottom right pixel at
    /// x = 1 + 2.8125 and y = 2 - 5. Depth 4 is measured from the camera, which gives z = -10 + 4 =
    /// -6.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // camera position, camera Euler angles, screen point (pixels, depth), expected world point
        { new Vector3(0, 0, -10), Vector3.Zero, new Vector3(270, 480, 10), new Vector3(0, 0, 0) },
        { new Vector3(0, 0, -10), Vector3.Zero, new Vector3(0, 0, 10), new Vector3(-2.8125f, -5, 0) },
        { new Vector3(1, 2, -10), Vector3.Zero, new Vector3(540, 960, 10), new Vector3(3.8125f, 7, 0) },
        { new Vector3(1, 2, -10), Vector3.Zero, new Vector3(540, 0, 4), new Vector3(3.8125f, -3, -6) },
        // Rolled a quarter turn counter-clockwise: the screen's right edge looks up the world.
        { new Vector3(0, 0, -10), new Vector3(0, 0, 90), new Vector3(540, 480, 10), new Vector3(0, 2.8125f, 0) },
        // Turned a quarter turn about y: the camera looks along +x, so depth runs along x.
        { new Vector3(0, 0, 0), new Vector3(0, 90, 0), new Vector3(270, 960, 3), new Vector3(3, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ScreenPointsMapToTheWorldThroughThePlacedCamera(Vector3 position, Vector3 euler, Vector3 screen, Vector3 world)
    {
        var (test, camera) = WithCamera(position, euler);
        using var _ = test;

        Near(world, camera.ScreenToWorldPoint(screen));
        Near(screen, camera.WorldToScreenPoint(world));
        // Viewport x and y are pixels divided by the view size, while z stays a depth in world
        // units. The tolerance is tighter because 1e-5 of the width is already about 0.005 pixels.
        Near(new Vector3(screen.X / 540f, screen.Y / 960f, screen.Z), camera.WorldToViewportPoint(world), 1e-5f);
        Near(world, camera.ViewportToWorldPoint(new Vector3(screen.X / 540f, screen.Y / 960f, screen.Z)));
    }

    [Theory]
    [InlineData(true, 7f, 12f, 3f)]
    [InlineData(true, 0f, 0f, 25f)]
    [InlineData(false, 0f, 0f, 10f)]
    [InlineData(false, 5f, -8f, 15f)]
    public void ConversionsRoundTripWhenTilted(bool orthographic, float pitch, float yaw, float roll)
    {
        var (test, camera) = WithCamera(new Vector3(0.5f, -1f, -10f), new Vector3(pitch, yaw, roll), orthographic);
        using var _ = test;

        // Opposite corners, the centre and a third corner at differing depths, so a perspective
        // view must scale x and y by depth to pass.
        foreach (var screen in new[] { new Vector3(0, 0, 10), new Vector3(540, 960, 10), new Vector3(270, 480, 9), new Vector3(540, 0, 12) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            Near(screen, camera.WorldToScreenPoint(world), 1e-2f);
            // Projecting the camera-to-point offset onto the rotated +z axis shows that screen z
            // is the depth along the view direction, not the straight-line distance, which would
            // be larger at the corners.
            var depthAlongView = Vector3.Dot(world - camera.Transform.Position, Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation));
            Assert.Equal(screen.Z, depthAlongView, 3);
        }
    }

    [Fact]
    public void ProjectionOverrideShiftsTheViewUntilReset()
    {
        var (test, camera) = WithCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        using var _ = test;
        var centre = camera.WorldToViewportPoint(Vector3.Zero);

        var shifted = camera.ProjectionMatrix;
        // Row 0, column 2 times the view z (−10 for the play plane) shifts x in normalised device units.
        shifted.M13 = -0.01f;
        camera.ProjectionMatrix = shifted;
        var moved = camera.WorldToViewportPoint(Vector3.Zero);
        // The point must come back unchanged while the override is in place, so both directions
        // have to use the overridden matrix.
        Near(Vector3.Zero, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(Vector3.Zero)));
        camera.ResetProjectionMatrix();

        Assert.Equal(0.5f, centre.X, 5);
        // The shift is -0.01 × -10 = 0.1 in device units, which span 2 across the view, so the
        // viewport moves by 0.05 from 0.5 to 0.55.
        Assert.Equal(0.55f, moved.X, 5);
        Assert.False(camera.HasProjectionOverride);
        Assert.Equal(centre, camera.WorldToViewportPoint(Vector3.Zero));
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOne()
    {
        var (test, first) = WithCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        using var _ = test;
        var second = test.Scene.CreateObject("Second").AddComponent<Camera>();

        first.Enabled = false;
        Assert.Same(second, Camera.Main(test.World));
        first.Enabled = true;
        // Switching the first camera back on does not give it its place back: the second has been
        // enabled for longer and stays main until its object is deactivated.
        Assert.Same(second, Camera.Main(test.World));
        second.SceneObject.SetActive(false);
        Assert.Same(first, Camera.Main(test.World));
    }
}
