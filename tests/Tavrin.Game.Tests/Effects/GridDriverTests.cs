/*
 * Checks what moves and colours the background grid: the push of an explosion, the scroll, and the
 * size of the scene's own grid. Explosion tests first stop the scrolling, note a point's resting
 * colour, then create an explosion and watch offsets, colours and the push's Enabled flag as time
 * passes. A push disables itself when its time is up but leaves its object in the scene. The
 * scroll test replaces the scene's grid with one of its own, and the coverage test measures the
 * real one against the camera's view.
 */
using System.Numerics;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class GridDriverTests
{
    private static readonly Color BurstColor = new(1f, 0.2f, 0.6f);

    /// <summary>The scene's grid, held still so its points stay where the test looks.</summary>
    private static BackgroundGrid StillGrid(GameHarness game)
    {
        var grid = game.Find<BackgroundGrid>();
        // With the scroll running, a point picked by position would drift away from the explosion
        // during the test.
        grid.GetComponent<VectorGridScroll>()!.Enabled = false;
        return grid;
    }

    /// <summary>An explosion effect as the game makes one: a copy of a template with an emitter and the grid push.</summary>
    private static VectorGridExplosion Explosion(GameHarness game, Vector2 at, float radius = 1f)
    {
        var template = new SceneObject("Boom");
        // The push takes its tint from the emitter's colour range, so the template needs an
        // emitter even though no test looks at particles.
        template.AddComponent<ParticleEmitter>().StartColor = ColorRange.Between(Color.White, BurstColor);
        template.AddComponent<VectorGridExplosion>().m_Radius = radius;
        // Returns the copy's component, not the template's, since only the copy lives in the scene
        // and runs.
        return game.Scene.Instantiate(template, new Vector3(at, 0f), Quaternion.Identity).GetComponent<VectorGridExplosion>()!;
    }

    /// <summary>
    /// Looks at every point, so a bulge anywhere counts, and a result of exactly 0 means that
    /// nothing moved.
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

    /// <summary>The lattice point resting nearest a place of the grid's plane.</summary>
    private static (int Column, int Row) NearestPoint(BackgroundGrid grid, Vector2 at)
    {
        var best = (0, 0);
        var bestDistance = float.MaxValue;
        for (var r = 0; r < grid.Rows; r++)
        {
            for (var c = 0; c < grid.Columns; c++)
            {
                // Taking the offset away gives the resting place, so the answer does not change
                // while the grid is being pushed.
                var d = Vector2.Distance(grid.PointPosition(c, r) - grid.PointOffset(c, r), at);
                // On equal distances the point found first wins, the one in the lower row and then
                // the lower column, which keeps the choice the same on every run.
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = (c, r);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Red minus blue ignores a change that raises both equally, so it follows the shift toward the
    /// burst's hue and not mere brightness. For BurstColor it is 1 - 0.6 = 0.4.
    /// </summary>
    private static float Redness(Color c) => c.R - c.B;

    [Fact]
    public void APushShovesAndTintsForItsDurationThenStopsAndTheGridSettlesBack()
    {
        using var game = new GameHarness();
        var grid = StillGrid(game);
        var at = new Vector2(0.6f, 1.3f);
        var (c, r) = NearestPoint(grid, at);
        // Has to be read before the explosion exists, as it is the reference for both the tinting
        // and the return to rest.
        var rest = grid.PointColor(c, r);
        var push = Explosion(game, at);

        game.Frames(2);
        Assert.True(LargestOffset(grid) > 0.01f);
        // The shown colour eases toward the burst's colour (the bright end of its range) instead of jumping there.
        var early = grid.PointColor(c, r);
        Assert.True(Redness(early) > Redness(rest));
        game.GameSeconds(0.2);
        var later = grid.PointColor(c, r);
        Assert.True(Redness(later) > Redness(early));
        Assert.True(Redness(later) < Redness(BurstColor));

        // About 0.23 s after the start the push still runs; 0.25 s later, at about 0.48 s, it has
        // switched itself off.
        Assert.True(push.Enabled);
        game.GameSeconds(0.25);
        Assert.False(push.Enabled);
        Assert.True(push.SceneObject.Exists);

        // The springs and the tint need time after the push ends, so the resting values are
        // checked only now and within a small tolerance.
        game.GameSeconds(4);
        Assert.True(LargestOffset(grid) < 0.005f);
        Assert.Equal(rest.B, grid.PointColor(c, r).B, 2);
        Assert.Equal(rest.R, grid.PointColor(c, r).R, 2);
    }

    [Fact]
    public void WithReducedMotionAnExplosionTintsTheGridWithoutMovingIt()
    {
        using var game = new GameHarness();
        var grid = StillGrid(game);
        var comfort = game.Find<ComfortSettings>();
        comfort.SetReducedMotion(true);
        var (c, r) = NearestPoint(grid, Vector2.Zero);
        var rest = grid.PointColor(c, r);
        Explosion(game, Vector2.Zero);

        game.GameSeconds(0.3);
        // The comparison is exact: reduced motion must stop the movement altogether, not just make
        // it smaller, while the tint still shows.
        Assert.Equal(0f, LargestOffset(grid));
        Assert.True(grid.PointColor(c, r).R > rest.R + 0.1f);

        // Switched off again, the next explosion ripples.
        comfort.SetReducedMotion(false);
        Explosion(game, Vector2.Zero);
        game.GameSeconds(0.2);
        Assert.True(LargestOffset(grid) > 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void APushWithNoReachLeavesTheGridAloneButStillEnds(float radius)
    {
        using var game = new GameHarness();
        var grid = StillGrid(game);
        var (c, r) = NearestPoint(grid, Vector2.Zero);
        var rest = grid.PointColor(c, r);
        var push = Explosion(game, Vector2.Zero, radius);

        game.GameSeconds(0.5);
        // A radius of zero or less must not keep the push alive: it ends in the usual time, with
        // offsets and colour exactly as before.
        Assert.False(push.Enabled);
        Assert.Equal(0f, LargestOffset(grid));
        Assert.Equal(rest, grid.PointColor(c, r));
    }

    [Fact]
    public void WhilePausedAPushKeepsPushingAndDoesNotEnd()
    {
        using var game = new GameHarness();
        var grid = StillGrid(game);
        var push = Explosion(game, new Vector2(-1f, 2f));
        game.Frames(3);
        game.World.Clock.TimeScale = 0f;

        // These 120 frames are two seconds, several times the life of a push, so one that counted
        // real time would have ended.
        game.Frames(120);
        Assert.True(push.Enabled);
        // The springs run on real time, so a held push shows as a standing bulge rather than fading.
        Assert.True(LargestOffset(grid) > 0.05f);

        game.World.Clock.TimeScale = 1f;
        game.GameSeconds(0.5);
        Assert.False(push.Enabled);
    }

    /// <summary>
    /// Sixty frames are one second, so a speed of 0.2 moves the grid 0.2 units. With the clock
    /// stopped or the speed at zero it stays where it was.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 1f, 0.2f)]
    [InlineData(0f, 0.2f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void TheScrollMovesTheGridBySpeedTimesGameTime(float speedX, float speedY, float timeScale, float moved)
    {
        using var game = new GameHarness();
        game.Find<BackgroundGrid>().SceneObject.SetActive(false);
        var obj = game.Scene.CreateObject("Test Grid");
        var grid = obj.AddComponent<BackgroundGrid>();
        obj.AddComponent<VectorGridScroll>().m_ScrollSpeed = new Vector2(speedX, speedY);
        // Lets the new grid run a frame before its starting position is read.
        game.Frames(1);
        var before = grid.PointPosition(3, 3);

        game.World.Clock.TimeScale = timeScale;
        game.Frames(60);
        var after = grid.PointPosition(3, 3);
        // The speed's x is 0 in every row, so the whole movement has to show in y and x must hold
        // still.
        Assert.Equal(moved, after.Y - before.Y, 3);
        Assert.Equal(0f, after.X - before.X, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheScenesGridCoversTheViewWhereverTheCameraFollowsTheShipAndScrollsDown(float side)
    {
        using var game = new GameHarness();
        game.Frames(2);
        var grid = game.Find<BackgroundGrid>();
        Assert.True(grid.GetComponent<VectorGridScroll>()!.m_ScrollSpeed.Y < 0f);

        var camera = Camera.Main(game.World)!;
        // The camera is placed by hand at the left limit, the centre or the right limit, and no
        // frame runs afterwards, so nothing can move it back before the corners are measured.
        camera.Transform.Position = new Vector3(side * Bounds.Get().X, 0f, -10f);
        var box = grid.WorldBounds;
        foreach (var corner in new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One })
        {
            // The corners are fractions of the screen from 0 to 1; multiplied by the pixel size
            // they become screen points, which are then projected onto the plane at depth 0. Each
            // must lie at least two cells inside the grid's box.
            camera.ScreenToPlane(corner * camera.PixelSize, 0f, out var world);
            // Keep a cell of margin past every corner, so a tilted or scrolled lattice still reaches the edges.
            Assert.InRange(world.X, box.Min.X + 2f * grid.CellSize, box.Max.X - 2f * grid.CellSize);
            Assert.InRange(world.Y, box.Min.Y + 2f * grid.CellSize, box.Max.Y - 2f * grid.CellSize);
        }
    }
}
