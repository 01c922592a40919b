using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// The interface system of a world: it knows the live root canvases in draw order, holds the font metrics, routes
/// the pointer to controls and brings layouts up to date. It joins the world the first time a canvas is created
/// (or when a host asks through <see cref="Of"/>), and runs in the after-update pass of every frame:
/// 1. when anything layout reads has changed since the last pass (a rectangle's anchors, offsets, pivot or size, a
///    label's text or settings, a group's or fitter's settings, an element re-parented, reordered, made, shown, hidden
///    or destroyed, the screen's size or the font), layout groups and size fitters are rebuilt; when that or only
///    where an element sits changed (an animated offset, a transform moved by code), scroll views are clamped and
///    transforms follow their rectangles. A pass that itself changed what layout reads runs again the next frame,
///    until one changes nothing. A frame in which nothing changed lays nothing out and measures no text
///    (<see cref="LayoutPasses"/>, <see cref="PlacementPasses"/> and <see cref="TextMeasurements"/> count the work);
/// 2. the pointer is routed: on the frame it goes down, the topmost graphic under it (in draw order, pointer
///    targets only, skipping those under a canvas group that lets the pointer through) decides the pressed control,
///    the first <see cref="IPointerTarget"/> on it or above it; a control under a group that is not interactable
///    receives nothing, though the hit still stops there. Once the pointer has moved <see cref="DragThreshold"/>
///    pixels the nearest <see cref="IDragTarget"/> takes the drag (if that is not the pressed control, the press
///    will be no click). On release the pressed control hears up, then click if the pointer is still over it.
///    The wheel goes to the nearest <see cref="IScrollTarget"/> under the pointer. A press that is not on the
///    focused input field ends its edit; the focused field takes the frame's typed keys;
/// 3. the keyboard and gamepad move and press the focus (<see cref="Selected"/>, see <see cref="FocusNavigation"/>);
///    while a field is being edited they go to it instead;
/// 4. if anything was told about the pointer, layout runs again; control tints are refreshed for drawing.
/// The game's own pointer state (<see cref="World.Input"/>) is read, never changed: a press on a button is still a
/// press for the game.
/// </summary>
public sealed class UISystem : IWorldSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<Component> layouts = new();
    private readonly List<ScrollView> scrollViews = new();
    private readonly HitSearch hitSearch = new();
    private readonly Func<Vector3, Vector2> cameraWorldToScreen;
    private readonly FocusNavigation navigation;
    private long sequence;
    private bool orderDirty;
    private long settledVersion = -1;
    private long settledPlacement = -1;
    private int settledWidth;
    private int settledHeight;
    private IFontMetrics font = FixedAdvanceFont.Default;

    private SceneObject? pressedObject;
    private Component? pressTarget;
    private Component? dragCandidate;
    private Component? dragTarget;
    private bool dragging;
    private bool clickCancelled;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool dispatched;

    public UISystem(World world)
    {
        this.world = world;
        cameraWorldToScreen = point =>
        {
            var screen = world.Rendering.MainCamera?.WorldToScreenPoint(point) ?? point;
            return new Vector2(screen.X, screen.Y);
        };
        navigation = new FocusNavigation(world, selectables, scrollViews);
    }

    /// <summary>
    /// The world's interface system, added to the world when it has none; added while a scene runs, it takes in the
    /// interface components that are already live.
    /// </summary>
    public static UISystem Of(World world)
    {
        if (world.GetSystem<UISystem>() is { } existing)
        {
            return existing;
        }
        var system = world.AddSystem(new UISystem(world));
        if (world.Scene is { } scene)
        {
            var objects = scene.Objects;
            for (var i = 0; i < objects.Count; i++)
            {
                var components = objects[i].Components;
                for (var j = 0; j < components.Count; j++)
                {
                    if (components[j].enabledCalled)
                    {
                        ((IWorldSystem)system).ComponentLive(components[j], true);
                    }
                }
            }
        }
        return system;
    }

    /// <summary>The metrics labels measure with; the desktop sets the font it draws with.</summary>
    public IFontMetrics Font
    {
        get => font;
        set
        {
            if (!ReferenceEquals(font, value))
            {
                font = value;
                world.interfaceVersion++;
            }
        }
    }

    /// <summary>How many times layout groups and fitters have been rebuilt in this world.</summary>
    public long LayoutPasses { get; private set; }

    /// <summary>How many passes only clamped scroll views and brought transforms to their rectangles, with no rebuild.</summary>
    public long PlacementPasses { get; private set; }

    /// <summary>How many times a label of this world has measured its text (for layout or for drawing).</summary>
    public long TextMeasurements { get; private set; }

    /// <summary>How far, in pixels, the pointer must move after going down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// How world-space canvases are brought to screen pixels, for hits and screen rectangles; null (the default) uses
    /// the main camera when there is one.
    /// </summary>
    public Func<Vector3, Vector2>? WorldToScreen { get; set; }

    /// <summary>The conversion in force: the one set, else the main camera's, else none.</summary>
    public Func<Vector3, Vector2>? EffectiveWorldToScreen => WorldToScreen ?? (world.Rendering.MainCamera is not null ? cameraWorldToScreen : null);

    /// <summary>The input field that takes typed characters, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>
    /// False while the interface is to ignore the player: no press, drag, scroll, typed key or focus key reaches a
    /// control (a held direction is still followed, so its repeats keep their timing when input comes back). True
    /// by default.
    /// </summary>
    public bool TakesInput { get; set; } = true;

    /// <summary>The control with the keyboard and gamepad focus (the focus ring), if the screen has any.</summary>
    public Selectable? Selected => navigation.Selected;

    /// <summary>The focused control's rectangle in view pixels, where the focus ring is drawn; null with no focus.</summary>
    public Rect? FocusRing => navigation.Ring();

    /// <summary>Moves the focus to <paramref name="control"/>.</summary>
    public void Select(Selectable? control) => navigation.Selected = control;

    /// <summary>The navigable controls of the screen that is showing, in the order Tab walks them.</summary>
    public IReadOnlyList<Selectable> FocusOrder() => navigation.Order();

    /// <summary>The live root canvases in draw order. Do not keep the list: it changes as canvases come and go.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>Hands every graphic of the live root canvases to <paramref name="visitor"/> in draw order.</summary>
    public void Walk(IUIDrawVisitor visitor)
    {
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                CanvasWalk.Run(canvas, visitor);
            }
        }
    }

    /// <summary>The topmost graphic that would take the pointer at <paramref name="screen"/>, or null.</summary>
    public Graphic? HitTest(Vector2 screen) => Hit(screen) ? hitSearch.Found : null;

    /// <summary>True when an interface graphic takes the pointer at <paramref name="screen"/>.</summary>
    public bool IsPointerOverInterface(Vector2 screen) => Hit(screen);

    /// <summary>
    /// True when a press at <paramref name="screen"/> lands on a control (a pointer target, interactable or not),
    /// so the game can leave that press to the interface.
    /// </summary>
    public bool IsPointerOverControl(Vector2 screen) =>
        Hit(screen) && FindReceiver<IPointerTarget>(hitSearch.Found!.SceneObject, hitSearch.Item.Canvas) is not null;

    /// <summary>Rebuilds every live layout group and size fitter, clamps scroll views and syncs transforms, now.</summary>
    public void ForceUpdateLayout()
    {
        RebuildLayouts();
        Place();
    }

    private void RebuildLayouts()
    {
        LayoutPasses++;
        for (var i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i];
            // An object with both a group and a fitter is rebuilt once, through its group.
            if (layout is ContentSizeFitter && layout.GetComponent<VerticalLayoutGroup>() is { Enabled: true })
            {
                continue;
            }
            if (layout.IsActiveAndEnabled && LayoutRebuilder.IsLayoutRoot(layout))
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(layout.SceneObject));
            }
        }
    }

    /// <summary>Clamps the scroll views and brings every transform to its rectangle.</summary>
    private void Place()
    {
        for (var i = 0; i < scrollViews.Count; i++)
        {
            scrollViews[i].ClampContent();
        }
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsRoot)
            {
                CanvasWalk.SyncTransforms(canvases[i]);
            }
        }
    }

    /// <summary>Gives typed characters to <paramref name="field"/> (null: to nothing), ending the edit of the previous one.</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }
        var previous = Focused;
        Focused = field;
        if (previous is not null)
        {
            Guard(previous, () => previous.LoseFocus());
        }
        field?.GainFocus();
    }

    void IWorldSystem.ComponentLive(Component component, bool live)
    {
        if (component.SceneObject.interfaceElement || component is Canvas or CanvasGroup or RectMask)
        {
            world.interfaceVersion++;
        }
        switch (component)
        {
            case Canvas canvas when live:
                if (!canvases.Contains(canvas))
                {
                    canvas.liveSequence = ++sequence;
                    canvases.Add(canvas);
                    orderDirty = true;
                }
                break;
            case Canvas canvas:
                canvases.Remove(canvas);
                break;
            case Selectable selectable:
                Track(selectables, selectable, live);
                if (!live && selectable == Focused)
                {
                    Focus(null);
                }
                if (!live)
                {
                    navigation.Leaving(selectable);
                }
                break;
            case VerticalLayoutGroup or ContentSizeFitter:
                Track(layouts, component, live);
                break;
            case ScrollView scrollView:
                Track(scrollViews, scrollView, live);
                break;
        }
        if (!live && (component == pressTarget || component == dragTarget || component == dragCandidate))
        {
            ResetPress();
        }
    }

    void IWorldSystem.AfterUpdates()
    {
        if (world.Scene is null)
        {
            return;
        }
        UpdateLayout();
        dispatched = false;
        if (!TakesInput)
        {
            navigation.Follow();
            return;
        }
        var editing = Focused;
        RoutePointer();
        try
        {
            if (Focused is { } field)
            {
                var input = world.Input;
                field.TakeKeys(input.TypedText, input.BackspacePressed, input.EnterPressed);
                if (field == editing && Focused == field)
                {
                    navigation.Edit(field);
                }
            }
            // A frame that edited a field, or began or ended an edit, leaves the focus where it is.
            navigation.Frame(keysFree: editing is null && Focused is null);
        }
        catch (Exception e)
        {
            world.ReportException(e, Focused);
        }
        if (dispatched)
        {
            UpdateLayout();
        }
        for (var i = 0; i < selectables.Count; i++)
        {
            selectables[i].RefreshTint();
        }
    }

    void IWorldSystem.SceneUnloaded()
    {
        canvases.Clear();
        selectables.Clear();
        layouts.Clear();
        scrollViews.Clear();
        settledVersion = -1;
        settledPlacement = -1;
        Focused = null;
        navigation.Forget();
        ResetPress();
    }

    internal void CanvasOrderChanged() => orderDirty = true;

    /// <summary>Sets an interface value; a real change tells the world's interface that layout is out of date.</summary>
    internal static void Set<T>(Component owner, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Touch(owner);
        }
    }

    /// <summary>Tells the interface of <paramref name="owner"/>'s world that layout is out of date.</summary>
    internal static void Touch(Component owner)
    {
        if (owner.AttachedObject?.Scene is { } scene)
        {
            scene.World.interfaceVersion++;
        }
    }

    /// <summary>Counts a label's measuring of its text.</summary>
    internal static void Measured(Component label)
    {
        if (label.AttachedObject?.Scene?.World.GetSystem<UISystem>() is { } system)
        {
            system.TextMeasurements++;
        }
    }

    /// <summary>Brings layout up to date when something it reads changed since the last pass that changed nothing.</summary>
    private void UpdateLayout()
    {
        var screen = world.Screen;
        var layoutDue = world.interfaceVersion != settledVersion || screen.Width != settledWidth || screen.Height != settledHeight;
        if (!layoutDue && world.interfacePlacementVersion == settledPlacement)
        {
            return;
        }
        var before = world.interfaceVersion;
        if (layoutDue)
        {
            RebuildLayouts();
        }
        else
        {
            PlacementPasses++;
        }
        Place();
        // A pass that changed nothing layout reads has settled, and its own placing of transforms is where they
        // stay; one that did (a fitter sizing a list its rows just changed, a transform moved by code taken into its
        // anchored position) rebuilds again next frame, as every frame's pass did before.
        settledVersion = world.interfaceVersion == before ? before : -1;
        settledPlacement = world.interfacePlacementVersion;
        settledWidth = screen.Width;
        settledHeight = screen.Height;
    }

    private void RoutePointer()
    {
        var input = world.Input;
        var position = input.Position;
        if (input.WentDown)
        {
            ResetPress();
            pressPosition = position;
            lastPosition = position;
            if (Hit(position))
            {
                pressedObject = hitSearch.Found!.SceneObject;
                if (hitSearch.Item.Interactable)
                {
                    pressTarget = FindReceiver<IPointerTarget>(pressedObject, hitSearch.Item.Canvas);
                    dragCandidate = FindReceiver<IDragTarget>(pressedObject, hitSearch.Item.Canvas);
                }
            }
            if (Focused is not null && pressTarget != Focused)
            {
                Focus(null);
            }
            if (pressTarget is Selectable { Navigable: true } pressed)
            {
                navigation.Selected = pressed;
            }
            if (pressTarget is not null)
            {
                Deliver(pressTarget, Call.Down, new PointerEvent(position, Vector2.Zero, position));
            }
        }
        else if (input.Held && pressedObject is not null)
        {
            var delta = position - lastPosition;
            var e = new PointerEvent(position, delta, pressPosition);
            if (!dragging && dragCandidate is not null && Vector2.Distance(position, pressPosition) >= DragThreshold)
            {
                dragging = true;
                dragTarget = dragCandidate;
                // A drag that goes to something else (the scroll view around a button) ends the button's press.
                if (dragTarget != pressTarget)
                {
                    clickCancelled = true;
                }
                Deliver(dragTarget, Call.BeginDrag, e);
            }
            if (dragging && delta != Vector2.Zero && dragTarget is not null)
            {
                Deliver(dragTarget, Call.Drag, e);
            }
            if (pressTarget is Selectable selectable)
            {
                selectable.IsPressedOver = !clickCancelled && ReceiverUnder(position) == pressTarget;
            }
            lastPosition = position;
        }
        else if (input.WentUp && pressedObject is not null)
        {
            var e = new PointerEvent(position, position - lastPosition, pressPosition);
            if (dragging && dragTarget is not null)
            {
                Deliver(dragTarget, Call.EndDrag, e);
            }
            if (pressTarget is { } receiver)
            {
                var click = !clickCancelled && ReceiverUnder(position) == receiver;
                Deliver(receiver, Call.Up, e);
                if (click)
                {
                    Deliver(receiver, Call.Click, e);
                }
            }
            ResetPress();
        }
        if (input.Wheel != 0f && Hit(position) && hitSearch.Item.Interactable &&
            FindReceiver<IScrollTarget>(hitSearch.Found!.SceneObject, hitSearch.Item.Canvas) is { } scrollTarget)
        {
            Deliver(scrollTarget, Call.Scroll, new PointerEvent(position, Vector2.Zero, position), input.Wheel);
        }
    }

    /// <summary>Tells <paramref name="receiver"/> about the pointer; an exception is reported and the routing goes on.</summary>
    private void Deliver(Component receiver, Call call, in PointerEvent e, float wheel = 0f)
    {
        dispatched = true;
        try
        {
            switch (call)
            {
                case Call.Down:
                    ((IPointerTarget)receiver).OnPointerDown(e);
                    break;
                case Call.Up:
                    ((IPointerTarget)receiver).OnPointerUp(e);
                    break;
                case Call.Click:
                    ((IPointerTarget)receiver).OnPointerClick(e);
                    break;
                case Call.BeginDrag:
                    ((IDragTarget)receiver).OnBeginDrag(e);
                    break;
                case Call.Drag:
                    ((IDragTarget)receiver).OnDrag(e);
                    break;
                case Call.EndDrag:
                    ((IDragTarget)receiver).OnEndDrag(e);
                    break;
                case Call.Scroll:
                    ((IScrollTarget)receiver).OnScroll(wheel, e);
                    break;
            }
        }
        catch (Exception ex)
        {
            world.ReportException(ex, receiver);
        }
    }

    private Component? ReceiverUnder(Vector2 position)
    {
        if (!Hit(position) || !hitSearch.Item.Interactable)
        {
            return null;
        }
        return FindReceiver<IPointerTarget>(hitSearch.Found!.SceneObject, hitSearch.Item.Canvas);
    }

    private void ResetPress()
    {
        if (pressTarget is Selectable selectable)
        {
            selectable.SetPressed(false);
        }
        pressedObject = null;
        pressTarget = null;
        dragCandidate = null;
        dragTarget = null;
        dragging = false;
        clickCancelled = false;
    }

    private bool Hit(Vector2 screen)
    {
        SortCanvases();
        hitSearch.Begin(screen, EffectiveWorldToScreen);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                CanvasWalk.Run(canvas, hitSearch);
            }
        }
        return hitSearch.Found is not null;
    }

    /// <summary>The first live component of the kind on <paramref name="from"/> or its ancestors, up to the canvas.</summary>
    private static Component? FindReceiver<T>(SceneObject from, Canvas canvas) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return components[i];
                }
            }
            if (t.SceneObject == canvas.SceneObject)
            {
                break;
            }
        }
        return null;
    }

    private void Guard(Component component, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            world.ReportException(e, component);
        }
    }

    private void SortCanvases()
    {
        if (!orderDirty)
        {
            return;
        }
        orderDirty = false;
        // Insertion sort: stable, in place, and the list is nearly sorted.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(item, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }

    private enum Call
    {
        Down,
        Up,
        Click,
        BeginDrag,
        Drag,
        EndDrag,
        Scroll,
    }

    /// <summary>World-space canvases draw with the world, under every screen-space one; then by sort order, then age.</summary>
    private static bool Before(Canvas a, Canvas b)
    {
        var aWorld = a.RenderMode == CanvasRenderMode.WorldSpace;
        var bWorld = b.RenderMode == CanvasRenderMode.WorldSpace;
        if (aWorld != bWorld)
        {
            return aWorld;
        }
        return a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.liveSequence < b.liveSequence;
    }

    private static void Track<T>(List<T> list, T item, bool live)
    {
        if (live)
        {
            if (!list.Contains(item))
            {
                list.Add(item);
            }
        }
        else
        {
            list.Remove(item);
        }
    }

    /// <summary>Finds the last (topmost) pointer-target graphic containing a screen point during a canvas walk.</summary>
    private sealed class HitSearch : IUIDrawVisitor
    {
        private Vector2 point;
        private Func<Vector3, Vector2>? worldToScreen;

        public Graphic? Found { get; private set; }

        public UIDrawItem Item { get; private set; }

        public void Begin(Vector2 screen, Func<Vector3, Vector2>? toScreen)
        {
            point = screen;
            worldToScreen = toScreen;
            Found = null;
        }

        public void Visit(in UIDrawItem item)
        {
            if (!item.Graphic.PointerTarget || !item.BlocksPointer)
            {
                return;
            }
            var world = item.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
            if (world && worldToScreen is null)
            {
                return;
            }
            if (item.HasClip && !world && !item.Clip.Contains(point))
            {
                return;
            }
            var r = item.LocalRect;
            if (r.Width <= 0f || r.Height <= 0f)
            {
                return;
            }
            Span<Vector2> quad = stackalloc Vector2[4];
            quad[0] = Corner(item, r.X, r.Y, world);
            quad[1] = Corner(item, r.X, r.YMax, world);
            quad[2] = Corner(item, r.XMax, r.YMax, world);
            quad[3] = Corner(item, r.XMax, r.Y, world);
            if (InsideQuad(quad, point))
            {
                Found = item.Graphic;
                Item = item;
            }
        }

        private Vector2 Corner(in UIDrawItem item, float x, float y, bool world)
        {
            var p = Placement.Apply(item.LocalToTarget, new Vector3(x, y, 0f));
            return world ? worldToScreen!(p) : new Vector2(p.X, p.Y);
        }

        private static bool InsideQuad(ReadOnlySpan<Vector2> quad, Vector2 p)
        {
            // Inside a convex quad when p is on the same side of all four edges (either winding, edges included).
            var positive = false;
            var negative = false;
            for (var i = 0; i < 4; i++)
            {
                var a = quad[i];
                var b = quad[(i + 1) % 4];
                var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                positive |= cross > 0f;
                negative |= cross < 0f;
            }
            return !(positive && negative);
        }
    }
}
