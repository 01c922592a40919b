/*
 * Fits a canvas's content to the usable part of the screen by turning a pixel rectangle into
 * anchor fractions. Each helper registers in a per-world state object when created, looks up its
 * components and applies the area once. After that, the helper at the head of the list compares
 * the live screen with the stored values every frame and calls the static handlers, which store
 * the new values before they act. A safe-area change re-anchors every registered helper, while
 * orientation and resolution changes only raise the event.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// Keeps an interface canvas's content inside the screen's safe area, away from notches and rounded corners: the
/// canvas's direct child "SafeArea" is anchored to it. The first helper also watches the screen and reacts to
/// safe-area, resolution and (on phones) orientation changes.
/// </summary>
public sealed class CanvasHelper : Component
{
    // The current world's helpers, and the screen as they last saw it.
    private sealed class State
    {
        public readonly List<CanvasHelper> Helpers = new();
        public Action? OnResolutionOrOrientationChanged;
        public bool ScreenChangeVarsInitialized;
        public ScreenOrientation LastOrientation = ScreenOrientation.LandscapeLeft;
        public Vector2 LastResolution;
        public Rect LastSafeArea;
    }

    /// <summary>Raised when the orientation or the resolution changes; nothing in the game listens.</summary>
    public static event Action? OnResolutionOrOrientationChanged
    {
        add => WorldState.Of<State>().OnResolutionOrOrientationChanged += value;
        remove => WorldState.Of<State>().OnResolutionOrOrientationChanged -= value;
    }

    private Canvas? canvas;
    private RectTransform? rectTransform;
    private RectTransform? safeAreaTransform;

    protected override void OnCreated()
    {
        var state = World.Local<State>();
        if (!state.Helpers.Contains(this))
        {
            state.Helpers.Add(this);
        }
        canvas = GetComponent<Canvas>();
        rectTransform = GetComponent<RectTransform>();
        // Stays null when there is no such child or it has no RectTransform; ApplySafeArea then
        // does nothing for this canvas.
        safeAreaTransform = Transform.Find("SafeArea")?.SceneObject.GetComponent<RectTransform>();
        // Only the world's first helper records the starting screen, so the first frame's
        // comparison doesn't take the initial values for a change.
        if (!state.ScreenChangeVarsInitialized)
        {
            var screen = World.Screen;
            state.LastOrientation = screen.Orientation;
            state.LastResolution = new Vector2(screen.Width, screen.Height);
            state.LastSafeArea = screen.SafeArea;
            state.ScreenChangeVarsInitialized = true;
        }
        ApplySafeArea();
    }

    protected override void OnFrame()
    {
        var state = World.Local<State>();
        // One poller is enough because the last-seen values are shared.
        if (state.Helpers.Count == 0 || state.Helpers[0] != this)
        {
            return;
        }
        var screen = World.Screen;
        // Checked before the resolution because OrientationChanged stores the new size too, so a
        // rotation that swaps width and height raises the event once, not twice.
        if ((OperatingSystem.IsAndroid() || OperatingSystem.IsIOS()) && screen.Orientation != state.LastOrientation)
        {
            OrientationChanged();
        }
        if (screen.SafeArea != state.LastSafeArea)
        {
            SafeAreaChanged();
        }
        if (screen.Width != state.LastResolution.X || screen.Height != state.LastResolution.Y)
        {
            ResolutionChanged();
        }
    }

    protected override void OnDestroyed()
    {
        // If this was the head of the list, the next helper moves to index 0 and takes over the
        // polling.
        World.Local<State>().Helpers.Remove(this);
    }

    /// <summary>Anchors the "SafeArea" child to the safe area, as fractions of the canvas's pixel rectangle.</summary>
    public void ApplySafeArea()
    {
        if (safeAreaTransform is null || canvas is null)
        {
            return;
        }
        var safe = World.Screen.SafeArea;
        var pixels = canvas.PixelRect;
        // An empty canvas rectangle would make the divisions below yield infinity or NaN, so the
        // anchors keep their previous values.
        if (pixels.Width <= 0f || pixels.Height <= 0f)
        {
            return;
        }
        // On a 2000 by 1000 canvas, a safe area at (100, 0) sized 1800 by 1000 gives anchors
        // (0.05, 0) and (0.95, 1).
        safeAreaTransform.AnchorMin = new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height);
        safeAreaTransform.AnchorMax = new Vector2((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
    }

    public static void OrientationChanged()
    {
        if (World.Current is not { } world)
        {
            return;
        }
        var state = world.Local<State>();
        state.LastOrientation = world.Screen.Orientation;
        state.LastResolution = new Vector2(world.Screen.Width, world.Screen.Height);
        state.OnResolutionOrOrientationChanged?.Invoke();
    }

    public static void ResolutionChanged()
    {
        if (World.Current is not { } world)
        {
            return;
        }
        var state = world.Local<State>();
        state.LastResolution = new Vector2(world.Screen.Width, world.Screen.Height);
        state.OnResolutionOrOrientationChanged?.Invoke();
    }

    public static void SafeAreaChanged()
    {
        if (World.Current is not { } world)
        {
            return;
        }
        var state = world.Local<State>();
        // Stored so that the next frame's comparison finds no difference and the helpers aren't
        // re-anchored every frame.
        state.LastSafeArea = world.Screen.SafeArea;
        for (var i = 0; i < state.Helpers.Count; i++)
        {
            state.Helpers[i].ApplySafeArea();
        }
    }
}
