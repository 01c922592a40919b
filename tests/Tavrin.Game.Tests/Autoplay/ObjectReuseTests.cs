/*
 * Guards the reuse of destroyed objects in two ways. The first test gathers the pooled templates
 * and asks each whether anything stops a copy being made from a destroyed one. The second flies
 * the same seed with reuse off and on, and expects identical play line by line.
 */
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests.Autoplay;

public class ObjectReuseTests
{
    [Fact]
    public void EveryPooledTemplateCanBeMadeFromDestroyedCopies()
    {
        using var game = new PilotedGame(1);
        var scene = game.World.Scene!;
        var spawner = scene.FindFirst<SpawnController>()!;
        // ToList makes a separate list, so the additions below don't reach the spawner's own.
        var pooled = spawner.Enemies.Concat(spawner.Pickups).ToList();
        pooled.Add(game.World.Resources.Load<SceneObject>(Enemy.HealthBarPath)!);
        pooled.Add(MessageTemplates.MessageLine());
        pooled.Add(BuffHudContent.DialTemplate());
        var shots = scene.FindFirst<ShipShoot>()!;
        pooled.AddRange(new[] { shots.bullet!, shots.bigBullet!, scene.FindFirst<ShipBuffs>()!.shield! });
        // The inner ToList finishes reading pooled before AddRange changes it; a lazy query would
        // throw for a list modified while being enumerated.
        pooled.AddRange(pooled.SelectMany(t => t.GetComponents<Enemy>()).Select(e => e.DestroyEffect!).Where(e => e is not null).ToList());
        Assert.All(pooled, t => Assert.True(t.Pooled, $"{t.Name} is not pooled"));

        // A null refusal means the template can be reused. The reasons are collected first so that
        // one failure names every offender.
        var refusals = pooled.Select(t => (t.Name, Why: t.ReuseRefusal())).Where(r => r.Why is not null).ToList();

        Assert.True(refusals.Count == 0, string.Join("\n", refusals.Select(r => $"{r.Name}: {r.Why}")));
    }

    [Fact]
    public void PlayIsTheSameWhetherOrNotDestroyedObjectsAreReused()
    {
        // Damage is held off, as a shield does, so the run goes on into the thick of it.
        static (List<string> Play, int Reused) Fly(bool reuse)
        {
            using var game = new PilotedGame(1, drawsVisuals: false, reusesObjects: reuse);
            game.Host.Until(() => GameController.GameRunning, maxFrames: 600);
            var damage = game.World.Scene!.FindFirst<ShipTakeDamage>()!;
            // Set again before each frame, so the hold lasts even if the game turns the component
            // back on.
            game.Host.BeforeFrame = _ => damage.Enabled = false;
            var play = new List<string>();
            // 36,000 frames with a line every 60 gives 600 lines, so the first unequal line tells
            // roughly when play parted.
            for (var frame = 1; frame <= 60 * 600; frame++)
            {
                game.Host.Frame();
                if (frame % 60 == 0)
                {
                    var (ship, inPlay, positions) = ReplayRecorder.Survey(game.World);
                    play.Add($"{frame}: ship {ship} in play {inPlay} digest {positions:x} live {game.World.Scene!.LiveObjectCount}");
                }
            }
            play.Add(string.Join(",", Stats.gameStats.Select(kv => $"{kv.Key}={kv.Value}")) + $" next draw={game.World.Random.Range(0, 1_000_000)}");
            return (play, game.World.Scene!.ReusedObjectCount);
        }

        var fresh = Fly(reuse: false);
        var reused = Fly(reuse: true);

        Assert.Equal(0, fresh.Reused);
        Assert.Equal(fresh.Play, reused.Play);
        // Equal play would mean little if hardly anything had been reused, so a large count is
        // required too.
        Assert.True(reused.Reused > 1000, $"only {reused.Reused} objects were made from destroyed ones");
    }
}
