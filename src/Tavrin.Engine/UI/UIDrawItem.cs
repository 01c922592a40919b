using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// One graphic to draw, as the canvas walk hands it over. <see cref="LocalToTarget"/> maps the element's local units
/// (in which <see cref="LocalRect"/> and a label's lines are given) to the canvas's target space: screen pixels,
/// (0, 0) lower-left, for a screen-space canvas; world units for a world-space one. <see cref="Color"/> is the
/// graphic's effective colour with the canvas groups' <see cref="Alpha"/> multiplied in. With <see cref="HasClip"/>
/// only the part inside <see cref="Clip"/> (same target space, axis-aligned) may show (a scroll view's viewport).
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(Graphic graphic, Canvas canvas, Rect localRect, Matrix4x4 localToTarget, float alpha, bool interactable,
        bool blocksPointer, bool hasClip, Rect clip, int depth)
    {
        Graphic = graphic;
        Canvas = canvas;
        LocalRect = localRect;
        LocalToTarget = localToTarget;
        Alpha = alpha;
        Interactable = interactable;
        BlocksPointer = blocksPointer;
        HasClip = hasClip;
        Clip = clip;
        Depth = depth;
    }

    public Graphic Graphic { get; }

    public Canvas Canvas { get; }

    public Rect LocalRect { get; }

    public Matrix4x4 LocalToTarget { get; }

    /// <summary>The product of the canvas groups' alphas above and on the element.</summary>
    public float Alpha { get; }

    /// <summary>False when a canvas group above refuses the pointer.</summary>
    public bool Interactable { get; }

    /// <summary>False when a canvas group above lets the pointer through.</summary>
    public bool BlocksPointer { get; }

    public bool HasClip { get; }

    public Rect Clip { get; }

    /// <summary>How deep the element lies below its canvas (the canvas object is 0).</summary>
    public int Depth { get; }

    public Color Color
    {
        get
        {
            var c = Graphic.EffectiveColor;
            c.A *= Alpha;
            return c;
        }
    }

    /// <summary>A point of the element's local space in the target space.</summary>
    public Vector2 ToTarget(Vector2 local)
    {
        var p = Placement.Apply(LocalToTarget, new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }
}
