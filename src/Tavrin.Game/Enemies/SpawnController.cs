using System.Collections;
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Feeds enemies into a run from the top edge under a live-enemy limit that rises every few seconds, while the
/// waits shorten and new kinds join. Kills may drop a falling pickup; the end of a run clears the field. Also the
/// catalogue of enemy and pickup templates the missions draw from.
/// </summary>
public class SpawnController : Component
{
    private const string GroupMarker = "Group";
    private const int StartLimit = 5;
    private const int StartKinds = 3;
    private const float ShortestWait = 0.1f;
    private const float LongestWait = 1f;
    private const float WaitStep = 0.1f;
    private const float QuickestRetry = 1f / 60f;
    private static readonly Vector2 PickupFall = new(0f, -2f);

    /// <summary>Live objects carrying <see cref="Enemy"/>; every enemy keeps it, each run start zeroes it.</summary>
    public static int EnemiesRemaining
    {
        get => WorldState.Of<Count>().Live;
        set => WorldState.Of<Count>().Live = value;
    }

    private sealed class Count
    {
        public int Live;
    }

    public float NewEnemyTime;
    public int PickupChance;
    public int TimeToAddDifficulty = 10;

    private Vector2 SpawnTime;
    private int EnemyQuantityToSpawn;
    private Vector2 bounds;
    private int spawnChoice;
    private int availableEnemies;

    // In a daily run the waits, the spawn attempts and the drops each draw from a stream seeded by the day alone. Every
    // attempt draws its enemy, its place and a stream of the enemy's own (its speed, its formation's size and route,
    // its shots) whether or not the field has room, so the attempts come at the same moments with the same enemies for
    // every player, whatever they shoot when; and the n-th drop roll is the same for all. In other runs all of it is
    // the play stream.
    private RandomSource? waitDraws;
    private RandomSource? spawnDraws;
    private RandomSource? dropDraws;
    private int attempts;

    public SceneObject[] Enemies = Array.Empty<SceneObject>();
    public SceneObject[] Pickups = Array.Empty<SceneObject>();

    /// <summary>Every enemy the spawn loop puts into play, as it is placed, with the number of the attempt that placed it (from 0).</summary>
    internal event Action<int, SceneObject>? Spawned;

    // The spawn loop waits until its next attempt's moment, a length found anew each time, on one wait of its own.
    private readonly Wait spawnWait = Wait.Settable();

    protected override void OnEnabled()
    {
        GameController.GameBegin += StartGame;
        GameController.GameEnd += EndGame;
        Enemy.Death += EnemyDied;
        bounds = Bounds.Get();
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= StartGame;
        GameController.GameEnd -= EndGame;
        Enemy.Death -= EnemyDied;
    }

    /// <summary>A run begins: back to the opening pressure, then the timers and the spawn loop start.</summary>
    public void StartGame()
    {
        EnemiesRemaining = 0;
        EnemyQuantityToSpawn = StartLimit;
        availableEnemies = StartKinds;
        SpawnTime = new Vector2(ShortestWait, LongestWait);
        if (DailyRun.Current is { } day)
        {
            spawnChoice = 0;
            waitDraws = new RandomSource(DailyRun.StreamSeed(day, DailyRun.WaitStream));
            spawnDraws = new RandomSource(DailyRun.StreamSeed(day, DailyRun.SpawnStream));
            dropDraws = new RandomSource(DailyRun.StreamSeed(day, DailyRun.DropStream));
        }
        else
        {
            waitDraws = spawnDraws = dropDraws = null;
        }
        attempts = 0;
        StartRepeating(nameof(AddNewEnemy), AddNewEnemy, NewEnemyTime, NewEnemyTime);
        StartRepeating(nameof(AddToDifficulty), AddToDifficulty, TimeToAddDifficulty, TimeToAddDifficulty);
        StartRoutine(Spawn());
    }

    /// <summary>A run ends: every enemy and enemy projectile goes, and spawning stops. Pickups stay to be caught.</summary>
    public void EndGame()
    {
        foreach (var enemy in CurrentScene.FindAllWithTag(GameTags.Enemy))
        {
            Destroy(enemy);
        }
        foreach (var shot in CurrentScene.FindAllWithTag(GameTags.EnemyFire))
        {
            Destroy(shot);
        }
        CancelAllRepeating();
        StopAllRoutines();
    }

    /// <summary>The spawn loop: a random wait, then a spawn if the field is below the limit.</summary>
    public IEnumerator Spawn()
    {
        // The attempts keep a schedule of their own in game time: each falls a drawn wait after the moment the one
        // before fell due, not after the frame that happened to carry it, and sees every widening and difficulty step
        // due before it. So a run's attempts come at the same moments with the same enemies at any frame rate, each
        // on the first frame at or after its moment. A paused game reaches no moment, so nothing spawns.
        var due = Time.TimePrecise + NextWait();
        while (true)
        {
            while (due <= Time.TimePrecise + GameClock.Tolerance)
            {
                CatchUpRepeating(due);
                Attempt();
                due += NextWait();
            }
            yield return spawnWait.For((float)(due - Time.TimePrecise));
        }
    }

    // The wait before the next attempt. Late in a run the longest wait drops below the shortest, and the draw then runs
    // between them the other way; no two attempts come closer than a frame at 60 frames per second apart, so a wait at
    // or below zero means the next such frame.
    private float NextWait() => MathF.Max((waitDraws ?? Random).Range(SpawnTime.X, SpawnTime.Y), QuickestRetry);

    // One spawn attempt: an enemy if the field is below the limit.
    private void Attempt()
    {
        var attempt = attempts++;
        if (spawnDraws is { } daily)
        {
            var chosen = Enemies[spawnChoice];
            var x = daily.Range(-bounds.X, bounds.X);
            var ownSeed = daily.Range(0, int.MaxValue);
            spawnChoice = daily.Range(0, availableEnemies);
            if (EnemiesRemaining < EnemyQuantityToSpawn)
            {
                var at = chosen.Name.Contains(GroupMarker, StringComparison.Ordinal) ? chosen.Transform.Position : new Vector3(x, bounds.Y, 0f);
                // Placed before anyone hears of it: with no listener the enemy must still come.
                var placed = CurrentScene.Instantiate(chosen, at, chosen.Transform.Rotation, new RandomSource(ownSeed));
                Spawned?.Invoke(attempt, placed);
            }
            return;
        }
        if (EnemiesRemaining >= EnemyQuantityToSpawn)
        {
            return;
        }
        var template = Enemies[spawnChoice];
        var position = template.Name.Contains(GroupMarker, StringComparison.Ordinal)
            ? template.Transform.Position
            : new Vector3(Random.Range(-bounds.X, bounds.X), bounds.Y, 0f);
        var spawned = Instantiate(template, position, template.Transform.Rotation);
        Spawned?.Invoke(attempt, spawned);
        spawnChoice = Random.Range(0, availableEnemies);
    }

    /// <summary>One more template joins the draw; once all can be drawn the timer stops.</summary>
    public void AddNewEnemy()
    {
        availableEnemies++;
        if (availableEnemies == Enemies.Length)
        {
            CancelRepeating(nameof(AddNewEnemy));
        }
    }

    /// <summary>One difficulty step: room for one more live enemy and a shorter longest wait, without limit.</summary>
    public void AddToDifficulty()
    {
        EnemyQuantityToSpawn++;
        SpawnTime.Y -= WaitStep;
    }

    /// <summary>Every kill may drop a pickup, each kind alike, falling from where the enemy died.</summary>
    public void EnemyDied(string name, Vector3 pos)
    {
        var r = (dropDraws ?? Random).Range(0, PickupChance);
        if (r >= Pickups.Length)
        {
            return;
        }
        var pickup = Instantiate(Pickups[r], pos, Quaternion.Identity);
        if (pickup.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = PickupFall;
        }
    }

    /// <summary>The enemy template of exactly that name, or null (a spawned copy's name has a suffix and never matches).</summary>
    public SceneObject? ReturnEnemy(string enemyToReturn)
    {
        foreach (var template in Enemies)
        {
            if (template.Name == enemyToReturn)
            {
                return template;
            }
        }
        return null;
    }
}
