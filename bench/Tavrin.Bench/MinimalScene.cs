namespace Tavrin.Bench;

/// <summary>
/// The anchor the game's update is measured against: the same gameplay work written plainly, with no engine. Enemies
/// (a third falling straight down, a third weaving on a sine, a third drifting aslant) and three times as many shots
/// flying up live in flat arrays of positions and velocities. Each frame the weavers move; each 0.02 s physics step
/// (on the same fixed clock as the game's) every body integrates, the enemies are bucketed into a uniform grid by a
/// counting sort, and every shot tests the enemies in the cells around it, circle against the shot's box. As the
/// game's contacts do, every enemy a shot touches loses a hit point (dying at none, but standing where it is until the
/// step is over) and the shot is spent on them all. After the step
/// (<see cref="Respawn"/>, apart from the step as the game's refill is apart from its physics), spent shots and
/// those that flew out come back at the bottom, dead enemies and those that fell out of the view come back over it,
/// so the counts stay as they were made.
/// </summary>
public sealed class MinimalScene
{
    public const float PhysicsStep = 0.02f;
    private const float HalfWidth = 2.8f;
    private const float Bottom = -5.5f;
    private const float Top = 5.5f;
    private const float CellSize = 0.6f;
    private const float ShotHalfWidth = 0.06f;
    private const float ShotHalfHeight = 0.2f;
    private const float ShotSpeed = 20f;
    private const int Columns = (int)(2f * (HalfWidth + 0.6f) / CellSize) + 1;
    private const int Rows = (int)((Top - Bottom + 1.2f) / CellSize) + 1;

    private readonly float[] enemyX;
    private readonly float[] enemyY;
    private readonly float[] enemyVX;
    private readonly float[] enemyVY;
    private readonly float[] enemyRadius;
    private readonly float[] weaveFrom;
    private readonly int[] health;
    private readonly float[] shotX;
    private readonly float[] shotY;
    private readonly int[] cellStart = new int[Columns * Rows + 1];
    private readonly int[] cellOf;
    private readonly int[] bucketed;
    // What the step spent, killed or lost, put back in play by Respawn.
    private readonly int[] goneEnemies;
    private readonly int[] goneShots;
    private int goneEnemyCount;
    private int goneShotCount;
    private uint state = 2463534242;
    private double time;
    private double physicsClock;

    public MinimalScene(int enemies, int shots)
    {
        enemyX = new float[enemies];
        enemyY = new float[enemies];
        enemyVX = new float[enemies];
        enemyVY = new float[enemies];
        enemyRadius = new float[enemies];
        weaveFrom = new float[enemies];
        health = new int[enemies];
        cellOf = new int[enemies];
        bucketed = new int[enemies];
        goneEnemies = new int[enemies];
        goneShots = new int[shots];
        shotX = new float[shots];
        shotY = new float[shots];
        for (var i = 0; i < enemies; i++)
        {
            SpawnEnemy(i);
        }
        for (var i = 0; i < shots; i++)
        {
            SpawnShot(i);
        }
    }

    /// <summary>Enemies killed so far (so the work cannot be optimised away, and to see that shots do hit).</summary>
    public long Kills { get; private set; }

    /// <summary>Enemies and shots put back in play so far (killed, spent or gone out of the view).</summary>
    public (long Enemies, long Shots) Respawned { get; private set; }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: the weavers' move, then the physics steps the clock owes, each
    /// followed by its respawns.
    /// </summary>
    public void Frame(double dt)
    {
        time += dt;
        var phase = (float)(time * 4.0 % 1.0) * 2f * MathF.PI;
        var weave = MathF.Sin(phase) * 0.8f;
        for (var i = 1; i < enemyX.Length; i += 3)
        {
            enemyX[i] = weaveFrom[i] + weave;
        }
        while (physicsClock + PhysicsStep <= time)
        {
            physicsClock += PhysicsStep;
            Step();
            Respawn();
        }
    }

    /// <summary>Puts back in play what the last step spent, killed or lost.</summary>
    public void Respawn()
    {
        for (var k = 0; k < goneEnemyCount; k++)
        {
            SpawnEnemy(goneEnemies[k]);
        }
        for (var k = 0; k < goneShotCount; k++)
        {
            SpawnShot(goneShots[k]);
        }
        Respawned = (Respawned.Enemies + goneEnemyCount, Respawned.Shots + goneShotCount);
        goneEnemyCount = 0;
        goneShotCount = 0;
    }

    /// <summary>
    /// One physics step: integrate, bucket the enemies, test every shot against the enemies near it, and list
    /// what is spent, killed or gone for <see cref="Respawn"/>.
    /// </summary>
    public void Step()
    {
        var n = enemyX.Length;
        for (var i = 0; i < n; i++)
        {
            enemyX[i] += enemyVX[i] * PhysicsStep;
            enemyY[i] += enemyVY[i] * PhysicsStep;
            if (i % 3 == 1)
            {
                weaveFrom[i] += enemyVX[i] * PhysicsStep;
            }
            if (enemyY[i] < Bottom && health[i] > 0)
            {
                health[i] = 0;
                goneEnemies[goneEnemyCount++] = i;
            }
        }
        var cells = cellStart.Length - 1;
        Array.Clear(cellStart);
        for (var i = 0; i < n; i++)
        {
            var cell = Cell(Column(enemyX[i]), RowOf(enemyY[i]));
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }
        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }
        // cellStart[c] now ends cell c - 1; filling walks each cell's start forward, then they are put back.
        for (var i = 0; i < n; i++)
        {
            bucketed[cellStart[cellOf[i]]++] = i;
        }
        for (var c = cells; c > 0; c--)
        {
            cellStart[c] = cellStart[c - 1];
        }
        cellStart[0] = 0;
        var step = ShotSpeed * PhysicsStep;
        for (var s = 0; s < shotX.Length; s++)
        {
            var y = shotY[s] += step;
            if (y > Top)
            {
                goneShots[goneShotCount++] = s;
                continue;
            }
            var x = shotX[s];
            var column = Column(x);
            var row = RowOf(y);
            // As the game's contacts: every enemy the shot touches loses a hit point (one killed earlier in the step
            // still stands there and still takes shots), and the shot is spent on them all.
            var spent = false;
            for (var r = Math.Max(0, row - 1); r <= Math.Min(Rows - 1, row + 1); r++)
            {
                for (var c = Math.Max(0, column - 1); c <= Math.Min(Columns - 1, column + 1); c++)
                {
                    var cell = Cell(c, r);
                    for (var k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                    {
                        var e = bucketed[k];
                        var dx = MathF.Max(MathF.Abs(enemyX[e] - x) - ShotHalfWidth, 0f);
                        var dy = MathF.Max(MathF.Abs(enemyY[e] - y) - ShotHalfHeight, 0f);
                        var radius = enemyRadius[e];
                        if (dx * dx + dy * dy <= radius * radius)
                        {
                            spent = true;
                            if (--health[e] == 0)
                            {
                                Kills++;
                                goneEnemies[goneEnemyCount++] = e;
                            }
                        }
                    }
                }
            }
            if (spent)
            {
                goneShots[goneShotCount++] = s;
            }
        }
    }

    private void SpawnEnemy(int i)
    {
        enemyX[i] = Next() * 2f * HalfWidth - HalfWidth;
        enemyY[i] = Next() * 6.5f - 1.5f;
        enemyRadius[i] = 0.28f + (i % 3) * 0.02f;
        health[i] = 1;
        switch (i % 3)
        {
            case 0:
                enemyVX[i] = 0f;
                enemyVY[i] = -1.6f;
                break;
            case 1:
                enemyVX[i] = 0f;
                enemyVY[i] = -0.9f;
                weaveFrom[i] = enemyX[i];
                break;
            default:
                enemyVX[i] = Next() - 0.5f;
                enemyVY[i] = -1.2f;
                break;
        }
    }

    private void SpawnShot(int s)
    {
        shotX[s] = Next() * 2f * HalfWidth - HalfWidth;
        shotY[s] = Next() * 3.5f - 5f;
    }

    private static int Column(float x) => Math.Clamp((int)((x + HalfWidth + 0.6f) / CellSize), 0, Columns - 1);

    private static int RowOf(float y) => Math.Clamp((int)((y - Bottom + 0.6f) / CellSize), 0, Rows - 1);

    private static int Cell(int column, int row) => row * Columns + column;

    /// <summary>A uniform draw in [0, 1) from a xorshift stream.</summary>
    private float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }
}
