using System.Numerics;

namespace Tavrin.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent and in the world, with ordered children.
/// World values are cached and recomputed when the transform or one of its ancestors changes.
/// </summary>
public sealed class Transform
{
    // Most objects never get a child, so they share one empty list until their first child comes.
    private static readonly List<Transform> NoChildren = new();
    private List<Transform> children = NoChildren;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (SceneObject.interfaceElement && value != localPosition && SceneObject.Scene is { } scene)
            {
                // Only where it sits: the placement pass takes the move into its anchored position.
                scene.World.interfacePlacementVersion++;
            }
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Rotations.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEulerDegrees(localRotation);
        set => LocalRotation = Rotations.FromEulerDegrees(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEulerDegrees(Rotation);
        set => Rotation = Rotations.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldMatrix.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Placement.ApplyInverse(Parent.WorldMatrix, value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Rotations.Then(value, Rotations.Undo(Parent.Rotation));
        }
    }

    /// <summary>The world scale, as the product of the local scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>The object's local +y axis in world space.</summary>
    public Vector3 Up => Rotations.Rotate(Rotation, Vector3.UnitY);

    /// <summary>The object's local +x axis in world space.</summary>
    public Vector3 Right => Rotations.Rotate(Rotation, Vector3.UnitX);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return worldMatrix;
        }
    }

    /// <summary>Rotates about the world z axis by <paramref name="degrees"/> (counter-clockwise for positive values).</summary>
    public void RotateZ(float degrees) => Rotation = Rotations.Then(Rotation, Rotations.AboutZ(degrees));

    public Vector3 TransformPoint(Vector3 local) => Placement.Apply(WorldMatrix, local);

    public Vector3 InverseTransformPoint(Vector3 world) => Placement.ApplyInverse(WorldMatrix, world);

    /// <summary>Position among the parent's children (or 0 for a root object).</summary>
    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null)
            {
                return;
            }
            var list = Parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            InterfaceMoved();
            Parent.SceneObject.NotifyChildrenChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a direct child by name, active or not.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root for null). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay; otherwise the local ones do.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var oldParent = Parent;
        var wasActive = SceneObject.ActiveInHierarchy;
        InterfaceMoved();
        oldParent?.children.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            if (ReferenceEquals(parent.children, NoChildren))
            {
                parent.children = new List<Transform>();
            }
            parent.children.Add(this);
        }
        if (keepWorldPlacement)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        MarkDirty();
        SceneObject.ParentChanged(oldParent?.SceneObject, wasActive);
    }

    /// <summary>Lets go of the children of a destroyed object that is kept for reuse, without telling anyone.</summary>
    internal void DetachChildrenSilently()
    {
        foreach (var child in children)
        {
            child.Parent = null;
            child.MarkDirty();
        }
        if (!ReferenceEquals(children, NoChildren))
        {
            children.Clear();
        }
    }

    /// <summary>The placement of a new transform, for an object made into a copy again (its parent and children gone already).</summary>
    internal void PrepareForReuse()
    {
        localPosition = Vector3.Zero;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
        worldMatrix = Matrix4x4.Identity;
        worldRotation = Quaternion.Identity;
        dirty = true;
    }

    internal void DetachFromParentSilently()
    {
        Parent?.children.Remove(this);
        Parent = null;
        MarkDirty();
    }

    /// <summary>Tells the world's interface that its layout may be out of date (cheap: a counter goes up).</summary>
    private void InterfaceMoved()
    {
        if (SceneObject.Scene is { } scene)
        {
            scene.World.interfaceVersion++;
        }
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Goes up whenever the world placement may have changed (this transform's or an ancestor's), so what is worked out from it can be kept until then.</summary>
    internal uint placementVersion;

    private void MarkDirty()
    {
        placementVersion++;
        if (dirty)
        {
            // Children of a dirty transform are dirty already, unless they were refreshed through a new parent.
            foreach (var child in children)
            {
                child.MarkDirty();
            }
            return;
        }
        dirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        var local = Placement.Compose(localScale, localRotation, localPosition);
        if (Parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = Placement.Multiply(local, Parent.WorldMatrix);
            worldRotation = Rotations.Then(localRotation, Parent.Rotation);
        }
        dirty = false;
    }
}
