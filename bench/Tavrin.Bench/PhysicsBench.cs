using System.Diagnostics;
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Bench;

/// <summary>
/// The physics step over fresh fields. Enemies drifting down over the upper two thirds of a view-sized area and
/// shots flying up into them from the lower third, tagged as the game tags them, with enemy-enemy and shot-shot
/// pairs left out as the game leaves them out, and shots spent on their first hit as the game's are. Each round
/// throws the field anew and times its first physics steps, while the crowd is as dense as when it was made. Prints the median
/// round's mean cost per step (the spent shots' removal included, and also given apart: the first step spends the most),
/// the rounds' range, the slowest step, the pair tests and contacts, for the grid and (for the smaller fields) all pairs,
/// up to 4,000 enemies and 12,000 shots.
/// </summary>
public static class PhysicsBench
{
    private const int Rounds = 9;
    private const int StepsPerRound = 30;

    public static void Run(Func<World> newWorld)
    {
        foreach (var (enemies, shots) in new[] { (50, 150), (300, 900), (1000, 3000), (4000, 12000) })
        {
            foreach (var search in new[] { PairSearch.Grid, PairSearch.AllPairs })
            {
                if (search == PairSearch.AllPairs && enemies > 300)
                {
                    continue;
                }
                Field(newWorld, enemies, shots, search);
            }
        }
    }

    private static void Field(Func<World> newWorld, int enemies, int shots, PairSearch search)
    {
        using var world = newWorld();
        var scene = world.Scene!;
        var physics = world.Physics;
        physics.PairSearch = search;
        physics.IgnoreContacts("Enemy", "Enemy");
        physics.IgnoreContacts("PlayerFire", "PlayerFire");
        var bodies = new List<RigidBody>();
        for (var i = 0; i < enemies; i++)
        {
            var enemy = Body(scene, "Enemy", bodies);
            enemy.AddComponent<CircleCollider>().Radius = 0.2f + (i % 7) * 0.025f;
        }
        for (var i = 0; i < shots; i++)
        {
            Body(scene, "PlayerFire", bodies).AddComponent<BoxCollider>().Size = new Vector2(0.12f, 0.4f);
        }
        var means = new double[Rounds];
        var removalMeans = new double[Rounds];
        var firstRemovals = new double[Rounds];
        var worst = 0.0;
        var tests = 0;
        var contacts = 0;
        long bytes = 0;
        var watch = new Stopwatch();
        var warm = Stopwatch.StartNew();
        var random = new Random(11);
        for (var round = -1; round < Rounds; round++)
        {
            if (round == 0 && warm.ElapsedMilliseconds < 1500)
            {
                // Warm-up rounds until the JIT has settled on its optimised code; they are not counted.
                round = -1;
            }
            foreach (var body in bodies)
            {
                var enemy = body.SceneObject.Tag == "Enemy";
                var y = enemy ? random.NextSingle() * 6.5f - 1.5f : random.NextSingle() * 3.5f - 5f;
                body.SceneObject.SetActive(true);
                body.Transform.Position = new Vector3(random.NextSingle() * 5.6f - 2.8f, y, 0f);
                body.Velocity = enemy ? new Vector2(random.NextSingle() - 0.5f, -1.5f) : new Vector2(0f, 12f);
            }
            var total = 0.0;
            var removals = 0.0;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var step = 0; step < StepsPerRound; step++)
            {
                watch.Restart();
                physics.Step(0.02f);
                var stepped = watch.Elapsed.TotalMicroseconds;
                HitListener.Spend();
                watch.Stop();
                total += watch.Elapsed.TotalMicroseconds;
                var removal = watch.Elapsed.TotalMicroseconds - stepped;
                removals += removal;
                if (step == 0 && round >= 0)
                {
                    firstRemovals[round] = removal;
                }
                if (round >= 0)
                {
                    worst = Math.Max(worst, watch.Elapsed.TotalMicroseconds);
                }
                if (step == 0)
                {
                    tests = physics.LastStepPairTests;
                    contacts = physics.ContactCount;
                }
            }
            if (round >= 0)
            {
                bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - allocated) / StepsPerRound);
                means[round] = total / StepsPerRound;
                removalMeans[round] = removals / StepsPerRound;
            }
        }
        Array.Sort(means);
        Array.Sort(removalMeans);
        Array.Sort(firstRemovals);
        Console.WriteLine(
            $"physics {enemies,5} enemies {shots,5} shots {search,-8} {means[Rounds / 2],8:0.0} us/step (rounds {means[0]:0.0}-{means[^1]:0.0}, " +
            $"worst step {worst:0.0}; removing the spent shots {removalMeans[Rounds / 2]:0.0} of it, {firstRemovals[Rounds / 2]:0.0} after the first step); " +
            $"fresh field: {tests,7} pair tests, {contacts,5} contacts; {bytes,5} B/step; {Environment.ProcessorCount} cores");
    }

    private static SceneObject Body(Engine.Scene.Scene scene, string tag, List<RigidBody> bodies)
    {
        var obj = scene.CreateObject(tag);
        obj.Tag = tag;
        bodies.Add(obj.AddComponent<RigidBody>());
        obj.AddComponent<HitListener>();
        return obj;
    }
}
