using System.Diagnostics;
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;
using Tavrin.Game;

namespace Tavrin.Bench;

/// <summary>
/// The game against its anchor, side by side, at 250, 1,000 and 4,000 enemies with three times as many shots:
/// 1. the game's whole update: a seeded run (the ship's damage held off, the pointer let go once the ship is
///    launched, nothing drawn, so what is only seen is skipped as in a headless run or the server's check) with that crowd of the first three kinds and of the ship's bullets put over the view; every frame
///    is one host frame and then the refill of what died or left, instantiated as the game instantiates, so the
///    counts hold;
/// 2. the engine's physics step over a steady field of bare bodies (circles for the enemies, the bullet's box for
///    the shots), with a hit handler on every body: as in the game (whose enemies here have one hit point), a shot
///    touching enemies is spent and every enemy it touches is killed; after the step, untimed, a spent shot or one
///    that flew out is moved back to the bottom and a killed enemy or one that fell out to a new place, as the anchor
///    respawns them;
/// 3. <see cref="MinimalScene"/>, its frame (its respawns included, as the game's refill is) and its physics step
///    (its respawns after it, untimed, as the engine field's are).
/// Each round times a block of each in turn, the order turning from round to round; the figures are the medians of
/// every timed frame or step, with the rounds' medians as the range, and the ratios of the game's to the anchor's.
/// The growth from one size to the next is printed as the exponent of n it amounts to (n log n from 1,000 to 4,000
/// is about 1.13).
/// </summary>
public static class AnchorBench
{
    private const int Rounds = 7;
    private const int Block = 40;

    /// <summary>Runs the sizes given (enemies; shots are three times as many), 250, 1,000 and 4,000 by default.</summary>
    public static void Run(string folder, int[] sizes)
    {
        Console.WriteLine($"anchor: game against a minimal scene written without the engine; {Environment.ProcessorCount} cores");
        var previous = default(Figures?);
        foreach (var enemies in sizes.Length > 0 ? sizes : new[] { 250, 1000, 4000 })
        {
            var figures = Size(Path.Combine(folder, "anchor-" + enemies), enemies, enemies * 3);
            Console.WriteLine(
                $"anchor {enemies,5} enemies {enemies * 3,6} shots: update game {figures.Update.Median:0.000} ms ({figures.Update.Range}), " +
                $"minimal {figures.MinimalFrame.Median:0.000} ms ({figures.MinimalFrame.Range}), ratio {figures.Update.Median / figures.MinimalFrame.Median:0.00}; " +
                $"physics step game {figures.Physics.Median:0.000} ms ({figures.Physics.Range}), minimal {figures.MinimalStep.Median:0.000} ms " +
                $"({figures.MinimalStep.Range}), ratio {figures.Physics.Median / figures.MinimalStep.Median:0.00}; " +
                $"game kept {figures.EnemiesInPlay} enemies in play; enemies + shots put back in play a frame: game {figures.GameRemade}, minimal {figures.MinimalRemade}");
            if (previous is { } before)
            {
                var scale = Math.Log(enemies / (double)before.Enemies);
                Console.WriteLine(
                    $"anchor growth {before.Enemies} -> {enemies} enemies, as a power of n: update game {Math.Log(figures.Update.Median / before.Update.Median) / scale:0.00}, " +
                    $"minimal {Math.Log(figures.MinimalFrame.Median / before.MinimalFrame.Median) / scale:0.00}; physics game " +
                    $"{Math.Log(figures.Physics.Median / before.Physics.Median) / scale:0.00}, minimal {Math.Log(figures.MinimalStep.Median / before.MinimalStep.Median) / scale:0.00}");
            }
            previous = figures;
        }
    }

    private static Figures Size(string folder, int enemies, int shots)
    {
        using var crowd = new GameCrowd(folder, enemies, shots);
        using var field = new EngineField(enemies, shots);
        var minimal = new MinimalScene(enemies, shots);
        var update = new List<double>();
        var physics = new List<double>();
        var minimalFrame = new List<double>();
        var minimalStep = new List<double>();
        var rounds = new List<double>[4];
        for (var i = 0; i < rounds.Length; i++)
        {
            rounds[i] = new List<double>();
        }
        // Each block's timed call, and what follows it untimed: the physics steps' respawns.
        var blocks = new (Action Run, Action After, List<double> All)[]
        {
            (crowd.Frame, () => { }, update),
            (field.Step, field.PutBack, physics),
            (() => minimal.Frame(HeadlessHost.FrameSeconds), () => { }, minimalFrame),
            (minimal.Step, minimal.Respawn, minimalStep),
        };
        // Warm-up until the JIT has settled on its optimised code for all four; not counted.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            foreach (var (run, after, _) in blocks)
            {
                run();
                after();
            }
        }
        (long Enemies, long Shots) gameRemade = default;
        (long Enemies, long Shots) minimalRemade = default;
        var gameFrames = 0;
        var minimalFrames = 0;
        var times = new double[Block];
        var watch = new Stopwatch();
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < blocks.Length; k++)
            {
                var which = (k + round) % blocks.Length;
                var (run, after, all) = blocks[which];
                var remadeBefore = (Game: crowd.Remade, Minimal: minimal.Respawned);
                for (var i = 0; i < Block; i++)
                {
                    watch.Restart();
                    run();
                    watch.Stop();
                    times[i] = watch.Elapsed.TotalMilliseconds;
                    after();
                }
                if (which == 0)
                {
                    gameRemade = (gameRemade.Enemies + crowd.Remade.Enemies - remadeBefore.Game.Enemies,
                        gameRemade.Shots + crowd.Remade.Shots - remadeBefore.Game.Shots);
                    gameFrames += Block;
                }
                else if (which == 2)
                {
                    minimalRemade = (minimalRemade.Enemies + minimal.Respawned.Enemies - remadeBefore.Minimal.Enemies,
                        minimalRemade.Shots + minimal.Respawned.Shots - remadeBefore.Minimal.Shots);
                    minimalFrames += Block;
                }
                all.AddRange(times);
                rounds[which].Add(Median(times));
            }
        }
        GC.KeepAlive(minimal.Kills);
        return new Figures(enemies, crowd.EnemiesInPlay, PerFrame(gameRemade, gameFrames), PerFrame(minimalRemade, minimalFrames),
            Spread.Of(update, rounds[0]), Spread.Of(physics, rounds[1]), Spread.Of(minimalFrame, rounds[2]), Spread.Of(minimalStep, rounds[3]));
    }

    private static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static string PerFrame((long Enemies, long Shots) count, int frames) =>
        $"{count.Enemies / (double)frames:0.0} + {count.Shots / (double)frames:0.0}";

    private readonly record struct Figures(int Enemies, int EnemiesInPlay, string GameRemade, string MinimalRemade, Spread Update, Spread Physics, Spread MinimalFrame, Spread MinimalStep);

    private readonly record struct Spread(double Median, double Lowest, double Highest)
    {
        public string Range => $"rounds {Lowest:0.000}-{Highest:0.000}";

        public static Spread Of(List<double> all, List<double> rounds) => new(AnchorBench.Median(all), rounds.Min(), rounds.Max());
    }

    /// <summary>A running game holding a crowd of enemies and of the ship's bullets.</summary>
    private sealed class GameCrowd : IDisposable
    {
        private readonly World world;
        private readonly HeadlessHost host;
        private readonly SceneObject[] kinds;
        private readonly SceneObject bullet;
        private readonly (SceneObject? Object, int Incarnation)[] enemies;
        private readonly (SceneObject? Object, int Incarnation)[] shots;
        private readonly Random random = new(5);

        public GameCrowd(string folder, int enemyCount, int shotCount)
        {
            (world, host) = InvincibleRun.Begin(folder, seed: 3, pilotFlies: false);
            // As headless, and as the server's check: what is only seen (particles, the grid's springs) is skipped.
            world.DrawsVisuals = false;
            host.Frames(120);
            var spawner = world.Scene!.FindFirst<SpawnController>()!;
            kinds = spawner.Enemies[..3];
            bullet = world.Scene.FindFirst<ShipShoot>()!.bullet!;
            enemies = new (SceneObject?, int)[enemyCount];
            shots = new (SceneObject?, int)[shotCount];
            Refill();
        }

        public int EnemiesInPlay => world.Scene!.FindAllWithTag(GameTags.Enemy).Count;

        /// <summary>Enemies and shots made again so far because theirs had died or left.</summary>
        public (long Enemies, long Shots) Remade { get; private set; }

        public void Frame()
        {
            host.Frame();
            Refill();
        }

        public void Dispose() => world.Dispose();

        private void Refill()
        {
            var scene = world.Scene!;
            for (var i = 0; i < enemies.Length; i++)
            {
                if (Gone(enemies[i]))
                {
                    var kind = kinds[i % kinds.Length];
                    var at = new Vector3(random.NextSingle() * 5.2f - 2.6f, random.NextSingle() * 6.5f - 1.5f, 0f);
                    var made = scene.Instantiate(kind, at, kind.Transform.Rotation);
                    enemies[i] = (made, made.Incarnation);
                    Remade = (Remade.Enemies + 1, Remade.Shots);
                }
            }
            for (var i = 0; i < shots.Length; i++)
            {
                if (Gone(shots[i]))
                {
                    var at = new Vector3(random.NextSingle() * 5.6f - 2.8f, random.NextSingle() * 3.5f - 5f, 0f);
                    var made = scene.Instantiate(bullet, at, Quaternion.Identity);
                    shots[i] = (made, made.Incarnation);
                    Remade = (Remade.Enemies, Remade.Shots + 1);
                }
            }
        }

        private static bool Gone((SceneObject? Object, int Incarnation) slot) =>
            slot.Object is not { } obj || !obj.Exists || obj.Incarnation != slot.Incarnation || !obj.ActiveSelf;
    }

    /// <summary>Bare bodies in the engine's physics, kept at their counts as <see cref="MinimalScene"/> keeps its own.</summary>
    private sealed class EngineField : IDisposable
    {
        private readonly World world;
        private readonly List<RigidBody> enemies = new();
        private readonly List<RigidBody> shots = new();
        private readonly Random random = new(11);

        public EngineField(int enemyCount, int shotCount)
        {
            var host = HeadlessHost.Create(Path.Combine(Path.GetTempPath(), "tavrin-bench", Guid.NewGuid().ToString("N")));
            world = host.World;
            world.RegisterScene(0, _ => { });
            world.LoadSceneNow(0);
            var physics = world.Physics;
            physics.IgnoreContacts("Enemy", "Enemy");
            physics.IgnoreContacts("PlayerFire", "PlayerFire");
            var scene = world.Scene!;
            for (var i = 0; i < enemyCount; i++)
            {
                var enemy = Body(scene, "Enemy", enemies);
                enemy.SceneObject.AddComponent<CircleCollider>().Radius = 0.28f + (i % 3) * 0.02f;
                PlaceEnemy(enemy, i);
            }
            for (var i = 0; i < shotCount; i++)
            {
                var shot = Body(scene, "PlayerFire", shots);
                shot.SceneObject.AddComponent<BoxCollider>().Size = new Vector2(0.12f, 0.4f);
                PlaceShot(shot);
            }
        }

        /// <summary>The physics step alone.</summary>
        public void Step() => world.Physics.Step(MinimalScene.PhysicsStep);

        /// <summary>Puts back in play what the last step's hits spent and what flew or fell out.</summary>
        public void PutBack()
        {
            foreach (var shot in Respawn.Spent)
            {
                shot.Gone = false;
                PlaceShot(shot.Body!);
            }
            foreach (var enemy in Respawn.Killed)
            {
                enemy.Gone = false;
                PlaceEnemy(enemy.Body!, enemy.Index);
            }
            Respawn.Spent.Clear();
            Respawn.Killed.Clear();
            for (var i = 0; i < enemies.Count; i++)
            {
                if (enemies[i].Position.Y < -5.5f)
                {
                    PlaceEnemy(enemies[i], i);
                }
            }
            for (var i = 0; i < shots.Count; i++)
            {
                if (shots[i].Position.Y > 5.5f)
                {
                    PlaceShot(shots[i]);
                }
            }
        }

        public void Dispose() => world.Dispose();

        private void PlaceEnemy(RigidBody enemy, int i)
        {
            enemy.Transform.Position = new Vector3(random.NextSingle() * 5.6f - 2.8f, random.NextSingle() * 6.5f - 1.5f, 0f);
            enemy.Velocity = (i % 3) switch
            {
                0 => new Vector2(0f, -1.6f),
                1 => new Vector2(0f, -0.9f),
                _ => new Vector2(random.NextSingle() - 0.5f, -1.2f),
            };
        }

        private void PlaceShot(RigidBody shot)
        {
            shot.Transform.Position = new Vector3(random.NextSingle() * 5.6f - 2.8f, random.NextSingle() * 3.5f - 5f, 0f);
            shot.Velocity = new Vector2(0f, 20f);
        }

        private static RigidBody Body(Engine.Scene.Scene scene, string tag, List<RigidBody> bodies)
        {
            var obj = scene.CreateObject(tag);
            obj.Tag = tag;
            var body = obj.AddComponent<RigidBody>();
            var respawn = obj.AddComponent<Respawn>();
            respawn.Index = bodies.Count;
            respawn.Body = body;
            bodies.Add(body);
            return body;
        }
    }

    /// <summary>
    /// A body's hit handler: a shot touching enemies and every enemy it touches are put back in play after the step.
    /// </summary>
    private sealed class Respawn : Component
    {
        /// <summary>The shots spent and the enemies killed in the last step.</summary>
        public static readonly List<Respawn> Spent = new();
        public static readonly List<Respawn> Killed = new();

        public int Index;
        public bool Gone;
        public RigidBody? Body;

        protected internal override void OnContactBegin(Collider other)
        {
            if (Tag == "PlayerFire" && other.Tag == "Enemy" && other.GetComponent<Respawn>() is { } enemy)
            {
                if (!Gone)
                {
                    Gone = true;
                    Spent.Add(this);
                }
                if (!enemy.Gone)
                {
                    enemy.Gone = true;
                    Killed.Add(enemy);
                }
            }
        }
    }
}
