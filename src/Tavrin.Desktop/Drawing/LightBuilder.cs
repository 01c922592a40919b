using System.Numerics;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;

namespace Tavrin.Desktop;

/// <summary>
/// The world's added light as geometry in one mesh: particles as glowing dots with their trails, and the background
/// grid's lines as thin soft strips. Writes vertices only (the mesh draws itself when full or when asked), so it
/// runs without a window while a tape only records.
/// </summary>
public sealed class LightBuilder
{
    /// <summary>Widths of the background grid's lines in world units (the soft edge included).</summary>
    private const float GridLineWidth = 0.03f;
    private const float GridMajorLineWidth = 0.055f;

    private readonly QuadMesh light;
    private readonly AtlasRegion dot;
    private readonly AtlasRegion line;
    private readonly Vector3[] trail = new Vector3[ParticleEmitter.TrailPoints + 1];
    // The view's four side planes in world space (−w ≤ x, y ≤ w in clip space), which the grid pass culls against.
    private readonly Vector4[] viewPlanes = new Vector4[4];
    private readonly float[] viewPlaneReach = new float[4];

    public LightBuilder(QuadMesh light, AtlasRegion dot, AtlasRegion line)
    {
        this.light = light;
        this.dot = dot;
        this.line = line;
    }

    /// <summary>Particle dots written so far, for the benchmark; the caller clears it.</summary>
    public int Dots { get; set; }

    /// <summary>Particles as glowing dots facing the camera, each with its trail as a strip that thins and fades toward its end.</summary>
    public void Particles(ParticleEmitter emitter, Camera camera)
    {
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var particles = emitter.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (emitter.Trails)
            {
                DrawTrail(emitter, i, p, forward);
            }
            // The picture's soft edge reaches past the particle's size; draw it larger so the core matches the size.
            var half = emitter.SizeOf(p) * 0.9f;
            if (half <= 0f)
            {
                continue;
            }
            var centre = emitter.ToWorld(p.Position);
            var color = QuadWriter.ToBytes(emitter.ColorOf(p));
            var r = right * half;
            var u = up * half;
            light.MakeRoom();
            light.Quad(centre - r - u, centre + r - u, centre + r + u, centre - r + u, dot, color);
            Dots++;
        }
    }

    /// <summary>
    /// The grid's lines as thin soft strips, added onto the background so crossings glow a little brighter. Pieces
    /// wholly outside the view are left out: the grid is more than twice as wide as the view, and on a software
    /// renderer every vertex costs even when it is clipped away. The pieces drawn get exactly the vertices they would
    /// have had with the rest drawn too, and straight stretches in one colour are drawn as one piece (the same strip,
    /// to within rounding), so the picture does not change.
    /// </summary>
    public void Grid(BackgroundGrid grid, Camera camera)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        SetViewPlanes(camera.ProjectionMatrix * WorldPass.ViewMatrix(camera));
        var lines = grid.Lines;
        var open = false;
        var lastColor = default(Color);
        var lastBytes = QuadWriter.ToBytes(lastColor);
        // The direction and colour since the line's last point: a joint where the line goes on straight in one
        // colour (a stretch of grid at rest) adds nothing to the picture, so it is passed over.
        var runDirection = Vector3.Zero;
        var runColor = default(Color);
        for (var i = 0; i < lines.Length; i++)
        {
            ref readonly var segment = ref lines[i];
            var half = HalfWidth(segment);
            if (!InView(segment, half))
            {
                open = false;
                continue;
            }
            // The grid lists each lattice line piece by piece; pieces that meet are drawn as one line, bent at
            // the joints, so they share vertices and show no seams.
            var direction = Direction(segment);
            if (!open)
            {
                light.MakeRoom();
                light.BeginLine();
                var joined = i > 0 && lines[i - 1].To == segment.From;
                // A line taken up again after pieces out of view bends its first point as the whole line would.
                var first = joined
                    ? Across(Direction(lines[i - 1]) + direction, forward, HalfWidth(lines[i - 1]))
                    : Across(direction, forward, half);
                light.LinePoint(line, segment.From, first, GridBytes(segment.FromColor, ref lastColor, ref lastBytes));
                open = true;
                runDirection = direction;
                runColor = segment.FromColor;
            }
            var continues = i + 1 < lines.Length && lines[i + 1].From == segment.To;
            var next = continues ? Direction(lines[i + 1]) : direction;
            if (continues && segment.ToColor == runColor && lines[i + 1].ToColor == runColor
                && lines[i + 1].Major == segment.Major && Straight(runDirection, next) && InView(lines[i + 1], half))
            {
                continue;
            }
            light.LinePoint(line, segment.To, Across(direction + next, forward, half), GridBytes(segment.ToColor, ref lastColor, ref lastBytes));
            open = continues;
            runDirection = next;
            runColor = segment.ToColor;
        }
    }

    /// <summary>True when two unit directions agree to within 1e-5 radians (a hundredth of a pixel over the whole view).</summary>
    private static bool Straight(Vector3 a, Vector3 b) => Vector3.Dot(a, b) > 0f && Vector3.Cross(a, b).LengthSquared() < 1e-10f;

    private static float HalfWidth(in GridSegment segment) => (segment.Major ? GridMajorLineWidth : GridLineWidth) * 0.5f;

    /// <summary>Most of the grid shows its resting colour, so neighbouring points usually convert the same colour.</summary>
    private static Raylib_cs.Color GridBytes(Color color, ref Color lastColor, ref Raylib_cs.Color lastBytes)
    {
        if (color != lastColor)
        {
            lastColor = color;
            lastBytes = QuadWriter.ToBytes(color);
        }
        return lastBytes;
    }

    private void SetViewPlanes(Matrix4x4 clipFromWorld)
    {
        var x = new Vector4(clipFromWorld.M11, clipFromWorld.M12, clipFromWorld.M13, clipFromWorld.M14);
        var y = new Vector4(clipFromWorld.M21, clipFromWorld.M22, clipFromWorld.M23, clipFromWorld.M24);
        var w = new Vector4(clipFromWorld.M41, clipFromWorld.M42, clipFromWorld.M43, clipFromWorld.M44);
        viewPlanes[0] = w - x;
        viewPlanes[1] = w + x;
        viewPlanes[2] = w - y;
        viewPlanes[3] = w + y;
        for (var k = 0; k < 4; k++)
        {
            var p = viewPlanes[k];
            // How much a plane's value changes per world unit moved; a strip's corners lie at most half its width
            // from its ends, so this times the half width (and a little spare) bounds their distance past the plane.
            viewPlaneReach[k] = new Vector3(p.X, p.Y, p.Z).Length() * 1.05f;
        }
    }

    /// <summary>False only when the piece's strip lies wholly beyond one side of the view.</summary>
    private bool InView(in GridSegment segment, float half)
    {
        var a = new Vector4(segment.From, 1f);
        var b = new Vector4(segment.To, 1f);
        for (var k = 0; k < 4; k++)
        {
            var p = viewPlanes[k];
            var limit = -viewPlaneReach[k] * half - 1e-3f;
            if (Vector4.Dot(p, a) < limit && Vector4.Dot(p, b) < limit)
            {
                return false;
            }
        }
        return true;
    }

    private static Vector3 Direction(in GridSegment segment) => Unit(segment.To - segment.From);

    /// <summary>Half the line's width across <paramref name="along"/>, square to the line of sight.</summary>
    private static Vector3 Across(Vector3 along, Vector3 forward, float half)
    {
        var side = Vector3.Cross(along, forward);
        var length = side.Length();
        return length < 1e-8f ? Vector3.Zero : side * (half / length);
    }

    private void DrawTrail(ParticleEmitter emitter, int index, in Particle p, Vector3 forward)
    {
        var count = emitter.GetTrail(index, trail);
        if (count < 2)
        {
            return;
        }
        for (var k = 0; k < count; k++)
        {
            trail[k] = emitter.ToWorld(trail[k]);
        }
        var color = emitter.TrailColorOf(p);
        // The strip's edges are soft; at twice the trail's width its bright middle is about as wide as the trail.
        var width = emitter.TrailWidth;
        light.MakeRoom();
        light.BeginLine();
        for (var k = 0; k < count; k++)
        {
            // Each point turns across the directions of the pieces on both sides of it; the line thins and fades
            // from the particle toward the trail's end, and lies across the line of sight whatever the tilt.
            var before = k > 0 ? Unit(trail[k] - trail[k - 1]) : Vector3.Zero;
            var after = k + 1 < count ? Unit(trail[k + 1] - trail[k]) : Vector3.Zero;
            var t = 1f - k / (float)(count - 1);
            light.LinePoint(line, trail[k], Across(before + after, forward, width * (0.35f + 0.65f * t)), QuadWriter.ToBytes(color, t));
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        var length = v.Length();
        return length < 1e-8f ? Vector3.Zero : v / length;
    }
}
