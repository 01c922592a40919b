using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown left to right: the fill rectangle's upper
/// anchor and the handle's anchors follow the normalised value. Every write is clamped to the range (and rounded with
/// <see cref="WholeNumbers"/>); <see cref="OnValueChanged"/> is raised only when the stored value changes. Changing
/// the range clamps the value again. While interactable, pressing on the slider sets the value under the pointer and
/// dragging moves it; the value is measured along the handle's parent (else the fill's parent, else the slider).
/// </summary>
public sealed class Slider : Selectable, IPointerTarget, IDragTarget, ICopiedComponent
{
    [Serialized] private float minValue;
    [Serialized] private float maxValue = 1f;
    [Serialized] private bool wholeNumbers;
    [Serialized] private float value;
    [Serialized] private RectTransform? fillRect;
    [Serialized] private RectTransform? handleRect;

    // A copy takes the source's handlers whole, so a copy made from a destroyed one keeps the event object.
    [field: KeptOnReuse]
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>The rectangle stretched from the left up to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Steps between one end of the range and the other, for the arrow keys and the D-pad.</summary>
    public const int KeySteps = 10;

    /// <summary>
    /// Moves the value one step (a tenth of the range, at least 1 with whole numbers) toward the maximum for a
    /// positive <paramref name="direction"/>, toward the minimum for a negative one, while interactable.
    /// </summary>
    public void Step(int direction)
    {
        if (!IsInteractable() || direction == 0)
        {
            return;
        }
        var step = (maxValue - minValue) / KeySteps;
        if (wholeNumbers)
        {
            step = MathF.Max(1f, MathF.Round(step));
        }
        Value = value + MathF.Sign(direction) * step;
    }

    /// <summary>Stores the value (clamped and rounded) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private void Set(float newValue, bool notify)
    {
        var clamped = Clamp(newValue);
        if (clamped == value)
        {
            UpdateVisuals();
            return;
        }
        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
        {
            v = minValue;
        }
        var low = Math.Min(minValue, maxValue);
        var high = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, low, high);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (fillRect is not null)
        {
            fillRect.AnchorMin = new Vector2(0f, fillRect.AnchorMin.Y);
            fillRect.AnchorMax = new Vector2(t, fillRect.AnchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.AnchorMin = new Vector2(t, handleRect.AnchorMin.Y);
            handleRect.AnchorMax = new Vector2(t, handleRect.AnchorMax.Y);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = handleRect?.Parent ?? fillRect?.Parent ?? GetComponent<RectTransform>();
        if (area is null)
        {
            return;
        }
        var rect = area.Rect;
        if (rect.Width <= 0f)
        {
            return;
        }
        var local = area.ScreenToLocal(screen);
        NormalizedValue = Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
    }

    void IPointerTarget.OnPointerDown(in PointerEvent e)
    {
        if (IsInteractable())
        {
            SetPressed(true);
            SetFromPointer(e.Position);
        }
    }

    void IPointerTarget.OnPointerUp(in PointerEvent e) => SetPressed(false);

    void IDragTarget.OnDrag(in PointerEvent e)
    {
        if (IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    protected internal override void OnCreated() => UpdateVisuals();

    public void CopiedFrom(Component source, Func<object?, object?> remap) => OnValueChanged.CopyFrom(((Slider)source).OnValueChanged, remap);
}
