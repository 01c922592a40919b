using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// A control that raises <see cref="OnClick"/> when the pointer is released over it after going down on it, while
/// it is interactable. A press that turns into a drag of something else (the scroll view around it) is no click.
/// </summary>
public sealed class Button : Selectable, IPointerTarget, ICopiedComponent
{
    [Serialized] private bool cancel;

    /// <summary>Pressed by the back keys (Escape, the gamepad's B) while its screen is showing: the way back.</summary>
    public bool Cancel
    {
        get => cancel;
        set => cancel = value;
    }

    // A copy takes the source's handlers whole, so a copy made from a destroyed one keeps the event object.
    /// <summary>The click handlers, in the order they were added.</summary>
    [field: KeptOnReuse]
    public UIEvent OnClick { get; } = new();

    void IPointerTarget.OnPointerDown(in PointerEvent e)
    {
        if (IsInteractable())
        {
            SetPressed(true);
        }
    }

    void IPointerTarget.OnPointerUp(in PointerEvent e) => SetPressed(false);

    void IPointerTarget.OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Raises the click as if the button had been pressed and released (for keys and tests).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public void CopiedFrom(Component source, Func<object?, object?> remap) => OnClick.CopyFrom(((Button)source).OnClick, remap);
}
