using System.Numerics;
using System.Runtime.InteropServices;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Physics;

/// <summary>
/// The world's 2D trigger physics, created with the <see cref="World"/> (<c>World.Physics</c>). Each physics
/// step, after the components' physics-step handlers: live bodies integrate, every live collider's shape is
/// taken from its transform, candidate pairs are found through a uniform grid sized to the colliders, and
/// contacts begin, stay or end. Pairs of tags set apart with <see cref="IgnoreContacts"/> are never tested or
/// tracked. All contact calls of a step are decided before the first one is delivered, so a handler that
/// destroys an object does not change what the step found; an object deactivated by a handler gets no further
/// calls in that step, while the other side of each of its contacts still gets its own. Calls of a step come in a fixed order that does not depend on how pairs were found:
/// touching contacts stay or end in the order they began, then the step's new contacts begin, older collider
/// first. When the pointer goes down, the topmost collider under it (highest sorting order of a renderer on its
/// object, then the newest) gets <c>OnTapped</c> on its object.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    private const int MatrixTags = 64;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    // The listed colliders of each layer, in the whole list's order, for queries of one layer; built when first
    // asked for and again after the list is compacted or an object in the scene changes layer.
    private readonly List<Collider>[] byLayer = new List<Collider>[32];
    private bool layersBuilt;
    // The live bodies in the order they became live, with gaps where bodies left since the last step; the gaps are
    // closed at the next step (or once they are half the list), so a body leaves in constant time and the order
    // the bodies move in stays the order they came in.
    private readonly List<RigidBody?> bodies = new();
    private int bodyGaps;
    private readonly ContactTable contacts = new();
    private Contact[] slots = new Contact[64];
    private readonly Stack<int> freeSlots = new();
    private int usedSlots;
    private readonly List<int> contactOrder = new();
    // The step's new contacts as pairs of packed indexes (the older collider's in the high half), which sort as the
    // pairs of the colliders' numbers do, since the list is kept in the order of the numbers.
    private long[] fresh = new long[64];
    private int[] freshSlots = new int[64];
    private int freshCount;
    private readonly RadixSort freshSort = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<int> ended = new();
    private readonly Dictionary<string, int> tagIndexes = new(StringComparer.Ordinal);
    private readonly ulong[] ignored = new ulong[MatrixTags];
    private int nextId;
    private int nextBodyId;
    private int bodyVersion;
    private long stepNumber;
    private int notLiveSinceCompact;

    // Packed copies of each collider's shape, box, number, body number and tag, and the grid cells' contents.
    private ColliderShape[] shapes = Array.Empty<ColliderShape>();
    private PackedBox[] boxes = Array.Empty<PackedBox>();
    private int[] idOf = Array.Empty<int>();
    private int[] cellStart = Array.Empty<int>();
    // Each cell's colliders: the tag in the high half and the packed index in the low.
    private long[] cellItems = Array.Empty<long>();
    // Where each run of one tag begins in the cell being searched, and where the last ends (tags past the ignore
    // table share one run).
    private readonly int[] runFrom = new int[MatrixTags + 2];
    private int[] byTag = Array.Empty<int>();
    private readonly int[] tagStart = new int[MatrixTags + 2];

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>How candidate pairs are found; the grid unless a benchmark compares it with all pairs.</summary>
    public PairSearch PairSearch { get; set; } = PairSearch.Grid;

    /// <summary>Contacts that are currently touching.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Candidate pairs looked at in the last step, for benchmarks.</summary>
    public int LastStepPairTests { get; private set; }

    /// <summary>
    /// Sets whether colliders on objects tagged <paramref name="tagA"/> and <paramref name="tagB"/> (either way round)
    /// make contacts. Ignored pairs are never tested, so they cost nothing and no handler hears of them; contacts
    /// already touching between them end at the next step. The setting outlives scene loads.
    /// </summary>
    public void IgnoreContacts(string tagA, string tagB, bool ignore = true)
    {
        var a = TagIndex(tagA);
        var b = TagIndex(tagB);
        if (a >= MatrixTags || b >= MatrixTags)
        {
            throw new InvalidOperationException($"At most {MatrixTags} tags can take part in ignored contacts.");
        }
        if (ignore)
        {
            ignored[a] |= 1UL << b;
            ignored[b] |= 1UL << a;
        }
        else
        {
            ignored[a] &= ~(1UL << b);
            ignored[b] &= ~(1UL << a);
        }
    }

    /// <summary>True when contacts between the two tags are ignored (see <see cref="IgnoreContacts"/>).</summary>
    public bool ContactsIgnored(string tagA, string tagB) => Ignored(TagIndex(tagA), TagIndex(tagB));

    private bool Ignored(int a, int b) => a < MatrixTags && b < MatrixTags && ((ignored[a] >> b) & 1UL) != 0;

    private int TagIndex(string tag)
    {
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(tagIndexes, tag, out var exists);
        if (!exists)
        {
            index = tagIndexes.Count - 1;
        }
        return index;
    }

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
                    if (layersBuilt)
                    {
                        byLayer[collider.SceneObject.Layer].Add(collider);
                    }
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
                    if (body.bodyIndex < 0)
                    {
                        body.id = ++nextBodyId;
                        body.bodyIndex = bodies.Count;
                        bodies.Add(body);
                    }
                }
                else if (body.bodyIndex >= 0)
                {
                    bodies[body.bodyIndex] = null;
                    body.bodyIndex = -1;
                    if (++bodyGaps > 64 && bodyGaps * 2 > bodies.Count)
                    {
                        CloseBodyGaps();
                    }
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
        layersBuilt = false;
        foreach (var body in bodies)
        {
            if (body is not null)
            {
                body.bodyIndex = -1;
            }
        }
        bodies.Clear();
        bodyGaps = 0;
        contacts.Clear();
        Array.Clear(slots);
        freeSlots.Clear();
        usedSlots = 0;
        contactOrder.Clear();
        freshCount = 0;
        events.Clear();
        ended.Clear();
    }

    void IWorldSystem.PhysicsStep(float step) => Step(step);

    /// <summary>One physics step: bodies move, then contacts are found and delivered.</summary>
    internal void Step(float step)
    {
        stepNumber++;
        CloseBodyGaps();
        foreach (var body in CollectionsMarshal.AsSpan(bodies))
        {
            body!.Integrate(step);
        }
        Compact();
        var grid = Pack(out var bounds);
        LastStepPairTests = 0;
        if (PairSearch == PairSearch.Grid && grid)
        {
            GridPairs(bounds);
        }
        else
        {
            AllPairs();
        }
        CollectEvents();
        Deliver();
    }

    private void CloseBodyGaps() => ListHoles.Close(bodies, ref bodyGaps, static (body, index) => body.bodyIndex = index);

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
        layersBuilt = false;
    }

    /// <summary>
    /// Takes every listed collider's shape from its transform, with its body and tag, into packed arrays in the list's
    /// order (which is the order of the colliders' numbers); gives the box around all colliders and their summed
    /// extent, and false when the colliders are too few or too odd (not finite) for a grid.
    /// </summary>
    private bool Pack(out (float MinX, float MinY, float MaxX, float MaxY, float Extent) bounds)
    {
        var list = CollectionsMarshal.AsSpan(colliders);
        var n = list.Length;
        if (boxes.Length < n)
        {
            var size = Math.Max(n, boxes.Length * 2);
            boxes = new PackedBox[size];
            byTag = new int[size];
            shapes = new ColliderShape[size];
            idOf = new int[size];
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var extent = 0f;
        for (var i = 0; i < n; i++)
        {
            var collider = list[i];
            ref var shape = ref shapes[i];
            shape = collider.ComputeShape();
            if (collider.bodyVersion != bodyVersion)
            {
                collider.bodyId = FindLiveBody(collider)?.id ?? 0;
                collider.bodyVersion = bodyVersion;
            }
            var tag = collider.SceneObject.Tag;
            if (!ReferenceEquals(tag, collider.tagSource))
            {
                collider.tagSource = tag;
                collider.tagIndex = TagIndex(tag);
            }
            ref var box = ref boxes[i];
            box.LowX = shape.Min.X;
            box.LowY = shape.Min.Y;
            box.HighX = shape.Max.X;
            box.HighY = shape.Max.Y;
            box.Body = collider.bodyId;
            box.Tag = Math.Min(collider.tagIndex, MatrixTags);
            idOf[i] = collider.id;
            minX = MathF.Min(minX, shape.Min.X);
            minY = MathF.Min(minY, shape.Min.Y);
            maxX = MathF.Max(maxX, shape.Max.X);
            maxY = MathF.Max(maxY, shape.Max.Y);
            extent += MathF.Max(shape.Max.X - shape.Min.X, shape.Max.Y - shape.Min.Y);
        }
        bounds = (minX, minY, maxX, maxY, extent);
        return n >= 2 && float.IsFinite(minX + minY + maxX + maxY + extent);
    }

    private void GridPairs((float MinX, float MinY, float MaxX, float MaxY, float Extent) bounds)
    {
        var n = colliders.Count;
        var (minX, minY, maxX, maxY, extent) = bounds;
        // Cells about as wide as a typical collider, so most colliders lie in two to four cells, with no more
        // cells than a few per collider however far apart the colliders are.
        var spanX = maxX - minX;
        var spanY = maxY - minY;
        var cell = MathF.Max(extent / n, MathF.Max(spanX, spanY) / 1024f);
        if (cell <= 0f)
        {
            cell = 1f;
        }
        int columns, rows;
        while (true)
        {
            columns = (int)(spanX / cell) + 1;
            rows = (int)(spanY / cell) + 1;
            if ((long)columns * rows <= 4L * n + 16)
            {
                break;
            }
            cell *= 1.5f;
        }
        var inverse = 1f / cell;
        var cells = columns * rows;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        }
        Array.Clear(cellStart, 0, cells + 1);
        // Each collider's range of cells, taken once; cell k's count goes in cellStart[k + 1].
        var entries = 0;
        for (var i = 0; i < n; i++)
        {
            ref var box = ref boxes[i];
            int c0 = CellOf(box.LowX, minX, inverse, columns), c1 = CellOf(box.HighX, minX, inverse, columns);
            int r0 = CellOf(box.LowY, minY, inverse, rows), r1 = CellOf(box.HighY, minY, inverse, rows);
            box.Column = c0;
            box.Row = r0;
            box.LastColumn = c1;
            box.LastRow = r1;
            for (var r = r0; r <= r1; r++)
            {
                var k = r * columns + 1;
                for (var c = c0; c <= c1; c++)
                {
                    cellStart[k + c]++;
                }
            }
            entries += (c1 - c0 + 1) * (r1 - r0 + 1);
        }
        for (var k = 0; k < cells; k++)
        {
            cellStart[k + 1] += cellStart[k];
        }
        if (cellItems.Length < entries)
        {
            var size = Math.Max(entries, cellItems.Length * 2);
            cellItems = new long[size];
        }
        // Colliders go into the cells grouped by tag, so a cell's run of one tag can be passed over at once
        // where that tag ignores the other's.
        Array.Clear(tagStart);
        for (var i = 0; i < n; i++)
        {
            tagStart[boxes[i].Tag + 1]++;
        }
        for (var t = 0; t <= MatrixTags; t++)
        {
            tagStart[t + 1] += tagStart[t];
        }
        for (var i = 0; i < n; i++)
        {
            byTag[tagStart[boxes[i].Tag]++] = i;
        }
        // Filled from the back, so each cell lists its colliders in that order.
        for (var o = n - 1; o >= 0; o--)
        {
            var i = byTag[o];
            ref readonly var box = ref boxes[i];
            int c0 = box.Column, c1 = box.LastColumn, r1 = box.LastRow, tag = box.Tag;
            for (var r = box.Row; r <= r1; r++)
            {
                var k = r * columns + 1;
                for (var c = c0; c <= c1; c++)
                {
                    var at = --cellStart[k + c];
                    cellItems[at] = ((long)tag << 32) | (uint)i;
                }
            }
        }
        // cellStart[k + 1] now holds where cell k begins; cell k ends where cell k + 1 begins.
        var tests = 0;
        var runFrom = this.runFrom;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var k = r * columns + c;
                var begin = cellStart[k + 1];
                var stop = k + 2 <= cells ? cellStart[k + 2] : entries;
                if (stop - begin < 2)
                {
                    continue;
                }
                // The cell's runs of one tag; each two runs whose tags meet are paired, and a run with itself when
                // its tag meets its own, so colliders of a tag that nothing here listens to cost nothing.
                var runs = 0;
                runFrom[0] = begin;
                for (var p = begin + 1; p < stop; p++)
                {
                    if ((cellItems[p] ^ cellItems[p - 1]) >> 32 != 0)
                    {
                        runFrom[++runs] = p;
                    }
                }
                runFrom[++runs] = stop;
                for (var x = 0; x < runs; x++)
                {
                    var tagX = (int)(cellItems[runFrom[x]] >> 32);
                    var ignores = tagX < MatrixTags ? ignored[tagX] : 0UL;
                    for (var y = x; y < runs; y++)
                    {
                        var tagY = (int)(cellItems[runFrom[y]] >> 32);
                        if (tagY < MatrixTags && ((ignores >> tagY) & 1UL) != 0)
                        {
                            continue;
                        }
                        var endX = runFrom[x + 1];
                        var fromY = runFrom[y];
                        var endY = runFrom[y + 1];
                        for (var p = runFrom[x]; p < endX; p++)
                        {
                            var i = (int)cellItems[p];
                            ref readonly var a = ref boxes[i];
                            for (var q = x == y ? p + 1 : fromY; q < endY; q++)
                            {
                                var j = (int)cellItems[q];
                                tests++;
                                ref readonly var b = ref boxes[j];
                                if (b.Body == a.Body || b.LowX > a.HighX || a.LowX > b.HighX || b.LowY > a.HighY || a.LowY > b.HighY)
                                {
                                    // Same body (or neither has one), or apart.
                                    continue;
                                }
                                // A pair sharing several cells is tested in the one holding the corner where their
                                // boxes' overlap begins (the cell of a larger coordinate is never a smaller one).
                                if (Math.Max(a.Column, b.Column) != c || Math.Max(a.Row, b.Row) != r)
                                {
                                    continue;
                                }
                                TestPair(i, j);
                            }
                        }
                    }
                }
            }
        }
        LastStepPairTests = tests;
    }

    /// <summary>The column (or row) of the grid that holds <paramref name="x"/>, of <paramref name="count"/>.</summary>
    private static int CellOf(float x, float origin, float inverse, int count) => Math.Clamp((int)((x - origin) * inverse), 0, count - 1);

    private void AllPairs()
    {
        var n = colliders.Count;
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref boxes[i];
            for (var j = i + 1; j < n; j++)
            {
                ref readonly var b = ref boxes[j];
                if (a.Body != b.Body && !Ignored(colliders[i].tagIndex, colliders[j].tagIndex)
                    && b.LowX <= a.HighX && a.LowX <= b.HighX && b.LowY <= a.HighY && a.LowY <= b.HighY)
                {
                    TestPair(i, j);
                }
            }
        }
        LastStepPairTests = n * (n - 1) / 2;
    }

    /// <summary>Tests the shapes of the packed colliders <paramref name="i"/> and <paramref name="j"/> of different bodies, whose boxes overlap.</summary>
    private void TestPair(int i, int j)
    {
        if (!ColliderShape.Overlap(shapes[i], shapes[j]))
        {
            return;
        }
        if (idOf[i] > idOf[j])
        {
            (i, j) = (j, i);
        }
        var key = ((long)idOf[i] << 32) | (uint)idOf[j];
        ref var slot = ref contacts.GetOrAdd(key, out var exists);
        if (!exists)
        {
            slot = NewSlot();
            slots[slot] = new Contact(colliders[i], colliders[j], key);
            if (freshCount == fresh.Length)
            {
                Array.Resize(ref fresh, fresh.Length * 2);
                Array.Resize(ref freshSlots, fresh.Length);
            }
            fresh[freshCount] = ((long)i << 32) | (uint)j;
            freshSlots[freshCount++] = slot;
        }
        slots[slot].LastSeen = stepNumber;
    }
    private int NewSlot()
    {
        if (freeSlots.Count > 0)
        {
            return freeSlots.Pop();
        }
        if (usedSlots == slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
        }
        return usedSlots++;
    }

    private void CollectEvents()
    {
        events.Clear();
        var write = 0;
        for (var read = 0; read < contactOrder.Count; read++)
        {
            var slot = contactOrder[read];
            ref var contact = ref slots[slot];
            if (contact.LastSeen == stepNumber)
            {
                events.Add(new ContactEvent(slot, Handler.ContactStay));
                contactOrder[write++] = slot;
                continue;
            }
            contacts.Remove(contact.Key);
            if (contact.A.live && contact.B.live)
            {
                events.Add(new ContactEvent(slot, Handler.ContactEnd));
            }
            // Let go once its end is delivered.
            ended.Add(slot);
        }
        contactOrder.RemoveRange(write, contactOrder.Count - write);
        // New contacts by their colliders' numbers, so the order is the same however the pairs were found.
        freshSort.Sort(fresh, freshSlots, freshCount);
        for (var k = 0; k < freshCount; k++)
        {
            var slot = freshSlots[k];
            contactOrder.Add(slot);
            events.Add(new ContactEvent(slot, Handler.ContactBegin));
        }
        freshCount = 0;
    }

    private void Deliver()
    {
        for (var i = 0; i < events.Count; i++)
        {
            var (slot, kind) = events[i];
            var a = slots[slot].A;
            var b = slots[slot].B;
            // Each side hears of the contact unless that side itself is no longer live: a ship that the contact's
            // first call destroys must not keep the enemy that rammed it from hearing of it too. An object none of
            // whose components ever took this call is passed over.
            if (a.live && (a.SceneObject.handlersOfComponents & kind) != 0 && a.SceneObject.Scene is { } sceneOfA)
            {
                sceneOfA.Dispatch(a.SceneObject, kind, b);
            }
            if (b.live && (b.SceneObject.handlersOfComponents & kind) != 0 && b.SceneObject.Scene is { } sceneOfB)
            {
                sceneOfB.Dispatch(b.SceneObject, kind, a);
            }
        }
        events.Clear();
        foreach (var slot in ended)
        {
            slots[slot] = default;
            freeSlots.Push(slot);
        }
        ended.Clear();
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
        // A query of one layer walks that layer's colliders alone, in the same order.
        var candidates = layerMask != 0 && (layerMask & (layerMask - 1)) == 0 ? OnLayer(System.Numerics.BitOperations.Log2((uint)layerMask)) : colliders;
        foreach (var collider in candidates)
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

    /// <summary>The listed colliders on <paramref name="layer"/> (live or not yet dropped), in the whole list's order.</summary>
    private List<Collider> OnLayer(int layer)
    {
        if (!layersBuilt)
        {
            foreach (var list in byLayer)
            {
                list?.Clear();
            }
            for (var i = 0; i < byLayer.Length; i++)
            {
                byLayer[i] ??= new List<Collider>();
            }
            foreach (var collider in colliders)
            {
                byLayer[collider.SceneObject.Layer].Add(collider);
            }
            layersBuilt = true;
        }
        return byLayer[layer];
    }

    /// <summary>An object in the scene changed layer: the lists by layer are built again when next asked for.</summary>
    internal void LayerChanged() => layersBuilt = false;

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
        public Contact(Collider a, Collider b, long key)
        {
            A = a;
            B = b;
            Key = key;
        }

        public Collider A;
        public Collider B;
        public long Key;
        public long LastSeen;
    }

    /// <summary>What the pair search reads of a collider, side by side: its box, body number, tag (the tags past the
    /// ignore table's share one) and the first and last cells of its box.</summary>
    private struct PackedBox
    {
        public float LowX;
        public float LowY;
        public float HighX;
        public float HighY;
        public int Body;
        public int Tag;
        public int Column;
        public int Row;
        public int LastColumn;
        public int LastRow;
    }

    /// <summary>A call to deliver: the contact's slot and which call.</summary>
    private readonly record struct ContactEvent(int Slot, Handler Kind);
}
