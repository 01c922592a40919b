using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// The shared part of the controls (button, slider, input field): the interactable flag and the tint of the target
/// graphic for the normal, pressed and disabled looks (its caption dims with it). A control is interactable when its own flag is set, it is
/// live, and no canvas group above it says otherwise; a control that is not interactable ignores the pointer.
/// The tint is refreshed by the interface system every frame before drawing. Navigable controls also take the
/// keyboard and gamepad focus (<see cref="UISystem.Selected"/>), in an order the interface works out from where the
/// controls sit on screen.
/// </summary>
public abstract class Selectable : Component
{
    [Serialized] private bool interactable = true;
    [Serialized] private Graphic? targetGraphic;
    [Serialized] private Graphic? captionGraphic;
    [Serialized] private Color normalColor = Color.White;
    [Serialized] private Color pressedColor = new(0.78f, 0.78f, 0.78f);
    [Serialized] private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [Serialized] private Color captionDisabledColor = new(0.65f, 0.65f, 0.7f, 0.75f);
    [Serialized] private bool navigable = true;
    [Serialized] private bool focusFirst;

    /// <summary>True between a press on this control and its release.</summary>
    protected bool IsPressed { get; private set; }

    /// <summary>True while pressed and the pointer is still over the control.</summary>
    protected internal bool IsPressedOver { get; internal set; }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Whether the arrows, Tab and the D-pad can move the focus here (off for controls that have a key of their own).</summary>
    public bool Navigable
    {
        get => navigable;
        set => navigable = value;
    }

    /// <summary>Takes the focus when its screen opens, before the control that comes first in reading order.</summary>
    public bool FocusFirst
    {
        get => focusFirst;
        set => focusFirst = value;
    }

    /// <summary>The graphic tinted by the control's state; the first graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    /// <summary>
    /// The control's caption (a label or icon drawn on it). It keeps its own colour while the control can be used and
    /// is tinted with <see cref="CaptionDisabledColor"/> when it cannot, so a disabled control reads as disabled,
    /// caption included, while its words stay readable.
    /// </summary>
    public Graphic? CaptionGraphic
    {
        get => captionGraphic;
        set => captionGraphic = value;
    }

    public Color CaptionDisabledColor
    {
        get => captionDisabledColor;
        set => captionDisabledColor = value;
    }

    public Color NormalColor
    {
        get => normalColor;
        set => normalColor = value;
    }

    public Color PressedColor
    {
        get => pressedColor;
        set => pressedColor = value;
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set => disabledColor = value;
    }

    /// <summary>Whether the control reacts to the pointer now.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(SceneObject);

    /// <summary>The tint the control's state asks for.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPressedOver ? pressedColor : normalColor;

    internal void RefreshTint()
    {
        if (TargetGraphic is { } graphic)
        {
            graphic.Tint = CurrentTint;
        }
        if (captionGraphic is not null)
        {
            captionGraphic.Tint = IsInteractable() ? Color.White : captionDisabledColor;
        }
    }

    internal void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        IsPressedOver = pressed;
    }

    protected internal override void OnDisabled()
    {
        SetPressed(false);
        RefreshTint();
    }
}
