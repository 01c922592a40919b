using System.Runtime.InteropServices;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// The world's cameras and renderers, created with the <see cref="World"/> (<c>World.Rendering</c>). After each
/// frame's updates it advances the live particle emitters by the frame's game time, then decides every live renderer's visibility against the main camera and then calls the
/// became-visible and became-invisible handlers (all decisions first, then the calls, so a handler that
/// destroys or creates objects does not disturb the pass). It runs headless too; no drawing is needed.
/// </summary>
public sealed class RenderSystem : IWorldSystem
{
    private readonly World world;
    private readonly List<Camera> cameras = new();
    // Live emitters in the order they went live; one that stops being live leaves a hole, closed up in order before
    // the next simulation, so a burst ending among hundreds costs no search and no shift.
    private readonly List<ParticleEmitter?> emitters = new();
    // The drawing order, put in order only when it is asked for (a frame that draws nothing sorts nothing). A
    // renderer that left is taken out at the next pass, leaving a hole (null) closed up when the list is read or
    // when holes are half of it. Swapped with the merge's list when newcomers are merged in, so the merge writes
    // each entry once.
    private List<Renderer> renderers = new();
    private List<Renderer> merged = new();
    private int drawingHoles;
    private bool drawingUnsorted;
    // Live renderers in no order, for the visibility pass; one leaves by swapping the last into its place.
    private Renderer[] live = new Renderer[64];
    private int liveCount;
    // Renderers that stopped being live since the last pass; those still not live then lose their place in the order.
    private readonly List<Renderer> left = new();
    private readonly List<(Renderer Renderer, bool Visible)> changes = new();
    private readonly List<Renderer> disabledWhileVisible = new();
    private long nextSequence;
    private int emitterHoles;

    internal RenderSystem(World world) => this.world = world;

    /// <summary>The first camera enabled on an active object, or null when there is none.</summary>
    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;

    /// <summary>
    /// Live renderers in drawing order (sorting order, then creation), as of the last after-update pass. Index it
    /// with a for loop to walk it without allocating; do not keep it across frames.
    /// </summary>
    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            PutInDrawingOrder();
            return renderers;
        }
    }

    void IWorldSystem.ComponentLive(Component component, bool live)
    {
        switch (component)
        {
            case Camera camera:
                if (live)
                {
                    cameras.Add(camera);
                }
                else
                {
                    cameras.Remove(camera);
                }
                break;
            case Renderer renderer:
                renderer.live = live;
                if (renderer is ParticleEmitter emitter)
                {
                    if (live)
                    {
                        emitter.slot = emitters.Count;
                        emitters.Add(emitter);
                    }
                    else if (emitter.slot >= 0 && emitter.slot < emitters.Count && emitters[emitter.slot] == emitter)
                    {
                        emitters[emitter.slot] = null;
                        emitter.slot = -1;
                        emitterHoles++;
                    }
                }
                if (live)
                {
                    if (!renderer.listed)
                    {
                        renderer.listed = true;
                        renderer.sequence = ++nextSequence;
                        renderer.drawingIndex = renderers.Count;
                        renderers.Add(renderer);
                        drawingUnsorted = true;
                    }
                    if (renderer.liveIndex < 0)
                    {
                        if (liveCount == this.live.Length)
                        {
                            Array.Resize(ref this.live, liveCount * 2);
                        }
                        renderer.liveIndex = liveCount;
                        this.live[liveCount++] = renderer;
                    }
                }
                else
                {
                    if (renderer.liveIndex >= 0)
                    {
                        var last = this.live[--liveCount];
                        this.live[renderer.liveIndex] = last;
                        last.liveIndex = renderer.liveIndex;
                        this.live[liveCount] = null!;
                        renderer.liveIndex = -1;
                    }
                    if (renderer.listed)
                    {
                        left.Add(renderer);
                    }
                    if (renderer.visible)
                    {
                        renderer.visible = false;
                        disabledWhileVisible.Add(renderer);
                    }
                }
                break;
        }
    }

    void IWorldSystem.SceneUnloaded()
    {
        foreach (var renderer in renderers)
        {
            if (renderer is not null)
            {
                renderer.listed = false;
                renderer.visible = false;
                renderer.live = false;
                renderer.liveIndex = -1;
            }
        }
        for (var i = 0; i < liveCount; i++)
        {
            live[i].liveIndex = -1;
            live[i].visible = false;
            live[i].live = false;
        }
        Array.Clear(live);
        liveCount = 0;
        left.Clear();
        renderers.Clear();
        drawingHoles = 0;
        drawingUnsorted = false;
        cameras.Clear();
        foreach (var emitter in emitters)
        {
            if (emitter is not null)
            {
                emitter.slot = -1;
            }
        }
        emitters.Clear();
        emitterHoles = 0;
        changes.Clear();
        disabledWhileVisible.Clear();
    }

    void IWorldSystem.AfterUpdates()
    {
        // Particles are only seen, so they are not simulated while no frame is drawn.
        if (world.DrawsVisuals)
        {
            SimulateParticles(world.Clock.DeltaTime);
        }
        UpdateVisibility();
    }

    /// <summary>Advances every live emitter by <paramref name="dt"/> seconds.</summary>
    internal void SimulateParticles(float dt)
    {
        CloseEmitterHoles();
        for (var i = 0; i < emitters.Count; i++)
        {
            emitters[i]?.Simulate(dt);
        }
    }

    private void CloseEmitterHoles() => ListHoles.Close(emitters, ref emitterHoles, static (emitter, index) => emitter.slot = index);

    /// <summary>Decides visibility for every live renderer and delivers the changes.</summary>
    internal void UpdateVisibility()
    {
        Unlist();
        changes.Clear();
        foreach (var renderer in disabledWhileVisible)
        {
            // Only a renderer switched off on a live object hears that it is no longer seen.
            var obj = renderer.SceneObject;
            if (!renderer.Enabled && !renderer.destroyed && obj.ActiveInHierarchy && !obj.pendingDestroy)
            {
                changes.Add((renderer, false));
            }
        }
        disabledWhileVisible.Clear();
        var camera = MainCamera;
        if (camera is not null)
        {
            var firstSeen = changes.Count;
            var volume = camera.CreateViewVolume();
            var all = live;
            for (var i = 0; i < liveCount; i++)
            {
                var renderer = all[i];
                var seen = volume.Sees(renderer.WorldBounds);
                if (seen != renderer.visible)
                {
                    renderer.visible = seen;
                    changes.Add((renderer, seen));
                }
            }
            // Heard in drawing order, as a walk of the sorted list would meet them.
            if (changes.Count - firstSeen > 1)
            {
                CollectionsMarshal.AsSpan(changes)[firstSeen..].Sort(ChangeOrder);
            }
        }
        for (var i = 0; i < changes.Count; i++)
        {
            var (renderer, seen) = changes[i];
            var obj = renderer.SceneObject;
            obj.Scene?.Dispatch(obj, seen ? Handler.BecameVisible : Handler.BecameInvisible);
        }
        changes.Clear();
    }

    /// <summary>Those that left and did not come back lose their place; one that comes back later is listed anew, last.</summary>
    private void Unlist()
    {
        for (var i = 0; i < left.Count; i++)
        {
            var renderer = left[i];
            if (!renderer.live && renderer.listed)
            {
                renderer.listed = false;
                renderers[renderer.drawingIndex] = null!;
                drawingHoles++;
            }
        }
        left.Clear();
        if (drawingHoles > 64 && drawingHoles > renderers.Count / 2)
        {
            CloseDrawingHoles();
        }
    }

    private void CloseDrawingHoles() => ListHoles.Close(renderers!, ref drawingHoles, static (renderer, index) => renderer.drawingIndex = index);

    private void PutInDrawingOrder()
    {
        CloseDrawingHoles();
        // A sorting order may have changed since, so the list is checked even when nothing came.
        if (SortForDrawing() || drawingUnsorted)
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                renderers[i].drawingIndex = i;
            }
        }
        drawingUnsorted = false;
    }

    /// <summary>Sorts the drawing list; true when it was out of order.</summary>
    private bool SortForDrawing()
    {
        // Most frames the order holds already; a frame that made renderers of a lower sorting order than the last
        // (they come last, with the newest sequence) or changed one's order leaves a sorted run up to the first
        // break. What follows it is sorted on its own and merged in, so a frame costs its newcomers' sort and one
        // pass. Sequences are unique, so the order is a total one and any sort finds the same list.
        var count = renderers.Count;
        var sorted = 1;
        while (sorted < count && !After(renderers[sorted - 1], renderers[sorted]))
        {
            sorted++;
        }
        if (sorted >= count)
        {
            return false;
        }
        // Sorted as a span with a kept comparison: a list's sort with a comparer makes a delegate each time.
        CollectionsMarshal.AsSpan(renderers)[sorted..count].Sort(DrawingOrder);
        if (!After(renderers[sorted - 1], renderers[sorted]))
        {
            return true;
        }
        merged.Clear();
        var a = 0;
        var b = sorted;
        while (a < sorted && b < count)
        {
            merged.Add(After(renderers[a], renderers[b]) ? renderers[b++] : renderers[a++]);
        }
        while (a < sorted)
        {
            merged.Add(renderers[a++]);
        }
        while (b < count)
        {
            merged.Add(renderers[b++]);
        }
        (renderers, merged) = (merged, renderers);
        merged.Clear();
        return true;
    }

    private static bool After(Renderer a, Renderer b) =>
        a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.sequence > b.sequence);

    /// <summary>Sorting order, then the order renderers were listed in.</summary>
    private static readonly Comparison<Renderer> DrawingOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.sequence.CompareTo(b.sequence);

    /// <summary>Visibility changes in drawing order.</summary>
    private static readonly Comparison<(Renderer Renderer, bool Visible)> ChangeOrder = static (a, b) => DrawingOrder(a.Renderer, b.Renderer);
}
