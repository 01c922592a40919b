/*
 * Checks the spring lattice behind a background grid: pushes and tints, the return to rest,
 * endless scrolling and the line pieces drawn between points. Each test builds the same small grid
 * in its own TestWorld and calls ApplyRadialForce, Scroll and Step directly, so no frame runs in
 * between. A push changes velocities and tints at once, while positions and shown colours follow
 * only in Step, so most tests push, step and then read the points.
 */
using System.Numerics;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.Tests.Grid;

public class BackgroundGridTests
{
    /// <summary>
    /// 4 units in cells of 0.25 make 16 cells and so 17 points a side, with (0, 0) at (−2, −2) and
    /// (8, 8) in the middle. The indices and distances in the tests rest on these numbers.
    /// </summary>
    private static BackgroundGrid Grid(TestWorld test)
    {
        var grid = test.Scene.CreateObject("Grid").AddComponent<BackgroundGrid>();
        grid.Size = new Vector2(4f, 4f);
        grid.CellSize = 0.25f;
        return grid;
    }

    /// <summary>
    /// The farthest any point lies from its rest place; zero means the whole lattice is at rest.
    /// </summary>
    private static float LargestOffset(BackgroundGrid grid)
    {
        var largest = 0f;
        for (var r = 0; r < grid.Rows; r++)
        {
            for (var c = 0; c < grid.Columns; c++)
            {
                largest = MathF.Max(largest, grid.PointOffset(c, r).Length());
            }
        }
        return largest;
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.6f, true)]
    public void OnlyAPositiveRadiusMovesPoints(float radius, bool moves)
    {
        using var test = new TestWorld();
        var grid = Grid(test);

        for (var i = 0; i < 10; i++)
        {
            // The centre lies 0.14 from point (8, 8), well within the 0.6 radius, so that point
            // must take the tint as well as the push.
            grid.ApplyRadialForce(5f, new Vector3(0.1f, 0.1f, 0f), radius, Color.Red);
            grid.Step(1f / 60f);
        }

        Assert.Equal(moves, LargestOffset(grid) > 1e-4f);
        Assert.Equal(moves, grid.PointColor(8, 8) != grid.LineColor);
    }

    [Fact]
    public void APushReachesExactlyThePointsNowInsideItsCircleOfABentLattice()
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        // The seed is fixed, so the round and point named in a failure message come up again on
        // the next run.
        var random = new Random(5);
        Vector3 Anywhere() => new((float)random.NextDouble() * 3f - 1.5f, (float)random.NextDouble() * 3f - 1.5f, 0f);
        for (var round = 0; round < 60; round++)
        {
            // Shoves of every strength leave the lattice bent, some points far from their rest places.
            grid.ApplyRadialForce((float)random.NextDouble() * 6f, Anywhere(), 0.3f + (float)random.NextDouble(), Color.Red);
            grid.Step(1f / 60f);
            var centre = Anywhere();
            var radius = 0.2f + (float)random.NextDouble() * 0.8f;
            // Velocities are copied before the push because the test looks for a change in them:
            // earlier rounds leave points already moving.
            var before = new Vector2[grid.Columns, grid.Rows];
            for (var r = 0; r < grid.Rows; r++)
            {
                for (var c = 0; c < grid.Columns; c++)
                {
                    before[c, r] = grid.PointVelocity(c, r);
                }
            }

            grid.ApplyRadialForce(1f, centre, radius);

            for (var r = 0; r < grid.Rows; r++)
            {
                for (var c = 0; c < grid.Columns; c++)
                {
                    // Distance is taken from where the point is now, not from its rest place.
                    // Reading it after the push is sound because no Step has moved the points
                    // since.
                    var distance = Vector2.Distance(grid.PointPosition(c, r), new Vector2(centre.X, centre.Y));
                    // A point right at the centre has no direction to be pushed in, so it counts
                    // as outside.
                    var inside = distance < radius && distance > 1e-6f;
                    Assert.True(inside == (grid.PointVelocity(c, r) != before[c, r]),
                        $"round {round}: point ({c}, {r}) {distance:F4} from a push of radius {radius:F4}");
                }
            }
        }
    }

    [Fact]
    public void APushGoesOutwardWithinTheRadiusAndSpringsBack()
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        // Point (8, 8) sits at the centre of a 4 × 4 grid; (10, 8) half a unit to its right.
        var centre = new Vector3(grid.PointPosition(8, 8), 0f);

        grid.ApplyRadialForce(2f, centre, 0.5f);
        grid.Step(1f / 60f);

        Assert.True(grid.PointOffset(9, 8).X > 0f);
        Assert.True(grid.PointOffset(7, 8).X < 0f);
        Assert.True(grid.PointOffset(8, 9).Y > 0f);
        // The centre point gets no push of its own, and its neighbours pull on it evenly from all
        // sides.
        Assert.Equal(0f, grid.PointOffset(8, 8).Length(), 3);
        // 300 steps are five seconds, enough for the springs to bring the points back to within a
        // thousandth of a unit.
        for (var i = 0; i < 300; i++)
        {
            grid.Step(1f / 60f);
        }
        Assert.True(LargestOffset(grid) < 1e-3f);
    }

    [Fact]
    public void AGridComesFullyToRestAndAPushOnARestingGridStillRipplesOutward()
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        var centre = new Vector3(grid.PointPosition(8, 8), 0f);

        for (var i = 0; i < 120; i++)
        {
            grid.Step(1f / 60f);
        }
        // Compared with exact zero: a grid that was never pushed must not drift through rounding.
        Assert.Equal(0f, LargestOffset(grid));

        // A radius of 0.3 takes in the four neighbours at 0.25 but not the diagonal ones at 0.35,
        // so movement four points away can only have come through the springs.
        grid.ApplyRadialForce(2f, centre, 0.3f, Color.Red);
        for (var i = 0; i < 20; i++)
        {
            grid.Step(1f / 60f);
        }
        // The push reached one ring of points; the springs carried it rows and columns beyond.
        Assert.NotEqual(Vector2.Zero, grid.PointOffset(8, 12));
        Assert.NotEqual(Vector2.Zero, grid.PointOffset(4, 8));

        for (var i = 0; i < 1200; i++)
        {
            grid.Step(1f / 60f);
        }
        // After 20 seconds the offsets must be exactly zero and the colours exactly the line
        // colour, not merely close, so both the springs and the tint have to finish rather than
        // fade for ever.
        Assert.Equal(0f, LargestOffset(grid));
        Assert.Equal(grid.LineColor, grid.PointColor(8, 8));
        Assert.Equal(grid.LineColor, grid.PointColor(9, 8));
    }

    [Fact]
    public void ATintEasesInOverTheFollowingFrames()
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        grid.LineColor = Color.Blue;
        grid.Build();

        grid.ApplyRadialForce(1f, new Vector3(grid.PointPosition(8, 8), 0f), 1f, Color.Red);
        // Read before any Step, so it must still be the plain line colour although the tint is
        // already set.
        var before = grid.PointColor(8, 8);
        grid.Step(1f / 60f);
        var first = grid.PointColor(8, 8);
        for (var i = 0; i < 10; i++)
        {
            grid.Step(1f / 60f);
        }
        var later = grid.PointColor(8, 8);

        Assert.Equal(Color.Blue, before);
        // Blue has no red in it, so the red channel alone shows how far the tint has come: a
        // little after one step, clearly more after eleven.
        Assert.InRange(first.R, 0.01f, 0.3f);
        Assert.True(later.R > first.R + 0.2f);
    }

    /// <summary>
    /// The shown opacity runs from the line's 0.2 to the tint's 1 by TintOpacity: at 0.4 it is 0.2
    /// + 0.4 × 0.8 = 0.52. The hue goes all the way to red in each case, even at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.4f, 0.52f)]
    [InlineData(0f, 0.2f)]
    public void TintOpacitySetsHowFarATintedPatchGoesFromTheLinesOpacityToTheTints(float opacity, float alpha)
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        grid.LineColor = Color.Blue.WithAlpha(0.2f);
        grid.TintOpacity = opacity;
        // Without recovery the tint holds, so the shown colour can settle on it instead of chasing
        // a fading one.
        grid.TintRecovery = 0f;
        grid.Build();

        // The push's centre on a point gives it the whole tint, which its shown colour reaches after a while.
        grid.ApplyRadialForce(1f, new Vector3(grid.PointPosition(8, 8), 0f), 1f, Color.Red);
        for (var i = 0; i < 120; i++)
        {
            grid.Step(1f / 60f);
        }

        var shown = grid.PointColor(8, 8);
        Assert.Equal(1f, shown.R, 2);
        Assert.Equal(alpha, shown.A, 2);
    }

    [Fact]
    public void ScrollingIsEndlessAndRebuildsTheLineThatLeft()
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        // With vertical scrolling off, the 0.4 in the scroll below must leave Y at −2.
        grid.ScrollY = false;
        var rightEdge = new Vector3(grid.PointPosition(grid.Columns - 1, 8), 0f);
        // Bends and tints the right column, so that a column carried over to the left with its old
        // state would show.
        grid.ApplyRadialForce(3f, rightEdge, 0.6f, Color.Red);
        grid.Step(1f / 60f);

        grid.Scroll(new Vector2(0.3f, 0.4f));

        // The right column wrapped to the left edge, at rest and untinted; every point moved by 0.05 (0.3 mod 0.25).
        Assert.Equal(Vector2.Zero, grid.PointOffset(0, 8));
        Assert.Equal(grid.LineColor, grid.PointColor(0, 8));
        Assert.Equal(-2f + 0.05f, grid.PointPosition(0, 0).X, 4);
        Assert.Equal(-2f, grid.PointPosition(0, 0).Y, 4);
        // 400 scrolls of −0.07 go 28 units, or 112 cells, to the left: the columns wrap many times
        // over, yet the corner must stay within one cell of its place.
        for (var i = 0; i < 400; i++)
        {
            grid.Scroll(new Vector2(-0.07f, 0f));
        }
        Assert.InRange(grid.PointPosition(0, 0).X, -2f, -2f + 0.25f);
        Assert.InRange(grid.PointPosition(grid.Columns - 1, 0).X, 2f, 2.25f);
        // 17 rows of 16 pieces and 17 columns of 16 make 544, however often the lattice has
        // wrapped.
        Assert.Equal(grid.Rows * (grid.Columns - 1) + grid.Columns * (grid.Rows - 1), grid.Lines.Length);
    }

    /// <summary>
    /// Covers distances beyond a float's precision at cell size, some near its largest value, and a
    /// modest 20.1, which is still five times the lattice's width. All points leave the lattice, so
    /// none may keep its push or tint.
    /// </summary>
    [Theory]
    [InlineData(1e9f, 0f)]
    [InlineData(0f, -1e8f)]
    [InlineData(3e38f, -3e38f)]
    [InlineData(20.1f, 0f)]
    public async Task AScrollPastTheWholeLatticeEndsWithEveryPointAtRestWithinACell(float x, float y)
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        grid.ApplyRadialForce(3f, Vector3.Zero, 1f, Color.Red);
        grid.Step(1f / 60f);

        // Cell by cell, a step this large never ends (a cell no longer changes a float of 1e9): bounded here.
        await Task.Run(() => grid.Scroll(new Vector2(x, y))).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(0f, LargestOffset(grid));
        Assert.Equal(grid.LineColor, grid.PointColor(grid.Columns / 2, grid.Rows / 2));
        Assert.InRange(grid.PointPosition(0, 0).X, -2f, -2f + 0.25f);
        Assert.InRange(grid.PointPosition(0, 0).Y, -2f, -2f + 0.25f);
        // And it scrolls on as before.
        grid.Scroll(new Vector2(0.3f, 0.3f));
        Assert.InRange(grid.PointPosition(0, 0).X, -2f, -2f + 0.25f);
        // Shows that the huge scroll left no infinity or NaN behind in the lines.
        Assert.All(grid.Lines.ToArray(), line => Assert.True(float.IsFinite(line.From.X) && float.IsFinite(line.To.Y)));
    }

    [Fact]
    public void TheLinesJoinThePointsAsTheyAreAfterEachStep()
    {
        using var test = new TestWorld();
        var grid = Grid(test);
        // Off the origin, so lines given in the grid's own space would not match: points are
        // local, lines are in world space.
        grid.Transform.Position = new Vector3(0.5f, -0.25f, 0f);
        for (var frame = 0; frame < 4; frame++)
        {
            grid.ApplyRadialForce(2f, new Vector3(0.1f, 0.2f, 0f), 0.8f, Color.Red);
            // Four scrolls of −0.1 pass a whole cell, so the lines are also checked after a row
            // has wrapped.
            grid.Scroll(new Vector2(0f, -0.1f));
            grid.Step(1f / 60f);

            // The first row's first piece and the first column's first piece start at the corner point.
            var corner = grid.Transform.TransformPoint(new Vector3(grid.PointPosition(0, 0), 0f));
            var right = grid.Transform.TransformPoint(new Vector3(grid.PointPosition(1, 0), 0f));
            var up = grid.Transform.TransformPoint(new Vector3(grid.PointPosition(0, 1), 0f));
            var lines = grid.Lines;
            Assert.Equal((corner, right), (lines[0].From, lines[0].To));
            // Row pieces come first, 17 × 16 = 272 of them, so the first column piece has index
            // 272.
            Assert.Equal((corner, up), (lines[grid.Rows * (grid.Columns - 1)].From, lines[grid.Rows * (grid.Columns - 1)].To));
            // A point the push moved: the piece from it along its row ends where the next point now is.
            var moved = grid.Transform.TransformPoint(new Vector3(grid.PointPosition(9, 8), 0f));
            var next = grid.Transform.TransformPoint(new Vector3(grid.PointPosition(10, 8), 0f));
            // Each row holds 16 pieces, so the one from (9, 8) to (10, 8) has index 8 × 16 + 9 =
            // 137.
            var piece = lines[8 * (grid.Columns - 1) + 9];
            Assert.Equal((moved, next, grid.PointColor(9, 8)), (piece.From, piece.To, piece.FromColor));
        }
    }
}
