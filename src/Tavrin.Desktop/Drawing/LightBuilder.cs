using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;

namespace Tavrin.Desktop.Drawing;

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
    // The view's four side planes in world space (−w ≤ x, y ≤ w in clip space), which the grid is culled against
    // (lanes right, left, top, bottom), and how far past each a point of a minor or a major line may lie.
    private Vector4 planesX;
    private Vector4 planesY;
    private Vector4 planesZ;
    private Vector4 planesW;
    private Vector4 minorLimits;
    private Vector4 majorLimits;
    // Per piece of the grid, whether it lies outside the view; found before its lines are followed.
    private bool[] outside = Array.Empty<bool>();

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
        var rotation = camera.DrawingRotation;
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
    /// to within rounding), so the picture does not change. Which pieces lie outside is found first, in one pass
    /// that places each point against the view's sides once; then the lines are followed, each piece's direction
    /// found once and only for the pieces in view and their neighbours.
    /// </summary>
    public void Grid(BackgroundGrid grid, Camera camera)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.DrawingRotation);
        SetViewPlanes(camera.DrawingProjection * WorldPass.ViewMatrix(camera));
        var lines = grid.Lines;
        Follow(lines, FindOutside(lines), forward);
    }

    /// <summary>The grid's lines, in the order it lists their pieces, with the pieces outside the view left out.</summary>
    // Kept apart from the setting up above, so the compiler has all its room for inlining the loop's own work.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Follow(ReadOnlySpan<GridSegment> lines, ReadOnlySpan<bool> outside, Vector3 forward)
    {
        var open = false;
        var lastColor = default(Color);
        var lastBytes = QuadWriter.ToBytes(lastColor);
        // The direction and colour since the line's last point: a joint where the line goes on straight in one
        // colour (a stretch of grid at rest) adds nothing to the picture, so it is passed over.
        var runDirection = Vector3.Zero;
        var runColor = default(Color);
        // The direction of the piece after the last one followed, when that one went on into it.
        var nextDirection = Vector3.Zero;
        var nextKnown = false;
        for (var i = 0; i < lines.Length; i++)
        {
            if (outside[i])
            {
                open = false;
                nextKnown = false;
                continue;
            }
            ref readonly var segment = ref lines[i];
            var half = HalfWidth(segment.Major);
            // The grid lists each lattice line piece by piece; pieces that meet are drawn as one line, bent at
            // the joints, so they share vertices and show no seams.
            var direction = nextKnown ? nextDirection : Direction(segment);
            if (!open)
            {
                light.MakeRoom();
                light.BeginLine();
                var joined = i > 0 && lines[i - 1].To == segment.From;
                // A line taken up again after pieces out of view bends its first point as the whole line would.
                var first = joined
                    ? Across(Direction(lines[i - 1]) + direction, forward, HalfWidth(lines[i - 1].Major))
                    : Across(direction, forward, half);
                light.LinePoint(line, segment.From, first, GridBytes(segment.FromColor, ref lastColor, ref lastBytes));
                open = true;
                runDirection = direction;
                runColor = segment.FromColor;
            }
            var continues = i + 1 < lines.Length && lines[i + 1].From == segment.To;
            nextKnown = continues;
            var next = direction;
            if (continues)
            {
                next = nextDirection = Direction(lines[i + 1]);
                // At the same width, whether the next piece's strip reaches the view is what it would be for this one's.
                if (!outside[i + 1] && lines[i + 1].Major == segment.Major && Same(segment.ToColor, runColor)
                    && Same(lines[i + 1].ToColor, runColor) && Straight(runDirection, next))
                {
                    continue;
                }
            }
            light.LinePoint(line, segment.To, Across(direction + next, forward, half), GridBytes(segment.ToColor, ref lastColor, ref lastBytes));
            open = continues;
            runDirection = next;
            runColor = segment.ToColor;
        }
    }

    /// <summary>
    /// For each piece, whether its strip lies wholly beyond one side of the view: both its ends are. A point shared
    /// by two pieces of a line at the same width is placed once.
    /// </summary>
    private ReadOnlySpan<bool> FindOutside(ReadOnlySpan<GridSegment> lines)
    {
        if (outside.Length < lines.Length)
        {
            outside = new bool[lines.Length];
        }
        var found = outside.AsSpan(0, lines.Length);
        var previousTo = new Vector3(float.NaN);
        var previousMajor = false;
        var previousSides = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            ref readonly var segment = ref lines[i];
            var limits = segment.Major ? majorLimits : minorLimits;
            var from = previousMajor == segment.Major && previousTo == segment.From ? previousSides : Beyond(segment.From, limits);
            var to = Beyond(segment.To, limits);
            found[i] = (from & to) != 0;
            previousTo = segment.To;
            previousMajor = segment.Major;
            previousSides = to;
        }
        return found;
    }

    /// <summary>True when two unit directions agree to within 1e-5 radians (a hundredth of a pixel over the whole view).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Straight(Vector3 a, Vector3 b) => Dot(a, b) > 0f && LengthSquared(Vector3.Cross(a, b)) < 1e-10f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float HalfWidth(bool major) => (major ? GridMajorLineWidth : GridLineWidth) * 0.5f;

    /// <summary>Most of the grid shows its resting colour, so neighbouring points usually convert the same colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Raylib_cs.Color GridBytes(Color color, ref Color lastColor, ref Raylib_cs.Color lastBytes)
    {
        if (!Same(color, lastColor))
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
        // Right, left, top and bottom, one to a lane.
        var right = w - x;
        var left = w + x;
        var top = w - y;
        var bottom = w + y;
        planesX = new Vector4(right.X, left.X, top.X, bottom.X);
        planesY = new Vector4(right.Y, left.Y, top.Y, bottom.Y);
        planesZ = new Vector4(right.Z, left.Z, top.Z, bottom.Z);
        planesW = new Vector4(right.W, left.W, top.W, bottom.W);
        // How much a plane's value changes per world unit moved; a strip's corners lie at most half its width
        // from its ends, so this times the half width (and a little spare) bounds their distance past the plane.
        var reach = Vector4.SquareRoot(planesX * planesX + planesY * planesY + planesZ * planesZ) * 1.05f;
        minorLimits = -reach * HalfWidth(false) - new Vector4(1e-3f);
        majorLimits = -reach * HalfWidth(true) - new Vector4(1e-3f);
    }

    /// <summary>The sides of the view (a bit each for right, left, top, bottom) that a strip end at <paramref name="point"/> lies wholly beyond.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Beyond(Vector3 point, Vector4 limits)
    {
        var value = planesX * point.X + planesY * point.Y + planesZ * point.Z + planesW;
        return (int)Vector128.LessThan(value.AsVector128(), limits.AsVector128()).ExtractMostSignificantBits();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(in Color a, in Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Direction(in GridSegment segment) => Unit(segment.To - segment.From);

    /// <summary>Half the line's width across <paramref name="along"/>, square to the line of sight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Across(Vector3 along, Vector3 forward, float half)
    {
        var side = Vector3.Cross(along, forward);
        var length = Length(side);
        return length < 1e-8f ? Vector3.Zero : side * (half / length);
    }

    private void DrawTrail(ParticleEmitter emitter, int index, in Particle p, Vector3 forward)
    {
        var count = emitter.GetTrail(index, trail);
        if (count < 2)
        {
            return;
        }
        var points = trail.AsSpan(0, count);
        for (var k = 0; k < points.Length; k++)
        {
            points[k] = emitter.ToWorld(points[k]);
        }
        var color = emitter.TrailColorOf(p);
        // Along the trail only the alpha changes.
        var bytes = QuadWriter.ToBytes(color);
        // The strip's edges are soft; at twice the trail's width its bright middle is about as wide as the trail.
        var width = emitter.TrailWidth;
        light.MakeRoom();
        light.BeginLine();
        var last = points.Length - 1;
        var before = Vector3.Zero;
        for (var k = 0; k < points.Length; k++)
        {
            // Each point turns across the directions of the pieces on both sides of it; the line thins and fades
            // from the particle toward the trail's end, and lies across the line of sight whatever the tilt.
            var after = k < last ? Unit(points[k + 1] - points[k]) : Vector3.Zero;
            var t = 1f - k / (float)last;
            bytes.A = QuadWriter.Channel(color.A * t);
            light.LinePoint(line, points[k], Across(before + after, forward, width * (0.35f + 0.65f * t)), bytes);
            before = after;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Unit(Vector3 v)
    {
        var length = Length(v);
        return length < 1e-8f ? Vector3.Zero : v / length;
    }

    /// <summary>
    /// A vector's length as <see cref="Vector3.Length"/> computes it, the products added in the same order, without
    /// the packed dot product, whose latency the grid's and trails' long chains of dependent steps feel (so too
    /// <see cref="Dot"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Length(Vector3 v) => MathF.Sqrt(LengthSquared(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float LengthSquared(Vector3 v) => Dot(v, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
}
