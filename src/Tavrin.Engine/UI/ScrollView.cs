using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// A vertically scrolling view of <see cref="Content"/> through <see cref="Viewport"/> (the scroll view's own
/// rectangle unless set; it gets a <see cref="RectMask"/> so the content is clipped to it). Dragging moves the
/// content with the pointer; the wheel moves it by <see cref="WheelStep"/> per notch. The content is clamped: its top
/// never comes below the viewport's top, and its bottom never above the viewport's bottom unless it is shorter than
/// the viewport (then its top stays at the viewport's top). Released after a drag, the content keeps moving with
/// <see cref="Inertia"/>, slowing to <see cref="DecelerationRate"/> of its speed per second and stopping at an edge.
/// Scrolling runs on real time, so menus scroll while the game is paused.
/// </summary>
public sealed class ScrollView : Component, IDragTarget, IScrollTarget
{
    private const float StopSpeed = 1f;

    [Serialized] private RectTransform? content;
    [Serialized] private RectTransform? viewport;
    [Serialized] private bool inertia = true;
    [Serialized] private float decelerationRate = 0.135f;
    [Serialized] private float wheelStep = 60f;
    private float velocity;
    private bool dragging;

    /// <summary>The scrolled rectangle, normally a child of the viewport pivoted at its top.</summary>
    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    public RectTransform Viewport
    {
        get => viewport ?? RectTransform.Of(SceneObject);
        set
        {
            viewport = value;
            if (created)
            {
                EnsureMask();
            }
        }
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>The fraction of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep
    {
        get => wheelStep;
        set => wheelStep = value;
    }

    /// <summary>The coasting speed in the content's parent units per second (positive moves the content up).</summary>
    public float Velocity => velocity;

    /// <summary>Moves the content up by <paramref name="amount"/> (down for negative) and clamps it.</summary>
    public void ScrollBy(float amount)
    {
        if (content is null)
        {
            return;
        }
        MoveContent(amount);
        ClampContent();
    }

    /// <summary>
    /// Scrolls so that <paramref name="target"/>'s top sits <paramref name="topMargin"/> below the viewport's top
    /// (as far as the clamping allows) and stops any coasting. Layout should be current (see
    /// <see cref="UISystem.ForceUpdateLayout"/>).
    /// </summary>
    public void ScrollTo(RectTransform target, float topMargin = 0f)
    {
        if (content is null)
        {
            return;
        }
        velocity = 0f;
        var view = Viewport;
        var targetTop = target.TransformPointTo(new Vector2(0f, target.Rect.YMax), view).Y;
        MoveContent(view.Rect.YMax - topMargin - targetTop);
        ClampContent();
    }

    /// <summary>
    /// Scrolls as little as it takes for all of <paramref name="target"/> (a part of the content) to show in the
    /// viewport, its top first when it is taller than the viewport, and stops any coasting.
    /// </summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content is null)
        {
            return;
        }
        velocity = 0f;
        var view = Viewport;
        var viewRect = view.Rect;
        var local = target.Rect;
        var top = target.TransformPointTo(new Vector2(0f, local.YMax), view).Y;
        var bottom = target.TransformPointTo(new Vector2(0f, local.Y), view).Y;
        if (top > viewRect.YMax || top - bottom > viewRect.Height)
        {
            MoveContent(viewRect.YMax - top);
        }
        else if (bottom < viewRect.Y)
        {
            MoveContent(viewRect.Y - bottom);
        }
        ClampContent();
    }

    /// <summary>Keeps the content inside the clamping limits; true when it had to be moved.</summary>
    public bool ClampContent()
    {
        if (content is null || !content.SceneObject.Exists)
        {
            return false;
        }
        var view = Viewport;
        var viewRect = view.Rect;
        var local = content.Rect;
        var top = content.TransformPointTo(new Vector2(0f, local.YMax), view).Y;
        var bottom = content.TransformPointTo(new Vector2(0f, local.Y), view).Y;
        var correction = 0f;
        if (top - bottom <= viewRect.Height || top < viewRect.YMax)
        {
            correction = viewRect.YMax - top;
        }
        else if (bottom > viewRect.Y)
        {
            correction = viewRect.Y - bottom;
        }
        if (MathF.Abs(correction) < 1e-4f)
        {
            return false;
        }
        MoveContent(correction);
        velocity = 0f;
        return true;
    }

    void IDragTarget.OnBeginDrag(in PointerEvent e)
    {
        dragging = true;
        velocity = 0f;
    }

    void IDragTarget.OnDrag(in PointerEvent e)
    {
        if (content is null)
        {
            return;
        }
        var parent = content.Parent ?? Viewport;
        var move = parent.ScreenToLocal(e.Position).Y - parent.ScreenToLocal(e.Position - e.Delta).Y;
        MoveContent(move);
        var dt = Time.RealDeltaTime;
        if (dt > 0f)
        {
            // Smooth the speed over frames, so one uneven frame does not decide the coast.
            velocity = velocity * 0.5f + move / dt * 0.5f;
        }
        ClampContent();
    }

    void IDragTarget.OnEndDrag(in PointerEvent e)
    {
        dragging = false;
        if (!inertia)
        {
            velocity = 0f;
        }
    }

    void IScrollTarget.OnScroll(float amount, in PointerEvent e)
    {
        velocity = 0f;
        ScrollBy(-amount * wheelStep);
    }

    protected internal override void OnCreated() => EnsureMask();

    private void EnsureMask()
    {
        if (Viewport.GetComponent<RectMask>() is null)
        {
            Viewport.SceneObject.AddComponent<RectMask>();
        }
    }

    protected internal override void OnFrame()
    {
        if (dragging || velocity == 0f || content is null)
        {
            return;
        }
        var dt = Time.RealDeltaTime;
        MoveContent(velocity * dt);
        velocity *= PlayMath.Pow(decelerationRate, dt);
        if (MathF.Abs(velocity) < StopSpeed)
        {
            velocity = 0f;
        }
        ClampContent();
    }

    protected internal override void OnDisabled()
    {
        dragging = false;
        velocity = 0f;
    }

    /// <summary>Moves the content up by <paramref name="amount"/> viewport units.</summary>
    private void MoveContent(float amount)
    {
        var parent = content!.Parent;
        var view = Viewport;
        var step = parent is null || parent == view
            ? amount
            : view.TransformPointTo(new Vector2(0f, amount), parent).Y - view.TransformPointTo(Vector2.Zero, parent).Y;
        content.AnchoredPosition += new Vector2(0f, step);
    }
}
