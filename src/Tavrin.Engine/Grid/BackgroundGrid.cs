using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.Grid;

/// <summary>
/// The backdrop: a lattice of points, each pulled by springs toward its neighbours and toward its rest place,
/// drawn as lines (<see cref="Lines"/>, in world coordinates). It lies in its object's local plane, centred on the
/// object, covering <see cref="Size"/>. Forces push points outward and can tint them; scrolling moves the whole
/// lattice and, each time it passes a cell, rebuilds the line that left one edge at the opposite edge, so the
/// scroll never runs out. The lattice is built when the component is enabled and again whenever its size or
/// cell changes. It steps after each frame's updates by the frame's real time (the scroll, moved by its
/// drivers, follows game time), in sub-steps of at most 1/60 s. A point left with a displacement and a speed too
/// small to see comes to rest exactly, and rows of points at rest between rows at rest are skipped (they would not
/// move), so a calm grid costs little.
/// </summary>
public sealed class BackgroundGrid : Renderer
{
    private const float MaxSubStep = 1f / 60f;
    private const float MaxStep = 1f / 3f;

    /// <summary>Below this displacement (a thousandth of a pixel at the usual view) and speed a point comes to rest.</summary>
    private const float RestOffset = 1e-5f;
    private const float RestSpeed = 1e-4f;

    /// <summary>A shown or target colour this close to the lines' own, channel by channel, becomes it.</summary>
    private const float RestTint = 1e-4f;

    /// <summary>Width and height covered, in local units.</summary>
    public Vector2 Size = new(8f, 11f);

    /// <summary>Distance between neighbouring points at rest.</summary>
    public float CellSize = 0.25f;

    /// <summary>Pull toward the neighbours, per unit of stretch.</summary>
    public float Stiffness = 60f;

    /// <summary>Pull toward the rest place, per unit of displacement.</summary>
    public float AnchorStiffness = 6f;

    /// <summary>Velocity kept per 1/60 s.</summary>
    public float Damping = 0.94f;

    /// <summary>Velocity kept per 1/60 s by a point pushed in that step (pushed points swing more freely).</summary>
    public float PushedDamping = 0.98f;

    public float PointMass = 1f;

    /// <summary>Velocity change per unit of force at the centre of a push.</summary>
    public float ForceResponse = 0.6f;

    /// <summary>Fastest a point may move, so pushes held during a pause cannot throw the lattice apart.</summary>
    public float MaxSpeed = 20f;

    public Color LineColor = new(0.1f, 0.35f, 0.9f, 0.35f);

    /// <summary>Every this many lines one is drawn as a major line.</summary>
    public int MajorLineEvery = 4;

    /// <summary>How fast a point's shown colour follows its target colour, per second.</summary>
    public float TintEase = 8f;

    /// <summary>
    /// How far a tint's opacity is taken from the lines' own toward the tint's: at 1 a tint is taken as given, at 0
    /// it only changes the hue, so a tinted patch can glow in a push's colour without outshining what is drawn over it.
    /// </summary>
    public float TintOpacity = 1f;

    /// <summary>How fast a point's target colour returns to <see cref="LineColor"/>, per second.</summary>
    public float TintRecovery = 1.5f;

    public bool ScrollX = true;

    public bool ScrollY = true;

    private int columns;
    private int rows;
    private float[] offsetX = Array.Empty<float>();
    private float[] offsetY = Array.Empty<float>();
    private float[] velocityX = Array.Empty<float>();
    private float[] velocityY = Array.Empty<float>();
    private bool[] pushed = Array.Empty<bool>();
    private Color[] colors = Array.Empty<Color>();
    private Color[] targets = Array.Empty<Color>();
    private Vector3[] world = Array.Empty<Vector3>();
    private GridSegment[] segments = Array.Empty<GridSegment>();
    private int[] columnOf = Array.Empty<int>();
    private int[] rowStartOf = Array.Empty<int>();
    // By storage row: whether any point in it is displaced or moving, or tinted; and the lattice rows stepped.
    private bool[] rowMoving = Array.Empty<bool>();
    private bool[] rowTinted = Array.Empty<bool>();
    private bool[] rowStepped = Array.Empty<bool>();
    private Color easedRest;
    private int columnShift;
    private int rowShift;
    private int columnBase;
    private int rowBase;
    private Vector2 scrollFraction;
    private float builtCell;
    private Vector2 builtSize;
    // Set by a step: the lines are laid out again when next asked for.
    private bool linesStale;
    // The square of the largest displacement of any point, as of the last sub-step (points only move there).
    private float largestOffsetSquared;

    public int Columns
    {
        get
        {
            EnsureBuilt();
            return columns;
        }
    }

    public int Rows
    {
        get
        {
            EnsureBuilt();
            return rows;
        }
    }

    /// <summary>
    /// The lines to draw, as of the last step. They are laid out when first asked for after a step, so frames that
    /// nothing draws (a run played headless) never lay them out.
    /// </summary>
    public ReadOnlySpan<GridSegment> Lines
    {
        get
        {
            if (linesStale)
            {
                linesStale = false;
                RebuildLines();
            }
            return segments;
        }
    }

    protected internal override void OnEnabled() => EnsureBuilt();

    /// <summary>Builds the lattice when it was never built or its size or cell changed since.</summary>
    private void EnsureBuilt()
    {
        if (columns == 0 || builtCell != CellSize || builtSize != Size)
        {
            Build();
        }
    }

    // The springs run on real time: while the game is paused a push still held by an effect shows as a steady
    // bulge instead of piling up speed that would burst out on resuming. A stall counts as at most a third of a second.
    // Nothing moves while no frame is drawn.
    protected internal override void OnAfterFrame()
    {
        if (World.DrawsVisuals)
        {
            Step(MathF.Min(Time.RealDeltaTime, MaxStep));
        }
    }

    /// <summary>Lays the points out at rest, undisturbed and untinted.</summary>
    public void Build()
    {
        var cell = MathF.Max(0.01f, CellSize);
        columns = Math.Max(2, (int)MathF.Ceiling(Size.X / cell) + 1);
        rows = Math.Max(2, (int)MathF.Ceiling(Size.Y / cell) + 1);
        var n = columns * rows;
        offsetX = new float[n];
        offsetY = new float[n];
        velocityX = new float[n];
        velocityY = new float[n];
        pushed = new bool[n];
        colors = new Color[n];
        targets = new Color[n];
        world = new Vector3[n];
        Array.Fill(colors, LineColor);
        Array.Fill(targets, LineColor);
        segments = new GridSegment[rows * (columns - 1) + columns * (rows - 1)];
        rowMoving = new bool[rows];
        rowTinted = new bool[rows];
        rowStepped = new bool[rows];
        easedRest = LineColor;
        columnShift = rowShift = columnBase = rowBase = 0;
        columnOf = new int[columns];
        rowStartOf = new int[rows];
        RefreshMaps();
        scrollFraction = Vector2.Zero;
        largestOffsetSquared = 0f;
        builtCell = CellSize;
        builtSize = Size;
        linesStale = true;
    }

    private int Index(int column, int row) => rowStartOf[row] + columnOf[column];

    /// <summary>Where each lattice column and row lies in storage, after the scroll's wrapping.</summary>
    private void RefreshMaps()
    {
        for (var c = 0; c < columns; c++)
        {
            columnOf[c] = (c + columnShift) % columns;
        }
        for (var r = 0; r < rows; r++)
        {
            rowStartOf[r] = ((r + rowShift) % rows) * columns;
        }
    }

    /// <summary>Rest place of a point in local units, scroll included.</summary>
    private Vector2 RestPosition(int column, int row) => new(
        -Size.X * 0.5f + column * CellSize + scrollFraction.X,
        -Size.Y * 0.5f + row * CellSize + scrollFraction.Y);

    /// <summary>A point's place in local units now (rest place plus displacement), by lattice column and row.</summary>
    public Vector2 PointPosition(int column, int row)
    {
        EnsureBuilt();
        var i = Index(column, row);
        return RestPosition(column, row) + new Vector2(offsetX[i], offsetY[i]);
    }

    /// <summary>A point's displacement from its rest place, in local units.</summary>
    public Vector2 PointOffset(int column, int row)
    {
        EnsureBuilt();
        var i = Index(column, row);
        return new Vector2(offsetX[i], offsetY[i]);
    }

    /// <summary>A point's velocity now, in local units per second.</summary>
    internal Vector2 PointVelocity(int column, int row)
    {
        EnsureBuilt();
        var i = Index(column, row);
        return new Vector2(velocityX[i], velocityY[i]);
    }

    /// <summary>A point's shown colour now.</summary>
    public Color PointColor(int column, int row)
    {
        EnsureBuilt();
        return colors[Index(column, row)];
    }

    /// <summary>
    /// Pushes every point strictly closer than <paramref name="radius"/> to <paramref name="position"/> (a world
    /// point, taken into the grid's plane) away from it, by force × (1 − distance / radius) / mass as a change of
    /// velocity, and lets those points swing more freely for the next step. With a tint, each such point's target
    /// colour moves toward it (its opacity as <see cref="TintOpacity"/> sets) by the same factor; its shown
    /// colour eases there over the next frames. A radius of 0 or less reaches no point, and nothing is pushed while no frame is drawn
    /// (<see cref="World.DrawsVisuals"/>).
    /// </summary>
    public void ApplyRadialForce(float force, Vector3 position, float radius, Color? tint = null)
    {
        if (radius <= 0f || !World.DrawsVisuals)
        {
            return;
        }
        EnsureBuilt();
        var local3 = Transform.InverseTransformPoint(position);
        var centre = new Vector2(local3.X, local3.Y);
        var left = -Size.X * 0.5f + scrollFraction.X;
        var bottom = -Size.Y * 0.5f + scrollFraction.Y;
        // Only the lattice cells around the circle can be reached (displacements stay well under a cell or two).
        var c0 = Math.Max(0, (int)MathF.Floor((centre.X - radius - left) / CellSize) - 2);
        var c1 = Math.Min(columns - 1, (int)MathF.Ceiling((centre.X + radius - left) / CellSize) + 2);
        var r0 = Math.Max(0, (int)MathF.Floor((centre.Y - radius - bottom) / CellSize) - 2);
        var r1 = Math.Min(rows - 1, (int)MathF.Ceiling((centre.Y + radius - bottom) / CellSize) + 2);
        var push = force * ForceResponse / (PointMass > 0f ? PointMass : 1f);
        var tinted = tint is { } given ? given.WithAlpha(LineColor.A + (given.A - LineColor.A) * TintOpacity) : default;
        // No point lies farther from its rest place than the largest displacement, so one whose rest place lies
        // farther than that outside the circle cannot be reached: each row is walked only across the chord that
        // the circle, widened by it, cuts (with a little to spare for rounding).
        var reach = radius + MathF.Sqrt(largestOffsetSquared) + 1e-3f;
        for (var r = r0; r <= r1; r++)
        {
            var storageRow = rowStartOf[r] / columns;
            rowMoving[storageRow] = true;
            rowTinted[storageRow] |= tint.HasValue;
            var dy = MathF.Abs(RestPosition(c0, r).Y - centre.Y);
            if (dy >= reach)
            {
                continue;
            }
            var half = MathF.Sqrt(reach * reach - dy * dy);
            var from = Math.Max(c0, (int)MathF.Floor((centre.X - half - left) / CellSize));
            var to = Math.Min(c1, (int)MathF.Ceiling((centre.X + half - left) / CellSize));
            for (var c = from; c <= to; c++)
            {
                var i = Index(c, r);
                var p = RestPosition(c, r) + new Vector2(offsetX[i], offsetY[i]);
                var away = p - centre;
                var distance = away.Length();
                if (distance >= radius)
                {
                    continue;
                }
                var k = 1f - distance / radius;
                if (distance > 1e-6f)
                {
                    velocityX[i] += away.X / distance * push * k;
                    velocityY[i] += away.Y / distance * push * k;
                }
                pushed[i] = true;
                if (tint.HasValue)
                {
                    targets[i] = Color.Lerp(targets[i], tinted, k);
                }
            }
        }
    }

    /// <summary>
    /// Moves every point by <paramref name="amount"/> in the grid's plane (only on the axes allowed to scroll);
    /// each whole cell passed rebuilds the line that left at the opposite edge, at rest and untinted.
    /// </summary>
    public void Scroll(Vector2 amount)
    {
        EnsureBuilt();
        if (ScrollX && float.IsFinite(amount.X))
        {
            scrollFraction.X += amount.X;
            if (PassesWholeLattice(ref scrollFraction.X, columns, ref columnShift, ref columnBase))
            {
                ResetAll();
            }
            while (scrollFraction.X >= CellSize)
            {
                scrollFraction.X -= CellSize;
                columnShift = (columnShift - 1 + columns) % columns;
                columnBase++;
                RefreshMaps();
                ResetColumn(0);
            }
            while (scrollFraction.X < 0f)
            {
                scrollFraction.X += CellSize;
                columnShift = (columnShift + 1) % columns;
                columnBase--;
                RefreshMaps();
                ResetColumn(columns - 1);
            }
        }
        if (ScrollY && float.IsFinite(amount.Y))
        {
            scrollFraction.Y += amount.Y;
            if (PassesWholeLattice(ref scrollFraction.Y, rows, ref rowShift, ref rowBase))
            {
                ResetAll();
            }
            while (scrollFraction.Y >= CellSize)
            {
                scrollFraction.Y -= CellSize;
                rowShift = (rowShift - 1 + rows) % rows;
                rowBase++;
                RefreshMaps();
                ResetRow(0);
            }
            while (scrollFraction.Y < 0f)
            {
                scrollFraction.Y += CellSize;
                rowShift = (rowShift + 1) % rows;
                rowBase--;
                RefreshMaps();
                ResetRow(rows - 1);
            }
        }
    }

    /// <summary>
    /// A scroll past the whole lattice at once (a huge step) would, cell by cell, rebuild every line many times over,
    /// and at a large enough distance a cell no longer changes the float it is taken from: the shift is made in one go,
    /// the scroll's fraction brought back within a cell, and true is returned (every point is then at rest anew).
    /// </summary>
    private bool PassesWholeLattice(ref float fraction, int lines, ref int shift, ref int lineBase)
    {
        var cell = (double)CellSize;
        if (!(cell > 0) || Math.Abs(fraction) < lines * cell)
        {
            return false;
        }
        var cells = Math.Floor(fraction / cell);
        fraction = (float)Math.Clamp(fraction - cells * cell, 0.0, cell);
        // The major lines' pattern repeats within this many cells for every spacing up to 16.
        var passed = (long)Math.IEEERemainder(cells, 720_720);
        shift = (int)(((shift - passed) % lines + lines) % lines);
        lineBase = (int)((lineBase + passed) % 720_720);
        RefreshMaps();
        return true;
    }

    private void ResetAll()
    {
        for (var i = 0; i < offsetX.Length; i++)
        {
            ResetPoint(i);
        }
    }

    private void ResetColumn(int column)
    {
        for (var r = 0; r < rows; r++)
        {
            ResetPoint(Index(column, r));
        }
    }

    private void ResetRow(int row)
    {
        for (var c = 0; c < columns; c++)
        {
            ResetPoint(Index(c, row));
        }
    }

    private void ResetPoint(int i)
    {
        offsetX[i] = offsetY[i] = velocityX[i] = velocityY[i] = 0f;
        pushed[i] = false;
        colors[i] = targets[i] = LineColor;
    }

    /// <summary>Advances the springs and colours by <paramref name="dt"/> seconds; the lines follow when next asked for.</summary>
    public void Step(float dt)
    {
        EnsureBuilt();
        if (dt > 0f)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubStep - 1e-4f));
            var h = dt / steps;
            var keep = MathF.Pow(Damping, h * 60f);
            var keepPushed = MathF.Pow(PushedDamping, h * 60f);
            for (var s = 0; s < steps; s++)
            {
                SubStep(h, keep, keepPushed);
            }
            Array.Clear(pushed);
            EaseColors(dt);
        }
        linesStale = true;
    }

    private void SubStep(float h, float keep, float keepPushed)
    {
        var maxSpeedSquared = MaxSpeed * MaxSpeed;
        var largest = 0f;
        // A point at rest among neighbours at rest feels no force and stays put, so only rows with a moving row
        // among themselves and their neighbours need stepping.
        for (var r = 0; r < rows; r++)
        {
            rowStepped[r] = rowMoving[rowStartOf[r] / columns]
                || (r > 0 && rowMoving[rowStartOf[r - 1] / columns])
                || (r < rows - 1 && rowMoving[rowStartOf[r + 1] / columns]);
        }
        for (var r = 0; r < rows; r++)
        {
            if (!rowStepped[r])
            {
                continue;
            }
            var row = rowStartOf[r];
            var rowBelow = r > 0 ? rowStartOf[r - 1] : -1;
            var rowAbove = r < rows - 1 ? rowStartOf[r + 1] : -1;
            for (var c = 0; c < columns; c++)
            {
                var col = columnOf[c];
                var i = row + col;
                var ox = offsetX[i];
                var oy = offsetY[i];
                // Springs to the four neighbours; a missing neighbour at an edge acts as one held at rest.
                var sx = -4f * ox;
                var sy = -4f * oy;
                if (c > 0)
                {
                    var j = row + columnOf[c - 1];
                    sx += offsetX[j];
                    sy += offsetY[j];
                }
                if (c < columns - 1)
                {
                    var j = row + columnOf[c + 1];
                    sx += offsetX[j];
                    sy += offsetY[j];
                }
                if (rowBelow >= 0)
                {
                    sx += offsetX[rowBelow + col];
                    sy += offsetY[rowBelow + col];
                }
                if (rowAbove >= 0)
                {
                    sx += offsetX[rowAbove + col];
                    sy += offsetY[rowAbove + col];
                }
                var ax = Stiffness * sx - AnchorStiffness * ox;
                var ay = Stiffness * sy - AnchorStiffness * oy;
                var k = pushed[i] ? keepPushed : keep;
                var vx = (velocityX[i] + ax * h) * k;
                var vy = (velocityY[i] + ay * h) * k;
                var speedSquared = vx * vx + vy * vy;
                if (speedSquared > maxSpeedSquared)
                {
                    var scale = MaxSpeed / MathF.Sqrt(speedSquared);
                    vx *= scale;
                    vy *= scale;
                }
                velocityX[i] = vx;
                velocityY[i] = vy;
            }
        }
        for (var r = 0; r < rows; r++)
        {
            if (!rowStepped[r])
            {
                continue;
            }
            var row = rowStartOf[r];
            var moving = false;
            for (var i = row; i < row + columns; i++)
            {
                var ox = offsetX[i] + velocityX[i] * h;
                var oy = offsetY[i] + velocityY[i] * h;
                if (MathF.Abs(ox) < RestOffset && MathF.Abs(oy) < RestOffset
                    && MathF.Abs(velocityX[i]) < RestSpeed && MathF.Abs(velocityY[i]) < RestSpeed)
                {
                    // Left to itself such a point would creep toward rest for seconds, through values slow to compute.
                    offsetX[i] = offsetY[i] = velocityX[i] = velocityY[i] = 0f;
                    continue;
                }
                offsetX[i] = ox;
                offsetY[i] = oy;
                largest = MathF.Max(largest, ox * ox + oy * oy);
                moving = true;
            }
            rowMoving[row / columns] = moving;
        }
        // Rows not stepped were at rest among rows at rest: every displacement there is nothing.
        largestOffsetSquared = largest;
    }

    private void EaseColors(float dt)
    {
        var follow = 1f - MathF.Exp(-TintEase * dt);
        var recover = 1f - MathF.Exp(-TintRecovery * dt);
        var rest = LineColor;
        if (rest != easedRest)
        {
            // New line colour: every point eases toward it.
            easedRest = rest;
            Array.Fill(rowTinted, true);
        }
        for (var storageRow = 0; storageRow < rows; storageRow++)
        {
            if (!rowTinted[storageRow])
            {
                continue;
            }
            var tinted = false;
            var start = storageRow * columns;
            for (var i = start; i < start + columns; i++)
            {
                var target = Color.LerpUnclamped(targets[i], rest, recover);
                var color = Color.LerpUnclamped(colors[i], target, follow);
                if (NearRest(target, rest) && NearRest(color, rest))
                {
                    target = color = rest;
                }
                else
                {
                    tinted = true;
                }
                targets[i] = target;
                colors[i] = color;
            }
            rowTinted[storageRow] = tinted;
        }
    }

    private static bool NearRest(Color c, Color rest) =>
        MathF.Abs(c.R - rest.R) < RestTint && MathF.Abs(c.G - rest.G) < RestTint
        && MathF.Abs(c.B - rest.B) < RestTint && MathF.Abs(c.A - rest.A) < RestTint;

    private void RebuildLines()
    {
        var m = Transform.WorldMatrix;
        var left = -Size.X * 0.5f;
        var bottom = -Size.Y * 0.5f;
        var columnOfs = columnOf.AsSpan(0, columns);
        var xs = offsetX.AsSpan();
        var ys = offsetY.AsSpan();
        var points = world.AsSpan();
        for (var r = 0; r < rows; r++)
        {
            var row = rowStartOf[r];
            var restY = bottom + r * CellSize + scrollFraction.Y;
            for (var c = 0; c < columnOfs.Length; c++)
            {
                var i = row + columnOfs[c];
                var restX = left + c * CellSize + scrollFraction.X;
                points[i] = Vector3.Transform(new Vector3(restX + xs[i], restY + ys[i], 0f), m);
            }
        }
        var every = Math.Max(1, MajorLineEvery);
        var lines = segments.AsSpan();
        var s = 0;
        for (var r = 0; r < rows; r++)
        {
            var major = Modulo(r - rowBase, every) == 0;
            var row = rowStartOf[r];
            var a = row + columnOfs[0];
            for (var c = 1; c < columnOfs.Length; c++)
            {
                var b = row + columnOfs[c];
                Segment(ref lines[s++], a, b, major);
                a = b;
            }
        }
        for (var c = 0; c < columnOfs.Length; c++)
        {
            var major = Modulo(c - columnBase, every) == 0;
            var column = columnOfs[c];
            var a = rowStartOf[0] + column;
            for (var r = 1; r < rows; r++)
            {
                var b = rowStartOf[r] + column;
                Segment(ref lines[s++], a, b, major);
                a = b;
            }
        }
    }

    private void Segment(ref GridSegment segment, int a, int b, bool major)
    {
        segment.From = world[a];
        segment.To = world[b];
        segment.FromColor = colors[a];
        segment.ToColor = colors[b];
        segment.Major = major;
    }

    private static int Modulo(int value, int divisor)
    {
        var m = value % divisor;
        return m < 0 ? m + divisor : m;
    }

    /// <summary>The box around the lattice's rest area (one cell of scroll included).</summary>
    public override BoundingBox WorldBounds
    {
        get
        {
            var half = new Vector3(Size.X * 0.5f + CellSize, Size.Y * 0.5f + CellSize, 0f);
            var m = Transform.WorldMatrix;
            var box = new BoundingBox(Vector3.Transform(Vector3.Zero, m), Vector3.Zero);
            for (var corner = 0; corner < 4; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, 0f);
                box = box.Encapsulate(Vector3.Transform(local, m));
            }
            return box;
        }
    }
}
