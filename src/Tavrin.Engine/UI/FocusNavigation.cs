using System.Numerics;
using Tavrin.Engine.Input;
using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.UI;

/// <summary>
/// Moves the keyboard and gamepad focus between the controls of the screen that is showing, and presses them.
/// The screen's controls are the navigable ones that take the pointer now (interactable, under no group that lets
/// the pointer through) and lie on the view; their order is worked out from where they sit: rows from the top
/// (controls whose centres are within half a height of each other share a row), each row from the left. Tab and
/// Shift+Tab walk that order round; the arrows, the D-pad and the left stick go to the nearest control in their
/// direction, and repeat while held. Enter, Space and A press the focused control (a field starts its edit);
/// left and right move a focused slider instead of the focus; Escape and B press the screen's cancel button; Page
/// Up and Page Down (the shoulder buttons) scroll the screen's list.
/// When the focused control leaves (its screen closed), the focus goes to the new screen's first control, and that
/// screen takes no key on the frame it came up.
/// </summary>
internal sealed class FocusNavigation
{
    /// <summary>Real seconds a direction is held before it repeats, then between repeats.</summary>
    public const double RepeatDelay = 0.45;
    public const double RepeatInterval = 0.12;

    /// <summary>How far the stick must lean to count as a direction in menus.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>How much of a list's height Page Up and Page Down (the shoulder buttons) scroll.</summary>
    public const float PageShare = 0.8f;

    private readonly World world;
    private readonly List<Selectable> selectables;
    private readonly List<ScrollView> scrollViews;
    private readonly List<Placed> placed = new();
    private readonly List<Selectable> order = new();
    private Direction heldDirection;
    private double repeatAt;

    public FocusNavigation(World world, List<Selectable> selectables, List<ScrollView> scrollViews)
    {
        this.world = world;
        this.selectables = selectables;
        this.scrollViews = scrollViews;
    }

    public Selectable? Selected { get; set; }

    /// <summary>The screen's navigable controls in focus order, worked out now.</summary>
    public IReadOnlyList<Selectable> Order()
    {
        Collect();
        return order;
    }

    /// <summary>Where the focus ring goes: the focused control's rectangle in view pixels.</summary>
    public Rect? Ring()
    {
        if (Selected is not { } selected || !IsOnScreen(selected, out var rect))
        {
            return null;
        }
        return rect;
    }

    /// <summary>Keeps the focus on a live control of the screen; the keys move it and press it.</summary>
    public void Frame(bool keysFree)
    {
        var input = world.Input;
        var direction = Pressed(input, out var fresh);
        if (Selected is null || !IsOnScreen(Selected, out _))
        {
            var before = Selected;
            Selected = FirstOfScreen();
            // A screen that came up this frame (the key that brought it, a view that ended) takes no key yet, so
            // one press never acts twice.
            if (Selected is not null && Selected != before)
            {
                return;
            }
        }
        if (!keysFree)
        {
            return;
        }
        if (input.WasPressed(InputKeys.Escape) || input.WasPressed(PadButtons.B))
        {
            if (CancelButton() is { } back)
            {
                back.Press();
                return;
            }
        }
        var page = (input.WasPressed(InputKeys.PageDown) || input.WasPressed(PadButtons.RightShoulder) ? 1 : 0)
            - (input.WasPressed(InputKeys.PageUp) || input.WasPressed(PadButtons.LeftShoulder) ? 1 : 0);
        if (page != 0)
        {
            Page(page);
        }
        if (Selected is not { } selected)
        {
            return;
        }
        if (input.WasPressed(InputKeys.Enter | InputKeys.Space) || input.WasPressed(PadButtons.A))
        {
            Submit(selected);
            return;
        }
        if (input.WasPressed(InputKeys.Tab))
        {
            Collect();
            var at = order.IndexOf(selected);
            if (order.Count > 0)
            {
                var step = input.IsDown(InputKeys.Shift) ? -1 : 1;
                Selected = order[((at < 0 ? 0 : at + step) % order.Count + order.Count) % order.Count];
            }
            return;
        }
        if (!fresh || direction == Direction.None)
        {
            return;
        }
        if (selected is Slider slider && direction is Direction.Left or Direction.Right)
        {
            slider.Step(direction == Direction.Right ? 1 : -1);
            return;
        }
        if (Nearest(selected, direction) is { } next)
        {
            Selected = next;
        }
    }

    /// <summary>Follows the held direction while the keys reach no control, so a repeat comes when it would have.</summary>
    public void Follow() => Pressed(world.Input, out _);

    /// <summary>A gamepad typing into the focused field: the D-pad edits, A, B and Start end the edit.</summary>
    public void Edit(InputField field)
    {
        var input = world.Input;
        var direction = Pressed(input, out var fresh);
        if (input.WasPressed(PadButtons.A | PadButtons.B | PadButtons.Start) || input.WasPressed(InputKeys.Escape | InputKeys.Tab))
        {
            UISystem.Of(world).Focus(null);
            return;
        }
        if (!fresh)
        {
            return;
        }
        switch (direction)
        {
            case Direction.Up:
                field.TakePad(-1, 0);
                break;
            case Direction.Down:
                field.TakePad(1, 0);
                break;
            case Direction.Right:
                field.TakePad(0, 1);
                break;
            case Direction.Left:
                field.TakePad(0, -1);
                break;
        }
    }

    /// <summary>Scrolls the screen's list (the last live scroll view that takes the pointer) by most of its height.</summary>
    private void Page(int direction)
    {
        for (var i = scrollViews.Count - 1; i >= 0; i--)
        {
            var view = scrollViews[i];
            if (view.IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(view.SceneObject) && CanvasGroup.EffectiveBlocksPointer(view.SceneObject))
            {
                view.ScrollBy(direction * view.Viewport.Rect.Height * PageShare);
                return;
            }
        }
    }

    private static void Submit(Selectable selected)
    {
        switch (selected)
        {
            case Button button:
                button.Press();
                break;
            case InputField field:
                field.Focus();
                break;
        }
    }

    /// <summary>
    /// The direction asked for this frame: a fresh press (keys, D-pad, or the stick leaning past its threshold),
    /// or a held one that is due to repeat.
    /// </summary>
    private Direction Pressed(IPointerInput input, out bool fresh)
    {
        var now = world.Clock.RealTimePrecise;
        var held = Held(input);
        var tapped = Tapped(input);
        fresh = false;
        var result = Direction.None;
        if (tapped != Direction.None || (held != Direction.None && held != heldDirection))
        {
            result = tapped != Direction.None ? tapped : held;
            fresh = true;
            repeatAt = now + RepeatDelay;
        }
        else if (held != Direction.None && now >= repeatAt)
        {
            result = held;
            fresh = true;
            repeatAt = now + RepeatInterval;
        }
        heldDirection = held;
        return result;
    }

    private static Direction Tapped(IPointerInput input)
    {
        if (input.WasPressed(InputKeys.Up) || input.WasPressed(PadButtons.DpadUp))
        {
            return Direction.Up;
        }
        if (input.WasPressed(InputKeys.Down) || input.WasPressed(PadButtons.DpadDown))
        {
            return Direction.Down;
        }
        if (input.WasPressed(InputKeys.Left) || input.WasPressed(PadButtons.DpadLeft))
        {
            return Direction.Left;
        }
        if (input.WasPressed(InputKeys.Right) || input.WasPressed(PadButtons.DpadRight))
        {
            return Direction.Right;
        }
        return Direction.None;
    }

    private static Direction Held(IPointerInput input)
    {
        var stick = input.Stick;
        if (input.IsDown(InputKeys.Up) || input.IsDown(PadButtons.DpadUp) || stick.Y >= StickThreshold)
        {
            return Direction.Up;
        }
        if (input.IsDown(InputKeys.Down) || input.IsDown(PadButtons.DpadDown) || stick.Y <= -StickThreshold)
        {
            return Direction.Down;
        }
        if (input.IsDown(InputKeys.Left) || input.IsDown(PadButtons.DpadLeft) || stick.X <= -StickThreshold)
        {
            return Direction.Left;
        }
        if (input.IsDown(InputKeys.Right) || input.IsDown(PadButtons.DpadRight) || stick.X >= StickThreshold)
        {
            return Direction.Right;
        }
        return Direction.None;
    }

    private Selectable? FirstOfScreen()
    {
        Collect();
        foreach (var s in order)
        {
            if (s.FocusFirst)
            {
                return s;
            }
        }
        return order.Count > 0 ? order[0] : null;
    }

    /// <summary>The last live cancel button that takes a press, navigable or not (the pause button has a key of its own).</summary>
    private Button? CancelButton()
    {
        Button? found = null;
        foreach (var s in selectables)
        {
            if (s is Button { Cancel: true } button && button.IsInteractable() && CanvasGroup.EffectiveBlocksPointer(button.SceneObject))
            {
                found = button;
            }
        }
        return found;
    }

    private Selectable? Nearest(Selectable from, Direction direction)
    {
        Collect();
        if (!IsOnScreen(from, out var origin))
        {
            return null;
        }
        var axis = direction switch
        {
            Direction.Up => Vector2.UnitY,
            Direction.Down => -Vector2.UnitY,
            Direction.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var p in placed)
        {
            if (p.Control == from)
            {
                continue;
            }
            var offset = p.Rect.Center - origin.Center;
            var along = Vector2.Dot(offset, axis);
            if (along <= 1f)
            {
                continue;
            }
            // Sideways distance counts from the edges: controls in line with this one are straight ahead.
            var across = axis.X == 0f
                ? Gap(origin.X, origin.XMax, p.Rect.X, p.Rect.XMax)
                : Gap(origin.Y, origin.YMax, p.Rect.Y, p.Rect.YMax);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = p.Control;
            }
        }
        return best;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => Math.Max(0f, Math.Max(b0 - a1, a0 - b1));

    /// <summary>Fills the screen's controls with their rectangles, in reading order.</summary>
    private void Collect()
    {
        placed.Clear();
        order.Clear();
        foreach (var s in selectables)
        {
            if (s.Navigable && IsOnScreen(s, out var rect))
            {
                placed.Add(new Placed(s, rect));
            }
        }
        // Top to bottom by centre, then rows of controls level with each other, each from the left.
        placed.Sort((a, b) => b.Rect.Center.Y.CompareTo(a.Rect.Center.Y));
        var start = 0;
        while (start < placed.Count)
        {
            var end = start + 1;
            var first = placed[start].Rect;
            while (end < placed.Count && first.Center.Y - placed[end].Rect.Center.Y < Math.Min(first.Height, placed[end].Rect.Height) / 2f)
            {
                end++;
            }
            placed.Sort(start, end - start, LeftToRight.Instance);
            start = end;
        }
        foreach (var p in placed)
        {
            order.Add(p.Control);
        }
    }

    private bool IsOnScreen(Selectable s, out Rect rect)
    {
        rect = default;
        if (!s.IsInteractable() || !CanvasGroup.EffectiveBlocksPointer(s.SceneObject) || s.GetComponent<RectTransform>() is not { } transform)
        {
            return false;
        }
        rect = transform.GetScreenRect();
        var centre = rect.Center;
        return rect.Width > 0f && rect.Height > 0f
            && centre.X >= 0f && centre.Y >= 0f && centre.X <= world.Screen.Width && centre.Y <= world.Screen.Height;
    }

    private readonly record struct Placed(Selectable Control, Rect Rect);

    private sealed class LeftToRight : IComparer<Placed>
    {
        public static readonly LeftToRight Instance = new();

        public int Compare(Placed a, Placed b) => a.Rect.Center.X.CompareTo(b.Rect.Center.X);
    }

    private enum Direction
    {
        None,
        Up,
        Down,
        Left,
        Right,
    }
}
