using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// The depth-first walk of one canvas that drawing and pointer hits share. Rectangles and matrices are carried down
/// from parent to child, so each element costs one step and the walk allocates nothing.
/// </summary>
internal static class CanvasWalk
{
    public static void Run(Canvas canvas, IUIDrawVisitor visitor)
    {
        var root = canvas.SceneObject;
        var rect = canvas.RectTransform.Rect;
        var matrix = canvas.CanvasToTargetMatrix;
        visitor.BeginCanvas(canvas);
        Visit(canvas, root, rect, matrix, true, 1f, true, true, false, default, 0, visitor);
        visitor.EndCanvas(canvas);
    }

    private static void Visit(Canvas canvas, SceneObject obj, Rect rect, Matrix4x4 matrix, bool hasRect, float alpha, bool interactable, bool blocks,
        bool hasClip, Rect clip, int depth, IUIDrawVisitor visitor)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } group:
                    alpha *= group.Alpha;
                    interactable &= group.Interactable;
                    blocks &= group.BlocksPointer;
                    break;
                case RectMask { Enabled: true }:
                    var bounds = RectTransform.Bounds(rect, matrix);
                    clip = hasClip ? Intersect(clip, bounds) : bounds;
                    hasClip = true;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic)
            {
                visitor.Visit(new UIDrawItem(graphic, canvas, rect, matrix, alpha, interactable, blocks, hasClip, clip, depth));
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || !child.Exists)
            {
                continue;
            }
            Rect childRect;
            Matrix4x4 childMatrix;
            var childTransform = child.GetComponent<RectTransform>();
            if (childTransform is not null && hasRect)
            {
                childRect = childTransform.RectIn(rect);
                childMatrix = Placement.Multiply(childTransform.ComposeLocal(childTransform.PivotPositionIn(rect)), matrix);
            }
            else if (childTransform is not null)
            {
                // Under a plain object an element is placed by its transform, as its own rectangle says.
                childRect = childTransform.Rect;
                childMatrix = Placement.Multiply(childTransform.LocalMatrix, matrix);
            }
            else
            {
                // A plain object inside a canvas groups its children without a rectangle of its own.
                childRect = rect;
                childMatrix = Placement.Multiply(RectTransform.LocalMatrixOf(child), matrix);
            }
            Visit(canvas, child, childRect, childMatrix, childTransform is not null, alpha, interactable, blocks, hasClip, clip, depth + 1, visitor);
        }
    }

    /// <summary>
    /// Writes each element's anchored placement into its transform's local position (depth kept), so code that reads
    /// transform positions sees where the element is; a local position that code changed since the last sync moves
    /// the anchored position by as much first. Only changed values are written.
    /// </summary>
    public static void SyncTransforms(Canvas canvas)
    {
        var t = canvas.Transform;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace && t.Parent is null)
        {
            var screen = canvas.ScreenSize;
            var pivot = canvas.RectTransform.Pivot;
            var scale = canvas.ScaleFactor;
            var position = new Vector3(pivot.X * screen.X, pivot.Y * screen.Y, t.LocalPosition.Z);
            if (t.LocalPosition != position)
            {
                t.LocalPosition = position;
            }
            var scale3 = new Vector3(scale, scale, 1f);
            if (t.LocalScale != scale3)
            {
                t.LocalScale = scale3;
            }
        }
        Sync(canvas.SceneObject, canvas.RectTransform.Rect, hasRect: true);
    }

    private static void Sync(SceneObject obj, Rect rect, bool hasRect)
    {
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf)
            {
                continue;
            }
            var childRect = rect;
            var childTransform = child.GetComponent<RectTransform>();
            if (childTransform is not null && !hasRect)
            {
                childRect = childTransform.Rect;
            }
            else if (childTransform is not null)
            {
                var t = child.Transform;
                var local = t.LocalPosition;
                if (childTransform.placed && (local.X != childTransform.placedAt.X || local.Y != childTransform.placedAt.Y))
                {
                    // Code moved the element through its transform since the last sync: the anchored position takes the move.
                    childTransform.AnchoredPosition += new Vector2(local.X - childTransform.placedAt.X, local.Y - childTransform.placedAt.Y);
                }
                var pivot = childTransform.PivotPositionIn(rect);
                if (local.X != pivot.X || local.Y != pivot.Y)
                {
                    t.LocalPosition = new Vector3(pivot.X, pivot.Y, local.Z);
                }
                childTransform.placed = true;
                childTransform.placedAt = pivot;
                childRect = childTransform.RectIn(rect);
            }
            Sync(child, childRect, childTransform is not null);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
