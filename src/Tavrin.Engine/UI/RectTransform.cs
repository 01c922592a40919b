using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// The rectangle of an interface element, beside its object's <see cref="Scene.Transform"/>. Inside a parent that
/// has a rectangle, the element is placed by its anchors: the anchors are fractions of the parent's rectangle
/// (min = lower-left, max = upper-right); the size is the anchored span plus <see cref="SizeDelta"/>; the
/// <see cref="Pivot"/> (a fraction of the element's own rectangle) sits at the anchor point given by the pivot
/// plus <see cref="AnchoredPosition"/>. Rotation, scale and depth come from the transform's local values. An element
/// whose parent has no rectangle (a world-space canvas under an enemy) is placed by its transform's local position.
/// A root screen-space <see cref="Canvas"/> takes its size from the screen.
///
/// Rectangles are computed on demand from the current values, so they are always up to date; only layout groups
/// and size fitters need a rebuild (each frame, or <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>).
/// The transform's local position follows the anchors once per frame, for code that reads world positions; code that
/// moves the element through its transform moves its anchored position by as much at that point.
/// Units are canvas units: pixels of the 1080 × 1920 reference screen for screen-space canvases.
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 anchoredPosition;
    [Serialized] private Vector2 sizeDelta = new(100f, 100f);
    [Serialized] private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 animatedOffset;

    // The pivot position last written into the transform, to tell a move made through the transform.
    internal bool placed;
    internal Vector2 placedAt;

    /// <summary>The rectangle transform of <paramref name="obj"/>, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>The pivot's offset from its anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>The size beyond the span of the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>The point the element is placed, rotated and scaled about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>
    /// An extra displacement added on top of the anchored placement, owned by animation: layout groups place the
    /// element through its anchored position and leave this alone, so a message can rise inside a stacked feed.
    /// </summary>
    public Vector2 AnimatedOffset
    {
        get => animatedOffset;
        set
        {
            // Layout never reads it: only the placement pass needs to run again.
            if (animatedOffset != value)
            {
                animatedOffset = value;
                if (AttachedObject?.Scene is { } scene)
                {
                    scene.World.interfacePlacementVersion++;
                }
            }
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - OffsetMin;
            Change(ref sizeDelta, sizeDelta - change);
            Change(ref anchoredPosition, anchoredPosition + change * (Vector2.One - pivot));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - OffsetMax;
            Change(ref sizeDelta, sizeDelta + change);
            Change(ref anchoredPosition, anchoredPosition + change * pivot);
        }
    }

    /// <summary>Anchors to both corners of the parent with zero offsets, so the element fills its parent.</summary>
    public void Stretch()
    {
        Change(ref anchorMin, Vector2.Zero);
        Change(ref anchorMax, Vector2.One);
        Change(ref sizeDelta, Vector2.Zero);
        Change(ref anchoredPosition, Vector2.Zero);
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors, keeping the pivot in place.</summary>
    public void SetSize(int axis, float size) => SetSize(axis, size, ParentRect(out var parent) ? parent.Size : Vector2.Zero);

    internal void SetSize(int axis, float size, Vector2 parentSize)
    {
        var resized = sizeDelta;
        if (axis == 0)
        {
            resized.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            resized.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }
        Change(ref sizeDelta, resized);
    }

    private void Change(ref Vector2 field, Vector2 value) => UISystem.Set(this, ref field, value);

    /// <summary>The element's rectangle in its own local units, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootCanvas(SceneObject) is { } canvas)
            {
                return canvas.RootSize(sizeDelta);
            }
            return ParentRect(out var parent) ? SizeIn(parent.Size) : sizeDelta;
        }
    }

    /// <summary>The rectangle transform of the parent object, or null when this element is placed by its transform.</summary>
    public RectTransform? Parent => RootCanvas(SceneObject) is null ? Transform.Parent?.SceneObject.GetComponent<RectTransform>() : null;

    /// <summary>The root canvas this element is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
                {
                    found = canvas;
                }
            }
            return found;
        }
    }

    /// <summary>Maps the element's local units to its parent's local units (the parent's rectangle space).</summary>
    public Matrix4x4 LocalMatrix => ComposeLocal(PivotPosition);

    /// <summary>
    /// Maps local units to the root canvas's local units (or to the topmost rectangle's space outside a canvas).
    /// </summary>
    public Matrix4x4 LocalToCanvasMatrix
    {
        get
        {
            var m = Matrix4x4.Identity;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (RootCanvas(t.SceneObject) is not null)
                {
                    break;
                }
                m = Placement.Multiply(m, LocalMatrixOf(t.SceneObject));
            }
            return m;
        }
    }

    /// <summary>
    /// Maps local units to the canvas's target space: screen pixels ((0, 0) lower-left) for a screen-space canvas,
    /// world units for a world-space canvas.
    /// </summary>
    public Matrix4x4 LocalToTargetMatrix
    {
        get
        {
            var canvas = Canvas;
            return canvas is null ? LocalToCanvasMatrix : Placement.Multiply(LocalToCanvasMatrix, canvas.CanvasToTargetMatrix);
        }
    }

    /// <summary>The bounding rectangle of the element in its root canvas's units.</summary>
    public Rect GetCanvasRect() => Bounds(Rect, LocalToCanvasMatrix);

    /// <summary>
    /// The bounding rectangle of the element in screen pixels. World-space canvases need the interface system's
    /// world-to-screen conversion (set by the camera); without it the world rectangle is returned.
    /// </summary>
    public Rect GetScreenRect()
    {
        var canvas = Canvas;
        if (canvas is { RenderMode: CanvasRenderMode.WorldSpace } && canvas.WorldToScreen is { } toScreen)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            GetTargetCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var corner in corners)
            {
                var p = toScreen(corner);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return Rect.FromMinMax(min, max);
        }
        return Bounds(Rect, LocalToTargetMatrix);
    }

    /// <summary>The four corners (lower-left, upper-left, upper-right, lower-right) in the canvas's target space.</summary>
    public void GetTargetCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToTargetMatrix;
        corners[0] = Placement.Apply(m, new Vector3(r.X, r.Y, 0f));
        corners[1] = Placement.Apply(m, new Vector3(r.X, r.YMax, 0f));
        corners[2] = Placement.Apply(m, new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = Placement.Apply(m, new Vector3(r.XMax, r.Y, 0f));
    }

    /// <summary>A point in this element's local units, expressed in <paramref name="other"/>'s local units.</summary>
    public Vector2 TransformPointTo(Vector2 local, RectTransform other)
    {
        var canvasPoint = Placement.Apply(LocalToCanvasMatrix, new Vector3(local, 0f));
        var p = Placement.ApplyInverse(other.LocalToCanvasMatrix, canvasPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>This element's pivot expressed in <paramref name="space"/>'s local units (for scrolling to an element).</summary>
    public Vector2 PositionIn(RectTransform space) => TransformPointTo(Vector2.Zero, space);

    /// <summary>A screen point in pixels, in this element's local units (screen-space canvases).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var p = Placement.ApplyInverse(LocalToTargetMatrix, new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A local point in screen pixels (screen-space canvases).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var p = Placement.Apply(LocalToTargetMatrix, new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when the screen point lies inside the element's rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocal(screen));

    // ---- Placement arithmetic, shared with the canvas walk ----

    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    internal Vector2 PivotPositionIn(Rect parentRect) =>
        parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot) + anchoredPosition + animatedOffset;

    internal Rect RectIn(Rect parentRect)
    {
        var size = SizeIn(parentRect.Size);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot sits in the parent's rectangle space.</summary>
    internal Vector2 PivotPosition
    {
        get
        {
            if (RootCanvas(SceneObject) is null && ParentRect(out var parent))
            {
                return PivotPositionIn(parent);
            }
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    internal Matrix4x4 ComposeLocal(Vector2 pivotPosition)
    {
        var t = Transform;
        return Compose(t.LocalScale, t.LocalRotation, new Vector3(pivotPosition, t.LocalPosition.Z));
    }

    internal static Matrix4x4 LocalMatrixOf(SceneObject obj)
    {
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            return rect.LocalMatrix;
        }
        var t = obj.Transform;
        return Compose(t.LocalScale, t.LocalRotation, t.LocalPosition);
    }

    /// <summary>Scale, then rotation, then translation, built in one go (the walk does this for every element).</summary>
    private static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        return Placement.Compose(scale, rotation, translation);
    }

    private bool ParentRect(out Rect rect)
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent is null)
        {
            rect = default;
            return false;
        }
        rect = parent.Rect;
        return true;
    }

    /// <summary>The canvas on <paramref name="obj"/> when it is a root canvas (no canvas above it).</summary>
    internal static Canvas? RootCanvas(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        return canvas is not null && canvas.IsRoot ? canvas : null;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    internal static Rect Bounds(Rect local, Matrix4x4 m)
    {
        var a = Flat(Placement.Apply(m, new Vector3(local.X, local.Y, 0f)));
        var b = Flat(Placement.Apply(m, new Vector3(local.X, local.YMax, 0f)));
        var c = Flat(Placement.Apply(m, new Vector3(local.XMax, local.YMax, 0f)));
        var d = Flat(Placement.Apply(m, new Vector3(local.XMax, local.Y, 0f)));
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
