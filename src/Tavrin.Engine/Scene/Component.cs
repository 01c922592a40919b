using System.Collections;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Input;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Timing;

namespace Tavrin.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its handlers at fixed moments; a subclass overrides
/// only those it needs (the overrides are found once per type, see <see cref="HandlerSet"/>).
///
/// Lifecycle, in order:
/// 1. <see cref="OnCreated"/> once, when the object is first active in the scene (at scene load, at
///    instantiation, when it is added to an active object, or at the object's first activation).
/// 2. <see cref="OnEnabled"/> after created, and after every later enable or activation.
/// 3. <see cref="OnFirstFrame"/> once, before the first physics step or frame handler, only while enabled and active.
/// 4. <see cref="OnPhysicsStep"/>, <see cref="OnFrame"/>, <see cref="OnAfterFrame"/> while enabled and active.
/// 5. <see cref="OnDisabled"/> before every disable, deactivation and destruction (when it was enabled).
/// 6. <see cref="OnDestroyed"/> once, when the object or component is destroyed (only if it was created).
///
/// Contact handlers reach every component of the touching objects, enabled or not. Deactivating the object
/// ends the component's routines; disabling the component alone does not.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    internal bool created;
    internal bool startedFirstFrame;
    internal bool enabledCalled;
    internal bool destroyed;
    internal readonly HandlerSet handlers;
    internal ListSlots listIndex;
    // The live routines started here, linked through the routines themselves so a component makes no list for them.
    private Routine? firstRoutine;
    internal List<RepeatingTimer>? timers;

    protected Component()
    {
        handlers = HandlerSet.For(GetType());
        ((Span<int>)listIndex).Fill(-1);
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Whether the component's own flag is set; handlers run only when this is true and the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            sceneObject?.Scene?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true } && !destroyed;

    /// <summary>False once the component or its object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool Exists => !destroyed && sceneObject is { Exists: true };

    /// <summary>The world this component lives in; only valid for components in a running scene.</summary>
    public World World => SceneObject.Scene?.World ?? throw new InvalidOperationException($"'{Name}' is not in a running scene.");

    protected Scene CurrentScene => SceneObject.Scene ?? throw new InvalidOperationException($"'{Name}' is not in a running scene.");

    protected GameClock Time => World.Clock;

    protected IPointerInput Input => World.Input;

    /// <summary>
    /// Draws that shape play: the stream of the object or of the nearest parent that has one of its own
    /// (<see cref="SceneObject.Draws"/>), else the world's (see <see cref="World.Random"/>).
    /// </summary>
    protected RandomSource Random
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.Draws is { } own)
                {
                    return own;
                }
            }
            return World.Random;
        }
    }

    /// <summary>Draws for looks and sound only (see <see cref="World.VisualRandom"/>).</summary>
    protected RandomSource VisualRandom => World.VisualRandom;

    protected ILogger Log => World.Log;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        if (this is UI.RectTransform)
        {
            owner.interfaceElement = true;
        }
    }

    /// <summary>The object this component is on, or null before it is attached.</summary>
    internal SceneObject? AttachedObject => sceneObject;

    /// <summary>Back to the lifecycle of a new component, for a destroyed one made into a copy again.</summary>
    internal void ResetLifecycle()
    {
        created = false;
        startedFirstFrame = false;
        enabledCalled = false;
        destroyed = false;
        ((Span<int>)listIndex).Fill(-1);
        firstRoutine = null;
        timers?.Clear();
    }

    /// <summary>
    /// For an engine component that keeps objects of its own in a reused copy (fields marked
    /// <see cref="KeptOnReuseAttribute"/>): puts them as a new component has them. Runs after the other fields were
    /// set back and before the copy takes the source's.
    /// </summary>
    internal virtual void PrepareForReuse()
    {
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    // ---- Handlers (all optional) ----

    /// <summary>Called once, when the object is first active in a running scene.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called after created and after every later enable or activation.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called before every disable, deactivation and destruction of an enabled component.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once, before the first physics step or frame handler, while enabled and active.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called once per frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called once per fixed physics step, before bodies integrate.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Called once per frame after every frame handler and routine has run.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>A trigger contact with <paramref name="other"/> began in this physics step.</summary>
    protected internal virtual void OnContactBegin(Collider other) { }

    /// <summary>A trigger contact with <paramref name="other"/> lasts; called once per physics step.</summary>
    protected internal virtual void OnContactStay(Collider other) { }

    /// <summary>A trigger contact with <paramref name="other"/> ended in this physics step.</summary>
    protected internal virtual void OnContactEnd(Collider other) { }

    /// <summary>A renderer on this object came into the camera's view.</summary>
    protected internal virtual void OnBecameVisible() { }

    /// <summary>A renderer on this object left the camera's view (only after it had been visible).</summary>
    protected internal virtual void OnBecameInvisible() { }

    /// <summary>The object's list of direct children changed.</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>The pointer went down on one of this object's colliders.</summary>
    protected internal virtual void OnTapped() { }

    /// <summary>The application is about to quit; called before the scene is torn down.</summary>
    protected internal virtual void OnQuitting() { }

    /// <summary>The interface-drawing pass of a frame.</summary>
    protected internal virtual void OnInterfacePass() { }

    /// <summary>Called once when the component or its object is destroyed, after <see cref="OnDisabled"/>.</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- Routines and timers ----

    /// <summary>
    /// Starts a timed routine on this component. It runs at once up to its first wait. It ends when it finishes,
    /// when stopped, or when this component's object is deactivated or destroyed.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator body)
    {
        var routine = World.Routines.Take(this, body);
        // The handle is made before the first step: a routine that ends there may be handed out again at once.
        var handle = new RoutineHandle(routine);
        routine.NextOfOwner = firstRoutine;
        if (firstRoutine is not null)
        {
            firstRoutine.PreviousOfOwner = routine;
        }
        firstRoutine = routine;
        World.Routines.Start(routine);
        return handle;
    }

    /// <summary>Stops one routine started on this component; a finished or foreign handle is ignored.</summary>
    public void StopRoutine(RoutineHandle handle)
    {
        if (handle.Routine is { } routine && routine.Owner == this)
        {
            routine.Stop();
            ForgetRoutine(routine);
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        var routine = firstRoutine;
        firstRoutine = null;
        while (routine is not null)
        {
            var next = routine.NextOfOwner;
            routine.Stop();
            routine.PreviousOfOwner = null;
            routine.NextOfOwner = null;
            routine = next;
        }
    }

    internal void ForgetRoutine(Routine routine)
    {
        if (routine.PreviousOfOwner is { } previous)
        {
            previous.NextOfOwner = routine.NextOfOwner;
        }
        else if (firstRoutine == routine)
        {
            firstRoutine = routine.NextOfOwner;
        }
        else
        {
            // Already let go (all routines were stopped at once).
            return;
        }
        if (routine.NextOfOwner is { } next)
        {
            next.PreviousOfOwner = routine.PreviousOfOwner;
        }
        routine.PreviousOfOwner = null;
        routine.NextOfOwner = null;
    }

    /// <summary>
    /// Calls <paramref name="operation"/> after <paramref name="firstDelay"/> seconds of game time and then once
    /// per <paramref name="period"/>, until cancelled by <paramref name="name"/> (pass <c>nameof</c> the operation).
    /// </summary>
    public void StartRepeating(string name, Action operation, float firstDelay, float period) =>
        AddTimer(name, operation, Time.TimePrecise + firstDelay, period);

    /// <summary>Calls <paramref name="operation"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void StartDelayed(string name, Action operation, float delay) =>
        AddTimer(name, operation, Time.TimePrecise + delay, 0f);

    private void AddTimer(string name, Action operation, double due, float period) =>
        (timers ??= new List<RepeatingTimer>()).Add(World.Timers.Start(this, name, operation, due, period));

    /// <summary>
    /// Makes the calls of this component's repeating timers that fall due at or before <paramref name="moment"/> of
    /// game time now, earliest first, rather than later in the frame. A routine that keeps a schedule of its own in
    /// game time calls it before what it does at a moment, so that this sees every call due before that moment
    /// however the frames fall.
    /// </summary>
    public void CatchUpRepeating(double moment)
    {
        if (timers is not null)
        {
            World.Timers.CallDueBy(timers, moment);
        }
    }

    /// <summary>True while a repeating timer of that name is registered on this component.</summary>
    public bool IsRepeating(string name) => timers?.Exists(t => t.Name == name && !t.Cancelled) ?? false;

    /// <summary>Cancels the timers registered under <paramref name="name"/>.</summary>
    public void CancelRepeating(string name)
    {
        if (timers is null)
        {
            return;
        }
        foreach (var timer in timers)
        {
            if (timer.Name == name)
            {
                timer.Cancelled = true;
            }
        }
        timers.RemoveAll(t => t.Cancelled);
    }

    /// <summary>Cancels every timer of this component.</summary>
    public void CancelAllRepeating()
    {
        if (timers is null)
        {
            return;
        }
        foreach (var timer in timers)
        {
            timer.Cancelled = true;
        }
        timers.Clear();
    }

    internal void ForgetTimer(RepeatingTimer timer) => timers?.Remove(timer);

    // ---- Scene helpers ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Copies a template or live object into this component's scene, free-standing at a position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        CurrentScene.Instantiate(template, position, rotation);

    /// <summary>Copies a template or live object under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public SceneObject Instantiate(SceneObject template, Transform parent) => CurrentScene.Instantiate(template, parent);

    /// <summary>Copies a template or live object at the template's own placement.</summary>
    public SceneObject Instantiate(SceneObject template) => CurrentScene.Instantiate(template);

    /// <summary>Destroys an object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => CurrentScene.Destroy(target, delay);

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public void Destroy(Component target) => CurrentScene.Destroy(target);

    public override string ToString() => $"{GetType().Name} on '{sceneObject?.Name}'";
}
