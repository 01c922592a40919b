using System.Buffers;
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Scene;

/// <summary>
/// The running scene: its objects, the per-frame call lists, pending first-frame calls and pending destructions.
/// Creation takes effect at once; destruction is committed at one point, the end of the frame.
/// </summary>
public sealed class Scene
{
    internal const int FrameSlot = 0;
    internal const int PhysicsSlot = 1;
    internal const int AfterFrameSlot = 2;
    internal const int InterfaceSlot = 3;

    private readonly List<SceneObject> objects = new();
    private readonly ComponentList frameList = new(FrameSlot);
    private readonly ComponentList physicsList = new(PhysicsSlot);
    private readonly ComponentList afterFrameList = new(AfterFrameSlot);
    private readonly ComponentList interfaceList = new(InterfaceSlot);
    private readonly List<Component> pendingFirstFrame = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    // Delayed destructions by when they are due, then by when they were asked for; those due in a frame are carried
    // out in the order they were asked for, so a frame with thousands waiting looks only at the ones whose time came.
    private readonly PriorityQueue<(SceneObject Target, int Incarnation), (double Time, long Asked)> delayedDestroy = new();
    private readonly List<(SceneObject Target, int Incarnation, long Asked)> dueDestroy = new();
    private long destroysAsked;
    private readonly Action<Component> callFrame;
    private readonly Action<Component> callPhysics;
    private readonly Action<Component> callAfterFrame;
    private readonly Action<Component> callInterface;
    private bool loading;
    private int liveObjects;
    private readonly ObjectPool pool = new();
    private long commits;
    private long physicsSteps;
    private bool retiredSinceCompact;
    private bool unloading;

    internal Scene(World world, int index)
    {
        World = world;
        Index = index;
        callFrame = c => Safe(c, static x => x.OnFrame());
        callPhysics = c => Safe(c, static x => x.OnPhysicsStep());
        callAfterFrame = c => Safe(c, static x => x.OnAfterFrame());
        callInterface = c => Safe(c, static x => x.OnInterfacePass());
    }

    public World World { get; }

    /// <summary>The index the scene was loaded by.</summary>
    public int Index { get; }

    /// <summary>Live objects in the scene, roots and children, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>How many objects currently exist in the scene.</summary>
    public int LiveObjectCount => liveObjects;

    /// <summary>
    /// Whether copies of pooled templates are made from destroyed objects (see <see cref="SceneObject.Pooled"/>);
    /// on unless the world's options turn it off.
    /// </summary>
    public bool ReusesObjects => World.ReusesObjects;

    /// <summary>Objects made into copies again so far, each time counted.</summary>
    public int ReusedObjectCount => pool.Reused;

    /// <summary>Objects that have entered the scene so far, new and reused, each time counted.</summary>
    public long EnteredObjectCount { get; private set; }

    internal SceneObject? TakeReused(SceneObject origin, Makeup makeup) => pool.Take(origin, makeup, commits, physicsSteps);

    /// <summary>True while the scene's builder runs: components added then get their calls when the build ends.</summary>
    public bool IsLoading => loading;

    // ---- Creation ----

    /// <summary>Creates an object in the scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        }
        Register(obj);
        return obj;
    }

    private void Register(SceneObject obj)
    {
        obj.Scene = this;
        objects.Add(obj);
        liveObjects++;
        EnteredObjectCount++;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Register(children[i].SceneObject);
        }
    }

    internal void BeginLoad() => loading = true;

    internal void EndLoad()
    {
        loading = false;
        var roots = objects.Where(o => o.Transform.Parent is null).ToList();
        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
            {
                ActivateHierarchy(root);
            }
        }
    }

    /// <summary>Copies <paramref name="template"/> at its own local placement as a root object.</summary>
    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    /// <summary>Copies <paramref name="template"/> as a free-standing object at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var copy = Instantiation.Copy(template, this);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Adopt(copy);
        return copy;
    }

    /// <summary>
    /// Copies <paramref name="template"/> as a free-standing object at a world position and rotation, drawing its play
    /// from <paramref name="draws"/> from its first handler on.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Mathematics.RandomSource draws)
    {
        var copy = Instantiation.Copy(template, this);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        copy.Draws = draws;
        Adopt(copy);
        return copy;
    }

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public SceneObject Instantiate(SceneObject template, Transform parent)
    {
        var copy = Instantiation.Copy(template, this);
        copy.Transform.SetParent(parent, keepWorldPlacement: false);
        Adopt(copy);
        return copy;
    }

    private void Adopt(SceneObject copy)
    {
        Register(copy);
        if (!loading && copy.ActiveInHierarchy)
        {
            ActivateHierarchy(copy);
        }
        copy.Transform.Parent?.SceneObject.NotifyChildrenChanged();
    }

    internal void ComponentAdded(Component component)
    {
        if (loading || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        Activate(component);
    }

    internal void HierarchyMoved(SceneObject obj, bool wasActive)
    {
        // An object moved under an inactive parent (or out from under one) changes its activity in the hierarchy,
        // and so does everything it holds, objects without components of their own included.
        if (loading || obj.destroyed)
        {
            return;
        }
        var active = obj.ActiveInHierarchy;
        if (active && !wasActive)
        {
            ActivateHierarchy(obj);
        }
        else if (!active && wasActive)
        {
            DeactivateTree(obj);
        }
    }

    // ---- Activation ----

    internal void ActivateHierarchy(SceneObject obj)
    {
        if (obj.destroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        var snapshot = Snapshot(obj.Components, out var count);
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            if (component.SceneObject != obj || component.destroyed)
            {
                continue;
            }
            Activate(component);
            if (!obj.ActiveInHierarchy)
            {
                // A handler deactivated its own object; the rest waits for the next activation.
                GiveBack(snapshot);
                return;
            }
        }
        GiveBack(snapshot);
        var children = Snapshot(obj.Transform.Children, out count);
        for (var i = 0; i < count; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
            {
                ActivateHierarchy(children[i].SceneObject);
            }
        }
        GiveBack(children);
    }

    private void Activate(Component component)
    {
        if (!component.created)
        {
            component.created = true;
            Safe(component, static c => c.OnCreated());
        }
        if (component.Enabled && !component.enabledCalled && component.SceneObject.ActiveInHierarchy && !component.destroyed)
        {
            EnableNow(component);
        }
    }

    private void EnableNow(Component component)
    {
        component.enabledCalled = true;
        Safe(component, static c => c.OnEnabled());
        if (!component.enabledCalled)
        {
            return;
        }
        var h = component.handlers;
        if (h.Has(Handler.Frame))
        {
            frameList.Add(component);
        }
        if (h.Has(Handler.PhysicsStep))
        {
            physicsList.Add(component);
        }
        if (h.Has(Handler.AfterFrame))
        {
            afterFrameList.Add(component);
        }
        if (h.Has(Handler.InterfacePass))
        {
            interfaceList.Add(component);
        }
        if (!component.startedFirstFrame)
        {
            pendingFirstFrame.Add(component);
        }
        World.ComponentLive(component, true);
    }

    private void DisableNow(Component component)
    {
        if (!component.enabledCalled)
        {
            return;
        }
        component.enabledCalled = false;
        frameList.Remove(component);
        physicsList.Remove(component);
        afterFrameList.Remove(component);
        interfaceList.Remove(component);
        World.ComponentLive(component, false);
        Safe(component, static c => c.OnDisabled());
    }

    internal void DeactivateHierarchy(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            DeactivateTree(obj);
        }
    }

    /// <summary>Disables the components of an object that is leaving the active hierarchy, and of its active descendants, and ends their routines.</summary>
    private void DeactivateTree(SceneObject obj)
    {
        var children = Snapshot(obj.Transform.Children, out var childCount);
        var snapshot = Snapshot(obj.Components, out var count);
        for (var i = 0; i < count; i++)
        {
            DisableNow(snapshot[i]);
            snapshot[i].StopAllRoutines();
        }
        GiveBack(snapshot);
        for (var i = 0; i < childCount; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
            {
                DeactivateTree(children[i].SceneObject);
            }
        }
        GiveBack(children);
    }

    internal void ComponentEnabledChanged(Component component)
    {
        if (loading || component.destroyed || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (component.Enabled)
        {
            Activate(component);
        }
        else
        {
            DisableNow(component);
        }
    }

    // ---- Per-frame calls ----

    /// <summary>Runs pending before-first-frame calls, including those of components created by them.</summary>
    internal void FlushFirstFrames()
    {
        var guard = 0;
        while (pendingFirstFrame.Count > 0 && guard++ < 1000)
        {
            var batch = Snapshot(pendingFirstFrame, out var count);
            pendingFirstFrame.Clear();
            for (var i = 0; i < count; i++)
            {
                var component = batch[i];
                if (component.startedFirstFrame || !component.IsActiveAndEnabled)
                {
                    continue;
                }
                component.startedFirstFrame = true;
                Safe(component, static c => c.OnFirstFrame());
            }
            GiveBack(batch);
        }
    }

    internal void RunPhysicsHandlers()
    {
        physicsSteps++;
        physicsList.Walk(callPhysics);
    }

    internal void RunFrameHandlers() => frameList.Walk(callFrame);

    internal void RunAfterFrameHandlers() => afterFrameList.Walk(callAfterFrame);

    internal void RunInterfaceHandlers() => interfaceList.Walk(callInterface);

    /// <summary>Calls one handler on every component of <paramref name="obj"/>, enabled or not, in component order.</summary>
    public void Dispatch(SceneObject obj, Handler handler, Physics.Collider? other = null)
    {
        if (obj.destroyed)
        {
            return;
        }
        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component.destroyed || !component.handlers.Has(handler))
            {
                continue;
            }
            try
            {
                switch (handler)
                {
                    case Handler.ContactBegin: component.OnContactBegin(other!); break;
                    case Handler.ContactStay: component.OnContactStay(other!); break;
                    case Handler.ContactEnd: component.OnContactEnd(other!); break;
                    case Handler.BecameVisible: component.OnBecameVisible(); break;
                    case Handler.BecameInvisible: component.OnBecameInvisible(); break;
                    case Handler.ChildrenChanged: component.OnChildrenChanged(); break;
                    case Handler.Tapped: component.OnTapped(); break;
                    case Handler.Quitting: component.OnQuitting(); break;
                    default: throw new ArgumentException($"{handler} is not dispatched per object.", nameof(handler));
                }
            }
            catch (Exception e)
            {
                World.ReportException(e, component);
            }
            if (list.Count <= i || list[i] != component)
            {
                // The handler changed the component list; find our place again.
                i = IndexOf(list, component);
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component component)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == component)
            {
                return i;
            }
        }
        return list.Count;
    }

    internal void Safe(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            World.ReportException(e, component);
        }
    }

    // ---- Queries ----

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var obj in objects)
        {
            if (obj.destroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is T match && component.Enabled && !component.destroyed)
                {
                    return match;
                }
            }
        }
        return null;
    }

    /// <summary>Every component of the type on active objects (enabled or not), in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in objects)
        {
            if (obj.destroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is T match && !component.destroyed)
                {
                    list.Add(match);
                }
            }
        }
        return list;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in objects)
        {
            if (!obj.destroyed && obj.Tag == tag && obj.ActiveInHierarchy)
            {
                return obj;
            }
        }
        return null;
    }

    /// <summary>Every active object with the tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every active object with the tag; returns the count.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        foreach (var obj in objects)
        {
            if (!obj.destroyed && obj.Tag == tag && obj.ActiveInHierarchy)
            {
                results.Add(obj);
            }
        }
        return results.Count;
    }

    /// <summary>The first root object with the name (active or not), or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var obj in objects)
        {
            if (!obj.destroyed && obj.Transform.Parent is null && obj.Name == name)
            {
                return obj;
            }
        }
        return null;
    }

    /// <summary>Finds an object by a path of names from a root ("Canvas/Start Menu"), active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        var parts = path.Split('/');
        var current = FindRoot(parts[0])?.Transform;
        for (var i = 1; current is not null && i < parts.Length; i++)
        {
            current = current.Find(parts[i]);
        }
        return current?.SceneObject;
    }

    // ---- Destruction ----

    /// <summary>Destroys <paramref name="target"/> and its children at the end of this frame, or after a delay in game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target.destroyed || target.Scene != this)
        {
            return;
        }
        if (delay > 0f)
        {
            delayedDestroy.Enqueue((target, target.incarnation), (World.Clock.TimePrecise + delay, destroysAsked++));
            return;
        }
        if (!target.pendingDestroy)
        {
            target.pendingDestroy = true;
            pendingDestroy.Add(target);
        }
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component target)
    {
        if (!target.destroyed && !pendingComponentDestroy.Contains(target))
        {
            pendingComponentDestroy.Add(target);
        }
    }

    /// <summary>Carries out the destructions that are due: those asked this frame and delayed ones whose time came.</summary>
    internal void CommitDestructions()
    {
        commits++;
        if (delayedDestroy.Count > 0)
        {
            // In the order they were asked for; one whose object was destroyed before its time came and is in use
            // again as another copy is dropped.
            var now = World.Clock.TimePrecise + Timing.GameClock.Tolerance;
            while (delayedDestroy.TryPeek(out _, out var when) && when.Time <= now)
            {
                var (target, incarnation) = delayedDestroy.Dequeue();
                dueDestroy.Add((target, incarnation, when.Asked));
            }
            if (dueDestroy.Count > 1)
            {
                dueDestroy.Sort(static (a, b) => a.Asked.CompareTo(b.Asked));
            }
            for (var i = 0; i < dueDestroy.Count; i++)
            {
                var (target, incarnation, _) = dueDestroy[i];
                if (target.incarnation == incarnation)
                {
                    Destroy(target);
                }
            }
            dueDestroy.Clear();
        }
        if (pendingComponentDestroy.Count > 0)
        {
            var components = Snapshot(pendingComponentDestroy, out var count);
            pendingComponentDestroy.Clear();
            for (var i = 0; i < count; i++)
            {
                DestroyComponentNow(components[i]);
            }
            GiveBack(components);
        }
        var guard = 0;
        while (pendingDestroy.Count > 0 && guard++ < 100)
        {
            var batch = Snapshot(pendingDestroy, out var count);
            pendingDestroy.Clear();
            for (var i = 0; i < count; i++)
            {
                DestroyNow(batch[i]);
            }
            GiveBack(batch);
        }
        // Objects kept for reuse leave the list at once, so that one in use again is listed once, as a new copy.
        if (retiredSinceCompact || (removedSinceCompact > 64 && removedSinceCompact > objects.Count / 4))
        {
            objects.RemoveAll(IsDestroyed);
            removedSinceCompact = 0;
            retiredSinceCompact = false;
        }
    }

    private static readonly Predicate<SceneObject> IsDestroyed = o => o.destroyed;

    private int removedSinceCompact;

    private void DestroyComponentNow(Component component)
    {
        if (component.destroyed)
        {
            return;
        }
        DisableNow(component);
        component.StopAllRoutines();
        component.CancelAllRepeating();
        component.destroyed = true;
        if (component.created)
        {
            Safe(component, static c => c.OnDestroyed());
        }
        component.SceneObject.RemoveComponentSilently(component);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
        {
            return;
        }
        var parent = obj.Transform.Parent?.SceneObject;
        DeactivateHierarchy(obj);
        TearDown(obj);
        obj.Transform.DetachFromParentSilently();
        if (parent is not null && !parent.destroyed)
        {
            parent.NotifyChildrenChanged();
        }
    }

    private void TearDown(SceneObject obj)
    {
        var children = Snapshot(obj.Transform.Children, out var childCount);
        for (var i = 0; i < childCount; i++)
        {
            TearDown(children[i].SceneObject);
        }
        GiveBack(children);
        var components = Snapshot(obj.Components, out var count);
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            component.StopAllRoutines();
            component.CancelAllRepeating();
            component.destroyed = true;
            if (component.created)
            {
                Safe(component, static c => c.OnDestroyed());
            }
        }
        GiveBack(components);
        obj.destroyed = true;
        obj.pendingDestroy = false;
        liveObjects--;
        removedSinceCompact++;
        if (obj.recyclable && !unloading)
        {
            Retire(obj);
        }
    }

    /// <summary>
    /// Keeps a destroyed object for reuse, out of its parent and with no children (a destroyed root's parent hears of
    /// it from <see cref="DestroyNow"/>; the parent of any other is being destroyed with it).
    /// </summary>
    private void Retire(SceneObject obj)
    {
        obj.Transform.DetachFromParentSilently();
        obj.Transform.DetachChildrenSilently();
        pool.Retire(obj, obj.origin ?? obj, obj.Makeup, commits, physicsSteps);
        retiredSinceCompact = true;
    }

    /// <summary>Destroys every object at once (scene unload): disabled and destroyed handlers run.</summary>
    internal void Unload()
    {
        unloading = true;
        var roots = objects.Where(o => !o.destroyed && o.Transform.Parent is null).ToList();
        foreach (var root in roots)
        {
            DestroyNow(root);
        }
        pool.Clear();
        objects.Clear();
        pendingFirstFrame.Clear();
        pendingDestroy.Clear();
        pendingComponentDestroy.Clear();
        delayedDestroy.Clear();
        frameList.Clear();
        physicsList.Clear();
        afterFrameList.Clear();
        interfaceList.Clear();
    }

    /// <summary>Tells every component that the application is quitting.</summary>
    internal void NotifyQuitting()
    {
        foreach (var obj in objects.ToArray())
        {
            if (!obj.destroyed)
            {
                Dispatch(obj, Handler.Quitting);
            }
        }
    }

    /// <summary>
    /// A copy of <paramref name="list"/> in a rented array, for walks the handlers may change; the array goes back
    /// with <see cref="GiveBack{T}"/>, so walks make no garbage.
    /// </summary>
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var array = ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        for (var i = 0; i < count; i++)
        {
            array[i] = list[i];
        }
        return array;
    }

    private static void GiveBack<T>(T[] array) => ArrayPool<T>.Shared.Return(array, clearArray: true);

    internal void LogState(ILogger log) => log.LogDebug("Scene {Index}: {Count} objects", Index, liveObjects);
}
