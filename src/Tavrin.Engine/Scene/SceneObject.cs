namespace Tavrin.Engine.Scene;

/// <summary>
/// A named, tagged object with a transform, ordered children and an ordered list of components. An object that
/// belongs to no scene is a template: its handlers never run, and it is copied into a scene by instantiation.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates a template object that belongs to no scene.</summary>
    // Set once the object carries a rectangle transform: moving or re-parenting it can change the interface's layout.
    internal bool interfaceElement;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    private string? cloneName;
    private string? cloneNameOf;

    /// <summary>What a copy's name adds to the name of what it was copied from.</summary>
    public const string CopySuffix = "(Clone)";

    /// <summary>The name its copies take: the name followed by <see cref="CopySuffix"/>, made once while the name stays.</summary>
    internal string CloneName
    {
        get
        {
            if (!ReferenceEquals(cloneNameOf, Name))
            {
                cloneNameOf = Name;
                cloneName = Name + CopySuffix;
            }
            return cloneName!;
        }
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// The draws that shape this object's play when it has a stream of its own (its children and its copies draw from
    /// it too); null draws from the world's play stream. See <see cref="Component.Random"/>.
    /// </summary>
    public Mathematics.RandomSource? Draws { get; set; }

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            }
            if (value != layer && Scene is { } scene)
            {
                scene.World.Physics.LayerChanged();
            }
            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The running scene this object is in, or null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null;

    public IReadOnlyList<Component> Components => components;

    internal bool destroyed;

    internal bool pendingDestroy;

    /// <summary>
    /// On a template: its copies, and everything in them, are kept when destroyed and made into later copies of the
    /// same template (an object whose components were added or taken away since goes with others like it), so a
    /// scene that makes and destroys them by the hundred makes no new objects for them. A reused object is put back as a new copy would
    /// be (see <see cref="ReuseRefusal"/>) and handed out only a second of frames after it was destroyed, but a
    /// reference kept to a destroyed copy for longer than that may find it in use again: keep such references to
    /// objects whose templates are not pooled, or check <see cref="Exists"/> every frame and let go of them.
    /// </summary>
    public bool Pooled { get; set; }

    // Copied from a pooled template (or from a copy of one): kept when destroyed.
    internal bool recyclable;

    // The component types in order, worked out once while the list stays as it is.
    internal Makeup? makeup;

    /// <summary>Every handler that a component added to this object overrides (never fewer than its components have).</summary>
    internal Handler handlersOfComponents;

    // The template this object was first copied from (through copies of copies too); null for a template.
    internal SceneObject? origin;

    internal int incarnation;

    /// <summary>
    /// How many times this object has been made into a new copy after it was destroyed (see <see cref="Pooled"/>):
    /// with the object, it names one copy, so code that tells copies apart across frames keys them by both. A delayed
    /// destruction of an earlier copy lapses.
    /// </summary>
    public int Incarnation => incarnation;

    internal Makeup Makeup => makeup ??= Makeup.Of(components);

    /// <summary>
    /// Why copies of this object could not be made from destroyed ones (a component keeps an object of its own that
    /// cannot be put back as new), for it and its children, or null when they can be. Pooling then makes new copies.
    /// </summary>
    public string? ReuseRefusal() => Instantiation.ReuseRefusal(this);

    /// <summary>Readies a destroyed object to become a copy again: out of every scene, no parent, no children.</summary>
    internal void PrepareForReuse(string name)
    {
        Name = name;
        destroyed = false;
        pendingDestroy = false;
        Scene = null;
        incarnation++;
        Transform.PrepareForReuse();
    }

    /// <summary>False once the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool Exists => !destroyed;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return !destroyed;
        }
    }

    /// <summary>
    /// Activates or deactivates the object. Deactivation calls disabled on every enabled component of the object
    /// and its active descendants and ends their routines; activation calls created (first time) and enabled.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        var scene = Scene;
        var parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        if (scene is null || !parentActive || destroyed)
        {
            activeSelf = value;
            return;
        }
        if (value)
        {
            activeSelf = true;
            scene.ActivateHierarchy(this);
        }
        else
        {
            scene.DeactivateHierarchy(this);
            activeSelf = false;
        }
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>Adds a component of type <typeparamref name="T"/>; in a running scene its handlers start at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance; in a running scene its handlers start at once.</summary>
    public Component AddComponent(Component component)
    {
        makeup = null;
        component.Attach(this);
        components.Add(component);
        handlersOfComponents |= component.handlers.Flags;
        Scene?.ComponentAdded(component);
        return component;
    }

    /// <summary>Makes room for <paramref name="count"/> components at once (a copy knows how many it gets).</summary>
    internal void ReserveComponents(int count)
    {
        if (components.Capacity < count)
        {
            components.Capacity = count;
        }
    }

    internal void AddComponentSilently(Component component)
    {
        makeup = null;
        component.Attach(this);
        components.Add(component);
        handlersOfComponents |= component.handlers.Flags;
    }

    internal void RemoveComponentSilently(Component component)
    {
        makeup = null;
        components.Remove(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.destroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && !component.destroyed)
            {
                list.Add(match);
            }
        }
        return list;
    }

    /// <summary>The first component of the type on this object or its descendants (depth first); active ones only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.SceneObject.activeSelf)
            {
                continue;
            }
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, in depth-first order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (var component in components)
        {
            if (component is T match && !component.destroyed)
            {
                list.Add(match);
            }
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void ParentChanged(SceneObject? oldParent, bool wasActive)
    {
        var scene = Scene;
        if (scene is null)
        {
            return;
        }
        oldParent?.NotifyChildrenChanged();
        Transform.Parent?.SceneObject.NotifyChildrenChanged();
        scene.HierarchyMoved(this, wasActive);
    }

    internal void NotifyChildrenChanged()
    {
        if (Scene is null || destroyed)
        {
            return;
        }
        Scene.Dispatch(this, Handler.ChildrenChanged);
    }

    public override string ToString() => Name;
}
