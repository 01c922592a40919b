using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Particles;

/// <summary>
/// Emits and simulates particles; the world's render system advances every live emitter once per frame after
/// the updates, by the frame's game time (so a time scale of 0 freezes it). It runs headless; the desktop draws
/// <see cref="Particles"/> (with <see cref="SizeOf"/>, <see cref="ColorOf"/> and the trails).
///
/// A cycle lasts <see cref="Duration"/> seconds: particles come at <see cref="RateOverTime"/> per second and in
/// <see cref="Bursts"/>; a looping emitter starts the next cycle, a one-shot one stops emitting. Stopping keeps
/// the live particles until their lifetime ends. Particle storage grows by doubling up to
/// <see cref="MaxParticles"/> and is reused, so nothing is allocated per particle; a destroyed emitter's storage is
/// kept for the next one.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    // Where the render system lists this emitter among the live ones; -1 while it is not listed.
    internal int slot = -1;

    /// <summary>Points kept per trail (a trail is drawn through them from the particle backwards).</summary>
    public const int TrailPoints = 8;

    public bool Looping = true;

    /// <summary>Seconds per cycle.</summary>
    public float Duration = 5f;

    /// <summary>Start playing whenever the component is enabled (at creation and at every reactivation).</summary>
    public bool PlayOnAwake = true;

    public FloatRange StartLifetime = 5f;

    /// <summary>World units per second along the shape's direction.</summary>
    public FloatRange StartSpeed = 5f;

    /// <summary>Diameter in world units.</summary>
    public FloatRange StartSize = 1f;

    public ColorRange StartColor = Color.White;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;

    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    public EmitterShape Shape = EmitterShape.Cone;

    /// <summary>Radius of the circle, or half the width of the cone's base, in local units.</summary>
    public float ShapeRadius = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    public SimulationSpace Space = SimulationSpace.World;

    public int MaxParticles = 1000;

    /// <summary>Fraction of its speed a particle loses per second (0 keeps it, 1 stops it within about a second).</summary>
    public float Damping;

    /// <summary>Multiplies the start colour over the particle's life; null keeps it.</summary>
    public ColorGradient? ColorOverLifetime;

    /// <summary>Multiplies the start size over the particle's life (time 0 to 1); null keeps it.</summary>
    public EasingCurve? SizeOverLifetime;

    public bool Trails;

    /// <summary>Seconds of movement a trail spans.</summary>
    public float TrailLifetime = 0.2f;

    /// <summary>Trail width in world units at the particle's end.</summary>
    public float TrailWidth = 0.05f;

    /// <summary>Colour of a particle's trail over the particle's life; null uses the particle's own colour.</summary>
    public ColorGradient? TrailColorOverLifetime;

    private Particle[] particles = Array.Empty<Particle>();
    private Vector3[] trails = Array.Empty<Vector3>();
    private int count;
    private bool emitting;
    private float cycleTime;
    private bool freshCycle;
    private float emitDebt;
    private float trailClock;

    /// <summary>Live particles, oldest first; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public int ParticleCount => count;

    /// <summary>True while new particles are coming (playing and not stopped).</summary>
    public bool IsEmitting => emitting;

    /// <summary>True while playing or any particle lives.</summary>
    public bool IsAlive => emitting || count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake)
        {
            Play(withChildren: false);
        }
    }

    /// <summary>An emitter switched off (or on an object deactivated) stops and drops its particles.</summary>
    protected internal override void OnDisabled()
    {
        emitting = false;
        count = 0;
    }

    /// <summary>Starts emitting from the beginning of a cycle (unless already emitting), with the child emitters too.</summary>
    public void Play(bool withChildren = true)
    {
        if (!emitting)
        {
            emitting = true;
            cycleTime = 0f;
            emitDebt = 0f;
            // The first particles come at the next simulation step, so settings made right after Play (a start
            // colour set on a fresh copy) already apply to them.
            freshCycle = true;
            EnsureCapacity(ExpectedPeak());
        }
        if (withChildren)
        {
            ForEachChildEmitter(Transform, static e => e.Play(withChildren: false));
        }
    }

    /// <summary>Stops emitting, with the child emitters too; live particles go on until their lifetime ends.</summary>
    public void Stop(bool withChildren = true)
    {
        emitting = false;
        if (withChildren)
        {
            ForEachChildEmitter(Transform, static e => e.Stop(withChildren: false));
        }
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>
    /// Emits <paramref name="amount"/> particles now, whether or not the emitter is playing (none while no frame is
    /// drawn, see <see cref="World.DrawsVisuals"/>).
    /// </summary>
    public void Emit(int amount)
    {
        if (!World.DrawsVisuals)
        {
            return;
        }
        var random = World.VisualRandom;
        for (var i = 0; i < amount; i++)
        {
            if (!Spawn(random))
            {
                return;
            }
        }
    }

    private static void ForEachChildEmitter(Transform parent, Action<ParticleEmitter> action)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var components = child.SceneObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is ParticleEmitter emitter)
                {
                    action(emitter);
                }
            }
            ForEachChildEmitter(child, action);
        }
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds: ageing, moving, emitting.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        Age(dt);
        if (emitting)
        {
            EmitFor(dt);
        }
        if (Trails)
        {
            trailClock += dt;
            var spacing = TrailLifetime / (TrailPoints - 1);
            if (trailClock >= spacing)
            {
                trailClock = 0f;
                for (var i = 0; i < count; i++)
                {
                    PushTrail(i);
                }
            }
        }
    }

    private void Age(float dt)
    {
        var keep = Damping > 0f ? MathF.Max(0f, 1f - Damping * dt) : 1f;
        var moveTrails = Trails && trails.Length >= count * TrailPoints;
        var write = 0;
        // One compacting pass keeps the order (oldest first), so drawing does not flicker as particles die.
        for (var read = 0; read < count; read++)
        {
            ref var p = ref particles[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            if (write != read)
            {
                particles[write] = p;
                if (moveTrails)
                {
                    Array.Copy(trails, read * TrailPoints, trails, write * TrailPoints, TrailPoints);
                }
            }
            write++;
        }
        count = write;
    }

    private void EmitFor(float dt)
    {
        var random = World.VisualRandom;
        var before = freshCycle ? -1f : cycleTime;
        freshCycle = false;
        var after = cycleTime + dt;
        emitDebt += RateOverTime * dt;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Spawn(random);
        }
        FireBursts(before, MathF.Min(after, Duration));
        if (after >= Duration)
        {
            if (Looping && Duration > 0f)
            {
                cycleTime = after - Duration;
                FireBursts(-1f, cycleTime);
            }
            else
            {
                cycleTime = Duration;
                emitting = false;
                    }
        }
        else
        {
            cycleTime = after;
        }
    }

    /// <summary>Emits the bursts whose time lies in (from, to].</summary>
    private void FireBursts(float from, float to)
    {
        if (Bursts.Length == 0)
        {
            return;
        }
        var random = World.VisualRandom;
        foreach (var burst in Bursts)
        {
            if (burst.Time > from && burst.Time <= to)
            {
                for (var i = 0; i < burst.Count; i++)
                {
                    Spawn(random);
                }
            }
        }
    }

    private bool Spawn(RandomSource random)
    {
        if (count >= MaxParticles)
        {
            return false;
        }
        EnsureCapacity(count + 1);
        Vector2 localPoint;
        Vector2 localDirection;
        if (Shape == EmitterShape.Circle)
        {
            localPoint = random.InsideUnitCircle() * ShapeRadius;
            var length = localPoint.Length();
            if (length > 1e-5f)
            {
                localDirection = localPoint / length;
            }
            else
            {
                var (sin, cos) = PlayMath.SinCos(random.Range(0f, PlayMath.Tau));
                localDirection = new Vector2(cos, sin);
            }
        }
        else
        {
            localPoint = new Vector2(random.Range(-ShapeRadius, ShapeRadius), 0f);
            var (sin, cos) = PlayMath.SinCos(random.Range(-ConeAngle, ConeAngle) * PlayMath.PI / 180f);
            localDirection = new Vector2(-sin, cos);
        }
        var speed = StartSpeed.Draw(random);
        ref var p = ref particles[count];
        if (Space == SimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(new Vector3(localPoint, 0f));
            p.Velocity = Rotations.Rotate(Transform.Rotation, new Vector3(localDirection, 0f)) * speed;
        }
        else
        {
            p.Position = new Vector3(localPoint, 0f);
            p.Velocity = new Vector3(localDirection, 0f) * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Draw(random));
        p.StartSize = StartSize.Draw(random);
        p.StartColor = StartColor.Draw(random);
        p.TrailCount = 0;
        p.TrailHead = 0;
        count++;
        if (Trails)
        {
            PushTrail(count - 1);
        }
        return true;
    }

    /// <summary>About the most particles one cycle keeps alive at once, so storage is made once at the first play.</summary>
    private int ExpectedPeak()
    {
        var bursts = 0;
        foreach (var burst in Bursts)
        {
            bursts += burst.Count;
        }
        var lifetime = MathF.Max(StartLifetime.Min, StartLifetime.Max);
        var fromRate = RateOverTime * MathF.Min(lifetime, Looping ? lifetime : Duration) + 1f;
        return (int)Math.Min(MaxParticles, bursts + MathF.Ceiling(MathF.Max(0f, fromRate)));
    }

    private void EnsureCapacity(int needed)
    {
        if (particles.Length >= needed)
        {
            return;
        }
        var size = Math.Min(MaxParticles, Math.Max(16, particles.Length * 2));
        var grown = BufferShelf<Particle>.Take(Math.Max(size, needed));
        particles.AsSpan(0, count).CopyTo(grown);
        BufferShelf<Particle>.Give(particles);
        particles = grown;
        if (Trails)
        {
            GrowTrails();
        }
    }

    private void GrowTrails()
    {
        var grown = BufferShelf<Vector3>.Take(particles.Length * TrailPoints);
        trails.AsSpan().CopyTo(grown);
        BufferShelf<Vector3>.Give(trails);
        trails = grown;
    }

    /// <summary>A destroyed emitter's storage goes back to the shelf for the next burst.</summary>
    protected internal override void OnDestroyed()
    {
        emitting = false;
        count = 0;
        BufferShelf<Particle>.Give(particles);
        BufferShelf<Vector3>.Give(trails);
        particles = Array.Empty<Particle>();
        trails = Array.Empty<Vector3>();
    }

    private void PushTrail(int index)
    {
        if (trails.Length < particles.Length * TrailPoints)
        {
            GrowTrails();
        }
        ref var p = ref particles[index];
        p.TrailHead = (p.TrailHead + 1) % TrailPoints;
        trails[index * TrailPoints + p.TrailHead] = p.Position;
        p.TrailCount = Math.Min(TrailPoints, p.TrailCount + 1);
    }

    /// <summary>
    /// Writes the trail of particle <paramref name="index"/> into <paramref name="points"/>, newest first (the
    /// particle's current position, then older points), and returns how many were written.
    /// </summary>
    public int GetTrail(int index, Span<Vector3> points)
    {
        if (!Trails || index < 0 || index >= count || points.Length == 0)
        {
            return 0;
        }
        ref readonly var p = ref particles[index];
        points[0] = p.Position;
        var written = 1;
        // The newest stored point may equal the position; the history starts from it either way.
        for (var k = 0; k < p.TrailCount && written < points.Length; k++)
        {
            var slot = (p.TrailHead - k + TrailPoints) % TrailPoints;
            points[written++] = trails[index * TrailPoints + slot];
        }
        return written;
    }

    /// <summary>The particle's colour now: its start colour times the colour over lifetime.</summary>
    public Color ColorOf(in Particle p) =>
        ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>The particle's diameter now: its start size times the size over lifetime.</summary>
    public float SizeOf(in Particle p) =>
        SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>The colour of the particle's trail now.</summary>
    public Color TrailColorOf(in Particle p) =>
        TrailColorOverLifetime is null ? ColorOf(p) : TrailColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>A particle position in world coordinates, whatever the simulation space.</summary>
    public Vector3 ToWorld(Vector3 position) => Space == SimulationSpace.World ? position : Transform.TransformPoint(position);

    /// <summary>The box around the live particles (their sizes included); the emitter's position when there are none.</summary>
    public override BoundingBox WorldBounds
    {
        get
        {
            if (count == 0)
            {
                return new BoundingBox(Transform.Position, Vector3.Zero);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < count; i++)
            {
                ref readonly var p = ref particles[i];
                var position = ToWorld(p.Position);
                var half = new Vector3(SizeOf(p) * 0.5f);
                min = Vector3.Min(min, position - half);
                max = Vector3.Max(max, position + half);
            }
            return BoundingBox.FromMinMax(min, max);
        }
    }
}
