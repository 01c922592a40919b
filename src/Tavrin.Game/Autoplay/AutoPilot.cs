using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Input;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Autoplay;

/// <summary>
/// The demo pilot: plays the game through the pointer alone, as a player would. It looks at the screen (where the
/// ship, enemies, enemy shots and pickups are, which panel is open, the laser count on the HUD) and answers with
/// presses, drags and releases: it taps the idle ship to begin, drags to dodge and line up shots, double-taps the
/// laser when it holds a charge and the screen is busy, lets the continue offer run out, and on the death menu
/// presses the way back to begin again. Its choices draw on a stream of its own, seeded from the world's seed, so the
/// same seed plays the same game in headless mode; like a player's hand, it takes nothing from the draws of play,
/// so a recording of its runs replays without it.
/// </summary>
public sealed class AutoPilot : IInputSource
{
    /// <summary>How far ahead, in seconds, the pilot extrapolates a threat's flight.</summary>
    private static readonly float[] lookAhead = { 0f, 0.12f, 0.25f, 0.4f, 0.6f };

    private static readonly float[] lookAheadWeight = { 1.6f, 1.4f, 1.1f, 0.7f, 0.4f };
    private const int LookAheads = 5;

    private const float ThreatRadius = 0.75f;
    private const float AimWidth = 0.35f;
    private const float LaserThreatCount = 6;
    private const float LaserCooldown = 8f;
    private const int Columns = 15;
    private const float MaxAim = 1.2f;

    /// <summary>Frames between fresh looks at the sky, about a human reaction time at 60 frames per second.</summary>
    private const int ReactionFrames = 24;

    /// <summary>How many of the nearest threats the pilot keeps an eye on at once; a person cannot watch them all.</summary>
    private const int Attention = 3;
    private static readonly float[] rows = { -3.6f, -2.8f, -2.0f, -1.2f };

    private readonly List<Threat> threats = new();
    private readonly List<SceneObject> found = new();
    private readonly SmallestFirst<Threat> nearestFirst;
    private Vector3 lookedFrom;
    private readonly List<Vector3> enemies = new();
    // The aim each enemy gives each column of goals, worked out once per look for all the rows.
    private float[] aimTerms = Array.Empty<float>();
    private Vector2[] predictions = Array.Empty<Vector2>();
    private readonly List<Vector3> pickups = new();
    // Where each object was at the last look, by object and incarnation: a shot destroyed since may be back as another.
    private Dictionary<(SceneObject, int), Vector3> lastSeen = new();
    private Dictionary<(SceneObject, int), Vector3> seenNow = new();
    private World? world;
    private RandomSource random = new(0);
    private InputSample sample;
    private Vector2 pressedAt;
    private Vector2 shipScreenAtPress;
    private Vector3 goal;
    private bool haveGoal;
    private int releaseFrames;
    private int tapStep;
    private double nextLaser;
    private double nextMenuPress;
    private int framesToNextLook;
    private int framesSinceLook;
    private bool inRun;

    public AutoPilot() => nearestFirst = new SmallestFirst<Threat>(Attention, t => Vector3.DistanceSquared(t.Position, lookedFrom));

    /// <summary>Starts watching <paramref name="target"/>; the world asks the pilot for input every frame.</summary>
    public void Attach(World target)
    {
        world = target;
        random = new RandomSource(unchecked(target.Seed * 16777619 + 2));
    }

    /// <summary>The pilot's hand for this frame, at whole pixels as a mouse reports them.</summary>
    public InputSample Sample()
    {
        var seen = Decide();
        seen.Position = new Vector2(MathF.Round(seen.Position.X), MathF.Round(seen.Position.Y));
        return seen;
    }

    private InputSample Decide()
    {
        sample.TypedText = "";
        if (world?.Scene is not { } scene || Camera.Main(world) is not { } camera)
        {
            sample.Held = false;
            return sample;
        }
        if (GameController.GameRunning)
        {
            if (!inRun)
            {
                // The tap that began the run is still down: lift it, so the first drag is anchored afresh.
                inRun = true;
                sample.Held = false;
                haveGoal = false;
                return sample;
            }
            Play(scene, camera);
        }
        else
        {
            inRun = false;
            Menus(scene, camera);
        }
        return sample;
    }

    private void Menus(Scene scene, Camera camera)
    {
        haveGoal = false;
        tapStep = 0;
        if (sample.Held)
        {
            // Lift between presses, so every press is a fresh tap.
            sample.Held = false;
            return;
        }
        var now = world!.Clock.RealTimePrecise;
        if (now < nextMenuPress)
        {
            return;
        }
        var panels = scene.FindFirst<PanelManager>();
        var current = panels?.CurrentPanel;
        if (current is null)
        {
            return;
        }
        if (current.SceneObject.Name == MenusContent.StartMenuName)
        {
            var ship = scene.FindFirst<StartingShip>();
            if (ship is { IsActiveAndEnabled: true })
            {
                Press(camera.WorldToScreenPoint(ship.Transform.Position), now);
            }
            return;
        }
        if (current == panels!.DeathMenu && current.SceneObject.ActiveInHierarchy)
        {
            if (PanelButtons.FirstCentre(current.SceneObject, world.Screen) is { } button)
            {
                Press(new Vector3(button, 0f), now);
            }
        }
    }

    private void Press(Vector3 screen, double now)
    {
        sample.Position = new Vector2(screen.X, screen.Y);
        sample.Held = true;
        // Give the game a moment between presses, like a person reading the screen.
        nextMenuPress = now + 0.4 + random.Range(0f, 0.4f);
    }

    private void Play(Scene scene, Camera camera)
    {
        var ship = scene.FindFirst<ShipMove>();
        if (ship is null)
        {
            // The ship is down: the continue offer is left to run out.
            sample.Held = false;
            haveGoal = false;
            return;
        }
        var shipPosition = ship.Transform.Position;
        if (--framesToNextLook <= 0)
        {
            // Like a player, the pilot reacts to what it saw a moment ago, not to every frame.
            framesToNextLook = ReactionFrames + random.Range(0, 4);
            Look(scene, shipPosition, framesSinceLook);
            framesSinceLook = 0;
            ChooseGoal(shipPosition);
        }
        framesSinceLook++;
        if (TryLaser(shipPosition, camera))
        {
            return;
        }
        Steer(ship, camera);
    }

    private void Look(Scene scene, Vector3 ship, int frames)
    {
        threats.Clear();
        enemies.Clear();
        pickups.Clear();
        seenNow.Clear();
        // Velocities come from how far things moved since the last look.
        var dt = MathF.Max(world!.Clock.DeltaTime * Math.Max(frames, 1), 1e-4f);
        Gather(scene, GameTags.Enemy, dt, isShot: false);
        Gather(scene, GameTags.EnemyFire, dt, isShot: true);
        scene.FindAllWithTag(GameTags.Pickup, found);
        foreach (var obj in found)
        {
            pickups.Add(obj.Transform.Position);
        }
        (lastSeen, seenNow) = (seenNow, lastSeen);
        lookedFrom = ship;
        nearestFirst.Keep(threats);
    }

    private void Gather(Scene scene, string tag, float dt, bool isShot)
    {
        scene.FindAllWithTag(tag, found);
        foreach (var obj in found)
        {
            var position = obj.Transform.Position;
            var key = (obj, obj.Incarnation);
            var velocity = lastSeen.TryGetValue(key, out var before) ? (position - before) / dt : new Vector3(0f, -2f, 0f);
            seenNow[key] = position;
            var size = MathF.Max(obj.Transform.LossyScale.X, obj.Transform.LossyScale.Y);
            threats.Add(new Threat(position, velocity, ThreatRadius * MathF.Max(0.6f, MathF.Min(size, 2.5f))));
            if (!isShot)
            {
                enemies.Add(position);
            }
        }
    }

    private void ChooseGoal(Vector3 ship)
    {
        // Where each threat will be at each look ahead, the same for every goal weighed.
        if (predictions.Length < threats.Count * LookAheads)
        {
            predictions = new Vector2[threats.Count * LookAheads * 2];
        }
        for (var k = 0; k < threats.Count; k++)
        {
            var threat = threats[k];
            for (var i = 0; i < LookAheads; i++)
            {
                var predicted = threat.Position + threat.Velocity * lookAhead[i];
                predictions[k * LookAheads + i] = new Vector2(predicted.X, predicted.Y);
            }
        }
        var bounds = Bounds.Get();
        var best = float.NegativeInfinity;
        var choice = ship;
        var count = enemies.Count;
        if (aimTerms.Length < Columns * count)
        {
            aimTerms = new float[Columns * count * 2];
        }
        for (var column = 0; column < Columns; column++)
        {
            var x = ColumnX(bounds, column);
            for (var i = 0; i < count; i++)
            {
                aimTerms[column * count + i] = AimTerm(x, enemies[i]);
            }
        }
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var candidate = new Vector3(ColumnX(bounds, column), rows[row], 0f);
                var score = Score(candidate, ship, aimTerms.AsSpan(column * count, count)) + random.Range(-0.01f, 0.01f);
                if (score > best)
                {
                    best = score;
                    choice = candidate;
                }
            }
        }
        // Hold on to the old goal unless the new one is clearly better, so the ship does not dither.
        if (haveGoal && Score(goal, ship, ReadOnlySpan<float>.Empty) > best - 0.15f)
        {
            return;
        }
        goal = choice;
        haveGoal = true;
    }

    private static float ColumnX(Vector2 bounds, int column) => -bounds.X + 0.6f + (2f * bounds.X - 1.2f) * column / (Columns - 1);

    private static float AimTerm(float x, Vector3 enemy)
    {
        var dx = (x - enemy.X) / AimWidth;
        return PlayMath.Exp(-dx * dx) * 0.6f;
    }

    /// <summary>How good a goal <paramref name="candidate"/> is; <paramref name="aimTerms"/> holds each enemy's aim term at its x when known.</summary>
    private float Score(Vector3 candidate, Vector3 ship, ReadOnlySpan<float> aimTerms)
    {
        // Where the ship would be at each look ahead: it closes on its goal within about a quarter of a second.
        Span<Vector2> path = stackalloc Vector2[LookAheads];
        for (var i = 0; i < LookAheads; i++)
        {
            var at = ship + (candidate - ship) * MathF.Min(1f, lookAhead[i] / 0.25f);
            path[i] = new Vector2(at.X, at.Y);
        }
        var danger = 0f;
        var ahead = predictions.AsSpan(0, threats.Count * LookAheads);
        for (var k = 0; k < threats.Count; k++)
        {
            var radius = threats[k].Radius;
            var predicted = ahead.Slice(k * LookAheads, LookAheads);
            for (var i = 0; i < LookAheads; i++)
            {
                var d = Vector2.Distance(path[i], predicted[i]) / radius;
                danger += lookAheadWeight[i] * PlayMath.Exp(-d * d);
            }
        }
        var aim = 0f;
        // Once the aim reaches the most it counts for, more enemies change nothing.
        for (var i = 0; i < enemies.Count && aim < MaxAim; i++)
        {
            var enemy = enemies[i];
            if (enemy.Y > candidate.Y + 1f && enemy.Y < 5f)
            {
                aim += aimTerms.IsEmpty ? AimTerm(candidate.X, enemy) : aimTerms[i];
            }
        }
        var reward = 0f;
        foreach (var pickup in pickups)
        {
            var d = Vector3.Distance(candidate, pickup);
            reward += 0.8f * PlayMath.Exp(-d * d / 2f);
        }
        var travel = Vector3.Distance(candidate, ship) * 0.08f;
        var centre = MathF.Abs(candidate.X) * 0.03f + MathF.Abs(candidate.Y + 2.8f) * 0.05f;
        return MathF.Min(aim, MaxAim) + reward - danger * 4f - travel - centre;
    }

    private void Steer(ShipMove ship, Camera camera)
    {
        var screen = world!.Screen;
        if (releaseFrames > 0)
        {
            releaseFrames--;
            sample.Held = false;
            return;
        }
        var shipScreen = camera.WorldToScreenPoint(ship.Transform.Position);
        if (!sample.Held)
        {
            // Touch down in the middle of the lower screen, with room to drag every way.
            pressedAt = new Vector2(screen.Width * 0.5f, screen.Height * 0.3f);
            shipScreenAtPress = new Vector2(shipScreen.X, shipScreen.Y);
            sample.Position = pressedAt;
            sample.Held = true;
            return;
        }
        var goalScreen = camera.WorldToScreenPoint(goal);
        var wanted = new Vector2(goalScreen.X, goalScreen.Y) - shipScreenAtPress + pressedAt;
        var margin = 2f;
        var clamped = Vector2.Clamp(wanted, new Vector2(margin), new Vector2(screen.Width - margin, screen.Height - margin));
        if (Vector2.Distance(clamped, wanted) > 1f)
        {
            // The finger would leave the screen: lift it and touch down again, which never makes the ship jump.
            releaseFrames = 1;
        }
        sample.Position = clamped;
    }

    private bool TryLaser(Vector3 ship, Camera camera)
    {
        var now = world!.Clock.TimePrecise;
        if (tapStep == 0)
        {
            if (now < nextLaser || Upgrades.InEffect("Laser") < 1 || enemies.Count < LaserThreatCount)
            {
                return false;
            }
            tapStep = 1;
        }
        // A double tap: up, down, up, down on four consecutive frames, well inside the quarter second.
        var shipScreen = camera.WorldToScreenPoint(ship);
        sample.Position = new Vector2(shipScreen.X, shipScreen.Y);
        sample.Held = tapStep % 2 == 0;
        tapStep++;
        if (tapStep > 4)
        {
            tapStep = 0;
            nextLaser = now + LaserCooldown + random.Range(0f, 2f);
            pressedAt = sample.Position;
            shipScreenAtPress = new Vector2(shipScreen.X, shipScreen.Y);
        }
        return true;
    }

    private readonly record struct Threat(Vector3 Position, Vector3 Velocity, float Radius);
}
