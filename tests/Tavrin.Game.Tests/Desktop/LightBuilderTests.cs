/*
 * Checks the vertices that LightBuilder writes for the background grid and for particle trails.
 * Every test sets up a real game scene and passes a drawing action to Build, which runs it against
 * a fresh mesh and returns the result as a list of vertices. The grid tests compare such lists
 * with each other or with the shape of a straight line, while the trail test works out each
 * expected vertex from the emitter's own points.
 */
using System.Numerics;
using Texture2D = Raylib_cs.Texture2D;
using Tavrin.Desktop;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;

namespace Tavrin.Game.Tests.Desktop;

// The light is only written into the mesh here, on a tape that records only: nothing needs a window.
public class LightBuilderTests
{
    private static readonly AtlasRegion Line = new(1, 0.1f, 0.2f, 0.3f, 0.4f, 8, 32);
    private static readonly AtlasRegion Dot = new(1, 0.5f, 0.6f, 0.7f, 0.8f, 64, 64);

    /// <summary>
    /// Compares by value, so the sets below find a vertex only if position and colour match
    /// exactly; one moved by the slightest amount counts as missing.
    /// </summary>
    private readonly record struct Vertex(float X, float Y, float Z, byte R, byte G, byte B, byte A);

    private static List<Vertex> Build(Action<LightBuilder> write)
    {
        using var mesh = new QuadMesh(16000, new Texture2D { Id = 1 });
        using var tape = new DrawTape();
        tape.BeginFrame(recordOnly: true);
        try
        {
            write(new LightBuilder(mesh, Dot, Line));
        }
        finally
        {
            // Runs even if the writing throws, because an open tape would keep any other from
            // recording.
            tape.EndFrame();
        }
        // Flat arrays: three floats of position and four bytes of colour per vertex. They are
        // copied into the list before the mesh is disposed on return.
        var positions = mesh.Positions;
        var colors = mesh.Colors;
        var vertices = new List<Vertex>();
        for (var v = 0; v < positions.Length / 3; v++)
        {
            vertices.Add(new Vertex(positions[3 * v], positions[3 * v + 1], positions[3 * v + 2], colors[4 * v], colors[4 * v + 1], colors[4 * v + 2], colors[4 * v + 3]));
        }
        return vertices;
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 4f, -3f)]
    [InlineData(false, -2f, 5f)]
    public void TheGridLeavesOutOnlyWhatLiesOutsideTheViewAndMovesNoVertexOfWhatItDraws(bool orthographic, float pitch, float yaw)
    {
        using var game = new GameHarness();
        game.Frames(2);
        var grid = game.Scene.FindFirst<BackgroundGrid>()!;
        var camera = game.World.Rendering.MainCamera!;
        // Pushed and tinted all over, so no two pieces join straight in one colour and every joint is drawn.
        for (var i = 0; i < 5; i++)
        {
            grid.ApplyRadialForce(4f, new Vector3(0.3f, -0.2f, 0f), 30f, Color.Red);
            grid.Step(1f / 60f);
        }
        camera.Orthographic = orthographic;
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);

        var drawn = Build(light => light.Grid(grid, camera));
        // The same grid under a projection that brings all of it into view.
        var projection = camera.ProjectionMatrix;
        // Shrinks x and y a thousandfold after the projection and leaves depth alone, so a point
        // 40 half-widths from the centre lands at 0.04.
        camera.ProjectionMatrix = projection * Matrix4x4.CreateScale(0.001f, 0.001f, 1f);
        var whole = Build(light => light.Grid(grid, camera));
        // Restored before the check below, which has to judge visibility by the real view.
        camera.ProjectionMatrix = projection;

        var all = whole.ToHashSet();
        Assert.All(drawn, vertex => Assert.Contains(vertex, all));
        var kept = drawn.ToHashSet();
        var inView = whole.Where(v =>
        {
            var p = camera.WorldToViewportPoint(new Vector3(v.X, v.Y, v.Z));
            return p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f;
        }).ToList();
        Assert.NotEmpty(inView);
        Assert.All(inView, vertex => Assert.Contains(vertex, kept));
        // The grid is far wider than the view.
        Assert.True(drawn.Count < whole.Count * 0.7, $"{drawn.Count} of {whole.Count} vertices drawn");
    }

    [Fact]
    public void AGridAtRestDrawsEachLineInViewAsOneStraightStrip()
    {
        using var game = new GameHarness();
        game.Frames(2);
        var grid = game.Scene.FindFirst<BackgroundGrid>()!;
        var camera = game.World.Rendering.MainCamera!;
        // Puts the grid in its resting shape just before drawing, as a bent line would not come
        // out as one strip.
        grid.Build();

        var drawn = Build(light => light.Grid(grid, camera));

        // Lines run along x or y: each strip is the two ends of a line, its four corners sharing one x or one y.
        Assert.True(drawn.Count >= 4 * 50, $"{drawn.Count} vertices");
        Assert.Equal(0, drawn.Count % 4);
        for (var strip = 0; strip < drawn.Count; strip += 4)
        {
            var corners = drawn.GetRange(strip, 4);
            var middleX = (corners[0].X + corners[1].X + corners[2].X + corners[3].X) / 4f;
            var middleY = (corners[0].Y + corners[1].Y + corners[2].Y + corners[3].Y) / 4f;
            // Corners 0 and 2 lie at opposite ends of the strip, so the larger of their two
            // offsets is its length.
            var along = MathF.Max(MathF.Abs(corners[2].X - corners[0].X), MathF.Abs(corners[2].Y - corners[0].Y));
            Assert.True(along > 5f, $"strip {strip / 4} is only {along} long");
            // On a line along x each corner is near middleY but far from middleX; the smaller
            // distance picks the right axis either way.
            Assert.All(corners, c => Assert.True(MathF.Min(MathF.Abs(c.X - middleX), MathF.Abs(c.Y - middleY)) < 0.03f));
        }
    }

    [Fact]
    public void ATrailThinsAndFadesFromItsParticleSquareToItsLine()
    {
        using var game = new GameHarness();
        var emitter = game.Scene.CreateObject("Trail").AddComponent<ParticleEmitter>();
        // Emission is shut off and old particles cleared, so the single one emitted below has
        // index 0. Its lifetime of 10 outlasts the 30 frames, and its size of 0 leaves only trail
        // vertices to count.
        emitter.Stop();
        emitter.Clear();
        emitter.RateOverTime = 0f;
        emitter.Trails = true;
        emitter.TrailWidth = 0.1f;
        emitter.StartLifetime = 10f;
        emitter.StartSize = 0f;
        emitter.StartSpeed = 2f;
        emitter.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
        emitter.Emit(1);
        var camera = game.World.Rendering.MainCamera!;
        camera.Transform.Rotation = Quaternion.Identity;
        game.Frames(30);

        var trail = new Vector3[ParticleEmitter.TrailPoints + 1];
        var count = emitter.GetTrail(0, trail);
        Assert.True(count >= 4, $"{count} points");
        var drawn = Build(light => light.Particles(emitter, camera));

        Assert.Equal(2 * count, drawn.Count);
        for (var k = 0; k < count; k++)
        {
            // Falls from 1 at the particle to 0 at the tail. With five points, k = 1 gives t =
            // 0.75, an alpha of 153 and a half-width of 0.08375.
            var t = 1f - k / (float)(count - 1);
            var (a, b) = (drawn[2 * k], drawn[2 * k + 1]);
            var middle = new Vector3(a.X + b.X, a.Y + b.Y, a.Z + b.Z) / 2f;
            Assert.True(Vector3.Distance(middle, trail[k]) < 1e-5f);
            Assert.Equal((byte)(0.8f * t * 255f + 0.5f), a.A);
            Assert.Equal(new byte[] { 255, 128, 0 }, new[] { b.R, b.G, b.B });
            // A point just taken into the trail's history may still be the particle's own: a piece of no length
            // turns nothing.
            var before = k > 0 ? trail[k] - trail[k - 1] : Vector3.Zero;
            var after = k + 1 < count ? trail[k + 1] - trail[k] : Vector3.Zero;
            // Sum of the unit directions into and out of the point: length 2 on a straight
            // stretch, 1 at either end, and near 0 where there is no direction to follow, in which
            // case the two sides must coincide.
            var along = (before.Length() > 1e-6f ? Vector3.Normalize(before) : Vector3.Zero) + (after.Length() > 1e-6f ? Vector3.Normalize(after) : Vector3.Zero);
            var half = Vector3.Distance(new Vector3(a.X, a.Y, a.Z), middle);
            if (along.Length() < 0.5f)
            {
                Assert.Equal(0f, half, 6);
                continue;
            }
            // Measured from the middle to one side, so the trail is 0.2 across at the particle and
            // narrows to 0.07 at the tail.
            Assert.Equal(0.1f * (0.35f + 0.65f * t), half, 4);
            var across = Vector3.Normalize(new Vector3(b.X - a.X, b.Y - a.Y, b.Z - a.Z));
            Assert.Equal(0f, Vector3.Dot(across, along), 4);
            // The camera is unrotated and looks along z, so a trail facing it spreads only in x
            // and y.
            Assert.Equal(0f, across.Z, 4);
        }
    }
}
