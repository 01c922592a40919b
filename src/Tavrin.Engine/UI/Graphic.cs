using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// Something an interface element draws (an image or a label) over its rectangle. It is drawn in
/// <see cref="EffectiveColor"/>: its own colour times the <see cref="Tint"/> a control puts on it (pressed, disabled),
/// with the canvas groups' alpha applied by the canvas walk. A graphic with <see cref="PointerTarget"/> set takes part
/// in pointer hits: the topmost one under the pointer decides which control receives the pointer.
/// </summary>
public abstract class Graphic : Component
{
    [Serialized] private Color color = Color.White;
    [Serialized] private bool pointerTarget = true;
    private Color tint = Color.White;

    /// <summary>The graphic's own colour; animation keys it.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The graphic's own alpha (a shortcut into <see cref="Color"/>).</summary>
    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }

    /// <summary>A multiplier set by the control that uses this graphic (button states); white by default.</summary>
    public Color Tint
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>Whether the graphic can be hit by the pointer (and so block what lies under it).</summary>
    public bool PointerTarget
    {
        get => pointerTarget;
        set => pointerTarget = value;
    }

    /// <summary>The colour to draw with, before the canvas groups' alpha.</summary>
    public Color EffectiveColor => color * tint;

    /// <summary>The element's rectangle transform, added when missing.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);
}
