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
    // Swapped with the merge's list when a frame's newcomers are merged in, so the merge writes each entry once.
    private List<Renderer> renderers = new();
    private List<Renderer> merged = new();
    private readonly List<(Renderer Renderer, bool Visible)> changes = new();
    private readonly List<Renderer> disabledWhileVisible = new();
    private long nextSequence;
    private int notLive;
    private int emitterHoles;

    internal RenderSystem(World world) => this.world = world;

    /// <summary>The first camera enabled on an active object, or null when there is none.</summary>
    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;

    /// <summary>
    /// Live renderers in drawing order (sorting order, then creation), as of the last after-update pass. Index it
    /// with a for loop to walk it without allocating; do not keep it across frames.
    /// </summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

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
                        renderers.Add(renderer);
                    }
                }
                else
                {
                    notLive++;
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
            renderer.listed = false;
            renderer.visible = false;
            renderer.live = false;
        }
        renderers.Clear();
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
        Compact();
        SortForDrawing();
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
            var volume = camera.CreateViewVolume();
            for (var i = 0; i < renderers.Count; i++)
            {
                var renderer = renderers[i];
                if (!renderer.IsActiveAndEnabled)
                {
                    continue;
                }
                var seen = volume.Sees(renderer.WorldBounds);
                if (seen != renderer.visible)
                {
                    renderer.visible = seen;
                    changes.Add((renderer, seen));
                }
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

    private void Compact()
    {
        if (notLive == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < renderers.Count; read++)
        {
            var renderer = renderers[read];
            if (renderer.live)
            {
                if (write != read)
                {
                    renderers[write] = renderer;
                }
                write++;
            }
            else
            {
                renderer.listed = false;
            }
        }
        renderers.RemoveRange(write, renderers.Count - write);
        notLive = 0;
    }

    private void SortForDrawing()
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
            return;
        }
        renderers.Sort(sorted, count - sorted, DrawingOrder.Instance);
        if (!After(renderers[sorted - 1], renderers[sorted]))
        {
            return;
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
    }

    private static bool After(Renderer a, Renderer b) =>
        a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.sequence > b.sequence);

    /// <summary>Sorting order, then the order renderers were listed in.</summary>
    private sealed class DrawingOrder : IComparer<Renderer>
    {
        public static readonly DrawingOrder Instance = new();

        public int Compare(Renderer? a, Renderer? b) =>
            a!.SortingOrder != b!.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.sequence.CompareTo(b.sequence);
    }
}
