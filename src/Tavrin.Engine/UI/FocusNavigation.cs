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
/// A control inside a scroll view takes part only while it shows in the view's viewport; the keys still walk on from
/// a row of the list to the rows scrolled out of it, and the list scrolls to show the row that takes the focus. A
/// focused row that the wheel or a drag scrolls out of sight hands the focus to the nearest row still showing.
/// When the focused control leaves (its screen closed), the focus goes back to the control that opened the screen
/// now showing, when it is there, else to the new screen's first control, and that screen takes no key on the frame
/// it came up.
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

    /// <summary>How many screens deep the controls that opened them are remembered.</summary>
    public const int OpenersKept = 8;

    private readonly World world;
    private readonly List<Selectable> selectables;
    private readonly List<ScrollView> scrollViews;
    private readonly List<Placed> placed = new();
    private readonly List<Selectable> order = new();
    // The rows of one scroll view, shown or scrolled out of it, in reading order.
    private readonly List<Placed> listed = new();
    // The controls that had the focus when a screen opened over theirs, the latest last.
    private readonly List<Selectable> openers = new();
    // The focused control whose screen closed, until the focus has found its next home.
    private Selectable? left;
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

    /// <summary>The focused control goes out of play (its screen closed, or it was destroyed).</summary>
    public void Leaving(Selectable control)
    {
        if (control != Selected)
        {
            return;
        }
        left = control;
        Selected = null;
    }

    /// <summary>The scene went: nothing of its screens is remembered.</summary>
    public void Forget()
    {
        Selected = null;
        left = null;
        openers.Clear();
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
        if (Selected is { } scrolledAway && !IsOnScreen(scrolledAway, out _) && ListOf(scrolledAway) is { } list
            && IsLive(scrolledAway, out var was))
        {
            Selected = NearestShowing(list, was.Center) ?? FirstOfScreen();
        }
        else if (Selected is null || !IsOnScreen(Selected, out _))
        {
            var before = Selected;
            var back = Returning();
            Selected = back ?? FirstOfScreen();
            // A screen that came up this frame (the key that brought it, a view that ended) takes no key yet, so
            // one press never acts twice.
            if (Selected is not null && Selected != before)
            {
                if (back is null)
                {
                    Remember(left ?? before);
                }
                left = null;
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
            MoveTo(Stepped(selected, input.IsDown(InputKeys.Shift) ? -1 : 1));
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
        MoveTo(NearestInList(selected, direction) ?? Nearest(selected, direction));
    }

    /// <summary>Moves the focus to <paramref name="next"/> (nothing when null) and scrolls its list to show it.</summary>
    private void MoveTo(Selectable? next)
    {
        if (next is null)
        {
            return;
        }
        Selected = next;
        if (ListOf(next) is { } list && next.GetComponent<RectTransform>() is { } transform)
        {
            list.ScrollIntoView(transform);
        }
    }

    /// <summary>The control after (or before) <paramref name="from"/>: the next row of its list, else the screen's order, round.</summary>
    private Selectable? Stepped(Selectable from, int step)
    {
        if (ListOf(from) is { } list)
        {
            CollectList(list);
            var index = IndexIn(listed, from);
            if (index >= 0 && index + step >= 0 && index + step < listed.Count)
            {
                return listed[index + step].Control;
            }
        }
        Collect();
        if (order.Count == 0)
        {
            return null;
        }
        var at = order.IndexOf(from);
        return order[((at < 0 ? 0 : at + step) % order.Count + order.Count) % order.Count];
    }

    /// <summary>From a row of a list, the nearest row of the same list in the direction, shown or scrolled out of the view.</summary>
    private Selectable? NearestInList(Selectable from, Direction direction)
    {
        if (ListOf(from) is not { } list || !IsLive(from, out var origin))
        {
            return null;
        }
        CollectList(list);
        return Nearest(from, origin, direction, listed);
    }

    /// <summary>The row of <paramref name="list"/> showing in its view whose centre is nearest <paramref name="point"/>.</summary>
    private Selectable? NearestShowing(ScrollView list, Vector2 point)
    {
        CollectList(list);
        Selectable? best = null;
        var bestDistance = float.MaxValue;
        foreach (var p in listed)
        {
            var distance = Vector2.DistanceSquared(p.Rect.Center, point);
            if (distance < bestDistance && IsOnScreen(p.Control, out _))
            {
                bestDistance = distance;
                best = p.Control;
            }
        }
        return best;
    }

    /// <summary>
    /// The control that opened the screen now showing, when it shows again (its screen is back on top); it and the
    /// openers of the screens closed since are forgotten.
    /// </summary>
    private Selectable? Returning()
    {
        for (var i = openers.Count - 1; i >= 0; i--)
        {
            var opener = openers[i];
            if (!opener.SceneObject.Exists)
            {
                openers.RemoveAt(i);
                continue;
            }
            if (opener.Navigable && IsOnScreen(opener, out _))
            {
                openers.RemoveRange(i, openers.Count - i);
                return opener;
            }
        }
        return null;
    }

    private void Remember(Selectable? opener)
    {
        if (opener is null || !opener.SceneObject.Exists)
        {
            return;
        }
        openers.Remove(opener);
        if (openers.Count == OpenersKept)
        {
            openers.RemoveAt(0);
        }
        openers.Add(opener);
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
        return IsOnScreen(from, out var origin) ? Nearest(from, origin, direction, placed) : null;
    }

    private static Selectable? Nearest(Selectable from, Rect origin, Direction direction, List<Placed> candidates)
    {
        var axis = direction switch
        {
            Direction.Up => Vector2.UnitY,
            Direction.Down => -Vector2.UnitY,
            Direction.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var p in candidates)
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
        SortReadingOrder(placed);
        foreach (var p in placed)
        {
            order.Add(p.Control);
        }
    }

    /// <summary>Fills the rows of <paramref name="list"/> that take the focus, shown in its view or not, in reading order.</summary>
    private void CollectList(ScrollView list)
    {
        listed.Clear();
        foreach (var s in selectables)
        {
            if (s.Navigable && IsLive(s, out var rect) && ListOf(s) == list)
            {
                listed.Add(new Placed(s, rect));
            }
        }
        SortReadingOrder(listed);
    }

    private static int IndexIn(List<Placed> controls, Selectable control)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            if (controls[i].Control == control)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Top to bottom by centre, then rows of controls level with each other, each from the left.</summary>
    private static void SortReadingOrder(List<Placed> controls)
    {
        controls.Sort((a, b) => b.Rect.Center.Y.CompareTo(a.Rect.Center.Y));
        var start = 0;
        while (start < controls.Count)
        {
            var end = start + 1;
            var first = controls[start].Rect;
            while (end < controls.Count && first.Center.Y - controls[end].Rect.Center.Y < Math.Min(first.Height, controls[end].Rect.Height) / 2f)
            {
                end++;
            }
            controls.Sort(start, end - start, LeftToRight.Instance);
            start = end;
        }
    }

    /// <summary>On the view and shown: live, its centre on the screen and inside every clipping rectangle above it.</summary>
    private bool IsOnScreen(Selectable s, out Rect rect)
    {
        if (!IsLive(s, out rect))
        {
            return false;
        }
        var centre = rect.Center;
        return centre.X >= 0f && centre.Y >= 0f && centre.X <= world.Screen.Width && centre.Y <= world.Screen.Height
            && !IsClipped(s, centre);
    }

    /// <summary>Takes the pointer and has a size, wherever it is.</summary>
    private static bool IsLive(Selectable s, out Rect rect)
    {
        rect = default;
        if (!s.IsInteractable() || !CanvasGroup.EffectiveBlocksPointer(s.SceneObject) || s.GetComponent<RectTransform>() is not { } transform)
        {
            return false;
        }
        rect = transform.GetScreenRect();
        return rect.Width > 0f && rect.Height > 0f;
    }

    /// <summary>Whether a clipping rectangle above <paramref name="s"/> (a scroll view's viewport) cuts <paramref name="centre"/> away.</summary>
    private static bool IsClipped(Selectable s, Vector2 centre)
    {
        for (var t = s.SceneObject.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is not null && !RectTransform.Of(t.SceneObject).GetScreenRect().Contains(centre))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The scroll view <paramref name="s"/> is a row of, or null.</summary>
    private static ScrollView? ListOf(Selectable s)
    {
        for (var t = s.SceneObject.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view)
            {
                return view;
            }
        }
        return null;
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
