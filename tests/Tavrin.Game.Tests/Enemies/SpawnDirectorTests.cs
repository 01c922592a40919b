/*
 * Checks when, where and what a SpawnController spawns, how difficulty changes it, what a kill
 * drops and what the end of a run clears. Most tests build a Director, which silences the scene's
 * own spawner and puts one with plain templates in its place, then call Begin to start the run and
 * Run to advance the clock and record spawns. Enemies are noted only while Run is stepping; frames
 * run directly on the harness add nothing to Spawns. Expected times allow for frames of 1/60 s,
 * since a spawn can be seen only at the end of one.
 */
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class SpawnDirectorTests
{
    /// <summary>A director of its own in place of the scene's, with plain templates "E0", "E1", ….</summary>
    private sealed class Director
    {
        /// <summary>
        /// The defaults keep tests simple: a newEnemyTime of 1000 seconds means no kind joins
        /// during a test, and a lifeTime of zero leaves enemies in place until something destroys
        /// them. The scene's spawner is switched off first, so every recorded spawn comes from this
        /// one.
        /// </summary>
        public Director(GameHarness game, int kinds, float newEnemyTime = 1000f, float lifeTime = 0f, string? firstName = null)
        {
            Game = game;
            game.Scene.FindRoot("Spawn Controller")!.SetActive(false);
            Spawner = game.Scene.CreateObject("Test Spawner").AddComponent<SpawnController>();
            Spawner.NewEnemyTime = newEnemyTime;
            Spawner.PickupChance = 20;
            Spawner.Enemies = Enumerable.Range(0, kinds).Select(i =>
            {
                var template = EnemyKit.EnemyTemplate(i == 0 && firstName is not null ? firstName : "E" + i, 1);
                if (lifeTime > 0f)
                {
                    // The 0.02 s that tests pass is longer than one frame (0.0167 s), so Run still
                    // gets to see each enemy before it goes.
                    template.AddComponent<DestroyAfterTime>().lifeTime = lifeTime;
                }
                return template;
            }).ToArray();
            Spawner.Pickups = Enumerable.Range(0, 4).Select(i => EnemyKit.BodyTemplate("P" + i, "Pickup")).ToArray();
        }

        public GameHarness Game { get; }

        public SpawnController Spawner { get; }

        /// <summary>
        /// In order of first sighting. Time is the clock after the frame that showed the enemy, and
        /// Kind is -1 when no template name matches.
        /// </summary>
        public List<(int Kind, double Time, Vector3 Position)> Spawns { get; } = new();

        /// <summary>
        /// Kept between calls to Run, so an enemy that lives on into the next call is not recorded
        /// twice.
        /// </summary>
        private readonly HashSet<SceneObject> seen = new();

        public void Begin() => Game.Scene.FindFirst<GameController>()!.BeginGame();

        /// <summary>Runs frames, noting every enemy that appeared, by its template index.</summary>
        public void Run(double seconds)
        {
            // The end is set on the game clock, and the small margin in the loop keeps a rounding
            // error from adding a frame.
            var until = Game.World.Clock.TimePrecise + seconds;
            while (Game.World.Clock.TimePrecise < until - 1e-6)
            {
                Game.Frames(1);
                foreach (var enemy in Game.Scene.FindAllWithTag("Enemy"))
                {
                    if (seen.Add(enemy))
                    {
                        var index = Array.FindIndex(Spawner.Enemies, t => t.Name + "(Clone)" == enemy.Name);
                        Spawns.Add((index, Game.World.Clock.TimePrecise, enemy.Transform.Position));
                    }
                }
            }
        }

        public int Live => Game.Scene.FindAllWithTag("Enemy").Count;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheFirstSpawnIsTheFirstTemplateAfterTheFirstWaitOnTheTopEdge(int seed)
    {
        using var game = new GameHarness(seed);
        var director = new Director(game, 6);
        director.Begin();
        // Just under the shortest possible wait of 0.1 s, so nothing may have appeared yet.
        director.Run(0.09);
        Assert.Empty(director.Spawns);
        director.Run(1);
        var first = director.Spawns[0];
        Assert.Equal(0, first.Kind);
        // The longest first wait is one second, and the spawn may show a frame later.
        Assert.InRange(first.Time, 0.1, 1.0 + 1.0 / 60);
        Assert.Equal(5f, first.Position.Y, 3);
        Assert.InRange(first.Position.X, -3.3125f, 3.3125f);
    }

    [Fact]
    public void TheFieldHoldsFiveUntilOneGoesThenSixAfterTenSeconds()
    {
        using var game = new GameHarness();
        var director = new Director(game, 4);
        director.Begin();
        // Five waits of at most a second are over by now, so for the rest of this time it is the
        // limit that holds spawning back.
        director.Run(8.4);
        Assert.Equal(5, director.Live);
        Assert.Equal(5, director.Spawns.Count);

        // Every wait is at most a second, so one attempt lands before the first difficulty step.
        game.Scene.Destroy(game.Scene.FindWithTag("Enemy")!);
        director.Run(1.2);
        Assert.Equal(5, director.Live);
        Assert.Equal(6, director.Spawns.Count);

        // The clock goes from 9.6 to 11.1 s, past the step at 10 s that raises the limit to six.
        // The 8 seconds after that end at 19.1 s, short of the next step at 20 s.
        director.Run(1.5);
        Assert.Equal(6, director.Live);
        director.Run(8);
        Assert.Equal(6, director.Live);
    }

    [Fact]
    public void NewKindsJoinOnePerPeriodAndTheWaitsShortenEveryTenSeconds()
    {
        using var game = new GameHarness();
        // Enemies that vanish at once, so the limit never holds a spawn back.
        var director = new Director(game, 6, newEnemyTime: 5f, lifeTime: 0.02f);
        director.Begin();
        director.Run(30);

        // Kinds 0 to 2 are open from the start and one more joins every 5 s: at 7 s the highest
        // allowed is 2 + 1 = 3, and from 15 s on it is 5, the last.
        Assert.All(director.Spawns, s => Assert.InRange(s.Kind, 0, Math.Min(5, 2 + (int)(s.Time / 5.0))));
        Assert.Contains(director.Spawns, s => s.Kind == 5);
        // Once every kind has joined, the repeating call must have stopped itself.
        Assert.False(director.Spawner.IsRepeating(nameof(SpawnController.AddNewEnemy)));

        var frame = 1.0 / 60;
        // Each wait is drawn at the spawn that begins it, so a gap belongs to the step its first spawn saw.
        var gaps = director.Spawns.Zip(director.Spawns.Skip(1), (a, b) => (a.Time, Gap: b.Time - a.Time)).ToList();
        // Spawns within a frame of a difficulty step are left out of both groups, since the
        // recorded time cannot tell which side of the step their wait was drawn on.
        var opening = gaps.Where(g => g.Time < 10 - frame).Select(g => g.Gap).ToList();
        var second = gaps.Where(g => g.Time > 10 + frame && g.Time < 20 - frame).Select(g => g.Gap).ToList();
        Assert.All(opening, g => Assert.InRange(g, 0.1 - frame, 1.0 + 2 * frame));
        // One step takes 0.1 s off the longest wait, from 1.0 to 0.9; the shortest stays at 0.1.
        Assert.All(second, g => Assert.InRange(g, 0.1 - frame, 0.9 + 2 * frame));
        // Without this, waits that were short from the start would pass both range checks.
        Assert.True(opening.Max() > 0.75);
    }

    [Theory]
    // Nine steps leave the longest wait a hair under the shortest: every wait is then about 0.1 s.
    [InlineData(9, 0.1 - 1.0 / 60, 0.1 + 2.0 / 60)]
    // Past ten steps most draws are at or below zero and the loop tries again on the next frame.
    [InlineData(12, 0.0, 0.1 + 2.0 / 60)]
    public void LateInARunTheWaitsShrinkToAlmostNothing(int steps, double shortest, double longest)
    {
        using var game = new GameHarness();
        var director = new Director(game, 4, lifeTime: 0.02f);
        director.Begin();
        // Raises the difficulty by hand, which saves playing ten seconds for each step.
        for (var i = 0; i < steps; i++)
        {
            director.Spawner.AddToDifficulty();
        }
        // The wait drawn when the loop began still runs out first.
        director.Run(1.1);
        var start = director.Spawns.Count;
        director.Run(3);
        var gaps = director.Spawns.Skip(start).Zip(director.Spawns.Skip(start + 1), (a, b) => b.Time - a.Time).ToList();
        // Three seconds of gaps no longer than 0.133 s must give at least 22. The check also keeps
        // the next one from passing on an empty list.
        Assert.True(gaps.Count > 20);
        Assert.All(gaps, g => Assert.InRange(g, shortest, longest));
    }

    [Fact]
    public void APausedGameSpawnsNothingEvenWhenTheWaitsHaveRunOut()
    {
        using var game = new GameHarness();
        var director = new Director(game, 4);
        director.Begin();
        // Twenty steps: most waits are drawn at or below zero and the loop tries on every frame.
        for (var i = 0; i < 20; i++)
        {
            director.Spawner.AddToDifficulty();
        }
        director.Run(1.1);
        var spawnedWhilePaused = 0;
        // Each round runs one frame more before pausing, so the pause falls at different points of
        // the spawn loop. The field is emptied first, so a full field cannot be the reason that
        // nothing spawns.
        for (var pause = 0; pause < 6; pause++)
        {
            foreach (var enemy in game.Scene.FindAllWithTag("Enemy"))
            {
                game.Scene.Destroy(enemy);
            }
            game.Frames(1 + pause);
            // Taken after the unpaused frames, whose spawns are allowed, and just before time
            // stops.
            var before = SpawnController.EnemiesRemaining;
            game.World.Clock.TimeScale = 0f;
            game.Frames(30);
            spawnedWhilePaused += SpawnController.EnemiesRemaining - before;
            game.World.Clock.TimeScale = 1f;
        }
        Assert.Equal(0, spawnedWhilePaused);
        // Spawning has to pick up again once time runs, which shows that the zero above came from
        // the pause and not from a spawner that had stopped.
        director.Run(0.5);
        Assert.True(director.Live > 0);
    }

    [Fact]
    public void AFormationIsSpawnedWhereItsTemplateStands()
    {
        using var game = new GameHarness();
        // This template is built like the plain ones, so its name is what must make the spawner
        // keep the template's position instead of picking one on the top edge at y = 5.
        var director = new Director(game, 4, firstName: "Wasp Group");
        director.Spawner.Enemies[0].Transform.LocalPosition = new Vector3(1f, 7f, 0f);
        director.Begin();
        director.Run(1.1);
        Assert.Equal(new Vector3(1f, 7f, 0f), director.Spawns[0].Position);
    }

    [Fact]
    public void AboutOneKillInFiveDropsAPickupOfEachKindAlikeFallingFromWhereItDied()
    {
        using var game = new GameHarness();
        var director = new Director(game, 4);
        const int kills = 4000;
        for (var i = 0; i < kills; i++)
        {
            // Calls the death handler directly, with no run and no enemies. The points form rows
            // of 50, with y rising by one per row from 20 to 99, and as no frame is run the
            // pickups stay where they were dropped.
            director.Spawner.EnemyDied("E0(Clone)", new Vector3(i % 50, 20f + i / 50, 0f));
        }
        var drops = game.Scene.FindAllWithTag("Pickup");
        // Expects 800 drops, give or take 100, and below that 200 of each kind, give or take 60.
        Assert.InRange(drops.Count, kills / 5 - 100, kills / 5 + 100);
        foreach (var kind in new[] { "P0", "P1", "P2", "P3" })
        {
            Assert.InRange(drops.Count(p => p.Name == kind + "(Clone)"), kills / 20 - 60, kills / 20 + 60);
        }
        Assert.All(drops, p => Assert.Equal(new Vector2(0f, -2f), p.GetComponent<RigidBody>()!.Velocity));
        // Kills 0 to 49 share y = 20, so the first drop has that height if it came from any of
        // them.
        Assert.Equal(20f, drops[0].Transform.Position.Y, 3);
    }

    [Fact]
    public void TheRunsEndClearsEveryEnemyAndShotButLeavesPickupsAndStopsSpawning()
    {
        using var game = new GameHarness();
        var director = new Director(game, 4);
        director.Begin();
        director.Run(3);
        // Made by the test and not by the spawner, so it goes only if the clearing works by tag.
        var stray = EnemyKit.Body(game.Scene, "Fragment", new Vector2(0f, 1f));
        stray.Tag = "Enemy";
        var shot = EnemyKit.Body(game.Scene, "Shot", new Vector2(0f, 2f));
        shot.Tag = "EnemyFire";
        var pickup = EnemyKit.Body(game.Scene, "Pickup", new Vector2(0f, 0f));
        pickup.Tag = "Pickup";

        game.Scene.FindFirst<GameController>()!.EndGame();
        game.Frames(1);
        Assert.Empty(game.Scene.FindAllWithTag("Enemy"));
        Assert.Equal(0, SpawnController.EnemiesRemaining);
        Assert.False(shot.Exists);
        Assert.True(pickup.Exists);

        // Three seconds is longer than any wait, so a loop still running would have spawned by
        // then.
        director.Run(3);
        Assert.Empty(game.Scene.FindAllWithTag("Enemy"));
    }

    [Fact]
    public void ReturnEnemyFindsATemplateByItsExactName()
    {
        using var game = new GameHarness();
        var spawner = game.Scene.FindFirst<SpawnController>()!;
        var template = spawner.Enemies[2];
        Assert.Same(template, spawner.ReturnEnemy(template.Name));
        // Copies carry the "(Clone)" suffix, so a live enemy's name does not find its template as
        // it stands; the answer is null, not an exception.
        Assert.Null(spawner.ReturnEnemy(template.Name + "(Clone)"));
    }
}
