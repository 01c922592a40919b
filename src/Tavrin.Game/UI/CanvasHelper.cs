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
    private static readonly List<CanvasHelper> helpers = new();

    /// <summary>Raised when the orientation or the resolution changes; nothing in the game listens.</summary>
    public static event Action? OnResolutionOrOrientationChanged;

    private static bool screenChangeVarsInitialized;
    private static ScreenOrientation lastOrientation = ScreenOrientation.LandscapeLeft;
    private static Vector2 lastResolution;
    private static Rect lastSafeArea;

    private Canvas? canvas;
    private RectTransform? rectTransform;
    private RectTransform? safeAreaTransform;

    protected override void OnCreated()
    {
        if (!helpers.Contains(this))
        {
            helpers.Add(this);
        }
        canvas = GetComponent<Canvas>();
        rectTransform = GetComponent<RectTransform>();
        safeAreaTransform = Transform.Find("SafeArea")?.SceneObject.GetComponent<RectTransform>();
        if (!screenChangeVarsInitialized)
        {
            var screen = World.Screen;
            lastOrientation = screen.Orientation;
            lastResolution = new Vector2(screen.Width, screen.Height);
            lastSafeArea = screen.SafeArea;
            screenChangeVarsInitialized = true;
        }
        ApplySafeArea();
    }

    protected override void OnFrame()
    {
        if (helpers.Count == 0 || helpers[0] != this)
        {
            return;
        }
        var screen = World.Screen;
        if ((OperatingSystem.IsAndroid() || OperatingSystem.IsIOS()) && screen.Orientation != lastOrientation)
        {
            OrientationChanged();
        }
        if (screen.SafeArea != lastSafeArea)
        {
            SafeAreaChanged();
        }
        if (screen.Width != lastResolution.X || screen.Height != lastResolution.Y)
        {
            ResolutionChanged();
        }
    }

    protected override void OnDestroyed()
    {
        helpers.Remove(this);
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
        if (pixels.Width <= 0f || pixels.Height <= 0f)
        {
            return;
        }
        safeAreaTransform.AnchorMin = new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height);
        safeAreaTransform.AnchorMax = new Vector2((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
    }

    public static void OrientationChanged()
    {
        if (World.Current is not { } world)
        {
            return;
        }
        lastOrientation = world.Screen.Orientation;
        lastResolution = new Vector2(world.Screen.Width, world.Screen.Height);
        OnResolutionOrOrientationChanged?.Invoke();
    }

    public static void ResolutionChanged()
    {
        if (World.Current is not { } world)
        {
            return;
        }
        lastResolution = new Vector2(world.Screen.Width, world.Screen.Height);
        OnResolutionOrOrientationChanged?.Invoke();
    }

    public static void SafeAreaChanged()
    {
        if (World.Current is not { } world)
        {
            return;
        }
        lastSafeArea = world.Screen.SafeArea;
        for (var i = 0; i < helpers.Count; i++)
        {
            helpers[i].ApplySafeArea();
        }
    }

    internal static void ResetStatics()
    {
        helpers.Clear();
        OnResolutionOrOrientationChanged = null;
        screenChangeVarsInitialized = false;
        lastOrientation = ScreenOrientation.LandscapeLeft;
        lastResolution = Vector2.Zero;
        lastSafeArea = default;
    }
}
