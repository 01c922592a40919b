using System.Numerics;
using System.Runtime.InteropServices;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Physics;

/// <summary>
/// The world's 2D trigger physics, created with the <see cref="World"/> (<c>World.Physics</c>). Each physics
/// step, after the components' physics-step handlers: live bodies integrate, every live collider's shape is
/// taken from its transform, candidate pairs are found by sweep and prune along the axis of wider spread, and contacts begin, stay or
/// end. All contact calls of a step are decided before the first one is delivered, so a handler that
/// destroys an object does not change what the step found; an object deactivated by a handler gets no further
/// calls in that step. When the pointer goes down, the topmost collider under it (highest sorting order of
/// a renderer on its object, then the newest) gets <c>OnTapped</c> on its object.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly Dictionary<long, Contact> contacts = new();
    private readonly List<ContactEvent> events = new();
    private int nextId;
    private int nextBodyId;
    private float[] sweepLow = Array.Empty<float>();
    private float[] sweepHigh = Array.Empty<float>();
    private float[] crossLow = Array.Empty<float>();
    private float[] crossHigh = Array.Empty<float>();
    private int[] sweepBody = Array.Empty<int>();
    private int bodyVersion;
    private long stepNumber;
    private int notLiveSinceCompact;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>How candidate pairs are found; the sweep unless a benchmark compares it with all pairs.</summary>
    public PairSearch PairSearch { get; set; } = PairSearch.SweepAndPrune;

    /// <summary>Contacts that are currently touching.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Shape tests made in the last step, for benchmarks.</summary>
    public int LastStepPairTests { get; private set; }

    void IWorldSystem.ComponentLive(Component component, bool live)
    {
        switch (component)
        {
            case Collider collider:
                collider.live = live;
                if (live && !collider.listed)
                {
                    collider.listed = true;
                    collider.id = ++nextId;
                    colliders.Add(collider);
                }
                else if (!live)
                {
                    notLiveSinceCompact++;
                }
                break;
            case RigidBody body:
                bodyVersion++;
                if (live)
                {
                    body.id = ++nextBodyId;
                    bodies.Add(body);
                }
                else
                {
                    bodies.Remove(body);
                }
                break;
        }
    }

    void IWorldSystem.SceneUnloaded()
    {
        foreach (var collider in colliders)
        {
            collider.listed = false;
            collider.live = false;
        }
        colliders.Clear();
        bodies.Clear();
        contacts.Clear();
        events.Clear();
    }

    void IWorldSystem.PhysicsStep(float step) => Step(step);

    /// <summary>One physics step: bodies move, then contacts are found and delivered.</summary>
    internal void Step(float step)
    {
        stepNumber++;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Integrate(step);
        }
        Compact();
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            collider.shape = collider.ComputeShape();
            if (collider.bodyVersion != bodyVersion)
            {
                collider.body = FindLiveBody(collider);
                collider.bodyVersion = bodyVersion;
            }
        }
        if (PairSearch == PairSearch.SweepAndPrune)
        {
            SweepPairs();
        }
        else
        {
            AllPairs();
        }
        CollectEvents();
        Deliver();
    }

    private static RigidBody? FindLiveBody(Collider collider)
    {
        var body = collider.GetComponentInParent<RigidBody>();
        return body is { IsActiveAndEnabled: true } ? body : null;
    }

    private void Compact()
    {
        if (notLiveSinceCompact == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < colliders.Count; read++)
        {
            var collider = colliders[read];
            if (collider.live)
            {
                colliders[write++] = collider;
            }
            else
            {
                collider.listed = false;
            }
        }
        colliders.RemoveRange(write, colliders.Count - write);
        notLiveSinceCompact = 0;
    }

    private void SweepPairs()
    {
        // Sweep along the axis on which the colliders spread more, so fewer pairs share a range on it.
        var list = colliders;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (var i = 0; i < list.Count; i++)
        {
            var centre = list[i].shape.Centre;
            minX = MathF.Min(minX, centre.X);
            maxX = MathF.Max(maxX, centre.X);
            minY = MathF.Min(minY, centre.Y);
            maxY = MathF.Max(maxY, centre.Y);
        }
        var alongY = maxY - minY > maxX - minX;
        // Insertion sort by the lower edge: the order changes little between steps, so this is close to linear.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var key = Low(item, alongY);
            var j = i - 1;
            while (j >= 0 && Low(list[j], alongY) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        // The sweep reads packed copies of the ranges and body numbers, so it stays in the cache.
        var n = list.Count;
        if (sweepLow.Length < n)
        {
            var size = Math.Max(n, sweepLow.Length * 2);
            sweepLow = new float[size];
            sweepHigh = new float[size];
            crossLow = new float[size];
            crossHigh = new float[size];
            sweepBody = new int[size];
        }
        for (var i = 0; i < n; i++)
        {
            var collider = list[i];
            ref readonly var shape = ref collider.shape;
            sweepLow[i] = alongY ? shape.Min.Y : shape.Min.X;
            sweepHigh[i] = alongY ? shape.Max.Y : shape.Max.X;
            crossLow[i] = alongY ? shape.Min.X : shape.Min.Y;
            crossHigh[i] = alongY ? shape.Max.X : shape.Max.Y;
            sweepBody[i] = collider.body?.id ?? 0;
        }
        var tests = 0;
        for (var i = 0; i < n; i++)
        {
            var high = sweepHigh[i];
            var body = sweepBody[i];
            var low2 = crossLow[i];
            var high2 = crossHigh[i];
            for (var j = i + 1; j < n; j++)
            {
                if (sweepLow[j] > high)
                {
                    break;
                }
                tests++;
                var other = sweepBody[j];
                if (other == body || crossLow[j] > high2 || low2 > crossHigh[j])
                {
                    // Same body (or neither has one), or apart on the other axis.
                    continue;
                }
                TestPair(list[i], list[j]);
            }
        }
        LastStepPairTests = tests;
    }

    private static float Low(Collider collider, bool alongY) => alongY ? collider.shape.Min.Y : collider.shape.Min.X;

    private void AllPairs()
    {
        var list = colliders;
        var tests = 0;
        for (var i = 0; i < list.Count; i++)
        {
            for (var j = i + 1; j < list.Count; j++)
            {
                tests++;
                TestPair(list[i], list[j]);
            }
        }
        LastStepPairTests = tests;
    }

    private void TestPair(Collider a, Collider b)
    {
        if ((a.body is null && b.body is null) || a.body == b.body)
        {
            return;
        }
        if (!a.shape.BoundsOverlap(b.shape) || !ColliderShape.Overlap(a.shape, b.shape))
        {
            return;
        }
        if (a.id > b.id)
        {
            (a, b) = (b, a);
        }
        var key = ((long)a.id << 32) | (uint)b.id;
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out var exists);
        if (!exists)
        {
            contact = new Contact(a, b, stepNumber);
        }
        contact.LastSeen = stepNumber;
    }

    private void CollectEvents()
    {
        events.Clear();
        foreach (var (key, contact) in contacts)
        {
            if (contact.LastSeen == stepNumber)
            {
                var kind = contact.FirstSeen == stepNumber ? Handler.ContactBegin : Handler.ContactStay;
                events.Add(new ContactEvent(contact.A, contact.B, kind));
                continue;
            }
            contacts.Remove(key);
            if (contact.A.live && contact.B.live)
            {
                events.Add(new ContactEvent(contact.A, contact.B, Handler.ContactEnd));
            }
        }
    }

    private void Deliver()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.A.live || !e.B.live)
            {
                continue;
            }
            var scene = e.A.SceneObject.Scene;
            if (scene is null)
            {
                continue;
            }
            scene.Dispatch(e.A.SceneObject, e.Kind, e.B);
            if (e.A.live && e.B.live)
            {
                scene.Dispatch(e.B.SceneObject, e.Kind, e.A);
            }
        }
        events.Clear();
    }

    // ---- Queries ----

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the live colliders on the layers of
    /// <paramref name="layerMask"/> (bit n for layer n) that overlap the circle, from their transforms as they are
    /// now, so colliders created this frame are found. The querying object's own collider counts. Returns the count.
    /// </summary>
    public int OverlapCircle(Vector2 centre, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        var probe = ColliderShape.Circle(centre, radius);
        foreach (var collider in colliders)
        {
            if (!collider.live || (layerMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var shape = collider.ComputeShape();
            if (probe.BoundsOverlap(shape) && ColliderShape.Overlap(probe, shape))
            {
                results.Add(collider);
            }
        }
        return results.Count;
    }

    /// <summary>As the list-filling overload, returning a new list.</summary>
    public List<Collider> OverlapCircle(Vector2 centre, float radius, int layerMask = ~0)
    {
        var results = new List<Collider>();
        OverlapCircle(centre, radius, layerMask, results);
        return results;
    }

    /// <summary>The topmost live collider containing the world point, or null (see the class comment for "topmost").</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        Collider? best = null;
        var bestOrder = int.MinValue;
        foreach (var collider in colliders)
        {
            if (!collider.live || (layerMask & (1 << collider.SceneObject.Layer)) == 0 || !collider.OverlapPoint(point))
            {
                continue;
            }
            var order = collider.GetComponent<Renderer>()?.SortingOrder ?? 0;
            if (best is null || order > bestOrder || (order == bestOrder && collider.id > best.id))
            {
                best = collider;
                bestOrder = order;
            }
        }
        return best;
    }

    void IWorldSystem.PointerDown()
    {
        var scene = world.Scene;
        var camera = world.Rendering.MainCamera;
        if (scene is null || camera is null)
        {
            return;
        }
        if (!camera.ScreenToPlane(world.Input.Position, 0f, out var point))
        {
            return;
        }
        var hit = OverlapPoint(new Vector2(point.X, point.Y));
        if (hit is not null)
        {
            scene.Dispatch(hit.SceneObject, Handler.Tapped);
        }
    }

    private struct Contact
    {
        public Contact(Collider a, Collider b, long firstSeen)
        {
            A = a;
            B = b;
            FirstSeen = firstSeen;
            LastSeen = firstSeen;
        }

        public Collider A;
        public Collider B;
        public long FirstSeen;
        public long LastSeen;
    }

    private readonly record struct ContactEvent(Collider A, Collider B, Handler Kind);
}
